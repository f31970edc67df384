/*
 * Starts the menu over a prepared settings store and checks what it writes there and how it shows
 * it as locks, badges, prices and buttons. Each test builds a MenuFixture; values given through
 * its callback are in the store before the menu's start steps run, so stored progress has to be
 * seeded there and not set afterwards. The locks, level lists and vehicle lists are tied together
 * by position: 0 is the checkpoint mode with cars, 1 time attack with buses, 2 the no-crash mode
 * with motorbikes. Expected counts, prices and rewards come from the shipped level table and the
 * vehicle catalogue, so the tests follow changes in that data.
 */
using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>First-run preparation, open levels and the balance of the first purchases.</summary>
public class MenuProgressTests
{
    [Fact]
    public void FirstRunFromAnEmptyStoreCreatesTheStartingProgress()
    {
        // Nothing is seeded, so every value read below was written by the menu's own start.
        using var f = new MenuFixture();
        var s = f.Settings;
        Assert.Equal(MenuScene.InitialCash, s.GetInt("cash"));
        foreach (var key in new[] { "openLevelsCheckPoints", "openLevelsTimeAttack", "openLevelsDontCrash" }) Assert.Equal(1, s.GetInt(key));
        foreach (var key in new[] { "OpenTimeAttack", "OpenDontCrash", "LevelIndex" }) Assert.Equal(1, s.GetInt(key));
        foreach (var cls in new[] { VehicleCatalog.Cars, VehicleCatalog.Buses, VehicleCatalog.Bikes })
        {
            Assert.Equal(1, s.GetInt(cls[0].Key));
            // Vehicles not yet owned must have no key at all; a stored 0 would fail here.
            Assert.All(cls.Skip(1), e => Assert.False(s.HasKey(e.Key)));
        }
        Assert.False(f.Menu.timeAttackLock!.ActiveSelf);
        Assert.False(f.Menu.dontCrashLock!.ActiveSelf);
        foreach (var locks in new[] { f.Menu.selectedLevelLocks1, f.Menu.selectedLevelLocks2, f.Menu.selectedLevelLocks3 })
        {
            Assert.False(locks[0]!.ActiveSelf);
            Assert.All(locks.Skip(1), l => Assert.True(l!.ActiveSelf));
        }
        Assert.Equal("$" + MenuScene.InitialCash, f.Menu.txtCash!.Text);
        // Only the last 50 log lines are searched, so extra logging after this message can fail
        // the test though the progress is right.
        Assert.Contains(f.World.Log.Tail(50), l => l.ToString().Contains("open car 111111111111111"));
    }

    [Fact]
    public void StoredZeroCashAndOwnershipSurviveTheFirstRunStep()
    {
        // Zero is a valid stored value: whether the key exists, not what it holds, decides if a
        // starting value is written. Cash of 0 must therefore not turn into InitialCash, nor the
        // first car become owned.
        using var f = new MenuFixture(s =>
        {
            s.SetInt("cash", 0);
            s.SetInt("LevelIndex", 3);
            s.SetInt(VehicleCatalog.Cars[0].Key, 0);
        });
        Assert.Equal(0, f.Settings.GetInt("cash"));
        Assert.Equal("$0", f.Menu.txtCash!.Text);
        // The level choice is reset at every menu start; an existing key is never rewritten by first-run steps.
        Assert.Equal(1, f.Settings.GetInt("LevelIndex"));
        Assert.Equal(0, f.Settings.GetInt(VehicleCatalog.Cars[0].Key));
    }

    /// <summary>
    /// The stored number counts open levels from the front: 3 hides the locks at 0, 1 and 2. Zero
    /// and negative counts hide none.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void StoredOpenLevelCountHidesThatManyLocks(int stored, int hidden) => HidesLocks(stored, hidden);

    /// <summary>
    /// The count is built from the shipped table so the cases stay past the end when levels are
    /// added: with 10 levels, 12 and 902 would both hide exactly 10 locks.
    /// </summary>
    [Theory]
    [InlineData(2)]   // completions can raise the count past the last overlay
    [InlineData(900)]
    public void A_stored_count_past_the_last_level_opens_every_level_and_nothing_more(int beyond)
        => HidesLocks(LevelDirectory.Shipped.CountOf(1) + beyond, LevelDirectory.Shipped.CountOf(1));

    /// <summary>
    /// Seeds the time attack mode only and expects lock i to show exactly when i &gt;= hidden. When
    /// hidden equals the number of levels, no lock is left showing.
    /// </summary>
    private static void HidesLocks(int stored, int hidden)
    {
        using var f = new MenuFixture(s => s.SetInt("openLevelsTimeAttack", stored));
        var locks = f.Menu.selectedLevelLocks2;
        Assert.Equal(LevelDirectory.Shipped.CountOf(1), locks.Length);
        for (int i = 0; i < locks.Length; i++) Assert.Equal(i >= hidden, locks[i]!.ActiveSelf);
        // The menu limits the count only for display; -4 or a count past the end stays in the
        // store as it was.
        Assert.Equal(stored, f.Settings.GetInt("openLevelsTimeAttack"));
        // The steps after the lock update still ran.
        Assert.Equal("$" + MenuScene.InitialCash, f.Menu.txtCash!.Text);
        // This key was not seeded, so a 1 proves that the start went on to ownership after an
        // out-of-range count.
        Assert.Equal(1, f.Settings.GetInt(VehicleCatalog.Bikes[0].Key));
    }

