/*
 * Checks the garage and level carousels, buying, and starting a level, mostly by calling the
 * menu's methods in the order its buttons would: choose a mode, step through the vehicles, go on
 * to the levels, select one, start. Modes 0, 1 and 2 are cars, buses and motorbikes, and
 * CurrentList holds the chosen mode's vehicles. Cash and ownership live in the world's stored
 * settings, which the tests set and read directly. Some results show at once and others only after
 * a frame, so the Frame calls between steps matter. The last two tests follow the garage camera,
 * one in a bare world and one in the full menu.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>Vehicle and level carousels, purchases and what ownership blocks.</summary>
public class MenuGarageTests
{
    /// <summary>
    /// Reads the vehicle's own active flag, so a hidden parent does not matter.
    /// </summary>
    private static bool Shown(VehicleDetail v) => v.Vehicle!.GameObject.ActiveSelf;

    /// <summary>
    /// Each character of steps is one press: "&lt;" back, "&gt;" on. With three vehicles,
    /// "&gt;&gt;&lt;&lt;&lt;&lt;" goes 1, 2, 1, 0 and then stays at 0 for the last two presses;
    /// neither end wraps round.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(0, "<", 0)]
    [InlineData(0, ">", 1)]
    [InlineData(0, ">>>>>", 2)]
    [InlineData(0, ">><", 1)]
    [InlineData(2, ">><<<<", 0)]
    [InlineData(1, ">>>>", 2)]
    public void VehicleCarouselClampsAtBothEnds(int mode, string steps, int expected)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(mode);
        // The argument is true for a step back and false for a step on.
        foreach (char c in steps) m.callMoveSelectionCar(c == '<');
        f.Frame();
        Assert.Equal(expected, m.index);
        var list = m.CurrentList;
        Assert.True(Shown(list[expected]));
        Assert.All(list.Where((_, i) => i != expected), v => Assert.False(Shown(v)));
        Assert.Equal("$" + list[expected].cash, m.txtPrice!.Text);
        Assert.Equal(list[expected].speed, m.slSpeed!.Value, 3);
        Assert.Same(list[expected].lookPoint, m.moveToNextPoint!.rotateTarget);
        // Each mode has its own camera points, matched to its vehicles by index, so the lists must
        // keep the same order.
        var points = mode switch { 1 => m.busCamPoints, 2 => m.bikeCamPoints, _ => m.camPoints };
        Assert.Same(points[expected], m.moveToNextPoint.target);
        // Only unowned vehicles offer the buy button.
        Assert.Equal(expected > 0, m.btnBuy!.ActiveSelf);
    }

    [Fact]
    public void BusStepsKeepTheFirstCarAndMotorbikeOnShow()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(1);
        // The bus carousel may hide only buses. The first car and motorbike belong to other modes
        // and stay visible in their bays.
        m.callMoveSelectionCar(false);
        Assert.True(Shown(m.Buses[1]));
        Assert.True(Shown(m.vehicleDetail[0]));
        Assert.True(Shown(m.Bikes[0]));
        Assert.False(Shown(m.Buses[0]));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("<", 0)]
    [InlineData(">", 1)]
    [InlineData(">>>>>>>>>>>>>>>>", -1)]  // past the end: held at the mode's last level
    [InlineData(">><", 1)]
    public void LevelCarouselClampsAndShowsOneEntryOfTheCurrentMode(string steps, int expected)
    {
        // -1 stands for the last level of mode 2, whose number depends on the shipped table. If
        // that table outgrows the presses in the long row, the row needs more of them to reach the
        // end.
        if (expected < 0) expected = LevelDirectory.Shipped.CountOf(2) - 1;
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(2);
        m.callLevelSelection();
        f.Frame();
        foreach (char c in steps)
        {
            // The carousel browses levels that are still locked; the lock stops choosing one, not
            // looking at it.
            m.leveMove(c == '<');
            f.Frame();
        }
        Assert.Equal(expected, m.checkPointsLevelIndex);
        var entries = m.maxOpenLevelsDontCrashList;
        // Exactly one entry may be active, so a stale entry left on from an earlier step fails
        // here.
        for (int i = 0; i < entries.Length; i++) Assert.Equal(i == expected, entries[i]!.ActiveSelf);
        Assert.True(m.uILevelSelection[2]!.ActiveSelf);
        Assert.True(m.bgPanel!.ActiveSelf);
        Assert.False(m.uIGarage!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]  // exactly the price: bought, nothing left
    [InlineData(0, 750)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void PurchaseWithEnoughCashOwnsTheVehicleAndChargesItsPrice(int mode, int spare)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(mode);
        m.callMoveSelectionCar(false);
        var v = m.CurrentList[1];
        // Set after the menu has started, so the purchase has to go by the stored cash at that
        // moment. With spare 0 the cash equals the price, which must be enough.
        f.Settings.SetInt("cash", v.cash + spare);
        m.buyTruck();
        Assert.Equal(1, f.Settings.GetInt(MenuScript.KeyOf(v)!));
        Assert.Equal(spare, f.Settings.GetInt("cash"));
        // The cash label is right as soon as the purchase returns; the buy button is checked only
        // after a frame.
        Assert.Equal("$" + spare, m.txtCash!.Text);
        f.Frame();
        Assert.False(m.btnBuy!.ActiveSelf);
        // Now owned, the vehicle can go on to the level selection.
        m.callLevelSelection();
        Assert.Equal(MenuScript.MenuState.LevelSelection, m.menuState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PurchaseWithTooLittleCashChangesNothingButTheMessage(int mode)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(mode);
        m.callMoveSelectionCar(false);
        var v = m.CurrentList[1];
        // One short of the price, the closest amount that must be refused.
        f.Settings.SetInt("cash", v.cash - 1);
        m.buyTruck();
        // The key must be absent altogether, not merely stored as 0.
        Assert.False(f.Settings.HasKey(MenuScript.KeyOf(v)!));
        Assert.Equal(v.cash - 1, f.Settings.GetInt("cash"));
        Assert.True(m.BuyMsg!.ActiveSelf);
        Assert.Equal(m.mesgs[0], m.txtBuy!.Text);
    }

    [Fact]
    public void AnUnownedVehicleBlocksLevelSelectionAndStart()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(0);
        m.callMoveSelectionCar(false);
        m.callLevelSelection();
        Assert.Equal(MenuScript.MenuState.Garage, m.menuState);
        Assert.True(m.BuyMsg!.ActiveSelf);
        Assert.Equal(m.mesgs[1], m.txtBuy!.Text);

        // Choosing a level directly goes round the blocked level screen, so callStartGame has to
        // refuse the unowned vehicle by itself.
        m.callSelectLevel(LevelDirectory.Shipped.BuildIndexOf(0, 0));
        m.callStartGame();
        // As many frames as a successful start is given in the test below, so a load wrongly begun
        // would have changed the scene by now.
        f.Frame(3);
        Assert.False(f.Settings.HasKey("PlayerRef"));
        Assert.False(m.uILoadingPanel!.ActiveSelf);
        Assert.Equal(0, f.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void StartLoadsTheChosenLevelsSceneWithTheChoiceStored()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.callModeIndex(1);
        m.callLevelSelection();
        int level = LevelDirectory.Shipped.BuildIndexOf(1, 0);
        m.callSelectLevel(level);
        m.callStartGame();
        // The loading panel is up before any frame has run; the scene changes in the frames that
        // follow.
        Assert.True(m.uILoadingPanel!.ActiveSelf);
        f.Frame(3);
        Assert.Equal(level, f.World.Scenes.ActiveScene!.BuildIndex);
        // PlayerRef is the vehicle's place within its own mode, so the first bus stores 0 and
        // GameType tells it from the first car.
        Assert.Equal(0, f.Settings.GetInt("PlayerRef"));
        Assert.Equal(1, f.Settings.GetInt("GameType"));
        Assert.Equal(level, f.Settings.GetInt("LevelIndex"));
    }

    [Theory]
    [InlineData(false, false, 2)] // no level chosen: the menu would reload itself
    [InlineData(true, false, 3)]  // the level's scene is not in the build list (yet)
    [InlineData(true, true, 3)]   // a developer's scene sits where the level belongs
    public void StartWithoutALoadableLevelSaysSoAndStays(bool chooseLevel, bool toolScene, int message)
    {
        // Without level scenes the build list ends before the chosen index. With the tool scene
        // the index does exist but holds a scene of another name, so checking the index alone
        // would not be enough.
        using var f = toolScene ? new MenuFixture(firstLevelScene: DriveTestScene.Name) : new MenuFixture(levelScenes: false);
        var m = f.Menu;
        m.callModeIndex(0);
        if (chooseLevel) m.callSelectLevel(LevelDirectory.Shipped.BuildIndexOf(0, 0));
        m.callStartGame();
        f.Frame(3);
        Assert.Equal(0, f.World.Scenes.ActiveScene!.BuildIndex);
        Assert.False(m.uILoadingPanel!.ActiveSelf);
        Assert.Equal(m.mesgs[message], m.txtBuy!.Text);
        // A refused start must leave the stored choice untouched.
        Assert.False(f.Settings.HasKey("PlayerRef"));
    }

    [Fact]
    public void FreeRoamKeepsTheGarageOnScreenAndStartsFromIt()
    {
        using var f = new MenuFixture();
        // In free roam BtnGarageNext leaves the garage up, and BtnGarageStart starts from there.
        // It loads the first car level's scene; the stored GameType of 3 is what marks the run as
        // free roam.
        f.RunScript("5 click BtnPlay\n15 click BtnModeFreeRoam\n25 click BtnGarageNext\n35 click BtnGarageStart", 50);
        Assert.Equal(3, f.Settings.GetInt("GameType"));
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 0), f.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void GarageCameraGlidesWithoutOvershootAndTurnsAtItsOwnRate()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(0, 0, 10);
        var look = new GameObject("look").Transform;
        look.Position = new Vector3(10, 0, 0);
        var cam = new GameObject("cam");
        var mover = cam.AddComponent<MoveToNextPoint>();
        mover.speed = 3f;
        mover.speed2 = 1f;
        mover.target = target;
        mover.rotateTarget = look;

        // At speed 3 a quarter second covers 0.75 of the 10 units to the target. The turn has its
        // own rate, speed2, in radians per second.
        world.Frame(0.25f);
        Assert.Equal(0.75f, cam.Transform.Position.Z, 3);
        // From facing +Z towards a target off to the side: a quarter radian in a quarter second.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ), -1f, 1f));
        Assert.Equal(0.25f, turned, 2);

        // Six seconds at up to 0.9 a frame is more than the 9.25 left. The distance is no whole
        // number of steps, so the last one must be cut short for the exact match below.
        for (int i = 0; i < 20; i++) world.Frame(0.3f);
        Assert.Equal(target.Position, cam.Transform.Position);
        var toLook = Vector3.Normalize(look.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toLook) > 0.999f);

        // With no travel speed, a new point to look at must not shift the camera.
        mover.speed = 0f;
        look.Position = new Vector3(0, 0, 30);
        world.Frame(0.2f);
        Assert.Equal(target.Position, cam.Transform.Position);
    }
    [Fact]
    public void Going_from_the_cars_to_the_motorbikes_the_garage_camera_keeps_clear_of_the_buses()
    {
        using var f = new MenuFixture();
        var host = new GameHost(f.World, null, InputScript.Parse("5 click BtnPlay\n15 click BtnMode0\n80 click BtnGarageBack\n90 click BtnMode2"), MenuFixture.Dt);
        // Stops short of the click on the motorbikes at 90, so the loop below measures that move
        // from its start. The same host must go on, as a new one would count its frames from the
        // beginning.
        host.Run(89);
        var cam = f.World.FindObjectOfType<MoveToNextPoint>()!.Transform;
        // The vehicle's parent marks the centre of its bay.
        var buses = f.Menu.Buses.Select(b => b.Vehicle!.Parent!.Position).ToList();
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 400; i++)
        {
            host.RunFrame();
            // Height is left out: passing high above a bus counts as close too.
            foreach (var b in buses) closest = MathF.Min(closest, Vector2.Distance(new Vector2(cam.Position.X, cam.Position.Z), new Vector2(b.X, b.Z)));
        }
        // Proves that the camera finished the trip within the 400 frames; one that never moved
        // would keep clear of the buses as well.
        Assert.Equal(f.Menu.bikeCamPoints[0]!.Position, cam.Position);
        // A bus on its turntable reaches about 7 m from its bay's centre.
        Assert.True(closest > 10f, $"the camera passed {closest:0.0} m from a bus bay's centre");
    }
}
