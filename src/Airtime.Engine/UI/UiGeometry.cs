using System.Numerics;

namespace Airtime.Engine;

/// <summary>
/// Where an element sits on the screen: the map from its own units (origin at the pivot, y up,
/// reference pixels) to screen pixels (origin top-left, y down), and its rectangle in own units.
/// </summary>
public readonly struct UiFrame
{
    public UiFrame(Matrix3x2 localToScreen, Vector2 min, Vector2 size)
    {
        LocalToScreen = localToScreen; Min = min; Size = size;
    }

    public Matrix3x2 LocalToScreen { get; }
    /// <summary>Lower-left corner of the rectangle in own units.</summary>
    public Vector2 Min { get; }
    public Vector2 Size { get; }
    public UiRect Rect => new(Min, Size);

    /// <summary>Screen pixels per own unit along x and y (rotation ignored).</summary>
    public Vector2 PixelScale => new(new Vector2(LocalToScreen.M11, LocalToScreen.M12).Length(), new Vector2(LocalToScreen.M21, LocalToScreen.M22).Length());

    public Vector2 Center => Vector2.Transform(Min + Size * 0.5f, LocalToScreen);

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv) || !float.IsFinite(inv.M11 + inv.M12 + inv.M21 + inv.M22))
        {
            local = Vector2.Zero;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool Contains(Vector2 screen) => TryToLocal(screen, out var p) && Rect.Contains(p);

    /// <summary>0..1 across the rectangle (v up) of a screen point; false when outside or degenerate.</summary>
    public bool TryGetUv(Vector2 screen, out Vector2 uv)
    {
        uv = Vector2.Zero;
        if (!TryToLocal(screen, out var p) || Size.X == 0 || Size.Y == 0) return false;
        uv = (p - Min) / Size;
        return uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1;
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right, on the screen.</summary>
    public void Corners(Span<Vector2> into)
    {
        Vector2 max = Min + Size;
        into[0] = Vector2.Transform(Min, LocalToScreen);
        into[1] = Vector2.Transform(new Vector2(Min.X, max.Y), LocalToScreen);
        into[2] = Vector2.Transform(max, LocalToScreen);
        into[3] = Vector2.Transform(new Vector2(max.X, Min.Y), LocalToScreen);
    }

    /// <summary>Axis-aligned screen bounds: x, y of the top-left, then width, height.</summary>
    public (float X, float Y, float W, float H) ScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return (x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Layout arithmetic: a canvas fills the screen; each child is placed in its parent's rectangle.</summary>
public static class UiGeometry
{
    /// <summary>The frame of a root canvas: the whole screen, scaled from the reference resolution, pivot in the centre.</summary>
    public static UiFrame CanvasFrame(Canvas canvas, int screenWidth, int screenHeight)
    {
        float s = canvas.ScaleFactor(screenWidth, screenHeight);
        var size = new Vector2(Math.Max(1, screenWidth) / s, Math.Max(1, screenHeight) / s);
        // Own units are y up; the screen is y down, hence the mirrored y scale.
        var m = new Matrix3x2(s, 0, 0, -s, screenWidth * 0.5f, screenHeight * 0.5f);
        return new UiFrame(m, -size * 0.5f, size);
    }

    /// <summary>The frame of a child in its parent's frame: anchors, pivot, anchored position, size, then rotation and scale.</summary>
    public static UiFrame ChildFrame(in UiFrame parent, Transform child, RectTransform? rect)
    {
        var q = child.LocalRotation;
        Vector3 s = child.LocalScale;
        Vector3 ex = Vector3.Transform(Vector3.UnitX, q) * s.X, ey = Vector3.Transform(Vector3.UnitY, q) * s.Y;
        if (rect is null)
        {
            // A plain object inside a user interface spans its parent's rectangle.
            var pass = new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, 0, 0);
            return new UiFrame(pass * parent.LocalToScreen, parent.Min, parent.Size);
        }
        Vector2 aMin = parent.Min + rect.AnchorMin * parent.Size;
        Vector2 aMax = parent.Min + rect.AnchorMax * parent.Size;
        Vector2 size = aMax - aMin + rect.SizeDelta;
        Vector2 pivotAt = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition;
        var local = new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, pivotAt.X, pivotAt.Y);
        return new UiFrame(local * parent.LocalToScreen, -rect.Pivot * size, size);
    }

    /// <summary>The canvas at the root of this element's user interface: the topmost canvas above it.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Frame of any element on a canvas, worked out down from the root canvas; false when not on a canvas.</summary>
    public static bool TryGetFrame(Transform t, (int W, int H) screen, out UiFrame frame)
    {
        frame = default;
        var root = RootCanvasOf(t);
        if (root is null) return false;
        frame = FrameBelow(t, root, screen);
        return true;
    }

    private static UiFrame FrameBelow(Transform t, Canvas root, (int W, int H) screen)
        => t == root.Transform
            ? CanvasFrame(root, screen.W, screen.H)
            : ChildFrame(FrameBelow(t.Parent!, root, screen), t, t.GameObject.GetComponent<RectTransform>());
}
