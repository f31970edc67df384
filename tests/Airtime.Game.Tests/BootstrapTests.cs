/*
 * Tests what a level sets up as it starts: the rules for the stored game mode, the shared scene,
 * the loading cover, the time scale and the first-run panel. Most tests build a TestLevel without
 * physics, while the loading cover test uses a bare World with the same scene list. The behaviours
 * act when they are created or in their first frame, so stored values and scene state are put in
 * place first and then a frame or two is run. Objects added later are created inside
 * DeferCreationHooks, so that their fields are set before their hooks run.
 */
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class BootstrapTests
{
    // Expected: mode, objective, Timeout group shown, dontCrash group shown, checkpoints shown, counter.
    [Theory]
    [InlineData(0, GamePlayMode.Mode.freeRoam, GamePlayMode.Mode.stunts, Objectives.Objective.Earning, true, false, true, "openLevelsCheckPoints")]
    [InlineData(1, GamePlayMode.Mode.stunts, GamePlayMode.Mode.timeAttack, Objectives.Objective.Timeout, true, true, true, "openLevelsTimeAttack")]
    [InlineData(2, GamePlayMode.Mode.stunts, GamePlayMode.Mode.dontCrash, Objectives.Objective.Earning, false, true, true, "openLevelsDontCrash")]
    // Free roam shows no objective at all.
    [InlineData(3, GamePlayMode.Mode.stunts, GamePlayMode.Mode.freeRoam, Objectives.Objective.Earning, false, false, false, null)]
    [InlineData(7, GamePlayMode.Mode.dontCrash, GamePlayMode.Mode.dontCrash, Objectives.Objective.Earning, false, true, true, "openLevelsDontCrash")]
    [InlineData(-1, GamePlayMode.Mode.timeAttack, GamePlayMode.Mode.timeAttack, Objectives.Objective.Timeout, true, true, true, "openLevelsTimeAttack")]
    public void The_stored_mode_picks_the_rule_the_groups_and_the_counter(int stored, GamePlayMode.Mode sceneMode, GamePlayMode.Mode mode,
        Objectives.Objective objective, bool timeoutShown, bool dontCrashShown, bool checkpointsShown, string? counter)
    {
        // Stored values 0 to 3 override the scene's mode, as in the first row, where 0 turns
        // freeRoam into stunts. Other values, such as 7 and -1, leave the scene's mode as it is.
        // The objective starts as Earning, so a Timeout result shows that it was changed.
        using var level = new TestLevel(new LevelSetup
        {
            WithPhysics = false, Mode = sceneMode, Objective = Objectives.Objective.Earning, Stored = { ["GameType"] = stored },
            // Untouched groups keep the opposite of what the shown ones get, so the table tells them apart.
            Configure = l => { l.Screen.TimeoutGroup.SetActive(false); l.Screen.DontCrashGroup.SetActive(true); },
        });
        level.Frames(1);
        Assert.Equal(mode, level.Mode.mode);
        Assert.Equal(objective, level.Objectives.objectiveState);
        Assert.Equal(timeoutShown, level.Screen.TimeoutGroup.ActiveSelf);
        Assert.Equal(dontCrashShown, level.Screen.DontCrashGroup.ActiveSelf);
        Assert.Equal(checkpointsShown, level.CheckpointParent.GameObject.ActiveSelf);
        // Names the settings counter for the mode; free roam has none, so it stays null.
        Assert.Equal(counter, level.Gm.openLevels);
    }

    [Fact]
    public void Changing_the_stored_mode_during_a_run_changes_nothing()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Stored = { ["GameType"] = 1 } });
        level.Frames(1);
        // 1 selected time attack and 0 would mean stunts, so a mode read again in any of the next
        // five frames would show.
        level.World.Settings.SetInt("GameType", 0);
        level.Frames(5);
        Assert.Equal(GamePlayMode.Mode.timeAttack, level.Mode.mode);
    }

    [Fact]
    public void The_shared_scene_is_added_from_a_level_but_not_from_the_menu()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        using (level.World.DeferCreationHooks()) new GameObject("loader").AddComponent<LoadLevel>();
        // No frame has run yet, so the line must come from the loader's creation hook.
        Assert.True(level.Logged("hellloooooooooooooooooo"));
        level.Frames(2);
        Assert.Contains(level.World.Scenes.LoadedScenes, s => s.BuildIndex == 1);
        // The shared scene, index 1, is added beside the level, which must remain the active
        // scene.
        Assert.Equal(2, level.World.Scenes.ActiveScene!.BuildIndex);

        level.World.Scenes.LoadScene(0);
        // The log still holds the line from the level, so the test compares counts instead of
        // looking for its absence.
        int lines = level.LogLines.Lines.Count(l => l.Text == "hellloooooooooooooooooo");
        using (level.World.DeferCreationHooks()) new GameObject("loader").AddComponent<LoadLevel>();
        level.Frames(2);
        Assert.Equal(lines, level.LogLines.Lines.Count(l => l.Text == "hellloooooooooooooooooo"));
        // Loading the menu dropped the earlier scenes, and the loader must not have added the
        // shared one again.
        Assert.Single(level.World.Scenes.LoadedScenes);
    }

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(2, true, true)]
    [InlineData(0, true, false)]
    public void The_loading_cover_is_hidden_in_the_first_scene_always_and_elsewhere_unless_it_is_a_menu(int scene, bool isItMenu, bool coverShown)
    {
        using var world = new World(new WorldOptions { BuildList = TestLevel.Scenes(), RethrowHookExceptions = true });
        world.Scenes.LoadScene(scene);
        GameObject cover;
        using (world.DeferCreationHooks())
        {
            // Created in the same deferred block as the DisableLoading object, so the cover
            // already exists when that object's hooks run.
            cover = new GameObject("cover") { Tag = "Loading" };
            new GameObject("off").AddComponent<DisableLoading>().isItMenu = isItMenu;
        }
        world.Frame(0.02f);
        // In scene 2 the isItMenu flag decides, so the cover stays only when it is set; in scene 0
        // the flag is set too, yet the cover is still hidden.
        Assert.Equal(coverShown, cover.ActiveSelf);
    }

    [Fact]
    public void The_gameplay_screen_starts_behind_its_loading_cover_and_drops_it_at_start()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        Assert.True(level.Screen.LoadingCover.ActiveSelf);
        level.Frames(1);
        Assert.False(level.Screen.LoadingCover.ActiveSelf);
    }

    [Fact]
    public void Time_runs_at_normal_speed_when_a_level_starts()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        // A nearly stopped clock, as if time had been slowed before the level loaded. It is
        // checked without running a frame, so the reset must happen on creation.
        level.World.Time.TimeScale = 0.001f;
        using (level.World.DeferCreationHooks()) new GameObject("env").AddComponent<LosdEnvironment>();
        Assert.Equal(1f, level.World.Time.TimeScale);
    }

    [Fact]
    public void The_first_run_panel_shows_until_confirmed_then_stays_hidden_from_the_next_start()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        startSetting panel;
        using (level.World.DeferCreationHooks()) panel = new GameObject("FirstRun").AddComponent<startSetting>();
        level.Frames(1);
        Assert.True(panel.GameObject.ActiveSelf);
        // Confirming stores the choice but does not close the panel that is open.
        panel.setStart();
        Assert.Equal(1, level.Stored("startSetting"));
        Assert.True(panel.GameObject.ActiveSelf);

        // A second panel in the same world reads the stored 1 at its start and hides itself, which
        // stands for the next launch.
        startSetting again;
        using (level.World.DeferCreationHooks()) again = new GameObject("FirstRun2").AddComponent<startSetting>();
        level.Frames(1);
        Assert.False(again.GameObject.ActiveSelf);
    }
}
