using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>
/// What a mode is and what its cards promise: the vehicle class it drives, the line on its card in the
/// mode selection, the pitch and detail of its house card, and the rules of the run its levels may
/// use, so that the card's words hold for every level it opens.
/// </summary>
public sealed record ModeCard(string Name, VehicleClass Class, string Line, string Pitch, string Detail, IReadOnlyList<RuleKind> Rules);

/// <summary>One playable level: its mode, its place in that mode's list and its gameplay scene; <paramref name="Fault"/> says why its file cannot be used, if it cannot.</summary>
/// <param name="File">The level's file as read for the menu (its course, rule and medals); null when it cannot be read.</param>
public sealed record LevelInfo(int Mode, int Number, int BuildIndex, string Title, string Subtitle, int Reward, LevelFault? Fault = null, LevelFile? File = null);

/// <summary>
/// The menu's view of the level table: the modes, the one map from a mode to its vehicle class,
/// and each mode's levels in order with their titles, rewards and build indices, all read from the
/// level files (<see cref="LevelScenes"/>). A new level file is a new entry here with no code.
/// Mode 0 (stunts) drives cars, mode 1 (time attack) buses and trucks, mode 2 (don't crash) motorbikes.
/// </summary>
public sealed class LevelDirectory(IReadOnlyList<LevelSceneEntry> table)
{
    public const int ModeCount = 3;

    private static LevelDirectory? shipped;

    /// <summary>The shipped levels.</summary>
    public static LevelDirectory Shipped => shipped ??= new LevelDirectory(LevelScenes.All);

    public IReadOnlyList<LevelSceneEntry> Table => table;

    /// <summary>The modes in their stored order ("GameType" 0, 1, 2). Time attack runs the stopwatch whatever a level says.</summary>
    public static readonly IReadOnlyList<ModeCard> Modes = new ModeCard[]
    {
        new("STUNTS", VehicleClass.Car, "Clear every checkpoint before the fuel or the clock runs out.",
            "Cars on ramps, tubes and long jumps.", "Every gate, before the tank or the clock runs dry.", new[] { RuleKind.Fuel, RuleKind.Countdown }),
        new("TIME ATTACK", VehicleClass.Bus, "Beat the clock through every gate.",
            "Buses and trucks against the stopwatch.", "Shave seconds off every course you have cleared.", new[] { RuleKind.Stopwatch }),
        new("DON'T CRASH", VehicleClass.Bike, "Hit the barriers or the cones too often and the run is over.",
            "Motorbikes on beams and narrow decks.", "A few knocks and the ride is over.", new[] { RuleKind.Barriers, RuleKind.Crashes }),
    };

    /// <summary>The vehicle class a mode drives (free roam and unknown modes drive cars).</summary>
    public static VehicleClass ClassOf(int mode) => mode >= 0 && mode < Modes.Count ? Modes[mode].Class : VehicleClass.Car;

    /// <summary>The mode whose levels a class drives.</summary>
    public static int ModeOf(VehicleClass c)
    {
        for (int m = 0; m < Modes.Count; m++)
            if (Modes[m].Class == c) return m;
        return -1;
    }

    public static string ModeName(int mode) => mode >= 0 && mode < Modes.Count ? Modes[mode].Name : "FREE ROAM";

    public static string ClassName(VehicleClass c) => c switch { VehicleClass.Bus => "BUSES & TRUCKS", VehicleClass.Bike => "MOTORBIKES", _ => "CARS" };

    /// <summary>The stored count of open levels of a mode.</summary>
    public static string CounterKey(int mode) => mode switch
    {
        1 => StoredKeys.OpenLevelsTimeAttack,
        2 => StoredKeys.OpenLevelsDontCrash,
        _ => StoredKeys.OpenLevelsCheckPoints,
    };

    /// <summary>How many levels a mode has.</summary>
    public int CountOf(int mode) => table.Count(e => e.Class == ClassOf(mode));

    /// <summary>Build index of a mode's level, or -1 when it has no such level.</summary>
    public int BuildIndexOf(int mode, int levelIndex) => Entry(mode, levelIndex)?.BuildIndex ?? -1;

    /// <summary>A mode's level, or null when it has no such level.</summary>
    public LevelInfo? Get(int mode, int levelIndex) => Entry(mode, levelIndex) is { } e ? Info(mode, e) : null;

    /// <summary>Every level, mode by mode, each mode in order.</summary>
    public IEnumerable<LevelInfo> All
    {
        get
        {
            for (int m = 0; m < ModeCount; m++)
                for (int i = 0; i < CountOf(m); i++) yield return Get(m, i)!;
        }
    }

    /// <summary>The level whose scene has this build index, or null (the menu, the shared scene, test scenes).</summary>
    public LevelInfo? FromBuildIndex(int buildIndex)
        => table.FirstOrDefault(e => e.BuildIndex == buildIndex) is { } e ? Info(ModeOf(e.Class), e) : null;

    private LevelSceneEntry? Entry(int mode, int levelIndex)
        => mode is >= 0 and < ModeCount ? table.FirstOrDefault(e => e.Class == ClassOf(mode) && e.IndexInClass == levelIndex) : null;

    private static LevelInfo Info(int mode, LevelSceneEntry e)
    {
        var (title, reward) = LevelScenes.Summary(e);
        return new(mode, e.IndexInClass + 1, e.BuildIndex, title, $"{ModeName(mode)}  ·  LEVEL {e.IndexInClass + 1}", reward, LevelScenes.FaultOf(e), LevelScenes.FileOf(e));
    }

    /// <summary>Scenes for developers (render showcase, driving test track) that a level button must never open.</summary>
    public static readonly IReadOnlySet<string> ToolScenes = new HashSet<string> { ShowcaseScene.Name, DriveTestScene.Name };

    /// <summary>Whether the build list holds a playable level at this index (not the menu, not a tool scene).</summary>
    public static bool IsPlayable(BuildList list, int buildIndex)
        => buildIndex > 0 && buildIndex < list.Count && !ToolScenes.Contains(list.NameOf(buildIndex));
}
