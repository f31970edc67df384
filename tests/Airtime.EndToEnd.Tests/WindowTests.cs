using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>A test that needs a virtual X screen; skipped (with the reason) where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRun.XvfbAvailable) Skip = "xvfb-run is not installed; install the xvfb package to run the window tests (CI does)";
    }
}

/// <summary>Runs the game once in a real window under Xvfb: the Showcase, a scripted click, a screenshot and a report.</summary>
public sealed class WindowRun : IDisposable
{
    public static bool XvfbAvailable => FindOnPath("xvfb-run") is not null;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "airtime-window-" + Guid.NewGuid().ToString("N"));
    public int ExitCode { get; }
    public string Output { get; } = "";
    public string ShotPath => Path.Combine(Folder, "shot.png");
    public string ReportPath => Path.Combine(Folder, "report.json");

    public WindowRun()
    {
        Directory.CreateDirectory(Folder);
        if (!XvfbAvailable) return;
        string script = Path.Combine(Folder, "click.txt");
        File.WriteAllText(script, "# press the showcase button once the scene has settled\n40 click ShowcaseButton\n");
        (ExitCode, Output) = Launch(TimeSpan.FromMinutes(3), "--scene", "Showcase", "--frames", "90", "--fixed-dt", "0.0166",
            "--width", "1280", "--height", "720", "--script", script, "--screenshot", ShotPath, "--report", ReportPath,
            "--data-dir", Path.Combine(Folder, "data"));
    }

    /// <summary>Runs the game in a 1280x720 window under Xvfb with these options; returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Launch(TimeSpan timeout, params string[] options)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Airtime.dll") }.Concat(options))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"the game did not quit within {timeout.TotalMinutes:0} minutes"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        Assert.True(File.Exists(run.ShotPath), "no screenshot was written");
        var png = Png.Read(run.ShotPath);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        // Not blank: many colours and real contrast.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y += 3)
            for (int x = 0; x < png.Width; x += 3)
            {
                var (r, g, b) = png.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
                double l = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += l; sumSq += l * l; n++;
            }
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours");
        Assert.True(sd > 20, $"luminance spread {sd:F1} is too flat");

        // The sky sits above (blue beats red) and the lit ground below (green beats blue): a picture drawn
        // inside out, unlit or upside down fails this.
        var (sr, _, sb) = Average(png, 640, 1240, 4, 40);
        Assert.True(sb > sr + 20, $"top of the picture is not sky blue (r {sr:F0}, b {sb:F0})");
        var (gr, gg, gb) = Average(png, 700, 1240, 690, 716);
        Assert.True(gg > gb + 20 && gg > 60, $"bottom of the picture is not green ground (r {gr:F0}, g {gg:F0}, b {gb:F0})");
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
        Assert.DoesNotContain("Button not pressed yet", labels);
        var ft = root.GetProperty("frameTime");
        Assert.True(ft.GetProperty("median").GetDouble() > 0);
        Assert.True(ft.GetProperty("p99").GetDouble() >= ft.GetProperty("median").GetDouble());
    }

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

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA pictures, so the test checks the file the game wrote.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] pixels = Array.Empty<byte>();
    private int channels;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int o = (y * Width + x) * channels;
        return (pixels[o], pixels[o + 1], pixels[o + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                if (body[8] != 8) throw new InvalidDataException($"bit depth {body[8]} is not supported");
                colourType = body[9];
                if (colourType != 2 && colourType != 6) throw new InvalidDataException($"colour type {colourType} is not supported");
                if (body[12] != 0) throw new InvalidDataException("interlaced pictures are not supported");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int ch = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * ch;
        if (src.Length < height * (stride + 1)) throw new InvalidDataException("the picture data is short");
        var outp = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            int s = y * (stride + 1) + 1, d = y * stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= ch ? outp[d + i - ch] : 0;
                int b = y > 0 ? outp[d - stride + i] : 0;
                int c = i >= ch && y > 0 ? outp[d - stride + i - ch] : 0;
                int v = src[s + i];
                outp[d + i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
        }
        return new Png { Width = width, Height = height, pixels = outp, channels = ch };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
            var (exit, output) = WindowRun.Launch(TimeSpan.FromMinutes(2), "--scene", "CameraStack",
                "--frames", "5", "--fixed-dt", "0.02", "--width", "1280", "--height", "720", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));
            Assert.True(exit == 0, $"exit code {exit}: {output}");
            var png = Png.Read(shot);

            // Where the first camera's red wall was, the sky camera's sky: neither red nor the bare clear colour.
            foreach (var (x, y) in new[] { (80, 80), (1200, 80), (80, 640), (1200, 640), (400, 360) })
            {
                var (r, g, b) = png.Pixel(x, y);
                Assert.True(b > 150 && r < 90, $"pixel {x},{y} is ({r}, {g}, {b}), not sky");
            }
            // The sky camera's white block, and over it the depth-only camera's far green block.
            var (wr, wg, wb) = png.Pixel(640 - 62, 360);
            Assert.True(wr > 200 && wg > 200 && wb > 200, $"the white block is ({wr}, {wg}, {wb})");
            var (cr, cg, cb) = png.Pixel(640, 360);
            Assert.True(cg > 200 && cr < 60 && cb < 60, $"the middle is ({cr}, {cg}, {cb}), not the green block");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
