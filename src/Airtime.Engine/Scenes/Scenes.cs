namespace Airtime.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Live top-level objects of the scene, in creation order.</summary>
    public List<GameObject> GetRootGameObjects()
    {
        roots.RemoveAll(static g => g.IsDestroyed || g.Transform.Parent is not null || g.scene is null);
        return new List<GameObject>(roots);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>An asynchronous scene load; its done flag turns true on a later frame.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal AsyncOperation(int buildIndex, LoadSceneMode mode) { BuildIndex = buildIndex; Mode = mode; }

    public int BuildIndex { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    /// <summary>The frame on which the load is carried out.</summary>
    internal int DueFrame;
}

/// <summary>The game's scenes by build index and name, each made by a builder function.</summary>
public sealed class BuildList
{
    private readonly List<(string Name, Action<Scene> Build)> scenes = new();

    public int Count => scenes.Count;

    public BuildList Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already in the build list");
        scenes.Add((name, build));
        return this;
    }

    public string NameOf(int index) => scenes[index].Name;
    public Action<Scene> BuilderOf(int index) => scenes[index].Build;
    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);
    public IEnumerable<string> Names => scenes.Select(s => s.Name);
}
