using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;
using Orvane.Internal;

/// <summary>
/// "experience-ad": the detour between two game scenes. A camera with the VR viewer inside a starry 360° sphere
/// (hidden until the manager shows it), a full-screen fade image over everything, the experience-ad manager that
/// decides whether an interstitial plays, and the intro that triggers the background and the fade-in.
/// </summary>
public static class ExperienceAdScene
{
    public const string NAME = ExperienceAdSceneManager.SCENE_NAME;
    public const float SPHERE_RADIUS = 40f;

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        cameraObject.AddComponent<UniversalVRViewer>().startMode = UniversalVRViewer.StartMode.KeepCurrent;

        var sphere = BackgroundSphere();
        sphere.SetActive(false);

        var canvasObject = new GameObject("FadeCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        var fadeObject = new GameObject("Fade");
        fadeObject.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        var fade = fadeObject.AddComponent<Image>();
        fade.RectTransform.StretchToParent();
        fade.Color = Color.Black;
        fade.RaycastTarget = false;

        var managerObject = new GameObject("ExperienceAd");
        managerObject.AddComponent<ExperienceAdIntro>().manager = managerObject;
        var manager = managerObject.AddComponent<ExperienceAdSceneManager>();
        manager.backgroundSphere = sphere;
        manager.fadeImage = fade;
    }

    /// <summary>A sphere seen from inside: the engine's sphere with its faces turned inwards, unlit.</summary>
    private static GameObject BackgroundSphere()
    {
        var source = PrimitiveMeshes.Sphere();
        var triangles = source.Triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var normals = source.Normals.Select(n => -n).ToArray();
        var mesh = Mesh.Create("InnerSphere", source.Vertices, triangles, normals, source.Uv);

        var go = new GameObject("Background360");
        go.Transform.LocalScale = new Vector3(SPHERE_RADIUS * 2f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("360 background") { Shading = MaterialShading.Unlit };
        return go;
    }
}
