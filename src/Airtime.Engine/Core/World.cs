using System.Numerics;
using System.Reflection;

namespace Airtime.Engine;

/// <summary>Settings a world starts with.</summary>
public sealed class WorldOptions
{
    public BuildList BuildList { get; init; } = new();
    /// <summary>Where settings.json lives; null keeps the store in memory only.</summary>
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public DiagnosticLog? Log { get; init; }
    /// <summary>Tests want a failing hook to fail the test; the game logs it and goes on.</summary>
    public bool RethrowHookExceptions { get; init; }
}

/// <summary>
/// One running game: objects, scenes, clocks, stored settings, input and the frame loop. Behaviours
/// reach it through <see cref="Current"/>, which is per thread so that tests can run worlds side by side.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("no world is running on this thread");
    public static World? CurrentOrNull => current;

    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, double Due)> delayedDestroys = new();
    // One list per per-frame hook, of the behaviours that have it: a frame costs what runs, not what exists.
    private Behaviour[] fixedHooks = Array.Empty<Behaviour>(), updateHooks = Array.Empty<Behaviour>(), lateHooks = Array.Empty<Behaviour>();
    private bool behavioursChanged = true;
    // Objects destroyed since the list of all objects was last swept of them.
    private int unswept;
    private long sequence;
    private int deferDepth;
    private readonly bool rethrow;

    /// <summary>Failures in hooks and scene builds reach the caller instead of the log (tests see them).</summary>
    public bool RethrowHookExceptions => rethrow;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        current = this;
        BuildList = options.BuildList;
        rethrow = options.RethrowHookExceptions;
        Log = options.Log ?? new DiagnosticLog();
        Time = new TimeState();
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Settings = new StoredSettings(options.DataDirectory is null ? null : Path.Combine(options.DataDirectory, "settings.json"), Log);
        Application = new ApplicationState(Log);
        Coroutines = new CoroutineRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        // The first canvas brings the user interface to life (pointer routing, script clicks, labels).
        ComponentAdded += c => { if (c is Canvas && Ui is not UiSystem) UiSystem.Of(this); };
    }

    public BuildList BuildList { get; }
    public DiagnosticLog Log { get; }
    public TimeState Time { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public StoredSettings Settings { get; }
    public ApplicationState Application { get; }
    public CoroutineRunner Coroutines { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }

    /// <summary>The physics simulation, when one is attached; stepped inside every fixed step.</summary>
    public IFixedStepSystem? Physics { get; set; }

    /// <summary>The user interface as scripts and reports see it, when one is attached.</summary>
    public IUiQuery? Ui { get; set; }

    /// <summary>Systems that turn this frame's input into events (the user interface's pointer routing), ticked before the per-frame hooks.</summary>
    public List<IFrameSystem> InputSystems { get; } = new();

    /// <summary>Extra systems (audio, particles, animation) ticked once per frame after the after-update hooks.</summary>
    public List<IFrameSystem> FrameSystems { get; } = new();

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    public event Action<Component>? ComponentAdded;
    public event Action<Component>? ComponentRemoved;
    public event Action<GameObject, bool>? ActivationChanged;

    /// <summary>Named report sections the game adds (level state, player telemetry).</summary>
    public Dictionary<string, Func<object?>> ReportSections { get; } = new();

    /// <summary>Makes this world the one behaviours on this thread see.</summary>
    public void MakeCurrent() => current = this;

    public IReadOnlyList<GameObject> AllObjects => objects;

    // ---- registration -------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        objects.Add(go);
        var scene = Scenes.SceneForNewObjects ?? Scenes.EnsureActiveScene();
        go.scene = scene;
        scene.roots.Add(go);
    }

    internal int RootIndexOf(GameObject go) => go.Scene?.roots.IndexOf(go) ?? -1;

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            PrepareBehaviour(b);
            if (deferDepth > 0) pendingAwake.Add(b);
            else if (b.GameObject.ActiveInHierarchy) { RunAwake(b); RunEnable(b); }
        }
        ComponentAdded?.Invoke(c);
    }

    private void PrepareBehaviour(Behaviour b)
    {
        b.order = HookCache.OrderOf(b.GetType());
        b.hooks = HookCache.HooksOf(b.GetType());
        b.sequence = ++sequence;
        // Keep the list sorted by (order, sequence): insert after the last entry of an equal or earlier slot.
        int i = behaviours.Count;
        while (i > 0 && behaviours[i - 1].order > b.order) i--;
        behaviours.Insert(i, b);
        behavioursChanged = true;
    }

    /// <summary>Creation hooks wait until the scope ends, so builders can set fields first.</summary>
    public IDisposable DeferCreationHooks()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(World world) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--world.deferDepth == 0) world.FlushPendingAwake();
        }
    }

    private void FlushPendingAwake()
    {
        if (pendingAwake.Count == 0) return;
        var batch = pendingAwake.Where(b => !b.IsDestroyed && !b.awoken && b.GameObject.ActiveInHierarchy)
            .OrderBy(b => b.order).ThenBy(b => b.sequence).ToList();
        pendingAwake.Clear();
        foreach (var b in batch) if (!b.IsDestroyed && !b.awoken && b.GameObject.ActiveInHierarchy) RunAwake(b);
        foreach (var b in batch) if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) RunEnable(b);
    }

    private void RunAwake(Behaviour b)
    {
        b.awoken = true;
        pendingStart.Add(b);
        if ((b.hooks & HookSet.Awake) != 0) Guard(b, static x => x.Awake(), "Awake");
    }

    private void RunEnable(Behaviour b)
    {
        if (!b.Enabled || b.enabledCalled || b.IsDestroyed) return;
        b.enabledCalled = true;
        if ((b.hooks & HookSet.OnEnable) != 0) Guard(b, static x => x.OnEnable(), "OnEnable");
    }

    private void RunDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        if ((b.hooks & HookSet.OnDisable) != 0) Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled) RunEnable(b); else RunDisable(b);
    }

    /// <summary>Counts objects shown or hidden so far: lets a watcher of many objects skip looking while none changed.</summary>
    public int ActivationVersion { get; private set; }

    internal void OnActivationChanged(GameObject go, bool active)
    {
        ActivationVersion++;
        if (active)
        {
            var list = go.GetComponentsInChildren<Behaviour>(false);
            if (deferDepth > 0)
            {
                foreach (var b in list) if (!b.awoken) pendingAwake.Add(b);
                foreach (var b in list) if (b.awoken) RunEnable(b);
            }
            else
            {
                // Same order as at creation: execution order, then scene order; creation hooks before enable hooks.
                list.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence));
                foreach (var b in list) if (!b.awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) RunAwake(b);
                foreach (var b in list) if (b.GameObject.ActiveInHierarchy) RunEnable(b);
            }
        }
        else
        {
            foreach (var b in go.GetComponentsInChildren<Behaviour>(true)) RunDisable(b);
            Coroutines.StopAllOn(go);
        }
        ActivationChanged?.Invoke(go, active);
    }

    internal void Guard<T>(T target, Action<T> hook, string hookName) where T : Behaviour
    {
        try { hook(target); }
        catch (Exception e) when (!rethrow)
        {
            Log.Error($"{hookName} of {target.GetType().Name} on '{target.Name}' failed: {e}");
        }
    }

    // ---- the frame loop ----------------------------------------------------------------

    /// <summary>
    /// One frame: first-frame hooks, fixed steps (hooks, physics, callbacks), per-frame hooks, due
    /// timed sequences and scheduled calls, after-update hooks, deferred destroys, scene loads.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            // A stall (loading, a debugger) must not throw the game a third of a second or more at once;
            // real time since start still follows the clock, so real-time waits stay honest.
            float measured = float.IsFinite(realDeltaSeconds) ? MathF.Max(0f, realDeltaSeconds) : 0f;
            float real = MathF.Min(measured, TimeState.MaxFrameTime);
            Time.UnscaledDeltaTime = real;
            Time.RealTime += measured;
            Time.UnscaledTime += real;
            float scaled = MathF.Min(real * Time.TimeScale, TimeState.MaxFrameTime);
            Time.DeltaTime = scaled;
            Time.Time += scaled;
            Time.FrameCount++;

            RunStarts();

            Time.FixedAccumulator += scaled;
            // A zero or negative step would never finish the loop.
            float fixedDt = MathF.Max(Time.FixedDeltaTime, 0.001f);
            var between = Physics as IInterpolatedSteps;
            // Bodies drawn between two steps go back to where the solver left them before it goes on.
            if (between is not null && Time.FixedAccumulator >= fixedDt - 1e-7) Guarded(between, static b => b.ReturnToSteps());
            while (Time.FixedAccumulator >= fixedDt - 1e-7)
            {
                Time.FixedAccumulator -= fixedDt;
                FixedStep(fixedDt);
            }
            // The frame shows the bodies as far between the last two steps as its time lies.
            if (between is not null)
            {
                float alpha = (float)Math.Clamp(Time.FixedAccumulator / fixedDt, 0.0, 1.0);
                Guarded(between, b => b.ShowBetweenSteps(alpha));
            }
            Time.DeltaTime = scaled;

            for (int i = 0; i < InputSystems.Count; i++) TickSystem(InputSystems[i]);
            RunHook(HookSet.Update, static b => b.Update(), "Update");
            Coroutines.Tick();
            Scheduler.Tick();
            RunHook(HookSet.LateUpdate, static b => b.LateUpdate(), "LateUpdate");
            for (int i = 0; i < FrameSystems.Count; i++) TickSystem(FrameSystems[i]);

            ProcessDelayedDestroys();
            ProcessDestroyQueue();
            Scenes.EndOfFrame();
            ProcessDestroyQueue();
            Input.EndFrame();
        }
        finally
        {
            InFrame = false;
        }
        Settings.FlushIfDirty();
    }

    private void FixedStep(float dt)
    {
        Time.InFixedStep = true;
        Time.DeltaTime = dt;
        RunHook(HookSet.FixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");
        if (Physics is { } physics)
        {
            try { physics.Step(this, dt); }
            catch (Exception e) when (!rethrow) { SystemFailed(physics, e); }
        }
        Coroutines.TickFixed();
        Time.InFixedStep = false;
    }

    private void Guarded(IInterpolatedSteps system, Action<IInterpolatedSteps> call)
    {
        try { call(system); }
        catch (Exception e) when (!rethrow) { SystemFailed(system, e); }
    }

    private readonly HashSet<string> reportedFailures = new();

    private void TickSystem(IFrameSystem system)
    {
        try { system.Tick(this); }
        catch (Exception e) when (!rethrow) { SystemFailed(system, e); }
    }

    // A system that fails every frame would flood the log; each distinct failure is told once.
    private void SystemFailed(object system, Exception e)
    {
        if (reportedFailures.Add($"{system.GetType().FullName}: {e.GetType().Name}: {e.Message}"))
            Log.Error($"{system.GetType().Name} failed: {e}");
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var due = pendingStart.Where(b => b.IsDestroyed || b.IsActiveAndEnabled).ToList();
        pendingStart.RemoveAll(b => b.IsDestroyed || b.IsActiveAndEnabled);
        due.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence));
        foreach (var b in due)
        {
            if (b.IsDestroyed || b.started) continue;
            // An earlier first-frame hook may have disabled or hidden this one: it waits its turn again.
            if (!b.IsActiveAndEnabled) { pendingStart.Add(b); continue; }
            b.started = true;
            if ((b.hooks & HookSet.Start) != 0) Guard(b, static x => x.Start(), "Start");
        }
    }

    private void RunHook(HookSet hook, Action<Behaviour> call, string name)
    {
        if (behavioursChanged)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            fixedHooks = WithHook(HookSet.FixedUpdate);
            updateHooks = WithHook(HookSet.Update);
            lateHooks = WithHook(HookSet.LateUpdate);
            behavioursChanged = false;
        }
        var list = hook switch { HookSet.FixedUpdate => fixedHooks, HookSet.Update => updateHooks, _ => lateHooks };
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if ((b.hooks & hook) == 0 || !b.started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            Guard(b, call, name);
        }
    }

    private Behaviour[] WithHook(HookSet hook)
    {
        var with = new List<Behaviour>();
        foreach (var b in behaviours) if ((b.hooks & hook) != 0) with.Add(b);
        return with.ToArray();
    }

    // ---- spawning and destroying ------------------------------------------------------

    /// <summary>Deep-copies a template (object, or the object of a component) and runs the copy's creation hooks.</summary>
    public T Spawn<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot spawn a copy of a destroyed object");
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"cannot spawn a copy of {original.GetType().Name}"),
        };

        GameObject copy;
        Dictionary<EngineObject, EngineObject> map;
        using (DeferCreationHooks())
        {
            (copy, map) = Cloner.CloneTree(this, source);
            if (parent is not null) copy.Transform.SetParent(parent, false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            foreach (var c in map.Values)
                if (c is Component comp) { if (comp is Behaviour b) { PrepareBehaviour(b); pendingAwake.Add(b); } ComponentAdded?.Invoke(comp); }
        }
        return (T)map[original];
    }

    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        if (delay > 0f) { delayedDestroys.Add((obj, Time.Time + delay)); return; }
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObjectNow(go); break;
            case Transform: throw new InvalidOperationException("destroy the object, not its transform");
            case Component c: DestroyComponentNow(c); break;
        }
    }

    private void ProcessDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            if (delayedDestroys[i].Due > Time.Time + TimeState.DueSlack) continue;
            var obj = delayedDestroys[i].Obj;
            delayedDestroys.RemoveAt(i--);
            Destroy(obj);
        }
    }

    private void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        // Finders skip destroyed objects, so the list is swept only once they are a good share of
        // it: a frame that destroys one object does not walk all the others.
        if (unswept > 0 && unswept * 8 >= objects.Count) SweepDestroyedObjects();
    }

    private void DestroyObjectNow(GameObject go)
    {
        var all = new List<GameObject>();
        Collect(go, all);
        bool wasActive = go.ActiveInHierarchy;
        foreach (var g in all)
            foreach (var c in g.Components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    if (wasActive) RunDisable(b);
                    if (b.awoken && (b.hooks & HookSet.OnDestroy) != 0) Guard(b, static x => x.OnDestroy(), "OnDestroy");
                }
        Coroutines.StopAllOn(go);
        var parent = go.Transform.Parent;
        if (parent is not null) go.Transform.DetachFromParentForDestroy();
        else Scenes.RemoveRoot(go);
        foreach (var g in all)
        {
            foreach (var c in g.Components)
            {
                c.IsDestroyed = true;
                c.Detach();
                ComponentRemoved?.Invoke(c);
            }
            g.IsDestroyed = true;
        }
        unswept += all.Count;
        behavioursChanged = true;

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.Transform.Children) Collect(child.GameObject, into);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.GameObject.ActiveInHierarchy) RunDisable(b);
            if (b.awoken && (b.hooks & HookSet.OnDestroy) != 0) Guard(b, static x => x.OnDestroy(), "OnDestroy");
            Coroutines.StopAll(b);
            behavioursChanged = true;
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        c.Detach();
        ComponentRemoved?.Invoke(c);
    }

    internal void SweepDestroyedObjects()
    {
        objects.RemoveAll(static g => g.IsDestroyed);
        unswept = 0;
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>
    /// First active object with this name. A path "a/b" finds a "b" below an object "a" anywhere;
    /// "/a/b" starts at a top-level "a".
    /// </summary>
    public GameObject? Find(string name)
    {
        if (!name.Contains('/'))
        {
            foreach (var g in objects) if (!g.IsDestroyed && g.Name == name && g.ActiveInHierarchy) return g;
            return null;
        }
        bool rootOnly = name[0] == '/';
        string path = rootOnly ? name[1..] : name;
        int slash = path.IndexOf('/');
        if (slash < 0) return rootOnly ? FindRoot(path) : Find(path);
        string first = path[..slash], rest = path[(slash + 1)..];
        // Several objects may share the first name; the first whose path resolves wins.
        foreach (var g in objects)
        {
            if (g.IsDestroyed || g.Name != first || (rootOnly && g.Transform.Parent is not null) || !g.ActiveInHierarchy) continue;
            var t = g.Transform.Find(rest);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    private GameObject? FindRoot(string name)
    {
        foreach (var g in objects) if (!g.IsDestroyed && g.Transform.Parent is null && g.Name == name && g.ActiveInHierarchy) return g;
        return null;
    }

    /// <summary>Any object with this name, shown or hidden.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var g in objects) if (!g.IsDestroyed && g.Name == name) return g;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var g in objects) if (!g.IsDestroyed && g.Tag == tag && g.ActiveInHierarchy) return g;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => objects.Where(g => !g.IsDestroyed && g.Tag == tag && g.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var g in objects)
        {
            if (g.IsDestroyed || (!includeInactive && !g.ActiveInHierarchy)) continue;
            foreach (var c in g.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var g in objects)
        {
            if (g.IsDestroyed || (!includeInactive && !g.ActiveInHierarchy)) continue;
            foreach (var c in g.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list;
    }

    public void Dispose()
    {
        Settings.Flush();
        if (current == this) current = null;
    }
}

/// <summary>Something stepped inside each fixed step (physics).</summary>
public interface IFixedStepSystem
{
    void Step(World world, float dt);
}

/// <summary>
/// A fixed-step system whose objects can be shown between two steps (smooth motion when frames
/// and steps do not line up): before the steps of a frame it puts them back where the last step
/// left them, after the steps it shows them <c>alpha</c> (0..1) of the way from the step before.
/// </summary>
public interface IInterpolatedSteps
{
    void ReturnToSteps();
    void ShowBetweenSteps(float alpha);
}

/// <summary>Something ticked once per frame after the after-update hooks (particles, audio, animation).</summary>
public interface IFrameSystem
{
    void Tick(World world);
}

internal static class HookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (HookSet, int)> cache = new();

    public static HookSet HooksOf(Type t) => Get(t).Item1;
    public static int OrderOf(Type t) => Get(t).Item2;

    private static (HookSet, int) Get(Type t) => cache.GetOrAdd(t, static type =>
    {
        HookSet set = HookSet.None;
        foreach (HookSet h in Enum.GetValues<HookSet>())
        {
            if (h == HookSet.None) continue;
            var m = type.GetMethod(h.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= h;
        }
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return (set, order);
    });
}
