/*
 * Tests how an Animator plays a controller's states: transitions, clip curves, events, state
 * callbacks and the update through world frames. Each test builds its objects in code, assigns a
 * controller and advances time by hand, with Step for exact times or world.Frame for the per-frame
 * hook, then reads the scales, colours and state names that result. xUnit makes a new instance of
 * the class for each test, so each has its own World. Several share the message panel of MakePanel
 * and PopController, whose key times their expected numbers depend on.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public void EndCutscene(int index) => Calls.Add($"EndCutscene({index})");
        public void Ping() => Calls.Add("Ping");
    }

    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Seen = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Seen.Add("enter " + state.Name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Seen.Add("exit " + state.Name);
    }

    // A message panel that pops when "play" is triggered and returns to idle when its clip ends.
    private static (AnimatorController Controller, AnimatorState Idle, AnimatorState Pop) PopController()
    {
        var idleClip = new AnimationClip("idle");
        idleClip.AddUniformScale("Box", AnimationCurve.Constant(0f));
        var popClip = new AnimationClip("pop");
        // Grows to 1.2 at 0.2 s, rests at 1 from 0.3 s to 1 s and shrinks to 0 at 1.2 s, where the
        // clip ends. Tests step 0.2 s to land on the peak, so moving that key changes their
        // results.
        popClip.AddUniformScale("Box", new AnimationCurve(new Keyframe(0f, 0f, false), new Keyframe(0.2f, 1.2f, false), new Keyframe(0.3f, 1f), new Keyframe(1f, 1f), new Keyframe(1.2f, 0f)));
        var c = new AnimatorController("msg").AddParameter("play", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", idleClip);
        var pop = c.AddState("Pop", popClip, tag: "showing");
        // Any state includes Pop itself, so a trigger during the pop starts it again from time 0.
        c.AddAnyStateTransition(pop).When("play");
        pop.AddTransition(idle, hasExitTime: true, exitTime: 1f);
        return (c, idle, pop);
    }

    private (Animator Animator, Transform Box) MakePanel()
    {
        var go = new GameObject("Panel");
        var box = new GameObject("Box");
        box.Transform.SetParent(go.Transform, false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = PopController().Controller;
        return (animator, box.Transform);
    }

    [Fact]
    public void A_trigger_pops_the_panel_once_and_the_clip_end_returns_it_to_idle()
    {
        var (animator, box) = MakePanel();
        animator.Step(0.1f);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0f, box.LocalScale.X);

        animator.SetTrigger("play");
        // The transition is taken at the start of the step and the whole 0.2 s then counts for
        // Pop, so the box stands at the 1.2 peak.
        animator.Step(0.2f);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("Pop") && info.IsTag("showing"));
        Assert.Equal(1.2f, box.LocalScale.X, 3);
        Assert.False(animator.IsTriggerSet("play")); // consumed by the transition

        animator.Step(1.0f); // clamps at the clip's end
        Assert.Equal(0f, box.LocalScale.Y, 3);
        animator.Step(0.01f);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void A_second_trigger_while_playing_restarts_the_pop()
    {
        var (animator, box) = MakePanel();
        animator.SetTrigger("play");
        animator.Step(0.9f);
        animator.SetTrigger("play");
        // Without a restart the clip would be at 0.9 + 0.2 = 1.1 s, where the scale is falling
        // from 1 towards 0; the 1.2 comes from 0.2 s after a new start.
        animator.Step(0.2f);
        Assert.Equal("Pop", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(1.2f, box.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(AnimatorConditionMode.If, 1f, true)]
    [InlineData(AnimatorConditionMode.If, 0f, false)]
    [InlineData(AnimatorConditionMode.IfNot, 0f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.4f, true)]
    public void Bool_and_float_conditions_decide_transitions(AnimatorConditionMode mode, float value, bool moves)
    {
        var c = new AnimatorController().AddParameter("p", AnimatorParameterType.Float);
        var a = c.AddState("A");
        var b = c.AddState("B");
        // The threshold of 0.5 matters to Greater and Less, and Greater is strict: a value of
        // exactly 0.5 stays in A. If and IfNot read the float as a truth value, 1 as true and 0 as
        // false.
        a.AddTransition(b).When("p", mode, 0.5f);
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        animator.SetFloat("p", value);
        animator.Step(0.02f);
        Assert.Equal(moves ? "B" : "A", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void Events_added_at_run_time_call_methods_by_name_once_with_their_argument()
    {
        var clip = new AnimationClip("cut") { ExplicitLength = 2f };
        var c = new AnimatorController();
        c.AddState("Cut", clip);
        var go = new GameObject("cam");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        // Both events are added after the controller was assigned, the later one first: calls
        // follow clip time, not the order of adding.
        c.Clips.First().AddEvent(new AnimationEvent { functionName = "EndCutscene", time = 0.05f, intParameter = 7 });
        clip.AddEvent(new AnimationEvent { functionName = "Ping", time = 0f });

        animator.Step(0.02f);
        Assert.Equal(new[] { "Ping" }, receiver.Calls);
        animator.Step(0.04f);
        // The step before reached 0.06 s, past the event at 0.05 s. This one runs beyond the 2 s
        // length and must fire nothing again, as the clip does not loop.
        animator.Step(3f);
        Assert.Equal(new[] { "Ping", "EndCutscene(7)" }, receiver.Calls);
    }

    [Fact]
    public void Looping_clips_fire_their_events_every_lap()
    {
        var clip = new AnimationClip("spin") { Loop = true, ExplicitLength = 1f };
        clip.AddEvent(new AnimationEvent { functionName = "Ping", time = 0.5f });
        var c = new AnimatorController();
        c.AddState("Spin", clip);
        var go = new GameObject("ring");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        for (int i = 0; i < 30; i++) animator.Step(0.1f);
        // Thirty steps of 0.1 s make three laps, with events at 0.5, 1.5 and 2.5 s. The total ends
        // half a lap from the nearest event, so rounding in the sum cannot change the count.
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Fact]
    public void State_callbacks_see_every_enter_and_exit_in_order()
    {
        var (controller, idle, pop) = PopController();
        var rec = new Recorder();
        idle.Behaviours.Add(rec);
        pop.Behaviours.Add(rec);
        var (animator, _) = MakePanel();
        animator.runtimeAnimatorController = controller;
        var entered = new List<string>();
        // Subscribed after the controller is set and still told of Idle: the first state is
        // entered by the first Step, not by the assignment.
        animator.StateEntered += s => entered.Add(s.Name);
        animator.Step(0.01f);
        animator.SetTrigger("play");
        animator.Step(0.01f);
        animator.Step(2f);
        animator.Step(0.01f);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Pop", "exit Pop", "enter Idle" }, rec.Seen);
        Assert.Equal(new[] { "Idle", "Pop", "Idle" }, entered);
    }

    [Fact]
    public void Colour_and_active_tracks_drive_graphics_and_visibility()
    {
        var clip = new AnimationClip("fade");
        clip.AddTrack("", TrackProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f, false), new Keyframe(1f, 0f, false)));
        clip.AddTrack("Glow", TrackProperty.Active, new AnimationCurve(new Keyframe(0f, 1f, false), new Keyframe(0.5f, 1f, false), new Keyframe(0.51f, 0f, false)));
        var c = new AnimatorController();
        c.AddState("Fade", clip);
        var go = new GameObject("label");
        var label = go.AddComponent<Label>();
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;

        animator.Step(0.25f);
        Assert.Equal(0.75f, label.Color.A, 3);
        Assert.True(glow.ActiveSelf);
        // The clip is now at 0.75 s, so alpha is 1 - 0.75 = 0.25, and the Active track, past its
        // last key at 0.51 s, keeps that key's 0.
        animator.Step(0.5f);
        Assert.Equal(0.25f, label.Color.A, 3);
        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void Spawned_copies_animate_their_own_children_and_keep_separate_parameters()
    {
        var (template, _) = MakePanel();
        var copy = World.Current.Spawn(template.GameObject, Vector3.Zero, Quaternion.Identity, null).GetComponent<Animator>()!;
        copy.SetTrigger("play");
        copy.Step(0.2f);
        template.Step(0.2f);
        // The copy's own box must have moved: had the copy kept driving the template's child, this
        // one would not stand at the 1.2 peak.
        Assert.Equal(1.2f, copy.Transform.Find("Box")!.LocalScale.X, 3);
        Assert.Equal(0f, template.Transform.Find("Box")!.LocalScale.X, 3);
    }

    [Fact]
    public void The_per_frame_hook_runs_in_scaled_time_unless_told_otherwise()
    {
        var (animator, box) = MakePanel();
        world.Frame(1f / 60f); // first-frame hooks
        animator.SetTrigger("play");
        world.Time.TimeScale = 0.001f;
        // Twelve frames are 0.2 s of real time but only 0.0002 s when scaled, so the pop has
        // hardly begun.
        for (int i = 0; i < 12; i++) world.Frame(1f / 60f);
        Assert.True(box.LocalScale.X < 0.05f);

        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        // The time scale is still 0.001, so only the update mode explains why the same twelve
        // frames now bring the box near its peak.
        for (int i = 0; i < 12; i++) world.Frame(1f / 60f);
        Assert.True(box.LocalScale.X > 1f);
    }
}
