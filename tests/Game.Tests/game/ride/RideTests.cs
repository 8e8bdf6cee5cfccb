/*
 * Drives the full ride scene through GameRun and checks how the cart, the fog, the end menu and
 * the comfort vignette react. Each test creates a run, enters the ride in flat or VR mode, then
 * steps the host by ticks, seconds or until a condition holds. Tests of later stretches skip the
 * journey with Teleport, which also releases the cart, and those that need the end menu call
 * ShowTemple first. Many checks depend on the exact time stepped before them.
 */
using Engine;
using Orvane;

namespace Game.Tests.game.ride;

/// <summary>The ride controller, the end menu and the finish line in the real "ancient-ride" scene.</summary>
public class RideTests
{
    /// <summary>
    /// Looked up afresh on each use, so it is the cart of whichever scene is loaded at that moment.
    /// </summary>
    private static TrackCart Cart => GameRun.Find<TrackCart>()!;

    /// <summary>Puts the cart a little before a named stretch's point and lets it go from there.</summary>
    private static void Teleport(GameRun run, RideManager ride, string stretch, float distance)
    {
        // Pieces are found by object name, so "Drop" looks for "Track Drop".
        var piece = GameRun.Find<TrackPiece>("Track " + stretch)!;
        Cart.Place(piece, distance);
        // The cart is held until the lever is pulled, and these tests never pull it, so it has to
        // be let go here or it would stay where it was placed.
        RideManager.Hold(ride.Cart, false);
        run.Host.Tick();
    }

    [Fact]
    public void The_cart_waits_for_the_lever_and_a_second_pull_does_nothing()
    {
        using var run = new GameRun();
        var ride = run.EnterRide(vr: false);
        var start = Cart.Transform.Position;
        run.Host.RunSeconds(4);
        Assert.True(Cart.IsHeld);
        Assert.Equal(start, Cart.Transform.Position);
        Assert.Contains("ride-start", run.Events);
        Assert.NotNull(GameRun.Find<UniversalVRViewer>()!.GetComponent<CameraRotation>());

        // Two clicks and a direct StartRiding make three requests to start within one frame; the
        // play count of 1 at the end shows that only one took effect.
        var lever = GameRun.Find<LeverControl>("LeverButton")!;
        lever.OnPointerClick(new Engine.UI.PointerEventData(null));
        lever.OnPointerClick(new Engine.UI.PointerEventData(null));
        ride.StartRiding();
        run.Host.Tick();
        Assert.False(lever.GameObject.ActiveSelf);
        Assert.False(ride.leverHint!.ActiveSelf);
        // The release comes with a delay: the cart is still held about 0.9 s after the pull and
        // free by about 2.4 s, so a change to the delay must stay between those two times.
        run.Host.RunSeconds(0.9);
        Assert.True(Cart.IsHeld);
        run.Host.RunSeconds(1.5);
        Assert.False(Cart.IsHeld);
        Assert.True(Vector(Cart.Transform.Position - start) > 0.5f);
        Assert.Equal(1, ride.leverAnimator!.sound!.PlayCount);
    }

    /// <summary>The temple appears behind the black on the way there; a cart put in front of it needs it shown.</summary>
    private static void ShowTemple(EndMenu menu) => menu.vrCanvas!.Transform.Parent!.GameObject.SetActive(true);

    /// <summary>
    /// The length of a vector, used above for the distance from the start whatever way the track
    /// leads.
    /// </summary>
    private static float Vector(System.Numerics.Vector3 v) => v.Length();

    [Fact]
    public void A_low_end_build_rides_in_close_fog_with_the_low_scenery()
    {
        using var run = new GameRun(flags: ["LOW_END"]);
        var ride = run.EnterRide(vr: false);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(RideManager.LOW_END_FOG, RenderSettings.FogEndDistance);
        Assert.All(Camera.AllCameras, c => Assert.Equal(25f, c.FarClipPlane));
        Assert.True(ride.rootTreesLow!.GameObject.ActiveSelf);
        Assert.True(ride.rootSandLow!.GameObject.ActiveSelf);
        foreach (var root in new[] { ride.rootTreesHigh, ride.rootSandHigh, ride.rootBushes, ride.rootTorches, ride.rootFog, ride.rootWaterPlants })
            Assert.False(root!.GameObject.ActiveSelf, root.Name);
    }

