using System.Numerics;

namespace Airtime.Engine;

/// <summary>The clip area that a mask puts on its children; masks nest.</summary>
public sealed class UiClip
{
    internal UiClip Set(UiFrame frame, float cornerRadius, UiClip? parent)
    {
        Frame = frame; CornerRadius = cornerRadius; Parent = parent;
        return this;
    }

    public UiFrame Frame { get; private set; }
    /// <summary>Corner radius in the mask's own units (from the mask object's image).</summary>
    public float CornerRadius { get; private set; }
    public UiClip? Parent { get; private set; }

    public bool Contains(Vector2 screen)
    {
        for (var c = this; c is not null; c = c.Parent)
            if (!c.Frame.TryToLocal(screen, out var p) || !InsideRounded(c.Frame.Rect, c.CornerRadius, p)) return false;
        return true;
    }

    internal static bool InsideRounded(UiRect r, float radius, Vector2 p)
    {
        if (!r.Contains(p)) return false;
        float w = MathF.Abs(r.Width), h = MathF.Abs(r.Height);
        float rad = Math.Clamp(radius, 0f, Math.Min(w, h) * 0.5f);
        if (rad <= 0f) return true;
        Vector2 c = r.Center;
        Vector2 d = Vector2.Abs(p - c) - new Vector2(w * 0.5f - rad, h * 0.5f - rad);
        return d.X <= 0 || d.Y <= 0 || d.LengthSquared() <= rad * rad;
    }
}

/// <summary>One element of a laid-out user interface, in drawing order.</summary>
public sealed class UiNode
{
    internal UiNode Set(GameObject obj, RectTransform? rect, UiFrame frame, UiClip? clip, Graphic? graphic, Canvas canvas, int depth)
    {
        Object = obj; Rect = rect; Frame = frame; Clip = clip; Graphic = graphic; Canvas = canvas; Depth = depth;
        Mask = null; Alpha = 1f; BlocksRaycasts = true; Interactable = true;
        return this;
    }

    public GameObject Object { get; private set; } = null!;
    public RectTransform? Rect { get; private set; }
    public UiFrame Frame { get; private set; }
    /// <summary>The masks above this element, innermost first; null when nothing clips it.</summary>
    public UiClip? Clip { get; private set; }
    /// <summary>The image or label drawn for this element, if any (and enabled).</summary>
    public Graphic? Graphic { get; private set; }
    public Canvas Canvas { get; private set; } = null!;
    public int Depth { get; private set; }
    /// <summary>The mask on this object clips its children (its own graphic is still drawn unless hidden).</summary>
    public Mask? Mask { get; internal set; }
    /// <summary>Product of the canvas groups above and on this element.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>False when a canvas group lets the pointer through here.</summary>
    public bool BlocksRaycasts { get; internal set; } = true;
    /// <summary>False when a canvas group switches the controls here off.</summary>
    public bool Interactable { get; internal set; } = true;
}

