/*
 * Draws one interface frame from the node list that UiSystem lays out, in list order, so later
 * nodes cover earlier ones. Draw collects button tints, works out each node's clip, then sends
 * images and labels down one of two routes: baked atlas pieces cut on the CPU through Rect, or
 * exact quads shaped and clipped per pixel in the shader. Both routes look up glyphs, tiles and
 * pictures in a shared atlas, and a lookup that finds it full flushes the batch and empties the
 * atlas. All state is static and created on the first Draw with something to show, so calls need
 * the thread that holds the graphics context, and Unload must run while that context still exists.
 */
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
    /// <summary>
    /// Keyed by reference, so two graphics that compare equal still keep separate tints. Rebuilt on
    /// each Draw, and a graphic without an entry is drawn with white, which leaves its colour
    /// unchanged.
    /// </summary>
    private static readonly Dictionary<Graphic, EColor> tints = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Weak keys let a label that is no longer used be collected together with its broken lines, so
    /// nothing has to remove entries when labels go away.
    /// </summary>
    private static readonly ConditionalWeakTable<Label, TextLayout> layouts = new();

    /// <summary>Draw calls of the last interface drawn (a figure for benchmarks).</summary>
    public static int LastDrawCalls => batch?.DrawCalls ?? 0;

    /// <summary>Draw the user interface; call between begin and end of drawing (or of a texture target) of that size.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (world.Ui is not UiSystem ui || screenWidth <= 0 || screenHeight <= 0) return;
        textScale = ui.TextScale;
        var nodes = ui.LayoutForDrawing(screenWidth, screenHeight);
        if (nodes.Count == 0) return;
        if (!initialised)
        {
            // Set before the objects are built, so they are created once until Unload clears the
            // flag. Creation waits for the first non-empty node list because it needs a live
            // graphics context. The fonts put their glyphs in the atlas, so the atlas comes first.
            initialised = true;
            atlas = new UiAtlas();
            fonts = new UiFonts(atlas);
            batch = new UiBatch();
        }
        if (!batch!.Valid)
        {
            // Logged once per process rather than once per frame: Unload does not clear the flag,
            // so a reload that fails again stays silent.
            if (!reportedInvalid) world.Log.Error("the graphics driver cannot compile the interface shader; the interface is not drawn");
            reportedInvalid = true;
            return;
        }

        // Needs its own pass before drawing, because a button may tint a graphic that belongs to a
        // node drawn earlier than the button's own.
        CollectTints(nodes);
        // Sends whatever Raylib still holds in its own batch first. Otherwise that geometry would
        // be drawn later, over the interface and with the render state changed below.
        Rlgl.DrawRenderBatchActive();
        // Mirrored or rotated quads must not be culled; the interface lies over everything.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        batch.Begin(screenWidth, screenHeight);
        foreach (var n in nodes)
        {
            // A mask that hides its graphic skips only its own picture here; the nodes it masks
            // carry the clip themselves and are still drawn.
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
        // Quads still batched after the last node would be lost without this, because Begin resets
        // the count.
        batch.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Releases the atlas, fonts and shader; call before the window closes.</summary>
    public static void Unload()
    {
        batch?.Dispose(); batch = null;
        fonts?.Dispose(); fonts = null;
        atlas?.Dispose(); atlas = null;
        // Cached lines hold widths measured with the fonts just released, so they go too, and the
        // next Draw measures again with new fonts.
        layouts.Clear();
        initialised = false;
    }

    private static void CollectTints(List<UiNode> nodes)
    {
        tints.Clear();
        foreach (var n in nodes)
        {
            var components = n.Object.Components;
            // The tint goes to the button's target while that is alive, otherwise to the graphic
            // on the button's own node; with neither, the button is passed over. When two buttons
            // share a graphic, the later one in node order wins.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button { IsDestroyed: false } b && (b.TargetGraphic.IsAlive() ? b.TargetGraphic : n.Graphic) is { } g)
                    tints[g] = b.CurrentTint;
        }
    }

    // A full atlas is emptied once and asked again; what is batched is drawn first, from the old contents.
    private static void MakeRoom()
    {
        // After the reset, coordinates handed out earlier no longer describe the atlas. Callers
        // therefore look up a glyph, tile or picture directly before emitting its quads, and keep
        // no coordinates across another lookup.
        batch!.Flush();
        atlas!.Reset();
    }

    private static bool Glyph(bool bold, int raster, int codepoint, out UiGlyph glyph)
    {
        // False after the second try means that even an emptied atlas could not supply the glyph.
        // Drawing and measuring both skip such a character without advancing, so line widths still
        // agree with what is drawn.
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

    /// <summary>
    /// An element's own pixel space: x right from its left edge, y down from its top edge, in screen pixels, and the
    /// map from there to the screen.
    /// </summary>
    private readonly struct ElementSpace
    {
        public readonly Vector2 Origin, Ex, Ey;
        public readonly float W, H;

        public ElementSpace(Vector2 origin, Vector2 ex, Vector2 ey, float w, float h) { Origin = origin; Ex = ex; Ey = ey; W = w; H = h; }

        public static ElementSpace Of(in UiFrame f, Vector2 sizePx)
        {
            // Local y runs up, so the top-left corner is Min.X with Min.Y + Size.Y, and Ey comes
            // from a negative height. Dividing by the pixel size makes Ex and Ey the screen step
            // for one element pixel: an edge 200 screen pixels long with sizePx.X = 200 gives a
            // step of length 1. Both sizes must be above zero, which DrawImage ensures by
            // returning early for tiny elements.
            var m = f.LocalToScreen;
            var origin = Vector2.Transform(new Vector2(f.Min.X, f.Min.Y + f.Size.Y), m);
            var ex = Vector2.TransformNormal(new Vector2(f.Size.X, 0), m) / sizePx.X;
            var ey = Vector2.TransformNormal(new Vector2(0, -f.Size.Y), m) / sizePx.Y;
            return new ElementSpace(origin, ex, ey, sizePx.X, sizePx.Y);
        }

        /// <summary>
        /// Mirrored elements pass too, since only the off-axis parts are tested; a quarter turn
        /// does not.
        /// </summary>
        public bool AxisAligned => MathF.Abs(Ex.Y) < 1e-5f && MathF.Abs(Ey.X) < 1e-5f;

        public Vector2 At(float x, float y) => Origin + Ex * x + Ey * y;

        /// <summary>A screen box (x0, y0, x1, y1) in this space; for an upright element only.</summary>
        public Crop FromScreen(Vector4 box)
        {
            // Each edge is divided by the axis step, which is negative on a mirrored element, so
            // the results are sorted afterwards. With Origin.X = 300 and Ex.X = -1, a box from 100
            // to 200 gives 200 and 100, stored as 100 to 200.
            float ax = (box.X - Origin.X) / Ex.X, bx = (box.Z - Origin.X) / Ex.X;
            float ay = (box.Y - Origin.Y) / Ey.Y, by = (box.W - Origin.Y) / Ey.Y;
            return new Crop(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
        }
    }

    /// <summary>A box quads are cut to, in an element's pixel space.</summary>
    private readonly record struct Crop(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Infinite edges make this the neutral value for And. DrawLine also compares against them
        /// to recognise text that needs no cutting.
        /// </summary>
        public static readonly Crop All = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        public Crop And(in Crop o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
        public bool Empty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>
    /// Emits the part of the rectangle (x0, y0)-(x1, y1) of an element's space inside <paramref name="crop"/>, with
    /// texels (u0, v0)-(u1, v1) stretched over it (cut with it) and the colour running from <paramref name="top"/> at
    /// <paramref name="gradientTop"/> to <paramref name="bottom"/> at <paramref name="gradientBottom"/>.
    /// </summary>
    private static void Rect(in ElementSpace e, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, in Crop crop,
        uint tex, Vector4 top, Vector4 bottom, float gradientTop, float gradientBottom)
    {
        // Rejecting empty rectangles here also keeps the divisions in U and V away from zero.
        if (x1 <= x0 || y1 <= y0) return;
        float cx0 = MathF.Max(x0, crop.X0), cx1 = MathF.Min(x1, crop.X1), cy0 = MathF.Max(y0, crop.Y0), cy1 = MathF.Min(y1, crop.Y1);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        // Texels are interpolated over the uncut rectangle, so cropping trims the picture instead
        // of squeezing it. For x from 0 to 10 with u from 0 to 1, a crop starting at 4 begins at u
        // = 0.4.
        float U(float x) => u0 + (u1 - u0) * (x - x0) / (x1 - x0);
        float V(float y) => v0 + (v1 - v0) * (y - y0) / (y1 - y0);
        float span = gradientBottom - gradientTop;
        // The colour is taken at the cut edge's place in the whole gradient, so neighbouring
        // slices meet in the same colour and cropping does not shift the gradient. Equal gradient
        // ends mean one flat colour, which is how shadows and borders are drawn.
        Vector4 C(float y) => span == 0f ? top : Vector4.Lerp(top, bottom, Math.Clamp((y - gradientTop) / span, 0f, 1f));
        batch!.TexturedQuad(e.At(cx0, cy0), e.At(cx1, cy0), e.At(cx1, cy1), e.At(cx0, cy1), tex,
            new Vector4(U(cx0), V(cy0), U(cx1), V(cy1)), C(cy0), C(cy1));
    }

    /// <summary>
    /// A rounded shape (x0, y0)-(x1, y1) from nine pieces of its baked corner: corners mirrored from the tile, edges
    /// stretched from its straight last row and column, the middle from its inner texel.
    /// </summary>
    private static void NineSlice(in ElementSpace e, float x0, float y0, float x1, float y1, in UiAtlas.Tile tile, in Crop crop,
        Vector4 top, Vector4 bottom, float gradientTop, float gradientBottom)
    {
        // The tile reaches Margin pixels beyond the shape's edge to hold its soft outer pixels, so
        // the cuts start that far outside the rectangle.
        float m = tile.Margin, t = tile.T;
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], tu = stackalloc float[6], tv = stackalloc float[6];
        Cuts(x0 - m, x1 + m, t, xs, tu);
        Cuts(y0 - m, y1 + m, t, ys, tv);
        uint tex = atlas!.Texture.Id;
        const float S = UiAtlas.Size;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Rect(e, xs[i], ys[j], xs[i + 1], ys[j + 1], (tile.X + tu[i * 2]) / S, (tile.Y + tv[j * 2]) / S,
                    (tile.X + tu[i * 2 + 1]) / S, (tile.Y + tv[j * 2 + 1]) / S, crop, tex, top, bottom, gradientTop, gradientBottom);

        // Along one axis: corner, stretched middle, mirrored corner; a shape narrower than two tiles meets in the middle.
        static void Cuts(float a, float b, float t, Span<float> at, Span<float> texel)
        {
            // With a = -1, b = 101 and t = 16, the cuts fall at -1, 15, 85 and 101. With a length
            // of only 20, c is 10, both inner cuts coincide, and Rect drops the empty middle.
            float c = MathF.Min(t, (b - a) * 0.5f);
            at[0] = a; at[1] = a + c; at[2] = b - c; at[3] = b;
            texel[0] = 0; texel[1] = c;
            // Both ends sit on the centre of the tile's last texel, so the stretched middle
            // samples one constant value. The last pair runs backwards, which mirrors the corner.
            texel[2] = texel[3] = t - 0.5f;
            texel[4] = c; texel[5] = 0;
        }
    }

    private static bool TryTile(UiAtlas.TileKind kind, float radius, float border, float soft, out UiAtlas.Tile tile)
    {
        if (atlas!.TryTile(kind, radius, border, soft, out tile)) return true;
        MakeRoom();
        return atlas.TryTile(kind, radius, border, soft, out tile);
    }

    private static void DrawImage(UiNode n, Image img, EColor tint, in ClipState clipState)
    {
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Vector2 sizePx = Vector2.Abs(f.Size) * ps;
        // Elements under half a pixel are dropped, which also protects the divisions in
        // ElementSpace.Of.
        if (sizePx.X < 0.5f || sizePx.Y < 0.5f) return;
        EColor color = img.Color * tint;
        color = color with { A = Math.Clamp(color.A, 0f, 1f) * n.Alpha };
        // An empty fill hides the whole image, its shadow and border included, on both routes.
        if (img.FillMethod != FillMethod.None && img.FillAmount <= 0f) return;
        // The smaller scale serves for radius, border and shadow alike, so corners stay circular
        // under uneven scaling: with scales 2 and 3, a radius of 10 becomes 20 pixels.
        float unit = MathF.Min(ps.X, ps.Y);
        float radiusPx = Math.Max(0f, img.CornerRadius) * unit;
        var e = ElementSpace.Of(f, sizePx);

        bool radial = img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f;
        bool roundedPicture = img.Picture is not null && radiusPx > 0.01f;
        // The cheap route can cut only along the element's own axes, so a turned element needs the
        // exact program when it is masked but not when it is free. A radial fill of 1 or more
        // counts as a plain image.
        if (radial || roundedPicture || clipState.Exact || (clipState.On && !e.AxisAligned))
        {
            DrawImageExact(n, img, color, clipState, sizePx, unit, radiusPx);
            return;
        }

        float w = sizePx.X, h = sizePx.Y;
        float r = MathF.Min(radiusPx, MathF.Min(w, h) * 0.5f);
        var clipCrop = clipState.On ? e.FromScreen(clipState.Bounds) : Crop.All;

        if (img.ShadowSize > 0f && img.ShadowColor.A > 0f && color.A > 0f)
        {
            var sc = img.ShadowColor;
            var shade = ToVec(sc with { A = sc.A * Math.Clamp(color.A, 0f, 1f) });
            Vector2 offScreen = Vector2.TransformNormal(img.ShadowOffset, f.LocalToScreen);
            // The offset is carried to the screen and projected back onto each axis, which gives
            // element pixels even when the element is turned or mirrored.
            float ox = Vector2.Dot(offScreen, e.Ex) / e.Ex.LengthSquared(), oy = Vector2.Dot(offScreen, e.Ey) / e.Ey.LengthSquared();
            // The shadow is cut by the mask only, not by a partial fill, so it keeps the outline
            // of the full shape. The exact route behaves the same, as its shadow mode ignores the
            // fill.
            if (TryTile(UiAtlas.TileKind.Shadow, r, 0f, img.ShadowSize * unit * 0.5f, out var shadowTile))
                NineSlice(e, ox, oy, w + ox, h + oy, shadowTile, clipCrop, shade, shade, 0f, 0f);
        }

        // A linear fill cuts the shape straight across; its rounded ends stay where they are.
        var crop = clipCrop;
        if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1f)
        {
            float a = img.FillAmount;
            // Origin 1 means right or top, any other value left or bottom, matching the shader's
            // fillMask. Since y runs down, a vertical fill of 0.3 on a height of 100 keeps y from
            // 70 down, or y up to 30 with origin 1.
            crop = crop.And(img.FillMethod == FillMethod.Horizontal
                ? (img.FillOrigin == 1 ? new Crop(w * (1f - a), float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity) : new Crop(float.NegativeInfinity, float.NegativeInfinity, w * a, float.PositiveInfinity))
                : (img.FillOrigin == 1 ? new Crop(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, h * a) : new Crop(float.NegativeInfinity, h * (1f - a), float.PositiveInfinity, float.PositiveInfinity)));
        }
        if (crop.Empty) return;

        var top = ToVec(color);
        var g = ToVec(img.GradientBottom);
        // The gradient multiplies only red, green and blue; alpha stays that of the image from top
        // to bottom.
        var bottom = new Vector4(top.X * g.X, top.Y * g.Y, top.Z * g.Z, top.W);
        if (color.A > 0f)
        {
            if (img.Picture is { } pic)
            {
                if (Picture(pic, out uint tex, out var block))
                    Rect(e, 0, 0, w, h, block.X, block.Y, block.Z, block.W, crop, tex, top, bottom, 0f, h);
            }
            else if (TryTile(UiAtlas.TileKind.Fill, r, 0f, 0f, out var fillTile))
                NineSlice(e, 0, 0, w, h, fillTile, crop, top, bottom, 0f, h);
        }
        float borderPx = img.BorderWidth * unit;
        // Drawn after the fill so that it lies on top, and outside the alpha test above so that a
        // transparent image can still show its outline.
        if (borderPx > 0f && img.BorderColor.A > 0f && TryTile(UiAtlas.TileKind.Ring, r, borderPx, 0f, out var ring))
        {
            var bc = ToVec(img.BorderColor);
            NineSlice(e, 0, 0, w, h, ring, crop, bc, bc, 0f, 0f);
        }
    }

    /// <summary>Radial fills, rounded pictures and rounded or turned clips: worked out per pixel by the exact program.</summary>
    private static void DrawImageExact(UiNode n, Image img, EColor color, in ClipState clipState, Vector2 sizePx, float unit, float radiusPx)
    {
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Span<Vector2> c = stackalloc Vector2[4];
        var b = batch!;
        if (img.ShadowSize > 0f && img.ShadowColor.A > 0f && color.A > 0f)
        {
            // The quad must grow to leave room for the blur. A shadow of 10 with offset (3, -4)
            // pads each side by 14 local units. The shape size passed on stays that of the image,
            // so the shader still measures distance from the real outline in the quad's middle.
            float pad = img.ShadowSize + MathF.Max(MathF.Abs(img.ShadowOffset.X), MathF.Abs(img.ShadowOffset.Y));
            var grown = new UiFrame(f.LocalToScreen, f.Min - new Vector2(pad), f.Size + new Vector2(pad * 2));
            grown.Corners(c);
            Vector2 off = Vector2.TransformNormal(img.ShadowOffset, f.LocalToScreen);
            for (int i = 0; i < 4; i++) c[i] += off;
            var sc = img.ShadowColor;
            b.Quad(c, atlas!.Texture.Id, atlas.WhiteUv, ToVec(sc with { A = sc.A * Math.Clamp(color.A, 0f, 1f) }), UiBatch.Shadow, n.Clip, clipState,
                new Vector4(Vector2.Abs(grown.Size) * ps, sizePx.X, sizePx.Y), radiusPx, soft: img.ShadowSize * unit * 0.5f);
        }

        if (color.A <= 0f && img.BorderWidth <= 0f) return;
        uint tex = atlas!.Texture.Id;
        var block = atlas.WhiteUv;
        // A picture replaces both the atlas texture and the WhiteUv block; if it cannot be
        // supplied, the image is left out and only its shadow remains.
        if (img.Picture is { } pic && !Picture(pic, out tex, out block)) return;
        f.Corners(c);
        var bottom = ToVec(img.GradientBottom);
        // These numbers are read by fillMask in UiBatch's fragment shader, so the two must change
        // together. For radial fills the shader starts at the bottom for origin 0, right for 1,
        // top for 2 and left for 3.
        int kind = img.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial360 => 3, _ => 0 };
        b.Quad(c, tex, block, ToVec(color), UiBatch.Shape, n.Clip, clipState, new Vector4(sizePx, sizePx.X, sizePx.Y), radiusPx,
            img.BorderWidth * unit, borderColor: ToVec(img.BorderColor), bottomTint: new Vector3(bottom.X, bottom.Y, bottom.Z),
            fill: new Vector4(kind, img.FillAmount, img.FillOrigin, img.FillClockwise ? 1 : 0));
    }

    // ---- labels ---------------------------------------------------------------------------

    /// <summary>The player's text size, a factor on every label's font size (the interface model holds it).</summary>
    private static float textScale = 1f;

    /// <summary>A label's text broken into lines for one size and box, kept until the text, size or box changes.</summary>
    private sealed class TextLayout
    {
        /// <summary>
        /// The size asked for, kept apart from Px, the size in use after shrinking. Comparing
        /// against Px would make a shrunken label look changed on every frame.
        /// </summary>
        public float Wanted;
        public string? Text;
        public int FontSize;
        public bool Bold, Wrap, Shrink;
        public float LineSpacing;
        public Vector2 Box;
        public float Px, Height;
        /// <summary>
        /// Start and Length index into Text, and Width is in pixels at Px, so a line is valid only
        /// with the text and size stored beside it.
        /// </summary>
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private static void DrawLabel(UiNode n, Label label, in ClipState clipState)
    {
        EColor textColor = label.Color with { A = label.Color.A * n.Alpha };
        if (label.Text.Length == 0 || textColor.A <= 0f || fonts is null) return;
        var f = n.Frame;
        Vector2 ps = f.PixelScale;
        Vector2 boxPx = Vector2.Abs(f.Size) * ps;
        float wanted = Math.Max(1, label.FontSize) * ps.Y * textScale;
        if (wanted < 1f) return;
        var layout = LayoutOf(label, wanted, boxPx);
        float px = layout.Px;

        float lineH = px * label.LineSpacing;
        // Text taller than its box overflows instead of being cut: a block of 60 in a box of 40
        // starts at -10 when centred, spilling equally above and below.
        float startY = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxPx.Y - layout.Height,
            _ => (boxPx.Y - layout.Height) * 0.5f,
        };
        // Relies on TextAnchor listing its values in rows of three, each in the order left,
        // centre, right.
        int column = (int)label.Alignment % 3;   // 0 left, 1 centre, 2 right

        // Box pixels (x right, y down from the top-left corner) to the screen.
        var m = f.LocalToScreen;
        Vector2 topLeft = Vector2.Transform(new Vector2(f.Min.X, f.Min.Y + f.Size.Y), m);
        Vector2 ux = Vector2.TransformNormal(Vector2.UnitX, m) / MathF.Max(ps.X, 1e-6f);
        Vector2 uy = Vector2.TransformNormal(-Vector2.UnitY, m) / MathF.Max(ps.Y, 1e-6f);
        bool upright = MathF.Abs(ux.Y) < 1e-4f && ux.X > 0 && uy.Y > 0;
        Vector2 shadowOff = Vector2.TransformNormal(label.ShadowOffset, m);
        // Upright text under plain masks is cut on the CPU; anything else is clipped per pixel.
        bool exact = clipState.Exact || (clipState.On && !upright);
        // One unit here is one screen pixel from the screen's corner, so the mask bounds pass
        // through unchanged and can be compared directly with glyph corners.
        var glyphSpace = new ElementSpace(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, 1f, 1f);
        var crop = clipState.On && !exact ? glyphSpace.FromScreen(clipState.Bounds) : Crop.All;
        var (raster, scale) = fonts.RasterFor(px);
        float spacing = fonts.Spacing(px);

        // The whole shadow is drawn before any of the text, so the shadow of one line cannot
        // darken the letters of another.
        for (int pass = label.Shadow && label.ShadowColor.A > 0f ? 0 : 1; pass < 2; pass++)
        {
            var colour = pass == 0 ? ToVec(label.ShadowColor with { A = label.ShadowColor.A * textColor.A }) : ToVec(textColor);
            Vector2 shift = pass == 0 ? shadowOff : Vector2.Zero;
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var (start, length, width) = layout.Lines[i];
                float x = column == 0 ? 0f : column == 1 ? (boxPx.X - width) * 0.5f : boxPx.X - width;
                Vector2 origin = topLeft + ux * x + uy * (startY + i * lineH);
                // Upright lines start on whole pixels to keep glyphs sharp. Rounding comes before
                // the shift, so the shadow keeps its exact offset from the text.
                if (upright) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
                origin += shift;
                DrawLine(label.Text, start, length, label.Bold, raster, scale, spacing, origin, ux, uy, colour, n.Clip, clipState, exact, crop);
            }
        }
    }

    private static void DrawLine(string text, int start, int length, bool bold, int raster, float scale, float spacing, Vector2 origin,
        Vector2 ux, Vector2 uy, Vector4 colour, UiClip? clipKey, in ClipState clipState, bool exact, in Crop crop)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        float x = 0f;
        var b = batch!;
        var screen = new ElementSpace(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, 1f, 1f);
        for (int i = start; i < start + length; i++)
        {
            int cp = CodepointAt(text, ref i);
            // Lines are split at the newline alone, so the carriage return of a Windows line
            // ending arrives here and must take no space.
            if (cp == '\r') continue;
            if (!Glyph(bold, raster, cp, out var g)) continue;
            if (g.Width > 0 && cp != ' ')
            {
                float gx = x + g.OffsetX * scale, gy = g.OffsetY * scale, gw = g.Width * scale, gh = g.Height * scale;
                // Corners follow the order Quad expects: lower-left, upper-left, upper-right,
                // lower-right. TexturedQuad starts at the top-left, hence the changed order in its
                // call below.
                c[0] = origin + ux * gx + uy * (gy + gh);
                c[1] = origin + ux * gx + uy * gy;
                c[2] = origin + ux * (gx + gw) + uy * gy;
                c[3] = origin + ux * (gx + gw) + uy * (gy + gh);
                if (exact) b.Quad(c, atlas!.Texture.Id, g.Uv, colour, UiBatch.Textured, clipKey, clipState);
                else if (crop.X0 == float.NegativeInfinity && crop.X1 == float.PositiveInfinity)
                    b.TexturedQuad(c[1], c[2], c[3], c[0], atlas!.Texture.Id, g.Uv, colour, colour);
                else
                    Rect(screen, c[1].X, c[1].Y, c[3].X, c[3].Y, g.Uv.X, g.Uv.Y, g.Uv.Z, g.Uv.W, crop, atlas!.Texture.Id, colour, colour, 0f, 0f);
            }
            x += g.Advance * scale + spacing;
        }
    }

    private static int CodepointAt(string text, ref int i)
    {
        char ch = text[i];
        // Moves i onto the second half of a surrogate pair, so the caller's own increment steps
        // past both. An unpaired half is returned as it stands.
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
        // Spacing counts only between characters, so centred and right-aligned lines are not
        // pushed aside by a gap after the last one.
        return w + Math.Max(0, count - 1) * spacing;
    }

    private static TextLayout LayoutOf(Label label, float wanted, Vector2 boxPx)
    {
        var l = layouts.GetOrCreateValue(label);
        // Text is compared by reference, which is cheap on every frame; an equal but newly built
        // string only costs a fresh layout. The test on Px turns away an entry that has just been
        // created.
        if (ReferenceEquals(l.Text, label.Text) && l.FontSize == label.FontSize && l.Bold == label.Bold && l.Wrap == label.Wrap &&
            l.Shrink == label.ShrinkToFit && l.LineSpacing == label.LineSpacing && l.Box == boxPx && l.Wanted == wanted && l.Px > 0)
            return l;
        l.Wanted = wanted;
        l.Text = label.Text; l.FontSize = label.FontSize; l.Bold = label.Bold; l.Wrap = label.Wrap;
        l.Shrink = label.ShrinkToFit; l.LineSpacing = label.LineSpacing; l.Box = boxPx;

        float px = wanted;
        var (width, height) = BreakLines(label, px, boxPx.X, l);
        if (label.ShrinkToFit && boxPx.X > 0 && boxPx.Y > 0)
        {
            // Each step takes off a tenth, down to half the wanted size: 20 goes through 18 and
            // 16.2 and reaches 10 on the seventh step. Text that is still too large there keeps
            // that size and overflows.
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
                // The test includes end itself, so an empty paragraph still makes one pass and
                // yields a line of zero width.
                while (word <= end)
                {
                    int wordEnd = t.IndexOf(' ', word, end - word);
                    if (wordEnd < 0) wordEnd = end;
                    // The line is measured again from its start, so the spaces and letter spacing
                    // between words are counted. With words 20 wide, gaps of 5 and a limit of 50,
                    // "aa bb" takes 45 and stays, while adding "cc" gives 70 and starts a new
                    // line. The space at the break belongs to neither line.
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
            // A text ending in a newline goes round once more and gains an empty last line, so "a"
            // followed by a newline counts as two lines.
            if (end >= t.Length) break;
            p = end + 1;
        }
        // The first line takes the plain size and each further one the spaced height: three lines
        // at 20 pixels with spacing 1.2 give 20 + 48 = 68.
        float height = lines.Count == 0 ? 0f : px + (lines.Count - 1) * px * label.LineSpacing;
        return (widest, height);
    }

    // ---- helpers --------------------------------------------------------------------------

    private static Vector4 ToVec(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
}