    [Fact]
    public void Fog_level_zero_turns_fog_off_and_gives_the_cameras_their_own_reach()
    {
        using var run = new GameRun();
        var ride = run.EnterRide(vr: false);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(AncientRideScene.FOG_LEVEL, Camera.Main!.FarClipPlane);
        Assert.True(ride.rootTreesHigh!.GameObject.ActiveSelf);
        // Level zero means no fog at all, so the far plane goes from the fog's distance to the
        // ride's own ClipDistance of 1000, and the background has to be the skybox because no fog
        // covers the far scenery.
        ride.SetFog(0f);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(ride.ClipDistance, Camera.Main.FarClipPlane);
        Assert.Equal(1000f, ride.ClipDistance);
        Assert.Equal(CameraClearFlags.Skybox, Camera.Main.ClearFlags);
    }

    [Fact]
    public void A_premium_build_sends_ride_end_but_not_ride_start()
    {
        using var run = new GameRun(flags: ["PREMIUM"]);
        var ride = run.EnterRide(vr: false);
        Assert.DoesNotContain("ride-start", run.Events);
        Teleport(run, ride, "Brakes", 20f);
        run.RunUntil(() => run.ActiveScene == MenuScene.NAME, "the menu after the finish line", 5);
        // Counted rather than searched for, so that an event sent twice at the finish line fails
        // too.
        Assert.Equal(1, run.Events.Count(e => e == "ride-end"));
    }

