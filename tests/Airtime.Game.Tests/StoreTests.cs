/*
 * Drives a StoreMenu in a bare World through its public methods, then checks the stored settings,
 * the labels and which objects are active. The nested Store wires the menu's fields and steps one
 * frame, so a test starts with a menu that is already running. Balances and ownership are integers
 * in World.Settings, seeded either through the constructor's callback, before the menu exists, or
 * directly before a purchase. A purchase acts on the weapon last chosen, so SelectGun comes before
 * either buy call.
 */
using Airtime.Engine;
using Airtime.Game.Menu;

namespace Airtime.Game.Tests;

/// <summary>The weapon store: purchases in both currencies, ownership keys, price labels, tabs.</summary>
public class StoreTests
{
    private sealed class Store : IDisposable
    {
        public readonly World World = new(new WorldOptions { RethrowHookExceptions = true });
        public readonly StoreMenu Menu;
        public readonly Label Cash, CashPrice, GoldPrice, Name;
        public readonly GameObject BuyCash, BuyGold, CashMsg, GoldMsg, Weapons, Bullets;

        /// <summary>
        /// The seed runs before the menu is created, so start-up already sees its values; settings
        /// written after construction test what the menu reads later.
        /// </summary>
        public Store(Action<StoredSettings>? seed = null)
        {
            seed?.Invoke(World.Settings);
            var canvas = Ui.CreateCanvas("c");
            var go = Ui.Group(canvas.Transform, "Store");
            // The fields are assigned after AddComponent, so creation hooks are held back until
            // the block ends; otherwise they would run on a menu with no catalogue or labels.
            using (World.DeferCreationHooks())
            {
                Menu = go.AddComponent<StoreMenu>();
                Menu.weaponsToBuy = WeaponArt.Catalogue();
                Cash = L("cash"); CashPrice = L("cashPrice"); GoldPrice = L("goldPrice"); Name = L("name");
                BuyCash = new GameObject("buyCash"); BuyGold = new GameObject("buyGold");
                CashMsg = Hidden("cashMsg"); GoldMsg = Hidden("goldMsg");
                Weapons = new GameObject("weapons"); Bullets = new GameObject("bullets");
                Menu.txtCash = new Label?[] { Cash };
                Menu.txtWeaponCashPrice = CashPrice;
                Menu.txtWeaponGoldPrice = GoldPrice;
                Menu.txtWeaponName = Name;
                Menu.hideOnBuy = new GameObject?[] { BuyCash, BuyGold };
                Menu.BoughtMoneyMsg = CashMsg;
                Menu.BoughtGoldMsg = GoldMsg;
                Menu.Weapons = Weapons;
                Menu.Bullets = Bullets;
                Menu.imgDamage = new GameObject("dmg").AddComponent<Image>();
            }
            World.Frame(1 / 60f);
        }

        private static Label L(string name) => new GameObject(name).AddComponent<Label>();

        /// <summary>
        /// Starts inactive, so a message found active later was switched on by the menu.
        /// </summary>
        private static GameObject Hidden(string name)
        {
            var g = new GameObject(name);
            g.SetActive(false);
            return g;
        }

        /// <summary>
        /// The index is a position in the catalogue array, not a weaponID, and the result is the
        /// very object the menu holds.
        /// </summary>
        public StoreMenu.WeaponsToBuy this[int i] => Menu.weaponsToBuy[i];

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The spare amount is the balance expected after the purchase. Zero is the boundary: a balance
    /// equal to the price must still buy.
    /// </summary>
    [Theory]
    [InlineData(0)]    // exactly the price
    [InlineData(1)]
    [InlineData(5000)]
    public void CashPurchaseOwnsTheWeaponAndRefreshesTheCash(int spare)
    {
        using var s = new Store();
        var w = s[2];
        // Written after the menu's first frame, so a balance remembered from start-up would fail
        // the test.
        s.World.Settings.SetInt("cash", w.weaponCashPrice + spare);
        s.Menu.SelectGun(2);
        s.Menu.BuyGunByMoney();
        Assert.Equal(spare, s.World.Settings.GetInt("cash"));
        Assert.Equal(1, s.World.Settings.GetInt("openMeleeWeapon" + w.weaponID));
        Assert.True(w.isWeaponBought());
        Assert.Equal("$" + spare, s.Cash.Text);
        Assert.False(s.BuyCash.ActiveSelf);
        Assert.False(s.BuyGold.ActiveSelf);
        // The logged balance is the one before the deduction: price plus spare on the left, price
        // on the right.
        Assert.Contains(s.World.Log.Tail(10), l => l.ToString().Contains($"{w.weaponCashPrice + spare} >= {w.weaponCashPrice}"));
    }

    [Fact]
    public void CashPurchaseShortOfThePriceShowsTheMessageOnly()
    {
        // Relies on weapon 1 costing more than 100; a cheaper catalogue entry would turn this into
        // a successful purchase.
        using var s = new Store(st => st.SetInt("cash", 100));
        s.Menu.SelectGun(1);
        s.Menu.BuyGunByMoney();
        Assert.Equal(100, s.World.Settings.GetInt("cash"));
        Assert.False(s[1].isWeaponBought());
        Assert.True(s.CashMsg.ActiveSelf);
        Assert.True(s.BuyCash.ActiveSelf);
    }

