/*
 * Drives a simulated world a fixed number of frames at a time and checks the exact frame or time
 * at which waiting iterators and name-scheduled calls go on. The tests attach a Runner or
 * Scheduled behaviour, advance the world, then compare the "frame:what" notes or call times that
 * the behaviour collected. Frame numbers start at 1, and the default frame is 0.02 seconds, so 50
 * frames make one second. A sequence runs up to its first yield inside StartCoroutine, so a wait
 * of n frames begun on frame 1 ends on frame n + 1. Hooks do not run until the world is advanced,
 * so delegates and flags have to be set before the matching Run call.
 */
using System.Collections;

namespace Airtime.Engine.Tests.Core;

/// <summary>Timed sequences (iterators that yield waits) and calls scheduled by method name.</summary>
public sealed class SequenceTests : IDisposable
{
    private readonly EngineWorld engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Runs a sequence given by the test and notes, per frame, what happened.</summary>
    private sealed class Runner : Behaviour
    {
        public List<string> Notes = new();
        /// <summary>
        /// Called from Start with the runner itself, so a static iterator can write notes without
        /// capturing anything.
        /// </summary>
        public Func<Runner, IEnumerator>? OnStart;
        public Func<Runner, IEnumerator>? OnFirstUpdate;
        /// <summary>
        /// Handle of the sequence started last. It stays null until a hook has started one, so
        /// tests read it only after running a frame.
        /// </summary>
        public Coroutine? Running;

        public void Note(string what) => Notes.Add($"{World.Time.FrameCount}:{what}");

        protected internal override void Start() { if (OnStart is not null) Running = StartCoroutine(OnStart(this)); }
        protected internal override void FixedUpdate() => Notes.Add($"{World.Time.FrameCount}:fixed");
        protected internal override void Update()
        {
            Notes.Add($"{World.Time.FrameCount}:update");
            if (OnFirstUpdate is null) return;
            var f = OnFirstUpdate;
            // Cleared so that later updates return early; otherwise every frame would start
            // another sequence.
            OnFirstUpdate = null;
            Running = StartCoroutine(f(this));
        }
    }

    private Runner Add(Func<Runner, IEnumerator>? onStart = null, Func<Runner, IEnumerator>? onFirstUpdate = null)
        => engine.Object("Runner").AddComponent(new Runner { OnStart = onStart, OnFirstUpdate = onFirstUpdate });

    /// <summary>
    /// Drops the hook notes and leaves those the sequence wrote. The colon in the suffix matters:
    /// "2:fixed" is dropped, but a sequence's own "2:after fixed" is kept.
    /// </summary>
    private static IEnumerable<string> Marks(Runner r) => r.Notes.Where(n => !n.EndsWith(":fixed") && !n.EndsWith(":update"));

    [Fact]
    public void A_next_frame_yield_resumes_on_the_following_frame_even_when_started_in_a_per_frame_hook()
    {
        static IEnumerator Steps(Runner r)
        {
            for (int i = 0; i < 3; i++) { r.Note("step" + i); yield return null; }
            r.Note("end");
        }
        var fromStart = Add(onStart: Steps);
        // Starting from Update is the risky case: if sequences were resumed later in the same
        // frame, step1 would be noted on frame 1. Both runners must give the same marks.
        var fromUpdate = Add(onFirstUpdate: Steps);
        engine.Run(5);
        Assert.Equal(new[] { "1:step0", "2:step1", "3:step2", "4:end" }, Marks(fromStart));
        Assert.Equal(new[] { "1:step0", "2:step1", "3:step2", "4:end" }, Marks(fromUpdate));
    }

    [Fact]
    public void A_scaled_wait_crawls_at_time_scale_0_001_while_a_real_time_wait_does_not()
    {
        // Set before the first frame, so both waits begin under the slow scale. A frame then adds
        // 0.02 * 0.001 = 0.00002 scaled seconds but still 0.02 real ones.
        engine.World.Time.TimeScale = 0.001f;
        var scaled = Add(onStart: r => Wait(r, new WaitForSeconds(0.05f)));
        var real = Add(onStart: r => Wait(r, new WaitForSecondsRealtime(1f)));

        engine.Run(50);
        Assert.Empty(Marks(real));
        engine.Run();
        Assert.Equal(new[] { "51:done" }, Marks(real)); // exactly one real second after frame 1
        Assert.Empty(Marks(scaled));

        // This reaches frame 2451. The wait began on frame 1 and is due around frame 2501, so the
        // check here comes before it and the one after 100 more frames comes past it, leaving room
        // for rounding in the summed time.
        engine.Run(2400); // 0.05 scaled seconds are 50 real seconds: 2500 frames
        Assert.Empty(Marks(scaled));
        engine.Run(100);
        Assert.Single(Marks(scaled));

        static IEnumerator Wait(Runner r, YieldInstruction w) { yield return w; r.Note("done"); }
    }

