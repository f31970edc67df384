/*
 * Builds UI objects in code by creating GameObjects, adding components and setting their initial
 * values. Place turns an anchor preset into RectTransform values, and Element uses it to make a
 * child rectangle. Panel adds an Image to such an element, and the richer controls start from a
 * panel, add their own component to the same object and hang parts such as "Text", "Fill" or
 * "Handle" beneath it. The helpers keep no state, so the caller owns the returned component and
 * supplies the parent, which is normally a canvas's transform or something below it.
 */
using System.Numerics;

namespace Airtime.Engine;

/// <summary>Where a rectangle hangs in its parent: anchors and pivot together.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch, StretchTop, StretchBottom }

/// <summary>Short-hands for scene builders that make screens: canvas, panels, labels, images, buttons, sliders.</summary>
public static class Ui
{
    /// <summary>
    /// The canvas object is given no parent here, unlike everything made through Element, and its
    /// rectangle stretches with no inset.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var rt = go.AddComponent<RectTransform>();
        Place(rt, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        return canvas;
    }

    /// <summary>Sets anchors and pivot from a preset; position is the pivot's offset (y up), size in reference pixels.</summary>
    public static void Place(RectTransform rt, Anchor anchor, Vector2 position, Vector2 size)
    {
        (Vector2 min, Vector2 max, Vector2 pivot) = anchor switch
        {
            Anchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            Anchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            Anchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            Anchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchor.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            Anchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            Anchor.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            Anchor.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            _ => (new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)),
        };
        // Equal min and max pin the rectangle to one point of the parent; where they differ on an
        // axis, the rectangle follows the parent's size on that axis. This overwrites the pivot
        // too, so a caller wanting another pivot must set it after Place.
        rt.AnchorMin = min; rt.AnchorMax = max; rt.Pivot = pivot;
        // With y up, offsets into the parent from the top are negative: TopLeft at (20, -20) puts
        // the top left corner 20 right of and 20 below the parent's.
        rt.AnchoredPosition = position;
        // On a stretched axis this is added to the parent's extent rather than being the size
        // itself: 0 fills the parent, and -16 in a parent 200 wide gives 184.
        rt.SizeDelta = size;
    }

    public static GameObject Element(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, anchor, position, size);
        return go;
    }

    /// <summary>
    /// Method names such as Image and Label are also component types; in a return type or a type
    /// argument the name means the component.
    /// </summary>
    public static Image Panel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var go = Element(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Image Image(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color, Texture? picture = null)
    {
        var img = Panel(parent, name, anchor, position, size, color);
        img.Picture = picture;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size,
        int fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false)
    {
        var go = Element(parent, name, anchor, position, size);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        // Color.White is a static field and not a constant, so it cannot be the parameter's
        // default; null stands in for it.
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        label.Bold = bold;
        label.Shadow = shadow;
        return label;
    }

    /// <summary>A button with a rounded background image and a centred caption (child "Text"); it tints on hover and press.</summary>
    public static Button Button(Transform parent, string name, string caption, Anchor anchor, Vector2 position, Vector2 size,
        Color background, Color? textColor = null, int fontSize = 26, float cornerRadius = 12f)
    {
        var img = Panel(parent, name, anchor, position, size, background, cornerRadius);
        img.ShadowSize = 6f;
        img.ShadowColor = new Color(0, 0, 0, 0.28f);
        img.ShadowOffset = new Vector2(0, -3);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // An empty caption makes no "Text" child, so code that looks the child up must allow for
        // its absence. The caption must not be null. The width of -16 leaves 8 pixels free on each
        // side.
        if (caption.Length > 0)
            Label(img.Transform, "Text", caption, Anchor.Stretch, Vector2.Zero, new Vector2(-16, 0), fontSize, textColor ?? Color.White, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>A pill-shaped slider: track (this object), "Fill" whose width follows the value, and an optional round "Handle".</summary>
    public static Slider Slider(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color track, Color fill,
        float min = 0f, float max = 1f, float value = 0f, bool handle = true)
    {
        // Half the height makes the ends semicircular. size.Y is the real height only when the
        // anchor does not stretch vertically.
        var bg = Panel(parent, name, anchor, position, size, track, size.Y / 2f);
        var slider = bg.GameObject.AddComponent<Slider>();
        var fillImg = Panel(bg.Transform, "Fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero, fill, size.Y / 2f);
        // The fill lies over the track, so it is taken out of pointer hits.
        fillImg.RaycastTarget = false;
        // A pivot on the left edge keeps that edge in place when the width changes.
        fillImg.RectTransform!.Pivot = new Vector2(0, 0.5f);
        if (handle)
        {
            // The knob is 1.7 times the track height but at least 22 across: a track 10 high gives
            // 17, raised to 22, and one 20 high gives 34.
            float d = MathF.Max(size.Y * 1.7f, 22f);
            var knob = Panel(bg.Transform, "Handle", Anchor.Left, Vector2.Zero, new Vector2(d, d), Color.White, d / 2f);
            // Anchor.Left set the pivot to the knob's left edge; moving it to the middle makes
            // positions refer to the knob's centre.
            knob.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            knob.ShadowSize = 5f;
            knob.ShadowColor = new Color(0, 0, 0, 0.35f);
            knob.ShadowOffset = new Vector2(0, -2);
            slider.Handle = knob.RectTransform;
        }
        // The range, fill and handle are assigned before the value, so they are in place when it
        // is set.
        slider.MinValue = min; slider.MaxValue = max;
        slider.Fill = fillImg;
        slider.Value = value;
        return slider;
    }

    /// <summary>A scroll bar: track (this object) with a rounded "Handle" that covers <paramref name="handleSize"/> of it.</summary>
    public static ScrollBar ScrollBar(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color track, Color handle,
        ScrollBarDirection direction = ScrollBarDirection.TopToBottom, float handleSize = 0.25f, float value = 0f)
    {
        // The shorter side decides, so the ends are round in either direction: 12 by 300 and 300
        // by 12 both give 6.
        float r = MathF.Min(size.X, size.Y) / 2f;
        var bg = Panel(parent, name, anchor, position, size, track, r);
        var bar = bg.GameObject.AddComponent<ScrollBar>();
        bar.Direction = direction;
        var h = Panel(bg.Transform, "Handle", Anchor.Stretch, Vector2.Zero, Vector2.Zero, handle, r);
        bar.Handle = h.RectTransform;
        bar.Size = handleSize;
        bar.Value = value;
        // Comes last, once direction, handle, size and value are all set, because the handle was
        // created merely stretched over the whole track.
        bar.SyncVisuals();
        return bar;
    }

    /// <summary>A panel that clips its children to its (rounded) rectangle.</summary>
    public static Image MaskedPanel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var img = Panel(parent, name, anchor, position, size, color, cornerRadius);
        // The mask sits on the panel's own object, so content to be clipped must be parented to
        // the returned image's transform.
        img.GameObject.AddComponent<Mask>();
        return img;
    }

    /// <summary>An image shown in part: horizontal, vertical or radial fill from an origin.</summary>
    public static Image FilledImage(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color,
        FillMethod method, float amount, int origin = 0, bool clockwise = true, Texture? picture = null)
    {
        var img = Image(parent, name, anchor, position, size, color, picture);
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        return img;
    }

    /// <summary>An empty rectangle spanning its parent, to group and show or hide elements together.</summary>
    public static GameObject Group(Transform parent, string name) => Element(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
}
