/*
 * Builds small scenes by hand and checks what the level builder makes of them. BuilderRig's
 * constructor creates and wires the objects while creation hooks are deferred, adds the
 * definitions and lets the test's delegate change them; the builder then runs as the deferral
 * ends, so its results can be read as soon as the constructor returns. Anything the build must see
 * therefore has to be set in that delegate. The tests read the copies under Parent, the
 * controller, the reset and cutscene objects and the log, and run a frame before checking what was
 * destroyed.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>
/// A scene with a level builder and hand-made definitions: a checkpoint template whose child 1 is
/// its reset pose, markers along +Z whose first child's child 1 is the marker's reset pose.
/// </summary>
internal sealed class BuilderRig : IDisposable
{
    public World World { get; }
    /// <summary>
    /// Attached to the log before the world is made, so messages written during the build are kept
    /// for Logged and the log assertions.
    /// </summary>
    public MemoryLogSink Log { get; } = new();
    public stuntsGenerato Builder { get; private set; } = null!;
    public GameManage Gm { get; private set; } = null!;
    public Objectives Objectives { get; private set; } = null!;
    public ResetCar Reset { get; private set; } = null!;
    public Transform Parent { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;
    public cutSceneController Cutscene { get; private set; } = null!;
    public Transform CutCam { get; private set; } = null!;
    public Transform Template { get; private set; } = null!;

    /// <summary>
    /// The delegate receives the rig and the list chosen by gameType, after the definitions are in
    /// it and before the builder runs. The marker count applies to every definition alike.
    /// </summary>
    public BuilderRig(int gameType, int stuntIndex, int definitions, Action<BuilderRig, List<stuntsGenerato.Stunts>>? configure = null, int markers = 4)
    {
        var log = new DiagnosticLog(2000);
        log.AddSink(Log);
        // Hook exceptions are rethrown so that a build that throws fails the test, not just the
        // assertions that come later.
        World = new World(new WorldOptions { Log = log, RethrowHookExceptions = true });
        // Without the deferral the builder's hooks could run at AddComponent, before its index,
        // lists and references below are set.
        using (World.DeferCreationHooks())
        {
            Gm = new GameObject("GameManage").AddComponent<GameManage>();
            Objectives = new GameObject("Objectives").AddComponent<Objectives>();
            Reset = new GameObject("ResetCar").AddComponent<ResetCar>();
            Parent = new GameObject("CheckPoints").Transform;
            Root = new GameObject("Root");
            CutCam = new GameObject("CutCam").Transform;
            Cutscene = new GameObject("Cutscene").AddComponent<cutSceneController>();

            var template = new GameObject("Checkpoint");
            // The template hangs under Root, which goes away after the build, so the copies have
            // to live under Parent to last.
            template.Transform.SetParent(Root.Transform, false);
            new GameObject("Ring").Transform.SetParent(template.Transform, false);
            // Creation order fixes the child indices: Ring is child 0 and ResetPoint child 1, the
            // one whose pose each copy has to take from its marker.
            new GameObject("ResetPoint").Transform.SetParent(template.Transform, false);
            template.AddComponent<CheckPoints>();
            // Hidden here, so a visible checkpoint in a test was switched on by the build.
            template.SetActive(false);
            Template = template.Transform;

            Builder = new GameObject("Builder").AddComponent<stuntsGenerato>();
            Builder.gameType = gameType;
            Builder.stuntIndex = stuntIndex;
            Builder.parent = Parent;
            Builder.InstantiatePoint = new GameObject("Spawn").Transform;
            Builder.gameManage = Gm;
            Builder.objectives = Objectives;
            Builder.cutSceneControllerV = Cutscene;
            Builder.mainCutsceneCam = CutCam;
            Builder.root = Root;
            Builder.bikeCamera = new GameObject("BikeCam").AddComponent<BikeCamera>();

            // An unknown type such as 5 fills the plain stunts list, so that a test for a bad
            // class fails to build because of the class and not because of an empty list.
            var list = gameType switch { 1 => Builder.busStunts, 2 => Builder.bikeStunts, _ => Builder.stunts };
            for (int i = 0; i < definitions; i++) list.Add(Definition(i, markers));
            configure?.Invoke(this, list);
        }
    }

    /// <summary>Definition i: markers at z = 100 i + 20 (k + 1), level start at x = i.</summary>
    public stuntsGenerato.Stunts Definition(int i, int markers)
    {
        // Hidden and under Root at first; only the chosen level should end up shown and detached.
        var level = new GameObject($"Level{i}");
        level.Transform.SetParent(Root.Transform, false);
        level.SetActive(false);
        var markerParent = new GameObject("Markers");
        markerParent.Transform.SetParent(level.Transform, false);
        for (int k = 0; k < markers; k++)
        {
            var m = new GameObject($"M{i}.{k}");
            m.Transform.SetParent(markerParent.Transform, false);
            // Definition 2 with four markers has them at z = 220, 240, 260 and 280. Up to four
            // markers stay below the next hundred, so a checkpoint's z tells which definition it
            // came from.
            m.Transform.Position = new Vector3(0, 0, 100 * i + 20 * (k + 1));
            // The path to the reset pose goes by index: Holder is the marker's child 0, Gate is
            // the holder's child 0 and Reset its child 1. Swapping the creation of Gate and Reset
            // would give the builder the wrong pose.
            var holder = new GameObject("Holder");
            holder.Transform.SetParent(m.Transform, false);
            new GameObject("Gate").Transform.SetParent(holder.Transform, false);
            var reset = new GameObject("Reset");
            reset.Transform.SetParent(holder.Transform, false);
            // Offset from the marker on all three axes and turned by 90 degrees, so a reset pose
            // left at the marker or at the template's own pose is noticed. The first marker of
            // definition 0, at z = 20, gets (3, 1, 26).
            reset.Transform.Position = m.Transform.Position + new Vector3(3, 1, 6);
            reset.Transform.Rotation = Rotations.Euler(0, 90, 0);
        }
        var start = new GameObject("Start");
        start.Transform.SetParent(level.Transform, false);
        // The x differs per definition, as the z of CamLoc does below, so a pose taken from the
        // wrong index shows up.
        start.Transform.Position = new Vector3(i, 5, -10);
        start.Transform.Rotation = Rotations.Euler(0, 45, 0);
        // Left without a pose of its own, so a match with Start after the build must come from the
        // builder.
        var carReset = new GameObject("CarReset");
        carReset.Transform.SetParent(level.Transform, false);
        var camLoc = new GameObject("CamLoc");
        camLoc.Transform.SetParent(level.Transform, false);
        camLoc.Transform.Position = new Vector3(-50, 40, i);
        // All definitions share one template and one ResetCar. The score is 1000 + i, so the money
        // that reaches the controller also names the definition.
        return new stuntsGenerato.Stunts
        {
            prefebCheckpoints = Template,
            checkpointsParent = markerParent.Transform,
            InstantiatePoint = start.Transform,
            carReset = carReset.Transform,
            level = level,
            resetCar = Reset,
            levelScore = 1000 + i,
            groups = new stuntsGenerato.Groups { cutsceneCamLoc = camLoc.Transform },
        };
    }

    /// <summary>
    /// Read afresh on each access, in child order, which the chain and marker order tests rely on.
    /// Every child of Parent is expected to carry a CheckPoints.
    /// </summary>
    public List<CheckPoints> Live => Parent.Children.Select(c => c.GameObject.GetComponent<CheckPoints>()!).ToList();

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(0.02f); }

    /// <summary>
    /// Matches a whole message, not a part of one.
    /// </summary>
    public bool Logged(string s) => Log.Texts.Contains(s);

    public void Dispose() => World.Dispose();
}

/// <summary>The level builder: choosing and redirecting the definition, checkpoints, chains, poses, hand-over.</summary>
public class LevelBuilderTests
{
    /// <summary>
    /// The index carries an offset of 10 for buses and 20 for motorbikes. For the first row 13 - 10
    /// = 3, and the redirect of 2 gives 5; for the second 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(1, 13, 3, 2, 5)]   // bus 3 redirects two on: bus 5 is built
    [InlineData(0, 4, 4, -3, 1)]   // a negative redirect goes back
    [InlineData(2, 22, 2, 0, 2)]   // motorbikes count from 20
    public void The_redirect_is_applied_once_and_the_final_index_is_handed_on(int gameType, int stuntIndex, int at, int redirect, int expected)
    {
        using var rig = new BuilderRig(gameType, stuntIndex, 8, (_, list) =>
        {
            // In the first row entry 3 gets 2 and entry 5 gets 1, so following redirects twice
            // would end at 6. In the last row both indices are 2, and the condition below keeps
            // its redirect at 0.
            list[at].adjustStuntsValue = redirect;
            // The chosen entry's own redirect must not be followed again.
            if (expected != at) list[expected].adjustStuntsValue = 1;
        });
        // The builder overwrites its own index: the 13 passed in the first row reads 5 afterwards.
        Assert.Equal(expected, rig.Builder.stuntIndex);
        Assert.Equal(expected, rig.Gm.currentlevelIndex);
        Assert.Equal(expected, rig.Objectives.leftTimeIndex);
        Assert.Equal(1000 + expected, rig.Gm.LevelCompleteMoney);
        var chosen = (gameType switch { 1 => rig.Builder.busStunts, 2 => rig.Builder.bikeStunts, _ => rig.Builder.stunts })[expected];
        Assert.True(chosen.level!.ActiveSelf);
        // Detached from Root, or it would be destroyed along with the container.
        Assert.Null(chosen.level.Transform.Parent);
        // The live checkpoints stand on the chosen definition's markers.
        Assert.All(rig.Live, cp => Assert.InRange(cp.Transform.Position.Z, 100 * expected + 1, 100 * expected + 99));
        Assert.Equal(gameType == 1, chosen.isBus);
        Assert.Equal(gameType == 2, chosen.isBike);
    }

    [Theory]
    [InlineData(0, false, true, false, cutSceneController.TypeCutscene.Car, "car running")]
    [InlineData(1, true, false, false, cutSceneController.TypeCutscene.Bus, "bus is running")]
    [InlineData(2, false, false, true, cutSceneController.TypeCutscene.Bike, "generate bike stunts")]
    public void The_class_is_handed_to_the_controller_and_the_cutscene(int gameType, bool bus, bool car, bool bike, cutSceneController.TypeCutscene type, string logged)
    {
        // The three start indices all come down to entry 0 of their own list, so one definition is
        // enough.
        using var rig = new BuilderRig(gameType, new[] { 0, 10, 20 }[gameType], 1);
        Assert.Equal((car, bus, bike), (rig.Gm.isCar, rig.Gm.isBus, rig.Gm.isBike));
        Assert.Equal(type, rig.Cutscene.typeCutscene);
        Assert.True(rig.Logged(logged));
        if (bike) Assert.True(rig.Builder.bikeCamera!.IsBike);
        // The logged index still has the class offset in it: 10 for the bus, although entry 0 is
        // built.
        Assert.True(rig.Logged("level index " + new[] { 0, 10, 20 }[gameType]));
    }

    [Fact]
    public void A_plain_level_shows_every_checkpoint_with_no_chain()
    {
        using var rig = new BuilderRig(0, 0, 1, markers: 4);
        var live = rig.Live;
        Assert.Equal(4, live.Count);
        Assert.All(live, cp =>
        {
            Assert.True(cp.GameObject.ActiveSelf);
            Assert.False(cp.isFinalCheckPoint);
            Assert.False(cp.isLoop);
            Assert.Null(cp.nextPoint);
            // With no chain, every checkpoint sends the car back to the definition's own reset
            // point.
            Assert.Same(rig.Builder.stunts[0].carReset, cp.lastCheckPoint);
        });
        Assert.False(rig.Template.GameObject.ActiveSelf);
        // One line per copy, carrying the template's name.
        Assert.Equal(4, rig.Log.Texts.Count(t => t == "temp name Checkpoint"));
    }

    [Fact]
    public void A_loop_level_chains_its_checkpoints_and_shows_only_the_first()
    {
        using var rig = new BuilderRig(0, 0, 1, (_, list) => list[0].isLoop = true, markers: 4);
        var cp = rig.Live;
        // The flag was set on the definition only; the builder takes it over.
        Assert.True(rig.Builder.isLoop);
        Assert.Equal(new[] { true, false, false, false }, cp.Select(c => c.GameObject.ActiveSelf));
        // Stops before the last checkpoint, which has no successor and is marked final instead of
        // loop.
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(cp[k + 1].GameObject, cp[k].nextPoint);
            Assert.True(cp[k].isLoop);
            Assert.False(cp[k].isFinalCheckPoint);
        }
        Assert.True(cp[3].isFinalCheckPoint);
        Assert.False(cp[3].isLoop);
        Assert.Null(cp[3].nextPoint);
        // Chain order is marker order.
        Assert.Equal(cp.OrderBy(c => c.Transform.Position.Z), cp);
    }

    [Fact]
    public void A_loop_level_with_a_single_checkpoint_ends_with_it_shown_and_final()
    {
        // The only checkpoint is both first and last in the chain, so it must be shown as the
        // first and final as the last.
        using var rig = new BuilderRig(0, 0, 1, (_, list) => list[0].isLoop = true, markers: 1);
        var only = Assert.Single(rig.Live);
        Assert.True(only.GameObject.ActiveSelf);
        Assert.True(only.isFinalCheckPoint);
    }

    [Fact]
    public void A_test_level_uses_its_configured_markers_as_they_are()
    {
        using var rig = new BuilderRig(0, 0, 1, (r, list) =>
        {
            r.Builder.isTestLevel = true;
            var markers = list[0].checkpointsParent!.Children.ToList();
            // Two of the four markers, in reverse: the third is at z = 60 and the first at z = 20.
            // Rebuilding the list from the parent would give four copies in rising order.
            list[0].checkPointsPosRot = new List<Transform> { markers[2], markers[0] };
        }, markers: 4);
        Assert.Equal(new[] { 60f, 20f }, rig.Live.Select(c => c.Transform.Position.Z));
    }

    [Fact]
    public void Markers_are_rebuilt_from_their_parent_for_every_definition_of_the_list()
    {
        using var rig = new BuilderRig(0, 1, 3, markers: 3);
        // Definition leaves checkPointsPosRot alone, so the match comes from the builder, and it
        // holds for the entries that were not chosen too.
        Assert.All(rig.Builder.stunts, d => Assert.Equal(d.checkpointsParent!.Children, d.checkPointsPosRot));
    }

    [Fact]
    public void Start_reset_and_cutscene_poses_come_from_the_chosen_definition()
    {
        using var rig = new BuilderRig(0, 1, 2);
        var d = rig.Builder.stunts[1];
        // The reset script gets the Transform itself, while carReset and the builder's spawn point
        // below only take on its pose.
        Assert.Same(d.InstantiatePoint, rig.Reset.resetPoints2);
        Assert.Equal(d.InstantiatePoint!.Position, d.carReset!.Position);
        Assert.True(Rotations.Angle(d.InstantiatePoint.Rotation, d.carReset.Rotation) < 0.01f);
        Assert.Equal(d.InstantiatePoint.Position, rig.Builder.InstantiatePoint!.Position);
        Assert.True(Rotations.Angle(d.InstantiatePoint.Rotation, rig.Builder.InstantiatePoint.Rotation) < 0.01f);
        // isGroup is false: the camera still goes to the definition's cutscene location.
        Assert.False(d.isGroup);
        Assert.Equal(new Vector3(-50, 40, 1), rig.CutCam.Position);
    }

    [Fact]
    public void Each_copy_takes_its_markers_reset_pose()
    {
        using var rig = new BuilderRig(0, 0, 1, markers: 2);
        foreach (var cp in rig.Live)
        {
            var reset = cp.Transform.GetChild(1);
            Assert.Equal(cp.Transform.Position + new Vector3(3, 1, 6), reset.Position);
            Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), reset.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void The_container_is_destroyed_but_the_chosen_level_survives()
    {
        using var rig = new BuilderRig(0, 0, 2);
        var chosen = rig.Builder.stunts[0].level!;
        var other = rig.Builder.stunts[1].level!;
        // The level that was not chosen is still under Root and goes with it; the frame lets the
        // destruction take effect before the checks.
        rig.Frames(1);
        Assert.False(rig.Root.IsAlive());
        Assert.False(other.IsAlive());
        Assert.True(chosen.IsAlive());
    }

    /// <summary>
    /// The last row gives 9 - 10 = -1, which is before the start of the list; the second asks for
    /// entry 7 of 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]    // no such class
    [InlineData(0, 7)]    // index beyond the list
    [InlineData(1, 9)]    // a bus index below 10
    public void A_bad_class_or_index_builds_nothing_and_still_clears_the_container(int gameType, int stuntIndex)
    {
        using var rig = new BuilderRig(gameType, stuntIndex, 2);
        Assert.False(rig.Gm.isCar || rig.Gm.isBus || rig.Gm.isBike);
        Assert.Empty(rig.Live);
        rig.Frames(1);
        Assert.False(rig.Root.IsAlive());
    }

    [Fact]
    public void A_redirect_out_of_the_list_is_logged_and_builds_nothing()
    {
        using var rig = new BuilderRig(0, 1, 2, (_, list) => list[1].adjustStuntsValue = 5);
        Assert.Empty(rig.Live);
        // The message names the target, 1 + 5 = 6, in a list of two.
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("redirects to 6"));
    }

    [Fact]
    public void Stunt_groups_spawn_on_their_slots_optionally_rescaled()
    {
        using var rig = new BuilderRig(0, 0, 1, (r, list) =>
        {
            var piece = new GameObject("Piece");
            piece.Transform.SetParent(r.Root.Transform, false);
            var slot = new GameObject("Slot");
            slot.Transform.Position = new Vector3(7, 3, 9);
            slot.Transform.Rotation = Rotations.Euler(0, 30, 0);
            // The slot's own scale is 2 so that it cannot be mistaken for the copy's: dividing the
            // target by it would give (2, 0.5, 1).
            slot.Transform.LocalScale = new Vector3(2, 2, 2);
            list[0].isGroup = true;
            list[0].groups.stunts.Add(piece.Transform);
            list[0].groups.positions.Add(slot.Transform);
            list[0].groups.isScale = true;
            list[0].groups.scale = new Vector3(4, 1, 2);
        });
        var slot = rig.World.Find("Slot")!.Transform;
        var copy = Assert.Single(slot.Children);
        Assert.Equal(new Vector3(7, 3, 9), copy.Position);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        // The copy's world scale is read after seating (1, as it was spawned), then divided into the target.
        Assert.Equal(new Vector3(4, 1, 2), copy.LocalScale);
    }
}
