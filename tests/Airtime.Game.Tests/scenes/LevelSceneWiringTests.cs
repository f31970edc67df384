/*
 * Loads scenes from the game's own build list and checks what is wired into them: radar, graphics
 * settings, tutorial and the trackside jump camera. Load leaves a level in its intro, and
 * SkipIntro then brings it to the driving screen, so a test can look at both. Choices pass between
 * menu, pause panel and level through the world's stored settings, which outlast a scene change
 * within one test. Several tests therefore write settings before loading, or spoil the live values
 * to prove that the stored ones are applied.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Hud;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>
/// What a real level scene adds to the driving screen: the radar, the stored graphics preset with the
/// pause panel's settings, and the tutorial on a player's first run of the first car level.
/// </summary>
public sealed class LevelSceneWiringTests : LevelSceneTest
{
    private void Load(int buildIndex)
    {
        world.Scenes.LoadScene(buildIndex);
        Run("", 3);
    }

    /// <summary>Skips the intro with a key, as a player would, and lets the driving screen settle.</summary>
    private void SkipIntro()
    {
        // The key is tried up to 20 times at intervals of 10 frames, 4 seconds in all, since the
        // intro may not take the first press. The assertion after it keeps a stuck intro from
        // failing later in some unrelated check.
        for (int i = 0; i < 20 && Gm.isCutScene; i++) Run("1 tap Space", 10);
        Assert.False(Gm.isCutScene, "the intro ends on a key");
        Run("", 5);
    }

    /// <summary>
    /// The comparisons are strict, so frames that only touch do not overlap: with widths of 10, one
    /// at X 0 and one at X 10 are apart.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b)
        => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [MemberData(nameof(FirstOfEachClass))]
    public void The_radar_shows_with_the_driving_HUD_clear_of_its_widgets_and_tracks_every_checkpoint(int buildIndex)
    {
        Load(buildIndex);
        var radar = Hud(MinimapHud.RootName);
        Assert.False(radar.GameObject.ActiveInHierarchy, "hidden during the intro");
        // Counted from the scene itself, so the radar is compared with the checkpoints the level
        // really has.
        int checkpoints = world.Find("CheckPoints")!.Transform.ChildCount;

        SkipIntro();
        Assert.True(radar.GameObject.ActiveInHierarchy);
        var map = radar.GameObject.GetComponentInChildren<MiniMapZarn>()!;
        // The list may hold entries whose object is gone, so only live targets are counted.
        Assert.Equal(checkpoints, map.targets.Count(t => t.transform.IsAlive()));

        // Top-right, and no widget a player needs lies under it.
        var r = Bounds(radar);
        // Screen Y grows downwards. On a 1280 by 720 screen the radar's corner must lie right of
        // 640 and above 240.
        Assert.True(r.X > world.Application.ScreenWidth / 2f && r.Y < world.Application.ScreenHeight / 3f, $"radar at {r}");
        foreach (var name in new[] { "PauseButton", "TimeCard", "ObjectiveCard", "CrashCard" })
            Assert.False(Overlap(r, Bounds(Hud(name))), $"the radar covers {name}");
        // The pause button still takes the pointer.
        Run("1 click PauseButton", 3);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
    }

    /// <summary>
    /// A stored frame rate of 2 means 60 fps; the other values tried here give 30. Among these
    /// cases bloom comes only with preset 3 and the vignette from preset 1 up.
    /// </summary>
    [Theory]
    // Nothing chosen yet: the lowest preset at 30 fps, and both are written down.
    [InlineData(null, null, 0, 30, false, false)]
    [InlineData(2, 2, 2, 60, false, true)]
    [InlineData(3, 1, 3, 30, true, true)]
    // A value that is no preset falls back to low.
    [InlineData(9, 0, 1, 30, false, true)]
    public void A_level_starts_with_the_stored_preset_and_frame_cap(int? preset, int? fps, int quality, int targetFps, bool bloom, bool vignette)
    {
        if (preset is { } p) world.Settings.SetInt("GraphicSettingVal", p);
        if (fps is { } f) world.Settings.SetInt("Fps", f);
        // 45 is neither of the two caps, so the check below cannot pass on a value that was simply
        // left alone.
        world.Time.TargetFrameRate = 45;
        Load(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));

        Assert.Equal(quality, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(targetFps, world.Time.TargetFrameRate);
        // The value in force is written back: a stored 9 becomes 1, and a missing one becomes 0.
        Assert.Equal(quality, world.Settings.GetInt("GraphicSettingVal"));
        Assert.Equal(targetFps == 60 ? 2 : 1, world.Settings.GetInt("Fps"));
        var fx = PostEffects.Resolve(world, Camera.Main);
        Assert.Equal(bloom, fx.Bloom is not null);
        Assert.Equal(vignette, fx.Vignette is not null);
    }

    [Theory]
    // Nothing chosen yet: the lowest preset at 30 fps, as a level would start, and no choice is written.
    [InlineData(null, null, 0, 30, false)]
    [InlineData(2, 2, 2, 60, true)]
    [InlineData(1, 1, 1, 30, false)]
    public void The_menu_opens_with_the_stored_preset_and_frame_cap(int? preset, int? fps, int quality, int targetFps, bool antialiasing)
    {
        if (preset is { } p) world.Settings.SetInt("GraphicSettingVal", p);
        if (fps is { } f) world.Settings.SetInt("Fps", f);
        world.Graphics.Quality.CurrentLevel = 3; // what a level left behind must not linger
        world.Time.TargetFrameRate = 45;
        Load(0);

        var aa = PostEffects.Resolve(world, Camera.Main).Antialiasing != AntialiasingMode.None;
        Assert.Equal((quality, targetFps, antialiasing), (world.Graphics.Quality.CurrentLevel, world.Time.TargetFrameRate, aa));
        // Reading the number could not tell a missing choice from a stored 0, so the key itself is
        // looked for; it exists only if the test put it there.
        Assert.Equal(preset is not null, world.Settings.HasKey("GraphicSettingVal"));
    }

    [Fact]
    public void A_preset_chosen_in_the_menu_is_the_one_the_level_applies()
    {
        world.Scenes.LoadScene(0);
        Run("", 3);
        Run("5 click BtnSettings", 10);
        // Before any choice the menu shows what a level would apply.
        Assert.True(Selected("BtnQuality0") && !Selected("BtnQuality2"));
        Assert.True(Selected("BtnFps30") && !Selected("BtnFps60"));

        // The clicks fall on separate frames of one run, which leaves the menu time to handle the
        // first before the second.
        Run("5 click BtnQuality2\n15 click BtnFps60", 25);
        Assert.Equal(2, world.Settings.GetInt("GraphicSettingVal"));
        world.Graphics.Quality.CurrentLevel = 0; // the level must not rely on what the menu left behind
        world.Time.TargetFrameRate = 30;

        Load(LevelScenes.BuildIndexOf(VehicleClass.Bus, 0));
        Assert.Equal(2, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(60, world.Time.TargetFrameRate);
        var fx = PostEffects.Resolve(world, Camera.Main);
        // Preset 2 has a vignette but no bloom, so the pair tells it apart from both 0 and 3.
        Assert.Null(fx.Bloom);
        Assert.NotNull(fx.Vignette);
    }

    private bool Selected(string button) => world.FindIncludingInactive(button)!.Transform.Find("Selected")!.GameObject.ActiveSelf;

    [Fact]
    public void The_pause_panel_opens_the_graphics_settings_and_escape_closes_them_before_resuming()
    {
        // A player who has switched house cards off: none covers the pause panel.
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        Load(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        SkipIntro();
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);

        Run("1 click SettingsButton", 3);
        var panel = world.FindIncludingInactive(Airtime.Game.Settings.SettingsPanel.RootName)!;
        Assert.True(panel.ActiveInHierarchy);
        // The choice must take effect at once, behind the pause, as well as being stored for the
        // next level.
        Run("1 click BtnQuality3\n5 click BtnFps60", 8);
        Assert.Equal(3, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(3, world.Settings.GetInt("GraphicSettingVal"));
        Assert.Equal(2, world.Settings.GetInt("Fps"));
        Assert.NotNull(PostEffects.Resolve(world, Camera.Main).Bloom);

        // Escape goes to the topmost panel first. If it also reached the pause panel, the game
        // would resume here instead of staying paused.
        Run("1 tap Escape", 3);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
    }

    [Fact]
    public void The_first_car_level_teaches_the_controls_once_pointing_at_them()
    {
        int first = LevelScenes.BuildIndexOf(VehicleClass.Car, 0);
        Load(first);
        SkipIntro();
        Run("", 70); // the card follows a moment after the driving screen
        var card = world.FindIncludingInactive("TutorialCanvas")!;
        Assert.True(card.ActiveInHierarchy);
        // This mark is written when the card shows and is what keeps it away on the second load
        // below.
        Assert.Equal(1, world.Settings.GetInt(TutorialFirstRun.ShownKey));
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);

        Target("PointerSteering", "HandbrakeButton");
        Target("PointerNitro", "NitroButton");
        Target("PointerRotation", "RotateUpButton");
        Target("PointerPause", "PauseButton");

        Load(first);
        SkipIntro();
        // The wait is as long as the first time; a shorter one would find no card merely because
        // it was not due yet.
        Run("", 70);
        Assert.False(world.FindIncludingInactive("TutorialCanvas")!.ActiveInHierarchy, "shown once only");

        // Compares the object itself, not its name, so a pointer aimed at a different object with
        // the same name fails.
        void Target(string pointer, string control)
            => Assert.Same(Hud(control).GameObject, world.FindIncludingInactive(pointer)!.GetComponent<TutorialPointer>()!.target!.GameObject);
    }

    /// <summary>
    /// The bot gets the level that does have a tutorial, and the player one that has none, so each
    /// case tests a single condition.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void No_tutorial_for_the_bot_nor_in_other_levels(bool autopilot, int carLevel)
    {
        world.Application.Autopilot = autopilot;
        Load(LevelScenes.BuildIndexOf(VehicleClass.Car, carLevel));
        SkipIntro();
        Run("", 70);
        // Here the canvas must not exist at all, while on a repeated first level it exists but
        // stays hidden.
        Assert.Null(world.FindIncludingInactive("TutorialCanvas"));
        // The mark stays unset, so a bot's drive does not use up the player's one showing.
        Assert.Equal(0, world.Settings.GetInt(TutorialFirstRun.ShownKey));
    }

    [Fact]
    public void Leaving_the_lip_of_a_long_jump_shows_the_trackside_camera_for_a_moment_then_the_driving_view_again()
    {
        // Physics is attached before the level loads, as CourseScene does, because this test moves
        // a real body onto the jump.
        PhysicsWorld.Attach(world);
        Load(LevelScenes.BuildIndexOf(VehicleClass.Car, 0));
        SkipIntro();
        var starts = world.FindObjectsOfType<ActionStart>();
        Assert.NotEmpty(starts);
        var action = starts[0].actionCam!;
        var driving = action.mainCam!;
        Assert.True(driving.Enabled);
        Assert.False(action.actionCam!.Enabled);

        var player = GameObject.FindWithTag("Player")!;
        var body = player.GetComponent<Rigidbody>()!;
        // The vehicle is put on the start marker instead of being driven there, and its speed is
        // cleared so that it does not carry it away from the lip during the next frames.
        player.Transform.SetPositionAndRotation(starts[0].Transform.Position, starts[0].Transform.Rotation);
        body.Velocity = Vector3.Zero;
        Run("", 5);
        Assert.True(action.actionCam.Enabled, "the trackside camera takes over at the lip");
        Assert.False(driving.Enabled);
        Assert.Equal(starts[0].camPoint!.Position, action.actionCam.Transform.Position);

        // Waits 0.3 s beyond the marker's own delay, on top of the five frames already run; a
        // delay of 2 s would give about 115 frames.
        Run("", (int)((starts[0].delayTime + 0.3f) / Dt));
        Assert.True(driving.Enabled, "the driving view comes back");
        Assert.False(action.actionCam.Enabled);
    }
}
