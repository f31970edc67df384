namespace Airtime.Engine;

/// <summary>Loads scenes from the build list, single or additive, now or over frames.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<Scene> loaded = new();
    private readonly List<AsyncOperation> pending = new();
    private readonly Scene persistent = new("DontDestroyOnLoad", -1);
    private (int Index, LoadSceneMode Mode)? deferredLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        persistent.IsLoaded = true;
    }

    public BuildList BuildList => world.BuildList;
    public Scene? ActiveScene { get; private set; }
    public int SceneCount => loaded.Count;
    public Scene GetSceneAt(int i) => loaded[i];
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Raised after a scene has been built and its creation hooks have run.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    internal Scene PersistentScene => persistent;

    /// <summary>The scene that new top-level objects join.</summary>
    internal Scene? SceneForNewObjects => building ?? ActiveScene;
    private Scene? building;

    public void MarkSurvivesLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene?.roots.Remove(root);
        root.scene = persistent;
        root.survivesLoads = true;
        persistent.roots.Add(root);
    }

    public int ResolveIndex(string name)
    {
        int i = BuildList.IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not in the build list");
        return i;
    }

    /// <summary>Load now; from inside a frame the load is carried out at the end of that frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        if (world.InFrame) deferredLoad = (buildIndex, mode);
        else Perform(buildIndex, mode);
    }

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(ResolveIndex(name), mode);

    /// <summary>Load over frames: the load happens at the end of the next frame, then the operation is done.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        var op = new AsyncOperation(buildIndex, mode) { DueFrame = world.Time.FrameCount + 1 };
        pending.Add(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(ResolveIndex(name), mode);

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} couldn't be loaded: the build list has {BuildList.Count} scenes");
    }

    /// <summary>End of frame: carry out loads that are due.</summary>
    internal void EndOfFrame()
    {
        if (deferredLoad is { } d)
        {
            deferredLoad = null;
            Perform(d.Index, d.Mode);
        }
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.DueFrame > world.Time.FrameCount) continue;
            pending.RemoveAt(i--);
            if (op.Mode == LoadSceneMode.Single)
            {
                // A single load replaces every scene, the additive loads the old scenes asked for
                // included; it must not drop the ones the new scene asks for while it is built.
                foreach (var other in pending) if (other.Mode == LoadSceneMode.Additive) other.IsDone = true;
                pending.RemoveAll(o => o.Mode == LoadSceneMode.Additive);
                i = -1;
            }
            Perform(op.BuildIndex, op.Mode);
            op.IsDone = true;
        }
    }

    private void Perform(int buildIndex, LoadSceneMode mode)
    {
        string name = BuildList.NameOf(buildIndex);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded)
            {
                // Destroy hooks may make new objects in the scene being unloaded; they go too.
                for (int pass = 0; pass < 8; pass++)
                {
                    var roots = s.GetRootGameObjects().FindAll(static r => !r.survivesLoads);
                    if (roots.Count == 0) break;
                    foreach (var root in roots) world.DestroyImmediate(root);
                }
                s.IsLoaded = false;
            }
            loaded.Clear();
            world.SweepDestroyedObjects();
        }
        var scene = new Scene(name, buildIndex);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null) ActiveScene = scene;

        var previous = building;
        building = scene;
        try
        {
            using (world.DeferCreationHooks())
                BuildList.BuilderOf(buildIndex)(scene);
        }
        catch (Exception e) when (!world.RethrowHookExceptions)
        {
            // What was built stays; a broken scene must not take the whole game down.
            world.Log.Error($"building scene {name} failed: {e}");
        }
        finally
        {
            building = previous;
        }
        scene.IsLoaded = true;
        world.Log.Info($"scene loaded: {name} (#{buildIndex}, {mode})");
        SceneLoaded?.Invoke(scene, mode);
    }

    public void SetActiveScene(Scene scene)
    {
        if (loaded.Contains(scene)) ActiveScene = scene;
    }

    /// <summary>Objects made before any scene was loaded (tests, tools) join an untitled scene.</summary>
    internal Scene EnsureActiveScene()
    {
        if (ActiveScene is null)
        {
            ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
            loaded.Add(ActiveScene);
        }
        return ActiveScene;
    }

    internal void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);
}
