using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Scenes;

/// <summary>
/// A level scene built the way the game builds one, from a level file kept with the test, with
/// physics and 50 frames a second; the bot can drive it.
/// </summary>
internal sealed class CourseScene : IDisposable
{
    public const float Dt = 0.02f;

    public World World { get; }
    public MemoryLogSink LogLines { get; } = new();
    private readonly GameHost host;

    public CourseScene(string json, bool bot = true, int seed = 1, IReadOnlyDictionary<string, int>? stored = null)
    {
        var file = LevelFileReader.Parse(json, "course.json");
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("World", _ => new GameObject("WorldRoot"));
        list.Add("GamePlay", _ => GameplayScene.BuildFrom(new[] { file }, 0, lastOfClass: true));
        var log = new DiagnosticLog(4000);
        log.AddSink(LogLines);
        World = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true, Seed = seed });
        World.Application.Autopilot = bot;
        foreach (var (k, v) in stored ?? new Dictionary<string, int>()) World.Settings.SetInt(k, v);
        PhysicsWorld.Attach(World);
        host = new GameHost(World, fixedDeltaTime: Dt);
        World.Scenes.LoadScene(2);
    }

    public GameManage Gm => World.FindObjectOfType<GameManage>()!;
    public Transform Vehicle => Gm.tempPlayerPre ?? throw new InvalidOperationException("no vehicle spawned");

    public void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(); }
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) return true;
            host.RunFrame();
        }
        return done();
    }

    public void Dispose() { host.Dispose(); World.Dispose(); }
}
