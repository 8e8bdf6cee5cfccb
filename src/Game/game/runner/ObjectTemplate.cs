using Engine;

/// <summary>
/// A template the spawn points make objects from: a name and the code that builds one object. Each
/// <see cref="Instantiate"/> makes a new, independent object under the given parent.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> _build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A new object under <paramref name="parent"/>, keeping the local placement the builder gave it.</summary>
    public GameObject Instantiate(Transform parent)
    {
        var go = _build();
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public override string ToString() => $"template '{Name}'";
}
