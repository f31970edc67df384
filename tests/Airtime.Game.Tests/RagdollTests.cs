/*
 * Checks the crowd characters and loose ragdolls by building prefabs on a CrowdStage, stepping it
 * by frames or seconds and reading back animator, rigid body and collider state. Most tests share
 * one helper that makes a character with a RagdollScript; the removeRag and settling tests build
 * the ragdoll prefab themselves. Each test changes a field, calls a method or delivers a hit, lets
 * the stage run, then asserts. The stage owns the world, so it is disposed when the test ends.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class RagdollTests
{
    /// <summary>
    /// Builds one character on a fresh stage and hands both back; the caller must dispose the
    /// stage. Physics is off unless asked for, so bodies are checked by their flags and not by how
    /// they move.
    /// </summary>
    private static (CrowdStage, RagdollScript) Character(bool physics = false)
    {
        var stage = new CrowdStage(physics: physics);
        var rs = stage.Build(() => CrowdPrefabs.Character(CrowdPrefabs.Look(2)).GetComponent<RagdollScript>()!);
        return (stage, rs);
    }

    /// <summary>
    /// The five bools of a row follow the order idle, walk, sitting, dance, die. The sitting row,
    /// for example, expects the animator to read false, false, true, false, with "Die" false as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(RagdollScript.State.idle, true, false, false, false, false)]
    [InlineData(RagdollScript.State.dance, false, false, false, true, false)]
    [InlineData(RagdollScript.State.sitting, false, false, true, false, false)]
    [InlineData(RagdollScript.State.walk, false, true, false, false, false)]
    [InlineData(RagdollScript.State.die, false, false, false, false, true)]
    public void Each_state_sets_the_animator_bools_every_frame(RagdollScript.State state, bool idle, bool walk, bool sitting, bool dance, bool die)
    {
        var (stage, rs) = Character();
        using var _ = stage;
        stage.Frames(1);
        // The state is set after a first frame, because that frame makes its own random choice of
        // start state and would replace an earlier value.
        rs.state = state;
        // Stale values from elsewhere are overwritten on the next frame.
        foreach (var p in new[] { "idle", "walk", "sitting", "dance" }) rs.animator!.SetBool(p, true);
        stage.Frames(2);
        var a = rs.animator!;
        Assert.Equal(new[] { idle, walk, sitting, dance }, new[] { a.GetBool("idle"), a.GetBool("walk"), a.GetBool("sitting"), a.GetBool("dance") });
        Assert.Equal(die, a.GetBool("Die"));
    }

    [Fact]
    public void Starts_idle_or_dancing_at_random()
    {
        var seen = new HashSet<RagdollScript.State>();
        for (int i = 0; i < 20; i++)
        {
            var (stage, rs) = Character();
            using var _ = stage;
            // Reseeding has to come before the first frame, where the start state is drawn. Seeds
            // 0 to 19 make the run repeatable, and between them they must produce both states and
            // no third one.
            stage.World.Random.Reseed(i);
            stage.Frames(1);
            seen.Add(rs.state);
        }
        Assert.Equal(new HashSet<RagdollScript.State> { RagdollScript.State.idle, RagdollScript.State.dance }, seen);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Barriers", false)]
    public void A_player_hit_puts_the_character_in_die_for_good_and_its_bones_go_limp(string tag, bool dies)
    {
        var (stage, rs) = Character();
        using var _ = stage;
        stage.Frames(2);
        ((Behaviour)rs).OnCollisionEnter(CrowdStage.HitBy(new GameObject("Other") { Tag = tag }));
        stage.Frames(5);
        var bones = rs.GameObject.GetComponentsInChildren<Rigidbody>().Where(b => b.GameObject != rs.GameObject).ToList();
        // The root's own body is filtered out above, which leaves 7 bones; with the root it makes
        // the 8 bodies that RagdOn and RagdOff switch.
        Assert.Equal(7, bones.Count);
        if (!dies)
        {
            Assert.NotEqual(RagdollScript.State.die, rs.state);
            Assert.All(bones, b => Assert.True(b.IsKinematic));
            return;
        }
        Assert.Equal(RagdollScript.State.die, rs.state);
        Assert.Equal("die", rs.animator!.GetCurrentAnimatorStateInfo().Tag);
        // The die animation's event switched the bones to physics.
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.False(rs.GetComponent<Collider>()!.Enabled);
        Assert.All(bones, b => Assert.True(b.GameObject.GetComponent<Collider>()!.Enabled));
        stage.Seconds(1f);
        Assert.Equal(RagdollScript.State.die, rs.state);
        // Dying holds against the passing of time, but an explicit intantiateState call still
        // reaches the animator one frame later.
        rs.intantiateState(RagdollScript.State.sitting);
        stage.Frames(1);
        Assert.True(rs.animator.GetBool("sitting"));
    }

    [Fact]
    public void RagdOff_and_RagdOn_switch_every_body_and_the_own_collider()
    {
        var (stage, rs) = Character();
        using var _ = stage;
        stage.Frames(1);
        rs.RagdOn();
        // The count is checked after each of the two calls: a list that grew instead of being
        // refilled would hold 16 after the second.
        Assert.Equal(8, rs.rigidBodies.Count);
        Assert.All(rs.rigidBodies, b => Assert.False(((Rigidbody)b).IsKinematic));
        Assert.False(rs.GetComponent<Collider>()!.Enabled);
        rs.RagdOff();
        Assert.Equal(8, rs.rigidBodies.Count);
        Assert.All(rs.rigidBodies, b => Assert.True(((Rigidbody)b).IsKinematic));
        Assert.True(rs.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void removeRag_strips_every_sphere_collider_in_the_frame_of_the_request_once()
    {
        using var stage = new CrowdStage();
        var rag = stage.Build(() => CrowdPrefabs.Ragdoll(CrowdPrefabs.Look(3)).GetComponent<removeRag>()!);
        stage.Frames(2);
        Assert.NotEmpty(rag.GameObject.GetComponentsInChildren<SphereCollider>());
        // Counted before the request, so that the later comparison proves the colliders of other
        // shapes survived.
        int others = rag.GameObject.GetComponentsInChildren<Collider>().Count - rag.GameObject.GetComponentsInChildren<SphereCollider>().Count;
        rag.remove = true;
        stage.Frames(1);
        Assert.False(rag.remove);
        Assert.Empty(rag.GameObject.GetComponentsInChildren<SphereCollider>());
        Assert.Equal(others, rag.GameObject.GetComponentsInChildren<Collider>().Count);
        Assert.All(rag.rigidBodies, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void A_ragdoll_dropped_on_the_ground_settles_on_it_in_one_piece()
    {
        using var stage = new CrowdStage(physics: true);
        var rag = stage.Build(() =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 high and centred at -0.5, which puts its top face at height 0, the
            // level the ranges below are measured from.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(50, 1, 50) });
            var r = CrowdPrefabs.Ragdoll(CrowdPrefabs.Look(4));
            r.Transform.Position = new Vector3(0, 0.05f, 0);
            r.Transform.EulerAngles = new Vector3(12f, 0, 0); // leaning: it must topple
            return r;
        });
        stage.Seconds(4f);
        var hips = rag.Transform.Find("Hips")!.Position;
        var head = rag.Transform.Find("Hips/Spine/Head")!.Position;
        // The lower bound lets a bone's origin sink 5 cm into the ground; the upper one fails a
        // body that is still upright or was thrown into the air.
        Assert.InRange(hips.Y, -0.05f, 0.6f);
        Assert.InRange(head.Y, -0.05f, 0.6f);
        // Joints hold: the head stays about a torso's length from the hips.
        Assert.InRange(Vector3.Distance(hips, head), 0.4f, 0.9f);
    }
}
