using System.Globalization;
using System.Numerics;
using System.Text;
using Airtime.Game.Level;

namespace Airtime.Bench;

/// <summary>
/// Writes level files of any length for the growth benchmarks: a repeating cycle of the kit's
/// pieces (decks, kickers and jumps, bends both ways, banked turns, containers, a tube, climbs),
/// with a gate, loose obstacles and a barrier in every cycle and a crowd stand in every other;
/// beside each cycle a tree and a loose crate among the props, and beside every other a placed
/// kicker on its own slot. A cycle's bends cancel, so it runs straight on; cycles are laid in
/// lanes joined by U-turns, so even a very long course stays on the world's ground and never
/// meets itself.
/// </summary>
public static class CourseGenerator
{
    private static readonly string[] Cycle =
    {
        """{ "piece": "straight", "length": 40 }""",
        """{ "piece": "checkpoint" }""",
        """{ "piece": "obstacle", "thing": "cone", "offset": [3, 0, -12] }""",
        """{ "piece": "straight", "length": 30, "speed": 90 }""",
        """{ "piece": "ramp", "length": 16, "rise": 3, "speed": 90 }""",
        """{ "piece": "gap", "length": 16, "rise": -1 }""",
        """{ "piece": "landing", "length": 32, "drop": 2 }""",
        """{ "piece": "curve", "radius": 40, "angle": 45 }""",
        """{ "piece": "straight", "length": 30 }""",
        """{ "piece": "obstacle", "thing": "barrel", "offset": [-3, 0, -8] }""",
        """{ "piece": "curve", "radius": 40, "angle": -90 }""",
        """{ "piece": "straight", "length": 30 }""",
        """{ "piece": "curve", "radius": 40, "angle": 45 }""",
        """{ "piece": "banked", "radius": 60, "angle": 30, "bank": 15 }""",
        """{ "piece": "banked", "radius": 60, "angle": -60, "bank": 15 }""",
        """{ "piece": "banked", "radius": 60, "angle": 30, "bank": 15 }""",
        """{ "piece": "containers", "length": 25 }""",
        """{ "piece": "slope", "length": 40, "rise": 4 }""",
        """{ "piece": "tube", "length": 30 }""",
        """{ "piece": "slope", "length": 40, "rise": -4 }""",
        """{ "piece": "straight", "length": 24 }""",
        // Things are placed back from the cursor: on the straight just laid, not inside the slope.
        """{ "piece": "barrier", "offset": [3.5, 0, -6] }""",
        """{ "piece": "obstacle", "thing": "crate", "offset": [-3, 0, -16] }""",
    };

    private const string Crowd = """{ "piece": "prop", "thing": "crowd", "offset": [10, 0, -8] }""";
    private const string Filler = """{ "piece": "straight", "length": 10 }""";

    /// <summary>Lanes run this far, from near one edge of the world's ground towards the other.</summary>
    private const float LaneLength = 3400f;
    /// <summary>A U-turn of this radius puts the next lane 120 m over: clear of this lane's stands, props and bends.</summary>
    private const float TurnRadius = 60f;
    private static readonly Vector3 Start = new(-1800f, 10f, -1750f);

    /// <summary>A car course of exactly <paramref name="pieces"/> track entries.</summary>
    public static string Json(int pieces, string name = "Generated")
    {
        int perLane = Math.Max(1, (int)(LaneLength / CycleLength()));
        var entries = new List<string>();
        int cycle = 0, lane = 0;
        while (entries.Count < pieces)
        {
            entries.AddRange(Cycle);
            // The crowd closes every other cycle; otherwise that slot is one more deck.
            entries.Add(cycle % 2 == 0 ? Crowd : Filler);
            if (++cycle % perLane == 0)
                entries.Add(Invariant($$"""{ "piece": "curve", "radius": {{TurnRadius}}, "angle": {{(lane++ % 2 == 0 ? 180 : -180)}} }"""));
        }
        entries.RemoveRange(pieces - 1, entries.Count - (pieces - 1));
        // The course has to end on a gate, and needs one even when short.
        entries.Add("""{ "piece": "checkpoint" }""");

        var sb = new StringBuilder();
        sb.Append(Invariant($$"""{ "name": "{{name}} {{pieces}}", "class": "car", "level": 0, "start": { "position": [{{Start.X}}, {{Start.Y}}, {{Start.Z}}], "heading": 0 },"""));
        sb.Append("\n\"rule\": { \"objective\": \"stopwatch\" },\n\"track\": [\n  ").Append(string.Join(",\n  ", entries)).Append("\n]");

        // Scenery and placed pieces stand to the left of where each cycle starts.
        var track = LevelFileReader.Parse(sb + " }", "generated.json").Track;
        var props = new List<string>();
        var placed = new List<string>();
        foreach (var (piece, before, _) in TrackLayout.Walk(track, new Pose(Start, 0f)))
        {
            // One set per cycle, beside its gate.
            if (piece.Kind != PieceKind.Checkpoint) continue;
            Vector3 left = -TrackLayout.Right(before.Heading), ahead = TrackLayout.Forward(before.Heading);
            Vector3 side = before.Position + left * 40f;
            props.Add(Invariant($$"""{ "kind": "tree", "position": [{{side.X:0.##}}, 0, {{side.Z:0.##}}] }"""));
            Vector3 crate = side + ahead * 6f;
            props.Add(Invariant($$"""{ "kind": "crate", "position": [{{crate.X:0.##}}, 0, {{crate.Z:0.##}}] }"""));
            if (props.Count % 4 == 2)
            {
                Vector3 ramp = before.Position + left * 28f;
                placed.Add(Invariant($$"""{ "piece": "ramp", "position": [{{ramp.X:0.##}}, 6, {{ramp.Z:0.##}}], "heading": {{before.Heading:0.##}}, "length": 12, "rise": 3 }"""));
            }
        }
        sb.Append(",\n\"props\": [\n  ").Append(string.Join(",\n  ", props)).Append("\n]");
        if (placed.Count > 0) sb.Append(",\n\"pieces\": [\n  ").Append(string.Join(",\n  ", placed)).Append("\n]");
        sb.Append(" }\n");
        return sb.ToString();
    }

    /// <summary>How far one cycle carries the course on.</summary>
    private static float CycleLength()
    {
        var one = LevelFileReader.Parse(Invariant($$"""
            { "name": "one", "class": "car", "level": 0, "start": { "position": [0, 10, 0], "heading": 0 }, "rule": { "objective": "stopwatch" },
              "track": [ {{string.Join(", ", Cycle)}}, {{Filler}} ] }
            """), "cycle.json");
        var end = TrackLayout.Walk(one.Track, new Pose(new Vector3(0, 10, 0), 0f)).Last().After;
        return end.Position.Z;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
