/*
 * Checks how consent answers are stored, who is asked for them, and how the built-in dialog and
 * the consent SDK collect them. PrivacyFixture starts a framework with a chosen privacy variable;
 * its Menu method then builds a scene whose manager and dialog the tests work through click
 * methods or simulated keys. Results are read back from the static orvanePrivacy, from the
 * manager's state and from the Raised list. Simulated keys take effect over frames, so those tests
 * tick the host before they read the outcome.
 */
using Engine;
using Engine.UI;
using Orvane.Privacy.API;
using Orvane.Tests.TestSupport;
using Sdk.Consent;

namespace Orvane.Tests.privacy;

/// <summary>A started framework and a menu scene with a consent manager asking for "basic" (required) and "personalads".</summary>
internal sealed class PrivacyFixture : IDisposable
{
    /// <summary>
    /// Runs the framework through its start-up but builds no scene. The mode is pasted into JSON
    /// text as it stands, so a value with a quote or backslash would break the settings.
    /// </summary>
    public PrivacyFixture(string privacyMode = "true", Action<TestData>? data = null)
    {
        Data = TestData.Default($$"""{ "defaultVariables": [ { "name": "orvane_privacy_consent", "value": "{{privacyMode}}" } ] }""");
        // Runs before the FrameworkHost exists, so files a test writes here are already in place
        // when start-up reads them.
        data?.Invoke(Data);
        Fw = new FrameworkHost(Data);
        Fw.Start();
        Fw.RunStartUp();
    }

    public TestData Data { get; }
    public FrameworkHost Fw { get; }
    public HeadlessHost Host => Fw.Host;
    /// <summary>
    /// Null until Menu has run; the null! initialiser only quiets the compiler. The same holds for
    /// Dialog.
    /// </summary>
    public PrivacyConsentManager Manager { get; private set; } = null!;
    public PrivacyConsentUIImpl Dialog { get; private set; } = null!;
    /// <summary>
    /// Names of the manager's events in the order they were raised, so a test can check the
    /// sequence as well as the fact.
    /// </summary>
    public List<string> Raised { get; } = new();

    /// <summary>
    /// Builds the scene, runs one frame and returns the fixture, so that creation and menu chain in
    /// one expression. Two topics are added, so the default of three slots leaves one row spare,
    /// which the detailed-screen test expects to be hidden.
    /// </summary>
    public PrivacyFixture Menu(int slots = 3, bool eventSystem = false)
    {
        Host.Build(() =>
        {
            // Without an event system the dialog is worked by calling its click methods; key
            // navigation between buttons needs one.
            if (eventSystem)
            {
                var es = new GameObject("EventSystem");
                es.AddComponent<EventSystem>();
                es.AddComponent<StandaloneInputModule>();
            }
            var go = new GameObject("Privacy");
            Manager = go.AddComponent<PrivacyConsentManager>();
            Manager.consentTopics.Add(new ConsentTopic(orvanePrivacy.TOPIC_BASIC, true, "Basic", "Needed to run the game."));
            Manager.consentTopics.Add(new ConsentTopic(orvanePrivacy.TOPIC_PERSONALADS, false, "Ads", "Ads picked for you."));
            // The base size: the text test expects 24 for normal text, 32 for the larger and 18
            // for the smaller.
            Manager.fontSize = 24;
            Manager.textAgree = "I agree";
            Manager.textOK = "OK";
            Manager.textQuickConsent = "We need your consent.";
            Manager.textDetailedContactUs = "Questions? Write to us.";
            Manager.privacyURL = "https://example.org/privacy";
            // The listeners are attached inside the build callback, ahead of the first tick, so
            // events raised in that frame reach Raised.
            Manager.OnUserQualified.AddListener(() => Raised.Add("qualified"));
            Manager.OnUserNotQualified.AddListener(() => Raised.Add("not qualified"));
            Manager.OnConsentRequired.AddListener(() => Raised.Add("required"));
            Dialog = PrivacyConsentDialogBuilder.Build(Manager, slots);
        }, "MenuScene");
        Host.Tick();
        return this;
    }

    /// <summary>
    /// A topic's root holds its row as first child, and the row's parts are found below that by
    /// name. An index beyond the slots given to Menu throws.
    /// </summary>
    public Transform Row(int i) => Dialog.rootTopics[i].Transform.GetChild(0);
    public Color RowColor(int i) => Row(i).Find(PrivacyConsentUIImpl.ROW_BUTTON_AGREE)!.GameObject.GetComponent<Image>()!.Color;
    /// <summary>
    /// The tick mark is a separate object that is switched on or off, so its active state is the
    /// row's answer on screen, whether stored yet or not.
    /// </summary>
    public bool RowChecked(int i) => Row(i).Find(PrivacyConsentUIImpl.ROW_IMG_AGREE)!.GameObject.ActiveSelf;

