using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// The on-screen driving controls, shown only in the steering scheme that uses them: pedals and
/// steering arrows for the buttons scheme, pedals for tilt, pedals and the wheel for the wheel; with
/// the keyboard and pad none of them, nor the rotation and handbrake buttons, only the nitro gauge.
/// The pedals and arrows hand what they hold to the vehicle's on-screen input.
/// </summary>
public class OnScreenDriving : Behaviour
{
    public GameObject? pedals, arrows, wheel;
    /// <summary>Buttons that a mouse player needs and a keyboard player does not (rotation, handbrake, the second nitro).</summary>
    public GameObject?[] pointerOnly = Array.Empty<GameObject?>();

    [NotCloned] private SteeringScheme shown = (SteeringScheme)(-1);

    private OnScreenControls Controls => OnScreenControls.Of(World);

    public void GasDown() => Controls.SetThrottle(true);
    public void GasUp() => Controls.SetThrottle(false);
    public void BrakeDown() => Controls.SetBrake(true);
    public void BrakeUp() => Controls.SetBrake(false);
    public void LeftDown() => Controls.SetSteerLeft(true);
    public void LeftUp() => Controls.SetSteerLeft(false);
    public void RightDown() => Controls.SetSteerRight(true);
    public void RightUp() => Controls.SetSteerRight(false);

    protected override void LateUpdate()
    {
        var scheme = VehicleSettings.Of(World).Scheme;
        if (scheme == shown) return;
        shown = scheme;
        // A control that disappears while held would stay held.
        Controls.ReleaseAll();
        Show(pedals, scheme != SteeringScheme.Keys);
        Show(arrows, scheme == SteeringScheme.Buttons);
        Show(wheel, scheme == SteeringScheme.Wheel);
        foreach (var go in pointerOnly) Show(go, scheme != SteeringScheme.Keys);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive() && go!.ActiveSelf != show) go.SetActive(show);
    }

    /// <summary>Builds the pedals, arrows and wheel (hidden until the scheme asks) on the driving HUD.</summary>
    public static OnScreenDriving Build(Transform hud)
    {
        var group = Ui.Element(hud, "OnScreenDriving", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var d = group.AddComponent<OnScreenDriving>();
        var glass = GameplayScreen.GlassLight;

        var pedals = Ui.Element(group.Transform, "Pedals", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Held(pedals.Transform, "GasPedal", "GAS", Anchor.BottomRight, new Vector2(-250, 24), new Vector2(104, 150), GameplayScreen.Good.WithAlpha(0.8f), d, nameof(GasDown), nameof(GasUp));
        Held(pedals.Transform, "BrakePedal", "BRAKE", Anchor.BottomRight, new Vector2(-366, 24), new Vector2(104, 110), glass, d, nameof(BrakeDown), nameof(BrakeUp));

        var arrows = Ui.Element(group.Transform, "SteerArrows", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Held(arrows.Transform, "SteerLeftButton", "<", Anchor.BottomLeft, new Vector2(240, 24), new Vector2(100, 100), glass, d, nameof(LeftDown), nameof(LeftUp));
        Held(arrows.Transform, "SteerRightButton", ">", Anchor.BottomLeft, new Vector2(350, 24), new Vector2(100, 100), glass, d, nameof(RightDown), nameof(RightUp));

        var wheelButton = Ui.Button(group.Transform, "SteeringWheel", "", Anchor.BottomLeft, new Vector2(240, 16), new Vector2(190, 190), Color.Clear, cornerRadius: 95f);
        var face = Ui.Image(wheelButton.Transform, "WheelFace", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White, WheelPicture());
        face.RaycastTarget = false;
        var view = wheelButton.GameObject.AddComponent<SteeringWheelView>();
        view.face = face.RectTransform;
        wheelButton.OnPress.Bind(view, nameof(SteeringWheelView.Grab));
        wheelButton.OnRelease.Bind(view, nameof(SteeringWheelView.LetGo));

        d.pedals = pedals;
        d.arrows = arrows;
        d.wheel = wheelButton.GameObject;
        pedals.SetActive(false);
        arrows.SetActive(false);
        wheelButton.GameObject.SetActive(false);
        return d;
    }

    private static void Held(Transform parent, string name, string caption, Anchor anchor, Vector2 pos, Vector2 size, Color color, OnScreenDriving d, string down, string up)
    {
        var b = Ui.Button(parent, name, caption, anchor, pos, size, color, Color.White, 26, 20f);
        b.OnPress.Bind(d, down);
        b.OnRelease.Bind(d, up);
    }

    private static Texture? wheelPicture;

    /// <summary>A steering wheel seen from the driver's seat: rim, three spokes and a hub, with a mark at the top.</summary>
    private static Texture WheelPicture() => wheelPicture ??= Textures.FromFunction("steering wheel", 160, 160, (u, v) =>
    {
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y) * 2f;
        float a = MathF.Atan2(x, -y);
        bool rim = r > 0.78f && r < 0.96f;
        bool mark = rim && MathF.Abs(a) < 0.12f;
        bool hub = r < 0.26f;
        // Spokes to the left, the right and straight down.
        bool spoke = r < 0.8f && (MathF.Abs(y) < 0.045f || (y > 0 && MathF.Abs(x) < 0.045f));
        if (mark) return new Color(1f, 0.55f, 0.1f, 1f);
        if (rim || hub || spoke) return new Color(0.9f, 0.93f, 1f, 0.92f);
        return r < 0.96f ? new Color(0.05f, 0.07f, 0.12f, 0.35f) : Color.Clear;
    });
}

/// <summary>The on-screen wheel: grabbed by the pointer, turned by dragging round its centre, and drawn at its angle.</summary>
public class SteeringWheelView : Behaviour
{
    public RectTransform? face;

    private SteeringWheelControl Wheel => OnScreenControls.Of(World).Wheel;

    public void Grab()
    {
        if (GetComponent<RectTransform>() is { } rt) Wheel.Press(rt.ScreenCenter, World.Input.PointerPosition);
    }

    public void LetGo() => Wheel.Release();

    protected override void Update()
    {
        if (Wheel.Held) Wheel.Drag(World.Input.PointerPosition);
        // Screen angles grow clockwise; the interface turns counter-clockwise for positive angles.
        if (face.IsAlive()) face!.Transform.LocalEulerAngles = new Vector3(0, 0, -Wheel.Angle);
    }
}
