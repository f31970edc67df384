/*
 * Sends fast bodies at thin obstacles and checks that they stay on the near side. The mesh flag of
 * each test swaps a box of Thickness for a Rect with no depth at all. Both are placed so that the
 * struck face lies in the same plane, which lets one set of assertions serve both shapes.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

/// <summary>A car-sized body at 250 km/h (70 m/s, 1.4 m per step) against thin ramps and walls.</summary>
public class PhysicsTunnellingTests
{
    private const float Speed = 70f;
    private const float Thickness = 0.3f;

    private static Mesh Rect(float halfX, float halfZ) => new("rect")
    {
        Vertices = new[] { new Vector3(-halfX, 0, -halfZ), new Vector3(-halfX, 0, halfZ), new Vector3(halfX, 0, -halfZ), new Vector3(halfX, 0, halfZ) },
        Indices = new[] { 0, 1, 2, 2, 1, 3 },
    };

    [Theory]
    [InlineData(false, 90f, 4.5f)] // a thin wall straight ahead
    [InlineData(false, 20f, 4.5f)] // a thin ramp
    [InlineData(false, 45f, 4.5f)]
    [InlineData(true, 90f, 4.5f)]  // the same as triangle meshes
    [InlineData(true, 20f, 4.5f)]
    [InlineData(true, 45f, 4.5f)]
    [InlineData(false, 90f, 0.5f)] // a small prop moves three times its length per step
    [InlineData(true, 90f, 0.5f)]
    [InlineData(true, 20f, 0.5f)]
    public void A_body_at_250_kmh_never_passes_through_a_thin_ramp(bool mesh, float degrees, float bodyLength)
    {
        using var s = new PhysicsScene();
        s.Ground();
        float angle = degrees * MathF.PI / 180f;
        float length = degrees >= 89f ? 6f : 12f;
        // Tilted so the surface faces the oncoming car (-Z) and rises along +Z.
        var n = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        // u points up the slope and n out of its face; at 90 degrees they are (0, 1, 0) and (0, 0,
        // -1). The loop below splits the car's offset from centre along these two.
        var u = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        // Half the length up the slope puts the lower edge at the origin, level with the ground's
        // top.
        var centre = u * (length / 2f);
        var ramp = new GameObject("ramp");
        // Turning by -angle about X carries local +Y to n and local +Z to u, so the upward face of
        // Rect looks at the car.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        if (mesh)
        {
            ramp.Transform.Position = centre;
            ramp.AddComponent(new MeshCollider { Mesh = Rect(3f, length / 2f) });
        }
        else
        {
            // Set back by half its depth, so that the box's face, not its middle, lies in the
            // plane through centre.
            ramp.Transform.Position = centre - n * (Thickness / 2f);
            ramp.AddComponent(new BoxCollider { Size = new Vector3(6f, Thickness, length) });
        }

        var size = bodyLength > 1f ? new Vector3(2f, 1.4f, bodyLength) : new Vector3(bodyLength);
        var (car, rb) = s.Box("car", new Vector3(0, size.Y / 2f + 0.05f, -30f), size, mass: bodyLength > 1f ? 1200f : 20f);
        rb.Velocity = new Vector3(0, 0, Speed);
        float minDistance = float.MaxValue;
        for (int i = 0; i < 75; i++)
        {
            s.Run(1);
            var p = car.Transform.Position;
            float along = Vector3.Dot(p - centre, u);
            // The distance counts only while the centre is over the face. A body that flew over
            // the top or off the side may be behind the plane without having gone through.
            if (MathF.Abs(along) < length / 2f && MathF.Abs(p.X) < 3f)
                minDistance = MathF.Min(minDistance, Vector3.Dot(p - centre, n));
        }
        // The limit is half of the half-height, 0.35 m for the car and 0.125 m for the prop: some
        // sinking in or tilting passes, a centre at the surface does not.
        Assert.True(minDistance > size.Y * 0.25f, $"body centre reached {minDistance:F2} m from the surface (negative: behind it)");
        if (degrees >= 89f) Assert.True(car.Transform.Position.Z < 0f, $"car got past the wall to {car.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_thrown_from_rest_at_250_kmh_stops_at_a_thin_wall(bool mesh)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var wall = new GameObject("wall");
        if (mesh)
        {
            // A face towards the thrown crate, standing across its path.
            wall.Transform.Position = new Vector3(0, 2, 10);
            // The quarter turn points the face of Rect to -Z and stands its 4 m depth up from y =
            // 0 to 4.
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            wall.AddComponent(new MeshCollider { Mesh = Rect(3f, 2f) });
        }
        else
        {
            wall.Transform.Position = new Vector3(0, 2, 10 + Thickness / 2f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 4f, Thickness) });
        }
        // Less than one step's flight (1.4 m) short of the wall: the very first step must see it.
        var (crate, rb) = s.Box("crate", new Vector3(0, 0.26f, 9f), new Vector3(0.5f), mass: 20f);
        // Time for the crate to drop its 1 cm and fall asleep, since a velocity set on a sleeping
        // body is the case under test. Its front is at 9.25, just 0.75 m from the face at z = 10.
        s.RunSeconds(3f);
        Assert.True(rb.IsSleeping());
        rb.Velocity = new Vector3(0, 0, Speed);
        s.RunSeconds(1f);
        Assert.True(crate.Transform.Position.Z < 10f, $"crate got past the wall to {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_falling_at_70_ms_lands_on_a_thin_floor(bool mesh)
    {
        using var s = new PhysicsScene();
        var floor = new GameObject("floor");
        if (mesh) floor.AddComponent(new MeshCollider { Mesh = Rect(10, 10) });
        else
        {
            // Puts the top at y = 0, level with the mesh floor.
            floor.Transform.Position = new Vector3(0, -Thickness / 2f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(20, Thickness, 20) });
        }
        var (crate, rb) = s.Box("crate", new Vector3(0, 10, 0));
        rb.Velocity = new Vector3(0, -Speed, 0);
        s.RunSeconds(2f);
        // The 1 m cube rests with its centre at 0.5. Had it gone through, it would be far below,
        // as the scene holds nothing else to stop it.
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.6f);
    }
}
