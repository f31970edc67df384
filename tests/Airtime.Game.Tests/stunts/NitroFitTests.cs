using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Tests.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Stunts;

/// <summary>
/// Nitro that fits the courses: on every shipped course the fastest vehicle of the class, flat out
/// wherever the bends allow and with the nitro burning all the way, still comes down on each
/// landing, or at most two car lengths past its end.
/// </summary>
public sealed class NitroFitTests : LevelSceneTest
{
    /// <summary>Two car lengths past the end of a landing.</summary>
    public const float MaxOvershoot = 9f;

    public static TheoryData<int> Courses()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All) data.Add(e.BuildIndex);
        return data;
    }

    private sealed record Jump(int Index, Vector3 Lip, Vector3 LandingStart, Vector3 Along, float Length);

    [Theory]
    [MemberData(nameof(Courses))]
    public void Flat_out_with_the_nitro_burning_every_jump_lands_on_its_landing(int buildIndex)
    {
        var entry = LevelScenes.All.Single(e => e.BuildIndex == buildIndex);
        var file = GameplayScene.LoadChecked(entry);
        var pieces = TrackLayout.Walk(file.Track, file.Start).ToList();
        var jumps = new List<Jump>();
        for (int i = 0; i + 1 < pieces.Count; i++)
            if (pieces[i].Piece.Kind == PieceKind.Gap)
                jumps.Add(new Jump(pieces[i].Piece.Index, pieces[i].Before.Position, pieces[i + 1].Before.Position,
                    TrackLayout.Forward(pieces[i + 1].Before.Heading), pieces[i + 1].Piece.Length));

        world.Application.Autopilot = true;
        using var physics = PhysicsWorld.Attach(world);
        PlayerPrefs.SetInt("PlayerRef", VehicleCatalog.Of(entry.Class).Count - 1);
        world.Scenes.LoadScene(buildIndex);
        var host = new GameHost(world, null, null, Dt);
        var pilot = world.FindObjectOfType<Game.Bot.Autopilot>()!;

        var landed = new Dictionary<int, float>();
        Jump? flying = null;
        bool wasDown = true;
        for (int frame = 0; frame < 6000 && (frame < 100 || Gm.gameState == GameManage.GameState.GamePlay); frame++)
        {
            host.Run(host.FramesRun + 1);
            if (pilot.driver is not { } driver) continue;
            // Flat out wherever the bends allow, with a bar of nitro that never runs dry.
            driver.MaxSpeedKmh = 400f;
            for (int i = 0; i < driver.SpeedsKmh.Count; i++) driver.SpeedsKmh[i] = 0f;
            var nos = (NitroDrive?)Gm.NosSystem ?? Gm.NosSystem1;
            if (nos is not null) nos.isReady = true;

            var body = Gm.tempPlayerPre!.GetComponent<Rigidbody>()!;
            var at = body.WorldCenterOfMass;
            bool down = Gm.carController?.IsGrounded ?? Gm.bikeControl!.IsGrounded;
            if (!down && wasDown) flying = jumps.FirstOrDefault(j => Vector3.Distance(j.Lip, at) < 12f);
            if (down && !wasDown && flying is { } jump)
            {
                float over = Vector3.Dot(at - jump.LandingStart, jump.Along) - jump.Length;
                landed[jump.Index] = landed.TryGetValue(jump.Index, out float before) ? MathF.Max(before, over) : over;
                flying = null;
            }
            wasDown = down;
        }

        Assert.True(Gm.gameState != GameManage.GameState.GamePlay, $"{file.Name}: the run did not finish");
        foreach (var j in jumps)
        {
            Assert.True(landed.ContainsKey(j.Index), $"{file.Name}: the jump onto track[{j.Index}] was never flown");
            Assert.True(landed[j.Index] <= MaxOvershoot, $"{file.Name}: came down {landed[j.Index]:F0} m past the end of the landing track[{j.Index}]");
        }
    }
}
