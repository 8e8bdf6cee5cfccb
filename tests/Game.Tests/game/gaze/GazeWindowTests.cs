using System.Numerics;
using Engine;
using Engine.Raylib;
using Orvane;
using Orvane.UniversalInput;
using Game.Tests.game.runner;

namespace Game.Tests.gaze;

/// <summary>
/// The VR scenes worked as a person works them, in the real window under a virtual display: the head turned by
/// moving the mouse (the emulated gyroscope), taps as left clicks, the phone leaned with Q, keys pressed, all sent
/// to the display as device events. Each run starts from a fresh data folder and checks both the game's state and
/// the pixels of a screenshot taken while the gaze rests.
/// </summary>
public class GazeWindowTests
{
    private const int W = GameWindow.W, H = GameWindow.H;

    private sealed class VrWindow : GameWindow
    {
        /// <summary>The presentation is chosen as on the menu (VR), before the scene loads; the runtime follows in <see cref="EnterVR"/>.</summary>
        public VrWindow(string startScene, bool vr = true) : base("gaze-window", startScene, vr)
        {
            // The pointer starts in the middle, so that the head has room to turn both ways.
            XInput.MoveTo(W / 2, H / 2);
            Runtime.Scenes.LoadScene(0);
            Until(OrvaneApi.IsInitDone, "the framework start-up");
            Until(() => SceneManager.ActiveSceneName == startScene, "the scene");
        }

        public UniversalStandaloneInputModule? Module => UniversalStandaloneInputModule.Current;
        public GazeReticle Reticle => GameObject.FindObjectOfType<GazeReticle>()!;

        /// <summary>Switches the VR runtime on, as the switch scene does, and waits for the stereo views.</summary>
        public void EnterVR()
        {
            OrvaneApi.VR!.EnableVR(true);
            Until(() => OrvaneApi.VR!.IsVREnabled() && XRSettings.Enabled, "VR on");
            Frames(10);
        }

        /// <summary>Turns the head onto the point by moving the mouse, correcting from what the camera then shows, as a person would.</summary>
        public void LookAt(Func<Vector3> target)
        {
            for (int i = 0; i < 12; i++)
            {
                var (yaw, pitch) = OffCentre(target());
                if (MathF.Abs(yaw) < 0.5f && MathF.Abs(pitch) < 0.5f) return;
                int dx = (int)MathF.Round(yaw / 0.2f), dy = (int)MathF.Round(pitch / 0.2f);
                XInput.MoveBy(dx, dy);
                // The motion reaches the window when the X server sends it, which on a busy machine can be frames
                // later: correcting again before it has landed would overshoot.
                for (int wait = 0; wait < 60 && (dx != 0 || dy != 0); wait++)
                {
                    Frames(1);
                    var (nowYaw, nowPitch) = OffCentre(target());
                    if (MathF.Abs(nowYaw - yaw) > 0.1f || MathF.Abs(nowPitch - pitch) > 0.1f) break;
                }
                Frames(4);
            }
            var (y, p) = OffCentre(target());
            Assert.Fail($"the head did not come round to the target: {y:0.0}° to the side, {p:0.0}° up or down");
        }

        public void Tap()
        {
            XInput.ButtonDown();
            Frames(2);
            XInput.ButtonUp();
            Frames(2);
        }

        public void Press(string key)
        {
            XInput.KeyDown(key);
            Frames(2);
            XInput.KeyUp(key);
            Frames(2);
        }

    }

    /// <summary>Degrees the target lies to the right of and below the middle of the view.</summary>
    internal static (float Yaw, float Pitch) OffCentre(Vector3 target)
    {
        var cam = (OrvaneApi.VR?.GetVRCamera() ?? Camera.Main)!.Transform;
        var d = Vector3.Transform(target - cam.Position, Quaternion.Inverse(cam.Rotation));
        return (MathF.Atan2(d.X, d.Z) * MathEx.RAD2DEG, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathEx.RAD2DEG);
    }

    /// <summary>Pixels of a colour in a box round the middle of each eye's half of the screen.</summary>
    private static (int Left, int Right) AtEyeCentres(Screenshot shot, Color colour, float tolerance, int half = 70)
        => (shot.Count(new Rect(W / 4 - half, H / 2 - half, 2 * half, 2 * half), colour, tolerance),
            shot.Count(new Rect(3 * W / 4 - half, H / 2 - half, 2 * half, 2 * half), colour, tolerance));

    /// <summary>Clearly blue pixels (blue well above red) round the middle of each eye: the click-only ring and sign, whatever the fog does to them.</summary>
    private static (int Left, int Right) BlueAtEyeCentres(Screenshot shot, int half = 70)
    {
        int Count(int cx)
        {
            int n = 0;
            for (int y = H / 2 - half; y < H / 2 + half; y++)
                for (int x = cx - half; x < cx + half; x++)
                    if (shot.AtScreen(x, y) is var c && c.B - c.R > 60 && c.B > 120) n++;
            return n;
        }
        return (Count(W / 4), Count(3 * W / 4));
    }

