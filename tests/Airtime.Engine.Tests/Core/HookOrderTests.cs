/*
 * Pins down when behaviour hooks run: on scene load, spawning, showing, hiding and enabling, and
 * within a frame. Journaled behaviours write "Name.Hook" lines into one shared book, which tests
 * clear between phases so that each assertion sees a single phase. Further tests cover how frame
 * time is capped, scaled and split into fixed steps, and how a world that does not rethrow carries
 * on after a failing hook or system.
 */
using System.Collections;

namespace Airtime.Engine.Tests.Core;

public sealed class HookOrderTests : IDisposable
{
    private readonly JournalBook book = new();
    private EngineWorld? engine;

    /// <summary>
    /// Made on first use, so a test that needs its own build list or frame time must assign the
    /// field before anything touches this property. Dispose reads the field instead, which avoids
    /// creating an engine only to drop it.
    /// </summary>
    private EngineWorld Engine => engine ??= new EngineWorld();

    public void Dispose() => engine?.Dispose();

    /// <summary>
    /// The journal is set before AddComponent because on an active object Awake and OnEnable can
    /// run inside that call; set afterwards, their lines would go to another book.
    /// </summary>
    private T Add<T>(string name, Transform? parent = null) where T : Journaled, new()
    {
        var go = Engine.Object(name, parent);
        var b = go.AddComponent(new T { Journal = book });
        return b;
    }

    [Fact]
    public void Scene_creation_runs_awake_by_execution_order_then_scene_order_then_enable_then_first_frame_hooks()
    {
        // Objects are made as A, B, C, D. C has order -100 and B has 50, while A and D keep the
        // default between them, so the order becomes C, A, D, B. Every Awake comes before the
        // first OnEnable.
        var list = new BuildList().Add("Level", _ =>
        {
            Add<Journaled>("A");
            Add<LateJournaled>("B");
            Add<EarlyJournaled>("C");
            Add<Journaled>("D");
        });
        engine = new EngineWorld(list);
        Engine.World.Scenes.LoadScene(0);

        Assert.Equal(new[]
        {
            "C.Awake", "A.Awake", "D.Awake", "B.Awake",
            "C.OnEnable", "A.OnEnable", "D.OnEnable", "B.OnEnable",
        }, book.Lines);

        book.Clear();
        Engine.Run();
        Assert.Equal(new[]
        {
            "C.Start", "A.Start", "D.Start", "B.Start",
            "C.FixedUpdate", "A.FixedUpdate", "D.FixedUpdate", "B.FixedUpdate",
            "C.Update", "A.Update", "D.Update", "B.Update",
            "C.LateUpdate", "A.LateUpdate", "D.LateUpdate", "B.LateUpdate",
        }, book.Lines);

        book.Clear();
        Engine.Run();
        Assert.DoesNotContain(book.Lines, l => l.EndsWith(".Start") || l.EndsWith(".Awake"));
    }

    private sealed class Sequencer : Journaled
    {
        protected internal override void Start()
        {
            // The override must call the base to keep its "Start" line in the journal.
            base.Start();
            StartCoroutine(Steps());
            // The period equals the default frame time of 0.02 s, so one call falls due in each
            // frame.
            InvokeRepeating(nameof(Tick), 0f, 0.02f);
        }

        private IEnumerator Steps()
        {
            while (true)
            {
                // Yielding first means a "Sequence" line can come only from a resumption, not from
                // the start of the coroutine.
                yield return null;
                Note("Sequence");
            }
        }

        private void Tick() => Note("Scheduled");
    }

    [Fact]
    public void Within_a_frame_sequences_and_scheduled_calls_run_between_per_frame_and_after_update_hooks()
    {
        Add<Sequencer>("S");
        // Two frames get Start and the first resumption out of the way; the third is a steady
        // frame in which each kind of call appears once.
        Engine.Run(2);
        book.Clear();
        Engine.Run();
        Assert.Equal(new[] { "S.FixedUpdate", "S.Update", "S.Sequence", "S.Scheduled", "S.LateUpdate" }, book.Lines);
    }

