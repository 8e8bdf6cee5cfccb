/*
 * Checks each scenery trigger by placing it alone in a small shared scene, moving a body into its
 * box and sampling colours, switches and time scale at chosen moments. The constructor builds the
 * scene and parks the body far off; Place adds the trigger under test, Enter moves the body in and
 * runs one frame, and further steps let the fades play. xUnit makes a new instance for each test
 * case, so the fields are fresh, while GameReset in the constructor and Dispose deals with static
 * state.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.game.ride;

/// <summary>
/// The scenery triggers on their own: a small scene with a camera, a light, a full-screen image, a black sphere and
/// a moving body that enters the trigger boxes, stepped at 60 frames a second.
/// </summary>
public class SceneryTriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameObject _body = null!;
    private Image _image = null!;
    private GameObject _sphere = null!;
    private Light _light = null!;
    private Camera _camera = null!;

    public SceneryTriggerTests()
    {
        GameReset.ResetForTests();
        // An empty scene under this name gives the scene change test something to load.
        _host.Runtime.Scenes.Register("Menu", _ => { });
        _host.Build(() =>
        {
            _camera = new GameObject("Camera").AddComponent<Camera>();
            _light = new GameObject("Light").AddComponent<Light>();
            var canvas = UIFactory.CreateCanvas("Overlay");
            _image = UIFactory.CreateImage(canvas.Transform, "Black", new Color(0, 0, 0, 0));
            _sphere = Props.Mesh(Props.MeshOf(PrimitiveType.Sphere), null, "BlackSphere", Vector3.Zero, Vector3.One, Props.Transparent(Color.Black), isStatic: false);
            _body = new GameObject("Cart");
            // Kinematic, so gravity and collisions do not move it and its position is exactly what
            // Enter sets.
            _body.AddComponent<Rigidbody>().IsKinematic = true;
            _body.AddComponent<BoxCollider>();
            // Well away from the boxes the tests place at 0, 20 and 50, so no trigger fires before
            // Enter is called.
            _body.Transform.Position = new Vector3(0, 0, -100);
        });
        _host.Tick();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameReset.ResetForTests();
    }

    /// <summary>
    /// Adds a trigger box at the given depth with the component under test on it. The set callback
    /// runs in the same batch as the creation, so the component's fields are filled before a frame
    /// is stepped. No frame runs here: the first one comes from Enter or from the test.
    /// </summary>
    private T Place<T>(float z, Action<T>? set = null) where T : Behaviour, new()
    {
        T component = null!;
        _host.Runtime.Batch(() =>
        {
            var go = new GameObject(typeof(T).Name);
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<BoxCollider>().IsTrigger = true;
            component = go.AddComponent<T>();
            set?.Invoke(component);
        });
        return component;
    }

    /// <summary>
    /// Moves the body and runs one frame, so the trigger has fired on return; the steps a test
    /// takes afterwards come on top of that frame.
    /// </summary>
    private void Enter(float z)
    {
        _body.Transform.Position = new Vector3(0, 0, z);
        _host.Tick();
    }

    private float SphereAlpha => _sphere.GetComponent<MeshRenderer>()!.Material.Color.A;

    [Fact]
    public void Module_end_shows_the_next_module_and_is_black_after_a_fifth_of_a_second()
    {
        var next = new GameObject("Next");
        next.SetActive(false);
        Place<ModuleEnd>(0, m => { m.blackImage = _image; m.nextModule = next; });
        Enter(0);
        Assert.True(next.ActiveSelf, "next is shown");
        // A fifth of a second is 12 frames at 60 a second, so six frames after entry the image is
        // about half black.
        _host.Tick(6);
        Assert.InRange(_image.Color.A, 0.4f, 0.6f);
        _host.Tick(7);
        // The last step does not write the target: the fade ends within one frame step of black.
        Assert.InRange(_image.Color.A, 1f - 1f / 12f - 0.01f, 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Module_start_clears_the_sphere_over_five_seconds_then_hides_it(float startAlpha)
    {
        _sphere.GetComponent<MeshRenderer>()!.Material.Color = new Color(0, 0, 0, startAlpha);
        // Stands for the fast time that leaving the water sets, to show that entering the module
        // brings it back to 1. The five seconds below are then ordinary ones.
        Time.TimeScale = 15f;
        Place<ModuleStart>(0, m => m.blackSphere = _sphere);
        Enter(0);
        Assert.Equal(1f, Time.TimeScale);
        _host.RunSeconds(2.5);
        // Half of the five seconds has passed, so half of the starting alpha is left: 0.5 from 1,
        // and 0 from 0. The fade starts from the sphere's present alpha, and a sphere that is
        // already clear still stays on until the end.
        Assert.Equal(startAlpha * 0.5f, SphereAlpha, 1);
        Assert.True(_sphere.ActiveSelf, "sphere is shown");
        _host.RunSeconds(2.6);
        Assert.False(_sphere.ActiveSelf, "sphere is hidden");
        Assert.InRange(SphereAlpha, 0f, 0.01f);
    }

    [Fact]
    public void Module_transition_blinks_after_five_seconds_and_ends_clear()
    {
        Place<ModuleTransition>(0, m => m.blackImage = _image);
        // No body enters: this component starts its wait by itself. At 5.5 s it is half way
        // through a one second fade to black, at 6.5 s half way back, and at 7.5 s clear.
        _host.RunSeconds(5.5);
        Assert.InRange(_image.Color.A, 0.4f, 0.6f);
        _host.RunSeconds(1.0);
        Assert.InRange(_image.Color.A, 0.4f, 0.6f);
        _host.RunSeconds(1.0);
        Assert.InRange(_image.Color.A, 0f, 0.02f);
        var log = _host.Log.Messages.ToList();
        var order = new[] { "StartFade", "After for", "Before second for" }.Select(m => log.IndexOf(m)).ToArray();
        // A missing message has index -1, which sorts first and could pass the order check below,
        // so it is ruled out beforehand.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void Light_fade_without_fog_changes_only_the_light()
    {
        RenderSettings.FogColor = Color.Gray;
        _camera.BackgroundColor = Color.Blue;
        // A new fog colour is given although the fog switch is left off, so the grey and blue
        // checked below show that the colour was ignored, not merely absent.
        Place<LightFade>(0, f => { f.fadingLight = _light; f.newLightColor = Color.Red; f.newLightIntensity = 3f; f.fadeTime = 1f; f.newFogColor = Color.Green; });
        Enter(0);
        _host.RunSeconds(1.1);
        Assert.Equal(3f, _light.Intensity, 1);
        Assert.Equal(1f, _light.Color.R, 1);
        Assert.Equal(Color.Gray, RenderSettings.FogColor);
        Assert.Equal(Color.Blue, _camera.BackgroundColor);
        Assert.Contains(_host.Log.Messages, m => m.Contains("light fade collision", StringComparison.Ordinal));
    }

    [Fact]
    public void Light_fade_with_fog_turns_fog_and_cameras_to_the_new_colour()
    {
        RenderSettings.FogColor = Color.Gray;
        Place<LightFade>(0, f => { f.fadingLight = _light; f.fadeTime = 0.5f; f.changeFogAndSky = true; f.newFogColor = Color.Green; });
        Enter(0);
        _host.RunSeconds(0.6);
        Assert.Equal(CameraClearFlags.SolidColor, _camera.ClearFlags);
        Assert.Equal(1f, _camera.BackgroundColor.G, 1);
        Assert.Equal(1f, RenderSettings.FogColor.G, 1);
    }

    [Fact]
    public void After_leaving_the_water_one_second_of_real_time_is_fifteen_of_ride_time()
    {
        var temple = new GameObject("Temple");
        temple.SetActive(false);
        _sphere.SetActive(false);
        Place<LeaveWater>(0, w => { w.blackSphere = _sphere; w.fadingLight = _light; w.fadeTime = 0.5f; w.newFogColor = Color.Red; w.newLightIntensity = 0.3f; w.temple = temple; });
        // Needed to end the fast time: the scale stays raised until the body reaches this second
        // trigger at 50.
        Place<ModuleStart>(50, m => m.blackSphere = _sphere);
        Enter(0);
        Assert.True(_sphere.ActiveSelf, "sphere is shown");
        _host.RunSeconds(0.6);
        Assert.Equal(LeaveWater.FAST_FORWARD, Time.TimeScale);
        Assert.True(temple.ActiveSelf, "temple is shown");
        Assert.Equal(Color.Red, RenderSettings.FogColor);
        Assert.Equal(0.3f, _light.Intensity);
        Assert.InRange(SphereAlpha, 0.9f, 1f);

        // Read after the fade, when the scale is already raised, so the difference measures fast
        // time only.
        double scaled = Time.ScaledTimeExact;
        _host.RunSeconds(1.0);
        Enter(50);
        // One real second at a scale of 15 gives 15 scaled seconds. The frame run by Enter can add
        // at most 15/60, or 0.25, which rounding to a whole number absorbs.
        Assert.Equal(15.0, Time.ScaledTimeExact - scaled, 0);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Cave_to_water_blacks_out_for_a_second_between_half_second_fades()
    {
        Place<CaveToWater>(0, c => c.transitionImage = _image);
        Enter(0);
        // The samples fall at about 0.6 s, just after the fade in, at 1.5 s, where the black
        // second ends, and at 2.2 s, after the fade out is over at 2 s.
        _host.RunSeconds(0.6);
        Assert.InRange(_image.Color.A, 0.95f, 1f);
        _host.RunSeconds(0.9);
        Assert.InRange(_image.Color.A, 0.95f, 1f);
        _host.RunSeconds(0.7);
        Assert.InRange(_image.Color.A, 0f, 0.05f);
    }

    [Fact]
    public void Change_scene_without_transition_time_loads_after_one_frame()
    {
        Place<ChangeScene>(0, c => { c.blackImage = _image; c.nextScene = "Menu"; c.transitionTime = 0f; });
        Enter(0);
        // Even with no transition time the change does not happen in the frame of entry; it needs
        // the frames stepped next.
        Assert.Equal("Test", SceneManager.ActiveSceneName);
        _host.Tick(2);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Ambient_sound_changes_clip_and_plays_the_trigger_own_sound()
    {
        var ambient = new GameObject("Ambient").AddComponent<AudioSource>();
        ambient.Clip = AudioClip.Tone("old", 200, 1f);
        ambient.Loop = true;
        var clip = AudioClip.Tone("new", 400, 1f);
        var change = Place<ChangeAmbientSound>(0, c => { c.ambientSource = ambient; c.newClip = clip; });
        var own = change.GameObject.AddComponent<AudioSource>();
        // Switched off so that the source can only be playing at the end because the trigger
        // started it.
        own.PlayOnAwake = false;
        own.Clip = AudioClip.Tone("splash", 600, 0.5f);
        Enter(0);
        Assert.Same(clip, ambient.Clip);
        Assert.True(ambient.IsPlaying, "ambient is playing");
        Assert.True(own.IsPlaying, "own is playing");
    }

    [Fact]
    public void Modules_are_switched_on_and_off_and_clouds_drift_round_again()
    {
        var next = new GameObject("Next");
        next.SetActive(false);
        var previous = new GameObject("Previous");
        Place<EnableModule>(0, e => e.nextModule = next);
        // Placed 20 further on, so the body enters one box at a time and each switch is caused by
        // its own trigger.
        Place<DisableModule>(20, d => d.previousModule = previous);
        Enter(0);
        Enter(20);
        Assert.True(next.ActiveSelf, "next is shown");
        Assert.False(previous.ActiveSelf, "previous is hidden");

        var start = new GameObject("Start").Transform;
        var end = new GameObject("End").Transform;
        start.Position = new Vector3(0, 50, 0);
        end.Position = new Vector3(10, 50, 0);
        var cloud = Place<CloudMovement>(-500, c => { c.speed = 10f; c.startPoint = start; c.endPoint = end; });
        // Place put the cloud at depth -500, so it is moved onto the start point before its first
        // frame.
        cloud.Transform.Position = start.Position;
        _host.RunSeconds(0.5);
        Assert.Equal(5f, cloud.Transform.Position.X, 0);
        // The path is 10 long at a speed of 10, one second per trip. By 1.05 s the cloud has
        // passed the end and must be back near X 0 instead of going on to 10.5.
        _host.RunSeconds(0.55);
        Assert.True(cloud.Transform.Position.X < 1f, $"back at the start: {cloud.Transform.Position}");
    }
}
