using System.Numerics;

namespace Airtime.Engine;

/// <summary>How a canvas turns the reference resolution into a scale on the real screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale so that the whole reference rectangle fits; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>Blend between matching the width (0) and the height (1), on a log scale.</summary>
    MatchWidthOrHeight,
    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>Root of a screen-overlay user interface, scaled from a 1280x720 reference.</summary>
public class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>Higher draws on top.</summary>
    public int SortOrder;
    /// <summary>A disabled canvas is neither drawn nor hit.</summary>
    public bool Enabled = true;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Expand;
    /// <summary>Used by <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches width, 1 height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Screen pixels per reference pixel on a screen of this size.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280f;
        float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720f;
        float sx = Math.Max(1, screenWidth) / rw, sy = Math.Max(1, screenHeight) / rh;
        return ScaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => 1f,
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            _ => Math.Min(sx, sy),
        };
    }
}

/// <summary>
/// A rectangle of the user interface, placed in its parent rectangle by anchors and pivot. The
/// object's transform adds rotation about Z and scale (x, y) around the pivot; its position is
/// not used: <see cref="AnchoredPosition"/> places the rectangle. Screen points are pixels with the
/// origin at the top-left, as the pointer reports them.
/// </summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the anchors' span, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);

    private static (int W, int H) ScreenOf(World w) => (w.Application.ScreenWidth, w.Application.ScreenHeight);

    /// <summary>The rectangle in its own units, measured from the pivot (x, y of the lower-left corner; width, height).</summary>
    public UiRect Rect => UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f) ? new UiRect(f.Min, f.Size) : new UiRect(-Pivot * SizeDelta, SizeDelta);

    /// <summary>Where the pivot is on the screen (an overlay canvas's "world" position).</summary>
    public Vector2 ScreenPosition
    {
        get => UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f) ? Vector2.Transform(Vector2.Zero, f.LocalToScreen) : Vector2.Zero;
        set
        {
            // Move the anchored position by the pivot's offset, expressed in the parent's units.
            if (!UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f)) return;
            var parent = Transform.Parent;
            if (parent is null || !UiGeometry.TryGetFrame(parent, ScreenOf(World), out var pf)) return;
            if (!Matrix3x2.Invert(pf.LocalToScreen, out var inv)) return;
            Vector2 now = Vector2.Transform(Vector2.Transform(Vector2.Zero, f.LocalToScreen), inv);
            Vector2 want = Vector2.Transform(value, inv);
            AnchoredPosition += want - now;
        }
    }

    /// <summary>The screen position of the rectangle's centre.</summary>
    public Vector2 ScreenCenter => UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f) ? Vector2.Transform(f.Min + f.Size * 0.5f, f.LocalToScreen) : Vector2.Zero;

    /// <summary>The four corners on the screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var corners = new Vector2[4];
        if (UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f)) f.Corners(corners);
        return corners;
    }

    /// <summary>
    /// Converts a screen point into this rectangle's local units, measured from the pivot (y up).
    /// False when the rectangle is not on a canvas or is scaled to nothing.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f)) return false;
        return f.TryToLocal(screenPoint, out localPoint);
    }

    public Vector2 LocalPointToScreen(Vector2 localPoint)
        => UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f) ? Vector2.Transform(localPoint, f.LocalToScreen) : Vector2.Zero;

    /// <summary>Whether the screen point lies inside the rectangle (masks not considered).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => UiGeometry.TryGetFrame(Transform, ScreenOf(World), out var f) && f.Contains(screenPoint);

    /// <summary>Makes the rectangle this size whatever its anchors span.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = Transform.Parent is { } p && UiGeometry.TryGetFrame(p, ScreenOf(World), out var pf) ? pf.Size : Vector2.Zero;
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }
}

/// <summary>A rectangle in a user-interface element's own units: lower-left corner and size (y up).</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Math.Min(Min.X, Max.X) && p.X <= Math.Max(Min.X, Max.X) && p.Y >= Math.Min(Min.Y, Max.Y) && p.Y <= Math.Max(Min.Y, Max.Y);
}

/// <summary>The screen/rectangle conversions under their familiar names.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => rect.ScreenPointToLocalPoint(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}

