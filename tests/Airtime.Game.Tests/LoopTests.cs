using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>
/// The loop-the-loop: its road never runs into itself and needs no steering, and the game's own car
/// and motorbike go round it (on the bot and held straight), and the bus round a big one at the foot
/// of a long drop, each coming out on its wheels.
/// </summary>
public class LoopTests
{
    private const float Deck = 12f;

    private static readonly Pose At = new(new Vector3(4, 12, -7), 35f);

    public static TheoryData<float, float> Loops() => new()
    {
        // radius, road width
        { 6f, 7f },
        { 10f, 10f },
        { 14f, 13f },
        { 30f, 10f },
    };

    private static List<(Vector3 Position, Vector3 Along, Vector3 Up, float S)> Samples(TrackPiece p, int n = 600)
    {
        var list = new List<(Vector3, Vector3, Vector3, float)>();
        float s = 0f;
        for (int i = 0; i <= n; i++)
        {
            var (pos, along, up, _, _) = LoopShape.At(p, At, i / (float)n);
            if (i > 0) s += Vector3.Distance(list[^1].Item1, pos);
            list.Add((pos, along, up, s));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void The_road_up_and_the_road_down_pass_clear_of_each_other_and_the_way_out_runs_beside_the_way_in(float radius, float width)
    {
        var piece = new TrackPiece { Kind = PieceKind.Loop, Radius = radius, Width = width };
        var line = Samples(piece);

        // Two points far apart along the road stand more than a road's width apart: the roads up and
        // down never overlap where they pass.
        foreach (var a in line)
            foreach (var b in line)
            {
                if (b.S - a.S < 3f * width) continue;
                float d = Vector3.Distance(a.Position, b.Position);
                Assert.True(d >= width + 1f, $"at {a.S:F0} m and {b.S:F0} m the road centres are {d:F2} m apart");
            }

        Assert.InRange(line.Max(q => q.Position.Y) - At.Position.Y, 2f * radius * 0.99f, 2f * radius * 1.01f);
        // Out level, the way it came in, and a road's width and more to the side of the way in.
        var exit = TrackLayout.Advance(piece, At);
        Assert.Equal(At.Heading, exit.Heading);
        Assert.Equal(At.Position.Y, exit.Position.Y, 3);
        float side = Vector3.Dot(exit.Position - At.Position, TrackLayout.Right(At.Heading));
        Assert.True(side >= width + 1f, $"the way out lies {side:F1} m beside the way in");
        Assert.True(Vector3.Dot(line[^1].Along, TrackLayout.Forward(At.Heading)) > 0.999f, "the road leaves the loop straight");
        Assert.True(Vector3.Dot(line[0].Along, TrackLayout.Forward(At.Heading)) > 0.999f, "the road meets the loop straight");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Held_straight_a_vehicle_follows_the_road_round_it(float radius, float width)
    {
        // On the road's own surface the line has no bend to either side: all the loop's turning is
        // over the top, none of it left or right.
        var line = Samples(new TrackPiece { Kind = PieceKind.Loop, Radius = radius, Width = width });
        for (int i = 1; i + 1 < line.Count; i++)
        {
            var bend = (line[i + 1].Along - line[i - 1].Along) / (line[i + 1].S - line[i - 1].S);
            var side = Vector3.Cross(line[i].Up, line[i].Along);
            Assert.True(MathF.Abs(Vector3.Dot(bend, side)) < 0.004f, $"at {line[i].S:F1} m the road bends {Vector3.Dot(bend, side):F4} per metre to the side");
        }
    }

    [Fact]
    public void A_loop_without_a_width_of_its_own_takes_the_courses_road_width()
    {
        var file = LevelFileReader.Parse(Course("bike", 10f, 80f), "loop.json");
        var loop = file.Track.Single(p => p.Kind == PieceKind.Loop);
        Assert.Equal(file.RoadWidth, loop.Width);
    }

    // ---- driving it ----------------------------------------------------------------------------

    /// <summary>
    /// A run-up at a speed hint (or, with a <paramref name="drop"/>, a short run and that many metres
    /// down at 20 %, the nitro marked and a boost pad at the bottom), a gate, the loop, a gate on the
    /// road out and a run-out to stop on.
    /// </summary>
    private static string Course(string cls, float radius, float speed, float drop = 0f) => $$"""
    {
      "name": "Loop", "class": "{{cls}}", "level": {{(cls switch { "car" => 0, "bus" => 10, _ => 20 })}},
      "start": { "position": [0, {{Deck + drop}}, 0], "heading": 0 },
      "rule": { "objective": "stopwatch" },
      "track": [
        {{(drop > 0f ? RunDown(drop, speed) : $"{{ \"piece\": \"straight\", \"length\": 150, \"speed\": {speed} }},")}}
        { "piece": "checkpoint" },
        { "piece": "loop", "radius": {{radius}}, "speed": {{speed}} },
        { "piece": "straight", "length": 40 },
        { "piece": "checkpoint" },
        { "piece": "straight", "length": 150 }
      ]
    }
    """;

    private static string RunDown(float drop, float speed) => $$"""
        { "piece": "straight", "length": 60, "speed": {{speed}} },
        { "piece": "slope", "length": {{drop * 5f}}, "rise": {{-drop}}, "speed": {{speed}}, "nitro": true },
        { "piece": "prop", "thing": "boostPad", "offset": [0, 0, 10] },
        { "piece": "straight", "length": 40, "speed": {{speed}}, "nitro": true },
    """;

    /// <summary>Where the loop's foot lies along the course (m).</summary>
    private static float Foot(float drop) => drop > 0f ? 60f + drop * 5f + 40f : 150f;

    /// <summary>What a run round the loop came to.</summary>
    private sealed record Round(bool Finished, bool OverTheTop, float LongestOffTheRoad, float Lowest, int Resets, bool UprightAfter, float EntryKmh,
        int Crashes = 0, int Flips = 0, float Shake = 0f, float WidestView = 0f);

    private static Round Drive(string cls, float radius, float speed, bool heldStraight = false, float cruise = 0f, float drop = 0f)
    {
        using var scene = TestLevel.Of(Course(cls, radius, speed, drop));
        var pilot = scene.World.FindObjectOfType<Game.Bot.Autopilot>()!;
        if (cruise > 0f) pilot.cruise = cruise;
        var tracker = scene.World.FindObjectOfType<Game.Stunts.StuntTracker>()!;
        var telemetry = scene.World.FindObjectOfType<DriveTelemetry>()!;
        var shakes = scene.World.FindObjectsOfType<ImpactShake>();
        float foot = Foot(drop), longest = 0f, lowest = float.MaxValue, entry = 0f, shake = 0f, widest = 0f;
        bool top = false, upright = false;
        for (int i = 0; i < 60 * 50 && scene.Gm.gameState == GameManage.GameState.GamePlay; i++)
        {
            scene.Frames(1);
            if (scene.Gm.tempPlayerPre is not { } v || pilot.driver is not { } driver) continue;
            var car = scene.Gm.carController;
            var bike = scene.Gm.bikeControl;
            var z = v.Position.Z;
            if (heldStraight && z > foot - 10f)
            {
                // A player from here on: foot down, wheel straight.
                driver.Enabled = false;
                if (car is not null) { car.ReadPlayerInput = false; car.ThrottleInput = 1f; car.SteerInput = 0f; car.BrakeInput = 0f; }
                if (bike is not null) { bike.ReadPlayerInput = false; bike.ThrottleInput = 1f; bike.SteerInput = 0f; bike.BrakeInput = 0f; }
            }
            if (z < foot) entry = v.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f;
            lowest = MathF.Min(lowest, v.Position.Y);
            if (v.Up.Y < -0.9f && v.Position.Y > Deck + 1.7f * radius) top = true;
            if (top && !upright) longest = MathF.Max(longest, car?.AirTime ?? bike!.AirTime);
            if (z > foot) shake = MathF.Max(shake, shakes.Max(k => k.strength));
            if (z > foot && !upright)
            {
                // The driving camera keeps the vehicle in view: the angle off the middle of the picture.
                var cam = (car is not null ? (FollowCamera)scene.VehicleCamera : scene.BikeCamera).Transform;
                var to = Vector3.Normalize(v.Position - cam.Position);
                widest = MathF.Max(widest, MathF.Acos(Math.Clamp(Vector3.Dot(to, cam.Forward), -1f, 1f)) * Mathf.Rad2Deg);
            }
            if (top && z > foot + 60f)
            {
                upright = v.Up.Y > 0.95f && (car?.GroundedWheels == 4 || bike is { Front.Grounded: true, Rear.Grounded: true });
                if (heldStraight) return new Round(true, top, longest, lowest, pilot.resets, upright, entry);
            }
        }
        return new Round(scene.Gm.gameState != GameManage.GameState.GamePlay, top, longest, lowest, pilot.resets, upright, entry,
            tracker.Stats.Crashes, telemetry.Flips, shake, widest);
    }

    public static TheoryData<string, float, float, float> BotRuns() => new()
    {
        // class, loop radius, the course's speed (km/h; 0 leaves it to the bot), the bot's top speed (0: its own)
        { "car", 10f, 70f, 0f },
        { "car", 10f, 110f, 0f },
        { "car", 14f, 90f, 0f },
        { "car", 8f, 0f, 0f },
        { "car", 12f, 0f, 250f },     // flat out
        { "bike", 10f, 70f, 0f },
        { "bike", 14f, 110f, 0f },
        { "bike", 8f, 0f, 0f },
        { "bike", 12f, 0f, 250f },
    };

    [Theory]
    [MemberData(nameof(BotRuns))]
    public void On_the_bot_a_car_and_a_motorbike_go_round_and_come_out_on_their_wheels(string cls, float radius, float speed, float cruise)
        => WentRoundOnItsWheels(Drive(cls, radius, speed, cruise: cruise));

    [Theory]
    // loop radius, metres of drop before its foot: Titan Peak's 36 m loop off its 60 m drop, and
    // the shortest and longest drops it holds for (about 145 and 164 km/h at the foot).
    [InlineData(36f, 60f)]
    [InlineData(36f, 48f)]
    [InlineData(36f, 72f)]
    public void On_the_bot_a_bus_off_a_long_drop_goes_round_a_big_loop_and_comes_out_on_its_wheels(float radius, float drop)
    {
        var run = Drive("bus", radius, 180f, drop: drop);
        Assert.True(run.EntryKmh > 140f, $"in at only {run.EntryKmh:F0} km/h");
        WentRoundOnItsWheels(run);
    }

    [Theory]
    // The class's bus, box truck and semi (the garage's choice), each as the player may drive it there.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void On_the_bot_each_bus_and_truck_comes_down_off_Titan_Peak_round_its_loop_and_out_on_its_wheels(int playerRef)
    {
        var file = GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.Class == VehicleClass.Bus && e.IndexInClass == 9));
        var loop = TrackLayout.Walk(file.Track, file.Start).Single(p => p.Piece.Kind == PieceKind.Loop);
        file.Level = LevelNumbers.FirstOf(VehicleClass.Bus);
        using var scene = new TestLevel(new LevelSetup { File = file, Class = file.Class, Bot = true, Stored = { ["PlayerRef"] = playerRef } });
        var pilot = scene.World.FindObjectOfType<Game.Bot.Autopilot>()!;
        var tracker = scene.World.FindObjectOfType<Game.Stunts.StuntTracker>()!;
        var telemetry = scene.World.FindObjectOfType<DriveTelemetry>()!;
        float deck = loop.Before.Position.Y, foot = loop.Before.Position.Z, radius = loop.Piece.Radius, entry = 0f, longest = 0f;
        bool top = false;
        // The course runs on straight ahead past the loop: 60 m on, the bus is on the road out.
        for (int i = 0; i < 50 * 40; i++)
        {
            scene.Frames(1);
            if (scene.Gm.tempPlayerPre is not { } v) continue;
            if (v.Position.Z > loop.After.Position.Z + 60f) break;
            if (v.Position.Z < foot) entry = v.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f;
            if (v.Up.Y < -0.9f && v.Position.Y > deck + 1.7f * radius) top = true;
            if (top) longest = MathF.Max(longest, scene.Gm.carController!.AirTime);
        }
        var bus = scene.Gm.tempPlayerPre!;
        Assert.True(top, $"never went over the top (in at {entry:F0} km/h)");
        Assert.True(longest < 0.25f, $"left the road for {longest:F2} s");
        Assert.Equal(0, pilot.resets);
        Assert.Equal(0, tracker.Stats.Crashes);
        Assert.Equal(0, telemetry.Flips);
        Assert.True(bus.Up.Y > 0.95f && scene.Gm.carController!.GroundedWheels == 4 && MathF.Abs(bus.Position.Y - deck) < 1f, "not on its wheels on the road out");
    }

    private static void WentRoundOnItsWheels(Round run)
    {
        Assert.True(run.OverTheTop, $"never went over the top (in at {run.EntryKmh:F0} km/h)");
        Assert.True(run.LongestOffTheRoad < 0.25f, $"left the road for {run.LongestOffTheRoad:F2} s");
        Assert.True(run.Lowest > Deck - 1f, $"fell to {run.Lowest:F1} m");
        Assert.Equal(0, run.Resets);
        Assert.True(run.UprightAfter, "not on its wheels on the road out");
        Assert.True(run.Finished, "the level was not completed");
        // On its wheels all the way round: no crash and no flip in the run's figures, no knock for the camera.
        Assert.Equal(0, run.Crashes);
        Assert.Equal(0, run.Flips);
        Assert.True(run.Shake == 0f, $"the camera shook ({run.Shake:F2})");
        Assert.True(run.WidestView < 25f, $"the camera lost the vehicle {run.WidestView:F0} degrees off the middle of the view");
    }

    [Theory]
    [InlineData("car", 10f, 90f)]
    [InlineData("bike", 14f, 80f)]
    public void Held_straight_at_full_throttle_the_car_and_the_motorbike_go_round(string cls, float radius, float speed)
    {
        var run = Drive(cls, radius, speed, heldStraight: true);
        Assert.True(run.OverTheTop, "never went over the top");
        Assert.True(run.LongestOffTheRoad < 0.25f, $"left the road for {run.LongestOffTheRoad:F2} s");
        Assert.True(run.Lowest > Deck - 1f, $"fell to {run.Lowest:F1} m");
        Assert.True(run.UprightAfter, "not on its wheels on the road out");
    }
}
