using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;

namespace Game.Tests.Window;

/// <summary>
/// Under the consent dialog's card and the shop's opaque window the window host leaves out the 3D scene and the
/// menu's UI. The same frozen moment is drawn with and without leaving them out: the pictures may differ by one
/// colour step at most (what the card lets through of what lies behind is under half a step), and the frame must
/// really send fewer triangles (else the comparison would prove nothing).
/// </summary>
public class UiCoverWindowTests
{
    [Fact]
    public void What_the_consent_dialog_and_the_shop_hide_is_left_out_and_the_picture_stays_the_same()
    {
        TestDisplay.Require();
        using var run = new GameRun(consentGiven: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "covers test" })!;
        Assert.NotNull(window);
        var input = new ScriptedInput(run.Host.Runtime.InputSource!);
        run.Host.Runtime.InputSource = input;
        run.Host.Runtime.Scenes.LoadScene(0);

        Frames(window, () => SceneManager.ActiveSceneName == MenuScene.NAME && GameRun.Find<PrivacyConsentManager>() is { } c && c.IsShowingUI(), "the consent dialog");
        Frames(window, 60);
        Compare(window, "consent dialog");

        var dialog = GameRun.Find<PrivacyConsentUIImpl>()!;
        input.Click(dialog.butAgree!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Frames(window, 20);
        input.Click(dialog.butOK!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Frames(window, () => !GameRun.Find<PrivacyConsentManager>()!.IsShowingUI() && GameObject.FindObjectOfType<HeaderBarController>() is { GameObject.ActiveInHierarchy: true }, "the menu after the consent");
        Frames(window, 30);
        input.Click(GameObject.FindObjectOfType<HeaderBarController>()!.openShopButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Frames(window, () => GameObject.Find(ShopBuilder.WINDOW_NAME) is { ActiveInHierarchy: true }, "the shop");
        Frames(window, 60);
        Compare(window, "shop");
    }

    private static void Compare(RaylibHost window, string what)
    {
        Screenshot covered, full;
        int coveredTriangles, fullTriangles, hiding;
        int attempt = 0;
        // Something that arrives between the shots (an image loaded off the main thread) would change the picture
        // whatever is left out: the covered one is taken again, and only a moment that held still is compared.
        do
        {
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            covered = Shot(window, what + "-covered", covers: true, out coveredTriangles, out hiding);
            full = Shot(window, what + "-full", covers: false, out fullTriangles, out _);
            var again = Shot(window, what + "-covered-again", covers: true, out _, out _);
            if (covered.Compare(again, tolerance: 0).Worst == 0) break;
        } while (++attempt < 3);
        Assert.InRange(attempt, 0, 2);
        var (differing, worst, _, _) = covered.Compare(full, tolerance: 0);
        Assert.True(worst <= 1, $"{what}: {differing} pixels differ, by up to {worst} of 255");
        Assert.InRange(hiding, 1, int.MaxValue);
        Assert.InRange(coveredTriangles, 0, fullTriangles * 9 / 10);
    }

    private static Screenshot Shot(RaylibHost window, string name, bool covers, out int triangles, out int hiding)
    {
        window.UiCovers = covers;
        var shot = FrozenShot.Take(window, name);
        triangles = window.Stats.Last.Triangles;
        hiding = window.HidingRectangles;
        window.UiCovers = true;
        return shot;
    }

    private static void Frames(RaylibHost window, int n) => UndrawnFrames.Step(window, n);

    private static void Frames(RaylibHost window, Func<bool> until, string what) => UndrawnFrames.Until(window, until, what);
}