/// <summary>Something drawn in a rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;
    /// <summary>A disabled graphic is not drawn and not hit; its children still are.</summary>
    public bool Enabled = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public class Label : Graphic
{
    public string Text = "";
    /// <summary>Height of a line in reference pixels.</summary>
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;
    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Shrink the text (down to half size) when it would not fit the rectangle.</summary>
    public bool ShrinkToFit = true;
    /// <summary>A soft drop shadow behind the text, for labels over busy backgrounds.</summary>
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.55f);
    /// <summary>Shadow offset in reference pixels (y up, so negative is below).</summary>
    public Vector2 ShadowOffset = new(1.5f, -2f);
    public float LineSpacing = 1.15f;

    public Label() => RaycastTarget = false;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured or pictured rectangle, optionally filled in part.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Picture;
    public FillMethod FillMethod;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>The pointer hits only where the picture's alpha is at least this.</summary>
    public float AlphaHitTestMinimumThreshold;
    /// <summary>Corner radius in reference pixels, for rounded panels and buttons (clamped to half the short side).</summary>
    public float CornerRadius;
    /// <summary>An outline drawn inside the edge, in reference pixels; 0 draws none.</summary>
    public float BorderWidth;
    public Color BorderColor = new(1, 1, 1, 0.25f);
    /// <summary>Blur radius of a soft drop shadow in reference pixels; 0 draws none.</summary>
    public float ShadowSize;
    public Color ShadowColor = new(0, 0, 0, 0.35f);
    /// <summary>Shadow offset in reference pixels (y up).</summary>
    public Vector2 ShadowOffset = new(0, -4);
    /// <summary>Top-to-bottom gradient: the bottom edge is tinted by this colour (white keeps it flat).</summary>
    public Color GradientBottom = Color.White;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Whether a point of the rectangle, given as 0..1 across it (v up), is filled.</summary>
    public bool IsFilledAt(float u, float v)
    {
        float a = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal: return FillOrigin == 1 ? u >= 1f - a : u <= a;
            case FillMethod.Vertical: return FillOrigin == 1 ? v >= 1f - a : v <= a;
            case FillMethod.Radial360:
                if (a >= 1f) return true;
                if (a <= 0f) return false;
                return RadialFraction(u, v) <= a;
            default: return true;
        }
    }

    /// <summary>How far round from the fill origin a point lies, 0..1, in the fill's direction.</summary>
    public float RadialFraction(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        // Angle of the point measured anticlockwise from the origin's direction.
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        float ang = MathF.Atan2(dy, dx) - start;
        if (FillClockwise) ang = -ang;
        ang %= 2f * MathF.PI;
        if (ang < 0) ang += 2f * MathF.PI;
        return ang / (2f * MathF.PI);
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints applied to a control's graphic in each state (multiplied with its colour).</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color Normal = Color.White;
    public Color Highlighted = new(1.12f, 1.12f, 1.12f);
    public Color Pressed = new(0.82f, 0.82f, 0.82f);
    public Color Disabled = new(0.7f, 0.7f, 0.7f, 0.55f);

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>A clickable control: click runs <see cref="OnClick"/>; held controls use press and release.</summary>
public class Button : Component
{
    public UiEvent OnClick = new();
    public UiEvent OnPress = new();
    public UiEvent OnRelease = new();
    public bool Interactable = true;
    /// <summary>The graphic tinted by the state; the image on the same object when unset.</summary>
    public Graphic? TargetGraphic;
    public ColorBlock Colors = new();

    [NotCloned] internal bool hovered;
    [NotCloned] internal bool held;

    /// <summary>On an active object, interactable, not destroyed.</summary>
    public bool IsUsable => !IsDestroyed && Interactable && GameObject.ActiveInHierarchy;
    /// <summary>Held down by the pointer or by <see cref="Press"/>.</summary>
    public bool IsPressed => held;
    public SelectionState State => !Interactable ? SelectionState.Disabled : held ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;
    public Color CurrentTint => Colors.For(State);

    /// <summary>Runs the click as if the pointer had clicked (for keyboard shortcuts). Does nothing when not usable.</summary>
    public bool Click()
    {
        if (!IsUsable) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>Starts a hold (for keys that stand in for a held on-screen control).</summary>
    public void Press()
    {
        if (!IsUsable || held) return;
        held = true;
        OnPress.Invoke();
    }

    /// <summary>Ends a hold started by the pointer or by <see cref="Press"/>; nothing when not held.</summary>
    public void Release()
    {
        if (!held) return;
        held = false;
        if (!IsDestroyed) OnRelease.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between two bounds, dragged by the pointer along the slider's rectangle.</summary>
public class Slider : Component
{
    private float value;
    private Image? fill;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public UiEvent OnValueChanged = new();
    public SliderDirection Direction;
    /// <summary>A knob placed at the value (anchors moved); optional.</summary>
    public RectTransform? Handle;

    /// <summary>The filled part: its fill amount follows the value, or its anchors when it is not a filled image.</summary>
    public Image? Fill { get => fill; set { fill = value; SyncVisuals(); } }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? MinValue : value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) { SyncVisuals(); return; }
            this.value = v;
            SyncVisuals();
            OnValueChanged.Invoke();
        }
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public bool IsUsable => !IsDestroyed && Interactable && GameObject.ActiveInHierarchy;

    internal bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    internal bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Puts the fill and the handle where the value says.</summary>
    public void SyncVisuals()
    {
        float t = NormalizedValue;
        if (fill.IsAlive())
        {
            if (fill!.FillMethod != FillMethod.None)
            {
                fill.FillAmount = t;
                if (fill.FillMethod is FillMethod.Horizontal or FillMethod.Vertical) fill.FillOrigin = Reversed ? 1 : 0;
            }
            else if (fill.GetComponent<RectTransform>() is { } fr)
            {
                int axis = Vertical ? 1 : 0;
                var min = fr.AnchorMin; var max = fr.AnchorMax;
                if (Reversed) { Set(ref min, axis, 1f - t); Set(ref max, axis, 1f); }
                else { Set(ref min, axis, 0f); Set(ref max, axis, t); }
                fr.AnchorMin = min; fr.AnchorMax = max;
            }
        }
        if (Handle.IsAlive())
        {
            int axis = Vertical ? 1 : 0;
            float at = Reversed ? 1f - t : t;
            var min = Handle!.AnchorMin; var max = Handle.AnchorMax;
            Set(ref min, axis, at); Set(ref max, axis, at);
            Handle.AnchorMin = min; Handle.AnchorMax = max;
        }
    }

    internal static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

public enum ScrollBarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle of <see cref="Size"/> (0..1 of the track) that slides along the track; value 0..1.</summary>
public class ScrollBar : Component
{
    private float value;
    public float Size = 0.2f;
    public UiEvent OnValueChanged = new();
    public ScrollBarDirection Direction = ScrollBarDirection.BottomToTop;
    public bool Interactable = true;
    /// <summary>The handle's rectangle; its anchors are moved to show value and size.</summary>
    public RectTransform? Handle;
    /// <summary>How far one wheel notch moves the value.</summary>
    public float WheelStep = 0.1f;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == this.value) { SyncVisuals(); return; }
            this.value = v;
            SyncVisuals();
            OnValueChanged.Invoke();
        }
    }

    public bool IsUsable => !IsDestroyed && Interactable && GameObject.ActiveInHierarchy;

    internal bool Vertical => Direction is ScrollBarDirection.BottomToTop or ScrollBarDirection.TopToBottom;
    internal bool Reversed => Direction is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;

    public void SyncVisuals()
    {
        if (!Handle.IsAlive()) return;
        float size = Math.Clamp(Size, 0f, 1f);
        float start = value * (1f - size);
        if (Reversed) start = 1f - size - start;
        int axis = Vertical ? 1 : 0;
        var min = Handle!.AnchorMin; var max = Handle.AnchorMax;
        Slider.Set(ref min, axis, start); Slider.Set(ref max, axis, start + size);
        Handle.AnchorMin = min; Handle.AnchorMax = max;
    }
}

/// <summary>Clips children to this rectangle (rounded by the image's corner radius on this object).</summary>
public class Mask : Component
{
    public bool ShowMaskGraphic = true;
    public bool Enabled = true;
}

/// <summary>Fades a whole subtree and can make it ignore the pointer (for panels fading in or out).</summary>
public class CanvasGroup : Component
{
    private float alpha = 1f;
    /// <summary>0..1, multiplied down the subtree.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>False keeps the controls below from reacting (they still block).</summary>
    public bool Interactable = true;
}
