using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Hud;

/// <summary>
/// Builds the gameplay radar for the top-right corner: a round window on a top-down map of the level
/// (drawn from the scene's geometry on the first frame), the player's arrow at its centre, and
/// checkpoint icons that stick to the rim when the checkpoint is out of range.
/// </summary>
public static class MinimapHud
{
    public const string RootName = "Radar";
    public const float DefaultDiameter = 210f;
    /// <summary>World metres across the window: enough to see the next jump coming.</summary>
    public const float DefaultMetresAcross = 240f;
    public static readonly Vector2 DefaultPosition = new(-92f, -18f);

    public static readonly Color CheckpointColor = new(1f, 0.66f, 0.16f);
    public static readonly Color NextCheckpointColor = new(1f, 0.9f, 0.3f);
    public static readonly Color ArrowColor = new(0.35f, 0.85f, 1f);

    /// <summary>
    /// Makes the radar under <paramref name="canvasParent"/> (a canvas or a full-screen group on one).
    /// <paramref name="player"/> may be left out: the radar follows the object tagged "Player" once it exists.
    /// <paramref name="checkpointParent"/>: its children become targets, including ones added later.
    /// <paramref name="terrainScale"/>: world extent the map covers; left out, it is fitted to the level on the first frame.
    /// <paramref name="position"/>: offset of the radar's top-right corner from the screen's; the default leaves room
    /// for a pause button in the corner.
    /// </summary>
    public static MiniMapZarn Build(Transform canvasParent, Transform? player = null, Transform? checkpointParent = null,
        Vector2? terrainScale = null, float diameter = DefaultDiameter, float metresAcross = DefaultMetresAcross, Vector2? position = null)
    {
        float d = diameter;
        var root = Ui.Element(canvasParent, RootName, Anchor.TopRight, position ?? DefaultPosition, new Vector2(d, d));

        var rim = Ui.Panel(root.Transform, "RadarRim", Anchor.Center, Vector2.Zero, new Vector2(d + 14, d + 14), new Color(0.06f, 0.08f, 0.14f, 0.92f), (d + 14) / 2f);
        rim.BorderWidth = 2f;
        rim.BorderColor = new Color(1f, 1f, 1f, 0.18f);
        rim.ShadowSize = 14f;
        rim.ShadowColor = new Color(0, 0, 0, 0.45f);
        rim.RaycastTarget = false;

        // The mask shows the dark sea beyond the map's edge too.
        var mask = Ui.Panel(root.Transform, "RadarMask", Anchor.Center, Vector2.Zero, new Vector2(d, d), MinimapArt.Water, d / 2f);
        mask.RaycastTarget = false;
        mask.GameObject.AddComponent<Mask>();

        var scale = terrainScale ?? new Vector2(1000f, 1000f);
        float pixelsPerMetre = d / metresAcross;
        var map = Ui.Image(mask.Transform, "RadarMap", Anchor.Center, Vector2.Zero, scale * pixelsPerMetre, Color.White);
        map.RaycastTarget = false;
        var dummy = Ui.Image(map.Transform, "RadarProbe", Anchor.Center, Vector2.Zero, new Vector2(2, 2), new Color(0, 0, 0, 0));
        dummy.RaycastTarget = false;
        var arrow = Ui.Image(map.Transform, "RadarPlayer", Anchor.Center, Vector2.Zero, new Vector2(26, 26), ArrowColor, MinimapArt.Arrow());
        arrow.RaycastTarget = false;

        var shade = Ui.Image(mask.Transform, "RadarShade", Anchor.Center, Vector2.Zero, new Vector2(d, d), Color.White, MinimapArt.InnerShade());
        shade.RaycastTarget = false;

        var bezel = Ui.Panel(root.Transform, "RadarBezel", Anchor.Center, Vector2.Zero, new Vector2(d, d), new Color(0, 0, 0, 0), d / 2f);
        bezel.BorderWidth = 3f;
        bezel.BorderColor = new Color(0.55f, 0.8f, 1f, 0.55f);
        bezel.RaycastTarget = false;

        // The window: anchored at the lower-left of a centred box of its own size, pivot in its centre, so the
        // arrow comes to rest on the pivot, the radar's centre. Its rim keeps pinned icons just inside the bezel.
        float v = d - 18f;
        var windowBox = Ui.Element(root.Transform, "RadarWindowBox", Anchor.Center, Vector2.Zero, new Vector2(v, v));
        var view = Ui.Element(windowBox.Transform, "RadarView", Anchor.BottomLeft, new Vector2(v / 2f, v / 2f), new Vector2(v, v));
        view.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);

