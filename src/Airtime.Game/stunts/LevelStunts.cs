using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>Puts the stunt side of a run into a level scene: the tracker and its HUD.</summary>
public static class LevelStunts
{
    public static StuntTracker Add(GameManage gm)
    {
        var go = new GameObject("Stunts");
        var tracker = go.AddComponent<StuntTracker>();
        tracker.gameManage = gm;
        if (gm.uIGamePlay is { } hud) StuntHud.Build(hud.Transform, tracker);
        return tracker;
    }
}
