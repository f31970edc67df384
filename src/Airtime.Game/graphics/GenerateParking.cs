using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Scatters the parked cars of a parking lot over its spots, once, when asked: car i takes a spot drawn
/// from i up to the number of cars. The spots are this object's children; the cars are the children of
/// the object tagged "parkingCarsParent". Spots are not reserved, so two cars may draw the same one.
/// </summary>
public class GenerateParking : Behaviour
{
    public const string CarsParentTag = "parkingCarsParent";

    public GameObject? parkingCarsParent;
    public Transform[] parkingCars = Array.Empty<Transform>();
    public Transform[] parkingPoints = Array.Empty<Transform>();
    public bool place;

    protected override void Start()
    {
        parkingCarsParent = GameObject.FindWithTag(CarsParentTag);
        parkingCars = parkingCarsParent?.Transform.Children.ToArray() ?? Array.Empty<Transform>();
        parkingPoints = Transform.Children.ToArray();
    }

    protected override void Update()
    {
        if (!place) return;
        // Spots are drawn against the number of cars, so a lot needs at least that many; without them the
        // cars stay where they stand.
        if (parkingPoints.Length < parkingCars.Length)
            Log.Warning($"parking lot '{GameObject.Name}' has {parkingPoints.Length} spots for {parkingCars.Length} cars; the cars stay where they are");
        else
            for (int i = 0; i < parkingCars.Length; i++)
            {
                // One draw for both: a car stands in its spot facing the way the spot does.
                var spot = parkingPoints[Rng.Range(i, parkingCars.Length)];
                parkingCars[i].Position = spot.Position;
                parkingCars[i].Rotation = spot.Rotation;
            }
        place = false;
    }
}

/// <summary>Scrolls the main texture of its surface sideways: an LED sign's text running by, a moving belt.</summary>
public class scrollParking : Behaviour
{
    /// <summary>Texture widths per second.</summary>
    public float scrollSpeed = 0.5f;
    public Renderer? rend;

    protected override void Start() => rend = GameObject.GetComponent<Renderer>();

    protected override void Update()
    {
        // Scaled time: a paused game holds the sign still. The offset keeps growing; the texture repeats.
        rend?.Material?.SetTextureOffset(Material.MainTextureName, new System.Numerics.Vector2(Time.TimeSinceStart * scrollSpeed, 0f));
    }
}

/// <summary>
/// Tidies a lot after the scatter: a car that drew a spot an earlier car already stands on is moved to the
/// first free spot, so no two parked cars ever stand in one another.
/// </summary>
[ExecutionOrder(50)]
public class ParkingValet : Behaviour
{
    public GenerateParking? lot;
    private bool tidied;

    protected override void Update()
    {
        if (tidied || !lot.IsAlive() || lot!.place || lot.parkingCars.Length == 0) return;
        tidied = true;
        var taken = new HashSet<Transform>();
        var spots = lot.parkingPoints;
        foreach (var car in lot.parkingCars)
        {
            var on = spots.FirstOrDefault(s => System.Numerics.Vector3.DistanceSquared(s.Position, car.Position) < 0.01f);
            if (on is not null && taken.Add(on)) continue;
            var free = spots.FirstOrDefault(s => !taken.Contains(s));
            if (free is null) { car.GameObject.SetActive(false); continue; }
            taken.Add(free);
            car.Position = free.Position;
            car.Rotation = free.Rotation;
        }
    }
}
