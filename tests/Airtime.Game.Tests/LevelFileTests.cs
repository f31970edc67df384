/*
 * Feeds small course texts to LevelFileReader and checks either the level that comes back or the
 * LevelFormatException that is thrown. The texts start from the Minimal constant: a test swaps
 * part of it with string.Replace, or splices a section in before "track": [, and hands the result
 * to Parse. The exact spelling and spacing of Minimal therefore matter to the tests that search
 * it. Theories hold their cases as rows ending in the field, bound or problem text the error must
 * give. The closing tests go through Load instead, with a missing path and then with real entries
 * in a temporary folder.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Airtime.Game.Level;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>Reading level files: what a good file gives, and how each kind of broken file is reported.</summary>
public class LevelFileTests
{
    /// <summary>
    /// The base the other texts are cut from. The Replace calls look for pieces of it character by
    /// character, so a change of spacing, value or order here can leave a row with nothing to
    /// replace. The six track entries also fix the indices in the expected fields: 0 straight, 1
    /// checkpoint, 2 ramp, 3 gap, 4 landing, 5 checkpoint.
    /// </summary>
    private const string Minimal = """
        {
          "name": "Test Course",
          "class": "car",
          "level": 1,
          "start": { "position": [0, 10, 0], "heading": 90 },
          "rule": { "objective": "fuel", "fuelSeconds": 40, "refillPercent": 25 },
          "track": [
            { "piece": "straight", "length": 30 },
            { "piece": "checkpoint" },
            { "piece": "ramp", "length": 16, "rise": 4, "nitro": true, "speed": 90 },
            { "piece": "gap", "length": 10, "rise": -1 },
            { "piece": "landing", "length": 20, "drop": 3 },
            { "piece": "checkpoint", "offset": [1, 0, 2] }
          ]
        }
        """;

    /// <summary>
    /// Reward, Loop and RoadWidth are not in Minimal, so the values expected for them are the
    /// reader's defaults; a changed default has to be changed here too.
    /// </summary>
    [Fact]
    public void A_good_file_gives_its_values_and_defaults()
    {
        var level = LevelFileReader.Parse(Minimal, "test.json");
        Assert.Equal("Test Course", level.Name);
        Assert.Equal(VehicleClass.Car, level.Class);
        Assert.Equal(1, level.IndexInClass);
        Assert.Equal(10000, level.Reward);
        Assert.False(level.Loop);
        Assert.Equal(new Vector3(0, 10, 0), level.Start.Position);
        Assert.Equal(90f, level.Start.Heading);
        Assert.Equal(RuleKind.Fuel, level.Rule.Kind);
        Assert.Equal(40f, level.Rule.FuelSeconds);
        Assert.Equal(10f, level.RoadWidth);
        Assert.Equal(new[] { PieceKind.Straight, PieceKind.Checkpoint, PieceKind.Ramp, PieceKind.Gap, PieceKind.Landing, PieceKind.Checkpoint },
            level.Track.Select(p => p.Kind));
        Assert.True(level.Track[2].Nitro);
        // A landing is written with a positive drop but held as a negative rise: drop 3 becomes
        // Rise -3, so the layout can add one signed height for every kind of piece seen here.
        Assert.Equal(-3f, level.Track[4].Rise);
        Assert.Equal(new Vector3(1, 0, 2), level.Track[5].Offset);
    }

    [Fact]
    public void A_fork_lays_its_line_from_its_own_pose_and_the_course_goes_on_from_the_fork()
    {
        // The searched text ends in "},", which matches the bare checkpoint at track[1] but not
        // the last one, which goes on with an offset. The replacement keeps that checkpoint and
        // puts the fork behind it, at track[2].
        string json = Minimal.Replace("{ \"piece\": \"checkpoint\" },", """
            { "piece": "checkpoint" },
            { "piece": "fork", "offset": [10, 0, 0], "turn": 90, "line": [ { "piece": "straight", "length": 20 }, { "piece": "gap", "length": 8, "rise": -2 } ] },
            """);
        var level = LevelFileReader.Parse(json, "fork.json");
        var walk = TrackLayout.Walk(level.Track, level.Start).ToList();
        // Walk gives a step for a checkpoint as well as for a road piece, so the fork at track[2]
        // is also step 2 of the walk.
        var fork = walk[2];
        Assert.Equal(PieceKind.Fork, fork.Piece.Kind);
        // The fork must not move the course: the next piece starts from the pose the fork was met
        // at, and the line is walked apart from it by WalkLines.
        Assert.Equal(fork.Before, fork.After);
        // The course heads east from x = 30; the line starts 10 m to its right (south) and heads south.
        var line = TrackLayout.WalkLines(level.Track, level.Start).ToList();
        // The path of a piece on a line runs through its fork, which is the same form the errors
        // use for a fault on such a line.
        Assert.Equal(new[] { "track[2].line[0]", "track[2].line[1]" }, line.Select(l => l.Piece.Path));
        // The heading is the course's 90 plus the fork's turn of 90.
        Assert.Equal(180f, line[0].Before.Heading);
        // Start (0, 10, 0) plus 30 m east gives x = 30, and the offset of 10 to the right gives z
        // = -10. The positions are compared within a millimetre because turning an offset by a
        // heading leaves rounding errors.
        Assert.True(Vector3.Distance(new Vector3(30, 10, -10), line[0].Before.Position) < 1e-3f);
        // From z = -10 the straight runs 20 m south to -30 and the gap 8 m more to -38, while the
        // gap's rise of -2 brings the height from 10 to 8.
        Assert.True(Vector3.Distance(new Vector3(30, 8, -38), line[1].After.Position) < 1e-3f);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // The comment needs the line break after it, since a // comment runs to the end of its
        // line and would otherwise swallow the name field.
        string json = Minimal.Replace("\"name\": \"Test Course\",", "// a comment\n\"name\": \"Test Course\",")
            .Replace("\"length\": 20, \"drop\": 3 },", "\"length\": 20, \"drop\": 3, },");
        Assert.Equal("Test Course", LevelFileReader.Parse(json, "t.json").Name);
    }

    /// <summary>
    /// Each row must leave one fault that the reader reports first, as the field is compared
    /// exactly. An empty field stands for the file as a whole. Replace changes every match, which
    /// "no checkpoint" needs: it turns both gates into props. Heights add up along the course, so
    /// the dive ends at 10 + 4 - 1 - 11.5 = 1.5, and is refused at track[4] though still above
    /// zero. Rows that add an entry after the first checkpoint find it at track[2]. A misspelt
    /// field is reported under its wrong spelling, not as the missing right one.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // case, text to replace, replacement, field that must be named
        { "not JSON", "\"name\": \"Test Course\",", "\"name\": \"Test Course\" oops", "" },
        { "missing name", "\"name\": \"Test Course\",", "", "name" },
        { "empty name", "\"name\": \"Test Course\"", "\"name\": \"  \"", "name" },
        { "unknown class", "\"class\": \"car\"", "\"class\": \"tank\"", "class" },
        { "level outside its class", "\"level\": 1,", "\"level\": 12,", "level" },
        { "level not a whole number", "\"level\": 1,", "\"level\": 1.5,", "level" },
        { "start without position", "\"start\": { \"position\": [0, 10, 0], \"heading\": 90 }", "\"start\": { \"heading\": 90 }", "start.position" },
        { "position with two numbers", "[0, 10, 0]", "[0, 10]", "start.position" },
        { "start on the ground", "[0, 10, 0]", "[0, 0.5, 0]", "start.position" },
        { "unknown rule", "\"objective\": \"fuel\"", "\"objective\": \"speed\"", "rule.objective" },
        { "fuel without seconds", "\"fuelSeconds\": 40, ", "", "rule.fuelSeconds" },
        { "a value of another rule", "\"refillPercent\": 25", "\"refillPercent\": 25, \"allowance\": 2", "rule.allowance" },
        { "misspelt field", "\"length\": 30 }", "\"lenght\": 30 }", "track[0].lenght" },
        { "unknown piece", "\"piece\": \"straight\"", "\"piece\": \"wormhole\"", "track[0].piece" },
        { "negative length", "\"length\": 30 }", "\"length\": -30 }", "track[0].length" },
        { "ramp too steep", "\"rise\": 4, \"nitro\"", "\"rise\": 15, \"nitro\"", "track[2].rise" },
        { "landing without drop", "\"length\": 20, \"drop\": 3", "\"length\": 20", "track[4].drop" },
        { "bool given as text", "\"nitro\": true", "\"nitro\": \"yes\"", "track[2].nitro" },
        { "track entry not an object", "{ \"piece\": \"checkpoint\" },", "\"checkpoint\",", "track[1]" },
        { "road dives into the ground", "\"length\": 20, \"drop\": 3", "\"length\": 20, \"drop\": 11.5", "track[4]" },
        { "no checkpoint", "\"piece\": \"checkpoint\"", "\"piece\": \"prop\", \"thing\": \"flag\"", "track" },
        { "unknown top-level field", "\"reward\"", "\"rewrad\"", "rewrad" },
        { "a crowd stand as a loose obstacle", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"obstacle\", \"thing\": \"crowd\" },", "track[2].thing" },
        { "a glass pane as a loose obstacle", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"obstacle\", \"thing\": \"glass\" },", "track[2].thing" },
        { "a truck in a car level", "\"track\": [", "\"truck\": { \"load\": \"container\" }, \"track\": [", "truck" },
        { "a depot without a truck", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"prop\", \"thing\": \"depot\" },", "track[2].thing" },
        { "a gate on an alternative line", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"fork\", \"line\": [ { \"piece\": \"checkpoint\" } ] },", "track[2].line[0].piece" },
        { "a fork with no line", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"fork\", \"offset\": [10, 0, 0] },", "track[2].line" },
        { "an alternative line into the ground", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"fork\", \"line\": [ { \"piece\": \"straight\", \"length\": 20 }, { \"piece\": \"slope\", \"length\": 30, \"rise\": -9 } ] },", "track[2].line[1]" },
        { "unknown sky", "\"track\": [", "\"sky\": \"storm\", \"track\": [", "sky" },
        { "a landmark as a loose obstacle", "{ \"piece\": \"checkpoint\" },", "{ \"piece\": \"checkpoint\" }, { \"piece\": \"obstacle\", \"thing\": \"lighthouse\" },", "track[2].thing" },
        { "a pickup off the course", "\"track\": [", "\"props\": [ { \"kind\": \"pickup\", \"position\": [0, 0, 0] } ], \"track\": [", "props[0].kind" },
        // What a damaged or hostile file holds: text that is not whole characters, repeats, and sizes no course reaches.
        { "a lone surrogate in the name", "\"Test Course\"", "\"Test \\ud800Course\"", "name" },
        { "a lone surrogate in a name from a list", "\"objective\": \"fuel\"", "\"objective\": \"fu\\udc00el\"", "rule.objective" },
        { "a lone surrogate in a field name", "\"length\": 30 }", "\"len\\ud800gth\": 30 }", "track[0]" },
        { "a control character in the name", "\"Test Course\"", "\"Test\\u001B[2JCourse\"", "name" },
        { "a name longer than a title card", "\"Test Course\"", "\"" + new string('W', 41) + "\"", "name" },
        { "a field given twice", "\"length\": 30 }", "\"length\": 30, \"length\": 3000 }", "track[0].length" },
        { "a top-level field given twice", "\"level\": 1,", "\"level\": 1, \"level\": 2,", "level" },
        { "a reward past any payout", "\"level\": 1,", "\"level\": 1, \"reward\": 2000000000,", "reward" },
        { "a full banked turn of radius 1000", "{ \"piece\": \"straight\", \"length\": 30 },", "{ \"piece\": \"banked\", \"radius\": 1000, \"angle\": 360 },", "track[0].angle" },
        { "a gate a kilometre off the road", "\"offset\": [1, 0, 2]", "\"offset\": [1000, 0, 2]", "track[5].offset" },
        { "a start far off the world", "[0, 10, 0]", "[0, 10, 1e7]", "start.position" },
        { "a heading of a billion degrees", "\"heading\": 90", "\"heading\": 1e9", "start.heading" },
    };

    /// <summary>
    /// The first value is the name of the case; the body ignores it, and it serves to tell the rows
    /// apart in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_names_the_file_the_field_and_what_was_expected(string _, string find, string replace, string field)
    {
        // Minimal has no reward, so the row that misspells "reward" finds nothing to replace. For
        // such a row a valid reward is added first and the replacement is made in that text.
        string json = Minimal.Contains(find) ? Minimal.Replace(find, replace) : Minimal.Replace("\"level\": 1,", "\"level\": 1, \"reward\": 5,").Replace(find, replace);
        Assert.NotEqual(Minimal, json);
        // Parse opens nothing here: the second argument is the name the error carries in File and
        // puts at the head of its message.
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(json, "levels/broken.json"));
        Assert.Equal("levels/broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.False(string.IsNullOrWhiteSpace(e.Expected));
        Assert.StartsWith("levels/broken.json: ", e.Message);
        Assert.Contains("expected " + e.Expected, e.Message);
    }

    /// <summary>
    /// Turns Minimal into a bus level. The level number changes with the class, because a number
    /// outside its class is refused. The props go in front of the first track entry, so they take
    /// the indices from track[0] on, and a non-empty text must end in a comma. An empty truck text
    /// leaves the section out.
    /// </summary>
    private static string BusCourse(string truck, string props) => Minimal.Replace("\"class\": \"car\"", "\"class\": \"bus\"").Replace("\"level\": 1,", "\"level\": 11,")
        .Replace("\"track\": [", (truck.Length > 0 ? $"\"truck\": {truck}, " : "") + "\"track\": [" + props);

    /// <summary>
    /// A count of depots other than one is a fault of the whole track, so both no depot and two
    /// depots name "track". A loader beside a truck that is no trailer is a fault of that entry,
    /// here track[1]. The first row shows that a woodLoader is accepted with a trailer that has
    /// only cargo set.
    /// </summary>
    [Theory]
    // truck section, props laid before the course, field named (empty: the file reads)
    [InlineData("""{ "load": "trailer", "cargo": true }""", """{ "piece": "prop", "thing": "depot" }, { "piece": "prop", "thing": "woodLoader" },""", "")]
    [InlineData("""{ "load": "oilTanker" }""", """{ "piece": "prop", "thing": "depot" },""", "")]
    [InlineData("""{ "load": "trailer" }""", "", "track")]
    [InlineData("""{ "load": "container" }""", """{ "piece": "prop", "thing": "depot" }, { "piece": "prop", "thing": "depot" },""", "track")]
    [InlineData("""{ "load": "container" }""", """{ "piece": "prop", "thing": "depot" }, { "piece": "prop", "thing": "cargoLoader" },""", "track[1].thing")]
    [InlineData("""{ "load": "oilTanker", "wood": true }""", """{ "piece": "prop", "thing": "depot" },""", "truck.wood")]
    [InlineData("""{ "load": "horsebox" }""", """{ "piece": "prop", "thing": "depot" },""", "truck.load")]
    [InlineData("""{ "cargo": true }""", """{ "piece": "prop", "thing": "depot" },""", "truck.load")]
    public void A_bus_level_swaps_to_its_truck_at_exactly_one_depot_and_only_a_trailer_is_loaded(string truck, string props, string field)
    {
        string json = BusCourse(truck, props);
        if (field.Length == 0)
        {
            var level = LevelFileReader.Parse(json, "bus.json");
            Assert.NotNull(level.Truck);
            // The expected values are read from the row's own text, so one body serves both good
            // rows: the oilTanker must give some other kind than TruckTrailer, and Cargo must be
            // false when the section leaves it out.
            Assert.Equal(truck.Contains("trailer"), level.Truck!.Load == Prefabs.ReplacementKind.TruckTrailer);
            Assert.Equal(truck.Contains("\"cargo\": true"), level.Truck.Cargo);
            return;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(json, "bus.json"));
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// Ends in a comma because it is spliced in right before "track". Times fall and scores rise
    /// from bronze to platinum, as a harder target is a shorter time or a higher score.
    /// </summary>
    private const string Medals = """
        "medals": { "time": { "bronze": 60, "silver": 50, "gold": 45, "platinum": 40 }, "score": { "bronze": 500, "silver": 1500, "gold": 3000, "platinum": 5000 } },
        """;

    /// <summary>
    /// An equal target is not harder: gold at 50 beside silver at 50 is refused, and the error
    /// names the later medal of the pair.
    /// </summary>
    [Theory]
    // text of the medals above to replace, its replacement, field named (empty: the file reads)
    [InlineData("", "", "")]
    [InlineData("\"gold\": 45", "\"gold\": 50", "medals.time.gold")]                  // gold no quicker than silver
    [InlineData("\"platinum\": 5000", "\"platinum\": 3000", "medals.score.platinum")]  // platinum no harder than gold
    [InlineData("\"silver\": 1500, ", "", "medals.score.silver")]                      // a medal left out
    [InlineData("{ \"bronze\": 60", "{ \"diamond\": 1, \"bronze\": 60", "medals.time.diamond")] // not one of the four
    [InlineData("\"bronze\": 60,", "\"bronze\": 0,", "medals.time.bronze")]            // a time of no seconds
    public void Medal_targets_are_four_each_harder_than_the_last(string find, string replace, string field)
    {
        // The empty text is kept away from Replace, which throws an ArgumentException when asked
        // to search for an empty string.
        string medals = find.Length == 0 ? Medals : Medals.Replace(find, replace);
        string json = Minimal.Replace("\"track\": [", medals + "\"track\": [");
        if (field.Length == 0)
        {
            // A time equal to the target counts: 60 earns bronze and 40 platinum, while 60.5 earns
            // nothing. 49 is under silver's 50 but not gold's 45, so it stays silver.
            var m = LevelFileReader.Parse(json, "m.json").Medals!;
            // A time earns the best medal whose time it beats; a score the best whose score it reaches.
            Assert.Equal(new[] { Medal.None, Medal.Bronze, Medal.Silver, Medal.Gold, Medal.Platinum, Medal.Platinum },
                new[] { 60.5f, 60f, 49f, 44.9f, 40f, 10f }.Select(m.ForTime));
            // Reaching the score is enough, so 500 is bronze and 499 nothing; 2999 is one short of
            // gold and stays silver.
            Assert.Equal(new[] { Medal.None, Medal.Bronze, Medal.Silver, Medal.Gold, Medal.Platinum },
                new[] { 499, 500, 2999, 3000, 99999 }.Select(m.ForScore));
            // Zero is under every target, yet it must earn no medal, unlike a very quick time such
            // as 10.
            Assert.Equal(Medal.None, m.ForTime(0f));
            // The section is optional: without it the level has null for its medals, not a set of
            // zero targets.
            Assert.Null(LevelFileReader.Parse(Minimal, "m.json").Medals);
            return;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(json, "m.json"));
        Assert.Equal(field, e.Field);
    }

    /// <summary>A course of the minimal file's kind with <paramref name="entries"/> more track entries of one kind.</summary>
    private static string Repeated(string entry, int entries)
        => Minimal.Replace("\"track\": [", "\"track\": [" + string.Concat(Enumerable.Repeat(entry + ",", entries)));

    /// <summary>
    /// The bounds are met in an order the rows rely on. At 23 bytes an entry, a million gates pass
    /// the byte limit and are refused with no field, while 50,000 take about 1.15 MB and reach the
    /// check of the list's length, which names "track". Shorter lists fail at the first entry past
    /// a bound: index 500 is the 501st gate. Fifty straights of 2000 m make exactly 100 km and fit,
    /// so track[50] is the one refused.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Counts => new()
    {
        // case, entry repeated, times, field named, bound the message gives
        { "gates", "{\"piece\":\"checkpoint\"}", 50_000, "track", "at most 5000 entries" },
        { "gates within the track's bound", "{\"piece\":\"checkpoint\"}", 600, "track[500]", "at most 500 checkpoints" },
        { "loose obstacles", "{\"piece\":\"obstacle\",\"thing\":\"barrel\"}", 1200, "track[1000]", "at most 1000 loose things" },
        { "crowd stands", "{\"piece\":\"prop\",\"thing\":\"crowd\"}", 400, "track[300]", "at most 300 crowd stands" },
        { "road", "{\"piece\":\"straight\",\"length\":2000}", 60, "track[50]", "at most 100 km of road" },
        { "a million gates", "{\"piece\":\"checkpoint\"}", 1_000_000, "", "at most 2097152 bytes" },
    };

    /// <summary>
    /// The texts go straight to Parse, so the byte limit must hold there too and not just when Load
    /// looks at a file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_no_course_reaches_are_turned_away_with_the_field_and_the_bound(string _, string entry, int times, string field, string bound)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(Repeated(entry, times), "big.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains(bound, e.Expected);
    }

    [Fact]
    public void Placed_props_and_pieces_have_bounds_of_their_own()
    {
        // Each cone is followed by a comma, also the last, which the reader allows. Minimal has no
        // loose things of its own, so the count starts at zero and the 1001st cone, at index 1000,
        // is the first too many.
        string props = string.Concat(Enumerable.Repeat("{\"kind\":\"cone\",\"position\":[0,0,0]},", 1001));
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(Minimal.Replace("\"track\": [", $"\"props\": [{props}], \"track\": ["), "p.json"));
        // The thousandth loose thing of the course is the one past the bound, wherever it stands.
        Assert.Equal("props[1000]", e.Field);
        // One more than the 500 allowed. Here the error names the list itself, where the cones
        // above were counted one by one and the error named an entry.
        string pieces = string.Concat(Enumerable.Repeat("{\"piece\":\"ramp\",\"position\":[0,5,0]},", 501));
        e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Parse(Minimal.Replace("\"track\": [", $"\"pieces\": [{pieces}], \"track\": ["), "p.json"));
        Assert.Equal("pieces", e.Field);
        Assert.Contains("at most 500", e.Expected);
    }

    [Fact]
    public void A_missing_file_is_reported_not_thrown_raw()
    {
        // Assert.Throws wants exactly this type, so a DirectoryNotFoundException let through from
        // the file system would fail the test.
        var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Load("/nonexistent/level.json"));
        Assert.Equal("/nonexistent/level.json", e.File);
    }

    /// <summary>
    /// Makes a named pipe at a path and returns 0 on success. The library is looked up at the first
    /// call, so the declaration does no harm on a system without it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    // what lies at the level's name, and what the message says (empty: it reads)
    [InlineData("bom", "")]
    [InlineData("invalid utf-8", "UTF-8 (the byte at offset 13 is not)")]
    [InlineData("folder", "it is a folder")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("huge", "more than the 2097152")]
    public void Only_a_regular_file_of_a_sane_size_in_UTF_8_is_read(string what, string problem)
    {
        // Elsewhere the pipe row passes without checking anything, since mkfifo is called on Linux
        // alone.
        if (what == "pipe" && !OperatingSystem.IsLinux()) return;
        // The random name keeps rows and parallel runs from meeting in the same folder.
        string dir = Path.Combine(Path.GetTempPath(), "airtime-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "car-2-x.json");
        try
        {
            switch (what)
            {
                // The UTF-8 byte order mark is put in by hand, as GetBytes does not write one.
                // Load must step over it and read the course as usual.
                case "bom": File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(Minimal)).ToArray()); break;
                // The text before it is 13 bytes long, so 0xC3 stands at offset 13. It opens a
                // two-byte character, but a quote follows instead of a continuation byte, and the
                // message must point at the byte that opened it.
                case "invalid utf-8": File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("{ \"name\": \"Te").Append((byte)0xC3).Append((byte)'"').ToArray()); break;
                case "folder": Directory.CreateDirectory(path); break;
                // The mode is octal 600, read and write for the owner; C# has no octal literals,
                // hence the conversion. Checking for 0 makes a failed setup show here and not as a
                // wrong message from Load.
                case "pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
                // Trailing spaces are legal in JSON, so the course itself stays valid and size is
                // the one reason left to refuse it. The file is over the limit by the length of
                // Minimal.
                case "huge": File.WriteAllText(path, Minimal + new string(' ', LevelLimits.FileBytes)); break;
            }
            if (problem.Length == 0)
            {
                Assert.Equal("Test Course", LevelFileReader.Load(path).Name);
                return;
            }
            // A pipe would block a reader that opened it: it is never opened.
            var e = Assert.Throws<LevelFormatException>(() => LevelFileReader.Load(path));
            // The error carries the full path as it was given to Load, not just the file name.
            Assert.Equal(path, e.File);
            Assert.Contains(problem, e.Expected);
        }
        finally { Directory.Delete(dir, true); }
    }
}
