namespace Airtime.Engine;

/// <summary>A part of a scene object. Components are created through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => owner?.Name ?? GetType().Name; set { if (owner is not null) owner.Name = value; } }
    public string Tag => GameObject.Tag;
    public World World => GameObject.World;

    internal void Attach(GameObject go) => owner = go;
    internal bool IsAttached => owner is not null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Called on the copy after a spawn copied every field, before any hook runs.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Called when the component is removed for good (scene unload or destroy).</summary>
    internal virtual void Detach() { }
}
