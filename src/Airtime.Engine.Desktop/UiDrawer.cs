using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Engine;
using Raylib_cs;
using EColor = Airtime.Engine.Color;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Draws every canvas of the world over the 3D picture, in the user interface's drawing order, as one batch:
/// rounded, anti-aliased images with borders, shadows and fills; labels in the system font; masks as exact
/// (rotated, rounded) clips inside the bounds of the masks above them.
/// </summary>
public static class UiDrawer
{
    private static UiAtlas? atlas;
    private static UiFonts? fonts;
    private static UiBatch? batch;
    private static bool initialised, reportedInvalid;
    private static readonly Dictionary<Graphic, EColor> tints = new(ReferenceEqualityComparer.Instance);
    private static readonly ConditionalWeakTable<Label, TextLayout> layouts = new();

    /// <summary>Draw calls of the last interface drawn (a figure for benchmarks).</summary>
    public static int LastDrawCalls => batch?.DrawCalls ?? 0;

    /// <summary>Draw the user interface; call between begin and end of drawing (or of a texture target) of that size.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (world.Ui is not UiSystem ui || screenWidth <= 0 || screenHeight <= 0) return;
        var nodes = ui.LayoutForDrawing(screenWidth, screenHeight);
        if (nodes.Count == 0) return;
        if (!initialised)
        {
            initialised = true;
            atlas = new UiAtlas();
            fonts = new UiFonts(atlas);
            batch = new UiBatch();
        }
        if (!batch!.Valid)
        {
            if (!reportedInvalid) world.Log.Error("the graphics driver cannot compile the interface shader; the interface is not drawn");
            reportedInvalid = true;
            return;
        }

        CollectTints(nodes);
        Rlgl.DrawRenderBatchActive();
        // Mirrored or rotated quads must not be culled; the interface lies over everything.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        batch.Begin(screenWidth, screenHeight);
        foreach (var n in nodes)
        {
            if (n.Graphic is null || (n.Mask is { ShowMaskGraphic: false })) continue;
            var clipState = ClipState.From(n.Clip, screenWidth, screenHeight, out bool hidden);
            if (hidden) continue;
            switch (n.Graphic)
            {
                case Image img:
                    DrawImage(n, img, tints.TryGetValue(img, out var t) ? t : EColor.White, clipState);
                    break;
                case Label label:
                    DrawLabel(n, label, clipState);
                    break;
            }
        }
        batch.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Releases the atlas, fonts and shader; call before the window closes.</summary>
    public static void Unload()
    {
        batch?.Dispose(); batch = null;
        fonts?.Dispose(); fonts = null;
        atlas?.Dispose(); atlas = null;
        layouts.Clear();
        initialised = false;
    }

