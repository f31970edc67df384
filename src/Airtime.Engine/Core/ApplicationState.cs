namespace Airtime.Engine;

/// <summary>Application-wide services: quit, screen size, opening links, the platform's data folder.</summary>
public sealed class ApplicationState
{
    private readonly DiagnosticLog log;

    internal ApplicationState(DiagnosticLog log) => this.log = log;

    public bool QuitRequested { get; private set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool IsHeadless { get; set; } = true;
    /// <summary>
    /// Nothing this run makes will ever be drawn (the executable's --headless), so scenery that is
    /// only ever seen may be left out. Off in tests that build a world without a window.
    /// </summary>
    public bool DrawsNothing { get; set; }
    /// <summary>The window has the keyboard (the backend keeps it up to date; headless runs always do).</summary>
    public bool IsFocused { get; set; } = true;
    /// <summary>The window is minimised to the task bar.</summary>
    public bool IsMinimised { get; set; }
    /// <summary>
    /// Leaving the window (focus lost, minimised) pauses a level. Deterministic runs turn it off:
    /// what other windows on the screen do must not change how such a run goes.
    /// </summary>
    public bool PauseWhenAway { get; set; } = true;
    public string? DataDirectory { get; set; }
    /// <summary>The window the game asks for and what the backend made of it.</summary>
    public DisplayState Display { get; } = new();
    /// <summary>The volume of everything heard, and of each kind of sound.</summary>
    public AudioMixer Volume { get; } = new();
    /// <summary>Launch switches: the bot drives the player's vehicle; quit once a level has ended.</summary>
    public bool Autopilot { get; set; }
    public bool QuitOnEnd { get; set; }

    /// <summary>Hands a checked URL to the desktop; the default does nothing (headless).</summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>The last URL that <see cref="OpenUrl"/> accepted, for tests and reports.</summary>
    public string? LastOpenedUrl { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked instead of quitting when the player closes the window, by whatever would lose the
    /// player's work (a level in progress shows a confirmation); null lets the close end the run.
    /// </summary>
    public Action? ConfirmClose { get; set; }

    /// <summary>The window's close button was pressed: <see cref="ConfirmClose"/> decides, or the run ends.</summary>
    public void RequestClose()
    {
        if (ConfirmClose is { } ask) ask();
        else Quit();
    }

    private readonly List<(string File, int SuperSize)> screenshotRequests = new();

    /// <summary>
    /// Asks for a PNG of the picture at a whole multiple of the screen size, written after this
    /// frame is drawn into the screenshots folder of the data folder. Only the file name of
    /// <paramref name="fileName"/> is used, so a request can never write elsewhere.
    /// </summary>
    public void RequestScreenshot(string fileName, int superSize = 1)
    {
        string name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0) { log.Warning($"screenshot refused: '{fileName}' is not a file name"); return; }
        screenshotRequests.Add((name, Math.Clamp(superSize, 1, 8)));
    }

    /// <summary>Takes the requests made so far (the host serves them after drawing).</summary>
    internal List<(string File, int SuperSize)> TakeScreenshotRequests()
    {
        var list = new List<(string, int)>(screenshotRequests);
        screenshotRequests.Clear();
        return list;
    }

    /// <summary>Opens an http or https link in the desktop's browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsSafeUrl(url, out var uri))
        {
            log.Warning($"refused to open link '{url}': only http and https links are opened");
            return false;
        }
        LastOpenedUrl = uri!.AbsoluteUri;
        try { UrlOpener?.Invoke(uri); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"could not open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    public static bool IsSafeUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>Static view of the current world's application services.</summary>
public static class Application
{
    private static ApplicationState S => World.Current.Application;
    public static void Quit() => S.Quit();
    public static bool OpenURL(string url) => S.OpenUrl(url);
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static int TargetFrameRate { get => World.Current.Time.TargetFrameRate; set => World.Current.Time.TargetFrameRate = value; }
}