    /// <summary>Skips (or, where a display was promised, fails) without a display or without the tool that sends it real input.</summary>
    private static void RequireWindowAndInput()
    {
        TestDisplay.Require();
        if (XInput.MissingReason() is { } reason) TestDisplay.Unavailable(reason);
    }

    private static Vector3 KnobOf(string scene) => GameObject.FindObjectsOfType<Transform>().First(t => t.Name == "Knob" && t.GameObject.Scene.Name == scene).Position;

    [Fact]
    public void VR_runner_starts_by_a_look_held_on_the_levers_knob_with_the_progress_arc_and_a_head_tilt_changes_lane()
    {
        RequireWindowAndInput();
        using var game = new VrWindow(GameplayModeScene.NAME);
        game.EnterVR();
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        var lever = GameObject.Find("LeverButton")!;
        var before = game.Shoot("runner-before-look");

        game.LookAt(() => KnobOf(GameplayModeScene.NAME));
        game.Until(() => game.Module?.currentLookAtHandler == lever, "the gaze on the lever", 10);
        game.Frames(30);
        var half = game.Shoot("runner-look-half");
        Assert.InRange(game.Reticle.Progress, 0.4f, 0.65f);
        Assert.False(manager.rideStarted);
        var (l0, r0) = AtEyeCentres(before, GazeReticle.Active, 0.08f);
        var (l1, r1) = AtEyeCentres(half, GazeReticle.Active, 0.08f);
        Assert.True(l1 > l0 + 30 && r1 > r0 + 30, $"the gold progress arc round the reticle in both eyes: {l0}/{r0} gold pixels before, {l1}/{r1} while looking");

        game.Until(() => manager.rideStarted, "the lever pulled by the look", 30 * 3);
        Assert.False(lever.ActiveSelf);

        var cart = GameObject.FindObjectOfType<CartController>()!;
        Assert.Equal(CartController.MIDDLE_LANE, cart.lane);
        XInput.KeyDown("q");
        game.Until(() => cart.lane == CartController.LEFT_LANE, "a lane to the left", 30);
        XInput.KeyUp("q");
    }

    [Fact]
    public void VR_runner_starts_at_once_by_a_tap_while_the_gaze_rests_on_the_lever()
    {
        RequireWindowAndInput();
        using var game = new VrWindow(GameplayModeScene.NAME);
        game.EnterVR();
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        var lever = GameObject.Find("LeverButton")!;
        // The middle of the shaft, below the knob: part of the same control.
        game.LookAt(() => GameObject.FindObjectsOfType<Transform>().First(t => t.Name == "Shaft").Position);
        game.Until(() => game.Module?.currentLookAtHandler == lever, "the gaze on the lever", 10);
        game.Tap();
        Assert.False(lever.ActiveSelf, "pulled by the tap, long before a timed select");
        game.Until(() => manager.rideStarted, "the ride starts", 30 * 3);
    }

    [Fact]
    public void VR_ride_lever_is_pulled_by_gaze_after_keys_in_the_menu_and_keys_in_VR_show_click_only_until_they_rest()
    {
        RequireWindowAndInput();
        using var game = new VrWindow(AncientRideScene.NAME);
        // Keys as a player uses them on the flat menu before choosing VR.
        game.Press("Down");
        game.Press("Up");
        game.EnterVR();
        var ride = GameObject.FindObjectOfType<RideManager>()!;
        var lever = GameObject.FindObjectOfType<LeverControl>()!.GameObject;
        game.Until(() => ride.leverHint is { ActiveInHierarchy: true }, "the lever's sign");
        // The station fades in from black first.
        game.Frames(30 * 3);

        game.LookAt(() => KnobOf(AncientRideScene.NAME));
        game.Until(() => game.Module?.currentLookAtHandler == lever, "the gaze on the lever", 10);
        Assert.False(game.Module!.IsClickOnly, "keys pressed before VR do not make the gaze click-only");

        var gazing = game.Shoot("ride-gazing");
        // A key in VR: the player is using the keyboard now, and the reticle and the sign say so.
        game.Press("Right");
        game.Frames(2);
        Assert.True(game.Module.IsClickOnly);
        var sign = GameObject.Find("HowVR")!.GetComponent<Engine.UI.Text>()!;
        Assert.Contains("Submit", sign.Value);
        var clickOnly = game.Shoot("ride-click-only");
        var (l0, r0) = BlueAtEyeCentres(gazing);
        var (l, r) = BlueAtEyeCentres(clickOnly);
        Assert.True(l > l0 + 40 && r > r0 + 40, $"the blue click-only ring and its sign in both eyes: {l0}/{r0} blue pixels while gazing, {l}/{r} click-only");
        game.Frames(30 * 3);
        Assert.False(ride.RideStarted, "no timed select while the keys are in use");

        // Once the keys rest, the look selects again.
        game.Until(() => !game.Module.IsClickOnly, "gaze back after the keys rested", 30 * 4);
        Assert.Equal("Look at it for two seconds", sign.Value);
        game.Until(() => ride.RideStarted, "the lever pulled by the look", 30 * 3);
    }
}
