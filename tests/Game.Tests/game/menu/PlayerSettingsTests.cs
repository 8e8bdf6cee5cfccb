using Engine;
using Engine.UI;
using Sdk.InputMapping;

namespace Game.Tests;

/// <summary>The player's own keys (ActionMap.json in the user data folder) and volumes, as set in the menu's options.</summary>
public class PlayerSettingsTests
{
    private static void WriteUserMap(string? json)
    {
        if (json is not null) File.WriteAllText(Path.Combine(Application.PersistentDataPath, ActionMap.USER_FILE), json);
    }

    private static bool RideButtonPressed(GameRun run) => !GameRun.Find<MainMenuManager>()!.mainMenuButtons!.ActiveSelf;

    [Theory]
    // Submit on F instead of Return, Space and the keypad's Enter; the arrows keep their built-in bindings.
    [InlineData("""{ "keyboard": [ { "action": "Submit", "button": "F" } ] }""", KeyCode.F, KeyCode.Return, "Your key bindings from")]
    [InlineData("""{ "keyboard": [ { "action": "Submit", "button": "F" }, { "action": "Submit", "button": "Return" } ] }""", KeyCode.Return, KeyCode.Space, "Your key bindings from")]
    // Broken: reported, and the built-in map is used.
    [InlineData("""{ "keyboard": [ { "action": "Submit", "button": """, KeyCode.Return, KeyCode.F, "are broken")]
    [InlineData("""[ "Submit", "F" ]""", KeyCode.Return, KeyCode.F, "are broken")]
    // A key that does not exist costs that entry only: Submit keeps its built-in keys.
    [InlineData("""{ "keyboard": [ { "action": "Submit", "button": "Fx" } ] }""", KeyCode.Return, KeyCode.F, "element 'Fx' of 'Submit' is unknown")]
    public void A_user_action_map_rebinds_the_menu_keys_entry_by_entry_and_a_broken_one_is_reported_and_ignored(string json, KeyCode submits, KeyCode doesNot, string logged)
    {
        using var run = new GameRun();
        WriteUserMap(json);
        run.StartGame();
        Assert.Contains(run.Host.Log.Messages, m => m.Contains(logged, StringComparison.Ordinal));

        // The first key only wakes the menu's selection on its ride button.
        run.PressKey(KeyCode.DownArrow);
        run.Host.Tick(10);
        Assert.Same(GameRun.Find<Button>("ButtonRide")!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        run.PressKey(doesNot);
        run.Host.Tick(5);
        Assert.False(RideButtonPressed(run), $"{doesNot} pressed the ride button");
        run.PressKey(submits);
        run.Host.Tick(5);
        Assert.True(RideButtonPressed(run), $"{submits} did not press the ride button");
    }

    [Fact]
    public void The_options_list_the_bindings_in_force_and_f1_shows_them_too()
    {
        using var run = new GameRun();
        WriteUserMap("""{ "keyboard": [ { "action": "Submit", "button": "F" } ] }""");
        run.StartGame();
        run.Press("ButtonOptions");
        run.Press(OptionsSoundAndKeys.CONTROLS_BUTTON);
        var panel = GameRun.Find<Image>(OptionsSoundAndKeys.CONTROLS_PANEL)!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var text = panel.GetComponentsInChildren<Text>().Single(t => t.Name == "Bindings").Value;
        Assert.Contains("Submit: F; pad South", text);
        Assert.Contains("Horizontal: LeftArrow / RightArrow; pad LeftX, DpadLeft / DpadRight", text);
        run.Press("ButtonCloseControls");
        Assert.False(panel.GameObject.ActiveInHierarchy);

        // The window's F1 overlay lists the same lines under the desktop's own keys.
        var window = GameRunner.HostOptionsFor(GameOptions.Parse([], out _)!, run.Host.Runtime.Options);
        Assert.Equal(text.Split('\n'), window.HelpLines!());
    }

    [Fact]
    public void The_volume_sliders_set_music_and_effects_apart_under_the_sound_switch_and_are_kept_for_the_next_start()
    {
        string stored;
        using (var run = new GameRun())
        {
            run.StartGame();
            var theme = GameRun.Find<AudioSource>("MenuTheme")!;
            run.Press("ButtonOptions");
            var music = GameRun.Find<Slider>(OptionsSoundAndKeys.MUSIC_SLIDER)!;
            Assert.Equal(1f, music.Value);

            // The first key only wakes the options' selection; then the slider, selected, moves a tenth per arrow key.
            run.PressKey(KeyCode.DownArrow);
            run.Host.Tick(5);
            EventSystem.Current!.SetSelectedGameObject(music.GameObject);
            for (int i = 0; i < 3; i++)
        {
                run.PressKey(KeyCode.LeftArrow);
                run.Host.Tick(5);
        }
        Assert.Equal(0.7f, music.Value, 3);
        Assert.Equal(0.55f * 0.7f, theme.EffectiveVolume, 3);
        Assert.Equal(1f, run.Host.Runtime.Audio.EffectsVolume);
        Assert.Equal(0.7f, Prefs.GetFloat(VolumeSettings.PREF_MUSIC), 3);

        // The sound switch still mutes everything, and on again brings the chosen volume back.
        var toggle = GameRun.Find<Toggle>("SoundToggle")!;
        toggle.IsOn = false;
        Assert.Equal(0f, theme.EffectiveVolume);
        toggle.IsOn = true;
        Assert.Equal(0.55f * 0.7f, theme.EffectiveVolume, 3);
        Prefs.Save();
        stored = File.ReadAllText(Path.Combine(Application.PersistentDataPath, PreferenceStore.FILE_NAME));
        }

        using var next = new GameRun();
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, PreferenceStore.FILE_NAME), stored);
        next.Host.Runtime.Prefs.Reload();
        next.StartGame();
        Assert.Equal(0.7f, next.Host.Runtime.Audio.MusicVolume, 3);
        next.Press("ButtonOptions");
        Assert.Equal(0.7f, GameRun.Find<Slider>(OptionsSoundAndKeys.MUSIC_SLIDER)!.Value, 3);
    }
}
