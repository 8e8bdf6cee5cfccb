using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// GL's own flush: hands what is queued to the renderer without waiting for it. A software renderer starts shading a
/// target's queued triangles only when they are flushed (or the target changes), so flushing one eye before the other
/// is sent lets the rasteriser's threads shade the first eye while the drawing thread works out the second's vertices.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    public static void Submit()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!_looked)
        {
            _looked = true;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
        }
        if (_flush != null) _flush();
    }
}
