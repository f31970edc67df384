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

    public StaticBatcher(GpuCache cache) => this.cache = cache;

    public IReadOnlyList<Batch> Batches => live;
    /// <summary>Small batches first: drawn in this order the big ground pieces come last and skip hidden pixels.</summary>
    public IReadOnlyList<Batch> BatchesBySize => bySize;
    private readonly List<Batch> bySize = new();
    public int Rebuilds { get; private set; }

    public bool Batched(Renderer r) => batched.Contains(r);

    public void Update(IReadOnlyList<Renderer> renderers)
    {
        foreach (var b in batches.Values) b.Members.Clear();
        batched.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || r.IsDestroyed || r.Materials.Length == 0 || r.Materials[0] is null) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.SubMeshCount != 1 || r.Material!.Transparent || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            if (!r.GameObject.ActiveInHierarchy || !r.Enabled) { batched.Add(r); continue; }
            var (min, max) = r.WorldBounds();
            var c = (min + max) * 0.5f;
            var key = (r.Material!, r.CastShadows, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!batches.TryGetValue(key, out var batch))
                batches[key] = batch = new Batch { Material = r.Material!, CastShadows = r.CastShadows };
            batch.Members.Add(r);
            batched.Add(r);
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
