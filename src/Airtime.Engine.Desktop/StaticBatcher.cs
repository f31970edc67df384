using System.Numerics;
using EMaterial = Airtime.Engine.Material;
using EMesh = Airtime.Engine.Mesh;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Merges static renderers that share a material and an area of the world into one mesh, so the
/// ground, track and props cost a few draw calls instead of hundreds. A batch is rebuilt only when
/// one of its members changes (mesh edit, move, shown or hidden).
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 80f;

    internal sealed class Batch
    {
        public required EMaterial Material;
        public required bool CastShadows;
        public EMesh Mesh = new("batch");
        public Vector3 Min, Max;
        public long Signature = long.MinValue;
        public bool Visible;
        public readonly List<Renderer> Members = new();
    }

    private readonly GpuCache cache;
    private readonly Dictionary<(EMaterial, bool, int, int), Batch> batches = new();
    private readonly HashSet<Renderer> batched = new();
    private readonly List<Batch> live = new();
    private readonly List<Renderer> unbatched = new();

    // What the last binning saw, so a frame in which nothing static changed costs one comparison per renderer.
    private readonly List<Seen> seen = new();
    private int seenRegistry = -1, seenActivation = -1;

    private readonly record struct Seen(Renderer Renderer, bool Static, bool Enabled, int TransformVersion, EMaterial? Material, EMesh? Mesh, int MeshVersion)
    {
        public static Seen Of(Renderer r)
        {
            var mesh = r.GetMesh();
            return new Seen(r, r.IsStatic, r.Enabled, r.Transform.Version, r.Material, mesh, mesh?.Version ?? 0);
        }

        /// <summary>Whether the renderer still is as seen; a moving renderer that is not static does not count.</summary>
        public bool Same()
        {
            var r = Renderer;
            if (r.IsStatic != Static) return false;
            if (!Static) return true;
            var mesh = r.GetMesh();
            return r.Enabled == Enabled && r.Transform.Version == TransformVersion && ReferenceEquals(r.Material, Material)
                && ReferenceEquals(mesh, Mesh) && (mesh?.Version ?? 0) == MeshVersion;
        }
    }

    public StaticBatcher(GpuCache cache) => this.cache = cache;

    public IReadOnlyList<Batch> Batches => live;
    /// <summary>Small batches first: drawn in this order the big ground pieces come last and skip hidden pixels.</summary>
    public IReadOnlyList<Batch> BatchesBySize => bySize;
    private readonly List<Batch> bySize = new();
    /// <summary>Renderers drawn one by one: the moving ones and the static ones that cannot be merged.</summary>
    public IReadOnlyList<Renderer> Unbatched => unbatched;
    public int Rebuilds { get; private set; }

    public bool Batched(Renderer r) => batched.Contains(r);

    /// <summary>Bins the static renderers again when any was added, removed, shown, hidden, moved or changed since the last call.</summary>
    public void Update(RendererRegistry registry, World world)
    {
        var renderers = registry.Renderers;
        if (registry.Version == seenRegistry && world.ActivationVersion == seenActivation && Unchanged()) return;
        seenRegistry = registry.Version;
        seenActivation = world.ActivationVersion;
        seen.Clear();
        foreach (var r in renderers) seen.Add(Seen.Of(r));

        foreach (var b in batches.Values) b.Members.Clear();
        batched.Clear();
        unbatched.Clear();
        foreach (var r in renderers)
        {
            if (!Bin(r)) unbatched.Add(r);
        }
        // A batch nothing belongs to any more (its level was left) goes, with what it holds on the GPU.
        foreach (var (key, b) in batches)
        {
            if (b.Members.Count > 0) continue;
            if (b.Mesh.DeviceHandle is GpuMesh gone) gone.Unload();
            batches.Remove(key);
        }
        live.Clear();
        foreach (var b in batches.Values)
        {
            long sig = 17;
            foreach (var r in b.Members)
            {
                var mesh = r.GetMesh()!;
                sig = sig * 31 + r.InstanceId;
                sig = sig * 31 + mesh.Version;
                sig = sig * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh);
                sig = sig * 31 + r.Transform.Version;
            }
            if (sig != b.Signature) Rebuild(b, sig);
            b.Visible = b.Members.Count > 0;
            if (b.Visible) live.Add(b);
        }
        bySize.Clear();
        bySize.AddRange(live);
        bySize.Sort((a, c) => (a.Max - a.Min).LengthSquared().CompareTo((c.Max - c.Min).LengthSquared()));
    }

    private bool Unchanged()
    {
        foreach (var s in seen) if (!s.Same()) return false;
        return true;
    }

    /// <summary>Puts a static renderer in the batch of its material and cell; false when it is drawn on its own.</summary>
    private bool Bin(Renderer r)
    {
        if (!r.IsStatic || r.IsDestroyed || r.Materials.Length == 0 || r.Materials[0] is null) return false;
        var mesh = r.GetMesh();
        if (mesh is null || mesh.SubMeshCount != 1 || r.Material!.Transparent || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) return false;
        // Hidden: nothing to draw, and nothing to draw it one by one either.
        if (!r.GameObject.ActiveInHierarchy || !r.Enabled) { batched.Add(r); return true; }
        var (min, max) = r.WorldBounds();
        var c = (min + max) * 0.5f;
        var key = (r.Material!, r.CastShadows, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
        if (!batches.TryGetValue(key, out var batch))
            batches[key] = batch = new Batch { Material = r.Material!, CastShadows = r.CastShadows };
        batch.Members.Add(r);
        batched.Add(r);
        return true;
    }

    private void Rebuild(Batch b, long sig)
    {
        b.Signature = sig;
        if (b.Mesh.DeviceHandle is GpuMesh old) { old.Unload(); b.Mesh.DeviceHandle = null; }
        var builder = new MeshBuilder();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in b.Members)
        {
            builder.Append(r.GetMesh()!, r.Transform.LocalToWorld);
            var (mn, mx) = r.WorldBounds();
            min = Vector3.Min(min, mn); max = Vector3.Max(max, mx);
        }
        b.Mesh = builder.Build("static batch");
        b.Min = min; b.Max = max;
        Rebuilds++;
    }

    public void Dispose()
    {
        foreach (var b in batches.Values)
            if (b.Mesh.DeviceHandle is GpuMesh g) g.Unload();
    }
}
