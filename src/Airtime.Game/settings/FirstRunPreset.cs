using System.Diagnostics;
using System.Globalization;
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Settings;

/// <summary>
/// On a first run with no graphics preset stored, the menu times a few seconds of itself at each
/// preset, from the highest down, and stores the highest that holds 60 frames a second (the lowest
/// when none does). Without a window nothing is timed and nothing stored: the lowest preset applies
/// then, as it does whenever nothing is stored. A preset the player picks meanwhile ends it.
/// </summary>
[ExecutionOrder(-50)]
public class FirstRunPreset : Behaviour
{
    public GraphicSetting? setting;
    /// <summary>Real seconds after each switch before the timing starts (shaders, shadow maps, caches).</summary>
    public float warmUp = 0.6f;
    /// <summary>Real seconds timed at each preset.</summary>
    public float sample = 1.2f;
    /// <summary>A frame within this many milliseconds holds 60 frames a second (a tenth to spare).</summary>
    public double frameBudgetMs = 1000.0 / 60.0 * 1.1;
    /// <summary>The share of frames that must be within the budget.</summary>
    public double holdShare = 0.9;

    /// <summary>Milliseconds from a running clock; the wall clock unless a test hands in its own.</summary>
    public Func<double>? clockMs;

    /// <summary>The preset being timed, or -1 when nothing is (done, or never needed).</summary>
    public int trying = -1;
    public bool pending;

    [NotCloned] private readonly Stopwatch clock = new();
    [NotCloned] private readonly List<double> frames = new();
    [NotCloned] private double lastTick, trialStart;
    [NotCloned] private int frameRateBefore;

    protected override void Awake()
    {
        // Before the graphics behaviour wakes: it must not be the one that makes the store non-empty.
        pending = !PlayerPrefs.HasKey(GraphicSetting.GraphicSettingKey) && !World.Application.IsHeadless;
    }

    protected override void Start()
    {
        if (!pending || !setting.IsAlive()) return;
        frameRateBefore = Application.TargetFrameRate;
        // Uncapped, so a frame takes what it costs rather than what the cap allows.
        Application.TargetFrameRate = -1;
        clock.Start();
        clockMs ??= () => clock.Elapsed.TotalMilliseconds;
        Begin(3);
    }

    private void Begin(int preset)
    {
        trying = preset;
        frames.Clear();
        setting!.Preview(preset);
        trialStart = lastTick = clockMs!();
    }

    protected override void Update()
    {
        if (trying < 0) return;
        if (!setting.IsAlive() || PlayerPrefs.HasKey(GraphicSetting.GraphicSettingKey))
        {
            // The player chose (or something else stored a preset): theirs stands.
            Finish(null);
            return;
        }
        double now = clockMs!();
        double frame = now - lastTick;
        lastTick = now;
        double since = now - trialStart;
        if (since < warmUp * 1000.0) return;
        frames.Add(frame);
        if (since < (warmUp + sample) * 1000.0) return;

        int within = frames.Count(f => f <= frameBudgetMs);
        double share = frames.Count == 0 ? 0 : within / (double)frames.Count;
        frames.Sort();
        double p90 = frames.Count == 0 ? 0 : frames[Math.Clamp((int)Math.Ceiling(frames.Count * 0.9) - 1, 0, frames.Count - 1)];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "first run: preset {0}: {1:0}% of {2} frames within {3:0.0} ms (90th percentile {4:0.0} ms)",
            trying, share * 100, frames.Count, frameBudgetMs, p90));
        if (share >= holdShare || trying == 0) Finish(trying);
        else Begin(trying - 1);
    }

    private void Finish(int? preset)
    {
        trying = -1;
        pending = false;
        clock.Stop();
        if (!setting.IsAlive()) return;
        setting!.EndPreview();
        if (preset is { } p)
        {
            setting.SetttingCall(p);
            Log.Info($"first run: graphics preset {p} stored");
        }
        // The stored frame cap comes back with the stored (or measured) preset.
        setting.Reapply();
    }

    protected override void OnDestroy()
    {
        // Leaving the menu mid-way stores nothing; the frame cap goes back to what it was.
        if (trying >= 0 && World is not null) Application.TargetFrameRate = frameRateBefore;
    }
}
