using System.Globalization;
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Stunts;

/// <summary>
/// A level card's records in the level carousel: the best time and the best stunt score, each on a
/// chip in the colour of the medal it earned. They are read again each time the card shows.
/// </summary>
public class LevelCardRecords : Behaviour
{
    public int level;
    public MedalTargets? medals;
    public Image? timeChip, scoreChip;
    public Label? timeText, scoreText;

    /// <summary>Puts the two chips in the bottom-left corner of a card's picture.</summary>
    public static LevelCardRecords? AddTo(Transform art, int buildIndex)
    {
        if (LevelScenes.All.FirstOrDefault(e => e.BuildIndex == buildIndex) is not { } entry) return null;
        var strip = Ui.Element(art, "Records", Anchor.BottomLeft, new Vector2(14, 14), new Vector2(300, 32));
        var r = strip.AddComponent<LevelCardRecords>();
        r.level = entry.LevelNumber;
        r.medals = LevelScenes.MedalsOf(entry);
        (r.timeChip, r.timeText) = Chip(strip.Transform, "BestTime", 0f);
        (r.scoreChip, r.scoreText) = Chip(strip.Transform, "BestScore", 150f);
        return r;
    }

    private static (Image, Label) Chip(Transform parent, string name, float x)
    {
        var chip = Ui.Panel(parent, name, Anchor.Left, new Vector2(x, 0), new Vector2(142, 32), MenuRecords.NoMedal, 16f);
        chip.RaycastTarget = false;
        var text = Ui.Label(chip.Transform, name + "Text", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, Color.White, bold: true);
        return (chip, text);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var (timeMedal, scoreMedal) = RunRecords.Earned(level, medals);
        Show(timeChip, timeText, timeMedal, RunRecords.BestTime(level) is { } t ? "TIME " + LevelRun.FormatTime(t) : "NO TIME YET");
        Show(scoreChip, scoreText, scoreMedal, RunRecords.BestScore(level) is { } s ? "STUNTS " + StuntHud.Points(s) : "NO STUNTS YET");
    }

    private static void Show(Image? chip, Label? text, Medal medal, string caption)
    {
        if (chip.IsAlive()) chip!.Color = medal == Medal.None ? MenuRecords.NoMedal : ResultsCard.MedalColor(medal);
        if (!text.IsAlive()) return;
        text!.Text = caption;
        text.Color = medal == Medal.None ? Color.White : new Color(0.08f, 0.08f, 0.1f);
    }
}

/// <summary>The medal total in the menu's top bar: every medal of every level, out of all there are to win.</summary>
public class MenuRecords : Behaviour
{
    public static readonly Color NoMedal = new(0f, 0f, 0f, 0.55f);

    public Label? total;

    public static MenuRecords AddTotal(Transform bar, Vector2 position)
    {
        var pill = Ui.Panel(bar, "MedalPill", Anchor.TopRight, position, new Vector2(150, 48), Color.FromHex(0x10162A, 0.9f), 24f);
        // Dressed like the cash and gold pills beside it.
        pill.ShadowSize = 18f;
        pill.ShadowColor = new Color(0, 0, 0, 0.35f);
        pill.BorderWidth = 1f;
        pill.BorderColor = new Color(1, 1, 1, 0.08f);
        Ui.Panel(pill.Transform, "MedalIcon", Anchor.Left, new Vector2(10, 0), new Vector2(30, 30), ResultsCard.MedalColor(Medal.Gold), 15f).RaycastTarget = false;
        var label = Ui.Label(pill.Transform, "TxtMedals", "0", Anchor.Stretch, new Vector2(20, 0), new Vector2(-56, 0), 22, Color.White, TextAnchor.MiddleRight, bold: true);
        var m = pill.GameObject.AddComponent<MenuRecords>();
        m.total = label;
        return m;
    }

    /// <summary>Medals won over every shipped level, and how many there are (two kinds of four a level).</summary>
    public static (int Won, int Of) Count()
    {
        int won = 0, of = 0;
        foreach (var e in LevelScenes.All)
        {
            var medals = LevelScenes.MedalsOf(e);
            if (medals is null) continue;
            won += RunRecords.MedalCount(e.LevelNumber, medals);
            of += 2 * MedalTargets.Names.Length;
        }
        return (won, of);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var (won, of) = Count();
        if (total.IsAlive()) total!.Text = won.ToString(CultureInfo.InvariantCulture) + " / " + of.ToString(CultureInfo.InvariantCulture);
    }
}
