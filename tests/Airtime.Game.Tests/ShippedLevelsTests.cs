/*
 * Checks the level files and everything that turns them into playable scenes. One class runs each
 * shipped level through geometric and rule checks on its track, then builds its scene; another
 * feeds altered or broken files to LevelScenes.Discover from a temporary directory; the last
 * builds scenes from JSON held in the test. The usual path is from level table to build list, then
 * World, LoadScene and a few frames, after which the live objects are inspected. Build index 0 is
 * the menu and 1 the shared world, so levels start at 2.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>The shipped courses: they read, they are laid out sanely, and their scenes build.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// Supplies one test case per shipped level, identified by its build index, so a failure names
    /// the level. A new level file found by the table joins all these tests by itself.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All) data.Add(e.BuildIndex);
        return data;
    }

    /// <summary>
    /// Single throws if the index is missing or used twice, so a test cannot quietly run on the
    /// wrong level.
    /// </summary>
    private static LevelSceneEntry Entry(int buildIndex) => LevelScenes.All.Single(e => e.BuildIndex == buildIndex);

    [Fact]
    public void The_build_list_holds_ten_levels_per_class_after_the_menu_and_the_world()
    {
        var list = GameScenes.CreateBuildList();
        Assert.Equal(SharedWorld.SceneName, list.NameOf(1));
        Assert.Equal("GamePlay", list.NameOf(2));
        foreach (var c in new[] { VehicleClass.Car, VehicleClass.Bus, VehicleClass.Bike })
            Assert.True(LevelScenes.CountOf(c) == 10, $"{c} has {LevelScenes.CountOf(c)} levels");
        // The plan the menu was built on: cars from 2, then buses, then motorbikes.
        Assert.Equal(2, LevelScenes.BuildIndexOf(VehicleClass.Car, 0));
        // The start of each class follows from the sizes of those before it: with ten levels each,
        // cars start at 2, buses at 12 and motorbikes at 22. An index past the end of a class
        // gives -1.
        Assert.Equal(2 + LevelScenes.CountOf(VehicleClass.Car), LevelScenes.BuildIndexOf(VehicleClass.Bus, 0));
        Assert.Equal(2 + LevelScenes.CountOf(VehicleClass.Car) + LevelScenes.CountOf(VehicleClass.Bus), LevelScenes.BuildIndexOf(VehicleClass.Bike, 0));
        Assert.Equal(-1, LevelScenes.BuildIndexOf(VehicleClass.Car, 99));
        foreach (var e in LevelScenes.All) Assert.Equal(e.SceneName, list.NameOf(e.BuildIndex));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_reads_and_is_a_real_course(int buildIndex)
    {
        var e = Entry(buildIndex);
        var level = GameplayScene.LoadChecked(e);
        // The later tests that look for the last checkpoint rely on there being at least one.
        Assert.True(level.Track.Count(p => p.Kind == PieceKind.Checkpoint) >= 6, "at least six checkpoints");
        Assert.Contains(level.Track, p => p.Kind is PieceKind.Ramp or PieceKind.MegaRamp);
        Assert.True(level.Start.Position.Y >= 10f, "courses run high above the ground");
        // Something to smash, something that boosts, and someone watching, on every course.
        var things = level.Track.Where(p => p.Kind == PieceKind.Prop).Select(p => p.Thing).ToHashSet();
        Assert.Contains(CourseProps.Glass, things);
        Assert.True(things.Contains(CourseProps.BoostPad) || things.Contains(CourseProps.Pickup), "a boost pad or a pickup");
        Assert.Contains(CourseProps.Fans, things);
        Assert.Contains(Prefabs.StuntKit.CrowdThing, things);
        Assert.True(level.Medals is not null, "medal targets to race for");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_course_ends_on_a_run_out_of_road_after_its_last_gate(int buildIndex)
    {
        var level = GameplayScene.LoadChecked(Entry(buildIndex));
        int last = level.Track.FindLastIndex(p => p.Kind == PieceKind.Checkpoint);
        // Props, obstacles and barriers stand on or beside the road and are not part of its
        // surface, so they may follow the last gate freely. What remains must be one of the flat
        // kinds; a ramp, loop or gap here fails.
        var after = level.Track.Skip(last + 1).Where(p => p.Kind is not (PieceKind.Prop or PieceKind.Obstacle or PieceKind.Barrier)).ToList();
        Assert.All(after, p => Assert.True(p.Kind is PieceKind.Straight or PieceKind.Platform or PieceKind.Curve or PieceKind.Banked or PieceKind.Containers,
            $"track[{p.Index}] ({p.Kind}) after the last gate: the run-out is flat road"));
        // The walk covers the whole track and is cut afterwards, since each piece's position
        // depends on those before it. Each piece's starting point is put in front of its sampled
        // points, so that the stretch up to its first sample is not lost.
        var walk = TrackLayout.Walk(level.Track, level.Start).Skip(last + 1).SelectMany(w => TrackLayout.Centerline(w.Piece, w.Before, 2f).Prepend(w.Before.Position)).ToList();
        // Pairing the list with itself shifted by one gives each point and its successor; their
        // distances add up to the length of the run-out.
        float length = walk.Zip(walk.Skip(1), Vector3.Distance).Sum();
        Assert.True(length >= FinishRunOut.MinimumRunOut, $"{length:0} m of run-out after the last gate");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_course_runs_into_itself(int buildIndex)
    {
        var level = GameplayScene.LoadChecked(Entry(buildIndex));
        // Points on the centre line with their distance along it; two points far apart along the
        // course must also be apart in space. A loop's climb and its way down pass each other by its
        // own design (its road slides aside between them), so a loop is not measured against itself.
        var samples = new List<(float Along, Vector3 At, int Loop)>();
        float along = 0f;
        Vector3 last = level.Start.Position;
        foreach (var (piece, before, _) in TrackLayout.Walk(level.Track, level.Start))
            foreach (var p in TrackLayout.Centerline(piece, before, 3f))
            {
                // The distance is summed from point to point, so it follows the bends, and it
                // carries on across piece borders because last is kept between pieces.
                along += Vector3.Distance(last, p);
                last = p;
                samples.Add((along, p, piece.Kind == PieceKind.Loop ? piece.Index : -1));
            }
        // The horizontal room required between two stretches grows with the road: a width of 10
        // gives 10 * 1.3 + 3 = 16 m.
        float clear = level.RoadWidth * 1.3f + 3f;
        // Its way down also stands beside the road just before and after it: there the road need
        // only keep off the loop's own road.
        var loops = samples.Where(s => s.Loop >= 0).GroupBy(s => s.Loop)
            .ToDictionary(g => g.Key, g => (From: g.Min(s => s.Along) - clear * 4f, To: g.Max(s => s.Along) + clear * 4f));
        // Tells whether a point on a loop is being compared with ordinary road close to that loop.
        // With a clearance of 16 the stretch reaches 64 m along the course before the loop's first
        // point and after its last. The order of the arguments matters, so the caller tries both.
        bool BesideItsLoop((float Along, Vector3 At, int Loop) onLoop, (float Along, Vector3 At, int Loop) other)
            => onLoop.Loop >= 0 && other.Loop < 0 && other.Along >= loops[onLoop.Loop].From && other.Along <= loops[onLoop.Loop].To;
        foreach (var a in samples)
            foreach (var b in samples)
            {
                // Neighbouring points are near each other by nature, so pairs less than four
                // clearances apart along the course are passed over. The difference is negative
                // when b comes before a, which also means each pair is measured once.
                if (b.Along - a.Along < clear * 4f || (a.Loop >= 0 && a.Loop == b.Loop)) continue;
                var d = a.At - b.At;
                float apart = BesideItsLoop(a, b) || BesideItsLoop(b, a) ? level.RoadWidth : clear;
                // Closeness is judged from above, and height separately: a road crossing 7 m or
                // more over another is allowed.
                bool near = new Vector2(d.X, d.Z).Length() < apart && MathF.Abs(d.Y) < 7f;
                Assert.False(near, $"the course at {a.Along:0} m ({a.At}) runs into itself at {b.Along:0} m ({b.At})");
            }
    }

    /// <summary>The centre line of the course's road, point by point, with the index of the piece each lies on and that piece's half width.</summary>
    private static List<(int Piece, Vector3 At, float Half, float Heading)> Road(LevelFile level, IEnumerable<(TrackPiece Piece, Pose Before, Pose After)> walk)
    {
        float rw = level.RoadWidth;
        var road = new List<(int, Vector3, float, float)>();
        foreach (var (piece, before, after) in walk)
        {
            // A width given on the piece wins. Otherwise a platform is 2.2 and a mega ramp 1.3
            // times the road width, so on a 10 m road they come to 22 m and 13 m, and half of that
            // is stored.
            float width = piece.Width > 0 ? piece.Width : piece.Kind switch { PieceKind.Platform => rw * 2.2f, PieceKind.MegaRamp => rw * 1.3f, _ => rw };
            // These kinds add no points of their own. The walk has already moved past them, so the
            // pieces after them still lie in the right place; a fork's alternative line has to be
            // passed in as a walk of its own.
            if (piece.Kind is PieceKind.Gap or PieceKind.Checkpoint or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop or PieceKind.Fork) continue;
            // The heading stored is the one at the end of the piece, so all points of a curve
            // carry its exit direction and not their own.
            road.AddRange(TrackLayout.Centerline(piece, before, 2f).Select(c => (piece.Index, c, width * 0.5f, after.Heading)));
        }
        return road;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_alternative_line_rejoins_the_course_further_on_and_keeps_clear_of_the_rest_of_it(int buildIndex)
    {
        var level = GameplayScene.LoadChecked(Entry(buildIndex));
        var main = Road(level, TrackLayout.Walk(level.Track, level.Start));
        foreach (var (fork, before, _) in TrackLayout.Walk(level.Track, level.Start).Where(w => w.Piece.Line is not null))
        {
            // The line is laid out from the fork's own pose, not from the start of the course. It
            // must hold at least one piece, since the last one is read for the end pose.
            var walk = TrackLayout.Walk(fork.Line!, TrackLayout.LineStart(fork, before)).ToList();
            var end = walk[^1].After;
            // It ends on the road of a piece after the fork, level with it and heading the same way.
            var joins = main.Where(m => m.Piece > fork.Index && new Vector2(m.At.X - end.Position.X, m.At.Z - end.Position.Z).Length() <= m.Half).ToList();
            Assert.True(joins.Count > 0, $"{fork.Path}: the line ends at {end.Position}, off the course");
            // The course may pass over itself, so several stretches can lie under the end point.
            // The one nearest in height is taken as the road being joined.
            var join = joins.MinBy(m => MathF.Abs(m.At.Y - end.Position.Y));
            Assert.True(MathF.Abs(join.At.Y - end.Position.Y) < 0.3f, $"{fork.Path}: the line ends {end.Position.Y - join.At.Y:0.0} m off the level of the road it joins");
            // The headings are compared as an angle and not by plain subtraction: 350 and 10
            // degrees are 20 apart, not 340.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(end.Heading, join.Heading)) < 30f, $"{fork.Path}: the line joins the course across it");
            // Between the fork and the join it runs beside the course; elsewhere it keeps clear of it.
            int joinPiece = join.Piece;
            float clear = level.RoadWidth * 1.3f + 3f;
            // Two pieces of margin are left at either end. With a fork at piece 10 and a join at
            // piece 15, pieces 8 to 17 are exempt, and the line is measured against everything
            // before and after them.
            foreach (var p in Road(level, walk.Select(w => (w.Piece, w.Before, w.After))))
                foreach (var m in main.Where(m => m.Piece < fork.Index - 2 || m.Piece > joinPiece + 2))
                {
                    var d = p.At - m.At;
                    Assert.False(new Vector2(d.X, d.Z).Length() < clear && MathF.Abs(d.Y) < 7f, $"{fork.Path}: the line at {p.At} runs into the course at {m.At}");
                }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Stands_and_fan_terraces_stand_clear_of_every_road_surface(int buildIndex)
    {
        var level = GameplayScene.LoadChecked(Entry(buildIndex));
        // Every road surface: the course's and its alternative lines'.
        var road = Road(level, TrackLayout.Walk(level.Track, level.Start))
            .Concat(Road(level, TrackLayout.WalkLines(level.Track, level.Start).Select(l => (l.Piece, l.Before, l.After))))
            .Select(r => (r.At, r.Half)).ToList();
        foreach (var (piece, before, _) in TrackLayout.Walk(level.Track, level.Start))
        {
            // Both kinds of stand are props, told apart by their thing name; other props may stand
            // as close to the road as they like.
            if (piece.Kind != PieceKind.Prop || piece.Thing is not (Prefabs.StuntKit.CrowdThing or CourseProps.Fans)) continue;
            // How deep the deck reaches towards the road from its foot.
            float depth = piece.Thing == CourseProps.Fans ? 2.75f : 2f;
            // The foot is computed with StuntKit.Place from the pose in front of the piece and its
            // offset.
            var foot = Prefabs.StuntKit.Place(before, piece.Offset);
            foreach (var (at, half) in road)
            {
                var d = foot - at;
                // Road more than 3 m above or below the foot cannot be overlapped by the stand, so
                // a course passing overhead is ignored.
                if (MathF.Abs(d.Y) > 3f) continue;
                // The road's half width and the deck's depth have to fit side by side: next to a
                // 10 m road, fans need 5 + 2.75 = 7.75 m from the centre line and a crowd stand 7
                // m.
                Assert.True(new Vector2(d.X, d.Z).Length() >= half + depth,
                    $"track[{piece.Index}] ({piece.Thing} at {foot}) overlaps the road at {at}");
            }
        }
    }

    [Fact]
    public void The_bus_courses_between_them_haul_every_kind_of_truck_load()
    {
        var loads = LevelScenes.All.Where(e => e.Class == VehicleClass.Bus).Select(GameplayScene.LoadChecked)
            .Where(l => l.Truck is not null).Select(l => l.Truck!.Load).ToHashSet();
        // Comparing with all values of the enum means that a new kind of load fails this test
        // until some bus course carries it.
        Assert.Equal(Enum.GetValues<Prefabs.ReplacementKind>().ToHashSet(), loads);
    }

    [Fact]
    public void Each_mode_has_a_chained_level_rising_rewards_and_only_the_rules_its_card_promises()
    {
        var levels = LevelScenes.All.Select(GameplayScene.LoadChecked).ToList();
        foreach (var mode in LevelDirectory.Modes)
        {
            var ofClass = levels.Where(l => l.Class == mode.Class).OrderBy(l => l.Level).ToList();
            Assert.Contains(ofClass, l => l.Loop);
            // The rewards in level order must equal their sorted copy, so they may stay level from
            // one course to the next but not fall.
            Assert.Equal(ofClass.Select(l => l.Reward).Order(), ofClass.Select(l => l.Reward));
            // The card's words hold for every level it opens, and each rule it names is met somewhere.
            Assert.All(ofClass, l => Assert.True(mode.Rules.Contains(l.Rule.Kind), $"{l.Name} runs {l.Rule.Kind}, which the {mode.Name} card does not promise: \"{mode.Line}\""));
            // The sets are compared both ways: together with the check above, a rule on the card
            // that no level uses fails just like a rule used but not named.
            Assert.Equal(mode.Rules.ToHashSet(), ofClass.Select(l => l.Rule.Kind).ToHashSet());
            // Buses and trucks are too long for a loop; the car and the motorbike each have one to ride.
            if (mode.Class != VehicleClass.Bus) Assert.Contains(ofClass, l => l.Track.Any(p => p.Kind == PieceKind.Loop));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_rule_that_counts_knocks_has_something_on_the_course_to_knock(int buildIndex)
    {
        var level = GameplayScene.LoadChecked(Entry(buildIndex));
        // Pieces on alternative lines count as well, because a player can ride those and meet a
        // rail or an obstacle there.
        var pieces = level.Track.Concat(level.Track.Where(p => p.Line is not null).SelectMany(p => p.Line!)).ToList();
        // A barrier rule with no rail or block to hit, or a knock rule with nothing loose on the
        // road, can never be lost: the mode card's words would not hold.
        if (level.Rule.Kind == RuleKind.Barriers)
            Assert.True(pieces.Any(p => p.Rails || p.Kind == PieceKind.Barrier), $"{level.Name} counts barrier hits but has no rails or blocks");
        if (level.Rule.Kind == RuleKind.Crashes)
            Assert.True(pieces.Any(p => p.Kind == PieceKind.Obstacle), $"{level.Name} counts knocks but has nothing loose to knock");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_scene_builds_its_checkpoints_spawns_a_vehicle_and_starts_its_intro(int buildIndex)
    {
        var e = Entry(buildIndex);
        var file = GameplayScene.LoadChecked(e);
        int checkpoints = file.Track.Count(p => p.Kind == PieceKind.Checkpoint);
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        // The sink is attached before the scene is loaded, since the warnings about things left
        // out are written while it is built.
        log.AddSink(sink);
        using var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), Log = log, RethrowHookExceptions = true });
        world.Scenes.LoadScene(buildIndex);
        // A few frames let the scene start up and spawn its vehicle; the intro is still playing
        // after them.
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        // Nothing the level file lays out is dropped for standing inside something else.
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains("left out"));

        var parent = world.Find("CheckPoints")!.Transform;
        Assert.Equal(checkpoints, parent.ChildCount);
        var shown = parent.Children.Count(c => c.GameObject.ActiveSelf);
        // A looped level shows one gate at a time, so a single child is active there; in other
        // levels all gates are shown from the start.
        Assert.Equal(file.Loop ? 1 : checkpoints, shown);
        var gm = world.FindObjectOfType<GameManage>()!;
        Assert.Equal((e.Class == VehicleClass.Car, e.Class == VehicleClass.Bus, e.Class == VehicleClass.Bike), (gm.isCar, gm.isBus, gm.isBike));
        Assert.Equal(e.IndexInClass, gm.currentlevelIndex);
        // The values in the running game manager are compared with the file read separately above,
        // which proves that this level was built and not a neighbour.
        Assert.Equal(file.Reward, gm.LevelCompleteMoney);
        Assert.True(gm.tempPlayerPre.IsAlive(), "the vehicle is spawned");
        Assert.True(gm.isCutScene, "the intro plays first");
        // The search includes inactive objects, so the definitions must be gone altogether and not
        // just switched off.
        Assert.Null(world.FindIncludingInactive("LevelDefinitions"));
        Assert.NotNull(world.Find(SharedWorld.SceneName == "World" ? "Ground" : "Ground"));
        // Everything the player drives on has something to collide with.
        var course = world.Find("Course")!;
        // Gates, gaps and loose things are left out of the count, as they need no solid road. The
        // comparison is between totals: at least as many solid colliders as there are remaining
        // pieces.
        Assert.True(course.GetComponentsInChildren<Collider>().Count(c => !c.IsTrigger) >= file.Track.Count(p => p.Kind is not (PieceKind.Checkpoint or PieceKind.Gap or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop)));
        Assert.Contains(world.FindObjectsOfType<AutoResetCar>(), r => r.GetComponent<Collider>() is { IsTrigger: true });
    }

    [Fact]
    public void After_the_last_level_of_a_class_the_complete_panel_leads_to_the_menu_only()
    {
        var last = LevelScenes.All.Where(e => e.Class == VehicleClass.Car).MaxBy(e => e.IndexInClass)!;
        Assert.True(last.IsLastOfClass);
        using var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        world.Scenes.LoadScene(last.BuildIndex);
        world.Frame(0.02f);
        var gm = world.FindObjectOfType<GameManage>()!;
        var panel = gm.uIGameComplete!.Transform;
        // The panel is not showing yet, so the search has to include inactive objects. The parent
        // test keeps just the buttons directly on the panel and leaves out those nested deeper.
        var captions = panel.GameObject.GetComponentsInChildren<Button>(true).Where(b => b.Transform.Parent == panel).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToList();
        Assert.Equal(new[] { "REPLAY", "MAIN MENU" }, captions);
        var hint = panel.Find("PanelKeys")!.GameObject.GetComponent<Label>()!.Text;
        Assert.DoesNotContain("next", hint);

        // The intro is ended before the arrival is reported, so that the level is in play when it
        // is completed. The scripted Enter then presses the panel's default choice, which has to
        // lead to build index 0.
        world.FindObjectOfType<CutsceneTimeline>()!.Finish();
        gm.ArrivedDist();
        new GameHost(world, null, InputScript.Parse("2 tap Enter"), 0.02f).Run(8);
        Assert.Equal(0, world.Scenes.ActiveScene!.BuildIndex);
    }
}

/// <summary>The level table from file names, and a broken file on the way into a level.</summary>
public class LevelTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case works in a
    /// directory of its own and cannot see files left by another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-levels-" + Guid.NewGuid().ToString("N"));

    public LevelTableTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A file that is still held open must not turn a passed test into a failed one, so an
    /// IOException while cleaning up is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Brings a shipped level into the test directory under a new name. The dash at the end of the
    /// prefix matters: "car-1-" does not match a file starting with "car-10-", and Single throws
    /// unless exactly one file fits.
    /// </summary>
    private void Copy(string shippedPrefix, string asName)
    {
        var source = Directory.GetFiles(LevelScenes.DefaultDirectory, shippedPrefix + "*.json").Single();
        File.Copy(source, Path.Combine(dir, asName));
    }

    [Fact]
    public void A_level_reads_only_its_own_file_and_builds_only_its_own_classs_vehicles()
    {
        Copy("bus-1-", "bus-1-a.json");
        Copy("bus-2-", "bus-2-b.json");
        Copy("car-1-", "car-1-c.json");
        // The other files of the class are broken: a level that read them would go back to the menu.
        File.WriteAllText(Path.Combine(dir, "bus-1-a.json"), "{ broken");
        File.WriteAllText(Path.Combine(dir, "car-1-c.json"), "{ broken");
        // The table is made from the file names, so the broken files still get their entries;
        // their contents matter when such a level is loaded.
        var table = LevelScenes.Discover(dir, null);
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("World", _ => new GameObject("WorldRoot"));
        LevelScenes.AddTo(list, table);
        using var world = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
        // IndexInClass counts from 0, so index 1 is the bus-2 file, the one left intact.
        int second = table.Single(e => e.Class == VehicleClass.Bus && e.IndexInClass == 1).BuildIndex;
        world.Scenes.LoadScene(second);
        world.Frame(0.02f);

        Assert.Equal(second, world.Scenes.ActiveScene!.BuildIndex);
        var gm = world.FindObjectOfType<GameManage>()!;
        Assert.True(gm.tempPlayerPre.IsAlive(), "the bus level built and spawned its vehicle");
        Assert.Equal(VehicleCatalog.Buses.Count, gm.bus.Length);
        Assert.Empty(gm.vehicles);
        Assert.Empty(gm.bikes);
        // Collects the live objects named after any catalogue vehicle. Finding a car or motorbike
        // among them would show that templates were built for a class this level does not use.
        var templates = world.AllObjects.Where(g => g.IsAlive() && VehicleCatalog.All.Any(v => v.Key == g.Name)).Select(g => g.Name).Distinct().ToList();
        Assert.All(templates, name => Assert.Contains(VehicleCatalog.Buses, b => b.Key == name));
    }

    [Fact]
    public void Stray_names_and_holes_in_the_numbering_are_left_out_with_a_warning()
    {
        Copy("car-1-", "car-1-a.json");
        Copy("car-2-", "car-3-c.json");
        Copy("bus-1-", "bus-1-x.json");
        File.WriteAllText(Path.Combine(dir, "notes.json"), "{}");
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var table = LevelScenes.Discover(dir, log);
        // The car-3 file follows car-1 directly, so it is dropped and the cars keep one level at
        // build index 2. The bus level then takes 3: indexes are given to accepted files and leave
        // no hole.
        Assert.Equal(new[] { (VehicleClass.Car, 0, 2), (VehicleClass.Bus, 0, 3) }, table.Select(e => (e.Class, e.IndexInClass, e.BuildIndex)));
        Assert.Equal("GamePlay", table[0].SceneName);
        Assert.Contains(sink.Texts, t => t.Contains("notes.json"));
        Assert.Contains(sink.Texts, t => t.Contains("car-3-c.json") && t.Contains("expected level number 2"));
    }

    [Fact]
    public void Menus_get_each_levels_name_and_reward_even_from_a_broken_file()
    {
        Copy("car-1-", "car-1-rooftop-rookie.json");
        File.WriteAllText(Path.Combine(dir, "car-2-cliff-edge-run.json"), "{ broken");
        var table = LevelScenes.Discover(dir, null);
        Assert.Equal(("Rooftop Rookie", 6000), LevelScenes.Summary(table[0]));
        // The name of the unreadable level is made from its file name, "cliff-edge-run" becoming
        // "Cliff Edge Run", and its reward is given as 0 instead of an error.
        Assert.Equal(("Cliff Edge Run", 0), LevelScenes.Summary(table[1]));
    }

    [Theory]
    // what the file holds (null: a good course with the wrong level number for its name), the field named
    [InlineData("{ \"name\": \"x\" ", "")]
    [InlineData(null, "level")]
    [InlineData("{ \"name\": \"Rooftop \\ud800Rookie\" }", "name")]
    public void A_level_that_cannot_be_loaded_goes_back_to_the_menu_which_says_which_file_and_field(string? text, string field)
    {
        Copy("car-1-", "car-1-a.json");
        Copy("car-2-", "car-2-b.json");
        var path = Path.Combine(dir, "car-1-a.json");
        // With null the shipped course is kept and its level number changed from 0 to 4, which
        // disagrees with the 1 in "car-1-a.json". The other rows replace the whole text: one is
        // cut short, one holds half of a surrogate pair in the name.
        File.WriteAllText(path, text ?? File.ReadAllText(path).Replace("\"level\": 0", "\"level\": 4"));
        var table = LevelScenes.Discover(dir, null);
        var list = new BuildList();
        list.Add("Menu", scene => MenuScene.Build(scene, new LevelDirectory(table)));
        list.Add("World", SharedWorld.Build);
        LevelScenes.AddTo(list, table);
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var world = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true });
        world.Scenes.LoadScene(2);
        // Nothing of the level is left while it waits for the menu.
        Assert.Null(world.FindObjectOfType<GameManage>(includeInactive: true));
        // The way back to the menu takes place during these frames. Hook exceptions are rethrown
        // in this world, so a failure that escaped its handling would stop the test here.
        for (int i = 0; i < 4; i++) world.Frame(0.02f);

        Assert.Equal("Menu", world.Scenes.ActiveScene!.Name);
        // Exactly one error line is expected, so the same fault must not be reported again on the
        // way to the menu.
        var error = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(path, error.Text);
        // Text cut short is a fault of the file as a whole, so there is no field to look for; the
        // notice then says "the whole file".
        if (field.Length > 0) Assert.Contains(field + ": expected", error.Text);
        // On screen: the notice names the file and the field.
        Assert.True(world.FindIncludingInactive("LevelFaultMsg")!.ActiveInHierarchy);
        string Label(string name) => world.FindIncludingInactive(name)!.GetComponent<Label>()!.Text;
        Assert.Equal("car-1-a.json", Label("TxtFaultFile"));
        Assert.Equal(field.Length == 0 ? "the whole file" : field, Label("TxtFaultField"));
        Assert.StartsWith("expected ", Label("TxtFaultExpected"));
        // The record of the failure has to be gone once the menu has shown it, or the notice could
        // appear again on a later visit.
        Assert.Null(world.FindObjectOfType<LevelLoadFailure>(includeInactive: true));

        // The other level of the class builds as before.
        world.Scenes.LoadScene(3);
        world.Frame(0.02f);
        Assert.True(world.FindObjectOfType<GameManage>()!.tempPlayerPre.IsAlive(), "the second level built and spawned its vehicle");
    }
}

/// <summary>Building a scene from a level file in memory: placed stunt pieces and the guidance target.</summary>
public class GameplaySceneTests
{
    /// <summary>
    /// A small valid level with two straights of 40 m and two gates. Besides the track it has a
    /// ramp and a tower placed at world positions, which the first test looks up.
    /// </summary>
    private const string Course = """
        {
          "name": "Yard", "class": "car", "level": 0,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "straight", "length": 40 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 40 },
            { "piece": "checkpoint" }
          ],
          "pieces": [ { "piece": "ramp", "position": [30, 6, 50], "heading": 90, "length": 12, "rise": 3 } ],
          "props": [ { "kind": "tower", "position": [-40, 0, 20] } ]
        }
        """;

    /// <summary>A world with the course of <paramref name="json"/> built as its gameplay scene, one frame in.</summary>
    private static World WorldWith(string json, string file, DiagnosticLog? log = null)
    {
        // The two plain scenes in front fill indexes 0 and 1, so the course lands at 2 like the
        // first real level. The JSON is parsed when that scene is built. The caller disposes the
        // world.
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("World", _ => new GameObject("WorldRoot"));
        list.Add("GamePlay", _ => GameplayScene.BuildFrom(new[] { LevelFileReader.Parse(json, file) }, 0, lastOfClass: true));
        var world = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true });
        world.Scenes.LoadScene(2);
        world.Frame(0.02f);
        return world;
    }

    [Fact]
    public void Placed_pieces_are_spawned_from_templates_onto_their_slots()
    {
        using var world = WorldWith(Course, "yard.json");
        var slot = world.Find("Slot 0")!.Transform;
        // Single also proves that the ramp was put on its slot once. Its position must be the one
        // in the file, unchanged by the slot it hangs from.
        var piece = Assert.Single(slot.Children);
        Assert.Equal(new Vector3(30, 6, 50), piece.Position);
        Assert.NotEmpty(piece.GameObject.GetComponentsInChildren<MeshCollider>());
        // The template itself went with the builder's container.
        Assert.All(world.AllObjects.Where(g => !g.IsDestroyed && g.Name == "Ramp template"), g => Assert.Same(slot, g.Transform.Parent));
        Assert.NotNull(world.FindIncludingInactive("tower"));
        Assert.Equal(2, world.Find("CheckPoints")!.Transform.ChildCount);
    }

    // One cone five times on one spot, two side by side, a crate on a crate, two barrels leaning on
    // each other, a crowd stand and a terrace of fans twice each, and a barrel three times among the props.
    private const string Crowded = """
        {
          "name": "Pile", "class": "car", "level": 0,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "straight", "length": 60 },
            { "piece": "obstacle", "thing": "cone", "offset": [0, 0, -10] },
            { "piece": "obstacle", "thing": "cone", "offset": [0, 0, -10] },
            { "piece": "obstacle", "thing": "cone", "offset": [0, 0, -10] },
            { "piece": "obstacle", "thing": "cone", "offset": [0, 0, -10] },
            { "piece": "obstacle", "thing": "cone", "offset": [0, 0, -10] },
            { "piece": "obstacle", "thing": "cone", "offset": [2, 0, -20] },
            { "piece": "obstacle", "thing": "cone", "offset": [3, 0, -20] },
            { "piece": "obstacle", "thing": "crate", "offset": [-3, 0, -30] },
            { "piece": "obstacle", "thing": "crate", "offset": [-3, 1.4, -30] },
            { "piece": "prop", "thing": "barrel", "offset": [3.6, 0, -50] },
            { "piece": "prop", "thing": "barrel", "offset": [4.4, 0, -49.6] },
            { "piece": "prop", "thing": "crowd", "offset": [12, 0, -40] },
            { "piece": "prop", "thing": "crowd", "offset": [12, 0, -40] },
            { "piece": "prop", "thing": "fans", "offset": [-14, 0, -40] },
            { "piece": "prop", "thing": "fans", "offset": [-14, 0, -40] },
            { "piece": "checkpoint" }
          ],
          "props": [
            { "kind": "barrel", "position": [-30, 0, 20] },
            { "kind": "barrel", "position": [-30, 0, 20] },
            { "kind": "barrel", "position": [-30.2, 0, 20] }
          ]
        }
        """;

    [Fact]
    public void A_loose_thing_or_stand_that_would_stand_inside_another_is_left_out_with_one_warning()
    {
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var world = WorldWith(Crowded, "pile.json", log);
        // Counts the objects of one name that are still there, leaving out destroyed ones, which
        // may remain in AllObjects.
        int Built(string name) => world.AllObjects.Count(g => !g.IsDestroyed && g.Name == name);
        // Of seven cones the five on one spot leave one, and the two standing 1 m apart both stay,
        // which makes 3.
        Assert.Equal(3, Built("cone"));
        Assert.Equal(2, Built("crate"));
        Assert.Equal(1, Built("Grandstand"));
        Assert.Equal(1, Built("FanTerrace"));
        // The two leaning barrels are about 0.9 m apart and both stay. Of the three among the
        // props one is left, the third being just 0.2 m from the first.
        Assert.Equal(3, Built("barrel"));
        var warning = Assert.Single(sink.Lines, l => l.Text.Contains("left out"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The total is 4 cones, 1 crowd stand, 1 terrace and 2 barrels. Track things and props
        // share this one warning.
        Assert.Contains("pile.json: 8 loose things or crowd stands left out", warning.Text);
        // The first cone is track[1] and stays, so the list begins with track[2]. The message
        // names three places and shortens the rest to dots.
        Assert.Contains("track[2], track[3], track[4], ...", warning.Text);
    }
}
