using System.Diagnostics;
using System.Numerics;
using Airtime.Engine;
using Raylib_cs;
using EGamepadAxis = Airtime.Engine.GamepadAxis;
using EGamepadButton = Airtime.Engine.GamepadButton;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;

namespace Airtime.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>How the window opens; the game may change it later through <see cref="ApplicationState.Display"/>.</summary>
    public WindowMode Mode { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "Airtime";
    /// <summary>Open the audio device (off for benchmarks and tests that want silence).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Where the window library's own log lines go; nowhere when null.</summary>
    public DiagnosticLog? Log { get; init; }
    /// <summary>The window's icon at a few sizes (RGBA pictures); none when empty.</summary>
    public IReadOnlyList<Texture> Icons { get; init; } = Array.Empty<Texture>();
}

/// <summary>The window, renderer and devices on Raylib.</summary>
public sealed class DesktopBackend : IBackend
{
    private readonly Renderer3D renderer = new();
    private readonly AudioDevice audio;
    private readonly bool[] deviceKeys = new bool[KeyMap.Length];
    private readonly bool[] devicePointer = new bool[3];
    private readonly bool[] devicePad = new bool[PadMap.Length];
    private Vector2 lastMouse = new(float.NaN);
    private readonly Stopwatch paceClock = Stopwatch.StartNew();
    private double nextFrameDue;
    private bool disposed;
    // From the window opening to its first picture: what a player waits through at start-up.
    private readonly Stopwatch sinceOpen = new();
    private bool firstPresented;

    public DesktopBackend(DesktopOptions options)
    {
        WindowStartup.RouteLibraryLog(options.Log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.VSync ? ConfigFlags.VSyncHint : 0));
        WindowStartup.OpenWindow(options.Width, options.Height, options.Title);
        sinceOpen.Start();
        WindowStartup.SetIcons(options.Icons);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to Raylib
        vsync = options.VSync;
        askedSize = (options.Width, options.Height);
        SetMode(options.Mode, options.Width, options.Height);
        renderer.Load();
        audio = new AudioDevice(options.Audio);
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Renderer figures of the last frame.</summary>
    public int DrawCalls => renderer.DrawCalls;
    public int CulledRenderers => renderer.Culled;

    internal Renderer3D Renderer => renderer;

    private WindowMode mode;
    private bool vsync;
    /// <summary>The windowed size the game asked for last; a size the player drags the window to is theirs until the game asks again.</summary>
    private (int W, int H) askedSize;