    private static void CollectTints(List<UiNode> nodes)
    {
        tints.Clear();
        foreach (var n in nodes)
        {
            var components = n.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button { IsDestroyed: false } b && (b.TargetGraphic.IsAlive() ? b.TargetGraphic : n.Graphic) is { } g)
                    tints[g] = b.CurrentTint;
        }
    }

    // A full atlas is emptied once and asked again; what is batched is drawn first, from the old contents.
    private static void MakeRoom()
    {
        batch!.Flush();
        atlas!.Reset();
    }

    private static bool Glyph(bool bold, int raster, int codepoint, out UiGlyph glyph)
    {
        if (fonts!.TryGlyph(bold, raster, codepoint, out glyph)) return true;
        MakeRoom();
        return fonts.TryGlyph(bold, raster, codepoint, out glyph);
    }

    private static bool Picture(Texture pic, out uint texture, out Vector4 uv)
    {
        if (atlas!.TryPicture(pic, out texture, out uv)) return true;
        MakeRoom();
        return atlas.TryPicture(pic, out texture, out uv);
    }

    // ---- images ---------------------------------------------------------------------------

    private static void DrawImage(UiNode n, Image img, EColor tint, in ClipState clipState)
    {
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Vector2 sizePx = Vector2.Abs(f.Size) * ps;
        if (sizePx.X < 0.5f || sizePx.Y < 0.5f) return;
        EColor color = img.Color * tint;
        color = color with { A = Math.Clamp(color.A, 0f, 1f) * n.Alpha };
        if (img.FillMethod != FillMethod.None && img.FillAmount <= 0f) return;
        float unit = MathF.Min(ps.X, ps.Y);
        float radiusPx = Math.Max(0f, img.CornerRadius) * unit;
        Span<Vector2> c = stackalloc Vector2[4];
        var b = batch!;
        int clip = b.ClipIndex(n.Clip, clipState);

        if (img.ShadowSize > 0f && img.ShadowColor.A > 0f && color.A > 0f)
        {
            float pad = img.ShadowSize + MathF.Max(MathF.Abs(img.ShadowOffset.X), MathF.Abs(img.ShadowOffset.Y));
            var grown = new UiFrame(f.LocalToScreen, f.Min - new Vector2(pad), f.Size + new Vector2(pad * 2));
            grown.Corners(c);
            Vector2 off = Vector2.TransformNormal(img.ShadowOffset, f.LocalToScreen);
            for (int i = 0; i < 4; i++) c[i] += off;
            var sc = img.ShadowColor;
            b.Quad(c, atlas!.Texture.Id, atlas.WhiteUv, ToVec(sc with { A = sc.A * Math.Clamp(color.A, 0f, 1f) }), UiBatch.Shadow, clip,
                new Vector4(Vector2.Abs(grown.Size) * ps, sizePx.X, sizePx.Y), radiusPx, soft: img.ShadowSize * unit * 0.5f);
            clip = b.ClipIndex(n.Clip, clipState); // a flush in between empties the clip table
        }

        if (color.A <= 0f && img.BorderWidth <= 0f) return;
        uint tex = atlas!.Texture.Id;
        var block = atlas.WhiteUv;
        if (img.Picture is { } pic)
        {
            if (!Picture(pic, out tex, out block)) return;
            clip = b.ClipIndex(n.Clip, clipState);
        }
        f.Corners(c);
        var bottom = ToVec(img.GradientBottom);
        int kind = img.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial360 => 3, _ => 0 };
        b.Quad(c, tex, block, ToVec(color), UiBatch.Shape, clip, new Vector4(sizePx, sizePx.X, sizePx.Y), radiusPx,
            img.BorderWidth * unit, borderColor: ToVec(img.BorderColor), bottomTint: new Vector3(bottom.X, bottom.Y, bottom.Z),
            fill: new Vector4(kind, img.FillAmount, img.FillOrigin, img.FillClockwise ? 1 : 0));
    }

    // ---- labels ---------------------------------------------------------------------------

    /// <summary>A label's text broken into lines for one size and box, kept until the text or box changes.</summary>
    private sealed class TextLayout
    {
        public string? Text;
        public int FontSize;
        public bool Bold, Wrap, Shrink;
        public float LineSpacing;
        public Vector2 Box;
        public float Px, Height;
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private static void DrawLabel(UiNode n, Label label, in ClipState clipState)
    {
        EColor textColor = label.Color with { A = label.Color.A * n.Alpha };
        if (label.Text.Length == 0 || textColor.A <= 0f || fonts is null) return;
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Vector2 boxPx = Vector2.Abs(f.Size) * ps;
        float wanted = Math.Max(1, label.FontSize) * ps.Y;
        if (wanted < 1f) return;
        var layout = LayoutOf(label, wanted, boxPx);
        float px = layout.Px;

        float lineH = px * label.LineSpacing;
        float startY = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxPx.Y - layout.Height,
            _ => (boxPx.Y - layout.Height) * 0.5f,
        };
        int column = (int)label.Alignment % 3;   // 0 left, 1 centre, 2 right

        // Box pixels (x right, y down from the top-left corner) to the screen.
        var m = f.LocalToScreen;
        Vector2 topLeft = Vector2.Transform(new Vector2(f.Min.X, f.Min.Y + f.Size.Y), m);
        Vector2 ux = Vector2.TransformNormal(Vector2.UnitX, m) / MathF.Max(ps.X, 1e-6f);
        Vector2 uy = Vector2.TransformNormal(-Vector2.UnitY, m) / MathF.Max(ps.Y, 1e-6f);
        bool upright = MathF.Abs(ux.Y) < 1e-4f && ux.X > 0 && uy.Y > 0;
        Vector2 shadowOff = Vector2.TransformNormal(label.ShadowOffset, m);
        int clip = batch!.ClipIndex(n.Clip, clipState);
        var (raster, scale) = fonts.RasterFor(px);
        float spacing = fonts.Spacing(px);

        for (int pass = label.Shadow && label.ShadowColor.A > 0f ? 0 : 1; pass < 2; pass++)
        {
            var colour = pass == 0 ? ToVec(label.ShadowColor with { A = label.ShadowColor.A * textColor.A }) : ToVec(textColor);
            Vector2 shift = pass == 0 ? shadowOff : Vector2.Zero;
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var (start, length, width) = layout.Lines[i];
                float x = column == 0 ? 0f : column == 1 ? (boxPx.X - width) * 0.5f : boxPx.X - width;
                Vector2 origin = topLeft + ux * x + uy * (startY + i * lineH);
                if (upright) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
                origin += shift;
                clip = DrawLine(label.Text, start, length, label.Bold, raster, scale, spacing, origin, ux, uy, colour, n.Clip, clipState, clip);
            }
        }
    }

    private static int DrawLine(string text, int start, int length, bool bold, int raster, float scale, float spacing, Vector2 origin,
        Vector2 ux, Vector2 uy, Vector4 colour, UiClip? clipKey, in ClipState clipState, int clip)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        float x = 0f;
        var b = batch!;
        for (int i = start; i < start + length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\r') continue;
            if (!Glyph(bold, raster, cp, out var g)) continue;
            if (g.Width > 0 && cp != ' ')
            {
                clip = b.ClipIndex(clipKey, clipState);
                float gx = x + g.OffsetX * scale, gy = g.OffsetY * scale, gw = g.Width * scale, gh = g.Height * scale;
                c[0] = origin + ux * gx + uy * (gy + gh);
                c[1] = origin + ux * gx + uy * gy;
                c[2] = origin + ux * (gx + gw) + uy * gy;
                c[3] = origin + ux * (gx + gw) + uy * (gy + gh);
                b.Quad(c, atlas!.Texture.Id, g.Uv, colour, UiBatch.Textured, clip);
            }
            x += g.Advance * scale + spacing;
        }
        return clip;
    }

    private static int CodepointAt(string text, ref int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }

    /// <summary>Width in pixels of text[start, start + length) at <paramref name="px"/>.</summary>
    private static float Measure(string text, int start, int length, bool bold, float px)
    {
        var (raster, scale) = fonts!.RasterFor(px);
        float spacing = fonts.Spacing(px), w = 0f;
        int count = 0;
        for (int i = start; i < start + length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\r') continue;
            if (!Glyph(bold, raster, cp, out var g)) continue;
            w += g.Advance * scale;
            count++;
        }
        return w + Math.Max(0, count - 1) * spacing;
    }

    private static TextLayout LayoutOf(Label label, float wanted, Vector2 boxPx)
    {
        var l = layouts.GetOrCreateValue(label);
        if (ReferenceEquals(l.Text, label.Text) && l.FontSize == label.FontSize && l.Bold == label.Bold && l.Wrap == label.Wrap &&
            l.Shrink == label.ShrinkToFit && l.LineSpacing == label.LineSpacing && l.Box == boxPx && l.Px > 0)
            return l;
        l.Text = label.Text; l.FontSize = label.FontSize; l.Bold = label.Bold; l.Wrap = label.Wrap;
        l.Shrink = label.ShrinkToFit; l.LineSpacing = label.LineSpacing; l.Box = boxPx;

        float px = wanted;
        var (width, height) = BreakLines(label, px, boxPx.X, l);
        if (label.ShrinkToFit && boxPx.X > 0 && boxPx.Y > 0)
        {
            for (int i = 0; i < 10 && (width > boxPx.X + 0.5f || height > boxPx.Y + 0.5f) && px > wanted * 0.5f; i++)
            {
                px = Math.Max(wanted * 0.5f, px * 0.9f);
                (width, height) = BreakLines(label, px, boxPx.X, l);
            }
        }
        l.Px = px;
        l.Height = height;
        return l;
    }

    /// <summary>Breaks the label's text into lines (paragraphs at new lines, words wrapped at spaces); returns the widest line and the block height.</summary>
    private static (float Width, float Height) BreakLines(Label label, float px, float maxWidth, TextLayout into)
    {
        string t = label.Text;
        var lines = into.Lines;
        lines.Clear();
        float widest = 0f;
        int p = 0;
        while (true)
        {
            int end = t.IndexOf('\n', p);
            if (end < 0) end = t.Length;
            if (!label.Wrap || maxWidth <= 0f)
            {
                float w = Measure(t, p, end - p, label.Bold, px);
                lines.Add((p, end - p, w));
                widest = Math.Max(widest, w);
            }
            else
            {
                // Greedy: a word joins the line while the line still fits; a line always takes its first word.
                int lineStart = p, lineEnd = p;
                float lineWidth = 0f;
                int word = p;
                while (word <= end)
                {
                    int wordEnd = t.IndexOf(' ', word, end - word);
                    if (wordEnd < 0) wordEnd = end;
                    float tried = Measure(t, lineStart, wordEnd - lineStart, label.Bold, px);
                    if (tried <= maxWidth || lineEnd == lineStart) { lineEnd = wordEnd; lineWidth = tried; }
                    else
                    {
                        lines.Add((lineStart, lineEnd - lineStart, lineWidth));
                        widest = Math.Max(widest, lineWidth);
                        lineStart = word;
                        lineEnd = wordEnd;
                        lineWidth = Measure(t, word, wordEnd - word, label.Bold, px);
                    }
                    word = wordEnd + 1;
                }
                lines.Add((lineStart, lineEnd - lineStart, lineWidth));
                widest = Math.Max(widest, lineWidth);
            }
            if (end >= t.Length) break;
            p = end + 1;
        }
        float height = lines.Count == 0 ? 0f : px + (lines.Count - 1) * px * label.LineSpacing;
        return (widest, height);
    }

    // ---- helpers --------------------------------------------------------------------------

    private static Vector4 ToVec(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
}
