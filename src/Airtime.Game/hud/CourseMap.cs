using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Hud;

/// <summary>
/// The whole course on the pause panel: a fixed, north-up map of the level with the player's arrow
/// and the gates still to pass, the next one larger. It sits beside the panel's buttons.
/// </summary>
public static class CourseMap
{
    public const string RootName = "CourseMap";
    public const float MapSize = 300f;
    private const float FrameWidth = 340f, Gap = 16f;

    /// <summary>
    /// Puts the map beside <paramref name="pausePanel"/> (which moves left to make room) and returns it.
    /// <paramref name="course"/>: the level's geometry, whose extent the map covers; <paramref name="checkpointParent"/>:
    /// its children are the gates.
    /// </summary>
    public static SimpleMiniMap AddTo(GameObject pausePanel, Transform? course, Transform checkpointParent)
    {
        var panelRect = pausePanel.GetComponent<RectTransform>()!;
        float panelWidth = panelRect.SizeDelta.X, height = panelRect.SizeDelta.Y;
        panelRect.AnchoredPosition -= new Vector2((FrameWidth + Gap) / 2f, 0f);

        var frame = Ui.Panel(pausePanel.Transform, RootName, Anchor.Center, new Vector2((panelWidth + FrameWidth) / 2f + Gap, 0f),
            new Vector2(FrameWidth, height), new Color(0.05f, 0.07f, 0.12f, 0.82f), 28);
        Ui.Label(frame.Transform, "CourseMapTitle", "COURSE", Anchor.Top, new Vector2(0, -18), new Vector2(FrameWidth, 28), 20, new Color(0.75f, 0.8f, 0.9f), bold: true);

        var mask = Ui.Panel(frame.Transform, "CourseMapMask", Anchor.Top, new Vector2(0, -54), new Vector2(MapSize, MapSize), MinimapArt.Water, 18);
        mask.RaycastTarget = false;
        mask.GameObject.AddComponent<Mask>();
        // Sized, not stretched: the projection reads the map's size from its size delta.
        var map = Ui.Image(mask.Transform, "CourseMapImage", Anchor.Center, Vector2.Zero, new Vector2(MapSize, MapSize), Color.White);
        map.RaycastTarget = false;

        // The icons hang at the world origin's place on the map, which the link works out with the picture.
        var player = Ui.Image(map.Transform, "CourseMapPlayer", Anchor.Center, Vector2.Zero, new Vector2(24, 24), MinimapHud.ArrowColor, MinimapArt.Arrow());
        player.RaycastTarget = false;

        var legend = Ui.Element(frame.Transform, "CourseMapLegend", Anchor.Bottom, new Vector2(0, 16), new Vector2(FrameWidth - 40, 24));
        var you = Ui.Image(legend.Transform, "LegendYou", Anchor.Left, new Vector2(0, 0), new Vector2(18, 18), MinimapHud.ArrowColor, player.Picture);
        you.RaycastTarget = false;
        Ui.Label(legend.Transform, "LegendYouText", "you", Anchor.Left, new Vector2(24, 0), new Vector2(60, 22), 15, Color.White, TextAnchor.MiddleLeft);
        var next = Ui.Panel(legend.Transform, "LegendNext", Anchor.Left, new Vector2(92, 0), new Vector2(16, 16), MinimapHud.NextCheckpointColor, 8);
        next.RaycastTarget = false;
        Ui.Label(legend.Transform, "LegendNextText", "next gate", Anchor.Left, new Vector2(114, 0), new Vector2(90, 22), 15, Color.White, TextAnchor.MiddleLeft);
        var later = Ui.Panel(legend.Transform, "LegendLater", Anchor.Left, new Vector2(210, 0), new Vector2(12, 12), MinimapHud.CheckpointColor, 6);
        later.RaycastTarget = false;
        Ui.Label(legend.Transform, "LegendLaterText", "to come", Anchor.Left, new Vector2(228, 0), new Vector2(80, 22), 15, Color.White, TextAnchor.MiddleLeft);

        var mini = map.GameObject.AddComponent<SimpleMiniMap>();
        mini.playerIcon = player;
        var link = frame.GameObject.AddComponent<CourseMapLink>();
        link.map = mini;
        link.course = course;
        link.checkpointParent = checkpointParent;
        return mini;
    }
}

