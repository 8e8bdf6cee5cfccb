using System.Collections;
using Engine;
using Engine.UI;

/// <summary>At the end of a module: shows the next one and fades the screen to black in 0.2 s.</summary>
public class ModuleEnd : Behaviour
{
    public const float DURATION = 0.2f;

    public Image? blackImage;
    public GameObject? nextModule;

    protected override void OnTriggerEnter(Collider other)
    {
        if (nextModule.IsAlive()) nextModule!.SetActive(true);
        if (!blackImage.IsAlive())
        {
            Log.Warning($"ModuleEnd '{Name}' has no black image.");
            return;
        }
        blackImage!.GameObject.SetActive(true);
        StartRoutine(FadeStep.Alpha(blackImage, 1f, DURATION));
    }
}

/// <summary>At the start of a module: normal speed again, and the black sphere round the camera clears over 5 s.</summary>
public class ModuleStart : Behaviour
{
    public const float DURATION = 5f;

    public GameObject? blackSphere;

    protected override void OnTriggerEnter(Collider other)
    {
        Time.TimeScale = 1f;
        StartRoutine(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        var material = FadeStep.MaterialOf(blackSphere, $"ModuleStart '{Name}'");
        if (material is null) yield break;
        yield return FadeStep.MaterialAlpha(material, 0f, DURATION);
        if (blackSphere.IsAlive()) blackSphere!.SetActive(false);
    }
}

/// <summary>When its object starts: after 5 s the image blinks to black and back, 1 s each way. Its trigger does nothing.</summary>
public class ModuleTransition : Behaviour
{
    public const float WAIT = 5f;
    public const float FADE = 1f;

    public Image? blackImage;

    protected override void Start() => StartRoutine(Blink());

    private IEnumerator Blink()
    {
        Log.Info("StartFade");
        yield return new WaitForSeconds(WAIT);
        if (!blackImage.IsAlive()) yield break;
        blackImage!.GameObject.SetActive(true);
        yield return FadeStep.Run(FADE, t => blackImage.Color = new Color(0, 0, 0, t));
        Log.Info("After for");
        Log.Info("Before second for");
        yield return FadeStep.Run(FADE, t => blackImage.Color = new Color(0, 0, 0, 1f - t));
    }
}

/// <summary>Shows the next module when the cart passes.</summary>
public class EnableModule : Behaviour
{
    public GameObject? nextModule;

    protected override void OnTriggerEnter(Collider other)
    {
        if (nextModule.IsAlive()) nextModule!.SetActive(true);
    }
}

/// <summary>Hides the module the cart has left.</summary>
public class DisableModule : Behaviour
{
    public GameObject? previousModule;

    protected override void OnTriggerEnter(Collider other)
    {
        if (previousModule.IsAlive()) previousModule!.SetActive(false);
    }
}

/// <summary>Blends a light's colour and intensity, and optionally the fog and the cameras' background, to new values.</summary>
public class LightFade : Behaviour
{
    public Light? fadingLight;
    public Color newLightColor = Color.White;
    public float fadeTime = 1f;
    public float newLightIntensity = 1f;
    public bool changeFogAndSky;
    public Color newFogColor = Color.Gray;
    public Camera[] cams = [];

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("light fade collision");
        if (changeFogAndSky)
        {
            cams = Camera.AllCameras.ToArray();
            foreach (var cam in cams)
            {
                cam.ClearFlags = CameraClearFlags.SolidColor;
                var c = cam;
                var from = cam.BackgroundColor;
                StartRoutine(FadeStep.Run(fadeTime, t => { if (c.IsAlive()) c.BackgroundColor = Mix(from, newFogColor, t); }));
            }
            var fogFrom = RenderSettings.FogColor;
            StartRoutine(FadeStep.Run(fadeTime, t => RenderSettings.FogColor = Mix(fogFrom, newFogColor, t)));
        }
        if (!fadingLight.IsAlive()) return;
        var light = fadingLight!;
        var colorFrom = light.Color;
        float intensityFrom = light.Intensity;
        StartRoutine(FadeStep.Run(fadeTime, t =>
        {
            light.Color = Mix(colorFrom, newLightColor, t);
            light.Intensity = intensityFrom + (newLightIntensity - intensityFrom) * t;
        }));
    }

