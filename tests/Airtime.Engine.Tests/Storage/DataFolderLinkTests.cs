/*
 * These tests plant links, folders and pipes where the engine is about to write its log or a
 * screenshot, then check that the output lands in the data folder and nothing outside it changes.
 * Each test case gets two temporary folders: one acts as the data folder, the other holds files
 * that must stay as they were. The log test drives a file sink directly, while the screenshot test
 * runs one frame of a game host with a small backend that writes through links.
 */
using System.Runtime.InteropServices;

namespace Airtime.Engine.Tests.Storage;

/// <summary>Links, pipes and folders planted at the log's and the screenshots' names in the data folder.</summary>
public sealed class DataFolderLinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("airtime-links-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("airtime-outside-").FullName;

    public void Dispose()
    {
        // Each folder has its own try, so failing to delete one does not leave the other behind.
        foreach (var d in new[] { dir, outside })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string LogPath => Path.Combine(dir, "airtime.log");

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> LogBlockers()
    {
        var kinds = new TheoryData<string> { "link to a file outside", "link to nothing", "folder" };
        // The pipe is made with libc's mkfifo, so that case is added only on Linux.
        if (OperatingSystem.IsLinux()) kinds.Add("pipe");
        return kinds;
    }

    [Theory]
    [MemberData(nameof(LogBlockers))]
    public async Task The_log_file_replaces_what_was_planted_at_its_name_and_never_writes_through_it(string kind)
    {
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "precious");
        switch (kind)
        {
            case "link to a file outside": File.CreateSymbolicLink(LogPath, victim); break;
            // Writing through this link would create new.txt in the outside folder, which the last
            // assertion would notice.
            case "link to nothing": File.CreateSymbolicLink(LogPath, Path.Combine(outside, "new.txt")); break;
            case "folder": Directory.CreateDirectory(LogPath); break;
            case "pipe": Assert.Equal(0, mkfifo(LogPath, Convert.ToUInt32("600", 8))); break;
        }

        // Opening a pipe for writing waits for a reader: run it where a hang fails the test.
        var opening = Task.Run(() =>
        {
            // The sink is disposed when the lambda ends, so the file is closed before it is read
            // below.
            using var sink = new FileLogSink(LogPath);
            var log = new DiagnosticLog();
            log.AddSink(sink);
            log.Info("a line of ours");
            return sink.Failed;
        });
        Assert.False(await opening.WaitAsync(TimeSpan.FromSeconds(20)));

        // The entry itself must now be a regular file; reading the text alone could also succeed
        // through a link.
        Assert.Equal(DataFiles.Kind.File, DataFiles.Inspect(LogPath));
        Assert.Contains("a line of ours", File.ReadAllText(LogPath));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(new[] { victim }, Directory.GetFiles(outside));
    }

    /// <summary>
    /// Stands in for the window library and does nothing but write the picture, so the protection
    /// has to come from the host's side before the path reaches it.
    /// </summary>
    private sealed class WritingBackend : IBackend
    {
        public bool CloseRequested => false;
        public void PollInput(World world) { }
        public void Render(World world) { }
        public bool RenderAndCapture(World world, string path) => CaptureScreenshot(world, path);
        public void Pace(World world) { }
        public void Dispose() { }
        // The window library writes with fopen, which follows links.
        public bool CaptureScreenshot(World world, string path, int superSize = 1)
        {
            File.WriteAllText(path, "picture");
            return true;
        }
    }

    [Theory]
    [InlineData("folder link")]
    [InlineData("file link")]
    public void A_screenshot_lands_in_the_data_folder_whatever_link_was_planted(string kind)
    {
        string shots = Path.Combine(dir, "screenshots");
        string victim = Path.Combine(outside, "shot.png");
        if (kind == "folder link") File.CreateSymbolicLink(shots, outside);
        else
        {
            Directory.CreateDirectory(shots);
            File.WriteAllText(victim, "precious");
            File.CreateSymbolicLink(Path.Combine(shots, "shot.png"), victim);
        }

        var log = new DiagnosticLog();
        using var world = new World(new WorldOptions { DataDirectory = dir, Log = log });
        world.Application.DataDirectory = dir;
        using var host = new GameHost(world, new WritingBackend(), fixedDeltaTime: 0.02f);
        world.Application.RequestScreenshot("shot.png");
        // The request is only queued until a frame runs, so the picture exists after this call.
        host.RunFrame();

        // A planted folder link must have been replaced by a real folder, and a real folder must
        // have been left in place.
        Assert.Equal(DataFiles.Kind.Folder, DataFiles.Inspect(shots));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(shots, "shot.png")));
        // With the folder link nothing may appear outside; with the file link the target exists
        // already and must keep its text.
        if (kind == "folder link") Assert.Empty(Directory.GetFiles(outside));
        else Assert.Equal("precious", File.ReadAllText(victim));
    }
}
