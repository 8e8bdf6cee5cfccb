/*
 * Tests the mapping from keyboard, gamepad and custom controllers to named actions. A helper run
 * writes the JSON maps to disk, starts a headless host and creates the input manager, which reads
 * them. Tests then feed raw input, tick the host and ask player 0 for axes and buttons; raw input
 * shows in the answers only after a tick. The cases cover combining sources, the player's own
 * overriding map, fallback to defaults and the rule that one manager stays in charge.
 */
using Engine;
using Sdk.InputMapping;

namespace Sdk.Tests.InputMapping;

/// <summary>A headless run with a build-data folder holding the given action map (or none).</summary>
internal sealed class MappedInputRun : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "map-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order is fixed. The built-in map must be on disk before the manager is created, and the
    /// user map can only be written once the host exists, because its folder comes from the
    /// runtime. A null map writes no file, which is how a missing map is tested.
    /// </summary>
    public MappedInputRun(string? actionMapJson, string? userMapJson = null)
    {
        Directory.CreateDirectory(Path.Combine(_dataDir, "Input"));
        if (actionMapJson is not null) File.WriteAllText(Path.Combine(_dataDir, "Input", "ActionMap.json"), actionMapJson);
        Host = new HeadlessHost(new RuntimeOptions { DataPath = _dataDir });
        Directory.CreateDirectory(Host.Runtime.UserDataPath);
        if (userMapJson is not null) File.WriteAllText(Path.Combine(Host.Runtime.UserDataPath, ActionMap.USER_FILE), userMapJson);
        Host.Build(() => Manager = InputManager.Create(), "Startup");
    }

    public HeadlessHost Host { get; }
    public InputManager Manager { get; private set; } = null!;
    public Player Player => Manager.GetPlayer(0)!;

    /// <summary>
    /// The host goes first, so that it is finished with the folder before the folder is deleted. A
    /// failed delete is ignored and leaves only a temporary folder behind.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

public class InputManagerTests
{
    /// <summary>
    /// "Unbound" is a known action without bindings and must simply read as not pressed. Submit and
    /// Horizontal are bound on all three kinds of controller, so their sources can be tested
    /// against each other.
    /// </summary>
    private const string MAP = """
        {
          "actions": ["Horizontal", "Submit", "Unbound"],
          "keyboard": [
            { "action": "Horizontal", "positive": "RightArrow", "negative": "LeftArrow" },
            { "action": "Submit", "button": "Return" }
          ],
          "joystick": [
            { "action": "Horizontal", "axis": "LeftX" },
            { "action": "Submit", "button": "South" }
          ],
          "customControllers": [
            { "tag": "Soft", "buttons": 3, "axes": 1, "bindings": [
              { "action": "Submit", "button": 2 },
              { "action": "Horizontal", "axis": 0, "invert": true } ] }
          ]
        }
        """;

    [Fact]
    public void Actions_combine_keyboard_pad_and_custom_controllers_with_one_frame_edges()
    {
        using var run = new MappedInputRun(MAP);
        var input = run.Host.Input;

        // A deflection of 0.1 must read as exactly 0, not as a small value.
        input.PadAxis(0, GamepadAxis.LeftX, 0.1f); // inside the dead zone
        run.Host.Tick();
        Assert.Equal(0f, run.Player.GetAxis("Horizontal"));

        // The result is the stronger source and not a sum, which would give 0.4.
        input.PadAxis(0, GamepadAxis.LeftX, -0.6f);
        input.KeyDown(KeyCode.RightArrow); // keyboard 1 beats the stick's -0.6
        run.Host.Tick();
        Assert.Equal(1f, run.Player.GetAxis("Horizontal"));

        input.KeyDown(KeyCode.Return);
        run.Host.Tick();
        // GetButtonDown and GetButtonUp hold for just the tick in which the state changes, while
        // GetButton stays true as long as the key is held.
        Assert.True(run.Player.GetButtonDown("Submit"));
        run.Host.Tick();
        Assert.True(run.Player.GetButton("Submit"));
        Assert.False(run.Player.GetButtonDown("Submit"));
        input.KeyUp(KeyCode.Return);
        run.Host.Tick();
        Assert.True(run.Player.GetButtonUp("Submit"));
        run.Host.Tick();
        Assert.False(run.Player.GetButtonUp("Submit"));
        Assert.False(run.Player.GetButton("Unbound"));
    }

