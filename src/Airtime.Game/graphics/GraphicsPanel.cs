using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Builds the graphics settings panel: four preset buttons with selection marks, bloom, vignette and
/// anti-aliasing switches with "on" marks, 30/60 fps buttons and a close button, over a dimmed screen.
/// The panel starts hidden; open it with <see cref="GraphicsPanelView.Show"/>.
/// </summary>
public static class GraphicsPanel
{
    public const string RootName = "GraphicsPanel";

    private static readonly Color Card = Color.FromHex(0x1B2340);
    private static readonly Color CardBottom = new(0.75f, 0.78f, 0.85f);
    private static readonly Color ButtonColor = Color.FromHex(0x2A3356);
    private static readonly Color Accent = Color.FromHex(0xFF7A1A);
    private static readonly Color Muted = new(0.68f, 0.74f, 0.86f);

    /// <summary>
    /// Makes the panel under <paramref name="canvasParent"/> (a canvas, or a full-screen group on one, drawn above the
    /// rest). With <paramref name="setting"/> the buttons drive that behaviour and its marks become the panel's;
    /// without one the panel carries its own, which applies the stored preset and frame cap as soon as it is created.
    /// Returns the panel's view: bind a button to it with <c>button.OnClick.Bind(view, nameof(GraphicsPanelView.Show))</c>.
    /// </summary>
    public static GraphicsPanelView Build(Transform canvasParent, GraphicSetting? setting = null)
    {
        using var defer = World.Current.DeferCreationHooks();

        var root = Ui.Panel(canvasParent, RootName, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.02f, 0.05f, 0.62f));
        var view = root.GameObject.AddComponent<GraphicsPanelView>();
        var gs = setting ?? root.GameObject.AddComponent<GraphicSetting>();

        var card = Ui.Panel(root.Transform, "GraphicsCard", Anchor.Center, Vector2.Zero, new Vector2(700, 566), Card, 26f);
        card.GradientBottom = CardBottom;
        card.BorderWidth = 2f;
        card.BorderColor = new Color(1, 1, 1, 0.1f);
        card.ShadowSize = 30f;
        card.ShadowColor = new Color(0, 0, 0, 0.5f);
        card.ShadowOffset = new Vector2(0, -10);
        var t = card.Transform;

        Ui.Label(t, "GraphicsTitle", "GRAPHICS", Anchor.Top, new Vector2(0, -24), new Vector2(500, 52), 38, Color.White, TextAnchor.MiddleCenter, bold: true, shadow: true);
        var accentBar = Ui.Panel(t, "GraphicsTitleBar", Anchor.Top, new Vector2(0, -80), new Vector2(72, 5), Accent, 2.5f);
        accentBar.RaycastTarget = false;

