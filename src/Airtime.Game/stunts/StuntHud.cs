using System.Globalization;
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// The driving HUD's stunt side: the run's score beside the clock, a short stack of pop-ups naming
/// each trick and its points, and the combo line (open, banked or lost).
/// </summary>
public class StuntHud : Behaviour
{
    /// <summary>Seconds a pop-up stays, the last of them fading out.</summary>
    public const float PopupSeconds = 1.8f;

    public StuntTracker? tracker;
    public Label? score;
    public Label? combo;
    public Label[] lines = Array.Empty<Label>();

    private readonly List<(string Text, Color Color, float Shown)> shown = new();
    private string comboText = "";
    private Color comboColor = Color.White;
    private float comboUntil;

    /// <summary>Builds the HUD pieces under the driving HUD and listens to the tracker.</summary>
    public static StuntHud Build(Transform hud, StuntTracker tracker)
    {
        var card = Ui.Panel(hud, "ScoreCard", Anchor.Top, new Vector2(200, -14), new Vector2(170, 58), GameplayScreen.Glass, 16);
        Ui.Label(card.Transform, "ScoreCaption", "STUNTS", Anchor.Top, new Vector2(0, -4), new Vector2(170, 16), 13, GameplayScreen.Muted, bold: true);
        var value = Ui.Label(card.Transform, "StuntScore", "0", Anchor.Bottom, new Vector2(0, 4), new Vector2(170, 38), 30, GameplayScreen.Gold, bold: true);

        // Down the right-hand side, between the reset button and the nitro button: clear of the car
        // and of the checkpoint messages in the middle of the screen.
        var stack = Ui.Element(hud, "TrickPopups", Anchor.Right, new Vector2(-28, -43), new Vector2(460, 114));
        var comboLine = Ui.Label(stack.Transform, "ComboLine", "", Anchor.Top, new Vector2(0, 0), new Vector2(460, 30), 22, GameplayScreen.Gold, TextAnchor.MiddleRight, bold: true, shadow: true);
        var lines = new Label[3];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = Ui.Label(stack.Transform, $"TrickLine{i}", "", Anchor.Top, new Vector2(0, -30 - i * 28), new Vector2(460, 28), 22, Color.White, TextAnchor.MiddleRight, bold: true, shadow: true);

        var h = stack.AddComponent<StuntHud>();
        h.tracker = tracker;
        h.score = value;
        h.combo = comboLine;
        h.lines = lines;
        return h;
    }

    protected override void Start()
    {
        if (!tracker.IsAlive()) return;
        var t = tracker!;
        t.TrickDone += trick => Push($"{trick.Name}  +{Points(trick.Points)}", trick.Kind == TrickKind.CleanLanding ? GameplayScreen.Good : Color.White);
        t.Landed += landing => { if (landing == LandingKind.Sketchy) Push("SKETCHY LANDING", GameplayScreen.Muted); };
        t.Crashed += () => Push("CRASH", GameplayScreen.Bad);
        t.ComboBanked += (points, multiplier) => Combo(multiplier > 1 ? $"COMBO x{multiplier}  +{Points(points)}" : $"+{Points(points)}", GameplayScreen.Gold);
        t.ComboLost += points => Combo($"COMBO LOST  -{Points(points)}", GameplayScreen.Bad);
    }

    public static string Points(int points) => points.ToString("N0", CultureInfo.InvariantCulture);

    // Unscaled frame time: a pop-up caught by a pause still goes, and a fixed-step run shows it as a window would.
    private float Now => Time.UnscaledTime;

    private void Push(string text, Color color)
    {
        shown.Add((text, color, Now));
        if (shown.Count > lines.Length) shown.RemoveAt(0);
    }

    private void Combo(string text, Color color)
    {
        comboText = text;
        comboColor = color;
        comboUntil = Now + PopupSeconds;
    }

    protected override void Update()
    {
        if (!tracker.IsAlive()) return;
        var s = tracker!.Score;
        if (score.IsAlive()) score!.Text = Points(s.Total);

        float now = Now;
        shown.RemoveAll(p => now - p.Shown > PopupSeconds);
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].IsAlive()) continue;
            if (i < shown.Count)
            {
                var (text, color, at) = shown[i];
                float fade = Math.Clamp((PopupSeconds - (now - at)) / 0.4f, 0f, 1f);
                lines[i].Text = text;
                lines[i].Color = color.WithAlpha(fade);
            }
            else lines[i].Text = "";
        }

        if (!combo.IsAlive()) return;
        if (now < comboUntil)
        {
            combo!.Text = comboText;
            combo.Color = comboColor.WithAlpha(Math.Clamp((comboUntil - now) / 0.4f, 0f, 1f));
        }
        else if (s.Combo.Count > 1)
        {
            combo!.Text = $"COMBO x{s.Multiplier}  {Points(s.ComboPoints)}";
            combo.Color = GameplayScreen.Gold;
        }
        else combo!.Text = "";
    }
}
