using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Bot;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Tests.Scenes;

namespace Airtime.Game.Tests;

/// <summary>
/// Every alternative line of the shipped courses ridden by the bot in place of the course it runs
/// beside: the class's first vehicle must come back onto the course on its wheels, with no crash,
/// no reset and the run still going. The bot's own runs keep to the course, so nothing else drives
/// these lines.
/// </summary>
public sealed class AlternativeLineTests : LevelSceneTest
{
    public static TheoryData<int, int> Forks()
    {
        var data = new TheoryData<int, int>();
        foreach (var e in LevelScenes.All)
        {
            var file = GameplayScene.LoadChecked(e);
            int n = file.Track.Count(p => p.Kind == PieceKind.Fork);
            for (int k = 0; k < n; k++) data.Add(e.BuildIndex, k);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Forks))]
    public void The_bot_rides_the_line_and_rejoins_the_course_on_its_wheels(int buildIndex, int forkNumber)
    {
        var file = GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.BuildIndex == buildIndex));
        var (fork, before, _) = TrackLayout.Walk(file.Track, file.Start).Where(w => w.Piece.Kind == PieceKind.Fork).ElementAt(forkNumber);
        var line = new List<RoutePoint>();
        foreach (var (f, piece, b, _) in TrackLayout.WalkLines(file.Track, file.Start))
        {
            if (f != fork) continue;
            float speed = piece.Kind == PieceKind.Gap && piece.Speed <= 0f && line.Count > 0 ? line[^1].Speed : piece.Speed;
            foreach (var p in TrackLayout.Centerline(piece, b, 4f))
                line.Add(new RoutePoint(p, speed, piece.Nitro, 0, piece.Kind == PieceKind.Gap, piece.Kind == PieceKind.Loop));
        }
        Assert.NotEmpty(line);
        // Off the end of the line straight on for a few metres, as a player rides a beam to its end
        // before turning back onto the course's line; a line that ends in a drop lands further on.
        var end = line[^1];
        var on = Vector3.Normalize((end.Position - line[^2].Position) with { Y = 0f });
        int straightOn = fork.Line!.Last(p => p.Kind is not (PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop)).Kind == PieceKind.Gap ? 10 : 3;
        for (int k = 1; k <= straightOn; k++) line.Add(end with { Position = end.Position + on * (4f * k), Air = false });

        world.Application.Autopilot = true;
        using var physics = PhysicsWorld.Attach(world);
        world.Scenes.LoadScene(buildIndex);
        var pilot = world.FindObjectOfType<Autopilot>()!;
        // The course's line up to the fork, the alternative line, then the course on from where the line meets it.
        var course = pilot.route;
        int from = Nearest(course, before.Position), to = Nearest(course, end.Position);
        Assert.True(to > from, $"{file.Name}: the line of fork {forkNumber} does not come back onto the course ahead of where it left");
        float rejoinGap = Vector3.Distance(course[to].Position, end.Position);
        Assert.True(rejoinGap < file.RoadWidth * 1.5f, $"{file.Name}: the line of fork {forkNumber} ends {rejoinGap:0} m from the course");
        int gate = course[from].Checkpoint;
        // A player moves over on the deck before the fork, not at its very end: the bot leaves the
        // course's line 16 m early, heading for the line's first point.
        int leave = from;
        while (leave > 0 && Vector3.Distance(course[leave - 1].Position, course[from].Position) < 16f) leave--;
        pilot.route = course.Take(leave).Concat(line.Select(p => p with { Checkpoint = gate })).Concat(course.Skip(Nearest(course, line[^1].Position) + 1)).ToList();
        int rejoin = leave + line.Count;

        var host = new GameHost(world, fixedDeltaTime: Dt);
        bool past = false;
        for (int frame = 0; frame < 8000 && !past; frame++)
        {
            host.Run(host.FramesRun + 1);
            if (Gm.gameState != GameManage.GameState.GamePlay && frame > 100) break;
            // Fifty metres on past the rejoin, on the wheels: the line is ridden.
            past = pilot.driver is { } d && d.NextIndex > rejoin + 12 && (Gm.carController?.IsGrounded ?? Gm.bikeControl!.IsGrounded);
        }
        var run = (Dictionary<string, object?>)world.ReportSections["run"]()!;
        string what = $"{file.Name}, the line of fork {forkNumber}: {run["crashes"]} crashes, {run["flips"]} flips, {run["resets"]} resets, {pilot.resets} by the bot, {Gm.gameState}, landings {System.Text.Json.JsonSerializer.Serialize(run["landings"])}, top speed {run["maxSpeedKmh"]} km/h";
        Assert.True(past, $"{what}: never came back onto the course");
        Assert.True((int)run["crashes"]! == 0 && (int)run["flips"]! + (int)run["rolls"]! == 0 && (int)run["resets"]! + pilot.resets == 0, what);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
    }

    private static int Nearest(List<RoutePoint> route, Vector3 at)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
            if (Vector3.DistanceSquared(route[i].Position, at) < Vector3.DistanceSquared(route[best].Position, at)) best = i;
        return best;
    }
}
