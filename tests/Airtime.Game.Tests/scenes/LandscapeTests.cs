/*
 * Checks the ground from LandscapeShape and the buildings from Townscape against the shipped
 * levels. The first test needs no scene: Site turns a level file into a route, its bounds and a
 * shape, and the test measures the road against them. The second compares the kinds of land over
 * one made-up course box. The third loads a whole level, skips its intro and checks which detail
 * mesh each tile draws and whether the intro camera's path is free. Game objects are created
 * without naming a world, so the first two tests make theirs current beforehand.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Scenes;

/// <summary>The land the shared world lays round each shipped course.</summary>
public sealed class LandscapeTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All) data.Add(e.BuildIndex);
        return data;
    }

    /// <summary>
    /// Lays the course's centre line into a CourseSite piece by piece, each from the pose where the
    /// one before ended. The route is complete before Bounds is read, and the shape is centred on
    /// the middle of that box: (0, 0) to (300, 500) gives (150, 250).
    /// </summary>
    private static (LevelFile File, CourseSite Site, LandscapeShape Shape) Site(World world, int buildIndex)
    {
        var file = GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.BuildIndex == buildIndex));
        var site = new GameObject(CourseSite.ObjectName).AddComponent<CourseSite>();
        site.Landscape = file.Landscape;
        site.Start = file.Start;
        foreach (var (piece, before, _) in TrackLayout.Walk(file.Track, file.Start))
            site.Route.AddRange(TrackLayout.Centerline(piece, before, 4f));
        var (min, max) = site.Bounds();
        return (file, site, new LandscapeShape(site.Landscape, min, max, (min + max) * 0.5f));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_course_runs_over_a_flat_field_and_no_building_stands_near_its_line(int buildIndex)
    {
        using var world = new World(new WorldOptions());
        world.MakeCurrent();
        var (file, site, shape) = Site(world, buildIndex);
        foreach (var p in site.Route)
        {
            float ground = shape.Height(p.X, p.Z);
            Assert.InRange(ground, -LandscapeShape.FieldRelief, LandscapeShape.FieldRelief);
            // Clearance is measured from the land below the point, not from height zero: a road at
            // 10 over ground at 1.5 has 8.5 m.
            Assert.True(p.Y - ground >= LevelFileReader.MinDeckHeight, $"{file.Name}: the road at {p} is {p.Y - ground:0.0} m above the land");
        }
        // Beyond the fall reset's slab (200 m round the course) the land may rise; within it the field holds.
        var (min, max) = site.Bounds();
        // The bounds are flat vectors, so their Y is the world's Z. A box from 0 to 300 is tested
        // at -200 and 500.
        foreach (var (x, z) in new[] { (min.X - 200f, min.Y - 200f), (max.X + 200f, max.Y + 200f), (min.X - 200f, max.Y + 200f) })
            Assert.True(shape.OnField(x, z), $"{file.Name}: ({x}, {z}) is off the field");
        foreach (var b in Townscape.For(shape, site))
        {
            // Taking off half the diagonal treats the building as a circle, so its heading does
            // not matter: one of 30 by 40 m whose centre is 60 m away counts as 35 m.
            float d = site.DistanceToRoute(new Vector2(b.Centre.X, b.Centre.Z)) - Townscape.HalfDiagonal(b.Width, b.Depth);
            Assert.True(d > Townscape.RouteClearance, $"{file.Name}: a building at {b.Centre} stands {d:0} m from the road");
        }
    }

    [Fact]
    public void Each_kind_of_land_looks_its_own_way()
    {
        using var world = new World(new WorldOptions());
        world.MakeCurrent();
        var kinds = LevelScenes.All.Select(e => GameplayScene.LoadChecked(e).Landscape).ToHashSet();
        // Equal sets mean that a kind of land no shipped level uses fails here too.
        Assert.Equal(Enum.GetValues<LandscapeKind>().ToHashSet(), kinds);

        LandscapeShape Shape(LandscapeKind k) => new(k, Vector2.Zero, new Vector2(300f, 500f), new Vector2(150f, 250f));
        // Samples rings 25 m apart round the middle of the box, at 24 bearings of 0.26 rad, which
        // is almost a full turn (6.24 of 6.28). The outer radius is left out, so 2800 to 3400
        // gives 24 rings.
        float Highest(LandscapeShape s, float from, float to)
        {
            float h = float.MinValue;
            for (float r = from; r < to; r += 25f)
                for (int a = 0; a < 24; a++)
                    h = MathF.Max(h, s.Height(150f + MathF.Cos(a * 0.26f) * r, 250f + MathF.Sin(a * 0.26f) * r));
            return h;
        }
        // Mountains on every horizon; the alpine ones close by, the canyon's mesas before them.
        foreach (var k in Enum.GetValues<LandscapeKind>()) Assert.True(Highest(Shape(k), 2800f, 3400f) > 250f, $"{k} has mountains far out");
        Assert.True(Highest(Shape(LandscapeKind.Alpine), 900f, 1600f) > 300f);
        Assert.True(Highest(Shape(LandscapeKind.Canyon), 700f, 1400f) > 80f);
        // The harbour's sea beyond the quay, and only there.
        var harbour = Shape(LandscapeKind.Harbour);
        // The sea lies towards greater X: 60 m past the quay the ground is well under water, 30 m
        // short of it dry.
        Assert.True(harbour.Height(harbour.QuayX + 60f, 250f) < LandscapeShape.WaterLevel - 5f);
        Assert.True(harbour.Height(harbour.QuayX - 30f, 250f) > LandscapeShape.WaterLevel + 1f);
        Assert.NotEmpty(Townscape.For(harbour, new GameObject().AddComponent<CourseSite>()));
    }

    [Fact]
    public void In_a_shipped_level_the_tiles_far_from_the_camera_draw_less_than_half_the_triangles_of_full_detail()
    {
        using var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        world.Scenes.LoadScene(LevelScenes.BuildIndexOf(Vehicles.VehicleClass.Car, 0));
        world.Frame(0.02f);
        // Skipped intro: the driving camera behind the vehicle at the start, where it stays while the vehicle settles.
        world.FindObjectOfType<CutsceneTimeline>()!.Finish();
        world.FindObjectOfType<cutSceneController>()!.EndCutscene();
        for (int i = 0; i < 30; i++) world.Frame(0.02f);

        var tiles = world.FindObjectsOfType<TerrainLOD>();
        Assert.Equal(Landscape.TilesAcross * Landscape.TilesAcross, tiles.Count);
        Assert.All(tiles, t => Assert.StartsWith(TerrainLOD.HighPrefix, t.GameObject.Name));
        var cam = Camera.MainOf(world)!.Transform.Position;
        long full = 0, drawn = 0;
        foreach (var t in tiles)
        {
            full += t.LOD0!.GetMesh()!.TriangleCount;
            // Exactly one mesh may be enabled for a tile: none would leave a hole in the land, two
            // would draw over each other.
            var shown = new[] { t.LOD0, t.LOD1!, t.LOD2! }.Where(r => r.Enabled).ToList();
            var only = Assert.Single(shown);
            drawn += only.GetMesh()!.TriangleCount;
            float d = Vector2.Distance(new Vector2(cam.X, cam.Z), new Vector2(t.Transform.Position.X, t.Transform.Position.Z));
            // Distance is taken flat, without height. A tile at 749 m shows LOD0, one at 750 m
            // already LOD1, and one at 1500 m LOD2.
            Assert.Same(d < 750f ? t.LOD0 : d < 1500f ? t.LOD1 : t.LOD2, only);
        }
        Assert.True(drawn * 2 <= full, $"{drawn} of {full} triangles drawn");

        // The city keeps out of the intro camera's way: no tower stands on its path.
        var site = CourseSite.Find(world)!;
        var (min, max) = site.Bounds();
        var buildings = Townscape.For(new LandscapeShape(site.Landscape, min, max, (min + max) * 0.5f), site);
        Assert.NotEmpty(buildings);
        // Inactive objects are searched as well, because the intro has been ended above.
        var flight = world.FindObjectOfType<CutsceneTimeline>(includeInactive: true)!.positions;
        for (int i = 0; i + 1 < flight.Count; i++)
            for (float t = 0; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(flight[i], flight[i + 1], t);
                // A point counts as a hit only when it is within 5 m of the box in X, in Z and
                // below the roof. A tower 20 m wide is therefore avoided up to 15 m from its
                // centre, while a flight 5 m or more over the roof passes.
                Assert.DoesNotContain(buildings, b => MathF.Abs(p.X - b.Centre.X) < b.Width / 2f + 5f && MathF.Abs(p.Z - b.Centre.Z) < b.Depth / 2f + 5f && p.Y < b.Centre.Y + b.Height + 5f);
            }
    }
}