        // North on the rim: the map turns with the camera, so the player needs to know where north went.
        var north = Ui.Panel(root.Transform, "RadarNorth", Anchor.Center, new Vector2(0, d / 2f), new Vector2(24, 24), new Color(0.06f, 0.08f, 0.14f), 12f);
        north.BorderWidth = 2f;
        north.BorderColor = new Color(0.55f, 0.8f, 1f, 0.8f);
        north.RaycastTarget = false;
        Ui.Label(north.Transform, "Text", "N", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 14, Color.White, TextAnchor.MiddleCenter, bold: true);

        // The arrow the player sees is drawn above the target icons; the map's own arrow, which the radar
        // steers by, stays invisible under them.
        var shownArrow = Ui.Image(root.Transform, "RadarPlayerShown", Anchor.Center, Vector2.Zero, new Vector2(26, 26), ArrowColor, arrow.Picture);
        shownArrow.RaycastTarget = false;
        arrow.Color = new Color(1, 1, 1, 0);

        var radar = map.GameObject.AddComponent<MiniMapZarn>();
        radar.playerIcon = arrow;
        radar.dummyIcon = dummy;
        radar.player = player;
        radar.viewArea = view.GetComponent<RectTransform>();
        radar.maskRect = mask.RectTransform;
        radar.terrainScale = scale;
        radar.cirularView = true;

        var link = root.AddComponent<MinimapHudLink>();
        link.radar = radar;
        link.north = north.RectTransform;
        link.shownArrow = shownArrow.RectTransform;
        link.northRadius = d / 2f;
        link.pixelsPerMetre = pixelsPerMetre;
        link.fitTerrain = terrainScale is null;
        if (checkpointParent is not null) AddCheckpointTargets(radar, checkpointParent);
        return radar;
    }

    /// <summary>
    /// Tracks every child of <paramref name="checkpointParent"/> on the radar, now and as children are added;
    /// icons of passed (destroyed) checkpoints are hidden and the next one is drawn larger. Returns how many were added now.
    /// </summary>
    public static int AddCheckpointTargets(MiniMapZarn radar, Transform checkpointParent)
    {
        var link = LinkOf(radar);
        if (link is not null) link.checkpointParent = checkpointParent;
        var tracked = new HashSet<Transform>();
        foreach (var e in radar.targets) if (e.transform is { } t) tracked.Add(t);
        var fresh = new List<Transform>();
        foreach (var child in checkpointParent.Children)
            if (tracked.Add(child)) fresh.Add(child);
        AddTargets(radar, fresh, CheckpointColor);
        return fresh.Count;
    }

    /// <summary>Adds one tracked object with a round icon of this colour; returns the icon.</summary>
    public static Image AddTarget(MiniMapZarn radar, Transform target, Color color, float size = 14f)
    {
        AddTargets(radar, new[] { target }, color, size);
        return radar.targets[^1].icon!;
    }

    /// <summary>Adds tracked objects, each with a round icon of this colour; the target list grows once, however many come.</summary>
    public static void AddTargets(MiniMapZarn radar, IReadOnlyList<Transform> targets, Color color, float size = 14f)
    {
        if (targets.Count == 0) return;
        var all = new MiniMapZarn.targetObjects[radar.targets.Length + targets.Count];
        radar.targets.CopyTo(all, 0);
        for (int i = 0; i < targets.Count; i++)
        {
            var icon = Ui.Panel(radar.viewArea!.Transform, "RadarTarget", Anchor.Center, Vector2.Zero, new Vector2(size, size), color, size / 2f);
            icon.BorderWidth = 2f;
            icon.BorderColor = new Color(0.1f, 0.08f, 0.02f, 0.9f);
            icon.RaycastTarget = false;
            all[radar.targets.Length + i] = new MiniMapZarn.targetObjects { transform = targets[i], icon = icon };
        }
        radar.targets = all;
    }

    internal static MinimapHudLink? LinkOf(MiniMapZarn radar)
    {
        for (Transform? p = radar.Transform; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<MinimapHudLink>() is { } l) return l;
        return null;
    }
}

