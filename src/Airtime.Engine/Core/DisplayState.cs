namespace Airtime.Engine;

public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>
/// How the game wants its window shown: windowed at a size, borderless over the monitor, or full
/// screen, with or without vertical sync. The backend applies a change before the next frame and
/// reports what it made of it; headless runs keep the wishes and apply nothing.
/// </summary>
public sealed class DisplayState
{
    public const int MinWidth = 320, MinHeight = 200, MaxWidth = 7680, MaxHeight = 4320;

    private int width = 1280, height = 720;

    public WindowMode Mode { get; set; }
    /// <summary>Window size in windowed mode, pixels, kept within <see cref="MinWidth"/>..<see cref="MaxWidth"/>.</summary>
    public int WindowWidth { get => width; set => width = Math.Clamp(value, MinWidth, MaxWidth); }
    public int WindowHeight { get => height; set => height = Math.Clamp(value, MinHeight, MaxHeight); }
    /// <summary>Wait for the monitor's refresh before showing a frame (no tearing).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The monitor the window is on, as the backend last saw it (a common size until then).</summary>
    public int MonitorWidth { get; set; } = 1920;
    public int MonitorHeight { get; set; } = 1080;

    /// <summary>What the backend has in force: the mode and sync it applied last.</summary>
    public WindowMode AppliedMode { get; set; }
    public bool AppliedVSync { get; set; }

    /// <summary>The command line named the window's size or mode: for this run it is not taken from the stored settings.</summary>
    public bool SetByCommandLine { get; set; }
}
