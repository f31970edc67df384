using System.Globalization;
using System.Numerics;

namespace Airtime.Game.Stunts;

public enum TrickKind { Air, BackFlip, FrontFlip, Roll, Spin, BigDrop, Wheelie, Stoppie, NearMiss, CleanLanding }

/// <summary>How a jump ended: on the wheels, on the wheels but badly (tipped, nose first), or not on the wheels.</summary>
public enum LandingKind { Clean, Sketchy, Crash }

/// <summary>
/// One trick the player pulled: what it was, how many (flips, spins) or how much (seconds, metres),
/// and what it is worth before the combo multiplier.
/// </summary>
public readonly record struct Trick(TrickKind Kind, int Count, float Amount, int Points)
{
    /// <summary>What the pop-up says, in capitals.</summary>
    public string Name => Kind switch
    {
        TrickKind.Air => $"AIR {Amount.ToString("0.0", CultureInfo.InvariantCulture)} s",
        TrickKind.BackFlip => Times("BACK FLIP"),
        TrickKind.FrontFlip => Times("FRONT FLIP"),
        TrickKind.Roll => Times("BARREL ROLL"),
        TrickKind.Spin => $"{Count * 360} SPIN",
        TrickKind.BigDrop => $"BIG DROP {Amount.ToString("0", CultureInfo.InvariantCulture)} m",
        TrickKind.Wheelie => $"WHEELIE {Amount.ToString("0.0", CultureInfo.InvariantCulture)} s",
        TrickKind.Stoppie => $"STOPPIE {Amount.ToString("0.0", CultureInfo.InvariantCulture)} s",
        TrickKind.NearMiss => "NEAR MISS",
        _ => "CLEAN LANDING",
    };

    private string Times(string name) => Count switch { 1 => name, 2 => "DOUBLE " + name, 3 => "TRIPLE " + name, _ => $"{Count}x {name}" };
}

/// <summary>
/// The body of the player's vehicle at one fixed step, as the trick detector needs it: its pose and
/// motion in world axes, and which of its wheels touch the ground.
/// </summary>
public readonly record struct BodySample(
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Velocity,
    Vector3 AngularVelocity,
    bool FrontDown,
    bool RearDown,
    Vector3 GroundNormal)
{
    public bool AnyDown => FrontDown || RearDown;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

public enum StuntEventKind { Trick, Landing, Crash }

/// <summary>Something the detector saw this step: a trick done, a jump landed (with its tricks), or a crash and why.</summary>
public readonly record struct StuntEvent(StuntEventKind Kind, Trick Trick, LandingKind Landing, string? Reason = null)
{
    public static StuntEvent Of(Trick t) => new(StuntEventKind.Trick, t, LandingKind.Clean);
    public static StuntEvent Landed(LandingKind landing) => new(StuntEventKind.Landing, default, landing);
    public static StuntEvent Crashed(string reason) => new(StuntEventKind.Crash, default, LandingKind.Crash, reason);
}
