/*
 * Covers the scatter of parked cars, the scrolling sign and the placing of the shipped lot. The
 * Lot helper builds spots and cars with hooks deferred; the next frame carries out the scatter if
 * place is set, and clears that flag. Spots lie 10 m apart along X, so SpotOf can tell from a
 * car's position which one it took. The last two tests instead use ParkingLot, in a loaded level
 * and on a bare course site.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Graphics;

/// <summary>Parked cars scattered over a lot's spots once when asked, and the sign whose text scrolls.</summary>
public sealed class ParkingTests : LoggedWorldTest
{
    private const float Dt = 0.02f;
    public ParkingTests() : base(seed: 3) { }

    /// <summary>A lot with <paramref name="spots"/> spots 10 m apart along X, each turned its own number of tens of degrees.</summary>
    private (GenerateParking Lot, Transform[] Cars) Lot(int cars, int spots, bool place)
    {
        using var defer = world.DeferCreationHooks();
        var lot = new GameObject("Lot");
        for (int i = 0; i < spots; i++)
        {
            var s = new GameObject($"Spot {i}").Transform;
            s.SetParent(lot.Transform, false);
            s.Position = new Vector3(i * 10f, 0f, 0f);
            s.Rotation = Rotations.Euler(0f, i * 10f, 0f);
        }
        // GenerateParking is given no list of cars; it collects them from the parent that carries
        // this tag.
        var parent = new GameObject("Cars") { Tag = GenerateParking.CarsParentTag };
        var list = new Transform[cars];
        for (int i = 0; i < cars; i++)
        {
            list[i] = new GameObject($"Car {i}").Transform;
            list[i].SetParent(parent.Transform, false);
            // Cars start at Z -50 and beyond while the spots lie at Z 0, so a Z below -49 means
            // that a car has not been moved.
            list[i].Position = new Vector3(0f, 0f, -50f - i);
        }
        var g = lot.AddComponent<GenerateParking>();
        g.place = place;
        return (g, list);
    }

    /// <summary>
    /// Reverses the 10 m spacing: X = 30 is spot 3. It means something only after a scatter, since
    /// an unmoved car stands at X 0 and would read as spot 0.
    /// </summary>
    private static int SpotOf(Transform car) => (int)MathF.Round(car.Position.X / 10f);

    [Fact]
    public void Without_the_request_nothing_moves()
    {
        var (lot, cars) = Lot(4, 6, place: false);
        for (int i = 0; i < 5; i++) world.Frame(Dt);
        Assert.Equal(cars, lot.parkingCars);
        Assert.Equal(6, lot.parkingPoints.Length);
        Assert.All(cars, c => Assert.True(c.Position.Z < -49f));
    }

    [Fact]
    public void Car_i_draws_a_spot_from_its_own_index_up_to_the_number_of_cars_and_the_last_takes_its_own()
    {
        var drawn = new HashSet<(int Car, int Spot)>();
        for (int run = 0; run < 60; run++)
        {
            // A seed per run gives 60 different scatters that are still the same each time the
            // test is executed.
            world.Random.Reseed(run);
            var (lot, cars) = Lot(5, 8, place: true);
            world.Frame(Dt);
            Assert.False(lot.place);
            for (int i = 0; i < cars.Length; i++)
            {
                int spot = SpotOf(cars[i]);
                // Car 2 of five may take spot 2, 3 or 4. Spots 5 to 7 exist but lie outside the
                // range.
                Assert.InRange(spot, i, cars.Length - 1);
                // Position and rotation come from the same spot.
                Assert.True(Quaternion.Dot(lot.parkingPoints[spot].Rotation, cars[i].Rotation) > 0.9999f);
                drawn.Add((i, spot));
            }
            Assert.Equal(4, SpotOf(cars[4]));
            // Clears the world so that the next run does not find this run's cars under the same
            // tag. The list is copied first because destroying objects changes the collection
            // being walked.
            foreach (var go in world.AllObjects.ToList()) world.DestroyImmediate(go);
        }
        // Every spot of a car's range comes up; spots beyond the number of cars never do.
        Assert.Equal(5 + 4 + 3 + 2 + 1, drawn.Count);
    }

    [Fact]
    public void The_scatter_happens_once_per_request()
    {
        var (lot, cars) = Lot(3, 3, place: true);
        world.Frame(Dt);
        // Moves a car by hand to Z 99; a second scatter would bring it back to Z 0.
        cars[0].Position = new Vector3(0f, 0f, 99f);
        for (int i = 0; i < 3; i++) world.Frame(Dt);
        Assert.Equal(99f, cars[0].Position.Z);
        lot.place = true;
        world.Frame(Dt);
        Assert.Equal(0f, cars[0].Position.Z);
    }

    [Fact]
    public void A_lot_with_fewer_spots_than_cars_leaves_the_cars_where_they_are_and_says_so()
    {
        var (lot, cars) = Lot(4, 2, place: true);
        world.Frame(Dt);
        Assert.False(lot.place);
        // The lot is refused as a whole: the two spots that exist are not filled with the first
        // two cars.
        Assert.All(cars, c => Assert.True(c.Position.Z < -49f));
        Assert.Equal(new[] { "parking lot 'Lot' has 2 spots for 4 cars; the cars stay where they are" },
            Warnings);
    }

    [Fact]
    public void The_sign_scrolls_with_scaled_time_without_wrapping_and_stands_still_while_paused()
    {
        var go = new GameObject("Sign");
        go.AddComponent<MeshFilter>().Mesh = Meshes.Plane(1f, 1f);
        var r = go.AddComponent(new MeshRenderer { Material = new Material("sign") });
        go.AddComponent<scrollParking>();
        for (int i = 0; i < 50 * 6; i++) world.Frame(Dt);
        // 300 frames of 0.02 s make six seconds, and at 0.5 texture widths a second the offset is
        // about 3. A wrapped offset would have stayed below 1.
        float t = (float)world.Time.Time;
        Assert.Equal(t * 0.5f, r.Material!.GetTextureOffset(Material.MainTextureName).X, 3);
        Assert.True(r.Material.MainTextureOffset.X > 2.9f, "past several texture widths, no wrap");
        Assert.Equal(0f, r.Material.MainTextureOffset.Y);

        // Frames go on running at a time scale of zero, but scaled time stands still, so the
        // offset must not change at all.
        world.Time.TimeScale = 0f;
        float held = r.Material.MainTextureOffset.X;
        for (int i = 0; i < 50; i++) world.Frame(Dt);
        Assert.Equal(held, r.Material.MainTextureOffset.X);
    }

    [Fact]
    public void The_shipped_lot_stands_beside_the_start_off_the_course_with_every_car_in_a_bay_of_its_own()
    {
        using var level = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        level.Scenes.LoadScene(LevelScenes.BuildIndexOf(Vehicles.VehicleClass.Car, 0));
        for (int i = 0; i < 3; i++) level.Frame(Dt);
        var lot = level.Find(ParkingLot.ObjectName)!;
        var site = CourseSite.Find(level)!;
        // Height is dropped here, so the distances below are measured on the ground plane.
        var at = new Vector2(lot.Transform.Position.X, lot.Transform.Position.Z);
        Assert.InRange(Vector2.Distance(at, new Vector2(site.Start.Position.X, site.Start.Position.Z)), 20f, 70f);
        // The distance is taken from the lot's centre, so it must exceed the radius for the whole
        // circle to clear the road.
        Assert.True(site.DistanceToRoute(at) > ParkingLot.Radius);

        var generate = lot.GetComponentInChildren<GenerateParking>()!;
        Assert.Equal(ParkingLot.ParkedCars, generate.parkingCars.Length);
        // Single throws unless exactly one bay lies within 1 cm of the car. Comparing the count
        // with the distinct count then shows that no two cars share a bay.
        var bays = generate.parkingCars.Select(c => generate.parkingPoints.Single(s => Vector3.Distance(s.Position, c.Position) < 0.01f)).ToList();
        Assert.Equal(bays.Count, bays.Distinct().Count());
        Assert.NotNull(lot.GetComponentInChildren<scrollParking>());
    }

    [Fact]
    public void A_course_without_room_beside_its_start_gets_no_lot()
    {
        var site = new GameObject(CourseSite.ObjectName).AddComponent<CourseSite>();
        site.Start = new Pose(Vector3.Zero, 0f);
        // The road zigzags all over the ground beside the start.
        for (float x = -80f; x <= 80f; x += 8f)
            for (float z = -40f; z <= 40f; z += 20f)
                site.Route.Add(new Vector3(x, 10f, z + (x % 16f == 0 ? 0f : 10f)));
        // The route points cover X from -80 to 80 and Z from -40 to 50 around the start, so no
        // free place is found and the result is null.
        Assert.Null(ParkingLot.Place(site));
        site.Route.Clear();
        // The same site is used again with one route point 200 m away, so the cleared ground alone
        // accounts for the different result.
        site.Route.Add(new Vector3(0f, 10f, 200f));
        Assert.NotNull(ParkingLot.Place(site));
    }
}
