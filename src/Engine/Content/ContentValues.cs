/*
 * Converts field and property values to JSON nodes and back, steered by the declared type of the
 * member. TryWrite and TryRead test for the same groups in the same order (simple values, scene
 * references, registered assets, arrays and lists, then plain data) and call themselves for
 * elements and members with the depth raised by one. Assets and scene objects are not embedded:
 * the two context interfaces turn them into entry names and ids, and back. Writing leaves out what
 * it cannot express, while reading refuses the value and hands back a reason. A newly supported
 * type needs matching branches in TryWrite, TryRead and IsSupported.
 */
using System.Globalization;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>What the scene writer knows while it writes field values: where assets and scene objects go.</summary>
internal interface IContentWriteContext
{
    /// <summary>The bundle entry that holds the asset (stored on first use), or null when it cannot be stored.</summary>
    string? AddAsset(object asset, AssetCodec codec);
    /// <summary>The id of an object of the scene being written, or null for objects outside it.</summary>
    int? ObjectId(GameObject go);
}

/// <summary>What the scene reader knows while it reads field values.</summary>
internal interface IContentReadContext
{
    /// <summary>
    /// A null result means that the entry cannot be had as this kind of asset; TryRead then refuses
    /// the value instead of leaving the field empty.
    /// </summary>
    object? Asset(string entry, AssetCodec codec);
    /// <summary>
    /// Ids are looked up at the moment a value is read, so an object that a reference names must be
    /// known to the context by then, even if it comes later in the scene.
    /// </summary>
    GameObject? Object(int id);
}

/// <summary>
/// Field values as JSON. The JSON carries no type names: every value is read as the type that the field
/// declares, so a description can only fill in data. Numbers, strings, bools and enums (by name) are plain
/// values; vectors, quaternions, colours and rectangles are number arrays; assets are {"asset": entry};
/// scene objects and their components are {"object": id}; arrays and lists are arrays; other plain data
/// types are objects of their members.
/// </summary>
internal static class ContentValues
{
    /// <summary>
    /// The value handed in is at depth 0, so depths 0 to 8 are handled and depth 9 is refused. This
    /// also ends cycles when writing: an object whose member Next points to itself is written nine
    /// times, nested, and the innermost copy has no Next.
    /// </summary>
    private const int MAX_DEPTH = 8;

