using System.Numerics;

namespace Airtime.Engine;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the world. Every enabled camera on an active object draws, lowest <see cref="Depth"/>
/// first; the main camera is the enabled one tagged "MainCamera".
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Enabled = true;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Drawing order among several cameras: higher draws later, on top.</summary>
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    /// <summary>
    /// How far from this camera shadows reach, when it knows better than the quality level: a camera that
    /// looks at things a few metres away spends the shadow map's texels on a small area, so edges stay sharp.
    /// </summary>
    public float? ShadowDistance;
    /// <summary>Used by <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The main camera of the current world, or null.</summary>
    public static Camera? Main => World.CurrentOrNull is { } w ? MainOf(w) : null;

    public static Camera? MainOf(World world)
    {
        Camera? best = null;
        foreach (var cam in world.Graphics.Cameras.Items)
            if (cam.GameObject.Tag == MainCameraTag && cam.IsActiveAndEnabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    /// <summary>Every camera that draws this frame, in drawing order.</summary>
    public static List<Camera> AllEnabled(World world) => AllEnabled(world, new List<Camera>());

    /// <summary>Every camera that draws this frame, in drawing order, into a list the caller keeps.</summary>
    public static List<Camera> AllEnabled(World world, List<Camera> into)
    {
        into.Clear();
        foreach (var c in world.Graphics.Cameras.Items)
            if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        return into;
    }

    /// <summary>Far clip after the quality level's scale.</summary>
    public float EffectiveFarClip(World world) => MathF.Max(NearClipPlane + 1f, FarClipPlane * world.Graphics.Quality.Current.FarClipScale);

    /// <summary>Left-handed view matrix (row vectors): world to camera space, +Z into the screen.</summary>
    public Matrix4x4 ViewMatrix()
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
        return view;
    }

    /// <summary>
    /// Where a world point shows on a screen of the given size: pixels from the top-left (as the pointer
    /// gives them) and, in Z, the distance in front of the camera (negative: behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanY = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f), tanX = tanY * screenWidth / MathF.Max(1, screenHeight);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tanX), ny = v.Y / (z * tanY);
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, v.Z);
    }

    /// <summary>The same on the world's current screen size.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.Application.ScreenWidth, World.Application.ScreenHeight);

    /// <summary>The six planes of the view volume for culling, with normals pointing inside.</summary>
    public Frustum GetFrustum(float aspect, float? farOverride = null)
    {
        var t = Transform;
        return Frustum.FromCamera(t.Position, t.Forward, t.Up, t.Right, FieldOfView, aspect, NearClipPlane, farOverride ?? FarClipPlane);
    }
}

/// <summary>Planes with inward normals; a box is outside when it lies wholly behind one.</summary>
public readonly struct Frustum
{
    private readonly Plane[] planes;

    public Frustum(Plane[] planes) => this.planes = planes;

    public IReadOnlyList<Plane> Planes => planes;

    public static Frustum FromCamera(Vector3 pos, Vector3 fwd, Vector3 up, Vector3 right, float fovDeg, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(fovDeg * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        Plane Make(Vector3 normal, Vector3 point) { normal = Vector3.Normalize(normal); return new Plane(normal, -Vector3.Dot(normal, point)); }
        // Side planes pass through the eye; their inward normals lean towards the view axis.
        return new Frustum(new[]
        {
            Make(fwd, pos + fwd * near),
            Make(-fwd, pos + fwd * far),
            Make(fwd * tanX + right, pos),
            Make(fwd * tanX - right, pos),
            Make(fwd * tanY + up, pos),
            Make(fwd * tanY - up, pos),
        });
    }

    public bool Intersects(Vector3 min, Vector3 max)
    {
        if (planes is null) return true;
        foreach (var p in planes)
        {
            // The corner furthest along the normal: if even it is behind, the box is out.
            var c = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(p.Normal, c) + p.D < 0) return false;
        }
        return true;
    }
}

