using Airtime.Engine;
using Airtime.Game.Hud;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>Shared plumbing for tests that load a real level scene from the build list and drive it headless.</summary>
public abstract class LevelSceneTest : IDisposable
{
    protected const float Dt = 0.02f;
    protected readonly World world = new(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });

    protected LevelSceneTest() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    protected GameManage Gm => world.FindObjectOfType<GameManage>()!;

    protected Transform Hud(string name) => Gm.uIGamePlay!.Transform.FindDeep(name) ?? throw new InvalidOperationException($"no {name} in the HUD");

    protected void Run(string script, int frames) => new GameHost(world, null, InputScript.Parse(script), Dt).Run(frames);

    /// <summary>Loads a level, skips its intro with a key as a player would, and lets the vehicle settle (the reset has found it).</summary>
    protected void Drive(int buildIndex)
    {
        world.Scenes.LoadScene(buildIndex);
        Run("", 3);
        for (int i = 0; i < 20 && Gm.isCutScene; i++) Run("1 tap Space", 10);
        Assert.False(Gm.isCutScene, "the intro ends on a key");
        Run("", 60);
    }

    protected (float X, float Y, float W, float H) Bounds(Transform t)
    {
        Assert.True(UiGeometry.TryGetFrame(t, (world.Application.ScreenWidth, world.Application.ScreenHeight), out var f));
        return f.ScreenBounds();
    }

    public static TheoryData<int> FirstOfEachClass() => new()
    {
        LevelScenes.BuildIndexOf(VehicleClass.Car, 0),
        LevelScenes.BuildIndexOf(VehicleClass.Bus, 0),
        LevelScenes.BuildIndexOf(VehicleClass.Bike, 0),
    };
}