    /// <summary>False when the value's type cannot be written (the member is then left out).</summary>
    public static bool TryWrite(object? value, Type type, IContentWriteContext ctx, out JsonNode? node, int depth = 0)
    {
        node = null;
        if (depth > MAX_DEPTH) return false;
        // For a supported type, null succeeds with a null node, so an explicit JSON null is
        // stored; for any other type the result is false and the member is dropped.
        if (value is null) return IsSupported(type, depth);
        var underlying = Nullable.GetUnderlyingType(type);
        // A boxed int? is a plain int, so only the declared type has to be unwrapped for the tests
        // below.
        if (underlying is not null) type = underlying;

        switch (value)
        {
            case string s: node = JsonValue.Create(s); return true;
            case bool b: node = JsonValue.Create(b); return true;
            // Combined flags come out as a list such as "A, B", which Enum.TryParse in ReadEnum
            // takes apart again.
            case Enum e: node = JsonValue.Create(e.ToString()); return true;
            case float f:
                // JSON numbers cannot express NaN or infinity, so such a value counts as not
                // writable.
                node = float.IsFinite(f) ? JsonValue.Create(f) : null;
                return node is not null;
            case double d: return TryNumber(d, out node);
            case Vector2 v: return TryNumbers(out node, v.X, v.Y);
            case Vector3 v: return TryNumbers(out node, v.X, v.Y, v.Z);
            case Vector4 v: return TryNumbers(out node, v.X, v.Y, v.Z, v.W);
            case Quaternion q: return TryNumbers(out node, q.X, q.Y, q.Z, q.W);
            case Color c: return TryNumbers(out node, c.R, c.G, c.B, c.A);
            case Rect r: return TryNumbers(out node, r.X, r.Y, r.Width, r.Height);
            case Color32 c: node = new JsonArray(c.R, c.G, c.B, c.A); return true;
        }
        // A decimal holds the whole range of long and ulong exactly, whereas a double loses whole
        // numbers beyond 2^53.
        if (IsInteger(type)) { node = JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture)); return true; }
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            var go = value switch { GameObject g => g, Component c => c.GameObject, _ => null };
            // A destroyed object or one outside the scene becomes a JSON null and still counts as
            // written. A component is stored only as the id of its object; ReadReference finds it
            // again by the type of the field.
            var id = go is null || go.IsDestroyed ? null : ctx.ObjectId(go);
            node = id is null ? null : new JsonObject { ["object"] = id.Value };
            return true;
        }
        // Assets must be tested before plain data: a registered class could also pass IsPlainData,
        // and its members would then be written inline.
        if (ContentAssets.For(type) is { } codec)
        {
            var entry = ctx.AddAsset(value, codec);
            node = entry is null ? null : new JsonObject { ["asset"] = entry };
            return true;
        }
        if (ElementType(type) is { } elementType)
        {
            var array = new JsonArray();
            foreach (var item in (IEnumerable)value)
            {
                // One element that cannot be written fails the whole list, because skipping it
                // would shift the positions of those after it. Null elements of a supported type
                // keep their place as JSON nulls.
                if (!TryWrite(item, elementType, ctx, out var itemNode, depth + 1)) return false;
                array.Add(itemNode);
            }
            node = array;
            return true;
        }
        if (!IsPlainData(type)) return false;
        var obj = new JsonObject();
        // Members are taken from the declared type, not the runtime type, because the reader
        // creates the declared type and refuses names it does not have. Extra members of a derived
        // class are therefore not written.
        foreach (var m in ContentMembers.For(type))
        {
            object? memberValue;
            // A getter that throws costs only its own member. When read back, a member absent from
            // the JSON keeps the value that the constructor gave it.
            try { memberValue = m.Get(value); }
            catch (Exception) { continue; }
            if (TryWrite(memberValue, m.Type, ctx, out var memberNode, depth + 1)) obj[m.Name] = memberNode;
        }
        node = obj;
        return true;
    }

    /// <summary>Reads a value as <paramref name="type"/>; false with a reason when the JSON does not fit it.</summary>
    public static bool TryRead(JsonNode? node, Type type, IContentReadContext ctx, out object? value, out string error, int depth = 0)
    {
        value = null;
        error = "";
        if (depth > MAX_DEPTH) return Fail("nested too deeply", out error);
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // Null is accepted for classes and for nullable types such as int?, but refused for a
            // plain int or struct.
            if (type.IsValueType && underlying is null) return Fail($"null is not a {type.Name}", out error);
            return true;
        }
        if (underlying is not null) type = underlying;

        try
        {
            if (type == typeof(string)) return Scalar(node, JsonValueKind.String, out value, out error, n => n.GetValue<string>());
            if (type == typeof(bool))
            {
                // True and false are two separate value kinds, so Scalar, which compares with a
                // single kind, cannot be used here.
                if (node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return Fail("expected true or false", out error);
                value = node.GetValue<bool>();
                return true;
            }
            if (type.IsEnum) return ReadEnum(node, type, out value, out error);
            if (type == typeof(float)) return Scalar(node, JsonValueKind.Number, out value, out error, n => (float)n.GetValue<double>());
            if (type == typeof(double)) return Scalar(node, JsonValueKind.Number, out value, out error, n => n.GetValue<double>());
            // Read as decimal to keep large long and ulong values exact. For a byte field, 300
            // overflows and 3.5 is not whole; both throw and end as "not a valid Byte" in the
            // catch below.
            if (IsInteger(type)) return Scalar(node, JsonValueKind.Number, out value, out error, n => ToInteger(n.GetValue<decimal>(), type));
            if (type == typeof(Vector2)) return Numbers(node, 2, out value, out error, f => new Vector2(f[0], f[1]));
            if (type == typeof(Vector3)) return Numbers(node, 3, out value, out error, f => new Vector3(f[0], f[1], f[2]));
            if (type == typeof(Vector4)) return Numbers(node, 4, out value, out error, f => new Vector4(f[0], f[1], f[2], f[3]));
            if (type == typeof(Quaternion)) return Numbers(node, 4, out value, out error, f => new Quaternion(f[0], f[1], f[2], f[3]));
            if (type == typeof(Color)) return Numbers(node, 4, out value, out error, f => new Color(f[0], f[1], f[2], f[3]));
            if (type == typeof(Rect)) return Numbers(node, 4, out value, out error, f => new Rect(f[0], f[1], f[2], f[3]));
            // The checked casts make a channel such as 256 throw, so that the value is refused
            // instead of turning into some other byte.
            if (type == typeof(Color32)) return Numbers(node, 4, out value, out error, f => new Color32(checked((byte)f[0]), checked((byte)f[1]), checked((byte)f[2]), checked((byte)f[3])));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or InvalidCastException)
        {
            // Conversion errors thrown inside the lambdas above end here, which turns bad content
            // into a false result with a reason.
            return Fail($"not a valid {type.Name}", out error);
        }

        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, ctx, out value, out error);
        if (ContentAssets.For(type) is { } codec)
        {
            if (node is not JsonObject o || o["asset"] is not JsonValue entryNode || entryNode.GetValueKind() != JsonValueKind.String)
                return Fail("expected {\"asset\": name}", out error);
            var entry = entryNode.GetValue<string>();
            value = ctx.Asset(entry, codec);
            // A named asset that cannot be had is an error, unlike a JSON null, which was accepted
            // further up as no asset.
            return value is not null || Fail($"asset '{entry}' is missing or not a {type.Name}", out error);
        }
        if (ElementType(type) is { } elementType) return ReadList(node, type, elementType, ctx, out value, out error, depth);
        if (IsPlainData(type)) return ReadPlain(node, type, ctx, out value, out error, depth);
        return Fail($"fields of type {type.Name} cannot be set from content", out error);
    }

    /// <summary>Whether values of the type can be written at all (used for null values).</summary>
    private static bool IsSupported(Type type, int depth)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(bool) || type.IsEnum || type == typeof(float) || type == typeof(double) || IsInteger(type)) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect)) return true;
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || ContentAssets.For(type) is not null) return true;
        // Elements sit one level deeper than their list, so the depth limit is applied to them as
        // in TryWrite.
        if (ElementType(type) is { } e) return depth < MAX_DEPTH && IsSupported(e, depth + 1);
        // Members are not examined here, so a type that contains itself causes no endless
        // recursion.
        return IsPlainData(type);
    }

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static Type? ElementType(Type type)
    {
        // Arrays of several dimensions and classes derived from List<T> give null; as they are
        // enumerable, IsPlainData turns them down too, which leaves them unsupported.
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A data class or struct of this system's own: no engine object, collection, delegate or base-library type.</summary>
    private static bool IsPlainData(Type type)
    {
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || type.IsPointer || type.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)) return false;
        // Stops content from creating base-library objects, so decimal or Guid fields are
        // unsupported. Vector2 and its kin live in System.Numerics but are handled before this
        // test is reached. A type without a namespace passes.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal))) return false;
        return type.IsValueType || DefaultConstructor(type) is not null;
    }

    /// <summary>A public constructor that needs no arguments (all its parameters may be left out).</summary>
    private static System.Reflection.ConstructorInfo? DefaultConstructor(Type type)
        => type.GetConstructor(Type.EmptyTypes) ?? type.GetConstructors().FirstOrDefault(c => c.GetParameters().All(p => p.IsOptional));

    /// <summary>A new instance made with its default constructor, the optional parameters at their defaults.</summary>
    internal static object CreateInstance(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var ctor = DefaultConstructor(type) ?? throw new MissingMethodException($"{type.Name} has no constructor without arguments");
        // Type.Missing makes reflection fill in the default of each optional parameter; without
        // parameters the array is simply empty.
        return ctor.Invoke(ctor.GetParameters().Select(_ => Type.Missing).ToArray());
    }

    private static object ToInteger(decimal d, Type type)
    {
        // Tested first because Convert.ChangeType would round, turning 3.5 into 4, rather than
        // fail.
        if (decimal.Truncate(d) != d) throw new FormatException("not a whole number");
        return Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool TryNumber(double d, out JsonNode? node)
    {
        node = double.IsFinite(d) ? JsonValue.Create(d) : null;
        return node is not null;
    }

    private static bool TryNumbers(out JsonNode? node, params float[] values)
    {
        node = null;
        // A single non-finite component drops the whole value, since Numbers accepts only arrays
        // of the full length.
        if (values.Any(v => !float.IsFinite(v))) return false;
        var array = new JsonArray();
        // Floats are written as floats, in their shortest form, so that 0.35f reads "0.35" and back the same.
        foreach (var v in values) array.Add((JsonNode)JsonValue.Create(v));
        node = array;
        return true;
    }

    private static bool Scalar(JsonNode node, JsonValueKind kind, out object? value, out string error, Func<JsonNode, object> read)
    {
        value = null;
        error = "";
        // The kind is tested before the read, so a mismatch gets a plain message; exceptions from
        // the read itself are left to the catch in TryRead.
        if (node is not JsonValue || node.GetValueKind() != kind) return Fail($"expected a {kind.ToString().ToLowerInvariant()}", out error);
        value = read(node);
        return true;
    }

    private static bool Numbers(JsonNode node, int count, out object? value, out string error, Func<float[], object> make)
    {
        value = null;
        error = "";
        // The length must match exactly: two numbers for a Vector3 are refused, not padded with
        // zero.
        if (node is not JsonArray a || a.Count != count || a.Any(n => n is null || n.GetValueKind() != JsonValueKind.Number))
            return Fail($"expected an array of {count} numbers", out error);
        value = make(a.Select(n => (float)n!.GetValue<double>()).ToArray());
        return true;
    }

    private static bool ReadEnum(JsonNode node, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        // TryParse also takes numeric text, so "7" parses even if no member has that value;
        // IsDefined then refuses it. A combination of flags is usually no defined member either,
        // so enums marked with FlagsAttribute are let through without that test.
        if (node.GetValueKind() == JsonValueKind.String && Enum.TryParse(type, node.GetValue<string>(), ignoreCase: false, out var parsed)
            && parsed is not null && (Enum.IsDefined(type, parsed) || type.IsDefined(typeof(FlagsAttribute), false)))
        {
            value = parsed;
            return true;
        }
        return Fail($"not a member of {type.Name}", out error);
    }

    private static bool ReadReference(JsonNode node, Type type, IContentReadContext ctx, out object? value, out string error)
    {
        value = null;
        error = "";
        if (node is not JsonObject o || o["object"] is not JsonValue idNode || idNode.GetValueKind() != JsonValueKind.Number || !idNode.TryGetValue(out int id))
            return Fail("expected {\"object\": id}", out error);
        var go = ctx.Object(id);
        if (go is null) return Fail($"no object with id {id}", out error);
        // The id names only the object; the declared type of the field picks what is taken from
        // it.
        value = type == typeof(GameObject) ? go : type == typeof(Transform) ? go.Transform : go.GetComponent(type);
        return value is not null || Fail($"object {id} has no {type.Name}", out error);
    }

    private static bool ReadList(JsonNode node, Type type, Type elementType, IContentReadContext ctx, out object? value, out string error, int depth)
    {
        value = null;
        error = "";
        if (node is not JsonArray a) return Fail("expected an array", out error);
        // Elements are gathered in a List<T> for arrays too, and copied at the end. Adding null is
        // possible here only for element types that can hold it, because TryRead refuses null for
        // the others.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        for (int i = 0; i < a.Count; i++)
        {
            // Each level puts its position in front of the reason, giving for example "speeds:
            // [2]: not a valid Int32".
            if (!TryRead(a[i], elementType, ctx, out var item, out var itemError, depth + 1)) return Fail($"[{i}]: {itemError}", out error);
            items.Add(item);
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            value = array;
        }
        else value = items;
        return true;
    }

    private static bool ReadPlain(JsonNode node, Type type, IContentReadContext ctx, out object? value, out string error, int depth)
    {
        value = null;
        error = "";
        if (node is not JsonObject o) return Fail("expected an object", out error);
        object target;
        // A struct stays boxed in this object variable, so the reflection setters below change
        // this one instance; unboxing it in between would lose their changes.
        try { target = CreateInstance(type); }
        catch (Exception e) { return Fail($"{type.Name} could not be made: {(e.InnerException ?? e).Message}", out error); }
        foreach (var (name, memberNode) in o)
        {
            // An unknown name refuses the whole value, whereas a member that the JSON does not
            // mention keeps its constructed value.
            var member = ContentMembers.Find(type, name);
            if (member is null) return Fail($"{type.Name} has no field '{name}'", out error);
            if (!TryRead(memberNode, member.Type, ctx, out var memberValue, out var memberError, depth + 1)) return Fail($"{name}: {memberError}", out error);
            // Reflection wraps an exception thrown by a property setter, so the inner one carries
            // the useful message.
            try { member.Set(target, memberValue); }
            catch (Exception e) { return Fail($"{name}: {(e.InnerException ?? e).Message}", out error); }
        }
        value = target;
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
