using Engine;
using Engine.UI;
using Orvane.Privacy.API;
using Sdk.UI;

namespace Orvane;

/// <summary>
/// The framework's own consent dialog, a descendant of the scene's <see cref="PrivacyConsentManager"/>, with two
/// screens: the quick screen (a short text, an agree toggle and an OK button usable only after agreeing; OK gives
/// consent to every topic) and the detailed screen (one row per topic with its description and a toggle, and a
/// confirm button that stores each answer). Nothing is stored until OK or confirm. The widgets are set in the scene
/// (<see cref="PrivacyConsentDialogBuilder"/> makes the standard layout); the buttons' clicks are bound to the
/// Click operations, so touch, mouse, keys, pads and gaze all work through the UI event system.
/// </summary>
public sealed class PrivacyConsentUIImpl : Behaviour
{
    public const string ROW_TEXT = "@@text@@";
    public const string ROW_IMG_AGREE = "@@img-agree@@";
    public const string ROW_BUTTON_AGREE = "@@buttonagree@@";
    public static readonly Color GREY = Color.Gray;

    public GameObject? rootQuick;
    public Image? imgQuickBackground;
    public Image? imgQuickLogo;
    public Text? txtQuickTop;
    public Text? txtQuickBottom;
    public Text? txtQuickAgree;
    public Text? txtQuickOK;
    public Text? txtQuickPrivacy;
    public Button? butAgree;
    public Button? butOK;
    /// <summary>Check mark shown while agreed.</summary>
    public Image? imgAccept;
    public GameObject? rootDetail;
    public Image? imgDetailedBackground;
    /// <summary>One row per topic slot; at least as many as topics.</summary>
    public List<GameObject> rootTopics = new();
    public Text? txtDetailedOK;
    public Text? txtDetailedQuestions;
    public Text? txtDetailedPrivacy;

    internal bool agreed;
    internal List<bool> agreedTopics = new();
    internal Color colorFocus = Color.White;
    private PrivacyConsentManager? _pm;

    private IReadOnlyList<ConsentTopic> Topics => _pm?.consentTopics ?? (IReadOnlyList<ConsentTopic>)Array.Empty<ConsentTopic>();

    public void Init(PrivacyConsentManager pm)
    {
        rootDetail?.SetActive(false);
        rootQuick?.SetActive(false);
        _pm = pm;
        colorFocus = ImageOf(butAgree)?.Color ?? Color.White;
        if (butOK.IsAlive()) butOK!.Interactable = agreed;
        imgAccept?.GameObject.SetActive(agreed);

        int f = pm.fontSize;
        foreach (var t in new[] { txtQuickTop, txtQuickBottom, txtDetailedQuestions }) Style(t, f);
        foreach (var t in new[] { txtQuickAgree, txtQuickOK, txtDetailedOK }) Style(t, f + f / 3);
        foreach (var t in new[] { txtQuickPrivacy, txtDetailedPrivacy }) Style(t, f - f / 4);

        agreedTopics = Enumerable.Repeat(false, rootTopics.Count).ToList();
    }

    private void Style(Text? text, int size)
    {
        if (!text.IsAlive()) return;
        text!.FontSize = size;
        text.ResizeTextMaxSize = size;
        text.Font = _pm?.font ?? "";
    }

    public bool IsActive() => (rootDetail.IsAlive() && rootDetail!.ActiveInHierarchy) || (rootQuick.IsAlive() && rootQuick!.ActiveInHierarchy);

    protected override void Update()
    {
        if (butOK.IsAlive()) butOK!.Interactable = agreed;
        if (imgAccept.IsAlive() && imgAccept!.GameObject.ActiveSelf != agreed) imgAccept.GameObject.SetActive(agreed);
        if (ImageOf(butAgree) is { } agree) agree.Color = agreed ? GREY : colorFocus;
        if (ImageOf(butOK) is { } ok) ok.Color = agreed ? colorFocus : GREY;
    }

    // ---- quick screen ----

    public void ActivateQuickUI()
    {
        agreed = false;
        if (_pm is null) return;
        if (imgQuickBackground.IsAlive()) imgQuickBackground!.Sprite = _pm.background;
        if (imgQuickLogo.IsAlive())
        {
            imgQuickLogo!.Sprite = _pm.logo;
            imgQuickLogo.GameObject.SetActive(_pm.logo is not null);
        }
        SetText(txtQuickTop, _pm.textQuickConsent);
        SetText(txtQuickBottom, _pm.textQuickWithdraw);
        SetText(txtQuickAgree, _pm.textAgree);
        SetText(txtQuickOK, _pm.textOK);
        rootQuick?.SetActive(true);
        Update();
        UiKit.Focus(butAgree);
    }

