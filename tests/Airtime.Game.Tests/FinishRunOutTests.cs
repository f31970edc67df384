/*
 * Runs a generated one-gate course to its end and checks what FinishRunOut does with the vehicle
 * between the gate and the complete panel. One test holds throttle and nitro by keyboard
 * throughout, the other lets the bot drive. Both wait on the game state with a time limit, then
 * read the flags and deck geometry of FinishRunOut.
 */
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>The finish takes the controls: whatever the driver holds, the vehicle stops on the run-out after the last gate.</summary>
public class FinishRunOutTests
{
    /// <summary>A long run-up, the one gate, then 60 m of deck (a little over the least a course lays) and the end of the course.</summary>
    private static string Course(VehicleClass c) => $$"""
        {
          "name": "Finish Line", "class": "{{c.ToString().ToLowerInvariant()}}", "level": {{LevelNumbers.FirstOf(c)}},
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "platform", "length": 20 },
            { "piece": "straight", "length": 300 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 60 }
          ]
        }
        """;

    [Theory]
    [InlineData(VehicleClass.Car, 180f)]
    [InlineData(VehicleClass.Bus, 115f)]
    [InlineData(VehicleClass.Bike, 180f)]
    public void Flat_out_with_the_nitro_held_through_the_last_gate_the_quickest_vehicle_stops_on_the_deck(VehicleClass c, float atLeastKmh)
    {
        // The last catalogue entry is taken as the quickest, so the order of the catalogue matters
        // here.
        int quickest = VehicleCatalog.Of(c).Count - 1;
        using var level = TestLevel.Of(Course(c), bot: false, stored: new() { [StoredKeys.PlayerRef] = quickest });
        // Neither key is released, so the vehicle has to stop against held throttle and nitro.
        level.World.Input.SetKey(KeyCode.W, true);
        level.World.Input.SetKey(KeyCode.LeftShift, true);
        Assert.True(level.RunUntil(() => level.Gm.gameState == GameManage.GameState.GameComplete, 60f), "the run completes");

        var finish = level.World.FindObjectOfType<FinishRunOut>()!;
        // Guards the test itself: a slow arrival would stop easily and prove nothing.
        Assert.True(finish.speedAtGate >= atLeastKmh, $"through the gate at {finish.speedAtGate:0} km/h");
        Assert.True(finish.stopped, "at rest before the complete panel shows");
        Assert.False(finish.movedAway, "no fall and no reset after the gate");
        Assert.True(finish.OnCourse(level.Vehicle.Position), $"on the deck, at {level.Vehicle.Position}");
        Assert.True(finish.DistanceLeft(level.Vehicle.Position) > 3f, "short of the deck's end");
        // The angle between the vehicle's up and the world's. Up.Y of 0.99 gives about 8 degrees
        // and passes, 0.98 gives about 11 and fails. The clamp keeps a rounding excess over 1 from
        // making Acos return NaN.
        float tilt = MathF.Acos(Math.Clamp(level.Vehicle.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.True(tilt < 10f, $"standing upright, not {tilt:0} degrees over");
    }

    [Fact]
    public void The_bot_hands_the_vehicle_over_at_the_last_gate()
    {
        using var level = TestLevel.Of(Course(VehicleClass.Car), bot: true);
        // DelayTime lies between the last gate and GameComplete, so the handover is seen while it
        // happens.
        Assert.True(level.RunUntil(() => level.Gm.gameState == GameManage.GameState.DelayTime, 60f));
        var finish = level.World.FindObjectOfType<FinishRunOut>()!;
        level.Frames(2);
        Assert.True(finish.engaged);
        Assert.False(level.Vehicle.GetComponent<Airtime.Vehicles.WaypointDriver>()!.Enabled, "the bot no longer drives");
        Assert.True(level.RunUntil(() => level.Gm.gameState == GameManage.GameState.GameComplete, 10f));
        Assert.True(finish.stopped && finish.OnCourse(level.Vehicle.Position));
    }
}
