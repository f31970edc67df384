/*
 * Drives a particle_controller through simulated frames and checks rocket flight, burst placement
 * and the cycle of volleys. Show builds a configured controller while creation hooks are deferred;
 * Run or world.Frame then advances time in steps of Dt, and the tests read the controller's arrays
 * by rocket index. The rockets of a show share one progress counter, timeLerped, so expected
 * heights depend on how many are climbing. The last test loads the shipped scenes in worlds of its
 * own.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Prefabs;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Graphics;

/// <summary>The fireworks show: rockets to their targets, bursts in turn, a fresh volley after the last burst.</summary>
public sealed class FireworksTests : LoggedWorldTest
{
    private const float Dt = 0.02f;
    /// <summary>
    /// The fixed seed makes the random target offsets repeat from run to run.
    /// </summary>
    public FireworksTests() : base(seed: 12) { }

    /// <summary>A show from <paramref name="launch"/>; burst templates named "Burst 0", "Burst 1", ...</summary>
    private particle_controller Show(Vector3 launch, Vector3[] targets, int range = 0, int bursts = 2, float speed = 0.5f)
    {
        // Hooks are held back until this method returns, so the controller first wakes with its
        // launch point, targets and templates already set.
        using var defer = world.DeferCreationHooks();
        var go = new GameObject("Show");
        var templates = new GameObject("Templates");
        // The inactive parent keeps the template particle systems out of searches for active
        // objects; the test that expects no ParticleSystem in the world relies on it.
        templates.SetActive(false);
        var show = go.AddComponent<particle_controller>();
        show.startpos = new GameObject("Launch").Transform;
        show.startpos.Position = launch;
        foreach (var t in targets)
        {
            var target = new GameObject("Target").Transform;
            target.Position = t;
            show.targets.Add(target);
        }
        show.preftracer = FireworksPrefabs.Rocket(templates.Transform, night: false);
        for (int i = 0; i < bursts; i++)
        {
            var b = new GameObject($"Burst {i}");
            b.Transform.SetParent(templates.Transform, false);
            b.AddComponent<ParticleSystem>().Looping = false;
            show.PrefOfExpl.Add(b);
        }
        show.rangeOfRandom = range;
        show.speed = speed;
        return show;
    }

    private void Run(float seconds)
    {
        // Adding 0.02 repeatedly can end a hair below the requested time, and the 1e-4 margin
        // stops that from costing an extra frame. Run(1f) therefore gives 50 frames.
        for (float t = 0; t < seconds - 1e-4f; t += Dt) world.Frame(Dt);
    }

    [Fact]
    public void With_no_random_offset_every_rocket_flies_to_its_own_target_and_bursts_exactly_there()
    {
        var targets = new[] { new Vector3(10f, 30f, 0f), new Vector3(-5f, 40f, 8f), new Vector3(0f, 35f, -12f) };
        var show = Show(Vector3.Zero, targets);
        // One frame has to pass before the rockets exist and arrayOfTracers can be read.
        world.Frame(Dt);
        var rocket = show.arrayOfTracers[1]!;
        Run(0.5f);
        // Climbing along the straight line from the launch point, looking where it goes.
        var at = rocket.Transform.Position;
        Assert.True(at.Y > 0f && at.Y < 40f);
        // The launch point is the origin, so the rocket's position is also its direction of
        // travel. The cross product of two parallel unit vectors has length zero, which shows it
        // has not strayed sideways.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(at), Vector3.Normalize(targets[1])).Length(), 3);
        Assert.True(Vector3.Dot(rocket.Transform.Forward, Vector3.Normalize(targets[1])) > 0.999f);

        Run(3f);
        Assert.Equal(new byte[] { 0, 0, 0 }, show.played);
        for (int i = 0; i < 3; i++)
        {
            // These comparisons have no tolerance: rocket and burst must be put exactly on the
            // target, not merely come close to it.
            Assert.Equal(targets[i], show.arrayOfTarget[i]);
            Assert.Equal(targets[i], show.arrayOfExplos[i]!.Transform.Position);
            Assert.Equal(targets[i], show.arrayOfTracers[i]!.Transform.Position);
            Assert.False(show.arrayOfTracers[i]!.GetComponent<ParticleSystem>()!.IsEmitting, "the trail stops at the top");
        }
    }

    [Fact]
    public void A_target_below_the_launch_point_bursts_at_once_at_the_target()
    {
        var target = new Vector3(30f, 2f, 0f);
        var show = Show(new Vector3(0f, 10f, 0f), new[] { target });
        world.Frame(Dt);
        Assert.Equal(target, show.arrayOfExplos[0]!.Transform.Position);
        // The target's height of 2 is below the launch height of 10, so the rocket stays where it
        // started and the shared counter never moves from zero.
        Assert.Equal(new Vector3(0f, 10f, 0f), show.arrayOfTracers[0]!.Transform.Position);
        Assert.Equal(0f, show.timeLerped);
    }

    [Fact]
    public void The_shared_progress_grows_with_every_climbing_rocket()
    {
        var one = Show(Vector3.Zero, new[] { new Vector3(0f, 100f, 0f) });
        var three = Show(Vector3.Zero, new[] { new Vector3(0f, 100f, 0f), new Vector3(5f, 100f, 0f), new Vector3(-5f, 100f, 0f) });
        Run(1f);
        // One rocket adds 0.02 * 0.5 = 0.01 a frame, so 50 frames give 0.5. Three rockets add to
        // their counter three times a frame and reach 1.5.
        Assert.Equal(1f * 0.5f, one.timeLerped, 3);
        Assert.Equal(3f * one.timeLerped, three.timeLerped, 3);
        // One fraction for all: the rockets climb side by side, each placed as the counter stands after its own step.
        float step = Dt * three.speed;
        Assert.Equal(100f * three.timeLerped / three.timeToLerp, three.arrayOfTracers[2]!.Transform.Position.Y, 2);
        // Rockets are stepped in index order. With the counter at 1.50 after the frame, rocket 2
        // was placed at 1.50 but rocket 0 at 1.48, two steps of 0.01 earlier.
        Assert.Equal(100f * (three.timeLerped - 2f * step) / three.timeToLerp, three.arrayOfTracers[0]!.Transform.Position.Y, 2);
    }

    [Fact]
    public void Offsets_are_whole_metres_from_minus_the_range_up_to_but_not_including_it()
    {
        var show = Show(Vector3.Zero, new[] { new Vector3(100f, 50f, 100f), new Vector3(-100f, 60f, 0f) }, range: 3);
        world.Frame(Dt);
        var seen = new HashSet<float>();
        for (int v = 0; v < 200; v++)
        {
            // Calling the draw directly gives 200 sets of targets without waiting for flights:
            // 1200 offsets, ample for each of the six possible values to turn up.
            show.GenerTargets();
            for (int i = 0; i < 2; i++)
            {
                var offset = show.arrayOfTarget[i] - show.targets[i].Position;
                foreach (var o in new[] { offset.X, offset.Y, offset.Z })
                {
                    // Exact equality works because whole numbers of this size are held in a float
                    // without rounding, so the subtraction above leaves no residue.
                    Assert.Equal(MathF.Round(o), o);
                    seen.Add(o);
                }
            }
        }
        // A range of 3 gives -3 to 2; a 3 in the set would mean the upper bound had become
        // inclusive.
        Assert.Equal(new float[] { -3, -2, -1, 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void Volleys_take_the_burst_templates_in_turn_and_start_afresh_four_seconds_after_the_last_burst()
    {
        var show = Show(Vector3.Zero, new[] { new Vector3(0f, 20f, 0f), new Vector3(10f, 20f, 0f) }, range: 2, bursts: 3, speed: 1f);
        var names = new List<string>();
        var targets = new List<Vector3>();
        GameObject? firstRocket = null, lastBurst = null;
        // The cap of 2000 frames is 40 seconds of show, so a show that stops producing bursts
        // fails the name check instead of looping forever.
        for (int frame = 0; frame < 50 * 40 && names.Count < 5; frame++)
        {
            world.Frame(Dt);
            firstRocket ??= show.arrayOfTracers[0];
            // A burst object stays in the array for many frames, so a volley is counted when the
            // object differs from the last one seen.
            if (show.arrayOfExplos[0] is { } burst && burst != lastBurst)
            {
                lastBurst = burst;
                names.Add(burst.Name);
                targets.Add(show.arrayOfTarget[0]);
            }
        }
        Assert.Equal(new[] { "Burst 0", "Burst 1", "Burst 2", "Burst 0", "Burst 1" }, names);
        Assert.False(firstRocket.IsAlive(), "each volley clears the last one's rockets");
        // A range of 2 allows four values on each axis, 64 positions in all, so five volleys
        // landing on one spot would point to targets not being redrawn.
        Assert.True(targets.Distinct().Count() > 1, "every volley draws new targets");
        // currentexp is the index of the template used last: after five bursts from three
        // templates, (5 - 1) % 3 = 1, which is "Burst 1".
        Assert.Equal((names.Count - 1) % 3, show.currentexp);
    }

    [Theory]
    [InlineData("targets", "no targets")]
    [InlineData("startpos", "no launch point")]
    [InlineData("bursts", "no burst")]
    public void A_show_without_what_it_needs_does_nothing_and_says_so_once(string missing, string said)
    {
        var show = Show(Vector3.Zero, missing == "targets" ? Array.Empty<Vector3>() : new[] { new Vector3(0f, 20f, 0f) });
        if (missing == "startpos") show.startpos = null;
        if (missing == "bursts") show.PrefOfExpl.Clear();
        Run(3f);
        Assert.Empty(world.FindObjectsOfType<ParticleSystem>());
        // The run lasts 150 frames, so comparing the whole list of warnings also proves that the
        // message is not repeated each frame.
        Assert.Equal(new[] { $"fireworks 'Show' have {said}; no show" }, Warnings);
    }

    [Fact]
    public void Every_course_has_a_show_over_its_finish_and_the_menu_one_behind_the_showroom()
    {
        using var level = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        level.Scenes.LoadScene(LevelScenes.BuildIndexOf(Vehicles.VehicleClass.Car, 0));
        // 200 frames are four seconds, long enough for rockets to climb and for a burst to be
        // alive when the checks below look.
        for (int i = 0; i < 50 * 4; i++) level.Frame(Dt);
        var finish = level.Find(CourseScenery.FireworksName)!.GetComponent<particle_controller>()!;
        var site = CourseSite.Find(level)!;
        Assert.True(finish.Enabled);
        Assert.All(finish.targets, t => Assert.True(Vector3.Distance(t.Position, site.Finish) < 90f && t.Position.Y > site.Finish.Y));
        Assert.True(finish.PrefOfExpl.Count >= 4);
        Assert.Contains(finish.arrayOfExplos, b => b.IsAlive() && b!.GetComponent<ParticleSystem>()!.ParticleCount > 0);

        using var menu = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        menu.Scenes.LoadScene(0);
        for (int i = 0; i < 50 * 4; i++) menu.Frame(Dt);
        var behind = menu.FindObjectOfType<particle_controller>()!;
        Assert.True(behind.Enabled);
        Assert.All(behind.targets, t => Assert.True(t.Position.Z > 10f, "beyond the showroom's back wall"));
        Assert.Contains(behind.arrayOfExplos, b => b.IsAlive());
    }
}
