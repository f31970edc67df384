/*
 * These tests start the settings store on damaged, oversized or misplaced files and check what it
 * saves from them. Most write something at the settings path, open the store, inspect its values
 * and warning, then save and open it again to prove the file on disk is sound. The store is opened
 * on another thread with a time limit, because some of the planted things could block a read
 * forever. Log lines are collected in memory, so tests can compare the warnings with what the
 * store reports.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Airtime.Engine.Tests.Storage;

/// <summary>
/// Whatever lies in the data folder, the store starts, keeps every entry it can read, never
/// hangs and never writes through a link planted there.
/// </summary>
public sealed class HostileSettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("airtime-hostile-").FullName;
    private readonly DiagnosticLog log = new();
    private readonly MemoryLogSink lines = new();

    public HostileSettingsFileTests() => log.AddSink(lines);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string FilePath => Path.Combine(dir, "settings.json");

    /// <summary>Opens the store on another thread, so a start that hangs fails the test instead of the run.</summary>
    private StoredSettings Open()
    {
        var opening = Task.Run(() => new StoredSettings(FilePath, log));
        // The wait is bounded, so Result on the next line is read only once the task has finished
        // and cannot block.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the store hung");
        return opening.Result;
    }

    /// <summary>
    /// Lists folders and links as well as files, because whatever was found at the settings path is
    /// moved aside as it is.
    /// </summary>
    private string[] SetAside() => Directory.GetFileSystemEntries(dir, "settings.json.corrupt-*");

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Replaces the first occurrence of the marker with raw bytes, which allows content that no
    /// string could encode. The marker must occur in the input, or the assertion stops the test
    /// before it runs on undamaged data.
    /// </summary>
    private static byte[] With(byte[] bytes, string marker, params byte[] replacement)
    {
        int at = bytes.AsSpan().IndexOf(Utf8(marker));
        Assert.True(at >= 0);
        return bytes[..at].Concat(replacement).Concat(bytes[(at + marker.Length)..]).ToArray();
    }

    /// <summary>
    /// Five entries. The cases damage XkeyX or XtextX and leave the other three alone, so those
    /// must be readable every time.
    /// </summary>
    private static readonly byte[] Sound = Utf8("""{"version":1,"ints":{"cash":1500,"PlayerRef":2,"XkeyX":4},"strings":{"Inter":"unit","XtextX":"t"}}""");

    /// <summary>
    /// Each row holds a name, the damaged file and the key that must survive besides the three
    /// untouched ones. For example, replacing ":4}" with ":99999999999}" pushes XkeyX beyond the
    /// int range, so it is dropped while XtextX stays.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles => new()
    {
        // One flipped bit: invalid UTF-8 in a key, or in a text.
        { "bad byte in a key", With(Sound, "XkeyX", 0x6B, 0xFF, 0x79), new[] { "XtextX" } },
        { "bad byte in a text", With(Sound, "\"t\"", 0x22, 0xC3, 0x28, 0x22), new[] { "XkeyX" } },
        // An escaped lone surrogate is valid JSON but no text.
        { "lone surrogate in a text", With(Sound, "\"t\"", Utf8("\"\\ud800\"")), new[] { "XkeyX" } },
        { "lone surrogate in a key", With(Sound, "XkeyX", Utf8("\\udc00")), new[] { "XtextX" } },
        { "number too big", With(Sound, ":4}", Utf8(":99999999999}")), new[] { "XtextX" } },
        { "text where a number goes", With(Sound, ":4}", Utf8(":\"4\"}")), new[] { "XtextX" } },
        { "nested where a number goes", With(Sound, ":4}", Utf8(":{\"a\":[1]}}")), new[] { "XtextX" } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_entry_is_dropped_the_rest_kept_the_file_copied_aside_and_a_sound_file_written(string _, byte[] content, string[] alsoKept)
    {
        File.WriteAllBytes(FilePath, content);
        var s = Open();

        Assert.Equal(1500, s.GetInt("cash"));
        Assert.Equal(2, s.GetInt("PlayerRef"));
        Assert.Equal("unit", s.GetString("Inter"));
        foreach (var k in alsoKept) Assert.True(s.HasKey(k), k);
        // Three untouched entries plus the listed survivor make four, so the damaged entry cannot
        // have slipped in under another key or value.
        Assert.Equal(3 + alsoKept.Length, s.Count);

        // The original bytes are kept whole beside it, and the store was rewritten at once.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(SetAside())));
        Assert.Contains("could be read", s.LoadWarning);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Text == s.LoadWarning);
        // A second start without a warning shows that the first one already wrote a sound file,
        // since nothing was flushed here.
        var again = Open();
        Assert.Null(again.LoadWarning);
        Assert.Equal(s.Snapshot(), again.Snapshot());
    }

    [Fact]
    public void A_file_cut_off_keeps_every_entry_before_the_cut_but_not_the_cut_number()
    {
        File.WriteAllText(FilePath, """{"version":1,"ints":{"cash":1500,"gold":7""");
        var s = Open();
        Assert.Equal(1500, s.GetInt("cash"));
        Assert.False(s.HasKey("gold")); // "7" may be the start of "75"
        Assert.Contains("breaks off", s.LoadWarning);
        // The broken file is kept aside even though one entry could be read from it.
        Assert.Single(SetAside());
    }

    [Fact]
    public void A_byte_order_mark_is_read_like_any_other_file()
    {
        // Puts the three-byte UTF-8 mark in front of a sound file, which must count neither as
        // damage nor as part of the first token.
        File.WriteAllBytes(FilePath, Encoding.UTF8.Preamble.ToArray().Concat(Sound).ToArray());
        var s = Open();
        Assert.Null(s.LoadWarning);
        Assert.Equal(1500, s.GetInt("cash"));
        Assert.Equal(5, s.Count);
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_text_that_is_not_valid_unicode_is_still_saved_and_the_file_stays_readable()
    {
        var s = Open();
        // Lone surrogates have no UTF-8 form. They reach the file as the replacement character
        // U+FFFD, so after a restart the key is found under its replaced name.
        s.SetString("\ud800key", "lone \udc00");
        s.SetInt("cash", 9);
        s.Flush();
        var again = Open();
        Assert.Null(again.LoadWarning);
        Assert.Equal(9, again.GetInt("cash"));
        Assert.Equal("lone \ufffd", again.GetString("\ufffdkey"));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> NotRegularFiles()
    {
        var kinds = new TheoryData<string> { "too big", "link to nothing" };
        // These cases need mkfifo, a device file or a link to the root folder, so they are added
        // only on Linux.
        if (OperatingSystem.IsLinux()) { kinds.Add("pipe"); kinds.Add("link to an endless device"); kinds.Add("link to a folder"); }
        return kinds;
    }

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Only_a_regular_file_of_a_sane_size_is_read_anything_else_is_moved_aside_and_saving_works(string kind)
    {
        switch (kind)
        {
            case "too big":
                // Setting the length makes a file one byte over the limit without writing its
                // contents.
                using (var f = File.Create(FilePath)) f.SetLength(StoredSettings.MaxFileBytes + 1L);
                break;
            case "link to nothing": File.CreateSymbolicLink(FilePath, Path.Combine(dir, "gone")); break;
            case "pipe": Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("600", 8))); break;
            // This device never reaches an end, so a store that read until the end of the file
            // would hang or run out of memory.
            case "link to an endless device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "link to a folder": File.CreateSymbolicLink(FilePath, "/"); break;
        }

        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Contains("moved it to", s.LoadWarning);
        Assert.Single(SetAside());

        // Saving must work in the same session, which is possible only if the path was freed when
        // the store opened.
        s.SetInt("cash", 5);
        s.Flush();
        // Checks the entry itself, to be sure that a regular file and not a link now holds the
        // settings.
        Assert.Equal(DataFiles.Kind.File, DataFiles.Inspect(FilePath));
        Assert.Equal(5, Open().GetInt("cash"));
    }

    [Fact]
    public void A_link_to_a_settings_file_elsewhere_is_read_and_saving_replaces_the_link_not_its_target()
    {
        string elsewhere = Path.Combine(dir, "elsewhere.json");
        File.WriteAllBytes(elsewhere, Sound);
        File.CreateSymbolicLink(FilePath, elsewhere);

        var s = Open();
        Assert.Equal(1500, s.GetInt("cash"));
        s.SetInt("cash", 1);
        s.Flush();

        // The target keeps its old bytes because saving puts a new file in place of the link and
        // does not write through it.
        Assert.Equal(Sound, File.ReadAllBytes(elsewhere));
        Assert.Equal(DataFiles.Kind.File, DataFiles.Inspect(FilePath));
        Assert.Equal(1, Open().GetInt("cash"));
    }

    public static TheoryData<string> TempBlockers => new() { "folder", "folder with a file in it", "link to a file outside", "stale file" };

    [Theory]
    [MemberData(nameof(TempBlockers))]
    public void Nothing_at_the_temporary_name_blocks_saving_or_is_written_through(string blocker)
    {
        // Saving goes through this name first, so whatever lies here is in its way.
        string tmp = FilePath + ".tmp";
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        switch (blocker)
        {
            case "folder": Directory.CreateDirectory(tmp); break;
            case "folder with a file in it":
                Directory.CreateDirectory(tmp);
                File.WriteAllText(Path.Combine(tmp, "x"), "x");
                break;
            case "link to a file outside": File.CreateSymbolicLink(tmp, victim); break;
            // A leftover from an interrupted save, cut off in the middle. It must be overwritten
            // and not taken for settings.
            case "stale file": File.WriteAllText(tmp, "{\"ints\":{\"cash\":"); break;
        }

        var s = Open();
        // The first round meets the planted blocker and the second meets whatever the first save
        // left behind, so both must succeed.
        for (int i = 1; i <= 2; i++)
        {
            s.SetInt("cash", i);
            s.Flush();
            Assert.False(s.IsDirty);
            Assert.Equal(i, Open().GetInt("cash"));
        }
        Assert.Equal("precious", File.ReadAllText(victim));
        // Getting past a blocker is part of normal saving, so it must not be logged as an error.
        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
    }
}
