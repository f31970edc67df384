using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// The split under the clock: at each checkpoint, for a few seconds, how far ahead (green, minus)
/// or behind (red, plus) of the best run the player is; on a first run, the gate's number and its time.
/// </summary>
public class SplitsHud : Behaviour
{
    public const float ShowSeconds = 3f;

    public StuntTracker? tracker;
    public LevelRun? run;
    public Label? label;
    [NotCloned] private float until;

    public static SplitsHud Build(Transform hud, StuntTracker tracker, LevelRun run)
    {
        var box = Ui.Element(hud, "SplitTime", Anchor.Top, new Vector2(0, -78), new Vector2(260, 34));
        var label = Ui.Label(box.Transform, "SplitText", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 28, Color.White, bold: true, shadow: true);
        var h = box.AddComponent<SplitsHud>();
        h.tracker = tracker;
        h.run = run;
        h.label = label;
        return h;
    }

    protected override void Start()
    {
        if (tracker.IsAlive()) tracker!.SplitPassed += Show;
    }

    /// <summary>The text and colour of split <paramref name="index"/> at <paramref name="time"/>.</summary>
    public static (string Text, Color Color) Describe(int index, float time, GhostRun? best)
    {
        if (best is not null && index < best.Splits.Count)
        {
            float delta = time - best.Splits[index];
            return (LevelRun.FormatDelta(delta), delta <= 0f ? GameplayScreen.Good : GameplayScreen.Bad);
        }
        // Named, so that on a first run it does not read as a second clock under the level's own.
        return ($"SPLIT {index + 1}  {LevelRun.FormatTime(time)}", Color.White);
    }

    private void Show(int index, float time)
    {
        if (!label.IsAlive()) return;
        var (text, color) = Describe(index, time, run.IsAlive() ? run!.Ghost : null);
        label!.Text = text;
        label.Color = color;
        until = Time.UnscaledTime + ShowSeconds;
    }

    protected override void Update()
    {
        if (label.IsAlive() && label!.Text.Length > 0 && Time.UnscaledTime > until) label.Text = "";
    }
}
