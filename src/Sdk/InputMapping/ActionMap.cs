using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Sdk.InputMapping;

public enum ControllerType { Keyboard = 0, Joystick = 1, Custom = 2 }

/// <summary>
/// Binds one action to one element of a controller: a button (<see cref="Button"/>), a pair of buttons read
/// as an axis (<see cref="Positive"/>/<see cref="Negative"/>), or an axis (<see cref="Axis"/>). Element ids
/// are a key name for the keyboard, a pad button or axis name for joysticks, and a number for custom controllers.
/// </summary>
public sealed record ElementBinding(string Action, string? Button = null, string? Positive = null, string? Negative = null, string? Axis = null, bool Invert = false);

/// <summary>The layout and bindings of a software-fed controller.</summary>
public sealed record CustomControllerMap(string Tag, string Name, int ButtonCount, int AxisCount, IReadOnlyList<ElementBinding> Bindings);

/// <summary>
/// The library's configuration: the action names and, per controller type, what drives them. Read from a
/// JSON file of the build data by <see cref="InputManager"/>; when that file is missing or malformed the
/// manager uses <see cref="KeyboardDefaults"/>, so that menus still work from the keyboard.
/// </summary>
public sealed class ActionMap
{
    public const string DEFAULT_RESOURCE = "Input/ActionMap.json";
    public const float DEFAULT_DEAD_ZONE = 0.2f;

    public ActionMap(IEnumerable<string> actions, IReadOnlyList<ElementBinding> keyboard, IReadOnlyList<ElementBinding> joystick,
        IReadOnlyList<CustomControllerMap> customControllers, float joystickDeadZone = DEFAULT_DEAD_ZONE)
    {
        Keyboard = keyboard;
        Joystick = joystick;
        CustomControllers = customControllers;
        JoystickDeadZone = joystickDeadZone;
        var names = new HashSet<string>(actions, StringComparer.Ordinal);
        foreach (var b in keyboard.Concat(joystick).Concat(customControllers.SelectMany(c => c.Bindings))) names.Add(b.Action);
        Actions = names;
    }

    public IReadOnlySet<string> Actions { get; }
    public IReadOnlyList<ElementBinding> Keyboard { get; }
    public IReadOnlyList<ElementBinding> Joystick { get; }
    public IReadOnlyList<CustomControllerMap> CustomControllers { get; }
    public float JoystickDeadZone { get; }

    /// <summary>Arrows move, Return/Space submit: enough to work a menu.</summary>
    public static ActionMap KeyboardDefaults() => new(
        ["Horizontal", "Vertical", "Submit", "Cancel"],
        [
            new("Horizontal", Positive: "RightArrow", Negative: "LeftArrow"),
            new("Vertical", Positive: "UpArrow", Negative: "DownArrow"),
            new("Submit", Button: "Return"),
            new("Submit", Button: "Space"),
        ],
        [],
        []);

    /// <summary>Parses the JSON text; null (with the reason logged) when it is not a usable map.</summary>
    public static ActionMap? Parse(string json, string source)
    {
        try
        {
            var root = StrictJson.Parse(json) as JsonObject ?? throw new FormatException("the root is not an object");
            var actions = ReadStrings(root["actions"]);
            var keyboard = ReadBindings(root["keyboard"], ControllerType.Keyboard, source);
            var joystick = ReadBindings(root["joystick"], ControllerType.Joystick, source);
            var custom = new List<CustomControllerMap>();
            foreach (var node in AsArray(root["customControllers"]))
            {
                var o = node as JsonObject ?? throw new FormatException("a custom controller is not an object");
                var tag = (string?)o["tag"] ?? "";
                custom.Add(new CustomControllerMap(tag, (string?)o["name"] ?? tag, (int?)o["buttons"] ?? 0, (int?)o["axes"] ?? 0,
                    ReadBindings(o["bindings"], ControllerType.Custom, source)));
            }
            float deadZone = (float?)root["joystickDeadZone"] ?? DEFAULT_DEAD_ZONE;
            return new ActionMap(actions, keyboard, joystick, custom, Math.Clamp(deadZone, 0f, 0.95f));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            Log.Error($"Input action map '{source}' is malformed ({e.Message}); using the keyboard defaults.");
            return null;
        }
    }

