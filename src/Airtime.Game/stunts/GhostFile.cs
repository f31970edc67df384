using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// A recorded run: the pose of the player's vehicle at every fixed step from the start of driving to
/// the last checkpoint, with what it was (level, class, vehicle), its time, score and split times.
/// </summary>
public sealed class GhostRun
{
    public int Level;
    public int VehicleClass;
    public int VehicleIndex;
    /// <summary>A fingerprint of the course it was driven on: a ghost of another version of the course is no ghost.</summary>
    public uint Course;
    public float StepSeconds = 0.02f;
    public float TimeSeconds;
    public int Score;
    /// <summary>Run time at each checkpoint passed, in order (the last is the finish).</summary>
    public List<float> Splits = new();
    public List<(Vector3 Position, Quaternion Rotation)> Poses = new();

    /// <summary>The pose at a run time, between the two nearest steps; the last pose once the run is over.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float seconds)
    {
        if (Poses.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        float f = Math.Max(seconds, 0f) / StepSeconds;
        int i = (int)f;
        if (i >= Poses.Count - 1) return Poses[^1];
        float t = f - i;
        var (p0, r0) = Poses[i];
        var (p1, r1) = Poses[i + 1];
        // A jump of many metres between steps is a reset: no sliding through the air to it.
        if (Vector3.DistanceSquared(p0, p1) > 64f) return t < 0.5f ? Poses[i] : Poses[i + 1];
        return (Vector3.Lerp(p0, p1, t), Quaternion.Slerp(r0, r1, t));
    }
}

/// <summary>
/// The ghost file: a small binary format, versioned, checked on reading. One file per level in the
/// data folder's "ghosts" folder, replaced whole (written beside it, then renamed over it) by the
/// run that beats it. A file that cannot be used is reported and ignored, never fatal.
/// </summary>
/// <remarks>
/// Layout, little-endian: "ATGH", u16 version, u16 reserved, i32 level, u8 class, u8 reserved,
/// u16 vehicle, u32 course, f32 step seconds, f32 time, i32 score, u16 split count and f32 splits,
/// i32 pose count and per pose f32 x, y, z and the rotation as four i16 (x 32767), then a u32
/// FNV-1a checksum of everything before it. About 20 bytes a step: a minute's run is 60 KB.
/// </remarks>
public static class GhostFile
{
    public const ushort Version = 1;
    public const string Folder = "ghosts";
    private static readonly byte[] Magic = "ATGH"u8.ToArray();
    private const int PoseBytes = 20;
    /// <summary>An hour of driving; anything longer is not a ghost file.</summary>
    public const int MaxPoses = 180_000;
    private const int HeaderBytes = 4 + 2 + 2 + 4 + 1 + 1 + 2 + 4 + 4 + 4 + 4;

    /// <summary>Where the ghost of a level lives (null when the game has no data folder: a test run).</summary>
    public static string? PathFor(string? dataDirectory, int level)
        => dataDirectory is null ? null : Path.Combine(dataDirectory, Folder, $"level-{level}.ghost");

