using System.Numerics;
using Engine;

/// <summary>
/// A template the spawn points make objects from: a name and the code that builds one object. Each
/// <see cref="Instantiate"/> gives an independent object under the given parent, as built: a new one, or one that
/// was handed back through <see cref="Release"/> under that same parent (the spawn points roll again every few
/// seconds, and building anew each time would leave the old objects behind as garbage in the middle of a run; kept
/// with their spawn point, the spare ones never move and no child list grows once each point has its own).
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> _build;
    private readonly List<GameObject> _spare = new();
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active) _built;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>How many objects the builder has made.</summary>
    public int Made { get; private set; }

    /// <summary>An object under <paramref name="parent"/>, placed as the builder placed it.</summary>
    public GameObject Instantiate(Transform parent)
    {
        // A scene change destroys the spare ones with their parents.
        _spare.RemoveAll(static s => !s.IsAlive());
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var spare = _spare[i];
            if (spare.Transform.Parent != parent) continue;
            _spare.RemoveAt(i);
            var t = spare.Transform;
            t.LocalPosition = _built.Position;
            t.LocalRotation = _built.Rotation;
            t.LocalScale = _built.Scale;
            spare.SetActive(_built.Active);
            return spare;
        }
        var go = _build();
        if (Made++ == 0) _built = (go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale, go.ActiveSelf);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Takes back an object this template made, in place of destroying it: it is hidden at once, stays where it is,
    /// and a later <see cref="Instantiate"/> under the same parent hands it out again placed as built. Only the
    /// builder's root is put back, so the users change no more than the root's placement, scale and active state
    /// (and what switches off with it).
    /// </summary>
    public void Release(GameObject? go)
    {
        if (!go.IsAlive() || _spare.Contains(go!)) return;
        go!.SetActive(false);
        _spare.Add(go);
    }

    public override string ToString() => $"template '{Name}'";
}
