using System.Numerics;
using Airtime.Engine;
using BenchmarkDotNet.Attributes;

namespace Airtime.Bench;

/// <summary>
/// The user interface's per-frame cost on a menu-sized screen: a fresh layout (what queries get), the frame's
/// layout in reused buffers (what drawing and pointer routing use), a hit test, and one frame of pointer routing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private World world = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Application.ScreenWidth = 1920;
        world.Application.ScreenHeight = 1080;
        var canvas = Ui.CreateCanvas("Canvas");
        // Six screens of twenty level buttons with captions and lock overlays, a masked carousel, sliders.
        for (int s = 0; s < 6; s++)
        {
            var screen = Ui.Panel(canvas.Transform, "Screen" + s, Anchor.Stretch, Vector2.Zero, new Vector2(-80, -80), new Color(0, 0, 0, 0.5f), 24);
            var window = Ui.MaskedPanel(screen.Transform, "Window", Anchor.Center, Vector2.Zero, new Vector2(1000, 500), Color.Gray, 20);
            for (int i = 0; i < 20; i++)
            {
                var b = Ui.Button(window.Transform, $"Level{i}", $"Level {i + 1}", Anchor.TopLeft, new Vector2(20 + i % 5 * 195, -20 - i / 5 * 120), new Vector2(180, 100), Color.Blue);
                Ui.Panel(b.Transform, "Lock", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.4f), 12).RaycastTarget = false;
            }
            Ui.Slider(screen.Transform, "Rating", Anchor.Bottom, new Vector2(0, 40), new Vector2(400, 16), Color.Gray, Color.Green, 0, 1, 0.5f);
        }
        ui = (UiSystem)world.Ui!;
        world.Input.PointerPosition = new Vector2(960, 540);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int Layout() => ui.Layout(1920, 1080).Count;

    [Benchmark]
    public int FrameLayout() => ui.LayoutForDrawing(1920, 1080).Count;

    [Benchmark]
    public UiNode? HitTest() => ui.HitTest(new Vector2(960, 540));

    [Benchmark]
    public void RouteOneFrame() => ui.Tick(world);
}