    /// <summary>The map in the build data at <paramref name="resourcePath"/>, or the keyboard defaults.</summary>
    public static ActionMap LoadOrDefaults(string resourcePath = DEFAULT_RESOURCE)
    {
        if (!Resources.Exists(resourcePath))
        {
            Log.Warning($"Input action map '{resourcePath}' not found; using the keyboard defaults.");
            return KeyboardDefaults();
        }
        var text = Resources.LoadText(resourcePath);
        return (text is null ? null : Parse(text, resourcePath)) ?? KeyboardDefaults();
    }

    private static JsonArray AsArray(JsonNode? node) => node switch
    {
        null => new JsonArray(),
        JsonArray a => a,
        _ => throw new FormatException($"'{node.GetPath()}' is not a list"),
    };

    private static List<string> ReadStrings(JsonNode? node)
        => AsArray(node).Select(n => (string?)n ?? throw new FormatException("an action name is not text")).ToList();

    private static List<ElementBinding> ReadBindings(JsonNode? node, ControllerType type, string source)
    {
        var list = new List<ElementBinding>();
        foreach (var item in AsArray(node))
        {
            var o = item as JsonObject ?? throw new FormatException("a binding is not an object");
            var action = (string?)o["action"];
            if (string.IsNullOrEmpty(action)) throw new FormatException($"a {type} binding has no action");
            var binding = new ElementBinding(action, Id(o["button"]), Id(o["positive"]), Id(o["negative"]), Id(o["axis"]), (bool?)o["invert"] ?? false);
            if (ElementIds.IsValid(binding, type, out var bad)) list.Add(binding);
            else Log.Warning($"Input action map '{source}': {type} element '{bad}' of '{action}' is unknown; binding skipped.");
        }
        return list;
    }

    // Ids may be written as text or, for custom controllers, as numbers.
    private static string? Id(JsonNode? node) => node is null ? null : node.GetValueKind() == JsonValueKind.Number ? node.ToJsonString() : (string?)node;
}

/// <summary>Turns the element ids of the map into engine keys, pad buttons and pad axes.</summary>
internal static class ElementIds
{
    public static bool IsValid(ElementBinding b, ControllerType type, out string? bad)
    {
        bad = null;
        if (b.Button is null && b.Positive is null && b.Negative is null && b.Axis is null) { bad = "(none)"; return false; }
        foreach (var id in new[] { b.Button, b.Positive, b.Negative })
            if (id is not null && !IsButton(id, type)) { bad = id; return false; }
        if (b.Axis is not null && !IsAxis(b.Axis, type)) { bad = b.Axis; return false; }
        return true;
    }

    private static bool IsButton(string id, ControllerType type) => type switch
    {
        ControllerType.Keyboard => Parse<KeyCode>(id) is not null,
        ControllerType.Joystick => Parse<GamepadButton>(id) is not null,
        _ => Number(id) >= 0,
    };

    private static bool IsAxis(string id, ControllerType type) => type switch
    {
        ControllerType.Keyboard => false,
        ControllerType.Joystick => Parse<GamepadAxis>(id) is not null,
        _ => Number(id) >= 0,
    };

    /// <summary>The element number of an id: the enum value for keys and pad elements, the number for custom ones; -1 when unknown.</summary>
    public static int Resolve(string id, ControllerType type, bool axis) => type switch
    {
        ControllerType.Keyboard => axis ? -1 : (int?)Parse<KeyCode>(id) ?? -1,
        ControllerType.Joystick => axis ? (int?)Parse<GamepadAxis>(id) ?? -1 : (int?)Parse<GamepadButton>(id) ?? -1,
        _ => Number(id),
    };

    // Names only: a number would parse as any enum value.
    private static T? Parse<T>(string id) where T : struct, Enum
        => id.Length > 0 && char.IsLetter(id[0]) && Enum.TryParse<T>(id, out var v) && Enum.IsDefined(v) ? v : null;

    private static int Number(string id) => int.TryParse(id, System.Globalization.NumberStyles.None, null, out int n) ? n : -1;
}
