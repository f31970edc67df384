/*
 * Checks the geometry of the turning radar, MiniMapZarn, and of the fixed map, SimpleMiniMap. For
 * the radar, the constructor wires up a frame, a map, a window and an arrow by hand; a test then
 * moves the vehicle, the camera or a target, steps a frame and compares the resulting positions
 * and angles. Within a frame the arrow is placed on the map, the map is turned and slid until the
 * arrow rests at the window's centre, and target icons are placed against that map. One metre
 * equals one pixel here, so expected values can be read straight from world positions.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Hud;

namespace Airtime.Game.Tests.Hud;

/// <summary>
/// The radar as a scene would configure it: a 200x200 frame in the screen's centre holding the map
/// (1000x1000 for a 1000 m world, so one metre is one pixel) and the window, anchored at the frame's
/// lower-left corner with its pivot in its centre, so the arrow rests on the screen's centre.
/// </summary>
public sealed class MinimapTests : IDisposable
{
    /// <summary>
    /// Half of the 1280x720 screen.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(640, 360);
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });
    private readonly Transform frame;
    private readonly MiniMapZarn radar;
    private readonly RectTransform map, view;
    private readonly Image arrow;
    private readonly Transform vehicle;
    private readonly Transform cameraObject;

    /// <summary>
    /// Creation hooks wait until the constructor ends, so the radar starts with its fields already
    /// filled in. The camera and the vehicle are made before that, ready to be found.
    /// </summary>
    public MinimapTests()
    {
        world.MakeCurrent();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cameraObject = cam.Transform;
        vehicle = new GameObject("Car") { Tag = "Player" }.Transform;

        using var defer = world.DeferCreationHooks();
        var canvas = Ui.CreateCanvas("Canvas");
        frame = Ui.Element(canvas.Transform, "Frame", Anchor.Center, Vector2.Zero, new Vector2(200, 200)).Transform;
        // The frame's mask starts off and the window's starts on; the first frame is expected to
        // swap them.
        frame.GameObject.AddComponent<Mask>().Enabled = false;
        var mapImage = Ui.Image(frame, "Map", Anchor.Center, Vector2.Zero, new Vector2(1000, 1000), Color.White);
        arrow = Ui.Image(mapImage.Transform, "Arrow", Anchor.Center, Vector2.Zero, new Vector2(20, 20), Color.White);
        var dummy = Ui.Image(mapImage.Transform, "Probe", Anchor.Center, Vector2.Zero, new Vector2(2, 2), Color.White);
        var window = Ui.Element(frame, "View", Anchor.BottomLeft, new Vector2(100, 100), new Vector2(200, 200));
        // With the pivot in the middle, the anchored position (100, 100) is the window's centre,
        // which is also the centre of the 200x200 frame.
        window.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        window.AddComponent<Mask>();

        radar = mapImage.GameObject.AddComponent<MiniMapZarn>();
        radar.playerIcon = arrow;
        radar.dummyIcon = dummy;
        radar.player = vehicle;
        radar.viewArea = window.GetComponent<RectTransform>();
        radar.maskRect = frame.GameObject.GetComponent<RectTransform>();
        radar.terrainScale = new Vector2(1000, 1000);
        map = mapImage.RectTransform!;
        view = radar.viewArea!;
    }

    public void Dispose() => world.Dispose();

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Frame(1f / 60f); }

    /// <summary>
    /// Adds a target and its icon to the radar. The icon is a child of the window and anchored to
    /// its centre, so its AnchoredPosition is the offset from the resting arrow. Entries keep the
    /// order of the calls, so the first target made is targets[0].
    /// </summary>
    private Image Target(Vector3 position, float yaw = 0f)
    {
        var t = new GameObject("Target").Transform;
        t.Position = position;
        t.EulerAngles = new Vector3(0, yaw, 0);
        var icon = Ui.Image(view.Transform, "Icon", Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
        radar.targets = radar.targets.Append(new MiniMapZarn.targetObjects { transform = t, icon = icon }).ToArray();
        return icon;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.02f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the shortest way round, so -45 and 315 degrees count as equal.
    /// </summary>
    private static void SameAngle(float expected, float actual)
        => Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) < 0.05f, $"expected {expected} degrees, got {actual}");

    [Fact]
    public void Creation_finds_the_camera_and_own_rectangle_and_the_first_frame_swaps_the_masks()
    {
        Step();
        Assert.Same(map, radar.miniMapRect);
        Assert.Same(cameraObject.GameObject.GetComponent<Camera>(), radar.mainCamera);
        Assert.False(view.GetComponent<Mask>()!.Enabled);
        Assert.True(frame.GameObject.GetComponent<Mask>()!.Enabled);
        Assert.Equal((1, 1), (radar.iX, radar.iY));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(30f, -50f, 0f, 0f)]
    [InlineData(30f, -50f, 45f, 90f)]
    [InlineData(-420f, 380f, 200f, 315f)]
    [InlineData(120f, 5f, 359f, 1f)]
    public void The_arrow_rests_on_the_window_centre_wherever_the_vehicle_is_and_the_camera_looks(float x, float z, float vehicleYaw, float cameraYaw)
    {
        vehicle.Position = new Vector3(x, 7f, z);
        vehicle.EulerAngles = new Vector3(0, vehicleYaw, 0);
        // The pitch of 10 degrees, like the vehicle's height of 7, must have no effect on the flat
        // map.
        cameraObject.EulerAngles = new Vector3(10, cameraYaw, 0);
        Step();
        Near(ScreenCentre, arrow.RectTransform!.ScreenPosition);
        Near(new Vector2(x, z), arrow.RectTransform.AnchoredPosition);
        // Yaw runs clockwise seen from above and UI rotation runs counter-clockwise, hence the
        // minus sign. The map turns by plus the camera's yaw, which brings the camera's direction
        // to the top.
        SameAngle(-vehicleYaw, arrow.Transform.LocalEulerAngles.Z);
        SameAngle(cameraYaw, map.Transform.LocalEulerAngles.Z);
        // The map slid by the vehicle's map point turned with the map.
        float c = MathF.Cos(cameraYaw * Mathf.Deg2Rad), s = MathF.Sin(cameraYaw * Mathf.Deg2Rad);
        // For (30, -50) and a camera yaw of 90, cos is 0 and sin is 1: the turned point is (50,
        // 30), so the map has to sit at (-50, -30).
        Near(-new Vector2(x * c - z * s, x * s + z * c), map.AnchoredPosition, 0.05f);
    }

    [Fact]
    public void The_slide_is_cumulative_and_follows_a_moving_vehicle_frame_by_frame()
    {
        // Nothing is reset between steps, so each frame starts from the slide the last one left,
        // and an error that builds up would move the arrow off the centre.
        for (int i = 0; i < 20; i++)
        {
            vehicle.Position = new Vector3(i * 7f, 0, i * -3f);
            cameraObject.EulerAngles = new Vector3(0, i * 11f, 0);
            Step();
            Near(ScreenCentre, arrow.RectTransform!.ScreenPosition);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(237f)]
    public void With_the_camera_behind_the_vehicle_the_arrow_points_straight_up_on_screen(float yaw)
    {
        vehicle.EulerAngles = new Vector3(0, yaw, 0);
        cameraObject.EulerAngles = new Vector3(15, yaw, 0);
        Step();
        // EulerAngles is the angle on screen: the map's turn of +yaw and the arrow's own -yaw
        // cancel out.
        SameAngle(0f, arrow.Transform.EulerAngles.Z);
    }

    [Theory]
    [InlineData(true, false, 840f, 360f)]   // iX -1: resting point A.x + V.x/2, 200 px right of the pivot
    [InlineData(false, true, 640f, 160f)]   // iY -1: 200 px up (screen y grows downwards)
    [InlineData(true, true, 840f, 160f)]
    public void Inverted_axes_move_the_resting_point_by_the_window_size(bool invertX, bool invertY, float sx, float sy)
    {
        radar.invertX_Axis = invertX;
        radar.invertY_Axis = invertY;
        // The vehicle is away from the origin to show that the resting point depends on the flags
        // and the window, not on where it drives.
        vehicle.Position = new Vector3(40, 0, 25);
        Step(2);
        Assert.Equal((invertX ? -1 : 1, invertY ? -1 : 1), (radar.iX, radar.iY));
        Near(new Vector2(sx, sy), arrow.RectTransform!.ScreenPosition);
    }

    [Fact]
    public void Flipping_the_invert_flags_after_the_first_frame_changes_nothing()
    {
        // The first frame turns the flags into iX and iY, which are then kept. Flags must be set
        // before that frame to count.
        Step();
        radar.invertX_Axis = true;
        Step();
        Assert.Equal(1, radar.iX);
        Near(ScreenCentre, arrow.RectTransform!.ScreenPosition);
    }

    // Vehicle at the origin, camera looking north: a target's window point is its (x, z) in metres.
    [Theory]
    [InlineData(30f, 40f, 30f, 40f)]       // inside: stays
    [InlineData(60f, 80f, 60f, 80f)]       // exactly on the circle: stays
    [InlineData(300f, 400f, 60f, 80f)]     // beyond: pulled back along the line from the centre
    [InlineData(-450f, 0f, -100f, 0f)]
    [InlineData(0f, -101f, 0f, -100f)]
    public void Circular_view_pins_far_targets_onto_the_circle_of_half_the_window_width(float x, float z, float ix, float iy)
    {
        // The window is 200 wide, so the radius is 100. A target at (300, 400) is 500 away and is
        // scaled by 100 / 500 to (60, 80). The height of 3 does not count.
        var icon = Target(new Vector3(x, 3f, z));
        Step();
        Near(new Vector2(ix, iy), icon.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void The_circle_radius_is_half_the_width_whatever_the_height()
    {
        view.SizeDelta = new Vector2(200, 100);
        // The window's centre moves down to 50 along with the halved height, which keeps its
        // lower-left corner on the frame's corner.
        view.AnchoredPosition = new Vector2(100, 50);
        var icon = Target(new Vector3(0, 0, 150));
        Step();
        // The icon stops at 100 although the window's upper edge is only 50 above its centre: the
        // height has no part in the radius.
        Near(new Vector2(0, 100), icon.RectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// The limits are half of 200x100, so 100 across and 50 up. Unlike the circle, (90, 60) keeps
    /// its 90 and only 60 is cut to 50.
    /// </summary>
    [Theory]
    [InlineData(500f, 10f, 100f, 10f)]      // far to one side: on the border, the other coordinate kept
    [InlineData(-500f, -500f, -100f, -50f)] // each coordinate clamped on its own
    [InlineData(20f, 30f, 20f, 30f)]
    [InlineData(90f, 60f, 90f, 50f)]
    public void Rectangular_view_clamps_each_coordinate_into_the_window(float x, float z, float ix, float iy)
    {
        radar.cirularView = false;
        view.SizeDelta = new Vector2(200, 100);
        view.AnchoredPosition = new Vector2(100, 50);
        var icon = Target(new Vector3(x, 0, z));
        Step();
        Near(new Vector2(ix, iy), icon.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Targets_are_placed_against_the_map_of_the_same_frame_and_show_their_heading_on_the_turned_map()
    {
        var icon = Target(new Vector3(100, 0, 50), yaw: 30f);
        Step();
        // Vehicle and camera change together after a first frame. An icon placed against the map
        // of the frame before would not end up at (-50, 0).
        vehicle.Position = new Vector3(100, 0, 0);
        cameraObject.EulerAngles = new Vector3(0, 90, 0);
        Step();
        // 50 m north of the vehicle; with the camera facing east north lies to the left.
        Near(new Vector2(-50, 0), icon.RectTransform!.AnchoredPosition, 0.05f);
        // The map adds the camera's 90 degrees and the target's heading takes off 30, which leaves
        // 60 on screen.
        SameAngle(90f - 30f, icon.Transform.EulerAngles.Z);
    }

    [Fact]
    public void A_destroyed_target_stops_moving_its_icon_and_the_rest_carry_on()
    {
        var gone = Target(new Vector3(20, 0, 20));
        var kept = Target(new Vector3(-20, 0, 20));
        Step();
        // The first target made is entry 0. It is destroyed at once, so the next frame already
        // meets a dead transform in the array.
        world.DestroyImmediate(radar.targets[0].transform!.GameObject);
        vehicle.Position = new Vector3(0, 0, 10);
        Step();
        Near(new Vector2(20, 20), gone.RectTransform!.AnchoredPosition);
        // The vehicle moved 10 m north, so the living target at (-20, 20) now shows at (-20, 10),
        // while the other icon keeps its last place.
        Near(new Vector2(-20, 10), kept.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_failed_conversion_keeps_the_map_and_icons_where_they_were_after_the_steps_before_it()
    {
        // In the first, working frame the target at (30, 40) is seen from a vehicle at (10, 10),
        // so its icon goes to (20, 30). That is the place it must keep.
        var icon = Target(new Vector3(30, 0, 40));
        vehicle.Position = new Vector3(10, 0, 10);
        Step();
        var mapBefore = map.AnchoredPosition;
        view.Transform.LocalScale = Vector3.Zero; // a window scaled to nothing has no local points
        vehicle.Position = new Vector3(60, 0, 10);
        cameraObject.EulerAngles = new Vector3(0, 45, 0);
        Step();
        // The map's position depends on the failed conversion, so it must equal the last good one,
        // even though vehicle and camera have both moved.
        Assert.Equal(mapBefore, map.AnchoredPosition);
        Near(new Vector2(20, 30), icon.RectTransform!.AnchoredPosition);
        // The steps before the conversion still ran.
        Near(new Vector2(60, 10), arrow.RectTransform!.AnchoredPosition);
        SameAngle(45f, map.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void Without_a_vehicle_or_a_camera_nothing_breaks_and_a_camera_made_later_is_picked_up()
    {
        // This step has no assertion of its own: it passes if no hook throws with the vehicle and
        // the camera both missing.
        radar.player = null;
        world.DestroyImmediate(cameraObject.GameObject);
        Target(new Vector3(10, 0, 10));
        Step();
        radar.player = vehicle;
        // The first camera is gone, so a yaw of 120 on the map can only come from looking up the
        // tagged camera again.
        var cam = new GameObject("Chase Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0, 120, 0);
        Step();
        SameAngle(120f, map.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void The_projection_scales_x_and_z_by_terrain_scale_and_ignores_height()
    {
        // Each axis is divided by its metres and multiplied by its pixels: 250 / 1000 * 200 = 50
        // and -50 / 400 * 200 = -25. The height of 99 is dropped.
        Assert.Equal(new Vector2(50, -25), MapProjection.Project(new Vector3(250, 99, -50), new Vector2(1000, 400), new Vector2(200, 200)));
    }
}

/// <summary>
/// Tests the map that stays put: only the icons move and turn, and the camera plays no part.
/// </summary>
public sealed class SimpleMiniMapTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    [Fact]
    public void Icons_move_over_a_map_that_never_moves_or_turns()
    {
        world.MakeCurrent();
        // A camera turned by 70 degrees would show up in the map's angle if this map followed the
        // camera.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.EulerAngles = new Vector3(0, 70, 0);
        var player = new GameObject("Car").Transform;
        var flag = new GameObject("Flag").Transform;
        SimpleMiniMap mini;
        Image playerIcon, flagIcon;
        using (world.DeferCreationHooks())
        {
            var canvas = Ui.CreateCanvas("Canvas");
            // The offset (15, -5) is not zero, so a map moved back to the centre would be noticed.
            var mapImage = Ui.Image(canvas.Transform, "Map", Anchor.Center, new Vector2(15, -5), new Vector2(300, 200), Color.White);
            playerIcon = Ui.Image(mapImage.Transform, "P", Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
            flagIcon = Ui.Image(mapImage.Transform, "F", Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.White);
            mini = mapImage.GameObject.AddComponent<SimpleMiniMap>();
            mini.playerIcon = playerIcon;
            mini.player = player;
            // 600 m on 300 pixels and 400 m on 200 pixels: half a pixel per metre on both axes.
            mini.terrainScale = new Vector2(600, 400);
            // The second entry has neither a transform nor an icon, and updating must pass over it
            // without an exception.
            mini.targets = new[] { new SimpleMiniMap.targetObjects { transform = flag, icon = flagIcon }, new SimpleMiniMap.targetObjects() };
        }
        flag.Position = new Vector3(-300, 5, 100);
        flag.EulerAngles = new Vector3(0, 270, 0);
        // The last position lies outside the mapped area: its icon is expected at (-300, 200),
        // past the map's half size of 150x100, so icons are not clamped here.
        foreach (var (x, z, yaw) in new[] { (0f, 0f, 0f), (120f, -80f, 45f), (-600f, 400f, 180f) })
        {
            player.Position = new Vector3(x, 2, z);
            player.EulerAngles = new Vector3(0, yaw, 0);
            world.Frame(1f / 60f);
            var rect = mini.GetComponent<RectTransform>()!;
            Assert.Same(rect, mini.miniMapRect);
            Assert.Equal(new Vector2(15, -5), rect.AnchoredPosition);
            Assert.Equal(0f, rect.Transform.LocalEulerAngles.Z, 3);
            Assert.True(Vector2.Distance(new Vector2(x / 2f, z / 2f), playerIcon.RectTransform!.AnchoredPosition) < 0.01f);
            Assert.True(MathF.Abs(Mathf.DeltaAngle(-yaw, playerIcon.Transform.LocalEulerAngles.Z)) < 0.05f);
            // The flag at (-300, 100) stays at (-150, 50) wherever the player goes, since
            // positions are measured from the map's centre.
            Assert.True(Vector2.Distance(new Vector2(-150, 50), flagIcon.RectTransform!.AnchoredPosition) < 0.01f);
            Assert.True(MathF.Abs(Mathf.DeltaAngle(-270f, flagIcon.Transform.LocalEulerAngles.Z)) < 0.05f);
        }
    }
}
