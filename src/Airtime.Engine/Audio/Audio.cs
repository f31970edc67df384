namespace Airtime.Engine;

/// <summary>A sound made in code: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Backend handle; the audio device fills it in.</summary>
    internal object? DeviceHandle;
}

/// <summary>What a sound is, for the player's volume controls: an effect (clicks, crashes, cheers) or an engine.</summary>
public enum AudioChannel { Effects, Engine }

/// <summary>The player's volumes, 0..1: everything heard, and each kind of sound under it.</summary>
public sealed class AudioMixer
{
    private float master = 1f, effects = 1f, engine = 1f;

    public float Master { get => master; set => master = Clamp(value); }
    public float Effects { get => effects; set => effects = Clamp(value); }
    public float Engine { get => engine; set => engine = Clamp(value); }

    /// <summary>The factor a sound of <paramref name="channel"/> is played at.</summary>
    public float Gain(AudioChannel channel) => master * (channel == AudioChannel.Engine ? engine : effects);

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>One request to play, for the audio device, volumes applied.</summary>
public readonly record struct PlayRequest(AudioSource Source, AudioClip Clip, float Volume, bool OneShot);

/// <summary>
/// A sound that was asked for, as the history keeps it (for tests: what would be heard, volumes applied). It does not
/// name its source: a source holds its object, and through it the whole scene it was in.
/// </summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, bool OneShot);

/// <summary>Plays clips from its object. With no audio device nothing is heard and nothing else changes.</summary>
public class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>Which of the player's volumes this source follows.</summary>
    public AudioChannel Channel;

    /// <summary>The source's volume as heard: its own, times the player's volumes for its kind.</summary>
    public float HeardVolume => Volume * (IsAttached ? World.Application.Volume.Gain(Channel) : 1f);

    [NotCloned] internal bool playing;
    [NotCloned] internal int playVersion;

    public bool IsPlaying => playing;

    public void Play()
    {
        if (Clip is null) return;
        playing = true;
        playVersion++;
        AudioSystem.Submit(new PlayRequest(this, Clip, HeardVolume, false));
    }

    public void Stop() { playing = false; playVersion++; }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioSystem.Submit(new PlayRequest(this, clip, HeardVolume * volumeScale, true));
    }
}

/// <summary>The queue between sources and the device, with a short history of what was asked for (for tests).</summary>
public static class AudioSystem
{
    [ThreadStatic] private static List<PlayedSound>? recent;
    /// <summary>Set by the desktop backend; null means no device (silent).</summary>
    public static Action<PlayRequest>? Device { get; set; }

    public static IReadOnlyList<PlayedSound> Recent => recent ??= new();

    internal static void Submit(PlayRequest r)
    {
        recent ??= new();
        if (recent.Count > 256) recent.RemoveRange(0, 128);
        recent.Add(new PlayedSound(r.Clip, r.Volume, r.OneShot));
        Device?.Invoke(r);
    }
}
