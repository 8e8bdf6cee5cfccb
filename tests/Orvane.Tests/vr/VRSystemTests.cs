/*
 * Exercises switching VR on and off through `run.VR`, each time on a fresh `FrameworkRun` built
 * from a small JSON profile, a device kind and sometimes a gyro flag. The profile picks the
 * runtime; `ViewerRig.Build` then supplies the tagged camera, viewer and reticle inside a
 * `run.Scene` callback. Requests report through callbacks, so tests tick the host until a captured
 * local changes, or assert at once where the switch must finish inside the call. Environment
 * variables and statics such as `XRSettings` and `Screen` outlive a single object, so runs are
 * disposed before another opens.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Orvane.Internal;

namespace Orvane.Tests.vr;

/// <summary>A camera tagged "MainCamera" with a viewer and its reticle (a visual child), as the game's VR scenes have.</summary>
internal sealed class ViewerRig
{
    /// <summary>
    /// Set by `Build` on each path, whereas `Viewer` and `Reticle` stay null when `Build` is told
    /// to leave them out, despite their non-nullable types.
    /// </summary>
    public Camera Camera = null!;
    public UniversalVRViewer Viewer = null!;
    public GazeCrosshair Reticle = null!;

    /// <summary>Turns the camera (and with it the reticle) to a yaw in degrees.</summary>
    public void Look(float yaw) => Camera.Transform.EulerAngles = new Vector3(0, yaw, 0);

    /// <summary>
    /// Builds the hierarchy camera, then reticle root, then visual, parenting with local positions
    /// kept so that the reticle follows `Look`. `startMode` and `defaultReticle` are assigned after
    /// `AddComponent`, so viewer code that runs during that call sees their defaults instead. Call
    /// it inside `run.Scene` when the objects should belong to a scene.
    /// </summary>
    public static ViewerRig Build(UniversalVRViewer.StartMode mode = UniversalVRViewer.StartMode.KeepCurrent, bool viewer = true, bool reticle = true)
    {
        var rig = new ViewerRig();
        var cam = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        rig.Camera = cam.AddComponent<Camera>();
        if (reticle)
        {
            var root = new GameObject("Reticle");
            root.Transform.SetParent(cam.Transform, worldPositionStays: false);
            rig.Reticle = root.AddComponent<GazeCrosshair>();
            var visual = new GameObject("Visual");
            visual.Transform.SetParent(root.Transform, worldPositionStays: false);
            rig.Reticle.crosshair = visual.Transform;
        }
        if (viewer)
        {
            rig.Viewer = cam.AddComponent<UniversalVRViewer>();
            rig.Viewer.startMode = mode;
            rig.Viewer.defaultReticle = reticle ? rig.Reticle : null;
        }
        return rig;
    }

    /// <summary>
    /// Needs a rig built with a reticle; with `reticle: false` this throws a null reference.
    /// </summary>
    public bool ReticleShown => Reticle.IsVisible();
}

public class VRSystemTests
{
    /// <summary>
    /// Columns are device, television flag, the raw JSON for the profile's `vr` value, the expected
    /// system name and the exact runtime type. The JSON text carries its own quotes, which lets the
    /// row with 77 pass a number where a name belongs and expect the fallback. The last three rows
    /// give VR names that work on a handheld to a desktop, a console and a television, and expect
    /// "none".
    /// </summary>
    public static TheoryData<DeviceKind, bool, string, string, Type> Choices => new()
    {
        { DeviceKind.Handheld, false, "\"None\"", "none", typeof(VRSystemRuntimeBase) },
        { DeviceKind.Handheld, false, "\"AlpsVR\"", "alpsvr", typeof(VRSystemAlpsVR) },
        { DeviceKind.Handheld, false, "\"Cardboard\"", "cardboard", typeof(VRSystemUnityNative) },
        { DeviceKind.Handheld, false, "\"Daydream\"", "none", typeof(VRSystemRuntimeBase) },
        { DeviceKind.Handheld, false, "\"Oculus\"", "oculus", typeof(VRSystemUnityNative) },
        { DeviceKind.Handheld, false, "\"SplitStereo\"", "split", typeof(VRSystemUnitySplitEnhanced) },
        { DeviceKind.Handheld, false, "\"SplitStereoAPI16\"", "split", typeof(VRSystemUnitySplitEnhanced) },
        { DeviceKind.Handheld, false, "77", "none", typeof(VRSystemRuntimeBase) },
        { DeviceKind.Desktop, false, "\"Cardboard\"", "none", typeof(VRSystemRuntimeBase) },
        { DeviceKind.Console, false, "\"SplitStereo\"", "none", typeof(VRSystemRuntimeBase) },
        { DeviceKind.Handheld, true, "\"SplitStereo\"", "none", typeof(VRSystemRuntimeBase) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Runtime_is_chosen_by_device_type_and_profile(DeviceKind device, bool tv, string vr, string name, Type runtime)
    {
        // Must be set before `FrameworkRun` is constructed, because the runtime is already chosen
        // when the assertions read it. The variable is process-wide, so the `finally` clears it
        // even after a failed assertion; otherwise later tests would run as a television.
        if (tv) Environment.SetEnvironmentVariable("GAME_UI_MODE_TYPE", AndroidPlatform.UI_MODE_TYPE_TELEVISION.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var run = new FrameworkRun($$"""{ "vr": {{vr}} }""", device);
            Assert.Equal(name, run.VR.vrSystem);
            Assert.Equal(runtime, run.VR.Runtime.GetType());
            // The upper-case name must match too, so the comparison has to ignore case: "SPLIT"
            // matches "split".
            Assert.True(run.VR.IsVRSystem(name.ToUpperInvariant()));
        }
        finally { Environment.SetEnvironmentVariable("GAME_UI_MODE_TYPE", null); }
    }

    [Fact]
    public void Emulator_flag_keeps_the_profile_name_and_Daydream_is_logged()
    {
        // The block form disposes this run before the Daydream one starts, so the two hosts never
        // overlap.
        using (var run = new FrameworkRun("""{ "vr": "Cardboard", "flags": ["VR_EMULATOR"], "enableVRAtStart": true }"""))
        {
            Assert.IsType<VRSystemEmulator>(run.VR.Runtime);
            Assert.Equal("cardboard", run.VR.vrSystem);
            Assert.True(run.VR.IsVREnabled());
        }
        using (var run = new FrameworkRun("""{ "vr": "Daydream" }"""))
            Assert.True(run.Host.Log.Contains("VR runtime 'Daydream' is not available"));
    }

    [Fact]
    public void None_runtime_cannot_switch()
    {
        using var run = new FrameworkRun("""{ "vr": "Cardboard" }""", DeviceKind.Desktop);
        string? failure = null;
        bool succeeded = false;
        run.VR.EnableVR(true, _ => succeeded = true, m => failure = m);
        // A few frames give a deferred failure callback time to arrive, and would also expose a
        // wrong success callback.
        run.Host.Tick(5);
        Assert.Equal("No VR system available", failure);
        Assert.False(succeeded);
        Assert.False(run.VR.IsVREnabled());
        Assert.False(run.VR.IsVRSupported());
    }

    [Fact]
    public void Two_requests_in_one_frame_are_served_one_after_the_other()
    {
        // The first request leaves the switching flag set, so the second arrives mid-switch and
        // has to wait. Both ask for the same state: the second is answered from the state the
        // first produced, which is why the log must hold a single load message.
        using var run = new FrameworkRun("""{ "vr": "Cardboard" }""");
        run.Scene(() => ViewerRig.Build());
        var order = new List<string>();
        // Failure messages go into the same list, so a failed request still counts towards the two
        // answers and its text shows up in the order assertion instead of causing a timeout.
        run.VR.EnableVR(true, _ => order.Add("first on"), m => order.Add(m));
        Assert.True(run.VR.IsSwitchingMode());
        run.VR.EnableVR(true, _ => order.Add("second on"), m => order.Add(m));

        run.Host.RunUntilOrThrow(() => order.Count == 2, "both requests answered", 120);
        Assert.Equal(new[] { "first on", "second on" }, order);
        Assert.True(run.VR.IsVREnabled());
        Assert.Equal("cardboard", XRSettings.LoadedDeviceName);
        Assert.Single(run.Host.Log.Messages, m => m == "XR device 'cardboard' loaded.");
        Assert.False(run.VR.IsSwitchingMode());
    }

    [Fact]
    public void Native_switch_unloads_the_device_when_off_and_loads_it_again_when_on()
    {
        using var run = new FrameworkRun("""{ "vr": "Cardboard" }""");
        run.Scene(() => ViewerRig.Build());
        Camera? got = null;
        run.VR.EnableVR(true, c => got = c);
        run.Host.RunUntilOrThrow(() => got is not null, "on", 120);
        Assert.Same(Camera.Main, got);

        // Already on: at once, no flag.
        bool again = false;
        // No tick happens between this call and the assertion, so the callback has to run inside
        // `EnableVR` itself.
        run.VR.EnableVR(true, _ => again = true);
        Assert.True(again);
        Assert.False(run.VR.IsSwitchingMode());

        bool off = false;
        run.VR.EnableVR(false, _ => off = true);
        run.Host.RunUntilOrThrow(() => off, "off", 120);
        Assert.False(run.VR.IsVREnabled());
        Assert.Equal("", XRSettings.LoadedDeviceName);

        bool on = false;
        run.VR.EnableVR(true, _ => on = true);
        run.Host.RunUntilOrThrow(() => on, "on again", 120);
        // Two loads for three "on" requests: the first and the last load the device, while the one
        // made when VR was already on adds none.
        Assert.Equal(2, run.Host.Log.Messages.Count(m => m == "XR device 'cardboard' loaded."));
    }

    [Fact]
    public void A_device_the_XR_layer_never_loads_fails_and_frees_the_switch()
    {
        // The failure needs time to surface, hence the limit of 600 frames instead of the usual
        // 120.
        using var run = new FrameworkRun("""{ "vr": "Oculus" }""");
        string? failure = null;
        run.VR.EnableVR(true, null, m => failure = m);
        bool later = false;
        // Queued while the first request is still pending. Its answer proves that a failed switch
        // releases the queue; if the switching flag stayed set, this callback would never run.
        run.VR.EnableVR(false, _ => later = true);
        run.Host.RunUntilOrThrow(() => failure is not null, "failure", 60 * 10);
        Assert.Equal("Couldn't load VR device (oculus)", failure);
        run.Host.RunUntilOrThrow(() => later, "the deferred request", 10);
        Assert.False(run.VR.IsVREnabled());
    }

    /// <summary>
    /// A gyro wins even when the accelerometer fallback is allowed; without a gyro, the fallback
    /// flag decides between `NoGyroHeadTracking` and no tracker at all.
    /// </summary>
    [Theory]
    [InlineData(true, true, typeof(GyroCamera))]
    [InlineData(false, true, typeof(NoGyroHeadTracking))]
    [InlineData(false, false, null)]
    public void Split_runtime_gives_the_camera_its_head_tracker(bool gyro, bool accelerometerFallback, Type? tracker)
    {
        using var run = new FrameworkRun($$"""{ "vr": "SplitStereo", "useAccelerometerNoGyro": {{(accelerometerFallback ? "true" : "false")}} }""", gyro: gyro);
        ViewerRig rig = null!;
        run.Scene(() => rig = ViewerRig.Build());
        bool on = false;
        run.VR.EnableVR(true, _ => on = true);
        run.Host.RunUntilOrThrow(() => on, "on", 120);
        Assert.Equal(Screen.NEVER_SLEEP, Screen.SleepTimeout);

        // Collects both tracker types together, so a camera that wrongly received one of each
        // fails `Assert.Single`.
        var trackers = rig.Camera.GetComponents<Behaviour>().Where(b => b is GyroCamera or NoGyroHeadTracking).ToArray();
        if (tracker is null) { Assert.Empty(trackers); return; }
        var t = Assert.Single(trackers);
        Assert.IsType(tracker, t);
        run.Host.Tick();
        Assert.True(t.Enabled);

        bool off = false;
        run.VR.EnableVR(false, _ => off = true);
        run.Host.RunUntilOrThrow(() => off, "off", 120);
        Assert.False(t.Enabled);
        // Switching off disables the tracker but keeps the component on the camera.
        Assert.False(t.IsDestroyed);
    }

    [Fact]
    public void A_new_scene_s_camera_is_set_up_for_the_current_VR_state()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        run.Scene(() => ViewerRig.Build());
        bool on = false;
        run.VR.EnableVR(true, _ => on = true);
        run.Host.RunUntilOrThrow(() => on, "on", 120);

        ViewerRig next = null!;
        // No further `EnableVR` call follows, so the tracker on the new camera must come from the
        // scene change itself, and the camera and head lookups must move to the new rig.
        run.Scene(() => next = ViewerRig.Build(), "Next");
        Assert.True(next.Camera.GetComponent<GyroCamera>() is { Enabled: true });
        Assert.Same(next.Camera, run.VR.GetVRCamera());
        Assert.Same(next.Viewer.Transform, run.VR.GetHeadTransform());
    }

    /// <summary>
    /// `KeepCurrent` carries the earlier state over, while `On` and `Off` are each tested from the
    /// opposite state, so a viewer that ignored its mode would fail.
    /// </summary>
    [Theory]
    [InlineData(UniversalVRViewer.StartMode.KeepCurrent, false, false)]
    [InlineData(UniversalVRViewer.StartMode.KeepCurrent, true, true)]
    [InlineData(UniversalVRViewer.StartMode.On, false, true)]
    [InlineData(UniversalVRViewer.StartMode.Off, true, false)]
    public void Viewer_start_mode_decides_VR_and_its_reticle(UniversalVRViewer.StartMode mode, bool vrBefore, bool vrAfter)
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        // VR is switched on before the scene with the viewer is loaded, so the viewer meets a
        // state it did not cause.
        if (vrBefore)
        {
            bool on = false;
            run.VR.EnableVR(true, _ => on = true);
            run.Host.RunUntilOrThrow(() => on, "on", 120);
        }
        ViewerRig rig = null!;
        run.Scene(() => rig = ViewerRig.Build(mode));
        Assert.False(rig.ReticleShown); // a new viewer hides its reticle until it knows the VR state

        // `RunUntil` does not insist on success here; the assertions below report which value is
        // wrong. In the case that stays off, the condition can hold at once, so the five extra
        // ticks catch a change that arrives late.
        run.Host.RunUntil(() => !run.VR.IsSwitchingMode() && run.VR.IsVREnabled() == vrAfter && rig.ReticleShown == vrAfter, 120);
        run.Host.Tick(5);
        Assert.Equal(vrAfter, run.VR.IsVREnabled());
        Assert.Equal(vrAfter, rig.ReticleShown);
        Assert.Equal(vrAfter, UniversalVRViewer.vrMode);
    }

    [Fact]
    public void Viewer_follows_later_VR_changes_with_its_reticle()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        ViewerRig rig = null!;
        run.Scene(() => rig = ViewerRig.Build());
        // Toggling the flag while VR is off must not keep the reticle from appearing once VR comes
        // on.
        rig.Viewer.enableReticleVR = false;
        run.Host.Tick(2);
        rig.Viewer.enableReticleVR = true;
        rig.Viewer.EnableVR(true);
        run.Host.RunUntilOrThrow(() => rig.ReticleShown, "reticle shown", 120);
        rig.Viewer.EnableVR(false);
        run.Host.RunUntilOrThrow(() => !rig.ReticleShown && !run.VR.IsVREnabled(), "reticle hidden", 120);
    }

    [Fact]
    public void Stereo_kit_installs_its_rig_and_restores_the_camera()
    {
        using var run = new FrameworkRun("""{ "vr": "AlpsVR", "enableVRAtStart": false }""");
        ViewerRig rig = null!;
        run.Scene(() => rig = ViewerRig.Build());
        // Distinctive values, so the restore check at the end cannot pass on a default. The mask
        // 0b1011 must drop to 0 while the kit draws and come back as 0b1011.
        rig.Camera.CullingMask = 0b1011;
        rig.Camera.ClearFlags = CameraClearFlags.SolidColor;

        // No ticks follow in this test, so installing and removing the rig must both complete
        // within the call.
        run.VR.EnableVR(true);
        run.VR.EnableVR(true); // a second request must not save the "draw nothing" state
        var controller = rig.Camera.GetComponentInChildren<ALPSController>();
        Assert.NotNull(controller);
        Assert.True(controller!.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, controller.Transform.LocalPosition);
        Assert.Same(rig.Camera.GameObject, controller.head);
        Assert.Equal(0, rig.Camera.CullingMask);
        Assert.Equal(CameraClearFlags.Nothing, rig.Camera.ClearFlags);
        // A rect starting at x 0.5 with width 0.5 is the right half of the screen at full height.
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), controller.rightEye!.ViewportRect);
        Assert.NotNull(rig.Camera.GetComponent<GyroCamera>());

        run.VR.EnableVR(false);
        Assert.False(run.VR.IsVREnabled());
        Assert.False(controller.GameObject.ActiveSelf);
        Assert.Equal(0b1011, rig.Camera.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, rig.Camera.ClearFlags);
    }

    [Fact]
    public void Stereo_kit_and_emulator_log_a_missing_camera_and_go_on()
    {
        using (var run = new FrameworkRun("""{ "vr": "AlpsVR" }"""))
        {
            // The scene holds one plain object, so there is neither a viewer nor a tagged camera
            // to find.
            run.Scene(() => new GameObject("nothing"));
            run.VR.EnableVR(true);
            run.Host.Tick();
            Assert.True(run.Host.Log.Contains("No Camera found for VR rendering. Do you have a UniversalVRViewer or Camera tagged as MainCamera in your scene?"));
            Assert.True(run.VR.IsVREnabled());
        }
        using (var run = new FrameworkRun("""{ "vr": "SplitStereo", "flags": ["VR_EMULATOR"] }"""))
        {
            run.Scene(() => new GameObject("nothing"));
            run.VR.EnableVR(true);
            Assert.True(run.Host.Log.Contains("No Camera found for VR rendering."));
        }
    }

    [Fact]
    public void A_viewer_without_a_camera_switches_without_failing()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        // The viewer sits on an object with no camera and asks for VR by itself; the switch must
        // complete and report a null camera.
        run.Scene(() => new GameObject("Viewer").AddComponent<UniversalVRViewer>().startMode = UniversalVRViewer.StartMode.On);
        run.Host.RunUntilOrThrow(() => run.VR.IsVREnabled(), "VR on", 120);
        Assert.Null(run.VR.GetVRCamera());
        Assert.DoesNotContain(run.Host.Log.Errors, e => e.Message.Contains("Exception"));
    }

    [Fact]
    public void Emulator_switches_mouse_and_keyboard_look()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo", "flags": ["VR_EMULATOR"], "enableVRAtStart": false }""");
        ViewerRig rig = null!;
        run.Scene(() => rig = ViewerRig.Build());
        run.VR.EnableVR(true);
        Assert.True(rig.Camera.GetComponent<VREmulatorInput>() is { Enabled: true });
        run.VR.EnableVR(false);
        // The input component stays on the camera after switching off, merely disabled.
        Assert.True(rig.Camera.GetComponent<VREmulatorInput>() is { Enabled: false });
        Assert.False(XRSettings.Enabled);
    }

    [Fact]
    public void Recentring_turns_the_object_so_the_viewer_faces_its_start_direction()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo", "flags": ["VR_EMULATOR"], "enableVRAtStart": true }""");
        ViewerRig rig = null!;
        CenterViewDirectionVR center = null!;
        run.Scene(() =>
        {
            // World yaw is 30 and camera yaw 50, both set before the first tick, when the
            // recentring takes place. The expected result is 30 + (30 - 50) = 10.
            var world = new GameObject("World");
            world.Transform.EulerAngles = new Vector3(0, 30, 0);
            center = world.AddComponent<CenterViewDirectionVR>();
            rig = ViewerRig.Build();
            rig.Camera.Transform.EulerAngles = new Vector3(0, 50, 0);
        });
        run.Host.Tick();
        // Turned by 30 - 50 = -20 about its own up axis.
        Assert.Equal(10f, center.Transform.EulerAngles.Y, 3);

        rig.Camera.GameObject.AddComponent<NoGyroHeadTracking>();
        // The camera still stands at yaw 50, so repeating the call must leave the object at 10.
        // Applying the -20 turn a second time would give -10, which is 350.
        center.RecenterOrigional();
        Assert.Equal(10f, center.Transform.EulerAngles.Y, 3);
    }
}
