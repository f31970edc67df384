/*
 * Drives bikes, cars and a bus through a simulated world to check the waypoint autopilot, the
 * bike's lean, wheelie and recovery, and the chase camera. An autopilot test adds a WaypointDriver
 * to the vehicle's game object, steps the rig and reads the driver's progress, laps and resets.
 * The camera tests give a ChaseCamera the car's transform as its target and watch where it goes.
 * The runs are bounded by a frame count or a time limit, so a vehicle that gets stuck ends in a
 * failed assertion and not in an endless loop.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

public class BikeAndAutopilotTests
{
    [Fact]
    public void A_bike_on_the_autopilot_weaves_through_a_slalom_without_falling()
    {
        using var rig = new DriveRig();
        var points = new List<Vector3> { new(0, 0, 30) };
        for (int i = 0; i < 6; i++)
        {
            float z = 60 + i * 22f;
            // Cones alternate sides and the waypoint lies across from each: cone 0 stands at x 1.2
            // with its point at x -3.5, cone 1 at x -1.2 with its point at x 3.5. The straight
            // line down the middle is therefore no way to reach the points.
            float side = i % 2 == 0 ? 1f : -1f;
            rig.Box($"cone {i}", new Vector3(side * 1.2f, 0.5f, z), new Vector3(0.9f, 1f, 0.9f));
            points.Add(new Vector3(-side * 3.5f, 0, z));
        }
        points.Add(new Vector3(0, 0, 220));
        var bike = rig.Bike();
        var driver = bike.GameObject.AddComponent(new WaypointDriver { Points = points, Loop = false, MaxSpeedKmh = 70f });
        float lowestUp = 1f, widestLean = 0f;
        // A thousand frames are 20 s; the 220 m take a little over 11 s at the 70 km/h limit,
        // which leaves room for slowing down.
        for (int i = 0; i < 1000 && !driver.Finished; i++)
        {
            rig.Run(1);
            lowestUp = MathF.Min(lowestUp, bike.Transform.Up.Y);
            widestLean = MathF.Max(widestLean, MathF.Abs(bike.Lean));
        }
        Assert.True(driver.Finished, $"stopped at point {driver.NextIndex} of {points.Count}");
        Assert.Equal(points.Count, driver.PointsReached);
        Assert.Equal(0, driver.Resets);
        // An up.y of 0.5 is a 60 degree tilt, so normal leaning passes and a fall does not.
        Assert.True(lowestUp > 0.5f, $"tipped to up.y {lowestUp:F2}");
        Assert.True(widestLean > 5f, "it leans into the turns");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_bike_leans_into_the_side_it_steers_to(float steer)
    {
        using var rig = new DriveRig();
        var bike = rig.Bike();
        bike.ThrottleInput = 0.7f;
        rig.RunSeconds(3f);
        bike.ThrottleInput = 0.3f;
        bike.SteerInput = steer;
        rig.RunSeconds(1.5f);
        // Steer, lean and sideways position share one sign, positive to the right. MathF.Sign
        // gives 0 for no lean at all, which fails as well.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(bike.Lean));
        Assert.True(MathF.Abs(bike.Lean) > 10f);
        Assert.Equal(MathF.Sign(steer), MathF.Sign(bike.Transform.Position.X));
        Assert.True(bike.IsGrounded);
    }

    [Fact]
    public void Hard_throttle_from_low_speed_lifts_the_front_wheel()
    {
        using var rig = new DriveRig();
        var bike = rig.Bike();
        rig.RunSeconds(0.5f);
        bike.ThrottleInput = 1f;
        float highest = 0f;
        bool wheelie = false;
        // The flag is gathered with |= because the front wheel may be down again before the 2 s
        // are over.
        for (int i = 0; i < 100; i++) { rig.Run(1); highest = MathF.Max(highest, bike.Pitch); wheelie |= bike.IsWheelie; }
        Assert.True(wheelie && highest > 3f, $"nose rose only {highest:F1} degrees");
        Assert.True(bike.Transform.Up.Y > 0.8f);
    }

    [Fact]
    public void A_bike_lying_on_its_side_stands_itself_back_up()
    {
        using var rig = new DriveRig();
        var bike = rig.Bike(new Vector3(0, 0.6f, 0));
        // At 75 degrees up.y is about 0.26, well under the 0.9 asked for after four seconds.
        bike.Transform.Rotation = Rotations.Euler(0, 0, 75);
        rig.RunSeconds(4f);
        Assert.True(bike.Transform.Up.Y > 0.9f, $"still lying at up.y {bike.Transform.Up.Y:F2}");
        Assert.NotNull(bike.Pelvis);
        Assert.Equal("Pelvis", bike.Pelvis!.GameObject.Name);
    }

    [Fact]
    public void The_autopilot_drives_a_car_round_a_loop_of_points_and_reports_progress()
    {
        using var rig = new DriveRig();
        var square = new List<Vector3> { new(0, 0, 60), new(60, 0, 60), new(60, 0, 0), new(0, 0, 0) };
        var car = rig.Car(new Vector3(0, 0.1f, 5));
        // Loop is left at its default here, and the lap count below depends on the route starting
        // over after the last point.
        var driver = car.GameObject.AddComponent(new WaypointDriver { Points = square });
        var reached = new List<int>();
        driver.PointReached += reached.Add;
        rig.RunUntil(() => driver.Laps >= 1, 60f);
        Assert.Equal(1, driver.Laps);
        // Just the first four events are compared, so one raised after the lap closes does no
        // harm.
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached.Take(4));
        Assert.False(car.ReadPlayerInput);
        Assert.Equal(0, driver.Resets);
    }

    [Fact]
    public void The_autopilot_slows_for_a_slow_point_and_holds_a_point_speed_for_a_ramp()
    {
        var line = new List<Vector3> { new(0, 0, 100), new(0, 0, 300), new(0, 0, 500) };
        // The speeds pair up with the points by index, and PointSpeed is read before the driver
        // sits on any vehicle.
        var driver = new WaypointDriver { Points = line, SpeedsKmh = new List<float> { 120, 40, 0 }, Loop = false };
        Assert.Equal(120f, driver.PointSpeed(0));
        Assert.Equal(40f, driver.PointSpeed(1));
        using var rig = new DriveRig();
        var car = rig.Car();
        car.GameObject.AddComponent(driver);
        // NextIndex turns 1 once point 0 has been reached, so the speed below is the one held at
        // point 0, near its 120 km/h. The second wait does the same for point 1 and its 40 km/h.
        rig.RunUntil(() => driver.NextIndex == 1, 30f);
        Assert.InRange(car.Speed, 100f, 130f);
        rig.RunUntil(() => driver.NextIndex == 2, 30f);
        Assert.InRange(car.Speed, 25f, 55f);
    }

    [Fact]
    public void The_autopilot_puts_an_upside_down_car_back_on_the_route()
    {
        using var rig = new DriveRig();
        var car = rig.Car(new Vector3(0, 1.5f, 5));
        car.Transform.Rotation = Rotations.Euler(0, 0, 180);
        var driver = car.GameObject.AddComponent(new WaypointDriver { Points = new List<Vector3> { new(0, 0, 0), new(0, 0, 80), new(0, 0, 160) } });
        // The five seconds have to cover the drop onto the roof, the reset and enough driving to
        // pass 10 km/h.
        rig.RunSeconds(5f);
        Assert.True(driver.Resets >= 1);
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.True(car.Speed > 10f, "and drives on");
    }

    [Fact]
    public void The_chase_camera_stays_on_the_near_side_of_a_wall_behind_the_car()
    {
        using var rig = new DriveRig();
        // The wall is 0.5 m thick round z -3.5, so its near face is at -3.25, the limit checked
        // below. The camera starts at z -3, on the car's side of it.
        rig.Box("wall", new Vector3(0, 2, -3.5f), new Vector3(20, 4, 0.5f));
        var car = rig.Car();
        var camGo = new GameObject("camera");
        camGo.Transform.Position = new Vector3(0, 3, -3f);
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent(new ChaseCamera { Target = car.Transform });
        // The position is checked after every frame, because a camera that dips into the wall and
        // comes back would pass a check at the end.
        for (int i = 0; i < 60; i++)
        {
            rig.Run(1);
            Assert.True(camGo.Transform.Position.Z > -3.25f, $"camera at z {camGo.Transform.Position.Z:F2} is in or past the wall");
        }
        Assert.True(cam.Blocked);
        Assert.True(Vector3.Dot(camGo.Transform.Forward, car.Transform.Position - camGo.Transform.Position) > 0f, "it still looks at the car");
    }

    [Fact]
    public void The_chase_camera_trails_a_moving_car_and_widens_its_view_with_speed()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        var camGo = new GameObject("camera");
        var lens = camGo.AddComponent<Camera>();
        camGo.AddComponent(new ChaseCamera { Target = car.Transform });
        // The view angle at rest is read after two frames, so that the camera has run before it
        // serves as the baseline.
        rig.Run(2);
        float fovStill = lens.FieldOfView;
        car.ThrottleInput = 1f;
        rig.RunSeconds(8f);
        var behind = car.Transform.Position - camGo.Transform.Position;
        // The vector runs from the camera to the car, so a dot product above 0.8 puts the camera
        // within about 37 degrees of straight behind.
        Assert.True(Vector3.Dot(Vector3.Normalize(behind), car.Transform.Forward) > 0.8f);
        Assert.InRange(behind.Length(), 4f, 14f);
        Assert.True(lens.FieldOfView > fovStill + 4f);
    }
}

public class AutopilotFinishTests
{
    [Theory]
    [InlineData("bike")]
    [InlineData("car")]
    [InlineData("bus")]
    public void After_the_last_point_the_autopilot_stops_and_stays_without_reversing(string kind)
    {
        using var rig = new DriveRig();
        // Bikes have a different controller type from cars and buses, so the test works on the
        // game object they share.
        var vehicle = kind switch { "bike" => rig.Bike().GameObject, "car" => rig.Car().GameObject, _ => rig.Bus().GameObject };
        var driver = vehicle.AddComponent(new WaypointDriver { Points = new List<Vector3> { new(0, 0, 30), new(0, 0, 60) }, Loop = false });
        rig.RunUntil(() => driver.Finished, 30f);
        Assert.True(driver.Finished);
        // Rolling on past the finish raises this mark and is allowed; only the distance lost from
        // it counts as reversing. A vehicle that gets to z 66 and ends at 65.8 has backed 0.2 m
        // and passes.
        float furthest = vehicle.Transform.Position.Z;
        for (int i = 0; i < 400; i++)
        {
            rig.Run(1);
            furthest = MathF.Max(furthest, vehicle.Transform.Position.Z);
        }
        var body = vehicle.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Length() < 0.3f, $"still moving at {body.Velocity.Length():F2} m/s");
        Assert.True(furthest - vehicle.Transform.Position.Z < 0.5f, $"backed {furthest - vehicle.Transform.Position.Z:F1} m from where it stopped");
    }
}

public class BikeCorneringTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(66f)]
    public void On_full_lock_a_leaned_bike_turns_the_circle_its_steering_sets(float kmh)
    {
        using var rig = new DriveRig();
        var bike = rig.Bike();
        rig.Run(1);
        bike.Speed = kmh;
        bike.SteerInput = 1f;
        for (int i = 0; i < 300; i++)
        {
            // Throttle is proportional to the missing speed: 2 km/h short gives 0.4, 4 km/h or
            // more gives the cap of 0.8. Above the target it is 0, and nothing brakes.
            bike.ThrottleInput = Math.Clamp((kmh - bike.Speed) / 5f, 0f, 0.8f);
            rig.Run(1);
        }
        float wheelBase = Vector3.Distance(bike.Front!.Anchor, bike.Rear!.Anchor);
        // Circle of a two-wheeled vehicle from its steering angle, wheelbase / tan(angle): 1.4 m
        // at 10 degrees would give about 7.9 m.
        float promised = wheelBase / MathF.Tan(bike.CurrentMaxSteerAngle * Mathf.Deg2Rad);
        var v = bike.Body!.Velocity;
        // The circle really ridden is ground speed over yaw rate: 11 m/s at 1 rad/s is 11 m. With
        // no yaw the result is infinite and fails the range.
        float radius = new Vector2(v.X, v.Z).Length() / MathF.Abs(bike.Body.AngularVelocity.Y);
        Assert.True(bike.Lean > 30f, $"lean {bike.Lean:F0}");
        Assert.InRange(radius, promised * 0.9f, promised * 1.1f);
    }

    [Fact]
    public void On_the_autopilot_a_bike_holds_its_line_round_a_banked_turn()
    {
        using var rig = new DriveRig();
        // A right-hander of 45 m radius round (45, 300), banked up to 16 degrees in its middle.
        var centre = new Vector3(45, 0, 300);
        var path = new List<PathPoint>();
        // The angle runs from 180 down to 0, so the road starts at (0, 300), passes x 45, z 345
        // and ends at (90, 300), a right-hander for a bike coming up along z.
        for (int a = 180; a >= 0; a -= 6)
        {
            float r = a * Mathf.Deg2Rad;
            // Bank and height ease in over the first 45 degrees and out over the last 45: s is 0
            // at a = 180, 1 from 135 to 45, and 0 again at 0.
            float s = Mathf.SmoothStep(0f, 1f, MathF.Min(180 - a, a) / 45f);
            path.Add(new PathPoint(centre + new Vector3(45f * MathF.Cos(r), 0.03f + 1.1f * s, 45f * MathF.Sin(r)), 16f * s));
        }
        new GameObject("banked turn").AddComponent(new MeshCollider { Mesh = Meshes.Road(path, 15f, 0f) });
        var points = new List<Vector3> { new(0, 0, 275) };
        for (int a = 170; a >= 10; a -= 20) points.Add(centre + 45f * new Vector3(MathF.Cos(a * Mathf.Deg2Rad), 0, MathF.Sin(a * Mathf.Deg2Rad)));
        points.Add(new Vector3(90, 0, 250));
        var bike = rig.Bike(new Vector3(0, 0.1f, 200));
        var driver = bike.GameObject.AddComponent(new WaypointDriver { Points = points, Loop = false });
        rig.Run(1);
        bike.Speed = 90f;
        float widest = 0f, longestFlight = 0f;
        for (int i = 0; i < 1000 && !driver.Finished; i++)
        {
            rig.Run(1);
            longestFlight = MathF.Max(longestFlight, bike.AirTime);
            var p = bike.Transform.Position;
            // Distance from the centre means something only on the half circle beyond z 300. On
            // the approach at (0, 200) it would read about 65 m wide although the bike is on its
            // line.
            if (p.Z > centre.Z) widest = MathF.Max(widest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) - 45f);
        }
        Assert.True(driver.Finished);
        Assert.Equal(0, driver.Resets);
        // Within its lane: the road is 15 m wide, its outer lip a drop of 3 m.
        Assert.True(widest < 3.5f, $"ran {widest:F1} m wide of the line");
        Assert.True(longestFlight < 0.4f, $"thrown into the air for {longestFlight:F2} s");
    }
}
