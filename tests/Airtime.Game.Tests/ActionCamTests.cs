/*
 * Tests the cameras and the simple motion behaviours by building small scenes on a CrowdStage,
 * stepping it by frames or seconds, and comparing transforms and Enabled flags with worked-out
 * numbers. The volume tests share one path: Build wires an ActionStart volume to an ActionCam, a
 * camera point and an orbit, Enter fires the trigger hook by hand, and the next frame applies the
 * switch. Tests that need the vehicle first let 2.2 seconds pass, so that the search for it is
 * over before the volume is entered. The remaining tests each build their own objects and rely on
 * default settings wherever they set none.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class ActionCamTests
{
    /// <summary>
    /// Car is set even when no vehicle is built: it then holds a plain object named Nothing, so
    /// only tests built with a car can use its position as a target.
    /// </summary>
    private sealed class Rig
    {
        public required ActionCam Cam;
        public required ActionStart Volume;
        public required rotateAround Orbit;
        public required Camera Main, Action;
        public required GameObject Car;
    }

    /// <summary>
    /// Starts with the main camera on and the action camera off, the state the volume has to swap.
    /// The volume holds references to the ActionCam, the point and the orbit, so a test changes
    /// behaviour through the volume alone.
    /// </summary>
    private static Rig Build(CrowdStage stage, bool withCar = true) => stage.Build(() =>
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        var action = new GameObject("Action Camera").AddComponent<Camera>();
        action.Enabled = false;
        var orbit = action.GameObject.AddComponent<rotateAround>();
        // The orbit test depends on this value: 20 x 2 gives the 40 degrees it expects after one
        // second.
        orbit.speed = 2f;
        var cam = new GameObject("ActionCam").AddComponent<ActionCam>();
        cam.mainCam = main;
        cam.actionCam = action;
        var point = new GameObject("CamPoint");
        point.Transform.Position = new Vector3(10, 3, 20);
        point.Transform.EulerAngles = new Vector3(0, -90, 0);
        var volume = new GameObject("Volume").AddComponent<ActionStart>();
        volume.actionCam = cam;
        volume.camPoint = point.Transform;
        // The view must return 3 seconds after entry; the waits in the tests are chosen to fall
        // just inside or just past this.
        volume.delayTime = 3f;
        volume.rotateAround = orbit;
        var car = withCar ? CrowdStage.Player(new Vector3(0, 0.5f, 20)) : new GameObject("Nothing");
        return new Rig { Cam = cam, Volume = volume, Orbit = orbit, Main = main, Action = action, Car = car };
    });

    /// <summary>
    /// Calls the trigger hook directly, so no physics step or overlap is needed. The tag is the
    /// only thing that varies between a collider that counts and one that must be ignored.
    /// </summary>
    private static void Enter(ActionStart v, string tag = "Player")
    {
        // The entering collider goes at once, so it is not mistaken for the vehicle later.
        var other = new GameObject("Entering") { Tag = tag };
        ((Behaviour)v).OnTriggerEnter(CrowdStage.TriggerBy(other));
        Behaviour.DestroyImmediate(other);
    }

    [Fact]
    public void Entering_a_volume_switches_to_the_action_view_at_its_point_and_back_after_its_time()
    {
        using var stage = new CrowdStage();
        var rig = Build(stage);
        stage.Seconds(2.2f);
        Enter(rig.Volume);
        Assert.True(rig.Main.Enabled); // applied on the next frame
        stage.Frames(1);
        Assert.False(rig.Main.Enabled);
        Assert.True(rig.Action.Enabled);
        Assert.Equal(new Vector3(10, 3, 20), rig.Action.Transform.Position);
        // It turns to the vehicle (at -X from the point).
        Assert.True(Vector3.Dot(rig.Action.Transform.Forward, Vector3.Normalize(rig.Car.Transform.Position - rig.Action.Transform.Position)) > 0.99f);
        // One frame plus 2.9 seconds is still short of the 3 second delay; the 0.2 seconds after
        // it carry the total to about 3.1 and past the end.
        stage.Seconds(2.9f);
        Assert.True(rig.Action.Enabled);
        stage.Seconds(0.2f);
        Assert.True(rig.Main.Enabled);
        Assert.False(rig.Action.Enabled);
        Assert.False(rig.Cam.isActive);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Barriers")]
    public void Other_colliders_leave_the_view_alone(string tag)
    {
        using var stage = new CrowdStage();
        var rig = Build(stage);
        stage.Seconds(2.2f);
        Enter(rig.Volume, tag);
        // An accepted entry shows up after one frame, so two frames are enough to prove that this
        // one was ignored.
        stage.Frames(2);
        Assert.True(rig.Main.Enabled);
        Assert.False(rig.Action.Enabled);
        Assert.False(rig.Cam.isActive);
    }

    [Fact]
    public void Before_the_search_the_view_switches_but_does_not_track_and_without_a_vehicle_it_never_does()
    {
        using var stage = new CrowdStage();
        var rig = Build(stage, withCar: false);
        // Five frames are far less than the 2.2 seconds other tests wait, so the volume is entered
        // before any search has finished.
        stage.Frames(5);
        Enter(rig.Volume);
        stage.Frames(1);
        Assert.True(rig.Action.Enabled);
        var rotation = rig.Action.Transform.Rotation;
        // Long enough to take the stage past the search, yet shorter than the 3 second delay, so
        // the action view is still on and any tracking would show as a changed rotation.
        stage.Seconds(2.5f);
        Assert.False(rig.Cam.isGetTarget);
        Assert.Equal(rotation, rig.Action.Transform.Rotation);
        Assert.Equal(new Vector3(10, 3, 20), rig.Action.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_orbit_circles_the_vehicle_only_when_the_volume_asks(bool isRot)
    {
        using var stage = new CrowdStage();
        var rig = Build(stage);
        // Set on the volume, not on the orbit; the later check on the orbit's own isRot proves
        // that entering the volume passes the setting on.
        rig.Volume.isRot = isRot;
        stage.Seconds(2.2f);
        Enter(rig.Volume);
        stage.Frames(1);
        // Taken after the switch frame, so the angle is measured from where the camera stands then
        // and covers exactly the following second.
        var start = rig.Action.Transform.Position;
        var car = rig.Car.Transform.Position;
        stage.Seconds(1f);
        var now = rig.Action.Transform.Position;
        Assert.Equal(isRot, rig.Orbit.isRot);
        if (!isRot) { Assert.Equal(start, now); return; }
        // 20 x speed degrees a second about the vehicle, at the same distance and height.
        Assert.Equal(Vector3.Distance(start, car), Vector3.Distance(now, car), 2);
        Assert.Equal(start.Y, now.Y, 3);
        // Height is dropped so that the angle is measured in the ground plane. From a start 10
        // units along +X of the car, a is (1, 0), and a 40 degree turn gives a dot product of
        // about 0.766.
        var a = Vector2.Normalize(new Vector2(start.X - car.X, start.Z - car.Z));
        var b = Vector2.Normalize(new Vector2(now.X - car.X, now.Z - car.Z));
        // The clamp keeps rounding from pushing the dot product past 1, where Acos would return
        // NaN. Acos gives no sign, so the direction of travel is not tested.
        Assert.Equal(40f, MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI, 0);
    }

    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2f)]
    public void The_shake_stays_within_its_radii_of_the_start_and_never_leaves_its_depth(float big, float small)
    {
        using var stage = new CrowdStage();
        var shake = stage.Build(() =>
        {
            var go = new GameObject("Shaken");
            go.Transform.Position = new Vector3(4, 5, 6);
            var s = go.AddComponent<CameraShake>();
            s.bigRadius = big;
            s.smallRadius = small;
            return s;
        });
        var positions = new List<Vector3>();
        for (int i = 0; i < 300; i++) { stage.Frames(1); positions.Add(shake.Transform.Position); }
        // The radii add up at worst: 3 and 0.5 allow 3.5 either way, so X may run from 0.5 to 7.5.
        // The small extra absorbs float rounding and is the whole allowance when both radii are 0.
        float reach = big + small + 1e-4f;
        Assert.All(positions, p =>
        {
            Assert.Equal(6f, p.Z);
            Assert.InRange(p.X, 4 - reach, 4 + reach);
            Assert.InRange(p.Y, 5 - reach, 5 + reach);
        });
        // The bounds above would also hold for a camera that never moves, so the largest excursion
        // must exceed 5% of the radii, or be exactly 0 when both are 0.
        float moved = positions.Max(p => Vector3.Distance(p, new Vector3(4, 5, 6)));
        if (big + small == 0f) Assert.Equal(0f, moved);
        else Assert.True(moved > 0.05f * (big + small));
        // Smooth: no frame jumps more than a small part of the radii.
        for (int i = 1; i < positions.Count; i++) Assert.True(Vector3.Distance(positions[i], positions[i - 1]) < 0.2f * (big + small) + 1e-4f);
    }

    [Fact]
    public void CircularMotion_settles_on_its_radius_and_goes_round_at_its_rate()
    {
        using var stage = new CrowdStage();
        var c = stage.Build(() =>
        {
            var centre = new GameObject("Centre");
            centre.Transform.Position = new Vector3(1, 0, 1);
            var go = new GameObject("Mover");
            // Starts 8 units from the centre, well off the circle, so the distance of 3 after one
            // frame shows that the mover is put on its radius rather than left where it was.
            // Radius and rate are the component's defaults.
            go.Transform.Position = new Vector3(1, 0, 9);
            var m = go.AddComponent<CircularMotion>();
            m.center = centre.Transform;
            return m;
        });
        stage.Frames(1);
        Assert.Equal(3f, Vector3.Distance(c.Transform.Position, new Vector3(1, 0, 1)), 3);
        var before = c.Transform.Position - new Vector3(1, 0, 1);
        stage.Seconds(1f);
        var after = c.Transform.Position - new Vector3(1, 0, 1);
        Assert.Equal(3f, after.Length(), 2);
        // One second at the default rate turns 80 degrees, less than half a circle, so the angle
        // from Acos is unambiguous.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(80f, angle, 0);
    }

    [Fact]
    public void Rotate_LookAt_and_CameraController_move_their_objects_as_set()
    {
        using var stage = new CrowdStage();
        var (spin, look, follow, player) = stage.Build(() =>
        {
            var s = new GameObject("Spinner").AddComponent<rotate>();
            // Read as degrees per second about each axis: 90 on Y gives a yaw of 90 after the one
            // second below.
            s.axis = new Vector3(0, 90f, 0);
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(10, 2, 0);
            var l = new GameObject("Sign").AddComponent<LookAt>();
            l.mainCamera = cam;
            var p = new GameObject("Player");
            p.Transform.Position = new Vector3(20, 0, 30);
            var f = new GameObject("Follower").AddComponent<CameraController>();
            f.Transform.Position = new Vector3(0, 7, 0);
            f.player = p;
            return (s, l, f, p);
        });
        stage.Seconds(1f);
        Assert.Equal(90f, spin.Transform.EulerAngles.Y, 0);
        // The sign stands at the origin, so the direction to the camera is simply the camera's
        // position, normalised.
        Assert.True(Vector3.Dot(look.Transform.Forward, Vector3.Normalize(new Vector3(10, 2, 0))) > 0.999f);
        // The follower closes in gradually, so it gets 4 seconds in all before its place is
        // checked. It ends 5 short of the player's X of 20, level with its Z of 30, and keeps its
        // own height of 7 exactly.
        stage.Seconds(3f);
        var pos = follow.Transform.Position;
        Assert.Equal(7f, pos.Y);
        Assert.Equal(15f, pos.X, 1);
        Assert.Equal(30f, pos.Z, 1);
    }

    [Fact]
    public void Degenerate_settings_leave_the_motion_behaviours_at_finite_positions()
    {
        using var stage = new CrowdStage();
        var (follow, circle) = stage.Build(() =>
        {
            var p = new GameObject("Player");
            p.Transform.Position = new Vector3(5, 0, 5);
            var f = new GameObject("Follower").AddComponent<CameraController>();
            f.player = p;
            f.maximumDistance = 0f; // would divide by zero
            var centre = new GameObject("Centre");
            var m = new GameObject("OnTheCentre").AddComponent<CircularMotion>();
            m.center = centre.Transform; // no direction away from the centre
            return (f, m);
        });
        stage.Seconds(1f);
        // With no usable distance the follower must stay at the origin where it was created, not
        // merely avoid NaN.
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        var c = circle.Transform.Position;
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z));
        // Starting on the centre still has to end on the default radius of 3, whichever direction
        // is chosen.
        Assert.Equal(3f, c.Length(), 2);
    }
}
