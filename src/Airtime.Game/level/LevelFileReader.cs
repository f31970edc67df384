/*
 * Turns the JSON text of a level into a LevelFile, or throws a LevelFormatException that names the
 * file, the field and what was expected. Load gets the bytes and decodes them, and Parse reads the
 * fields through Obj and Arr, small views of the JSON that carry their own path for messages.
 * Order matters in Parse: the class decides the level range and default width, the start is needed
 * to check the track's heights, and the truck section is checked against the finished track. One
 * Tally is shared by the track, the fork lines and the placed props, so the limits hold for the
 * course as a whole.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Level;

/// <summary>A level file that cannot be used: which file, which field, and what was expected there.</summary>
public sealed class LevelFormatException : Exception
{
    /// <summary>
    /// Builds the message from the parts and also keeps them apart for Fault. For example, field
    /// "track[3].length" gives "x.json: track[3].length: expected a number from 1 to 2000", while
    /// an empty field drops the middle part, for faults of the whole file.
    /// </summary>
    public LevelFormatException(string file, string field, string expected, Exception? inner = null)
        : base($"{file}: {(field.Length == 0 ? "" : field + ": ")}expected {expected}", inner)
    {
        File = file;
        Field = field;
        Expected = expected;
    }

    /// <summary>
    /// The source exactly as the caller gave it, which may be a full path; Fault cuts it down to
    /// the file name.
    /// </summary>
    public string File { get; }
    /// <summary>Path of the field in the file, such as "track[3].length"; empty for the whole file.</summary>
    public string Field { get; }
    public string Expected { get; }

    /// <summary>
    /// Made anew at each read from the three parts, so a caller that reports to the player needs
    /// neither the message text nor the directory.
    /// </summary>
    public LevelFault Fault => new(Path.GetFileName(File), Field, Expected);
}

/// <summary>What is wrong with a level file, as the player is told: the file's name, the field and what was expected there.</summary>
public sealed record LevelFault(string File, string Field, string Expected)
{
    /// <summary>
    /// Replaces the text a record would generate with the same wording as the exception's message,
    /// so keep the two in step when either changes.
    /// </summary>
    public override string ToString() => $"{File}: {(Field.Length == 0 ? "" : Field + ": ")}expected {Expected}";
}

/// <summary>
/// Reads level files (JSON with comments allowed). Every field is checked: a wrong type, a value
/// out of range, a missing required field, an unknown (misspelt) or repeated field, or text that is
/// not whole characters is reported with its path, and so is anything past <see cref="LevelLimits"/>.
/// Whatever the file holds, it is read or rejected with a <see cref="LevelFormatException"/>.
/// </summary>
public static class LevelFileReader
{
    /// <summary>
    /// Level files may hold comments and a comma after the last entry, which plain JSON forbids;
    /// without these options both would fail as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The highest surface of the course may not come nearer the ground than this (the ground reset slab lies below).</summary>
    public const float MinDeckHeight = 2f;

    /// <summary>
    /// Throws on bytes that are not UTF-8. The default decoder would put replacement characters in
    /// their place, and a damaged name would then be read as if it were right.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a level file: only a regular file (or a link to one) of a sane size is opened.</summary>
    public static LevelFile Load(string path)
    {
        byte[] bytes;
        string? problem;
        try
        {
            // The exception thrown here passes the catch below, whose filter takes only I/O and
            // access errors, so it is not wrapped a second time.
            if (!DataFiles.TryReadSmall(path, LevelLimits.FileBytes, out bytes, out problem))
                throw new LevelFormatException(path, "", $"a level file that can be read ({problem ?? "there is none"})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turns a failure of the file system into the exception type that callers of this
            // reader handle, and keeps the cause as the inner exception.
            throw new LevelFormatException(path, "", $"a readable file ({e.Message})", e);
        }
        string text;
        // GetString leaves a byte-order mark in the text as the character U+FEFF, which is why it
        // is cut off before parsing: the JSON parser does not accept it in a string.
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            throw new LevelFormatException(path, "", $"text in UTF-8 (the byte at offset {e.Index} is not)", e);
        }
        // A byte-order mark is what some editors put first.
        return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, path);
    }

    /// <summary>
    /// Entry for text that is already in memory. The source is not opened; it only labels messages
    /// and is kept in LevelFile.Source.
    /// </summary>
    public static LevelFile Parse(string json, string source)
    {
        // Counts characters against a limit given in bytes. UTF-8 text never decodes to more
        // UTF-16 characters than it had bytes, so this bound is the looser one and matters mainly
        // for callers that do not come through Load.
        if (json.Length > LevelLimits.FileBytes)
            throw new LevelFormatException(source, "", $"a level file of at most {LevelLimits.FileBytes} bytes (it has {json.Length} characters)");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw new LevelFormatException(source, "", $"valid JSON (line {(e.LineNumber ?? 0) + 1}: {FirstLine(e.Message)})", e);
        }
        catch (ArgumentException e)
        {
            // Text with a lone surrogate in it, which no file read from disk can hold.
            throw new LevelFormatException(source, "", "text of whole characters", e);
        }
        // Every Obj and Arr reads from this document and is unusable once it is disposed. All
        // values must therefore be copied into the level inside this block, and no view may be
        // kept in the result.
        using (doc)
        {
            var root = new Obj(doc.RootElement, "", source);
            var level = new LevelFile { Source = source };
            // Runs before any value is read, so a misspelt "rewards" is reported as unknown
            // instead of being passed over for the default. A new top-level field must be added to
            // this list as well as read below.
            root.Only("name", "class", "level", "reward", "loop", "redirect", "roadWidth", "start", "crashAllowance", "groundReset",
                "landscape", "sky", "rule", "track", "cutsceneCamera", "pieces", "props", "resetVolumes", "truck", "medals");
            level.Name = root.String("name", required: true, maxLength: LevelLimits.NameLength)!;
            level.Class = root.Enum("class", ClassNames, VehicleClass.Car, required: true);
            // Level numbers are global, ten to a class, so the class has to be read first: a bus
            // level must lie from 10 to 19. The text passed as expected replaces the general range
            // message to name the class too.
            int first = LevelNumbers.FirstOf(level.Class);
            level.Level = root.Int("level", 0, required: true, min: first, max: first + 9,
                expected: $"a whole number from {first} to {first + 9} for class '{ClassNames.First(k => k.Value == level.Class).Key}'");
            level.Reward = root.Int("reward", 10000, min: 0, max: LevelLimits.Reward);
            level.Loop = root.Bool("loop", false);
            level.Redirect = root.Int("redirect", 0, min: -9, max: 9);
            // The default comes from the class, so this too must follow the class. ReadTrack uses
            // the result for loops that give no width.
            level.RoadWidth = root.Float("roadWidth", DefaultWidth(level.Class), min: 1f, max: 40f);
            // Read ahead of the track, which is laid out from this pose for the height check, and
            // ahead of the camera, whose default is measured from it.
            level.Start = root.Pose("start", required: true);
            level.CrashAllowance = root.Int("crashAllowance", 3, min: 1, max: 99);
            level.GroundReset = root.Bool("groundReset", true);
            level.Landscape = root.Enum("landscape", LandscapeNames, LandscapeKind.Countryside);
            level.Sky = root.Enum("sky", SkyNames, SkyKind.Day);
            level.Rule = ReadRule(root.Object("rule", required: true)!);
            // One counter for the whole course. A separate one for the props would let a level
            // hold the full allowance of things twice, once on the track and once placed.
            var tally = new Tally(source);
            level.Track = ReadTrack(root.Array("track", required: true, max: LevelLimits.TrackEntries)!, level.Start, source, level.Class, level.RoadWidth, tally);
            // The default is a fixed offset in world axes and does not turn with the start's
            // heading: a start at (0, 10, 0) gives a camera at (-60, 55, -70).
            level.CutsceneCamera = root.Vector("cutsceneCamera", level.Start.Position + new Vector3(-60f, 45f, -70f));
            // Placed pieces are bounded by the length of this list alone; they do not go through
            // the tally and add nothing to the course's road length.
            if (root.Array("pieces", max: LevelLimits.PlacedPieces) is { } pieces)
                foreach (var p in pieces.Items()) level.Pieces.Add(ReadPlaced(p));
            if (root.Array("props", max: LevelLimits.Things) is { } props)
                foreach (var p in props.Items())
                {
                    p.Only("kind", "position", "heading", "scale");
                    var thing = new PlacedThing
                    {
                        Kind = p.Enum("kind", PlacedNames, "crate", required: true),
                        Pose = new Pose(p.Vector("position", Vector3.Zero, required: true), p.Heading("heading")),
                        Scale = p.Float("scale", 1f, min: 0.1f, max: 20f),
                    };
                    // Counted after the values are read, so a bad value in a prop is reported
                    // before an overrun of the limit.
                    tally.Thing(thing.Kind, p.Path);
                    level.Props.Add(thing);
                }
            if (root.Array("resetVolumes", max: LevelLimits.ResetVolumes) is { } volumes)
                foreach (var v in volumes.Items())
                {
                    v.Only("center", "size");
                    var size = v.Vector("size", Vector3.Zero, required: true);
                    // Vector limits only how far each number lies from zero and would let zero and
                    // negative sizes through; a box needs a positive extent on each axis.
                    if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw v.Error("size", "three sizes above 0");
                    level.ResetVolumes.Add(new Volume(v.Vector("center", Vector3.Zero, required: true), size));
                }
            // Must come after the track, since it looks for the depot and the loaders among the
            // pieces already read.
            level.Truck = ReadTruck(root, level);
            // Stays null when the section is missing, which is how a level without medals is told
            // apart from one with targets.
            if (root.Object("medals") is { } medals) level.Medals = ReadMedals(medals);
            return level;
        }
    }

    /// <summary>
    /// Medal targets: a time to beat (seconds, at most) and a stunt score to reach (at least) for
    /// each of the four medals, each harder than the one before.
    /// </summary>
    private static MedalTargets ReadMedals(Obj o)
    {
        // Both sections must name all four medals. The arrays are filled in the order of
        // MedalTargets.Names, so index 0 is bronze and index 3 platinum, and the medal lookup
        // turns index i into medal i + 1.
        o.Only("time", "score");
        var time = o.Object("time", required: true)!;
        var score = o.Object("score", required: true)!;
        time.Only(MedalTargets.Names);
        score.Only(MedalTargets.Names);
        var t = new float[MedalTargets.Names.Length];
        var p = new int[MedalTargets.Names.Length];
        for (int i = 0; i < t.Length; i++)
        {
            string name = MedalTargets.Names[i];
            t[i] = time.Float(name, 0f, required: true, min: 1f, max: 3600f);
            p[i] = score.Int(name, 0, required: true, min: 0, max: 10_000_000);
            // Each time must be strictly shorter than the last: 60, 50, 45, 40 passes and 60, 60
            // fails. ForTime keeps the last target that is met, so the order is what makes it
            // return the best medal: 47 s in that example meets the first two and gives silver.
            if (i > 0 && !(t[i] < t[i - 1])) throw time.Error(name, $"a time shorter than {MedalTargets.Names[i - 1]}'s {t[i - 1]} s: each medal is harder than the one before");
            // Scores run the other way and must rise strictly, because ForScore also keeps the
            // last target reached.
            if (i > 0 && !(p[i] > p[i - 1])) throw score.Error(name, $"a score above {MedalTargets.Names[i - 1]}'s {p[i - 1]}: each medal is harder than the one before");
        }
        return new MedalTargets(t, p);
    }

    private static readonly Dictionary<string, Prefabs.ReplacementKind> LoadNames = new()
    {
        ["trailer"] = Prefabs.ReplacementKind.TruckTrailer, ["oilTanker"] = Prefabs.ReplacementKind.OilTanker, ["container"] = Prefabs.ReplacementKind.Container,
    };

    /// <summary>The truck section, checked against the depot and the loaders on the course.</summary>
    private static TruckSwap? ReadTruck(Obj root, LevelFile level)
    {
        TruckSwap? truck = null;
        if (root.Object("truck") is { } o)
        {
            // Raised at the root, so the message points at "truck" itself and not at a field
            // within it.
            if (level.Class != VehicleClass.Bus) throw root.Error("truck", "no truck section here: only bus and truck levels swap to a truck");
            truck = new TruckSwap { Load = o.Enum("load", LoadNames, Prefabs.ReplacementKind.TruckTrailer, required: true) };
            // The load is read first because it decides which other fields are known. A "cargo"
            // given with an oil tanker is thus refused as an unknown field, and the two reads
            // below then fall back to false.
            o.Only(truck.Load == Prefabs.ReplacementKind.TruckTrailer ? new[] { "load", "cargo", "wood" } : new[] { "load" });
            truck.Cargo = o.Bool("cargo", false);
            truck.Wood = o.Bool("wood", false);
        }
        // Looks only at the course's own list. That is enough because ReadTrack refuses a depot or
        // a loader in a fork's line.
        var props = level.Track.Where(p => p.Kind == PieceKind.Prop).ToList();
        var depots = props.Where(p => p.Thing == CourseProps.Depot).ToList();
        // With the next check this ties the two together: no truck section means no depot, and a
        // truck section means exactly one. The first depot found is the one named in the message.
        if (truck is null && depots.Count > 0)
            throw new LevelFormatException(level.Source, $"track[{depots[0].Index}].thing", "a \"truck\" section in the level: a depot swaps the vehicle for its truck");
        if (truck is not null && depots.Count != 1)
            throw new LevelFormatException(level.Source, "track", $"one prop \"depot\", where the vehicle is swapped for the truck (found {depots.Count})");
        // A missing truck section fails here as well, since a null load is not equal to the
        // trailer. A loader is therefore accepted only on a level whose truck pulls a trailer.
        foreach (var loader in props.Where(p => p.Thing is CourseProps.CargoLoader or CourseProps.WoodLoader))
            if (truck?.Load != Prefabs.ReplacementKind.TruckTrailer)
                throw new LevelFormatException(level.Source, $"track[{loader.Index}].thing", "a truck with a trailer (\"truck\": { \"load\": \"trailer\" }): only a trailer takes crates and logs");
        return truck;
    }

    public static float DefaultWidth(VehicleClass c) => c switch { VehicleClass.Car => 10f, VehicleClass.Bus => 13f, _ => 7f };

    private static readonly Dictionary<string, VehicleClass> ClassNames = new()
    {
        ["car"] = VehicleClass.Car, ["bus"] = VehicleClass.Bus, ["bike"] = VehicleClass.Bike,
    };

    private static readonly Dictionary<string, LandscapeKind> LandscapeNames = new()
    {
        ["countryside"] = LandscapeKind.Countryside, ["city"] = LandscapeKind.City, ["harbour"] = LandscapeKind.Harbour,
        ["canyon"] = LandscapeKind.Canyon, ["alpine"] = LandscapeKind.Alpine,
    };

    private static readonly Dictionary<string, SkyKind> SkyNames = new()
    {
        ["day"] = SkyKind.Day, ["dusk"] = SkyKind.Dusk, ["night"] = SkyKind.Night, ["overcast"] = SkyKind.Overcast,
    };

    private static readonly Dictionary<string, RuleKind> RuleNames = new()
    {
        ["fuel"] = RuleKind.Fuel, ["stopwatch"] = RuleKind.Stopwatch, ["barriers"] = RuleKind.Barriers,
        ["earnings"] = RuleKind.Earnings, ["crashes"] = RuleKind.Crashes, ["countdown"] = RuleKind.Countdown,
    };

    /// <summary>
    /// Has an entry for each PieceKind and is used for track entries and placed pieces alike;
    /// ReadPlaced then refuses the kinds that cannot stand alone. A new kind needs a name here and
    /// its fields in OwnFields.
    /// </summary>
    internal static readonly Dictionary<string, PieceKind> PieceNames = new()
    {
        ["straight"] = PieceKind.Straight, ["slope"] = PieceKind.Slope, ["ramp"] = PieceKind.Ramp, ["megaRamp"] = PieceKind.MegaRamp,
        ["landing"] = PieceKind.Landing, ["gap"] = PieceKind.Gap, ["curve"] = PieceKind.Curve, ["banked"] = PieceKind.Banked,
        ["platform"] = PieceKind.Platform, ["containers"] = PieceKind.Containers, ["tube"] = PieceKind.Tube, ["beam"] = PieceKind.Beam,
        ["loop"] = PieceKind.Loop, ["checkpoint"] = PieceKind.Checkpoint, ["obstacle"] = PieceKind.Obstacle,
        ["barrier"] = PieceKind.Barrier, ["prop"] = PieceKind.Prop, ["fork"] = PieceKind.Fork,
    };

    /// <summary>
    /// Maps each name to itself so that Obj.Enum can check plain names the way it checks enum
    /// values. Static fields are set in text order, so this must stay above the two sets built from
    /// it. ToDictionary throws on a repeated key, so a kind may not be named in two of the joined
    /// lists.
    /// </summary>
    internal static readonly Dictionary<string, string> ThingNames = new[]
    {
        "cone", "barrel", "crate", "block", "tyres", "flag", "billboard", "tree", "rock", "container", "tower",
    }.ToDictionary(k => k, k => k);

    /// <summary>Scenery at an absolute pose: the things and the landmarks.</summary>
    internal static readonly Dictionary<string, string> PlacedNames = ThingNames.Keys.Concat(Prefabs.Landmarks.Kinds).ToDictionary(k => k, k => k);

    // A crowd stand and the scripted props are laid along the road, so only a track prop can be one.
    internal static readonly Dictionary<string, string> PropNames =
        PlacedNames.Keys.Append(Prefabs.StuntKit.CrowdThing).Concat(CourseProps.Things).ToDictionary(k => k, k => k);

    /// <summary>
    /// The objective picks the fields that are allowed and read. Values that belong to other rules
    /// keep the defaults of LevelRule.
    /// </summary>
    private static LevelRule ReadRule(Obj o)
    {
        var rule = new LevelRule { Kind = o.Enum("objective", RuleNames, RuleKind.Fuel, required: true) };
        // The last arm serves the countdown. A new rule kind without an arm of its own would be
        // held to the countdown's fields, and the switch below would read none of them.
        o.Only(rule.Kind switch
        {
            RuleKind.Fuel => new[] { "objective", "fuelSeconds", "refillPercent" },
            RuleKind.Stopwatch => new[] { "objective" },
            RuleKind.Barriers => new[] { "objective", "allowance", "perHit", "perCheckpoint" },
            RuleKind.Earnings => new[] { "objective", "perCheckpoint" },
            RuleKind.Crashes => new[] { "objective", "allowance", "perHit", "message" },
            _ => new[] { "objective", "seconds", "perCheckpoint" },
        });
        switch (rule.Kind)
        {
            case RuleKind.Fuel:
                rule.FuelSeconds = o.Float("fuelSeconds", 60f, required: true, min: 5f, max: 3600f);
                rule.RefillPercent = o.Float("refillPercent", 40f, required: true, min: 0f, max: 100f);
                break;
            case RuleKind.Stopwatch:
                break;
            // Here "perCheckpoint" is a whole number and may be 0, while under earnings it is
            // money and at least 1, and under the countdown it is seconds and may have a fraction.
            // One field name fills three different members of the rule.
            case RuleKind.Barriers:
                rule.Allowance = o.Int("allowance", 3, required: true, min: 1, max: 999);
                rule.PerHit = o.Int("perHit", 1, min: 1, max: 999);
                rule.PerCheckpoint = o.Int("perCheckpoint", 1, min: 0, max: 999);
                break;
            case RuleKind.Earnings:
                rule.EarningPerCheckpoint = o.Int("perCheckpoint", 500, required: true, min: 1, max: 1000000);
                break;
            case RuleKind.Crashes:
                rule.Allowance = o.Int("allowance", 3, required: true, min: 1, max: 999);
                rule.PerHit = o.Int("perHit", 1, min: 1, max: 999);
                // String gives null when the field is missing, and the rule then keeps its
                // built-in message.
                rule.CrashMessage = o.String("message", maxLength: LevelLimits.MessageLength) ?? rule.CrashMessage;
                break;
            case RuleKind.Countdown:
                rule.Seconds = o.Float("seconds", 90f, required: true, min: 5f, max: 3600f);
                rule.SecondsPerCheckpoint = o.Float("perCheckpoint", 10f, min: 0f, max: 600f);
                break;
        }
        return rule;
    }

    /// <summary>
    /// Accepted on each kind of piece, gates and things included. "piece" has to be listed because
    /// Only checks all names in the object, also those already read.
    /// </summary>
    private static readonly string[] CommonPieceFields = { "piece", "width", "rails", "nitro", "speed" };

    /// <summary>
    /// Must match what the switch in ReadTrack reads. A field read there but not listed here is
    /// refused whenever a file gives it; one listed here but not read is accepted and has no
    /// effect. The last arm covers obstacles, barriers and props.
    /// </summary>
    private static string[] OwnFields(PieceKind kind) => kind switch
    {
        PieceKind.Straight or PieceKind.Platform or PieceKind.Beam or PieceKind.Containers => new[] { "length" },
        PieceKind.Slope or PieceKind.Ramp or PieceKind.MegaRamp or PieceKind.Gap => new[] { "length", "rise" },
        PieceKind.Landing => new[] { "length", "drop" },
        PieceKind.Curve => new[] { "radius", "angle" },
        PieceKind.Banked => new[] { "radius", "angle", "bank" },
        PieceKind.Tube => new[] { "length", "radius" },
        PieceKind.Loop => new[] { "radius" },
        PieceKind.Checkpoint => new[] { "offset" },
        PieceKind.Fork => new[] { "offset", "turn", "line" },
        _ => new[] { "thing", "offset" },
    };

    /// <summary>
    /// Reads the course, or with <paramref name="line"/> a fork's alternative line: road and things
    /// only, no gates (they lie on the course) and no fork within it. The bounds count a line's road
    /// and things with the course's.
    /// </summary>
    private static List<TrackPiece> ReadTrack(Arr track, Pose start, string source, VehicleClass cls, float roadWidth, Tally tally, string path = "track", bool line = false)
    {
        var list = new List<TrackPiece>();
        int i = 0;
        foreach (var o in track.Items())
        {
            // The path is built from the parent's, so the second entry in the line of the tenth
            // track entry is "track[9].line[1]". Index counts within its own list only.
            var p = new TrackPiece { Index = i, Path = $"{path}[{i}]", Kind = o.Enum("piece", PieceNames, PieceKind.Straight, required: true) };
            i++;
            // "or" joins the two patterns before && applies, so both kinds are refused only within
            // a line. This also keeps the recursion below to one level.
            if (line && p.Kind is PieceKind.Checkpoint or PieceKind.Fork)
                throw o.Error("piece", "a road piece or a thing: an alternative line has no gates (they lie on the course) and does not fork again");
            o.Only(CommonPieceFields.Concat(OwnFields(p.Kind)).ToArray());
            // 0 stands for "not given". The minimum is applied only to a value in the file, so the
            // fallback passes while a written 0 is refused.
            p.Width = o.Float("width", 0f, min: 0.5f, max: 60f);
            // Curves carry rails unless asked not to; a motorbike's narrow road has none by default.
            p.Rails = o.Bool("rails", p.Kind is PieceKind.Curve or PieceKind.Banked && cls != VehicleClass.Bike);
            p.Nitro = o.Bool("nitro", false);
            p.Speed = o.Float("speed", 0f, min: 0f, max: 400f);
            switch (p.Kind)
            {
                case PieceKind.Straight: case PieceKind.Platform: case PieceKind.Beam: case PieceKind.Containers:
                    p.Length = o.Float("length", 0f, required: true, min: 1f, max: 2000f);
                    break;
                case PieceKind.Slope:
                    p.Length = o.Float("length", 0f, required: true, min: 2f, max: 2000f);
                    p.Rise = o.Float("rise", 0f, required: true, min: -200f, max: 200f);
                    // The bound goes with the length, so it cannot be part of the range check
                    // above: a slope of 100 m may climb or fall 60 m.
                    if (MathF.Abs(p.Rise) > p.Length * 0.6f) throw o.Error("rise", "a climb of at most 0.6 times the length (about 31 degrees)");
                    break;
                case PieceKind.Ramp: case PieceKind.MegaRamp:
                    p.Length = o.Float("length", 0f, required: true, min: 2f, max: 400f);
                    p.Rise = o.Float("rise", 0f, required: true, min: 0.2f, max: 120f);
                    if (p.Rise > p.Length * 0.9f) throw o.Error("rise", "a rise of at most 0.9 times the length");
                    break;
                case PieceKind.Landing:
                    p.Length = o.Float("length", 0f, required: true, min: 2f, max: 400f);
                    // The file gives a landing's drop as a positive number, and it is stored as a
                    // negative rise like any other descent: a drop of 6 becomes a Rise of -6. The
                    // check below turns the sign back before comparing.
                    p.Rise = -o.Float("drop", 0f, required: true, min: 0.2f, max: 120f);
                    if (-p.Rise > p.Length * 0.9f) throw o.Error("drop", "a drop of at most 0.9 times the length");
                    break;
                case PieceKind.Gap:
                    p.Length = o.Float("length", 0f, required: true, min: 0.5f, max: 400f);
                    // Optional, unlike a ramp's rise: a gap without one ends at the height where
                    // it began. No steepness check applies, since a gap has no surface.
                    p.Rise = o.Float("rise", 0f, min: -200f, max: 200f);
                    break;
                case PieceKind.Curve:
                    p.Radius = o.Float("radius", 0f, required: true, min: 4f, max: 1000f);
                    p.Angle = o.Float("angle", 0f, required: true, min: -360f, max: 360f);
                    // Needs both radius and angle, because the length of the bend follows from the
                    // two together.
                    CheckBend(o, p);
                    break;
                case PieceKind.Banked:
                    p.Radius = o.Float("radius", 0f, required: true, min: 8f, max: 1000f);
                    p.Angle = o.Float("angle", 0f, required: true, min: -360f, max: 360f);
                    p.Bank = o.Float("bank", 20f, min: 0f, max: 60f);
                    CheckBend(o, p);
                    break;
                case PieceKind.Tube:
                    p.Length = o.Float("length", 0f, required: true, min: 4f, max: 1000f);
                    p.Radius = o.Float("radius", 0f, min: 2f, max: 30f);
                    break;
                case PieceKind.Loop:
                    p.Radius = o.Float("radius", 0f, required: true, min: 5f, max: 60f);
                    // The way out lies a road's width beside the way in: the layout needs the width itself.
                    if (p.Width <= 0f) p.Width = roadWidth;
                    break;
                case PieceKind.Checkpoint:
                    // Offsets have a reach of their own here, in place of the default one that
                    // Vector uses for absolute positions.
                    p.Offset = o.Vector("offset", Vector3.Zero, reach: LevelLimits.OffsetReach);
                    tally.Checkpoint(o.Path);
                    break;
                case PieceKind.Fork:
                    p.Offset = o.Vector("offset", Vector3.Zero, reach: LevelLimits.OffsetReach);
                    p.Turn = o.Float("turn", 0f, min: -180f, max: 180f);
                    // Passes on the same tally, so the line's entries, road and things are counted
                    // with the course's before the fork itself is. The start is handed along but
                    // not used for a line, whose heights are checked with the whole course.
                    p.Line = ReadTrack(o.Array("line", required: true, max: LevelLimits.TrackEntries)!, start, source, cls, roadWidth, tally, p.Path + ".line", line: true);
                    break;
                default: // obstacle, barrier, prop: things put beside or on the road, relative to the cursor
                    // Only a barrier may leave the field out, and it then becomes a block. Props
                    // choose from the wider set with landmarks, crowd stands and scripted props;
                    // obstacles and barriers only from the plain things.
                    p.Thing = o.Enum("thing", p.Kind == PieceKind.Prop ? PropNames : ThingNames, p.Kind == PieceKind.Barrier ? "block" : "cone", required: p.Kind != PieceKind.Barrier);
                    p.Offset = o.Vector("offset", Vector3.Zero, reach: LevelLimits.OffsetReach);
                    // As above, the three names form one pattern, so the refusal applies only to a
                    // prop in a fork's line. ReadTruck relies on it when it searches the course's
                    // own list.
                    if (line && p.Kind == PieceKind.Prop && p.Thing is CourseProps.Depot or CourseProps.CargoLoader or CourseProps.WoodLoader)
                        throw o.Error("thing", "a thing that may stand off the course: the depot and the loaders stand on the course itself");
                    // A barrier is reported with an empty kind whatever it is made of, so it
                    // counts among the things but not by its name.
                    tally.Thing(p.Kind == PieceKind.Barrier ? "" : p.Thing, o.Path);
                    break;
            }
            tally.Entry(o.Path);
            // A fork's Length is never set, so it adds 0 here; the road of its line was added
            // piece by piece in the nested call.
            tally.Road(RoadLength(p), o.Path);
            list.Add(p);
        }
        // A line is exempt, since gates are refused there; the course itself needs one.
        if (!line && list.Count(p => p.Kind == PieceKind.Checkpoint) == 0)
            throw new LevelFormatException(source, path, "at least one piece \"checkpoint\"");
        if (!list.Any(p => p.Kind is not (PieceKind.Checkpoint or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop)))
            throw new LevelFormatException(source, path, "at least one road piece");
        // Done once, when the list is complete: where a fork's line starts is known only after the
        // course has been laid up to the fork, and the check walks the lines too.
        if (!line) CheckHeights(list, start, source);
        return list;
    }

    /// <summary>A turn of at least a degree, and no more road along it than a straight may have.</summary>
    private static void CheckBend(Obj o, TrackPiece p)
    {
        if (MathF.Abs(p.Angle) < 1f) throw o.Error("angle", "a turn of at least 1 degree either way");
        // Arc length is radius times the angle in radians: 100 m through 90 degrees is about 157
        // m. Radius and angle can each be in range and still give too long a bend together, so the
        // product is checked. The sign of the angle plays no part.
        float arc = RoadLength(p);
        if (arc > LevelLimits.BendLength)
            throw o.Error("angle", Invariant($"a bend of at most {LevelLimits.BendLength:0} m along the road (radius {p.Radius:0.#} m through {MathF.Abs(p.Angle):0.#} degrees is {arc:0} m)"));
    }

    /// <summary>Metres of road a piece lays (a jump's gap included; gates and things lay none).</summary>
    private static float RoadLength(TrackPiece p) => p.Kind switch
    {
        PieceKind.Curve or PieceKind.Banked => p.Radius * MathF.Abs(p.Angle) * MathF.PI / 180f,
        PieceKind.Loop => 2f * MathF.PI * p.Radius,
        PieceKind.Checkpoint or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop => 0f,
        _ => p.Length,
    };

    /// <summary>
    /// Takes a FormattableString so that the numbers are formatted here and not by the caller. An
    /// ordinary interpolated string would use the machine's culture and could write 2,5 for 2.5.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts what a course asks for as it is read, so the first entry past a bound is the one named.</summary>
    private sealed class Tally(string file)
    {
        /// <summary>
        /// Running totals for one course. They only grow, so each Parse needs a new Tally.
        /// </summary>
        private int entries, checkpoints, things, loose, stands;
        private float road;

        public void Entry(string path)
        {
            // Raised before comparing, so the entry that reaches the limit still passes and the
            // next one is refused. Array already bounds each list on its own; this bounds the
            // course and its lines together.
            if (++entries > LevelLimits.TrackEntries)
                throw new LevelFormatException(file, path, $"at most {LevelLimits.TrackEntries} track entries on a course, its forks' lines included (this is one more)");
        }

        public void Checkpoint(string path)
        {
            if (++checkpoints > LevelLimits.Checkpoints)
                throw new LevelFormatException(file, path, $"at most {LevelLimits.Checkpoints} checkpoints on a course (this is one more)");
        }

        public void Road(float metres, string path)
        {
            // Adds up metres in reading order, so the piece named is the one that takes the sum
            // past the limit, even if an earlier piece was much longer.
            road += metres;
            if (road > LevelLimits.RoadLength)
                throw new LevelFormatException(file, path, Invariant($"at most {LevelLimits.RoadLength / 1000f:0} km of road on a course (it passes that here)"));
        }

        /// <summary>An obstacle, barrier or prop of a kind ("" for a fixed barrier).</summary>
        public void Thing(string kind, string path)
        {
            if (++things > LevelLimits.Things)
                throw new LevelFormatException(file, path, $"at most {LevelLimits.Things} obstacles, barriers and props on a course, along the track and placed (this is one more)");
            // The counter goes up only when the first test holds, because && skips the increment
            // otherwise. A loose thing therefore counts twice, in the total above and here, and
            // each limit is checked on its own.
            if (Prefabs.StuntKit.IsLoose(kind) && ++loose > LevelLimits.LooseThings)
                throw new LevelFormatException(file, path, $"at most {LevelLimits.LooseThings} loose things (cones, barrels, crates, tyre stacks) on a course (this is one more)");
            // The same short-circuit counts stands and fan terraces together against one limit.
            if (kind is Prefabs.StuntKit.CrowdThing or CourseProps.Fans && ++stands > LevelLimits.Stands)
                throw new LevelFormatException(file, path, $"at most {LevelLimits.Stands} crowd stands and fan terraces on a course (this is one more)");
        }
    }

    /// <summary>The course stays clear of the ground, where the fall reset waits.</summary>
    private static void CheckHeights(List<TrackPiece> track, Pose start, string source)
    {
        // Checked on its own first, so that a start that is too low is reported as such and not
        // blamed on the first piece laid from it.
        if (start.Position.Y < MinDeckHeight)
            throw new LevelFormatException(source, "start.position", $"a height (y) of {MinDeckHeight} or more: the course runs above the ground");
        // Reshaped into the same tuple as Walk returns, so the pieces of the forks' lines can join
        // the course's in one loop.
        var lines = TrackLayout.WalkLines(track, start).Select(l => (l.Piece, l.Before, l.After));
        foreach (var (piece, before, after) in TrackLayout.Walk(track, start).Concat(lines))
        {
            // Gaps, gates, things and forks have no road surface of their own at this point and
            // may lie at any height.
            if (piece.Kind is PieceKind.Gap or PieceKind.Checkpoint or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop or PieceKind.Fork) continue;
            // Compares the two ends of the piece: one that starts at 10 m and falls by 9 reaches 1
            // m and is refused.
            float low = MathF.Min(before.Position.Y, after.Position.Y);
            // The centimetre of slack allows for rounding in heights summed from many floats:
            // 1.995 passes and 1.98 does not.
            if (low < MinDeckHeight - 0.01f)
                throw new LevelFormatException(source, piece.Path,
                    $"a road surface {MinDeckHeight} m or more above the ground (it reaches {low.ToString("0.##", CultureInfo.InvariantCulture)} m)");
        }
    }

    /// <summary>
    /// Unlike a track entry, a placed piece accepts all of these fields for any kind and fills the
    /// missing ones with defaults, so a ramp without sizes is 20 m long and 10 m wide and rises 4
    /// m. No height check is made on it.
    /// </summary>
    private static PlacedPiece ReadPlaced(Obj o)
    {
        o.Only("piece", "position", "heading", "length", "width", "rise", "radius", "angle", "bank", "scale");
        var p = new PlacedPiece
        {
            Kind = o.Enum("piece", PieceNames, PieceKind.Platform, required: true),
            Pose = new Pose(o.Vector("position", Vector3.Zero, required: true), o.Heading("heading")),
            Length = o.Float("length", 20f, min: 1f, max: 2000f),
            Width = o.Float("width", 10f, min: 0.5f, max: 200f),
            Rise = o.Float("rise", 4f, min: -200f, max: 200f),
            Radius = o.Float("radius", 12f, min: 2f, max: 200f),
            Angle = o.Float("angle", 90f, min: -360f, max: 360f),
            Bank = o.Float("bank", 20f, min: 0f, max: 60f),
            Scale = o.Vector("scale", Vector3.Zero),
        };
        // All zeros means that no scale was given. Otherwise the smallest and the largest of the
        // three are tested, which bounds them all: [1, 0, 1] fails on its smallest.
        if (p.Scale != Vector3.Zero && (Math.Min(p.Scale.X, Math.Min(p.Scale.Y, p.Scale.Z)) < 0.1f || Math.Max(p.Scale.X, Math.Max(p.Scale.Y, p.Scale.Z)) > 20f))
            throw o.Error("scale", "three scales from 0.1 to 20 (or none)");
        // Refuses the kinds that have meaning only along a course. The name table is shared with
        // the track, so they get through Enum and must be stopped here.
        if (p.Kind is PieceKind.Checkpoint or PieceKind.Gap or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop or PieceKind.Fork)
            throw o.Error("piece", "a stunt piece (straight, slope, ramp, megaRamp, landing, curve, banked, platform, containers, tube, beam, loop)");
        return p;
    }

    /// <summary>
    /// Split returns at least one part even for an empty text, so taking the first cannot fail.
    /// </summary>
    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    // ---- small typed views of JSON values, each knowing its path --------------------------

    /// <summary>
    /// A string value, or null when the value is one only in name: a lone surrogate ("\ud800")
    /// or broken UTF-8 inside the quotes cannot be made into text.
    /// </summary>
    private static string? TextOf(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Characters no name or message may hold: controls, line and paragraph breaks, and marks that reorder text on screen.</summary>
    private static bool Unprintable(char c)
        => c < ' ' || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// Items runs lazily: an entry is checked only when the loop reaches it, after the entries
    /// before it have been read in full. The first fault in file order is thus the one reported,
    /// and the loop has to run while the document is still open.
    /// </summary>
    private sealed class Arr(JsonElement e, string path, string file)
    {
        public IEnumerable<Obj> Items()
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                string p = $"{path}[{i++}]";
                if (item.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, p, "an object { ... }");
                yield return new Obj(item, p, file);
            }
        }
    }

    /// <summary>
    /// A view of one JSON object. The constructor checks the names, Only compares them with the
    /// known ones, and the typed readers return the value, the fallback, or throw with the field's
    /// path. Fallbacks are returned as they are, with no range check, so a caller may use one
    /// outside the range to mean "not given".
    /// </summary>
    private sealed class Obj
    {
        private readonly JsonElement e;
        private readonly string path, file;
        /// <summary>
        /// Keeps the order of the file, so Only reports the first unknown field; the set beside it
        /// serves to find repeats.
        /// </summary>
        private readonly List<string> names = new();
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);

        public Obj(JsonElement e, string path, string file)
        {
            // Set before the loop below, because Error builds its message from the path and the
            // file.
            this.path = path; this.file = file; this.e = e;
            if (e.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, path, "an object { ... }");
            // Every name is looked at once, here: a name that is not text, or one given twice
            // (which a JSON reader would quietly settle for one of them), is the file's fault.
            foreach (var prop in e.EnumerateObject())
            {
                string name;
                try { name = prop.Name; }
                catch (InvalidOperationException)
                {
                    // The name cannot be made into text, so the raw property is shown instead,
                    // escaped and cut to 40 characters to keep the message short.
                    string raw = LogText.Escape(prop.ToString());
                    throw new LevelFormatException(file, path, $"field names of whole characters (not {(raw.Length > 40 ? raw[..40] + "..." : raw)})");
                }
                if (!seen.Add(name)) throw Error(name, "the field once (it is given twice)");
                names.Add(name);
            }
        }

        public string Path => path;

        /// <summary>
        /// Fields of the root have no prefix: "name" stays "name", while "length" within the fourth
        /// track entry becomes "track[3].length".
        /// </summary>
        private string P(string name) => path.Length == 0 ? name : $"{path}.{name}";

        /// <summary>
        /// Only creates the exception. The caller has to throw it, which also lets it stand in a
        /// throw expression.
        /// </summary>
        public LevelFormatException Error(string name, string expected) => new(file, P(name), expected);

        private bool TryGet(string name, bool required, string expected, out JsonElement v)
        {
            // An explicit null counts as missing: an optional field then takes its fallback, and a
            // required one is reported as required.
            if (e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null) return true;
            if (required) throw Error(name, expected + " (the field is required)");
            return false;
        }

        /// <summary>Rejects fields this object does not know, so a misspelt name is not silently ignored.</summary>
        public void Only(params string[] known)
        {
            // The comparison is exact, so "Length" is unknown where "length" is known. An unknown
            // name is refused even when its value is null. Array is written with its namespace
            // because this class has a method of that name.
            foreach (var name in names)
                if (System.Array.IndexOf(known, name) < 0)
                    throw Error(name, $"no field of this name here (known fields: {string.Join(", ", known)})");
        }

        public string? String(string name, bool required = false, int maxLength = 200)
        {
            string expected = $"a text of 1 to {maxLength} characters";
            // Null comes back only for an optional field that is missing; text that is present but
            // empty or blank is an error.
            if (!TryGet(name, required, expected, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw Error(name, expected);
            string text = TextOf(v) ?? throw Error(name, "a text of whole characters (it holds a lone surrogate such as \\ud800, or bytes that are not UTF-8)");
            if (string.IsNullOrWhiteSpace(text)) throw Error(name, "a text that is not empty");
            // Length counts UTF-16 units, so a character outside the basic plane, such as most
            // emoji, counts as two.
            if (text.Length > maxLength) throw Error(name, $"{expected} (it has {text.Length})");
            if (text.Any(Unprintable)) throw Error(name, "a text without control characters, line breaks or direction marks");
            return text;
        }

        public bool Bool(string name, bool fallback)
        {
            // Only the JSON words true and false pass; 1 or "true" in quotes is refused.
            if (!TryGet(name, false, "true or false", out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(name, "true or false"),
            };
        }

        public int Int(string name, int fallback, bool required = false, int min = int.MinValue, int max = int.MaxValue, string? expected = null)
        {
            expected ??= Range("a whole number", min, max);
            if (!TryGet(name, required, expected, out var v)) return fallback;
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5 or for a number too big for an int, and both then get the
            // range message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max) throw Error(name, expected);
            return n;
        }

        public float Float(string name, float fallback, bool required = false, float min = float.MinValue, float max = float.MaxValue)
        {
            string expected = Range("a number", min, max);
            if (!TryGet(name, required, expected, out var v)) return fallback;
            // Read and compared as a double and narrowed to float only afterwards, so the range is
            // tested on the number as written in the file.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max) throw Error(name, expected);
            return (float)d;
        }

        /// <summary>A heading in degrees (0 when not given).</summary>
        public float Heading(string name) => Float(name, 0f, min: -LevelLimits.Heading, max: LevelLimits.Heading);

        public T Enum<T>(string name, Dictionary<string, T> names, T fallback, bool required = false)
        {
            string expected = "one of " + string.Join(", ", names.Keys.Select(k => $"\"{k}\""));
            if (!TryGet(name, required, expected, out var v)) return fallback;
            // Names match exactly, so "Car" is not "car". A string that cannot be made into text
            // gets the same message as an unknown name, with the full list of choices.
            if (v.ValueKind != JsonValueKind.String || TextOf(v) is not { } text || !names.TryGetValue(text, out var value)) throw Error(name, expected);
            return value;
        }

        public Vector3 Vector(string name, Vector3 fallback, bool required = false, float reach = LevelLimits.Reach)
        {
            string expected = Invariant($"three numbers [x, y, z], each within ±{reach:0}");
            if (!TryGet(name, required, expected, out var v)) return fallback;
            // Tested in this order because GetArrayLength throws on a value that is not an array.
            // A length of exactly three also keeps the index below within bounds.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Error(name, expected);
            var n = new float[3];
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > reach) throw Error(name, expected);
                n[i++] = (float)d;
            }
            return new Vector3(n[0], n[1], n[2]);
        }

        public Pose Pose(string name, bool required)
        {
            var o = Object(name, required);
            // A missing optional pose is the zero position with heading 0. When the object is
            // present, its position is required and only the heading may be left out.
            if (o is null) return default;
            o.Only("position", "heading");
            return new Pose(o.Vector("position", Vector3.Zero, required: true), o.Heading("heading"));
        }

        public Obj? Object(string name, bool required = false)
            => TryGet(name, required, "an object { ... }", out var v) ? new Obj(v, P(name), file) : null;

        public Arr? Array(string name, bool required = false, int max = int.MaxValue)
        {
            if (!TryGet(name, required, "a list [ ... ]", out var v)) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Error(name, "a list [ ... ]");
            int count = v.GetArrayLength();
            // An optional list may be empty and then adds nothing; a required one must have an
            // entry.
            if (required && count == 0) throw Error(name, "a list with at least one entry");
            // Tested on the count alone, before any entry is read, so an overlong list is refused
            // without working through it.
            if (count > max) throw Error(name, $"a list of at most {max} entries (it has {count})");
            return new Arr(v, P(name), file);
        }

        private static string Range(string what, double min, double max)
        {
            static string F(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);
            // An end left at its default counts as open and is not written out: 1 to 99 gives
            // "from 1 to 99", and a minimum of 0 alone gives "of 0 or more". The 1e30 marks catch
            // the float defaults and the other two the int ones.
            bool lo = min > -1e30 && min != int.MinValue, hi = max < 1e30 && max != int.MaxValue;
            return lo && hi ? $"{what} from {F(min)} to {F(max)}" : lo ? $"{what} of {F(min)} or more" : hi ? $"{what} of {F(max)} or less" : what;
        }
    }
}
