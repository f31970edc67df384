/*
 * Checks the guidance arrow, the cutscene hand-over and several small level components by stepping
 * a World in frames of 0.02 seconds. The guidance tests share Rig, which builds an arrow, a
 * builder object and a chain of checkpoints; the others assemble just the objects they need. Timed
 * behaviour is bracketed: one assertion shortly before the deadline and one shortly after. Most of
 * the remaining tests set a flag or field, run a frame and read which objects ended up active or
 * moved.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>Route guidance, the cutscene hand-over and the small layout behaviours.</summary>
public class GuidanceTests
{
    /// <summary>
    /// Builds the guidance scene inside DeferCreationHooks, so that references, parents and
    /// positions are set before the components' creation hooks run. Points keeps the checkpoints in
    /// creation order, which is also their order under the parent, and the tests rely on that for
    /// indexing. Disposing the rig disposes its world.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public World World { get; } = new(new WorldOptions { RethrowHookExceptions = true });
        public AssignGameManage Guidance = null!;
        public Transform Arrow = null!;
        public stuntsGenerato Generato = null!;
        public List<CheckPoints> Points = new();

        public Rig(Vector3[] checkpoints, bool loop)
        {
            using (World.DeferCreationHooks())
            {
                var parent = new GameObject("CheckPoints");
                Guidance = parent.AddComponent<AssignGameManage>();
                Arrow = new GameObject("Arrow").Transform;
                Guidance.arrow = Arrow;
                Generato = new GameObject("Builder").AddComponent<stuntsGenerato>();
                Generato.gameType = 9; // builds nothing: only its loop flag is read
                Generato.isLoop = loop;
                Guidance.generato = Generato;
                foreach (var p in checkpoints)
                {
                    var cp = new GameObject("cp").AddComponent<CheckPoints>();
                    cp.Transform.SetParent(parent.Transform, false);
                    cp.Transform.Position = p;
                    Points.Add(cp);
                }
            }
        }

        /// <summary>
        /// Rounding before the cast stops a quotient just below a whole number from losing a frame:
        /// 1.1 seconds runs 55 frames.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++) World.Frame(0.02f); }
        public Vector3 Pointing => Arrow.Forward;
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Compares directions only, so distance does not matter. A dot product of 0.999 allows about
    /// 2.6 degrees of error. The target must differ from the arrow's position, or the normalised
    /// vector is not a number and the assertion fails.
    /// </summary>
    private static void AssertPointsAt(Rig rig, Vector3 target)
    {
        var want = Vector3.Normalize(target - rig.Arrow.Position);
        Assert.True(Vector3.Dot(want, rig.Pointing) > 0.999f, $"arrow points {rig.Pointing}, wanted {want}");
    }

    [Fact]
    public void The_arrow_waits_a_second_then_steers_to_the_next_chain_member_even_while_it_is_hidden()
    {
        // The points run from (-60, 0, 50) to (60, 0, 70). Seen from the arrow at the origin, the
        // third is nearest at 60 units and the first is about 78 away, so pointing at the first
        // proves chain order and not nearness.
        var pts = Enumerable.Range(0, 5).Select(i => new Vector3(i * 30 - 60, 0, 50 + i * 5)).ToArray();
        using var rig = new Rig(pts, loop: true);
        rig.Seconds(0.5f);
        Assert.False(rig.Guidance.active);
        Assert.Equal(5, rig.Guidance.totalList);
        rig.Seconds(0.7f);
        Assert.True(rig.Guidance.active && rig.Guidance.isloop);
        AssertPointsAt(rig, pts[0]);
        // The third point is hidden but still exists, while the two before it are destroyed; the
        // arrow must move on to the hidden one and not skip to the fourth.
        rig.Points[2].GameObject.SetActive(false);
        Behaviour.Destroy(rig.Points[0].GameObject);
        Behaviour.Destroy(rig.Points[1].GameObject);
        rig.Seconds(0.1f);
        AssertPointsAt(rig, pts[2]);
    }

    [Fact]
    public void Outside_loops_the_arrow_follows_the_nearest_checkpoint_refreshed_once_a_second()
    {
        // Distances from the arrow are 20, 40 and 60, so removing the first leaves the second as
        // the nearest.
        var pts = new[] { new Vector3(0, 0, 20), new Vector3(40, 0, 0), new Vector3(-60, 0, 0) };
        using var rig = new Rig(pts, loop: false);
        rig.Seconds(1.1f);
        AssertPointsAt(rig, pts[0]);
        var before = rig.Pointing;
        Behaviour.Destroy(rig.Points[0].GameObject);
        // This reaches 1.4 seconds, before the next refresh; the 0.8 seconds further down reach
        // 2.2, past it.
        rig.Seconds(0.3f);
        Assert.Equal(before, rig.Pointing); // keeps its direction until the refresh
        rig.Seconds(0.8f);
        AssertPointsAt(rig, pts[1]);
    }

    [Fact]
    public void The_nearest_search_measures_from_the_arrow_keeps_the_earlier_of_a_tie_and_skips_removed_entries()
    {
        // The first two points are both 10 from the origin, so the earlier wins. With the arrow at
        // x = -8 they are 18 and 2 away, and the second wins.
        var pts = new[] { new Vector3(10, 0, 0), new Vector3(-10, 0, 0), new Vector3(0, 0, 50) };
        using var rig = new Rig(pts, loop: false);
        var list = rig.Points.Cast<CheckPoints?>().ToList();
        Assert.Same(rig.Points[0], rig.Guidance.GetClosestCheckPoints(list));
        rig.Arrow.Position = new Vector3(-8, 0, 0);
        Assert.Same(rig.Points[1], rig.Guidance.GetClosestCheckPoints(list));
        // The list keeps its three entries while their objects are destroyed, so the search has to
        // pass over dead ones; with none left it returns null.
        Behaviour.DestroyImmediate(rig.Points[1].GameObject);
        Behaviour.DestroyImmediate(rig.Points[0].GameObject);
        Assert.Same(rig.Points[2], rig.Guidance.GetClosestCheckPoints(list));
        Behaviour.DestroyImmediate(rig.Points[2].GameObject);
        Assert.Null(rig.Guidance.GetClosestCheckPoints(list));
    }

    [Fact]
    public void Handing_out_the_references_waits_two_seconds_then_hides_all_but_the_last()
    {
        using var rig = new Rig(new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30) }, loop: false);
        var gm = new GameObject("gm").AddComponent<GameManage>();
        // Set before setfromGM, because the checkpoints are expected to receive this manager
        // together with the player.
        rig.Guidance.gameManage = gm;
        rig.Seconds(0.1f);
        var player = new GameObject("player").Transform;
        rig.Guidance.setfromGM(player);
        // The wait counts from the setfromGM call: nothing is handed out at 1.9 seconds, and
        // everything is by 2.1.
        rig.Seconds(1.9f);
        Assert.All(rig.Points, p => Assert.Null(p.player));
        rig.Seconds(0.2f);
        Assert.All(rig.Points, p => { Assert.Same(player, p.player); Assert.Same(gm, p.gameManage); Assert.True(p.active); });
        Assert.Equal(new[] { false, false, true }, rig.Points.Select(p => p.GameObject.ActiveSelf));
    }

    /// <summary>
    /// A null expectation means the object must keep the state it had. Car leaves the motorbike
    /// canvas and camera alone, Bus must switch them off, and Bike switches them on while the
    /// vehicle canvas stays off.
    /// </summary>
    [Theory]
    [InlineData(cutSceneController.TypeCutscene.Car, true, true, null, null)]
    [InlineData(cutSceneController.TypeCutscene.Bus, true, true, false, false)]
    [InlineData(cutSceneController.TypeCutscene.Bike, true, false, true, true)]
    public void Ending_the_cutscene_switches_cameras_and_panels_by_class(cutSceneController.TypeCutscene type, bool camera, bool vhcCanvas, bool? bikeCanvas, bool? bikeCamera)
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var c = new GameObject("c").AddComponent<cutSceneController>();
        c.typeCutscene = type;
        c.CutScenes = new GameObject("cut");
        c.VHCMainCamera = new GameObject("vhcCam");
        c.VHCCanvas = new GameObject("vhcCanvas");
        c.bikeCanvas = new GameObject("bikeCanvas");
        c.bikeCamera = new GameObject("bikeCam").AddComponent<BikeCamera>();
        foreach (var go in new[] { c.VHCMainCamera, c.VHCCanvas }) go.SetActive(false);
        // The motorbike objects start in the opposite of what a bike run wants, so "untouched" shows.
        c.bikeCanvas.SetActive(type != cutSceneController.TypeCutscene.Bike);
        c.bikeCamera.GameObject.SetActive(type != cutSceneController.TypeCutscene.Bike);
        // Recorded before the call so that a null expectation can fall back to them through the ??
        // operators below.
        bool bikeCanvasBefore = c.bikeCanvas.ActiveSelf, bikeCamBefore = c.bikeCamera.GameObject.ActiveSelf;
        c.EndCutscene();
        Assert.Equal(camera, c.VHCMainCamera.ActiveSelf);
        Assert.Equal(vhcCanvas, c.VHCCanvas.ActiveSelf);
        Assert.Equal(bikeCanvas ?? bikeCanvasBefore, c.bikeCanvas.ActiveSelf);
        Assert.Equal(bikeCamera ?? bikeCamBefore, c.bikeCamera.GameObject.ActiveSelf);
        Assert.False(c.CutScenes.ActiveSelf);
    }

    [Fact]
    public void The_flight_ends_in_the_animators_end_event_and_a_key_skips_it()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        GameManage gm;
        CutsceneTimeline timeline;
        cutSceneController c;
        using (world.DeferCreationHooks())
        {
            gm = new GameObject("gm").AddComponent<GameManage>();
            var holder = new GameObject("holder");
            var animator = holder.AddComponent<Animator>();
            var ctrl = new AnimatorController();
            ctrl.AddParameter("Finish", AnimatorParameterType.Trigger);
            var idle = ctrl.AddState("Intro");
            // The explicit length gives the clip 0.2 seconds, so the event expected at 0.05
            // seconds falls within it.
            var end = ctrl.AddState("HandOver", new AnimationClip("end") { ExplicitLength = 0.2f });
            ctrl.DefaultState = idle;
            idle.AddTransition(end).When("Finish");
            animator.runtimeAnimatorController = ctrl;
            c = holder.AddComponent<cutSceneController>();
            c.animator = animator;
            c.CutScenes = new GameObject("cut");
            timeline = new GameObject("timeline").AddComponent<CutsceneTimeline>();
            timeline.cameraRig = new GameObject("cam").Transform;
            timeline.positions.AddRange(new[] { new Vector3(0, 50, 0), new Vector3(50, 30, 0), new Vector3(0, 5, -10) });
            timeline.targets.Add(Vector3.Zero);
            timeline.duration = 6f;
            timeline.endAnimator = animator;
            timeline.gameManage = gm;
        }
        world.Frame(0.02f);
        Assert.Equal("EndCutscene", c.evt!.functionName);
        Assert.Equal(0.05f, c.evt.time);
        timeline.Play();
        Assert.True(gm.isCutScene);
        // Only 0.4 of the 6 seconds have passed, so the flight is still running and the cutscene
        // objects must still be on.
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.True(c.CutScenes.ActiveSelf);
        Assert.Equal(new Vector3(0, 50, 0), timeline.positions[0]);
        world.Input.SetKey(KeyCode.Space, true);
        world.Input.BeginFrame();
        world.Frame(0.02f);
        Assert.True(timeline.finished);
        Assert.False(gm.isCutScene);
        Assert.Equal(new Vector3(0, 5, -10), timeline.cameraRig!.Position);
        // Skipping ends the flight at once, but the cutscene objects go off through the animator's
        // event; six frames give 0.12 seconds, enough to pass its 0.05.
        for (int i = 0; i < 6; i++) world.Frame(0.02f);
        Assert.False(c.CutScenes.ActiveSelf);
        Assert.True(c.animator!.GetBool("Start"));
    }

    [Fact]
    public void showGroup_with_both_flags_in_one_frame_ends_hidden_with_both_cleared()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var container = new GameObject("container");
        var firsts = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject($"c{i}");
            child.Transform.SetParent(container.Transform, false);
            var first = new GameObject("first");
            first.Transform.SetParent(child.Transform, false);
            new GameObject("second").Transform.SetParent(child.Transform, false);
            firsts.Add(first);
        }
        var sg = new GameObject("sg").AddComponent<showGroup>();
        sg.objcts = container;
        world.Frame(0.02f);
        // Hiding must win when both flags are set. Only the first child under each entry is
        // switched, which the last assertion confirms through the second child.
        sg.show = true; sg.hide = true;
        world.Frame(0.02f);
        Assert.False(sg.show || sg.hide);
        Assert.All(firsts, f => Assert.False(f.ActiveSelf));
        sg.show = true;
        world.Frame(0.02f);
        Assert.All(firsts, f => Assert.True(f.ActiveSelf));
        Assert.All(container.Transform.Children, c => Assert.True(c.GetChild(1).GameObject.ActiveSelf));
    }

    [Fact]
    public void SelectRandomWay_hides_the_configured_way_only()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var ways = Enumerable.Range(0, 3).Select(i => new GameObject($"way{i}")).ToList();
        var s = new GameObject("s").AddComponent<SelectRandomWay>();
        s.ways = ways;
        // The hidden way is the one at this index, so the outcome is fixed and can be asserted
        // exactly.
        s.index = 1;
        world.Frame(0.02f);
        Assert.Equal(new[] { true, false, true }, ways.Select(w => w.ActiveSelf));
    }

    [Fact]
    public void GenerateAllPoints_fills_the_marked_slots_but_never_the_last_child()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        // Starting positions are mostly non-zero so that a reset shows: checkpoints 3 to 5 start
        // at x = 3, 4 and 5 and must end at 0, since no slot is left for them.
        var cps = Enumerable.Range(0, 6).Select(i => { var c = new GameObject($"cp{i}").AddComponent<CheckPoints>(); c.Transform.Position = new Vector3(i, i, i); return c; }).ToList();
        var g = new GameObject("g").AddComponent<GenerateAllPoints>();
        for (int i = 0; i < 4; i++)
        {
            var slot = new GameObject($"slot{i}");
            slot.Transform.SetParent(g.Transform, false);
            slot.Transform.Position = new Vector3(100 + i, 0, 0);
            // All four slots are marked, including the last at x = 103, yet only 100, 101 and 102
            // may be used.
            slot.AddComponent<Check>().done = true;
        }
        g.UpdatePoints = true;
        world.Frame(0.02f);
        Assert.Equal(new[] { 100f, 101f, 102f, 0f, 0f, 0f }, cps.Select(c => c.Transform.Position.X));
        Assert.False(g.UpdatePoints);
        g.clear = true;
        world.Frame(0.02f);
        Assert.All(g.Transform.Children, s => Assert.False(s.GameObject.GetComponent<Check>()!.done));
    }

    [Fact]
    public void movetonext_loads_the_following_scene_four_seconds_in()
    {
        var list = new BuildList();
        list.Add("A", _ => new GameObject("a").AddComponent<movetonext>());
        list.Add("B", _ => new GameObject("b"));
        using var world = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
        world.Scenes.LoadScene(0);
        // 190 frames make 3.8 seconds, just short of the switch; 20 more make 4.2.
        for (int i = 0; i < 190; i++) world.Frame(0.02f);
        Assert.Equal("A", world.Scenes.ActiveScene!.Name);
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Equal("B", world.Scenes.ActiveScene!.Name);
    }
}
