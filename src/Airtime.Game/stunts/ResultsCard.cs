/*
 * Builds a hidden card once, then lets two behaviours drive it. `ShowWith` sits on the run's
 * object and turns the card on and off with the complete panels, while `ResultsCard` sits on the
 * card itself and writes its texts when it starts. The figures come from two places: the tracker
 * holds what this run did, and the `RecordResult` from `RunRecords.Submit` holds the medals and
 * the bests from before it. `Build` must therefore set `run` and `tracker` before the card is
 * first shown.
 */
using System.Globalization;
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Stunts;

/// <summary>
/// The run's result beside the complete panel: its time and stunt score, each with the medal it
/// earned and the level's best (a new record is announced), the tricks, crashes and resets, and the
/// button that plays the instant replay.
/// </summary>
public class ResultsCard : Behaviour
{
    public LevelRun? run;
    public StuntTracker? tracker;
    public Label? time, timeMedal, timeBest, score, scoreMedal, scoreBest, figures, record;
    public Image? timeChip, scoreChip;

    /// <summary>
    /// `None` falls to the last arm, a faint white that leaves the chip as an empty slot.
    /// </summary>
    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Bronze => Color.FromHex(0xD08A4E),
        Medal.Silver => Color.FromHex(0xC9D1DC),
        Medal.Gold => Color.FromHex(0xFFD23F),
        Medal.Platinum => Color.FromHex(0x8FF3FF),
        _ => new Color(1f, 1f, 1f, 0.12f),
    };

    /// <summary>
    /// The text is the enum member's own name, so renaming a medal changes what the player reads.
    /// The invariant culture keeps "SILVER" the same under Turkish settings, where a plain
    /// upper-casing would dot the I.
    /// </summary>
    public static string MedalName(Medal m) => m == Medal.None ? "NO MEDAL" : m.ToString().ToUpperInvariant();

    /// <summary>
    /// Builds the card at the right-hand edge of the screen, clear of the complete panel on the left
    /// and of the finished vehicle the panel's camera circles in the middle; it shows while a
    /// complete panel does.
    /// </summary>
    public static ResultsCard Build(Transform screen, GameObject?[] completePanels, LevelRun run, StuntTracker tracker, InstantReplay? replay)
    {
        var card = Ui.Panel(screen, "RunResults", Anchor.Right, new Vector2(-20, 0), new Vector2(300, 420), GameplayScreen.Glass, 24);
        // Hidden before `ResultsCard` is added, so that its `Start` waits for the first showing.
        card.GameObject.SetActive(false);
        // The watcher lives on the run's object because a hidden card gets no updates and could
        // never show itself again.
        var follow = run.GameObject.AddComponent<ShowWith>();
        follow.target = card.GameObject;
        follow.panels = completePanels;
        Ui.Label(card.Transform, "RunTitle", "YOUR RUN", Anchor.Top, new Vector2(0, -16), new Vector2(300, 30), 24, GameplayScreen.Muted, bold: true);
        var c = card.GameObject.AddComponent<ResultsCard>();
        c.run = run;
        c.tracker = tracker;
        (c.time, c.timeChip, c.timeMedal, c.timeBest) = Row(card.Transform, "Time", "TIME", -58);
        (c.score, c.scoreChip, c.scoreMedal, c.scoreBest) = Row(card.Transform, "Stunts", "STUNTS", -156);
        c.figures = Ui.Label(card.Transform, "RunFigures", "", Anchor.Top, new Vector2(0, -292), new Vector2(280, 40), 14, GameplayScreen.Muted);
        c.record = Ui.Label(card.Transform, "NewRecord", "", Anchor.Top, new Vector2(0, -50), new Vector2(280, 28), 22, GameplayScreen.Gold, bold: true, shadow: true);
        if (replay is not null)
        {
            var watch = Ui.Button(card.Transform, InstantReplay.ButtonName, "WATCH REPLAY", Anchor.Bottom, new Vector2(0, 32), new Vector2(250, 56), GameplayScreen.GlassLight, Color.White, 20, 16);
            watch.OnClick.Bind(replay, nameof(InstantReplay.Play));
            Ui.Label(card.Transform, "ReplayKey", "P  watch replay", Anchor.Bottom, new Vector2(0, 8), new Vector2(280, 18), 13, GameplayScreen.Muted.WithAlpha(0.8f));
            replay.resultsCard = card.GameObject;
        }
        return c;
    }

    /// <summary>
    /// `top` is measured from the card's top edge, and the further 44 leaves room for the title and
    /// the record line. With -58 and -156 the boxes land at -102 and -200: 98 apart for a height of
    /// 88, a gap of 10.
    /// </summary>
    private static (Label Value, Image Chip, Label Medal, Label Best) Row(Transform card, string name, string caption, float top)
    {
        var box = Ui.Panel(card, name + "Row", Anchor.Top, new Vector2(0, top - 44), new Vector2(272, 88), GameplayScreen.GlassLight, 16);
        Ui.Label(box.Transform, name + "Caption", caption, Anchor.TopLeft, new Vector2(14, -6), new Vector2(140, 20), 14, GameplayScreen.Muted, TextAnchor.MiddleLeft, bold: true);
        var value = Ui.Label(box.Transform, name + "Value", "", Anchor.Left, new Vector2(14, -2), new Vector2(150, 40), 30, Color.White, TextAnchor.MiddleLeft, bold: true);
        var chip = Ui.Panel(box.Transform, name + "Medal", Anchor.Right, new Vector2(-10, 6), new Vector2(96, 28), MedalColor(Medal.None), 14);
        var medal = Ui.Label(chip.Transform, name + "MedalText", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 13, new Color(0.08f, 0.08f, 0.1f), bold: true);
        var best = Ui.Label(box.Transform, name + "Best", "", Anchor.BottomLeft, new Vector2(14, 6), new Vector2(250, 20), 13, GameplayScreen.Muted, TextAnchor.MiddleLeft);
        return (value, chip, medal, best);
    }

    // The card wakes when the panel first shows, after the finish has been recorded.
    protected override void Start()
    {
        if (!run.IsAlive()) return;
        // Works in either order: a result already recorded is shown at once, otherwise the card
        // fills when `Recorded` fires.
        if (run!.Outcome is { } done) Fill(done);
        else run.Recorded += Fill;
    }

    private void Fill(RecordResult r)
    {
        var t = tracker!;
        var s = t.Stats;
        Set(time, LevelRun.FormatTime(t.RunTime));
        Set(score, StuntHud.Points(t.Score.Banked));
        ShowMedal(timeChip, timeMedal, r.TimeMedal);
        ShowMedal(scoreChip, scoreMedal, r.ScoreMedal);
        // A skipped gate is tested first, since such a run has a time to show but none that
        // counts. `PreviousTime` is the record before this run, so it is the "was" of a new best
        // and the standing best otherwise.
        Set(timeBest, t.SkipsUsed > 0 ? "a skipped gate sets no time"
            : r.NewBestTime ? (r.PreviousTime is { } pt ? $"NEW BEST  (was {LevelRun.FormatTime(pt)})" : "FIRST TIME SET")
            : $"best {LevelRun.FormatTime(r.PreviousTime ?? 0f)}");
        // `Submit` accepts any score when none is stored, so a score that is no new best has a
        // previous one to show.
        Set(scoreBest, r.NewBestScore ? (r.PreviousScore is { } ps ? $"NEW BEST  (was {StuntHud.Points(ps)})" : "FIRST SCORE SET")
            : $"best {StuntHud.Points(r.PreviousScore ?? 0)}");
        string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
        // Flips and rolls are added up by turns, not by tricks: a double backflip and one roll
        // read "3 flips".
        Set(figures, $"{Count(s.Tricks, "trick", "tricks")}  ·  {Count(s.Flips + s.Rolls, "flip", "flips")}  ·  longest air {s.LongestAir.ToString("0.0", CultureInfo.InvariantCulture)} s\n"
            + $"{Count(s.Crashes, "crash", "crashes")}  ·  {Count(s.Resets, "reset", "resets")}");
        // Beating nothing is no record, so a first completion shows no banner. After an earlier
        // run with a skipped gate there may be a score but no time; then a first time alone stays
        // quiet, while a higher score announces itself.
        bool newRecord = (r.NewBestTime && r.PreviousTime is not null) || (r.NewBestScore && r.PreviousScore is not null);
        Set(record, newRecord ? "NEW RECORD!" : "");
    }

    private static void ShowMedal(Image? chip, Label? label, Medal m)
    {
        if (chip.IsAlive()) chip!.Color = MedalColor(m);
        if (label.IsAlive())
        {
            label!.Text = MedalName(m);
            label.Color = m == Medal.None ? GameplayScreen.Muted : new Color(0.08f, 0.08f, 0.1f);
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}

/// <summary>Shows an element while any of some panels shows (the result card beside the complete panels).</summary>
public class ShowWith : Behaviour
{
    public GameObject? target;
    public GameObject?[] panels = Array.Empty<GameObject?>();

    /// <summary>
    /// Sets the target's state again every frame, so anything else that hides it while a panel
    /// shows is overruled here. A panel under a hidden parent counts as hidden, and an empty list
    /// keeps the target hidden.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        bool shown = panels.Any(p => p.IsAlive() && p!.ActiveInHierarchy);
        if (target!.ActiveSelf != shown) target.SetActive(shown);
    }
}