    /// <summary>
    /// The framework goes first because it was built on Data and may still be using it until it has
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        Fw.Dispose();
        Data.Dispose();
    }
}

public class ConsentStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own
    /// framework. Menu is not called here, so Manager and Dialog stay null.
    /// </summary>
    private readonly PrivacyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tells three states apart: no answer (empty, not agreed), refused (not empty, not agreed) and
    /// agreed. CheckConsent returns false for the first two, so a caller that must know whether to
    /// ask needs IsConsentEmpty. The change event carries the topic id and is raised for a refusal
    /// too.
    /// </summary>
    [Fact]
    public void Answers_are_stored_per_topic_and_announced()
    {
        var changed = new List<string>();
        orvanePrivacy.OnConsentChanged += changed.Add;

        Assert.True(orvanePrivacy.IsConsentEmpty("basic"), "basic has no answer yet");
        Assert.False(orvanePrivacy.CheckConsent("basic"), "basic is not agreed");
        orvanePrivacy.SetConsent("basic", true);
        orvanePrivacy.SetConsent("personalads", false);

        Assert.False(orvanePrivacy.IsConsentEmpty("basic"), "basic is answered");
        Assert.True(orvanePrivacy.CheckConsent("basic"), "basic is agreed");
        Assert.False(orvanePrivacy.IsConsentEmpty("personalads"), "personalads is answered");
        Assert.False(orvanePrivacy.CheckConsent("personalads"), "personalads is not agreed");
        Assert.Equal(["basic", "personalads"], changed);
        Assert.False(_f.Host.Runtime.Prefs.IsDirty, "Prefs is not dirty"); // flushed to disk
    }

    /// <summary>
    /// Writes the preference directly, past SetConsent, to put a text where a number belongs. The
    /// presence of the key makes the topic answered, while the unreadable value gives no agreement,
    /// so the user is not counted as having said yes.
    /// </summary>
    [Fact]
    public void A_stored_value_that_is_not_an_int_counts_as_refused()
    {
        Prefs.SetString("orvane.consent.basic", "yes");

        Assert.False(orvanePrivacy.IsConsentEmpty("basic"), "basic is answered");
        Assert.False(orvanePrivacy.CheckConsent("basic"), "basic is not agreed");
    }

    /// <summary>
    /// A consent string counts as an answer for topics nobody configured, such as "never-asked".
    /// Setting the same string twice gives one announcement, under the name "tcf" rather than a
    /// topic id.
    /// </summary>
    [Fact]
    public void A_consent_string_answers_every_topic_and_only_a_new_one_is_announced()
    {
        var changed = new List<string>();
        orvanePrivacy.OnConsentChanged += changed.Add;

        orvanePrivacy.SetTcfData("c1~x");
        orvanePrivacy.SetTcfData("c1~x");

        Assert.Equal("c1~x", orvanePrivacy.GetTcfData());
        Assert.False(orvanePrivacy.IsConsentEmpty("never-asked"), "never-asked is answered");
        Assert.Equal(["tcf"], changed);
    }
}

public class ConsentModeTests
{
    /// <summary>
    /// Case is ignored, as "FALSE" and "TCFv2-eu" show, and text after "tcf" does not matter.
    /// "false" means nobody is asked, "true" means the built-in dialog asks, and a tcf value hands
    /// the asking to the consent SDK.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("FALSE", false, false)]
    [InlineData("false", false, false)]
    [InlineData("tcf", true, true)]
    [InlineData("TCFv2-eu", true, true)]
    public void The_privacy_variable_decides_who_is_asked_and_how(string mode, bool qualifies, bool cmp)
    {
        using var f = new PrivacyFixture(mode).Menu();

        Assert.Equal(qualifies, orvanePrivacy.IsUserQualifiedForConsent());
        Assert.Equal(cmp, f.Manager.IsCmp());
        // Looks at the first event alone, because a qualified user may also get "required" after
        // it.
        Assert.Equal(qualifies ? "qualified" : "not qualified", f.Raised[0]);
        if (!qualifies)
        {
            Assert.False(f.Manager.IsConsentRequired(), "Manager is not consent required");
            Assert.False(f.Manager.IsShowingUI(), "Manager is not showing UI");
        }
        // The log shows the variable as it was written, so "TCFv2-eu" keeps its capitals here
        // although the mode is matched without regard to case.
        Assert.Contains(f.Fw.Log.Messages, m => m.Contains("=============== SysInitPrivacy => " + mode, StringComparison.Ordinal));
    }
}

