using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Orvane;

/// <summary>
/// The build's core settings, read from the resource "Settings/CoreSettings" (JSON). Its
/// <c>currentBuildProfile</c> names a profile file under "Settings/Profiles/"; <see cref="ProfileOverride"/>
/// (the game's --profile option) picks another one. Loaded once per process and shared, like an asset:
/// the online-settings routine and <c>Settings</c> see the same profile object.
/// </summary>
public sealed class CoreSettings
{
    public const string RESOURCE_PATH = "Settings/CoreSettings";
    public const string PROFILES_FOLDER = "Settings/Profiles/";

    private static CoreSettings? _loaded;
    private static bool _loadTried;

    public BuildProfile? currentBuildProfile;
    public string appVersion = "";
    public string appID = "";
    public List<BuildProfile.DefaultLocalVariable> defaultSharedVariables = new();

    /// <summary>Name of the profile to use instead of the core settings' choice; set before start-up.</summary>
    public static string? ProfileOverride { get; set; }

    /// <summary>The core settings of this build, or null (with a logged reason) when they cannot be read.</summary>
    public static CoreSettings? Load()
    {
        if (_loadTried) return _loaded;
        _loadTried = true;
        _loaded = Read();
        return _loaded;
    }

    /// <summary>
    /// Runs the readers once on made-up files (nothing is read from disk or kept), so that their code is compiled
    /// before the first real read, which the start-up scene makes; safe on any thread.
    /// </summary>
    public static void WarmUpReaders()
    {
        try
        {
            var profile = JsonSerializer.Serialize(new BuildProfile(), CoreSettingsJson.Default.BuildProfile);
            JsonSerializer.Deserialize(profile, CoreSettingsJson.Default.BuildProfile);
            var file = JsonSerializer.Serialize(new CoreSettingsFile("profile", "1.0", "app", [new BuildProfile.DefaultLocalVariable()]), CoreSettingsJson.Default.CoreSettingsFile);
            JsonSerializer.Deserialize(file, CoreSettingsJson.Default.CoreSettingsFile);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
    }

    internal static void ResetForTests()
    {
        _loaded = null;
        _loadTried = false;
        ProfileOverride = null;
    }

    private static CoreSettings? Read()
    {
        if (!Resources.Exists(RESOURCE_PATH)) return null;
        var file = Parse<CoreSettingsFile>(RESOURCE_PATH);
        if (file is null) return null;
        var settings = new CoreSettings
        {
            appVersion = file.appVersion ?? "",
            appID = file.appID ?? "",
            defaultSharedVariables = file.defaultSharedVariables ?? new(),
        };
        var profileName = string.IsNullOrEmpty(ProfileOverride) ? file.currentBuildProfile : ProfileOverride;
        if (!string.IsNullOrEmpty(profileName)) settings.currentBuildProfile = LoadProfile(profileName);
        return settings;
    }

    /// <summary>Reads "Settings/Profiles/NAME"; the name may only hold letters, digits, '-', '_' and '.'.</summary>
    public static BuildProfile? LoadProfile(string profileName)
    {
        if (!IsValidProfileName(profileName))
        {
            Log.Warning($"[orvane] build profile name '{profileName}' is not valid.");
            return null;
        }
        var path = PROFILES_FOLDER + profileName;
        if (!Resources.Exists(path))
        {
            Log.Warning($"[orvane] build profile '{profileName}' not found.");
            return null;
        }
        var profile = Parse<BuildProfile>(path);
        if (profile is null) return null;
        profile.name = profileName;
        profile.flags ??= new();
        profile.defaultVariables ??= new();
        return profile;
    }

    private static bool IsValidProfileName(string name)
        => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && name.Trim('.').Length > 0;

    private static T? Parse<T>(string resource) where T : class
    {
        var text = Resources.LoadText(resource);
        if (text is null) return null;
        try { return (T?)JsonSerializer.Deserialize(text, typeof(T), CoreSettingsJson.Default); }
        catch (JsonException e)
        {
            Log.Error($"[orvane] '{resource}' is not valid: {e.Message}");
            return null;
        }
    }

    internal sealed record CoreSettingsFile(string? currentBuildProfile, string? appVersion, string? appID, List<BuildProfile.DefaultLocalVariable>? defaultSharedVariables);

}

/// <summary>
/// The readers of the core settings and build profiles, made at build time so that a trimmed build can read them:
/// fields included, comments and trailing commas allowed, enums by name (or number), colours as number lists.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UseStringEnumConverter = true, Converters = [typeof(ColorListConverter)])]
[JsonSerializable(typeof(CoreSettings.CoreSettingsFile))]
[JsonSerializable(typeof(BuildProfile))]
internal sealed partial class CoreSettingsJson : JsonSerializerContext;

/// <summary>A colour as three or four numbers, [r, g, b] or [r, g, b, a].</summary>
internal sealed class ColorListConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a colour is a list of 3 or 4 numbers");
        var c = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || c.Count == 4) throw new JsonException("a colour is a list of 3 or 4 numbers");
            c.Add(reader.GetSingle());
        }
        if (c.Count < 3) throw new JsonException("a colour is a list of 3 or 4 numbers");
        return new Color(c[0], c[1], c[2], c.Count == 4 ? c[3] : 1f);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var f in new[] { value.R, value.G, value.B, value.A }) writer.WriteNumberValue(f);
        writer.WriteEndArray();
    }
}
