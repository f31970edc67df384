/*
 * Runs the weapon shop screen, from showing one weapon at a time to taking payment and recording
 * ownership. Start fills the package widgets of the entries, writes the cash total and selects
 * entry 0, so weaponsToBuy has to be filled before then. SelectGun and WeaponReset set
 * currentWeaponToBuy, which is the selection both purchase handlers act on. Balances and ownership
 * are not held in fields: they are read from PlayerPrefs when needed and written back on a
 * purchase or reward. Widget references are tested with IsAlive first, so a partly wired screen
 * still works.
 */
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>
/// The weapon store: one selected weapon at a time with picture, name, description, four rating
/// bars and its cash and gold prices; purchase with either currency; ownership per weapon in the
/// stored settings under "openMeleeWeapon" followed by the weapon's identifier.
/// </summary>
public class StoreMenu : Behaviour
{
    public const string WeaponKeyPrefix = StoredKeys.WeaponPrefix;

    [Serializable]
    public class WeaponsToBuy
    {
        public string weaponName = "";
        public int weaponID;
        public int weaponGoldPrice;
        public int weaponCashPrice;
        public Texture? weaponImage;
        public GunSpec gunSpec = new();
        public Package package = new();
        public string Discription = "";

        /// <summary>
        /// Invariant formatting keeps the key text the same under every system language. Changing a
        /// weapon's ID cuts it off from ownership already stored under the old key.
        /// </summary>
        public string Key => WeaponKeyPrefix + weaponID.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void initialize() => package.SetProperties(weaponImage, weaponName);

        /// <summary>
        /// Any stored value above zero counts as owned; purchases and rewards write 1.
        /// </summary>
        public bool isWeaponBought() => PlayerPrefs.GetInt(Key) > 0;

        /// <summary>
        /// The balance is compared before anything is written, so a refusal changes nothing and
        /// returns false. Having exactly the price is enough: 300 in cash buys a 300 weapon and
        /// leaves 0.
        /// </summary>
        public bool BuyWeaponByCash()
        {
            int cash = PlayerPrefs.GetInt(StoredKeys.Cash);
            Log.Info(cash + " >= " + weaponCashPrice);
            if (cash < weaponCashPrice) return false;
            PlayerPrefs.SetInt(StoredKeys.Cash, cash - weaponCashPrice);
            PlayerPrefs.SetInt(Key, 1);
            return true;
        }

        /// <summary>
        /// Follows the same check-then-write order as the cash purchase, but touches the gold
        /// balance alone.
        /// </summary>
        public bool BuyWeaponByGold()
        {
            int gold = PlayerPrefs.GetInt(StoredKeys.Gold);
            if (gold < weaponGoldPrice) return false;
            PlayerPrefs.SetInt(StoredKeys.Gold, gold - weaponGoldPrice);
            PlayerPrefs.SetInt(Key, 1);
            return true;
        }

        /// <summary>
        /// The index is a weapon ID, not a list position, and this entry's own weaponID plays no
        /// part.
        /// </summary>
        public void GetThroughReward(int index) => PlayerPrefs.SetInt(WeaponKeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

        [Serializable]
        public class GunSpec
        {
            public float Damage;
            public float FireRate;
            public float Handling;
            public float ClipSize;

            /// <summary>
            /// The ratings go straight into FillAmount without scaling, so they are fractions of a
            /// full bar: 0.45 fills a little under half.
            /// </summary>
            public void setGunSpec(Image? _damaage, Image? _fireRate, Image? _handling, Image? _clipsize)
            {
                Fill(_damaage, Damage);
                Fill(_fireRate, FireRate);
                Fill(_handling, Handling);
                Fill(_clipsize, ClipSize);
            }

            private static void Fill(Image? bar, float amount)
            {
                if (bar.IsAlive()) bar.FillAmount = amount;
            }
        }

        [Serializable]
        public class Package
        {
            public Image? imgWeapon;
            public Label? name;

            public void SetProperties(Texture? _img, string _name)
            {
                if (imgWeapon.IsAlive()) imgWeapon.Picture = _img;
                if (name.IsAlive()) name.Text = _name;
            }
        }
    }

