/*
 * Runs whole levels through TestLevel to check what happens when a vehicle passes, skips or
 * finishes checkpoints, and when it is put back on the course. Tests drive the vehicle into a gate
 * or call the skip and reset methods directly, then read the objectives, the message on screen,
 * the stored settings and the game state. The two subjects meet in the reset pose, which a pass or
 * a skip can move and a reset uses. Nearly all tests first let 1.1 s pass, because a reset has no
 * effect until the vehicle has been found. Finishing a level is checked in two stages, first the
 * delay state and then, about four seconds later, the outcome.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

public class CheckpointTests
{
    /// <summary>
    /// Builds a level and runs it until passes and resets can work. The caller owns the result and
    /// must dispose it.
    /// </summary>
    private static TestLevel Ready(LevelSetup setup)
    {
        var level = new TestLevel(setup);
        level.Seconds(1.1f); // spawn, then the reset finds the vehicle
        return level;
    }

    [Fact]
    public void An_ordinary_pass_feeds_the_objectives_moves_the_reset_pose_sounds_and_removes_the_checkpoint()
    {
        using var level = Ready(new LevelSetup { Objective = Objectives.Objective.Earning });
        var cp = level.Checkpoints[1];
        // The position is copied before the pass, since the checkpoint is gone by the time it is
        // compared.
        var pose = cp.ResetPoint!.Position;
        // One frame is enough for the pass and short enough to see the flag it raises. The extra
        // frame at the end of the test lets the earning rule use that flag up and show $50.
        level.DriveInto(cp, frames: 1);
        Assert.True(level.Objectives.isFuelPoint);
        Assert.Equal(pose, level.Reset.resetPoints2!.Position);
        Assert.Equal("checkPoint", level.Screen.txtMsg.Text);
        // The animator may have taken the trigger already, so either a waiting trigger or the
        // state it leads to proves that the message was started.
        Assert.True(level.Screen.animatorMsg.IsTriggerSet("play") || level.Screen.animatorMsg.GetCurrentAnimatorStateInfo().IsName("Pop"));
        Assert.Contains(AudioSystem.Recent, r => r.Clip == cp.checkSound);
        Assert.Contains(AudioSystem.Recent, r => r.Clip == cp.checkPointSound);
        Assert.False(cp.IsAlive());
        Assert.Equal(2, level.CheckpointParent.ChildCount);
        // This panel belongs to a completing pass, so an ordinary one must leave it hidden.
        Assert.False(level.Shown(level.Screen.showingMsg));
        level.Frames(1);
        Assert.Equal("$50", level.Objectives.txtEarning!.Text); // the rule consumed the pass
    }

    [Fact]
    public void The_message_panel_pops_and_hides_again()
    {
        using var level = Ready(new LevelSetup());
        var box = level.Screen.animatorMsg.Transform.Find("MsgBox")!;
        // The box is hidden by a scale of zero rather than by being switched off, so its X scale
        // tells whether the message can be seen.
        Assert.Equal(0f, box.LocalScale.X);
        level.DriveInto(level.Checkpoints[0], frames: 15);
        Assert.True(box.LocalScale.X > 0.9f);
        level.Seconds(1.6f);
        Assert.Equal(0f, box.LocalScale.X, 3);
    }

    [Fact]
    public void The_gate_that_will_finish_the_level_turns_to_the_finish_colours()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 2 });
        var look = level.Checkpoints[1].ring!.GetComponent<Airtime.Game.Prefabs.CheckpointLook>()!;
        // The second gate starts with the normal look even though it will be the last, because
        // another gate still remains.
        Assert.Same(look.normal, look.hoop!.Material);
        level.DriveInto(level.Checkpoints[0]);
        // Once the first gate has gone, the other is the last one left. One more frame runs before
        // its materials are compared.
        level.Frames(1);
        Assert.Same(look.finish, look.hoop.Material);
        Assert.All(look.beams, b => Assert.Same(look.finishBeam, b.Material));
    }

    [Fact]
    public void Only_the_player_tag_counts()
    {
        using var level = Ready(new LevelSetup());
        // The vehicle loses its tag after the level is ready, so spawning and the search by the
        // reset have taken place with the tag intact.
        level.Vehicle.GameObject.Tag = "Untagged";
        level.DriveInto(level.Checkpoints[0]);
        Assert.True(level.Checkpoints[0].IsAlive());
        Assert.Equal("", level.Screen.txtMsg.Text);
    }

    [Fact]
    public void A_completing_pass_by_driving_leaves_the_reset_pose_where_the_previous_pass_put_it()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 2 });
        level.DriveInto(level.Checkpoints[0]);
        // Position is a value, so this copy keeps the pose from the first pass even if the second
        // were to move the reset point.
        var afterFirst = level.Reset.resetPoints2!.Position;
        level.DriveInto(level.Checkpoints[1]);
        Assert.Equal(afterFirst, level.Reset.resetPoints2.Position);
        Assert.True(level.Objectives.isCompelet);
        // A completing pass hides the ring at once but keeps the checkpoint object through the
        // delay. It is marked over and removed by the check 4.1 s later.
        Assert.False(level.Checkpoints[1].ring!.ActiveSelf);
        Assert.True(level.Shown(level.Screen.showingMsg));
        Assert.Same(level.Vehicle, level.Checkpoints[1].firstCar);
        Assert.True(level.Checkpoints[1].IsAlive());
        level.Seconds(4.1f);
        Assert.True(level.Checkpoints[1].isOver);
        Assert.False(level.Checkpoints[1].IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_level_is_finishing_its_gate_takes_no_second_pass_nor_a_skip(bool chain)
    {
        // The stored values make each unwanted effect visible: 100 cash should grow by one payout
        // of 500, and the 3 skips should not be spent.
        using var level = Ready(new LevelSetup { Checkpoints = 2, Loop = chain, Stored = { ["cash"] = 100, ["SkipCheckpoint"] = 3 } });
        level.DriveInto(level.Checkpoints[0]);
        var last = level.Checkpoints[1];
        level.DriveInto(last);
        // Counts are taken after the completing pass, so the comparison further down covers just
        // the second pass and the skip.
        int sounds = AudioSystem.Recent.Count(r => r.Clip == last.checkSound);
        int resets = level.Stored("resetNumber");

        // Back through the gate during the delay, then the SKIP button: nothing more happens.
        level.DriveAway();
        level.DriveInto(last);
        level.World.FindObjectOfType<Ads.RewardAd>()!.SkipCheckpoint();
        Assert.Equal(sounds, AudioSystem.Recent.Count(r => r.Clip == last.checkSound));
        Assert.Equal(3, level.Stored("SkipCheckpoint"));
        Assert.Equal(resets, level.Stored("resetNumber"));

        level.Seconds(4.1f);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        // The 100 in store plus one payout of 500 gives 600. A second payout would show here as a
        // larger sum.
        Assert.Equal(600, level.Stored("cash"));
    }

    [Fact]
    public void A_loop_chain_shows_one_gate_at_a_time_and_refuses_the_final_gate_out_of_turn()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 3, Loop = true });
        var (c0, c1, c2) = (level.Checkpoints[0], level.Checkpoints[1], level.Checkpoints[2]);
        Assert.True(c0.GameObject.ActiveSelf);
        Assert.False(c1.GameObject.ActiveSelf || c2.GameObject.ActiveSelf);

        // The final gate, shown out of turn, only logs while others remain.
        c2.GameObject.SetActive(true);
        level.DriveInto(c2);
        Assert.True(level.Logged("fire get all checkpoints"));
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        // The gate is hidden again and the vehicle moved off, so the chain can then be taken in
        // order from its starting state.
        c2.GameObject.SetActive(false);
        level.DriveAway();

        level.DriveInto(c0);
        // Each pass shows the direct successor and leaves later gates hidden.
        Assert.True(c1.GameObject.ActiveSelf);
        Assert.False(c2.GameObject.ActiveSelf);
        level.DriveInto(c1);
        Assert.True(c2.GameObject.ActiveSelf);
        level.DriveInto(c2);
        Assert.Equal("Finished", level.Screen.txtMsg.Text);
        // The state is the delay and not yet completion, as the outcome follows when the delay has
        // run out.
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);
    }

    [Fact]
    public void Leaving_a_final_gate_clears_arrival_and_a_third_point_only_records_it()
    {
        // The two flags give the gates special roles: the first is to record an arrival without
        // being used up, the second is to count as final while the first still stands.
        using var level = Ready(new LevelSetup { Checkpoints = 2, Configure = l => { l.Checkpoints[0].isThirdPoint = true; l.Checkpoints[1].isFinalCheckPoint = true; } });
        var third = level.Checkpoints[0];
        level.DriveInto(third);
        // The arrival flag is the one trace of this pass: the gate stays, no objective flag is
        // raised and no message appears.
        Assert.True(third.isArrived);
        Assert.True(third.IsAlive());
        Assert.False(level.Objectives.isFuelPoint);
        Assert.Equal("", level.Screen.txtMsg.Text);

        var final = level.Checkpoints[1];
        // The flag is set by hand so that leaving has something to clear. Without this the last
        // check would also pass for a gate that does nothing on exit.
        final.isArrived = true;
        level.DriveInto(final);
        level.DriveAway();
        Assert.False(final.isArrived);
    }

    [Fact]
    public void Skipping_an_ordinary_gate_resets_the_vehicle_onto_it_and_advances_the_reference()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 3, Loop = true, Stored = { ["resetNumber"] = 0 } });
        var c0 = level.Checkpoints[0];
        CheckPoints? current = c0;
        // The vehicle is moved far away first, so finding it on the reset point afterwards proves
        // that the skip placed it there.
        level.Vehicle.Position = new Vector3(30, 5, -50);
        c0.SkipCheckPoint(ref current);
        // The variable passed by reference is moved on to the next gate of the chain, so the
        // caller can go on skipping from there.
        Assert.Same(level.Checkpoints[1], current);
        // The wording and spelling differ from the "checkPoint" shown by a driven pass, and the
        // comparison is exact.
        Assert.Equal("Chekcpoint", level.Screen.txtMsg.Text);
        Assert.Equal(c0.ResetPoint!.Position, level.Vehicle.Position);
        Assert.True(level.Checkpoints[1].GameObject.ActiveSelf);
        // A skip goes through the counted reset, so the stored number rises from 0 to 1.
        Assert.Equal(1, level.Stored("resetNumber"));
        level.Frames(1);
        Assert.False(c0.IsAlive());
    }

    [Fact]
    public void Skipping_the_last_ordinary_gate_completes_disables_its_trigger_and_resets_onto_it()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 1, Stored = { ["cash"] = 0 } });
        var cp = level.Checkpoints[0];
        CheckPoints? current = cp;
        cp.SkipCheckPoint(ref current);
        Assert.Null(current); // no successor outside a loop chain
        Assert.Equal("Finished", level.Screen.txtMsg.Text);
        // The vehicle is put onto this same gate, and a disabled collider raises no trigger
        // contact, so landing there cannot count as another pass.
        Assert.False(cp.GetComponent<Collider>()!.Enabled);
        Assert.Equal(cp.ResetPoint!.Position, level.Vehicle.Position);
        // Here the reset pose moves to the finishing gate, unlike a completing pass by driving,
        // which leaves it at the previous one.
        Assert.Equal(cp.ResetPoint.Position, level.Reset.resetPoints2!.Position);
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);
        level.Seconds(4.1f);
        Assert.Equal(500, level.Stored("cash"));
    }

    [Fact]
    public void Skipping_the_final_gate_while_others_remain_only_logs_and_alone_completes_without_moving_the_vehicle()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 2, Configure = l => l.Checkpoints[1].isFinalCheckPoint = true });
        var final = level.Checkpoints[1];
        CheckPoints? current = final;
        // With the other gate still standing, this first skip must leave the game state alone and
        // just write the log line.
        final.SkipCheckPoint(ref current);
        Assert.True(level.Logged("fire get all checkpoints"));
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);

        // The other gate is removed at once, without running a frame, so the next skip already
        // sees the final gate standing alone.
        Behaviour.DestroyImmediate(level.Checkpoints[0].GameObject);
        var before = level.Vehicle.Position;
        final.SkipCheckPoint(ref current);
        // A final gate keeps the reference on itself and leaves the vehicle where it is, though
        // the reset pose does move to the gate. Skipping the last ordinary gate behaves
        // differently on the first two points.
        Assert.Same(final, current);
        Assert.Equal(before, level.Vehicle.Position);
        Assert.Equal(final.ResetPoint!.Position, level.Reset.resetPoints2!.Position);
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);
    }

    [Fact]
    public void The_checkpoint_list_is_rebuilt_once_on_request()
    {
        using var level = Ready(new LevelSetup { Checkpoints = 2 });
        var list = level.CheckpointParent.GameObject.AddComponent<UpdateCheckPoints>();
        // This child has no CheckPoints component. It still takes a place in the rebuilt list, as
        // the null at the end.
        new GameObject("not a checkpoint").Transform.SetParent(level.CheckpointParent, false);
        level.Frames(2);
        // Frames alone do not fill the list. It stays empty until update is set.
        Assert.Empty(list.checkPoints);
        list.update = true;
        level.Frames(2);
        // The flag clears itself after the rebuild, so one request gives one rebuild and a new one
        // needs the flag set again.
        Assert.False(list.update);
        Assert.Equal(new CheckPoints?[] { level.Checkpoints[0], level.Checkpoints[1], null }, list.checkPoints);
    }
}

/// <summary>
/// Checks the counted reset, the pose and motion it leaves behind, and the cases where it must do
/// nothing or treat a motorbike differently.
/// </summary>
public class ResetTests
{
    [Fact]
    public void Five_resets_count_and_the_sixth_starts_over_and_asks_for_an_advert()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Earning });
        level.Seconds(1.1f);
        for (int i = 1; i <= 5; i++)
        {
            // The stored number runs 1, 2, 3, 4, 5 over these calls. The sixth call below puts it
            // back to 0 and sets adss_pause to 1.
            level.Reset.resetCarNow();
            Assert.Equal(i, level.Stored("resetNumber"));
        }
        Assert.Equal(0, level.Stored("adss_pause"));
        level.Reset.resetCarNow();
        Assert.Equal(0, level.Stored("resetNumber"));
        Assert.Equal(1, level.Stored("adss_pause"));
    }

    [Fact]
    public void A_reset_puts_the_vehicle_on_the_target_stopped_and_released()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Earning });
        level.Seconds(1.1f);
        var rb = level.Vehicle.GetComponent<Rigidbody>()!;
        // The controller keeps a speed of its own beside the rigidbody's velocity. Both are given
        // a value here, because a reset has to clear both.
        level.Gm.carController!.Speed = 80f;
        rb.Velocity = new Vector3(3, 4, 5);
        level.Reset.resetPoints2!.Position = new Vector3(5, 1, 7);
        level.Reset.resetPoints2.Rotation = Rotations.Euler(0, 90, 0);
        level.Reset.resetCarNow();
        Assert.Equal(new Vector3(5, 1, 7), level.Vehicle.Position);
        // The rotations are compared by the angle between them, since rounding can make equal
        // poses differ slightly in their components.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), level.Vehicle.Rotation) < 0.01f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // No constraint may remain, or the vehicle would stay frozen on the reset point.
        Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
        Assert.Equal(0f, level.Gm.carController.Speed);
    }

    [Fact]
    public void Before_the_vehicle_is_found_a_reset_does_nothing()
    {
        using var level = new TestLevel(new LevelSetup());
        // Ten frames are too few for the search to have run, as the null player below confirms.
        level.Frames(10);
        level.Reset.resetCarNow();
        Assert.Null(level.Reset.player);
        // The key itself must be missing. Reading the number could not tell a stored zero from a
        // reset that never wrote.
        Assert.False(level.World.Settings.HasKey("resetNumber"));
    }

    [Fact]
    public void A_motorbike_reset_never_writes_a_car_controller()
    {
        using var level = new TestLevel(new LevelSetup { Class = VehicleClass.Bike, Objective = Objectives.Objective.Earning });
        level.Seconds(1.1f);
        Assert.True(level.Reset.isBike);
        // A bike leaves this field null, so the reset has to work without it. The call below would
        // throw if it wrote to the controller unchecked.
        Assert.Null(level.Reset.carController);
        level.Reset.resetCarNow();
        Assert.Equal(level.Start.Position, level.Vehicle.Position);
        level.Reset.resetCarNow2();
        // Both reset calls have run by now and the number is 1, so just one of them counts.
        Assert.Equal(1, level.Stored("resetNumber"));
    }

    [Fact]
    public void A_fall_volume_resets_the_player_only()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Earning });
        var pit = new GameObject("Pit");
        pit.Transform.Position = new Vector3(0, -20, 0);
        // The volume is 4 m high around y -20 and so spans -22 to -18.
        pit.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(50, 4, 50) });
        pit.AddComponent<AutoResetCar>();
        var rock = new GameObject("rock");
        // The rock starts inside the volume and has no gravity, so it stays there. The count is
        // still 0 after 1.1 s, which shows that its contact is ignored.
        rock.Transform.Position = new Vector3(0, -19, 0);
        rock.AddComponent(new SphereCollider { Radius = 0.5f });
        rock.AddComponent<Rigidbody>().UseGravity = false;
        level.Seconds(1.1f);
        Assert.Equal(0, level.Stored("resetNumber"));

        level.Vehicle.Position = new Vector3(0, -20, 0);
        level.Frames(2);
        Assert.Equal(1, level.Stored("resetNumber"));
        // A height above -1 means that the vehicle has left the volume at -20 and is back near the
        // course.
        Assert.True(level.Vehicle.Position.Y > -1f);
    }

    [Fact]
    public void Repair_and_the_closest_transform()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Earning });
        level.Seconds(1.1f);
        level.Reset.repairCar();
        // The reset raises a request on the controller, and that request is all this test looks
        // for.
        Assert.True(level.Gm.carController!.RepairRequested);
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.Position = new Vector3(3, 0, 0);
        b.Position = new Vector3(-3, 0, 0);
        Assert.Same(a, level.Reset.GetClosestEnemy(new List<Transform> { a, b }));
        // An empty list gives null, so a caller has to be ready for no result.
        Assert.Null(level.Reset.GetClosestEnemy(new List<Transform>()));
    }
}
