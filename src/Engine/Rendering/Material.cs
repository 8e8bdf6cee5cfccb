using System.Numerics;

namespace Engine;

public enum MaterialShading { Lit = 0, Unlit = 1 }

/// <summary>
/// How a surface looks: a colour with alpha, named colour properties, a main texture with tiling and offset,
/// lit or unlit, and the render queue (at <see cref="TRANSPARENT_QUEUE"/> or above it is blended and drawn after
/// the opaque geometry, far to near). <see cref="Version"/> changes with every edit, so the window host can
/// re-batch static geometry that uses it.
/// </summary>
public sealed class Material
{
    public const string COLOR = "_Color";
    public const string MAIN_TEXTURE = "_MainTex";
    public const int GEOMETRY_QUEUE = 2000;
    public const int TRANSPARENT_QUEUE = 3000;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [COLOR] = Color.White };
    private Texture2D? _mainTexture;
    private Vector2 _scale = Vector2.One;
    private Vector2 _offset;
    private int _renderQueue = GEOMETRY_QUEUE;
    private MaterialShading _shading;

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with its own properties (the texture is shared).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        _mainTexture = source._mainTexture;
        _scale = source._scale;
        _offset = source._offset;
        _renderQueue = source._renderQueue;
        _shading = source._shading;
    }

    public string Name { get; set; }
    public int Version { get; private set; }

    /// <summary>The main colour, the same as the "_Color" property.</summary>
    public Color Color { get => GetColor(COLOR); set => SetColor(COLOR, value); }

    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Version++;
    }

    /// <summary>The named colour, or white (with a logged error) when the material has no such property.</summary>
    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        Log.Error($"Material '{Name}' has no colour property '{name}'.");
        return Color.White;
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || name == MAIN_TEXTURE;

    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }
    /// <summary>How often the main texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 MainTextureScale { get => _scale; set { _scale = value; Version++; } }
    public Vector2 MainTextureOffset { get => _offset; set { _offset = value; Version++; } }
    public int RenderQueue { get => _renderQueue; set { _renderQueue = value; Version++; } }
    public MaterialShading Shading { get => _shading; set { _shading = value; Version++; } }

    public bool IsTransparent => _renderQueue >= 2500;
}
