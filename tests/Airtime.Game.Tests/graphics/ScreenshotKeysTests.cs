/*
 * Drives a takeScreenShot component through a GameHost and checks which screenshots it asks for
 * and what it does to the clock. Start builds a world, a backend that records requests instead of
 * drawing, and the component; Tap then presses and releases keys over two frames, and the tests
 * read the recorded captures, the stored number and the time scale. The data directory is a
 * temporary folder shared by the worlds of one test, which is how a count carries over from one
 * run to the next. Each world is disposed before the folder is deleted.
 */
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Tests.Graphics;

/// <summary>The capture keys: numbered screenshots at three times the screen size, and freezing time.</summary>
public sealed class ScreenshotKeysTests : IDisposable
{
    private sealed class RecordingBackend : IBackend
    {
        /// <summary>
        /// Requests in the order they came in. No image is written, so tests compare paths and
        /// scale factors only.
        /// </summary>
        public readonly List<(string Path, int SuperSize)> Captures = new();
        public bool CloseRequested => false;
        public void PollInput(World world) { }
        public void Render(World world) { }
        public bool RenderAndCapture(World world, string path) => false;
        public void Pace(World world) { }
        public void Dispose() { }
        public bool CaptureScreenshot(World world, string path, int superSize = 1)
        {
            Captures.Add((path, superSize));
            return true;
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so no count or file carries over between
    /// cases.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("airtime-shots").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// With window false the host gets a null backend, and the returned Backend is null as well.
    /// </summary>
    private (World World, GameHost Host, RecordingBackend? Backend) Start(bool window = true)
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true, DataDirectory = dataDir });
        world.Application.DataDirectory = dataDir;
        var backend = window ? new RecordingBackend() : null;
        var host = new GameHost(world, backend, fixedDeltaTime: 1f / 60f);
        new GameObject("Tools").AddComponent<takeScreenShot>();
        // One frame with no key down, so the component is already running when the first Tap
        // comes.
        host.RunFrame();
        return (world, host, backend);
    }

    /// <summary>
    /// Holds the keys together for one frame and lets go in a second, so a later Tap of the same
    /// key is a new press.
    /// </summary>
    private static void Tap(GameHost host, params KeyCode[] keys)
    {
        foreach (var k in keys) host.World.Input.SetKey(k, true);
        host.RunFrame();
        foreach (var k in keys) host.World.Input.SetKey(k, false);
        host.RunFrame();
    }

    [Fact]
    public void Captures_are_numbered_named_after_the_screen_and_taken_at_three_times_its_size_and_the_count_lasts_across_runs()
    {
        var (world, host, backend) = Start();
        using (world)
        {
            Tap(host, KeyCode.G);
            Tap(host, KeyCode.F10);
            string dir = Path.Combine(dataDir, "screenshots");
            Assert.Equal(new[] { (Path.Combine(dir, "ScreenShot-1280X720-0.png"), 3), (Path.Combine(dir, "ScreenShot-1280X720-1.png"), 3) }, backend!.Captures);
            Assert.Equal(2, world.Settings.GetInt("number"));
            Assert.Equal("1280X720", world.FindObjectOfType<takeScreenShot>()!.resolution);
            host.Dispose();
        }

        // A second world on the same folder: it can only go on at 2 by reading back what the first
        // run stored.
        var (again, host2, backend2) = Start();
        using (again)
        {
            Tap(host2, KeyCode.G);
            Assert.EndsWith("ScreenShot-1280X720-2.png", backend2!.Captures.Single().Path);
        }
    }

    [Fact]
    public void G_and_F10_in_one_frame_take_a_single_screenshot()
    {
        var (world, host, backend) = Start();
        using (world)
        {
            Tap(host, KeyCode.G, KeyCode.F10);
            Assert.Single(backend!.Captures);
            Assert.Equal(1, world.Settings.GetInt("number"));
        }
    }

    [Theory]
    [InlineData(new[] { KeyCode.R }, 0f)]
    [InlineData(new[] { KeyCode.R, KeyCode.T }, 1f)]
    // A slowed or paused clock that R did not freeze is not T's to set going.
    [InlineData(new[] { KeyCode.T }, 0.5f)]
    public void R_freezes_time_and_T_lets_it_run(KeyCode[] keys, float expected)
    {
        var (world, host, _) = Start();
        using (world)
        {
            // Half speed differs from both frozen (0) and normal (1), so each outcome can be told
            // apart. R with T ends at 1, not back at 0.5.
            world.Time.TimeScale = 0.5f;
            Tap(host, keys);
            Assert.Equal(expected, world.Time.TimeScale);
        }
    }

    [Fact]
    public void Without_a_window_nothing_is_written_but_the_number_still_moves_on()
    {
        var (world, host, _) = Start(window: false);
        using (world)
        {
            Tap(host, KeyCode.G);
            Assert.Equal(1, world.Settings.GetInt("number"));
            Assert.False(Directory.Exists(Path.Combine(dataDir, "screenshots")));
            // The number is used up and the skipped file is named in the log, so the next capture
            // would be number 1.
            Assert.Contains(world.Log.Tail(), l => l.Text.Contains("ScreenShot-1280X720-0.png") && l.Text.Contains("no window"));
        }
    }

    [Fact]
    public void A_request_keeps_only_the_file_name_so_it_cannot_write_outside_the_screenshots_folder()
    {
        var (world, host, backend) = Start();
        using (world)
        {
            // Joined as it stands, this path would climb two folders up from screenshots; only
            // escape.png may be left of it.
            world.Application.RequestScreenshot("../../escape.png", 2);
            host.RunFrame();
            Assert.Equal(Path.Combine(dataDir, "screenshots", "escape.png"), backend!.Captures.Single().Path);
        }
    }
}
