using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Bot;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Tests.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Stunts;

/// <summary>A shipped course driven flat out by the bot, every jump's landing measured.</summary>
public abstract class FlatOutRun : LevelSceneTest
{
    public static TheoryData<int> Courses()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All) data.Add(e.BuildIndex);
        return data;
    }

    public static List<CourseJump> JumpsOf(LevelFile file) => TrackLayout.Jumps(file);

    /// <summary>
    /// Drives the course with vehicle <paramref name="playerRef"/> of its class, flat out wherever the
    /// bends allow, with a bar of nitro that never runs dry or none at all; returns, for each jump
    /// flown, the furthest it came down along its landing (negative: short of it).
    /// </summary>
    protected (LevelFile File, List<CourseJump> Jumps, Dictionary<int, float> Landed) Drive(int buildIndex, int playerRef, bool nitro, bool toTheEnd = true)
    {
        var entry = LevelScenes.All.Single(e => e.BuildIndex == buildIndex);
        var file = GameplayScene.LoadChecked(entry);
        var jumps = JumpsOf(file);

        world.Application.Autopilot = true;
        using var physics = PhysicsWorld.Attach(world);
        PlayerPrefs.SetInt("PlayerRef", playerRef);
        world.Scenes.LoadScene(buildIndex);
        var host = new GameHost(world, null, null, Dt);
        var pilot = world.FindObjectOfType<Game.Bot.Autopilot>()!;

        var landings = new JumpLandings(jumps);
        for (int frame = 0; frame < 6000 && (frame < 100 || Gm.gameState == GameManage.GameState.GamePlay); frame++)
        {
            host.Run(host.FramesRun + 1);
            if (pilot.driver is null) continue;
            JumpLandings.FlatOut(pilot, Gm, nitro);
            if (landings.Step(Gm) && !toTheEnd && landings.AllFlown) break;
        }
        if (toTheEnd) Assert.True(Gm.gameState != GameManage.GameState.GamePlay, $"{file.Name}: the run did not finish");
        return (file, jumps, landings.Landed);
    }
}

/// <summary>
/// Nitro that fits the courses: on every shipped course the fastest vehicle of the class, flat out
/// wherever the bends allow and with the nitro burning all the way, still comes down on each
/// landing, or at most two car lengths past its end.
/// </summary>
public sealed class NitroFitTests : FlatOutRun
{
    /// <summary>Two car lengths past the end of a landing.</summary>
    public const float MaxOvershoot = 9f;

    [Theory]
    [MemberData(nameof(Courses))]
    public void Flat_out_with_the_nitro_burning_every_jump_lands_on_its_landing(int buildIndex)
    {
        var entry = LevelScenes.All.Single(e => e.BuildIndex == buildIndex);
        var (file, jumps, landed) = Drive(buildIndex, VehicleCatalog.Of(entry.Class).Count - 1, nitro: true);
        foreach (var j in jumps)
        {
            Assert.True(landed.ContainsKey(j.Gap), $"{file.Name}: the jump over track[{j.Gap}] was never flown");
            float over = landed[j.Gap] - j.Length;
            Assert.True(over <= MaxOvershoot, $"{file.Name}: came down {over:F0} m past the end of the landing after track[{j.Gap}]");
        }
    }
}

/// <summary>
/// A jump needs the nitro where the level file says so: the class's first vehicle, flat out but
/// without the nitro, comes down short of every landing whose run-up is marked "nitro".
/// </summary>
public sealed class NitroJumpTests : FlatOutRun
{
    public static TheoryData<int> CoursesWithNitroJumps()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All)
            if (JumpsOf(GameplayScene.LoadChecked(e)).Any(j => j.NeedsNitro)) data.Add(e.BuildIndex);
        return data;
    }

    [Theory]
    [MemberData(nameof(CoursesWithNitroJumps))]
    public void Without_the_nitro_a_jump_marked_for_it_is_not_made(int buildIndex)
    {
        var (file, jumps, landed) = Drive(buildIndex, 0, nitro: false, toTheEnd: false);
        foreach (var j in jumps.Where(j => j.NeedsNitro))
        {
            Assert.True(landed.ContainsKey(j.Gap), $"{file.Name}: the jump over track[{j.Gap}] was never flown");
            Assert.True(landed[j.Gap] < 0f, $"{file.Name}: without the nitro it still came down {landed[j.Gap]:F0} m onto the landing after track[{j.Gap}]");
        }
    }
}