    /// <summary>
    /// The frame count is seconds divided by dt, for example 0.1 / 0.05 = 2, so the wait ends on
    /// frame 3. A wait of zero still costs one frame: it starts on frame 1 and goes on at frame 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.1f, 0.05f, 2)]
    [InlineData(0f, 0.02f, 1)]
    public void A_scaled_wait_resumes_on_the_frame_its_time_is_up(float seconds, float dt, int frames)
    {
        // A separate world is needed because the frame length varies per case; the shared one
        // keeps its default.
        using var e = new EngineWorld(dt: dt);
        var r = e.Object("R").AddComponent(new Runner { OnStart = run => Wait(run, seconds) });
        e.Run(frames);
        Assert.Empty(Marks(r));
        e.Run();
        Assert.Equal(new[] { $"{frames + 1}:done" }, Marks(r));

        static IEnumerator Wait(Runner r, float s) { yield return new WaitForSeconds(s); r.Note("done"); }
    }

    [Fact]
    public void Nested_sequences_run_inline_and_a_started_sequence_can_be_waited_for()
    {
        static IEnumerator Child(Runner r, string name)
        {
            r.Note(name + " begins");
            yield return null;
            r.Note(name + " ends");
        }
        static IEnumerator Parent(Runner r)
        {
            // A bare iterator is run as part of the parent: when the child ends on frame 2, the
            // parent goes on within that same frame.
            yield return Child(r, "inner");
            r.Note("after inner");
            // StartCoroutine runs the child to its first yield at once, hence "2:started begins".
            // The parent waits on the handle and goes on one frame after the child ends: the child
            // ends on frame 3, the parent notes on frame 4.
            yield return r.StartCoroutine(Child(r, "started"));
            r.Note("after started");
        }
        var runner = Add(onStart: Parent);
        engine.Run(5);
        Assert.Equal(new[] { "1:inner begins", "2:inner ends", "2:after inner", "2:started begins", "3:started ends", "4:after started" }, Marks(runner));
    }

    [Fact]
    public void Wait_for_fixed_update_resumes_after_the_next_fixed_step_and_before_the_per_frame_hooks()
    {
        static IEnumerator Steps(Runner r)
        {
            yield return new WaitForFixedUpdate();
            r.Note("after fixed");
        }
        // Started from Update, which comes after the fixed step of frame 1, so the next fixed step
        // is that of frame 2. The full notes are compared instead of Marks because the order among
        // the hooks is what is being tested.
        var runner = Add(onFirstUpdate: Steps);
        engine.Run(2);
        Assert.Equal(new[] { "1:fixed", "1:update", "2:fixed", "2:after fixed", "2:update" }, runner.Notes);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        bool open = false;
        var runner = Add(onStart: r => Gate(r));
        // The lambda captures the variable, not its value, so setting open between two runs is
        // seen at the next check, on frame 4.
        IEnumerator Gate(Runner r) { yield return new WaitUntil(() => open); r.Note("through"); }
        engine.Run(3);
        Assert.Empty(Marks(runner));
        open = true;
        engine.Run();
        Assert.Equal(new[] { "4:through" }, Marks(runner));
    }

    private static IEnumerator Forever(Runner r)
    {
        while (true) { r.Note("tick"); yield return null; }
    }

    /// <summary>
    /// Three ticks are noted before the action. A count of 3 means the sequence stopped at once; 4
    /// means it got one more frame because the destruction is deferred.
    /// </summary>
    [Theory]
    [InlineData("hide", 3)]
    [InlineData("hide parent", 3)]
    [InlineData("stop", 3)]
    [InlineData("destroy now", 3)]
    [InlineData("destroy", 4)]           // the object lives to the end of the next frame
    [InlineData("destroy behaviour", 4)]
    public void Sequences_stop_for_good_when_their_object_is_hidden_or_destroyed(string how, int ticks)
    {
        var parent = engine.Object("Parent");
        var runner = engine.Object("R", parent.Transform).AddComponent(new Runner { OnStart = Forever });
        engine.Run(3);
        Assert.Equal(3, Marks(runner).Count());

        switch (how)
        {
            case "hide": runner.GameObject.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "destroy": engine.World.Destroy(runner.GameObject); break;
            case "destroy now": engine.World.DestroyImmediate(runner.GameObject); break;
            case "destroy behaviour": engine.World.Destroy(runner); break;
            case "stop": runner.StopCoroutine(runner.Running); break;
        }
        engine.Run(3);
        // Showing the objects again must not revive the sequence or call Start a second time;
        // either would add ticks during the last three frames. In the destroy cases these calls
        // reach objects that are already destroyed, and they must not throw.
        runner.GameObject.SetActive(true);
        parent.SetActive(true);
        engine.Run(3);
        Assert.Equal(ticks, Marks(runner).Count());
        Assert.False(runner.Running!.IsRunning);
    }

