using System.Text.Json;
using Engine;

namespace Sdk.Social;

/// <summary>
/// A local social service: the desktop's user signs in as the local player, and scores are kept per
/// leaderboard (the best one) in "social-scores.json" in the user data folder. Answers arrive on the main
/// thread at the next frame, as a real service's would.
/// </summary>
public static class SocialPlatform
{
    public const string FILE_NAME = "social-scores.json";

    public static bool IsAuthenticated { get; private set; }
    public static string UserName { get; private set; } = "";

    public static void Authenticate(Action<bool> callback)
    {
        var name = Environment.UserName;
        IsAuthenticated = !string.IsNullOrEmpty(name);
        UserName = IsAuthenticated ? name : "";
        Runtime.Current.Post(() => callback(IsAuthenticated));
    }

    public static void ReportScore(long score, string leaderboard, Action<bool> callback)
    {
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(leaderboard) && StoreBest(leaderboard, score);
        Runtime.Current.Post(() => callback(ok));
    }

    /// <summary>There is no leaderboard screen on the desktop: the stored scores are logged instead.</summary>
    public static void ShowLeaderboardUI()
    {
        var scores = LoadScores();
        Log.Info(scores.Count == 0 ? "Leaderboards: no scores yet." : "Leaderboards: " + string.Join(", ", scores.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    private static string FilePath => Path.Combine(Runtime.Current.UserDataPath, FILE_NAME);

    public static Dictionary<string, long> LoadScores()
    {
        try
        {
            if (!File.Exists(FilePath)) return new();
            return JsonSerializer.Deserialize(File.ReadAllText(FilePath), ScoresJson.Default.DictionaryStringInt64) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Social scores unreadable: {e.Message}");
            return new();
        }
    }

    private static bool StoreBest(string leaderboard, long score)
    {
        var scores = LoadScores();
        if (scores.TryGetValue(leaderboard, out var best) && best >= score) return true;
        scores[leaderboard] = score;
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(scores, ScoresJson.Default.DictionaryStringInt64));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Social score could not be stored: {e.Message}");
            return false;
        }
    }

    public static void ResetForTests()
    {
        IsAuthenticated = false;
        UserName = "";
    }
}

/// <summary>The stored scores' reader and writer, made at build time so that a trimmed build can use them.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, long>))]
internal sealed partial class ScoresJson : System.Text.Json.Serialization.JsonSerializerContext;
