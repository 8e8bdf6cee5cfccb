using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Clears the current target through GL itself, stencil always with depth. Raylib clears colour and depth only; on a
/// depth buffer with stencil bits (the window's) a software renderer then has to keep the stencil of every pixel and
/// clears depth one pixel at a time, which cost more than the fill of colour and depth together. The host uses no
/// stencil, so clearing it too changes nothing drawn.
/// </summary>
internal static unsafe class GlClear
{
    private const uint COLOR = 0x4000, DEPTH = 0x100, STENCIL = 0x400;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    /// <summary>Colour (to the colour set with <see cref="Raylib_cs.Rlgl.ClearColor"/>), depth and stencil.</summary>
    public static void All() => Clear(COLOR | DEPTH | STENCIL);

    /// <summary>Depth and stencil only, the colour left as it is.</summary>
    public static void Depth() => Clear(DEPTH | STENCIL);

    /// <summary>Colour only, depth and stencil left as they are.</summary>
    public static void Color() => Clear(COLOR);

    private static void Clear(uint mask)
    {
        if (!_looked)
        {
            _looked = true;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f)) _clear = (delegate* unmanaged<uint, void>)f;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_clear != null)
        {
            _clear(mask);
            return;
        }
        // Without GL's own entry point, raylib's clear: colour and depth.
        if ((mask & COLOR) == 0) Raylib_cs.Rlgl.ColorMask(false, false, false, false);
        Raylib_cs.Rlgl.ClearScreenBuffers();
        if ((mask & COLOR) == 0) Raylib_cs.Rlgl.ColorMask(true, true, true, true);
    }
}
