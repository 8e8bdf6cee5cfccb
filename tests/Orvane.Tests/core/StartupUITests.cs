/*
 * Tests the start-up screen, which either shows a message and waits for the user or gives way to
 * the start scene. Boot sets the remote message variables, registers a "Start" scene and builds
 * the screen by hand while the framework starts, leaving it in _screen and _events for the test.
 * The tests then run start-up, act as the user through click handlers, selection or the back key,
 * and check the scene, the objects still alive and the stored count. Boot must come first, because
 * both fields are null until then.
 */
using Engine;
using Engine.UI;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

public class StartupUITests : IDisposable
{
    private readonly TestData _data = TestData.Default();
    /// <summary>
    /// The random name keeps stored preferences apart between tests, while two Boot calls within
    /// one test share the folder and so see each other's saved values.
    /// </summary>
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "orvane-msg-" + Guid.NewGuid().ToString("N"));
    private StartupUI _screen = null!;
    private EventSystem _events = null!;

    public void Dispose()
    {
        _data.Dispose();
        // Background writers (the advertising id) may still be closing files.
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The returned host belongs to the caller, which disposes it. Variables are set before Start
    /// so that they are there when the settings load, and a message appears only if they contain
    /// its text.
    /// </summary>
    private FrameworkHost Boot(Dictionary<string, string> variables, bool showLoading = false)
    {
        var fw = new FrameworkHost(_data, _userData);
        foreach (var (k, v) in variables) fw.Analytics.Remote[k] = v;
        // The scene has to be known to the runtime under the same name that startScene gets below,
        // or there would be nothing to load.
        fw.Host.Runtime.Scenes.Register("Start", _ => new GameObject("start scene root"));
        fw.Start(api =>
        {
            api.startScene = "Start";
            api.showLoadingUI = showLoading;
        }, framework =>
        {
            var eventObject = new GameObject("EventSystem");
            _events = eventObject.AddComponent<EventSystem>();
            eventObject.AddComponent<StandaloneInputModule>();
            var screen = new GameObject("StartupUI");
            // The screen hangs under the framework object, whereas the event system stays a
            // separate root object.
            screen.Transform.SetParent(framework.Transform);
            _screen = screen.AddComponent<StartupUI>();
            _screen.eventSystem = _events;
            _screen.canvas = screen.AddComponent<Canvas>();
            _screen.loadingRoot = Child(screen, "Loading");
            _screen.msgRoot = Child(screen, "Message");
            _screen.uiTxtMsg = Child(_screen.msgRoot, "Text").AddComponent<Text>();
            (_screen.buttonOK, _screen.uiTxtOK) = MakeButton(_screen.msgRoot, "OK", Color.Red);
            (_screen.buttonMore, _screen.uiTxtMore) = MakeButton(_screen.msgRoot, "More", Color.Blue);
        });
        return fw;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    /// <summary>
    /// Image and label get the same colour, and the two buttons get different ones, so a swap of
    /// styles can be seen on both parts.
    /// </summary>
    private static (Button, Text) MakeButton(GameObject parent, string name, Color color)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        go.AddComponent<ButtonAnimation>();
        var label = Child(go, "Label").AddComponent<Text>();
        label.Color = color;
        return (button, label);
    }

    /// <summary>
    /// Extra pairs are written with the indexer, so a repeated key replaces the earlier value
    /// instead of throwing, including the message text itself.
    /// </summary>
    private static Dictionary<string, string> Message(string text = "Terms changed", params (string, string)[] more)
    {
        var d = new Dictionary<string, string> { ["orvane_msg_text"] = text };
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    [Fact]
    public void Without_a_message_the_start_scene_loads_and_the_screen_goes()
    {
        using var fw = Boot(new(), showLoading: true);
        Assert.True(_screen.loadingRoot!.ActiveSelf, "loadingRoot is shown"); // shown while starting
        fw.RunStartUp();

        Assert.False(OrvaneApi.DidShowStartMessage());
        Assert.False(_screen.msgRoot!.ActiveSelf, "msgRoot is hidden");
        // The parts go at different times: the event system within two frames of start-up, and the
        // screen by 1.1 s after the new scene is active.
        fw.Tick(2);
        Assert.False(_events.IsAlive(), "events is not alive");
        fw.RunUntil(() => SceneManager.ActiveSceneName == "Start", 120);
        Assert.Equal("Start", SceneManager.ActiveSceneName);
        fw.RunSeconds(1.1);
        Assert.False(_screen.IsAlive(), "screen is not alive");
        // The count rises only when a message is confirmed, and none was shown here.
        Assert.Equal(0, Prefs.GetInt(StartupUI.PREF_MSG_OK_COUNT, 0));
    }

    [Fact]
    public void A_message_shows_with_its_ok_button_selected_and_waits()
    {
        using var fw = Boot(Message("Hello", ("orvane_msg_fontsize", "abc")));
        fw.RunStartUp();
        fw.Tick(2);

        Assert.True(OrvaneApi.DidShowStartMessage());
        Assert.True(_screen.msgRoot!.ActiveSelf, "msgRoot is shown");
        Assert.Equal("Hello", _screen.uiTxtMsg!.Value);
        // The font size "abc" is no number, so the size is 14; the next test passes "20" and gets
        // 20.
        Assert.Equal(14, _screen.uiTxtMsg.FontSize);
        Assert.Equal("OK", _screen.uiTxtOK!.Value);
        // No address for more information was sent, so the second button stays hidden.
        Assert.False(_screen.buttonMore!.GameObject.ActiveSelf, "buttonMore is hidden");
        Assert.Same(_screen.buttonOK!.GameObject, _events.CurrentSelectedGameObject);
        Assert.True(_screen.buttonOK.GetComponent<ButtonAnimation>()!.IsPlaying, "the OK button is animated");
        // Three seconds without input must not move the screen on; only the user ends the message.
        fw.RunSeconds(3);
        Assert.Equal("Startup", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_update_style_swaps_the_button_colours_and_the_second_button_has_a_default_label()
    {
        // The empty label is deliberate: the address alone makes the second button appear, and its
        // text then falls back to "privacy policy".
        using var fw = Boot(Message("New version", ("orvane_msg_style", "update"), ("orvane_msg_moreurl", "https://example.org/p"), ("orvane_msg_morelabel", ""), ("orvane_msg_fontsize", "20")));
        fw.RunStartUp();

        Assert.True(_screen.buttonMore!.GameObject.ActiveSelf, "buttonMore is shown");
        Assert.Equal("privacy policy", _screen.uiTxtMore!.Value);
        Assert.Equal(20, _screen.uiTxtMsg!.FontSize);
        // The OK button was built red and the other blue, so these colours show the swap, on the
        // label as well as the image.
        Assert.Equal(Color.Blue, _screen.buttonOK!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.Red, _screen.buttonMore.GetComponent<Image>()!.Color);
        Assert.Equal(Color.Blue, _screen.uiTxtOK!.Color);

        var opened = new List<string>();
        // The opener is static, so it is replaced to catch the address instead of launching a
        // browser, and restored in the finally block for later tests.
        Application.UrlOpener = new RecordingOpener(opened);
        try { _screen.OnClickMore(); }
        finally { Application.UrlOpener = new SystemUrlOpener(); }
        Assert.Equal(new[] { "https://example.org/p" }, opened);

        // The animation follows the selection: one frame after it moves, the newly selected button
        // plays and the other stops.
        _events.SetSelectedGameObject(_screen.buttonMore.GameObject);
        fw.Tick();
        Assert.True(_screen.buttonMore.GetComponent<ButtonAnimation>()!.IsPlaying, "the MORE button is animated");
        Assert.False(_screen.buttonOK.GetComponent<ButtonAnimation>()!.IsPlaying, "the OK button is still");
    }

    [Fact]
    public void Confirmed_messages_are_counted_across_runs_and_ok_loads_the_start_scene()
    {
        for (int run = 1; run <= 2; run++)
        {
            // The host is disposed at the end of each pass, before the next Boot, so the second
            // run starts a new framework over the same user folder.
            using var fw = Boot(Message());
            fw.RunStartUp();
            _screen.OnClickOK();
            fw.RunUntil(() => SceneManager.ActiveSceneName == "Start", 120);
            Assert.Equal("Start", SceneManager.ActiveSceneName);
            fw.Tick(2);
            Assert.False(_screen.IsAlive(), "screen is not alive");
            // Reloading first makes the assert depend on what was saved rather than on a value
            // held in memory; the count is 1 after the first run and 2 after the second.
            fw.Host.Runtime.Prefs.Reload();
            Assert.Equal(run, Prefs.GetInt(StartupUI.PREF_MSG_OK_COUNT, 0));
        }
    }

    [Fact]
    public void Releasing_the_back_key_while_the_message_shows_quits()
    {
        using var fw = Boot(Message());
        fw.RunStartUp();
        fw.Host.Input.PressKey(KeyCode.Escape);
        fw.Tick(3);
        Assert.True(fw.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Entering_vr_mode_switches_the_canvas_to_world_space()
    {
        // The profile is replaced before Boot, because start-up reads it.
        _data.WriteProfile(TestData.PROFILE, """{ "enableVRAtStart": true }""");
        using var fw = Boot(new());
        // Running only until initialisation is done shows that the switch happens by then, not at
        // the end of start-up.
        fw.RunUntil(() => OrvaneApi.IsInitDone(), 600);
        Assert.True(_screen.IsVREnabled, "screen is VR enabled");
        Assert.Equal(RenderMode.WorldSpace, _screen.canvas!.RenderMode);
    }

    /// <summary>
    /// Keeps the caller's own list, so the test reads the opened addresses straight from it.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}