    [Fact]
    public void Custom_controller_fed_in_the_source_update_counts_in_the_same_frame()
    {
        using var run = new MappedInputRun(MAP);
        var soft = run.Player.FindCustomControllerByTag("Soft")!;
        bool feed = false;
        // The event is raised during the manager's update, before actions are worked out, so
        // values set here count in the same tick. The lambda reads the captured variable on each
        // tick, which lets the test switch it later.
        run.Manager.InputSourcesUpdating += () => { soft.SetButtonValueById(2, feed); soft.SetAxisValueById(0, feed ? 0.5f : 0f); };

        run.Host.Tick();
        Assert.Null(run.Player.GetLastActiveController());

        feed = true;
        run.Host.Tick();
        Assert.True(run.Player.GetButtonDown("Submit"));
        // The axis is fed 0.5 and its binding is inverted, hence -0.5.
        Assert.Equal(-0.5f, run.Player.GetAxis("Horizontal"));
        Assert.Same(soft, run.Player.GetLastActiveController());

        // The layout has 3 buttons, so the valid ids are 0 to 2.
        soft.SetButtonValueById(99, true); // outside its layout: ignored
        Assert.Null(run.Player.FindCustomControllerByTag("Other"));
    }

    [Fact]
    public void Last_active_controller_is_the_one_that_most_recently_became_active()
    {
        using var run = new MappedInputRun(MAP);
        run.Host.Input.Pad(1, GamepadButton.South, true, "Pad B");
        run.Host.Tick();
        var pad = Assert.IsType<JoystickController>(run.Player.GetLastActiveController());
        Assert.Equal(1, pad.Id);
        Assert.Equal("Pad B", pad.Name);

        run.Host.Input.KeyDown(KeyCode.LeftArrow); // pad still held: the keyboard is the newest
        run.Host.Tick();
        Assert.IsType<KeyboardController>(run.Player.GetLastActiveController());

        run.Host.Input.KeyDown(KeyCode.Z); // not bound: no activity
        // Once the arrow is released only the pad still has a bound button held. It does not take
        // over again, because what counts is the moment of becoming active and not being active.
        run.Host.Input.KeyUp(KeyCode.LeftArrow);
        run.Host.Tick();
        Assert.IsType<KeyboardController>(run.Player.GetLastActiveController());
    }

    /// <summary>
    /// Replacement works per controller kind and action. The user map names Submit for the joystick
    /// and for "Soft", so only those bindings change; it may leave out the action list and the
    /// button counts, which the built-in map supplies.
    /// </summary>
    [Fact]
    public void The_players_own_map_replaces_the_bindings_of_the_actions_it_names_per_controller_and_keeps_the_rest()
    {
        const string user = """
            {
              "joystickDeadZone": 0.5,
              "joystick": [ { "action": "Submit", "button": "East" } ],
              "customControllers": [ { "tag": "Soft", "bindings": [ { "action": "Submit", "button": 1 } ] } ]
            }
            """;
        using var run = new MappedInputRun(MAP, user);
        var input = run.Host.Input;
        Assert.Equal(0.5f, run.Manager.Map.JoystickDeadZone);

        // The keyboard's Submit and the stick's Horizontal are the built-in ones still.
        input.KeyDown(KeyCode.Return);
        input.PadAxis(0, GamepadAxis.LeftX, 0.45f); // inside the player's dead zone now
        run.Host.Tick();
        Assert.True(run.Player.GetButtonDown("Submit"));
        Assert.Equal(0f, run.Player.GetAxis("Horizontal"));
        // Return is let go so that it cannot hold Submit down during the pad checks; East is
        // released further on for the same reason, before the custom controller is tried.
        input.KeyUp(KeyCode.Return);
        run.Host.Tick();

        input.Pad(0, GamepadButton.South, true);
        run.Host.Tick();
        Assert.False(run.Player.GetButton("Submit"), "South no longer submits");
        input.Pad(0, GamepadButton.East, true);
        run.Host.Tick();
        Assert.True(run.Player.GetButton("Submit"), "East submits");
        input.Pad(0, GamepadButton.East, false);

        var soft = run.Player.FindCustomControllerByTag("Soft")!;
        soft.SetButtonValueById(2, true);
        run.Host.Tick();
        Assert.False(run.Player.GetButton("Submit"), "the custom controller's old button");
        soft.SetButtonValueById(1, true);
        run.Host.Tick();
        Assert.True(run.Player.GetButton("Submit"), "the custom controller's new button");
    }

