/*
 * Checks the props that react to a contact or to time passing: glass, boost pad, pickup, delayed
 * helpers, render queues and held items. A test creates its props inside CrowdStage.Build, so
 * fields set there are in place before the creation hooks run, then advances frames and reads the
 * result. Most contacts are made by calling the collision or trigger hook directly with a collider
 * from CrowdStage, while one glass test lets physics produce the contact. Log lines and the list
 * of recent sounds serve as evidence where a prop leaves no other trace.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class BreakableTests
{
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void Glass_breaks_only_for_the_player_and_goes_2_real_seconds_later_even_when_paused(string tag, bool breaks)
    {
        using var stage = new CrowdStage();
        var glass = stage.Build(() => PropPrefabs.GlassPanel().GetComponent<BreakGlass>()!);
        stage.Frames(1);
        // The first shard gets a known speed before the contact, so the check below can show that
        // breaking halves it, from 4 to 2.
        glass.rbs[0]!.Velocity = new Vector3(0, 0, 4f);
        // The list of sounds is static and may already hold entries, so the test compares with its
        // present length instead of expecting a single sound.
        int sounds = AudioSystem.Recent.Count;
        ((Behaviour)glass).OnTriggerEnter(CrowdStage.TriggerBy(new GameObject("Other") { Tag = tag }));
        if (!breaks)
        {
            Assert.All(glass.rbs, rb => Assert.True(rb!.IsKinematic));
            // Three seconds is well past the two-second removal, so a panel still alive here never
            // started its countdown.
            stage.Seconds(3f);
            Assert.True(glass.GameObject.IsAlive());
            return;
        }
        Assert.All(glass.rbs, rb => Assert.False(rb!.IsKinematic));
        Assert.Equal(new Vector3(0, 0, 2f), glass.rbs[0]!.Velocity);
        var played = AudioSystem.Recent[^1];
        Assert.Equal(sounds + 1, AudioSystem.Recent.Count);
        Assert.Same(glass.soundBreakGlass, played.Clip);
        Assert.True(played.OneShot);
        // At this scale 2.1 real seconds advance game time by about 0.002 s. A removal counted in
        // scaled time would still be pending at the last check, so the test passes just when real
        // time is used.
        stage.World.Time.TimeScale = 0.001f;
        // With 0.02 s frames this is 95 frames, and the next wait adds 10. The two checks
        // therefore fall at 1.9 s and 2.1 s, either side of the two-second limit.
        stage.Seconds(1.9f);
        Assert.True(glass.root.IsAlive());
        stage.Seconds(0.2f);
        Assert.False(glass.root.IsAlive());
    }

    [Fact]
    public void A_car_driving_into_the_glass_volume_shatters_it_before_touching_the_pane()
    {
        using var stage = new CrowdStage(physics: true);
        Rigidbody car = null!;
        var glass = stage.Build(() =>
        {
            var g = PropPrefabs.GlassPanel();
            g.Transform.Position = new Vector3(0, 0, 12f);
            var go = CrowdStage.Player(new Vector3(0, 1f, 0));
            go.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f) });
            car = go.AddComponent<Rigidbody>();
            car.Mass = 1200f;
            // Without gravity the box flies level at a height of 1 m and needs no ground under it.
            car.UseGravity = false;
            return g.GetComponent<BreakGlass>()!;
        });
        stage.Frames(1);
        car.Velocity = new Vector3(0, 0, 20f);
        // At 20 m/s the centre travels from z 0 to about z 20, well through the pane at z 12.
        stage.Seconds(1f);
        Assert.All(glass.rbs, rb => Assert.False(rb!.IsKinematic));
        // Losing less than 3 of 20 m/s shows that the car did not run into fixed shards.
        Assert.True(car.Velocity.Z > 17f, $"the car slowed to {car.Velocity.Z} m/s");
        // The box is 4 m long, so a centre beyond 14 means its rear edge has passed the pane at
        // 12.
        Assert.True(car.Transform.Position.Z > 14f);
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("obsticals", 0)]
    public void The_boost_pad_pushes_once_per_life(string tag, int lines)
    {
        using var stage = new CrowdStage();
        var pad = stage.Build(() => PropPrefabs.BoostPad().GetComponentInChildren<pushCar>()!);
        stage.Frames(1);
        // The tag and the collider are on the root while nosSystem sits on a child, so the hit
        // object itself does not carry the component.
        var vehicle = new GameObject("Vehicle") { Tag = tag };
        var body = new GameObject("Body");
        body.Transform.SetParent(vehicle.Transform, false);
        body.AddComponent<nosSystem>();
        ((Behaviour)pad).OnCollisionEnter(CrowdStage.HitBy(vehicle));
        ((Behaviour)pad).OnCollisionEnter(CrowdStage.HitBy(vehicle));
        // Two hits are made, yet the player is expected to leave one log line, because once stays
        // set after the first push. A vehicle with another tag leaves no line and once stays
        // false.
        Assert.Equal(lines, stage.LogLines.Texts.Count(t => t == "noseeeeeeeeeeeeeeeeeeeee"));
        Assert.Equal(lines == 1, pad.once);
    }

    [Fact]
    public void killMe_and_setRigidbody_act_after_their_delays()
    {
        using var stage = new CrowdStage();
        var (temp, barrel) = stage.Build(() => (new GameObject("Puff").AddComponent<killMe>().GameObject, Prefabs.StuntKit.Thing("barrel", Vector3.Zero, 0f, 1f, null, "Untagged").GetComponent<setRigidbody>()!));
        float drag = barrel.rb!.AngularDrag;
        // The checks fall at 0.9, 1.1 and 2.1 s. The drag must change between the first two, and
        // the puff must go between the last two.
        stage.Seconds(0.9f);
        Assert.Equal(drag, barrel.rb.AngularDrag);
        stage.Seconds(0.2f);
        Assert.Equal(2f, barrel.rb.AngularDrag);
        Assert.True(temp.IsAlive());
        stage.Seconds(1f);
        Assert.False(temp.IsAlive());
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void The_pickup_plays_its_sparkles_and_goes_for_the_player_only(string tag, bool picked)
    {
        using var stage = new CrowdStage();
        var fuzzy = stage.Build(() => PropPrefabs.FuzzyPickup().GetComponentInChildren<PlayFuzzy>()!);
        stage.Frames(1);
        ((Behaviour)fuzzy).OnTriggerEnter(CrowdStage.TriggerBy(new GameObject("Other") { Tag = tag }));
        stage.Frames(1);
        // The particle system is read through the removed component's own array, which shows that
        // the sparkles go on playing after the pickup itself has gone.
        Assert.Equal(picked, fuzzy.particleSystem[0]!.IsPlaying);
        Assert.Equal(!picked, fuzzy.GameObject.IsAlive());
    }

    [Fact]
    public void Obscured_moves_every_material_but_the_stopped_one_to_queue_2002()
    {
        using var stage = new CrowdStage();
        var stopped = new Material("stopped") { RenderQueue = 2450 };
        var other = new Material("other");
        stage.Build(() =>
        {
            var root = new GameObject("Item");
            root.AddComponent<MeshRenderer>().Material = other;
            var hidden = new GameObject("Hidden");
            hidden.Transform.SetParent(root.Transform, false);
            // An inactive child is included to show that its material is moved as well, which a
            // search over active objects would miss.
            hidden.SetActive(false);
            var second = new Material("second");
            hidden.AddComponent<MeshRenderer>().Material = second;
            var s = new GameObject("Stopped");
            s.Transform.SetParent(root.Transform, false);
            s.AddComponent<MeshRenderer>().Material = stopped;
            // The exempt material is assigned while the hooks are still deferred, so it is known
            // before the component first runs.
            root.AddComponent<Obscured>().stoppedMaterial = stopped;
            return root;
        });
        stage.Frames(1);
        Assert.Equal(2002, other.RenderQueue);
        Assert.Equal(2002, stage.World.FindIncludingInactive("Hidden")!.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        Assert.Equal(2450, stopped.RenderQueue);
    }

    [Fact]
    public void A_held_item_shows_only_in_its_tagged_state_and_hides_while_a_hiding_state_plays()
    {
        using var stage = new CrowdStage();
        var ctl = new AnimatorController("holder").AddParameter("swing", AnimatorParameterType.Bool);
        var hold = ctl.AddState("Hold", tag: "armed");
        var swing = ctl.AddState("Swing", tag: "other");
        swing.Behaviours.Add(new HidingMachineBehaviour { t = 0.5f, meshName = "Bat" });
        // The two transitions test the same parameter in opposite senses, so setting swing enters
        // the Swing state and clearing it returns to Hold.
        hold.AddTransition(swing).When("swing");
        swing.AddTransition(hold).When("swing", AnimatorConditionMode.IfNot);
        var (anim, weapon, renderer) = stage.Build(() =>
        {
            var a = new GameObject("Batter").AddComponent<Animator>();
            a.runtimeAnimatorController = ctl;
            var bat = new GameObject("Bat");
            var r = bat.AddComponent<SkinnedMeshRenderer>();
            var w = bat.AddComponent<WeaponHide>();
            w.animator = a;
            // This is the weapon's own field, to be matched with the tag of the animator state,
            // and not the engine's Tag on the object.
            w.tag = "armed";
            w.turned = true;
            bat.AddComponent<HiderInTime>();
            return (a, w, r);
        });
        stage.Frames(2);
        Assert.True(renderer.Enabled);
        anim.SetBool("swing", true);
        stage.Frames(2);
        Assert.Contains("OnStateEnter", stage.LogLines.Texts);
        Assert.Contains("hide", stage.LogLines.Texts);
        Assert.False(renderer.Enabled); // wrong tag
        stage.Seconds(0.6f);
        // The renderer is already off because of the tag, so it cannot show whether the timed hide
        // worked. The turned flag can, once the wait has gone past the 0.5 s given to the state
        // behaviour.
        Assert.False(weapon.turned);
        anim.SetBool("swing", false);
        stage.Frames(2);
        Assert.Contains("OnStateExit", stage.LogLines.Texts);
        Assert.True(weapon.turned);
        Assert.True(renderer.Enabled);
    }
}
