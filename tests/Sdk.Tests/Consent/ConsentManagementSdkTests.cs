/*
 * Takes the consent SDK through whole runs of a headless host: load the settings, show a layer,
 * answer, and read back what was stored. Start builds a host over the test's data and user
 * directory, sets up the component and waits for one of its two callbacks. Calling Start again
 * within a test acts as the next launch of the game, because both directories are kept until
 * Dispose. Answers are given through the SDK's methods, except in the last test, which presses the
 * buttons on screen.
 */
using Engine;
using Engine.UI;
using Sdk.Consent;
using Sdk.Mediation;

namespace Sdk.Tests.Consent;

public class ConsentManagementSdkTests : IDisposable
{
    /// <summary>
    /// "storage" is the required purpose and "ads" the one passed on to the ad SDK. The version is
    /// stored with the answers and compared on the next start.
    /// </summary>
    private const string SETTINGS = """
        { "version": 2, "title": "Privacy", "message": "We ask first.", "policyUrl": "https://example.org/privacy",
          "adPurpose": "ads",
          "purposes": [
            { "id": "storage", "title": "Storage", "description": "Keep settings on this device.", "required": true },
            { "id": "ads", "title": "Personal ads", "description": "Ads that fit you." },
            { "id": "analytics", "title": "Analytics", "description": "Count how the game is played." } ] }
        """;

