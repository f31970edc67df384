using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;

namespace Airtime.Game.Menu;

/// <summary>Shows or hides its own object; buttons bind to it to open and close dialogs.</summary>
public class PanelToggle : Behaviour
{
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}

/// <summary>Moves a list's content with its scroll bar (value 0 shows the top).</summary>
public class ScrollView : Behaviour
{
    public ScrollBar? scrollbar;
    public RectTransform? content;
    public float contentHeight;
    public float viewportHeight;

    protected override void LateUpdate()
    {
        if (!scrollbar.IsAlive() || !content.IsAlive()) return;
        float overflow = MathF.Max(0f, contentHeight - viewportHeight);
        scrollbar!.Size = contentHeight <= 0f ? 1f : Math.Clamp(viewportHeight / contentHeight, 0.1f, 1f);
        content!.AnchoredPosition = new Vector2(content.AnchoredPosition.X, scrollbar.Value * overflow);
    }
}

/// <summary>Turns its object at a steady rate in real time (the loading spinner keeps turning during loads).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.Rotate(0, 0, degreesPerSecond * Time.UnscaledDeltaTime);
}

/// <summary>
/// The menu's dressing that follows <see cref="MenuScript"/>'s state each frame: the vehicle's name
/// and ownership badge, the free-roam start button, the level screen's title and start caption,
/// the selected level's highlight and the gold label.
/// </summary>
public class MenuDecor : Behaviour
{
    public MenuScript? menu;
    public LevelDirectory? levels;
    public Label? txtVehicleName;
    public Label? txtVehicleClass;
    public GameObject? ownedBadge;
    public GameObject? btnGarageNext;
    public GameObject? btnGarageStart;
    public Label? txtLevelMode;
    public Label? txtStart;
    public Button? btnStart;
    public Label? txtGold;
    public Label? txtPage;
    /// <summary>Highlight rings of the level cards, with the build index each card selects.</summary>
    public GameObject?[] levelHighlights = Array.Empty<GameObject?>();
    public int[] levelBuildIndices = Array.Empty<int>();
    public string[] vehicleNames = Array.Empty<string>();
    public string[] vehicleKeys = Array.Empty<string>();
    /// <summary>"Cleared" badges of the level cards, with each card's mode and place in it.</summary>
    public GameObject?[] clearedBadges = Array.Empty<GameObject?>();
    public Vector2[] clearedLevels = Array.Empty<Vector2>();
    public GameObject? weaponsTab;
    public Image? tabWeapons;
    public Image? tabBullets;
    public Color tabOn = Color.FromHex(0xFF7A1A);
    public Color tabOff = Color.FromHex(0x2A3356);
    /// <summary>The START button's tint over a locked or damaged level: greyed, not the bright way in.</summary>
    public static readonly Color StartBlocked = new(0.42f, 0.44f, 0.52f);
    /// <summary>A button's own tints, which START goes back to.</summary>
    private static readonly ColorBlock Lit = new();

    protected override void LateUpdate()
    {
        if (!menu.IsAlive()) return;
        var m = menu!;
        var v = m.CurrentVehicle;
        if (v is not null)
        {
            string? key = MenuScript.KeyOf(v);
            int k = key is null ? -1 : Array.IndexOf(vehicleKeys, key);
            SetText(txtVehicleName, k >= 0 && k < vehicleNames.Length ? vehicleNames[k] : key ?? "");
            SetText(txtVehicleClass, LevelDirectory.ClassName((Vehicles.VehicleClass)(int)m.vehicleTypel) + $"   {m.index + 1} / {m.CurrentList.Length}");
            Show(ownedBadge, MenuScript.IsOwned(v));
        }
        Show(btnGarageStart, m.freeRoam);
        Show(btnGarageNext, !m.freeRoam);

        SetText(txtLevelMode, LevelDirectory.ModeName(m.ModeIndex));
        // START means the card in view; a locked or broken one says so, and START then tells why it cannot go.
        int shown = m.ShownLevel;
        var inView = levels?.FromBuildIndex(shown);
        bool locked = inView is not null && m.IsLevelLocked(shown);
        SetText(txtStart, inView is null ? "NO LEVELS" : locked ? "LOCKED" : inView.Fault is not null ? "CANNOT BE LOADED" : $"START  {inView.Title.ToUpperInvariant()}");
        if (btnStart.IsAlive())
        {
            btnStart.Interactable = inView is not null;
            // A level that cannot go yet keeps START pressable (it says why) but not lit like a way in.
            bool blocked = locked || inView?.Fault is not null;
            btnStart.Colors.Normal = blocked ? StartBlocked : Lit.Normal;
            btnStart.Colors.Highlighted = blocked ? StartBlocked : Lit.Highlighted;
        }
        for (int i = 0; i < levelHighlights.Length && i < levelBuildIndices.Length; i++)
            Show(levelHighlights[i], levelBuildIndices[i] == m.selectedLevel);
        // Finishing a level opens the next one, so a level is cleared once more levels are open than it.
        for (int i = 0; i < clearedBadges.Length && i < clearedLevels.Length; i++)
        {
            int mode = (int)clearedLevels[i].X, level = (int)clearedLevels[i].Y;
            string key = LevelDirectory.CounterKey(mode);
            Show(clearedBadges[i], PlayerPrefs.GetInt(key) > level + 1);
        }
        int count = m.CurrentLevelEntries?.Length ?? 0;
        SetText(txtPage, count == 0 ? "" : $"{Math.Min(m.checkPointsLevelIndex + 1, count)} / {count}");
        if (weaponsTab.IsAlive())
        {
            bool weapons = weaponsTab!.ActiveSelf;
            if (tabWeapons.IsAlive()) tabWeapons.Color = weapons ? tabOn : tabOff;
            if (tabBullets.IsAlive()) tabBullets.Color = weapons ? tabOff : tabOn;
        }
        SetText(txtGold, PlayerPrefs.GetInt(StoredKeys.Gold).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void SetText(Label? l, string text)
    {
        if (l.IsAlive() && l.Text != text) l.Text = text;
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive() && go.ActiveSelf != show) go.SetActive(show);
    }
}
