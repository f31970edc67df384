/*
 * These tests cover the settings store from plain reads and writes to what reaches the disk, and
 * when. A test usually changes one store, flushes it and opens a second on the same path, so the
 * values it checks come from the file and not from memory. Others let a World own the store and
 * check that it saves at the end of a frame or on disposal. The rest damage the file or block its
 * path, and check that the store sets the bad file aside or keeps unsaved values for a later
 * attempt.
 */
using System.Text;

namespace Airtime.Engine.Tests.Storage;

/// <summary>The stored settings: values, first-run pattern, and what reaches the disk and when.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-settings-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog log = new();
    private readonly MemoryLogSink lines = new();

    public StoredSettingsTests()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(lines);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string FilePath => Path.Combine(dir, "settings.json");
    /// <summary>
    /// Every call loads the file anew, so a second store sees only what has been flushed.
    /// </summary>
    private StoredSettings Open() => new(FilePath, log);

    [Fact]
    public void Absent_keys_read_as_zero_the_given_default_or_empty_and_has_key_is_false()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("cash"));
        // The default is returned without being stored; a stored value, even zero, takes
        // precedence over it.
        Assert.Equal(7, s.GetInt("number", 7));
        Assert.Equal("", s.GetString("Inter"));
        Assert.False(s.HasKey("cash"));
    }

    [Fact]
    public void Ints_and_strings_are_kept_by_case_sensitive_key_and_survive_a_restart()
    {
        var s = Open();
        s.SetInt("cash", 1500);
        // Differs from the key above only in case and must stay a separate entry; CASH below
        // matches neither.
        s.SetInt("Cash", -3);
        s.SetInt("big", int.MaxValue);
        // The quotes need escaping in JSON and the accented letter needs correct UTF-8, so this
        // checks both on the way out and back.
        s.SetString("Banner", "unit-\"7\" é");
        s.SetString("empty", "");
        s.Flush();

        var again = Open();
        Assert.Equal(1500, again.GetInt("cash"));
        Assert.Equal(-3, again.GetInt("Cash"));
        Assert.Equal(int.MaxValue, again.GetInt("big"));
        Assert.Equal("unit-\"7\" é", again.GetString("Banner"));
        // An empty text is a stored value, so HasKey is what tells it from an absent key.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty"));
        Assert.Equal(0, again.GetInt("CASH"));
    }

    [Fact]
    public void The_first_run_pattern_never_overwrites_a_stored_zero()
    {
        var s = Open();
        s.SetInt("cash", 0);
        s.Flush();

        var again = Open();
        // The check must use HasKey and not compare with zero: a player who spent everything has a
        // stored 0 and would otherwise be given 5000 again.
        if (!again.HasKey("cash")) again.SetInt("cash", 5000);
        if (!again.HasKey("SkipCheckpoint")) again.SetInt("SkipCheckpoint", 2);
        Assert.Equal(0, again.GetInt("cash"));
        Assert.Equal(2, again.GetInt("SkipCheckpoint"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_the_last_write_decides()
    {
        var s = Open();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        // The text replaced the number under the same key, so the int reads as absent and gives
        // the default of zero.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("five", s.GetString("k"));
        s.SetInt("k", 6);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(6, s.GetInt("k", 9));
    }

    [Fact]
    public void Delete_all_empties_the_store_on_disk_too()
    {
        var s = Open();
        s.SetInt("cash", 10);
        s.SetString("Inter", "x");
        s.Flush();
        s.DeleteAll();
        Assert.False(s.HasKey("cash"));
        Assert.Equal(0, s.Count);
        // The deletion is a pending change like any other and reaches the file only with this
        // flush.
        s.Flush();
        Assert.Equal(0, Open().Count);
    }

    private sealed class Writer : Behaviour
    {
        protected internal override void Update()
        {
            // Five separate read-and-write steps in one frame. The counter rises by five only if
            // each read sees the write before it, ahead of any saving to disk.
            for (int i = 0; i < 5; i++) PlayerPrefs.SetInt("counter", PlayerPrefs.GetInt("counter") + 1);
        }
    }

    [Fact]
    public void Writes_reach_the_disk_by_the_end_of_the_frame_once_per_frame_and_not_at_all_when_nothing_changed()
    {
        using var world = new World(new WorldOptions { DataDirectory = dir, Log = log, RethrowHookExceptions = true });
        var writer = new GameObject("W", world).AddComponent<Writer>();
        world.Frame(0.02f);
        // Opens a separate store on the file, so the value must already have been saved by the end
        // of the frame.
        Assert.Equal(5, Open().GetInt("counter"));

        world.Frame(0.02f);
        Assert.Equal(10, Open().GetInt("counter"));
        Assert.Equal(2, world.Settings.FileWrites); // ten writes, two frames, two file replaces

        writer.Enabled = false;
        // An old date makes any later rewrite visible, however soon it follows and however coarse
        // the file system's timestamps are.
        File.SetLastWriteTimeUtc(FilePath, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(2, world.Settings.FileWrites);
        // The temporary file must have been renamed or removed, not left beside the settings.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// No entry can be read from any of these, so the store starts empty. Some rows are valid JSON
    /// of the wrong shape, such as a fraction where an int belongs. In the first row the 15 is
    /// dropped because it may be the start of a longer number.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"cash\":15")]          // cut off mid-write
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"cash\":1.5}}")]
    [InlineData("{\"ints\":{\"cash\":99999999999}}")]
    [InlineData("{\"strings\":{\"Inter\":3}}")]
    [InlineData("{\"ints\":[]}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Equal(0, s.Count);
        // With nothing to keep, the file is moved rather than copied, and no new one appears until
        // something is saved.
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved it to"));

        s.SetInt("cash", 1);
        s.Flush();
        Assert.Equal(1, Open().GetInt("cash"));
    }

    [Fact]
    public void Invalid_bytes_count_as_a_corrupt_file()
    {
        File.WriteAllBytes(FilePath, new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0xc3 });
        Assert.Equal(0, Open().Count);
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_so_that_writes_can_land()
    {
        Directory.CreateDirectory(FilePath);
        var s = Open();
        s.SetInt("cash", 3);
        s.Flush();
        Assert.Equal(3, Open().GetInt("cash"));
        // The folder itself is kept under the new name, so its contents are not lost.
        Assert.Single(Directory.GetDirectories(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(FilePath, "first");
        Open();
        File.WriteAllText(FilePath, "second");
        Open();
        // Sorted by content, because the order in which the files are listed is not guaranteed.
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(File.ReadAllText).OrderBy(x => x);
        Assert.Equal(new[] { "first", "second" }, aside);
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_is_logged_once_and_recovers_later()
    {
        var s = Open();
        s.SetInt("cash", 100);
        s.Flush();
        string before = File.ReadAllText(FilePath);

        // Folders at every temporary name make every write fail, even for root.
        var blockers = new[] { FilePath + ".tmp" }.Concat(Enumerable.Range(1, 7).Select(n => $"{FilePath}.tmp-{n}")).ToList();
        // With these eight names taken, the store has nowhere to write its temporary file, so a
        // save fails before it touches the real one.
        foreach (var b in blockers) Directory.CreateDirectory(b);
        s.SetInt("cash", 200);
        s.Flush();
        s.SetInt("cash", 300);
        s.Flush();
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(300, s.GetInt("cash"));
        Assert.True(s.IsDirty);
        // Two flushes failed but one error is logged, so a lasting fault does not fill the log on
        // every frame.
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not save settings"));

        foreach (var b in blockers) Directory.Delete(b);
        // No new value is set here. The store was still dirty from the failed attempts, so a plain
        // flush is enough to save the 300.
        s.Flush();
        Assert.Equal(300, Open().GetInt("cash"));
        Assert.False(s.IsDirty);
    }

    [Fact]
    public void A_data_folder_under_a_file_fails_every_write_without_throwing_into_the_frame()
    {
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        // The folder cannot be created because its parent is a file, so every save in this world
        // fails.
        using var world = new World(new WorldOptions { DataDirectory = Path.Combine(blocker, "data"), Log = log });
        new GameObject("W", world).AddComponent<Writer>();
        world.Frame(0.02f);
        world.Frame(0.02f);
        // Two frames of five steps count to 10 in memory, so the game goes on working although
        // nothing can be saved.
        Assert.Equal(10, world.Settings.GetInt("counter"));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not save settings"));
    }

    [Fact]
    public void Disposing_the_world_writes_what_is_pending()
    {
        var world = new World(new WorldOptions { DataDirectory = dir, Log = log });
        world.Settings.SetString("Banner", "b");
        // No frame has run since the change, so nothing is on disk yet and disposal is the only
        // thing left to write it.
        Assert.False(File.Exists(FilePath));
        world.Dispose();
        Assert.Equal("b", Open().GetString("Banner"));
    }

    [Fact]
    public void The_file_is_readable_text_with_ints_and_strings_apart()
    {
        var s = Open();
        s.SetInt("cash", 5);
        s.SetString("Inter", "id");
        s.Flush();
        string text = File.ReadAllText(FilePath, Encoding.UTF8);
        Assert.Contains("\"ints\"", text);
        // The space after the colon is part of the check, so a switch to compact JSON would fail
        // this test.
        Assert.Contains("\"cash\": 5", text);
        Assert.Contains("\"Inter\": \"id\"", text);
    }
}
