/*
 * Round-trips a made-up ghost run through GhostFile and checks what a load or save does when the
 * path holds something unusable. xUnit builds a new instance for each test, so each gets its own
 * temp folder, a log and a sink that collects the log's lines, and Dispose removes the folder. Run
 * makes its poses from formulas, so equal arguments give equal ghosts. The tests compare a loaded
 * run, or the bytes on disk, with what was saved, then read the sink to see whether a warning came
 * out.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Stunts;

namespace Airtime.Game.Tests.Stunts;

/// <summary>The ghost file: what goes in comes out, a file that cannot be used is set aside with a warning, a save never tears.</summary>
public sealed class GhostFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-ghost-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog log = new(100);
    private readonly MemoryLogSink lines = new();

    public GhostFileTests()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(lines);
    }

    public void Dispose()
    {
        // Recursive, because the tests leave subfolders and even folders in place of files. An
        // IOException, such as a file still in use, must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static GhostRun Run(int steps = 150, float speed = 25f)
    {
        // The time follows from the 0.02 s step, so 150 poses make a 3 s run.
        var run = new GhostRun { Level = 21, VehicleClass = 2, VehicleIndex = 1, Course = 0xC0FFEE, TimeSeconds = steps * 0.02f, Score = 4200, Splits = { 1.5f, 2.25f, 3f } };
        // Each step moves 0.5 m along Z at the default speed and pitches 0.04 rad, so 150 steps
        // sweep nearly a whole turn and the rotation check sees many attitudes.
        for (int i = 0; i < steps; i++)
            run.Poses.Add((new Vector3(0.5f, 10f + MathF.Sin(i * 0.1f), i * 0.02f * speed), Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f, i * 0.04f, 0f))));
        return run;
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    [Fact]
    public void A_saved_ghost_reads_back_pose_for_pose_and_is_small()
    {
        var run = Run();
        string path = GhostFile.PathFor(dir, run.Level)!;
        Assert.True(GhostFile.Save(path, run, log));
        Assert.Equal(Path.Combine(dir, "ghosts", "level-21.ghost"), path);
        // 20 bytes a pose and at most 100 for the rest: 3000 to 3100 bytes here. Seven plain
        // floats a pose would take 28 bytes, 4200 in all, and fail.
        Assert.InRange(new FileInfo(path).Length, 150 * 20, 150 * 20 + 100);

        var back = GhostFile.Load(path, log)!;
        Assert.Equal((run.Level, run.VehicleClass, run.VehicleIndex, run.Course, run.Score), (back.Level, back.VehicleClass, back.VehicleIndex, back.Course, back.Score));
        Assert.Equal(run.Splits, back.Splits);
        Assert.Equal(run.Poses.Count, back.Poses.Count);
        for (int i = 0; i < run.Poses.Count; i++)
        {
            // Positions must come back exactly, while rotations are only held to a small angle.
            Assert.Equal(run.Poses[i].Position, back.Poses[i].Position);
            Assert.True(Rotations.Angle(run.Poses[i].Rotation, back.Poses[i].Rotation) < 0.1f, $"pose {i} turned");
        }
        // Between steps the ghost glides; past its end it stays at the finish.
        var mid = back.PoseAt(0.03f).Position;
        // 0.03 s lies halfway between pose 1 at 0.02 s and pose 2 at 0.04 s, so Z is the mean of
        // 0.5 and 1.0, which is 0.75.
        Assert.Equal((back.Poses[1].Position.Z + back.Poses[2].Position.Z) / 2f, mid.Z, 3);
        Assert.Equal(back.Poses[^1].Position, back.PoseAt(100f).Position);
        Assert.Empty(lines.Texts);
    }

    public static TheoryData<string, string> Unusable => new()
    {
        // what is wrong with the file, and a word of the warning
        { "not a ghost", "not a ghost file" },
        { "another version", "version 2" },
        { "a flipped bit", "damaged" },
        { "cut short", "damaged" },
        { "empty", "empty" },
        { "a folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_ghost_that_cannot_be_used_is_ignored_with_a_warning(string what, string word)
    {
        string path = PathOf("level-21.ghost");
        // Starts from a valid encoding, so each byte-level case below differs from a good file in
        // just one way.
        var good = GhostFile.Encode(Run());
        switch (what)
        {
            case "not a ghost": File.WriteAllText(path, "{ \"this\": \"is settings\" }"); break;
            case "another version":
                good[4] = 2;
                File.WriteAllBytes(path, good);
                break;
            case "a flipped bit":
                // The length stays right, so this damage can only be noticed from the content.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, good);
                break;
            // The start of the file is intact and only its last 100 bytes are gone.
            case "cut short": File.WriteAllBytes(path, good.AsSpan(0, good.Length - 100).ToArray()); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            default: Directory.CreateDirectory(path); break;
        }
        Assert.Null(GhostFile.Load(path, log));
        // Exactly one line: a second message for the same file fails the test as surely as none.
        var warning = Assert.Single(lines.Texts);
        Assert.Contains("ignored", warning);
        Assert.Contains(word, warning);
    }

    [Fact]
    public void No_ghost_yet_is_no_warning()
    {
        Assert.Null(GhostFile.Load(PathOf("level-3.ghost"), log));
        Assert.Empty(lines.Texts);
    }

    [Fact]
    public void A_save_replaces_the_ghost_whole_and_one_that_cannot_be_written_leaves_the_old_one()
    {
        string path = GhostFile.PathFor(dir, 21)!;
        Assert.True(GhostFile.Save(path, Run(100), log));
        // A stale half-written file from a crash is in the way: it is cleared, not appended to.
        File.WriteAllText(path + ".tmp", "half a ghost");
        Assert.True(GhostFile.Save(path, Run(120), log));
        Assert.Equal(120, GhostFile.Load(path, log)!.Poses.Count);
        Assert.False(File.Exists(path + ".tmp"));

        // Nowhere to write the new one: the old ghost stays as it was.
        Directory.CreateDirectory(path + ".tmp");
        // The folder now at the .tmp path blocks the temporary file. Save has to report that by
        // returning false, not by throwing, and the bytes taken here prove the old ghost was not
        // touched.
        var before = File.ReadAllBytes(path);
        Assert.False(GhostFile.Save(path, Run(80), log));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(lines.Texts, l => l.Contains("not saved") && l.Contains("previous ghost stays"));
    }
}
