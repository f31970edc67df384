/*
 * Checks the spectators and characters beside the course: how they are placed, animated, knocked
 * over, hidden by distance and tidied away. Small builders such as Placed, BuildGroup and Spawner
 * create the objects inside CrowdStage.Build, so settings made there are in place before the
 * creation hooks run. Random choices depend on a seed, so tests either repeat over several seeds
 * or check ranges that hold for whichever choice is made. Knocks are mostly made by calling
 * OnCollisionEnter directly, and physics is attached where bodies have to fall or a car has to
 * drive through. Times are counted in the stage's 0.02 s frames.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class CrowdTests
{
    /// <summary>
    /// Copies the first crowd template to a fixed place and gives it a kind. The caller owns the
    /// returned stage and has to dispose it, which also ends the spectator.
    /// </summary>
    private static (CrowdStage Stage, CrowdController Spectator) Placed(Crowdtype kind, int seed = 1)
    {
        var stage = new CrowdStage(seed: seed);
        var cc = stage.Build(() =>
        {
            var templates = CrowdPlacement.Templates();
            var copy = Behaviour.Instantiate(templates.GetChild(0).GameObject, new Vector3(3, 0, 4), Quaternion.Identity);
            var c = copy.GetComponent<CrowdController>()!;
            // The kind is set while hooks are deferred, so the spectator already knows it when it
            // chooses its animation.
            c.myCrowd = kind;
            return c;
        });
        return (stage, cc);
    }

    // ---- placed spectators ----------------------------------------------------------------------

    [Theory]
    [InlineData(Crowdtype.Dancing, "dance")]
    [InlineData(Crowdtype.idle, "idle")]
    [InlineData(Crowdtype.bench, "sit")]
    public void A_spectator_sets_its_animation_parameters_by_kind_and_plays_a_matching_state(Crowdtype kind, string tag)
    {
        // The animation value is picked at random for some kinds, so several seeds are tried
        // rather than trusting one lucky pick.
        for (int seed = 1; seed <= 6; seed++)
        {
            var (stage, cc) = Placed(kind, seed);
            // Declared inside the loop, so each seed's stage is disposed before the next one is
            // made.
            using var _ = stage;
            stage.Frames(3);
            var anim = cc.anim!;
            Assert.True(cc.oneTime);
            switch (kind)
            {
                case Crowdtype.Dancing:
                    Assert.True(anim.GetBool("DancingBool"));
                    Assert.Contains(anim.GetFloat("Dancing"), new[] { 0f, 1f, 2f });
                    break;
                case Crowdtype.idle:
                    Assert.True(anim.GetBool("IdleBool"));
                    // Idle has one fixed value, whereas dancing and bench accept several.
                    Assert.Equal(2f, anim.GetFloat("Idle"));
                    break;
                case Crowdtype.bench:
                    Assert.Contains(anim.GetFloat("Bench"), new[] { 0f, 1f });
                    // The bench kind sets neither flag, so the seated state must follow from both
                    // being false.
                    Assert.False(anim.GetBool("DancingBool") || anim.GetBool("IdleBool"));
                    break;
            }
            Assert.Equal(tag, anim.GetCurrentAnimatorStateInfo().Tag);
        }
    }

    [Fact]
    public void Dancers_pick_each_of_the_three_dances_over_many_spectators()
    {
        var seen = new HashSet<float>();
        // The loop stops as soon as three different values have been seen. If 30 seeds do not
        // produce them, the comparison below fails and shows which are missing.
        for (int seed = 1; seed <= 30 && seen.Count < 3; seed++)
        {
            var (stage, cc) = Placed(Crowdtype.Dancing, seed);
            using var _ = stage;
            stage.Frames(1);
            seen.Add(cc.anim!.GetFloat("Dancing"));
        }
        Assert.Equal(new HashSet<float> { 0f, 1f, 2f }, seen);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    [InlineData("obsticals", false)]
    public void Only_the_player_knocks_a_spectator_over_into_one_ragdoll_at_its_pose(string tag, bool swaps)
    {
        var (stage, cc) = Placed(Crowdtype.Dancing);
        using var _ = stage;
        stage.Frames(2);
        var spectator = cc.GameObject;
        // The pose is copied now because the spectator is destroyed by the swap, and the ragdoll
        // has to appear in exactly this place and direction.
        var pose = (spectator.Transform.Position, spectator.Transform.Rotation);
        var other = new GameObject("Other") { Tag = tag };
        ((Behaviour)cc).OnCollisionEnter(CrowdStage.HitBy(other));
        ((Behaviour)cc).OnCollisionEnter(CrowdStage.HitBy(other)); // same frame: still one ragdoll
        stage.Frames(1);
        var ragdolls = stage.World.FindObjectsOfType<removeRag>();
        if (!swaps)
        {
            Assert.True(spectator.IsAlive());
            Assert.True(cc.oneTime);
            Assert.Empty(ragdolls);
            return;
        }
        Assert.False(spectator.IsAlive());
        // The flag is true while the spectator stands and false after the swap. The other branch
        // shows that an ignored contact leaves it true.
        Assert.False(cc.oneTime);
        var rag = Assert.Single(ragdolls);
        Assert.True(rag.GameObject.ActiveInHierarchy);
        // The ragdoll must stand free in the scene. Left under an inactive parent, it would not be
        // active in the hierarchy either.
        Assert.Null(rag.Transform.Parent);
        Assert.Equal(pose.Position, rag.Transform.Position);
        Assert.Equal(pose.Rotation, rag.Transform.Rotation);
    }

    [Fact]
    public void A_car_driving_through_a_spectator_keeps_going_and_the_ragdoll_falls_down()
    {
        using var stage = new CrowdStage(physics: true);
        Rigidbody car = null!;
        stage.Build(() =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m thick with its centre at -0.5, which puts its upper surface at y 0.
            // The height limits at the end are measured from there.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
            // Setting the least and the greatest number both to 1 gives exactly one spectator, so
            // exactly one ragdoll can be expected.
            CrowdPlacement.Populate(new[] { Point(new Vector3(0, 0, 10), 90f) }, seed: 3, perPointMin: 1, perPointMax: 1);
            // A box gliding just above the ground stands in for a car: no wheels, no ground friction.
            var go = CrowdStage.Player(new Vector3(0, 0.9f, 0));
            go.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f) });
            car = go.AddComponent<Rigidbody>();
            car.Mass = 1200f;
            car.UseGravity = false;
            return go;
        });
        stage.Frames(2);
        car.Velocity = new Vector3(0, 0, 15f);
        // At 15 m/s the car covers about 15 m in this second and so passes the spectator standing
        // near z 10.
        stage.Seconds(1f);
        Assert.Empty(stage.World.FindObjectsOfType<CrowdController>());
        var rag = Assert.Single(stage.World.FindObjectsOfType<removeRag>());
        // The car may lose less than 5 of its 15 m/s. A heavier loss would mean that it hit the
        // spectator like a wall.
        Assert.True(car.Velocity.Z > 10f, $"the car slowed to {car.Velocity.Z} m/s");
        stage.Seconds(3f);
        var head = rag.Transform.Find("Hips/Spine/Head")!.Position;
        // Finite values are checked first, because an unstable simulation can produce NaN or
        // infinity, and the height messages below would then mislead.
        Assert.True(float.IsFinite(head.X) && float.IsFinite(head.Y) && float.IsFinite(head.Z));
        // Below 0.8 m the head is no longer at standing height. The lower limit of -0.3 allows a
        // little sinking but not a fall through the ground.
        Assert.True(head.Y < 0.8f, $"the head is still at {head.Y} m");
        Assert.True(head.Y > -0.3f, $"the ragdoll fell through the ground ({head.Y} m)");
    }

    /// <summary>
    /// Makes a crowd point without a parent, turned by yaw degrees about the vertical axis.
    /// Spectators are expected to face the way the point does.
    /// </summary>
    private static Transform Point(Vector3 at, float yaw)
    {
        var go = new GameObject("CrowdPoint");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go.Transform;
    }

    // ---- tidying the fallen away ------------------------------------------------------------

    [Theory]
    [InlineData(false)] // a placed spectator's ragdoll copy counts from its spawn
    [InlineData(true)]  // a character goes limp in place and counts from its die animation
    public void A_knocked_over_body_lies_six_seconds_then_loses_its_loose_colliders_and_goes(bool character)
    {
        using var stage = new CrowdStage(physics: true);
        var body = stage.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(50, 1, 50) });
            if (!character)
            {
                var cc = Behaviour.Instantiate(CrowdPlacement.Templates().GetChild(0).GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<CrowdController>()!;
                return cc.GameObject;
            }
            return Behaviour.Instantiate(CrowdPlacement.Characters().GetChild(0).GameObject, Vector3.Zero, Quaternion.Identity);
        });
        stage.Frames(2);
        // The car's position plays no part in making the contact, since the hook is called
        // directly. It just supplies a collider with the player's tag.
        var car = CrowdStage.Player(new Vector3(0, 1, -3));
        Behaviour hit = character ? body.GetComponent<RagdollScript>()! : body.GetComponent<CrowdController>()!;
        hit.OnCollisionEnter(CrowdStage.HitBy(car));
        stage.Frames(2);
        // A character falls as itself, so the same object is followed. A placed spectator is
        // replaced, so its ragdoll has to be looked up in the world.
        var fallen = character ? body : stage.World.FindObjectOfType<removeRag>()!.GameObject;
        // The root body is left out, because going limp means that the bodies of the limbs are
        // released from kinematic control.
        if (character) Assert.Contains(fallen.GetComponentsInChildren<Rigidbody>(), rb => !rb.IsKinematic && rb.GameObject != fallen);
        Assert.NotEmpty(fallen.GetComponentsInChildren<SphereCollider>(true));

        // Two frames have passed since the knock, so the checks fall at about 5.84, 6.24 and 8.34
        // s. The colliders must go between the first two, around the six-second mark, while the
        // body itself lasts until some time before the third.
        stage.Seconds(5.8f);
        Assert.NotEmpty(fallen.GetComponentsInChildren<SphereCollider>(true));
        stage.Seconds(0.4f);
        Assert.True(fallen.IsAlive());
        // The search includes inactive objects, so colliders that were merely switched off along
        // with their object would still be found.
        Assert.Empty(fallen.GetComponentsInChildren<SphereCollider>(true));
        stage.Seconds(2.1f);
        Assert.False(fallen.IsAlive());
    }

    [Fact]
    public void The_marshal_shows_his_flag_while_he_waves_and_lets_go_of_it_when_knocked_over()
    {
        using var stage = new CrowdStage();
        var marshal = stage.Build(() =>
        {
            var m = CrowdPrefabs.Marshal(CrowdPrefabs.Look(3), "MarshalFlag 1");
            // The dance state is the one in which the marshal waves, and the flag is shown while
            // it lasts.
            m.GetComponent<RagdollScript>()!.intantiateState(RagdollScript.State.dance);
            // A second marshal elsewhere keeps his own flag: each finds his flag by its own name.
            CrowdPrefabs.Marshal(CrowdPrefabs.Look(4), "MarshalFlag 2").GetComponent<RagdollScript>()!.intantiateState(RagdollScript.State.dance);
            return m;
        });
        stage.Frames(3);
        var flag = marshal.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var other = stage.World.Find("MarshalFlag 2")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(flag.Enabled && other.Enabled);

        ((Behaviour)marshal.GetComponent<RagdollScript>()!).OnCollisionEnter(CrowdStage.HitBy(CrowdStage.Player(Vector3.Zero)));
        stage.Seconds(0.5f);
        Assert.False(flag.Enabled);
        // Both the renderer and the turned flag must be off. The second marshal's flag stays
        // visible, which shows that the knock reaches the flag by its own name and not all flags.
        Assert.False(flag.GameObject.GetComponent<WeaponHide>()!.turned);
        Assert.True(other.Enabled);
    }

    // ---- visibility by distance ---------------------------------------------------------------

    private sealed class Group
    {
        public required CrowdController2 Controller;
        public required List<GameObject> Spectators;
        public required Transform Reference;
    }

    /// <summary>
    /// Builds a hidden-by-distance group with one spectator for each distance. The reference point
    /// is at the origin and spectators lie along z, so each distance is simply the spectator's z
    /// value.
    /// </summary>
    private static Group BuildGroup(CrowdStage stage, float maxDistance, params float[] distances)
    {
        return stage.Build(() =>
        {
            // The controller is never handed this object. It has to find it by the crowdPoint tag,
            // which is why its target is still unknown for the first seconds.
            var reference = new GameObject("Reference") { Tag = "crowdPoint" };
            var parent = new GameObject("CrowdParent");
            var list = new List<GameObject>();
            foreach (float d in distances)
            {
                var s = new GameObject($"Spectator{d}");
                s.Transform.SetParent(parent.Transform, false);
                s.Transform.Position = new Vector3(0, 0, d);
                list.Add(s);
            }
            var c = new GameObject("Group").AddComponent<CrowdController2>();
            // The spectators are given through their parent, and the controller gathers the
            // children itself.
            c.crowdPerant = parent.Transform;
            c.maxDistance = maxDistance;
            return new Group { Controller = c, Spectators = list, Reference = reference.Transform };
        });
    }

    [Fact]
    public void Spectators_at_or_beyond_the_distance_are_hidden_from_the_first_test_after_the_search()
    {
        using var stage = new CrowdStage();
        // With a limit of 10 the three spectators lie inside, exactly on and beyond it. The middle
        // one is expected to be hidden, so the limit itself counts as too far.
        var g = BuildGroup(stage, 10f, 5f, 10f, 15f);
        stage.Seconds(1.5f);
        // The test has run once, but the reference point is not known yet: nothing changes.
        Assert.All(g.Spectators, s => Assert.True(s.ActiveSelf));
        Assert.False(g.Controller.active);
        // This brings the total to 3.1 s, by which time the search has found the reference and a
        // distance test has used it.
        stage.Seconds(1.6f);
        Assert.True(g.Controller.active);
        Assert.Same(g.Reference, g.Controller.target);
        Assert.Equal(new[] { true, false, false }, g.Spectators.Select(s => s.ActiveSelf));
        // The gathered list keeps the order of the children, so it can be compared position by
        // position.
        Assert.Equal(g.Spectators.Select(s => s.Transform), g.Controller.crowds);
    }

    [Fact]
    public void Visibility_changes_only_at_the_once_a_second_test()
    {
        using var stage = new CrowdStage();
        var g = BuildGroup(stage, 10f, 20f);
        stage.Seconds(3.1f);
        Assert.False(g.Spectators[0].ActiveSelf);
        // Moving the reference to 18 leaves the spectator at 20 just 2 m away, well inside the
        // limit, so the next test must show it.
        g.Reference.Position = new Vector3(0, 0, 18f);
        // The checks fall at 3.6 and 4.1 s. The spectator is still hidden at the first and shown
        // at the second, so the change waited for the next test in between.
        stage.Seconds(0.5f);
        Assert.False(g.Spectators[0].ActiveSelf);
        stage.Seconds(0.5f);
        Assert.True(g.Spectators[0].ActiveSelf);
    }

    [Fact]
    public void A_fallen_character_near_the_reference_point_is_not_shown_again()
    {
        using var stage = new CrowdStage();
        var g = BuildGroup(stage, 10f, 20f, 21f);
        stage.Build(() =>
        {
            foreach (var s in g.Spectators) s.AddComponent<RagdollScript>();
            // Build needs a result from its function, and nothing uses this one.
            return 0;
        });
        stage.Seconds(3.1f);
        Assert.All(g.Spectators, s => Assert.False(s.ActiveSelf));
        // The state is set by hand, which makes this character count as fallen without a knock.
        // The other one keeps its state for comparison.
        g.Spectators[0].GetComponent<RagdollScript>()!.state = RagdollScript.State.die;
        // The characters are now 0 and 1 m from the reference, so distance alone would show both.
        // The fallen one has to stay hidden because of its state.
        g.Reference.Position = new Vector3(0, 0, 20f);
        stage.Seconds(1f);
        Assert.False(g.Spectators[0].ActiveSelf);
        Assert.True(g.Spectators[1].ActiveSelf);
    }

    [Fact]
    public void In_the_menu_scene_the_group_does_nothing()
    {
        // Scene 0 takes the place of the stage's usual scene 2, and is the one in which the group
        // must stay idle.
        using var stage = new CrowdStage(scene: 0);
        var g = BuildGroup(stage, 10f, 50f);
        stage.Seconds(4f);
        Assert.Empty(g.Controller.crowds);
        Assert.False(g.Controller.active);
        // Besides leaving the spectators alone, the group must not have scheduled its repeating
        // test at all. The spectator at 50 m therefore stays visible, although the limit is 10.
        Assert.False(g.Controller.IsInvoking(nameof(CrowdController2.checkDistance)));
        Assert.True(g.Spectators[0].ActiveSelf);
    }

    // ---- random walk over spawn points ------------------------------------------------------------

    private static (GenerateCrowd Gen, List<placeState> Points) Spawner(CrowdStage stage, int qty, int points, Func<int, bool>? sit = null, bool isGameOver = false)
    {
        return stage.Build(() =>
        {
            var templates = new GameObject("Templates");
            // The character template sits under an inactive parent, so it does not act as a
            // character in the scene itself.
            templates.SetActive(false);
            var character = CrowdPrefabs.Character(CrowdPrefabs.Look(1));
            character.Transform.SetParent(templates.Transform, false);
            var root = new GameObject("SpawnPoints");
            var list = new List<placeState>();
            for (int i = 0; i < points; i++)
            {
                var p = new GameObject($"P{i}");
                // A nested level shows that the walk goes through descendants in hierarchy order.
                p.Transform.SetParent(i % 2 == 0 ? root.Transform : list[i - 1].Transform, false);
                // Set after the parent, as a place in the world, so nested points still lie in one
                // row: point 5 is at x 10. Distinct places let tests tell from a position which
                // point was used.
                p.Transform.Position = new Vector3(i * 2f, 0, 30f);
                var ps = p.AddComponent<placeState>();
                ps.isSit = sit?.Invoke(i) ?? false;
                list.Add(ps);
            }
            var gen = root.AddComponent<GenerateCrowd>();
            gen.prefebs = new List<Transform> { character.Transform };
            gen.qty = qty;
            gen.isGameOver = isGameOver;
            gen.gameManage = new GameObject("Level").AddComponent<GameManage>();
            // The tests need this component just as a reference to pass on, so it is disabled and
            // does not run a game.
            gen.gameManage.Enabled = false;
            return (gen, list);
        });
    }

    /// <summary>
    /// Spawned characters have no parent while the template has one, so this filter leaves the
    /// template out.
    /// </summary>
    private static List<RagdollScript> Spawned(CrowdStage stage)
        => stage.World.FindObjectsOfType<RagdollScript>().Where(r => r.Transform.Parent is null).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Qty_one_spawns_exactly_one_character_on_one_of_the_first_four_points(int seed)
    {
        using var stage = new CrowdStage(seed: seed);
        var (gen, points) = Spawner(stage, 1, 10);
        stage.Frames(1);
        var one = Assert.Single(Spawned(stage));
        // The character must stand exactly on its point. With no match the index is -1, which the
        // range check below rejects too.
        int at = points.FindIndex(p => p.Transform.Position == one.Transform.Position);
        Assert.InRange(at, 0, 3);
        // The generator collects its points in hierarchy order, nested ones included, which
        // matches the order of creation here.
        Assert.Equal(points.Select(p => p), gen.spawnPoints);
    }

    [Theory]
    [InlineData(5, -1)] // no templates at all
    [InlineData(0, 10)]
    [InlineData(-3, 10)]
    [InlineData(50, 0)]
    public void Nothing_spawns_without_a_positive_qty_or_without_points(int qty, int points)
    {
        using var stage = new CrowdStage();
        // A points value of -1 is a marker: ten points are built and the list of templates is
        // emptied instead.
        var (gen, _) = Spawner(stage, qty, points < 0 ? 10 : points);
        if (points < 0) gen.prefebs.Clear();
        stage.Frames(2);
        Assert.Empty(Spawned(stage));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(11)]
    public void A_long_walk_gives_each_point_at_most_one_character_and_keeps_seated_ones_seated(int seed)
    {
        using var stage = new CrowdStage(seed: seed);
        // The quantity is far above the 40 points, so the walk must end by running out of points.
        var (gen, points) = Spawner(stage, 100, 40, sit: i => i % 3 == 0, isGameOver: true);
        stage.Frames(2);
        var spawned = Spawned(stage);
        // Each step moves on by at most four points. The sparsest walk uses points 3, 7, 11 and so
        // on up to 39, which makes 10 characters, or 40 / 4.
        Assert.InRange(spawned.Count, 40 / 4, 40);
        // Turns each character's position back into the index of its point. A character standing
        // on no point gives -1 and fails the next check.
        var used = spawned.Select(s => points.FindIndex(p => p.Transform.Position == s.Transform.Position)).ToList();
        Assert.DoesNotContain(-1, used);
        Assert.Equal(used.Count, used.Distinct().Count());
        foreach (var (s, i) in spawned.Zip(used))
        {
            if (points[i].isSit) Assert.Equal(RagdollScript.State.sitting, s.state);
            else Assert.Contains(s.state, new[] { RagdollScript.State.idle, RagdollScript.State.dance });
            Assert.True(s.isGameOver);
            Assert.Same(gen.gameManage, s.gameManage);
        }
        // Gaps of 0 to 3 points: never four empty points in a row before the last character.
        var sorted = used.OrderBy(i => i).ToList();
        Assert.InRange(sorted[0], 0, 3);
        // A gap of 0 to 3 empty points means a difference of 1 to 4 between neighbouring indices.
        for (int k = 1; k < sorted.Count; k++) Assert.InRange(sorted[k] - sorted[k - 1], 1, 4);
    }

    // ---- placing a level's crowd --------------------------------------------------------------

    [Fact]
    public void Populate_fills_every_crowd_point_facing_its_way_and_the_same_seed_gives_the_same_crowd()
    {
        // Builds one crowd in a stage of its own, checks it, and returns place and kind for each
        // spectator. Those values stay usable after the stage is disposed, so two crowds can be
        // compared.
        List<(Vector3, string)> Crowd(int seed)
        {
            using var stage = new CrowdStage();
            var holder = stage.Build(() =>
            {
                var parent = new GameObject("CrowdPoints");
                for (int i = 0; i < 3; i++)
                {
                    var p = Point(new Vector3(i * 20f, 0, 0), 90f * i);
                    p.SetParent(parent.Transform, true);
                }
                return CrowdPlacement.Populate(parent.Transform, seed);
            });
            stage.Frames(2);
            var spectators = holder.GetComponentsInChildren<CrowdController>();
            // Each of the three points gets 4 to 7 spectators, so the total lies between 12 and
            // 21.
            Assert.InRange(spectators.Count, 3 * 4, 3 * 7);
            foreach (var s in spectators)
            {
                Assert.True(s.GameObject.ActiveInHierarchy);
                Assert.NotNull(s.myRagd);
                // Points are 20 m apart along x, so dividing by 20 and rounding finds the point a
                // spectator belongs to: x 43 gives 2.15 and thus point 2.
                int near = (int)MathF.Round(s.Transform.Position.X / 20f);
                Assert.True(Vector3.Distance(s.Transform.Position, new Vector3(near * 20f, 0, 0)) < 4f);
                // Facing the way of its point, give or take the jitter.
                var facing = Rotations.Euler(new Vector3(0, 90f * near, 0));
                // The dot product of two unit directions is the cosine of the angle between them,
                // so 0.9 allows the jitter about 25 degrees to either side.
                Assert.True(Vector3.Dot(s.Transform.Forward, Vector3.Transform(Vector3.UnitZ, facing)) > 0.9f);
            }
            return spectators.Select(s => (s.Transform.Position, s.myCrowd.ToString())).ToList();
        }
        // Each call starts a new stage with the same world seed. Equal results therefore depend on
        // the seed given to Populate, and changing that alone must change the crowd.
        Assert.Equal(Crowd(5), Crowd(5));
        Assert.NotEqual(Crowd(5), Crowd(6));
    }

    [Fact]
    public void Every_crowd_of_a_scene_is_copied_from_one_set_of_templates()
    {
        using var stage = new CrowdStage();
        stage.Build(() =>
        {
            var points = Enumerable.Range(0, 2).Select(i => Point(new Vector3(0, 0, i * 30f), 0)).ToList();
            CrowdPlacement.Populate(points, 1);
            // Characters is called between the two crowds to show that asking for another kind of
            // template does not create a second holder.
            CrowdPlacement.Characters();
            return CrowdPlacement.Populate(points, 2);
        });
        stage.Frames(1);
        Assert.Single(stage.World.AllObjects, o => o.Name == CrowdPlacement.TemplatesName && !o.IsDestroyed);
        // Two calls over two points with 4 to 7 spectators each give 16 to 28 in total.
        Assert.InRange(stage.World.FindObjectsOfType<CrowdController>().Count, 2 * 2 * 4, 2 * 2 * 7);
    }

    [Fact]
    public void A_point_marked_to_sit_gets_a_bench_of_seated_spectators()
    {
        using var stage = new CrowdStage();
        var holder = stage.Build(() =>
        {
            var p = Point(new Vector3(0, 0, 0), 0);
            // The mark on the point decides the kind, so its spectators sit on a bench without the
            // test choosing a kind for them.
            p.GameObject.AddComponent<placeState>().isSit = true;
            return CrowdPlacement.Populate(new[] { p }, 4);
        });
        stage.Frames(3);
        var seated = holder.GetComponentsInChildren<CrowdController>();
        Assert.NotEmpty(seated);
        Assert.All(seated, s => Assert.Equal(Crowdtype.bench, s.myCrowd));
        Assert.All(seated, s => Assert.Equal("sit", s.anim!.GetCurrentAnimatorStateInfo().Tag));
        Assert.NotNull(holder.Find("Bench"));
    }

    [Fact]
    public void The_look_check_scene_builds_and_runs_headless()
    {
        // The scene is built through its own build list and not through CrowdStage, so this covers
        // the showcase's real way of loading.
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("Menu"));
        list.Add(CrowdShowcase.Name, CrowdShowcase.Build);
        using var world = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
        PhysicsWorld.Attach(world);
        using var host = new GameHost(world, fixedDeltaTime: CrowdStage.Dt);
        world.Scenes.LoadScene(CrowdShowcase.Name);
        // One frame runs before positions are recorded, so that the creation hooks have finished
        // and the places are the starting ones.
        host.Run(1);
        var start = world.FindObjectsOfType<CrowdController>().ToDictionary(c => c, c => c.Transform.Position);
        // At 0.02 s a frame this is 5 s, time enough for spectators to sink, slide or tip if they
        // were placed badly.
        host.Run(250);
        Assert.True(start.Count >= 20);
        // Nothing has touched them: the spectators stand where they were put, on the ground.
        Assert.All(start, kv => Assert.True(Vector3.Distance(kv.Key.Transform.Position, kv.Value) < 0.02f, kv.Key.Name));
        Assert.Single(world.FindObjectsOfType<BreakGlass>());
        Assert.NotNull(Camera.MainOf(world));
    }
}