    [Fact]
    public void FinishedLevelsShowAsClearedAndTheNextOneOpens()
    {
        // A count of 2 means level 0 is finished and level 1 is open: entry 0 has the badge, entry
        // 1 has neither badge nor lock, and entry 2 is still locked. The time attack count stays
        // at 1, so nothing is cleared there.
        using var f = new MenuFixture(s => s.SetInt("openLevelsCheckPoints", 2));
        f.Frame();
        var badges = f.World.FindIncludingInactive("LevelEntry0_0")!.Transform.FindDeep("Cleared")!.GameObject;
        Assert.True(badges.ActiveSelf);
        Assert.False(f.World.FindIncludingInactive("LevelEntry0_1")!.Transform.FindDeep("Cleared")!.GameObject.ActiveSelf);
        Assert.False(f.Menu.selectedLevelLocks1[1]!.ActiveSelf);
        Assert.True(f.Menu.selectedLevelLocks1[2]!.ActiveSelf);
        Assert.False(f.World.FindIncludingInactive("LevelEntry1_0")!.Transform.FindDeep("Cleared")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void DeleteAllStartsEveryMenuFromTheFirstRunState()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("cash", 99999);
            s.SetInt(VehicleCatalog.Cars[1].Key, 1);
            s.SetInt("openLevelsCheckPoints", 3);
        }, deleteAll: true);
        // The seeded 99999 is gone, which shows that the deletion comes after the seeding and
        // before the starting values are written.
        Assert.Equal(MenuScene.InitialCash, f.Settings.GetInt("cash"));
        Assert.False(f.Settings.HasKey(VehicleCatalog.Cars[1].Key));
        Assert.Equal(1, f.Settings.GetInt("openLevelsCheckPoints"));
    }

    [Fact]
    public void TheSecondVehicleOfEveryClassIsAffordableAfterTwoOrThreeLevels()
    {
        // Keeps each price above the cash after one level and within the cash after three. With
        // 1000 to start and rewards of 500, 600 and 700, prices from 1501 to 2800 would pass.
        foreach (var cls in new[] { VehicleCatalog.Cars, VehicleCatalog.Buses, VehicleCatalog.Bikes })
        {
            int price = cls[1].Price;
            // The number behind the class doubles as the mode index, so reordering VehicleClass
            // would compare a price with another mode's rewards.
            int mode = (int)cls[1].Class;
            int afterTwo = MenuScene.InitialCash + LevelDirectory.Shipped.Get(mode, 0)!.Reward + LevelDirectory.Shipped.Get(mode, 1)!.Reward;
            int afterThree = afterTwo + LevelDirectory.Shipped.Get(mode, 2)!.Reward;
            Assert.True(afterThree >= price, $"{cls[1].Key} costs {price}, three levels pay {afterThree}");
            Assert.True(MenuScene.InitialCash + LevelDirectory.Shipped.Get(mode, 0)!.Reward < price, $"{cls[1].Key} should not be bought after one level");
        }
    }

    [Fact]
    public void DisplayObjectsAreNamedAfterTheCatalogueKeysInSpawnOrder()
    {
        using var f = new MenuFixture();
        Assert.Equal(VehicleCatalog.Cars.Select(e => e.Key), f.Menu.vehicleDetail.Select(v => v.Vehicle!.GameObject.Name));
        Assert.Equal(VehicleCatalog.Buses.Select(e => e.Key), f.Menu.Buses.Select(v => v.Vehicle!.GameObject.Name));
        Assert.Equal(VehicleCatalog.Bikes.Select(e => e.Key), f.Menu.Bikes.Select(v => v.Vehicle!.GameObject.Name));
        // Joined as cars, buses, motorbikes, the order VehicleCatalog.All must have for the prices
        // to match by position.
        var all = f.Menu.vehicleDetail.Concat(f.Menu.Buses).Concat(f.Menu.Bikes).ToList();
        Assert.Equal(VehicleCatalog.All.Select(e => e.Price), all.Select(v => v.cash));
        foreach (var v in all)
        {
            // Pictures only: a display object must never drive, collide or run vehicle code.
            var go = v.Vehicle!.GameObject;
            // Without this check an empty object would pass the three that follow.
            Assert.NotEmpty(go.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            Assert.Empty(go.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            Assert.Empty(go.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(go.GetComponentsInChildren<Behaviour>(includeInactive: true));
        }
        // The gameplay templates the looks were copied from are gone again.
        Assert.Null(f.World.FindIncludingInactive("showroom template"));
    }

    [Fact]
    public void LevelButtonsPassTheBuildIndexOfTheirScene()
    {
        using var f = new MenuFixture();
        var levels = LevelDirectory.Shipped;
        int seq = 0;
        for (int m = 0; m < LevelDirectory.ModeCount; m++)
            for (int i = 0; i < levels.CountOf(m); i++)
            {
                // The number runs on across modes and is raised before use, so it starts at 1;
                // after a mode of four levels the next begins at BtnLevel5. Single also fails on a
                // button with two click calls.
                var call = f.Get<Button>("BtnLevel" + ++seq).OnClick.Calls.Single();
                Assert.Equal("callSelectLevel", call.Method);
                Assert.Equal(levels.BuildIndexOf(m, i), call.Arguments.Single());
                Assert.Equal(levels.Get(m, i), levels.FromBuildIndex(levels.BuildIndexOf(m, i)));
            }
        Assert.Equal(levels.Table.Count, seq);
        Assert.Null(levels.FromBuildIndex(0));
        Assert.Null(levels.FromBuildIndex(1));
    }
}
