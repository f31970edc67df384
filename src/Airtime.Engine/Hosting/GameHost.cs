using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Airtime.Engine;

/// <summary>
/// The main loop around a world: feeds scripted and device input, runs frames with a fixed or
/// measured frame time, renders through the backend (if any), keeps frame-time figures and writes
/// the report. The executable and the tests both drive the game through it.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // The most recent frame times; a long session keeps a bounded window rather than every frame.
    private const int FrameWindow = 1 << 16;
    private readonly double[] frameMs = new double[FrameWindow];
    private long framesTimed;
    private readonly List<(int Frame, KeyCode Key, GamepadButton? Pad)> scriptReleases = new();
    private int pointerReleaseFrame = -1;
    private int scriptCursor;
    private double lastTick;

    public GameHost(World world, IBackend? backend = null, InputScript? script = null, float? fixedDeltaTime = null)
    {
        World = world;
        Backend = backend;
        Script = script ?? InputScript.Empty;
        FixedDeltaTime = fixedDeltaTime;
        world.Application.IsHeadless = backend is null;
    }

    public World World { get; }
    public IBackend? Backend { get; }
    public InputScript Script { get; }
    /// <summary>Real seconds per frame for deterministic runs; null measures the clock.</summary>
    public float? FixedDeltaTime { get; }
    public int FramesRun { get; private set; }
    /// <summary>The run is over: the game quit (the window's close button asks the game first, see <see cref="ApplicationState.ConfirmClose"/>).</summary>
    public bool Stopped => World.Application.QuitRequested;
    private bool closeSeen;

    /// <summary>Where to write a PNG of the last picture the window shows (--screenshot); null for none.</summary>
    public string? FinalScreenshot { get; init; }
    private bool finalScreenshotDone;

    /// <summary>Runs frames until quit, window close, or <paramref name="maxFrames"/>.</summary>
    public void Run(int? maxFrames = null)
    {
        while (!Stopped && (maxFrames is null || FramesRun < maxFrames))
            RunFrame(lastByCount: maxFrames is not null && FramesRun + 1 >= maxFrames);
    }

    public void RunFrame() => RunFrame(lastByCount: false);

    /// <summary>
    /// Writes the final screenshot when the last frame could not: the run ended from outside a frame (window
    /// closed, Ctrl+C) or on a failure. The window then shows the current state once more and that is kept.
    /// </summary>
    public void FinishFinalScreenshot()
    {
        if (FinalScreenshot is null || finalScreenshotDone || Backend is null) return;
        World.MakeCurrent();
        PresentAndCaptureFinal();
    }

    /// <summary>Renders the frame through the window and keeps its pixels as the final screenshot.</summary>
    private void PresentAndCaptureFinal()
    {
        finalScreenshotDone = true;
        if (!Backend!.RenderAndCapture(World, FinalScreenshot!)) World.Log.Error($"could not write screenshot {FinalScreenshot}");
    }

    private void RunFrame(bool lastByCount)
    {
        World.MakeCurrent();
        double start = clock.Elapsed.TotalSeconds;
        float dt = FixedDeltaTime ?? (float)(FramesRun == 0 ? 1.0 / 60.0 : start - lastTick);
        lastTick = start;

        Backend?.PollInput(World);
        // One ask per press of the close button, however long the window reports it.
        bool close = Backend?.CloseRequested ?? false;
        if (close && !closeSeen) World.Application.RequestClose();
        closeSeen = close;
        ApplyScript(FramesRun);
        World.Input.BeginFrame();
        World.Frame(dt);
        // The final screenshot is the picture this frame presents, when this frame is known to be the last.
        if (Backend is not null && FinalScreenshot is not null && !finalScreenshotDone && (lastByCount || World.Application.QuitRequested))
            PresentAndCaptureFinal();
        else Backend?.Render(World);
        ServeScreenshots();
        double end = clock.Elapsed.TotalSeconds;
        frameMs[framesTimed++ % FrameWindow] = (end - start) * 1000.0;
        FramesRun++;
        if (Backend is not null) Backend.Pace(World);
        else if (FixedDeltaTime is null) PaceHeadless(start);
    }

    private void ServeScreenshots()
    {
        var requests = World.Application.TakeScreenshotRequests();
        if (requests.Count == 0) return;
        string? dataDir = World.Application.DataDirectory;
        foreach (var (file, superSize) in requests)
        {
            if (Backend is null || dataDir is null)
            {
                World.Log.Info($"screenshot {file} not taken: {(Backend is null ? "no window" : "no data folder")}");
                continue;
            }
            string dir = Path.Combine(dataDir, "screenshots");
            string path = Path.Combine(dir, file);
            try
            {
                // The picture is written by the window library, which follows links: clear the way first.
                DataFiles.EnsureFolder(dir, World.Log);
                if (!DataFiles.ClearForNewFile(path)) World.Log.Warning($"could not write screenshot {path}: something that is not a file is in the way");
                else if (Backend.CaptureScreenshot(World, path, superSize)) World.Log.Info($"screenshot saved: {path}");
                else World.Log.Warning($"could not write screenshot {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning($"could not write screenshot {path}: {e.Message}");
            }
        }
    }

    private void PaceHeadless(double frameStart)
    {
        int target = World.Time.TargetFrameRate;
        if (target <= 0) return;
        double wait = 1.0 / target - (clock.Elapsed.TotalSeconds - frameStart);
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private void ApplyScript(int frame)
    {
        var input = World.Input;
        for (int i = 0; i < scriptReleases.Count; i++)
        {
            var (due, key, pad) = scriptReleases[i];
            if (due > frame) continue;
            if (pad is { } b) input.SetGamepadButton(b, false);
            else input.SetKey(key, false);
            scriptReleases.RemoveAt(i--);
        }
        if (pointerReleaseFrame >= 0 && pointerReleaseFrame <= frame) { input.SetPointer(PointerButton.Left, false); pointerReleaseFrame = -1; }

        var events = Script.Events;
        // Events are sorted by frame; walk on from where the last frame stopped.
        while (scriptCursor < events.Count && events[scriptCursor].Frame < frame) scriptCursor++;
        for (; scriptCursor < events.Count && events[scriptCursor].Frame == frame; scriptCursor++)
        {
            var e = events[scriptCursor];
            // A script that uses the pad plugs one in: the game reads it as it would a device.
            if (e.Pad is not null || e.Action == ScriptAction.Axis) input.VirtualGamepad = true;
            switch (e.Action)
            {
                case ScriptAction.Press when e.Pad is { } b: input.SetGamepadButton(b, true); break;
                case ScriptAction.Release when e.Pad is { } b: input.SetGamepadButton(b, false); break;
                case ScriptAction.Tap when e.Pad is { } b: input.SetGamepadButton(b, true); scriptReleases.Add((frame + 1, KeyCode.None, b)); break;
                case ScriptAction.Press: input.SetKey(e.Key, true); break;
                case ScriptAction.Release: input.SetKey(e.Key, false); break;
                case ScriptAction.Tap: input.SetKey(e.Key, true); scriptReleases.Add((frame + 1, e.Key, null)); break;
                case ScriptAction.Axis: input.SetGamepadAxis(e.Axis, e.Value); break;
                case ScriptAction.Click:
                    if (World.Ui is { } ui && ui.TryGetScreenCenter(World, e.Target!, out Vector2 c))
                    {
                        input.PointerPosition = c;
                        input.SetPointer(PointerButton.Left, true);
                        pointerReleaseFrame = frame + 1;
                    }
                    else World.Log.Warning($"script line {e.Line}: no visible element named '{e.Target}' to click on frame {frame}");
                    break;
            }
        }
    }

    /// <summary>Median, 95th and 99th percentile of the frame times so far, in milliseconds.</summary>
    public (double Median, double P95, double P99) FrameTimes()
    {
        if (framesTimed == 0) return (0, 0, 0);
        double[] sorted;
        if (framesTimed <= FrameWindow)
        {
            // The first frames carry start-up work (JIT, scene build); they are not what a player feels.
            int n = (int)framesTimed;
            int skip = Math.Min(n - 1, n / 10);
            sorted = frameMs.AsSpan(skip, n - skip).ToArray();
        }
        else sorted = (double[])frameMs.Clone();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return (P(0.5), P(0.95), P(0.99));
    }

    /// <summary>The report as one JSON object: scene, frames, time scale, game sections, settings, labels, frame times, log tail.</summary>
    public string BuildReport(int logLines = 60)
    {
        var scene = World.Scenes.ActiveScene;
        var report = new Dictionary<string, object?>
        {
            ["scene"] = new Dictionary<string, object?> { ["name"] = scene?.Name ?? "", ["buildIndex"] = scene?.BuildIndex ?? -1 },
            ["frames"] = FramesRun,
            ["timeScale"] = World.Time.TimeScale,
        };
        foreach (var (name, section) in World.ReportSections)
        {
            object? value;
            try { value = section(); }
            catch (Exception e) { value = $"unavailable: {e.Message}"; }
            if (value is not null) report[name] = value;
        }
        if (Backend is not null)
        {
            var d = World.Application.Display;
            report["window"] = new Dictionary<string, object?>
            {
                ["mode"] = d.AppliedMode.ToString(),
                ["vsync"] = d.AppliedVSync,
                ["width"] = World.Application.ScreenWidth,
                ["height"] = World.Application.ScreenHeight,
            };
        }
        report["settings"] = World.Settings.Snapshot();
        if (World.Ui is { } ui) report["labels"] = ui.VisibleLabels(World).ToList();
        var (median, p95, p99) = FrameTimes();
        report["frameTime"] = new Dictionary<string, double> { ["median"] = Math.Round(median, 3), ["p95"] = Math.Round(p95, 3), ["p99"] = Math.Round(p99, 3) };
        report["log"] = World.Log.Tail(logLines).Select(l => l.ToString()).ToList();
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose()
    {
        World.Settings.Flush();
        Backend?.Dispose();
    }
}