    private readonly TestData _data = new TestData().With("consent/Set1.json", SETTINGS);
    private readonly string _userDir = Path.Combine(Path.GetTempPath(), "sdk-consent-user-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _data.Dispose();
        // A test that stored nothing may have no such directory. The exception for that derives
        // from IOException, so it is swallowed here as well.
        try { Directory.Delete(_userDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds the host and disposes of it. Status and Error are what the callbacks had delivered
    /// when Start returned; they do not follow later changes.
    /// </summary>
    private sealed record Started(HeadlessHost Host, ConsentManagementSdk Sdk, ConsentStatus? Status, string? Error) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The settings id, mediation flag and clock are set before Initialize so that it runs with
    /// them. Its result comes through a callback while the host runs, so Start waits for either the
    /// status or the error.
    /// </summary>
    private Started Start(string settingsId = "Set1", bool mediation = false)
    {
        var host = _data.Host(_userDir);
        var sdk = new GameObject("Consent").AddComponent<ConsentManagementSdk>();
        sdk.SettingsId = settingsId;
        sdk.ConsentMediation = mediation;
        sdk.Clock = () => new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero);
        ConsentStatus? status = null;
        string? error = null;
        sdk.Initialize(s => status = s, e => error = e);
        host.RunUntil(() => status is not null || error is not null, 10);
        return new Started(host, sdk, status, error);
    }

    /// <summary>
    /// The text is handed over through a callback, so the host runs until it has come.
    /// </summary>
    private static string ConsentString(Started s)
    {
        string? text = null;
        s.Sdk.GetConsentData(t => text = t);
        s.Host.RunUntil(() => text is not null, 5);
        return text!;
    }

    [Fact]
    public void Consent_is_collected_once_and_remembered_across_runs()
    {
        var first = Start();
        using (first.Host)
        {
            Assert.True(first.Status!.ShouldCollectConsent);
            Assert.Equal("", ConsentString(first));

            ConsentDismissal? dismissal = null;
            first.Sdk.ShowFirstLayer(d => dismissal = d);
            Assert.Equal(ConsentLayer.First, first.Sdk.ShowingLayer);
            first.Sdk.AcceptAll();
            // The callback may come after AcceptAll has returned, so the host runs until it does.
            first.Host.RunUntil(() => dismissal is not null, 5);

            Assert.True(dismissal!.Saved);
            Assert.False(first.Sdk.IsShowing, "Sdk is not showing");
            Assert.True(ConsentRecord.TryParse(ConsentString(first), out var record), "the consent string is read");
            Assert.All(record.Answers, a => Assert.True(a.Value));
            Assert.Equal(2, record.SettingsVersion);
        }

        // The first host is disposed by now, so these answers can come only from what it stored in
        // the user directory.
        var second = Start();
        using (second.Host)
        {
            Assert.False(second.Status!.ShouldCollectConsent);
            Assert.True(second.Status.Stored!.AnswerFor("analytics"));
        }
    }

    [Fact]
    public void A_new_configuration_version_or_a_damaged_store_asks_again()
    {
        // Leaves a stored answer for version 2, which the three starts below then meet under
        // different conditions.
        using (var s = Start()) { s.Sdk.ShowFirstLayer(null); s.Sdk.DenyAll(); s.Host.Tick(); }

        _data.With("consent/Set1.json", SETTINGS.Replace("\"version\": 2", "\"version\": 3"));
        using (var s = Start()) Assert.True(s.Status!.ShouldCollectConsent);

        _data.With("consent/Set1.json", SETTINGS);
        // With version 2 back, the old answer counts again: the start under version 3 asked for
        // consent but did not erase what was stored.
        using (var s = Start()) Assert.False(s.Status!.ShouldCollectConsent);

        // The id and version match the settings, so it is the unreadable remainder that makes the
        // string invalid.
        File.WriteAllText(Path.Combine(_userDir, "consent", "Set1.txt"), "c1~Set1~2~garbage");
        using (var s = Start())
        {
            Assert.True(s.Status!.ShouldCollectConsent);
            Assert.Contains(s.Host.Log.Messages, m => m.Contains("stored consent string is not valid", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// From the consent folder, "../consent/Set1" leads to the very file that "Set1" names, so it
    /// is refused for its form and not because the file is missing.
    /// </summary>
    [Theory]
    [InlineData("Unknown")]
    [InlineData("../consent/Set1")]
    [InlineData("")]
    public void An_unknown_or_unsafe_settings_id_fails_initialisation(string settingsId)
    {
        using var s = Start(settingsId);

        Assert.Null(s.Status);
        Assert.NotNull(s.Error);
        Assert.False(s.Sdk.IsInitialized, "Sdk is not initialized");
    }

    [Fact]
    public void The_second_layer_keeps_required_purposes_on_and_saves_the_switches()
    {
        using var s = Start();
        ConsentDismissal? dismissal = null;
        s.Sdk.ShowSecondLayer(showCloseButton: false, d => dismissal = d);

        Assert.Equal(new Dictionary<string, bool> { ["storage"] = true, ["ads"] = false, ["analytics"] = false }, s.Sdk.Choices);
        // "storage" is required, so toggling it changes nothing; "analytics" goes from false to
        // true.
        s.Sdk.ToggleChoice("storage");
        s.Sdk.ToggleChoice("analytics");
        s.Sdk.Close(); // no close control on this layer
        Assert.True(s.Sdk.IsShowing, "Sdk is showing");
        s.Sdk.SaveChoices();
        s.Host.RunUntil(() => dismissal is not null, 5);

        // The answers are compared as a list, in the order the settings give the purposes.
        Assert.Equal(new KeyValuePair<string, bool>[] { new("storage", true), new("ads", false), new("analytics", true) }, dismissal!.Record!.Answers);
    }

    [Fact]
    public void More_options_and_the_close_control_leave_the_stored_answers_alone()
    {
        using var s = Start();
        s.Sdk.ShowFirstLayer(null);
        s.Sdk.MoreOptions();
        Assert.Equal(ConsentLayer.Second, s.Sdk.ShowingLayer);
        // Denying from the second layer stores "ads" as false, the answer that the rest of the
        // test tries to disturb.
        s.Sdk.DenyAll();
        s.Host.Tick();

        ConsentDismissal? dismissal = null;
        s.Sdk.ShowSecondLayer(showCloseButton: true, d => dismissal = d);
        Assert.False(s.Sdk.Choices["ads"]);
        // The switch now says true, but Close discards it: the dismissal reports nothing saved and
        // carries the record stored earlier.
        s.Sdk.ToggleChoice("ads");
        s.Sdk.Close();
        s.Host.RunUntil(() => dismissal is not null, 5);

        Assert.False(dismissal!.Saved);
        Assert.False(dismissal.Record!.AnswerFor("ads"));
        Assert.True(ConsentRecord.TryParse(ConsentString(s), out var stored), "the consent string is read");
        Assert.False(stored.AnswerFor("ads"));
    }

    [Fact]
    public void With_consent_mediation_the_ad_purpose_reaches_the_ad_sdk()
    {
        using var s = Start(mediation: true);
        s.Sdk.ShowFirstLayer(null);
        s.Sdk.AcceptAll();
        // The flag is checked without running the host, so it must be passed on during AcceptAll
        // itself. The denial below shows that it is also taken back.
        Assert.True(MediationSdk.HasUserConsent, "MediationSdk has user consent");

        s.Sdk.ShowFirstLayer(null);
        s.Sdk.DenyAll();
        Assert.False(MediationSdk.HasUserConsent, "MediationSdk has no user consent");
    }

    [Fact]
    public void The_layers_on_screen_drive_the_answers()
    {
        using var s = Start();
        s.Sdk.ShowFirstLayer(null);
        var dialog = GameObject.Find("[consent-dialog]")!;
        UiFind.Submit(UiFind.Named<Button>(dialog, "MoreOptions"));
        // The tick lets the first layer go away, so that one canvas is left. Single below throws
        // if there are more.
        s.Host.Tick();

        dialog = s.Sdk.GetComponentsInChildren<Canvas>().Single().GameObject;
        var storage = UiFind.Named<Button>(dialog.Transform.Find("SecondLayer/Purpose-storage")!.GameObject, "Switch");
        var ads = UiFind.Named<Button>(dialog.Transform.Find("SecondLayer/Purpose-ads")!.GameObject, "Switch");
        Assert.False(storage.Interactable, "storage cannot be pressed");
        Assert.Equal("Always on", Sdk.UI.UiKit.LabelOf(storage).Value);
        Assert.Equal("Off", Sdk.UI.UiKit.LabelOf(ads).Value);
        // A second layer opened through "MoreOptions" has no close control.
        Assert.Null(dialog.Transform.Find("SecondLayer/Close"));

        UiFind.Submit(ads);
        // The label changes as part of the press, with no tick in between.
        Assert.Equal("On", Sdk.UI.UiKit.LabelOf(ads).Value);
        UiFind.Submit(UiFind.Named<Button>(dialog, "Save"));
        s.Host.Tick();

        // After saving and one tick no canvas is left. The stored record has the pressed switch on
        // and the untouched "analytics" off.
        Assert.Empty(s.Sdk.GetComponentsInChildren<Canvas>());
        Assert.True(s.Sdk.Stored!.AnswerFor("ads"));
        Assert.False(s.Sdk.Stored!.AnswerFor("analytics"));
    }
}