/// <summary>
/// The user interface of one world: lays out every canvas for a screen size, routes the pointer to
/// the topmost element under it (buttons, sliders, scroll bars) once a frame before the per-frame
/// hooks, and answers the script host's and the report's questions.
/// </summary>
public sealed class UiSystem : IUiQuery, IFrameSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private Button? pressed;
    private Slider? dragSlider;
    private ScrollBar? dragBar;
    private float dragGrab;
    private Button? hovered;

    private UiSystem(World world) => this.world = world;

    private float textScale = 1f;

    /// <summary>
    /// The player's text size: every label is drawn at its font size times this (0.75..1.5), and a
    /// label that no longer fits its box shrinks back into it.
    /// </summary>
    public float TextScale { get => textScale; set => textScale = float.IsFinite(value) ? Math.Clamp(value, 0.75f, 1.5f) : 1f; }

    /// <summary>The world's user interface, attached on first use (the world does it when a canvas appears).</summary>
    public static UiSystem Of(World world)
    {
        if (world.Ui is UiSystem existing) return existing;
        var ui = new UiSystem(world);
        world.Ui = ui;
        world.InputSystems.Add(ui);
        foreach (var c in world.FindObjectsOfType<Canvas>(includeInactive: true)) ui.Track(c);
        world.ComponentAdded += c => { if (c is Canvas canvas) ui.Track(canvas); };
        world.ComponentRemoved += c => { if (c is Canvas canvas) ui.canvases.Remove(canvas); };
        return ui;
    }

    private void Track(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    /// <summary>Root canvases that are shown, lowest sort order first; equal orders keep creation order.</summary>
    public List<Canvas> RootCanvases() => RootCanvases(new List<Canvas>());

    private List<Canvas> RootCanvases(List<Canvas> into)
    {
        canvases.RemoveAll(static c => c.IsDestroyed);
        into.Clear();
        foreach (var c in canvases)
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (c.Transform.Parent is { } p && UiGeometry.RootCanvasOf(p) is not null) continue;
            // Insertion keeps creation order among equal sort orders (List.Sort is not stable); there are few canvases.
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
        return into;
    }

    /// <summary>Every shown element of every canvas for a screen of this size, in drawing order (last is on top).</summary>
    public List<UiNode> Layout(int screenWidth, int screenHeight) => new LayoutBuffer().Fill(this, screenWidth, screenHeight);

    /// <summary>
    /// The layout a frame draws: made once, in buffers reused from frame to frame. The next frame routes the pointer
    /// through it, since the picture it made is what the player pointed at. Valid until the next call.
    /// </summary>
    public List<UiNode> LayoutForDrawing(int screenWidth, int screenHeight)
    {
        var nodes = frameLayout.Fill(this, screenWidth, screenHeight);
        shownFrame = world.Time.FrameCount;
        shownSize = (screenWidth, screenHeight);
        return nodes;
    }

    private readonly LayoutBuffer frameLayout = new();
    private readonly List<Canvas> rootScratch = new();
    private int shownFrame = -1;
    private (int W, int H) shownSize;

    /// <summary>Nodes and clips of one layout, kept for the next one so a frame allocates nothing.</summary>
    private sealed class LayoutBuffer
    {
        private readonly List<UiNode> nodes = new();
        private readonly List<UiNode> nodePool = new();
        private readonly List<UiClip> clipPool = new();
        private int clipsUsed;

        public List<UiNode> Current => nodes;

        public List<UiNode> Fill(UiSystem ui, int screenWidth, int screenHeight)
        {
            nodes.Clear();
            clipsUsed = 0;
            foreach (var canvas in ui.RootCanvases(ui.rootScratch))
            {
                var frame = UiGeometry.CanvasFrame(canvas, screenWidth, screenHeight);
                Visit(canvas.GameObject, canvas.GetComponent<RectTransform>(), frame, null, canvas, 0, new Inherited(1f, true, true));
            }
            return nodes;
        }

        private UiNode NextNode()
        {
            if (nodes.Count == nodePool.Count) nodePool.Add(new UiNode());
            var n = nodePool[nodes.Count];
            nodes.Add(n);
            return n;
        }

        private UiClip NextClip()
        {
            if (clipsUsed == clipPool.Count) clipPool.Add(new UiClip());
            return clipPool[clipsUsed++];
        }

        private void Visit(GameObject go, RectTransform? rect, UiFrame frame, UiClip? clip, Canvas canvas, int depth, Inherited inherited)
        {
            Graphic? graphic = null;
            Mask? mask = null;
            // Indexed: the component list is an interface, and its enumerator would be an allocation per element.
            var components = go.Components;
            for (int ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c.IsDestroyed) continue;
                if (graphic is null && c is Graphic { Enabled: true } g) graphic = g;
                else if (mask is null && c is Mask { Enabled: true } m) mask = m;
                else if (c is CanvasGroup group)
                    inherited = new Inherited(inherited.Alpha * group.Alpha, inherited.Blocks && group.BlocksRaycasts, inherited.Interactable && group.Interactable);
            }
            var node = NextNode().Set(go, rect, frame, clip, graphic, canvas, depth);
            node.Mask = mask;
            node.Alpha = inherited.Alpha;
            node.BlocksRaycasts = inherited.Blocks;
            node.Interactable = inherited.Interactable;
            UiClip? childClip = clip;
            if (mask is not null)
                childClip = NextClip().Set(frame, go.GetComponent<Image>()?.CornerRadius ?? 0f, clip);
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                var childRect = child.GetComponent<RectTransform>();
                Visit(child, childRect, UiGeometry.ChildFrame(frame, child.Transform, childRect), childClip, canvas, depth + 1, inherited);
            }
        }
    }

    private readonly record struct Inherited(float Alpha, bool Blocks, bool Interactable);

    private List<UiNode> LayoutForScreen() => Layout(world.Application.ScreenWidth, world.Application.ScreenHeight);

    /// <summary>
    /// What the pointer is routed through this frame: the picture drawn last frame when there is one for this screen
    /// size, else a fresh layout (headless runs, the first frame, a resized window).
    /// </summary>
    private List<UiNode> LayoutForPointer()
    {
        var size = (world.Application.ScreenWidth, world.Application.ScreenHeight);
        if (shownFrame >= 0 && shownFrame >= world.Time.FrameCount - 1 && shownSize == size) return frameLayout.Current;
        shownFrame = -1;
        return frameLayout.Fill(this, size.Item1, size.Item2);
    }

    /// <summary>The topmost element whose graphic takes the pointer at this screen point (masks and alpha threshold apply).</summary>
    public UiNode? HitTest(Vector2 screenPoint) => HitTest(LayoutForPointer(), screenPoint);

    public static UiNode? HitTest(List<UiNode> nodes, Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Graphic is not { RaycastTarget: true } || !n.BlocksRaycasts) continue;
            // A layout kept from the last picture may hold elements hidden or destroyed since.
            if (n.Object.IsDestroyed || !n.Object.ActiveInHierarchy) continue;
            if (n.Clip is not null && !n.Clip.Contains(screenPoint)) continue;
            if (!n.Frame.TryGetUv(screenPoint, out var uv)) continue;
            if (n.Graphic is Image { Picture: { } pic, AlphaHitTestMinimumThreshold: > 0f } img && pic.AlphaAt(uv.X, uv.Y) < img.AlphaHitTestMinimumThreshold) continue;
            return n;
        }
        return null;
    }

    /// <summary>The control that handles the pointer on this element: the nearest button, slider or scroll bar at or above it.</summary>
    public static Component? HandlerOf(UiNode? node)
    {
        for (Transform? t = node?.Object.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is { IsDestroyed: false } c and (Button or Slider or ScrollBar)) return c;
            if (t.GameObject.GetComponent<Canvas>() == node!.Canvas) break;
        }
        return null;
    }

    // ---- the pointer, once a frame ------------------------------------------------------

    public void Tick(World w)
    {
        var input = w.Input;
        Vector2 pos = input.PointerPosition;
        bool busy = pressed is not null || dragSlider is not null || dragBar is not null;
        if (!busy && canvases.Count == 0) return;
        // Hover and the look of fills and handles are only seen: a run that draws nothing lays out
        // the interface only for a frame in which the pointer does something.
        if (w.Application.DrawsNothing && !busy && input.ScrollDelta == 0f
            && !input.GetPointerDown(PointerButton.Left) && !input.GetPointer(PointerButton.Left) && !input.GetPointerUp(PointerButton.Left))
            return;

        var nodes = LayoutForPointer();
        var hit = HitTest(nodes, pos);
        // Controls switched off by a canvas group still take the pointer, and do nothing with it.
        var handler = hit is { Interactable: false } ? null : HandlerOf(hit);

        // A capture ends when its control goes away (hidden, destroyed, switched off).
        if (pressed is not null && !pressed.IsUsable) { var b = pressed; pressed = null; Safe(w, static x => x.Release(), b); }
        if (dragSlider is not null && !dragSlider.IsUsable) dragSlider = null;
        if (dragBar is not null && !dragBar.IsUsable) dragBar = null;

        if (input.GetPointerDown(PointerButton.Left))
        {
            switch (handler)
            {
                case Button b when b.IsUsable:
                    if (pressed is not null && pressed != b) { var old = pressed; Safe(w, static x => x.Release(), old); }
                    pressed = b;
                    Safe(w, static x => x.Press(), b);
                    break;
                case Slider s when s.IsUsable:
                    dragSlider = s;
                    Safe(w, static a => DragSlider(a.s, a.pos, a.nodes), (s, pos, nodes));
                    break;
                case ScrollBar sb when sb.IsUsable:
                    dragBar = sb;
                    dragGrab = GrabOffset(sb, pos, nodes);
                    Safe(w, static a => DragBar(a.sb, a.pos, a.nodes, a.dragGrab), (sb, pos, nodes, dragGrab));
                    break;
            }
        }
        else if (input.GetPointer(PointerButton.Left))
        {
            if (dragSlider is not null) Safe(w, static a => DragSlider(a.dragSlider, a.pos, a.nodes), (dragSlider, pos, nodes));
            if (dragBar is not null) Safe(w, static a => DragBar(a.dragBar, a.pos, a.nodes, a.dragGrab), (dragBar, pos, nodes, dragGrab));
            // Held controls let go when the pointer slides off them.
            if (pressed is not null && pressed.IsPressed && handler != pressed) Safe(w, static x => x.Release(), pressed);
        }

        if (input.GetPointerUp(PointerButton.Left))
        {
            if (pressed is not null)
            {
                var b = pressed;
                pressed = null;
                Safe(w, static x => x.Release(), b);
                if (handler == b) Safe(w, static x => x.Click(), b);
            }
            dragSlider = null;
            dragBar = null;
        }

        if (input.ScrollDelta != 0f && handler is ScrollBar wheelBar && wheelBar.IsUsable)
            Safe(w, static a => a.wheelBar.Value += (a.wheelBar.Reversed ? -1f : 1f) * a.ScrollDelta * a.wheelBar.WheelStep, (wheelBar, input.ScrollDelta));

        var newHover = pressed is null && dragSlider is null && dragBar is null ? handler as Button : null;
        if (hovered != newHover)
        {
            if (hovered is not null) hovered.hovered = false;
            hovered = newHover;
        }
        if (hovered is not null) hovered.hovered = hovered.IsUsable;

        // Fill and handle follow values set by code, and bounds changed after the value.
        foreach (var n in nodes)
        {
            var components = n.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Slider s) s.SyncVisuals();
                else if (components[i] is ScrollBar sb) sb.SyncVisuals();
            }
        }
    }

    // Handlers take their state as an argument, so routing a frame makes no closures.
    private static void Safe<T>(World w, Action<T> a, T state)
    {
        try { a(state); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            w.Log.Error($"user interface handler failed: {e}");
        }
    }

    private static UiFrame? FrameOf(Component c, List<UiNode> nodes)
    {
        foreach (var n in nodes) if (n.Object == c.GameObject) return n.Frame;
        return null;
    }

    private static bool AxisFraction(Component c, Vector2 pos, List<UiNode> nodes, bool vertical, out float t)
    {
        t = 0f;
        if (FrameOf(c, nodes) is not { } f || !f.TryToLocal(pos, out var p)) return false;
        int axis = vertical ? 1 : 0;
        float size = Slider.Get(f.Size, axis);
        if (size == 0f) return false;
        t = (Slider.Get(p, axis) - Slider.Get(f.Min, axis)) / size;
        return true;
    }

    private static void DragSlider(Slider s, Vector2 pos, List<UiNode> nodes)
    {
        if (!AxisFraction(s, pos, nodes, s.Vertical, out float t)) return;
        t = Math.Clamp(t, 0f, 1f);
        s.NormalizedValue = s.Reversed ? 1f - t : t;
    }

    private static float GrabOffset(ScrollBar sb, Vector2 pos, List<UiNode> nodes)
    {
        // Grabbing the handle keeps the point under the pointer; grabbing the track centres the handle on it.
        if (!AxisFraction(sb, pos, nodes, sb.Vertical, out float t)) return 0f;
        float size = Math.Clamp(sb.Size, 0f, 1f);
        float start = sb.Value * (1f - size);
        if (sb.Reversed) start = 1f - size - start;
        return t >= start && t <= start + size ? t - start : size * 0.5f;
    }

    private static void DragBar(ScrollBar sb, Vector2 pos, List<UiNode> nodes, float grab)
    {
        if (!AxisFraction(sb, pos, nodes, sb.Vertical, out float t)) return;
        float size = Math.Clamp(sb.Size, 0f, 1f);
        if (size >= 1f) { sb.Value = 0f; return; }
        float start = Math.Clamp(t - grab, 0f, 1f - size);
        float v = start / (1f - size);
        sb.Value = sb.Reversed ? 1f - v : v;
    }

    // ---- what scripts and reports ask ---------------------------------------------------

    public bool TryGetScreenCenter(World w, string objectName, out Vector2 center)
    {
        center = default;
        var nodes = Layout(w.Application.ScreenWidth, w.Application.ScreenHeight);
        // The topmost element of that name wins, as it is the one a player would see.
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Object.Name != objectName || !IsOnScreen(nodes[i], w)) continue;
            center = nodes[i].Frame.Center;
            return true;
        }
        return false;
    }

    public IEnumerable<string> VisibleLabels(World w)
    {
        var list = new List<string>();
        foreach (var n in Layout(w.Application.ScreenWidth, w.Application.ScreenHeight))
            if (n.Graphic is Label { } l && l.Text.Length > 0 && l.Color.A * n.Alpha > 0f && IsOnScreen(n, w)) list.Add(l.Text);
        return list;
    }

    /// <summary>Some part of the element is on the screen and inside its masks' bounds.</summary>
    private static bool IsOnScreen(UiNode n, World w)
    {
        var (x, y, bw, bh) = n.Frame.ScreenBounds();
        if (!Overlaps(x, y, bw, bh, 0, 0, w.Application.ScreenWidth, w.Application.ScreenHeight)) return false;
        for (var c = n.Clip; c is not null; c = c.Parent)
        {
            var (cx, cy, cw, ch) = c.Frame.ScreenBounds();
            if (!Overlaps(x, y, bw, bh, cx, cy, cw, ch)) return false;
        }
        return true;
    }

    private static bool Overlaps(float x, float y, float w, float h, float x2, float y2, float w2, float h2)
        => x <= x2 + w2 && x2 <= x + w && y <= y2 + h2 && y2 <= y + h && (w > 0 || h > 0);
}
