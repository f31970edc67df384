using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>
/// The shared scene (build index 1) every gameplay scene adds: the ground, the sun, the sky and fog, and
/// the landscape round the course the level scene describes (its <see cref="CourseSite"/>): the field
/// under it, hills, water, a city, mountains on the horizon.
/// </summary>
public static class SharedWorld
{
    public const string SceneName = "World";
    public const float GroundSize = 4000f;

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var site = CourseSite.Find(world) ?? DefaultSite();
        SetSky(world.Graphics.Environment, site.Sky);

        // The ground the fall resets wait on: a thick slab, so nothing fast can tunnel through it. The land
        // drawn over it is the landscape's.
        var ground = new GameObject("Ground");
        ground.AddComponent(new BoxCollider { Center = new Vector3(0, -2f, 0), Size = new Vector3(GroundSize, 4f, GroundSize) });

        var (min, max) = site.Bounds();
        var shape = new LandscapeShape(site.Landscape, min, max, (min + max) * 0.5f);
        // The land round the course has no colliders: a run that draws nothing need not make its meshes.
        if (!world.Application.DrawsNothing) Landscape.Build(shape, Townscape.For(shape, site), night: site.Sky == SkyKind.Night);
        if (site.Landscape is LandscapeKind.Countryside or LandscapeKind.Harbour) Turbines(shape);
    }

    /// <summary>The light of a time of day: the sky's colours top to bottom, the haze, the ambient and the sun (degrees above the horizon, bearing).</summary>
    public sealed record SkyLight(Color Top, Color Horizon, Color Bottom, Color Fog, float FogStart, float FogEnd, Color Ambient,
        float Elevation, float Bearing, Color Sun, float Intensity);

    /// <summary>
    /// The sky over a course. Haze thickens towards the mountains; at dusk the sun is low and warm, at
    /// night a cold moon lights the course and the haze closes in.
    /// </summary>
    public static SkyLight LightOf(SkyKind sky) => sky switch
    {
        SkyKind.Dusk => new(Color.FromHex(0x2B3A78), Color.FromHex(0xF3A266), Color.FromHex(0x7A6A66), Color.FromHex(0xE0A57E), 300f, 2300f,
            new Color(0.58f, 0.48f, 0.52f), 11f, -62f, new Color(1f, 0.7f, 0.45f), 1.05f),
        SkyKind.Night => new(Color.FromHex(0x03081A), Color.FromHex(0x18264A), Color.FromHex(0x090B12), Color.FromHex(0x121C33), 220f, 1800f,
            new Color(0.3f, 0.36f, 0.55f), 38f, 130f, new Color(0.65f, 0.74f, 1f), 0.55f),
        SkyKind.Overcast => new(Color.FromHex(0x7F8B99), Color.FromHex(0xC5CBD1), Color.FromHex(0x8E918A), Color.FromHex(0xBBC2C8), 200f, 1700f,
            new Color(0.68f, 0.7f, 0.74f), 62f, -20f, new Color(0.95f, 0.96f, 1f), 0.7f),
        _ => new(Color.FromHex(0x2F6FD6), Color.FromHex(0xBFD9F2), Color.FromHex(0x9DB0A0), Color.FromHex(0xC4D8EC), 350f, 2600f,
            new Color(0.55f, 0.6f, 0.7f), 48f, -35f, new Color(1f, 0.96f, 0.88f), 1.15f),
    };

    private static void SetSky(RenderSettings env, SkyKind sky)
    {
        var l = LightOf(sky);
        env.SetSky(l.Top, l.Horizon, l.Bottom);
        env.SetLinearFog(l.Fog, l.FogStart, l.FogEnd);
        env.AmbientColor = l.Ambient;
        env.AmbientIntensity = 1f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(l.Elevation, l.Bearing, 0f);
        env.Sun = sun.AddComponent(new Light { Type = LightType.Directional, Intensity = l.Intensity, Color = l.Sun });
    }

    /// <summary>Land for a scene that brings no course: the countryside round the middle of the map.</summary>
    private static CourseSite DefaultSite()
    {
        var holder = new GameObject(CourseSite.ObjectName);
        var site = holder.AddComponent<CourseSite>();
        site.Route.AddRange(new[] { new Vector3(-200f, 0f, -200f), new Vector3(200f, 0f, 200f) });
        return site;
    }

    /// <summary>A row of wind turbines on the first rise beyond the field.</summary>
    private static void Turbines(LandscapeShape shape)
    {
        var turbines = new List<(Mesh, Matrix4x4, Color?)>();
        var mast = Meshes.Cylinder(1.6f, 70f, 10);
        var blade = Meshes.Box(new Vector3(2.2f, 34f, 0.6f));
        var hub = Meshes.Box(new Vector3(3f, 3f, 7f));
        int placed = 0;
        for (int i = 0; i < 80 && placed < 9; i++)
        {
            // Round the course, a little further out each try, on whatever land stands above the water.
            float a = -2.2f + i * 0.09f;
            float r = 0f;
            Vector2 p = default;
            for (r = 350f; r < 1400f; r += 20f)
            {
                p = shape.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (shape.FieldDistance(p.X, p.Y) > 180f) break;
            }
            float y = shape.Height(p.X, p.Y);
            if (y < LandscapeShape.WaterLevel + 2f || r >= 1400f) continue;
            turbines.Add((mast, Matrix4x4.CreateTranslation(p.X, y + 35f, p.Y), KitLook.White));
            turbines.Add((hub, Matrix4x4.CreateTranslation(p.X, y + 70f, p.Y - 1f), KitLook.White));
            for (int k = 0; k < 3; k++)
            {
                float spin = k * MathF.Tau / 3f + i;
                turbines.Add((blade, Matrix4x4.CreateTranslation(0, 17f, 0) * Matrix4x4.CreateRotationZ(spin) * Matrix4x4.CreateTranslation(p.X, y + 70f, p.Y - 4.6f), KitLook.White));
            }
            placed++;
        }
        var root = new GameObject("Scenery");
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
