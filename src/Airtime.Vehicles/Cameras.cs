using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// A camera that trails a vehicle: sprung (critically damped) position, a look point that runs ahead
/// with the speed, a field of view that widens a little when fast, and a sphere cast from the target
/// so it never ends up inside a wall. Put it on the object holding the <see cref="Camera"/>.
/// </summary>
public abstract class FollowCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 6.5f;
    public float Height = 2.3f;
    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight = 1.1f;
    /// <summary>Seconds the look point leads the target by (capped by <see cref="MaxLookAhead"/> metres).</summary>
    public float LookAhead = 0.22f;
    public float MaxLookAhead = 9f;
    /// <summary>Seconds the camera takes to catch up (spring damping).</summary>
    public float Smoothing = 0.16f;
    /// <summary>Degrees per second the trailing direction may swing round.</summary>
    public float TurnRate = 240f;
    public float BaseFieldOfView = 60f;
    /// <summary>Extra degrees of view at <see cref="WideSpeedKmh"/>.</summary>
    public float SpeedFieldOfView = 14f;
    public float WideSpeedKmh = 200f;
    /// <summary>Radius of the ball swept from the target to the camera against walls.</summary>
    public float CollisionRadius = 0.35f;
    public int CollisionMask = Physics.DefaultMask;

    /// <summary>Whether the last update had to pull in because a wall stood in the way.</summary>
    public bool Blocked { get; private set; }
    /// <summary>
    /// The view's up: the world's, turning towards the vehicle's while its wheels are on a road that
    /// climbs steeply (a wall, a loop), so the camera rides round a loop behind the vehicle.
    /// </summary>
    public Vector3 ViewUp { get; private set; } = Vector3.UnitY;
    /// <summary>Degrees per second the view's up may turn.</summary>
    public float UpTurnRate = 220f;

    [NotCloned] private Transform? lastTarget;
    private Vector3 springVelocity;
    private Vector3 trailDirection;
    private Vector3 lastTargetPosition;
    private Vector3 smoothedVelocity;
    private float fitDistance, fitHeight;

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    /// <summary>The point the camera trails and looks at, <paramref name="up"/> being the view's up; the bike camera uses the rider.</summary>
    protected virtual Vector3 FocusPoint(Transform target, Vector3 up) => target.Position + up * LookHeight;

    /// <summary>Extra roll of the view in degrees (the bike camera leans a little with the bike).</summary>
    protected virtual float ViewRoll() => 0f;

    /// <summary>One camera update over <paramref name="dt"/> seconds; a new target is jumped to at once.</summary>
    public void Follow(float dt)
    {
        var target = Target;
        if (target is null || !target.IsAlive()) return;
        bool snap = target != lastTarget;
        var targetPos = target.Position;
        var velocity = TargetVelocity(target, targetPos, dt, snap);
        lastTarget = target;
        lastTargetPosition = targetPos;
        smoothedVelocity = snap ? velocity : Vector3.Lerp(smoothedVelocity, velocity, Math.Clamp(dt * 6f, 0f, 1f));

        // Level on level road and in the air (where the body turns through its tricks); with the
        // wheels on a road past about 25 degrees the view turns with it, fully past about 65.
        bool grounded = target.GameObject.GetComponent<DrivenVehicle>()?.IsGrounded ?? true;
        var bodyUp = target.Up;
        float steep = grounded ? Math.Clamp((0.9f - bodyUp.Y) / 0.5f, 0f, 1f) : 0f;
        var wantUp = Rotations.SafeNormalize(Vector3.Lerp(Vector3.UnitY, bodyUp, steep * steep * (3f - 2f * steep)));
        if (wantUp == Vector3.Zero) wantUp = ViewUp;
        ViewUp = snap ? wantUp : Rotations.SafeNormalize(Rotations.RotateTowards(ViewUp, wantUp, UpTurnRate * Mathf.Deg2Rad * dt));
        var up = ViewUp;

        // Trail behind the heading; once moving, behind the direction of travel (clean over jumps).
        var heading = Across(target.Forward, up);
        var travel = Across(smoothedVelocity, up);
        float speed = smoothedVelocity.Length();
        var wanted = heading;
        if (speed > 4f && travel != Vector3.Zero)
            wanted = Vector3.Dot(travel, heading) > -0.2f ? Rotations.SafeNormalize(Vector3.Lerp(heading, travel, 0.6f)) : heading;
        if (wanted == Vector3.Zero) wanted = Vector3.UnitZ;
        trailDirection = snap || trailDirection == Vector3.Zero ? wanted : Rotations.RotateTowards(trailDirection, wanted, TurnRate * Mathf.Deg2Rad * dt);
        trailDirection = Across(trailDirection, up);
        if (trailDirection == Vector3.Zero) trailDirection = wanted;

        if (snap) FitTo(target);
        var focus = FocusPoint(target, up);
        var desired = focus - trailDirection * fitDistance + up * (fitHeight - LookHeight);
        var position = snap ? desired : Mathf.SmoothDamp(Transform.Position, desired, ref springVelocity, Smoothing, MathF.Max(dt, 1e-4f));
        if (snap) springVelocity = Vector3.Zero;

        position = KeepOutOfWalls(focus, position);

        var lead = smoothedVelocity * LookAhead;
        if (lead.Length() > MaxLookAhead) lead = Vector3.Normalize(lead) * MaxLookAhead;
        var look = focus + lead;
        var dir = look - position;
        if (dir.LengthSquared() > 1e-6f)
        {
            var rot = Rotations.LookRotation(dir, up);
            float roll = ViewRoll();
            if (roll != 0f) rot *= Rotations.Euler(0, 0, roll);
            Transform.SetPositionAndRotation(position, rot);
        }
        else Transform.Position = position;

        if (GetComponent<Camera>() is { } cam)
            cam.FieldOfView = BaseFieldOfView + SpeedFieldOfView * Math.Clamp(speed * 3.6f / WideSpeedKmh, 0f, 1f);
    }

    /// <summary>Backs off for long or tall vehicles (a bus fills the view from a car's distance).</summary>
    private void FitTo(Transform target)
    {
        fitDistance = Distance;
        fitHeight = Height;
        if (target.GameObject.GetComponent<BoxCollider>() is { } box)
        {
            fitDistance = MathF.Max(Distance, box.Size.Z * 0.75f + 3.5f);
            fitHeight = MathF.Max(Height, box.Size.Y * 1.25f);
        }
    }

    /// <summary>Pulls the camera in along the line from the focus when a wall or the ground is in between.</summary>
    public Vector3 KeepOutOfWalls(Vector3 focus, Vector3 position)
    {
        var offset = position - focus;
        float length = offset.Length();
        Blocked = false;
        if (length < 1e-3f) return position;
        var dir = offset / length;
        if (Physics.SphereCast(focus, CollisionRadius, dir, out var hit, length, CollisionMask))
        {
            Blocked = true;
            return focus + dir * MathF.Max(hit.Distance - 0.05f, 0.3f);
        }
        return position;
    }

    private Vector3 TargetVelocity(Transform target, Vector3 position, float dt, bool snap)
    {
        var rb = target.GameObject.GetComponentInParent<Rigidbody>();
        if (rb is not null) return rb.Velocity;
        if (snap || dt <= 0f) return Vector3.Zero;
        return (position - lastTargetPosition) / dt;
    }

    /// <summary>A direction laid into the plane square to <paramref name="up"/> (the ground plane when up is the world's).</summary>
    private static Vector3 Across(Vector3 v, Vector3 up) => Rotations.SafeNormalize(v - up * Vector3.Dot(v, up));
}

/// <summary>Chase camera for cars and buses.</summary>
public class ChaseCamera : FollowCamera
{
}

/// <summary>Camera for motorbikes: follows the bike, looks at the rider, leans a touch with the bike.</summary>
public class BikeCamera : FollowCamera
{
    public BikeController? Controller;
    /// <summary>The rider's pelvis bone.</summary>
    public Transform? Rider;
    /// <summary>When set, the view leans with the bike and frames the rider.</summary>
    public bool IsBike = true;
    /// <summary>Share of the bike's lean the view follows.</summary>
    public float LeanFollow = 0.12f;

    public BikeCamera()
    {
        Distance = 4.6f;
        Height = 1.9f;
    }

    protected override Vector3 FocusPoint(Transform target, Vector3 up)
    {
        if (IsBike && Rider is not null && Rider.IsAlive()) return Rider.Position + up * 0.3f;
        return base.FocusPoint(target, up);
    }

    protected override float ViewRoll()
    {
        if (!IsBike || Controller is null || !Controller.IsAlive()) return 0f;
        return -Controller.Lean * LeanFollow;
    }
}
