using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>
/// Which UI rectangles hide what lies behind them, worked out without a window: a stack hides only when what it
/// lets through is under half a colour step, only what was drawn before all of its layers, and a 3D object only
/// when its whole projection lies inside.
/// </summary>
public class UiCoversTests
{
    private const int W = 1280, H = 720;
    private static readonly Vector3 Dim = new(0.06f, 0.09f, 0.13f), Card = new(0.97f, 0.97f, 0.96f);

    private static UiCovers Dialog(float dimAlpha, float cardAlpha, int dimIndex = 10, int cardIndex = 11)
    {
        var covers = new UiCovers();
        covers.Begin(W, H);
        covers.Add(0, 0, W, H, dimAlpha, dimIndex, Dim);
        covers.Add(150, 50, 1130, 670, cardAlpha, cardIndex, Card);
        covers.End();
        return covers;
    }

    public static TheoryData<string, float, float, bool> Stacks => new()
    {
        // What, the dim's and the card's alpha (as the GPU gets them), whether the card hides what is behind.
        { "the consent dialog (0.92 dim, 0.98 card)", 235 / 255f, 250 / 255f, true },
        { "an opaque card", 0.5f, 1f, true },
        { "a lighter dim lets the scene show through the card", 0.8f, 250 / 255f, false },
        { "a card at half alpha over the dim", 235 / 255f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_stack_hides_what_lies_behind_only_when_under_half_a_step_shows_through(string what, float dim, float card, bool hides)
    {
        var covers = Dialog(dim, card);
        Assert.True(covers.HidesUi(400, 300, 420, 320, 5) == hides, what);
        // Over the card's edge something always shows, however dense the stack.
        Assert.False(covers.HidesUi(140, 300, 160, 320, 5), what);
        Assert.Equal(hides ? 1 : 0, covers.Hiding.Count);
    }

    [Fact]
    public void What_is_drawn_between_the_layers_of_a_stack_is_not_hidden_and_the_stack_is_not_merged()
    {
        // The card alone lets 2 % through: a button drawn between the dim and the card still shows a little.
        var covers = Dialog(235 / 255f, 250 / 255f, dimIndex: 10, cardIndex: 12);
        Assert.False(covers.HidesUi(400, 300, 420, 320, 11));
        Assert.True(covers.HidesUi(400, 300, 420, 320, 9));
        Assert.False(covers.IsTop(12, out _));
        Assert.False(covers.CutOf(10, out _, out _, out _, out _));
    }

    [Fact]
    public void A_stack_drawn_in_a_row_is_drawn_as_its_top_in_the_colour_it_makes_over_black()
    {
        float dim = 235 / 255f, card = 250 / 255f;
        var covers = Dialog(dim, card);
        Assert.True(covers.IsTop(11, out var rgb));
        var expected = Card * card + Dim * dim * (1f - card);
        Assert.InRange(Vector3.Distance(rgb, expected), 0f, 1e-5f);
        // The dim is drawn only around the card, overlapping its edge.
        Assert.True(covers.CutOf(10, out float x0, out float y0, out float x1, out float y1));
        Assert.Equal((151f, 51f, 1129f, 669f), (x0, y0, x1, y1));
    }

    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        // What, the centre and radius of a sphere seen from the origin looking along +z, whether the card hides it.
        { "a small one straight ahead", new Vector3(0, 0, 50), 2f, true },
        { "one reaching past the card's right edge", new Vector3(40, 0, 50), 8f, false },
        { "one left of the card", new Vector3(-45, 0, 50), 2f, false },
        { "one around the camera", new Vector3(0, 0, 1), 3f, false },
        { "one behind the camera", new Vector3(0, 0, -50), 2f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_3D_object_is_hidden_only_when_its_whole_projection_lies_under_a_hiding_rectangle(string what, Vector3 centre, float radius, bool hidden)
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.Build(() =>
        {
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.FieldOfView = 55f;
        });
        var view = ViewSetup.For(camera, W, H);
        var covers = Dialog(1f, 1f);
        Assert.True(covers.HidesSphere(view, centre, radius) == hidden, what);
    }

    [Fact]
    public void Switched_off_nothing_is_hidden()
    {
        var covers = new UiCovers { Enabled = false };
        covers.Begin(W, H);
        covers.Add(0, 0, W, H, 1f, 3, Card);
        covers.End();
        Assert.False(covers.Any);
        Assert.False(covers.HidesUi(10, 10, 20, 20, 0));
    }
}
