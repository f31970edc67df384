using System.Numerics;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Level;

/// <summary>
/// A level as its data file describes it: everything a gameplay scene needs to build one course.
/// Read by <see cref="LevelFileReader"/>; turned into scene objects by the level scene builder.
/// </summary>
public sealed class LevelFile
{
    /// <summary>Where it was read from (for messages).</summary>
    public string Source = "";
    public string Name = "";
    public VehicleClass Class;
    /// <summary>Global level number: cars from 0, buses from 10, motorbikes from 20.</summary>
    public int Level;
    public int Reward = 10000;
    public bool Loop;
    /// <summary>Redirect of the definition list (added to the index that picks this entry).</summary>
    public int Redirect;
    public Pose Start;
    /// <summary>Road width used by pieces that do not give their own.</summary>
    public float RoadWidth;
    public Vector3 CutsceneCamera;
    public LevelRule Rule = new();
    /// <summary>Crash allowance for the don't-crash mode.</summary>
    public int CrashAllowance = 3;
    /// <summary>A trigger slab at ground level that puts a fallen vehicle back.</summary>
    public bool GroundReset = true;
    /// <summary>The land the course is set in.</summary>
    public LandscapeKind Landscape;
    /// <summary>The time of day and the weather over it.</summary>
    public SkyKind Sky;
    public List<TrackPiece> Track = new();
    public List<PlacedPiece> Pieces = new();
    public List<PlacedThing> Props = new();
    public List<Volume> ResetVolumes = new();
    /// <summary>Times and stunt scores for the level's medals; none when the file sets no "medals".</summary>
    public MedalTargets? Medals;
    /// <summary>A bus level may swap the vehicle for a truck at its depot; none keeps the vehicle to the end.</summary>
    public TruckSwap? Truck;

    /// <summary>Index of the level within its class list.</summary>
    public int IndexInClass => Level - LevelNumbers.FirstOf(Class);
}

public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3, Platinum = 4 }

/// <summary>
/// A level's medal targets, bronze to platinum (the one beyond gold): the run time to beat, in
/// seconds, and the stunt score to reach. A run earns a time medal and a stunt medal.
/// </summary>
public sealed class MedalTargets(float[] time, int[] score)
{
    /// <summary>The medals' names in the level file, easiest first.</summary>
    public static readonly string[] Names = { "bronze", "silver", "gold", "platinum" };

    public IReadOnlyList<float> Time { get; } = time;
    public IReadOnlyList<int> Score { get; } = score;

    /// <summary>The best medal a run time earns (not finished or no time: none).</summary>
    public Medal ForTime(float seconds)
    {
        var m = Medal.None;
        for (int i = 0; i < Time.Count; i++) if (seconds > 0f && seconds <= Time[i]) m = (Medal)(i + 1);
        return m;
    }

    public Medal ForScore(int points)
    {
        var m = Medal.None;
        for (int i = 0; i < Score.Count; i++) if (points >= Score[i]) m = (Medal)(i + 1);
        return m;
    }
}

/// <summary>What the land around a course looks like.</summary>
public enum LandscapeKind { Countryside, City, Harbour, Canyon, Alpine }

/// <summary>The sky over a course: a clear day, a low sun at dusk, a moonlit night, or a grey overcast.</summary>
public enum SkyKind { Day, Dusk, Night, Overcast }

/// <summary>Where level numbers of each class start.</summary>
public static class LevelNumbers
{
    public const int Car = 0, Bus = 10, Bike = 20;
    public static int FirstOf(VehicleClass c) => c switch { VehicleClass.Car => Car, VehicleClass.Bus => Bus, _ => Bike };
}

/// <summary>A position and a heading (degrees about the vertical, 0 = +Z, 90 = +X).</summary>
public readonly record struct Pose(Vector3 Position, float Heading);

public enum RuleKind { Fuel, Stopwatch, Barriers, Earnings, Crashes, Countdown }

/// <summary>The rule of the run and its values; only the values of its kind are read.</summary>
public sealed class LevelRule
{
    public RuleKind Kind = RuleKind.Fuel;
    public float FuelSeconds = 60f;
    public float RefillPercent = 40f;
    public int Allowance = 3;
    public int PerHit = 1;
    public int PerCheckpoint = 1;
    public int EarningPerCheckpoint = 500;
    public string CrashMessage = "Too many crashes!";
    public float Seconds = 90f;
    public float SecondsPerCheckpoint = 10f;
}

public enum PieceKind
{
    Straight, Slope, Ramp, MegaRamp, Landing, Gap, Curve, Banked, Platform, Containers, Tube, Beam, Loop,
    Checkpoint, Obstacle, Barrier, Prop, Fork,
}

/// <summary>One step of the course, laid from the end of the one before.</summary>
public sealed class TrackPiece
{
    public PieceKind Kind;
    public float Length;
    public float Width;
    public float Rise;
    public float Radius;
    /// <summary>Degrees turned; positive turns right.</summary>
    public float Angle;
    public float Bank;
    public bool Rails;
    /// <summary>Hints for the bot: fire nitro on the approach, drive at about this speed (km/h, 0 = free).</summary>
    public bool Nitro;
    public float Speed;
    /// <summary>Obstacle, barrier and prop kind ("cone", "barrel", "crate", "block"...).</summary>
    public string Thing = "";
    /// <summary>Offset from the course cursor, in its own axes (x right, y up, z ahead).</summary>
    public Vector3 Offset;
    /// <summary>A fork's alternative line: laid from the cursor moved by <see cref="Offset"/> and turned by <see cref="Turn"/> degrees; the course goes on from the fork itself.</summary>
    public List<TrackPiece>? Line;
    public float Turn;
    /// <summary>Index in its own list: the file's track, or a fork's line (for messages).</summary>
    public int Index;
    /// <summary>Where it stands in the file, such as "track[4]" or "track[9].line[2]" (for messages).</summary>
    public string Path = "";
}

/// <summary>A stunt piece put at an absolute pose (spawned from a template on a slot).</summary>
public sealed class PlacedPiece
{
    public PieceKind Kind;
    public Pose Pose;
    public float Length, Width, Rise, Radius, Angle, Bank;
    public Vector3 Scale = Vector3.Zero;
}

/// <summary>A prop at an absolute pose.</summary>
public sealed class PlacedThing
{
    public string Kind = "";
    public Pose Pose;
    public float Scale = 1f;
}

/// <summary>The truck a bus level swaps the vehicle for at its depot, and what its trailer carries from there.</summary>
public sealed class TruckSwap
{
    public Prefabs.ReplacementKind Load;
    /// <summary>The trailer leaves the depot with its crates or its logs on; otherwise the course's loaders put them on.</summary>
    public bool Cargo, Wood;
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Volume(Vector3 Center, Vector3 Size);
