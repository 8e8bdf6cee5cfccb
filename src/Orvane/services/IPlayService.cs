/*
 * Separates Play from the back end that does the work: requests return nothing, and sign-in, score
 * and achievement results come back through events that carry true for success. Play attaches its
 * handlers before it calls Initialize, and checks IsSignedIn before it forwards a leaderboard or
 * score request. One implementation answers inside the call itself; the other forwards to the
 * social platform and raises its sign-in and score events from the callbacks.
 */
namespace Orvane;

/// <summary>A game-service back end behind <see cref="Play"/>: sign-in, leaderboards, scores, achievements.</summary>
public interface IPlayService
{
    event Action<bool>? OnSignIn;
    event Action<bool>? OnPostScore;
    event Action<bool>? OnUnlockAchievement;

    void Initialize(Play play);
    void SignIn();
    bool IsSignedIn();
    /// <summary>
    /// Play passes the mapped id here when a settings variable is set for the name, else the name
    /// itself.
    /// </summary>
    void ShowLeaderboadUI(string leaderboard);
    void ShowLeaderboadsUI();
    void PostScore(string leaderboard, long score);
    void UnlockAchievement(string achievement);
    void ShowAchievementsUI();
}

/// <summary>The back end of this system: nothing is there, so every sign-in, score and achievement fails at once.</summary>
public sealed class EmptyPlayServiceProvider : IPlayService
{
    private Play? _play;

    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    public Play? Owner => _play;

    public void Initialize(Play play) => _play = play;
    /// <summary>
    /// Raises the event before returning, so Play must store its pending action before this call;
    /// its handler then resets that action to NONE.
    /// </summary>
    public void SignIn() => OnSignIn?.Invoke(false);
    /// <summary>
    /// Being false at all times, this keeps Play from forwarding leaderboard and score requests
    /// here.
    /// </summary>
    public bool IsSignedIn() => false;
    public void ShowLeaderboadUI(string leaderboard) { }
    public void ShowLeaderboadsUI() { }
    public void PostScore(string leaderboard, long score) => OnPostScore?.Invoke(false);
    public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);
    public void ShowAchievementsUI() { }
}

/// <summary>A back end on the platform's social service; present but not used by this system.</summary>
public sealed class ISocialPlayServiceProvider : IPlayService
{
    public bool isGameCenter;

    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    public void Initialize(Play play) { }

    public void SignIn() => Sdk.Social.SocialPlatform.Authenticate(success =>
    {
        Engine.Log.Info(success ? "Social Authentication succeeded" : "Social Authentication failed");
        OnSignIn?.Invoke(success);
    });

    public bool IsSignedIn() => Sdk.Social.SocialPlatform.IsAuthenticated;

    public void ShowLeaderboadUI(string leaderboard)
    {
        Engine.Log.Info("show leaderboard: " + leaderboard);
        Sdk.Social.SocialPlatform.ShowLeaderboardUI();
    }

    public void ShowLeaderboadsUI() => Sdk.Social.SocialPlatform.ShowLeaderboardUI();

    /// <summary>
    /// The platform call takes the score first and the leaderboard second, the reverse of this
    /// method.
    /// </summary>
    public void PostScore(string leaderboard, long score) => Sdk.Social.SocialPlatform.ReportScore(score, leaderboard, success =>
    {
        Engine.Log.Info(success ? "Social post score succeeded" : "Social post score failed");
        OnPostScore?.Invoke(success);
    });

    /// <summary>
    /// Reports failure at once, without asking the platform.
    /// </summary>
    public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);

    public void ShowAchievementsUI() { }
}
