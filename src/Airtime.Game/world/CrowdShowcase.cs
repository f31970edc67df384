/*
 * Builds a static viewing set from code, laid out along the z axis. Light, ground, road and ramp
 * come first, then seven crowd points are collected in one list and handed to CrowdPlacement in a
 * single call. The glass pane and pick-up come ready-made from PropPrefabs and only need placing,
 * and a tagged camera is aimed at the left-hand row.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// A look-check scene for the crowd and props: spectators on both sides of a road beside a ramp,
/// a bench row, a glass pane and a pick-up. Not in the build list; tools load it to look at.
/// </summary>
public static class CrowdShowcase
{
    public const string Name = "CrowdShowcase";

    public static void Build(Scene scene)
    {
        var env = World.Current.Graphics.Environment;
        env.SkyTopColor = new Color(0.2f, 0.42f, 0.82f);
        env.SkyHorizonColor = new Color(0.7f, 0.82f, 0.95f);
        env.AmbientColor = new Color(0.4f, 0.42f, 0.5f);
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 140f, 0f);
        env.Sun = sun.AddComponent<Light>();
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = Meshes.Plane(200, 200, 1, 1, 0.1f);
        ground.AddComponent<MeshRenderer>().Material = new Material("grass", Color.White, Textures.Grass(256));
        // One unit thick and centred at -0.5, so its top face lies at y = 0, level with the grass
        // plane.
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
        var road = new GameObject("Road");
        // Half the 0.02 thickness: the slab's underside rests at y = 0 and its top at 0.02, so the
        // two surfaces don't coincide and flicker.
        road.Transform.Position = new Vector3(0, 0.01f, 0);
        road.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(10, 0.02f, 120));
        road.AddComponent<MeshRenderer>().Material = new Material("asphalt", Color.White, Textures.Asphalt(256));
        var ramp = new GameObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, 8);
        ramp.AddComponent<MeshFilter>().Mesh = Meshes.WedgeRamp(8, 10, 3);
        ramp.AddComponent<MeshRenderer>().Material = new Material("ramp", new Color(0.95f, 0.55f, 0.1f));
        var points = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var p = new GameObject("CrowdPoint");
            // Four metres outside the road's edge at x = -5; z runs -4, 3, 10, 17.
            p.Transform.Position = new Vector3(-9f, 0, -4 + i * 7f);
            p.Transform.EulerAngles = new Vector3(0, 90, 0);
            // Marks the point at z = 10 as seated, before the list goes to Populate.
            if (i == 2) p.AddComponent<placeState>().isSit = true;
            points.Add(p.Transform);
        }
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("CrowdPoint");
            // Mirrors the first row with the opposite yaw, at z = -2, 6, 14.
            p.Transform.Position = new Vector3(9f, 0, -2 + i * 8f);
            p.Transform.EulerAngles = new Vector3(0, -90, 0);
            points.Add(p.Transform);
        }
        CrowdPlacement.Populate(points, 11);
        var glass = PropPrefabs.GlassPanel();
        // Beyond the last crowd point at z = 17; the break volume spans z = 27 to 33, short of the
        // pick-up at 40.
        glass.Transform.Position = new Vector3(0, 0, 30);
        var pickup = PropPrefabs.FuzzyPickup();
        pickup.Transform.Position = new Vector3(0, 0, 40);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(-2f, 2.6f, -9f);
        cam.Transform.LookAt(new Vector3(-8f, 1.2f, 4f));
    }
}
