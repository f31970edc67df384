using System.Globalization;
using System.Text.RegularExpressions;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>One level's gameplay scene in the build list.</summary>
public sealed record LevelSceneEntry(int BuildIndex, string SceneName, VehicleClass Class, int IndexInClass, string FilePath)
{
    /// <summary>Global level number: cars from 0, buses from 10, motorbikes from 20.</summary>
    public int LevelNumber => LevelNumbers.FirstOf(Class) + IndexInClass;
    public bool IsLastOfClass { get; init; }
}

/// <summary>
/// The table of level scenes: build index 0 is the menu, 1 the shared world, then the cars' levels,
/// the buses' and the motorbikes', each class in the order of its files. It is made from the file
/// names in levels/ ("car-1-....json", "bus-2-....json", "bike-3-....json"), so a new level is a new
/// file. Menus ask this table for the build index of a level.
/// </summary>
public static class LevelScenes
{
    public const int FirstBuildIndex = 2;
    public const string FirstSceneName = "GamePlay";

    private static readonly Regex FileName = new(@"^(car|bus|bike)-(\d{1,2})(-[A-Za-z0-9-]*)?\.json$", RegexOptions.CultureInvariant);

    /// <summary>The shipped levels folder, beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    private static IReadOnlyList<LevelSceneEntry>? shipped;

    /// <summary>The shipped table (read once from the folder's file names).</summary>
    public static IReadOnlyList<LevelSceneEntry> All => shipped ??= Discover(DefaultDirectory, null);

    /// <summary>
    /// Reads the table from a folder. Names that do not follow the pattern and numbers that leave a
    /// hole are reported to <paramref name="log"/> and left out, so one stray file cannot shift the
    /// levels after it.
    /// </summary>
    public static IReadOnlyList<LevelSceneEntry> Discover(string directory, DiagnosticLog? log)
    {
        var found = new List<(VehicleClass Class, int Ordinal, string Path)>();
        if (Directory.Exists(directory))
            foreach (var path in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
            {
                var m = FileName.Match(System.IO.Path.GetFileName(path));
                if (!m.Success)
                {
                    log?.Warning($"{path}: not a level file name (expected car-N-name.json, bus-N-name.json or bike-N-name.json); ignored");
                    continue;
                }
                var c = m.Groups[1].Value switch { "car" => VehicleClass.Car, "bus" => VehicleClass.Bus, _ => VehicleClass.Bike };
                found.Add((c, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), path));
            }
        else log?.Warning($"no levels folder at {directory}");

        var table = new List<LevelSceneEntry>();
        foreach (var c in new[] { VehicleClass.Car, VehicleClass.Bus, VehicleClass.Bike })
        {
            var ofClass = found.Where(f => f.Class == c).OrderBy(f => f.Ordinal).ToList();
            var kept = new List<(VehicleClass, int, string)>();
            for (int i = 0; i < ofClass.Count; i++)
            {
                if (ofClass[i].Ordinal != i + 1 || i >= 10)
                {
                    log?.Warning($"{ofClass[i].Path}: expected level number {i + 1} of class {c} next (numbers run 1 to 10 without holes); this and the following {c} levels are left out");
                    break;
                }
                kept.Add(ofClass[i]);
            }
            for (int i = 0; i < kept.Count; i++)
            {
                int index = FirstBuildIndex + table.Count;
                string name = index == FirstBuildIndex ? FirstSceneName : $"GamePlay {c} {i + 1}";
                table.Add(new LevelSceneEntry(index, name, c, i, kept[i].Item3) { IsLastOfClass = i == kept.Count - 1 });
            }
        }
        return table;
    }

    /// <summary>Build index of a level, or -1 when the table has no such level.</summary>
    public static int BuildIndexOf(VehicleClass c, int indexInClass)
        => All.FirstOrDefault(e => e.Class == c && e.IndexInClass == indexInClass)?.BuildIndex ?? -1;

    /// <summary>Reads a level's file and checks that it is the level its name promises.</summary>
    public static LevelFile Load(LevelSceneEntry e)
    {
        var file = LevelFileReader.Load(e.FilePath);
        if (file.Class != e.Class)
            throw new LevelFormatException(e.FilePath, "class", $"\"{e.Class.ToString().ToLowerInvariant()}\", as the file name says");
        if (file.Level != e.LevelNumber)
            throw new LevelFormatException(e.FilePath, "level", $"{e.LevelNumber}, as the file name says ({e.Class.ToString().ToLowerInvariant()} level {e.IndexInClass + 1})");
        return file;
    }

    /// <summary>
    /// A level's name and reward for menus, read from its file once; a file that cannot be read gives
    /// a title made from its file name (and its fault, which the menu shows).
    /// </summary>
    public static (string Title, int Reward) Summary(LevelSceneEntry e)
    {
        var s = Read(e);
        return (s.Title, s.Reward);
    }

    /// <summary>A level's medal targets for menus (none when its file sets none or cannot be read).</summary>
    public static MedalTargets? MedalsOf(LevelSceneEntry e) => Read(e).Medals;

    /// <summary>Why a level's file cannot be used, or null when it can.</summary>
    public static LevelFault? FaultOf(LevelSceneEntry e) => Read(e).Fault;

    /// <summary>A level's file as read for menus (its course, rule and medals), or null when it cannot be read.</summary>
    public static LevelFile? FileOf(LevelSceneEntry e) => Read(e).File;

    private sealed record FileSummary(string Title, int Reward, MedalTargets? Medals, LevelFault? Fault, LevelFile? File);

    private static readonly Dictionary<string, FileSummary> summaries = new();

    private static FileSummary Read(LevelSceneEntry e)
    {
        lock (summaries)
        {
            if (summaries.TryGetValue(e.FilePath, out var known)) return known;
            FileSummary s;
            try
            {
                var file = Load(e);
                s = new(file.Name, file.Reward, file.Medals, null, file);
            }
            catch (LevelFormatException fault)
            {
                var name = Path.GetFileNameWithoutExtension(e.FilePath);
                var parts = name.Split('-', 3);
                s = new(parts.Length == 3 ? CultureInfo.InvariantCulture.TextInfo.ToTitleCase(parts[2].Replace('-', ' ')) : name, 0, null, fault.Fault, null);
            }
            summaries[e.FilePath] = s;
            return s;
        }
    }

    /// <summary>How many levels a class has.</summary>
    public static int CountOf(VehicleClass c) => All.Count(e => e.Class == c);

    /// <summary>The level files of one class, in order (what a gameplay scene's definition lists hold).</summary>
    public static IEnumerable<LevelSceneEntry> OfClass(IReadOnlyList<LevelSceneEntry> table, VehicleClass c) => table.Where(e => e.Class == c).OrderBy(e => e.IndexInClass);

    /// <summary>Adds the level scenes to a build list that already holds the menu and the shared world.</summary>
    public static void AddTo(BuildList list, IReadOnlyList<LevelSceneEntry>? table = null)
    {
        table ??= All;
        foreach (var entry in table)
        {
            if (list.Count != entry.BuildIndex) throw new InvalidOperationException($"level scene '{entry.SceneName}' expects build index {entry.BuildIndex}, the list has {list.Count} scenes");
            var e = entry;
            list.Add(entry.SceneName, scene => GameplayScene.Build(scene, e, table));
        }
    }
}
