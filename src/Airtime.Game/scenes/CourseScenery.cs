using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>
/// What a level scene puts round its course besides the course itself: the site the shared world shapes
/// its landscape round.
/// </summary>
public static class CourseScenery
{
    public static CourseSite Add(LevelFile level, CourseBuild course)
    {
        var holder = new GameObject(CourseSite.ObjectName);
        var site = holder.AddComponent<CourseSite>();
        site.Landscape = level.Landscape;
        site.Start = level.Start;
        site.Route.AddRange(course.Route.Select(p => p.Position));
        site.Finish = LastGate(level) ?? (course.Route.Count > 0 ? course.Route[^1].Position : level.Start.Position);
        return site;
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
