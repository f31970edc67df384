using Airtime.Engine;
using Airtime.Game.Scenes;

namespace Airtime.Game;

/// <summary>
/// The level's optional decoration (its scenery list: towers, billboards, trees, flags) is the
/// level controller's <c>extra</c>: hidden on the lowest graphics preset, where every draw counts,
/// and shown on the others, also when the preset changes on the pause panel.
/// </summary>
public class SceneryDetail : Behaviour
{
    public const string HolderName = "Scenery";

    public GameManage? gameManage;
    /// <summary>Presets at or below this hide the decoration.</summary>
    public int hideAtOrBelow;
    [NotCloned] private bool? hidden;

    protected override void LateUpdate()
    {
        if (!gameManage.IsAlive()) return;
        bool hide = World.Graphics.Quality.CurrentLevel <= hideAtOrBelow;
        if (hide == hidden) return;
        hidden = hide;
        if (hide) gameManage!.hideExtra();
        else gameManage!.ShowExtra();
    }

    /// <summary>The scene step: the course's scenery becomes the extras, switched by the preset.</summary>
    public static void AddTo(GameplaySceneParts level)
    {
        if (level.Course?.Level.Transform.Find(HolderName) is not { } holder) return;
        var gm = level.GameManage;
        gm.extra = holder.Children.Select(c => c.GameObject).ToArray();
        gm.GameObject.AddComponent<SceneryDetail>().gameManage = gm;
    }
}
