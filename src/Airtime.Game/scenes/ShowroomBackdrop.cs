using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>
/// What the menu's showroom looks out on: a low parapet at the back of its open-air floor, a city at night
/// beyond it, and fireworks over the city. Kept low on the screen, the parapet's glow never crosses the
/// menu's title.
/// </summary>
public static class ShowroomBackdrop
{
    public const string FireworksName = "ShowroomFireworks";
    /// <summary>The floor's back edge, where the parapet stands.</summary>
    public const float BackZ = 10f;

    public static void Build(Transform hall, float fromX, float toX)
    {
        float width = toX - fromX + 160f, middle = (fromX + toX) * 0.5f;
        var wall = new Material("parapet", Color.FromHex(0x20283F)) { Glossiness = 0.1f };
        Part(hall, "BackWall", Meshes.Box(new Vector3(width, 1.1f, 0.5f)), wall, new Vector3(middle, 0.55f, BackZ));
        var glow = new Material("parapet glow", Color.FromHex(0x5FE4E6)) { Lit = false, Emission = Color.FromHex(0x22C1C3) };
        Part(hall, "ParapetGlow", Meshes.Box(new Vector3(width, 0.05f, 0.08f)), glow, new Vector3(middle, 1.12f, BackZ - 0.26f));

        Skyline(hall, middle);

        var targets = new List<Vector3>();
        for (int i = 0; i < 5; i++)
            targets.Add(new Vector3(fromX - 10f + (toX - fromX + 20f) * i / 4f, 24f + (i % 2) * 9f, 130f + (i % 3) * 20f));
        FireworksPrefabs.Show(hall, FireworksName, new Vector3(middle, 0f, 160f), targets, night: true, climbSeconds: 2f, spread: 6);
    }

    /// <summary>Towers with lit windows far behind the floor, dark against the night sky.</summary>
    private static void Skyline(Transform hall, float middle)
    {
        var rng = new System.Random(31);
        var b = new MeshBuilder();
        for (int i = 0; i < 90; i++)
        {
            float x = middle - 600f + i * 14f + (float)rng.NextDouble() * 10f;
            float z = 380f + (float)rng.NextDouble() * 260f;
            float w = 18f + (float)rng.NextDouble() * 26f, h = 20f + (float)Math.Pow(rng.NextDouble(), 1.6) * 90f;
            var tint = Color.Lerp(Color.FromHex(0x8FA2C8), Color.FromHex(0xC9B48A), (float)rng.NextDouble());
            Building.Block(b, new Vector3(x - w / 2f, -1f, z - w / 2f), new Vector3(x + w / 2f, h, z + w / 2f), tint, windows: true);
        }
        Part(hall, "Skyline", b.Build("night skyline"), Landscape.NightFacadeMaterial, Vector3.Zero);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = MeshParts.Add(parent, name, mesh, material);
        go.Transform.LocalPosition = position;
        var r = go.GetComponent<MeshRenderer>()!;
        r.IsStatic = true;
        r.ShadowCasting = ShadowCastingMode.Off;
    }
}
