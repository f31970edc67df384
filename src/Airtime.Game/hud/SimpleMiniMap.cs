using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Hud;

/// <summary>A fixed map: the image neither turns nor slides; the player's and the targets' icons move over it.</summary>
public class SimpleMiniMap : Behaviour
{
    [Serializable]
    public struct targetObjects
    {
        public Transform? transform;
        public Image? icon;
    }

    public RectTransform? miniMapRect;
    public Image? playerIcon;
    public Transform? player;
    public targetObjects[] targets = Array.Empty<targetObjects>();
    public Vector2 terrainScale = new(1000f, 1000f);

    protected override void Awake() => miniMapRect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (player.IsAlive() && playerIcon.IsAlive()) Calculate(player!, playerIcon!, false);
        // An entry whose object is gone leaves its icon where it was last seen.
        foreach (var entry in targets)
            if (entry.transform.IsAlive() && entry.icon.IsAlive()) Calculate(entry.transform!, entry.icon!, false);
    }

    /// <summary>Places one icon; the flag is accepted for symmetry with the radar and ignored.</summary>
    public void Calculate(Transform Trans, Image Img, bool isPlayer)
    {
        if (!miniMapRect.IsAlive() || Img.RectTransform is not { } rect) return;
        rect.AnchoredPosition = MapProjection.Project(Trans.Position, terrainScale, miniMapRect!.SizeDelta);
        Img.Transform.LocalEulerAngles = new Vector3(0, 0, -Trans.EulerAngles.Y);
    }
}