public class ConsentDialogTests : IDisposable
{
    private readonly PrivacyFixture _f = new PrivacyFixture().Menu(slots: 3);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use from the fixture, which holds the dialog that Menu built.
    /// </summary>
    private PrivacyConsentUIImpl D => _f.Dialog;

    /// <summary>
    /// Follows the quick screen from opening to confirmation. The agree button is a toggle: the
    /// first click turns it on, the second off and the third on again, after which OK stores a yes
    /// for both topics, the optional one included, and closes the screen.
    /// </summary>
    [Fact]
    public void The_quick_screen_opens_when_consent_is_required_and_OK_works_only_after_agreeing()
    {
        Assert.Equal(["qualified", "required"], _f.Raised);
        Assert.True(_f.Manager.IsShowingUI(), "Manager is showing UI");
        Assert.True(D.rootQuick!.ActiveSelf, "rootQuick is shown");
        Assert.Equal("I agree", D.txtQuickAgree!.Value);
        Assert.False(D.butOK!.Interactable, "butOK cannot be pressed");
        Assert.False(D.imgAccept!.GameObject.ActiveSelf, "imgAccept is hidden");

        // Calling the handler directly passes by the disabled button, so this shows that the
        // handler itself stores nothing without agreement.
        D.ClickQuickOK();
        Assert.True(orvanePrivacy.IsConsentEmpty("basic"), "basic has no answer yet");

        D.ClickQuickAgree();
        _f.Host.Tick();
        Assert.True(D.butOK.Interactable, "butOK can be pressed");
        Assert.True(D.imgAccept.GameObject.ActiveSelf, "imgAccept is shown");
        // The highlight moves on to the next step: once agreed, the agree button turns grey and OK
        // takes the focus colour.
        Assert.Equal(PrivacyConsentUIImpl.GREY, D.butAgree!.GetComponent<Image>()!.Color);
        Assert.Equal(D.colorFocus, D.butOK.GetComponent<Image>()!.Color);
        D.ClickQuickAgree();
        _f.Host.Tick();
        Assert.False(D.butOK.Interactable, "butOK cannot be pressed");

        // There is no tick between these two clicks, although the last frame left OK disabled. The
        // handler therefore goes by the toggle and not by the button's look.
        D.ClickQuickAgree();
        D.ClickQuickOK();
        Assert.True(orvanePrivacy.CheckConsent("basic"), "basic is agreed");
        Assert.True(orvanePrivacy.CheckConsent("personalads"), "personalads is agreed");
        Assert.Contains(_f.Fw.Log.Messages, m => m.Contains("================================= CONFIRM PRIVACY (QUICK)", StringComparison.Ordinal));
        Assert.False(_f.Manager.IsShowingUI(), "Manager is not showing UI");
        Assert.False(_f.Manager.IsConsentRequired(), "Manager is not consent required");
        Assert.True(_f.Manager.IsFullConsentGiven(), "Manager is full consent given");
    }

    /// <summary>
    /// Agreement that was ticked but not confirmed must not survive a new opening, or OK would be
    /// usable without a fresh click.
    /// </summary>
    [Fact]
    public void Opening_the_quick_screen_again_clears_the_agree_toggle()
    {
        D.ClickQuickAgree();
        _f.Manager.ShowUI(false);

        Assert.False(D.agreed);
    }

    /// <summary>
    /// With the base of 24 set in Menu, the sizes are 24, 32 and 18. The limit for automatic
    /// resizing has to follow the larger size too, or the label could not grow to 32.
    /// </summary>
    [Fact]
    public void Texts_take_the_base_larger_and_smaller_sizes()
    {
        Assert.Equal([24, 32, 18], new[] { D.txtQuickTop!.FontSize, D.txtQuickOK!.FontSize, D.txtQuickPrivacy!.FontSize });
        Assert.Equal(32, D.txtDetailedOK!.ResizeTextMaxSize);
    }

