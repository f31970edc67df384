using Airtime.Engine;

namespace Airtime.Game.Scenes;

/// <summary>
/// The build list: 0 the menu, 1 the shared world scene, then one gameplay scene per level; test
/// and showcase scenes come last so that "next level" never walks into them.
/// </summary>
public static class GameScenes
{
    public const string Menu = "Menu";

    public static BuildList CreateBuildList()
    {
        var list = new BuildList();
        list.Add(Menu, MenuScene.Build);
        list.Add(SharedWorld.SceneName, SharedWorld.Build);
        LevelScenes.AddTo(list);
        list.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        list.Add(HudPreviewScene.Name, HudPreviewScene.Build);
        list.Add(DriveTestScene.Name, DriveTestScene.Build);
        list.Add(CameraStackScene.Name, CameraStackScene.Build);
        return list;
    }
}
