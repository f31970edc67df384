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

    private Transform Complete(int buildIndex, bool sideCard = false)
    {
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        Drive(buildIndex);
        Assert.False(OrbitCamera.Enabled, "no orbit while driving");
        // Something the panel may carry on its right, such as a card of the run's figures.
        if (sideCard) Ui.Panel(Gm.uIGameComplete!.Transform, "SideCard", Anchor.Right, new Vector2(342, 0), new Vector2(330, 420), Color.White);
        // What the completion sequence calls once the finish delay has run.
        Gm.addCash();
        Gm.ArrivedDist();
        // The panel shows where it stays: it never jumps aside once a player can see it.
        var panel = (Gm.isBike ? Gm.uIGameCompleteBike : Gm.uIGameComplete)!;
        for (int i = 0; i < 5 && !panel.ActiveInHierarchy; i++) Run("", 1);
        var first = Bounds(panel.Transform);
        Run("", 6);
        Assert.Equal(first, Bounds(panel.Transform));
        Assert.Equal(GameManage.GameState.GameComplete, Gm.gameState);
        return GameObject.FindWithTag("Player")!.Transform;
    }

    private static float Bearing(Vector3 from, Vector3 centre) => MathF.Atan2(from.X - centre.X, from.Z - centre.Z) * Mathf.Rad2Deg;

    public static TheoryData<int, bool> Cases()
    {
        var data = new TheoryData<int, bool>();
        foreach (int index in FirstOfEachClass()) data.Add(index, false);
        data.Add(LevelScenes.FirstBuildIndex, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_complete_panel_shows_the_vehicle_circled_in_real_time_beside_the_panel(int buildIndex, bool sideCard)
    {
        var vehicle = Complete(buildIndex, sideCard);
        Assert.True(OrbitCamera.Enabled);
        Assert.False(Orbit.actionCam!.mainCam!.Enabled);
        Assert.Equal(0.001f, world.Time.TimeScale);

        // The vehicle shows on the right, clear of the panel and of all it carries, which have moved to
        // the left, and clear of the run's result card at the right-hand edge.
        var panel = (Gm.isBike ? Gm.uIGameCompleteBike : Gm.uIGameComplete)!;
        float left = float.MaxValue, right = 0f;
        foreach (var g in panel.GetComponentsInChildren<Graphic>())
        {
            var b = Bounds(g.Transform);
            left = MathF.Min(left, b.X);
            right = MathF.Max(right, b.X + b.W);
        }
        Assert.Equal(Orbit.margin, left, 0);
        var seen = OrbitCamera.WorldToScreenPoint(vehicle.Position);
        Assert.True(seen.Z > 0f, "the vehicle is in front of the camera");
        var card = world.FindIncludingInactive("RunResults")!;
        Assert.True(card.ActiveInHierarchy, "the run's card shows with the panel");
        // (A panel as wide as the test's side card leaves no room before the card: the vehicle shows behind it.)
        Assert.InRange(seen.X, right + 40f, (sideCard ? world.Application.ScreenWidth : Bounds(card.Transform).X) - 40f);
        Assert.InRange(seen.Y, 0f, world.Application.ScreenHeight);

        // Twelve degrees a real second, at a steady distance, though the game clock crawls.
        var start = OrbitCamera.Transform.Position;
        Run("", (int)(1f / Dt));
        var now = OrbitCamera.Transform.Position;
        float turned = MathF.Abs(((Bearing(now, vehicle.Position) - Bearing(start, vehicle.Position)) % 360f + 540f) % 360f - 180f);
        Assert.Equal(Orbit.degreesPerSecond, turned, 0);
        Assert.Equal(Vector3.Distance(start, vehicle.Position), Vector3.Distance(now, vehicle.Position), 1);
    }

    [Theory]
    [InlineData(true)]   // asks through the orbit's own switch
    [InlineData(false)]  // switches the cameras it does not use off, and on again when done
    public void A_replay_that_takes_the_screen_stops_the_orbit_until_it_hands_back(bool bySwitch)
    {
        var vehicle = Complete(LevelScenes.FirstBuildIndex);
        if (bySwitch) Orbit.suspended = true;
        else OrbitCamera.Enabled = false;
        Run("", 2);
        Assert.False(OrbitCamera.Enabled);
        var held = OrbitCamera.Transform.Position;
        Run("", 25);
        Assert.Equal(held, OrbitCamera.Transform.Position);

        if (bySwitch) Orbit.suspended = false;
        else OrbitCamera.Enabled = true;
        Run("", 25);
        Assert.True(OrbitCamera.Enabled);
        Assert.NotEqual(held, OrbitCamera.Transform.Position);
        Assert.True(OrbitCamera.WorldToScreenPoint(vehicle.Position).Z > 0f);
    }
}
