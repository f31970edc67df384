/*
 * Checks the course map of the pause panel by working out where each marker belongs and comparing
 * that with where it is drawn. Pause brings a level to the state both tests start from: vehicle
 * moved to the second gate, panel open. Expected turns a world position into screen pixels through
 * the map's own frame and scale, and Centre gives the drawn position of an icon. The tests must
 * call Pause first, since the map is looked up in the running scene afterwards.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Game.Hud;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>The whole course on the pause panel of a real level: the map, the player's arrow and the gates to come.</summary>
public sealed class CourseMapTests : LevelSceneTest
{
    private void Pause(int buildIndex)
    {
        // Set before the level starts, because a pause is one of the moments that can bring up a
        // house card, and these tests want the plain panel.
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        Drive(buildIndex);
        // Away from the start, which is the world's origin: put it at the second gate.
        var gate = world.Find("CheckPoints")!.Transform.Children.Skip(1).First();
        // The root is moved, not the tagged object, so the whole vehicle goes along. A course with
        // fewer than two gates would throw on the line above.
        GameObject.FindWithTag("Player")!.Transform.Root.Position = gate.Position + Vector3.UnitY;
        Run("", 5);
        // The panel shows a frame after the key; the map draws on its first frame on screen.
        Run("1 tap Escape", 5);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
    }

    /// <summary>Where a world position should show on the map, in screen pixels.</summary>
    private Vector2 Expected(SimpleMiniMap map, Vector3 world)
    {
        var rect = map.GetComponent<RectTransform>()!;
        Assert.True(UiGeometry.TryGetFrame(rect.Transform, (this.world.Application.ScreenWidth, this.world.Application.ScreenHeight), out var f));
        var b = f.ScreenBounds();
        var icon = map.playerIcon!.RectTransform!;
        // The icon's anchor is taken as the map fraction of the world origin, and the position is
        // added as a share of the terrain's size. With an anchor of 0.5, a scale of 200 and X =
        // 50, u is 0.75. World Z grows up the map while screen Y grows downwards, hence the 1 - v
        // below.
        float u = icon.AnchorMin.X + world.X / map.terrainScale.X, v = icon.AnchorMin.Y + world.Z / map.terrainScale.Y;
        return new Vector2(b.X + u * b.W, b.Y + (1f - v) * b.H);
    }

    private Vector2 Centre(Transform t)
    {
        var b = Bounds(t);
        return new Vector2(b.X + b.W / 2f, b.Y + b.H / 2f);
    }

    [Theory]
    [MemberData(nameof(FirstOfEachClass))]
    public void The_pause_panel_shows_the_whole_course_with_the_player_and_every_gate_to_come(int buildIndex)
    {
        Pause(buildIndex);
        var frame = world.Find(CourseMap.RootName)!;
        Assert.True(frame.ActiveInHierarchy);
        var map = frame.GetComponentInChildren<SimpleMiniMap>()!;
        Assert.NotNull(map.GetComponent<Image>()!.Picture);

        // Beside the panel, not over its buttons, and on the screen.
        var m = Bounds(frame.Transform);
        foreach (var name in new[] { "ResumeButton", "RestartButton", "MenuButton", "SettingsButton" })
        {
            var b = Bounds(Gm.uIPause!.Transform.FindDeep(name)!);
            Assert.True(b.X + b.W <= m.X, $"the map covers {name}");
        }
        Assert.InRange(m.X + m.W, 0, world.Application.ScreenWidth);

        var player = GameObject.FindWithTag("Player")!.Transform;
        // At the origin the offset would be zero and a wrong map scale would go unnoticed.
        Assert.True(new Vector2(player.Position.X, player.Position.Z).Length() > 5f, "the vehicle has left the start");
        Assert.True(Vector2.Distance(Expected(map, player.Position), Centre(map.playerIcon!.Transform)) < 2f);

        var gates = world.Find("CheckPoints")!.Transform.Children.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(gates);
        var shown = map.targets.Where(t => t.icon!.GameObject.ActiveInHierarchy).ToList();
        // Zip stops at the shorter list, so the counts must agree before the pairs are compared.
        Assert.Equal(gates.Count, shown.Count);
        foreach (var (gate, entry) in gates.Zip(shown))
        {
            Assert.Same(gate, entry.transform);
            Assert.True(Vector2.Distance(Expected(map, gate.Position), Centre(entry.icon!.Transform)) < 2f, $"{gate.GameObject.Name} is drawn at {Centre(entry.icon!.Transform)}, not {Expected(map, gate.Position)}; player {Centre(map.playerIcon!.Transform)} {Expected(map, player.Position)} anchors {entry.icon!.RectTransform!.AnchorMin} {map.playerIcon!.RectTransform!.AnchorMin} pos {entry.icon!.RectTransform!.AnchoredPosition}");
            // Every gate lies inside the map.
            var c = Centre(entry.icon.Transform);
            var mb = Bounds(map.Transform);
            Assert.InRange(c.X, mb.X, mb.X + mb.W);
            Assert.InRange(c.Y, mb.Y, mb.Y + mb.H);
        }
        Assert.True(shown[0].icon!.RectTransform!.SizeDelta.X > shown[^1].icon!.RectTransform!.SizeDelta.X || shown.Count == 1, "the next gate stands out");
    }

    [Fact]
    public void A_passed_gate_leaves_the_map()
    {
        Pause(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        var map = world.Find(CourseMap.RootName)!.GetComponentInChildren<SimpleMiniMap>()!;
        int before = map.targets.Count(t => t.icon!.GameObject.ActiveInHierarchy);
        Run("1 tap Escape", 3);
        // The skip button is clicked with the game running, so the panel is closed first and
        // opened again for the second count.
        Run($"1 click {RewardAdHud.SkipButtonName}", 3);
        Run("1 tap Escape", 5);
        Assert.Equal(before - 1, map.targets.Count(t => t.icon!.GameObject.ActiveInHierarchy));
    }
}
