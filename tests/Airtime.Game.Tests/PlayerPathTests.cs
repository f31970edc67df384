/*
 * Plays whole stretches of the shipped game through PlayerPath, at 60 frames a second, and checks
 * what a player would see. A typical test seeds the store, enters a level with StartLevel or
 * StartFreeRoam, calls SkipIntro so that the driving screen is up, and then clicks, places the
 * vehicle or calls GameManage directly to reach the moment under test. Outcomes are read from the
 * visible labels, the game state, the active scene and the stored numbers. Clicks and scene loads
 * take effect over several frames, so a short Run must come before the next check. Each test owns
 * its world and disposes it.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>
/// Faults a new player met, each tried again the way they met it: levels entered by clicking
/// through the menu of the shipped game, then played with keys and clicks.
/// </summary>
public class PlayerPathTests
{
    /// <summary>
    /// Builds a new store on each call: ten levels open in each of the three modes, so any card can
    /// be clicked, and the tutorial marked as shown so that it stays out of the way. The cash of
    /// 1234 is easy to recognise on a panel.
    /// </summary>
    private static Dictionary<string, int> AllOpen() => new()
    {
        [StoredKeys.OpenLevelsCheckPoints] = 10, [StoredKeys.OpenLevelsTimeAttack] = 10, [StoredKeys.OpenLevelsDontCrash] = 10,
        [StoredKeys.TutorialShown] = 1, [StoredKeys.Cash] = 1234,
    };

    /// <summary>Index of the first level of <paramref name="mode"/> whose rule is <paramref name="rule"/>.</summary>
    private static int FirstLevelWith(int mode, Level.RuleKind rule) => Enumerable.Range(0, LevelDirectory.Shipped.CountOf(mode))
        .First(i => GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.BuildIndex == LevelDirectory.Shipped.BuildIndexOf(mode, i))).Rule.Kind == rule);

    [Fact]
    public void A_level_entered_from_the_menu_stands_in_its_world()
    {
        // An empty store, so this also shows that the first level can be entered without unlocking
        // anything.
        using var game = new PlayerPath();
        game.StartLevel(0, 0);
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 0), game.ActiveBuildIndex);
        // The ground and sun live in a shared scene loaded beside the level's own, which stays the
        // active one. Both must be there, or the level would stand in nothing.
        Assert.Contains(game.World.Scenes.LoadedScenes, s => s.Name == SharedWorld.SceneName);
        Assert.NotNull(game.World.Find("Ground"));
        Assert.NotNull(game.World.Graphics.Environment.Sun);

        // A restart from the pause panel builds the level again, in its world again.
        game.SkipIntro();
        game.Click("PauseButton", "RestartButton");
        // Gives the reload the same six frames that StartLevel allows for a load.
        game.Run("", 6);
        Assert.Contains(game.World.Scenes.LoadedScenes, s => s.Name == SharedWorld.SceneName);
        Assert.NotNull(game.World.Find("Ground"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("failure")]
    [InlineData("complete")]
    public void After_main_menu_from_a_panel_the_menu_runs_at_normal_speed(string panel)
    {
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(0, 0);
        game.SkipIntro();
        switch (panel)
        {
            // Pausing brings up a house card, which has to be closed before the panel's own
            // buttons are used.
            case "pause": game.Click("PauseButton"); game.CloseHouseCard(); break;
            // Failure and completion are called straight on GameManage, with three frames for the
            // panel to appear.
            case "failure": game.Gm.GameOver(GameOverReasons.Fuel); game.Run("", 3); break;
            default: game.Gm.ArrivedDist(); game.Run("", 3); break;
        }
        // The panel all but stops the clock. The scale belongs to the world and not to the level,
        // so it would follow the player into the menu if nothing put it back.
        Assert.Equal(0.001f, game.World.Time.TimeScale);
        game.Click("MenuButton");
        game.Run("", 6);
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // The garage camera gets to the next vehicle in moments, not minutes.
        game.Click("BtnPlay", "BtnMode0", "BtnVehicleNext");
        // At a scale of 0.001 these 1.5 seconds would move the camera by only 0.0015 seconds'
        // worth, so arriving shows that normal speed is back.
        game.Seconds(1.5f);
        var menu = game.World.FindObjectOfType<Menu.MenuScript>()!;
        Assert.Equal(menu.camPoints[1]!.Position, menu.moveToNextPoint!.Transform.Position);
    }

    [Fact]
    public void Free_roam_is_free_no_rule_ends_it_and_the_screen_shows_none()
    {
        // The tutorial is marked as shown, but no levels are opened: free roam has to be reachable
        // without progress.
        using var game = new PlayerPath(new() { [StoredKeys.TutorialShown] = 1 });
        game.StartFreeRoam();
        game.SkipIntro();
        var labels = game.Labels;
        foreach (var rule in new[] { "FUEL", "HITS LEFT", "TIME ATTACK", "EARNINGS", "SKIP" }) Assert.DoesNotContain(rule, labels);
        Assert.Null(game.World.Find("GuidanceArrow"));
        // Longer than the level's fuel lasts, and a knock that would count elsewhere.
        game.Seconds(80f);
        Assert.Equal(GameManage.GameState.GamePlay, game.Gm.gameState);
        // The panel is checked as well as the state, since either could change without the other.
        Assert.False(game.Gm.uIGameOver!.ActiveSelf);
    }

    [Fact]
    public void Time_attack_shows_one_clock_that_reads_as_minutes_and_seconds()
    {
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(1, 0);
        game.SkipIntro();
        // Stopping half way through a second leaves room for the frames SkipIntro runs before
        // this, about 0.2 s, so the clock still reads 0:07.
        game.Seconds(7.5f);
        var labels = game.Labels;
        Assert.Contains("TIME ATTACK", labels);
        // Labels are compared whole, so TIME ATTACK does not count as TIME.
        Assert.DoesNotContain("TIME", labels);
        // Exactly one label may look like a clock; a second timer left on the screen would fail
        // here.
        var clock = Assert.Single(labels, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+:\d\d(\.\d\d)?$"));
        Assert.StartsWith("0:07.", clock);
    }

    [Fact]
    public void A_countdown_reads_time_left_in_minutes_and_seconds()
    {
        int countdown = FirstLevelWith(0, Level.RuleKind.Countdown);
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(0, countdown);
        game.SkipIntro();
        game.Seconds(3f);
        var labels = game.Labels;
        Assert.Contains("TIME LEFT", labels);
        // Timeout writes its text as "Time Left:  12"; that raw form must not reach the screen.
        Assert.DoesNotContain(labels, l => l.Contains("Time Left", StringComparison.Ordinal));
        // After three seconds a clock counting up would read about 0:03, so that value is ruled
        // out to prove the label counts down.
        Assert.Contains(labels, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+:\d\d$") && l != "0:03");
    }

    [Fact]
    public void The_first_runs_tutorial_the_checkpoint_message_and_the_pause_panel_never_overlap()
    {
        // An empty store is needed here, because the tutorial shows only to a player who has not
        // had it.
        using var game = new PlayerPath();
        // A mouse player's buttons, which the tutorial points at (a keyboard player has none).
        Airtime.Vehicles.ControlSchemes.Apply(Airtime.Vehicles.VehicleSettings.Of(game.World), Airtime.Vehicles.ControlSchemes.Buttons);
        game.StartLevel(0, 0);
        game.SkipIntro();
        // Gives the tutorial card and its pointer time to come up before their bounds are
        // measured.
        game.Seconds(1.5f);
        var card = game.World.Find("TutorialCanvas")!;
        // The steering step's pointer shows the brake, from beside it, not the nitro button above it.
        var pointer = game.World.Find("PointerSteering")!;
        var brake = game.World.Find("HandbrakeButton")!;
        Assert.False(PlayerPath.Overlap(game.Bounds(pointer), game.Bounds(game.World.Find("NitroButton")!)), "the steering pointer lies on the nitro button");
        var (px, py, pw, ph) = game.Bounds(pointer);
        var (bx, by, bw, bh) = game.Bounds(brake);
        // The pointer's right edge may run at most 2 pixels past the brake's left edge, and their
        // vertical spans must cross.
        Assert.True(px + pw <= bx + 2 && py < by + bh && py + ph > by, "the steering pointer sits left of the brake, at its height");

        // Through the first gate: the message pops clear of the tutorial card.
        var gate = game.World.Find("CheckPoints")!.Transform.Children.OrderBy(c => Vector3.Distance(c.Position, game.Vehicle.Position)).First();
        // The vehicle is set down inside the nearest gate, slightly raised; the frames that follow
        // let physics report the crossing.
        game.Place(gate.Position + Vector3.UnitY * 0.6f, gate.Rotation);
        game.Run("", 12);
        var message = game.World.Find("MsgBox")!;
        Assert.Equal("checkPoint", game.Gm.GetComponent<Objectives>() is { } ? game.World.Find("TxtMsg")!.GetComponent<Label>()!.Text : "");
        Assert.False(PlayerPath.Overlap(game.Bounds(message), game.Bounds(card)), "the checkpoint message covers the tutorial card");

        // Paused: only the pause panel is drawn over the game.
        game.Click("PauseButton");
        // Both overlays are hidden by a zero alpha and stay in the scene, so they can still be
        // found while paused.
        Assert.Equal(0f, game.World.Find("Tutorial")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, game.World.Find("CheckpointMessage")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.DoesNotContain(game.Labels, l => l.StartsWith("Drive with", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_level_of_a_class_offers_one_main_menu_and_no_next_level()
    {
        using var game = new PlayerPath(AllOpen());
        // Levels count from zero, so the last one is the count less one.
        game.StartLevel(0, LevelDirectory.Shipped.CountOf(0) - 1);
        game.SkipIntro();
        // Cash is added before the arrival, so the panel opens on the final amount.
        game.Gm.addCash();
        game.Gm.ArrivedDist();
        game.Run("", 3);
        var labels = game.Labels;
        Assert.Single(labels, l => l == "MAIN MENU");
        Assert.DoesNotContain("NEXT LEVEL", labels);
        Assert.DoesNotContain(labels, l => l.Contains("next level", StringComparison.Ordinal));
        // With no next level on offer, Enter leads to the menu, which is build index 0. The frames
        // after the tap let it load.
        game.Run("2 tap Enter", 8);
        Assert.Equal(0, game.ActiveBuildIndex);
    }

    [Fact]
    public void Game_over_says_why_and_every_panel_shows_cash_with_its_dollar()
    {
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(0, 0);
        game.SkipIntro();
        game.Click("PauseButton");
        game.CloseHouseCard();
        Assert.Contains("$1234", game.Labels);
        // The game must be resumed first, because the rules, fuel included, stand still while
        // paused.
        game.Click("ResumeButton");
        game.Objectives().imgfuelImage!.FillAmount = 0.001f; // the tank runs dry in a few frames
        game.Run("", 8);
        Assert.Contains(GameOverReasons.Fuel, game.Labels);
        Assert.Contains("$1234", game.Labels);

        game.Click("RestartButton");
        game.Run("", 6);
        game.SkipIntro();
        game.Gm.addCash();
        game.Gm.ArrivedDist();
        game.Run("", 3);
        // The payout has changed the stored cash, so the expected text is built from the store and
        // not from 1234.
        Assert.Contains("$" + game.World.Settings.GetInt(StoredKeys.Cash), game.Labels);
    }

    [Fact]
    public void Crossing_the_finish_gate_again_during_the_finish_pays_once_and_costs_nothing()
    {
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(0, 0);
        game.SkipIntro();
        int cash = game.World.Settings.GetInt(StoredKeys.Cash);
        var gates = game.World.Find("CheckPoints")!.Transform;
        // Every gate but the last is behind the player already.
        var last = gates.Children.OrderBy(c => c.Position.Z).Last();
        // The list is copied before the loop because destroying a gate changes the children being
        // walked. Immediate removal leaves only the finish gate before the vehicle gets there.
        foreach (var g in gates.Children.Where(c => c != last).ToList()) Behaviour.DestroyImmediate(g.GameObject);
        game.Place(last.Position + Vector3.UnitY * 0.6f, last.Rotation);
        game.Run("", 6);
        // DelayTime is the stretch between crossing the finish and the completed state, and the
        // second crossing has to fall inside it.
        Assert.Equal(GameManage.GameState.DelayTime, game.Gm.gameState);
        int skips = game.World.Settings.GetInt(StoredKeys.SkipCheckpoint), resets = game.World.Settings.GetInt(StoredKeys.ResetNumber);

        // Moves 20 units back, clear of the gate, so that coming back is a new entry and not one
        // long contact.
        game.Place(last.Position + Vector3.UnitY * 0.6f - last.Forward * 20f, last.Rotation);
        game.Run("", 6);
        game.Place(last.Position + Vector3.UnitY * 0.6f, last.Rotation);
        game.Run("", 6);
        Assert.DoesNotContain("SKIP", game.Labels); // no skip to spend while the level finishes
        Assert.Equal(skips, game.World.Settings.GetInt(StoredKeys.SkipCheckpoint));
        Assert.Equal(resets, game.World.Settings.GetInt(StoredKeys.ResetNumber));

        game.Seconds(4.5f);
        Assert.Equal(GameManage.GameState.GameComplete, game.Gm.gameState);
        Assert.Equal(cash + game.Gm.LevelCompleteMoney, game.World.Settings.GetInt(StoredKeys.Cash));
        // Waits on after completion to catch a second payout that arrives late.
        game.Seconds(5f);
        Assert.Equal(cash + game.Gm.LevelCompleteMoney, game.World.Settings.GetInt(StoredKeys.Cash));
    }

    [Fact]
    public void One_scrape_along_a_rail_is_one_barrier_hit()
    {
        int railed = FirstLevelWith(2, Level.RuleKind.Barriers);
        using var game = new PlayerPath(AllOpen());
        game.StartLevel(2, railed);
        game.SkipIntro();
        var o = game.Objectives();
        int before = o.maxCrasheBarrir;
        // The longest straight rail near the start; the car slides along it, leaning in.
        var rail = game.World.AllObjects.Where(g => g.IsAlive() && g.ActiveInHierarchy && g.Tag == "Barriers" && g.Name == "Rail")
            .OrderBy(g => Vector3.Distance(g.Transform.Position, game.Vehicle.Position)).First().Transform;
        // The rail chosen is the one nearest the vehicle, and its Forward gives the direction to
        // slide.
        var along = rail.Forward;
        var toward = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        // The cross product may point to either side of the rail, so it is flipped when it leads
        // away from it, seen from the vehicle.
        if (Vector3.Dot(toward, rail.Position - game.Vehicle.Position) < 0) toward = -toward;
        // Starts 15 units back and 1.6 to the near side, at 16 along the rail and 2.5 into it, so
        // one second of frames covers about 16 units of rail.
        game.Place(rail.Position - toward * 1.6f - along * 15f + Vector3.UnitY * 0.2f, Rotations.LookRotation(along), along * 16f + toward * 2.5f);
        for (int i = 0; i < 60; i++)
        {
            // Pushes towards the rail on every frame, or the first bounce would carry the car away
            // and there would be no repeated contact to test.
            game.Vehicle.GetComponent<Rigidbody>()!.AddForce(toward * 4f, ForceMode.Acceleration);
            game.Run("", 1);
        }
        Assert.Equal(before - 1, o.maxCrasheBarrir);
        Assert.Equal(GameManage.GameState.GamePlay, game.Gm.gameState);
    }
}

internal static class PlayerPathExtensions
{
    /// <summary>
    /// Looks the component up on each call, so after a restart it finds the new level's rules. A
    /// level must be running, or the result is null.
    /// </summary>
    public static Objectives Objectives(this PlayerPath game) => game.World.FindObjectOfType<Objectives>()!;
}
