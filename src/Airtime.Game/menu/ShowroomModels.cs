/*
 * Turns a catalogue entry into a display object, by one of two routes. Build first has
 * CopyGameplayLook make a temporary gameplay template and copy its drawn pieces; when that reports
 * failure, BuildOwn assembles a simple model from boxes, cylinders and capsules. BuildOwn picks a
 * builder by vehicle class, and the builder sorts its pieces into a glossy list and a matte list,
 * each piece with its own pose and colour. The two lists are then merged into one mesh apiece and
 * drawn with two materials that are created on first use and shared by all models built this way.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Menu;

/// <summary>
/// Display models for the garage: a glossy painted body and matte details (glass, tyres, lights)
/// per catalogue entry, shaped by class and by the entry's place in its class. They carry no
/// physics: the showroom only shows them.
/// </summary>
public static class ShowroomModels
{
    private static readonly Color Glass = Color.FromHex(0x1A2433);
    private static readonly Color Tyre = Color.FromHex(0x16171A);
    private static readonly Color Rim = Color.FromHex(0xB8C0CC);
    private static readonly Color HeadLight = Color.FromHex(0xFFF4D6);
    private static readonly Color TailLight = Color.FromHex(0xD7263D);

    /// <summary>
    /// Shared by all fallback models, so changing one of these at run time changes them all. Both
    /// are white because the colours travel with the pieces handed to Meshes.Merge.
    /// </summary>
    private static Material? paint, detail;

    private static Material PaintMaterial => paint ??= new Material("showroom paint", Color.White) { Glossiness = 0.75f };
    private static Material DetailMaterial => detail ??= new Material("showroom detail", Color.White) { Glossiness = 0.35f };

    /// <summary>Length of the model along Z, for spacing the showroom bays.</summary>
    public static float LengthOf(VehicleEntry e) => e.Class switch { VehicleClass.Bus => 9f, VehicleClass.Bike => 2.2f, _ => 4.4f };

    /// <summary>
    /// A display object named after the entry's key (its ownership key), standing on y = 0 facing +Z.
    /// It shows the very meshes the gameplay template of the entry is drawn with, so the garage
    /// presents what the player will drive; only the pictures are taken, none of the physics.
    /// </summary>
    public static GameObject Build(VehicleEntry e, int variant, Transform parent)
    {
        var go = new GameObject(e.Key);
        go.Transform.SetParent(parent, false);
        // The variant matters only past this point: a copied gameplay look depends on the entry
        // alone.
        if (CopyGameplayLook(e, go.Transform)) return go;
        BuildOwn(e, variant, go);
        return go;
    }

    private static bool CopyGameplayLook(VehicleEntry e, Transform display)
    {
        // Switched off before the template is built, so the template hangs under an inactive
        // parent while it is being read.
        var holder = new GameObject("showroom template");
        holder.SetActive(false);
        try
        {
            var template = Prefabs.VehiclePrefabs.Build(e, holder.Transform);
            // Undoes the template's own placement, so poses come out relative to its root. With
            // the template at (10, 0, 0), unrotated, a piece at (10, 1, 2) in the world gets the
            // local position (0, 1, 2). A matrix that cannot be inverted leaves world poses as
            // they are.
            var toRoot = Matrix4x4.Invert(template.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
            int copied = 0;
            // Inactive objects must be included, since the holder above them is off and the search
            // would otherwise skip them.
            foreach (var r in template.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // Tests the piece's own switch, not its state in the hierarchy, which is inactive
                // throughout because of the holder. Pieces without a mesh or materials draw
                // nothing and are skipped.
                if (!r.GameObject.ActiveSelf || r.GetMesh() is not { } mesh || r.Materials.Length == 0) continue;
                // Part to world, then world to template root, in that order because
                // System.Numerics multiplies row vectors. A matrix that does not split into scale,
                // rotation and position, such as a sheared one, drops that piece only.
                if (!Matrix4x4.Decompose(r.Transform.LocalToWorld * toRoot, out var scale, out var rotation, out var position)) continue;
                var part = new GameObject(r.GameObject.Name);
                // The copies hang flat under the display object, which works because their poses
                // already include those of the parents between them and the root.
                part.Transform.SetParent(display, false);
                part.Transform.LocalPosition = position;
                part.Transform.LocalRotation = rotation;
                part.Transform.LocalScale = scale;
                part.AddComponent<MeshFilter>().Mesh = mesh;
                part.AddComponent(new MeshRenderer { Materials = r.Materials, ShadowCasting = r.ShadowCasting });
                copied++;
            }
            // A template that yields no drawable piece counts as a failure, so the garage bay is
            // not left empty.
            return copied > 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            // These three exception types lead to the fallback model; others go on to the caller,
            // after the cleanup below.
            Log.Warning($"showroom: the gameplay look of {e.Key} could not be copied ({ex.Message}); showing the showroom's own model");
            return false;
        }
        finally
        {
            // Runs on success and failure alike, so the template does not outlive the call. The
            // copied pieces are children of the display object, not of the holder, and stay.
            World.Current.DestroyImmediate(holder);
        }
    }

    private static void BuildOwn(VehicleEntry e, int variant, GameObject go)
    {
        // The split is by finish, not by place: what goes in body gets the glossy paint, what goes
        // in parts the matte material.
        var body = new List<(Mesh, Matrix4x4, Color?)>();
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        switch (e.Class)
        {
            case VehicleClass.Bus: BuildBus(e, variant, body, parts); break;
            case VehicleClass.Bike: BuildBike(e, variant, body, parts); break;
            default: BuildCar(e, variant, body, parts); break;
        }
        Add(go.Transform, "Body", Meshes.Merge(body, e.Key + " body"), PaintMaterial);
        Add(go.Transform, "Details", Meshes.Merge(parts, e.Key + " details"), DetailMaterial);
    }

    private static void Add(Transform parent, string name, Mesh mesh, Material material) => MeshParts.Add(parent, name, mesh, material);

    /// <summary>
    /// Angles are in degrees. Boxes are placed by their centre, hence the many "bottom + height /
    /// 2" terms in the builders.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z, float rx = 0, float ry = 0, float rz = 0)
        => Meshes.Pose(new Vector3(x, y, z), new Vector3(rx, ry, rz));

    private static void Wheels(List<(Mesh, Matrix4x4, Color?)> parts, float radius, float width, float track, params float[] axles)
    {
        var tyre = Meshes.Cylinder(radius, width, 20);
        // Slightly wider than the tyre and shifted 0.01 outwards below, so it shows only on the
        // outer side. For a tyre 0.28 wide at track 0.8, the tyre's outer face is at 0.94 and the
        // rim's at 0.96, while the inner faces are level at 0.66.
        var rim = Meshes.Cylinder(radius * 0.58f, width + 0.02f, 12);
        foreach (float z in axles)
            foreach (float side in new[] { -1f, 1f })
            {
                // The quarter turn about Z lays the cylinder's axis across the vehicle, and a
                // centre at the height of the radius rests the tyre on y = 0.
                parts.Add((tyre, At(side * track, radius, z, 0, 0, 90), Tyre));
                parts.Add((rim, At(side * (track + 0.01f), radius, z, 0, 0, 90), Rim));
            }
    }

    private static void BuildCar(VehicleEntry e, int variant, List<(Mesh, Matrix4x4, Color?)> body, List<(Mesh, Matrix4x4, Color?)> parts)
    {
        // 0: compact hatch, 1: long muscle car, 2: low wedge supercar.
        float length = variant switch { 1 => 4.6f, 2 => 4.5f, _ => 4.0f };
        float width = variant == 2 ? 1.95f : 1.8f;
        float sill = variant == 2 ? 0.2f : 0.24f;
        float bodyH = variant == 2 ? 0.62f : 0.72f;
        // The centre is half a body height above the sill: for variant 0, 0.24 + 0.36 = 0.6, so
        // the box spans 0.24 to 0.96 and the cabin starts at 0.96.
        body.Add((Meshes.Box(new Vector3(width, bodyH, length)), At(0, sill + bodyH / 2f, 0), e.BodyColor));
        // Bonnet slope and spoiler read the class from afar.
        body.Add((Meshes.Box(new Vector3(width * 0.96f, 0.12f, length * 0.3f)), At(0, sill + bodyH, length * 0.3f, -4f), e.BodyColor));
        float cabinL = variant switch { 1 => 1.9f, 2 => 1.6f, _ => 2.1f };
        float cabinH = variant == 2 ? 0.42f : 0.55f;
        float cabinZ = variant == 0 ? -0.35f : -0.2f;
        float cabinY = sill + bodyH;
        // Glass all round, a painted roof and pillars: the cabin reads as windows, not a black box.
        parts.Add((Meshes.Box(new Vector3(width * 0.8f, cabinH, cabinL)), At(0, cabinY + cabinH / 2f, cabinZ), Glass));
        body.Add((Meshes.Box(new Vector3(width * 0.84f, 0.08f, cabinL * 0.86f)), At(0, cabinY + cabinH, cabinZ - cabinL * 0.04f), e.BodyColor));
        foreach (float side in new[] { -1f, 1f })
        {
            // Rear, front and middle pillars, centred just outside the glass. At width 1.8 the
            // glass ends at 0.72 and a pillar spans about 0.70 to 0.77, so it stands proud of the
            // window. The front one leans, and is a little longer to win back part of the height
            // lost.
            body.Add((Meshes.Box(new Vector3(0.07f, cabinH, 0.12f)), At(side * width * 0.41f, cabinY + cabinH / 2f, cabinZ - cabinL / 2f + 0.1f), e.BodyColor));
            body.Add((Meshes.Box(new Vector3(0.07f, cabinH * 1.05f, 0.1f)), At(side * width * 0.41f, cabinY + cabinH / 2f, cabinZ + cabinL / 2f - 0.12f, -24f), e.BodyColor));
            body.Add((Meshes.Box(new Vector3(0.06f, cabinH, 0.08f)), At(side * width * 0.41f, cabinY + cabinH / 2f, cabinZ), e.BodyColor));
            // Wheel arches over the tyres.
            body.Add((Meshes.Box(new Vector3(0.14f, 0.14f, 1.0f)), At(side * (width / 2f + 0.02f), 0.76f, length * 0.33f), e.TrimColor));
            // The arches repeat the length factors of the axles passed to Wheels below, so change
            // both together. Their height, 0.76, is the top of a tyre of radius 0.38.
            body.Add((Meshes.Box(new Vector3(0.14f, 0.14f, 1.0f)), At(side * (width / 2f + 0.02f), 0.76f, -length * 0.32f), e.TrimColor));
        }
        if (variant >= 1)
        {
            // The struts end 0.30 above the body and the wing's underside is at 0.29, so they meet
            // without a gap.
            body.Add((Meshes.Box(new Vector3(width * 0.9f, 0.06f, 0.32f)), At(0, sill + bodyH + 0.32f, -length / 2f + 0.2f), e.TrimColor));
            parts.Add((Meshes.Box(new Vector3(0.06f, 0.3f, 0.08f)), At(-width * 0.35f, sill + bodyH + 0.15f, -length / 2f + 0.2f), e.TrimColor));
            parts.Add((Meshes.Box(new Vector3(0.06f, 0.3f, 0.08f)), At(width * 0.35f, sill + bodyH + 0.15f, -length / 2f + 0.2f), e.TrimColor));
        }
        // The extra 0.02 of width keeps the trim's sides from lying in the same plane as the
        // body's, where they would flicker.
        body.Add((Meshes.Box(new Vector3(width + 0.02f, 0.12f, length * 0.98f)), At(0, sill + 0.1f, 0), e.TrimColor));
        Lights(parts, width, sill + bodyH * 0.65f, length);
        Wheels(parts, variant == 2 ? 0.36f : 0.38f, 0.28f, width / 2f - 0.1f, length * 0.33f, -length * 0.32f);
    }

    private static void Lights(List<(Mesh, Matrix4x4, Color?)> parts, float width, float y, float length)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // Needs a model centred on z = 0, with length measured from nose to tail. The lamps
            // are partly sunk into the end faces.
            parts.Add((Meshes.Box(new Vector3(0.38f, 0.12f, 0.05f)), At(side * width * 0.33f, y, length / 2f + 0.01f), HeadLight));
            parts.Add((Meshes.Box(new Vector3(0.34f, 0.1f, 0.05f)), At(side * width * 0.34f, y, -length / 2f - 0.01f), TailLight));
        }
    }

    private static void BuildBus(VehicleEntry e, int variant, List<(Mesh, Matrix4x4, Color?)> body, List<(Mesh, Matrix4x4, Color?)> parts)
    {
        const float width = 2.5f;
        if (variant == 0)
        {
            // City bus: one long box with a band of windows.
            const float length = 9f, height = 2.8f;
            body.Add((Meshes.Box(new Vector3(width, height, length)), At(0, 0.45f + height / 2f, 0), e.BodyColor));
            body.Add((Meshes.Box(new Vector3(width + 0.02f, 0.35f, length + 0.02f)), At(0, 0.62f, 0), e.TrimColor));
            // A single block through the whole bus, 0.04 wider than the body, so only 0.02 of
            // glass shows on either side.
            parts.Add((Meshes.Box(new Vector3(width + 0.04f, 0.9f, length * 0.86f)), At(0, 2.25f, -0.3f), Glass));
            parts.Add((Meshes.Box(new Vector3(width * 0.9f, 1.2f, 0.06f)), At(0, 2.1f, length / 2f + 0.02f), Glass));
            Lights(parts, width, 1.1f, length + 0.02f);
            Wheels(parts, 0.52f, 0.42f, width / 2f - 0.15f, 2.9f, -2.9f);
            return;
        }
        // Trucks: a cab in front and a box or a semi's fifth wheel behind.
        float cabZ = variant == 1 ? 2.9f : 3.1f;
        body.Add((Meshes.Box(new Vector3(width, 2.3f, 2.2f)), At(0, 0.55f + 1.15f, cabZ), e.BodyColor));
        parts.Add((Meshes.Box(new Vector3(width * 0.9f, 0.9f, 0.06f)), At(0, 2.2f, cabZ + 1.12f), Glass));
        parts.Add((Meshes.Box(new Vector3(width + 0.04f, 0.7f, 1.0f)), At(0, 2.2f, cabZ + 0.3f), Glass));
        body.Add((Meshes.Box(new Vector3(width * 0.96f, 0.35f, 7.4f)), At(0, 0.75f, -0.6f), e.TrimColor));
        // Variant 1 gets the load box, from z = -3.9 to 1.3, behind a cab that ends at 1.8. Other
        // non-zero variants get the semi's pieces.
        if (variant == 1)
            body.Add((Meshes.Box(new Vector3(width + 0.05f, 2.6f, 5.2f)), At(0, 0.95f + 1.3f, -1.3f), Color.Lerp(e.BodyColor, Color.White, 0.75f)));
        else
        {
            body.Add((Meshes.Box(new Vector3(width * 0.5f, 1.1f, 0.9f)), At(0, 2.6f, cabZ - 0.6f), e.BodyColor));
            parts.Add((Meshes.Cylinder(0.12f, 2.4f, 10), At(width * 0.45f, 2.7f, cabZ - 1.3f), Rim));
            parts.Add((Meshes.Cylinder(0.12f, 2.4f, 10), At(-width * 0.45f, 2.7f, cabZ - 1.3f), Rim));
            parts.Add((Meshes.Cylinder(0.7f, 0.12f, 20), At(0, 1.0f, -1.6f), Rim));
        }
        // The cab is 2.2 deep, so its front is at cabZ + 1.1. Doubling that gives the length
        // Lights expects: 2.9 gives 8.0, which puts the headlights at the front face, z = 4.0.
        Lights(parts, width, 1.1f, 2f * (cabZ + 1.1f));
        Wheels(parts, 0.55f, 0.45f, width / 2f - 0.15f, cabZ - 0.1f, -1.9f, -3.2f);
    }

    private static void BuildBike(VehicleEntry e, int variant, List<(Mesh, Matrix4x4, Color?)> body, List<(Mesh, Matrix4x4, Color?)> parts)
    {
        const float r = 0.33f;
        var tyre = Meshes.Torus(r - 0.06f, 0.07f, 28, 10);
        var hub = Meshes.Cylinder(0.1f, 0.12f, 12);
        foreach (float z in new[] { 0.72f, -0.72f })
        {
            parts.Add((tyre, At(0, r, z, 0, 0, 90), Tyre));
            parts.Add((hub, At(0, r, z, 0, 0, 90), Rim));
        }
        // Taken off the 90 degrees that lay the capsule along Z, so variant 2 has its tank tilted
        // by 8 degrees.
        float lean = variant == 2 ? 8f : 0f;
        // Tank and tail in paint, fairing on the sport bikes.
        body.Add((Meshes.Capsule(0.2f, 0.8f, 14, 8), At(0, 0.95f, 0.15f, 90f - lean), e.BodyColor));
        body.Add((Meshes.Box(new Vector3(0.28f, 0.14f, 0.7f)), At(0, 0.98f, -0.45f, 8f), e.BodyColor));
        if (variant >= 1)
            body.Add((Meshes.Box(new Vector3(0.42f, 0.45f, 0.5f)), At(0, 0.85f, 0.55f, -25f), e.BodyColor));
        parts.Add((Meshes.Box(new Vector3(0.26f, 0.08f, 0.5f)), At(0, 1.08f, -0.2f), e.TrimColor));
        parts.Add((Meshes.Box(new Vector3(0.3f, 0.35f, 0.6f)), At(0, 0.55f, 0.0f), Rim));
        parts.Add((Meshes.Cylinder(0.035f, 0.75f, 8), At(0, 0.7f, 0.62f, 25f), Rim));
        parts.Add((Meshes.Cylinder(0.03f, 0.7f, 8), At(0, 1.12f, 0.58f, 0, 0, 90), Tyre));
        parts.Add((Meshes.Cylinder(0.045f, 0.7f, 8), At(0.18f, 0.45f, -0.5f, 80f), Rim));
        // Placed directly, because Lights would make a pair on either side and a bike has one lamp
        // at each end.
        parts.Add((Meshes.Box(new Vector3(0.16f, 0.1f, 0.05f)), At(0, 1.0f, 0.82f), HeadLight));
        parts.Add((Meshes.Box(new Vector3(0.14f, 0.06f, 0.04f)), At(0, 1.02f, -0.82f), TailLight));
    }
}