    private sealed class Spawner : Journaled
    {
        public GameObject? Template;
        public GameObject? Copy;

        protected internal override void Update()
        {
            base.Update();
            // Spawns once only; without this guard each later frame would add another copy and
            // more lines.
            if (Copy is not null) return;
            // The notes on both sides of Instantiate show which hooks run inside the call: their
            // lines land between the two.
            Note("spawning");
            Copy = Instantiate(Template!);
            Note("spawned");
        }
    }

    [Fact]
    public void A_copy_of_a_hidden_template_stays_hidden_and_wakes_when_shown()
    {
        var template = Engine.Object("Copy");
        // Hidden before the component is added, so the template itself does not wake and write
        // into the book.
        template.SetActive(false);
        template.AddComponent(new Journaled { Journal = book });

        var spawner = Add<Spawner>("P");
        spawner.Template = template;
        Engine.Run();
        int at = book.Lines.IndexOf("P.spawning");
        // Nothing stands between the two notes: the copy takes over the template's own hidden
        // flag, so it does not wake.
        Assert.Equal(new[] { "P.spawning", "P.spawned", "P.LateUpdate" }, book.Lines.Skip(at));

        book.Clear();
        Assert.False(spawner.Copy!.ActiveSelf);
        spawner.Copy.SetActive(true);
        Assert.Equal(new[] { "Copy.Awake", "Copy.OnEnable" }, book.Lines);

        book.Clear();
        Engine.Run();
        // Copy.Start comes before any fixed step, even P's. After that P leads in each phase,
        // having the same execution order but having been added earlier.
        Assert.Equal(new[] { "Copy.Start", "P.FixedUpdate", "Copy.FixedUpdate", "P.Update", "Copy.Update", "P.LateUpdate", "Copy.LateUpdate" }, book.Lines);
    }

    [Fact]
    public void A_behaviour_spawned_during_a_frame_is_created_inside_the_spawn_call_and_starts_at_the_start_of_the_next_frame()
    {
        // Templates live under a hidden holder: they run nothing, their copies are active.
        var prefabs = Engine.Object("Prefabs");
        prefabs.SetActive(false);
        // The template's own flag stays on and only its parent hides it. The copy is made outside
        // that parent and is therefore active at once.
        var template = Engine.Object("Copy", prefabs.Transform);
        template.AddComponent(new Journaled { Journal = book });

        var spawner = Add<Spawner>("P");
        spawner.Template = template;
        Engine.Run();
        int at = book.Lines.IndexOf("P.spawning");
        // The copy wakes inside Instantiate but gets neither Update nor LateUpdate in this frame,
        // although P's LateUpdate is still to come.
        Assert.Equal(new[] { "P.spawning", "Copy.Awake", "Copy.OnEnable", "P.spawned", "P.LateUpdate" }, book.Lines.Skip(at));
        Assert.True(spawner.Copy!.ActiveInHierarchy);

        book.Clear();
        Engine.Run();
        Assert.Equal(new[] { "Copy.Start", "P.FixedUpdate", "Copy.FixedUpdate", "P.Update", "Copy.Update", "P.LateUpdate", "Copy.LateUpdate" }, book.Lines);
    }

    [Fact]
    public void Hidden_objects_and_their_children_run_no_hooks_and_wake_when_shown()
    {
        var parent = Engine.Object("Parent");
        parent.SetActive(false);
        Add<Journaled>("Child", parent.Transform);
        Engine.Run(3);
        Assert.Empty(book.Lines);

        parent.SetActive(true);
        // Showing the parent wakes the child inside SetActive, before another frame runs; Start
        // waits for that frame.
        Assert.Equal(new[] { "Child.Awake", "Child.OnEnable" }, book.Lines);
        Engine.Run();
        Assert.Equal(new[] { "Child.Awake", "Child.OnEnable", "Child.Start", "Child.FixedUpdate", "Child.Update", "Child.LateUpdate" }, book.Lines);

        book.Clear();
        parent.SetActive(false);
        Engine.Run(2);
        // Hiding gives one OnDisable, and the two frames after it add nothing.
        Assert.Equal(new[] { "Child.OnDisable" }, book.Lines);
    }

