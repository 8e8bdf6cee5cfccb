/*
 * Tests ads placed on surfaces inside a scene: when a surface counts as seen, how it is filled
 * with a creative, when an impression is reported and when a click opens a link. Most tests build
 * a scene on the headless host, call Init, advance time by ticks or seconds, then read the
 * collected impressions, opened links and log messages. The host is created on first use from the
 * test's own data folder. The URL opener is process-wide state, so it is swapped for a recorder
 * and put back in Dispose.
 */
using System.Numerics;
using Engine;
using Sdk.InPlay;

namespace Sdk.Tests.InPlay;

public class InPlaySdkTests : IDisposable
{
    /// <summary>
    /// The order of the creatives matters to the tests. The first surface filled gets "ruins"; the
    /// next comes to "broken", whose image is not an image, and ends up with "script". That last
    /// one has a readable image but a link that must not be opened.
    /// </summary>
    private const string CONFIG = """
        { "network": "HouseInPlay", "currency": "USD", "revenue": { "display": 0.002, "audio": 0.004 },
          "creatives": [
            { "id": "ruins", "image": "ads/ruins.png", "link": "https://example.org/ruins" },
            { "id": "broken", "image": "ads/broken.png", "link": "https://example.org/broken" },
            { "id": "script", "image": "ads/ruins.png", "link": "javascript:alert(1)" } ] }
        """;

    private readonly TestData _data = new TestData()
        .With("ads/inplay.json", CONFIG)
        .WithBytes("ads/ruins.png", new Texture2D(8, 4).EncodeToPng())
        .With("ads/broken.png", "not an image");
    private readonly List<InPlayImpression> _impressions = new();
    private readonly List<string> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was in
    /// place before the recorder replaces it.
    /// </summary>
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private HeadlessHost? _host;

    public InPlaySdkTests() => Application.UrlOpener = new RecordingOpener(_opened);

    public void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        _host?.Dispose();
        _data.Dispose();
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// Nothing is started until a test first touches this property, which is why Dispose allows for
    /// a null host.
    /// </summary>
    private HeadlessHost Host => _host ??= _data.Host();

    /// <summary>A main camera at the origin looking along +z.</summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Leaves the surface's own default size in place unless one is given. At yaw 0 the front faces
    /// a camera that looks along +z from the origin.
    /// </summary>
    private static InPlaySurface Quad(string name, Vector3 position, float yaw = 0f, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var surface = go.AddComponent<InPlaySurface>();
        if (size is { } s) surface.size = s;
        return surface;
    }

    private void Init()
    {
        InPlaySdk.OnImpression += _impressions.Add;
        InPlaySdk.Init();
    }

