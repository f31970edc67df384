using System.Globalization;
using System.Text;

namespace Airtime.Bench;

/// <summary>
/// Writes level files of any length for the growth benchmarks: a repeating cycle of the kit's
/// pieces (decks, kickers and jumps, bends both ways, banked turns, containers, a tube, climbs),
/// with a gate, loose obstacles and a barrier in every cycle and a crowd stand in every other.
/// Each cycle turns back to its heading and height, so the course runs on without meeting itself.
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
        """{ "piece": "curve", "radius": 40, "angle": -45 }""",
        """{ "piece": "banked", "radius": 60, "angle": 30, "bank": 15 }""",
        """{ "piece": "banked", "radius": 60, "angle": -30, "bank": 15 }""",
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

    /// <summary>A car course of exactly <paramref name="pieces"/> track entries.</summary>
    public static string Json(int pieces, string name = "Generated")
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}} {{pieces}}", "class": "car", "level": 0, "start": { "position": [0, 10, 0], "heading": 0 },""");
        sb.Append("""
             "rule": { "objective": "stopwatch" }, "track": [
            """);
        for (int i = 0; i < pieces; i++)
        {
            int inCycle = i % (Cycle.Length + 1);
            int cycle = i / (Cycle.Length + 1);
            // The crowd closes every other cycle; otherwise that slot is one more deck.
            string piece = inCycle < Cycle.Length ? Cycle[inCycle] : cycle % 2 == 0 ? Crowd : """{ "piece": "straight", "length": 10 }""";
            // The course has to end on a gate, and needs one even when short.
            if (i == pieces - 1) piece = """{ "piece": "checkpoint" }""";
            sb.Append(i == 0 ? "  " : ",\n  ").Append(piece);
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }
}
