/*
 * Builds course scenery from simple meshes worked out in code. Build places an empty object, lets
 * the method for the requested kind fill lists of painted parts, lamp parts and collision boxes,
 * then turns those lists into child meshes and box colliders. The part methods work in the
 * landmark's own space, foot at the origin and front towards +Z, and leave position, heading and
 * scale to the root object. Matrices are joined left to right, so the leftmost step acts on a part
 * first. Upright, Box, At and Stand are the shared helpers for shaping and placing parts.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The big things a course is remembered by, seen from far off: a lighthouse on the quay, a harbour
/// crane and a tower crane, a windmill and a water tower in the fields, a Ferris wheel, a radio mast,
/// a rock arch, pines, cacti, a chalet, stadium floodlights and hot-air balloons. Scenery: they stand
/// firm on their foot (a balloon floats where it is put, out of reach) and collide as boxes round
/// their solid parts.
/// </summary>
public static class Landmarks
{
    public const string Lighthouse = "lighthouse", HarbourCrane = "harbourCrane", TowerCrane = "towerCrane", Windmill = "windmill",
        WaterTower = "waterTower", FerrisWheel = "ferrisWheel", Mast = "mast", Arch = "arch", Pine = "pine", Cactus = "cactus",
        Chalet = "chalet", Floodlight = "floodlight", Balloon = "balloon";

    /// <summary>
    /// Kept in step with the switch in Build by hand: a name added here without a case there passes
    /// Builds but comes out as a balloon.
    /// </summary>
    public static readonly IReadOnlyList<string> Kinds = new[]
    {
        Lighthouse, HarbourCrane, TowerCrane, Windmill, WaterTower, FerrisWheel, Mast, Arch, Pine, Cactus, Chalet, Floodlight, Balloon,
    };

    /// <summary>
    /// Ask this before Build when the name comes from data, since Build does not reject a name it
    /// doesn't know. The match is exact, so case matters: "Pine" is not "pine".
    /// </summary>
    public static bool Builds(string kind) => Kinds.Contains(kind);

    /// <summary>
    /// Made when Lamp is first read, then one instance is shared by every landmark with lit parts,
    /// so changing it changes all their lamps.
    /// </summary>
    private static readonly Lazy<Material> lamp = new(() => new Material("landmark lamp", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(1f, 0.92f, 0.7f), Lit = false });
    /// <summary>What lights up: a lighthouse's lantern, a floodlight's lamps. Bright at night, and by day.</summary>
    public static Material Lamp => lamp.Value;

    private static readonly Color Cream = Color.FromHex(0xEDE3CF), Wood = Color.FromHex(0x7A5230), DarkWood = Color.FromHex(0x4A3320),
        PineGreen = Color.FromHex(0x24563A), CactusGreen = Color.FromHex(0x4F7F3A), Slate = Color.FromHex(0x49505A), Brick = Color.FromHex(0x9E3B2C),
        Sky = Color.FromHex(0x9CC9E8), Orange = Color.FromHex(0xF08A24), Purple = Color.FromHex(0x7A4FC2), Green = Color.FromHex(0x2FB36B);

    /// <summary>Builds a landmark standing on <paramref name="foot"/>, turned to a heading (its front faces +Z before the turn), at a scale.</summary>
    public static GameObject Build(string kind, Vector3 foot, float heading, float scale, Transform? parent)
    {
        var go = new GameObject(kind);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Local values: the foot and heading are relative to the parent when there is one, and to
        // the world when there is none.
        go.Transform.LocalPosition = foot;
        go.Transform.LocalRotation = Rotations.Euler(0f, heading, 0f);
        go.Transform.LocalScale = new Vector3(scale);
        // Each part is a mesh, its placement in landmark space and a tint. Lamp parts are kept
        // apart because they are drawn with another material, and they carry a null tint, their
        // colour coming from that material.
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        var lit = new List<(Mesh, Matrix4x4, Color?)>();
        var solids = new List<(Vector3 Centre, Vector3 Size)>();
        switch (kind)
        {
            case Lighthouse: BuildLighthouse(parts, lit, solids); break;
            case HarbourCrane: BuildHarbourCrane(parts, solids); break;
            case TowerCrane: BuildTowerCrane(parts, solids); break;
            case Windmill: BuildWindmill(parts, solids); break;
            case WaterTower: BuildWaterTower(parts, solids); break;
            case FerrisWheel: BuildFerrisWheel(parts, solids); break;
            case Mast: BuildMast(parts, lit, solids); break;
            case Arch: BuildArch(parts, solids); break;
            case Pine: BuildPine(parts, solids); break;
            case Cactus: BuildCactus(parts, solids); break;
            case Chalet: BuildChalet(parts, lit, solids); break;
            case Floodlight: BuildFloodlight(parts, lit, solids); break;
            // Balloon has no case of its own: it shares this branch with any unknown name. It gets
            // no list of solids, so it ends up without colliders.
            default: BuildBalloon(parts); break;
        }
        // The parts become one mesh under one white material, so the colours seen are the tints
        // given with the parts. This must follow the switch, which fills the lists.
        Show(go, "Shape", Meshes.Merge(parts, kind), KitLook.Get.Painted);
        if (lit.Count > 0) Show(go, "Lamps", Meshes.Merge(lit, kind + " lamps"), Lamp);
        // The boxes go on the root, in the same space the parts were laid out in. A solid is only
        // a centre and a size, so it can't lean with a tilted part.
        foreach (var (centre, size) in solids) go.AddComponent(new BoxCollider { Center = centre, Size = size });
        return go;
    }

    /// <summary>
    /// Hangs a mesh on a child of its own. The child keeps an identity local transform, so it takes
    /// the landmark's foot, heading and scale from the root.
    /// </summary>
    private static void Show(GameObject go, string name, Mesh mesh, Material material)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<MeshFilter>().Mesh = mesh;
        var r = child.AddComponent<MeshRenderer>();
        r.Material = material;
        r.IsStatic = true;
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// A solid of revolution stood upright on the origin, from its outline (radius, height) bottom to
    /// top; closed on the axis at both ends, so its faces all point outwards.
    /// </summary>
    private static Mesh Upright(params (float Radius, float Height)[] profile)
    {
        // Adds a point on the axis at the first and last heights, which makes the flat end discs:
        // (3.3, 0), (3.02, 6) becomes (0, 0), (3.3, 0), (3.02, 6), (0, 6). The profile needs at
        // least one point, or the index throws.
        var points = new List<Vector2> { new(0f, profile[0].Height) };
        points.AddRange(profile.Select(p => new Vector2(p.Radius, p.Height)));
        points.Add(new Vector2(0f, profile[^1].Height));
        return MeshShapes.Lathe(points, 20);
    }

    /// <summary>
    /// A quarter turn that takes +X to +Y. Upright's meshes have their axis along X, so each use
    /// puts Stand first and only then the move to its height; without it the shape would lie on its
    /// side.
    /// </summary>
    private static readonly Matrix4x4 Stand = Matrix4x4.CreateRotationZ(MathF.PI / 2f);

    /// <summary>
    /// Turns the box about its own centre, then moves it there; the other order would swing it
    /// round the landmark's origin. The angles are in radians, unlike the heading in Build, which
    /// is in degrees.
    /// </summary>
    private static void Box(List<(Mesh, Matrix4x4, Color?)> parts, Vector3 centre, Vector3 size, Color colour, float yaw = 0f, float pitch = 0f, float roll = 0f)
        => parts.Add((Meshes.Box(size), Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, roll) * Matrix4x4.CreateTranslation(centre), colour));

    private static void BuildLighthouse(List<(Mesh, Matrix4x4, Color?)> parts, List<(Mesh, Matrix4x4, Color?)> lit, List<(Vector3, Vector3)> solids)
    {
        Box(parts, new Vector3(0, 0.75f, 0), new Vector3(9f, 1.5f, 9f), KitLook.Concrete);
        // Four bands up a tapering tower, red and white in turn.
        for (int i = 0; i < 4; i++)
        {
            // Each band's top radius is the next one's bottom radius, so the taper has no steps:
            // 3.3 to 3.02, then 3.02 to 2.74, ending at 2.18. The bands start at 1.5, on top of
            // the base, and end at 25.5.
            float y0 = 1.5f + i * 6f, r0 = 3.3f - i * 0.28f, r1 = 3.3f - (i + 1) * 0.28f;
            parts.Add((Upright((r0, 0f), (r1, 6f)), Stand * At(0, y0, 0), i % 2 == 0 ? KitLook.Red : KitLook.White));
        }
        parts.Add((Meshes.Cylinder(3.1f, 0.5f, 20), At(0, 25.8f, 0), Slate));
        lit.Add((Meshes.Cylinder(1.7f, 2.8f, 16), At(0, 27.4f, 0), null));
        parts.Add((Upright((2.1f, 0f), (0.2f, 2.4f)), Stand * At(0, 28.8f, 0), KitLook.Red));
        // Covers the tower from the ground to 26, where the lantern begins; lantern and roof have
        // no collider.
        solids.Add((new Vector3(0, 13f, 0), new Vector3(6.5f, 26f, 6.5f)));
    }

    private static void BuildHarbourCrane(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        // Two portal frames a lorry drives between, the boom reaching out over the water ahead.
        foreach (float x in new[] { -9f, 9f })
            foreach (float z in new[] { -7f, 7f })
            {
                Box(parts, new Vector3(x, 19f, z), new Vector3(1.4f, 38f, 1.4f), KitLook.Yellow);
                // Only the four legs collide. The way through runs along Z, between the beams at x
                // = ±9: their inner faces are at ±8, which leaves 16 clear.
                solids.Add((new Vector3(x, 19f, z), new Vector3(1.4f, 38f, 1.4f)));
            }
        foreach (float x in new[] { -9f, 9f }) Box(parts, new Vector3(x, 1f, 0), new Vector3(2f, 2f, 17f), Slate);
        Box(parts, new Vector3(0, 38.5f, 0), new Vector3(20f, 2f, 16f), KitLook.Yellow);
        Box(parts, new Vector3(0, 41f, 16f), new Vector3(3f, 2.5f, 72f), KitLook.Yellow);
        Box(parts, new Vector3(0, 43.5f, -4f), new Vector3(9f, 4.5f, 11f), KitLook.White);
        Box(parts, new Vector3(0, 47f, -2f), new Vector3(1f, 6f, 1f), KitLook.Yellow);
        Box(parts, new Vector3(0, 36f, 30f), new Vector3(4f, 2f, 3f), KitLook.Red);
    }

    private static void BuildTowerCrane(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        // Sections 4.9 tall set 5 apart leave a thin gap of 0.1 between them, which marks the
        // joints.
        for (int i = 0; i < 10; i++) Box(parts, new Vector3(0, 2.6f + i * 5f, 0), new Vector3(2.2f, 4.9f, 2.2f), KitLook.Yellow);
        Box(parts, new Vector3(0, 0.5f, 0), new Vector3(6f, 1f, 6f), KitLook.Concrete);
        Box(parts, new Vector3(0, 53f, 14f), new Vector3(1.6f, 1.6f, 48f), KitLook.Yellow);
        Box(parts, new Vector3(0, 54.5f, -6f), new Vector3(2.4f, 2.6f, 4f), KitLook.White);
        Box(parts, new Vector3(0, 52f, -9f), new Vector3(3.2f, 3.5f, 3f), KitLook.Concrete);
        Box(parts, new Vector3(0, 57f, 0), new Vector3(1.2f, 7f, 1.2f), KitLook.Yellow);
        // The cable runs from 33.5, the top of the hook block, up to 52.5, just inside the jib,
        // whose underside is at 52.2. Move the cable, block and jib together.
        Box(parts, new Vector3(0, 43f, 28f), new Vector3(0.12f, 19f, 0.12f), Slate);
        Box(parts, new Vector3(0, 33f, 28f), new Vector3(1.6f, 1f, 1.6f), KitLook.Red);
        solids.Add((new Vector3(0, 26f, 0), new Vector3(2.4f, 52f, 2.4f)));
    }

    private static void BuildWindmill(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        parts.Add((Upright((4.2f, 0f), (2.6f, 13f)), Stand, Cream));
        parts.Add((Upright((3.1f, 0f), (1.2f, 3f), (0.1f, 3.6f)), Stand * At(0, 13f, 0), Brick));
        parts.Add((Meshes.Cylinder(0.6f, 1.6f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(0, 14f, 3.2f), DarkWood));
        // Four sails, each a spar and a lattice board, turned a little off square.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2f + 0.35f;
            // Turns a sail about the hub, then carries it to the shaft's end at height 14, z = 4.
            // The parts are first placed along +Y from the origin: the 12 long spar is centred at
            // 6, so its inner end sits on the hub. The 0.35 is in radians, about 20 degrees.
            var turn = Matrix4x4.CreateRotationZ(a) * At(0, 14f, 4f);
            parts.Add((Meshes.Box(new Vector3(0.35f, 12f, 0.3f)), At(0, 6f, 0) * turn, DarkWood));
            parts.Add((Meshes.Box(new Vector3(2.2f, 9f, 0.12f)), At(1.3f, 7f, 0) * turn, Cream));
        }
        Box(parts, new Vector3(0, 2.2f, 4.1f), new Vector3(1.6f, 2.6f, 0.3f), DarkWood);
        // One box stands for the round body, between its width of 8.4 at the foot and 5.2 at the
        // top. The sails turn in front of it and have no collider.
        solids.Add((new Vector3(0, 7f, 0), new Vector3(7f, 14f, 7f)));
    }

    private static void BuildWaterTower(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        foreach (float x in new[] { -3.2f, 3.2f })
            foreach (float z in new[] { -3.2f, 3.2f })
            {
                parts.Add((Meshes.Cylinder(0.35f, 18f, 8), At(x, 9f, z), KitLook.Steel));
                // Each leg has its own box, a little thicker than the leg, so the space between
                // them stays open below the tank, whose box starts at about 18.
                solids.Add((new Vector3(x, 9f, z), new Vector3(0.8f, 18f, 0.8f)));
            }
        Box(parts, new Vector3(0, 8f, 0), new Vector3(7f, 0.3f, 0.3f), KitLook.Steel);
        Box(parts, new Vector3(0, 8f, 0), new Vector3(0.3f, 0.3f, 7f), KitLook.Steel);
        parts.Add((Meshes.Cylinder(4.8f, 6.5f, 20), At(0, 21.2f, 0), Sky));
        parts.Add((Upright((5f, 0f), (0.3f, 2.6f)), Stand * At(0, 24.4f, 0), KitLook.White));
        Box(parts, new Vector3(0, 21.4f, 4.85f), new Vector3(5f, 1.6f, 0.1f), KitLook.Red);
        solids.Add((new Vector3(0, 21.2f, 0), new Vector3(9.6f, 6.5f, 9.6f)));
    }

    private static void BuildFerrisWheel(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        const float hub = 22f, radius = 18f;
        // Lays a shape whose axis is Y along Z instead, so that the rims and the hub stand upright
        // and face the front.
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        foreach (float z in new[] { -1.4f, 1.4f }) parts.Add((Meshes.Torus(radius, 0.45f, 48, 8), face * At(0, hub, z), KitLook.White));
        parts.Add((Meshes.Cylinder(1.2f, 3.6f, 12), face * At(0, hub, 0), Slate));
        var cabins = new[] { KitLook.Red, KitLook.Yellow, KitLook.Blue, Green, Orange, Purple };
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16f;
            float x = MathF.Cos(a) * radius, y = hub + MathF.Sin(a) * radius;
            // The spoke is built along +Y, which is already at 90 degrees, so that much is taken
            // off the angle. For k = 0 the turn is -90 degrees and the spoke points to +X, where
            // the first cabin is, at (18, 22) before its drop.
            parts.Add((Meshes.Box(new Vector3(0.25f, radius, 0.25f)), At(0, radius * 0.5f, 0) * Matrix4x4.CreateRotationZ(a - MathF.PI / 2f) * At(0, hub, 0), KitLook.White));
            // Only the cabin's position follows the angle, so it hangs level, 1.6 below the rim.
            // The lowest, k = 12, has its floor at 4 - 1.6 - 1.2 = 1.2, clear of the base, whose
            // top is at 0.8; a larger radius needs a higher hub.
            Box(parts, new Vector3(x, y - 1.6f, 0), new Vector3(2.2f, 2.4f, 2.2f), cabins[k % cabins.Length]);
        }
        // The A-frame legs, splayed out to the ground either side of the wheel.
        foreach (float z in new[] { -3.5f, 3.5f })
            foreach (float s in new[] { -1f, 1f })
            {
                float tilt = 0.32f * s;
                parts.Add((Meshes.Box(new Vector3(0.9f, hub + 1f, 0.9f)), At(0, (hub + 1f) * 0.5f, 0) * Matrix4x4.CreateRotationZ(-tilt) * At(-s * 0.2f, 0, z), KitLook.Steel));
                // An upright box at the leg's place half way up: 11 x tan 0.32 is about 3.6 out
                // from the middle.
                solids.Add((new Vector3(s * (hub * 0.5f) * MathF.Tan(0.32f), hub * 0.5f, z), new Vector3(1.2f, hub, 1.2f)));
            }
        Box(parts, new Vector3(0, 0.4f, 0), new Vector3(20f, 0.8f, 10f), KitLook.Concrete);
    }

    private static void BuildMast(List<(Mesh, Matrix4x4, Color?)> parts, List<(Mesh, Matrix4x4, Color?)> lit, List<(Vector3, Vector3)> solids)
    {
        // Nine sections of 10 reach 90, narrowing from 1.6 to 0.96. An odd number makes both the
        // lowest and the highest red; the top lamp and the collider also rely on the 90.
        for (int i = 0; i < 9; i++) Box(parts, new Vector3(0, 5f + i * 10f, 0), new Vector3(1.6f - i * 0.08f, 10f, 1.6f - i * 0.08f), i % 2 == 0 ? KitLook.Red : KitLook.White);
        Box(parts, new Vector3(0, 0.6f, 0), new Vector3(5f, 1.2f, 5f), KitLook.Concrete);
        foreach (float y in new[] { 30f, 60f, 90f }) lit.Add((Meshes.Box(new Vector3(1.4f, 0.6f, 1.4f)), At(0, y, 0), null));
        solids.Add((new Vector3(0, 45f, 0), new Vector3(1.8f, 90f, 1.8f)));
    }

    private static readonly Color Sandstone = Color.FromHex(0xC0683F), Ochre = Color.FromHex(0xD99A5B);

    private static void BuildArch(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        // One unit sphere serves for every boulder. Each use scales it first and turns it
        // afterwards, so it keeps its egg shape; the scale is then also its half-size, and the
        // lowest boulders, 5 high at y = 5, just touch the ground.
        var rock = Meshes.Sphere(1f, 12, 8);
        // Two leaning legs of sandstone and a span across the top, a road's width and more between them.
        foreach (float s in new[] { -1f, 1f })
        {
            for (int i = 0; i < 4; i++)
            {
                float y = 5f + i * 5.6f, x = s * (16f - i * 1.1f);
                var tint = Color.Lerp(Sandstone, Ochre, (i % 2) * 0.6f);
                parts.Add((rock, Matrix4x4.CreateScale(7f - i * 0.6f, 5f, 6.5f) * Matrix4x4.CreateRotationY(i * 0.7f) * At(x, y, (i % 2) * 0.8f), tint));
            }
            // The leg boxes run from 10 to 20 either side of the middle, leaving 20 between them.
            // The span above has no collider.
            solids.Add((new Vector3(s * 15f, 12f, 0), new Vector3(10f, 24f, 9f)));
        }
        for (int i = 0; i < 6; i++)
        {
            float x = -13f + i * 5.2f;
            // The sine is zero at both ends and highest in the middle, so the span rises from 26
            // to about 28.4. Dividing by 5 fits six boulders, i = 0 to 5.
            float y = 26f + MathF.Sin(i / 5f * MathF.PI) * 2.5f;
            parts.Add((rock, Matrix4x4.CreateScale(5.5f, 3.4f, 5.2f) * Matrix4x4.CreateRotationY(i * 1.1f) * At(x, y, 0), Color.Lerp(Ochre, Sandstone, (i % 3) / 2f)));
        }
    }

    private static void BuildPine(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        parts.Add((Meshes.Cylinder(0.35f, 3f, 8), At(0, 1.5f, 0), DarkWood));
        for (int i = 0; i < 3; i++)
        {
            // The cones start 3.2 apart but are 4.6 tall, so each overlaps the one below by 1.4
            // and no trunk shows between them.
            float y = 2f + i * 3.2f, r = 3.2f - i * 0.8f;
            parts.Add((Upright((r, 0f), (0.05f, 4.6f)), Stand * At(0, y, 0), PineGreen * (1f - i * 0.06f)));
        }
        // Only the trunk collides; a vehicle passes through the branches.
        solids.Add((new Vector3(0, 1.5f, 0), new Vector3(0.8f, 3f, 0.8f)));
    }

    private static void BuildCactus(List<(Mesh, Matrix4x4, Color?)> parts, List<(Vector3, Vector3)> solids)
    {
        parts.Add((Meshes.Capsule(0.55f, 8f, 10, 6), At(0, 4f, 0), CactusGreen));
        // Each arm is a side, a height and a length. The stub runs from 0.15 to 1.65 out, so it
        // starts inside the trunk and ends in the upright piece at 1.6. The arms have no collider.
        foreach (var (s, y, h) in new[] { (1f, 3.2f, 2.8f), (-1f, 4.4f, 2.2f) })
        {
            parts.Add((Meshes.Cylinder(0.38f, 1.5f, 8), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * At(s * 0.9f, y, 0), CactusGreen));
            parts.Add((Meshes.Capsule(0.38f, h, 8, 5), At(s * 1.6f, y + h * 0.5f - 0.2f, 0), CactusGreen));
        }
        solids.Add((new Vector3(0, 4f, 0), new Vector3(1.2f, 8f, 1.2f)));
    }

    private static void BuildChalet(List<(Mesh, Matrix4x4, Color?)> parts, List<(Mesh, Matrix4x4, Color?)> lit, List<(Vector3, Vector3)> solids)
    {
        Box(parts, new Vector3(0, 0.6f, 0), new Vector3(9f, 1.2f, 11f), Slate);
        Box(parts, new Vector3(0, 3.2f, 0), new Vector3(8f, 4f, 10f), Wood);
        // A steep gable: two roof slabs meeting over the ridge, deep eaves for the snow.
        foreach (float s in new[] { -1f, 1f })
            Box(parts, new Vector3(s * 2.35f, 6.9f, 0), new Vector3(6.4f, 0.35f, 11.6f), Brick, roll: s * 0.78f);
        Box(parts, new Vector3(2.2f, 8.4f, -2.5f), new Vector3(0.9f, 2.6f, 0.9f), Slate);
        Box(parts, new Vector3(0, 5.4f, 5.05f), new Vector3(7f, 0.3f, 0.2f), Cream);
        // The windows are centred at 5.05 and 0.1 thick, so their backs lie on the front wall at z
        // = 5 and they stand just proud of it.
        foreach (float x in new[] { -2.2f, 2.2f }) lit.Add((Meshes.Box(new Vector3(1.4f, 1.2f, 0.1f)), At(x, 3.6f, 5.05f), null));
        solids.Add((new Vector3(0, 3f, 0), new Vector3(8f, 6f, 10f)));
    }

    private static void BuildFloodlight(List<(Mesh, Matrix4x4, Color?)> parts, List<(Mesh, Matrix4x4, Color?)> lit, List<(Vector3, Vector3)> solids)
    {
        Box(parts, new Vector3(0, 14f, 0), new Vector3(0.9f, 28f, 0.9f), KitLook.Steel);
        Box(parts, new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 2.4f), KitLook.Concrete);
        // The lamp frame leans towards the course in front of it (+Z), its lamps facing down onto it.
        var head = Matrix4x4.CreateRotationX(0.45f) * At(0, 28.5f, 0.6f);
        parts.Add((Meshes.Box(new Vector3(6f, 3.4f, 0.6f)), head, Slate));
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 4; col++)
                lit.Add((Meshes.Box(new Vector3(1.2f, 1.2f, 0.15f)), At(-2.1f + col * 1.4f, -0.8f + row * 1.6f, 0.35f) * head, null));
        solids.Add((new Vector3(0, 14f, 0), new Vector3(1f, 28f, 1f)));
    }

    private static void BuildBalloon(List<(Mesh, Matrix4x4, Color?)> parts)
    {
        // The envelope in coloured gores: stripes of a teardrop, its mouth over the basket.
        var shape = new (float, float)[] { (1.2f, 0f), (4.5f, 3f), (7.6f, 8f), (8.2f, 11.5f), (7.4f, 15f), (4.4f, 18f), (0.2f, 19.2f) };
        var envelope = Upright(shape);
        var colours = new[] { KitLook.Red, KitLook.Yellow, KitLook.Blue, KitLook.White };
        var mesh = envelope.Clone("balloon envelope");
        var tints = new Color[mesh.Vertices.Length];
        for (int i = 0; i < tints.Length; i++)
        {
            // Measured round X, the axis of the mesh before Stand is applied. Adding pi moves the
            // angle into 0 to a full turn, so the index below can't be negative.
            float a = MathF.Atan2(mesh.Vertices[i].Z, mesh.Vertices[i].Y) + MathF.PI;
            // Twelve stripes, each colour three times: a vertex with Y = Z > 0 has 225 degrees,
            // gives 7.5, so stripe 7, and 7 % 4 = 3 is white. A full turn gives 12, which wraps to
            // the same colour as 0; that holds only while the stripe count is a multiple of the
            // number of colours.
            tints[i] = colours[(int)(a / MathF.Tau * 12f) % colours.Length];
        }
        mesh.Colors = tints;
        // The tint is null because the stripes are already in the mesh's vertex colours.
        parts.Add((mesh, Stand * At(0, 4f, 0), null));
        Box(parts, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 1.6f), Wood);
        foreach (float x in new[] { -0.7f, 0.7f })
            foreach (float z in new[] { -0.7f, 0.7f })
                Box(parts, new Vector3(x, 2.6f, z), new Vector3(0.06f, 3f, 0.06f), DarkWood);
    }
}