        Caption(t, "QualityCaption", "QUALITY", -104);
        string[] presets = { "VERY LOW", "LOW", "MEDIUM", "HIGH" };
        var presetMarks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var b = Choice(t, "BtnQuality" + i, presets[i], new Vector2(40 + i * 158, -136), new Vector2(146, 64), out presetMarks[i]);
            b.OnClick.Bind(gs, nameof(GraphicSetting.SetttingCall), i);
        }
        gs.veryLowImage = presetMarks[0];
        gs.lowImage = presetMarks[1];
        gs.midImage = presetMarks[2];
        gs.highImage = presetMarks[3];

        Caption(t, "EffectsCaption", "EFFECTS", -226);
        gs.bloomImage = Switch(t, "BtnBloom", "BLOOM", new Vector2(40, -258)).mark;
        gs.vignetteImage = Switch(t, "BtnVignette", "VIGNETTE", new Vector2(250, -258)).mark;
        gs.AAImage = Switch(t, "BtnAA", "ANTI-ALIAS", new Vector2(460, -258)).mark;
        Find(t, "BtnBloom").OnClick.Bind(gs, nameof(GraphicSetting.BloomCall));
        Find(t, "BtnVignette").OnClick.Bind(gs, nameof(GraphicSetting.VignetteCall));
        Find(t, "BtnAA").OnClick.Bind(gs, nameof(GraphicSetting.AACall));

        Caption(t, "FpsCaption", "FRAME RATE", -348);
        var f30 = Choice(t, "BtnFps30", "30 FPS", new Vector2(40, -380), new Vector2(200, 64), out var mark30);
        var f60 = Choice(t, "BtnFps60", "60 FPS", new Vector2(256, -380), new Vector2(200, 64), out var mark60);
        f30.OnClick.Bind(gs, nameof(GraphicSetting.fps30));
        f60.OnClick.Bind(gs, nameof(GraphicSetting.fps60));
        gs.FpsImage30 = mark30;
        gs.fpsImage60 = mark60;
        Ui.Label(t, "FpsHint", "Lower presets and 30 FPS run smoother on slow machines.", Anchor.TopLeft, new Vector2(476, -380),
            new Vector2(196, 64), 15, Muted, TextAnchor.MiddleLeft);

        var close = Ui.Button(t, "BtnGraphicsClose", "", Anchor.TopRight, new Vector2(-18, -18), new Vector2(52, 52), ButtonColor, cornerRadius: 26f);
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = Ui.Panel(close.Transform, "Cross", Anchor.Center, Vector2.Zero, new Vector2(24, 4), Color.White, 2f);
            bar.RaycastTarget = false;
            bar.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        close.OnClick.Bind(view, nameof(GraphicsPanelView.Hide));
        var done = Ui.Button(t, "BtnGraphicsDone", "DONE", Anchor.Bottom, new Vector2(0, 26), new Vector2(220, 58), Accent, fontSize: 24, cornerRadius: 29f);
        done.OnClick.Bind(view, nameof(GraphicsPanelView.Hide));
        done.GameObject.AddComponent(new Menu.MenuFocusDefault { Priority = 10 });
        done.GameObject.AddComponent<Menu.MenuBackButton>();

        view.setting = gs;
        // With a behaviour of its own the panel hides itself when that wakes; otherwise hide it now.
        if (setting is not null)
        {
            root.GameObject.SetActive(false);
            view.applyOnStart = true;
        }
        var link = new GameObject("GraphicsSceneLink");
        link.Transform.SetParent(canvasParent, false);
        link.AddComponent<GraphicSettingSceneLink>().setting = gs;
        return view;
    }

    private static Button Find(Transform card, string name) => card.Find(name)!.GameObject.GetComponent<Button>()!;

    private static void Caption(Transform t, string name, string text, float y)
        => Ui.Label(t, name, text, Anchor.TopLeft, new Vector2(42, y), new Vector2(400, 26), 17, Muted, TextAnchor.MiddleLeft, bold: true);

    /// <summary>A button whose selection mark (an accent fill with a tick dot) sits under its caption.</summary>
    private static Button Choice(Transform t, string name, string caption, Vector2 pos, Vector2 size, out GameObject mark)
    {
        var b = Ui.Button(t, name, caption, Anchor.TopLeft, pos, size, ButtonColor, fontSize: 20, cornerRadius: 14f);
        var fill = Ui.Panel(b.Transform, "Selected", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Accent, 14f);
        fill.GradientBottom = new Color(0.85f, 0.75f, 0.7f);
        fill.BorderWidth = 2f;
        fill.BorderColor = new Color(1f, 0.9f, 0.7f, 0.9f);
        fill.RaycastTarget = false;
        var dot = Ui.Panel(fill.Transform, "Tick", Anchor.TopRight, new Vector2(-7, -7), new Vector2(12, 12), Color.White, 6f);
        dot.RaycastTarget = false;
        fill.Transform.SetSiblingIndex(0);
        mark = fill.GameObject;
        return b;
    }

    /// <summary>A wide button with a switch on its right; the mark is the switch's "on" face.</summary>
    private static (Button button, GameObject mark) Switch(Transform t, string name, string caption, Vector2 pos)
    {
        var b = Ui.Button(t, name, "", Anchor.TopLeft, pos, new Vector2(196, 64), ButtonColor, cornerRadius: 14f);
        Ui.Label(b.Transform, "Text", caption, Anchor.Left, new Vector2(16, 0), new Vector2(112, 40), 19, Color.White, TextAnchor.MiddleLeft, bold: true);
        var track = Ui.Panel(b.Transform, "Switch", Anchor.Right, new Vector2(-14, 0), new Vector2(56, 30), new Color(0.08f, 0.1f, 0.18f), 15f);
        track.RaycastTarget = false;
        var knobOff = Ui.Panel(track.Transform, "Knob", Anchor.Left, new Vector2(3, 0), new Vector2(24, 24), new Color(0.55f, 0.6f, 0.7f), 12f);
        knobOff.RaycastTarget = false;
        var on = Ui.Panel(track.Transform, "On", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Accent, 15f);
        on.RaycastTarget = false;
        var knobOn = Ui.Panel(on.Transform, "Knob", Anchor.Right, new Vector2(-3, 0), new Vector2(24, 24), Color.White, 12f);
        knobOn.RaycastTarget = false;
        return (b, on.GameObject);
    }
}

/// <summary>Opens and closes the graphics panel.</summary>
public class GraphicsPanelView : Behaviour
{
    public GraphicSetting? setting;
    /// <summary>The panel drives a behaviour that lives elsewhere: refresh its marks when opened.</summary>
    public bool applyOnStart;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Show()
    {
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        if (applyOnStart && setting.IsAlive()) setting.callFunc();
    }

    public void Hide() => GameObject.SetActive(false);

    public void Toggle() { if (IsOpen) Hide(); else Show(); }
}

/// <summary>
/// Hands the graphics behaviour the scene's post-processing and camera, which may appear only after the
/// panel was built (the chase camera comes with the vehicle), and re-applies the preset when they change.
/// </summary>
public class GraphicSettingSceneLink : Behaviour
{
    public GraphicSetting? setting;
    public float checkEverySeconds = 0.5f;
    private Camera? linkedCamera;
    private float nextCheck;

    protected override void Start() => Relink(force: true);

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < nextCheck) return;
        nextCheck = Time.RealtimeSinceStartup + checkEverySeconds;
        Relink(force: false);
    }

    private void Relink(bool force)
    {
        if (!setting.IsAlive()) return;
        var cam = Camera.Main;
        if (!force && cam == linkedCamera) return;
        linkedCamera = cam;
        if (cam is not null && cam.GetComponent<PostProcessLayer>() is null) cam.GameObject.AddComponent<PostProcessLayer>();
        var volumes = World.FindObjectsOfType<PostProcessVolume>();
        if (volumes.Count == 0) volumes.Add(DefaultVolume());
        setting!.camera = cam ?? setting.camera;
        setting.postProcessLayer = World.FindObjectsOfType<PostProcessLayer>().ToArray();
        setting.postProcessVolume = volumes.ToArray();
        setting.callFunc();
    }

    /// <summary>A gentle look for scenes that bring no volume of their own.</summary>
    private static PostProcessVolume DefaultVolume()
    {
        var v = new GameObject("Post Effects").AddComponent<PostProcessVolume>();
        v.Profile.Bloom.Intensity = 0.45f;
        v.Profile.Bloom.Threshold = 0.85f;
        v.Profile.Vignette.Intensity = 0.3f;
        v.Profile.ColorGrading.Contrast = 0.08f;
        v.Profile.ColorGrading.Saturation = 0.08f;
        return v;
    }
}
