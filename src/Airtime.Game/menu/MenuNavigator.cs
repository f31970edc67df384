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

/// <summary>Marks a carousel's arrow: while it can be clicked, Left or Right (as <see cref="Forward"/> says) presses it, so the arrows page the carousel wherever the focus is.</summary>
public class MenuPageButton : Component
{
    /// <summary>True for the arrow Right presses, false for the one Left presses.</summary>
    public bool Forward;
}

/// <summary>
/// Keyboard and pad control for screens of buttons: the arrow keys, the pad's direction buttons or
/// its left stick move a focus ring to the nearest button in that direction; Enter, Space or A
/// presses it; Escape or B presses the topmost visible back button; where a carousel's arrows are in
/// view, Left and Right page it instead of moving the ring. Only buttons a player could
/// click count: shown, interactable and not covered by anything at their centre, so a lock overlay
/// or a dialog keeps the focus off what lies beneath.
/// </summary>
public class MenuNavigator : Behaviour
{
    /// <summary>A stick pushed past this counts as one step; it must come back inside it before the next.</summary>
    public const float StickStep = 0.55f;

    /// <summary>The ring drawn round the focused button (an outline image on a top canvas).</summary>
    public RectTransform? focusRing;
    public Button? focused;
    /// <summary>The ring shows only after a key was used; moving the mouse hides it again.</summary>
    public bool keyboardActive;
    /// <summary>
    /// The player is driving: the arrows, Space and the pad's face buttons belong to the vehicle. Only
    /// a card over the road that asks for an answer is served: Enter (or the pad's Back) presses its
    /// marked button, Escape or B its back button.
    /// </summary>
    public bool whileDriving;

    /// <summary>True when this frame's keys pressed or went back with a button (so the same key does nothing else).</summary>
    public bool HandledThisFrame { get; private set; }

    private Vector2 lastPointer = new(float.NaN);
    private bool stickOut;

    protected override void Update()
    {
        HandledThisFrame = false;
        var input = World.Input;
        if (input.PointerPosition != lastPointer && !float.IsNaN(lastPointer.X)) keyboardActive = false;
        lastPointer = input.PointerPosition;
        if (input.GetPointerDown(PointerButton.Left)) keyboardActive = false;
        // A house card answers its own keys, and the one that closed it must not press what lies beneath.
        if (Ads.HouseCard.BlocksInput(World)) return;
        // A key being changed in the settings takes the next key, whatever it is.
        if (Settings.KeyCapture.Blocks(World)) return;

        if (whileDriving)
        {
            // Finding the buttons lays out the whole interface: while driving, only when a key asks
            // for one or the ring is showing.
            if (keyboardActive || Pressed(input, KeyCode.Enter, KeyCode.None, GamepadButton.Back) || Pressed(input, KeyCode.Escape, KeyCode.None, GamepadButton.B))
                Drive(Candidates());
            else focused = null;
            return;
        }
        var candidates = Candidates();
        if (focused is null || !candidates.Any(c => c.Button == focused)) focused = DefaultOf(candidates);

        var step = Direction(input);
        if (step is { Y: 0 } side && PageButton(candidates, side.X > 0) is { } page)
        {
            keyboardActive = true;
            Press(page);
        }
        else if (step is { } d)
        {
            // The first key press only reveals the ring; later ones move it.
            if (keyboardActive && focused is not null) focused = Step(candidates, focused, d) ?? focused;
            keyboardActive = true;
        }
        else if (Pressed(input, KeyCode.Enter, KeyCode.Space, GamepadButton.A) && focused is not null)
        {
            keyboardActive = true;
            Press(focused);
        }
        else if (Pressed(input, KeyCode.Escape, KeyCode.None, GamepadButton.B) && BackButton(candidates) is { } back)
        {
            Press(back);
        }
    }

    private void Drive(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates)
    {
        var input = World.Input;
        var marked = DefaultOf(candidates, markedOnly: true);
        focused = marked;
        if (marked is not null && Pressed(input, KeyCode.Enter, KeyCode.None, GamepadButton.Back))
        {
            keyboardActive = true;
            Press(marked);
        }
        else if (Pressed(input, KeyCode.Escape, KeyCode.None, GamepadButton.B) && BackButton(candidates) is { } back)
        {
            Press(back);
        }
    }

    private void Press(Button button)
    {
        HandledThisFrame = true;
        button.Click();
    }

    private static bool Pressed(InputState input, KeyCode key, KeyCode alternate, GamepadButton pad)
        => input.GetKeyDown(key) || (alternate != KeyCode.None && input.GetKeyDown(alternate)) || (input.GamepadConnected && input.GetGamepadButtonDown(pad));

    /// <summary>This frame's step from the arrows, the direction pad or a fresh push of the left stick (screen axes, y down).</summary>
    private Vector2? Direction(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Up)) return new Vector2(0, -1);
        if (input.GetKeyDown(KeyCode.Down)) return new Vector2(0, 1);
        if (input.GetKeyDown(KeyCode.Left)) return new Vector2(-1, 0);
        if (input.GetKeyDown(KeyCode.Right)) return new Vector2(1, 0);
        if (!input.GamepadConnected) return null;
        if (input.GetGamepadButtonDown(GamepadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetGamepadButtonDown(GamepadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetGamepadButtonDown(GamepadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetGamepadButtonDown(GamepadButton.DPadRight)) return new Vector2(1, 0);
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        bool out_ = MathF.Max(MathF.Abs(x), MathF.Abs(y)) > StickStep;
        bool fresh = out_ && !stickOut;
        stickOut = out_;
        if (!fresh) return null;
        // The stick's y grows as it is pulled towards the player, which is down the screen.
        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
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

    private static Button? DefaultOf(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates, bool markedOnly = false)
    {
        Button? best = null;
        int bestPriority = int.MinValue;
        foreach (var (b, _, _) in candidates)
            if (b.GetComponent<MenuFocusDefault>() is { } d && d.Priority > bestPriority) { best = b; bestPriority = d.Priority; }
        if (markedOnly) return best;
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

    /// <summary>The carousel arrow a click would reach that pages forward (or back), or null when no carousel is in view.</summary>
    private static Button? PageButton(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates, bool forward)
    {
        foreach (var (b, _, _) in candidates)
            if (b.GetComponent<MenuPageButton>() is { } p && p.Forward == forward) return b;
        return null;
    }

    /// <summary>The topmost visible back button, or null.</summary>
    public Button? BackButton() => BackButton(Candidates());

    private static Button? BackButton(List<(Button Button, Vector2 Center, Vector4 Bounds)> candidates)
    {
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

    /// <summary>
    /// A navigator with its focus ring on a canvas of its own, drawn over every other screen. Menus
    /// and the gameplay screen each make one.
    /// </summary>
    public static MenuNavigator Build()
    {
        var canvas = Ui.CreateCanvas("FocusCanvas", 100);
        var ring = Ui.Panel(canvas.Transform, "FocusRing", Anchor.TopLeft, Vector2.Zero, new Vector2(100, 60), Color.Clear, 16f);
        ring.BorderWidth = 3f;
        ring.BorderColor = Color.FromHex(0xFFE08A);
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        var nav = canvas.GameObject.AddComponent<MenuNavigator>();
        nav.focusRing = ring.RectTransform;
        return nav;
    }
}
