/*
 * Lays out props through level text, builds the level with TestLevel and checks them standing,
 * being driven through and being culled with distance. Offsets along the course count from the end
 * of the 30 m platform, so a prop with offset 70 stands at Z = 100. The first test keeps the bot
 * off so that nothing disturbs the props, while the other two let it drive and wait on the
 * vehicle's Z. The expected positions therefore depend on the piece lengths in the two course
 * texts.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests.Scenes;

/// <summary>
/// The scripted props of a course as a level file lays them out, in a scene built the way the game
/// builds one: where they stand, what drives them, and what the bot's run through them does.
/// </summary>
public sealed class CoursePropsTests
{
    // Heading 0 runs along +Z from z = 0; the props after the platform are measured from its end (z = 30).
    private const string Course = """
        {
          "name": "Prop Yard", "class": "car", "level": 0,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "platform", "length": 30 },
            { "piece": "prop", "thing": "fans", "offset": [-9.5, 0, 10] },
            { "piece": "prop", "thing": "crowd", "offset": [9.5, 0, 10] },
            { "piece": "prop", "thing": "boostPad", "offset": [0, 0, 15] },
            { "piece": "prop", "thing": "pickup", "offset": [0, 0, 40] },
            { "piece": "prop", "thing": "glass", "offset": [0, 0, 70] },
            { "piece": "prop", "thing": "barrel", "offset": [3.5, 0, 90] },
            { "piece": "straight", "length": 120 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 40 },
            { "piece": "checkpoint" }
          ]
        }
        """;

    [Fact]
    public void Each_prop_stands_where_the_file_puts_it_with_the_behaviour_that_drives_it()
    {
        using var scene = TestLevel.Of(Course, bot: false);
        scene.Frames(3);
        var w = scene.World;

        var glass = Assert.Single(w.FindObjectsOfType<BreakGlass>());
        // Offset 70 plus the 30 m platform, at the start's height of 10.
        Assert.Equal(new Vector3(0, 10, 100), glass.Transform.Position);
        var volume = glass.GetComponent<BoxCollider>()!;
        Assert.True(volume.IsTrigger && volume.Size.X > 10f, "the pane's break volume spans the road");
        // The pieces are held still until the pane breaks; the bot's run below checks that the
        // same bodies are then released.
        Assert.All(glass.rbs, rb => Assert.True(rb!.IsKinematic));

        var pad = Assert.Single(w.FindObjectsOfType<pushCar>());
        Assert.Equal(45f, pad.Transform.Position.Z, 3);
        Assert.True(pad.GetComponent<BoxCollider>()!.IsTrigger);

        var pickup = Assert.Single(w.FindObjectsOfType<PlayFuzzy>());
        Assert.NotNull(pickup.GetComponent<NitroRefill>());
        Assert.Equal(70f, pickup.Transform.Position.Z, 3);

        var barrel = w.FindObjectsOfType<setRigidbody>().Single(s => s.Name == "barrel");
        // The barrel is a free body, so physics may shift it a little in the first frames; a 5 cm
        // tolerance is used where the pane is compared exactly.
        Assert.True(Vector3.Distance(new Vector3(3.5f, 10, 120), barrel.Transform.Position) < 0.05f, $"the barrel at {barrel.Transform.Position}");
        Assert.False(barrel.rb!.IsKinematic);

        // The fans: characters scattered over the terrace's spots, a marshal with his flag, all under one
        // group that the crowd reference culls; the stand's spectators likewise.
        var spawner = Assert.Single(w.FindObjectsOfType<GenerateCrowd>());
        var fans = spawner.parent!;
        var characters = fans.GetComponentsInChildren<RagdollScript>();
        Assert.True(characters.Count >= 3, $"{characters.Count} fans");
        // The fans' prop is at X = -9.5, Z = 40. Each character may stand anywhere within 6 m of
        // that along the course, but must stay left of X = -5, off the middle of the road.
        Assert.All(characters, c => Assert.True(c.Transform.Position.X < -5f && MathF.Abs(c.Transform.Position.Z - 40f) < 6f, $"a fan at {c.Transform.Position}"));
        Assert.Contains(characters, c => c.state == RagdollScript.State.sitting);
        var marshal = Assert.Single(characters, c => c.Name == "FlagMarshal");
        Assert.Equal(RagdollScript.State.dance, marshal.state);
        Assert.NotNull(marshal.GetComponentInChildren<WeaponHide>());

        var groups = w.FindObjectsOfType<CrowdController2>();
        Assert.Equal(2, groups.Count);
        // The fans' group must list as many entries as the parent has children; a character
        // missing from the list would not be culled with the others.
        Assert.Contains(groups, g => g.crowdPerant == fans && g.crowds.Count == fans.ChildCount);
        Assert.Contains(groups, g => g.crowds.Any(c => c.GameObject.GetComponent<CrowdController>() is not null));
        Assert.All(groups, g => Assert.Equal(CrowdPlacement.CullDistance, g.maxDistance));
        // Both groups are present, yet one tagged reference point must serve them; a second would
        // make the lookup by tag ambiguous.
        Assert.Single(w.AllObjects, o => !o.IsDestroyed && o.Tag == CrowdReference.PointTag);
    }

    [Fact]
    public void The_bot_smashes_the_glass_takes_the_pad_and_the_pickup_and_leaves_the_fans_standing()
    {
        using var scene = TestLevel.Of(Course);
        scene.Frames(5);
        var bar = scene.Gm.nosActive1!.EndPointImage!;
        // Lowered first so that a refill can be seen: a bar already full would pass the later
        // check without the pickup doing anything.
        bar.FillAmount = 0.2f;
        var glass = scene.World.FindObjectOfType<BreakGlass>()!;
        // The pieces and the pickup's object are fetched before the run, because by the checks the
        // pickup is gone and later the pane is too.
        var shards = glass.rbs;
        var pickup = scene.World.FindObjectOfType<PlayFuzzy>()!.GameObject;

        // Z = 110 is past the pad at 45, the pickup at 70 and the glass at 100, but short of the
        // barrel at 120. The speed check further down therefore measures the car just after the
        // pane.
        Assert.True(scene.RunUntil(() => scene.Vehicle.Position.Z > 110f, 20f), $"the car stopped at {scene.Vehicle.Position}");
        Assert.False(pickup.IsAlive(), "the pickup has been taken");
        Assert.True(bar.FillAmount > 0.95f, $"the nitro bar is at {bar.FillAmount}");
        // An exact count, so the message being logged a second time fails the test as surely as
        // its absence.
        Assert.Equal(1, scene.LogLines.Texts.Count(t => t == "noseeeeeeeeeeeeeeeeeeeee"));
        Assert.All(shards, rb => Assert.False(rb!.IsKinematic));
        var body = scene.Vehicle.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Z > 12f, $"the glass stopped the car ({body.Velocity.Z} m/s)");

        // Either state will do, as the run may be seen in the delay after the finish or once
        // completion is reached.
        Assert.True(scene.RunUntil(() => scene.Gm.gameState is GameManage.GameState.DelayTime or GameManage.GameState.GameComplete, 20f));
        Assert.False(glass.IsAlive(), "the broken pane is cleared away");
        Assert.DoesNotContain(scene.World.FindObjectsOfType<RagdollScript>(), r => r.state == RagdollScript.State.die);
        // A removeRag object without a parent counts as a body knocked loose from its group, so
        // this backs up the check on the die state.
        Assert.DoesNotContain(scene.World.FindObjectsOfType<removeRag>(), r => r.Transform.Parent is null);
    }

    private const string LongCourse = """
        {
          "name": "Long Yard", "class": "car", "level": 0,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "platform", "length": 30 },
            { "piece": "prop", "thing": "crowd", "offset": [9.5, 0, 10] },
            { "piece": "prop", "thing": "fans", "offset": [-9.5, 0, 450] },
            { "piece": "straight", "length": 500 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 40 },
            { "piece": "checkpoint" }
          ]
        }
        """;

    [Fact]
    public void Spectators_far_from_the_view_are_hidden_and_come_back_as_the_player_nears_them()
    {
        using var scene = TestLevel.Of(LongCourse);
        var groups = scene.World.FindObjectsOfType<CrowdController2>();
        scene.Seconds(3.5f);
        // The crowd stands near Z = 40 and the fans near Z = 480, so the 100 m mark tells the
        // groups apart. Single fails if the two are mixed or one is missing.
        var near = groups.Single(g => g.crowds.All(c => c.Position.Z < 100f));
        var far = groups.Single(g => g != near);
        Assert.All(near.crowds, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.All(far.crowds, c => Assert.False(c.GameObject.ActiveSelf, "a far fan is still shown"));
        // Hidden fans run no animator: a distant crowd costs nothing a frame.
        Assert.All(far.crowds.SelectMany(c => c.GameObject.GetComponentsInChildren<Animator>(true)), a => Assert.False(a.IsActiveAndEnabled));

        // At Z = 320 the fans are about 160 m ahead and the crowd about 280 m behind, so the two
        // groups should have swapped. The extra 1.1 seconds leave time for the switch before it is
        // checked.
        Assert.True(scene.RunUntil(() => scene.Vehicle.Position.Z > 320f, 30f));
        scene.Seconds(1.1f);
        Assert.All(far.crowds, c => Assert.True(c.GameObject.ActiveSelf, "a fan in view stays hidden"));
        Assert.All(near.crowds, c => Assert.False(c.GameObject.ActiveSelf));
        var reference = GameObject.FindWithTag(CrowdReference.PointTag)!.Transform;
        // Compared with the main camera, not the vehicle, since the groups are meant to be hidden
        // by distance from the view.
        Assert.True(Vector3.Distance(reference.Position, Camera.MainOf(scene.World)!.Transform.Position) < 30f, "the reference follows the view");
    }
}
