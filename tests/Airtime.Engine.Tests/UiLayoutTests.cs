/*
 * Checks the geometry of the interface: canvas scale, anchors, pivots, conversion between screen
 * and local points, and the filled part of an image. Each layout test calls Screen to set the
 * screen size and get a canvas, places elements on it and compares the resulting screen pixels,
 * through Near, with values worked out by hand. Sizes and anchored positions are in reference
 * units with y up; screen points are in pixels with y down, so expected values involve both the
 * scale and a flip. The clamp and fill tests use a bare Image without a canvas.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    private Canvas Screen(int w, int h)
    {
        world.Application.ScreenWidth = w;
        world.Application.ScreenHeight = h;
        return Ui.CreateCanvas("Canvas");
    }

    /// <summary>
    /// Compares by straight-line distance, so that rounding from scaling and rotating does not fail
    /// a test. The default allows a hundredth of a unit.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720, CanvasScaleMode.Expand, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 1.5f)]
    [InlineData(2560, 1080, CanvasScaleMode.Expand, 1.5f)] // wide: the height decides, the canvas gets wider
    [InlineData(1280, 1440, CanvasScaleMode.Expand, 1f)]   // tall: the width decides
    [InlineData(2560, 720, CanvasScaleMode.MatchWidthOrHeight, 1.41421f)]
    [InlineData(640, 360, CanvasScaleMode.ConstantPixelSize, 1f)]
    public void Canvas_scale_keeps_the_reference_rectangle_in_view(int w, int h, CanvasScaleMode mode, float expected)
    {
        var canvas = Screen(w, h);
        canvas.ScaleMode = mode;
        // Expand takes the smaller of width / 1280 and height / 720: for 2560x1080 that is min(2,
        // 1.5) = 1.5. The MatchWidthOrHeight row has ratios 2 and 1 and expects their geometric
        // mean, the square root of 2, not the average 1.5.
        Assert.Equal(expected, canvas.ScaleFactor(w, h), 3);
    }

    // Screen 2560x1080: scale 1.5, canvas 1706.7 x 720 reference pixels.
    [Theory]
    [InlineData(Anchor.TopRight, -10, -20, 100, 50, 2470, 67.5)]
    [InlineData(Anchor.BottomLeft, 0, 0, 100, 100, 75, 1005)]
    [InlineData(Anchor.Center, 40, 20, 100, 100, 1340, 510)]
    [InlineData(Anchor.Stretch, 0, 0, -40, -40, 1280, 540)]
    [InlineData(Anchor.StretchTop, 0, 0, 0, 80, 1280, 60)]
    [InlineData(Anchor.Left, 10, 0, 200, 40, 165, 540)]
    public void Anchors_place_rectangles_on_a_wide_screen(Anchor anchor, float x, float y, float w, float h, float cx, float cy)
    {
        var canvas = Screen(2560, 1080);
        var go = Ui.Element(canvas.Transform, "E", anchor, new Vector2(x, y), new Vector2(w, h));
        // The rows show that the pivot goes with the anchor. For TopRight, the right edge is 10
        // units, or 15 px, inside the screen and half the width is 75 px, so the centre is at 2560
        // - 15 - 75 = 2470; vertically it is 30 + 37.5 = 67.5.
        Near(new Vector2(cx, cy), go.GetComponent<RectTransform>()!.ScreenCenter);
    }

    [Fact]
    public void Stretched_rectangle_spans_the_screen_less_its_margins()
    {
        var canvas = Screen(2560, 1080);
        // On a stretched axis the size is added to that of the parent, so -40 takes 20 units off
        // each side, which is 30 px at scale 1.5.
        var go = Ui.Element(canvas.Transform, "E", Anchor.Stretch, Vector2.Zero, new Vector2(-40, -40));
        var c = go.GetComponent<RectTransform>()!.GetScreenCorners();
        Near(new Vector2(30, 1050), c[0]);   // lower-left
        Near(new Vector2(2530, 30), c[2]);   // upper-right
        // Rect is in reference units, before scaling: 2560 / 1.5 - 40 = 1666.67.
        Assert.Equal(1666.67f, go.GetComponent<RectTransform>()!.Rect.Width, 1);
    }

    [Fact]
    public void Pivot_decides_which_point_the_anchored_position_moves()
    {
        var canvas = Screen(1280, 720);
        var go = Ui.Element(canvas.Transform, "E", Anchor.Center, Vector2.Zero, new Vector2(100, 60));
        var rt = go.GetComponent<RectTransform>()!;
        // The anchored position stays at zero while the pivot moves to the lower-left corner, so
        // the rectangle shifts by half its size: 50 px right and 30 px up. ScreenPosition reports
        // the pivot, and Rect is measured from it.
        rt.Pivot = new Vector2(0, 0);
        Near(new Vector2(690, 330), rt.ScreenCenter);   // lower-left corner at the screen centre
        Near(new Vector2(640, 360), rt.ScreenPosition);
        Assert.Equal(new UiRect(Vector2.Zero, new Vector2(100, 60)), rt.Rect);
    }

    [Fact]
    public void Children_follow_a_rotated_and_scaled_parent()
    {
        var canvas = Screen(1280, 720);
        var parent = Ui.Element(canvas.Transform, "P", Anchor.Center, Vector2.Zero, new Vector2(200, 100));
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // anticlockwise on screen
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Ui.Element(parent.Transform, "C", Anchor.Right, Vector2.Zero, new Vector2(20, 20));
        // Anchor.Right puts the pivot on the child's right edge. Left that way, the centre would
        // be 10 units further in, at 90 * 2 = 180 px above the middle instead of 200.
        child.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        // The parent's right edge midpoint (100, 0) turns to point up and doubles: 200 px above the centre.
        Near(new Vector2(640, 160), child.GetComponent<RectTransform>()!.ScreenCenter);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 900)]
    public void Screen_points_convert_to_local_points_and_back(int w, int h)
    {
        var canvas = Screen(w, h);
        var parent = Ui.Element(canvas.Transform, "P", Anchor.BottomLeft, new Vector2(300, 200), new Vector2(200, 100));
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // Rotation together with uneven scaling makes the order of the steps matter: undoing them
        // in the wrong order would not lead back to the same point.
        parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var rt = parent.GetComponent<RectTransform>()!;

        Assert.True(rt.ScreenPointToLocalPoint(rt.ScreenPosition, out var atPivot));
        Near(Vector2.Zero, atPivot);
        // The pivot is the lower-left corner, so y = -12 lies below the rectangle. The conversion
        // still succeeds, as it does not require the point to be inside.
        var local = new Vector2(37, -12);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, rt.LocalPointToScreen(local), out var back));
        Near(local, back, 0.02f);
    }

    [Fact]
    public void Local_point_is_measured_from_the_pivot_with_y_up()
    {
        var canvas = Screen(1920, 1080);
        var go = Ui.Element(canvas.Transform, "E", Anchor.Center, Vector2.Zero, new Vector2(200, 200));
        var rt = go.GetComponent<RectTransform>()!;
        // 30 screen px right and 60 px up of the centre, at scale 1.5.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(990, 480), out var p));
        // The offsets are divided by the scale, 30 / 1.5 = 20 and 60 / 1.5 = 40, and a smaller
        // screen y becomes a positive local y.
        Near(new Vector2(20, 40), p);
    }

    [Fact]
    public void Conversion_fails_off_canvas_or_when_scaled_to_nothing()
    {
        var canvas = Screen(1280, 720);
        var flat = Ui.Element(canvas.Transform, "Flat", Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        // With zero width, many local points share one screen point, so there is no way back and
        // the method returns false.
        flat.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(flat.GetComponent<RectTransform>()!.ScreenPointToLocalPoint(new Vector2(640, 360), out _));

        // This one has no canvas above it, hence no relation to the screen at all.
        var loose = new GameObject("Loose").AddComponent<RectTransform>();
        Assert.False(loose.ScreenPointToLocalPoint(new Vector2(640, 360), out _));
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position()
    {
        var canvas = Screen(1920, 1080);
        var go = Ui.Element(canvas.Transform, "E", Anchor.TopLeft, new Vector2(10, -10), new Vector2(50, 50));
        var rt = go.GetComponent<RectTransform>()!;
        rt.ScreenPosition = new Vector2(300, 150);
        Near(new Vector2(300, 150), rt.ScreenPosition);
        // From the top-left anchor, 300 / 1.5 = 200 to the right and 150 / 1.5 = 100 down,
        // negative because y points up.
        Near(new Vector2(200, -100), rt.AnchoredPosition);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        var img = new GameObject("I").AddComponent<Image>();
        img.FillAmount = set;
        // NaN needs its own handling, since comparisons with it are false and a plain clamp would
        // let it through.
        Assert.Equal(expected, img.FillAmount);
    }

    // u, v across the image with v up.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 0.2f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 0.3f, 0.5f, false)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 0.8f, 0.5f, true)]
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0.4f, true)]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0.4f, false)]
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, 0.9f, 0.6f, true)]   // from the top, clockwise: the upper right quarter
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, 0.1f, 0.6f, false)]
    [InlineData(FillMethod.Radial360, 2, false, 0.25f, 0.1f, 0.6f, true)]  // anticlockwise: the upper left quarter
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0.1f, 0.4f, true)]   // from the bottom, clockwise: the lower left quarter
    [InlineData(FillMethod.Radial360, 1, true, 0.5f, 0.5f, 0.1f, true)]    // from the right, clockwise: the lower half
    [InlineData(FillMethod.Radial360, 1, true, 0.5f, 0.5f, 0.9f, false)]
    [InlineData(FillMethod.Radial360, 0, true, 0f, 0.5f, 0.1f, false)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 0.5f, 0.9f, true)]
    public void Fill_covers_the_expected_part(FillMethod method, int origin, bool clockwise, float amount, float u, float v, bool filled)
    {
        var img = new GameObject("I").AddComponent<Image>();
        img.FillMethod = method; img.FillOrigin = origin; img.FillClockwise = clockwise; img.FillAmount = amount;
        // For the first radial row, (0.9, 0.6) is 0.4 right of and 0.1 above the middle, about 76
        // degrees clockwise from the top and so within the 90 that 0.25 fills. The row with amount
        // 0 tests a point right on the starting ray, which must stay empty.
        Assert.Equal(filled, img.IsFilledAt(u, v));
    }
}
