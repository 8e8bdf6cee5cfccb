using Engine;

/// <summary>
/// The game's sounds, synthesised in code: a coin-like UI click, the lever, the chain lift, the rush of air,
/// the menu theme and one ambience per ride module. Loops start and end on silence-free seams (their length is a
/// whole number of their slowest cycle) so they repeat without a click. Made once per process.
/// </summary>
public static partial class GameSounds
{
    public const int RATE = 22050;
    private static readonly Dictionary<string, AudioClip> _cache = new();

    public static AudioClip Click => Get("ui-click", () => Render(0.22f, (t, _) =>
        Tone(t, 1318.5f, 0f, 0.09f) * 0.5f + Tone(t, 1975.5f, 0.05f, 0.16f) * 0.45f));

    public static AudioClip Lever => Get("lever", () => Render(0.9f, (t, rng) =>
    {
        float thud = MathF.Exp(-t * 18f) * MathF.Sin(MathF.Tau * (70f - 30f * t) * t) * 0.8f;
        float latch = t > 0.35f ? MathF.Exp(-(t - 0.35f) * 40f) * Noise(rng) * 0.5f : 0f;
        float ring = t > 0.35f ? MathF.Exp(-(t - 0.35f) * 6f) * MathF.Sin(MathF.Tau * 523f * t) * 0.12f : 0f;
        return thud + latch + ring;
    }));

    /// <summary>Two clacks of the chain dog a second, looping.</summary>
    public static AudioClip ChainLift => Get("chain", () => Render(1f, (t, rng) =>
    {
        float phase = t % 0.5f;
        return MathF.Exp(-phase * 60f) * (Noise(rng) * 0.6f + MathF.Sin(MathF.Tau * 180f * t) * 0.3f);
    }, loop: true));

    /// <summary>Rushing air and wheel rumble; the ride scales its volume and pitch with the speed.</summary>
    public static AudioClip RideRush => Get("rush", () =>
    {
        var lp = new LowPass(0.08f);
        var rumble = new LowPass(0.01f);
        return Render(4f, (t, rng) => lp.Next(Noise(rng)) * 0.9f + rumble.Next(Noise(rng)) * 2.2f, loop: true);
    });

    /// <summary>A splash into the water: a burst of noise that falls from bright to dull.</summary>
    public static AudioClip Splash => Get("splash", () =>
    {
        var lp = new LowPass(0.6f);
        return Render(1.2f, (t, rng) =>
        {
            lp.K = 0.6f * MathF.Exp(-t * 3f) + 0.02f;
            return lp.Next(Noise(rng)) * MathF.Exp(-t * 2.5f) * MathF.Min(1f, t * 80f);
        });
    });

    public static AudioClip MenuTheme => Get("menu", () =>
    {
        // A slow pad over A minor - F - C - G with a soft plucked line and a little wind.
        float[][] chords = [[220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [130.8f, 196f, 261.6f], [196f, 246.9f, 293.7f]];
        float[] melody = [659.3f, 587.3f, 523.3f, 493.9f, 523.3f, 440f, 392f, 440f];
        var wind = new LowPass(0.02f);
        return Render(16f, (t, rng) =>
        {
            int bar = (int)(t / 4f) % 4;
            float inBar = t % 4f;
            float swell = 0.5f - 0.5f * MathF.Cos(MathF.Tau * inBar / 4f);
            float pad = 0f;
            foreach (var f in chords[bar]) pad += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2.003f * t);
            int note = (int)(t / 2f) % melody.Length;
            float n = t % 2f;
            float pluck = MathF.Exp(-n * 3f) * MathF.Sin(MathF.Tau * melody[note] * t) * MathF.Min(1f, n * 60f);
            return pad * 0.05f * (0.6f + 0.4f * swell) + pluck * 0.12f + wind.Next(Noise(rng)) * 0.5f;
        }, loop: true);
    });