    /// <summary>
    /// With -1 the player is one gold short, so the balance must stay at price - 1; with 7 the
    /// price is taken and 7 remains.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(7, true)]
    [InlineData(-1, false)]
    public void GoldPurchaseSpendsGoldAndLeavesTheCashLabelsAlone(int spare, bool bought)
    {
        using var s = new Store(st => st.SetInt("cash", 777));
        var w = s[3];
        s.World.Settings.SetInt("gold", w.weaponGoldPrice + spare);
        s.Menu.SelectGun(3);
        // A marker text, set after SelectGun so that only a write made by the gold purchase itself
        // could replace it.
        s.Cash.Text = "untouched";
        s.Menu.BuyGunByGold();
        Assert.Equal(bought, w.isWeaponBought());
        Assert.Equal(bought ? spare : w.weaponGoldPrice + spare, s.World.Settings.GetInt("gold"));
        Assert.Equal(777, s.World.Settings.GetInt("cash"));
        Assert.Equal("untouched", s.Cash.Text);
        Assert.Equal(!bought, s.GoldMsg.ActiveSelf);
        Assert.Equal(!bought, s.BuyGold.ActiveSelf);
    }

    [Fact]
    public void AnOwnedWeaponKeepsThePreviousPricesUntilTheResetShowsItsOwn()
    {
        // The ownership key ends in the weaponID, so a fresh catalogue is read for the first
        // entry's id before the store is built.
        using var s = new Store(st => st.SetInt("openMeleeWeapon" + WeaponArt.Catalogue()[0].weaponID, 1));
        // Owned first weapon at start: its prices are never written by the selection.
        Assert.Equal("", s.CashPrice.Text);
        s.Menu.SelectGun(4);
        Assert.Equal(s[4].weaponCashPrice.ToString(), s.CashPrice.Text);
        // The grant must come before the selection: weapon 5 is then already owned when selected,
        // so its name appears while both price labels keep weapon 4's numbers.
        s.Menu.GetByRewardWeapon(s[5].weaponID);
        s.Menu.SelectGun(5);
        Assert.Equal(s[5].weaponName, s.Name.Text);
        Assert.Equal(s[4].weaponCashPrice.ToString(), s.CashPrice.Text);
        Assert.Equal(s[4].weaponGoldPrice.ToString(), s.GoldPrice.Text);
        Assert.False(s.BuyCash.ActiveSelf);

        // Unlike a selection, the reset writes the prices of the first weapon even though it is
        // owned, and the buy button stays hidden.
        s.Menu.WeaponReset();
        Assert.Same(s[0], s.Menu.currentWeaponToBuy);
        Assert.Equal(s[0].weaponCashPrice.ToString(), s.CashPrice.Text);
        Assert.Equal(s[0].weaponGoldPrice.ToString(), s.GoldPrice.Text);
        Assert.False(s.BuyCash.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "openMeleeWeapon3")]
    [InlineData(12, "openMeleeWeapon12")]
    public void RewardGrantsWriteTheIdentifiersKey(int id, string key)
    {
        using var s = new Store();
        s.Menu.GetByRewardWeapon(id);
        Assert.Equal(1, s.World.Settings.GetInt(key));
        // Cleared so that the next check can pass only if the second way of granting writes the
        // key itself.
        s.World.Settings.SetInt(key, 0);
        // Called on the first catalogue entry with an unrelated id: the argument decides which key
        // is written, not the entry.
        s[0].GetThroughReward(id);
        Assert.Equal(1, s.World.Settings.GetInt(key));
        // This object never belonged to the menu, which shows that ownership is looked up in the
        // settings by weaponID and not kept on the object.
        var w = new StoreMenu.WeaponsToBuy { weaponID = id };
        Assert.True(w.isWeaponBought());
        // A non-zero value is not enough to count as owned; -2 reads as not bought.
        s.World.Settings.SetInt(key, -2);
        Assert.False(w.isWeaponBought());
    }

    /// <summary>
    /// Tab 1 is weapons and tab 2 is ammo. Any other number tried here, 0 or 7, leaves both panels
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(0, false, false)]
    [InlineData(7, false, false)]
    public void TabsSwitchBetweenWeaponsAndAmmo(int tab, bool weapons, bool bullets)
    {
        using var s = new Store();
        s.Menu.setStore(tab);
        Assert.Equal(weapons, s.Weapons.ActiveSelf);
        Assert.Equal(bullets, s.Bullets.ActiveSelf);
    }

    [Fact]
    public void HidingTheStoreAlwaysRestoresTheClock()
    {
        using var s = new Store();
        // Slows the clock by hand, without opening the store first; hiding must still set the
        // scale to exactly 1.
        s.World.Time.TimeScale = 0.001f;
        s.Menu.HideStore();
        Assert.False(s.Menu.GameObject.ActiveSelf);
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void CatalogueHasDistinctWeaponsWithDrawnPictures()
    {
        var all = WeaponArt.Catalogue();
        Assert.True(all.Length >= 6);
        // Ownership keys are built from the id, so two weapons sharing one would be bought
        // together.
        Assert.Equal(all.Length, all.Select(w => w.weaponID).Distinct().Count());
        foreach (var w in all)
        {
            Assert.False(string.IsNullOrWhiteSpace(w.weaponName));
            Assert.False(string.IsNullOrWhiteSpace(w.Discription));
            Assert.True(w.weaponCashPrice > 0 && w.weaponGoldPrice > 0);
            var px = w.weaponImage!.Pixels;
            int opaque = 0;
            // Pixels take four bytes with alpha last, so the loop starts at 3 and counts nearly
            // opaque ones. The bounds below are a fiftieth and a half of the pixel count: 64 by 64
            // pixels would allow 81 to 2048.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 200) opaque++;
            // Something is drawn, and the picture is not just a filled square.
            Assert.InRange(opaque, px.Length / 4 / 50, px.Length / 4 / 2);
        }
    }
}
