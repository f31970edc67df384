/*
 * Loads scenes from a build list and checks when the swap happens, which objects survive it and
 * which scene is active. Loads asked for inside a frame, and asynchronous ones, take effect at the
 * end of a frame; LoadScene called between frames acts at once. Make puts a journaled object into
 * each scene, so the shared book shows when its creation and removal hooks ran. Loader and the
 * other small behaviours issue requests from within hooks and record what they see.
 */
using System.Collections;

namespace Airtime.Engine.Tests.Core;

/// <summary>Scene loads from the build list: single or additive, immediate or over frames.</summary>
public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineWorld engine;
    private readonly JournalBook book = new();

    public SceneLoadTests()
    {
        // The order of Add sets the build index: Menu 0, Shared 1, GamePlay 2. Tests that load by
        // number rely on it.
        var list = new BuildList()
            .Add("Menu", _ => Make("MenuRoot"))
            .Add("Shared", _ => Make("SharedRoot"))
            .Add("GamePlay", _ => Make("Level"));
        engine = new EngineWorld(list);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Runs inside the scene builders, where an object can be made without naming its world.
    /// </summary>
    private void Make(string name) => new GameObject(name).AddComponent(new Journaled { Journal = book });

    private SceneManager Scenes => engine.World.Scenes;

    private sealed class Loader : Behaviour
    {
        public string Target = "";
        public LoadSceneMode Mode;
        public AsyncOperation? Op;
        public List<(int Frame, bool Done)> Seen = new();
        public bool Resumed;

        protected internal override void Start() => StartCoroutine(Load());

        /// <summary>
        /// Resumed turns true only if the loader outlives the load, so it is of use for additive
        /// loads; a single load destroys the loader with its scene.
        /// </summary>
        private IEnumerator Load()
        {
            Op = World.Scenes.LoadSceneAsync(Target, Mode);
            yield return Op;
            Resumed = true;
        }

        /// <summary>
        /// Records nothing until the request exists, then one entry per frame, which shows the
        /// frame in which Update first sees the operation done.
        /// </summary>
        protected internal override void Update() { if (Op is not null) Seen.Add((World.Time.FrameCount, Op.IsDone)); }
    }

    [Fact]
    public void An_asynchronous_single_load_finishes_on_a_later_frame_and_keeps_survive_loads_objects()
    {
        Scenes.LoadScene("Menu");
        var keeper = new GameObject("AdsManager", engine.World);
        var keeperChild = new GameObject("Child", engine.World);
        keeperChild.Transform.SetParent(keeper.Transform, false);
        // Called on the child, but what has to survive is the whole tree, so both keeper and child
        // are checked below.
        Behaviour.DontDestroyOnLoad(keeperChild); // marks its top-level object
        var menuRoot = engine.World.Find("MenuRoot")!;
        var loader = new GameObject("Loader", engine.World).AddComponent(new Loader { Target = "GamePlay" });

        engine.Run(); // frame 1: the load is asked for
        Assert.Equal("Menu", Scenes.ActiveScene!.Name);
        Assert.False(loader.Op!.IsDone);

        engine.Run(); // frame 2: the loading panel can still show; the scene swaps at its end
        // Update still sees the operation unfinished in frame 2, because the swap comes after the
        // frame's hooks.
        Assert.Equal(new[] { (1, false), (2, false) }, loader.Seen);
        Assert.True(loader.Op.IsDone);
        Assert.Equal("GamePlay", Scenes.ActiveScene!.Name);
        Assert.Equal(2, Scenes.ActiveScene.BuildIndex);
        Assert.False(menuRoot.IsAlive());
        // The loader was made while Menu was active and belongs to it, so it goes when Menu does.
        Assert.False(loader.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keeperChild.IsAlive());
        Assert.NotNull(engine.World.Find("Level"));
        Assert.Contains("MenuRoot.OnDestroy", book.Lines);
        // The new scene wakes during the swap itself, with no Start yet; the next frame brings
        // that.
        Assert.Equal("Level.OnEnable", book.Lines[^1]);

        engine.Run();
        Assert.Equal(new[] { "Level.Start", "Level.FixedUpdate", "Level.Update", "Level.LateUpdate" }, book.Lines.TakeLast(4));
    }

    [Fact]
    public void An_additive_load_adds_its_objects_and_keeps_the_active_scene()
    {
        Scenes.LoadScene("GamePlay");
        var level = engine.World.Find("Level")!;
        var loader = new GameObject("Loader", engine.World).AddComponent(new Loader { Target = "Shared", Mode = LoadSceneMode.Additive });
        // Frame 1 asks, the load is done at the end of frame 2, and the coroutine resumes in frame
        // 3.
        engine.Run(3);

        Assert.True(loader.Resumed); // the yield of the operation resumed after it was done
        Assert.Equal("GamePlay", Scenes.ActiveScene!.Name);
        Assert.Equal(new[] { "GamePlay", "Shared" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(level.IsAlive());
        var shared = engine.World.Find("SharedRoot")!;
        Assert.Equal("Shared", shared.Scene!.Name);

        // Objects made later join the active scene, and a single load clears both.
        var late = new GameObject("Late", engine.World);
        Assert.Equal("GamePlay", late.Scene!.Name);
        // A single load drops every loaded scene, the added one as well as the active one.
        Scenes.LoadScene(0);
        Assert.False(shared.IsAlive());
        Assert.False(level.IsAlive());
        Assert.Equal(new[] { "Menu" }, Scenes.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>What a level does as it is built: asks for the shared scene to be added.</summary>
    private sealed class AddsShared : Behaviour
    {
        /// <summary>
        /// Awake runs as part of the single load that builds this scene, so the request is queued
        /// while that load is still being carried out.
        /// </summary>
        protected internal override void Awake() => World.Scenes.LoadSceneAsync("Shared", LoadSceneMode.Additive);
    }

    [Fact]
    public void A_single_load_drops_the_old_scenes_additive_requests_but_keeps_the_new_scenes_own()
    {
        // Uses its own list and engine because GamePlay must contain AddsShared here.
        var list = new BuildList()
            .Add("Menu", _ => Make("MenuRoot"))
            .Add("Shared", _ => Make("SharedRoot"))
            .Add("GamePlay", _ => new GameObject("Level").AddComponent<AddsShared>());
        using var e = new EngineWorld(list);
        var scenes = e.World.Scenes;
        scenes.LoadScene("Menu");
        // The menu leaves and then asks for an addition: that addition belongs to the menu and goes with it.
        var leave = scenes.LoadSceneAsync("GamePlay");
        var stale = scenes.LoadSceneAsync("Shared", LoadSceneMode.Additive);
        e.Run();
        Assert.True(leave.IsDone);
        // The dropped request is reported as done although Shared was not loaded, so a coroutine
        // waiting on it would not wait forever.
        Assert.True(stale.IsDone);
        Assert.Equal(new[] { "GamePlay" }, scenes.LoadedScenes.Select(s => s.Name));

        e.Run(); // the level's own request, made while it was built, is carried out
        Assert.Equal(new[] { "GamePlay", "Shared" }, scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("GamePlay", scenes.ActiveScene!.Name);
        // Exactly one SharedRoot: the level's request built it, and the menu's dropped request did
        // not add a second.
        Assert.Single(e.World.AllObjects, g => g.Name == "SharedRoot" && g.IsAlive());
    }

    private sealed class ImmediateLoader : Behaviour
    {
        public bool StillHereAfterCall;
        protected internal override void Update()
        {
            World.Scenes.LoadScene(2);
            // Taken right after the call: the caller must still be alive and Menu active, so code
            // after LoadScene can finish its frame.
            StillHereAfterCall = this.IsAlive() && World.Scenes.ActiveScene!.Name == "Menu";
        }
    }

    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Creates an object while the old scene is being torn down, at a point where it could slip
        /// into the new scene.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("Debris");
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_single_load_go_with_the_old_scene()
    {
        Scenes.LoadScene("Menu");
        new GameObject("Crate", engine.World).AddComponent<LeavesDebris>();
        Scenes.LoadScene("GamePlay");
        Assert.Null(engine.World.Find("Debris"));
        // Find passes over hidden objects, so the list of all objects is searched too for a living
        // leftover.
        Assert.DoesNotContain(engine.World.AllObjects, g => g.Name == "Debris" && g.IsAlive());
    }

    [Fact]
    public void An_immediate_load_asked_for_inside_a_frame_happens_at_the_end_of_that_frame()
    {
        Scenes.LoadScene(0);
        var l = new GameObject("L", engine.World).AddComponent<ImmediateLoader>();
        engine.Run();
        Assert.True(l.StillHereAfterCall);
        Assert.Equal("GamePlay", Scenes.ActiveScene!.Name);
        Assert.False(l.IsAlive());
    }

    [Fact]
    public void The_creation_hooks_of_a_built_scene_run_after_the_builder_has_finished()
    {
        var seen = new List<string>();
        var list = new BuildList().Add("S", _ =>
        {
            var j = new GameObject("A").AddComponent(new Journaled { Journal = book });
            j.Label = "configured"; // set after AddComponent: the creation hook must see it
        });
        using var e = new EngineWorld(list);
        e.World.Scenes.LoadScene("S");
        // Without a label the journal falls back to the object's name, so an Awake run inside
        // AddComponent would have written "A.Awake".
        Assert.Equal(new[] { "configured.Awake", "configured.OnEnable" }, book.Lines);
    }

    /// <summary>
    /// With three scenes the valid indexes are 0 to 2, so these are the nearest values outside on
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Loading_an_index_outside_the_build_list_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadScene(index));
        // The asynchronous form also throws from the call itself instead of returning an operation
        // that fails later.
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadSceneAsync(index));
    }

    [Fact]
    public void Loading_an_unknown_name_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_the_game_goes_on()
    {
        var list = new BuildList().Add("Broken", _ =>
        {
            // Made before the throw, so the load fails with the scene half built.
            new GameObject("Half");
            throw new InvalidOperationException("bad level data");
        }).Add("Fine", _ => new GameObject("Ok"));
        // Rethrowing is left off, so the builder's exception ends in the log and LoadScene returns
        // normally.
        using var world = new World(new WorldOptions { BuildList = list });
        world.Scenes.LoadScene("Broken");
        // The broken scene still becomes the active one, and the frame and load below show that
        // the world can move on from it.
        Assert.Equal("Broken", world.Scenes.ActiveScene!.Name);
        Assert.Contains(world.Log.Tail(), l => l.Level == LogLevel.Error && l.Text.Contains("bad level data"));
        world.Frame(0.02f);
        world.Scenes.LoadScene("Fine");
        Assert.NotNull(world.Find("Ok"));
    }
}
