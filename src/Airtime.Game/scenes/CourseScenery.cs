using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>
/// What a level scene puts round its course besides the course itself: the site the shared world shapes
/// its landscape round, fireworks over the finish and a parking lot beside the start.
/// </summary>
public static class CourseScenery
{
    public const string FireworksName = "FinishFireworks";

    public static CourseSite Add(LevelFile level, CourseBuild course)
    {
        var holder = new GameObject(CourseSite.ObjectName);
        var site = holder.AddComponent<CourseSite>();
        site.Landscape = level.Landscape;
        site.Sky = level.Sky;
        site.Start = level.Start;
        site.Route.AddRange(course.Route.Select(p => p.Position));
        foreach (var fork in TrackLayout.Walk(level.Track, level.Start).Where(w => w.Piece.Line is not null))
            site.Lines.Add(TrackLayout.Walk(fork.Piece.Line!, TrackLayout.LineStart(fork.Piece, fork.Before))
                .SelectMany(w => TrackLayout.Centerline(w.Piece, w.Before, 4f).Prepend(w.Before.Position)).ToList());
        site.Finish = LastGate(level) ?? (course.Route.Count > 0 ? course.Route[^1].Position : level.Start.Position);
        KeepFlightClear(site, course.Cutscene.positions);
        Fireworks(site, holder.Transform);
        if (ParkingLot.Place(site) is { } lot)
        {
            site.Clearings.Add((new Vector2(lot.Position.X, lot.Position.Z), ParkingLot.Radius + 6f));
            ParkingLot.Build(lot, site.Start.Position, holder.Transform);
        }
        return site;
    }

    /// <summary>Metres kept free of buildings round the intro camera's path, so it never flies through a tower.</summary>
    public const float FlightClearance = 35f;

    private static void KeepFlightClear(CourseSite site, IReadOnlyList<Vector3> flight)
    {
        for (int i = 0; i < flight.Count; i++)
        {
            var a = flight[i];
            var b = i + 1 < flight.Count ? flight[i + 1] : a;
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 15f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                site.Airspace.Add((new Vector2(p.X, p.Z), FlightClearance));
            }
        }
    }

    /// <summary>
    /// Rockets from the ground beside the finish, bursting high over the last gate: seen from far down the
    /// course while the player drives towards it.
    /// </summary>
    private static void Fireworks(CourseSite site, Transform parent)
    {
        var finish = site.Finish;
        var dir = FinishHeading(site);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        // Ahead of the last gate, low enough to sit in the driving camera's view as the finish comes up.
        var ahead = new Vector3(finish.X, 0f, finish.Z) + dir * 55f;
        var launch = ahead + side * 35f;
        if (site.DistanceToRoute(new Vector2(launch.X, launch.Z)) < 25f) launch = ahead - side * 35f;
        site.Clearings.Add((new Vector2(launch.X, launch.Z), 20f));
        float y = finish.Y;
        var targets = new List<Vector3>
        {
            ahead + side * 18f + Vector3.UnitY * (y + 26f),
            ahead - side * 16f - dir * 10f + Vector3.UnitY * (y + 34f),
            ahead + dir * 20f + Vector3.UnitY * (y + 44f),
            ahead - side * 26f + dir * 12f + Vector3.UnitY * (y + 24f),
        };
        FireworksPrefabs.Show(parent, FireworksName, launch, targets, night: site.Sky == SkyKind.Night);
    }

    /// <summary>The way the course runs at its finish, flat.</summary>
    private static Vector3 FinishHeading(CourseSite site)
    {
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < site.Route.Count; i++)
        {
            float d = Vector3.DistanceSquared(site.Route[i], site.Finish);
            if (d < best) { best = d; nearest = i; }
        }
        if (site.Route.Count >= 2)
        {
            var a = site.Route[Math.Max(0, nearest - 2)];
            var b = site.Route[Math.Min(site.Route.Count - 1, nearest + 2)];
            var flat = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
            if (flat.LengthSquared() > 1e-4f) return Vector3.Normalize(flat);
        }
        return TrackLayout.Forward(site.Start.Heading);
    }

    /// <summary>Where the course's last gate stands.</summary>
    public static Vector3? LastGate(LevelFile level)
    {
        Vector3? last = null;
        foreach (var (piece, before, _) in TrackLayout.Walk(level.Track, level.Start))
            if (piece.Kind == PieceKind.Checkpoint) last = StuntKit.Place(before, piece.Offset);
        return last;
    }
}
