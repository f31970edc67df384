/*
 * Runs the game once on a click and key script, then judges it by the two files it leaves. The
 * JSON report must say the level is paused and list the pause panel's labels. The screenshot is
 * then sampled for the colours of road, gates and the player's arrow, which shows that the map was
 * drawn.
 */
using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// A new player's pause, in a real window: the first level started from the menu by clicks, a short
/// drive, the pause key, the house card closed with a key, and a screenshot of the pause panel.
/// </summary>
public sealed class PausePanelWindowTests
{
    [WindowFact]
    public void The_pause_panel_shows_the_course_map_once_the_house_card_is_closed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "airtime-pause-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "shot.png"), report = Path.Combine(folder, "report.json"), script = Path.Combine(folder, "pause.txt");
            // Each line is a frame number and an action, in frame order. At 0.02 s a frame,
            // holding W from 360 to 600 is 4.8 seconds of driving.
            File.WriteAllLines(script, new[]
            {
                "30 click BtnPlay", "60 click BtnMode0", "90 click BtnGarageNext", "120 click BtnLevel1", "150 click BtnStart",
                "# any key ends the intro; Enter does nothing else while driving",
                "260 tap Enter", "300 tap Enter", "340 tap Enter",
                "360 press W", "600 release W",
                "620 tap Escape",
                "# the house card takes a key once it has been up for a moment",
                "720 tap Enter",
            });
            // The run lasts 40 frames beyond the last tap at 720, which leaves the card time to
            // close.
            var (exit, output) = WindowRun.Launch(TimeSpan.FromMinutes(4), "--frames", "760", "--fixed-dt", "0.02", "--width", "1280", "--height", "720",
                "--script", script, "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(folder, "data"));
            Assert.True(exit == 0, $"exit code {exit}: {output}");

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            Assert.Equal("Pause", root.GetProperty("level").GetProperty("gameState").GetString());
            var labels = root.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).ToList();
            Assert.Contains("PAUSED", labels);
            Assert.Contains("COURSE", labels);
            Assert.DoesNotContain("CLOSE", labels);

            // The map: 300 px square to the right of the panel (the panel moves left to make room), 1:1 at 1280x720.
            var png = Png.Read(shot);
            int road = 0, gate = 0, arrow = 0, n = 0;
            // Every second pixel of a 280 px box is read, 140 x 140 = 19600 samples, so the limits
            // below count samples, not pixels of the picture.
            for (int y = 214; y < 494; y += 2)
                for (int x = 788; x < 1068; x += 2)
                {
                    var (r, g, b) = png.Pixel(x, y);
                    n++;
                    // Road is near-neutral grey: (90, 95, 100) counts, while a green such as (90,
                    // 120, 60) fails on the red-green gap.
                    if (r > 70 && Math.Abs(r - g) < 14 && Math.Abs(g - b) < 16) road++;
                    if (r > 200 && g > 120 && g < 200 && b < 80) gate++;
                    if (b > 200 && g > 160 && r < 140) arrow++;
                }
            Assert.True(road > 60, $"no course drawn from above on the map: {road} of {n} pixels are road");
            Assert.True(gate > 10, $"no gate icons on the map ({gate} pixels)");
            Assert.True(arrow > 5, $"no player's arrow on the map ({arrow} pixels)");
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
