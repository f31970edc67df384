using System.Globalization;
using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Switches a landscape tile between its full, medium and low detail meshes by the main camera's distance
/// in the ground plane. A tile is three objects, "High n", "Medium n" and "Low n"; the behaviour on the
/// "High" one drives all three, those on the partners hide their own mesh and remove themselves.
/// </summary>
public class TerrainLOD : Behaviour
{
    public enum LOD_LEVEL { LOD0 = 0, LOD1 = 1, LOD2 = 2 }

    public const string HighPrefix = "High ";
    public const string MediumPrefix = "Medium ";
    public const string LowPrefix = "Low ";

    public MeshRenderer? LOD0;
    public MeshRenderer? LOD1;
    public MeshRenderer? LOD2;
    public float DistanceLOD1 = 750f;
    public float DistanceLOD2 = 1500f;
    public float UpdateInterval = 0.2f;
    public float currentTimeToInterval;
    public LOD_LEVEL LOD = LOD_LEVEL.LOD0;

    protected override void Start()
    {
        currentTimeToInterval = UpdateInterval;
        string name = GameObject.Name;
        if (!name.Contains("High", StringComparison.Ordinal))
        {
            // A medium or low partner: the full-detail tile shows and hides it from now on.
            if (GameObject.GetComponent<MeshRenderer>() is { } own)
            {
                own.Enabled = false;
                own.ShadowCasting = ShadowCastingMode.Off;
            }
            DestroyImmediate(this);
            return;
        }

        LOD0 = GameObject.GetComponent<MeshRenderer>();
        if (!TryTileNumber(name, out uint n))
        {
            KeepFullDetail($"terrain tile '{name}' is not named \"High \" and a tile number; it keeps its full mesh");
            return;
        }
        LOD1 = Partner(MediumPrefix + n.ToString(CultureInfo.InvariantCulture));
        LOD2 = Partner(LowPrefix + n.ToString(CultureInfo.InvariantCulture));
        if (LOD0 is null || LOD1 is null || LOD2 is null)
        {
            string missing = LOD0 is null ? "its own mesh renderer" : string.Join(" and ", new[] { (LOD1, MediumPrefix), (LOD2, LowPrefix) }
                .Where(p => p.Item1 is null).Select(p => $"\"{p.Item2}{n}\""));
            KeepFullDetail($"terrain tile '{name}' has no {missing}; it keeps its full mesh");
        }
    }

    /// <summary>The tile number after "High ": decimal digits only, leading zeros allowed.</summary>
    public static bool TryTileNumber(string name, out uint number)
    {
        number = 0;
        if (!name.StartsWith(HighPrefix, StringComparison.Ordinal)) return false;
        return uint.TryParse(name.AsSpan(HighPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>
    /// The mesh renderer of the active object with this name. Tiles live side by side, so the siblings are
    /// searched first; a partner placed elsewhere in the scene is still found.
    /// </summary>
    private MeshRenderer? Partner(string name)
    {
        if (Transform.Parent is { } parent)
            foreach (var sibling in parent.Children)
                if (sibling.GameObject.Name == name && sibling.GameObject.ActiveInHierarchy && !sibling.GameObject.IsDestroyed)
                    return sibling.GameObject.GetComponent<MeshRenderer>();
        return GameObject.Find(name)?.GetComponent<MeshRenderer>();
    }

    /// <summary>Said once: the tile stays as it was built and never switches.</summary>
    private void KeepFullDetail(string message)
    {
        Log.Warning(message);
        if (LOD0 is not null) LOD0.Enabled = true;
        LOD = LOD_LEVEL.LOD0;
        Enabled = false;
    }

    protected override void Update()
    {
        if (currentTimeToInterval > 0f)
        {
            currentTimeToInterval -= Time.DeltaTime;
            return;
        }
        if (MainCamera.Current() is { } cam)
        {
            var c = cam.Transform.Position;
            var p = Transform.Position;
            float dx = c.X - p.X, dz = c.Z - p.Z;
            Apply(World.Graphics.FullDetail ? 0f : MathF.Sqrt(dx * dx + dz * dz));
        }
        currentTimeToInterval = UpdateInterval;
    }

    /// <summary>Picks the band of a ground distance; renderers are touched only when the band changes.</summary>
    private void Apply(float d)
    {
        if (d < DistanceLOD1)
        {
            if (LOD != LOD_LEVEL.LOD0) Show(LOD_LEVEL.LOD0);
        }
        else if (d < DistanceLOD2)
        {
            if (LOD != LOD_LEVEL.LOD1) Show(LOD_LEVEL.LOD1);
        }
        else if (LOD != LOD_LEVEL.LOD2) Show(LOD_LEVEL.LOD2);
    }

    private void Show(LOD_LEVEL level)
    {
        LOD = level;
        LOD0!.Enabled = level == LOD_LEVEL.LOD0;
        LOD1!.Enabled = level == LOD_LEVEL.LOD1;
        LOD2!.Enabled = level == LOD_LEVEL.LOD2;
    }

    /// <summary>
    /// The main camera, looked up once a frame for all tiles: hundreds of tiles check in the same frame, and
    /// each lookup walks the scene.
    /// </summary>
    private static class MainCamera
    {
        [ThreadStatic] private static World? world;
        [ThreadStatic] private static int frame;
        [ThreadStatic] private static Camera? camera;

        public static Camera? Current()
        {
            var w = World.Current;
            int f = w.Time.FrameCount;
            if (!ReferenceEquals(w, world) || f != frame || camera is { IsActiveAndEnabled: false })
            {
                world = w;
                frame = f;
                camera = Camera.MainOf(w);
            }
            return camera;
        }
    }
}
