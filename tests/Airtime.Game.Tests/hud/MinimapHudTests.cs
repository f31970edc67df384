/*
 * Checks the radar that MinimapHud builds on a canvas and the map picture that MinimapArt draws
 * for it. The HUD tests share a small level with a ground plane, a road, three checkpoints and a
 * camera; the player's car is added only within a test, and frames are stepped until the radar has
 * found it. From then on the tests compare icon positions, sizes and angles with values worked out
 * from the level. The art tests skip the HUD and read single pixels of a drawn map, or the list of
 * renderers chosen for it.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Hud;

namespace Airtime.Game.Tests.Hud;

/// <summary>The radar the gameplay screen gets: built on a canvas, wired to the level as it appears.</summary>
public sealed class MinimapHudTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });
    private readonly Transform checkpoints;
    private readonly MiniMapZarn radar;

    /// <summary>
    /// Hooks are held back until the level and the radar are both complete, so the radar's start-up
    /// sees the scenery, the checkpoints and the camera together. No vehicle exists yet.
    /// </summary>
    public MinimapHudTests()
    {
        world.MakeCurrent();
        using (world.DeferCreationHooks())
        {
            Scenery("Ground", Meshes.Plane(3000, 3000), new Color(0.3f, 0.6f, 0.2f), Vector3.Zero);
            // The road is 600 m long and centred on z = 100, so it runs from -200 to 400.
            Scenery("Road", Meshes.Box(new Vector3(12, 0.4f, 600)), new Color(0.3f, 0.3f, 0.3f), new Vector3(0, 0.2f, 100));
            checkpoints = new GameObject("Checkpoints").Transform;
            // Seen from a car at the origin, 60 m lies inside the radar's rim, while 300 m and 250
            // m behind lie beyond it.
            foreach (float z in new[] { 60f, 300f, -250f })
            {
                var cp = new GameObject("CP").Transform;
                cp.SetParent(checkpoints, false);
                cp.LocalPosition = new Vector3(0, 2, z);
            }
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var canvas = Ui.CreateCanvas("Hud");
            radar = MinimapHud.Build(canvas.Transform, checkpointParent: checkpoints);
        }
    }

    public void Dispose() => world.Dispose();

    private static void Scenery(string name, Mesh mesh, Color colour, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material(name, colour);
    }

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Frame(1f / 60f); }

    private Vector2 RadarCentre => radar.maskRect!.ScreenCenter;

    /// <summary>
    /// Single throws if the transform has no entry or two, so this also checks that a checkpoint
    /// was added just once.
    /// </summary>
    private Image IconOf(Transform t) => radar.targets.Single(e => e.transform == t).icon!;

    [Fact]
    public void The_radar_sits_in_the_top_right_corner_and_follows_the_vehicle_tagged_Player_once_it_appears()
    {
        Step(3);
        var c = RadarCentre;
        // Screen y grows downwards, so a small Y is near the top.
        Assert.True(c.X > 1000 && c.Y < 200, $"radar centre {c}");
        Assert.Null(radar.player);

        // The lookup has to include inactive objects, because this arrow stays hidden until there
        // is a vehicle.
        var shown = world.FindIncludingInactive("RadarPlayerShown")!;
        Assert.False(shown.ActiveSelf);

        var car = new GameObject("Car") { Tag = "Player" }.Transform;
        car.Position = new Vector3(5, 1, 40);
        car.EulerAngles = new Vector3(0, 30, 0);
        Camera.MainOf(world)!.Transform.EulerAngles = new Vector3(0, 100, 0);
        // Twelve frames are 0.2 s, time enough for the radar to notice the new vehicle.
        Step(12);
        Assert.Same(car, radar.player);
        Assert.True(Vector2.Distance(c, radar.playerIcon!.RectTransform!.ScreenPosition) < 0.05f);
        // The arrow drawn on top of the icons matches the one the radar steers by.
        Assert.True(shown.ActiveSelf);
        Assert.True(Vector2.Distance(c, shown.GetComponent<RectTransform>()!.ScreenPosition) < 0.05f);
        // The map turns by the camera's yaw and the arrow against the vehicle's: 100 - 30 = 70
        // degrees on screen.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(70f, shown.Transform.EulerAngles.Z)) < 0.05f);
    }

    [Fact]
    public void Checkpoints_become_targets_far_ones_stick_to_the_rim_and_passed_ones_disappear()
    {
        var car = new GameObject("Car") { Tag = "Player" }.Transform;
        Step(12);
        Assert.Equal(3, radar.targets.Length);

        // The view's half width is the radius that far icons are held at.
        float rim = radar.viewArea!.SizeDelta.X / 2f;
        var near = IconOf(checkpoints.GetChild(0));
        var far = IconOf(checkpoints.GetChild(1));
        Assert.True(near.RectTransform!.AnchoredPosition.Length() < rim - 1f);
        Assert.Equal(rim, far.RectTransform!.AnchoredPosition.Length(), 2);
        // The next checkpoint to pass is the one drawn larger.
        Assert.True(near.RectTransform.SizeDelta.X > far.RectTransform.SizeDelta.X);

        var passed = checkpoints.GetChild(0);
        world.Destroy(passed.GameObject);
        Step(2);
        Assert.False(near.Enabled);
        Assert.True(far.Enabled);
        // With the first checkpoint destroyed the children move up: the one at 300 m is now child
        // 0 and the next to pass, and child 1 is the one at -250 m.
        Assert.True(far.RectTransform.SizeDelta.X > IconOf(checkpoints.GetChild(1)).RectTransform!.SizeDelta.X);

        var added = new GameObject("CP late").Transform;
        added.SetParent(checkpoints, false);
        Step();
        // Three original entries and the late one make four: the destroyed checkpoint's entry
        // stays in the array with its icon off.
        Assert.Equal(4, radar.targets.Length);
        // The frame before has already taken in the late checkpoint, so a further call finds
        // nothing to add. Repeating it makes no duplicates.
        Assert.Equal(0, MinimapHud.AddCheckpointTargets(radar, checkpoints));
    }

    /// <summary>
    /// The mark lies at (-sin yaw, cos yaw) times the radius: a yaw of 90 gives (-1, 0), the left
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]      // facing north: north at the top of the rim
    [InlineData(90f, -1f, 0f)]    // facing east: north on the left
    [InlineData(180f, 0f, -1f)]
    public void The_north_mark_rides_the_rim_where_world_north_lies_on_the_turned_map(float cameraYaw, float x, float y)
    {
        // The car stands away from the origin, because the mark must depend on the camera's yaw
        // and not on the vehicle's place.
        new GameObject("Car") { Tag = "Player" }.Transform.Position = new Vector3(30, 0, 30);
        Camera.MainOf(world)!.Transform.EulerAngles = new Vector3(0, cameraYaw, 0);
        Step(12);
        var north = world.Find("RadarNorth")!.GetComponent<RectTransform>()!;
        float r = MinimapHud.DefaultDiameter / 2f;
        Assert.True(Vector2.Distance(new Vector2(x, y) * r, north.AnchoredPosition) < 0.05f, $"north at {north.AnchoredPosition}");
    }

    [Fact]
    public void The_map_is_drawn_from_the_level_and_fitted_to_the_course_not_the_ground_plane()
    {
        // The map is centred on the origin, so a road reaching 400 m north needs at least 800 m of
        // height, well short of the plane's 3000 m.
        Step();
        var picture = radar.GetComponent<Image>()!.Picture;
        Assert.NotNull(picture);
        // The road reaches 400 m north; the 3 km ground plane does not widen the map.
        Assert.InRange(radar.terrainScale.Y, 800f, 1300f);
        Assert.InRange(radar.terrainScale.X, 200f, 1300f);
        // Diameter over metres across is the number of pixels per metre; times the map's size in
        // metres it gives the picture's size on the canvas.
        Assert.Equal(radar.terrainScale * (MinimapHud.DefaultDiameter / MinimapHud.DefaultMetresAcross), radar.miniMapRect!.SizeDelta);
    }
}

/// <summary>
/// Draws maps straight from a few coloured pieces, without a canvas or a radar.
/// </summary>
public sealed class MinimapArtTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public MinimapArtTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    private static MeshRenderer Piece(Mesh mesh, Color colour, Vector3 position)
    {
        var go = new GameObject("piece");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material("m", colour);
        return r;
    }

    /// <summary>
    /// Finds the pixel for a ground position: the world origin is the middle of the picture, and
    /// row 0 is the northern edge. With a 400 m scale and 200 pixels, (100, 100) gives column 150
    /// and row 50. x and z must lie inside the map, as nothing is clamped.
    /// </summary>
    private static (byte R, byte G, byte B) PixelAt(Texture t, Vector2 scale, float x, float z)
    {
        int px = (int)((x / scale.X + 0.5f) * t.Width), py = (int)((0.5f - z / scale.Y) * t.Height);
        // Pixels are four bytes each, stored row by row, with red, green and blue first.
        int o = (py * t.Width + px) * 4;
        return (t.Pixels[o], t.Pixels[o + 1], t.Pixels[o + 2]);
    }

    [Fact]
    public void The_highest_surface_shows_at_its_place_north_up_and_empty_places_show_the_sea()
    {
        var scale = new Vector2(400, 400);
        // The plane covers 50 to 150 on both axes at height 0; the box covers 90 to 110 and its
        // top is at height 6. Both lie under (100, 100), so only the height decides which one
        // shows.
        var pieces = new Renderer[]
        {
            Piece(Meshes.Plane(100, 100), new Color(0.1f, 0.2f, 0.9f), new Vector3(100, 0, 100)),
            Piece(Meshes.Box(new Vector3(20, 6, 20)), new Color(0.95f, 0.1f, 0.1f), new Vector3(100, 3, 100)),
        };
        var t = MinimapArt.DrawMap(pieces, scale, 200, 200);
        var top = PixelAt(t, scale, 100, 100);
        Assert.True(top.R > top.B, $"box on top expected, got {top}");
        // Inside the plane but past the box's edge at 110, so the lower surface is seen.
        var plane = PixelAt(t, scale, 130, 130);
        Assert.True(plane.B > plane.R, $"plane expected, got {plane}");
        // The mirror image across the equator is empty (between grid lines): north is the top row.
        var sea = PixelAt(t, scale, 110, -115);
        // Adding 0.5 before the cast rounds to the nearest byte, where the cast alone would cut
        // off the fraction.
        Assert.Equal(((byte)(MinimapArt.Water.R * 255 + 0.5f), (byte)(MinimapArt.Water.G * 255 + 0.5f)), (sea.R, sea.G));
    }

    [Fact]
    public void Moving_bodies_and_the_player_are_left_off_the_map()
    {
        // All three start out as the same kind of mesh piece; only the Rigidbody and the Player
        // tag set the crate and the car apart from the road.
        var road = Piece(Meshes.Box(new Vector3(10, 1, 10)), Color.White, Vector3.Zero);
        var crate = Piece(Meshes.Box(new Vector3(1, 1, 1)), Color.White, new Vector3(5, 0, 0));
        crate.GameObject.AddComponent<Rigidbody>();
        var car = Piece(Meshes.Box(new Vector3(2, 1, 4)), Color.White, new Vector3(9, 0, 0));
        car.GameObject.Tag = "Player";
        Assert.Equal(new Renderer[] { road }, MinimapArt.SceneryOf(world));
    }
}
