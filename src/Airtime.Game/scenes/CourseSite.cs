using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Scenes;

/// <summary>
/// Where the course of a level scene runs and what land it is set in: left in the level scene for the
/// shared world, which shapes its landscape round it (a flat field under the course, no buildings on
/// the road's line or on the places kept clear).
/// </summary>
public sealed class CourseSite : Component
{
    public LandscapeKind Landscape;
    public SkyKind Sky;
    /// <summary>The course's centre line, piece by piece.</summary>
    public List<Vector3> Route = new();
    /// <summary>The centre lines of the course's alternative lines, each its own.</summary>
    public List<List<Vector3>> Lines = new();
    public Pose Start;
    /// <summary>The last gate.</summary>
    public Vector3 Finish;
    /// <summary>Ground kept free of buildings and trees (the parking lot, the fireworks' launch).</summary>
    public List<(Vector2 Centre, float Radius)> Clearings = new();

    public const string ObjectName = "CourseSite";

    /// <summary>The course's extent in the ground plane, from its line.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var first = new Vector2(Start.Position.X, Start.Position.Z);
        Vector2 min = first, max = first;
        foreach (var p in Route.Concat(Lines.SelectMany(l => l)))
        {
            var q = new Vector2(p.X, p.Z);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (min, max);
    }

    /// <summary>Ground distance from a point to the nearest point of the course's line or of its alternative lines.</summary>
    public float DistanceToRoute(Vector2 p)
    {
        float best = Vector2.Distance(p, new Vector2(Start.Position.X, Start.Position.Z));
        foreach (var line in Lines.Prepend(Route))
            for (int i = 1; i < line.Count; i++)
            {
                Vector2 a = new(line[i - 1].X, line[i - 1].Z), b = new(line[i].X, line[i].Z);
                Vector2 ab = b - a;
                float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    /// <summary>Where cameras fly (the intro's path): nothing tall may stand there; low things may.</summary>
    public List<(Vector2 Centre, float Radius)> Airspace = new();

    public bool InClearing(Vector2 p, float margin) => Within(Clearings, p, margin);

    public bool InAirspace(Vector2 p, float margin) => Within(Airspace, p, margin);

    private static bool Within(List<(Vector2 Centre, float Radius)> places, Vector2 p, float margin)
    {
        foreach (var (c, r) in places)
            if (Vector2.Distance(p, c) < r + margin) return true;
        return false;
    }

    /// <summary>The site of the scene being built, if a level left one.</summary>
    public static CourseSite? Find(World world) => world.FindObjectOfType<CourseSite>(includeInactive: true);
}
