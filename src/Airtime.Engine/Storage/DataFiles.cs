namespace Airtime.Engine;

/// <summary>
/// Careful access to names in the data folder. What lies at a name is looked at before it is
/// opened, so a link planted there is never written through, and a pipe or a device is never
/// opened (opening a pipe blocks; a device may never end).
/// </summary>
public static class DataFiles
{
    /// <summary>What lies at a name.</summary>
    public enum Kind
    {
        Missing,
        /// <summary>A regular file with content.</summary>
        File,
        /// <summary>No content: an empty file, or a pipe, a socket or a device, which report no length.</summary>
        Empty,
        Folder,
        /// <summary>A symbolic link, whatever it points at (or nothing).</summary>
        Link,
    }

    public static Kind Inspect(string path) => Inspect(path, out _);

    public static Kind Inspect(string path, out long length)
    {
        length = 0;
        var info = new FileInfo(path);
        // FileInfo describes the name itself, not what a link points at.
        if (info.LinkTarget is not null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Folder;
        if (!info.Exists) return Kind.Missing;
        length = info.Length;
        return length > 0 ? Kind.File : Kind.Empty;
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>, through a link only when it ends
    /// at a regular file. False with the reason when it is anything else; false with a null reason
    /// when nothing is there.
    /// </summary>
    public static bool TryReadSmall(string path, int maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        var kind = Inspect(path, out long length);
        if (kind == Kind.Link)
        {
            FileSystemInfo? target;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException e) { problem = $"it is a link that cannot be followed ({e.Message})"; return false; }
            if (target is null || Inspect(target.FullName, out length) != Kind.File)
            {
                problem = $"it is a link to {target?.FullName ?? "nothing"}, which is not a file with content";
                return false;
            }
            kind = Kind.File;
        }
        switch (kind)
        {
            case Kind.Missing: return false;
            case Kind.Folder: problem = "it is a folder, not a file"; return false;
            case Kind.Empty: problem = "it is empty, or not a regular file"; return false;
        }
        if (length > maxBytes) { problem = $"it is {length} bytes long, more than the {maxBytes} such a file may hold"; return false; }

        // Bounded even if the file grows while it is read.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > maxBytes) { problem = $"it grew past {maxBytes} bytes while it was read"; return false; }
        bytes = buffer.AsSpan(0, read).ToArray();
        return true;
    }

    /// <summary>
    /// Clears a name so that a new file can be created there with <see cref="FileMode.CreateNew"/>:
    /// a link, an empty file, a pipe or a stale file is removed (never what a link points at).
    /// False when a folder is in the way or the name cannot be cleared.
    /// </summary>
    public static bool ClearForNewFile(string path)
    {
        try
        {
            switch (Inspect(path))
            {
                case Kind.Missing: return true;
                case Kind.Folder: return false;
                default: File.Delete(path); return Inspect(path) == Kind.Missing;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Makes sure <paramref name="dir"/> is a real folder: a link, a file or anything else in its
    /// place is moved aside first, so files written into it stay in the data folder.
    /// </summary>
    public static void EnsureFolder(string dir, DiagnosticLog log)
    {
        var kind = Inspect(dir);
        if (kind == Kind.Folder) return;
        if (kind != Kind.Missing)
        {
            string aside = MoveAside(dir, "aside");
            log.Warning($"{dir} was not a folder ({(kind == Kind.Link ? "a link" : "a file")}); moved it to {aside}");
        }
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Renames whatever lies at <paramref name="path"/> to a free name beside it and returns that
    /// name. A rename moves a link, a pipe or a folder itself and needs no room on the disk.
    /// </summary>
    public static string MoveAside(string path, string tag)
    {
        string aside = FreeName(path, tag);
        // Directory.Move renames a link to a folder as a link; File.Move refuses it.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>A name beside <paramref name="path"/> with a time stamp that nothing uses yet.</summary>
    public static string FreeName(string path, string tag)
    {
        string stamp = $"{path}.{tag}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        string name = stamp;
        for (int n = 2; Inspect(name) != Kind.Missing; n++) name = $"{stamp}-{n}";
        return name;
    }
}