    [Fact]
    public void A_sequence_keeps_running_while_its_behaviour_is_disabled()
    {
        var runner = Add(onStart: Forever);
        engine.Run(2);
        // Disabling the behaviour differs from hiding its object: the ticks go on for frames 3 and
        // 4, giving four in all.
        runner.Enabled = false;
        engine.Run(2);
        Assert.Equal(4, Marks(runner).Count());
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_stops_without_stopping_the_frame()
    {
        // A plain World is used because EngineWorld lets the exception out of the frame, as the
        // next test shows. Here it must end up in the log instead.
        using var world = new World();
        var runner = new GameObject("R", world).AddComponent(new Runner { OnStart = Failing });
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.False(runner.Running!.IsRunning);
        Assert.Contains(world.Log.Tail(), l => l.Level == LogLevel.Error && l.Text.Contains("exploded"));
        // The exception is thrown on frame 2, so this note proves that the runner's own Update
        // still ran in that frame.
        Assert.Contains("2:update", runner.Notes);

        static IEnumerator Failing(Runner r) { yield return null; throw new InvalidOperationException("exploded"); }
    }

    [Fact]
    public void In_a_test_world_a_failing_sequence_fails_the_frame()
    {
        Add(onStart: Failing);
        // The first frame only reaches the yield; the throw comes when the sequence is resumed on
        // the second.
        engine.Run();
        Assert.Throws<InvalidOperationException>(() => engine.Run());

        static IEnumerator Failing(Runner r) { yield return null; throw new InvalidOperationException("exploded"); }
    }

    private sealed class Scheduled : Behaviour
    {
        public List<double> Calls = new();
        public int Once;
        /// <summary>
        /// Private and called through its name as a string, so renaming it breaks the tests without
        /// a compile error. Times are rounded to three decimals so that the summed frame times
        /// compare equal to literals such as 0.3.
        /// </summary>
        private void Tick() => Calls.Add(Math.Round(World.Time.Time, 3));
        private void Fire() => Once++;
    }

    [Fact]
    public void Repeating_calls_come_every_rate_seconds_after_the_delay_until_cancelled()
    {
        var s = engine.Object("S").AddComponent<Scheduled>();
        s.InvokeRepeating("Tick", 0.1f, 0.2f);
        Assert.True(s.IsInvoking("Tick"));
        engine.Run(55); // 1.1 s
        Assert.Equal(new[] { 0.1, 0.3, 0.5, 0.7, 0.9, 1.1 }, s.Calls);

        s.CancelInvoke("Tick");
        Assert.False(s.IsInvoking("Tick"));
        // One more second would have brought five further calls, at 1.3 to 2.1, had the cancel
        // failed.
        engine.Run(50);
        Assert.Equal(6, s.Calls.Count);
    }

    [Fact]
    public void A_single_call_comes_once_and_cancel_all_drops_every_pending_call()
    {
        var s = engine.Object("S").AddComponent<Scheduled>();
        s.Invoke("Fire", 0.5f);
        // 24 frames reach 0.48 s, just short of the delay; two more reach 0.52 s and pass it.
        engine.Run(24);
        Assert.Equal(0, s.Once);
        engine.Run(2);
        Assert.Equal(1, s.Once);
        engine.Run(50);
        Assert.Equal(1, s.Once);

        s.Invoke("Fire", 0.1f);
        s.InvokeRepeating("Tick", 0f, 0.1f);
        // Without a name it drops both pending calls. The empty list at the end also shows that a
        // zero delay does not call the method inside InvokeRepeating itself.
        s.CancelInvoke();
        engine.Run(20);
        Assert.Equal(1, s.Once);
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void Scheduled_calls_follow_scaled_time_and_skip_hidden_objects()
    {
        var s = engine.Object("S").AddComponent<Scheduled>();
        s.InvokeRepeating("Tick", 0f, 0.1f);
        // The next due time counts from the previous due time, not from the frame that served it;
        // otherwise the second call would come at 0.12. After nine frames the clock is at 0.18 and
        // the next call is due at 0.2.
        engine.Run(9); // calls at 0.02 (due at 0) and 0.1
        Assert.Equal(new[] { 0.02, 0.1 }, s.Calls);

        engine.World.Time.TimeScale = 0.001f;
        engine.Run(100); // 0.002 scaled seconds
        Assert.Equal(2, s.Calls.Count);

        engine.World.Time.TimeScale = 1f;
        s.GameObject.SetActive(false);
        // The clock goes from 0.182 to 0.582, passing the due times 0.2, 0.3, 0.4 and 0.5. The
        // rhythm is kept meanwhile, so the next calls are due at 0.6 and 0.7 and are served by the
        // frames at 0.602 and 0.702.
        engine.Run(20); // the calls due while hidden are dropped, not saved up
        Assert.Equal(2, s.Calls.Count);
        s.GameObject.SetActive(true);
        engine.Run(10);
        Assert.Equal(new[] { 0.02, 0.1, 0.602, 0.702 }, s.Calls);
    }

    [Fact]
    public void Scheduling_a_method_that_does_not_exist_is_logged_not_thrown()
    {
        var s = engine.Object("S").AddComponent<Scheduled>();
        s.Invoke("Missing", 0f);
        // Must not throw: an unknown name is reported as an error line that contains the name,
        // unlike an exception inside a sequence.
        engine.Run();
        Assert.Contains(engine.Lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Missing"));
    }
}
