using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>
/// The shared scene (build index 1) every gameplay scene adds: the ground, the sun, the sky and fog,
/// and distant scenery (hills, a city skyline, wind turbines) that frames the courses.
/// </summary>
public static class SharedWorld
{
    public const string SceneName = "World";
    public const float GroundSize = 4000f;

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var env = world.Graphics.Environment;
        env.SetSky(Color.FromHex(0x2F6FD6), Color.FromHex(0xBFD9F2), Color.FromHex(0x9DB0A0));
        env.SetLinearFog(Color.FromHex(0xC4D8EC), 220f, 1300f);
        env.AmbientColor = new Color(0.55f, 0.6f, 0.7f);
        env.AmbientIntensity = 1f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(48f, -35f, 0f);
        var light = sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.15f, Color = new Color(1f, 0.96f, 0.88f) });
        env.Sun = light;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = Meshes.Plane(GroundSize, GroundSize, 16, 16, 1f / 24f, "ground");
        ground.AddComponent<MeshRenderer>().Material = new Material("ground", Color.White, Textures.Grass(256)) { Glossiness = 0.02f };
        // A thick slab, so nothing fast can tunnel through it.
        ground.AddComponent(new BoxCollider { Center = new Vector3(0, -2f, 0), Size = new Vector3(GroundSize, 4f, GroundSize) });

        Scenery();
    }

    /// <summary>Hills far out in a ring, a skyline to one side, turbines and towers in between.</summary>
    private static void Scenery()
    {
        var root = new GameObject("Scenery");
        var rng = new System.Random(20261222);
        var hills = new List<(Mesh, Matrix4x4, Color?)>();
        var hill = Meshes.Sphere(1f, 14, 8);
        for (int i = 0; i < 38; i++)
        {
            float a = i / 38f * MathF.Tau + (float)rng.NextDouble() * 0.1f;
            float r = 1100f + (float)rng.NextDouble() * 500f;
            float w = 160f + (float)rng.NextDouble() * 220f, h = 60f + (float)rng.NextDouble() * 150f;
            var tint = Color.Lerp(Color.FromHex(0x5E8C55), Color.FromHex(0x7E9A8A), (float)rng.NextDouble());
            hills.Add((hill, Matrix4x4.CreateScale(w, h, w * 0.8f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, -h * 0.15f, MathF.Sin(a) * r), tint));
        }
        Show(root, "Hills", Meshes.Merge(hills, "hills"), new Material("hills", Color.White) { Glossiness = 0f });

        var city = new List<(Mesh, Matrix4x4, Color?)>();
        var block = Meshes.Box(Vector3.One);
        Color[] facades = { Color.FromHex(0x9AA5B1), Color.FromHex(0xC3CCD6), Color.FromHex(0x6F7C8A), Color.FromHex(0xD9C9A8), Color.FromHex(0x7C93B0) };
        for (int i = 0; i < 70; i++)
        {
            float x = -700f + (float)rng.NextDouble() * 1400f, z = 820f + (float)rng.NextDouble() * 220f;
            float w = 25f + (float)rng.NextDouble() * 40f, h = 40f + (float)rng.NextDouble() * 190f;
            city.Add((block, Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateTranslation(x, h * 0.5f, z), facades[rng.Next(facades.Length)]));
        }
        Show(root, "Skyline", Meshes.Merge(city, "skyline"), new Material("skyline", Color.White) { Glossiness = 0.4f });

        var turbines = new List<(Mesh, Matrix4x4, Color?)>();
        var mast = Meshes.Cylinder(1.6f, 70f, 10);
        var blade = Meshes.Box(new Vector3(2.2f, 34f, 0.6f));
        for (int i = 0; i < 9; i++)
        {
            float x = -900f + i * 150f + (float)rng.NextDouble() * 40f, z = -700f - (float)rng.NextDouble() * 200f;
            turbines.Add((mast, Matrix4x4.CreateTranslation(x, 35f, z), KitLook.White));
            for (int k = 0; k < 3; k++)
            {
                float a = k * MathF.Tau / 3f + i;
                turbines.Add((blade, Matrix4x4.CreateTranslation(0, 17f, 0) * Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(x, 70f, z - 2f), KitLook.White));
            }
        }
        Show(root, "Turbines", Meshes.Merge(turbines, "turbines"), new Material("turbines", Color.White) { Glossiness = 0.5f });
    }

    private static void Show(GameObject root, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        r.IsStatic = true;
        r.ShadowCasting = ShadowCastingMode.Off;
    }
}
