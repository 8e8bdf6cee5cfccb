/*
 * Assembles the consent dialog's object tree and hands its widgets to PrivacyConsentUIImpl, which
 * later shows, fills and recolours them. Build creates the canvas and that component first,
 * because the quick and detailed builders store widgets in its fields and bind buttons to its
 * methods. The gaze bars come last, once the buttons of both screens exist. Row count, card height
 * and background tint are fixed from the manager's settings at this moment.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.UI;

namespace Orvane;

/// <summary>
/// Builds the standard consent dialog under a <see cref="PrivacyConsentManager"/>: a canvas (a screen overlay, or a
/// panel in front of the player in VR) with the quick and the detailed screen, every widget of
/// <see cref="PrivacyConsentUIImpl"/> set and every button bound to its click operation. Scene builders call it after
/// setting the manager's topics, texts and images; the manager finds the dialog when it starts.
/// </summary>
public static class PrivacyConsentDialogBuilder
{
    public const int SORTING_ORDER = 30000;
    private static readonly Color Card = new(0.97f, 0.97f, 0.96f, 0.98f);
    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.13f, 0.92f);

    public static PrivacyConsentUIImpl Build(PrivacyConsentManager pm, int topicSlots = 0)
    {
        // topicSlots can only add rows: 3 topics with topicSlots 0 give 3 rows, with 5 give 5.
        // ActivateDetailedUI hides the rows beyond the topic count.
        int slots = Math.Max(topicSlots, pm.consentTopics.Count);
        var canvas = UiKit.CreateCanvas("[privacy-dialog]", SORTING_ORDER, pm.Transform);
        var impl = canvas.GameObject.AddComponent<PrivacyConsentUIImpl>();
        BuildQuick(impl, canvas.Transform, pm);
        BuildDetailed(impl, canvas.Transform, pm, slots);
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true)) AddGazeTimer(button);
        return impl;
    }

    /// <summary>In VR a look that rests on a button selects it after the gaze time; a bar along its foot fills meanwhile.</summary>
    private static void AddGazeTimer(Button button)
    {
        var fill = UiKit.Panel(button.Transform, "GazeFill", new Color(1f, 1f, 1f, 0.85f));
        // The bar lies over the button, so it must not take the pointer hits meant for it.
        fill.RaycastTarget = false;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0f;
        // Anchored to the bottom edge at full width, 6 units high.
        UiKit.Place(fill.GameObject, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 6f));
        button.GameObject.AddComponent<GazeInteraction>().imgGazeFill = fill;
    }

    private static void BuildQuick(PrivacyConsentUIImpl impl, Transform parent, PrivacyConsentManager pm)
    {
        var root = UiKit.Child(parent, "Quick");
        // Both screens stretch over the same canvas; the dialog's Init hides them until one is
        // activated.
        UiKit.Place(root, Vector2.Zero, Vector2.One);
        impl.rootQuick = root;
        impl.imgQuickBackground = Background(root.Transform, pm);

        var card = UiKit.Panel(root.Transform, "Card", Card);
        UiKit.PlaceCentered(card.GameObject, new Vector2(0.5f, 0.5f), new Vector2(980, 620));
        var c = card.Transform;

        impl.imgQuickLogo = UiKit.Panel(c, "Logo", Color.White, pm.logo);
        impl.imgQuickLogo.PreserveAspect = true;
        // Spans 20 to 140 units below the card's top edge, clear of the top text, which starts at
        // 150. ActivateQuickUI hides the logo object when the manager has no logo.
        UiKit.PlaceCentered(impl.imgQuickLogo.GameObject, new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -80));

        impl.txtQuickTop = UiKit.Label(c, "Top", "", pm.fontSize, TextAnchor.UpperCenter, UiKit.TEXT);
        UiKit.Place(impl.txtQuickTop.GameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -330), new Vector2(-50, -150));

        // Init reads this button's image colour as the focus colour, so the accent given here also
        // colours the usable OK button and the toggles of agreed topics.
        impl.butAgree = UiKit.Button(c, "Agree", "", UiKit.ACCENT, Color.White, pm.fontSize, impl.ClickQuickAgree);
        UiKit.Place(impl.butAgree.GameObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(60, 200), new Vector2(140, 280));
        impl.imgAccept = UiKit.Panel(impl.butAgree.Transform, "Accept", Color.White, UiKit.CheckMarkSprite());
        // The mark covers the button's middle; as a raycast target it would catch the clicks
        // itself.
        impl.imgAccept.RaycastTarget = false;
        UiKit.Place(impl.imgAccept.GameObject, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
        impl.txtQuickAgree = UiKit.Label(c, "AgreeText", "", pm.fontSize, TextAnchor.MiddleLeft, UiKit.TEXT, FontStyle.Bold);
        // Ends at 62% of the 980-unit card, about 608, while the OK button starts at 980 - 320 =
        // 660, so the two do not overlap.
        UiKit.Place(impl.txtQuickAgree.GameObject, new Vector2(0, 0), new Vector2(0.62f, 0), new Vector2(160, 200), new Vector2(0, 280));

        impl.butOK = UiKit.Button(c, "OK", "", UiKit.ACCENT, Color.White, pm.fontSize, impl.ClickQuickOK);
        UiKit.Place(impl.butOK.GameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-320, 200), new Vector2(-60, 280));
        impl.txtQuickOK = UiKit.LabelOf(impl.butOK);

        impl.txtQuickBottom = UiKit.Label(c, "Bottom", "", pm.fontSize, TextAnchor.UpperCenter, UiKit.TEXT);
        UiKit.Place(impl.txtQuickBottom.GameObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(50, 90), new Vector2(-50, 180));

        // The dialog restyles this label but does not set its text, so the caption given here is
        // the one shown. Init also shrinks it by a quarter: font size 24 becomes 18.
        var policy = UiKit.Button(c, "Privacy", "Privacy policy", Card, UiKit.ACCENT, pm.fontSize, impl.ClickPolicy);
        UiKit.Place(policy.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-180, 20), new Vector2(180, 76));
        impl.txtQuickPrivacy = UiKit.LabelOf(policy);
    }

    private static void BuildDetailed(PrivacyConsentUIImpl impl, Transform parent, PrivacyConsentManager pm, int slots)
    {
        const float rowHeight = 110f;
        var root = UiKit.Child(parent, "Detailed");
        UiKit.Place(root, Vector2.Zero, Vector2.One);
        impl.rootDetail = root;
        impl.imgDetailedBackground = Background(root.Transform, pm);

        var card = UiKit.Panel(root.Transform, "Card", Card);
        // Grows by one row height per slot up to a cap: 2 slots give 260 + 220 = 480, while 4
        // would give 700 and are held at 680.
        UiKit.PlaceCentered(card.GameObject, new Vector2(0.5f, 0.5f), new Vector2(1100, MathF.Min(680, 260 + slots * rowHeight)));
        var c = card.Transform;

        impl.txtDetailedQuestions = UiKit.Label(c, "Questions", "", pm.fontSize, TextAnchor.UpperLeft, UiKit.TEXT);
        UiKit.Place(impl.txtDetailedQuestions.GameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -110), new Vector2(-50, -30));

        for (int i = 0; i < slots; i++)
        {
            // Offsets count down from the card's top edge. Row 0 spans -120 to -220 and row 1 -230
            // to -330: 100 units of row and a gap of 10.
            float top = -120f - i * rowHeight;
            var row = UiKit.Child(c, "Topic" + i);
            UiKit.Place(row, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, top - rowHeight + 10), new Vector2(-50, top));
            // Must stay the row's first child, because the dialog reaches a row's widgets through
            // GetChild(0) and then looks them up by their ROW_ names directly beneath it.
            var content = UiKit.Child(row.Transform, "Content");
            UiKit.Place(content, Vector2.Zero, Vector2.One);

            var text = UiKit.Label(content.Transform, PrivacyConsentUIImpl.ROW_TEXT, "", pm.fontSize, TextAnchor.MiddleLeft, UiKit.TEXT);
            UiKit.Place(text.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-120, 0));
            // The click handler captures a variable, not its value. Capturing i would make every
            // toggle pass the loop's final count, which ClickConsentTopic ignores as out of range
            // or takes for another topic.
            int index = i;
            var toggle = UiKit.Button(content.Transform, PrivacyConsentUIImpl.ROW_BUTTON_AGREE, "", PrivacyConsentUIImpl.GREY, Color.White, pm.fontSize,
                () => impl.ClickConsentTopic(index));
            UiKit.Place(toggle.GameObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, -40), new Vector2(0, 40));
            // Created after the toggle as its sibling, so it draws on top, inset by 8 units on
            // each side (64 inside 80). UpdateRow shows it only while the topic is agreed.
            var check = UiKit.Panel(content.Transform, PrivacyConsentUIImpl.ROW_IMG_AGREE, Color.White, UiKit.CheckMarkSprite());
            check.RaycastTarget = false;
            UiKit.Place(check.GameObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-72, -32), new Vector2(-8, 32));
            // The position in this list is the topic's index, so rows must be added in topic
            // order.
            impl.rootTopics.Add(row);
        }

        var confirm = UiKit.Button(c, "Confirm", "", UiKit.ACCENT, Color.White, pm.fontSize, impl.ClickConfirm);
        UiKit.Place(confirm.GameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-340, 30), new Vector2(-50, 110));
        impl.txtDetailedOK = UiKit.LabelOf(confirm);

        var policy = UiKit.Button(c, "Privacy", "Privacy policy", Card, UiKit.ACCENT, pm.fontSize, impl.ClickPolicy);
        UiKit.Place(policy.GameObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 40), new Vector2(410, 100));
        impl.txtDetailedPrivacy = UiKit.LabelOf(policy);
    }

    private static Image Background(Transform parent, PrivacyConsentManager pm)
    {
        // White leaves the sprite's own colours unchanged; without a sprite the dark backdrop
        // colour fills the screen. Activation assigns the sprite again but not the colour, so the
        // manager's background has to be set before Build for the tint to fit.
        var image = UiKit.Panel(parent, "Background", pm.background is null ? Backdrop : Color.White, pm.background);
        UiKit.Place(image.GameObject, Vector2.Zero, Vector2.One);
        return image;
    }
}
