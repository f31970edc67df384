using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>
/// The real menu scene in a headless world, with stand-in scenes at the level build indices so that
/// starting a level has somewhere to go.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <param name="levels">The level table the menu shows (the shipped one when left out).</param>
    public MenuFixture(Action<StoredSettings>? seed = null, bool deleteAll = false, bool levelScenes = true, string? firstLevelScene = null, LevelDirectory? levels = null)
    {
        levels ??= LevelDirectory.Shipped;
        var list = new BuildList();
        list.Add(GameScenes.Menu, scene =>
        {
            MenuScene.Build(scene, levels);
            if (deleteAll) World.Current.FindObjectOfType<MenuScript>(true)!.deletAll = true;
        });
        list.Add("Shared", _ => { });
        if (levelScenes)
            foreach (var e in levels.Table)
                list.Add(e.BuildIndex == LevelScenes.FirstBuildIndex && firstLevelScene is not null ? firstLevelScene : "Level" + e.BuildIndex, scene => { _ = new GameObject("LevelRoot"); });
        World = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
        seed?.Invoke(World.Settings);
        World.Scenes.LoadScene(0);
        Frame();
    }

    public World World { get; }
    public MenuScript Menu => World.FindObjectOfType<MenuScript>(true)!;
    public StoredSettings Settings => World.Settings;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Dt);
    }

    public GameObject Object(string name) => World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named {name}");

    public T Get<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public bool Visible(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Runs the game loop with scripted input (clicks by object name, key taps) for a number of frames.</summary>
    public GameHost RunScript(string script, int frames)
    {
        var host = new GameHost(World, null, InputScript.Parse(script), Dt);
        host.Run(frames);
        return host;
    }

    public void Dispose() => World.Dispose();
}
