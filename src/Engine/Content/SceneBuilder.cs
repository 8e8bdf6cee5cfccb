namespace Engine;

/// <summary>
/// Makes the objects of a scene description in the scene being built. Objects and components come first, then
/// every field is set (so references to any object of the scene resolve), then inactive objects are switched
/// off; Awake and OnEnable run after the scene's builder has returned, with the fields already set.
/// A field value that does not fit its field is logged and skipped; the rest of the scene is built.
/// </summary>
internal sealed class SceneBuilder : IContentReadContext
{
    private readonly Func<string, AssetCodec, object?> _assets;
    private readonly Dictionary<int, GameObject> _objects = new();

    private SceneBuilder(Func<string, AssetCodec, object?> assets) => _assets = assets;

    /// <summary>Builds the description; returns every object made, in description order.</summary>
    public static List<GameObject> Build(SceneDescription description, Func<string, AssetCodec, object?> assets)
        => new SceneBuilder(assets).Run(description);

    private List<GameObject> Run(SceneDescription description)
    {
        var made = new List<GameObject>(description.Objects.Count);
        var components = new List<(ObjectDescription Obj, ComponentDescription Desc, Component Made)>();
        foreach (var d in description.Objects)
        {
            var go = new GameObject(d.Name) { Tag = d.Tag, Layer = d.Layer, IsStatic = d.IsStatic };
            if (d.Parent is { } parent) go.Transform.SetParent(_objects[parent].Transform, worldPositionStays: false);
            go.Transform.LocalPosition = d.Position;
            go.Transform.LocalRotation = d.Rotation;
            go.Transform.LocalScale = d.Scale;
            _objects[d.Id] = go;
            made.Add(go);
            foreach (var c in d.Components)
            {
                try { components.Add((d, c, go.AddComponent(c.Type))); }
                catch (Exception e) { Log.Error($"Content scene '{description.Name}': component {c.Type.Name} of '{d.Name}' could not be made: {e.Message}"); }
            }
        }

        foreach (var (obj, desc, component) in components)
        {
            SetFields(description.Name, obj.Name, desc, component);
            if (component is Behaviour b && !desc.Enabled) b.Enabled = false;
        }
        foreach (var d in description.Objects)
            if (!d.Active) _objects[d.Id].SetActive(false);
        return made;
    }

    private void SetFields(string scene, string objectName, ComponentDescription desc, Component component)
    {
        foreach (var (name, node) in desc.Fields)
        {
            var where = $"Content scene '{scene}': {desc.Type.Name}.{name} of '{objectName}'";
            var member = ContentMembers.Find(desc.Type, name);
            if (member is null) { Log.Warning($"{where}: no such field."); continue; }
            if (!ContentValues.TryRead(node, member.Type, this, out var value, out var error)) { Log.Warning($"{where}: {error}."); continue; }
            try { member.Set(component, value); }
            catch (Exception e) { Log.Warning($"{where}: {(e.InnerException ?? e).Message}"); }
        }
    }

    object? IContentReadContext.Asset(string entry, AssetCodec codec) => _assets(entry, codec);

    GameObject? IContentReadContext.Object(int id) => _objects.GetValueOrDefault(id);
}
