using System.Diagnostics;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// The user interface's fonts: the system's sans-serif TrueType font (fontconfig's choice on
/// Linux, Segoe UI on Windows, Arial or Helvetica's stand-ins on macOS), rasterised at a few sizes
/// so text is drawn near its native size; Raylib's built-in font when none is found.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private static readonly int[] Sizes = { 14, 18, 24, 32, 44, 60, 80, 110, 150 };
    private readonly Dictionary<(bool Bold, int Size), Font> loaded = new();
    private readonly string? regularPath, boldPath;
    private readonly int[] codepoints;

    public UiFonts()
    {
        regularPath = FindFont(bold: false);
        boldPath = FindFont(bold: true) ?? regularPath;
        Log.Info(regularPath is null ? "user interface font: none found on this system, using the built-in one" : $"user interface font: {regularPath} (bold: {boldPath})");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        codepoints = cps.ToArray();
    }

    /// <summary>True when a system font is in use (not the built-in bitmap font).</summary>
    public bool HasSystemFont => regularPath is not null;

    /// <summary>A font for text of this many pixels, and the size it was rasterised at.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        string? path = bold ? boldPath : regularPath;
        if (path is null) return Raylib.GetFontDefault();
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) { size = s; break; }
        if (loaded.TryGetValue((bold, size), out var font)) return font;
        font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        loaded[(bold, size)] = font;
        return font;
    }

    private static string? FindFont(bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (AskFontconfig(bold ? "sans-serif:bold" : "sans-serif") is { } chosen) return chosen;
        }
        return KnownFontFiles(bold).FirstOrDefault(IsUsableFontFile);
    }

    /// <summary>Where the usual sans-serif fonts lie on each desktop, best first.</summary>
    private static IEnumerable<string> KnownFontFiles(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (fonts.Length == 0) fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            foreach (var f in bold ? new[] { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "verdanab.ttf" } : new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" })
                yield return Path.Combine(fonts, f);
        }
        else if (OperatingSystem.IsMacOS())
        {
            // Helvetica and San Francisco come as collections (.ttc), which the rasteriser cannot take.
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
                foreach (var f in bold ? new[] { "Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf" } : new[] { "Arial.ttf", "Verdana.ttf", "Tahoma.ttf", "Geneva.ttf" })
                    yield return Path.Combine(dir, f);
        }
        else
        {
            // No fontconfig: the common packaged fonts.
            foreach (var f in bold
                ? new[] { "dejavu/DejaVuSans-Bold.ttf", "truetype/dejavu/DejaVuSans-Bold.ttf", "liberation/LiberationSans-Bold.ttf", "truetype/liberation/LiberationSans-Bold.ttf", "noto/NotoSans-Bold.ttf", "truetype/noto/NotoSans-Bold.ttf" }
                : new[] { "dejavu/DejaVuSans.ttf", "truetype/dejavu/DejaVuSans.ttf", "liberation/LiberationSans-Regular.ttf", "truetype/liberation/LiberationSans-Regular.ttf", "noto/NotoSans-Regular.ttf", "truetype/noto/NotoSans-Regular.ttf" })
                yield return Path.Combine("/usr/share/fonts", f);
        }
    }

    private static bool IsUsableFontFile(string file)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(file);
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when it is missing or gives no TrueType file.</summary>
    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && IsUsableFontFile(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in loaded.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