    public static AudioClip RuinsAmbience => Get("ruins", () =>
    {
        var wind = new LowPass(0.015f);
        return Render(8f, (t, rng) =>
        {
            float gust = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t / 8f);
            float bird = Chirp(t % 2.7f, 2300f) * 0.15f + Chirp((t + 1.3f) % 3.9f, 2900f) * 0.1f;
            return wind.Next(Noise(rng)) * 1.4f * gust + bird;
        }, loop: true);
    });

    public static AudioClip CaveAmbience => Get("cave", () =>
    {
        var rumble = new LowPass(0.004f);
        return Render(8f, (t, rng) =>
        {
            float drip = Drip(t % 2.3f, 1400f) * 0.25f + Drip((t + 0.9f) % 3.1f, 1100f) * 0.2f + Drip((t + 2.2f) % 4f, 1750f) * 0.15f;
            return rumble.Next(Noise(rng)) * 3f + drip;
        }, loop: true);
    });

    public static AudioClip UnderwaterAmbience => Get("water", () =>
    {
        var murmur = new LowPass(0.006f);
        return Render(8f, (t, rng) =>
        {
            float bubbles = 0f;
            for (int i = 0; i < 3; i++)
            {
                float p = (t + i * 1.7f) % 2.6f;
                bubbles += p < 0.12f ? MathF.Sin(MathF.Tau * (500f + i * 150f + p * 3000f) * t) * MathF.Exp(-p * 25f) * 0.12f : 0f;
            }
            return murmur.Next(Noise(rng)) * 3.5f * (0.8f + 0.2f * MathF.Sin(MathF.Tau * t / 4f)) + bubbles;
        }, loop: true);
    });

    public static AudioClip TempleAmbience => Get("temple", () =>
    {
        var air = new LowPass(0.01f);
        return Render(8f, (t, rng) =>
        {
            float choir = 0f;
            foreach (var f in new[] { 146.8f, 220f, 293.7f, 349.2f })
                choir += MathF.Sin(MathF.Tau * f * t + 0.3f * MathF.Sin(MathF.Tau * 0.25f * t)) + 0.2f * MathF.Sin(MathF.Tau * f * 1.5f * t);
            float swell = 0.7f + 0.3f * MathF.Sin(MathF.Tau * t / 8f);
            return choir * 0.04f * swell + air.Next(Noise(rng)) * 0.8f;
        }, loop: true);
    });

    private static AudioClip Get(string name, Func<AudioClip> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var clip)) _cache[name] = clip = make();
            return clip;
        }
    }

    private static AudioClip Render(float seconds, Func<float, Random, float> sample, bool loop = false)
    {
        int n = (int)(seconds * RATE);
        var data = new float[n];
        var rng = new Random(7);
        for (int i = 0; i < n; i++) data[i] = sample(i / (float)RATE, rng);
        if (loop) data = CrossFadeSeam(data, RATE / 20);
        else FadeEdges(data, RATE / 400);
        Normalise(data, 0.8f);
        return AudioClip.Create("synth", data, 1, RATE);
    }

    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>A struck tone starting at <paramref name="start"/> seconds, decaying with time constant <paramref name="decay"/>.</summary>
    private static float Tone(float t, float hz, float start, float decay)
    {
        float u = t - start;
        if (u < 0) return 0f;
        return MathF.Sin(MathF.Tau * hz * u) * MathF.Exp(-u / decay) * MathF.Min(1f, u * 400f);
    }

    private static float Chirp(float p, float hz) => p < 0.18f ? MathF.Sin(MathF.Tau * (hz + 1800f * p) * p) * MathF.Sin(MathF.PI * p / 0.18f) : 0f;

    private static float Drip(float p, float hz) => p < 0.25f ? MathF.Sin(MathF.Tau * (hz + 900f * p) * p) * MathF.Exp(-p * 22f) : 0f;

    private static void FadeEdges(float[] d, int fade)
    {
        for (int i = 0; i < fade && i < d.Length; i++)
        {
            float k = i / (float)fade;
            d[i] *= k;
            d[^(i + 1)] *= k;
        }
    }

    /// <summary>Blends the tail into the start and drops the tail, so the loop's end flows into its start.</summary>
    private static float[] CrossFadeSeam(float[] d, int fade)
    {
        int n = d.Length - fade;
        var loop = new float[n];
        for (int i = 0; i < n; i++) loop[i] = d[i];
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            loop[i] = d[i] * k + d[n + i] * (1f - k);
        }
        return loop;
    }

    private static void Normalise(float[] d, float peak)
    {
        float max = 1e-6f;
        foreach (var s in d) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
    }

    /// <summary>A one-pole low-pass filter: smooths noise into wind, rumble and murmur.</summary>
    private sealed class LowPass(float k)
    {
        private float _y;
        public float K { get; set; } = k;
        public float Next(float x) => _y += K * (x - _y);
    }
}
