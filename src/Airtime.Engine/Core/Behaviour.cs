using System.Collections;
using System.Numerics;

namespace Airtime.Engine;

/// <summary>Runs earlier (negative) or later (positive) than behaviours without the attribute (0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks engine bookkeeping that a spawned copy must not take over from its template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>
/// Game code's unit: a component with hooks. Override only the hooks you need; the world calls
/// a hook only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    [NotCloned] internal bool awoken;
    [NotCloned] internal bool started;
    [NotCloned] internal bool enabledCalled;
    [NotCloned] internal int order;
    [NotCloned] internal long sequence;
    [NotCloned] internal HookSet hooks;

    /// <summary>A disabled behaviour runs no per-frame hooks; its object stays visible.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (awoken && GameObject.ActiveInHierarchy) World.OnBehaviourEnabledChanged(this, value);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // Hooks, in the order the world runs them.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics callbacks; the other party is given.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // Timed sequences.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    // Scheduled calls by method name.
    public void Invoke(string methodName, float delay) => World.Scheduler.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => World.Scheduler.Schedule(this, methodName, delay, rate);
    public void CancelInvoke() => World.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Scheduler.IsScheduled(this, methodName);

    /// <summary>Calls a method by name on every behaviour of this object (animation events use it).</summary>
    public void SendMessage(string methodName, object? argument = null) => MessageDispatch.Send(GameObject, methodName, argument);

    // Object helpers in the shape behaviours are written in.
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Current.Destroy(obj, delay);
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(GameObject go) => World.Current.Scenes.MarkSurvivesLoads(go);

    public static T Instantiate<T>(T original) where T : EngineObject => World.Current.Spawn(original, null, null, null);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => World.Current.Spawn(original, null, null, parent);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject => World.Current.Spawn(original, position, rotation, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject => World.Current.Spawn(original, position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
}

[Flags]
internal enum HookSet
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32, OnDisable = 64, OnDestroy = 128,
}