    /// <summary>
    /// The rows bracket each limit. At depth 5 the verdict flips between x = 4.5 and x = 5.5, and
    /// straight ahead it flips between a yaw of 60 and 80 degrees.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Views => new()
    {
        { new Vector3(0, 0, 5), 0f, true },      // straight ahead, facing the camera
        { new Vector3(0, 0, -5), 0f, false },    // behind the camera
        { new Vector3(4.5f, 0, 5), 0f, true },   // most of it on screen
        { new Vector3(5.5f, 0, 5), 0f, false },  // mostly off the right edge
        { new Vector3(0, 0, 5), 60f, true },     // turned, within the angle
        { new Vector3(0, 0, 5), 80f, false },    // turned too far
        { new Vector3(0, 0, 5), 180f, false },   // its back to the camera
        { new Vector3(0, 0, 60), 0f, false },    // too small at that distance
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_surface_is_seen_on_screen_facing_the_camera_and_large_enough(Vector3 position, float yaw, bool seen)
    {
        Camera camera = null!;
        InPlaySurface surface = null!;
        Host.Build(() =>
        {
            camera = MainCamera();
            surface = Quad("Board", position, yaw);
        });
        // Measured directly, without Init or ticks; the limits come from a default InPlayConfig
        // and not from the JSON above.
        var view = SurfaceView.Measure(camera, surface.WorldCorners(), surface.WorldFront);
        Assert.Equal(seen, view.IsSeen(new InPlayConfig()));
    }

    [Fact]
    public void A_box_face_covers_the_face_and_faces_outwards()
    {
        InPlaySurface top = null!;
        Host.Build(() =>
        {
            var box = new GameObject("Crate");
            box.Transform.Position = new Vector3(0, -2, 6);
            box.Transform.LocalScale = new Vector3(2, 1, 3);
            top = box.AddComponent<InPlaySurface>();
            top.shape = SurfaceShape.BoxFace;
            top.face = BoxFace.Top;
        });
        // The crate is centred at y = -2 and is 1 high, so its top lies at -2 + 0.5 = -1.5. The
        // top measures 2 by 3, and the area of 6 is compared so that the test does not depend on
        // which side is called X.
        Assert.Equal(MathEx.Up, top.WorldFront);
        var size = top.WorldSize;
        Assert.Equal(6f, size.X * size.Y, 3);
        Assert.All(top.WorldCorners(), c => Assert.Equal(-1.5f, c.Y, 4));
    }

    [Fact]
    public void Surfaces_are_filled_once_the_SDK_is_initialised_and_count_one_impression_after_a_second_in_view()
    {
        InPlaySurface board = null!, hidden = null!, audio = null!;
        Host.Build(() =>
        {
            MainCamera();
            board = Quad("Board", new Vector3(-2, 0, 6));
            hidden = Quad("Behind", new Vector3(0, 0, -6));
            audio = Quad("Radio", new Vector3(2, 0, 6));
            audio.format = InPlayFormat.Audio;
            audio.placement = "radio";
        });
        Host.RunSeconds(2);
        Assert.False(board.IsFilled, "board is not filled");
        Assert.Empty(_impressions);

        // Running for two seconds first proves that surfaces stay empty until Init, and that time
        // spent in view before it does not count.
        Init();
        Host.Tick();
        Assert.True(board.IsFilled && hidden.IsFilled && audio.IsFilled);
        Assert.Equal("ruins", board.Creative!.Id);
        Assert.NotNull(board.Display!.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.True(audio.Display!.GetComponent<AudioSource>()!.IsPlaying, "the audio surface plays");

        // One tick has passed since Init, so this makes 59 and the next makes 60, which completes
        // the second. An impression one tick early or late fails the test.
        Host.Tick(58);
        Assert.Empty(_impressions);
        Host.Tick();
        // "Board" falls back to the object's name, while the audio surface reports the placement
        // it was given. Revenue follows the format: 0.002 for display and 0.004 for audio.
        Assert.Equal(
            [new InPlayImpression("Board", "ruins", 0.002, InPlayFormat.Display, "USD"), new InPlayImpression("radio", "ruins", 0.004, InPlayFormat.Audio, "USD")],
            _impressions);
        Assert.True(InPlaySdk.IsAudioFormat(_impressions[1].AdFormat));

        // More time in view adds nothing, since a surface counts once for its creative here. The
        // hidden surface was filled but stays uncounted behind the camera.
        Host.RunSeconds(5);
        Assert.Equal(2, _impressions.Count);
        Assert.False(hidden.ImpressionCounted);
    }

    [Fact]
    public void The_second_of_view_must_be_unbroken()
    {
        Camera camera = null!;
        Host.Build(() =>
        {
            camera = MainCamera();
            Quad("Board", new Vector3(0, 0, 6));
        });
        Init();
        Host.RunSeconds(0.8);
        // A single tick facing away must restart the timer. The two stretches add up to 1.6 s
        // without an impression; only 0.8 + 0.3 = 1.1 s after turning back is enough.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Host.Tick();
        camera.Transform.EulerAngles = Vector3.Zero;
        Host.RunSeconds(0.8);
        Assert.Empty(_impressions);
        Host.RunSeconds(0.3);
        Assert.Single(_impressions);
    }

    [Fact]
    public void Bad_surfaces_and_images_are_logged_and_never_report_an_impression()
    {
        // The flat surface has a width of 0, so it is refused before it uses up a creative:
        // "First" and "Second" still share out the list from its start.
        InPlaySurface flat = null!, second = null!;
        Host.Build(() =>
        {
            MainCamera();
            flat = Quad("Flat", new Vector3(0, 0, 6), size: new Vector2(0, 1));
            Quad("First", new Vector3(-2, 0, 6));
            second = Quad("Second", new Vector3(2, 0, 6));
        });
        Init();
        Host.RunSeconds(2);

        Assert.False(flat.IsFilled, "flat is not filled");
        Assert.Contains(Host.Log.Messages, m => m.Contains("surface 'Flat' has no size", StringComparison.Ordinal));
        // The broken image is skipped (and reported once); the next creative fills the surface.
        Assert.Equal("script", second.Creative!.Id);
        Assert.Single(Host.Log.Messages, m => m.Contains("'ads/broken.png' of creative 'broken' cannot be read"));
        // "Second" is counted although its creative has an unusable link; the link matters only on
        // a click.
        Assert.Equal(["First", "Second"], _impressions.Select(i => i.Placement));
    }

    [Fact]
    public void Without_a_camera_nothing_is_counted()
    {
        Host.Build(() => Quad("Board", new Vector3(0, 0, 6)));
        Init();
        Host.RunSeconds(3);
        Assert.Empty(_impressions);
        // Three seconds of ticks give one message, so the missing camera is not logged again on
        // each frame.
        Assert.Single(Host.Log.Messages, m => m.Contains("no camera to measure"));
    }

    /// <summary>
    /// Both cameras stand at the origin, but the main one is turned away from the board. No
    /// impression in the first 1.5 s shows that the untagged camera is ignored until SetCamera
    /// names it.
    /// </summary>
    [Fact]
    public void The_camera_given_to_the_SDK_measures_instead_of_the_main_camera()
    {
        Camera other = null!;
        Host.Build(() =>
        {
            var main = MainCamera();
            main.Transform.EulerAngles = new Vector3(0, 180, 0);
            other = new GameObject("Eye").AddComponent<Camera>();
            Quad("Board", new Vector3(0, 0, 6));
        });
        Init();
        Host.RunSeconds(1.5);
        Assert.Empty(_impressions);

        InPlaySdk.SetCamera(other);
        Assert.Same(other, InPlaySdk.ActiveCamera);
        Host.RunSeconds(1.5);
        Assert.Single(_impressions);
    }

    [Fact]
    public void A_click_opens_the_link_only_while_interactions_are_on_and_only_for_web_links()
    {
        InPlaySurface left = null!, right = null!;
        Camera camera = null!;
        Host.Build(() =>
        {
            camera = MainCamera();
            left = Quad("Left", new Vector3(-2, 0, 6));
            right = Quad("Right", new Vector3(2, 0, 6));
        });
        Init();
        Host.Tick();
        Assert.Equal("script", right.Creative!.Id);

        // Projects the surface's centre to the screen and clicks there. Press and release each get
        // their own tick so that the input code sees both states.
        void Click(InPlaySurface s)
        {
            var p = camera.WorldToScreenPoint(s.Transform.Position);
            Host.Input.MouseMove(new Vector2(p.X, p.Y));
            Host.Input.MouseButton(0, true);
            Host.Tick();
            Host.Input.MouseButton(0, false);
            Host.Tick();
        }

        Click(left);
        Assert.Equal(["https://example.org/ruins"], _opened);

        Click(right);
        Assert.Single(_opened);
        Assert.Contains(Host.Log.Messages, m => m.Contains("'javascript:alert(1)' of creative 'script' is not an http or https address", StringComparison.Ordinal));

        // With interactions off, neither the mouse path nor GazeTrigger may open a page, so the
        // count stays at the one from the first click.
        InPlaySdk.SetInteractionsEnabled(false);
        Click(left);
        left.GazeTrigger();
        Assert.Single(_opened);

        InPlaySdk.SetInteractionsEnabled(true);
        left.GazeTrigger();
        left.GazeTrigger(); // the same frame: one page
        Assert.Equal(2, _opened.Count);
    }

    /// <summary>
    /// The wall stands halfway between the camera and the board. Being 4 wide at depth 3, it hides
    /// about 8 units of width at depth 6, so a press aimed at the board meets the wall first.
    /// </summary>
    [Fact]
    public void A_solid_object_in_front_of_a_surface_takes_the_click()
    {
        Camera camera = null!;
        Host.Build(() =>
        {
            camera = MainCamera();
            Quad("Board", new Vector3(0, 0, 6));
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        });
        Init();
        Host.Tick();
        Host.Input.MouseMove(new Vector2(640, 360));
        Host.Input.MouseButton(0, true);
        Host.Tick();
        Assert.Empty(_opened);
    }
}
