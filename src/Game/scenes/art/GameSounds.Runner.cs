using Engine;

/// <summary>The runner's sounds: the two coins, the crash, the swish of a lane change and the canyon wind.</summary>
public static partial class GameSounds
{
    /// <summary>A bright two-note ding.</summary>
    public static AudioClip Coin => Get("coin", () => Render(0.45f, (t, _) =>
        Tone(t, 1567.98f, 0f, 0.07f) * 0.55f + Tone(t, 2093f, 0.07f, 0.18f) * 0.6f + Tone(t, 4186f, 0.07f, 0.05f) * 0.12f));

    /// <summary>A rising four-note chime over a sparkle: unmistakably more than a coin.</summary>
    public static AudioClip SuperCoin => Get("super-coin", () => Render(1.1f, (t, rng) =>
    {
        float chime = 0f;
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++) chime += Tone(t, notes[i], i * 0.075f, 0.35f) * (0.45f + 0.1f * i);
        float sparkle = Noise(rng) * MathF.Exp(-t * 5f) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 31f * t)) * 0.12f;
        return chime + Tone(t, 3136f, 0.3f, 0.25f) * 0.2f + sparkle;
    }));

    /// <summary>A heavy thud, splintering wood and stones rattling down.</summary>
    public static AudioClip Crash => Get("crash", () =>
    {
        var low = new LowPass(0.05f);
        return Render(1.4f, (t, rng) =>
        {
            float thud = MathF.Sin(MathF.Tau * (62f - 25f * t) * t) * MathF.Exp(-t * 7f) * 1.1f;
            float crunch = low.Next(Noise(rng)) * MathF.Exp(-t * 4f) * 2.4f;
            float splinter = Noise(rng) * MathF.Exp(-t * 14f) * 0.55f;
            float rattle = 0f;
            for (int i = 0; i < 6; i++)
            {
                float at = 0.12f + i * 0.13f + 0.02f * i * i;
                rattle += Tone(t, 380f + 170f * i, at, 0.025f) * 0.35f;
            }
            return thud + crunch + splinter + rattle;
        });
    });

    /// <summary>The short swish of the cart changing lanes.</summary>
    public static AudioClip LaneSwish => Get("swish", () =>
    {
        var lp = new LowPass(0.25f);
        return Render(0.3f, (t, rng) => lp.Next(Noise(rng)) * MathF.Sin(MathF.PI * t / 0.3f) * 0.6f);
    });

    /// <summary>Wind through the canyon, swelling and easing, looping.</summary>
    public static AudioClip CanyonWind => Get("canyon", () =>
    {
        var air = new LowPass(0.02f);
        var whistle = new LowPass(0.12f);
        return Render(8f, (t, rng) =>
        {
            float swell = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t / 8f);
            float gust = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / 4f + 1.3f);
            return air.Next(Noise(rng)) * 3f * swell + whistle.Next(Noise(rng)) * 0.25f * gust;
        }, loop: true);
    });
}
