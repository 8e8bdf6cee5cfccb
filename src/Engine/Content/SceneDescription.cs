/*
 * Turns scene JSON into a checked description that SceneBuilder can build and SceneWriter can
 * produce. Both public overloads hand a parsing delegate to one private method, which checks the
 * header and then passes each list entry to ParseObject together with the ids accepted so far. The
 * first structural fault ends the parse with null and its reason, so no partial scene comes out.
 * Optional values are treated more gently: one that is missing or of the wrong kind takes its
 * default without a message.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One component of a described object: an allowed type, its enabled flag and its field values as JSON.</summary>
public sealed record ComponentDescription(Type Type, bool Enabled, JsonObject Fields);

/// <summary>One described object. <see cref="Parent"/> is the id of an object listed before it, or null for a root.</summary>
public sealed record ObjectDescription(int Id, int? Parent, string Name, string Tag, int Layer, bool Active, bool IsStatic,
    Vector3 Position, Quaternion Rotation, Vector3 Scale, IReadOnlyList<ComponentDescription> Components);

/// <summary>
/// A scene as data: its objects (parents before children), their local transforms and their components by type
/// name with field values. Parsing checks the shape and that every component type is allowed
/// (<see cref="ContentTypes"/>); field values are checked against the field types when the scene is built.
/// Parsing is safe on any thread.
/// </summary>
public sealed class SceneDescription
{
    /// <summary>
    /// SceneWriter stamps this same constant into its output, so raising it makes Parse refuse
    /// every description written with the earlier number.
    /// </summary>
    public const int FORMAT = 1;
    private const int MAX_OBJECTS = 100_000;

    /// <summary>
    /// Private, so instances come only from Parse; SceneBuilder relies on that when it looks up a
    /// parent by id without checking that it exists.
    /// </summary>
    private SceneDescription(string name, IReadOnlyList<ObjectDescription> objects)
    {
        Name = name;
        Objects = objects;
    }

    public string Name { get; }
    public IReadOnlyList<ObjectDescription> Objects { get; }

    /// <summary>The description, or null with the reason in <paramref name="error"/>.</summary>
    public static SceneDescription? Parse(string json, out string error) => Parse(() => StrictJson.Parse(json), out error);

    /// <summary>The description read from UTF-8 bytes (a bundle entry), or null with the reason in <paramref name="error"/>.</summary>
    public static SceneDescription? Parse(byte[] utf8Json, out string error) => Parse(() => StrictJson.Parse(utf8Json), out error);

    /// <summary>
    /// Takes a delegate rather than a parsed node so that StrictJson runs inside the try and its
    /// JsonException becomes an error text. Exception types outside the filter still reach the
    /// caller.
    /// </summary>
    private static SceneDescription? Parse(Func<JsonNode?> parse, out string error)
    {
        try
        {
            if (parse() is not JsonObject root) return Fail("the scene description is not a JSON object", out error);
            // The kind is tested first, so a format of "1" in quotes gets the format message
            // instead of making GetValue throw.
            if (root["format"]?.GetValueKind() != JsonValueKind.Number || root["format"]!.GetValue<int>() != FORMAT)
                return Fail($"the scene description is not of format {FORMAT}", out error);
            var name = root["scene"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : "";
            if (name.Length == 0) return Fail("the scene description has no scene name", out error);
            if (root["objects"] is not JsonArray list) return Fail("the scene description has no object list", out error);
            // Exactly MAX_OBJECTS entries still pass, and an empty list is a valid scene without
            // objects.
            if (list.Count > MAX_OBJECTS) return Fail($"the scene has more than {MAX_OBJECTS} objects", out error);

            var objects = new List<ObjectDescription>(list.Count);
            var ids = new HashSet<int>();
            foreach (var item in list)
            {
                var obj = ParseObject(item, ids, out error);
                if (obj is null) return null;
                objects.Add(obj);
                // The id is added only after its object has been parsed, so an object cannot name
                // itself as parent and no cycle can form. With ids 5 then 9, object 9 may have
                // parent 5, but object 5 with parent 9 is refused.
                ids.Add(obj.Id);
            }
            error = "";
            return new SceneDescription(name, objects);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Fail($"the scene description is not valid JSON: {e.Message}", out error);
        }
    }

    private static ObjectDescription? ParseObject(JsonNode? node, HashSet<int> earlierIds, out string error)
    {
        if (node is not JsonObject o) return Fail<ObjectDescription>("an object entry is not a JSON object", out error);
        if (o["id"] is not JsonValue idNode || !idNode.TryGetValue(out int id)) return Fail<ObjectDescription>("an object has no id", out error);
        if (earlierIds.Contains(id)) return Fail<ObjectDescription>($"object id {id} is used twice", out error);
        int? parent = null;
        // A missing parent and a JSON null both read as null here and leave the object a root.
        if (o["parent"] is JsonValue p)
        {
            if (!p.TryGetValue(out int parentId) || !earlierIds.Contains(parentId)) return Fail<ObjectDescription>($"object {id} names a parent that is not listed before it", out error);
            parent = parentId;
        }

        var components = new List<ComponentDescription>();
        if (o["components"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is not JsonObject c || c["type"] is not JsonValue t || t.GetValueKind() != JsonValueKind.String)
                    return Fail<ObjectDescription>($"object {id} has a component without a type", out error);
                var typeName = t.GetValue<string>();
                if (!ContentTypes.TryResolve(typeName, out var type)) return Fail<ObjectDescription>($"component type '{typeName}' is not allowed", out error);
                // Without a fields object the component gets an empty one, so the builder sets
                // nothing and it keeps its constructor's values.
                var fields = c["fields"] as JsonObject ?? new JsonObject();
                // A JsonNode links to its parent; the clone has no such link, so the record holds
                // a tree of its own, apart from the parsed document.
                components.Add(new ComponentDescription(type, Bool(c, "enabled", true), (JsonObject)fields.DeepClone()));
            }
        }
        else if (o["components"] is not null) return Fail<ObjectDescription>($"object {id} has a component list that is not an array", out error);

        error = "";
        // These fallbacks mirror what SceneWriter leaves out (untagged, layer 0, active, not
        // static, enabled); change one side alone and omitted values load differently.
        return new ObjectDescription(id, parent, Text(o, "name", "GameObject"), Text(o, "tag", GameObject.UNTAGGED), Int(o, "layer", 0),
            Bool(o, "active", true), Bool(o, "static", false),
            Vec3(o, "position", Vector3.Zero), Rotation(o), Vec3(o, "scale", Vector3.One), components);
    }

    private static string Text(JsonObject o, string key, string fallback)
        => o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    /// <summary>
    /// A number that is not a whole int, such as 2.5, gives the fallback.
    /// </summary>
    private static int Int(JsonObject o, string key, int fallback) => o[key] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    private static bool Bool(JsonObject o, string key, bool fallback)
        => o[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;

    /// <summary>
    /// All or nothing: a wrong count or one bad element gives null, so [1, 2] for a position yields
    /// the whole fallback, not a half-filled vector. The finite check follows the narrowing because
    /// 1e39 fits a double but becomes infinity as a float.
    /// </summary>
    private static float[]? Floats(JsonObject o, string key, int count)
    {
        if (o[key] is not JsonArray a || a.Count != count) return null;
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
            values[i] = (float)v.GetValue<double>();
            if (!float.IsFinite(values[i])) return null;
        }
        return values;
    }

    private static Vector3 Vec3(JsonObject o, string key, Vector3 fallback)
        => Floats(o, key, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : fallback;

    /// <summary>
    /// Elements are in X, Y, Z, W order, as SceneWriter emits them. The threshold is on the squared
    /// length, so lengths up to about 1e-6 become identity; normalizing a zero quaternion would
    /// give NaN. [0, 0, 0, 2] has squared length 4 and becomes (0, 0, 0, 1).
    /// </summary>
    private static Quaternion Rotation(JsonObject o)
    {
        var f = Floats(o, "rotation", 4);
        if (f is null) return Quaternion.Identity;
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Sets the reason and returns null in one expression, so each check can leave its method with
    /// a single return.
    /// </summary>
    private static T? Fail<T>(string reason, out string error) where T : class
    {
        error = reason;
        return null;
    }

    private static SceneDescription? Fail(string reason, out string error) => Fail<SceneDescription>(reason, out error);
}