    public static byte[] Encode(GhostRun run)
    {
        int splits = Math.Min(run.Splits.Count, ushort.MaxValue);
        int poses = Math.Min(run.Poses.Count, MaxPoses);
        var b = new byte[HeaderBytes + 2 + splits * 4 + 4 + poses * PoseBytes + 4];
        var s = b.AsSpan();
        int at = 0;
        Magic.CopyTo(s); at += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], Version); at += 2;
        at += 2;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], run.Level); at += 4;
        s[at++] = (byte)run.VehicleClass;
        at++;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], (ushort)Math.Clamp(run.VehicleIndex, 0, ushort.MaxValue)); at += 2;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], run.Course); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.StepSeconds); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.TimeSeconds); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], run.Score); at += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], (ushort)splits); at += 2;
        for (int i = 0; i < splits; i++) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.Splits[i]); at += 4; }
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], poses); at += 4;
        for (int i = 0; i < poses; i++)
        {
            var (p, r) = run.Poses[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.X); at += 4;
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.Y); at += 4;
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.Z); at += 4;
            var q = Quaternion.Normalize(r);
            foreach (float c in new[] { q.X, q.Y, q.Z, q.W }) { BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)MathF.Round(Math.Clamp(c, -1f, 1f) * 32767f)); at += 2; }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Checksum(s[..at]));
        return b;
    }

    /// <summary>Reads a ghost, or says why it cannot be used.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> b, out string? problem)
    {
        problem = null;
        if (b.Length < HeaderBytes + 2 + 4 + 4 || !b[..4].SequenceEqual(Magic)) { problem = "it is not a ghost file"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(b[4..]);
        if (version != Version) { problem = $"it is a version {version} ghost and this game reads version {Version}"; return null; }
        if (Checksum(b[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(b[^4..])) { problem = "it is damaged (its checksum does not match)"; return null; }
        int at = 8;
        var run = new GhostRun { Level = BinaryPrimitives.ReadInt32LittleEndian(b[at..]) };
        at += 4;
        run.VehicleClass = b[at++];
        at++;
        run.VehicleIndex = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]); at += 2;
        run.Course = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]); at += 4;
        run.StepSeconds = BinaryPrimitives.ReadSingleLittleEndian(b[at..]); at += 4;
        run.TimeSeconds = BinaryPrimitives.ReadSingleLittleEndian(b[at..]); at += 4;
        run.Score = BinaryPrimitives.ReadInt32LittleEndian(b[at..]); at += 4;
        int splits = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]); at += 2;
        if (b.Length < at + splits * 4 + 4 + 4) { problem = "it ends too soon"; return null; }
        for (int i = 0; i < splits; i++) { run.Splits.Add(BinaryPrimitives.ReadSingleLittleEndian(b[at..])); at += 4; }
        int poses = BinaryPrimitives.ReadInt32LittleEndian(b[at..]); at += 4;
        if (poses < 0 || poses > MaxPoses || b.Length != at + (long)poses * PoseBytes + 4) { problem = "its length does not match its poses"; return null; }
        if (!(run.StepSeconds is > 0.001f and < 1f) || !float.IsFinite(run.TimeSeconds) || run.TimeSeconds < 0f || run.Splits.Any(x => !float.IsFinite(x)))
        {
            problem = "its figures make no sense";
            return null;
        }
        for (int i = 0; i < poses; i++)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(b[at..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 8)..]));
            at += 12;
            var r = new Quaternion(Component(b, at), Component(b, at + 2), Component(b, at + 4), Component(b, at + 6));
            at += 8;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || Math.Abs(p.X) > 1e6f || Math.Abs(p.Y) > 1e6f || Math.Abs(p.Z) > 1e6f || r.LengthSquared() < 0.5f)
            {
                problem = $"pose {i} makes no sense";
                return null;
            }
            run.Poses.Add((p, Quaternion.Normalize(r)));
        }
        return run;
    }

    private static float Component(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b[at..]) / 32767f;

    /// <summary>Reads the ghost at a path: null (and a warning in the log) when it is there but unusable, null quietly when absent.</summary>
    public static GhostRun? Load(string path, DiagnosticLog log)
    {
        byte[] bytes;
        string? problem;
        try
        {
            if (!DataFiles.TryReadSmall(path, HeaderBytes + 2 + ushort.MaxValue * 4 + 4 + MaxPoses * PoseBytes + 4, out bytes, out problem))
            {
                if (problem is not null) log.Warning($"ghost {path} ignored: {problem}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"ghost {path} ignored: it cannot be read ({e.Message})");
            return null;
        }
        var run = Decode(bytes, out problem);
        if (run is null) log.Warning($"ghost {path} ignored: {problem}");
        return run;
    }

    /// <summary>
    /// Replaces the ghost at a path whole: written beside it first, then renamed over it, so a
    /// crash or a full disk leaves the old ghost as it was. False (and a warning) when it could not.
    /// </summary>
    public static bool Save(string path, GhostRun run, DiagnosticLog log)
    {
        string temp = path + ".tmp";
        try
        {
            DataFiles.EnsureFolder(Path.GetDirectoryName(path)!, log);
            if (!DataFiles.ClearForNewFile(temp)) throw new IOException($"{temp} is in the way");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(Encode(run));
                fs.Flush(flushToDisk: true);
            }
            if (DataFiles.Inspect(path) is DataFiles.Kind.Link or DataFiles.Kind.Folder) DataFiles.MoveAside(path, "aside");
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"ghost {path} not saved: {e.Message}; the previous ghost stays");
            try { if (DataFiles.Inspect(temp) == DataFiles.Kind.File) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>A fingerprint of a course's text (what the ghost was driven on).</summary>
    public static uint CourseStamp(string text) => Checksum(Encoding.UTF8.GetBytes(text));

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte x in data) { h ^= x; h *= 16777619; }
        return h;
    }
}
