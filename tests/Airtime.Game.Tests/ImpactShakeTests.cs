using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>
/// The driving camera's shake: a box tagged "Player" falls onto the ground under two chase cameras,
/// one of them with the shake; the other shows where an unshaken camera would be.
/// </summary>
public sealed class ImpactShakeTests
{
    private sealed record Rig(Rigidbody Body, ChaseCamera Shaken, ChaseCamera Plain, ImpactShake Shake);

    private static Rig Build(CrowdStage stage, float height) => stage.Build(() =>
    {
        var ground = new GameObject("Ground");
        ground.AddComponent(new BoxCollider { Center = new Vector3(0, -1, 0), Size = new Vector3(200, 2, 200) });
        var car = new GameObject("Car") { Tag = "Player" };
        car.Transform.Position = new Vector3(0, height, 0);
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;

        var noise = new GameObject("Noise").AddComponent<CameraShake>();
        noise.bigRadius = 1f;
        noise.bigSpeed = 4f;
        noise.smallRadius = 0.35f;
        noise.smallSpeed = 11f;
        ChaseCamera Camera(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<Camera>();
            var chase = go.AddComponent<ChaseCamera>();
            chase.Target = car.Transform;
            return chase;
        }
        var shaken = Camera("Shaken");
        var shake = shaken.GameObject.AddComponent<ImpactShake>();
        shake.shake = noise;
        return new Rig(body, shaken, Camera("Plain"), shake);
    });

    private static float Apart(Rig r) => Vector3.Distance(r.Shaken.Transform.Position, r.Plain.Transform.Position);

    [Theory]
    [InlineData(12f, true)]   // about 15 m/s onto the ground
    [InlineData(1.2f, false)] // a bump
    public void A_hard_landing_shakes_the_camera_for_a_moment_and_a_soft_one_does_not(float height, bool shakes)
    {
        using var stage = new CrowdStage(physics: true);
        var rig = Build(stage, height);
        float most = 0f, strongest = 0f;
        for (int i = 0; i < 150; i++)
        {
            stage.Frames(1);
            most = MathF.Max(most, Apart(rig));
            strongest = MathF.Max(strongest, rig.Shake.strength);
            // The shake only adds to the view: take it off and the camera is where the plain one is.
            Assert.True(Vector3.Distance(rig.Shaken.Transform.Position - rig.Shake.applied, rig.Plain.Transform.Position) < 1e-3f, $"frame {i}: the follow camera felt the shake");
        }
        Assert.True(rig.Body.Transform.Position.Y < 1f, "the box has landed");
        if (shakes)
        {
            Assert.True(most > 0.05f, $"the camera moved at most {most} m from the unshaken one");
            Assert.InRange(strongest, 0.3f, 1f);
        }
        else Assert.Equal(0f, most, 4);
        stage.Seconds(1.5f);
        Assert.Equal(0f, rig.Shake.strength);
        Assert.Equal(0f, Apart(rig), 3);
    }

    [Fact]
    public void A_reset_that_stops_a_falling_vehicle_in_one_go_is_no_knock()
    {
        using var stage = new CrowdStage(physics: true);
        var rig = Build(stage, 60f);
        stage.Seconds(1.5f); // falling at about 15 m/s
        Assert.True(rig.Body.Velocity.Y < -12f);
        // What the vehicle reset does: stop the body and put it back on the course.
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.Transform.Position = new Vector3(30f, 0.6f, 0f);
        stage.Seconds(0.5f);
        Assert.Equal(0f, rig.Shake.strength);
    }
}
