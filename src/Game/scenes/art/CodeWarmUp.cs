using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Compiles the methods of the game's own assemblies on a worker thread at start-up, so that a scene's first build
/// runs compiled code instead of waiting for the JIT method by method in the frame that builds it. A build compiled
/// ahead of time (ReadyToRun) finds its code already there; this is for every other run (development, the bench).
/// </summary>
public static class CodeWarmUp
{
    private static int _started;

    /// <summary>Starts the work once per process; the task ends when every method is compiled (failures are skipped).</summary>
    public static Task InBackground() => Interlocked.Exchange(ref _started, 1) == 1 ? Task.CompletedTask : Task.Run(() =>
    {
        // The start-up scene's first read of the build's settings waits longest for the JIT (the JSON readers).
        Orvane.CoreSettings.WarmUpReaders();
        // Its first routine step opens the analytics store (the SQLite library loaded, its code compiled).
        Sdk.Analytics.EventStore.WarmUp();
        // The game next: its scene builders are what the first scenes run.
        foreach (var assembly in new[] { typeof(CodeWarmUp).Assembly, typeof(Orvane.OrvaneApi).Assembly, typeof(Sdk.SdkInfo).Assembly, typeof(Runtime).Assembly, typeof(Engine.Raylib.RaylibHost).Assembly })
            Compile(assembly);
    });

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles what is there; members a trimmed build lost are not needed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only compiles what is there; members a trimmed build lost are not needed.")]
    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(ALL))
                Prepare(method);
            foreach (var constructor in type.GetConstructors(ALL))
                if (!constructor.IsStatic) Prepare(constructor);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
    }
}
