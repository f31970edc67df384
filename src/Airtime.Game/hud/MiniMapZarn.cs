using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Hud;

/// <summary>
/// The radar used in play. The map image turns with the main camera's heading and slides every frame
/// so that the player's arrow rests at a fixed point of the view window; tracked targets are projected
/// through <see cref="dummyIcon"/> and their icons pinned to the window's edge (circle or rectangle)
/// when they lie outside it. World X/Z map onto the image with the world origin on its anchor point and
/// <see cref="terrainScale"/> covering its full size.
/// </summary>
public class MiniMapZarn : Behaviour
{
    [Serializable]
    public struct targetObjects
    {
        public Transform? transform;
        public Image? icon;
    }

    public RectTransform? miniMapRect;
    public Image? playerIcon;
    public Image? dummyIcon;
    public Transform? player;
    public RectTransform? viewArea;
    public RectTransform? maskRect;
    public targetObjects[] targets = Array.Empty<targetObjects>();
    public Vector2 terrainScale = new(1000f, 1000f);
    public bool cirularView = true;
    public bool invertX_Axis;
    public bool invertY_Axis;
    public int iX = 1;
    public int iY = 1;
    public Camera? mainCamera;

    protected override void Awake()
    {
        mainCamera = Camera.Main;
        miniMapRect = GetComponent<RectTransform>();
    }

    protected override void Start()
    {
        if (viewArea.IsAlive() && viewArea.GetComponent<Mask>() is { } viewMask) viewMask.Enabled = false;
        if (maskRect.IsAlive() && maskRect.GetComponent<Mask>() is { } mask) mask.Enabled = true;
        iX = invertX_Axis ? -1 : 1;
        iY = invertY_Axis ? -1 : 1;
    }

    protected override void Update()
    {
        // The player's vehicle and its chase camera may be spawned after the radar was created.
        if (player.IsAlive() && playerIcon.IsAlive()) Calculate(player!, playerIcon!, true);
        foreach (var entry in targets)
            if (entry.transform.IsAlive() && entry.icon.IsAlive()) Calculate(entry.transform!, entry.icon!, false);
    }

    /// <summary>Places one icon for one tracked transform; for the player it also turns and slides the map.</summary>
    public void Calculate(Transform Trans, Image Img, bool isPlayer)
    {
        if (!miniMapRect.IsAlive() || !viewArea.IsAlive()) return;
        Vector2 size = miniMapRect!.SizeDelta;
        Vector2 mapPoint = MapPoint(Trans.Position, size);

        if (isPlayer)
        {
            if (Img.RectTransform is not { } iconRect) return;
            iconRect.AnchoredPosition = mapPoint;
            Img.Transform.LocalEulerAngles = new Vector3(0, 0, -Trans.EulerAngles.Y);
            if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
            // Without a camera the map keeps its last heading.
            if (mainCamera.IsAlive()) miniMapRect.Transform.LocalEulerAngles = new Vector3(0, 0, mainCamera.Transform.EulerAngles.Y);
            if (!playerIcon.IsAlive() || playerIcon!.RectTransform is not { } arrowRect) return;
            if (!viewArea!.ScreenPointToLocalPoint(arrowRect.ScreenPosition, out var local)) return;
            Vector2 a = viewArea.AnchoredPosition, b = miniMapRect.AnchoredPosition, v = viewArea.SizeDelta;
            miniMapRect.AnchoredPosition = new Vector2(a.X - local.X + b.X - 0.5f * v.X * iX, a.Y - local.Y + b.Y - 0.5f * v.Y * iY);
            return;
        }

        if (!dummyIcon.IsAlive() || dummyIcon!.RectTransform is not { } dummyRect) return;
        dummyRect.AnchoredPosition = mapPoint;
        dummyIcon.Transform.LocalEulerAngles = new Vector3(0, 0, -Trans.EulerAngles.Y);
        if (!viewArea!.ScreenPointToLocalPoint(dummyRect.ScreenPosition, out var l)) return;
        Vector2 window = viewArea.SizeDelta;
        l = cirularView ? PinToCircle(l, window.X * 0.5f) : PinToRectangle(l, window);
        if (Img.RectTransform is not { } targetRect) return;
        targetRect.AnchoredPosition = l;
        Img.Transform.EulerAngles = dummyIcon.Transform.EulerAngles;
    }

    /// <summary>World X/Z onto a map of this size, world origin at the map's anchor point; height is ignored.</summary>
    public Vector2 MapPoint(Vector3 world, Vector2 mapSize) => MapProjection.Project(world, terrainScale, mapSize);

    /// <summary>A point beyond the circle is pulled back along the line from the centre onto it; one on or inside stays.</summary>
    public static Vector2 PinToCircle(Vector2 local, float radius)
        => local.Length() > radius ? Vector2.Normalize(local) * radius : local;

    /// <summary>Each coordinate clamped on its own into the window centred on the pivot.</summary>
    public static Vector2 PinToRectangle(Vector2 local, Vector2 window)
        => new(Math.Clamp(local.X / window.X, -0.5f, 0.5f) * window.X, Math.Clamp(local.Y / window.Y, -0.5f, 0.5f) * window.Y);
}

/// <summary>The projection both minimaps share.</summary>
public static class MapProjection
{
    public static Vector2 Project(Vector3 world, Vector2 terrainScale, Vector2 mapSize)
        => new(world.X / terrainScale.X * mapSize.X, world.Z / terrainScale.Y * mapSize.Y);
}