    [Fact]
    public void Showing_a_hidden_group_wakes_it_in_execution_order_then_enables_it()
    {
        // Children are added in the order L, N, E, the reverse of their execution order, so the
        // result cannot come from scene order.
        var group = Engine.Object("Group");
        group.SetActive(false);
        Add<LateJournaled>("L", group.Transform);
        Add<Journaled>("N", group.Transform);
        Add<EarlyJournaled>("E", group.Transform);
        group.SetActive(true);
        Assert.Equal(new[] { "E.Awake", "N.Awake", "L.Awake", "E.OnEnable", "N.OnEnable", "L.OnEnable" }, book.Lines);
    }

    private sealed class Disabler : Journaled
    {
        public Behaviour? Other;
        protected internal override void Start()
        {
            base.Start();
            Other!.Enabled = false;
        }
    }

    /// <summary>
    /// D is added first with the same execution order, so D.Start runs while V.Start is still due
    /// in the same pass. Disabling V there must hold its Start back without losing it.
    /// </summary>
    [Fact]
    public void A_behaviour_disabled_by_an_earlier_first_frame_hook_starts_only_once_enabled()
    {
        var d = Add<Disabler>("D");
        var victim = Add<Journaled>("V");
        d.Other = victim;
        Engine.Run();
        Assert.DoesNotContain("V.Start", book.Lines);
        victim.Enabled = true;
        Engine.Run();
        Assert.Single(book.Lines, "V.Start");
    }

