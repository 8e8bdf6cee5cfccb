using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The built-in player of "--autoplay ride": from the menu (answering the consent question if it is asked) it
/// picks the ride and the presentation, pulls the lever (a click, or in VR a gaze held on it), stops at the end
/// menu and rides on, and is done when the finish line has brought it back to the menu. It only ever acts through
/// the input (<see cref="AutoPlayInput"/>) and records the scenes loaded and the analytics events tracked, for the
/// one-line summary. With <see cref="rideOnly"/> off after the mode choice (the plain "--vr" start), it hands over
/// to the person once the ride has been chosen.
/// </summary>
public sealed class RideAutoPlayer : AutoPlayer
{
    public const string RESULT_FINISHED = "finished";
    /// <summary>Game time after which the player gives up (a ride takes about three minutes).</summary>
    public const float TIME_LIMIT = 600f;
    public const float STEP_LIMIT = 240f;
    /// <summary>How long the player lingers at the end menu before riding on.</summary>
    public const float END_MENU_PAUSE = 2f;

    /// <summary>Plays the whole ride; false only chooses the ride and the presentation, then leaves the controls to the person.</summary>
    public bool rideOnly = true;

    public override bool Finished => Result == RESULT_FINISHED;
    protected override float TimeLimit => rideOnly ? TIME_LIMIT : float.PositiveInfinity;
    protected override bool AnswersConsent => rideOnly;
    protected override bool HoldsHeadWhenReleased => rideOnly;

    protected override void Stop(string why)
    {
        if (!rideOnly)
        {
            // Only starting the game for a person: they carry on from wherever this got to.
            Log.Warning("--vr start: " + why);
            Release();
            StopAllRoutines();
            return;
        }
        base.Stop(why);
    }

    public static RideAutoPlayer Attach(Runtime runtime, bool vr, bool rideOnly = true)
        => Attach<RideAutoPlayer>(runtime, vr, p => p.rideOnly = rideOnly);

    protected override IEnumerator Play()
    {
        yield return ReachMenu();
        var menu = GameObject.FindObjectOfType<MainMenuManager>()!;
        yield return Click("pressing the ride button", () => Find<Button>("ButtonRide"));
        yield return Until("waiting for the mode selection", () => menu.IsAlive() && menu.modeSelectButtons is { ActiveSelf: true });
        yield return new WaitForSecondsRealtime(0.3f);
        yield return Click(vr ? "choosing VR" : "choosing normal mode", () => Find<Button>(vr ? "ButtonVR" : "ButtonNormal"));
        if (!rideOnly)
        {
            Release();
            yield break;
        }

        yield return Until("waiting for the ride", () => SceneManager.ActiveSceneName == AncientRideScene.NAME && GameObject.FindObjectOfType<RideManager>() is not null);
        var ride = GameObject.FindObjectOfType<RideManager>()!;
        Mark("ride");
        yield return Until("waiting at the station", () => ride.IsAlive() && ride.Cart.IsAlive() && ride.Cart!.GetComponent<TrackCart>()!.IsHeld && ride.leverHint is { ActiveSelf: true });
        // Let the fade-in show the station before reaching for the lever.
        yield return new WaitForSeconds(2.5f);
        var lever = Find<LeverControl>("LeverButton");
        if (vr) yield return Gaze("looking at the lever", () => lever.IsAlive() ? lever!.Transform.Position : null, () => ride.RideStarted);
        else yield return Click("pulling the lever", () => lever);
        yield return Until("waiting for the lever", () => ride.IsAlive() && ride.RideStarted);
        Mark("lever");
        Release();

        var end = GameObject.FindObjectOfType<EndMenu>(includeInactive: true);
        yield return Until("riding to the end menu", () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: true }, STEP_LIMIT);
        Mark("end-menu");
        // In VR the look at RIDE ON is the pause: a gaze resting straight ahead would select the first button.
        if (!vr) yield return new WaitForSeconds(END_MENU_PAUSE);
        var resume = Find<Button>("ButtonResume");
        if (vr) yield return Gaze("looking at RIDE ON", () => resume.IsAlive() ? WorldCentre(resume!) : null, () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: false });
        else yield return Click("pressing RIDE ON", () => resume);
        yield return Until("leaving the end menu", () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: false });
        Mark("resumed");
        Release();

        int visits = Scenes.Count(s => s == MenuScene.NAME);
        yield return Until("riding to the finish line", () => Scenes.Count(s => s == MenuScene.NAME) > visits && SceneManager.ActiveSceneName == MenuScene.NAME, STEP_LIMIT);
        Mark("finish");
        yield return new WaitForSecondsRealtime(1f);
        Result = RESULT_FINISHED;
        Log.Info("autoplay: the ride is done and the menu is back");
        Application.Quit();
    }

    /// <summary>The line printed at the end of the run.</summary>
    public override string SummaryLine()
    {
        var summary = new Dictionary<string, object>
        {
            ["mode"] = vr ? "vr" : "normal",
            ["result"] = Result.Length > 0 ? Result : $"not finished: stopped while {Step}",
            ["scenes"] = Scenes,
            ["events"] = Events,
            ["seconds"] = Math.Round(Seconds, 2),
            ["milestones"] = Milestones,
        };
        return Line(summary);
    }
}
