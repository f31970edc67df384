using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Level;

/// <summary>
/// The line of a loop-the-loop. Seen from the side it is no circle: the curvature grows from
/// nothing at the foot to its tightest at the top (a clothoid loop, as roller coasters use), so a
/// vehicle is eased into the climb rather than slammed into it, the top is tight enough to need
/// little speed, and the pull at the foot stays near four times gravity at the speed that just
/// carries a vehicle over. The way down mirrors the way up and lands ahead of the entry. The loop
/// stands turned a little to the road, and its road slides sideways evenly as it goes round (a
/// straight line on the unrolled surface), so a vehicle held straight goes round it and comes out
/// heading the way it went in, on a road beside the one it came on.
/// </summary>
public static class LoopShape
{
    /// <summary>How the curvature grows along the climb: as (share of the way to the top) to this power.</summary>
    public const float Growth = 0.75f;
    /// <summary>Metres of clear air between the road up and the road down where they pass each other.</summary>
    public const float Clearance = 1.5f;

    private const int Samples = 1024;
    /// <summary>Share of the loop at each foot over which the road's edges turn from square to the loop's slant.</summary>
    private const float Squaring = 0.04f;

    // The climb of a loop 1 m tall: forward and height at Samples + 1 even steps along its road.
    private static readonly float[] unitX = new float[Samples + 1], unitY = new float[Samples + 1];
    /// <summary>For a loop 1 m tall: half the road's length, its reach ahead at the top, and where (share of the loop) the climb passes under the way down.</summary>
    private static readonly float halfLength, top, crossing;

    static LoopShape()
    {
        double x = 0, y = 0;
        for (int i = 0; i < Samples; i++)
        {
            double w = (i + 0.5) / Samples;
            double theta = Math.PI * Math.Pow(w, Growth + 1);
            x += Math.Cos(theta) / Samples;
            y += Math.Sin(theta) / Samples;
            unitX[i + 1] = (float)x;
            unitY[i + 1] = (float)y;
        }
        float height = unitY[Samples];
        for (int i = 0; i <= Samples; i++) { unitX[i] /= height; unitY[i] /= height; }
        halfLength = 1f / height;
        top = unitX[Samples];
        // Seen from the side the way down crosses the climb where the climb is halfway to the
        // exit: there the two roads lie side by side, the slide made between them apart.
        int k = 0;
        while (k < Samples && unitX[k] < top) k++;
        crossing = k / (2f * Samples);
    }

    /// <summary>How tall the loop stands: twice the radius the level file gives.</summary>
    public static float Height(TrackPiece p) => 2f * p.Radius;

    /// <summary>Length of the road round the loop, foot to foot (m).</summary>
    public static float Length(TrackPiece p) => 2f * halfLength * Height(p) * MathF.Sqrt(1f + Slant(p) * Slant(p));

    /// <summary>Radius of the road at the top of the loop (m): its tightest.</summary>
    public static float TopRadius(TrackPiece p) => halfLength * Height(p) / (MathF.PI * (Growth + 1f));

    /// <summary>
    /// The slowest speed (m/s) at the foot that carries a vehicle over the top without it leaving
    /// the road, with nothing lost on the way: at the top the curve must pull harder than gravity.
    /// </summary>
    public static float SpeedNeeded(TrackPiece p) => MathF.Sqrt(9.81f * (TopRadius(p) + 2f * Height(p)));

    /// <summary>
    /// Sideways slide of the road per metre round the loop (seen from the side): enough that where
    /// the roads pass each other they stand a road's width and <see cref="Clearance"/> apart.
    /// </summary>
    public static float Slant(TrackPiece p)
    {
        float side = 2f * halfLength * Height(p);
        float width = MathF.Max(p.Width, 4f);
        // The road is measured square to itself; across the slant it is a little wider.
        float k = 0f;
        for (int i = 0; i < 4; i++) k = (width * MathF.Sqrt(1f + k * k) + Clearance) / ((1f - 2f * crossing) * side);
        return k;
    }

    /// <summary>The loop's own axes: ahead in its side view, and along its axis (the way the road slides).</summary>
    private static (Vector3 Ahead, Vector3 Across) Axes(TrackPiece p, Pose at)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        // Turned so that the slid road at the foot points straight along the way in.
        float k = Slant(p), c = 1f / MathF.Sqrt(1f + k * k), s = k * c;
        return (f * c - r * s, f * s + r * c);
    }

    /// <summary>
    /// A point of the road's centre at <paramref name="u"/> (0 the entry, 1 the exit) of a loop laid
    /// from <paramref name="at"/>: where it is, the way along it, the road's up (towards the inside
    /// of the loop), the direction its edges run across it, and its width along that direction.
    /// </summary>
    public static (Vector3 Position, Vector3 Along, Vector3 Up, Vector3 Across, float Width) At(TrackPiece p, Pose at, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var (ahead, axis) = Axes(p, at);
        float h = Height(p), k = Slant(p);
        bool down = u > 0.5f;
        float w = down ? 2f * (1f - u) : 2f * u;
        float s = w * Samples;
        int i = Math.Min((int)s, Samples - 1);
        float frac = s - i;
        float x = (unitX[i] + (unitX[i + 1] - unitX[i]) * frac) * h;
        float y = (unitY[i] + (unitY[i + 1] - unitY[i]) * frac) * h;
        float theta = MathF.PI * MathF.Pow(w, Growth + 1f);
        if (down) { x = 2f * top * h - x; theta = MathF.Tau - theta; }
        float side = 2f * halfLength * h;

        var position = at.Position + ahead * x + Vector3.UnitY * y + axis * (k * side * u);
        var along = Vector3.Normalize(ahead * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta) + axis * k);
        // At the feet, where the road is still flat, its edges turn from square across the road
        // in and out to the loop's axis, so the loop meets them without a step.
        var square = TrackLayout.Right(at.Heading);
        float t = Math.Clamp(MathF.Min(u, 1f - u) / Squaring, 0f, 1f);
        var across = Rotations.SafeNormalize(Vector3.Lerp(square, axis, t * t * (3f - 2f * t)));
        var up = Vector3.Normalize(Vector3.Cross(along, across));
        // Wide enough along the edges' direction that the road measures its width square to itself.
        var flatAlong = Rotations.SafeNormalize(along - up * Vector3.Dot(along, up));
        float cos = MathF.Sqrt(MathF.Max(1f - Vector3.Dot(across, flatAlong) * Vector3.Dot(across, flatAlong), 0.25f));
        return (position, along, up, across, MathF.Max(p.Width, 4f) / cos);
    }

    /// <summary>Where the loop's road meets the flat again: beside and ahead of its entry, heading the same way.</summary>
    public static Vector3 Exit(TrackPiece p, Pose at)
    {
        var (ahead, axis) = Axes(p, at);
        float h = Height(p);
        return at.Position + ahead * (2f * top * h) + axis * (Slant(p) * 2f * halfLength * h);
    }
}
