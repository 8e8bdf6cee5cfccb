using Engine;

namespace Orvane.Internal;

/// <summary>An empty component that only hosts the routines of the static facades.</summary>
public sealed class OrvaneRuntime : Behaviour
{
}

/// <summary>Helpers for the framework's static facades.</summary>
public static class InternalUtil
{
    private static Behaviour? _runtime;

    /// <summary>
    /// The host for background routines of the facades: the stored host while it is alive, else the framework
    /// object, else a new "[orvane-runtime]" object.
    /// </summary>
    public static Behaviour GetRuntimeBehaviour()
    {
        if (_runtime.IsAlive()) return _runtime!;
        _runtime = (Behaviour?)OrvaneApi.FindFrameworkObject()
                   ?? new GameObject("[orvane-runtime]").AddComponent<OrvaneRuntime>();
        return _runtime;
    }

    internal static void ResetForTests() => _runtime = null;
}
