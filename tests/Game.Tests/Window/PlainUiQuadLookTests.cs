using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;

namespace Game.Tests.Window;

/// <summary>
/// Large overlay quads of a plain colour are drawn by a program that takes the vertex colour alone instead of
/// multiplying it by the white texture: every pixel must be the same as with raylib's textured program. The ride
/// after the dive keeps its black fade at a few percent over the whole window (in the window and in the headset),
/// and the consent dialog draws its card without blending; each moment is drawn both ways, and the colour-only
/// program must really have drawn quads (else the comparison would prove nothing).
/// </summary>
public class PlainUiQuadLookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ride_s_fade_left_over_the_view_looks_the_same_drawn_by_the_colour_only_program(bool vr)
    {
        using var ride = MeshLevelLookTests.Ride.At("under the water, after the dive's fade", 110f, vr);
        var fade = GameObject.Find("Transition")?.GetComponent<Image>();
        Assert.NotNull(fade);
        Assert.InRange(fade.Color.A8, 1, 254);
        Compare(ride.Window, vr ? "ride-stereo" : "ride-mono");
    }

    [Fact]
    public void The_consent_dialog_looks_the_same_drawn_by_the_colour_only_program()
    {
        TestDisplay.Require();
        using var run = new GameRun(consentGiven: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "plain quads test" })!;
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);
        UndrawnFrames.Until(window, () => SceneManager.ActiveSceneName == MenuScene.NAME && GameRun.Find<PrivacyConsentManager>() is { } c && c.IsShowingUI(), "the consent dialog");
        UndrawnFrames.Step(window, 60);
        WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
        Compare(window, "consent");
    }

    private static void Compare(RaylibHost window, string what)
    {
        var plain = Shot(window, what + "-plain", plainQuads: true, out int drawn);
        var textured = Shot(window, what + "-textured", plainQuads: false, out int none);
        Assert.InRange(drawn, 1, int.MaxValue);
        Assert.Equal(0, none);
        var (differing, worst, _, total) = plain.Compare(textured, tolerance: 0);
        Assert.True(differing == 0, $"{what}: {differing} of {total} pixels differ, by up to {worst} of 255 ({drawn} quads drawn by the colour-only program)");
    }

    private static Screenshot Shot(RaylibHost window, string name, bool plainQuads, out int drawn)
    {
        window.PlainUiQuads = plainQuads;
        var shot = FrozenShot.Take(window, name);
        drawn = window.PlainUiQuadsDrawn;
        window.PlainUiQuads = true;
        return shot;
    }
}