    internal static Color Mix(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Into the water: a short black-out (0.5 s in, 1 s black, 0.5 s out). F3 runs it too, for testing.</summary>
public class CaveToWater : Behaviour
{
    public const float FADE = 0.5f;
    public const float HOLD = 1f;

    public Image? transitionImage;

    protected override void OnTriggerEnter(Collider other) => Run();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3)) Run();
    }

    private void Run()
    {
        Log.Info("collision");
        if (!transitionImage.IsAlive()) return;
        StartRoutine(BlackOut(transitionImage!));
    }

    private static IEnumerator BlackOut(Image image)
    {
        image.GameObject.SetActive(true);
        yield return FadeStep.Run(FADE, t => image.Color = new Color(0, 0, 0, t));
        yield return new WaitForSeconds(HOLD);
        yield return FadeStep.Run(FADE, t => image.Color = new Color(0, 0, 0, 1f - t));
    }
}

/// <summary>
/// Out of the water: the black sphere closes round the camera, then fog, cameras and light take the next module's
/// look, the temple appears and the ride runs fifteen times faster behind the black until the next <see cref="ModuleStart"/>.
/// </summary>
public class LeaveWater : Behaviour
{
    public const float FAST_FORWARD = 15f;

    public GameObject? blackSphere;
    public Light? fadingLight;
    public Color newFogColor = Color.Gray;
    public Color newLightColor = Color.White;
    public float fadeTime = 1f;
    public float newLightIntensity = 1f;
    public GameObject? temple;

    protected override void OnTriggerEnter(Collider other) => StartRoutine(Leave());

    private IEnumerator Leave()
    {
        var material = FadeStep.MaterialOf(blackSphere, $"LeaveWater '{Name}'");
        if (material is not null)
        {
            blackSphere!.SetActive(true);
            yield return FadeStep.Run(fadeTime, t => material.SetColor(Material.COLOR, new Color(0, 0, 0, t)));
        }
        RenderSettings.FogColor = newFogColor;
        foreach (var cam in Camera.AllCameras) cam.BackgroundColor = newFogColor;
        if (fadingLight.IsAlive())
        {
            fadingLight!.Intensity = newLightIntensity;
            fadingLight.Color = newLightColor;
        }
        if (temple.IsAlive()) temple!.SetActive(true);
        Time.TimeScale = FAST_FORWARD;
    }
}

/// <summary>Fades the image to black, then loads <see cref="nextScene"/> at once.</summary>
public class ChangeScene : Behaviour
{
    public Image? blackImage;
    public string nextScene = "";
    public float transitionTime = 1f;

    protected override void OnTriggerEnter(Collider other) => StartRoutine(Change());

    private IEnumerator Change()
    {
        if (blackImage.IsAlive())
        {
            blackImage!.GameObject.SetActive(true);
            yield return FadeStep.Alpha(blackImage, 1f, transitionTime);
        }
        SceneManager.LoadScene(nextScene);
    }
}

/// <summary>Swaps the ambience: plays the trigger's own sound (if any), then the new clip on the ambient source.</summary>
public class ChangeAmbientSound : Behaviour
{
    public AudioClip? newClip;
    public AudioSource? ambientSource;

    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<AudioSource>();
        if (own is not null && own.Clip is not null) own.Play();
        if (!ambientSource.IsAlive()) return;
        ambientSource!.Stop();
        ambientSource.Clip = newClip;
        if (newClip is not null) ambientSource.Play();
        else Log.Warning($"ChangeAmbientSound '{Name}' has no clip: the ambience stays silent.");
    }
}