    /// <summary>
    /// Colours tell a row's state: red for a required topic not agreed, grey for an optional one
    /// not agreed, and the focus colour once agreed. Each row's root object carries the topic id as
    /// its name.
    /// </summary>
    [Fact]
    public void The_detailed_screen_shows_one_row_per_topic_and_marks_required_ones_red()
    {
        // The quick screen is already open after Menu, so it is closed before the detailed one is
        // asked for.
        _f.Manager.CloseUI();
        _f.Manager.ShowUI(true);

        Assert.True(D.rootDetail!.ActiveSelf, "rootDetail is shown");
        Assert.Equal(["basic", "personalads"], D.rootTopics.Take(2).Select(r => r.Name));
        Assert.False(D.rootTopics[2].ActiveSelf, "rootTopics[2] is hidden");
        Assert.Equal("Needed to run the game.", _f.Row(0).Find(PrivacyConsentUIImpl.ROW_TEXT)!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(Color.Red, _f.RowColor(0));
        Assert.Equal(PrivacyConsentUIImpl.GREY, _f.RowColor(1));
        Assert.Equal("Questions? Write to us.", D.txtDetailedQuestions!.Value);

        D.ClickConsentTopic(1);
        Assert.Equal(D.colorFocus, _f.RowColor(1));
        Assert.True(_f.RowChecked(1));
        Assert.True(orvanePrivacy.IsConsentEmpty("personalads"), "personalads has no answer yet"); // nothing is stored before confirming
    }

    /// <summary>
    /// Confirms twice. The first time only "personalads" is ticked: both answers are stored,
    /// "basic" as a refusal, and the quick screen returns because a required topic is missing. The
    /// second time "basic" is ticked and "personalads" unticked, which is enough to close and
    /// counts as partial consent.
    /// </summary>
    [Fact]
    public void Confirming_without_a_required_topic_stores_the_answers_and_goes_back_to_the_quick_screen()
    {
        _f.Manager.CloseUI();
        _f.Manager.ShowUI(true);
        D.ClickConsentTopic(1);
        D.ClickConfirm();

        Assert.Contains(_f.Fw.Log.Messages, m => m.Contains("================================= CONFIRM PRIVACY", StringComparison.Ordinal));
        Assert.False(orvanePrivacy.CheckConsent("basic"), "basic is not agreed");
        Assert.False(orvanePrivacy.IsConsentEmpty("basic"), "basic is answered");
        Assert.True(orvanePrivacy.CheckConsent("personalads"), "personalads is agreed");
        Assert.False(D.rootDetail!.ActiveSelf, "rootDetail is hidden");
        Assert.True(D.rootQuick!.ActiveSelf, "rootQuick is shown");

        _f.Manager.CloseUI();
        _f.Manager.ShowUI(true);
        Assert.True(_f.RowChecked(1)); // the stored answer
        // Clicks toggle what the store gave: row 0 goes from refused to agreed, and row 1 from
        // agreed to refused.
        D.ClickConsentTopic(0);
        D.ClickConsentTopic(1);
        D.ClickConfirm();

        Assert.False(_f.Manager.IsShowingUI(), "Manager is not showing UI");
        Assert.True(_f.Manager.IsPartialConsentGiven(), "Manager is partial consent given");
        Assert.False(_f.Manager.IsFullConsentGiven(), "Manager is not full consent given");
    }

    /// <summary>
    /// Presses Escape while the required topic has no answer, and the application starts to quit
    /// instead of going on without consent. The next test shows Escape after an answer.
    /// </summary>
    [Fact]
    public void Back_before_a_required_answer_quits_and_after_it_only_closes()
    {
        _f.Host.Input.PressKey(KeyCode.Escape);
        _f.Host.Tick(2);
        Assert.True(Application.IsQuitting, "Application is quitting");
    }

    /// <summary>
    /// The answers given on the quick screen change what the keys do: C opens the details to look
    /// at them again, and Escape closes that screen without quitting.
    /// </summary>
    [Fact]
    public void Once_answered_the_C_key_opens_the_details_and_back_closes_them()
    {
        D.ClickQuickAgree();
        D.ClickQuickOK();
        _f.Host.Input.PressKey(KeyCode.C);
        _f.Host.Tick(2);
        Assert.True(D.rootDetail!.ActiveSelf, "rootDetail is shown");

        _f.Host.Input.PressKey(KeyCode.Escape);
        _f.Host.Tick(2);
        Assert.False(_f.Manager.IsShowingUI(), "Manager is not showing UI");
        Assert.False(Application.IsQuitting, "Application is not quitting");
    }

    [Fact]
    public void The_policy_button_opens_the_privacy_address()
    {
        var opened = new List<string>();
        var previous = Application.UrlOpener;
        // The opener is a static setting shared with other tests, so the old one is put back in a
        // finally block even if the click throws.
        Application.UrlOpener = new Recorder(opened);
        try { D.ClickPolicy(); }
        finally { Application.UrlOpener = previous; }
        Assert.Equal(["https://example.org/privacy"], opened);
    }

    /// <summary>
    /// Adds to the list the test passed in, not to one of its own, so the test can read the
    /// addresses after the click.
    /// </summary>
    private sealed class Recorder(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}

public class ConsentDialogInputTests
{
    /// <summary>
    /// Return acts on whatever is selected, so the selection has to travel: it starts on the agree
    /// button, moves to OK once agreed, and the second Return confirms. A few frames after each key
    /// let the press and the new selection through.
    /// </summary>
    [Fact]
    public void Keys_work_the_quick_screen_through_the_event_system()
    {
        using var f = new PrivacyFixture().Menu(eventSystem: true);
        var es = EventSystem.Current!;
        Assert.Equal(f.Dialog.butAgree!.GameObject, es.CurrentSelectedGameObject);

        f.Host.Input.PressKey(KeyCode.Return);
        f.Host.Tick(3);
        Assert.True(f.Dialog.agreed);
        Assert.Equal(f.Dialog.butOK!.GameObject, es.CurrentSelectedGameObject);

        f.Host.Input.PressKey(KeyCode.Return);
        f.Host.Tick(3);
        Assert.True(orvanePrivacy.CheckConsent("basic"), "basic is agreed");
        Assert.False(f.Manager.IsShowingUI(), "Manager is not showing UI");
    }
}

public class ConsentManagementModeTests
{
    /// <summary>
    /// "storage" is required and "ads" is optional; adPurpose names the purpose that stands for
    /// advertising. The test looks up "ads" in the stored record by the same id.
    /// </summary>
    private const string SETTINGS = """
        { "version": 1, "title": "Privacy", "message": "Choose.", "adPurpose": "ads",
          "purposes": [ { "id": "storage", "required": true }, { "id": "ads" } ] }
        """;

    /// <summary>
    /// The settings file is named after the id the SDK later reports. The SDK object is there
    /// before Menu runs, so start-up creates it and not the scene. In this mode the manager shows
    /// the SDK's first layer while the built-in dialog stays inactive, and ShowUI(true) opens the
    /// second layer with a close button.
    /// </summary>
    [Fact]
    public void The_sdk_is_set_up_at_start_up_and_its_consent_string_is_stored()
    {
        using var f = new PrivacyFixture("tcf", d => d.Write("consent/QmTrWz3hPvBn8s.json", SETTINGS));
        var cmp = GameObject.Find(PrivacyConsentManager.CMP_OBJECT_NAME)!.GetComponent<ConsentManagementSdk>()!;
        Assert.Equal("QmTrWz3hPvBn8s", cmp.SettingsId);
        Assert.True(cmp.ConsentMediation);

        f.Menu();
        Assert.Contains("required", f.Raised);
        Assert.True(f.Manager.IsShowingUI(), "Manager is showing UI");
        Assert.Equal(ConsentLayer.First, cmp.ShowingLayer);
        Assert.False(f.Dialog.IsActive(), "Dialog is not active");

        cmp.AcceptAll();
        f.Host.Tick(3);

        Assert.False(f.Manager.IsShowingUI(), "Manager is not showing UI");
        Assert.False(f.Manager.IsConsentRequired(), "Manager is not consent required");
        // The stored string must parse back into a record; its presence alone also makes
        // "personalads" count as answered.
        Assert.True(ConsentRecord.TryParse(orvanePrivacy.GetTcfData(), out var record), "the consent string is read");
        Assert.True(record.AnswerFor("ads"));
        Assert.False(orvanePrivacy.IsConsentEmpty(orvanePrivacy.TOPIC_PERSONALADS), "personalads is answered");

        f.Manager.ShowUI(true);
        Assert.Equal(ConsentLayer.Second, cmp.ShowingLayer);
        Assert.True(cmp.ShowsCloseButton);
    }

    /// <summary>
    /// No settings file is written here, so the SDK cannot start. The failure is logged and the
    /// player goes on: nothing is required, nothing is shown, and the C key opens nothing either.
    /// </summary>
    [Fact]
    public void A_settings_id_the_sdk_does_not_know_means_consent_is_never_required()
    {
        using var f = new PrivacyFixture("tcf");
        f.Menu();

        Assert.Contains(f.Fw.Log.Messages, m => m.Contains("Usercentrics consent failed to initialize", StringComparison.Ordinal));
        Assert.False(f.Manager.IsConsentRequired(), "Manager is not consent required");
        Assert.False(f.Manager.IsShowingUI(), "Manager is not showing UI");
        f.Host.Input.PressKey(KeyCode.C);
        f.Host.Tick(2);
        Assert.False(f.Manager.IsShowingUI(), "Manager is not showing UI");
    }
}
