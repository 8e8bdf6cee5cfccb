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
        var map = TryParse(json, source, out var reason);
        if (map is null) Log.Error($"Input action map '{source}' is malformed ({reason}); using the keyboard defaults.");
        return map;
    }

    /// <summary>The map of the JSON text, or null with <paramref name="reason"/> when it is not a usable map. Unknown elements are skipped with a warning.</summary>
    public static ActionMap? TryParse(string json, string source, out string reason)
    {
        reason = "";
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
            return new ActionMap(actions, keyboard, joystick, custom, Math.Clamp(deadZone, 0f, 0.95f)) { DeadZoneGiven = root["joystickDeadZone"] is not null };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            reason = e.Message;
            return null;
        }
    }

    public const string USER_FILE = "ActionMap.json";
    /// <summary>A user map is a short list of keys; anything this long is not one.</summary>
    public const int USER_FILE_MAX_BYTES = 256 * 1024;

    /// <summary>
    /// This map with the player's own bindings from <paramref name="userFile"/> laid over it, entry by entry: an
    /// action the file binds for a controller (the keyboard, the pads, or a custom controller by its tag) gets the
    /// file's bindings for that controller in place of the built-in ones; every other action keeps its own. A
    /// missing file changes nothing; a broken one is reported and the built-in map is used.
    /// </summary>
    public ActionMap WithUserOverrides(string userFile)
    {
        string text;
        try
        {
            var info = new FileInfo(userFile);
            if (!info.Exists) return this;
            if (info.Length > USER_FILE_MAX_BYTES) throw new IOException($"larger than {USER_FILE_MAX_BYTES / 1024} KB");
            text = File.ReadAllText(userFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Your key bindings in '{userFile}' could not be read ({e.Message}); the built-in bindings are used.");
            return this;
        }
        var user = TryParse(text, userFile, out var reason);
        if (user is null)
        {
            Log.Error($"Your key bindings in '{userFile}' are broken ({reason}); the built-in bindings are used.");
            return this;
        }
        var custom = CustomControllers.Select(c => user.CustomControllers.FirstOrDefault(u => u.Tag == c.Tag) is { } u
            ? c with { Bindings = Overlay(c.Bindings, u.Bindings) } : c).ToList();
        var merged = new ActionMap(Actions.Concat(user.Actions), Overlay(Keyboard, user.Keyboard), Overlay(Joystick, user.Joystick), custom,
            user.DeadZoneGiven ? user.JoystickDeadZone : JoystickDeadZone)
        {
            UserKeyboardActions = user.Keyboard.Select(b => b.Action).ToHashSet(StringComparer.Ordinal),
        };
        var changed = user.Keyboard.Concat(user.Joystick).Concat(user.CustomControllers.SelectMany(c => c.Bindings)).Select(b => b.Action).Distinct();
        Log.Info($"Your key bindings from '{userFile}' are in force for: {string.Join(", ", changed)}.");
        return merged;
    }

    private static List<ElementBinding> Overlay(IReadOnlyList<ElementBinding> builtIn, IReadOnlyList<ElementBinding> user)
    {
        var replaced = user.Select(b => b.Action).ToHashSet(StringComparer.Ordinal);
        return builtIn.Where(b => !replaced.Contains(b.Action)).Concat(user).ToList();
    }

    /// <summary>The actions whose keyboard bindings the player's own file gave.</summary>
    public IReadOnlySet<string> UserKeyboardActions { get; private init; } = new HashSet<string>();

    /// <summary>
    /// For a software-fed controller that stands in for keys (the fallback controller), the keys the player bound
    /// to the action of its button <paramref name="element"/>; null when the player left that action alone, so
    /// that the controller keeps its own keys.
    /// </summary>
    public IReadOnlyList<KeyCode>? ReboundKeys(string customTag, int element)
    {
        if (UserKeyboardActions.Count == 0) return null;
        // Asked every frame; the map does not change once made.
        if (_rebound.TryGetValue((customTag, element), out var known)) return known;
        return _rebound[(customTag, element)] = FindReboundKeys(customTag, element);
    }

    private readonly Dictionary<(string, int), IReadOnlyList<KeyCode>?> _rebound = new();

    private IReadOnlyList<KeyCode>? FindReboundKeys(string customTag, int element)
    {
        var id = element.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var action = CustomControllers.FirstOrDefault(c => c.Tag == customTag)?.Bindings.FirstOrDefault(b => b.Button == id)?.Action;
        if (action is null || !UserKeyboardActions.Contains(action)) return null;
        return Keyboard.Where(b => b.Action == action && b.Button is not null)
            .Select(b => (KeyCode)ElementIds.Resolve(b.Button!, ControllerType.Keyboard, axis: false)).ToList();
    }

    /// <summary>The file gave a dead zone of its own (so that an override can keep the built-in one otherwise).</summary>
    private bool DeadZoneGiven { get; init; }

    /// <summary>One line per action and controller: "Submit: Return, Space (keyboard); South (pad)".</summary>
    public IReadOnlyList<string> Describe()
    {
        static string Element(ElementBinding b) => b.Button ?? b.Axis ?? $"{b.Negative} / {b.Positive}";
        var lines = new List<string>();
        foreach (var action in Keyboard.Concat(Joystick).Select(b => b.Action).Distinct())
        {
            var keys = Keyboard.Where(b => b.Action == action).Select(Element).ToList();
            var pad = Joystick.Where(b => b.Action == action).Select(Element).ToList();
            var parts = new List<string>();
            if (keys.Count > 0) parts.Add(string.Join(", ", keys));
            if (pad.Count > 0) parts.Add("pad " + string.Join(", ", pad));
            lines.Add($"{action}: {string.Join("; ", parts)}");
        }
        return lines;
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
