using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes a scene built in code as a scene description (the packing tool's half of <see cref="SceneDescription"/>).
/// Objects are listed depth first, so a parent always comes before its children; the assets that fields refer to
/// are collected in <see cref="Assets"/> under their bundle entry names.
/// </summary>
public sealed class SceneWriter : IContentWriteContext
{
    public const string ASSET_FOLDER = "assets/";

    private readonly Dictionary<GameObject, int> _ids = new();
    private readonly Dictionary<object, string> _assetEntries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    /// <summary>Asset bytes by entry name ("assets/...").</summary>
    public IReadOnlyDictionary<string, byte[]> Assets => _assets;

    /// <summary>The description of the objects under <paramref name="roots"/>, or null when one of them cannot be written.</summary>
    public string? Write(string sceneName, IEnumerable<GameObject> roots, out string error)
    {
        var ordered = new List<GameObject>();
        foreach (var root in roots) Collect(root, ordered);
        for (int i = 0; i < ordered.Count; i++) _ids[ordered[i]] = i;

        var objects = new JsonArray();
        foreach (var go in ordered)
        {
            var obj = WriteObject(go, out error);
            if (obj is null) return null;
            objects.Add((JsonNode)obj);
        }
        error = "";
        var doc = new JsonObject { ["format"] = SceneDescription.FORMAT, ["scene"] = sceneName, ["objects"] = objects };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    private JsonObject? WriteObject(GameObject go, out string error)
    {
        var t = go.Transform;
        var obj = new JsonObject { ["id"] = _ids[go] };
        if (t.Parent is { } parent && _ids.TryGetValue(parent.GameObject, out int parentId)) obj["parent"] = parentId;
        obj["name"] = go.Name;
        if (go.Tag != GameObject.UNTAGGED) obj["tag"] = go.Tag;
        if (go.Layer != 0) obj["layer"] = go.Layer;
        if (!go.ActiveSelf) obj["active"] = false;
        if (go.IsStatic) obj["static"] = true;
        obj["position"] = Numbers(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        obj["rotation"] = Numbers(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        obj["scale"] = Numbers(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);

        var components = new JsonArray();
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Transform) continue;
            var type = c.GetType();
            if (!ContentTypes.IsAllowed(type))
            {
                error = $"object '{go.Name}' has a component of type '{ContentTypes.NameOf(type)}', which content may not hold (allow it first)";
                return null;
            }
            var entry = new JsonObject { ["type"] = ContentTypes.NameOf(type) };
            if (c is Behaviour { Enabled: false }) entry["enabled"] = false;
            entry["fields"] = WriteFields(c);
            components.Add((JsonNode)entry);
        }
        if (components.Count > 0) obj["components"] = components;
        error = "";
        return obj;
    }

    // Only values that differ from a new component's are written, so that a property which follows something
    // else until it is set (a camera's aspect follows the screen) keeps doing so after loading.
    private JsonObject WriteFields(Component c)
    {
        var fields = new JsonObject();
        var fresh = DefaultInstance(c.GetType());
        foreach (var m in ContentMembers.For(c.GetType()))
        {
            if (!TryGet(m, c, out var value)) continue;
            if (fresh is not null && TryGet(m, fresh, out var initial) && SameContent(value, initial, m.Type)) continue;
            if (ContentValues.TryWrite(value, m.Type, this, out var node)) fields[m.Name] = node;
        }
        return fields;
    }

    private static bool TryGet(ContentMember m, object target, out object? value)
    {
        try { value = m.Get(target); return true; }
        catch (Exception) { value = null; return false; }
    }

    private bool SameContent(object? a, object? b, Type type)
    {
        if (a is null || b is null) return a is null && b is null;
        if (type.IsValueType || a is string) return a.Equals(b);
        var probe = new ProbeContext(this);
        return ContentValues.TryWrite(a, type, probe, out var na) && ContentValues.TryWrite(b, type, probe, out var nb)
            && JsonNode.DeepEquals(na, nb);
    }

    private readonly Dictionary<Type, object?> _defaults = new();

    /// <summary>A component made with its constructor only (never attached), or null when it cannot be made so.</summary>
    private object? DefaultInstance(Type type)
    {
        if (_defaults.TryGetValue(type, out var known)) return known;
        object? made;
        try { made = Activator.CreateInstance(type); }
        catch (Exception) { made = null; }
        return _defaults[type] = made;
    }

    /// <summary>Compares values without storing assets: an asset stands for itself by identity.</summary>
    private sealed class ProbeContext(SceneWriter writer) : IContentWriteContext
    {
        public string? AddAsset(object asset, AssetCodec codec) => "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(asset);
        public int? ObjectId(GameObject go) => ((IContentWriteContext)writer).ObjectId(go);
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add((JsonNode)JsonValue.Create(float.IsFinite(v) ? v : 0f));
        return a;
    }

    /// <summary>The asset's own name where its type has one, so that entries stay recognisable.</summary>
    private static string AssetName(object asset)
        => asset.GetType().GetProperty("Name")?.GetValue(asset) as string is { Length: > 0 } name ? name : "asset";

    int? IContentWriteContext.ObjectId(GameObject go) => _ids.TryGetValue(go, out int id) ? id : null;

    string? IContentWriteContext.AddAsset(object asset, AssetCodec codec)
    {
        if (_assetEntries.TryGetValue(asset, out var known)) return known;
        (string Extension, byte[] Bytes)? encoded;
        try { encoded = codec.Encode(asset); }
        catch (Exception e)
        {
            Log.Warning($"Asset '{asset}' could not be packed: {e.Message}");
            return null;
        }
        if (encoded is not { } file) return null;

        var baseName = BundleArchive.EntrySegment(AssetName(asset));
        var entry = ASSET_FOLDER + baseName + file.Extension;
        for (int n = 2; _assets.ContainsKey(entry); n++) entry = $"{ASSET_FOLDER}{baseName}-{n}{file.Extension}";
        _assets[entry] = file.Bytes;
        _assetEntries[asset] = entry;
        return entry;
    }
}
