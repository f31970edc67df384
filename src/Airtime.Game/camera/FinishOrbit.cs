using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The lap of honour: while the complete panel is up, an action camera circles the vehicle that
/// made it. The panel moves to the left so the vehicle shows on the right. The level's clock crawls
/// under the panel, so the orbit's rate is set for real seconds. Anything else that wants the
/// screen meanwhile (a replay) sets <see cref="suspended"/> and the orbit steps aside until it is cleared.
/// </summary>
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
    /// <summary>The complete panels, moved aside while the orbit shows.</summary>
    public RectTransform?[] panels = Array.Empty<RectTransform?>();
    public float panelX = -300f;
    /// <summary>Degrees a real second.</summary>
    public float degreesPerSecond = 12f;
    /// <summary>Metres from the vehicle per metre of its length, and the least.</summary>
    public float distancePerLength = 2.4f;
    public float minimumDistance = 9f;
    public float height = 2.6f;
    /// <summary>How far beside the vehicle the camera looks, per metre of distance: puts the vehicle right of centre.</summary>
    public float sideLook = 0.36f;
    public bool suspended;
    public bool started;
    public Transform? vehicle;

    protected override void Update()
    {
        var gm = gameManage;
        if (!gm.IsAlive() || !actionCam.IsAlive() || !orbit.IsAlive()) return;
        if (!started)
        {
            if (gm!.isCutScene || gm.gameState != GameManage.GameState.GameComplete) return;
            Begin();
            if (!started) return;
        }
        if (!vehicle.IsAlive()) return;
        var cam = actionCam!.actionCam;
        if (cam.IsAlive()) cam!.Enabled = !suspended;
        // rotateAround turns by frame time x 20 x speed degrees; frame time crawls with the clock.
        orbit!.speed = suspended ? 0f : degreesPerSecond / (20f * MathF.Max(Time.TimeScale, 1e-6f));
        if (focus.IsAlive() && cam.IsAlive()) focus!.Position = FocusFor(cam!.Transform.Position);
    }

    private void Begin()
    {
        vehicle = orbit!.target.IsAlive() ? orbit.target : GameObject.FindWithTag("Player")?.Transform;
        if (!vehicle.IsAlive() || !camPoint.IsAlive() || !focus.IsAlive()) return;
        started = true;
        var v = vehicle!;
        float length = VehicleLength(v);
        float distance = MathF.Max(minimumDistance, length * distancePerLength);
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
        foreach (var p in panels)
            if (p.IsAlive()) p!.AnchoredPosition = new Vector2(panelX, p.AnchoredPosition.Y);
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
