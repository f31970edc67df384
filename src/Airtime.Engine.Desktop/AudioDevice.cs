using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Plays the engine's synthesised clips through Raylib. With no sound device (servers, CI) it stays
/// silent: one info line, no errors, and the game runs the same.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private readonly bool ready;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource Source, Sound Sound, int Version)> loops = new();

    public AudioDevice(bool wanted)
    {
        if (!wanted) return;
        if (!DeviceLikelyPresent())
        {
            Log.Info("audio: no sound device found; running silent");
            return;
        }
        var previous = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(previous);
        if (!ready) { Log.Info("audio: the sound device could not be opened; running silent"); return; }
        AudioSystem.Device = Play;
    }

    private static class Log
    {
        public static void Info(string message)
        {
            if (World.CurrentOrNull is { } w) w.Log.Info(message);
        }
    }

    /// <summary>A sound server socket or an ALSA playback device; without either, opening the device only prints errors.</summary>
    private static bool DeviceLikelyPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    private void Play(PlayRequest r)
    {
        if (!ready || r.Source.Mute || r.Clip.Samples.Length == 0) return;
        var sound = SoundOf(r.Clip);
        if (r.OneShot)
        {
            // An alias shares the samples but plays on its own, so one-shots can overlap.
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, Math.Clamp(r.Volume, 0f, 1f));
            Raylib.PlaySound(alias);
            pendingAliases.Add(alias);
            return;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(r.Volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(r.Source.Pitch, 0.1f, 4f));
        Raylib.PlaySound(sound);
        loops.RemoveAll(l => l.Source == r.Source);
        loops.Add((r.Source, sound, r.Source.playVersion));
    }

    private readonly List<Sound> pendingAliases = new();

    /// <summary>Once a frame: restart looping sources, stop those that were stopped or destroyed, free finished one-shots.</summary>
    public void Update()
    {
        if (!ready) return;
        for (int i = loops.Count - 1; i >= 0; i--)
        {
            var (src, sound, version) = loops[i];
            bool gone = src.IsDestroyed || !src.IsPlaying || src.playVersion != version || !src.GameObject.ActiveInHierarchy;
            if (gone) { Raylib.StopSound(sound); loops.RemoveAt(i); continue; }
            if (!Raylib.IsSoundPlaying(sound))
            {
                if (src.Loop) { Raylib.SetSoundVolume(sound, Math.Clamp(src.HeardVolume, 0f, 1f)); Raylib.PlaySound(sound); }
                else { src.playing = false; loops.RemoveAt(i); }
            }
            // An engine keeps running while the player turns it down: follow the volume as it changes.
            else Raylib.SetSoundVolume(sound, Math.Clamp(src.HeardVolume, 0f, 1f));
        }
        for (int i = pendingAliases.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(pendingAliases[i])) { Raylib.UnloadSoundAlias(pendingAliases[i]); pendingAliases.RemoveAt(i); }
    }

    public void Dispose()
    {
        if (!ready) return;
        AudioSystem.Device = null;
        foreach (var a in pendingAliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
