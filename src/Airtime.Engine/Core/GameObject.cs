/*
 * Models a scene object as a list of components around one Transform, which holds the parent and
 * child links that activity, scene and lookups follow. Construction registers the object with a
 * World, which makes it a scene root until its Transform gets a parent. Added components and
 * changes of effective activity are reported to that World, which runs the creation, enable and
 * disable hooks. Component lookups skip entries already marked destroyed, because a destroyed
 * object keeps its list.
 */
namespace Airtime.Engine;

/// <summary>A scene object: name, tag, active flag, one transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string name;

    /// <summary>
    /// Set while the object is a root, null while it has a parent: Transform.SetParent switches it,
    /// and the Scene property then climbs to the parent's scene.
    /// </summary>
    internal Scene? scene;
    internal bool survivesLoads;

    public GameObject(string name = "GameObject", World? world = null)
    {
        this.name = name;
        World = world ?? World.Current;
        Transform = new Transform();
        Transform.Attach(this);
        // Goes straight into the list, so World.OnComponentAdded and its ComponentAdded event do
        // not run for the transform.
        components.Add(Transform);
        World.Register(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer, 0..31; raycasts filter by a mask of layers.</summary>
    public int Layer { get; set; }
    public Scene? Scene => scene ?? Transform.Parent?.GameObject.Scene;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Show or hide. Hidden objects and their children run no per-frame hooks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Read before the flag changes, so that only a change in effective activity reaches the
        // World. Under a hidden parent, SetActive(false) gives false before and false after: the
        // flag is stored, but no hook runs until the parent is shown, and then this object stays
        // hidden.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnActivationChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name)));
    }

    /// <summary>Adds an already constructed component (handy for initialisers in scene builders).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        // Attach and the list entry come first because OnComponentAdded reads the behaviour's
        // GameObject and may run Awake and OnEnable before this method returns. On a hidden
        // object, or inside World.DeferCreationHooks, those hooks wait.
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component c)
    {
        // Does not notify the World: World.Spawn prepares the copied behaviours and raises
        // ComponentAdded itself, once the copy has its parent and pose.
        c.Attach(this);
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or below, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Checked again at each level of the recursion, so a hidden child cuts off its whole
        // subtree while its siblings are still searched.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // Static conveniences in the style behaviours are written in.
    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
}
