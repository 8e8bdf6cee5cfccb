/*
 * Presses the summary buttons by turning an emulated head, with no window. The test puts the
 * sensor emulator over the run's input, enters the VR runner, ends the ride and moves the scripted
 * mouse until the camera faces a button. Holding still there has to fill the reticle and load a
 * scene.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.Tests.game.runner;
using Orvane;
using Orvane.UniversalInput;

namespace Game.Tests.gaze;

/// <summary>
/// The VR runner's game-over screens worked by gaze alone, headless: the emulated sensors sit over the scripted
/// input as they sit over the devices in the window, so moving the mouse turns the head.
/// </summary>
public class RunnerSummaryGazeTests
{
    /// <summary>
    /// The start has to be the pointer's present position, because MouseMove takes absolute points
    /// and a wrong start would make the head jump.
    /// </summary>
    private static void TurnHeadTo(RunnerRun run, Vector2 start, Vector3 target)
    {
        var pointer = start;
        for (int i = 0; i < 60; i++)
        {
            var (yaw, pitch) = GazeWindowTests.OffCentre(target);
            if (MathF.Abs(yaw) < 0.3f && MathF.Abs(pitch) < 0.3f) return;
            // Each step covers half the remaining angle, so 20 degrees becomes 10, then 5, and
            // settles without overshooting. Pitch is negated because OffCentre counts downwards as
            // positive.
            pointer += new Vector2(yaw, -pitch) * 0.5f / SensorEmulator.DEGREES_PER_PIXEL;
            run.Host.Input.MouseMove(pointer);
            run.Host.Tick(2);
        }
        Assert.Fail("the head did not come round to " + target);
    }

    private static Vector3 CentreOf(string name)
    {
        // The active check passes over hidden objects of the same name; First throws if no visible
        // one exists.
        var rt = GameObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy);
        var r = rt.CanvasRect;
        return rt.Canvas!.CanvasToWorld(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    [Theory]
    [InlineData("ExperienceButton")]
    [InlineData("RestartButton")]
    public void After_a_crash_in_VR_a_look_held_on_a_summary_button_presses_it(string button)
    {
        using var run = new RunnerRun();
        run.Host.Runtime.InputSource = new SensorInput(run.Host.Runtime.InputSource, new SensorEmulator(() => run.Host.Runtime.XR.StereoActive));
        var start = new Vector2(640, 360);
        run.Host.Input.MouseMove(start);
        run.EnterRunner(vr: true);
        run.PullLever();
        run.Manager.GameOver();
        run.RunUntil(() => run.Manager.cubeZone is { ActiveInHierarchy: true } && GameObject.Find(button) is { ActiveInHierarchy: true }, "the summary");
        run.Host.RunSeconds(1);
        // Counting starts after the runner's own scene has loaded, so a load seen later comes from
        // the button.
        int loads = 0;
        SceneManager.SceneLoaded += (_, _) => loads++;

        TurnHeadTo(run, start, CentreOf(button));
        var target = GameObject.Find(button);
        run.RunUntil(() => UniversalStandaloneInputModule.Current?.currentLookAtHandler == target, "the gaze on " + button, 30);
        Assert.True(GameObject.FindObjectOfType<GazeReticle>()!.IsVisible(), "the reticle is back for the summary");
        run.Host.RunSeconds(1);
        // About half full after one second, in line with a look of about two seconds to select.
        Assert.InRange(GameObject.FindObjectOfType<GazeReticle>()!.Progress, 0.4f, 0.6f);
        run.RunUntil(() => loads > 0, "the button's scene", 60 * 3);
    }
}
