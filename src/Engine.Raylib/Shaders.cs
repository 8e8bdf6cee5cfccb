namespace Engine.Raylib;

/// <summary>The GLSL 330 programs the host draws with.</summary>
internal static class Shaders
{
    public const int MAX_DIRECTIONAL = 4;
    public const int MAX_POINT = 8;

    /// <summary>World-space lighting and fog. Batches and immediate geometry arrive in world space with an identity model matrix.</summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="LIT_VERTEX"/> for geometry that arrives in world space (static batches, drawn with the identity
    /// model matrix): the same outputs without the model and normal matrices, whose products with the identity give
    /// back each value exactly. The software renderer shades vertices on the drawing thread, so each product left
    /// out there is time of the frame.
    /// </summary>
    public const string WORLD_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit program with its numbers of directional and point lights compiled in: the renderer picks, per draw,
    /// the variant for the lights that reach the drawn bounds, so geometry no light reaches pays for no light loop
    /// at all. A count read from a uniform costs a software renderer a loop it cannot unroll, with every light's
    /// values fetched per pixel: about a fifth of the frame for a single sun. Untextured, for materials without a
    /// texture: the white one they would sample multiplies by exactly 1, so leaving the fetch out keeps every pixel
    /// and spares the software renderer a texture read per pixel.
    /// </summary>
    public static string LitFragment(int pointLights, int directionalLights, bool textured = true)
        => Variant($"#define LIT 1\n#define DIR_COUNT {directionalLights}\n#define POINT_COUNT {pointLights}\n{Untextured(textured)}");

    /// <summary>The same program for unlit materials: texture (or none), colour and fog, no lighting at all.</summary>
    public static string UnlitFragment(bool textured = true) => Variant($"#define LIT 0\n#define DIR_COUNT 0\n#define POINT_COUNT 0\n{Untextured(textured)}");

    private static string Untextured(bool textured) => textured ? "" : "#define UNTEXTURED 1\n";

    /// <summary>
    /// One program for every draw, its shading and light counts read from uniforms (lit, dirCount, pointCount): the
    /// slow reference the variants must match pixel for pixel.
    /// </summary>
    public static string GeneralFragment() => Variant("#define GENERAL 1\n#define LIT 1\n#define DIR_COUNT dirCount\n#define POINT_COUNT pointCount\n");

    private static string Variant(string defines) => LIT_FRAGMENT.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    /// <summary>The lit program's source; compile it through <see cref="LitFragment"/> or <see cref="UnlitFragment"/>, which set its counts.</summary>
    public const string LIT_FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #ifdef GENERAL
        uniform int lit;
        uniform int dirCount;
        uniform int pointCount;
        #endif
        out vec4 finalColor;
        void main()
        {
            // Texture coordinates count v upwards from the bottom of the image; the image's rows start at its top.
            #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
            #else
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 base = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * colDiffuse * fragColor;
            #endif
            vec3 col = base.rgb;
            #ifdef GENERAL
            if (lit == 1)
            #endif
            #if LIT
            {
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            #if defined(GENERAL) || DIR_COUNT > 0
            for (int i = 0; i < DIR_COUNT; i++)
                light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
            #endif
            #if defined(GENERAL) || POINT_COUNT > 0
            for (int i = 0; i < POINT_COUNT; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = max(length(d), 0.0001);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / dist), 0.0) * att * att;
            }
            #endif
            col *= light;
            }
            #endif
            if (fogOn == 1)
            {
                float dist = length(fragPosition - viewPos);
                float f = clamp((fogRange.y - dist) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                col = mix(fogColor, col, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>For the sky and lens passes: passes the texture coordinates through.</summary>
    public const string PASS_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Vertex colour only: the sky's gradient, without a texture fetch per pixel.</summary>
    public const string COLOR_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// The lens pass's vertices: each corner's offset from the lens centre in texture units (<c>lensOrigin</c>), which
    /// is straight across the half, so the rasteriser interpolates it and the pixels need not work it out.
    /// </summary>
    public const string LENS_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec2 lensOrigin;
        out vec2 lensOffset;
        void main()
        {
            lensOffset = vertexTexCoord - lensOrigin;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Barrel distortion for a phone headset lens, as <see cref="REFERENCE_LENS_FRAGMENT"/> with its constants folded
    /// together: r² is a weighted sum of the offset's squares (<c>radiusWeights</c>), and the sample lies at
    /// offset·(1 + k1·r² + k2·r⁴)/fill from the lens centre (<c>coefficients</c>: 1/fill, k1/fill, k2/fill); outside
    /// the eye's image (<c>imageMin</c> to <c>imageMax</c> of the texture) it is black.
    /// </summary>
    public const string LENS_FRAGMENT = """
        #version 330
        in vec2 lensOffset;
        uniform sampler2D texture0;
        uniform vec2 lensOrigin;
        uniform vec2 radiusWeights;
        uniform vec3 coefficients;
        uniform vec2 imageMin;
        uniform vec2 imageMax;
        out vec4 finalColor;
        void main()
        {
            float r2 = dot(lensOffset * lensOffset, radiusWeights);
            vec2 uv = lensOrigin + lensOffset * (coefficients.x + r2 * (coefficients.y + coefficients.z * r2));
            vec3 c = texture(texture0, uv).rgb;
            bool inside = all(greaterThanEqual(uv, imageMin)) && all(lessThanEqual(uv, imageMax));
            finalColor = vec4(inside ? c : vec3(0.0), 1.0);
        }
        """;

    /// <summary>
    /// Barrel distortion for a phone headset lens: each eye's image is sampled at r·(1 + k1·r² + k2·r⁴)/fill about its
    /// lens centre, r in units of half the eye's height; what falls outside the eye image is black. The eye's image
    /// may be a part of its texture: <c>eyeRange</c> is where it starts across the texture and how much of it it takes.
    /// Worked out per pixel as it reads, for comparing with <see cref="LENS_FRAGMENT"/>.
    /// </summary>
    public const string REFERENCE_LENS_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 lensCenter;
        uniform vec2 distortion;
        uniform float fill;
        uniform float aspect;
        uniform vec2 eyeRange;
        out vec4 finalColor;
        void main()
        {
            vec2 t = vec2((fragTexCoord.x - eyeRange.x) / eyeRange.y, fragTexCoord.y);
            vec2 d = (t - lensCenter) * 2.0;
            d.x *= aspect;
            float r2 = dot(d, d);
            vec2 s = d * (1.0 + distortion.x * r2 + distortion.y * r2 * r2) / fill;
            s.x /= aspect;
            s *= 0.5;
            vec2 uv = lensCenter + s;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            else finalColor = vec4(texture(texture0, vec2(eyeRange.x + uv.x * eyeRange.y, uv.y)).rgb, 1.0);
        }
        """;
}