    public GameObject? Weapons;
    public GameObject? Bullets;
    public GameObject? BoughtMoneyMsg;
    public GameObject? BoughtGoldMsg;
    public Label? txtWeaponName;
    public Label? DisciptionText;
    public Label? txtWeaponCashPrice;
    public Label? txtWeaponGoldPrice;
    public Image? imgWeapon;
    public Image? imgDamage;
    public Image? imgFireRate;
    public Image? imgHandling;
    public Image? imgClipSize;
    public Label?[] txtCash = Array.Empty<Label?>();
    public Label?[] txtGold = Array.Empty<Label?>();
    /// <summary>
    /// Visible while the selected weapon is not owned, hidden once it is.
    /// </summary>
    public GameObject?[] hideOnBuy = Array.Empty<GameObject?>();
    public WeaponsToBuy[] weaponsToBuy = Array.Empty<WeaponsToBuy>();
    /// <summary>
    /// Stays null until a valid selection is made; the purchase handlers do nothing while it is
    /// null.
    /// </summary>
    public WeaponsToBuy? currentWeaponToBuy;
    public ScrollBar? scrollbar;

    protected override void Start()
    {
        foreach (var w in weaponsToBuy) w.initialize();
        setCashText();
        SelectGun(0);
    }

    /// <summary>
    /// Reads the stored balance afresh, so it must be called after a change to the cash for the
    /// labels to follow.
    /// </summary>
    public void setCashText()
    {
        string text = "$" + PlayerPrefs.GetInt(StoredKeys.Cash);
        foreach (var l in txtCash) if (l.IsAlive()) l.Text = text;
    }

    public void SelectGun(int index)
    {
        // An invalid index keeps the previous selection. This also covers Start calling with 0 on
        // an empty list.
        if (index < 0 || index >= weaponsToBuy.Length) return;
        currentWeaponToBuy = weaponsToBuy[index];
        bool owned = currentWeaponToBuy.isWeaponBought();
        ShowAll(hideOnBuy, !owned);
        ShowDetails(currentWeaponToBuy);
        // For an owned weapon the price labels keep the text of an earlier selection.
        if (!owned) ShowPrices(currentWeaponToBuy);
    }

    /// <summary>
    /// Goes back to the first weapon and the start of the scroll range; with an empty list just the
    /// scroll bar moves.
    /// </summary>
    public void WeaponReset()
    {
        if (scrollbar.IsAlive()) scrollbar.Value = 0f;
        if (weaponsToBuy.Length == 0) return;
        currentWeaponToBuy = weaponsToBuy[0];
        ShowAll(hideOnBuy, !currentWeaponToBuy.isWeaponBought());
        ShowDetails(currentWeaponToBuy);
        ShowPrices(currentWeaponToBuy);
    }

    /// <summary>
    /// BoughtMoneyMsg opens when the cash does not suffice. A successful purchase hides the buying
    /// controls and refreshes the cash labels.
    /// </summary>
    public void BuyGunByMoney()
    {
        if (currentWeaponToBuy is null) return;
        if (!currentWeaponToBuy.BuyWeaponByCash())
        {
            Show(BoughtMoneyMsg, true);
            return;
        }
        ShowAll(hideOnBuy, false);
        setCashText();
    }

    public void BuyGunByGold()
    {
        if (currentWeaponToBuy is null) return;
        if (!currentWeaponToBuy.BuyWeaponByGold())
        {
            Show(BoughtGoldMsg, true);
            return;
        }
        ShowAll(hideOnBuy, false);
    }

    /// <summary>
    /// Takes a weapon ID and writes ownership without redrawing, so the details shown follow at the
    /// next selection.
    /// </summary>
    public void GetByRewardWeapon(int index) => PlayerPrefs.SetInt(WeaponKeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

    /// <summary>
    /// 1 shows the weapons and 2 the bullets; any other value hides both.
    /// </summary>
    public void setStore(int index)
    {
        Show(Weapons, index == 1);
        Show(Bullets, index == 2);
    }

    public void ShowStore()
    {
        GameObject.SetActive(true);
        // Cash may have changed in the garage or a level since the store last showed it.
        setCashText();
    }

    public void HideStore()
    {
        GameObject.SetActive(false);
        // The time scale is global, and closing the store sets it to normal speed whatever it was
        // before.
        Time.TimeScale = 1f;
    }

    private void ShowDetails(WeaponsToBuy w)
    {
        if (txtWeaponName.IsAlive()) txtWeaponName.Text = w.weaponName;
        w.gunSpec.setGunSpec(imgDamage, imgFireRate, imgHandling, imgClipSize);
        if (imgWeapon.IsAlive()) imgWeapon.Picture = w.weaponImage;
        if (DisciptionText.IsAlive()) DisciptionText.Text = w.Discription;
    }

    private void ShowPrices(WeaponsToBuy w)
    {
        if (txtWeaponCashPrice.IsAlive()) txtWeaponCashPrice.Text = w.weaponCashPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtWeaponGoldPrice.IsAlive()) txtWeaponGoldPrice.Text = w.weaponGoldPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void ShowAll(GameObject?[] list, bool show)
    {
        foreach (var go in list) Show(go, show);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}
