using System.Collections;
using Engine;

/// <summary>
/// The fade of the scenery triggers: each frame the value is set for progress t (from 0), then the routine waits a
/// frame and t grows by the frame's scaled time over the duration; it ends once t reaches 1, without writing the
/// exact target. So a fade ends within one frame of its target, and the time scale changes its real length.
/// </summary>
public static class FadeStep
{
    public static IEnumerator Run(float duration, Action<float> apply)
    {
        float t = 0f;
        while (t < 1f)
        {
            apply(t);
            yield return null;
            // A duration of 0 makes t infinite (or NaN while time stands still): the fade ends after one frame.
            t += Time.DeltaTime / duration;
        }
    }

    public static IEnumerator Alpha(Engine.UI.Graphic image, float target, float duration)
    {
        float start = image.Color.A;
        return Run(duration, t => image.Color = new Color(0f, 0f, 0f, start + (target - start) * t));
    }

    public static IEnumerator MaterialAlpha(Material material, float target, float duration)
    {
        float start = material.GetColor(Material.COLOR).A;
        return Run(duration, t => material.SetColor(Material.COLOR, new Color(0f, 0f, 0f, start + (target - start) * t)));
    }

    /// <summary>The material of a black sphere or other darkening object, or null (with a warning) when it has none.</summary>
    public static Material? MaterialOf(GameObject? go, string owner)
    {
        var renderer = go.IsAlive() ? go!.GetComponentInChildren<MeshRenderer>(includeInactive: true) : null;
        if (renderer is null) Log.Warning($"{owner}: no darkening object with a renderer is set.");
        return renderer?.Material;
    }
}