    [Fact]
    public void A_disabled_behaviour_runs_no_frame_hooks_and_starts_once_enabled()
    {
        var b = Add<Journaled>("B");
        b.Enabled = false;
        Engine.Run(2);
        // AddComponent gave the first two lines while the behaviour was still enabled, and
        // clearing Enabled gave the third. No Start follows, as no frame ran while it was enabled.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "B.OnDisable" }, book.Lines);

        book.Clear();
        b.Enabled = true;
        Engine.Run();
        // Awake is not repeated: enabling again gives OnEnable, then the Start that was still due.
        Assert.Equal(new[] { "B.OnEnable", "B.Start", "B.FixedUpdate", "B.Update", "B.LateUpdate" }, book.Lines);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale / 0.02. Ten frames of 0.05 s make 0.5 s and
    /// 25 steps, while 100 × 0.02 × 0.001 is 0.002 s, less than one step. Three frames of 1 s count
    /// as 1/3 s each, so 1 s and 50 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50, 50)]     // one step a frame
    [InlineData(0.05f, 1f, 10, 25)]     // two or three a frame, 50 per scaled second
    [InlineData(0.01f, 1f, 100, 50)]    // every other frame
    [InlineData(0.02f, 0.5f, 100, 50)]  // half speed, half the steps
    [InlineData(0.02f, 0.001f, 100, 0)] // the pause crawl owes no step in two seconds
    [InlineData(1f, 1f, 3, 50)]         // a stalled frame counts as 1/3 s
    public void Fixed_steps_follow_the_scaled_time_owed(float dt, float scale, int frames, int expected)
    {
        // Assigned before Add, which would otherwise create an engine with the default frame time.
        engine = new EngineWorld(dt: dt);
        var b = Add<Journaled>("B");
        Engine.World.Time.TimeScale = scale;
        Engine.Run(frames);
        Assert.Equal(expected, book.Lines.Count(l => l == "B.FixedUpdate"));
    }

    private sealed class Clock : Behaviour
    {
        public readonly List<(float Dt, bool Fixed)> Seen = new();
        /// <summary>
        /// Time.DeltaTime depends on the running hook: the fixed step here, the scaled frame time
        /// in Update.
        /// </summary>
        protected internal override void FixedUpdate() => Seen.Add((Time.DeltaTime, true));
        protected internal override void Update() => Seen.Add((Time.DeltaTime, false));
    }

    /// <summary>
    /// The real frame lasts 1 s and is first capped to 1/3 s. Scale 0.5 makes that 1/6 s; scale 4
    /// would make 4/3 s, which is capped to 1/3 s again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 6f)]
    [InlineData(4f, 1f / 3f)]   // the cap holds for the scaled time too
    [InlineData(0.001f, 1f / 3000f)]
    public void Frame_time_is_real_time_times_scale_capped_and_the_fixed_hooks_see_the_fixed_step(float scale, float expected)
    {
        engine = new EngineWorld(dt: 1f);
        var clock = Engine.Object("C").AddComponent<Clock>();
        Engine.World.Time.TimeScale = scale;
        Engine.Run();

        var time = Engine.World.Time;
        Assert.Equal(expected, time.DeltaTime, 6);
        Assert.Equal(1f / 3f, time.UnscaledDeltaTime, 5);
        Assert.Equal(1.0, time.RealTime, 5);        // real time keeps up with the clock
        Assert.Equal(expected, time.Time, 5);
        Assert.All(clock.Seen.Where(s => s.Fixed), s => Assert.Equal(0.02f, s.Dt));
        Assert.Equal(expected, clock.Seen.Single(s => !s.Fixed).Dt, 6);
        Assert.Equal(1, time.FrameCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_nonsense_frame_time_counts_as_no_time(float dt)
    {
        // Called on the world directly to hand it the raw value. The frame still runs and is
        // counted, but both clocks stay at zero.
        Engine.World.Frame(dt);
        Assert.Equal(0.0, Engine.World.Time.RealTime);
        Assert.Equal(0.0, Engine.World.Time.Time);
        Assert.Equal(1, Engine.World.Time.FrameCount);
    }

    [Fact]
    public void A_zero_fixed_step_does_not_hang_the_frame()
    {
        Add<Journaled>("B");
        // With a step of zero, a loop that subtracts steps from the owed time would never end. The
        // frame must still take at least one step, and 20 steps in 0.02 s would be 0.001 s each.
        Engine.World.Time.FixedDeltaTime = 0f;
        Engine.Run();
        Assert.InRange(book.Lines.Count(l => l == "B.FixedUpdate"), 1, 20);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class BrokenSystem : IFrameSystem, IFixedStepSystem
    {
        public int Ticks;
        /// <summary>
        /// Counts before throwing, so that failed calls are counted too.
        /// </summary>
        public void Tick(World world) { Ticks++; throw new InvalidOperationException("system broke"); }
        public void Step(World world, float dt) => throw new InvalidOperationException("physics broke");
    }

    [Fact]
    public void Without_rethrow_a_failing_system_is_logged_once_and_the_frame_goes_on()
    {
        var log = new DiagnosticLog();
        // A plain World is used because EngineWorld sets RethrowHookExceptions, which would end
        // the test at the first failure.
        using var world = new World(new WorldOptions { Log = log });
        var broken = new BrokenSystem();
        world.FrameSystems.Add(broken);
        world.InputSystems.Add(broken);
        world.Physics = broken;
        var j = new GameObject("J", world).AddComponent(new Journaled { Journal = book });
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal(3, book.Lines.Count(l => l == "J.LateUpdate"));
        // The system sits in two lists, so three frames give six ticks: failing does not remove it
        // from either list.
        Assert.Equal(6, broken.Ticks);
        // Two entries stand for six failed ticks and the failed physics steps: repeated failures
        // do not fill the log.
        Assert.Equal(2, log.Tail().Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Without_rethrow_a_failing_hook_is_logged_and_the_others_still_run()
    {
        var log = new DiagnosticLog();
        using var world = new World(new WorldOptions { Log = log });
        // Added before the journal, so its Update throws first and J.Update shows that the pass
        // goes on.
        new GameObject("T", world).AddComponent<Thrower>();
        var after = new GameObject("J", world).AddComponent(new Journaled { Journal = book });
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(2, book.Lines.Count(l => l == "J.Update"));
        Assert.Contains(log.Tail(), l => l.Level == LogLevel.Error && l.Text.Contains("Update of Thrower") && l.Text.Contains("boom"));
    }
}
