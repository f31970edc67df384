using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game;

/// <summary>
/// The scripted props a course lays along its road (track pieces "prop" with these things): a glass
/// pane across the road to smash through, a boost pad, a nitro pick-up ring, a terrace of fans
/// with a flag marshal who fall over when a vehicle ploughs into them, and on truck courses the
/// depot that hands over the truck and the cranes that load its trailer.
/// </summary>
public static class CourseProps
{
    public const string Glass = "glass", BoostPad = "boostPad", Pickup = "pickup", Fans = "fans";
    public const string Depot = "depot", CargoLoader = "cargoLoader", WoodLoader = "woodLoader";

    /// <summary>Every thing this class builds, as the level files name them.</summary>
    public static readonly string[] Things = { Glass, BoostPad, Pickup, Fans, Depot, CargoLoader, WoodLoader };

    public static bool Builds(string thing) => Array.IndexOf(Things, thing) >= 0;

    /// <summary>Builds the prop of track piece <paramref name="p"/> at the cursor <paramref name="at"/>; <paramref name="width"/> is the road's.</summary>
    public static GameObject Build(TrackPiece p, Pose at, float width, float groundY, Transform parent)
    {
        var foot = StuntKit.Place(at, p.Offset);
        var go = p.Thing switch
        {
            Glass => GlassAcross(width),
            BoostPad => PropPrefabs.BoostPad(MathF.Min(width * 0.5f, 4.5f), 6f),
            Pickup => NitroPickup(),
            Depot => TruckDepots.Depot(width, foot.Y - groundY),
            CargoLoader or WoodLoader => TruckDepots.Loader(width, foot.Y - groundY, wood: p.Thing == WoodLoader),
            _ => FanTerrace(foot, StuntKit.FacingRoad(at, p.Offset), groundY, p.Index),
        };
        go.Transform.SetParent(parent, false);
        if (p.Thing != Fans)
        {
            go.Transform.LocalPosition = foot;
            go.Transform.LocalRotation = TrackLayout.Rotation(at.Heading);
        }
        return go;
    }

    /// <summary>A pane a little wider than the road and taller than a bus, its posts clear of the kerbs.</summary>
    private static GameObject GlassAcross(float width)
    {
        float w = width + 1f;
        float height = MathF.Max(3.5f, width * 0.36f);
        return PropPrefabs.GlassPanel(w, height, columns: Math.Max(4, (int)MathF.Ceiling(w / 1.4f)), rows: 3, reach: 3f);
    }

    private static GameObject NitroPickup()
    {
        var pickup = PropPrefabs.FuzzyPickup();
        pickup.Transform.Find("Ring")!.GameObject.AddComponent<NitroRefill>();
        return pickup;
    }

    private const int FanColumns = 7, FanRows = 3;
    private const float FanSpacing = 1f, FanRowDepth = 1.3f;
    /// <summary>A terrace's deck across and deep, and the height its fans stand to.</summary>
    private static readonly Vector3 TerraceSize = new(FanColumns * FanSpacing + 3f, 2.3f, FanRows * FanRowDepth + 1.6f);

    /// <summary>The room the fans of a terrace take (a terrace of fans is a crowd of bodies); null for the other props.</summary>
    public static (Vector3 Min, Vector3 Max)? Footprint(TrackPiece p, Pose at)
        => p.Thing == Fans ? StuntKit.StandingBox(StuntKit.Place(at, p.Offset), StuntKit.FacingRoad(at, p.Offset), TerraceSize) : null;

    /// <summary>
    /// A raised terrace beside the road: rows of spawn points (the back row on a bench), the fans
    /// <see cref="GenerateCrowd"/> scatters over them, a flag marshal at the front, and a
    /// <see cref="CrowdController2"/> that hides them all while the player is far away.
    /// </summary>
    private static GameObject FanTerrace(Vector3 foot, float facing, float groundY, int seed)
    {
        const int columns = FanColumns, rows = FanRows;
        const float spacing = FanSpacing, rowDepth = FanRowDepth;
        var terrace = new GameObject("FanTerrace");
        var top = foot + Vector3.UnitY * 0.3f;
        StuntKit.StandDeck(terrace, top, facing, TerraceSize.X, TerraceSize.Z, groundY);

        var crowd = new GameObject("Fans").Transform;
        crowd.SetParent(terrace.Transform, false);
        var points = new GameObject("FanSpawnPoints");
        points.Transform.SetParent(terrace.Transform, false);
        var rotation = TrackLayout.Rotation(facing);
        Vector3 ahead = TrackLayout.Forward(facing), across = TrackLayout.Right(facing);
        for (int row = 0; row < rows; row++)
        {
            bool seated = row == rows - 1;
            var rowCentre = top + ahead * ((rows - 1) * 0.5f * rowDepth - row * rowDepth);
            if (seated)
            {
                var benchAt = new GameObject("BenchRow").Transform;
                benchAt.SetParent(terrace.Transform, false);
                benchAt.SetPositionAndRotation(rowCentre, rotation);
                CrowdPlacement.Bench(crowd, benchAt, columns);
            }
            for (int c = 0; c < columns; c++)
            {
                var point = new GameObject($"Spot {row}.{c}");
                point.Transform.SetParent(points.Transform, false);
                point.Transform.SetPositionAndRotation(rowCentre + across * ((c - (columns - 1) * 0.5f) * spacing), rotation);
                point.AddComponent<placeState>().isSit = seated;
            }
        }

        var fans = points.AddComponent<GenerateCrowd>();
        fans.prefebs = CrowdPlacement.Characters().Children.ToList();
        fans.qty = columns * rows;
        fans.parent = crowd;
        fans.gameManage = World.Current.FindObjectOfType<GameManage>(includeInactive: true);
        fans.isGameOver = fans.gameManage is not null;

        // The marshal stands at the front corner nearest the road's oncoming side, waving his flag.
        var look = CrowdPrefabs.Look(seed * 31 + 5) with { Shirt = new Color(1f, 0.42f, 0.05f) };
        var marshal = CrowdPrefabs.Marshal(look, $"MarshalFlag {seed}");
        marshal.Transform.SetParent(crowd, false);
        marshal.Transform.SetPositionAndRotation(top + ahead * (rows * 0.5f * rowDepth + 0.2f) - across * ((columns + 1) * 0.5f * spacing), rotation);
        marshal.GetComponent<RagdollScript>()!.intantiateState(RagdollScript.State.dance);

        // Added after the spawner so it gathers the fans the spawner has just put there.
        CrowdPlacement.Cull(points, crowd);
        return terrace;
    }
}

/// <summary>A pick-up that fills the nitro of the player who drives through it.</summary>
public class NitroRefill : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" && other.AttachedRigidbody?.GameObject.Tag != "Player") return;
        foreach (var button in FindObjectsOfType<NitroButtonBase>()) button.Refill();
    }
}
