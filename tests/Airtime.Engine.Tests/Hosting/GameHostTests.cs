/*
 * Runs GameHost over small worlds and checks when it stops, what input behaviours see and what its
 * JSON report holds. Most tests build an EngineWorld, feed it through a stub backend or a parsed
 * InputScript, run a set number of frames and compare what a watcher behaviour recorded. Script
 * frames count from 0 but Time.FrameCount is already 1 in the first frame, so a recorded frame
 * number is the script's plus one. Others call InputScript.Parse alone, for its targets and error
 * messages.
 */
using System.Numerics;
using System.Text.Json;
using Airtime.Engine.Tests.Core;

namespace Airtime.Engine.Tests.Hosting;

/// <summary>The main loop around a world: scripted input, quitting, the report.</summary>
public sealed class GameHostTests
{
    private sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Compared with FrameCount, which is 1 in the first frame, so 3 means the third update.
        /// </summary>
        public int QuitOnFrame = 3;
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            if (World.Time.FrameCount == QuitOnFrame) Application.Quit();
        }
    }

    [Fact]
    public void Application_quit_ends_the_run_after_the_frame_that_asked()
    {
        using var engine = new EngineWorld();
        var q = engine.Object("Q").AddComponent<Quitter>();
        // The limit of 100 only ends the run if the quit request is ignored. A quit asked for in
        // frame 3 lets that frame finish, giving 3 frames and 3 updates.
        engine.Host.Run(maxFrames: 100);
        Assert.Equal(3, engine.Host.FramesRun);
        Assert.Equal(3, q.Updates);
        Assert.True(engine.Host.Stopped);
    }

    /// <summary>A window whose close button is pressed on the frames given, each press lasting two frames.</summary>
    private sealed class ClosingWindow(params int[] pressedOn) : IBackend
    {
        private int frame;
        public bool CloseRequested { get; private set; }
        /// <summary>
        /// Frames are counted here by polls, from 0, and compared before the increment. A press
        /// given as 3 therefore shows on polls 3 and 4.
        /// </summary>
        public void PollInput(World world) { CloseRequested = pressedOn.Any(f => frame == f || frame == f + 1); frame++; }
        public void Render(World world) { }
        public bool RenderAndCapture(World world, string path) => false;
        public bool CaptureScreenshot(World world, string path, int superSize = 1) => false;
        public void Pace(World world) { }
        public void Dispose() { }
    }

    [Fact]
    public void The_close_button_ends_the_run_unless_the_game_asks_first_and_each_press_asks_once()
    {
        using (var engine = new EngineWorld())
        {
            var host = new GameHost(engine.World, new ClosingWindow(3), fixedDeltaTime: 0.02f);
            host.Run(20);
            // Polls 0 to 2 see nothing and poll 3 sees the press. The frame that saw it is still
            // counted, which makes 4.
            Assert.Equal(4, host.FramesRun);
        }
        using (var engine = new EngineWorld())
        {
            int asked = 0;
            // Setting this callback leaves the decision to the game. It only counts here and never
            // quits, so the host goes on to its full 20 frames.
            engine.World.Application.ConfirmClose = () => asked++;
            var host = new GameHost(engine.World, new ClosingWindow(3, 10), fixedDeltaTime: 0.02f);
            host.Run(20);
            Assert.Equal(20, host.FramesRun);
            // CloseRequested is true on polls 3, 4, 10 and 11, but the question is put only when
            // it turns from false to true.
            Assert.Equal(2, asked);
        }
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var k in new[] { KeyCode.A, KeyCode.Space })
            {
                if (Input.GetKeyDown(k)) Seen.Add($"{World.Time.FrameCount}:{k} down");
                if (Input.GetKeyUp(k)) Seen.Add($"{World.Time.FrameCount}:{k} up");
            }
        }
    }

    [Fact]
    public void A_script_presses_releases_and_taps_keys_on_the_frames_it_names()
    {
        // Lines need not be in frame order, as the tap on 2 follows the release on 4, and key
        // names ignore case. A tap is a press with its release one frame later.
        var script = InputScript.Parse("""
            # frames count from 0, the first frame
            1 press A
            4 release a
            2 tap Space   # down on 2, up on 3
            """);
        using var engine = new EngineWorld();
        var world = engine.World;
        var host = new GameHost(world, script: script, fixedDeltaTime: 0.02f);
        var w = engine.Object("W").AddComponent<KeyWatcher>();
        host.Run(6);
        // FrameCount is 1 on script frame 0.
        Assert.Equal(new[] { "2:A down", "3:Space down", "4:Space up", "5:A up" }, w.Seen);
    }

    private sealed class PadWatcher : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void Update()
        {
            var input = World.Input;
            // Within one frame the entries follow this array, which is why "4:A up" comes before
            // "4:Start up" in the expected list.
            foreach (var b in new[] { GamepadButton.A, GamepadButton.Start })
            {
                if (input.GetGamepadButtonDown(b)) Seen.Add($"{World.Time.FrameCount}:{b} down");
                if (input.GetGamepadButtonUp(b)) Seen.Add($"{World.Time.FrameCount}:{b} up");
            }
            float x = input.GetGamepadAxis(GamepadAxis.LeftX);
            // Only a deflected stick is recorded, so the return to 0 on script frame 5 shows as
            // the absence of an entry for frame 6.
            if (x != 0f) Seen.Add($"{World.Time.FrameCount}:LeftX {x}");
        }
    }

    [Fact]
    public void A_script_presses_pad_buttons_and_holds_pad_axes_as_a_connected_pad()
    {
        // Button names carry the Pad prefix, while an axis is accepted with or without it: LeftX
        // and PadLeftX set the same one.
        var script = InputScript.Parse("""
            1 press PadA
            3 release pada
            2 tap PadStart
            4 axis LeftX -0.5
            5 axis PadLeftX 0
            """);
        using var engine = new EngineWorld();
        var host = new GameHost(engine.World, script: script, fixedDeltaTime: 0.02f);
        var w = engine.Object("W").AddComponent<PadWatcher>();
        // Building the host with a pad script does not connect the pad; running the script does,
        // and it stays connected once the buttons are up and the axis is back at 0.
        Assert.False(engine.World.Input.GamepadConnected);
        host.Run(7);
        Assert.True(engine.World.Input.GamepadConnected);
        Assert.Equal(new[] { "2:A down", "3:Start down", "4:A up", "4:Start up", "5:LeftX -0.5" }, w.Seen);
    }

    [Theory]
    [InlineData("3 press", "expected")]
    [InlineData("3 press PadQ", "unknown key")]
    [InlineData("3 axis LeftZ 0.5", "unknown axis")]
    [InlineData("3 axis LeftX 2", "from -1 to 1")]
    [InlineData("3 axis LeftX NaN", "from -1 to 1")]
    [InlineData("3 axis LeftX", "expected")]
    [InlineData("x press A", "not a whole number")]
    [InlineData("-1 press A", "not a whole number")]
    [InlineData("3 jump A", "unknown action")]
    [InlineData("3 press Banana", "unknown key")]
    [InlineData("1 press A\n2 press A B", ":2:")]
    public void A_bad_script_line_is_refused_with_its_line_number(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("run.txt:", e.Message);
    }

    [Fact]
    public void A_click_names_an_object_that_may_hold_spaces()
    {
        // The target runs up to the comment or the line end, with outer spaces trimmed and inner
        // ones kept. The two lines end differently to cover both CR LF and LF.
        var s = InputScript.Parse("10 click Play Button  # the big one\r\n11 click Back\n");
        Assert.Equal(new[] { "Play Button", "Back" }, s.Events.Select(e => e.Target));
        Assert.All(s.Events, e => Assert.Equal(ScriptAction.Click, e.Action));
    }

    [Fact]
    public void A_click_without_a_visible_element_is_logged_not_fatal()
    {
        using var engine = new EngineWorld();
        var host = new GameHost(engine.World, script: InputScript.Parse("0 click Nothing"), fixedDeltaTime: 0.02f);
        host.Run(2);
        // A missing target costs the run nothing but a warning that names it.
        Assert.Contains(engine.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Nothing"));
    }

    [Fact]
    public void The_report_holds_scene_frames_time_scale_settings_sections_frame_times_and_the_log_tail()
    {
        // Build indexes follow the order of adding from 0, so "GamePlay" is reported with index 1.
        var list = new BuildList().Add("Menu", _ => new GameObject("M")).Add("GamePlay", _ => new GameObject("G"));
        using var engine = new EngineWorld(list);
        var world = engine.World;
        world.Scenes.LoadScene("GamePlay");
        world.Settings.SetInt("cash", 1500);
        world.Settings.SetString("Inter", "id");
        // Nearly stopped game time must not affect the frame count, which still reaches 7.
        world.Time.TimeScale = 0.001f;
        world.ReportSections["level"] = () => new { gameState = "GamePlay" };
        // A section that yields null is left out of the report altogether, not written as a JSON
        // null.
        world.ReportSections["absent"] = () => null;
        world.Log.Warning("something worth seeing");
        engine.Run(7);

        using var doc = JsonDocument.Parse(engine.Host.BuildReport());
        var r = doc.RootElement;
        Assert.Equal("GamePlay", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, r.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(7, r.GetProperty("frames").GetInt32());
        Assert.Equal(0.001, r.GetProperty("timeScale").GetDouble(), 6);
        Assert.Equal(1500, r.GetProperty("settings").GetProperty("cash").GetInt32());
        Assert.Equal("id", r.GetProperty("settings").GetProperty("Inter").GetString());
        Assert.Equal("GamePlay", r.GetProperty("level").GetProperty("gameState").GetString());
        Assert.False(r.TryGetProperty("absent", out _));
        foreach (var p in new[] { "median", "p95", "p99" }) Assert.True(r.GetProperty("frameTime").GetProperty(p).GetDouble() >= 0);
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString() == "warning: something worth seeing");
    }

    [Fact]
    public void A_failing_report_section_is_reported_as_unavailable()
    {
        using var engine = new EngineWorld();
        // The exception is caught per section: its message takes the section's place as a string,
        // and the report around it remains valid JSON.
        engine.World.ReportSections["player"] = () => throw new InvalidOperationException("no vehicle");
        using var doc = JsonDocument.Parse(engine.Host.BuildReport());
        Assert.Contains("no vehicle", doc.RootElement.GetProperty("player").GetString());
    }
}
