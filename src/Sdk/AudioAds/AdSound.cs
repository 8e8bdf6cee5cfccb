using Engine;

namespace Sdk.AudioAds;

/// <summary>The sound of the house audio ads, made in code: a short rising jingle over a soft pad.</summary>
public static class AdSound
{
    private const int RATE = 22050;
    // A major arpeggio and back, in hertz.
    private static readonly float[] Notes = [523.25f, 659.25f, 783.99f, 1046.5f, 783.99f, 659.25f];

    /// <summary>A jingle of about <paramref name="seconds"/> seconds (at least half a second).</summary>
    public static AudioClip Jingle(string name, float seconds)
    {
        int n = Math.Max(RATE / 2, (int)(seconds * RATE));
        var samples = new float[n];
        int noteLength = Math.Max(1, RATE / 4);
        for (int i = 0; i < n; i++)
        {
            int note = i / noteLength % Notes.Length;
            float inNote = i % noteLength / (float)noteLength;
            // Each note starts at once and dies away; the pad fades in and out over the whole ad.
            float pluck = MathF.Exp(-4f * inNote);
            float whole = Math.Min(1f, Math.Min(i, n - 1 - i) / (RATE * 0.05f));
            float t = i / (float)RATE;
            float melody = MathF.Sin(2 * MathF.PI * Notes[note] * t) * pluck * 0.35f;
            float pad = MathF.Sin(2 * MathF.PI * 261.63f * t) * 0.08f;
            samples[i] = (melody + pad) * whole;
        }
        return AudioClip.Create(name, samples, channels: 1, frequency: RATE);
    }
}
