/*
 * Builds stunt pieces and loose things in a physics World and checks their meshes, tags and
 * colliders, mostly by casting rays. Piece gives one sample per road kind, At is the shared start
 * pose, and SurfaceAt measures the height of the road under a point. Expected positions and
 * heights come from TrackLayout, so the tests hold the builder and the layout to each other rather
 * than to fixed numbers. Each test that builds something creates its world first, and SurfaceAt
 * steps whichever world is current.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Tests;

/// <summary>The stunt pieces: what they are drawn and collide with, and that the surface is where the course says.</summary>
public class StuntKitTests
{
    /// <summary>
    /// One sample for each road kind. The landing has a negative rise because it descends, and the
    /// banked piece turns the opposite way to the curve. A kind without a sample throws, so a new
    /// row in RoadPieces needs a case here too.
    /// </summary>
    private static TrackPiece Piece(PieceKind kind) => kind switch
    {
        PieceKind.Straight or PieceKind.Platform or PieceKind.Beam or PieceKind.Containers or PieceKind.Tube => new TrackPiece { Kind = kind, Length = 30 },
        PieceKind.Slope => new TrackPiece { Kind = kind, Length = 30, Rise = 5 },
        PieceKind.Ramp => new TrackPiece { Kind = kind, Length = 16, Rise = 4 },
        PieceKind.MegaRamp => new TrackPiece { Kind = kind, Length = 40, Rise = 9 },
        PieceKind.Landing => new TrackPiece { Kind = kind, Length = 30, Rise = -4 },
        PieceKind.Curve => new TrackPiece { Kind = kind, Radius = 30, Angle = 90, Rails = true },
        PieceKind.Banked => new TrackPiece { Kind = kind, Radius = 40, Angle = -120, Bank = 20, Rails = true },
        PieceKind.Loop => new TrackPiece { Kind = kind, Radius = 10, Width = 8 },
        _ => throw new ArgumentException(kind.ToString()),
    };

    /// <summary>
    /// Off the origin on each axis and turned, so a builder that ignored the position or the
    /// heading would put the surface in the wrong place. The height of 12 also leaves room for
    /// supports.
    /// </summary>
    private static readonly Pose At = new(new Vector3(5, 12, -3), 30f);

    public static TheoryData<PieceKind> RoadPieces() => new()
    {
        PieceKind.Straight, PieceKind.Platform, PieceKind.Beam, PieceKind.Containers, PieceKind.Tube, PieceKind.Slope,
        PieceKind.Ramp, PieceKind.MegaRamp, PieceKind.Landing, PieceKind.Curve, PieceKind.Banked, PieceKind.Loop,
    };

    /// <summary>
    /// Physics is attached before the caller builds anything, and an exception in a component hook
    /// reaches the test.
    /// </summary>
    private static World NewWorld()
    {
        var w = new World(new WorldOptions { RethrowHookExceptions = true });
        PhysicsWorld.Attach(w);
        return w;
    }

    /// <summary>
    /// The ray starts 20 above the point and is 40 long, so for a point at height 12 it searches
    /// from 32 down to -8. Null means that nothing was hit.
    /// </summary>
    private static float? SurfaceAt(Vector3 p)
    {
        // A frame runs before the ray so that freshly built colliders have been through a world
        // step.
        World.Current.Frame(0.02f);
        return Physics.Raycast(p + Vector3.UnitY * 20f, -Vector3.UnitY, out var hit, 40f) ? hit.Point.Y : null;
    }

    [Fact]
    public void A_tube_closes_over_the_road_from_edge_to_edge_and_the_sun_never_lights_its_inside()
    {
        using var world = NewWorld();
        var go = StuntKit.BuildPiece(Piece(PieceKind.Tube), At, 10f, 0f, null);
        var lining = go.Transform.Find("Lining")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.False(lining.Material!.Lit);
        Assert.False(go.Transform.Find("Surface")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Lit);
        // Rays from the middle of the road out in every direction above it hit the wall: no daylight through a gap.
        var mid = At.Position + TrackLayout.Forward(At.Heading) * 15f + Vector3.UnitY * 0.3f;
        var right = TrackLayout.Right(At.Heading);
        world.Frame(0.02f);
        // Thirteen rays, 15 degrees apart, sweep the half circle above the road: k = 0 points
        // right, 6 straight up and 12 left. The two level rays, 0.3 above the road, look for a gap
        // at its edges.
        for (int k = 0; k <= 12; k++)
        {
            float a = MathF.PI * k / 12f;
            var dir = right * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
            Assert.True(Physics.Raycast(mid, dir, out var hit, 30f), $"a ray {a * 180f / MathF.PI:0} degrees off the road leaves the tube");
            // The ray may travel 30, but the hit has to be near, so that something far away cannot
            // pass for the wall.
            Assert.True(hit.Distance < 12f);
        }
    }

    [Theory]
    [MemberData(nameof(RoadPieces))]
    public void Every_piece_is_drawn_and_has_a_solid_surface_from_its_start_to_its_exit(PieceKind kind)
    {
        using var world = NewWorld();
        var piece = Piece(kind);
        var go = StuntKit.BuildPiece(piece, At, 10f, 0f, null);
        // One renderer with triangles and a material is enough here, and the next check likewise
        // needs only one collider that is not a trigger.
        Assert.Contains(go.GetComponentsInChildren<MeshRenderer>(), r => r.GetMesh() is { TriangleCount: > 0 } && r.Materials.Length > 0);
        Assert.Contains(go.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);

        // Wheels meet the surface where the layout says the road is: at the start and at the exit,
        // so pieces join without a step.
        var exit = TrackLayout.Advance(piece, At);
        // Both probes sit half a unit inside the piece, clear of its very edge. The exit has its
        // own heading, because a curve leaves in another direction than it starts.
        Vector3 f0 = TrackLayout.Forward(At.Heading), f1 = TrackLayout.Forward(exit.Heading);
        var start = SurfaceAt(At.Position + f0 * 0.5f);
        var end = SurfaceAt(exit.Position - f1 * 0.5f);
        Assert.NotNull(start);
        Assert.NotNull(end);
        // A ramp is still climbing at its lip, so half a unit before the exit it lies lower than
        // the exit itself. For the sample ramp 2 * 4 / 16 = 0.5, which lowers the bound by a
        // further 0.25, to 0.4 below the exit; other kinds keep 0.15.
        float slopeEnd = kind is PieceKind.Ramp or PieceKind.MegaRamp ? 2f * piece.Rise / piece.Length : 0f;
        Assert.InRange(start!.Value, At.Position.Y - 0.15f, At.Position.Y + 0.15f);
        Assert.InRange(end!.Value, exit.Position.Y - 0.15f - slopeEnd * 0.5f, exit.Position.Y + 0.15f);
    }

    /// <summary>
    /// Here t is the fraction of the piece's length. The 0.96 row probes close to the lip: after
    /// the small shift it is 0.973, about 15.57 along a ramp of 16.
    /// </summary>
    [Theory]
    [InlineData(PieceKind.Ramp, 0.25f)]
    [InlineData(PieceKind.Ramp, 0.75f)]
    [InlineData(PieceKind.MegaRamp, 0.5f)]
    [InlineData(PieceKind.Landing, 0.3f)]
    [InlineData(PieceKind.Slope, 0.6f)]
    [InlineData(PieceKind.Ramp, 0.96f)]
    public void The_surface_follows_the_profile_along_the_piece(PieceKind kind, float t)
    {
        using var world = NewWorld();
        var piece = Piece(kind);
        StuntKit.BuildPiece(piece, At, 10f, 0f, null);
        // A little off the rows of the surface mesh: a ray along a shared triangle edge can slip through.
        t += 0.013f;
        // The sideways 0.7 also keeps the ray off the centre line.
        var p = At.Position + TrackLayout.Forward(At.Heading) * (piece.Length * t) + TrackLayout.Right(At.Heading) * 0.7f;
        // The profile is a height relative to the start of the piece, so the start height is
        // added.
        float want = At.Position.Y + TrackLayout.Profile(kind, piece.Rise, t);
        var got = SurfaceAt(p);
        // Checked apart from the range so that a miss reports the point and the wanted height.
        Assert.True(got.HasValue, $"no surface at {p} (want {want})");
        Assert.InRange(got!.Value, want - 0.12f, want + 0.12f);
    }

    [Theory]
    [InlineData(PieceKind.Ramp)]
    [InlineData(PieceKind.Slope)]
    [InlineData(PieceKind.Landing)]
    public void Ramps_meet_flat_road_without_a_kink(PieceKind kind)
    {
        // A smooth foot on a kicker and on a slope, a smooth touch-down at a landing's foot.
        float h = 1e-3f;
        // A landing is flat at its end, the others at their start. Beginning at 1 - h keeps both
        // samples within 0 to 1.
        float foot = kind == PieceKind.Landing ? 1f - h : 0f;
        // Height change per unit of t, not per unit of length. A straight line with a rise of 4
        // would give 4, far above the limit of 0.02.
        float slope = MathF.Abs(TrackLayout.Profile(kind, 4f, foot + h) - TrackLayout.Profile(kind, 4f, foot)) / h;
        Assert.True(slope < 0.02f, $"{kind} slope at its flat end is {slope}");
        Assert.Equal(4f, TrackLayout.Profile(kind, 4f, 1f), 3);
    }

    [Fact]
    public void Rails_are_barriers_loose_things_are_obstacles_that_move()
    {
        using var world = NewWorld();
        var curve = StuntKit.BuildPiece(Piece(PieceKind.Curve), At, 10f, 0f, null);
        var rails = curve.GetComponentsInChildren<BoxCollider>().Where(c => c.GameObject.Name == "Rail").ToList();
        // Needed because Assert.All passes on an empty list, which would hide a curve built
        // without rails.
        Assert.NotEmpty(rails);
        Assert.All(rails, r => Assert.Equal(StuntKit.BarrierTag, r.GameObject.Tag));

        var cone = StuntKit.Thing("cone", Vector3.Zero, 0f, 1f, null, StuntKit.ObstacleTag);
        // The literal text pins the tag's exact spelling; comparing with the constant would let a
        // changed value through.
        Assert.Equal("obsticals", cone.Tag);
        Assert.NotNull(cone.GetComponent<Rigidbody>());
        var block = StuntKit.Thing("block", Vector3.Zero, 0f, 1f, null, StuntKit.BarrierTag);
        // The barrier block has no rigidbody, whereas the cone tagged as an obstacle has one and
        // can be knocked about.
        Assert.Null(block.GetComponent<Rigidbody>());
        // A thing stands on its foot: its collider starts at the ground.
        var box = block.GetComponent<BoxCollider>()!;
        // Centre minus half the height is the bottom of the box, which must lie at local height 0;
        // the mesh below may dip under it by no more than 0.001.
        Assert.Equal(0f, box.Center.Y - box.Size.Y / 2f, 3);
        Assert.True(block.GetComponent<MeshFilter>()!.Mesh!.Bounds().Min.Y >= -1e-3f);
    }

    [Fact]
    public void Supports_reach_the_ground_under_a_raised_deck()
    {
        using var world = NewWorld();
        var go = StuntKit.BuildPiece(Piece(PieceKind.Straight), At, 10f, 0f, null);
        var supports = go.Transform.Find("Supports")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var (min, max) = supports.Bounds();
        Assert.Equal(0f, min.Y, 2);
        // The tops must reach the underside of the deck: at most 0.1 short of it and no more than
        // 0.01 into it. The mesh heights are compared directly with world heights.
        Assert.InRange(max.Y, At.Position.Y - StuntKit.DeckThickness - 0.1f, At.Position.Y - StuntKit.DeckThickness + 0.01f);
    }

    /// <summary>
    /// The same stand on either side of the road; the spectators have to turn round with it, not
    /// keep one fixed direction.
    /// </summary>
    [Theory]
    [InlineData(9f)]
    [InlineData(-9f)]
    public void A_crowd_prop_puts_a_stand_of_spectators_beside_the_road_facing_it(float side)
    {
        using var world = NewWorld();
        var piece = new TrackPiece { Kind = PieceKind.Prop, Thing = StuntKit.CrowdThing, Offset = new Vector3(side, 0f, 8f) };
        StuntKit.BuildPiece(piece, At, 10f, 0f, null);
        world.Frame(0.02f);

        var spectators = world.FindObjectsOfType<CrowdController>();
        Assert.InRange(spectators.Count, 7, 10);
        var foot = StuntKit.Place(At, piece.Offset);
        // Points from the stand to the middle of the road at the same distance along it, so the
        // direction is square to the road.
        var towardsRoad = Vector3.Normalize(At.Position + TrackLayout.Forward(At.Heading) * 8f - foot);
        foreach (var s in spectators)
        {
            // A dot product above 0.8 allows each spectator to look up to about 37 degrees away
            // from square.
            Assert.True(Vector3.Dot(s.Transform.Forward, towardsRoad) > 0.8f, "a spectator looks away from the road");
            Assert.InRange(s.Transform.Position.Y, foot.Y - 0.1f, foot.Y + 0.6f);
        }
        // They stand on something solid, not in the air (looked at past the end of the row).
        var standEnd = foot + TrackLayout.Forward(At.Heading) * 5f;
        // The ray covers from 3 above the foot to 3 below it, and the height check then demands a
        // surface within 0.05 of the foot.
        Assert.True(Physics.Raycast(standEnd + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 6f));
        Assert.InRange(hit.Point.Y, foot.Y - 0.05f, foot.Y + 0.05f);
    }
}
