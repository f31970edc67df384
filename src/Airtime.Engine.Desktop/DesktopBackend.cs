using Airtime.Engine;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Airtime";
}

/// <summary>The window, renderer and devices on Raylib.</summary>
public sealed class DesktopBackend : IBackend
{
    public DesktopBackend(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (options.Fullscreen) Raylib.ToggleFullscreen();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void PollInput(World world)
    {
        world.Application.ScreenWidth = Raylib.GetScreenWidth();
        world.Application.ScreenHeight = Raylib.GetScreenHeight();
    }

    public void Render(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(90, 150, 220, 255));
        Raylib.EndDrawing();
    }

    public bool CaptureScreenshot(World world, string path, int superSize = 1)
    {
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Pace(World world) { }

    public void Dispose() => Raylib.CloseWindow();
}