    public void ClickQuickAgree()
    {
        agreed = !agreed;
        Update();
        // Keys, pads and gaze go on to the button that has just become usable.
        if (agreed) UiKit.Focus(butOK);
    }

    public void ClickQuickOK()
    {
        // The button is unusable before agreeing; a call from elsewhere must not give consent either.
        if (!agreed || _pm is null) return;
        _pm.ConfirmFullConsent();
        Log.Info("================================= CONFIRM PRIVACY (QUICK)");
        CloseUI();
    }

    public void ClickPolicy()
    {
        if (_pm is not null) Application.OpenURL(_pm.privacyURL);
    }

    // ---- detailed screen ----

    public void ActivateDetailedUI()
    {
        if (_pm is null) return;
        if (imgDetailedBackground.IsAlive()) imgDetailedBackground!.Sprite = _pm.background;
        EnsureTopicSlots();
        for (int i = 0; i < rootTopics.Count; i++)
        {
            var row = rootTopics[i];
            if (!row.IsAlive()) continue;
            if (i < Topics.Count)
            {
                row.Name = Topics[i].topicId;
                row.SetActive(true);
                agreedTopics[i] = orvanePrivacy.CheckConsent(Topics[i].topicId);
                UpdateRow(i);
            }
            else row.SetActive(false);
        }
        rootDetail?.SetActive(true);
        UiKit.Focus(RowButton(0));
    }

    public void ClickConsentTopic(int topic)
    {
        if (topic < 0 || topic >= Topics.Count || topic >= agreedTopics.Count) return;
        agreedTopics[topic] = !agreedTopics[topic];
        UpdateRow(topic);
    }

    public void ClickConfirm()
    {
        if (_pm is null) return;
        Log.Info("================================= CONFIRM PRIVACY");
        for (int i = 0; i < Topics.Count && i < agreedTopics.Count; i++) orvanePrivacy.SetConsent(Topics[i].topicId, agreedTopics[i]);
        bool stillRequired = _pm.IsConsentRequired();
        CloseUI();
        if (stillRequired) ActivateQuickUI();
    }

    public void CloseUI()
    {
        rootDetail?.SetActive(false);
        rootQuick?.SetActive(false);
    }

    /// <summary>The row's texts and its toggle's colour: focus when agreed, red for a required topic not agreed, grey otherwise.</summary>
    private void UpdateRow(int i)
    {
        var topic = Topics[i];
        bool isAgreed = agreedTopics[i];
        var content = RowContent(i);
        if (content is not null)
        {
            if (Find<Text>(content, ROW_TEXT) is { } text)
            {
                text.Value = topic.description;
                Style(text, _pm!.fontSize);
            }
            Find<Image>(content, ROW_IMG_AGREE)?.GameObject.SetActive(isAgreed);
            if (Find<Image>(content, ROW_BUTTON_AGREE) is { } toggle)
                toggle.Color = isAgreed ? colorFocus : topic.required ? Color.Red : GREY;
        }
        SetText(txtDetailedOK, _pm!.textOK);
        SetText(txtDetailedQuestions, _pm.textDetailedContactUs);
    }

    /// <summary>A scene with fewer rows than topics shows only the rows it has; logged once per opening.</summary>
    private void EnsureTopicSlots()
    {
        if (rootTopics.Count < Topics.Count)
            Log.Warning($"[orvane] the consent dialog has {rootTopics.Count} topic rows for {Topics.Count} topics.");
        while (agreedTopics.Count < rootTopics.Count) agreedTopics.Add(false);
    }

    private Transform? RowContent(int i)
        => i < rootTopics.Count && rootTopics[i].IsAlive() && rootTopics[i].Transform.ChildCount > 0 ? rootTopics[i].Transform.GetChild(0) : null;

    private Button? RowButton(int i) => RowContent(i) is { } c ? Find<Button>(c, ROW_BUTTON_AGREE) : null;

    private static T? Find<T>(Transform parent, string name) where T : Component
        => parent.Find(name)?.GameObject.GetComponent<T>();

    private static Image? ImageOf(Button? button)
        => button.IsAlive() ? (button!.TargetGraphic as Image ?? button.GetComponent<Image>()) : null;

    private static void SetText(Text? text, string value)
    {
        if (text.IsAlive()) text!.Value = value;
    }
}
