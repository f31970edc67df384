using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Level;

/// <summary>A jump of a course: the gap's track index, its lip, where its landing starts, which way and how far it runs, the height of its foot, and whether its run-up is marked for the nitro.</summary>
public sealed record CourseJump(int Gap, Vector3 Lip, Vector3 LandingStart, Vector3 Along, float Length, float Foot, bool NeedsNitro);

/// <summary>
/// Lays a course out: each piece starts where the one before ended (a cursor with a position on the
/// road surface and a heading). Used by the scene builder, the file checks and the bot's route.
/// </summary>
public static class TrackLayout
{
    /// <summary>Forward (0 heading = +Z, 90 = +X) and right axes of a heading in degrees.</summary>
    public static Vector3 Forward(float heading) => new(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad));
    public static Vector3 Right(float heading) => new(MathF.Cos(heading * Mathf.Deg2Rad), 0f, -MathF.Sin(heading * Mathf.Deg2Rad));

    public static Quaternion Rotation(float heading) => Rotations.Euler(0f, heading, 0f);

    /// <summary>Every piece with the cursor before and after it.</summary>
    public static IEnumerable<(TrackPiece Piece, Pose Before, Pose After)> Walk(IEnumerable<TrackPiece> track, Pose start)
    {
        var cursor = start;
        foreach (var p in track)
        {
            var next = Advance(p, cursor);
            yield return (p, cursor, next);
            cursor = next;
        }
    }

    /// <summary>Where the cursor stands after a piece.</summary>
    public static Pose Advance(TrackPiece p, Pose c)
    {
        Vector3 f = Forward(c.Heading), r = Right(c.Heading);
        switch (p.Kind)
        {
            case PieceKind.Straight: case PieceKind.Platform: case PieceKind.Beam: case PieceKind.Containers: case PieceKind.Tube:
                return c with { Position = c.Position + f * p.Length };
            case PieceKind.Slope: case PieceKind.Ramp: case PieceKind.MegaRamp: case PieceKind.Landing: case PieceKind.Gap:
                return c with { Position = c.Position + f * p.Length + Vector3.UnitY * p.Rise };
            case PieceKind.Curve: case PieceKind.Banked:
            {
                float side = MathF.Sign(p.Angle);
                Vector3 centre = c.Position + r * (p.Radius * side);
                float h = c.Heading + p.Angle;
                return new Pose(centre - Right(h) * (p.Radius * side), h);
            }
            case PieceKind.Loop:
                return c with { Position = LoopShape.Exit(p, c) + f * LoopRunOut };
            default:
                return c;
        }
    }

    /// <summary>Where a fork's alternative line starts: the cursor moved by the fork's offset (in its own axes) and turned.</summary>
    public static Pose LineStart(TrackPiece fork, Pose c)
        => new(c.Position + Right(c.Heading) * fork.Offset.X + Vector3.UnitY * fork.Offset.Y + Forward(c.Heading) * fork.Offset.Z, c.Heading + fork.Turn);

    /// <summary>Every piece of the course's alternative lines with the cursor before and after it, fork by fork.</summary>
    public static IEnumerable<(TrackPiece Fork, TrackPiece Piece, Pose Before, Pose After)> WalkLines(IEnumerable<TrackPiece> track, Pose start)
    {
        foreach (var (fork, before, _) in Walk(track, start))
        {
            if (fork.Line is not { } line) continue;
            foreach (var (piece, b, a) in Walk(line, LineStart(fork, before))) yield return (fork, piece, b, a);
        }
    }

    /// <summary>The flat road a loop ends with, past its foot, so the next piece starts level.</summary>
    public const float LoopRunOut = 6f;

    /// <summary>Height of a ramp-like piece's surface at a fraction 0..1 of its length, relative to its start.</summary>
    public static float Profile(PieceKind kind, float rise, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return kind switch
        {
            // Kicker: flat at the foot, steepest at the lip (a quarter of a circle-like curve).
            PieceKind.Ramp or PieceKind.MegaRamp => rise * t * t,
            // Landing: steep at the top, flat at the foot, so a vehicle touches down smoothly.
            PieceKind.Landing => rise * (1f - (1f - t) * (1f - t)),
            // Slope: eased at both ends.
            PieceKind.Slope => rise * t * t * (3f - 2f * t),
            _ => rise * t,
        };
    }

    /// <summary>
    /// The course's jumps, in order: every gap with its lip, the landing after it (start, direction,
    /// length, the height of its foot), and whether the run-up to it (back over the road to the last
    /// jump or bend) is marked for the nitro.
    /// </summary>
    public static List<CourseJump> Jumps(LevelFile file)
    {
        var pieces = Walk(file.Track, file.Start).ToList();
        var jumps = new List<CourseJump>();
        for (int i = 0; i + 1 < pieces.Count; i++)
        {
            if (pieces[i].Piece.Kind != PieceKind.Gap) continue;
            bool nitro = false;
            for (int k = i - 1; k >= 0 && pieces[k].Piece.Kind is not (PieceKind.Gap or PieceKind.Landing or PieceKind.Curve or PieceKind.Banked); k--)
                nitro |= pieces[k].Piece.Nitro;
            jumps.Add(new CourseJump(pieces[i].Piece.Index, pieces[i].Before.Position, pieces[i + 1].Before.Position,
                Forward(pieces[i + 1].Before.Heading), pieces[i + 1].Piece.Length, pieces[i + 1].After.Position.Y, nitro));
        }
        return jumps;
    }

    /// <summary>Take-off angle of a ramp's lip in degrees above the horizontal.</summary>
    public static float LipAngle(TrackPiece p) => MathF.Atan2(2f * p.Rise, p.Length) * Mathf.Rad2Deg;

    /// <summary>Points on the centre line of a piece, about <paramref name="step"/> metres apart, ending on its exit.</summary>
    public static List<Vector3> Centerline(TrackPiece p, Pose c, float step = 4f)
    {
        var points = new List<Vector3>();
        Vector3 f = Forward(c.Heading), r = Right(c.Heading);
        switch (p.Kind)
        {
            case PieceKind.Curve: case PieceKind.Banked:
            {
                float side = MathF.Sign(p.Angle);
                Vector3 centre = c.Position + r * (p.Radius * side);
                float arc = MathF.Abs(p.Angle) * Mathf.Deg2Rad * p.Radius;
                int n = Math.Max(1, (int)MathF.Ceiling(arc / step));
                for (int i = 1; i <= n; i++)
                {
                    float h = c.Heading + p.Angle * i / n;
                    points.Add(centre - Right(h) * (p.Radius * side));
                }
                break;
            }
            case PieceKind.Checkpoint: case PieceKind.Obstacle: case PieceKind.Barrier: case PieceKind.Prop: case PieceKind.Fork:
                break;
            case PieceKind.Loop:
            {
                int n = Math.Max(8, (int)MathF.Ceiling(LoopShape.Length(p) / step));
                for (int i = 1; i <= n; i++) points.Add(LoopShape.At(p, c, i / (float)n).Position);
                points.Add(Advance(p, c).Position);
                break;
            }
            default:
            {
                float len = MathF.Max(p.Length, 0.1f);
                int n = Math.Max(1, (int)MathF.Ceiling(len / step));
                for (int i = 1; i <= n; i++)
                {
                    float t = i / (float)n;
                    float y = p.Kind == PieceKind.Gap ? p.Rise * t : Profile(p.Kind, p.Rise, t);
                    points.Add(c.Position + f * (len * t) + Vector3.UnitY * y);
                }
                break;
            }
        }
        return points;
    }
}
