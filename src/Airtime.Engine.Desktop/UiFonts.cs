using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>One glyph as the interface draws it: its block in the atlas and its metrics, in pixels of its raster size.</summary>
internal readonly record struct UiGlyph(Vector4 Uv, float OffsetX, float OffsetY, float Width, float Height, float Advance);

/// <summary>
/// The user interface's text: the system's sans-serif TrueType font (fontconfig's choice on Linux, Segoe UI on
/// Windows, Arial or Helvetica's stand-ins on macOS), each glyph rasterised at the pixel size it is drawn at, on
/// first use, into the interface atlas; Raylib's built-in font (scaled) when none is found.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    private const int Pad = 1;
    /// <summary>Bigger text is scaled up from this raster size, so a 3x capture cannot flood the atlas.</summary>
    private const int MaxRaster = 160;

    private readonly UiAtlas atlas;
    private readonly byte[]? regular, bold;
    private readonly Dictionary<(bool Bold, int Size, int Codepoint), (int Generation, UiGlyph Glyph)> glyphs = new();
    private Font builtIn;
    private int builtInGeneration = -1;
    private UiGlyph[] builtInGlyphs = Array.Empty<UiGlyph>();

    public UiFonts(UiAtlas atlas)
    {
        this.atlas = atlas;
        string? regularPath = FindFont(bold: false);
        string? boldPath = FindFont(bold: true) ?? regularPath;
        Log.Info(regularPath is null ? "user interface font: none found on this system, using the built-in one" : $"user interface font: {regularPath} (bold: {boldPath})");
        regular = Read(regularPath);
        bold = boldPath == regularPath ? regular : Read(boldPath) ?? regular;
    }

    private static byte[]? Read(string? path)
    {
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>True when a system font is in use (not the built-in bitmap font).</summary>
    public bool HasSystemFont => regular is not null;

    /// <summary>The size glyphs for text of <paramref name="pixelSize"/> pixels are rasterised at, and the scale from it.</summary>
    public (int Raster, float Scale) RasterFor(float pixelSize)
    {
        if (!HasSystemFont) return (10, pixelSize / 10f);
        int raster = Math.Clamp((int)MathF.Round(pixelSize), 4, MaxRaster);
        return (raster, pixelSize / raster);
    }

    /// <summary>Extra space between letters: the built-in font's own rule, none for a TrueType font.</summary>
    public float Spacing(float pixelSize) => HasSystemFont ? 0f : pixelSize / 10f;

    /// <summary>
    /// The glyph of a codepoint at a raster size, packing it into the atlas on first use. False when the atlas is
    /// full: the caller resets it and asks again.
    /// </summary>
    public bool TryGlyph(bool boldFace, int raster, int codepoint, out UiGlyph glyph)
    {
        if (!HasSystemFont) return TryBuiltIn(codepoint, out glyph);
        var key = (boldFace, raster, codepoint);
        if (glyphs.TryGetValue(key, out var known) && known.Generation == atlas.Generation) { glyph = known.Glyph; return true; }
        if (!Rasterise(boldFace ? bold! : regular!, raster, codepoint, out glyph)) return false;
        glyphs[key] = (atlas.Generation, glyph);
        return true;
    }

    private bool Rasterise(byte[] file, int raster, int codepoint, out UiGlyph glyph)
    {
        glyph = default;
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* data = file) info = Raylib.LoadFontData(data, file.Length, raster, &cp, 1, FontType.Default);
        if (info == null) return true; // no such glyph: drawn as nothing, measured as nothing
        try
        {
            var image = info->Image;
            int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
            if (!atlas.TryPlace(w + Pad * 2, h + Pad * 2, out int x, out int y)) return false;
            int bw = w + Pad * 2, bh = h + Pad * 2;
            var rgba = new byte[bw * bh * 4];
            var gray = (byte*)image.Data;
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int o = ((j + Pad) * bw + i + Pad) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = gray is null ? (byte)0 : gray[j * w + i];
                }
            atlas.Upload(x, y, bw, bh, rgba);
            glyph = new UiGlyph(new Vector4((float)x / UiAtlas.Size, (float)y / UiAtlas.Size, (float)(x + bw) / UiAtlas.Size, (float)(y + bh) / UiAtlas.Size),
                info->OffsetX - Pad, info->OffsetY - Pad, bw, bh, info->AdvanceX > 0 ? info->AdvanceX : w);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>Raylib's built-in font, its whole picture packed once per atlas generation.</summary>
    private bool TryBuiltIn(int codepoint, out UiGlyph glyph)
    {
        glyph = default;
        if (builtInGeneration != atlas.Generation)
        {
            builtIn = Raylib.GetFontDefault();
            var image = Raylib.LoadImageFromTexture(builtIn.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            try
            {
                if (!atlas.TryPlace(image.Width, image.Height, out int x, out int y)) return false;
                atlas.Upload(x, y, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
                builtInGlyphs = new UiGlyph[builtIn.GlyphCount];
                for (int i = 0; i < builtIn.GlyphCount; i++)
                {
                    var r = builtIn.Recs[i];
                    var g = builtIn.Glyphs[i];
                    builtInGlyphs[i] = new UiGlyph(
                        new Vector4((x + r.X) / UiAtlas.Size, (y + r.Y) / UiAtlas.Size, (x + r.X + r.Width) / UiAtlas.Size, (y + r.Y + r.Height) / UiAtlas.Size),
                        g.OffsetX, g.OffsetY, r.Width, r.Height, g.AdvanceX > 0 ? g.AdvanceX : r.Width);
                }
                builtInGeneration = atlas.Generation;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        int index = Raylib.GetGlyphIndex(builtIn, codepoint);
        if (index >= 0 && index < builtInGlyphs.Length) glyph = builtInGlyphs[index];
        return true;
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

    public void Dispose() => glyphs.Clear();
}
