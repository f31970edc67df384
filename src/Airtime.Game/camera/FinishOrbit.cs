using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The lap of honour: while the complete panel is up, an action camera circles the vehicle that
/// made it. The panel, with whatever it carries beside it, moves to the left edge and the vehicle
/// is framed in the room left on the right. The level's clock crawls under the panel, so the
/// orbit's rate is set for real seconds. Whatever takes the screen meanwhile (a replay switching
/// the camera off, or <see cref="suspended"/> set) stops the orbit until it hands back.
/// </summary>
[ExecutionOrder(50)] // after the level controller, so a panel it shows is moved before it is ever drawn
public class FinishOrbit : Behaviour
{
    public GameManage? gameManage;
    /// <summary>The action camera rig; its camera carries <see cref="orbit"/>.</summary>
    public ActionCam? actionCam;
    public rotateAround? orbit;
    /// <summary>Where the orbit starts: behind the vehicle and off to one side, placed at completion.</summary>
    public Transform? camPoint;
    /// <summary>What the camera looks at: a point beside the vehicle, so the vehicle sits clear of the panel.</summary>
    public Transform? focus;
    /// <summary>The complete panels; the one shown moves aside while the orbit shows.</summary>
    public RectTransform?[] panels = Array.Empty<RectTransform?>();
    /// <summary>What stands at the right-hand edge while the panel shows (the run's result card): the vehicle is framed left of it.</summary>
    public RectTransform?[] besides = Array.Empty<RectTransform?>();
    /// <summary>Screen pixels between the left edge and the panel with what it carries.</summary>
    public float margin = 24f;
    /// <summary>Degrees a real second.</summary>
    public float degreesPerSecond = 12f;
    /// <summary>Metres from the vehicle per metre of its length, and the least.</summary>
    public float distancePerLength = 2.4f;
    public float minimumDistance = 9f;
    public float height = 2.6f;
    /// <summary>Share of the room right of the panel the vehicle may fill.</summary>
    public float fill = 0.7f;
    public bool suspended;
    public bool started;
    public Transform? vehicle;
    /// <summary>Where the vehicle is framed: its offset from the view's axis, as the tangent of the angle.</summary>
    public float sideLook;

    [NotCloned] private bool wasSuspended;

    protected override void Update()
    {
        var gm = gameManage;
        if (!gm.IsAlive() || !actionCam.IsAlive() || !orbit.IsAlive()) return;
        var cam = actionCam!.actionCam;
        if (!cam.IsAlive()) return;
        if (!started)
        {
            if (gm!.isCutScene || gm.gameState != GameManage.GameState.GameComplete || ShownPanel() is null) return;
            Begin(cam!);
            return;
        }
        if (!vehicle.IsAlive()) return;
        if (suspended != wasSuspended)
        {
            cam!.Enabled = !suspended;
            wasSuspended = suspended;
        }
        Frame(cam!);
        // rotateAround turns by frame time x 20 x speed degrees; frame time crawls with the clock.
        bool showing = cam!.Enabled && !suspended;
        orbit!.speed = showing ? degreesPerSecond / (20f * MathF.Max(Time.TimeScale, 1e-6f)) : 0f;
        if (focus.IsAlive()) focus!.Position = FocusFor(cam.Transform.Position);
    }

    private void Begin(Camera cam)
    {
        vehicle = orbit!.target.IsAlive() ? orbit.target : GameObject.FindWithTag("Player")?.Transform;
        if (!vehicle.IsAlive() || !camPoint.IsAlive() || !focus.IsAlive()) return;
        started = true;
        float room = Frame(cam);
        var v = vehicle!;
        float length = VehicleLength(v);
        // Far enough that the vehicle fits the room beside the panel.
        float tanX = TanHalfWidth(cam);
        float fit = length * World.Application.ScreenWidth / (2f * tanX * MathF.Max(room * fill, 1f));
        float distance = MathF.Max(MathF.Max(minimumDistance, length * distancePerLength), fit);
        var back = Flat(-v.Forward);
        var side = new Vector3(back.Z, 0f, -back.X);
        var from = v.Position + Vector3.Normalize(back * 0.8f + side * 0.6f) * distance + Vector3.UnitY * height;
        camPoint!.Position = from;
        camPoint.Rotation = Rotations.LookRotation(v.Position - from, Vector3.UnitY);
        focus!.Position = FocusFor(from);

        orbit.target = v;
        orbit.active = true;
        orbit.isRot = true;
        var ac = actionCam!;
        ac.target = focus;
        ac.isGetTarget = true;
        ac.camPoint = camPoint;
        // Scaled time crawls under the panel; the view stays until the level is left.
        ac.delayTime = 1e6f;
        ac.isActive = true;
        ac.isChangedHappened = true;
    }

