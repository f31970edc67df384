using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>One vehicle of the garage. The name of <see cref="Vehicle"/>'s object is its ownership key.</summary>
[Serializable]
public class VehicleDetail
{
    public Transform? Vehicle;
    public int cash;
    public Transform? lookPoint;
    public float nosRecovery;
    public float brake;
    public float speed;
}

/// <summary>The garage camera: glides to <see cref="target"/> and turns to face <see cref="rotateTarget"/>.</summary>
public class MoveToNextPoint : Behaviour
{
    public Transform? target;
    public Transform? rotateTarget;
    /// <summary>Units per second.</summary>
    public float speed = 10f;
    /// <summary>Radians per second of turning.</summary>
    public float speed2 = 2.5f;
    /// <summary>
    /// A target further away than this along X (metres; 0 = always straight) is reached through the
    /// aisle in front of the bays, at <see cref="aisleZ"/> and <see cref="aisleHeight"/>, so the camera
    /// never flies through the vehicles between here and there.
    /// </summary>
    public float aisleReach;
    public float aisleZ = -20f;
    public float aisleHeight = 4f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (target.IsAlive())
        {
            var goal = target!.Position;
            if (aisleReach > 0f && MathF.Abs(goal.X - Transform.Position.X) > aisleReach) goal = new Vector3(goal.X, aisleHeight, aisleZ);
            Transform.Position = Rotations.MoveTowards(Transform.Position, goal, speed * dt);
        }
        if (!rotateTarget.IsAlive()) return;
        var want = rotateTarget!.Position - Transform.Position;
        if (want.LengthSquared() < 1e-8f) return;
        var turned = Rotations.RotateTowards(Transform.Forward, Vector3.Normalize(want), speed2 * dt);
        if (turned.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(turned, Vector3.UnitY);
    }
}
