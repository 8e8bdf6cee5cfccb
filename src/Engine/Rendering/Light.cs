namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>
/// A light as data. A directional light shines along its object's forward axis; a point light falls off
/// to nothing at <see cref="Range"/>. Spot lights are drawn as point lights.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>World units; point lights only.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => Runtime.Current.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Current.Rendering.Remove(this);
}
