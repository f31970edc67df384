/*
 * Computes short sounds from formulas instead of loading recordings. Each clip sits in a Lazy, so
 * its samples are worked out on the first read of its property and later reads return the same
 * object. Tone samples a function of time in seconds, while Noise filters seeded random values.
 * Sine and Env both give zero for negative time, so a formula delays a note by subtracting its
 * start from t.
 */
using Airtime.Engine;

namespace Airtime.Game.Prefabs;

/// <summary>The gameplay sounds, synthesised once: shared assets like every clip.</summary>
public static class SoundBank
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> click = new(() => Tone("click", 0.05f, t => Sine(1800f, t) * Env(t, 0.002f, 0.05f) * 0.5f));
    /// <summary>
    /// The second note starts at 0.12 s and fades for 0.33 s, ending exactly with the 0.45 s clip.
    /// </summary>
    private static readonly Lazy<AudioClip> checkpoint = new(() => Tone("checkpoint chime", 0.45f, t =>
        (Sine(880f, t) * Env(t, 0.005f, 0.25f) + Sine(1318.5f, t - 0.12f) * Env(t - 0.12f, 0.005f, 0.33f)) * 0.4f));
    private static readonly Lazy<AudioClip> whoosh = new(() => Noise("checkpoint whoosh", 0.35f, 11));
    private static readonly Lazy<AudioClip> complete = new(() => Tone("mission complete", 1.3f, t =>
    {
        float s = 0f;
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.13f;
            // Notes start 0.13 s apart but last 0.2 s, so neighbours overlap; the last runs from
            // 0.39 to 1.29 s, just inside the clip.
            float len = i == notes.Length - 1 ? 0.9f : 0.2f;
            s += (Sine(notes[i], t - start) + 0.3f * Sine(notes[i] * 2f, t - start)) * Env(t - start, 0.01f, len);
        }
        return s * 0.3f;
    }));
    private static readonly Lazy<AudioClip> engine = new(() => Tone("engine idle", 1f, t =>
    {
        // Whole cycles in one second so the loop has no click.
        float f = 55f;
        return (Saw(f, t) * 0.5f + Sine(f * 2f, t) * 0.3f + Sine(f * 0.5f, t) * 0.2f) * 0.25f;
    }));

    // A lorry's two-tone air horn: a minor third, buzzy, held, with a soft start and end.
    private static readonly Lazy<AudioClip> hornBlast = new(() => Tone("air horn", 0.7f, t =>
        (Saw(311f, t) + Saw(370f, t) + 0.4f * Sine(622f, t)) * Math.Clamp(t / 0.03f, 0f, 1f) * Math.Clamp((0.7f - t) / 0.15f, 0f, 1f) * 0.22f));

    public static AudioClip Click => click.Value;
    public static AudioClip Horn => hornBlast.Value;
    public static AudioClip CheckpointChime => checkpoint.Value;
    public static AudioClip CheckpointWhoosh => whoosh.Value;
    public static AudioClip MissionComplete => complete.Value;
    public static AudioClip EngineLoop => engine.Value;

    private static AudioClip Tone(string name, float seconds, Func<float, float> f)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(f(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }

    private static AudioClip Noise(string name, float seconds, int seed)
    {
        // A fixed seed gives the same rush each time it is built.
        var rng = new System.Random(seed);
        var samples = new float[(int)(seconds * Rate)];
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            // Filtered noise whose cut-off rises: an air rush.
            float k = 0.05f + 0.5f * (t / seconds);
            // Moves a fraction k, rising from 0.05 towards 0.55, to a new random value. With k
            // below 1 the result stays within -1 to 1, so no clamp is needed.
            low += ((float)rng.NextDouble() * 2f - 1f - low) * k;
            samples[i] = low * Env(t, 0.03f, seconds) * 0.6f;
        }
        return new AudioClip(name, samples, Rate);
    }

    private static float Sine(float freq, float t) => t < 0f ? 0f : MathF.Sin(2f * MathF.PI * freq * t);
    /// <summary>
    /// Rises from -1 to 1 each cycle: a phase of 0.25 gives 0.5, and 0.5 wraps to -1. Unlike Sine,
    /// it is not silent before zero.
    /// </summary>
    private static float Saw(float freq, float t) => 2f * (freq * t - MathF.Floor(freq * t + 0.5f));

    /// <summary>Quick attack, exponential-looking decay to silence at <paramref name="length"/>.</summary>
    private static float Env(float t, float attack, float length)
    {
        if (t < 0f || t > length) return 0f;
        if (t < attack) return t / attack;
        // Falls from 1 to 0 after the attack, which must be shorter than the length; halfway down,
        // the square gives 0.25.
        float x = 1f - (t - attack) / (length - attack);
        return x * x;
    }
}
