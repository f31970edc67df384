using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>Names an object template that <see cref="Singleton{T}.CreateInstance"/> spawns when no instance exists.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonPrefabAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// At most one live behaviour of type <typeparamref name="T"/>: the first is kept, copies that later
/// scenes bring destroy themselves, and a persistent one survives scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    /// <summary>Where <see cref="CreateInstance"/> looks up a declared template by name; the game declares none.</summary>
    public static Func<string, GameObject?> ResourceLoader { get; set; } = name => World.Current.FindIncludingInactive(name);

    public bool Persistent;

    public static bool Instantiated { get; private set; }
    public static bool Destroyed { get; private set; }

    public static T? Instance
    {
        get
        {
            if (!Instantiated) CreateInstance();
            return Kept;
        }
    }

    // A destroyed instance, or one left behind by a world that is no longer running, is absent.
    private static T? Kept => _instance.IsAlive() && ReferenceEquals(_instance.GameObject.World, World.CurrentOrNull) ? _instance : null;

    public static void CreateInstance()
    {
        if (Destroyed) return;
        var found = World.Current.FindObjectsOfType<T>();
        if (found.Count > 0)
        {
            if (found.Count > 1)
            {
                Log.Warning("There is more than one instance of Singleton of type \"" + typeof(T).Name + "\". Keeping the first one. Destroying the others.");
                for (int i = 1; i < found.Count; i++) Destroy(found[i].GameObject);
            }
            _instance = found[0];
            _instance.GameObject.SetActive(true);
        }
        else
        {
            var resource = (Attribute.GetCustomAttribute(typeof(T), typeof(SingletonPrefabAttribute)) as SingletonPrefabAttribute)?.Name;
            GameObject go;
            if (!string.IsNullOrEmpty(resource))
            {
                var template = ResourceLoader(resource);
                var copy = template is null ? null : Instantiate(template);
                if (copy is null)
                    throw new InvalidOperationException("Could not find Prefab \"" + resource + "\" on Resources for Singleton of type \"" + typeof(T).Name + "\".");
                go = copy;
            }
            else
            {
                go = new GameObject(typeof(T).Name);
            }
            go.Name = string.IsNullOrEmpty(resource) ? typeof(T).Name : resource;
            if (Kept is null) _instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
        }
        Instantiated = true;
        Destroyed = false;
    }

    /// <summary>Does nothing: calling it through <see cref="Instance"/> makes the instance exist.</summary>
    public void Touch()
    {
    }

    protected override void Awake()
    {
        if (Kept is null)
        {
            if (!Persistent) return;
            CreateInstance();
            DontDestroyOnLoad(GameObject);
            return;
        }
        if (Persistent) DontDestroyOnLoad(GameObject);
        if (!ReferenceEquals(Kept, this)) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        Destroyed = true;
        Instantiated = false;
    }
}
