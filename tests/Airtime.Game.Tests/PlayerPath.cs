using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>
/// The shipped game in a headless world with physics, reached the way a player reaches it: the
/// menu clicked by object name from a fresh (or seeded) store, then keys in the level. Frames run
/// at 60 a second, as the desktop does.
/// </summary>
internal sealed class PlayerPath : IDisposable
{
    public const float Dt = 1f / 60f;
    private const int Gap = 10;

    public World World { get; }

    public PlayerPath(Dictionary<string, int>? stored = null)
    {
        World = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        PhysicsWorld.Attach(World);
        foreach (var (k, v) in stored ?? new()) World.Settings.SetInt(k, v);
        World.Scenes.LoadScene(0);
        Run("", 2);
    }

    public void Dispose() => World.Dispose();

    /// <summary>Runs frames with scripted input ("&lt;frame&gt; click Name", "&lt;frame&gt; tap Key").</summary>
    public void Run(string script, int frames) => new GameHost(World, null, InputScript.Parse(script), Dt).Run(frames);

    public void Seconds(float seconds) => Run("", (int)MathF.Round(seconds / Dt));

    /// <summary>Clicks the named objects one after another, a few frames apart.</summary>
    public void Click(params string[] names)
        => Run(string.Join('\n', names.Select((n, i) => $"{Gap * (i + 1)} click {n}")), Gap * (names.Length + 1));

    /// <summary>Menu to level: PLAY, the mode, the garage's NEXT, the level's card (carousel moved as needed), START.</summary>
    public void StartLevel(int mode, int levelIndex)
    {
        var steps = new List<string> { "BtnPlay", "BtnMode" + mode, "BtnGarageNext" };
        steps.AddRange(Enumerable.Repeat("BtnLevelNext", levelIndex));
        steps.Add("BtnStart");
        Click(steps.ToArray());
        Run("", 6); // the load finishes and the level wakes
    }

    /// <summary>Free roam: PLAY, its card, then DRIVE from the garage.</summary>
    public void StartFreeRoam()
    {
        Click("BtnPlay", "BtnModeFreeRoam", "BtnGarageStart");
        Run("", 6);
    }

    /// <summary>A key during the intro skips it; then the driving screen settles.</summary>
    public void SkipIntro()
    {
        for (int i = 0; i < 20 && Gm.isCutScene; i++) Run("2 tap Space", 6);
        Assert.False(Gm.isCutScene, "the intro ends on a key");
        Run("", 10);
    }

    /// <summary>A pause or a finished level brings a house card: a player waits the moment and presses a key.</summary>
    public void CloseHouseCard()
    {
        Assert.True(Ads.HouseCard.IsOpen(World), "no house card is up");
        Seconds(Ads.HouseCard.CloseAfter + 0.1f);
        Run("1 tap Enter", 3);
        Assert.False(Ads.HouseCard.IsOpen(World));
    }

    public GameManage Gm => World.FindObjectOfType<GameManage>() ?? throw new InvalidOperationException($"no level is running (scene {World.Scenes.ActiveScene?.Name})");

    public int ActiveBuildIndex => World.Scenes.ActiveScene!.BuildIndex;

    public List<string> Labels => World.Ui!.VisibleLabels(World).ToList();

    public Transform Vehicle => Gm.tempPlayerPre ?? throw new InvalidOperationException("no vehicle");

    public (float X, float Y, float W, float H) Bounds(GameObject go)
    {
        Assert.True(UiGeometry.TryGetFrame(go.Transform, (World.Application.ScreenWidth, World.Application.ScreenHeight), out var f), $"{go.Name} has no screen frame");
        return f.ScreenBounds();
    }

    public static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b)
        => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>Puts the vehicle at a pose, at rest, and lets physics see it.</summary>
    public void Place(Vector3 position, Quaternion rotation, Vector3 velocity = default)
    {
        var body = Vehicle.GetComponent<Rigidbody>()!;
        Vehicle.SetPositionAndRotation(position, rotation);
        body.Velocity = velocity;
        body.AngularVelocity = Vector3.Zero;
    }
}