    [Theory]
    [InlineData(false, EndMenu.NORMAL_BUTTON1)]
    [InlineData(true, EndMenu.VR_BUTTON1)]
    public void The_end_menu_holds_the_cart_and_its_first_button_follows_the_presentation(bool vr, string label)
    {
        using var run = new GameRun();
        var ride = run.EnterRide(vr);
        var menu = GameRun.Find<EndMenu>()!;
        Assert.Equal(label, menu.button1Text!.Value);
        // The wait below asks for ActiveInHierarchy, which stays false while the canvas's parent
        // is off, however the menu sets the canvas itself.
        ShowTemple(menu);
        Teleport(run, ride, "Forecourt", 10f);
        run.RunUntil(() => menu.vrCanvas!.ActiveInHierarchy, "the end menu", 10);
        Assert.True(Cart.IsHeld);
        Assert.False(menu.normalCanvas!.ActiveSelf);
        Assert.Equal(vr, GameRun.Find<GazeCrosshair>()!.IsEnabled());

        Assert.True(menu.button1!.Interactable);
        menu.OnButton1Clicked();
        // The button's scene change is not expected within the click itself; the frames stepped
        // here let it happen before the active scene is read.
        run.Host.Tick(2);
        Assert.Equal(vr ? GameplayModeScene.NAME : MenuScene.NAME, run.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_menu_opens_where_the_player_looks_after_turning_away_from_the_track(bool vr)
    {
        using var run = new GameRun();
        var ride = run.EnterRide(vr);
        var menu = GameRun.Find<EndMenu>()!;
        ShowTemple(menu);
        // Taken before the view turns, as the reference for checking that it really did.
        var ahead = Camera.Main!.Transform.Forward;
        if (vr)
        {
            // The phone's gyroscope reports the head turned well to the side.
            run.Host.Input.Gyro(System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1.1f));
            run.Host.Tick(10);
        }
        else
        {
            // A drag across most of the screen turns the view well away from the track ahead.
            run.Host.Input.TouchDown(0, new System.Numerics.Vector2(1100, 360));
            run.Host.Tick();
            // Twenty-one moves of 40 pixels or less, from 1100 down to 300, with a frame after
            // each, so the input arrives as a continuous drag of 800 pixels and not as one jump.
            for (int x = 1100; x >= 300; x -= 40)
            {
                run.Host.Input.TouchMove(0, new System.Numerics.Vector2(x, 360));
                run.Host.Tick();
            }
            run.Host.Input.TouchUp(0);
            run.Host.Tick();
        }
        // A dot product of 0.8 is an angle of about 37 degrees. If the view had turned less, a
        // menu that simply opened along the track could pass the checks below.
        Assert.InRange(System.Numerics.Vector3.Dot(ahead, Camera.Main!.Transform.Forward), -1f, 0.8f);
        Teleport(run, ride, "Forecourt", 10f);
        run.RunUntil(() => menu.vrCanvas!.ActiveInHierarchy, "the end menu", 10);

        var camera = Camera.Main!.Transform;
        // Height is dropped from both directions, so only the heading is compared and a panel
        // above or below eye level does not count as an error.
        var look = System.Numerics.Vector3.Normalize(camera.Forward with { Y = 0 });
        var toPanel = menu.vrCanvas!.Transform.Position - camera.Position;
        var flat = System.Numerics.Vector3.Normalize(toPanel with { Y = 0 });
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float degrees = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(look, flat), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(degrees, 0f, 5f);
        // The panel's forward must match the look direction, not oppose it: a panel in the right
        // place but turned round would give about -1.
        Assert.InRange(System.Numerics.Vector3.Dot(menu.vrCanvas.Transform.Forward, look), 0.99f, 1.01f);
    }

    [Fact]
    public void Riding_on_or_watching_an_ad_without_one_releases_the_cart()
    {
        using var run = new GameRun();
        var ride = run.EnterRide(vr: false);
        var menu = GameRun.Find<EndMenu>()!;
        ShowTemple(menu);
        Teleport(run, ride, "Forecourt", 10f);
        run.RunUntil(() => menu.vrCanvas!.ActiveInHierarchy, "the end menu", 10);
        menu.OnViewAdClicked();
        run.Host.Tick(3);
        Assert.False(Cart.IsHeld);
        Assert.False(menu.vrCanvas!.ActiveSelf);
        Assert.True(menu.normalCanvas!.ActiveSelf);

        // The ad button has already released the cart, so it is held again to give ResumeRide
        // something to release.
        RideManager.Hold(ride.Cart, true);
        // Kept in a local before resuming, so that the same cube can still be asked whether it is
        // alive once the ride has removed it.
        var cube = menu.cubeAd!;
        menu.ResumeRide();
        run.Host.Tick();
        Assert.False(Cart.IsHeld);
        Assert.False(cube.IsAlive());
        // A second resume without the cube is fine.
        menu.ResumeRide();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_comfort_vignette_darkens_the_view_in_the_drop_only_when_kept_on(bool on)
    {
        // The preference is handed to the run at creation, so it is in place before the ride scene
        // loads and the vignette reads it.
        using var run = new GameRun(prefs: [(ComfortSettings.PREF_VIGNETTE, on ? 1 : 0)]);
        var ride = run.EnterRide(vr: false);
        var vignette = GameRun.Find<ComfortVignette>()!;
        run.Host.RunSeconds(1);
        // With the cart still waiting at the start there is no motion to soften, so the strength
        // is zero even when the setting is on.
        Assert.Equal(0f, vignette.Strength);
        Teleport(run, ride, "Drop", 0f);
        float strongest = 0f;
        for (int i = 0; i < 180; i++)
        {
            run.Host.Tick();
            // The peak over 180 frames is kept because the strength may rise and fall within the
            // drop; a single reading at the end could miss it.
            strongest = MathF.Max(strongest, vignette.Strength);
        }
        if (on) Assert.True(strongest > 0.2f, $"strongest {strongest}");
        else
        {
            Assert.Equal(0f, strongest);
            Assert.False(vignette.vignette!.Enabled);
        }
    }
}