/// <summary>
/// Keeps the course map in step with the level: draws the picture when the map is first shown,
/// follows the vehicle tagged "Player", adds the gates and hides the passed ones.
/// </summary>
[ExecutionOrder(-5)]
public class CourseMapLink : Behaviour
{
    public SimpleMiniMap? map;
    public Transform? course;
    public Transform? checkpointParent;
    /// <summary>Texels across the picture.</summary>
    public int resolution = 512;

    protected override void Start()
    {
        if (!map.IsAlive()) return;
        var mini = map!;
        var square = course.IsAlive() ? MinimapArt.SquareAround(course!) : null;
        var (centre, side) = square ?? (Vector2.Zero, 600f);
        mini.terrainScale = new Vector2(side, side);
        // The world origin's place on the map, as a share of the map from its lower-left corner.
        var origin = new Vector2(0.5f - centre.X / side, 0.5f - centre.Y / side);
        if (mini.playerIcon?.RectTransform is { } arrow) arrow.AnchorMin = arrow.AnchorMax = origin;
        Sync();
        if (mini.GetComponent<Image>() is { } img)
            img.Picture = MinimapArt.DrawMap(MinimapArt.SceneryOf(World), mini.terrainScale, resolution, resolution, 50f, centre);
    }

    protected override void Update()
    {
        if (!map.IsAlive()) return;
        var mini = map!;
        if (!mini.player.IsAlive() && GameObject.FindWithTag("Player") is { } p) mini.player = p.Transform;
        Sync();
    }

    /// <summary>Adds new gates as targets and shows only the ones still to pass; the next is drawn larger.</summary>
    private void Sync()
    {
        var mini = map!;
        if (checkpointParent.IsAlive())
        {
            var known = new HashSet<Transform>(mini.targets.Where(t => t.transform is not null).Select(t => t.transform!));
            var added = new List<SimpleMiniMap.targetObjects>();
            foreach (var child in checkpointParent!.Children)
            {
                if (known.Contains(child)) continue;
                var icon = Ui.Panel(mini.Transform, "CourseMapGate", Anchor.Center, Vector2.Zero, new Vector2(12, 12), MinimapHud.CheckpointColor, 6);
                icon.BorderWidth = 2f;
                icon.BorderColor = new Color(0.1f, 0.08f, 0.02f, 0.9f);
                icon.RaycastTarget = false;
                if (mini.playerIcon?.RectTransform is { } arrow && icon.RectTransform is { } r)
                {
                    r.AnchorMin = r.AnchorMax = arrow.AnchorMin;
                    // The arrow stays on top of the gates.
                    mini.playerIcon.Transform.SetAsLastSibling();
                }
                added.Add(new SimpleMiniMap.targetObjects { transform = child, icon = icon });
            }
            if (added.Count > 0) mini.targets = mini.targets.Concat(added).ToArray();
        }

        bool first = true;
        foreach (var e in mini.targets)
        {
            if (!e.icon.IsAlive()) continue;
            bool live = e.transform.IsAlive() && !e.transform!.GameObject.IsDestroyPending && e.transform.GameObject.ActiveInHierarchy;
            if (e.icon!.GameObject.ActiveSelf != live) e.icon.GameObject.SetActive(live);
            if (!live) continue;
            float size = first ? 18f : 12f;
            e.icon.Color = first ? MinimapHud.NextCheckpointColor : MinimapHud.CheckpointColor;
            e.icon.RectTransform!.SizeDelta = new Vector2(size, size);
            e.icon.CornerRadius = size / 2f;
            first = false;
        }
    }
}