/// <summary>
/// Keeps the built radar in step with the level: draws the map once the level exists, follows the
/// vehicle tagged "Player" when none was given, picks up new checkpoints and hides the icons of passed ones.
/// </summary>
[ExecutionOrder(-5)]
public class MinimapHudLink : Behaviour
{
    public MiniMapZarn? radar;
    public Transform? checkpointParent;
    public float pixelsPerMetre = 1f;
    public bool fitTerrain = true;
    public bool paintMap = true;
    public RectTransform? north;
    public RectTransform? shownArrow;
    public float northRadius = 100f;
    private int nextSearch;
    // What the radar tracks, as a set: a course of a thousand gates is checked in a thousand steps, not a million.
    private readonly HashSet<Transform> tracked = new();
    private MiniMapZarn.targetObjects[]? trackedList;
    private readonly List<Transform> fresh = new();

    protected override void Start()
    {
        if (!radar.IsAlive() || !paintMap) return;
        var scenery = MinimapArt.SceneryOf(World);
        if (fitTerrain) radar!.terrainScale = MinimapArt.FitTerrainScale(scenery);
        var size = radar!.terrainScale * pixelsPerMetre;
        var rect = radar.GetComponent<RectTransform>()!;
        rect.SizeDelta = size;
        // About a texel per screen pixel, within what a small texture allows.
        float k = MathF.Min(1f, 1024f / MathF.Max(size.X, size.Y));
        var img = radar.GetComponent<Image>();
        if (img is not null) img.Picture = MinimapArt.DrawMap(scenery, radar.terrainScale, (int)MathF.Max(16f, size.X * k), (int)MathF.Max(16f, size.Y * k));
    }

    protected override void Update()
    {
        if (!radar.IsAlive()) return;
        if (!radar!.player.IsAlive() && Time.FrameCount >= nextSearch)
        {
            nextSearch = Time.FrameCount + 10;
            if (GameObject.FindWithTag("Player") is { } p) radar.player = p.Transform;
        }
        if (checkpointParent.IsAlive() && checkpointParent!.ChildCount > 0)
        {
            if (!ReferenceEquals(trackedList, radar.targets))
            {
                tracked.Clear();
                foreach (var e in radar.targets) if (e.transform is { } t) tracked.Add(t);
                trackedList = radar.targets;
            }
            fresh.Clear();
            foreach (var child in checkpointParent.Children)
                if (tracked.Add(child)) fresh.Add(child);
            if (fresh.Count > 0)
            {
                MinimapHud.AddTargets(radar, fresh, MinimapHud.CheckpointColor);
                trackedList = radar.targets;
            }
        }

        bool firstLive = true;
        foreach (var e in radar.targets)
        {
            if (!e.icon.IsAlive()) continue;
            bool live = e.transform.IsAlive() && e.transform.GameObject.ActiveInHierarchy;
            e.icon!.Enabled = live;
            if (!live || !(checkpointParent.IsAlive() && e.transform!.Parent == checkpointParent)) continue;
            // The next checkpoint to pass is the first left under the parent.
            float size = firstLive ? 20f : 13f;
            e.icon.Color = firstLive ? MinimapHud.NextCheckpointColor : MinimapHud.CheckpointColor;
            e.icon.RectTransform!.SizeDelta = new Vector2(size, size);
            e.icon.CornerRadius = size / 2f;
            firstLive = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!radar.IsAlive()) return;
        if (north.IsAlive())
        {
            // World north is the map's up, turned with the map.
            float a = radar!.Transform.LocalEulerAngles.Z * Mathf.Deg2Rad;
            north!.AnchoredPosition = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * northRadius;
        }
        if (shownArrow.IsAlive() && radar!.playerIcon.IsAlive() && radar.playerIcon.RectTransform is { } steer)
        {
            shownArrow!.ScreenPosition = steer.ScreenPosition;
            shownArrow.Transform.EulerAngles = radar.playerIcon.Transform.EulerAngles;
            shownArrow.GameObject.SetActive(radar.player.IsAlive());
        }
    }
}
