namespace Airtime.Engine.Tests.Core;

/// <summary>
/// A headless world that fails loudly: hook exceptions reach the test, frames advance by a fixed
/// real frame time (one fixed step each at the default 0.02 s), log lines are collected.
/// </summary>
internal sealed class EngineWorld : IDisposable
{
    public const float Dt = 0.02f;

    public EngineWorld(BuildList? buildList = null, string? dataDirectory = null, int? seed = null, float dt = Dt)
    {
        Log = new DiagnosticLog();
        Log.AddSink(Lines);
        World = new World(new WorldOptions
        {
            RethrowHookExceptions = true,
            BuildList = buildList ?? new BuildList(),
            DataDirectory = dataDirectory,
            Seed = seed,
            Log = Log,
        });
        Host = new GameHost(World, fixedDeltaTime: dt);
    }

    public World World { get; }
    public GameHost Host { get; }
    public DiagnosticLog Log { get; }
    public MemoryLogSink Lines { get; } = new();

    /// <summary>Runs this many more frames.</summary>
    public void Run(int frames = 1) => Host.Run(Host.FramesRun + frames);

    public GameObject Object(string name, Transform? parent = null)
    {
        var go = new GameObject(name, World);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    public void Dispose()
    {
        Host.Dispose();
        World.Dispose();
    }
}

internal sealed class JournalBook
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}

/// <summary>Writes every hook it receives into a shared journal as "Name.Hook".</summary>
internal class Journaled : Behaviour
{
    // A plain class, not a list: spawned copies share it instead of getting their own.
    public JournalBook Journal = new();
    public string Label = "";

    protected void Note(string hook) => Journal.Lines.Add($"{(Label.Length > 0 ? Label : Name)}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

[ExecutionOrder(-100)]
internal sealed class EarlyJournaled : Journaled;

[ExecutionOrder(50)]
internal sealed class LateJournaled : Journaled;
