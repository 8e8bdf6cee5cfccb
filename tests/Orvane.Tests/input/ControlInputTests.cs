/*
 * Checks how key, pad and headset events come out as the control input's named buttons and axes,
 * and how event systems receive the gaze module. A test starts its own FrameworkRun, feeds raw
 * events through run.Host.Input and then calls run.Host.Tick, because the answers are read after a
 * frame has passed. Where the exact frame matters, a Probe behaviour writes one short code per
 * Update and the test compares the whole sequence. The action map test needs no run: it parses the
 * game's JSON and compares it with the list of universal names.
 */
using Engine;
using Engine.UI;
using Orvane.UniversalInput;
using Sdk.InputMapping;
using Orvane.Tests.vr;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.input;

public class ControlInputTests
{
    /// <summary>Records what the control input answers in each frame's Update.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// One entry per Update, so the list index is the number of frames since AddProbe cleared
        /// it.
        /// </summary>
        public readonly List<string> Frames = new();
        public string Button = "Back";

        protected override void Update()
        {
            var input = OrvaneApi.Input!;
            // Three fixed positions: held, down, up. A fresh press gives "HD-", a continued hold
            // "H--", the release frame "--U" and rest "---".
            Frames.Add($"{(input.GetButton(Button) ? "H" : "-")}{(input.GetButtonDown(Button) ? "D" : "-")}{(input.GetButtonUp(Button) ? "U" : "-")}");
        }
    }

    /// <summary>A headset runtime whose leave request the test switches.</summary>
    private sealed class ExitingRuntime : VRSystemRuntimeBase
    {
        public bool Exit;
        public override bool IsRequestingExit() => Exit;
    }

    /// <summary>
    /// Returns a probe whose list is empty, so the first recorded entry belongs to the first Tick
    /// the caller makes afterwards. Button is set in the same batch that creates the component, so
    /// no Update runs with the wrong name.
    /// </summary>
    private static Probe AddProbe(FrameworkRun run, string button = "Back")
    {
        Probe p = null!;
        run.Host.Runtime.Batch(() => { p = new GameObject("Probe").AddComponent<Probe>(); p.Button = button; });
        run.Host.Tick(); // the probe's first Update comes on the next frame
        p.Frames.Clear();
        return p;
    }

    [Theory]
    [InlineData("Back")]
    [InlineData("Cancel")]
    public void Escape_is_back_and_cancel(string button)
    {
        using var run = new FrameworkRun();
        var probe = AddProbe(run, button);
        run.Host.Input.KeyDown(KeyCode.Escape);
        run.Host.Tick(2);
        run.Host.Input.KeyUp(KeyCode.Escape);
        run.Host.Tick(2);
        // The two ticks after KeyDown give "HD-" and "H--", the two after KeyUp give "--U" and
        // "---": down and up each last a single frame.
        Assert.Equal(new[] { "HD-", "H--", "--U", "---" }, probe.Frames);
    }

    [Fact]
    public void Escape_does_not_submit()
    {
        using var run = new FrameworkRun();
        var probe = AddProbe(run, "Submit");
        run.Host.Input.KeyDown(KeyCode.Escape);
        run.Host.Tick(2);
        Assert.All(probe.Frames, f => Assert.Equal("---", f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headset_leave_request_is_a_back_press_only_with_a_viewer(bool viewer)
    {
        using var run = new FrameworkRun();
        var runtime = new ExitingRuntime();
        // The fake runtime is installed before the probe starts recording, so the leave request is
        // under the test's control in each recorded frame.
        run.VR.UseRuntimeForTests(runtime);
        if (viewer) run.Scene(() => ViewerRig.Build());
        var probe = AddProbe(run);

        run.Host.Tick();
        runtime.Exit = true;
        run.Host.Tick(3);
        runtime.Exit = false;
        run.Host.Tick(3);

        // Seven entries for 1 + 3 + 3 ticks. Held follows the request in the same frame in both
        // cases. With a viewer, down starts one frame later, stays on for as long as the request
        // lasts and trails it by one frame, and up comes the frame after that. Without a viewer,
        // neither down nor up appears.
        var expected = viewer
            ? new[] { "---", "H--", "HD-", "HD-", "-D-", "--U", "---" }
            : new[] { "---", "H--", "H--", "H--", "---", "---", "---" };
        Assert.Equal(expected, probe.Frames);
    }

    [Fact]
    public void Without_the_mapping_library_queries_use_the_engine_names_and_nothing_is_patched()
    {
        // The event system is created by the startup callback, so one exists that could have been
        // patched. That gives the later null check for the gaze module its meaning.
        using var run = new FrameworkRun("""{ "disableRewired": true }""", startup: () => new GameObject("Events").AddComponent<EventSystem>());
        Assert.False(run.Input.IsUsingRewired(), "Input is not using rewired");
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("Rewired"));
        Assert.Null(GameObject.FindObjectOfType<UniversalStandaloneInputModule>());

        run.Host.Input.Pad(0, GamepadButton.North, true);
        run.Host.Tick();
        // The pad's North button still answers under the universal Y name, yet WasControllerUsed
        // stays false in this mode even though a pad button is down.
        Assert.True(run.Input.GetButton(UniversalInput.UniversalInput.JOYSTICK_Y_BUTTON));
        Assert.False(run.Input.WasControllerUsed(), "Input was not controller used");
        Assert.Equal(0f, run.Input.GetAxis("Joystick.RightTrigger"));
    }

    [Fact]
    public void Without_a_manager_a_warning_is_logged_once_and_the_engine_answers()
    {
        using var run = new FrameworkRun(inputManager: false);
        // Assert.Single fails on zero matches and on two, so this checks both that the warning
        // appears and that it isn't repeated.
        Assert.Single(run.Host.Log.Messages, m => m == "[orvane] No Rewired InputManager found - Rewired Input through Orvane disabled");
        run.Host.Input.KeyDown(KeyCode.RightArrow);
        run.Host.Tick();
        Assert.Equal(1f, run.Input.GetAxis("Horizontal"));
        // The one arrow key answers both as the Horizontal axis, with the full value 1, and as the
        // D-pad button name.
        Assert.True(run.Input.GetButton("Controller.DPad.Right"));
    }

    [Fact]
    public void Unknown_names_answer_neutral_without_stopping_the_frame()
    {
        using var run = new FrameworkRun();
        // An unknown axis reads 0 and an unknown button reads false instead of throwing. The ticks
        // that follow show that frames go on, and the log names the missing axis.
        Assert.Equal(0f, run.Input.GetAxis("No.Such.Axis"));
        Assert.False(run.Input.GetButtonDown("No.Such.Button"));
        run.Host.Tick(3);
        Assert.Contains(run.Host.Log.Messages, m => m.Contains("'No.Such.Axis' is not in the action map", StringComparison.Ordinal));
    }

    [Fact]
    public void Fallback_controller_follows_the_keyboard_until_blocked()
    {
        using var run = new FrameworkRun();
        Assert.True(run.Input.IsUsingRewired(), "Input is using rewired");
        var fallback = run.Input.FallbackController!;
        Assert.Equal("Orvane_Fallback", fallback.Tag);
        Assert.False(run.Input.WasControllerUsed(), "Input was not controller used");

        run.Host.Input.KeyDown(KeyCode.UpArrow);
        run.Host.Input.KeyDown(KeyCode.F2);
        run.Host.Tick();
        // UpArrow and F2 are both down, and ids 1 and 6 report pressed. Id 5 is the counter-check:
        // it must stay false, so a controller that reported every button as pressed would fail.
        Assert.True(fallback.GetButtonById(1));
        Assert.True(fallback.GetButtonById(6));
        Assert.False(fallback.GetButtonById(5));
        Assert.Equal(1f, run.Input.GetAxis("Vertical"));
        Assert.True(run.Input.GetButton("Remote.AltButton"));
        Assert.True(run.Input.WasControllerUsed(), "Input was controller used");

        // Blocking silences the fallback controller but not the engine: the key is still down for
        // Input.GetKey. As the key is never released, id 1 must come back after unblocking without
        // a new press. Both changes are read after a tick.
        run.Input.BlockFallbackController(true);
        run.Host.Tick();
        Assert.False(fallback.GetButtonById(1));
        Assert.True(Input.GetKey(KeyCode.UpArrow));
        run.Input.BlockFallbackController(false);
        run.Host.Tick();
        Assert.True(fallback.GetButtonById(1));
    }

    [Fact]
    public void A_pad_press_counts_as_controller_use()
    {
        using var run = new FrameworkRun();
        run.Host.Input.PressPad(0, GamepadButton.East);
        run.Host.Tick();
        Assert.True(run.Input.WasControllerUsed(), "Input was controller used");
        Assert.True(run.Input.GetButtonDown("Back"), "Back is pressed this frame");
        Assert.True(run.Input.GetButtonDown("Joystick.B"));
    }

    [Fact]
    public void Daydream_builds_get_a_neutral_override_supplier()
    {
        using var run = new FrameworkRun("""{ "vr": "Daydream" }""");
        Assert.IsType<DaydreamInputSupplier>(run.Input.OverrideSupplier);
        run.Host.Input.KeyDown(KeyCode.RightArrow);
        run.Host.Tick();
        // The override supplier must not mask the keyboard: the arrow key still moves the axis
        // while the supplier is installed.
        Assert.Equal(1f, run.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Event_systems_get_the_gaze_module_and_lose_the_plain_one()
    {
        EventSystem startupEvents = null!;
        // The callback hands its event system out through startupEvents. The constructor has
        // already run the patching frame when it returns, so the module can be looked up with no
        // Tick in between.
        using var run = new FrameworkRun("""{ "gazeTime": 3.5 }""", startup: () =>
        {
            var go = new GameObject("Events");
            startupEvents = go.AddComponent<EventSystem>();
            go.AddComponent<StandaloneInputModule>();
        });
        // Patched at the end of the control input's first frame.
        var module = startupEvents.GetComponent<UniversalStandaloneInputModule>()!;
        Assert.NotNull(module);
        // Single throws if the plain module is gone, so this requires it to be present and
        // switched off, not removed. The type filter keeps the mapped module out of the match.
        Assert.False(startupEvents.GetComponents<StandaloneInputModule>().Single(m => m is not MappedInputModule).Enabled, "the plain input module gives way to the mapped one");
        Assert.Equal(3.5f, module.GazeTimeInSeconds);
        Assert.Equal(UniversalStandaloneInputModule.GazeMode.GazeIfNoController, module.mode);
        Assert.True(module.ForceModuleActive && module.UseAllPlayers && module.MoveOneElementPerAxisPress);
        run.Host.Tick();
        Assert.Same(module, startupEvents.CurrentInputModule);

        // A scene load patches the new scene's event system; an existing but disabled module is only enabled.
        EventSystem events = null!;
        run.Scene(() =>
        {
            var go = new GameObject("Events");
            events = go.AddComponent<EventSystem>();
            go.AddComponent<UniversalStandaloneInputModule>().Enabled = false;
        });
        var modules = events.GetComponents<UniversalStandaloneInputModule>();
        // Assert.Single returns the one element, which proves that no second gaze module was added
        // beside the disabled one before its Enabled flag is checked.
        Assert.True(Assert.Single(modules).Enabled);
    }

    [Theory]
    [InlineData(true, true, UniversalStandaloneInputModule.GazeMode.GazeIfNoController)]
    [InlineData(true, false, UniversalStandaloneInputModule.GazeMode.Gaze)]
    [InlineData(false, true, UniversalStandaloneInputModule.GazeMode.Click)]
    public void Gaze_mode_of_an_added_module_comes_from_the_profile(bool timed, bool offOnController, UniversalStandaloneInputModule.GazeMode mode)
    {
        // In a $$ raw string single braces are literal and double braces interpolate. The booleans
        // are spelled out because bool.ToString gives "True", which JSON rejects. The second row
        // becomes gazeTimedSelect true and gazeSelectDisabledOnController false, which must give
        // Gaze.
        using var run = new FrameworkRun($$"""{ "gazeTimedSelect": {{(timed ? "true" : "false")}}, "gazeSelectDisabledOnController": {{(offOnController ? "true" : "false")}} }""");
        EventSystem events = null!;
        run.Scene(() => events = new GameObject("Events").AddComponent<EventSystem>());
        Assert.Equal(mode, events.GetComponent<UniversalStandaloneInputModule>()!.mode);
    }

    [Fact]
    public void Shipped_action_map_binds_every_universal_name()
    {
        // The recorder has to exist before Parse runs, otherwise warnings raised during parsing
        // would be missed by the check below.
        using var log = new LogRecorder();
        var map = ActionMap.Parse(File.ReadAllText(TestData.RepoFile("src/Game/data/Input/ActionMap.json")), "ActionMap.json")!;
        Assert.NotNull(map);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        // Keyboard, joystick and custom controller bindings are merged into one set, so a name
        // passes when at least one of the three sources binds it.
        var bound = map.Keyboard.Concat(map.Joystick).Concat(map.CustomControllers.SelectMany(c => c.Bindings)).Select(b => b.Action).ToHashSet();
        Assert.All(UniversalInput.UniversalInput.AllNames, name => Assert.Contains(name, bound));
        Assert.Contains(map.CustomControllers, c => c.Tag == ControlInput.FALLBACK_CONTROLLER_TAG);
    }
}
