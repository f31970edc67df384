using Airtime.Game.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>One playable level: its mode, its place in that mode's list and its gameplay scene.</summary>
public sealed record LevelInfo(int Mode, int Number, int BuildIndex, string Title, string Subtitle, int Reward);

/// <summary>
/// Where each mode's levels live in the build list. The menu's level buttons pass these build
/// indices, so moving the gameplay scenes means changing <see cref="FirstLevelBuildIndex"/> only.
/// Mode 0 (stunts) drives cars, mode 1 (time attack) buses and trucks, mode 2 (don't crash) motorbikes.
/// </summary>
public static class LevelDirectory
{
    /// <summary>Build index of the first gameplay scene (cars, level 1); the others follow in mode order.</summary>
    public const int FirstLevelBuildIndex = 2;
    public const int LevelsPerMode = 3;
    public const int ModeCount = 3;

    /// <summary>Level reward the first-run cash and the vehicle prices are balanced against.</summary>
    public const int TypicalReward = 5500;

    private static readonly string[][] Titles =
    {
        new[] { "Canyon Jumps", "Harbour Loops", "Sky Ramps" },
        new[] { "City Sprint", "Quarry Run", "Highway Rush" },
        new[] { "Dune Hops", "Cliff Edge", "Neon Night" },
    };

    private static readonly string[] ModeNames = { "STUNTS", "TIME ATTACK", "DON'T CRASH" };

    /// <summary>The level table made from the level files decides where a level's scene is.</summary>
    public static int BuildIndexOf(int mode, int levelIndex)
    {
        int index = LevelScenes.BuildIndexOf(ClassOf(mode), levelIndex);
        return index >= 0 ? index : FirstLevelBuildIndex + mode * LevelsPerMode + levelIndex;
    }

    public static VehicleClass ClassOf(int mode) => mode switch { 1 => VehicleClass.Bus, 2 => VehicleClass.Bike, _ => VehicleClass.Car };

    public static string ModeName(int mode) => mode >= 0 && mode < ModeNames.Length ? ModeNames[mode] : "FREE ROAM";

    public static LevelInfo Get(int mode, int levelIndex)
    {
        // Names and rewards come from the level files; the built-in ones stand in for a missing file.
        var entry = LevelScenes.All.FirstOrDefault(e => e.Class == ClassOf(mode) && e.IndexInClass == levelIndex);
        var (title, reward) = entry is null ? (Titles[mode][levelIndex], TypicalReward + levelIndex * 500) : LevelScenes.Summary(entry);
        return new(mode, levelIndex + 1, BuildIndexOf(mode, levelIndex), title, $"{ModeName(mode)}  ·  LEVEL {levelIndex + 1}", reward);
    }

    public static IEnumerable<LevelInfo> All
    {
        get
        {
            for (int m = 0; m < ModeCount; m++)
                for (int i = 0; i < LevelsPerMode; i++) yield return Get(m, i);
        }
    }

    /// <summary>Scenes for developers (render showcase, driving test track) that a level button must never open.</summary>
    public static readonly IReadOnlySet<string> ToolScenes = new HashSet<string> { ShowcaseScene.Name, DriveTestScene.Name };

    /// <summary>Whether the build list holds a playable level at this index (not the menu, not a tool scene).</summary>
    public static bool IsPlayable(Airtime.Engine.BuildList list, int buildIndex)
        => buildIndex > 0 && buildIndex < list.Count && !ToolScenes.Contains(list.NameOf(buildIndex));

    /// <summary>The level whose scene has this build index, or null (the menu, the shared scene, test scenes).</summary>
    public static LevelInfo? FromBuildIndex(int buildIndex)
    {
        var entry = LevelScenes.All.FirstOrDefault(e => e.BuildIndex == buildIndex);
        if (entry is not null && entry.IndexInClass < LevelsPerMode)
            return Get(entry.Class switch { VehicleClass.Bus => 1, VehicleClass.Bike => 2, _ => 0 }, entry.IndexInClass);
        int k = buildIndex - FirstLevelBuildIndex;
        if (k < 0 || k >= ModeCount * LevelsPerMode) return null;
        return Get(k / LevelsPerMode, k % LevelsPerMode);
    }
}
