using System.Globalization;
using Airtime.Engine;

namespace Airtime.Game.Settings;

/// <summary>
/// The screen settings: window mode (windowed, borderless, full screen; F11 flips windowed and full
/// screen), the window's size, vertical sync and the size of the text. Each choice is stored at
/// once and handed to the window; the stored ones apply whenever a scene with the settings starts,
/// unless the command line named the window for this run.
/// </summary>
public class DisplaySettings : Behaviour
{
    /// <summary>Window sizes offered (16:9, and the usual laptop size); those larger than the monitor are left out.</summary>
    public static readonly (int Width, int Height)[] Sizes =
    {
        (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>Text sizes: small, normal, large (a factor on every label).</summary>
    public static readonly float[] TextScales = { 0.85f, 1f, 1.2f };

    public KeyCode fullscreenKey = KeyCode.F11;
    /// <summary>Selection marks of WINDOWED, BORDERLESS and FULL SCREEN.</summary>
    public GameObject?[] modeMarks = Array.Empty<GameObject?>();
    public GameObject? vsyncMark;
    public Label? sizeLabel;
    public GameObject?[] textMarks = Array.Empty<GameObject?>();

    /// <summary>Reads the stored screen choices into <paramref name="display"/> (the window opens with them).</summary>
    public static void LoadStored(StoredSettings store, DisplayState display)
    {
        int mode = store.GetInt(StoredKeys.WindowMode);
        display.Mode = mode is >= 0 and <= 2 ? (WindowMode)mode : WindowMode.Windowed;
        if (store.HasKey(StoredKeys.WindowWidth) && store.HasKey(StoredKeys.WindowHeight))
        {
            display.WindowWidth = store.GetInt(StoredKeys.WindowWidth);
            display.WindowHeight = store.GetInt(StoredKeys.WindowHeight);
        }
        display.VSync = store.GetInt(StoredKeys.VSync, 1) != 0;
    }

    /// <summary>The stored text size as a factor: 0 small, 1 normal (also when absent or no size), 2 large.</summary>
    public static float StoredTextScale()
    {
        int i = PlayerPrefs.GetInt(StoredKeys.TextSize, 1);
        return TextScales[i is >= 0 and <= 2 ? i : 1];
    }

    private DisplayState Display => World.Application.Display;

    protected override void Awake()
    {
        if (!Display.SetByCommandLine) LoadStored(World.Settings, Display);
        UiSystem.Of(World).TextScale = StoredTextScale();
        Refresh();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(fullscreenKey)) SetWindowMode(Display.Mode == WindowMode.Fullscreen ? (int)WindowMode.Windowed : (int)WindowMode.Fullscreen);
    }

    public void SetWindowMode(int mode)
    {
        if (mode is < 0 or > 2) return;
        Display.Mode = (WindowMode)mode;
        PlayerPrefs.SetInt(StoredKeys.WindowMode, mode);
        Refresh();
    }

    /// <summary>The next larger window size that fits the monitor, round to the smallest after the largest.</summary>
    public void NextSize() => StepSize(+1);

    public void PreviousSize() => StepSize(-1);

    private void StepSize(int step)
    {
        var offered = Offered();
        int at = offered.FindIndex(s => s.Width == Display.WindowWidth && s.Height == Display.WindowHeight);
        if (at < 0) at = step > 0 ? -1 : 0;
        var (w, h) = offered[((at + step) % offered.Count + offered.Count) % offered.Count];
        Display.WindowWidth = w;
        Display.WindowHeight = h;
        PlayerPrefs.SetInt(StoredKeys.WindowWidth, w);
        PlayerPrefs.SetInt(StoredKeys.WindowHeight, h);
        // Choosing a size means a window of that size.
        if (Display.Mode != WindowMode.Windowed) SetWindowMode((int)WindowMode.Windowed);
        Refresh();
    }

    /// <summary>The sizes that fit the monitor, the smallest always among them.</summary>
    public List<(int Width, int Height)> Offered()
    {
        var fit = Sizes.Where(s => s.Width <= Display.MonitorWidth && s.Height <= Display.MonitorHeight).ToList();
        if (fit.Count == 0) fit.Add(Sizes[0]);
        return fit;
    }

    public void ToggleVSync()
    {
        Display.VSync = !Display.VSync;
        PlayerPrefs.SetInt(StoredKeys.VSync, Display.VSync ? 1 : 0);
        Refresh();
    }

    public void SetTextSize(int size)
    {
        if (size is < 0 or > 2) return;
        PlayerPrefs.SetInt(StoredKeys.TextSize, size);
        UiSystem.Of(World).TextScale = TextScales[size];
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < modeMarks.Length; i++) Show(modeMarks[i], i == (int)Display.Mode);
        Show(vsyncMark, Display.VSync);
        if (sizeLabel.IsAlive())
            sizeLabel!.Text = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Display.WindowWidth, Display.WindowHeight);
        int text = Array.IndexOf(TextScales, UiSystem.Of(World).TextScale);
        for (int i = 0; i < textMarks.Length; i++) Show(textMarks[i], i == (text < 0 ? 1 : text));
    }

    protected override void LateUpdate()
    {
        // F11 or the command line may have changed what is in force; the marks follow.
        if (modeMarks.Length > 0 && modeMarks[(int)Display.Mode] is { } m && m.IsAlive() && !m.ActiveSelf) Refresh();
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive() && go!.ActiveSelf != show) go.SetActive(show);
    }
}