    private RectTransform? ShownPanel()
    {
        foreach (var p in panels)
            if (p.IsAlive() && p!.GameObject.ActiveInHierarchy) return p;
        return null;
    }

    /// <summary>
    /// Puts the shown panel and what it carries at the left edge and frames the vehicle in the middle
    /// of the room between it and whatever stands at the right-hand edge; returns that room's width in
    /// screen pixels.
    /// </summary>
    private float Frame(Camera cam)
    {
        int w = World.Application.ScreenWidth, h = World.Application.ScreenHeight;
        float right = 0f, end = w;
        if (ShownPanel() is { } panel && Extent(panel, (w, h)) is { } e)
        {
            float scale = UiGeometry.RootCanvasOf(panel.Transform)?.ScaleFactor(w, h) ?? 1f;
            float shift = margin - e.Left;
            if (MathF.Abs(shift) > 0.5f) panel.AnchoredPosition += new Vector2(shift / MathF.Max(scale, 1e-3f), 0f);
            right = e.Right + shift;
        }
        // A card at the edge bounds the room, unless the panel leaves too little beside it: then the vehicle shows behind it.
        foreach (var b in besides)
            if (b.IsAlive() && b!.GameObject.ActiveInHierarchy && Extent(b, (w, h)) is { } r && r.Left - right >= w * 0.2f) end = MathF.Min(end, r.Left);
        float target = (right + end) * 0.5f;
        sideLook = (target / w * 2f - 1f) * TanHalfWidth(cam);
        return end - right;
    }

    /// <summary>Left and right screen edges of everything the panel draws, itself included.</summary>
    private static (float Left, float Right)? Extent(RectTransform panel, (int W, int H) screen)
    {
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        foreach (var g in panel.GameObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.GameObject.ActiveInHierarchy || !UiGeometry.TryGetFrame(g.Transform, screen, out var f)) continue;
            var b = f.ScreenBounds();
            left = MathF.Min(left, b.X);
            right = MathF.Max(right, b.X + b.W);
        }
        return left <= right ? (left, right) : null;
    }

    private float TanHalfWidth(Camera cam)
    {
        float aspect = World.Application.ScreenWidth / (float)Math.Max(1, World.Application.ScreenHeight);
        return MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f) * aspect;
    }

    private Vector3 FocusFor(Vector3 cameraPosition)
    {
        var v = vehicle!.Position + Vector3.UnitY * 0.6f;
        var toCar = Flat(v - cameraPosition);
        var left = new Vector3(-toCar.Z, 0f, toCar.X);
        return v + left * sideLook * Vector3.Distance(new Vector3(v.X, 0, v.Z), new Vector3(cameraPosition.X, 0, cameraPosition.Z));
    }

    /// <summary>The vehicle's longest horizontal extent, from what it draws.</summary>
    private static float VehicleLength(Transform v)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        var fwd = Flat(v.Forward);
        foreach (var r in v.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var (lo, hi) = r.WorldBounds();
            foreach (var x in new[] { lo.X, hi.X })
                foreach (var z in new[] { lo.Z, hi.Z })
                {
                    float d = Vector3.Dot(new Vector3(x, 0f, z) - v.Position, fwd);
                    min = MathF.Min(min, d);
                    max = MathF.Max(max, d);
                }
        }
        return max > min ? max - min : 4f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
