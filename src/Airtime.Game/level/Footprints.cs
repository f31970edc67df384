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
    /// <summary>Things may touch (a crate on a crate, cones side by side); only overlaps deeper than this count.</summary>
    private const float Slack = 0.05f;

    private readonly Dictionary<(int, int), List<(Vector3 Min, Vector3 Max)>> cells = new();

    /// <summary>Takes the room when it is free and says so; false when something already stands there.</summary>
    public bool TryTake((Vector3 Min, Vector3 Max) box)
    {
        var (min, max) = (box.Min + new Vector3(Slack), box.Max - new Vector3(Slack));
        var (x0, z0, x1, z1) = ((int)MathF.Floor(min.X / Cell), (int)MathF.Floor(min.Z / Cell), (int)MathF.Floor(max.X / Cell), (int)MathF.Floor(max.Z / Cell));
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue((x, z), out var taken))
                    foreach (var t in taken)
                        if (min.X < t.Max.X && t.Min.X < max.X && min.Y < t.Max.Y && t.Min.Y < max.Y && min.Z < t.Max.Z && t.Min.Z < max.Z)
                            return false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<(Vector3, Vector3)>();
                list.Add((min, max));
            }
        return true;
    }
}
