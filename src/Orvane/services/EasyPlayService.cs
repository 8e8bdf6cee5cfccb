/*
 * Connects a scene object to the Play facade: OnEnable subscribes to its sign-in event, Start runs
 * the chosen action, and public methods offer the same calls to buttons or other code. Results
 * from the event and from SignInRoutine both end in Finish, which picks the scene to load. The
 * handler stays subscribed only while the component is enabled.
 */
using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// Signs in or shows leaderboards from a scene without code. With <see cref="actionAtStart"/> =
/// <see cref="PlayAction.SignIn"/> it waits up to <see cref="timeOut"/> seconds (scaled) for the sign-in and
/// then loads <see cref="succeedScene"/> or <see cref="failScene"/>.
/// </summary>
public sealed class EasyPlayService : Behaviour
{
    public enum PlayAction { None = 0, SignIn = 1, ShowLeaderboards = 2, ShowLeaderboard = 3 }

    public PlayAction actionAtStart = PlayAction.None;
    /// <summary>Sign in first when needed.</summary>
    public bool signIn = true;
    public string leaderboardID = "";
    public string succeedScene = "";
    public string failScene = "";
    public float timeOut = 10f;

    private Play? _play;
    private Routine? _signInRoutine;

    protected override void OnEnable()
    {
        _play = OrvaneApi.Play;
        if (_play is not null) _play.OnSignIn += OnPlaySignIn;
    }

    protected override void OnDisable()
    {
        // Uses the reference kept by OnEnable, so the handler leaves the same instance it was
        // added to.
        if (_play is not null) _play.OnSignIn -= OnPlaySignIn;
        _play = null;
    }

    protected override void Start()
    {
        switch (actionAtStart)
        {
            case PlayAction.SignIn: _signInRoutine = StartRoutine(SignInRoutine()); break;
            case PlayAction.ShowLeaderboards: ShowLeaderboards(); break;
            case PlayAction.ShowLeaderboard: ShowLeaderboard(); break;
        }
    }

    public void SignIn() => OrvaneApi.Play?.SignIn();
    public void ShowLeaderboards() => OrvaneApi.Play?.ShowLeaderboardsUI(signIn);
    public void ShowLeaderboard() => ShowLeaderboard(leaderboardID);
    public void ShowLeaderboard(string name) => OrvaneApi.Play?.ShowLeaderboardUI(name, signIn);

    private IEnumerator SignInRoutine()
    {
        var play = OrvaneApi.Play;
        // Without a usable service the fail scene is chosen at once, with no wait.
        if (play is null || !play.isServiceAvailable)
        {
            Finish(false);
            yield break;
        }
        play.SignIn();
        yield return new WaitForSeconds(timeOut);
        Finish(play.IsSignedIn());
    }

    /// <summary>
    /// Runs for any result Play raises, so a sign-in begun by ShowLeaderboards can also load a
    /// scene.
    /// </summary>
    private void OnPlaySignIn(bool succeeded) => Finish(succeeded);

    private void Finish(bool succeeded)
    {
        // An answer during the wait cancels it, so the timeout does not call Finish again.
        StopRoutine(_signInRoutine);
        _signInRoutine = null;
        var scene = succeeded ? succeedScene : failScene;
        if (!string.IsNullOrEmpty(scene)) SceneManager.LoadScene(scene);
    }
}
