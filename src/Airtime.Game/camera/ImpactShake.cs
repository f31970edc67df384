using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// Shakes the driving camera for a moment when the player's vehicle lands hard or hits something:
/// a sudden change of velocity that gravity does not explain, and that the change just before does
/// not either (round a loop the road turns the velocity hard but steadily: no knock). The wobble is the motion of a
/// <see cref="CameraShake"/> (whose own object shakes about its start), added across the view and
/// taken off again before the follow camera moves, so the follow camera's spring never feels it.
/// </summary>
[ExecutionOrder(100)]
public class ImpactShake : Behaviour
{
    public CameraShake? shake;
    /// <summary>The player's vehicle body; found by the tag "Player" when not set.</summary>
    public Rigidbody? body;
    /// <summary>Velocity change (m/s over <see cref="window"/>, gravity aside) below which nothing shakes.</summary>
    public float threshold = 7f;
    /// <summary>Velocity change at which the shake is at its strongest.</summary>
    public float fullAt = 22f;
    /// <summary>Metres the camera moves at full strength, per unit of the noise.</summary>
    public float amplitude = 0.6f;
    /// <summary>Seconds a full-strength shake takes to die away (game time: a pause holds it).</summary>
    public float fade = 0.8f;
    /// <summary>Seconds over which the change of velocity is measured (a landing spreads over a few steps).</summary>
    public float window = 0.12f;
    /// <summary>Strength now, 0..1.</summary>
    public float strength;
    /// <summary>The offset added to the camera this frame.</summary>
    public Vector3 applied;

    [NotCloned] private Vector3[] velocities = Array.Empty<Vector3>();
    [NotCloned] private int count, head;
    [NotCloned] private Vector3 lastPosition;
    [NotCloned] private int nextSearch;

    /// <summary>Starts a shake of the given strength (0..1) now, unless a stronger one is already running.</summary>
    public void Kick(float amount) => strength = MathF.Max(strength, Math.Clamp(amount, 0f, 1f));

    protected override void FixedUpdate()
    {
        if (!body.IsAlive())
        {
            if (Time.FrameCount < nextSearch) return;
            nextSearch = Time.FrameCount + 10;
            body = GameObject.FindWithTag("Player")?.Transform.Root.GameObject.GetComponent<Rigidbody>();
            count = 0;
            if (!body.IsAlive()) return;
        }
        float dt = Time.FixedDeltaTime;
        int n = Math.Max(1, (int)MathF.Round(window / MathF.Max(dt, 1e-4f)));
        // Two windows of velocities: the change over the last one against the change over the one before.
        int size = 2 * n;
        if (velocities.Length != size) { velocities = new Vector3[size]; count = 0; }

        var v = body!.Velocity;
        var p = body.Transform.Position;
        // A reset or a respawn moves the body in one go and stops it: that is no knock.
        if (count > 0 && Vector3.Distance(p, lastPosition) > 1f + 3f * dt * MathF.Max(v.Length(), velocities[(head + size - 1) % size].Length()))
            count = 0;
        lastPosition = p;

        if (count >= n)
        {
            var before = velocities[(head + size - n) % size];
            var change = v - before - Physics.Gravity * (n * dt);
            // What the steady pull of the moment before would have done anyway.
            if (count == size) change -= before - velocities[head] - Physics.Gravity * (n * dt);
            float jolt = change.Length();
            if (jolt > threshold) Kick(0.25f + 0.75f * (jolt - threshold) / MathF.Max(1e-3f, fullAt - threshold));
        }
        velocities[head] = v;
        head = (head + 1) % size;
        count = Math.Min(count + 1, size);
    }

    protected override void Update()
    {
        // Off again before the follow camera takes its position as where it is.
        Transform.Position -= applied;
        applied = Vector3.Zero;
        if (strength > 0f) strength = MathF.Max(0f, strength - Time.DeltaTime / MathF.Max(fade, 1e-3f));
    }

    protected override void LateUpdate()
    {
        if (strength <= 0f || !shake.IsAlive()) return;
        var wobble = shake!.Transform.Position - shake.initPos;
        // Eased, so the end of a shake fades out instead of stopping.
        float k = amplitude * strength * strength;
        applied = (Transform.Right * wobble.X + Transform.Up * wobble.Y) * k;
        Transform.Position += applied;
    }

    protected override void OnDisable()
    {
        Transform.Position -= applied;
        applied = Vector3.Zero;
    }
}
