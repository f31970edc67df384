using System.Diagnostics;
using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>A small file system of its own (tmpfs), filled up; skipped where it cannot be mounted (not root, not Linux).</summary>
public sealed class FullDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "airtime-full-" + Guid.NewGuid().ToString("N"));
    public bool Mounted { get; }

    public FullDisk()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path);
        Mounted = Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", Path) == 0;
    }

    public static readonly Lazy<string?> WhyNot = new(() =>
    {
        using var probe = new FullDisk();
        return probe.Mounted ? null : "a small tmpfs cannot be mounted here (needs root on Linux)";
    });

    /// <summary>Writes filler until the file system refuses more.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    private static int Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        if (Mounted) Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDisk.WhyNot.Value is { } why) Skip = why;
    }
}

/// <summary>A data folder on a full disk: the run goes on, says why nothing was saved, and keeps the last good file.</summary>
public sealed class FullDiskTests
{
    [FullDiskFact]
    public void On_a_full_disk_a_run_ends_normally_and_keeps_the_last_good_settings_file()
    {
        using var disk = new FullDisk();
        Assert.True(disk.Mounted);
        string settings = System.IO.Path.Combine(disk.Path, "settings.json");
        File.WriteAllText(settings, """{"version":1,"ints":{"cash":1234},"strings":{}}""");
        string before = File.ReadAllText(settings);
        disk.Fill();

        // The menu writes its first-run keys on the first frames: every save fails, and so does the log.
        string report = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "airtime-full-report-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = AirtimeRun.Run("--headless", "--frames", "20", "--fixed-dt", "0.02", "--data-dir", disk.Path, "--report", report);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.DoesNotContain("Unhandled exception", r.StdErr);
            Assert.Contains("could not save settings", r.StdErr);
            Assert.Equal(before, File.ReadAllText(settings));
            Assert.Empty(Directory.GetFiles(disk.Path, "settings.json.tmp*")); // no half-written file left behind

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var stored = doc.RootElement.GetProperty("settings");
            Assert.Equal(1234, stored.GetProperty("cash").GetInt32());
            Assert.True(stored.TryGetProperty("LevelIndex", out _)); // the run's own writes live on in memory
        }
        finally { File.Delete(report); }
    }
}