/// <summary>Holds the mesh its object shows.</summary>
public class MeshFilter : Component
{
    public Mesh? Mesh;
}

public enum ShadowCastingMode { Off, On, ShadowsOnly }

/// <summary>Something drawn in the 3D world with a list of materials (one per sub-mesh).</summary>
public abstract class Renderer : Component
{
    public bool Enabled = true;
    public ShadowCastingMode ShadowCasting = ShadowCastingMode.On;
    public bool ReceiveShadows = true;
    public Material[] Materials = Array.Empty<Material>();
    /// <summary>The object never moves: the backend may merge it with others of the same material.</summary>
    public bool IsStatic;

    /// <summary>The first material; setting it replaces the first entry (or makes the list).</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null) { Materials = Array.Empty<Material>(); return; }
            if (Materials.Length == 0) Materials = new[] { value };
            else { var copy = (Material[])Materials.Clone(); copy[0] = value; Materials = copy; }
        }
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }

    public bool CastShadows
    {
        get => ShadowCasting != ShadowCastingMode.Off;
        set => ShadowCasting = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public abstract Mesh? GetMesh();

    /// <summary>World-space axis-aligned bounds of the shown mesh.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var mesh = GetMesh();
        if (mesh is null) { var p = Transform.Position; return (p, p); }
        var (min, max) = mesh.Bounds();
        return TransformBounds(min, max, Transform.LocalToWorld);
    }

    public static (Vector3 Min, Vector3 Max) TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        Vector3 wc = Vector3.Transform(c, m);
        // Extent of a transformed box: absolute matrix times the half extents.
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (wc - we, wc + we);
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    public override Mesh? GetMesh() => GameObject.GetComponent<MeshFilter>()?.Mesh;
}

/// <summary>A renderer that carries its own mesh (characters, bent pieces).</summary>
public class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh;
    public override Mesh? GetMesh() => SharedMesh;
}

/// <summary>
/// How a surface looks: colour, picture, emission, transparency. Materials are shared assets: spawned
/// copies of an object point to the same material, so changing it changes every user.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;
    public const string MainTextureName = "_MainTex";

    private Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = new();
    private int renderQueue = -1;

    public Material(string name = "material") => Name = name;

    public Material(string name, Color color, Texture? texture = null) : this(name)
    {
        Color = color;
        MainTexture = texture;
    }

    public string Name { get; set; }
    public Color Color = Color.White;
    public Texture? MainTexture;
    /// <summary>Light the surface gives off on its own, added after lighting (and fed to bloom).</summary>
    public Color Emission = Color.Black;
    /// <summary>Blend with what is behind by the colour's alpha; drawn after opaque geometry.</summary>
    public bool Transparent;
    /// <summary>Lit by the sun and ambient; unlit surfaces show their colour as is (sky props, markers).</summary>
    public bool Lit = true;
    /// <summary>Share of a white highlight from the sun, 0 (matte) to 1 (glossy paint).</summary>
    public float Glossiness = 0.2f;
    /// <summary>Draw both faces (leaves, flags, glass panes).</summary>
    public bool DoubleSided;

    /// <summary>Drawing order: lower first. Defaults to geometry (2000) or transparent (3000).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Transparent ? TransparentQueue : GeometryQueue;
        set => renderQueue = value;
    }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }

    public void SetTextureOffset(string name, Vector2 offset)
        => textureTransforms[name] = (offset, textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One);

    public void SetTextureScale(string name, Vector2 scale)
        => textureTransforms[name] = (textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero, scale);

    public Vector2 GetTextureOffset(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = name ?? Name;
        m.textureTransforms = new(textureTransforms);
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}

public enum LightType { Directional, Point }

/// <summary>A light. The first enabled directional light is the sun: it lights and casts the shadows.</summary>
public class Light : Component
{
    public bool Enabled = true;
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range = 10f;
    public bool CastShadows = true;

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Direction the light travels, in world space (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}
