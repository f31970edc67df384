using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RImage = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Airtime.Engine.Desktop;

/// <summary>Thrown when no window can be opened on this machine; the message says why, for the player.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Getting the window library going safely: its log lines go to the game's log instead of the
/// terminal, and a machine without a display is found out before the library is asked for a
/// window (it does not stop when it finds none: it carries on and crashes).
/// </summary>
internal static unsafe class WindowStartup
{
    private static DiagnosticLog? log;
    private static bool callbackInstalled;
    private static volatile bool opening;

    /// <summary>Sends the window library's log lines to <paramref name="target"/> from now on.</summary>
    public static void RouteLibraryLog(DiagnosticLog? target)
    {
        log = target;
        if (callbackInstalled) return;
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        callbackInstalled = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLibraryLog(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into the library's frames.
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            log?.Write(lvl, "window library: " + text);
            // A window that failed to open leaves the library without a drawing context, and it
            // goes on regardless: leave now with the reason rather than crash a moment later.
            if (opening && IsFatalToWindow(text)) LeaveWithoutWindow(text);
        }
        catch (Exception)
        {
        }
    }

    // GLFW's codes for no OpenGL, no OpenGL of the version asked for, no pixel format, no platform.
    private static readonly string[] FatalErrors = { "65542", "65543", "65545", "65550" };

    private static bool IsFatalToWindow(string text)
    {
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return true;
        const string prefix = "GLFW: Error: ";
        return text.StartsWith(prefix, StringComparison.Ordinal) && FatalErrors.Any(code => text.AsSpan(prefix.Length).StartsWith(code + " "));
    }

    private static void LeaveWithoutWindow(string reason)
    {
        Console.Error.WriteLine($"Airtime: cannot open a window: the window library says \"{LogText.Escape(reason.Trim())}\". OpenGL 3.3 is needed; use --headless to run without a window.");
        Environment.Exit(1);
    }

    /// <summary>Opens the window; a missing display is reported by <see cref="NoDisplayException"/>.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        if (DisplayProbe.Connect() is { } why) throw new NoDisplayException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info); // the start-up lines (driver, OpenGL version) help with bug reports
        opening = true;
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            opening = false;
            // Held open until now: an X server whose last client leaves resets itself and turns
            // away the window library's own connection for a moment.
            DisplayProbe.Disconnect();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // later info lines are one per texture and mesh
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window library could not create a window");
    }

    /// <summary>Gives the window its icon, one picture per size; the desktop picks the size it shows.</summary>
    public static void SetIcons(IReadOnlyList<Texture> icons)
    {
        if (icons.Count == 0) return;
        var images = new RImage[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var t = icons[i];
                images[i] = Raylib.GenImageColor(t.Width, t.Height, RColor.Blank); // RGBA, 8 bits each
                t.Pixels.AsSpan().CopyTo(new Span<byte>(images[i].Data, t.Pixels.Length));
            }
            // The library copies the pixels.
            fixed (RImage* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var image in images) if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Whether a window can be opened here. On Linux the library speaks X11 (Wayland desktops
    /// provide it too): the display named by DISPLAY must answer. Windows and macOS always have a
    /// desktop when a player runs the game.
    /// </summary>
    private static class DisplayProbe
    {
        private static IntPtr connection, close;

        /// <summary>Null when connected, or why not.</summary>
        public static string? Connect()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
            // Kept loaded: the window library loads it again a moment later.
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return "the X11 library (libX11.so.6) is not installed";
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close))
                return "the X11 library (libX11.so.6) is unusable";
            connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            return connection == IntPtr.Zero ? $"the display '{display}' does not answer" : null;
        }

        public static void Disconnect()
        {
            if (connection == IntPtr.Zero) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            connection = IntPtr.Zero;
        }
    }
}
