/*
 * Checks the game from the outside by running it in windows on the shared Xvfb screen and reading
 * what each run leaves behind. WindowRun is a class fixture: its constructor plays the Showcase
 * scene to the end, and the WindowTests methods then judge that one run by its exit code, output,
 * screenshot, log and report, so they must leave its folder unchanged. CameraStackWindowTests
 * starts a run of its own and probes single pixels to see how three cameras painted over one
 * another.
 */
using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>Runs the game once in a real window under Xvfb: the Showcase, a scripted click, a screenshot and a report.</summary>
public sealed class WindowRun : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "airtime-window-" + Guid.NewGuid().ToString("N"));
    public int ExitCode { get; }
    public string Output { get; } = "";
    public string ShotPath => Path.Combine(Folder, "shot.png");
    public string ReportPath => Path.Combine(Folder, "report.json");
    public string LogPath => Path.Combine(Folder, "data", "airtime.log");

    public WindowRun()
    {
        Directory.CreateDirectory(Folder);
        // Without Xvfb, VirtualScreen.Instance would throw below, so the constructor stops here
        // with ExitCode 0 and an empty Output; the tests themselves are skipped by their
        // attribute.
        if (!VirtualScreen.Available) return;
        string script = Path.Combine(Folder, "click.txt");
        // The click comes at 40 of the 90 frames, which leaves the new label time to reach the
        // report.
        File.WriteAllText(script, "# press the showcase button once the scene has settled\n40 click ShowcaseButton\n");
        var r = AirtimeRun.Run(new[]
        {
            "--scene", "Showcase", "--frames", "90", "--fixed-dt", "0.0166",
            "--width", "1280", "--height", "720", "--script", script, "--screenshot", ShotPath, "--report", ReportPath,
            "--data-dir", Path.Combine(Folder, "data"),
        }, TimeSpan.FromMinutes(3), VirtualScreen.Instance.Environment());
        ExitCode = r.ExitCode;
        // Both streams are joined, so a check that a text is absent from Output covers standard
        // error too.
        Output = r.StdOut + r.StdErr;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class WindowTests(WindowRun run) : IClassFixture<WindowRun>
{
    [WindowFact]
    public void Showcase_screenshot_is_a_full_size_coloured_picture_with_sky_above_and_ground_below()
    {
        // The exit code is checked first, because its message carries the game's output and
        // explains a missing file better than a read error would.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        Assert.True(File.Exists(run.ShotPath), "no screenshot was written");
        var png = Png.Read(run.ShotPath);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        // Not blank: many colours and real contrast.
        int colours = png.DistinctColours();
        double sd = png.LuminanceSpread();
        Assert.True(colours > 2000, $"only {colours} colours");
        // Many near-equal shades would pass the colour count, so the spread has to rule out a
        // washed-out picture.
        Assert.True(sd > 20, $"luminance spread {sd:F1} is too flat");

        // The sky sits above (blue beats red) and the lit ground below (green beats blue): a picture drawn
        // inside out, unlit or upside down fails this.
        var (sr, _, sb) = Average(png, 640, 1240, 4, 40);
        Assert.True(sb > sr + 20, $"top of the picture is not sky blue (r {sr:F0}, b {sb:F0})");
        var (gr, gg, gb) = Average(png, 700, 1240, 690, 716);
        // Means of g 40 and b 10 would pass the margin of 20 and still be too dark for lit ground,
        // hence the separate floor of 60.
        Assert.True(gg > gb + 20 && gg > 60, $"bottom of the picture is not green ground (r {gr:F0}, g {gg:F0}, b {gb:F0})");
    }

    [WindowFact]
    public void The_window_library_logs_into_the_game_log_not_onto_the_terminal()
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        string log = File.ReadAllText(run.LogPath);
        // Its start-up lines name the OpenGL driver, which bug reports need.
        Assert.Contains("window library: GL: OpenGL device information", log);
        Assert.DoesNotContain("INFO:", run.Output);
        Assert.DoesNotContain("WARNING: GLFW", run.Output);
    }

    [WindowFact]
    public void Clicking_the_showcase_button_through_the_script_changes_its_label_in_the_report()
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        using var report = JsonDocument.Parse(File.ReadAllText(run.ReportPath));
        var root = report.RootElement;
        Assert.Equal("Showcase", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        var labels = root.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Contains("Button pressed!", labels);
        // The old text must be gone as well, which shows that the label changed and was not joined
        // by a second one.
        Assert.DoesNotContain("Button not pressed yet", labels);
        var ft = root.GetProperty("frameTime");
        Assert.True(ft.GetProperty("median").GetDouble() > 0);
        Assert.True(ft.GetProperty("p99").GetDouble() >= ft.GetProperty("median").GetDouble());
        // What the renderer drew: the showcase's lit scene with shadows on the default quality.
        var drawn = root.GetProperty("renderer");
        Assert.Equal(90, drawn.GetProperty("frames").GetInt32());
        // Medians are compared, so one busy frame is not enough: about half of the 90 frames must
        // reach these amounts.
        Assert.True(drawn.GetProperty("drawCalls").GetProperty("median").GetInt32() > 10);
        Assert.True(drawn.GetProperty("triangles").GetProperty("median").GetInt32() > 1000);
        Assert.True(drawn.GetProperty("shadowCasters").GetProperty("median").GetInt32() > 0);
    }

    /// <summary>
    /// Means of the channels over a box whose x1 and y1 are exclusive, taking every second column.
    /// An empty box would divide 0 by 0 and give NaN, for which the callers' comparisons are false,
    /// so their assertions would fail.
    /// </summary>
    private static (double R, double G, double B) Average(Png png, int x0, int x1, int y0, int y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x += 2)
            {
                var p = png.Pixel(x, y);
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }
}

/// <summary>Cameras drawing one after another into one picture, each clearing as its flags say.</summary>
public sealed class CameraStackWindowTests
{
    [WindowFact]
    public void A_camera_clearing_with_the_sky_hides_what_came_before_and_a_depth_only_camera_draws_over_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "airtime-stack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "shot.png");
            var run = AirtimeRun.Run(new[]
            {
                "--scene", "CameraStack", "--frames", "5", "--fixed-dt", "0.02", "--width", "1280", "--height", "720",
                "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"),
            }, TimeSpan.FromMinutes(2), VirtualScreen.Instance.Environment());
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdOut}{run.StdErr}");
            var png = Png.Read(shot);

            // Where the first camera's red wall was, the sky camera's sky: neither red nor the bare clear colour.
            foreach (var (x, y) in new[] { (80, 80), (1200, 80), (80, 640), (1200, 640), (400, 360) })
            {
                // Four points near the corners and one left of the middle show that the sky covers
                // the frame around the blocks.
                var (r, g, b) = png.Pixel(x, y);
                Assert.True(b > 150 && r < 90, $"pixel {x},{y} is ({r}, {g}, {b}), not sky");
            }
            // The sky camera's white block, and over it the depth-only camera's far green block.
            var (wr, wg, wb) = png.Pixel(640 - 62, 360);
            Assert.True(wr > 200 && wg > 200 && wb > 200, $"the white block is ({wr}, {wg}, {wb})");
            // The green block stands farther away than the white one, so it can show here only if
            // its camera cleared the depth left by the sky camera; with the old depth kept, this
            // pixel would stay white.
            var (cr, cg, cb) = png.Pixel(640, 360);
            Assert.True(cg > 200 && cr < 60 && cb < 60, $"the middle is ({cr}, {cg}, {cb}), not the green block");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
