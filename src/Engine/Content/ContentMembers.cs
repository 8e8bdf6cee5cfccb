using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A public field or settable property that content can read and write.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    public ContentMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members of a type that a scene description holds: public instance fields that are not read-only and
/// public properties with a public getter and setter. For components, only members that the component's own
/// classes declare count (name, tag and enabled state are the object's and are written separately).
/// </summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ContentMember>> _cache = new();

    public static IReadOnlyList<ContentMember> For(Type type) => _cache.GetOrAdd(type, Find);

    public static ContentMember? Find(Type type, string name) => For(type).FirstOrDefault(m => m.Name == name);

    private static IReadOnlyList<ContentMember> Find(Type type)
    {
        var members = new List<ContentMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || IsEngineBase(f.DeclaringType)) continue;
            members.Add(new ContentMember(f));
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || IsEngineBase(p.DeclaringType)) continue;
            if (p.GetGetMethod() is null || p.GetSetMethod() is null) continue;
            members.Add(new ContentMember(p));
        }
        return members;
    }

    private static bool IsEngineBase(Type? declaring)
        => declaring == typeof(Component) || declaring == typeof(Behaviour) || declaring == typeof(EngineObject);
}
