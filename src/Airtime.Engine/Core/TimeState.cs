namespace Airtime.Engine;

/// <summary>The world's clocks. Scaled time drives the game; real time drives menus and real-time waits.</summary>
public sealed class TimeState
{
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>
    /// Slack for "is this moment due": frame times such as 0.02 are not exact in binary, so fifty
    /// of them fall a hair short of one second, and a one-second wait would slip a whole frame.
    /// </summary>
    public const double DueSlack = 1e-5;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a fixed hook).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Sum of the frames' unscaled times: real time with stalls capped at 1/3 s each.</summary>
    public double UnscaledTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Frames per second the loop aims at; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 stops the game clock; 0.001 makes it crawl, which pause panels rely on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : MathF.Min(value, 100f);
    }

    internal double FixedAccumulator;
}

/// <summary>Static view of the current world's clocks, in the style behaviours are written in.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeSinceStart => (float)S.Time;
    public static float RealtimeSinceStartup => (float)S.RealTime;
    /// <summary>Real seconds since start as the frames saw them (each frame's unscaled time, capped).</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
