using Engine;

namespace Orvane;

/// <summary>
/// The game-service facade on "[play]": sign-in, leaderboards and scores over an <see cref="IPlayService"/>
/// back end (the empty provider in this system). An action asked for while signed out can sign in first and
/// then run. Leaderboard names are mapped through the settings variable of that name when it is set.
/// </summary>
public sealed class Play : Behaviour
{
    public enum AfterSignIn { NONE = 0, LEADERBOARD = 1, LEADERBOARDS = 2, POSTSCORE = 3, UNLOCKACHIEVEMENT = 4, ACHIEVMENTS = 5 }

    private IPlayService? _provider;
    private bool _subscribed;

    public AfterSignIn afterSignIn = AfterSignIn.NONE;
    public string? afterSigninParam;
    public long afterSigninScore;
    /// <summary>The back end is usable; nothing sets it in this system.</summary>
    public bool isServiceAvailable;

    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    public IPlayService? Provider => _provider;

    /// <summary>Sets the back end before "SystemInit" (the default is the empty provider).</summary>
    public void SetProvider(IPlayService provider)
    {
        if (_subscribed) Unsubscribe();
        _provider = provider;
    }

    private void SystemInit(GameObject settingsObject)
    {
        _provider ??= new EmptyPlayServiceProvider();
        _provider.OnSignIn += HandleSignIn;
        _provider.OnPostScore += HandlePostScore;
        _provider.OnUnlockAchievement += HandleUnlockAchievement;
        _subscribed = true;
        _provider.Initialize(this);
    }

    public bool IsAvailable() => isServiceAvailable;

    public bool IsSignedIn() => _provider?.IsSignedIn() ?? false;

    public void SignIn()
    {
        afterSignIn = AfterSignIn.NONE;
        if (!IsSignedIn()) _provider?.SignIn();
        else RaiseSignIn(true);
    }

    public void ShowLeaderboardUI(string leaderboard, bool signIn)
    {
        if (IsSignedIn()) _provider!.ShowLeaderboadUI(ResolveName(leaderboard));
        else if (signIn)
        {
            afterSignIn = AfterSignIn.LEADERBOARD;
            afterSigninParam = leaderboard;
            _provider?.SignIn();
        }
    }

    public void ShowLeaderboardsUI(bool signIn)
    {
        if (IsSignedIn()) _provider!.ShowLeaderboadsUI();
        else if (signIn)
        {
            afterSignIn = AfterSignIn.LEADERBOARDS;
            _provider?.SignIn();
        }
    }

    public void PostScore(string leaderboard, long score, bool signIn)
    {
        if (IsSignedIn()) _provider!.PostScore(ResolveName(leaderboard), score);
        else if (signIn)
        {
            afterSignIn = AfterSignIn.POSTSCORE;
            afterSigninParam = leaderboard;
            afterSigninScore = score;
            _provider?.SignIn();
        }
    }

    /// <summary>The back-end id of a leaderboard: the settings variable of that name when set, else the name.</summary>
    private static string ResolveName(string name)
    {
        var mapped = OrvaneApi.Settings?.GetVariable(name);
        return string.IsNullOrEmpty(mapped) ? name : mapped;
    }

    private void HandleSignIn(bool succeeded)
    {
        RaiseSignIn(succeeded);
        if (succeeded)
        {
            switch (afterSignIn)
            {
                case AfterSignIn.POSTSCORE: _provider!.PostScore(ResolveName(afterSigninParam ?? ""), afterSigninScore); break;
                case AfterSignIn.LEADERBOARDS: _provider!.ShowLeaderboadsUI(); break;
                case AfterSignIn.LEADERBOARD: _provider!.ShowLeaderboadUI(ResolveName(afterSigninParam ?? "")); break;
            }
        }
        afterSignIn = AfterSignIn.NONE;
    }

    private void RaiseSignIn(bool succeeded) => Raise(OnSignIn, succeeded, nameof(OnSignIn));
    private void HandlePostScore(bool succeeded) => Raise(OnPostScore, succeeded, nameof(OnPostScore));
    private void HandleUnlockAchievement(bool succeeded) => Raise(OnUnlockAchievement, succeeded, nameof(OnUnlockAchievement));

    private static void Raise(Action<bool>? handlers, bool value, string name)
    {
        try { handlers?.Invoke(value); }
        catch (Exception e) { Log.Exception(e, $"Play.{name} handler"); }
    }

    private void Unsubscribe()
    {
        if (_provider is null) return;
        _provider.OnSignIn -= HandleSignIn;
        _provider.OnPostScore -= HandlePostScore;
        _provider.OnUnlockAchievement -= HandleUnlockAchievement;
        _subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();
}
