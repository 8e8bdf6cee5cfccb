using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The component types that content bundles may create, by type name. The game registers them at start-up
/// (and the packing tool before it packs); a scene description naming any other type is refused, so a bundle
/// is data for code that ships with the app and never brings code of its own.
/// Read from the bundle loading thread as well as the main thread.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<string, Type> _allowed = new(StringComparer.Ordinal);

    /// <summary>Allows <typeparamref name="T"/> under its full type name.</summary>
    public static void Allow<T>() where T : Component => Allow(typeof(T));

    public static void Allow(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that content can create.", nameof(type));
        _allowed[NameOf(type)] = type;
    }

    /// <summary>The name under which a type is written into scene descriptions.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    public static bool IsAllowed(Type type) => _allowed.TryGetValue(NameOf(type), out var t) && t == type;

    public static bool TryResolve(string name, out Type type) => _allowed.TryGetValue(name, out type!);

    /// <summary>Forgets every registration (tests).</summary>
    internal static void Clear() => _allowed.Clear();
}
