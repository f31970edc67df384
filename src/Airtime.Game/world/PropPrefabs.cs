using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>Templates of the small scripted props: glass pane, boost pad, pick-up puff.</summary>
public static class PropPrefabs
{
    private static readonly Lazy<Material> glass = new(() => new Material("glass", new Color(0.62f, 0.86f, 1f, 0.42f)) { Transparent = true, Glossiness = 0.95f, DoubleSided = true });
    private static readonly Lazy<Material> frame = new(() => new Material("glass frame", new Color(0.92f, 0.3f, 0.16f)) { Glossiness = 0.4f });
    private static readonly Lazy<Material> pad = new(() => new Material("boost pad", Color.White, Textures.Stripes(new Color(1f, 0.75f, 0.05f), new Color(0.1f, 0.1f, 0.1f), 64, 1)) { Emission = new Color(0.35f, 0.25f, 0f) });
    private static readonly Lazy<Material> ring = new(() => new Material("pick-up", new Color(0.3f, 1f, 0.5f)) { Emission = new Color(0.2f, 0.7f, 0.3f) });
    private static readonly Lazy<AudioClip> shatter = new(() => Shatter());

    /// <summary>
    /// A glass pane in a frame, made of <paramref name="columns"/> x <paramref name="rows"/> kinematic
    /// shards, with a break volume reaching <paramref name="reach"/> metres either side so it shatters
    /// before the car touches it.
    /// </summary>
    public static GameObject GlassPanel(float width = 6f, float height = 3.5f, int columns = 5, int rows = 4, float reach = 3f, string name = "GlassPanel")
    {
        var root = new GameObject(name);
        var trigger = new BoxCollider { IsTrigger = true, Size = new Vector3(width, height, reach * 2f), Center = new Vector3(0, height * 0.5f, 0) };
        root.AddComponent(trigger);
        var source = root.AddComponent<AudioSource>();
        var bg = root.AddComponent<BreakGlass>();
        bg.root = root;
        bg.audioSource = source;
        bg.soundBreakGlass = shatter.Value;

        // Posts stand clear of the opening so the car only meets glass.
        foreach (float x in new[] { -width * 0.5f - 0.2f, width * 0.5f + 0.2f })
            Solid(root.Transform, "Post", new Vector3(x, (height + 0.4f) * 0.5f, 0), new Vector3(0.3f, height + 0.4f, 0.3f), frame.Value);
        Visual(root.Transform, "Lintel", new Vector3(0, height + 0.3f, 0), new Vector3(width + 0.7f, 0.3f, 0.3f), frame.Value);

        var shards = new List<Rigidbody?>();
        float w = width / columns, h = height / rows;
        var r = new System.Random(7);
        for (int cx = 0; cx < columns; cx++)
        for (int cy = 0; cy < rows; cy++)
        {
            var go = new GameObject($"Shard{cx}_{cy}");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(-width * 0.5f + (cx + 0.5f) * w, (cy + 0.5f) * h, 0);
            // Slightly uneven tiles read as cracked glass rather than a grid.
            go.Transform.LocalEulerAngles = new Vector3(0, 0, (float)(r.NextDouble() - 0.5) * 6f);
            var size = new Vector3(w * 0.98f, h * 0.98f, 0.06f);
            go.AddComponent<MeshFilter>().Mesh = Meshes.Box(size);
            go.AddComponent<MeshRenderer>().Material = glass.Value;
            go.AddComponent(new BoxCollider { Size = size });
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            rb.IsKinematic = true;
            shards.Add(rb);
        }
        bg.rbs = shards.ToArray();
        return root;
    }

    /// <summary>
    /// A striped boost pad: one nitro push for the first player vehicle over it. Its volume stands over
    /// the stripes, since a vehicle rides on its wheels and its body never touches the road.
    /// </summary>
    public static GameObject BoostPad(float width = 4f, float length = 5f, string name = "BoostPad")
    {
        var go = new GameObject(name);
        var top = Visual(go.Transform, "Pad", new Vector3(0, 0.03f, 0), new Vector3(width, 0.06f, length), pad.Value);
        top.GameObject.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 1.6f, length), Center = new Vector3(0, 0.8f, 0) });
        top.GameObject.AddComponent<pushCar>();
        return go;
    }

    /// <summary>A spinning ring that bursts into sparkles when the player drives through it.</summary>
    public static GameObject FuzzyPickup(string name = "FuzzyPickup")
    {
        var holder = new GameObject(name);
        var go = new GameObject("Ring");
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        go.AddComponent<MeshFilter>().Mesh = Meshes.Torus(1.1f, 0.12f);
        go.AddComponent<MeshRenderer>().Material = ring.Value;
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.4f });
        go.AddComponent<rotate>().axis = new Vector3(0, 90f, 0);
        var sparks = new GameObject("Sparkles");
        sparks.Transform.SetParent(holder.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        ps.Shape = ParticleShape.Sphere;
        ps.StartColor = new Color(0.6f, 1f, 0.6f);
        ps.StartLifetime = new Vector2(0.5f, 1f);
        ps.StartSpeed = new Vector2(3f, 7f);
        ps.StartSize = new Vector2(0.15f, 0.3f);
        ps.Blend = ParticleBlend.Additive;
        ps.SimulationSpace = ParticleSpace.World;
        go.AddComponent<PlayFuzzy>().particleSystem = new ParticleSystem?[] { ps };
        return holder;
    }

    private static Transform Solid(Transform parent, string name, Vector3 pos, Vector3 size, Material m)
    {
        var t = Visual(parent, name, pos, size, m);
        t.GameObject.AddComponent(new BoxCollider { Size = size });
        return t;
    }

    private static Transform Visual(Transform parent, string name, Vector3 pos, Vector3 size, Material m)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.AddComponent<MeshFilter>().Mesh = Meshes.Box(size);
        go.AddComponent<MeshRenderer>().Material = m;
        return go.Transform;
    }

    // Breaking glass: a bright noise crack and a few high tinkles dying away.
    private static AudioClip Shatter()
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * 1.2f)];
        var r = new System.Random(3);
        float[] tinkles = { 3100f, 4200f, 5300f, 6100f, 3700f };
        float lp = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float noise = (float)(r.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.6f;
            float s = (noise - lp) * MathF.Exp(-t * 9f) * 0.6f;
            for (int k = 0; k < tinkles.Length; k++)
            {
                float start = 0.03f + k * 0.09f;
                if (t < start) continue;
                s += MathF.Sin(2f * MathF.PI * tinkles[k] * (t - start)) * MathF.Exp(-(t - start) * 14f) * 0.18f;
            }
            samples[i] = Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip("glass break", samples, rate);
    }
}