    /// <summary>
    /// The malformed cases are a cut-off text, an array as root, a binding without an action and a
    /// repeated property. In each one the whole map is dropped, and the defaults bind LeftArrow to
    /// Horizontal and Space to Submit.
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{ \"keyboard\": [ ", "malformed")]
    [InlineData("[1, 2]", "malformed")]
    [InlineData("{ \"keyboard\": [ { \"button\": \"Return\" } ] }", "malformed")]
    [InlineData("{ \"keyboard\": [], \"keyboard\": [] }", "malformed")]
    public void Missing_or_malformed_map_falls_back_to_the_keyboard_defaults(string? json, string logged)
    {
        using var run = new MappedInputRun(json);
        Assert.True(run.Host.Log.Contains(logged));
        run.Host.Input.KeyDown(KeyCode.LeftArrow);
        run.Host.Input.KeyDown(KeyCode.Space);
        run.Host.Tick();
        Assert.Equal(-1f, run.Player.GetAxis("Horizontal"));
        Assert.True(run.Player.GetButtonDown("Submit"));
    }

    /// <summary>
    /// A bad element costs only its own binding: Submit still works through Return. "13" must be
    /// refused as well, although .NET enum parsing accepts numeric text. The two questions about
    /// "Nope" share one log message.
    /// </summary>
    [Fact]
    public void Unknown_elements_are_skipped_and_unknown_actions_answer_neutral_once_logged()
    {
        const string map = """
            { "keyboard": [ { "action": "Submit", "button": "NoSuchKey" }, { "action": "Submit", "button": "Return" },
                            { "action": "Jump", "button": "13" } ],
              "joystick": [ { "action": "Horizontal", "axis": "Wobble" } ] }
            """;
        using var run = new MappedInputRun(map);
        Assert.True(run.Host.Log.Contains("'NoSuchKey' of 'Submit' is unknown"));
        Assert.True(run.Host.Log.Contains("'Wobble' of 'Horizontal' is unknown"));
        Assert.True(run.Host.Log.Contains("'13' of 'Jump' is unknown"));

        run.Host.Input.KeyDown(KeyCode.Return);
        run.Host.Tick(3);
        Assert.True(run.Player.GetButton("Submit"));
        Assert.Equal(0f, run.Player.GetAxis("Nope"));
        Assert.False(run.Player.GetButtonDown("Nope"));
        Assert.Single(run.Host.Log.Messages, m => m.Contains("'Nope' is not in the action map"));
    }

    [Fact]
    public void Manager_survives_scene_changes_and_a_second_one_stays_inert()
    {
        using var run = new MappedInputRun(MAP);
        // The new scene's build step calls Create again, so the surviving manager meets a second
        // one when the scene loads.
        run.Host.Runtime.Scenes.Register("Next", _ => InputManager.Create());
        run.Host.LoadScene("Next");
        run.Host.Tick(2);
        Assert.Same(run.Manager, InputManager.Current);
        Assert.True(run.Manager.IsAlive());
        Assert.True(run.Host.Log.Contains("second input manager was ignored"));
    }
}
