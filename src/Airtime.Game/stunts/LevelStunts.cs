using Airtime.Engine;
using Airtime.Game.Scenes;

namespace Airtime.Game.Stunts;

/// <summary>Puts the stunt side of a run into a level scene: the tracker and its HUD.</summary>
public static class LevelStunts
{
    /// <summary>The scene step.</summary>
    public static StuntTracker AddTo(GameplaySceneParts level)
    {
        var gm = level.GameManage;
        var tracker = new GameObject("Stunts").AddComponent<StuntTracker>();
        tracker.gameManage = gm;
        StuntHud.Build(level.Rig.Screen.Hud, tracker);
        return tracker;
    }
}
