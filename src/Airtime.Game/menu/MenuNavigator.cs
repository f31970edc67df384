using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>Marks the button that takes the keyboard focus when its screen appears.</summary>
public class MenuFocusDefault : Component
{
    /// <summary>Higher wins when several defaults are visible at once (a dialog over a screen).</summary>
    public int Priority;
}

/// <summary>Marks a button that Escape presses: the topmost visible one goes back a screen or closes a dialog.</summary>
public class MenuBackButton : Component;

/// <summary>
/// Keyboard control for screens of buttons: the arrow keys move a focus ring to the nearest button
/// in that direction, Enter or Space presses it, Escape presses the visible back button. Only
/// buttons a player could click count: shown, interactable and not covered by anything at their
/// centre, so a lock overlay or a dialog keeps the focus off what lies beneath.
/// </summary>
public class MenuNavigator : Behaviour
{
    /// <summary>The ring drawn round the focused button (an outline image on a top canvas).</summary>
    public RectTransform? focusRing;
    public Button? focused;
    /// <summary>The ring shows only after a key was used; moving the mouse hides it again.</summary>
    public bool keyboardActive;

    private Vector2 lastPointer = new(float.NaN);

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPosition != lastPointer && !float.IsNaN(lastPointer.X)) keyboardActive = false;
        lastPointer = input.PointerPosition;
        if (input.GetPointerDown(PointerButton.Left)) keyboardActive = false;

        var candidates = Candidates();
        if (focused is null || !candidates.Any(c => c.Button == focused)) focused = DefaultOf(candidates);

        Vector2? dir = input.GetKeyDown(KeyCode.Up) ? new Vector2(0, -1)
            : input.GetKeyDown(KeyCode.Down) ? new Vector2(0, 1)
            : input.GetKeyDown(KeyCode.Left) ? new Vector2(-1, 0)
            : input.GetKeyDown(KeyCode.Right) ? new Vector2(1, 0)
            : null;
        if (dir is { } d)
        {
            // The first key press only reveals the ring; later ones move it.
            if (keyboardActive && focused is not null) focused = Step(candidates, focused, d) ?? focused;
            keyboardActive = true;
        }
        else if ((input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.Space)) && focused is not null)
        {
            keyboardActive = true;
            focused.Click();
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            BackButton()?.Click();
        }
    }

    protected override void LateUpdate() => PlaceRing();

    /// <summary>Every button a click at its centre would reach, with its screen rectangle.</summary>
    public List<(Button Button, Vector2 Center, Vector4 Bounds)> Candidates()
    {
        var result = new List<(Button, Vector2, Vector4)>();
        var ui = UiSystem.Of(World);
        var nodes = ui.Layout(World.Application.ScreenWidth, World.Application.ScreenHeight);
        foreach (var n in nodes)
        {
            if (n.Object.GetComponent<Button>() is not { IsUsable: true } b || !n.Interactable) continue;
            if (focusRing.IsAlive() && n.Object.Transform.IsChildOf(focusRing.Transform)) continue;
            var c = n.Frame.Center;
            if (UiSystem.HandlerOf(UiSystem.HitTest(nodes, c)) != b) continue;
            var (x, y, w, h) = n.Frame.ScreenBounds();
            result.Add((b, c, new Vector4(x, y, w, h)));
        }
        return result;
    }

    private static Button? DefaultOf(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates)
    {
        Button? best = null;
        int bestPriority = int.MinValue;
        foreach (var (b, _, _) in candidates)
            if (b.GetComponent<MenuFocusDefault>() is { } d && d.Priority > bestPriority) { best = b; bestPriority = d.Priority; }
        return best ?? (candidates.Count > 0 ? candidates[0].Button : null);
    }

    /// <summary>The nearest button whose centre lies in direction <paramref name="dir"/> (screen axes, y down).</summary>
    public static Button? Step(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates, Button from, Vector2 dir)
    {
        var origin = candidates.FirstOrDefault(c => c.Button == from);
        if (origin.Button is null) return null;
        Button? best = null;
        float bestScore = float.MaxValue;
        var perp = new Vector2(-dir.Y, dir.X);
        foreach (var (b, c, _) in candidates)
        {
            if (b == from) continue;
            var delta = c - origin.Center;
            float along = Vector2.Dot(delta, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(Vector2.Dot(delta, perp));
            // Straight ahead beats diagonal: sideways distance counts double.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>The topmost visible back button, or null.</summary>
    public Button? BackButton()
    {
        var candidates = Candidates();
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].Button.GetComponent<MenuBackButton>() is not null) return candidates[i].Button;
        return null;
    }

    private void PlaceRing()
    {
        if (!focusRing.IsAlive()) return;
        var ringObject = focusRing!.GameObject;
        bool show = keyboardActive && focused is { IsUsable: true };
        if (!show) { if (ringObject.ActiveSelf) ringObject.SetActive(false); return; }
        var canvas = UiGeometry.RootCanvasOf(focusRing.Transform);
        var node = UiSystem.Of(World).Layout(World.Application.ScreenWidth, World.Application.ScreenHeight)
            .FirstOrDefault(n => n.Object == focused!.GameObject);
        if (canvas is null || node is null) { ringObject.SetActive(false); return; }
        float s = canvas.ScaleFactor(World.Application.ScreenWidth, World.Application.ScreenHeight);
        var (x, y, w, h) = node.Frame.ScreenBounds();
        const float pad = 6f;
        focusRing.AnchorMin = focusRing.AnchorMax = new Vector2(0, 1);
        focusRing.Pivot = new Vector2(0, 1);
        focusRing.AnchoredPosition = new Vector2(x / s - pad, -y / s + pad);
        focusRing.SizeDelta = new Vector2(w / s + pad * 2, h / s + pad * 2);
        if (focused!.TargetGraphic is Image img && focusRing.GetComponent<Image>() is { } ring)
            ring.CornerRadius = img.CornerRadius + pad;
        if (!ringObject.ActiveSelf) ringObject.SetActive(true);
    }
}