    /// <summary>
    /// Windowed at a size, borderless over the whole monitor, or full screen at the monitor's
    /// resolution. Every change goes back to a plain window first, so any mode reaches any other.
    /// </summary>
    private void SetMode(WindowMode target, int width, int height)
    {
        if (mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        mode = WindowMode.Windowed;
        switch (target)
        {
            case WindowMode.Fullscreen:
                int monitor = Raylib.GetCurrentMonitor();
                int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
                if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
                Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            default:
                Raylib.SetWindowSize(width, height);
                break;
        }
        mode = target;
    }

    /// <summary>Brings the window to what the game asks for, once per change, and reports what is in force.</summary>
    private void ApplyDisplay(World world)
    {
        var d = world.Application.Display;
        var size = (d.WindowWidth, d.WindowHeight);
        if (d.Mode != mode)
        {
            world.Log.Info($"window: {d.Mode.ToString().ToLowerInvariant()}{(d.Mode == WindowMode.Windowed ? $" {size.Item1}x{size.Item2}" : "")}");
            SetMode(d.Mode, size.Item1, size.Item2);
            askedSize = size;
        }
        else if (mode == WindowMode.Windowed && size != askedSize)
        {
            Raylib.SetWindowSize(size.Item1, size.Item2);
            askedSize = size;
        }
        if (d.VSync != vsync)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = d.VSync;
        }
        d.AppliedMode = mode;
        d.AppliedVSync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) { d.MonitorWidth = mw; d.MonitorHeight = mh; }
    }

    public void PollInput(World world)
    {
        ApplyDisplay(world);
        CloseRequested = Raylib.WindowShouldClose();
        if (CloseRequested) world.Log.Info("window: close asked");
        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        if (focused != world.Application.IsFocused || minimised != world.Application.IsMinimised)
            world.Log.Info($"window: {(minimised ? "minimised" : focused ? "focused" : "not focused")}");
        world.Application.IsFocused = focused;
        world.Application.IsMinimised = minimised;
        world.Application.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        world.Application.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        world.Application.IsHeadless = false;
        var input = world.Input;

        // Only changes on the device are passed on, so scripted input is not overwritten by an idle keyboard.
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[i].Device);
            if (down != deviceKeys[i]) { deviceKeys[i] = down; input.SetKey(KeyMap[i].Key, down); }
        }
        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse) { lastMouse = mouse; input.PointerPosition = mouse; }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != devicePointer[b]) { devicePointer[b] = down; input.SetPointer((PointerButton)b, down); }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ScrollDelta = wheel;

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                bool down = Raylib.IsGamepadButtonDown(0, PadMap[i].Device);
                if (down != devicePad[i]) { devicePad[i] = down; input.SetGamepadButton(PadMap[i].Button, down); }
            }
            PassAxis(input, EGamepadAxis.LeftX, DeadZone(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftX)));
            PassAxis(input, EGamepadAxis.LeftY, DeadZone(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftY)));
            PassAxis(input, EGamepadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightX)));
            PassAxis(input, EGamepadAxis.RightY, DeadZone(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightY)));
            // Triggers rest at -1 on most pads; the engine wants 0 (released) .. 1 (pulled).
            PassAxis(input, EGamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftTrigger) + 1f) * 0.5f);
            PassAxis(input, EGamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
    }

    private readonly float[] deviceAxes = new float[6];

    /// <summary>Like the keys, only a change on the device is passed on, so a script's axis is not undone by a resting stick.</summary>
    private void PassAxis(InputState input, EGamepadAxis axis, float value)
    {
        if (deviceAxes[(int)axis] == value) return;
        deviceAxes[(int)axis] = value;
        input.SetGamepadAxis(axis, value);
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.12f ? 0f : v;

    public void Render(World world) => Draw(world, null);

    public bool RenderAndCapture(World world, string path) => Draw(world, path);

    private bool Draw(World world, string? capturePath)
    {
        audio.Update();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        renderer.Render(world, w, h, null);
        UiDrawer.Draw(world, w, h);
        bool saved = false;
        if (capturePath is not null)
        {
            // The back buffer just before it is swapped in: the window's picture itself, not a second drawing.
            Rlgl.DrawRenderBatchActive();
            saved = WritePng(world, Raylib.LoadImageFromScreen(), capturePath, flip: false);
        }
        Raylib.EndDrawing();
        if (!firstPresented)
        {
            firstPresented = true;
            world.Log.Info($"first frame shown {sinceOpen.Elapsed.TotalMilliseconds:F0} ms after the window opened");
        }
        // Pictures of screens not yet open are painted a little at a time once the frame is out, so opening them
        // later does not stall.
        else Texture.PaintPending(TimeSpan.FromMilliseconds(2));
        return saved;
    }

    /// <summary>Renders the current state offscreen at <paramref name="superSize"/> times the window and writes a PNG.</summary>
    public bool CaptureScreenshot(World world, string path, int superSize = 1)
    {
        superSize = Math.Clamp(superSize, 1, 8);
        int w = Math.Max(1, Raylib.GetScreenWidth()) * superSize, h = Math.Max(1, Raylib.GetScreenHeight()) * superSize;
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            renderer.Render(world, w, h, target);
            Raylib.BeginTextureMode(target);
            UiDrawer.Draw(world, w, h);
            Raylib.EndTextureMode();
            return WritePng(world, Raylib.LoadImageFromTexture(target.Texture), path, flip: true);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Writes a picture as an opaque RGB PNG and releases it; texture pictures are stored bottom row first.</summary>
    private static bool WritePng(World world, Raylib_cs.Image image, string path, bool flip)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (flip) Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot create the folder for screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Pace(World world)
    {
        // Nobody sees a minimised window: no need to run flat out behind it.
        if (world.Application.IsMinimised) { Thread.Sleep(30); nextFrameDue = paceClock.Elapsed.TotalSeconds; return; }
        int target = world.Time.TargetFrameRate;
        double now = paceClock.Elapsed.TotalSeconds;
        if (target <= 0) { nextFrameDue = now; return; }
        double period = 1.0 / target;
        nextFrameDue += period;
        if (nextFrameDue < now - period) nextFrameDue = now; // fell far behind: do not race to catch up
        double wait = nextFrameDue - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        UiDrawer.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();
        WindowStartup.RouteLibraryLog(null);
    }

    private static readonly (KeyCode Key, KeyboardKey Device)[] KeyMap = BuildKeyMap();
    private static readonly (EGamepadButton Button, RGamepadButton Device)[] PadMap =
    {
        (EGamepadButton.A, RGamepadButton.RightFaceDown), (EGamepadButton.B, RGamepadButton.RightFaceRight),
        (EGamepadButton.X, RGamepadButton.RightFaceLeft), (EGamepadButton.Y, RGamepadButton.RightFaceUp),
        (EGamepadButton.LeftBumper, RGamepadButton.LeftTrigger1), (EGamepadButton.RightBumper, RGamepadButton.RightTrigger1),
        (EGamepadButton.Back, RGamepadButton.MiddleLeft), (EGamepadButton.Start, RGamepadButton.MiddleRight),
        (EGamepadButton.DPadUp, RGamepadButton.LeftFaceUp), (EGamepadButton.DPadDown, RGamepadButton.LeftFaceDown),
        (EGamepadButton.DPadLeft, RGamepadButton.LeftFaceLeft), (EGamepadButton.DPadRight, RGamepadButton.LeftFaceRight),
        (EGamepadButton.LeftStick, RGamepadButton.LeftThumb), (EGamepadButton.RightStick, RGamepadButton.RightThumb),
    };

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
