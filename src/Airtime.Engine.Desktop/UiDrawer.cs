using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Engine;
using Raylib_cs;
using EColor = Airtime.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Draws every canvas of the world over the 3D picture, in the user interface's drawing order:
/// rounded, anti-aliased images with borders, shadows and fills; labels in the system font; masks
/// as a scissor box plus an exact (rotated, rounded) clip for the innermost one.
/// </summary>
public static class UiDrawer
{
    private static UiShader? shader;
    private static UiFonts? fonts;
    private static bool initialised;
    private static readonly ConditionalWeakTable<Texture, DeviceTexture> textures = new();
    private static readonly List<string> lineBuffer = new();

    private sealed class DeviceTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    /// <summary>Draw the user interface; call between begin and end of drawing (or of a texture target) of that size.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (world.Ui is not UiSystem ui || screenWidth <= 0 || screenHeight <= 0) return;
        textScale = ui.TextScale;
        var nodes = ui.Layout(screenWidth, screenHeight);
        if (nodes.Count == 0) return;
        if (!initialised)
        {
            initialised = true;
            shader = new UiShader();
            if (!shader.Valid) { shader.Dispose(); shader = null; }
            fonts = new UiFonts();
        }

        var tints = ButtonTints(nodes);
        Rlgl.DrawRenderBatchActive();
        // Interface coordinates are pixels of this target, top-left origin, whatever the 3D pass left set.
        var callerProjection = Rlgl.GetMatrixProjection();
        var callerModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Mirrored or rotated quads must not be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        shader?.Begin();
        var scissor = new Scissor();
        foreach (var n in nodes)
        {
            if (n.Graphic is null || (n.Mask is { ShowMaskGraphic: false })) continue;
            if (!scissor.SetFor(n.Clip, screenWidth, screenHeight)) continue;
            var clip = ClipState.From(n.Clip);
            switch (n.Graphic)
            {
                case Image img:
                    DrawImage(n, img, tints.TryGetValue(img, out var t) ? t : EColor.White, clip);
                    break;
                case Label label:
                    DrawLabel(n, label, clip);
                    break;
            }
        }
        scissor.Clear();
        shader?.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(callerProjection);
        Rlgl.SetMatrixModelView(callerModelView);
    }

    /// <summary>Releases the font and shader; call before the window closes.</summary>
    public static void Unload()
    {
        shader?.Dispose(); shader = null;
        fonts?.Dispose(); fonts = null;
        textures.Clear();
        initialised = false;
    }

    private static Dictionary<Graphic, EColor> ButtonTints(List<UiNode> nodes)
    {
        var map = new Dictionary<Graphic, EColor>(ReferenceEqualityComparer.Instance);
        foreach (var n in nodes)
            foreach (var c in n.Object.Components)
                if (c is Button b && !b.IsDestroyed && (b.TargetGraphic.IsAlive() ? b.TargetGraphic : n.Graphic) is { } g)
                    map[g] = b.CurrentTint;
        return map;
    }

    // ---- images ---------------------------------------------------------------------------

    private static void DrawImage(UiNode n, Image img, EColor tint, ClipState clip)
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

        if (shader is not null && img.ShadowSize > 0f && img.ShadowColor.A > 0f && color.A > 0f)
        {
            float pad = img.ShadowSize + MathF.Max(MathF.Abs(img.ShadowOffset.X), MathF.Abs(img.ShadowOffset.Y));
            var grown = new UiFrame(f.LocalToScreen, f.Min - new Vector2(pad), f.Size + new Vector2(pad * 2));
            grown.Corners(c);
            Vector2 off = Vector2.TransformNormal(img.ShadowOffset, f.LocalToScreen);
            for (int i = 0; i < 4; i++) c[i] += off;
            shader.ShadowOf(Vector2.Abs(grown.Size) * ps, sizePx, radiusPx, img.ShadowSize * unit * 0.5f, clip);
            var sc = img.ShadowColor;
            Quad(c, Rlgl.GetTextureIdDefault(), sc with { A = sc.A * Math.Clamp(color.A, 0f, 1f) });
        }

        if (color.A <= 0f && img.BorderWidth <= 0f) return;
        uint tex = img.Picture is { } pic ? Upload(pic).Id : Rlgl.GetTextureIdDefault();
        f.Corners(c);
        if (shader is not null)
        {
            shader.Shape(sizePx, sizePx, radiusPx, img.BorderWidth * unit, ToVec(img.BorderColor), ToVec(img.GradientBottom),
                img.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial360 => 3, _ => 0 },
                img.FillAmount, img.FillOrigin, img.FillClockwise, clip);
            Quad(c, tex, color);
            return;
        }
        // Without the shader: straight edges; linear fills shorten the quad, radial ones draw whole.
        if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1f)
        {
            Vector2 min = f.Min, size = f.Size;
            float a = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal) { if (img.FillOrigin == 1) min.X += size.X * (1 - a); size.X *= a; }
            else { if (img.FillOrigin == 1) min.Y += size.Y * (1 - a); size.Y *= a; }
            new UiFrame(f.LocalToScreen, min, size).Corners(c);
        }
        Quad(c, tex, color);
    }

    /// <summary>A textured quad from corners lower-left, upper-left, upper-right, lower-right; texture row 0 at the top.</summary>
    private static void Quad(ReadOnlySpan<Vector2> c, uint texture, EColor color)
    {
        var rc = ToRl(color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c[1].X, c[1].Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c[0].X, c[0].Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c[3].X, c[3].Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c[2].X, c[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Texture2D Upload(Texture pic)
    {
        if (textures.TryGetValue(pic, out var entry) && entry.Version == pic.Version) return entry.Texture;
        if (entry is null)
        {
            var image = Raylib.GenImageColor(pic.Width, pic.Height, new RColor(0, 0, 0, 0));
            entry = new DeviceTexture { Texture = Raylib.LoadTextureFromImage(image), Version = int.MinValue };
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            textures.AddOrUpdate(pic, entry);
        }
        Raylib.UpdateTexture(entry.Texture, pic.Pixels);
        entry.Version = pic.Version;
        return entry.Texture;
    }

    // ---- labels ---------------------------------------------------------------------------

    private static float textScale = 1f;

    private static void DrawLabel(UiNode n, Label label, ClipState clip)
    {
        EColor textColor = label.Color with { A = label.Color.A * n.Alpha };
        if (label.Text.Length == 0 || textColor.A <= 0f || fonts is null) return;
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Vector2 boxPx = Vector2.Abs(f.Size) * ps;
        float px = Math.Max(1, label.FontSize) * ps.Y * textScale;
        if (px < 1f) return;

        float wanted = px;
        Font font = fonts.Get(label.Bold, px);
        bool builtIn = !fonts.HasSystemFont;
        float Spacing(float size) => builtIn ? size / 10f : 0f;
        var (width, height) = LayOut(label, font, px, Spacing(px), boxPx.X);
        if (label.ShrinkToFit && boxPx.X > 0 && boxPx.Y > 0)
        {
            for (int i = 0; i < 10 && (width > boxPx.X + 0.5f || height > boxPx.Y + 0.5f) && px > wanted * 0.5f; i++)
            {
                px = Math.Max(wanted * 0.5f, px * 0.9f);
                font = fonts.Get(label.Bold, px);
                (width, height) = LayOut(label, font, px, Spacing(px), boxPx.X);
            }
        }

        float lineH = px * label.LineSpacing;
        float startY = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxPx.Y - height,
            _ => (boxPx.Y - height) * 0.5f,
        };
        int column = (int)label.Alignment % 3;   // 0 left, 1 centre, 2 right

        var m = f.LocalToScreen;
        Vector2 topLeft = Vector2.Transform(new Vector2(f.Min.X, f.Min.Y + f.Size.Y), m);
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        bool upright = MathF.Abs(rotation) < 0.01f;
        Vector2 shadowOff = Vector2.TransformNormal(label.ShadowOffset, m);
        var spacing = Spacing(px);

        shader?.Text(clip);
        for (int i = 0; i < lineBuffer.Count; i++)
        {
            string line = lineBuffer[i];
            float w = Raylib.MeasureTextEx(font, line, px, spacing).X;
            float x = column == 0 ? 0f : column == 1 ? (boxPx.X - w) * 0.5f : boxPx.X - w;
            var origin = -new Vector2(x, startY + i * lineH);
            Vector2 at = topLeft;
            if (upright) { at = new Vector2(MathF.Round(at.X + x), MathF.Round(at.Y + startY + i * lineH)); origin = Vector2.Zero; }
            if (label.Shadow && label.ShadowColor.A > 0f)
            {
                var sc = label.ShadowColor;
                Raylib.DrawTextPro(font, line, at + shadowOff, origin, rotation, px, spacing, ToRl(sc with { A = sc.A * textColor.A }));
            }
            Raylib.DrawTextPro(font, line, at, origin, rotation, px, spacing, ToRl(textColor));
        }
    }

    /// <summary>Breaks the label's text into <see cref="lineBuffer"/>; returns the widest line and the block height in pixels.</summary>
    private static (float Width, float Height) LayOut(Label label, Font font, float px, float spacing, float maxWidth)
    {
        lineBuffer.Clear();
        float widest = 0f;
        foreach (var paragraph in label.Text.Replace("\r", "").Split('\n'))
        {
            if (!label.Wrap || maxWidth <= 0f)
            {
                lineBuffer.Add(paragraph);
                widest = Math.Max(widest, Raylib.MeasureTextEx(font, paragraph, px, spacing).X);
                continue;
            }
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                float w = Raylib.MeasureTextEx(font, attempt, px, spacing).X;
                if (w <= maxWidth || current.Length == 0) { current = attempt; continue; }
                lineBuffer.Add(current);
                widest = Math.Max(widest, Raylib.MeasureTextEx(font, current, px, spacing).X);
                current = word;
            }
            lineBuffer.Add(current);
            widest = Math.Max(widest, Raylib.MeasureTextEx(font, current, px, spacing).X);
        }
        float height = lineBuffer.Count == 0 ? 0f : px + (lineBuffer.Count - 1) * px * label.LineSpacing;
        return (widest, height);
    }

    // ---- helpers --------------------------------------------------------------------------

    private static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static Vector4 ToVec(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    /// <summary>The scissor box for a chain of masks: the intersection of their screen bounds.</summary>
    private struct Scissor
    {
        private bool on;
        private (int X, int Y, int W, int H) box;

        /// <summary>Sets the box for an element; false when its masks leave nothing to draw.</summary>
        public bool SetFor(UiClip? clip, int screenW, int screenH)
        {
            if (clip is null) { Clear(); return true; }
            float x0 = 0, y0 = 0, x1 = screenW, y1 = screenH;
            for (var c = clip; c is not null; c = c.Parent)
            {
                var (x, y, w, h) = c.Frame.ScreenBounds();
                x0 = MathF.Max(x0, x); y0 = MathF.Max(y0, y);
                x1 = MathF.Min(x1, x + w); y1 = MathF.Min(y1, y + h);
            }
            if (x1 <= x0 || y1 <= y0) return false;
            var want = ((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1) - (int)MathF.Floor(x0), (int)MathF.Ceiling(y1) - (int)MathF.Floor(y0));
            if (on && want == box) return true;
            if (on) Raylib.EndScissorMode();
            Raylib.BeginScissorMode(want.Item1, want.Item2, want.Item3, want.Item4);
            on = true;
            box = want;
            return true;
        }

        public void Clear()
        {
            if (!on) return;
            Raylib.EndScissorMode();
            on = false;
        }
    }
}
