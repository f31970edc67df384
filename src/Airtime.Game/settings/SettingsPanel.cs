/*
 * Builds the settings card in code and ties each button to a method of the behaviour that owns the
 * choice. Build makes the hidden root, the behaviours and the five pages; the page builders then
 * hand the selection marks, labels and sliders they create back to those behaviours, which can so
 * show the stored state without searching the scene. Array indexes are the shared contract: the
 * number bound to a button is also the slot its mark or label is stored in. SettingsPanelView sits
 * on the root and does the opening, closing and page switching afterwards.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Menu;
using Airtime.Vehicles;

namespace Airtime.Game.Settings;

/// <summary>
/// Builds the one settings panel that the menu and the pause panel both open: five pages (graphics,
/// screen, sound, controls, keys) under tabs, and DONE. The behaviours behind it live beside the
/// panel and stay awake while it is closed, so the stored choices apply as the scene starts and F11
/// works anywhere.
/// </summary>
public static class SettingsPanel
{
    public const string RootName = "SettingsPanel";
    /// <summary>
    /// The position in this array is the page number: Build passes it to ShowTab and fills the
    /// view's arrays by it. TabCaptions is read with the same index, so both need the same length
    /// and order.
    /// </summary>
    public static readonly string[] TabNames = { "BtnTabGraphics", "BtnTabScreen", "BtnTabSound", "BtnTabControls", "BtnTabKeys" };
    private static readonly string[] TabCaptions = { "GRAPHICS", "SCREEN", "SOUND", "CONTROLS", "KEYS" };

    internal static readonly Color Card = Color.FromHex(0x1B2340);
    internal static readonly Color CardBottom = new(0.75f, 0.78f, 0.85f);
    internal static readonly Color ButtonColor = Color.FromHex(0x2A3356);
    internal static readonly Color Accent = Color.FromHex(0xFF7A1A);
    internal static readonly Color Muted = new(0.68f, 0.74f, 0.86f);

    /// <summary>
    /// Pages stretch over the whole card, so positions on them count from the card's top left
    /// corner, with y negative downwards. DONE takes the strip from 534 to 588 below the top (610 -
    /// 22 - 54 = 534), and page content has to end above it.
    /// </summary>
    private const float Left = 36f, Width = 940f, Height = 610f;

    /// <summary>What a scene gives the panel: the graphics behaviour, and in a level its controller (the steering choice goes through it).</summary>
    public sealed record Context(GraphicSetting Graphics, GameManage? Level = null, AudioSource? Sound = null, AudioClip? Click = null);

    /// <summary>Builds the panel (hidden) on <paramref name="canvasRoot"/> and the behaviours behind it.</summary>
    public static SettingsPanelView Build(Transform canvasRoot, Context context)
    {
        // Held until Build returns, so the new behaviours wake with their widgets in place.
        // SoundSettings, for one, writes its sliders and labels in Awake; woken straight from
        // AddComponent it would find empty arrays and leave the rows unset.
        using var defer = World.Current.DeferCreationHooks();
        var gs = context.Graphics;

        var root = Ui.Panel(canvasRoot, RootName, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.02f, 0.05f, 0.62f));
        // The view goes on the root itself, since Show, Hide and IsOpen act on the view's own
        // GameObject and so switch the dimmed backdrop together with the card.
        var view = root.GameObject.AddComponent<SettingsPanelView>();
        view.setting = gs;

        var card = Ui.Panel(root.Transform, "SettingsCard", Anchor.Center, Vector2.Zero, new Vector2(Width, Height), Card, 26f);
        card.GradientBottom = CardBottom;
        card.BorderWidth = 2f;
        card.BorderColor = new Color(1, 1, 1, 0.1f);
        card.ShadowSize = 30f;
        card.ShadowColor = new Color(0, 0, 0, 0.5f);
        card.ShadowOffset = new Vector2(0, -10);
        var t = card.Transform;
        Ui.Label(t, "SettingsTitle", "SETTINGS", Anchor.Top, new Vector2(0, -16), new Vector2(500, 48), 36, Color.White, TextAnchor.MiddleCenter, bold: true, shadow: true);

        // Behaviours that must work while the panel is closed sit on an object of their own.
        var keeper = new GameObject("Settings");
        // Parented to the canvas and not to the panel's root, because deactivating the root would
        // take its children with it.
        keeper.Transform.SetParent(canvasRoot, false);
        var display = keeper.AddComponent<DisplaySettings>();
        var sound = keeper.AddComponent<SoundSettings>();
        var controls = keeper.AddComponent<ControlSettings>();
        controls.gameManage = context.Level;
        controls.panel = view;
        // The steering choices and key slots are built without Sound(), so a click for them can
        // only come from this behaviour, which gets the source and the clip here.
        controls.audioSource = context.Sound;
        controls.clickSound = context.Click;

        // Five tabs at steps of 180 start at 36, 216, 396, 576 and 756; the last ends at 928 of
        // the card's 940, so a sixth needs narrower tabs.
        const float tabW = 172f, tabGap = 8f;
        view.tabs = new GameObject?[TabNames.Length];
        view.tabButtons = new Image?[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            var b = Ui.Button(t, TabNames[i], TabCaptions[i], Anchor.TopLeft, new Vector2(Left + i * (tabW + tabGap), -74), new Vector2(tabW, 46), ButtonColor, Color.White, 18, 12f);
            // The target is bound by method name, and nameof keeps that name right through a
            // rename. The index is handed over as a value; a lambda capturing i would see the
            // loop's final value in every tab.
            b.OnClick.Bind(view, nameof(SettingsPanelView.ShowTab), i);
            Sound(b, context);
            // ShowTab recolours the tab through this image. The cast throws here, while building,
            // if a button's target graphic is ever something other than an Image.
            view.tabButtons[i] = (Image)b.TargetGraphic!;
            var page = Ui.Element(t, "Page" + TabCaptions[i], Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            // Page 0 starts active to match the view's initial current of 0. The tab buttons all
            // keep the plain colour until the first Show calls ShowTab.
            page.SetActive(i == 0);
            view.tabs[i] = page;
        }

        // The page builders need the tabs array filled by the loop above, and their indexes must
        // follow the order of TabNames.
        GraphicsPage(view.tabs[0]!.Transform, gs, context);
        ScreenPage(view.tabs[1]!.Transform, display, context);
        SoundPage(view.tabs[2]!.Transform, sound, context);
        ControlsPage(view.tabs[3]!.Transform, controls);
        KeysPage(view.tabs[4]!.Transform, controls, context);

        var done = Ui.Button(t, "BtnSettingsDone", "DONE", Anchor.Bottom, new Vector2(0, 22), new Vector2(220, 54), Accent, fontSize: 24, cornerRadius: 27f);
        done.OnClick.Bind(view, nameof(SettingsPanelView.Hide));
        Sound(done, context);
        done.GameObject.AddComponent(new MenuFocusDefault { Priority = 10 });
        done.GameObject.AddComponent<MenuBackButton>();

        root.GameObject.SetActive(false);
        // Also outside the root, so it stays active while the panel is hidden. The graphics
        // behaviour it points to comes from the scene and is not created here.
        var link = new GameObject("GraphicsSceneLink");
        link.Transform.SetParent(canvasRoot, false);
        link.AddComponent<GraphicSettingSceneLink>().setting = gs;
        return view;
    }

    private static void Sound(Button b, Context c)
    {
        // The source is tested once, as the button is built: without one no listener is added and
        // the button stays silent. The clip is read from the context at each press.
        if (c.Sound is not null) b.OnClick.AddListener(() => c.Sound.PlayOneShot(c.Click, 1f));
    }

    // ---- pages ---------------------------------------------------------------------------------

    private static void GraphicsPage(Transform p, GraphicSetting gs, Context c)
    {
        Caption(p, "QualityCaption", "QUALITY", -138);
        string[] presets = { "VERY LOW", "LOW", "MEDIUM", "HIGH" };
        // Index 0 is the lowest preset and 3 the highest, the same numbers FirstRunPreset steps
        // down through. The marks are handed to the four image fields in that order, so reordering
        // the captions alone would light the wrong button.
        var marks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var b = Choice(p, "BtnQuality" + i, presets[i], new Vector2(Left + i * 158, -168), new Vector2(146, 60), out marks[i]);
            b.OnClick.Bind(gs, nameof(GraphicSetting.SetttingCall), i);
            Sound(b, c);
        }
        (gs.veryLowImage, gs.lowImage, gs.midImage, gs.highImage) = (marks[0], marks[1], marks[2], marks[3]);

        Caption(p, "EffectsCaption", "EFFECTS", -246);
        var bloom = Switch(p, "BtnBloom", "BLOOM", new Vector2(Left, -276));
        var vignette = Switch(p, "BtnVignette", "VIGNETTE", new Vector2(Left + 210, -276));
        var aa = Switch(p, "BtnAA", "ANTI-ALIAS", new Vector2(Left + 420, -276));
        bloom.button.OnClick.Bind(gs, nameof(GraphicSetting.BloomCall));
        vignette.button.OnClick.Bind(gs, nameof(GraphicSetting.VignetteCall));
        aa.button.OnClick.Bind(gs, nameof(GraphicSetting.AACall));
        (gs.bloomImage, gs.vignetteImage, gs.AAImage) = (bloom.mark, vignette.mark, aa.mark);

        Caption(p, "FpsCaption", "FRAME RATE", -354);
        // The two rates have a method each instead of an index, so another rate needs its own
        // method and mark field as well as a button.
        var f30 = Choice(p, "BtnFps30", "30 FPS", new Vector2(Left, -384), new Vector2(200, 60), out var mark30);
        var f60 = Choice(p, "BtnFps60", "60 FPS", new Vector2(Left + 212, -384), new Vector2(200, 60), out var mark60);
        f30.OnClick.Bind(gs, nameof(GraphicSetting.fps30));
        f60.OnClick.Bind(gs, nameof(GraphicSetting.fps60));
        Sound(f30, c);
        Sound(f60, c);
        (gs.FpsImage30, gs.fpsImage60) = (mark30, mark60);
        Ui.Label(p, "FpsHint", "Lower presets and 30 FPS run smoother on slow machines.", Anchor.TopLeft, new Vector2(Left + 440, -384),
            new Vector2(420, 60), 16, Muted, TextAnchor.MiddleLeft);
    }

    private static void ScreenPage(Transform p, DisplaySettings d, Context c)
    {
        Caption(p, "WindowCaption", "WINDOW", -138);
        string[] modes = { "WINDOWED", "BORDERLESS", "FULL SCREEN" };
        // One slot per window mode, filled with the same index that SetWindowMode receives: 0
        // windowed, 1 borderless, 2 full screen.
        d.modeMarks = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var b = Choice(p, "BtnWindow" + i, modes[i], new Vector2(Left + i * 212, -168), new Vector2(200, 60), out var mark);
            b.OnClick.Bind(d, nameof(DisplaySettings.SetWindowMode), i);
            Sound(b, c);
            d.modeMarks[i] = mark;
        }
        Ui.Label(p, "WindowHint", "F11 switches full screen anywhere.", Anchor.TopLeft, new Vector2(Left + 650, -168), new Vector2(220, 60), 16, Muted, TextAnchor.MiddleLeft);

        Caption(p, "SizeCaption", "WINDOW SIZE", -246);
        var prev = Ui.Button(p, "BtnSizePrev", "<", Anchor.TopLeft, new Vector2(Left, -276), new Vector2(60, 60), ButtonColor, Color.White, 28, 14f);
        var box = Ui.Panel(p, "SizeBox", Anchor.TopLeft, new Vector2(Left + 70, -276), new Vector2(200, 60), new Color(0.08f, 0.1f, 0.18f), 14f);
        box.RaycastTarget = false;
        // Left empty here: the display behaviour holds the label and supplies the text.
        d.sizeLabel = Ui.Label(box.Transform, "TxtWindowSize", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 20, Color.White, bold: true);
        var next = Ui.Button(p, "BtnSizeNext", ">", Anchor.TopLeft, new Vector2(Left + 280, -276), new Vector2(60, 60), ButtonColor, Color.White, 28, 14f);
        prev.OnClick.Bind(d, nameof(DisplaySettings.PreviousSize));
        next.OnClick.Bind(d, nameof(DisplaySettings.NextSize));
        Sound(prev, c);
        Sound(next, c);

        // Given its own x of 460 to share the row with the size picker, which ends at 376 (36 +
        // 280 + 60).
        Caption(p, "VSyncCaption", "VERTICAL SYNC", -246, Left + 424);
        var vsync = Switch(p, "BtnVSync", "VSYNC", new Vector2(Left + 424, -276));
        vsync.button.OnClick.Bind(d, nameof(DisplaySettings.ToggleVSync));
        Sound(vsync.button, c);
        d.vsyncMark = vsync.mark;

        Caption(p, "TextCaption", "TEXT SIZE", -354);
        string[] sizes = { "SMALL", "NORMAL", "LARGE" };
        d.textMarks = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var b = Choice(p, "BtnText" + i, sizes[i], new Vector2(Left + i * 158, -384), new Vector2(146, 60), out var mark);
            b.OnClick.Bind(d, nameof(DisplaySettings.SetTextSize), i);
            Sound(b, c);
            d.textMarks[i] = mark;
        }

        // The house card setting gets a factory for its buttons, so they carry this page's
        // colours, size and click sound while that class decides their number and place. It starts
        // at x 556, right of the text sizes, which end at 498.
        Ads.HouseCardSetting.Build(p, new Vector2(Left + 520, -354), Muted, (parent, name, caption, pos) =>
        {
            var b = Ui.Button(parent, name, caption, Anchor.TopLeft, pos, new Vector2(146, 60), ButtonColor, Color.White, 20, 14f);
            Sound(b, c);
            return b;
        });
    }

    private static void SoundPage(Transform p, SoundSettings s, Context c)
    {
        // The row order has to match SoundSettings.Keys (master, effects, engine), because the row
        // index picks the stored volume in Quieter and Louder and the slot in sliders and values.
        string[] rows = { "MASTER", "EFFECTS", "ENGINES" };
        s.sliders = new Slider?[3];
        s.values = new Label?[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows start at -150, -240 and -330. The offsets below centre each piece on the 64
            // high buttons: 12 for a 40 high label, 24 for the 16 high slider.
            float y = -150 - i * 90;
            Ui.Label(p, "Volume" + rows[i] + "Caption", rows[i], Anchor.TopLeft, new Vector2(Left, y - 12), new Vector2(180, 40), 20, Color.White, TextAnchor.MiddleLeft, bold: true);
            var down = Ui.Button(p, "BtnVolumeDown" + i, "-", Anchor.TopLeft, new Vector2(Left + 190, y), new Vector2(64, 64), ButtonColor, Color.White, 32, 32f);
            down.OnClick.Bind(s, nameof(SoundSettings.Quieter), i);
            Sound(down, c);
            var slider = Ui.Slider(p, "SlVolume" + i, Anchor.TopLeft, new Vector2(Left + 278, y - 24), new Vector2(400, 16), Color.FromHex(0x0C1122), Accent, 0f, 100f, 100f);
            slider.WholeNumbers = true;
            // Carries no row index: SliderMoved compares each slider with its stored percentage
            // and stores those that differ. Binding comes after the slider has been created at
            // 100, so that starting value cannot be taken for a drag.
            slider.OnValueChanged.Bind(s, nameof(SoundSettings.SliderMoved));
            s.sliders[i] = slider;
            var up = Ui.Button(p, "BtnVolumeUp" + i, "+", Anchor.TopLeft, new Vector2(Left + 702, y), new Vector2(64, 64), ButtonColor, Color.White, 32, 32f);
            up.OnClick.Bind(s, nameof(SoundSettings.Louder), i);
            Sound(up, c);
            s.values[i] = Ui.Label(p, "TxtVolume" + i, "", Anchor.TopLeft, new Vector2(Left + 780, y - 12), new Vector2(100, 40), 22, Color.White, TextAnchor.MiddleLeft, bold: true);
        }
        Ui.Label(p, "SoundHint", "Effects are clicks, crashes and the crowd; engines are every vehicle's motor.", Anchor.TopLeft,
            new Vector2(Left, -420), new Vector2(860, 30), 16, Muted, TextAnchor.MiddleLeft);
    }

    private static void ControlsPage(Transform p, ControlSettings controls)
    {
        Caption(p, "SteeringCaption", "STEERING", -138);
        (string Name, string Caption, string Hint, int Index)[] choices =
        {
            ("BtnSchemeKeys", "KEYBOARD & PAD", "Keys or a pad drive", ControlSchemes.Keys),
            ("BtnSchemeButtons", "BUTTONS", "Click pedals and arrows", ControlSchemes.Buttons),
            ("BtnSchemeTilt", "TILT", "Steer with the mouse", ControlSchemes.Tilt),
            ("BtnSchemeWheel", "WHEEL", "Drag the steering wheel", ControlSchemes.Wheel),
        };
        // The scheme constant serves as mark slot, bound argument and column, so the four must be
        // distinct and within 0..3. The order of the list above does not matter: index 2 lands at
        // x 468 (36 + 2 * 216) wherever it is listed.
        controls.schemeMarks = new GameObject?[4];
        foreach (var (name, caption, hint, index) in choices)
        {
            var b = Choice(p, name, caption, new Vector2(Left + index * 216, -168), new Vector2(204, 70), out var mark);
            b.OnClick.Bind(controls, nameof(ControlSettings.Choose), index);
            controls.schemeMarks[index] = mark;
            Ui.Label(p, name + "Hint", hint, Anchor.TopLeft, new Vector2(Left + index * 216, -244), new Vector2(204, 24), 15, Muted);
        }

        Caption(p, "PadCaption", "PAD", -290);
        // Fixed text with nothing bound to it; a change to the pad's actions has to be repeated
        // here by hand.
        string[] pad =
        {
            "Right trigger  gas          Left trigger  brake          Left stick  steer",
            "A or RB  nitro          X  handbrake          Right stick  flip and roll          Left / right  spin",
            "Y  back to checkpoint          Start  pause          B  back          A  press",
        };
        for (int i = 0; i < pad.Length; i++)
            Ui.Label(p, "PadLine" + i, pad[i], Anchor.TopLeft, new Vector2(Left, -322 - i * 34), new Vector2(868, 30), 17, Color.White, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// A 42 high key button and a gap of 6.
    /// </summary>
    private const float RowStep = 48f;

    private static void KeysPage(Transform p, ControlSettings controls, Context c)
    {
        var rows = ControlSettings.Listed;
        // A flat array with two slots per action: action 3, slot 1 is index 7. Listen receives the
        // same index, so the action is index / 2 and the slot index % 2.
        controls.keyLabels = new Label?[rows.Length * 2];
        // Rounded up, so the left column takes the odd one: 13 actions give 7 and 6. An empty list
        // gives 0, but the loop that divides by it does not run then.
        int perColumn = (rows.Length + 1) / 2;
        for (int i = 0; i < rows.Length; i++)
        {
            // Whole division picks the column and the remainder the row. With 7 per column, action
            // 8 goes to column 1, row 1: x 486, y -182.
            float x = Left + (i / perColumn) * 450f, y = -134 - (i % perColumn) * RowStep;
            Ui.Label(p, "KeyCaption" + rows[i], ControlSettings.Caption(rows[i]), Anchor.TopLeft, new Vector2(x, y - 2), new Vector2(190, 38), 16, Color.White, TextAnchor.MiddleLeft, bold: true);
            for (int slot = 0; slot < 2; slot++)
            {
                int index = i * 2 + slot;
                var b = Ui.Button(p, $"BtnKey{rows[i]}{slot}", "", Anchor.TopLeft, new Vector2(x + 196 + slot * 122, y), new Vector2(114, 42), ButtonColor, Color.White, 17, 12f);
                b.OnClick.Bind(controls, nameof(ControlSettings.Listen), index);
                controls.keyLabels[index] = Ui.Label(b.Transform, "Text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-10, 0), 17, Color.White, bold: true);
            }
        }
        // Measured from the left column, which is never the shorter. Seven rows give -476, and the
        // 42 high line ends at 518, clear of DONE at 534; an eighth row would push the hint into
        // it, so 14 actions are the limit of this layout.
        float below = -134 - perColumn * RowStep - 6;
        var reset = Ui.Button(p, "BtnKeysReset", "RESET TO DEFAULTS", Anchor.TopLeft, new Vector2(Left, below), new Vector2(260, 42), ButtonColor, Color.White, 17, 12f);
        reset.OnClick.Bind(controls, nameof(ControlSettings.ResetKeys));
        Sound(reset, c);
        controls.hint = Ui.Label(p, "KeysHint", ControlSettings.DefaultHint, Anchor.TopLeft, new Vector2(Left + 280, below), new Vector2(590, 42), 15, Muted, TextAnchor.MiddleLeft);
    }

    // ---- pieces ----------------------------------------------------------------------------------

    private static void Caption(Transform t, string name, string text, float y, float x = Left)
        => Ui.Label(t, name, text, Anchor.TopLeft, new Vector2(x, y), new Vector2(400, 26), 17, Muted, TextAnchor.MiddleLeft, bold: true);

    /// <summary>A button whose selection mark (an accent fill with a tick dot) sits under its caption.</summary>
    internal static Button Choice(Transform t, string name, string caption, Vector2 pos, Vector2 size, out GameObject mark)
    {
        var b = Ui.Button(t, name, caption, Anchor.TopLeft, pos, size, ButtonColor, fontSize: 19, cornerRadius: 14f);
        var fill = Ui.Panel(b.Transform, "Selected", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Accent, 14f);
        fill.GradientBottom = new Color(0.85f, 0.75f, 0.7f);
        fill.BorderWidth = 2f;
        fill.BorderColor = new Color(1f, 0.9f, 0.7f, 0.9f);
        // The fill covers the whole button, so it must let the pointer through for presses to
        // reach the button below.
        fill.RaycastTarget = false;
        var dot = Ui.Panel(fill.Transform, "Tick", Anchor.TopRight, new Vector2(-7, -7), new Vector2(12, 12), Color.White, 6f);
        dot.RaycastTarget = false;
        // A new child comes last and would be drawn over the caption; moved to the front of the
        // list it is drawn first, behind the text.
        fill.Transform.SetSiblingIndex(0);
        // Choices start unmarked, and the behaviour given the mark turns on the one in force. The
        // tick is a child of the fill, so one SetActive shows or hides both.
        fill.GameObject.SetActive(false);
        mark = fill.GameObject;
        return b;
    }

    /// <summary>A wide button with a switch on its right; the mark is the switch's "on" face.</summary>
    internal static (Button button, GameObject mark) Switch(Transform t, string name, string caption, Vector2 pos)
    {
        var b = Ui.Button(t, name, "", Anchor.TopLeft, pos, new Vector2(196, 60), ButtonColor, cornerRadius: 14f);
        Ui.Label(b.Transform, "Text", caption, Anchor.Left, new Vector2(16, 0), new Vector2(112, 40), 19, Color.White, TextAnchor.MiddleLeft, bold: true);
        var track = Ui.Panel(b.Transform, "Switch", Anchor.Right, new Vector2(-14, 0), new Vector2(56, 30), new Color(0.08f, 0.1f, 0.18f), 15f);
        track.RaycastTarget = false;
        // The "off" knob stays active throughout. The "on" face is drawn later and fills the
        // track, hiding it, so a single object has to be toggled.
        var knobOff = Ui.Panel(track.Transform, "Knob", Anchor.Left, new Vector2(3, 0), new Vector2(24, 24), new Color(0.55f, 0.6f, 0.7f), 12f);
        knobOff.RaycastTarget = false;
        var on = Ui.Panel(track.Transform, "On", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Accent, 15f);
        on.RaycastTarget = false;
        var knobOn = Ui.Panel(on.Transform, "Knob", Anchor.Right, new Vector2(-3, 0), new Vector2(24, 24), Color.White, 12f);
        knobOn.RaycastTarget = false;
        // Unlike the mark from Choice, this one is returned active; the switch reads as on until
        // its owner sets it.
        return (b, on.GameObject);
    }
}

/// <summary>Opens and closes the settings panel and switches its pages.</summary>
public class SettingsPanelView : Behaviour
{
    public GraphicSetting? setting;
    /// <summary>
    /// Empty until Build fills it, and ShowTab then rejects every index.
    /// </summary>
    public GameObject?[] tabs = Array.Empty<GameObject?>();
    public Image?[] tabButtons = Array.Empty<Image?>();
    /// <summary>
    /// Kept while the panel is closed, so it opens again on the page last seen.
    /// </summary>
    public int current;
    public Color tabOn = SettingsPanel.Accent;
    public Color tabOff = SettingsPanel.ButtonColor;

    /// <summary>
    /// Also false when a parent is inactive, even if the panel itself was left on.
    /// </summary>
    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Show()
    {
        GameObject.SetActive(true);
        // Last among its siblings, the panel is drawn over whatever else is on the canvas,
        // including objects added after it was built.
        GameObject.Transform.SetAsLastSibling();
        ShowTab(current);
        // The marks show what is in force (a level may have started with a stored preset).
        if (setting.IsAlive()) setting!.Reapply();
    }

    public void Hide() => GameObject.SetActive(false);

    public void ShowTab(int index)
    {
        // An index outside the pages is ignored and leaves the current page and colours as they
        // are.
        if (index < 0 || index >= tabs.Length) return;
        current = index;
        for (int i = 0; i < tabs.Length; i++)
        {
            // Touches only pages whose state changes, so choosing the open tab again does not
            // switch its page off and on.
            if (tabs[i].IsAlive() && tabs[i]!.ActiveSelf != (i == index)) tabs[i]!.SetActive(i == index);
            // Checked on its own because the button array may be shorter than the pages; a page
            // without a button still switches.
            if (i < tabButtons.Length && tabButtons[i].IsAlive()) tabButtons[i]!.Color = i == index ? tabOn : tabOff;
        }
    }
}
