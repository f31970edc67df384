using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Scenes;

/// <summary>The orbit round the vehicle on the complete panel of a real level.</summary>
public sealed class FinishOrbitTests : LevelSceneTest
{
    private FinishOrbit Orbit => world.FindObjectOfType<FinishOrbit>()!;
    private Camera OrbitCamera => Orbit.actionCam!.actionCam!;

    private Transform Complete(int buildIndex)
    {
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        world.Scenes.LoadScene(buildIndex);
        Run("", 3);
        for (int i = 0; i < 20 && Gm.isCutScene; i++) Run("1 tap Space", 10);
        Run("", 60);
        Assert.False(OrbitCamera.Enabled, "no orbit while driving");
        // What the completion sequence calls once the finish delay has run.
        Gm.addCash();
        Gm.ArrivedDist();
        Run("", 5);
        Assert.Equal(GameManage.GameState.GameComplete, Gm.gameState);
        return GameObject.FindWithTag("Player")!.Transform;
    }

    private static float Bearing(Vector3 from, Vector3 centre) => MathF.Atan2(from.X - centre.X, from.Z - centre.Z) * Mathf.Rad2Deg;

    [Theory]
    [MemberData(nameof(FirstOfEachClass))]
    public void The_complete_panel_shows_the_vehicle_circled_in_real_time_beside_the_panel(int buildIndex)
    {
        var vehicle = Complete(buildIndex);
        Assert.True(OrbitCamera.Enabled);
        Assert.False(Orbit.actionCam!.mainCam!.Enabled);
        Assert.Equal(0.001f, world.Time.TimeScale);

        // The vehicle shows whole on the right, clear of the panel, which has moved to the left.
        var panel = Bounds((Gm.isBike ? Gm.uIGameCompleteBike : Gm.uIGameComplete)!.Transform);
        var seen = OrbitCamera.WorldToScreenPoint(vehicle.Position);
        Assert.True(seen.Z > 0f, "the vehicle is in front of the camera");
        Assert.InRange(seen.X, panel.X + panel.W, world.Application.ScreenWidth);
        Assert.InRange(seen.Y, 0f, world.Application.ScreenHeight);

        // Twelve degrees a real second, at a steady distance, though the game clock crawls.
        var start = OrbitCamera.Transform.Position;
        Run("", (int)(1f / Dt));
        var now = OrbitCamera.Transform.Position;
        float turned = MathF.Abs(((Bearing(now, vehicle.Position) - Bearing(start, vehicle.Position)) % 360f + 540f) % 360f - 180f);
        Assert.Equal(Orbit.degreesPerSecond, turned, 0);
        Assert.Equal(Vector3.Distance(start, vehicle.Position), Vector3.Distance(now, vehicle.Position), 1);
    }

    [Fact]
    public void A_replay_that_takes_the_screen_stops_the_orbit_until_it_hands_back()
    {
        var vehicle = Complete(LevelScenes.FirstBuildIndex);
        Orbit.suspended = true;
        Run("", 2);
        Assert.False(OrbitCamera.Enabled);
        var held = OrbitCamera.Transform.Position;
        Run("", 25);
        Assert.Equal(held, OrbitCamera.Transform.Position);

        Orbit.suspended = false;
        Run("", 25);
        Assert.True(OrbitCamera.Enabled);
        Assert.NotEqual(held, OrbitCamera.Transform.Position);
        Assert.True(OrbitCamera.WorldToScreenPoint(vehicle.Position).Z > 0f);
    }
}
