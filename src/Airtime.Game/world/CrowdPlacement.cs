using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// Fills a level's crowd points with spectators: each point gets a small group standing side by
/// side along the point's right axis, facing its forward, dancing, clapping or seated on a bench.
/// </summary>
public static class CrowdPlacement
{
    public const string TemplatesName = "CrowdTemplates";
    public const int Looks = 8;

    /// <summary>Spectators this far or farther from the player's vehicle are hidden (metres): they are a few pixels tall there.</summary>
    public const float CullDistance = 220f;

    /// <summary>Spectators for every child of <paramref name="parent"/> (each child is a crowd point).</summary>
    public static Transform Populate(Transform parent, int seed)
        => Populate(parent.Children.ToList(), seed);

    /// <summary>
    /// Spectators at the given points; returns the object that holds them all ("Crowd"). The same
    /// seed gives the same crowd.
    /// </summary>
    public static Transform Populate(IEnumerable<Transform> points, int seed, int perPointMin = 4, int perPointMax = 7)
    {
        var templates = Templates();
        var crowd = new GameObject("Crowd").Transform;
        var r = new System.Random(seed);
        foreach (var point in points)
        {
            if (!point.IsAlive()) continue;
            int n = r.Next(Math.Max(1, perPointMin), Math.Max(perPointMin, perPointMax) + 1);
            bool seated = point.GameObject.GetComponent<placeState>()?.isSit ?? r.NextDouble() < 0.25;
            if (seated) Bench(crowd, point, n);
            for (int i = 0; i < n; i++)
            {
                float jitter = (float)(r.NextDouble() - 0.5) * 0.15f;
                float across = (i - (n - 1) * 0.5f) * 0.85f + (seated ? 0f : jitter);
                float back = seated ? 0f : (float)(r.NextDouble() * 0.5);
                var pos = point.Position + point.Right * across - point.Forward * back;
                // Standing spectators turn a little each way; seated ones face straight out from the bench.
                float yaw = (float)(r.NextDouble() - 0.5) * 30f;
                var rot = point.Rotation * Rotations.Euler(new Vector3(0, seated ? 0f : yaw, 0));
                var template = templates.GetChild(r.Next(templates.ChildCount)).GameObject;
                var copy = Behaviour.Instantiate(template, pos, rot, crowd);
                var cc = copy.GetComponent<CrowdController>()!;
                cc.myCrowd = seated ? Crowdtype.bench : (r.NextDouble() < 0.6 ? Crowdtype.Dancing : Crowdtype.idle);
                if (seated)
                {
                    var box = copy.GetComponent<BoxCollider>()!;
                    box.Size = new Vector3(0.62f, 1.3f, 0.8f);
                    box.Center = new Vector3(0, 0.7f, 0.15f);
                }
                // Not everyone moves to the same beat.
                copy.GetComponent<Animator>()!.speed = 0.85f + (float)r.NextDouble() * 0.3f;
            }
        }
        return crowd;
    }

    /// <summary>
    /// Hides the spectators under <paramref name="crowd"/> while the player's vehicle is far away, so a
    /// course full of stands costs no more a frame than the stands near the vehicle.
    /// </summary>
    public static CrowdController2 Cull(GameObject group, Transform crowd)
    {
        CrowdReference.Ensure();
        var cull = group.AddComponent<CrowdController2>();
        cull.crowdPerant = crowd;
        cull.maxDistance = CullDistance;
        return cull;
    }

    /// <summary>The hidden holder of the spectator and ragdoll templates, made once per scene.</summary>
    public static Transform Templates() => TemplateSet("Spectators");

    /// <summary>The characters <see cref="GenerateCrowd"/> spawns (animated by <see cref="RagdollScript"/>), one per look.</summary>
    public static Transform Characters() => TemplateSet("Characters");

    private static Transform TemplateSet(string name)
    {
        var existing = World.Current.FindIncludingInactive(TemplatesName);
        var holder = existing.IsAlive() ? existing! : new GameObject(TemplatesName);
        if (holder.Transform.Find(name) is { } made) return made;
        holder.SetActive(false);
        var set = new GameObject(name);
        set.Transform.SetParent(holder.Transform, false);
        var ragdolls = name == "Spectators" ? new GameObject("Ragdolls") : null;
        ragdolls?.Transform.SetParent(holder.Transform, false);
        for (int i = 0; i < Looks; i++)
        {
            var look = CrowdPrefabs.Look(1000 + i * 7) with { Shirt = CrowdPrefabs.Shirts[i % CrowdPrefabs.Shirts.Length] };
            if (ragdolls is null)
            {
                CrowdPrefabs.Character(look, $"CrowdCharacter{i}").Transform.SetParent(set.Transform, false);
                continue;
            }
            var rag = CrowdPrefabs.Ragdoll(look, $"SpectatorRagdoll{i}");
            rag.Transform.SetParent(ragdolls.Transform, false);
            var sp = CrowdPrefabs.Spectator(look, rag, Crowdtype.Dancing, $"Spectator{i}");
            sp.Transform.SetParent(set.Transform, false);
        }
        return set.Transform;
    }

    private static readonly Lazy<Material> wood = new(() => new Material("bench wood", new Color(0.62f, 0.42f, 0.24f)) { Glossiness = 0.1f });
    private static readonly Lazy<Material> metal = new(() => new Material("bench legs", new Color(0.3f, 0.3f, 0.33f)) { Glossiness = 0.5f });

    internal static void Bench(Transform crowd, Transform point, int seats)
    {
        float length = seats * 0.85f + 0.4f;
        var bench = new GameObject("Bench");
        bench.Transform.SetParent(crowd, false);
        bench.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        Piece(bench.Transform, wood.Value, new Vector3(0, 0.36f, -0.1f), new Vector3(length, 0.08f, 0.45f));
        Piece(bench.Transform, wood.Value, new Vector3(0, 0.72f, -0.36f), new Vector3(length, 0.3f, 0.06f));
        foreach (float x in new[] { -length * 0.45f, length * 0.45f })
            Piece(bench.Transform, metal.Value, new Vector3(x, 0.18f, -0.1f), new Vector3(0.08f, 0.36f, 0.4f));
    }

    private static void Piece(Transform parent, Material m, Vector3 pos, Vector3 size)
    {
        var go = new GameObject("BenchPart");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.AddComponent<MeshFilter>().Mesh = Meshes.Box(size);
        go.AddComponent<MeshRenderer>().Material = m;
    }
}
