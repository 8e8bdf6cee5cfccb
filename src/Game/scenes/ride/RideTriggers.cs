using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The triggers along the route, in riding order: the fade-in at the station; the dimming, black-out and module
/// change into the cave; the blink into the water with its new light, fog and sound; the climb out at time scale 15
/// behind the black sphere; the temple's fade-in; the end menu; the finish line (and a fade back to the menu at the
/// very end of the rails, should the finish ever be missed).
/// </summary>
internal static class RideTriggers
{
    public static void Build(AncientRideScene.Build b, RideRig.Parts rig, AncientRideScene.OverlayImages overlays)
    {
        var L = b.Layout;
        var root = Props.Group("Triggers").Transform;
        var sphere = rig.BlackSphere;
        var sphereMaterial = sphere.GetComponent<MeshRenderer>()!.Material;
        sphereMaterial.Color = Color.Black;

        AncientRideScene.Trigger<ModuleStart>(b, "StationFadeIn", RideRoute.CART_START, root).blackSphere = sphere;

        // Into the cave: the sun dims as the mouth nears, the screen goes black, the cave appears and the ruins go.
        var dim = AncientRideScene.Trigger<LightFade>(b, "CaveDim", L.StartOf("CaveMouth") + 8f, root);
        dim.fadingLight = b.Sun;
        dim.newLightColor = new Color(0.6f, 0.5f, 0.45f);
        dim.newLightIntensity = 0.05f;
        dim.fadeTime = 2.2f;
        dim.changeFogAndSky = true;
        dim.newFogColor = AncientRideScene.CaveFog;

        var blackout = CaveBlackout(b.Ruins.Transform);
        var end = AncientRideScene.Trigger<ModuleEnd>(b, "RuinsEnd", L.EndOf("CaveMouth") - 8f, root);
        end.blackImage = blackout;
        end.nextModule = b.Cave;
        Ambient(b, "CaveSound", L.EndOf("CaveMouth") - 6f, rig, GameSounds.CaveAmbience, null, root);
        AncientRideScene.Trigger<DisableModule>(b, "RuinsOff", L.EndOf("CaveMouth") - 2f, root).previousModule = b.Ruins;

        // Into the water.
        float chute = L.StartOf("WaterChute");
        AncientRideScene.Trigger<EnableModule>(b, "WaterOn", chute + 10f, root).nextModule = b.Water;
        var toWater = AncientRideScene.Trigger<CaveToWater>(b, "CaveToWater", chute + 20f, root);
        toWater.transitionImage = overlays.Transition;
        var water = AncientRideScene.Trigger<LightFade>(b, "WaterLight", chute + 27f, root);
        water.fadingLight = b.Sun;
        water.newLightColor = new Color(0.55f, 0.85f, 1f);
        water.newLightIntensity = 0.75f;
        water.fadeTime = 0.6f;
        water.changeFogAndSky = true;
        water.newFogColor = AncientRideScene.WaterFog;
        Ambient(b, "WaterSound", chute + 28f, rig, GameSounds.UnderwaterAmbience, GameSounds.Splash, root);
        AncientRideScene.Trigger<DisableModule>(b, "CaveOff", chute + 31f, root).previousModule = b.Cave;

        // Out of the water, fast-forwarded behind the black sphere.
        var leave = AncientRideScene.Trigger<LeaveWater>(b, "LeaveWater", L.EndOf("Ascent") - 20f, root);
        leave.blackSphere = sphere;
        leave.fadingLight = b.Sun;
        leave.newFogColor = AncientRideScene.TempleFog;
        leave.newLightColor = new Color(1f, 0.72f, 0.5f);
        leave.newLightIntensity = 1.05f;
        leave.fadeTime = 1.5f;
        leave.temple = b.Temple;
        AncientRideScene.Trigger<DisableModule>(b, "WaterOff", L.StartOf("Surface") + 20f, root).previousModule = b.Water;
        Ambient(b, "TempleSound", L.StartOf("TempleRoad") + 30f, rig, GameSounds.TempleAmbience, null, root);
        AncientRideScene.Trigger<ModuleStart>(b, "TempleFadeIn", L.EndOf("TempleRoad") - 4f, root).blackSphere = sphere;

        // The end menu before the gate.
        float stop = L.EndOf("Forecourt") - 6f;
        var menu = AncientRideScene.Trigger<EndMenu>(b, "EndMenu", stop, root);
        var (panel, label, button1) = RideRig.EndMenuPanel(b, stop, menu);
        menu.vrCanvas = panel;
        menu.button1Text = label;
        menu.button1 = button1;
        menu.normalCanvas = overlays.NormalCanvas;
        menu.cart = rig.Cart.GameObject;
        menu.cubeAd = InSceneAdPrefabs.AdCube(Props.Group(AncientRideScene.END_AD_CUBE_ANCHOR, b.Temple.Transform, L.Beside(stop + 5f, 4.5f, 1.5f)).Transform).GameObject;

        AncientRideScene.Trigger<FinishLineScript>(b, "FinishLine", L.StartOf("Brakes") + 25f, root);
        var fallback = AncientRideScene.Trigger<ChangeScene>(b, "EndOfTrack", L.EndOf("Buffer") - 4f, root);
        fallback.blackImage = overlays.Transition;
        fallback.nextScene = FinishLineScript.MENU_SCENE;
        fallback.transitionTime = 1f;
    }

    private static void Ambient(AncientRideScene.Build b, string name, float distance, RideRig.Parts rig, AudioClip clip, AudioClip? own, Transform root)
    {
        var change = AncientRideScene.Trigger<ChangeAmbientSound>(b, name, distance, root);
        change.ambientSource = rig.Ambience;
        change.newClip = clip;
        if (own is null) return;
        var sound = change.GameObject.AddComponent<AudioSource>();
        sound.Clip = own;
        sound.PlayOnAwake = false;
        sound.Volume = 0.8f;
    }

    /// <summary>The ruins' own black screen: it goes with the ruins when the cave takes over.</summary>
    private static Image CaveBlackout(Transform ruins)
    {
        var canvas = MenuStyle.OverlayCanvas("RuinsBlackout", 60);
        canvas.Transform.SetParent(ruins, worldPositionStays: false);
        var image = UIFactory.CreateImage(canvas.Transform, "Blackout", new Color(0, 0, 0, 0));
        image.RectTransform.StretchToParent();
        image.RaycastTarget = false;
        return image;
    }
}
