using System.Numerics;

namespace Airtime.Engine;

/// <summary>Root of a screen-overlay user interface, scaled from a 1280x720 reference.</summary>
public class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>Higher draws on top.</summary>
    public int SortOrder;
}

/// <summary>A rectangle of the user interface, placed in its parent rectangle by anchors and pivot.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the anchors' span, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);
}

/// <summary>Something drawn in a rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public class Label : Graphic
{
    public string Text = "";
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;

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
    /// <summary>Corner radius in reference pixels, for rounded panels and buttons.</summary>
    public float CornerRadius;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
}

/// <summary>A clickable control: click runs <see cref="OnClick"/>; held controls use press and release.</summary>
public class Button : Component
{
    public UiEvent OnClick = new();
    public UiEvent OnPress = new();
    public UiEvent OnRelease = new();
    public bool Interactable = true;
}

public class Slider : Component
{
    private float value;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public UiEvent OnValueChanged = new();

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke();
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
}

public class ScrollBar : Component
{
    private float value;
    public float Size = 0.2f;
    public UiEvent OnValueChanged = new();
    public float Value { get => value; set { float v = Math.Clamp(value, 0f, 1f); if (v == this.value) return; this.value = v; OnValueChanged.Invoke(); } }
}

/// <summary>Clips children to this rectangle.</summary>
public class Mask : Component
{
    public bool ShowMaskGraphic = true;
}
