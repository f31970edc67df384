/*
 * Checks the smoke, skid marks, dust, wind and sparks of a car, and the confetti of a gate. For
 * the car, the constructor spawns a vehicle and switches its controller off; Drive then writes
 * wheel and speed values by hand, Roll moves the car and its contact points, and Run advances
 * frames while the effects read those values. The spark test instead attaches physics and lets the
 * body hit a wall. The gate test uses a whole level and drives into its first checkpoint.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests.Graphics;

/// <summary>
/// The effects a car throws off, read from its controller's wheels: the car is a shipped template whose
/// controller is held still, so each test sets what its wheels report.
/// </summary>
public sealed class VehicleEffectsTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true, Seed = 4 });
    private readonly CarController car;
    private readonly VehicleEffects fx;

    /// <summary>
    /// The template is built under an inactive holder, so it stays dormant; the spawned copy has no
    /// parent and is activated by itself. The controller is disabled before the first frame, as it
    /// could otherwise overwrite the values Drive sets.
    /// </summary>
    public VehicleEffectsTests()
    {
        world.MakeCurrent();
        world.Graphics.Quality.CurrentLevel = 3;
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var template = VehiclePrefabs.Build(VehicleCatalog.Cars[0], holder.Transform);
        var go = world.Spawn(template.GameObject, Vector3.Zero, Quaternion.Identity, null);
        go.SetActive(true);
        car = go.GetComponent<CarController>()!;
        car.Enabled = false;
        fx = go.GetComponent<VehicleEffects>()!;
        world.Frame(Dt);
        Drive(grounded: true, slide: 0f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Only rear wheels get the sideways slip; front wheels are reset to 0. Values stay until the
    /// next call, since the controller is off.
    /// </summary>
    private void Drive(bool grounded, float slide, float kmh = 60f)
    {
        car.Speed = kmh;
        foreach (var w in car.Wheels)
        {
            w.Grounded = grounded;
            w.ContactNormal = Vector3.UnitY;
            w.SlipSideways = w.Rear ? slide : 0f;
        }
    }

    /// <summary>
    /// Calls eachFrame before each frame, so the effects see the new position at once. The 1e-4
    /// margin absorbs rounding in the summed time: 1 s gives 50 frames, not 51 when the sum ends
    /// just under 1.
    /// </summary>
    private void Run(float seconds, Action? eachFrame = null)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            eachFrame?.Invoke();
            world.Frame(Dt);
        }
    }

    /// <summary>Moves the wheels' contact points along with the car, as the road passes under them.</summary>
    private void Roll(float metresPerSecond)
    {
        car.Transform.Position += Vector3.UnitZ * metresPerSecond * Dt;
        // The contact point is the wheel's anchor lowered by its radius in the car's own space,
        // then taken to world space.
        foreach (var w in car.Wheels) w.ContactPoint = car.Transform.TransformPoint(w.Anchor - new Vector3(0, w.Radius, 0));
    }

    private int Live(ParticleSystem? ps) => ps!.ParticleCount;

    [Fact]
    public void Calm_driving_throws_off_nothing()
    {
        Run(2f, () => Roll(15f));
        // Particle counts are not negative, so a sum of 0 means each system is empty.
        Assert.Equal(0, Live(fx.smoke) + Live(fx.dust) + Live(fx.sparks) + Live(fx.wind));
        Assert.Equal(0, fx.Skids!.Count);
    }

    [Fact]
    public void Sliding_tyres_smoke_and_lay_marks_that_follow_the_wheels_and_stop_with_the_slide()
    {
        Drive(grounded: true, slide: 6f);
        Run(1f, () => Roll(15f));
        Assert.True(Live(fx.smoke) > 10, $"{Live(fx.smoke)} smoke puffs");
        int marks = fx.Skids!.Count;
        Assert.InRange(marks, 20, 120);
        // The strips lie along the road under the rear wheels, on its surface.
        var verts = fx.Skids.Mesh!.Vertices.Take(marks * 4).ToArray();
        // Each mark takes four vertices, so only the first marks * 4 are in use. The car rolls
        // along Z, which leaves X near +0.78 or -0.78 for the two sides, and Y at 0.03, just above
        // the road.
        Assert.All(verts, v => Assert.True(MathF.Abs(v.Y - 0.03f) < 0.01f && MathF.Abs(MathF.Abs(v.X) - 0.78f) < 0.2f, $"{v}"));

        Drive(grounded: true, slide: 0.5f);
        Run(1f, () => Roll(15f));
        // An equal count says both that no mark was added after the slide ended and that the old
        // ones are still there.
        Assert.Equal(marks, fx.Skids.Count);
        // Off the ground a sliding wheel marks nothing.
        Drive(grounded: false, slide: 8f);
        Run(0.5f, () => Roll(15f));
        Assert.Equal(marks, fx.Skids.Count);
    }

    /// <summary>
    /// A hop of 0.2 s must raise nothing and a flight of 1 s must, so the limit lies between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(1.0f, true)]
    public void A_landing_after_a_real_jump_raises_dust(float air, bool dust)
    {
        Drive(grounded: false, slide: 0f);
        Run(air, () => Roll(20f));
        Drive(grounded: true, slide: 0f);
        Run(0.1f, () => Roll(20f));
        Assert.Equal(dust, Live(fx.dust) > 0);
    }

    [Fact]
    public void Air_rushes_past_only_at_speed_and_earlier_with_nitro()
    {
        // 100 km/h is about 28 m/s, the pace given to Roll. Speed stays the same in both halves,
        // so the wind can only come from NitroHeld.
        Drive(grounded: true, slide: 0f, kmh: 100f);
        Run(0.5f, () => Roll(28f));
        Assert.Equal(0, Live(fx.wind));
        car.NitroHeld = true;
        Run(0.5f, () => Roll(28f));
        Assert.True(Live(fx.wind) > 0);
        Assert.All(fx.wind!.Particles.ToArray(), p => Assert.True(p.Position.Z > car.Transform.Position.Z - 6f, "ahead of the car, to rush past"));
    }

    [Fact]
    public void Effects_keep_to_their_share_of_a_low_budget()
    {
        // The level drops after the car was built at level 3, so the effects have to heed a change
        // made later.
        world.Graphics.Quality.CurrentLevel = 0;
        Drive(grounded: true, slide: 12f);
        Run(3f, () => Roll(15f));
        int budget = world.Graphics.Quality.Current.ParticleBudget;
        // The lower bound of 1 matters: no smoke at all would also keep within the budget.
        Assert.InRange(Live(fx.smoke), 1, (int)MathF.Ceiling(budget * EffectPrefabs.SmokeShare));
    }

    [Fact]
    public void Hitting_something_hard_strikes_sparks_where_they_meet()
    {
        using var physics = PhysicsWorld.Attach(world);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 2f, 1f) });
        var body = car.GetComponent<Rigidbody>()!;
        // There is no ground here, so gravity would pull the car below the wall before it got
        // there.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 12f);
        // At 12 m/s the car covers 0.24 m a frame, or 9.6 m in 40 frames, enough to reach the
        // wall's near face at z = 5.5. Stopping at the first spark catches the particles close to
        // the point of impact.
        for (int i = 0; i < 40 && Live(fx.sparks) == 0; i++) world.Frame(Dt);
        Assert.True(Live(fx.sparks) > 0);
        Assert.All(fx.sparks!.Particles.ToArray(), p => Assert.InRange(p.Position.Z, 3f, 7f));
    }
}

/// <summary>A gate passed on the shipped level path throws its confetti.</summary>
public sealed class GateConfettiTests
{
    [Fact]
    public void Driving_through_a_gate_throws_confetti_over_it_that_is_cleared_after()
    {
        using var level = new TestLevel();
        level.Seconds(1.1f);
        var gate = level.Checkpoints[0];
        var at = gate.Transform.Position;
        level.DriveInto(gate);
        // Only active objects count, so exactly one burst may be running for the one gate passed.
        var thrown = level.World.AllObjects.Where(o => o.Name == "GateConfetti" && o.ActiveInHierarchy).ToList();
        var burst = Assert.Single(thrown);
        Assert.True(burst.Transform.Position.Y > at.Y + 3f);
        Assert.True(burst.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 0);
        level.Seconds(4f);
        // Four seconds later the object itself is gone, not merely empty of particles.
        Assert.False(burst.IsAlive());
    }
}
