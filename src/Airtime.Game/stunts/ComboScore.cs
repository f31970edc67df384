namespace Airtime.Game.Stunts;

/// <summary>
/// The run's stunt score: tricks chained within a short window make a combo whose points are
/// multiplied by its length; a combo is banked once the window runs out with the vehicle settled,
/// and a crash loses whatever is not banked yet.
/// </summary>
public sealed class ComboScore
{
    /// <summary>Seconds after a trick for the next one to join the combo.</summary>
    public const float Window = 2.5f;
    public const int MaxMultiplier = 5;

    private readonly List<Trick> combo = new();
    private float sinceLast;

    public int Banked { get; private set; }
    public IReadOnlyList<Trick> Combo => combo;
    public int Multiplier => Math.Min(Math.Max(combo.Count, 1), MaxMultiplier);
    public int ComboPoints => combo.Sum(t => t.Points) * Multiplier;
    /// <summary>Everything earned so far, the open combo included: what the HUD counts up to.</summary>
    public int Total => Banked + ComboPoints;

    /// <summary>A combo banked (its points with the multiplier) or lost to a crash.</summary>
    public event Action<int, int>? ComboBanked;
    public event Action<int>? ComboLost;

    public void Add(Trick trick)
    {
        combo.Add(trick);
        sinceLast = 0f;
    }

    /// <summary>Time passes; <paramref name="busy"/> (in the air, landing, on one wheel) holds the combo open.</summary>
    public void Tick(float dt, bool busy)
    {
        if (combo.Count == 0) return;
        if (busy) { sinceLast = 0f; return; }
        sinceLast += dt;
        if (sinceLast >= Window) Bank();
    }

    public void Bank()
    {
        if (combo.Count == 0) return;
        int points = ComboPoints, multiplier = Multiplier;
        Banked += points;
        combo.Clear();
        ComboBanked?.Invoke(points, multiplier);
    }

    public void Crash()
    {
        if (combo.Count == 0) return;
        int lost = ComboPoints;
        combo.Clear();
        ComboLost?.Invoke(lost);
    }
}
