namespace Airtime.Engine;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Makes the game's sounds in code: tones, sweeps, noise bursts, clicks, all with a short attack and release.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A steady tone; <paramref name="attack"/> and <paramref name="release"/> in seconds fade its ends so it never clicks.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine, float attack = 0.01f, float release = 0.05f)
        => Sweep(name, frequency, frequency, seconds, volume, wave, attack, release);

    /// <summary>A tone gliding from one pitch to another (engine revs, whooshes, rising chimes).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine, float attack = 0.01f, float release = 0.05f)
    {
        int n = Samples(seconds);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Math.Max(1, n - 1);
            double f = fromHz + (toHz - fromHz) * t;
            phase += f / SampleRate;
            data[i] = Shape(wave, phase) * volume * Envelope(i, n, attack, release);
        }
        return new AudioClip(name, data, SampleRate);
    }

    /// <summary>A noise burst, low-passed by <paramref name="smoothing"/> (0 hiss .. 0.99 rumble), fading out (crashes, gravel, wind).</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.4f, float smoothing = 0.6f, int seed = 1, float attack = 0.005f, float release = 0.2f)
    {
        int n = Samples(seconds);
        var data = new float[n];
        var rng = new System.Random(seed);
        float y = 0, peak = 1e-6f;
        smoothing = Math.Clamp(smoothing, 0f, 0.995f);
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y = y * smoothing + x * (1 - smoothing);
            data[i] = y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        // Smoothing lowers the level; bring the loudest sample back to the asked volume.
        for (int i = 0; i < n; i++) data[i] = data[i] / peak * volume * Envelope(i, n, attack, release);
        return new AudioClip(name, data, SampleRate);
    }

    /// <summary>A short percussive click (buttons, ticks).</summary>
    public static AudioClip Click(string name = "click", float frequency = 1800f, float volume = 0.4f)
    {
        int n = Samples(0.04f);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            data[i] = MathF.Sin(MathF.Tau * frequency * t) * MathF.Exp(-t * 120f) * volume;
        }
        return new AudioClip(name, data, SampleRate);
    }

    /// <summary>Clips one after another (a jingle of tones).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        var data = new float[parts.Sum(p => p.Samples.Length)];
        int o = 0;
        foreach (var p in parts) { p.Samples.CopyTo(data, o); o += p.Samples.Length; }
        return new AudioClip(name, data, SampleRate);
    }

    private static int Samples(float seconds) => Math.Max(1, (int)(MathF.Max(0f, seconds) * SampleRate));

    private static float Envelope(int i, int n, float attack, float release)
    {
        float a = attack * SampleRate, r = release * SampleRate;
        float g = 1f;
        if (a > 0 && i < a) g = i / a;
        int fromEnd = n - 1 - i;
        if (r > 0 && fromEnd < r) g = MathF.Min(g, fromEnd / r);
        return g;
    }

    private static float Shape(Waveform wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }
}
