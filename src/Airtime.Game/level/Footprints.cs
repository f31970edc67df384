using System.Numerics;

namespace Airtime.Game.Level;

/// <summary>
/// Where a course's loose things and crowd stands stand, so that none is built inside another: a
/// thing that would be is left out. A pile of bodies built on one spot would push at every other
/// one of the pile each step; a file that repeats one obstacle a thousand times builds one. Kept in
/// a grid of cells, so each check looks at a few neighbours, however long the course.
/// </summary>
public sealed class Footprints
{
    private const float Cell = 8f;

    private readonly Dictionary<(int, int), List<(Vector3 Min, Vector3 Max)>> cells = new();

    /// <summary>Takes the room when it is free and says so; false when something already stands there.</summary>
    public bool TryTake((Vector3 Min, Vector3 Max) box)
    {
        var (min, max) = box;
        var (x0, z0, x1, z1) = ((int)MathF.Floor(min.X / Cell), (int)MathF.Floor(min.Z / Cell), (int)MathF.Floor(max.X / Cell), (int)MathF.Floor(max.Z / Cell));
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue((x, z), out var taken))
                    foreach (var t in taken)
                        if (Inside(box, t)) return false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<(Vector3, Vector3)>();
                list.Add(box);
            }
        return true;
    }

    /// <summary>
    /// Deep in each other: along every axis they overlap by more than half the smaller one. Things
    /// that touch or lean on each other (a pair of barrels, a crate on a crate) are not.
    /// </summary>
    private static bool Inside((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b)
    {
        Vector3 overlap = Vector3.Min(a.Max, b.Max) - Vector3.Max(a.Min, b.Min);
        Vector3 half = Vector3.Min(a.Max - a.Min, b.Max - b.Min) * 0.5f;
        return overlap.X > half.X && overlap.Y > half.Y && overlap.Z > half.Z;
    }
}
