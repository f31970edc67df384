using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Prefabs;

namespace Airtime.Game;

/// <summary>What the gameplay screen hands to the rest of the scene (checkpoints, the level builder).</summary>
public sealed class GameplayScreenParts
{
    public required Canvas Canvas { get; init; }
    /// <summary>The checkpoint message: its label, its pop animation and the finish banner shown on completion.</summary>
    public required Label txtMsg { get; init; }
    public required Animator animatorMsg { get; init; }
    public required GameObject showingMsg { get; init; }
    public required GameObject TimeoutGroup { get; init; }
    public required GameObject DontCrashGroup { get; init; }
    public required GameObject LoadingCover { get; init; }
    public required BikeCanvas BikeCanvas { get; init; }
    /// <summary>The driving HUD (shown while the player drives); the level adds its own widgets to it.</summary>
    public required Transform Hud { get; init; }
    public required GameplayKeys Keys { get; init; }
    /// <summary>Keyboard and pad control of the screen's panels and cards.</summary>
    public required Menu.MenuNavigator Navigator { get; init; }
    /// <summary>The driving HUD's reset button; the level binds it to its vehicle reset.</summary>
    public required Button ResetButton { get; init; }
    /// <summary>The objective card: shows the gauge of the rule in play, and the one clock the player reads.</summary>
    public required ObjectiveHud ObjectiveHud { get; init; }
    /// <summary>The on-screen controls of the car and bus panel, for anything that points at them.</summary>
    public required RectTransform HandbrakeButton { get; init; }
    public required RectTransform NitroButton { get; init; }
    public required RectTransform RotateUpButton { get; init; }
    public required RectTransform PauseButton { get; init; }
}

/// <summary>
/// A button of an end panel and the calls its click makes, in order. <see cref="Focus"/> takes the
/// keyboard and pad focus when the panel appears; <see cref="Back"/> is what Esc or B presses.
/// </summary>
internal sealed record PanelButton(string Name, string Caption, Color Color, params (Component Target, string Method)[] Calls)
{
    public bool Focus { get; init; }
    public bool Back { get; init; }
    /// <summary>Handed the button once it is made, for whoever needs to press it.</summary>
    public Action<Button>? Made { get; init; }
}

/// <summary>
/// Builds the gameplay screen and wires it to the level controller and the objectives: the driving
/// HUD and control panels, the dark backdrop, pause, failure and complete panels, control choice,
/// loading cover, objective gauges, crash message and the checkpoint message.
/// </summary>
public static class GameplayScreen
{
    // A dark, slightly blue glass with an orange accent reads over sky, tarmac and grass alike.
    internal static readonly Color Glass = new(0.05f, 0.07f, 0.12f, 0.82f);
    internal static readonly Color GlassLight = new(0.12f, 0.15f, 0.22f, 0.9f);
    internal static readonly Color Accent = Color.FromHex(0xFF8C1A);
    internal static readonly Color Nitro = Color.FromHex(0x2EC4FF);
    internal static readonly Color Good = Color.FromHex(0x3DDC84);
    internal static readonly Color Bad = Color.FromHex(0xFF4D5E);
    internal static readonly Color Gold = Color.FromHex(0xFFD23F);
    internal static readonly Color Muted = new(0.75f, 0.8f, 0.9f);

    /// <param name="lastOfClass">
    /// The level is the last of its vehicle class: there is no next level to drive with this
    /// vehicle, so the complete panels offer the main menu (where the next class is chosen) instead.
    /// </param>
    public static GameplayScreenParts Build(GameManage gm, Objectives objectives, GamePlayMode mode, bool lastOfClass = false)
    {
        var canvas = Ui.CreateCanvas("GameplayCanvas", sortOrder: 10);
        var root = canvas.Transform;
        var sounds = new GameObject("UiAudio");
        sounds.Transform.SetParent(root, false);
        var audio = sounds.AddComponent<AudioSource>();
        gm.audioSource = audio;
        gm.buttonSound = SoundBank.Click;
        gm.missionCompleteSound = SoundBank.MissionComplete;

        // ---- driving HUD ---------------------------------------------------------------------
        var hud = Ui.Element(root, "GamePlayUI", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        gm.uIGamePlay = hud;

        var timeCard = Ui.Panel(hud.Transform, "TimeCard", Anchor.Top, new Vector2(0, -14), new Vector2(200, 58), Glass, 16);
        Ui.Label(timeCard.Transform, "TimeCaption", "TIME", Anchor.Top, new Vector2(0, -4), new Vector2(200, 16), 13, Muted, bold: true);
        gm.gameTime = Ui.Label(timeCard.Transform, "GameTime", "0:00", Anchor.Bottom, new Vector2(0, 4), new Vector2(200, 38), 32, Color.White, bold: true);

        var (timeoutGroup, dontCrashGroup, objectiveHud) = BuildObjectives(hud.Transform, objectives);
        objectiveHud.levelClock = timeCard.GameObject;

        var speedCard = Ui.Panel(hud.Transform, "SpeedCard", Anchor.Bottom, new Vector2(0, 34), new Vector2(170, 64), Glass, 18);
        var speedValue = Ui.Label(speedCard.Transform, "SpeedValue", "0", Anchor.Left, new Vector2(8, 2), new Vector2(88, 50), 40, Color.White, TextAnchor.MiddleRight, true);
        Ui.Label(speedCard.Transform, "SpeedUnit", "km/h", Anchor.Right, new Vector2(-10, -7), new Vector2(58, 24), 16, Muted, TextAnchor.MiddleCenter, true);
        var readout = speedCard.GameObject.AddComponent<SpeedReadout>();
        readout.gameManage = gm;
        readout.label = speedValue;

        var pause = Ui.Button(hud.Transform, "PauseButton", "II", Anchor.TopRight, new Vector2(-16, -14), new Vector2(58, 58), Glass, Color.White, 26, 16);
        pause.OnClick.Bind(gm, nameof(GameManage.callPause));
        // Beside SKIP, where the thumb already is: back on the last checkpoint, counted like every reset.
        var reset = Ui.Button(hud.Transform, "ResetButton", "RESET", Anchor.TopRight, new Vector2(-92, -296), new Vector2(150, 48), Glass, Color.White, 20, 14);
        var hints = Ui.Label(hud.Transform, "KeyHints", "", Anchor.Bottom, new Vector2(0, 8), new Vector2(820, 20), 14, Muted.WithAlpha(0.8f));
        hints.GameObject.AddComponent<KeyHints>();

        var controls = BuildCarBusControls(hud.Transform, gm);
        var bikeCanvas = BuildBikeControls(hud.Transform, gm, audio);
        var driving = OnScreenDriving.Build(hud.Transform);
        driving.pointerOnly = new[]
        {
            "VhcCanvas/RotateUpButton", "VhcCanvas/RotateDownButton", "VhcCanvas/RotateCaption", "VhcCanvas/HandbrakeButton", "VhcCanvas/NitroButtonLeft",
            "BikeCanvas/BikeMain/BikeRotateUpButton", "BikeCanvas/BikeMain/BikeRotateDownButton", "BikeCanvas/BikeMain/BikeRotateCaption",
        }.Select(path => hud.Transform.Find(path)?.GameObject).ToArray();
        // On a motorbike the pause also puts its own controls away, as resuming brings them back.
        pause.OnClick.Bind(bikeCanvas, nameof(BikeCanvas.callPause));

        // ---- messages ----------------------------------------------------------------------------
        BuildCrashMessage(root, objectives);
        var (txtMsg, animatorMsg, finish) = BuildCheckpointMessage(root, gm);

        // ---- panels --------------------------------------------------------------------------------
        var backdrop = Ui.Panel(root, "BgBlack", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.62f));
        backdrop.GameObject.SetActive(false);
        gm.uIBgBlack = backdrop.GameObject;

        Button? resume = null;
        var menu = new PanelButton("MenuButton", "MAIN MENU", GlassLight, (gm, nameof(GameManage.GoToMainMenu))) { Back = true };
        // Resuming also brings back the motorbike panel's own controls.
        gm.uIPause = EndPanel(root, "PausePanel", "PAUSED", Color.White, out gm.txtTimePause, out gm.txtScorePause, "ESC / START  resume",
            new PanelButton("ResumeButton", "RESUME", Good, (gm, nameof(GameManage.callGamePlay)), (bikeCanvas, nameof(BikeCanvas.backFromPause))) { Focus = true, Back = true, Made = b => resume = b },
            new PanelButton("RestartButton", "RESTART", GlassLight, (gm, nameof(GameManage.Restart))),
            menu with { Back = false });
        // The motorbike panel's pause menu is the level's pause panel.
        bikeCanvas.mnPause = gm.uIPause;

        gm.uIGameOver = EndPanel(root, "GameOverPanel", "GAME OVER", Bad, out gm.txtTimeGameOver, out gm.txtScoreGameOver, "ENTER / A  try again     ESC / B  main menu",
            new PanelButton("RestartButton", "TRY AGAIN", Accent, (gm, nameof(GameManage.Restart))) { Focus = true },
            menu);
        gm.txtReasonGameOver = Ui.Label(gm.uIGameOver.Transform, "GameOverReason", "", Anchor.Top, new Vector2(0, -84), new Vector2(520, 28), 22, Color.White, bold: true);

        // After the last level of a class the way on is the main menu, where the next class is chosen.
        PanelButton[] completeButtons = lastOfClass
            ? new[] { new PanelButton("RestartButton", "REPLAY", GlassLight, (gm, nameof(GameManage.Restart))), menu with { Color = Good, Focus = true } }
            : new[] { new PanelButton("NextButton", "NEXT LEVEL", Good, (gm, nameof(GameManage.NextLevel))) { Focus = true }, new PanelButton("RestartButton", "REPLAY", GlassLight, (gm, nameof(GameManage.Restart))), menu };
        string completeKeys = lastOfClass ? "ENTER / A  main menu" : "ENTER / A  next level     ESC / B  main menu";
        gm.uIGameComplete = EndPanel(root, "CompletePanel", "LEVEL COMPLETE", Gold, out gm.txtTimeMissionComplete, out gm.txtScoreMissionComplete, completeKeys, completeButtons);
        gm.uIGameCompleteBike = EndPanel(root, "CompleteBikePanel", "RIDE COMPLETE", Gold, out gm.txtTimeMissionCompleteBike, out gm.txtScoreMissionCompleteBike, completeKeys, completeButtons);

        foreach (var complete in new[] { gm.uIGameComplete, gm.uIGameCompleteBike })
        {
            var reward = Ui.Label(complete.Transform, "RewardLine", "", Anchor.Center, new Vector2(0, -50), new Vector2(520, 36), 26, Gold, bold: true);
            var line = complete.AddComponent<RewardLine>();
            line.gameManage = gm;
            line.label = reward;
        }

        gm.uIControlSelection = BuildControlSelection(root, gm);

        // The window's close button in the middle of a run pauses it and asks first.
        var quit = Menu.QuitDialog.Build(root, "This run ends here; cleared levels stay cleared.", guardWindowClose: true);

        var loading = Ui.Panel(root, "LoadingPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 1f));
        loading.GameObject.Tag = "Loading";
        Ui.Label(loading.Transform, "LoadingText", "LOADING", Anchor.Center, new Vector2(0, 10), new Vector2(600, 60), 44, Color.White, bold: true);
        var loadBar = Ui.Panel(loading.Transform, "LoadingBar", Anchor.Center, new Vector2(0, -40), new Vector2(320, 8), Accent, 4);
        loadBar.FillMethod = FillMethod.Horizontal;
        loading.GameObject.AddComponent<LoadingSweep>().bar = loadBar;
        gm.uILoadingPanel = loading.GameObject;

        mode.gameManage = gm;
        mode.objectives = objectives;
        mode.Timeout = timeoutGroup;
        mode.dontCrash = dontCrashGroup;
        objectives.gameManage = gm;

        var navigator = Menu.MenuNavigator.Build();
        var keys = canvas.GameObject.AddComponent<GameplayKeys>();
        keys.gameManage = gm;
        keys.navigator = navigator;
        keys.bikeCanvas = bikeCanvas;
        quit.beforeAsk = keys.PauseIfDriving;
        keys.resumeButton = resume;

        return new GameplayScreenParts
        {
            Hud = hud.Transform,
            Keys = keys,
            Navigator = navigator,
            ResetButton = reset,
            ObjectiveHud = objectiveHud,
            HandbrakeButton = controls.Handbrake,
            NitroButton = controls.Nitro,
            RotateUpButton = controls.RotateUp,
            PauseButton = pause.GetComponent<RectTransform>()!,
            Canvas = canvas,
            txtMsg = txtMsg,
            animatorMsg = animatorMsg,
            showingMsg = finish,
            TimeoutGroup = timeoutGroup,
            DontCrashGroup = dontCrashGroup,
            LoadingCover = loading.GameObject,
            BikeCanvas = bikeCanvas,
        };
    }

    /// <summary>
    /// Gives the pause panel a SETTINGS button that opens the settings panel (the same one the menu
    /// opens), with <paramref name="setting"/> behind its graphics page and the level's controller
    /// behind its steering choice; it sits above the pause panel, and Esc closes it before it resumes the game.
    /// </summary>
    public static Settings.SettingsPanelView AddSettings(GameplayScreenParts parts, GameManage gm, GraphicSetting setting)
    {
        var panel = Settings.SettingsPanel.Build(parts.Canvas.Transform, new Settings.SettingsPanel.Context(setting, gm, gm.audioSource, gm.buttonSound));
        if (gm.uIPause is { } pause)
        {
            var button = Ui.Button(pause.Transform, "SettingsButton", "SETTINGS", Anchor.Bottom, new Vector2(0, 112), new Vector2(240, 52), GlassLight, Color.White, 20, 16);
            button.OnClick.Bind(panel, nameof(Settings.SettingsPanelView.Show));
            button.OnClick.Bind(gm, nameof(GameManage.PlayButton));
        }
        parts.Keys.settingsPanel = panel;
        return panel;
    }

    // ---- objectives ------------------------------------------------------------------------------

    private static (GameObject Timeout, GameObject DontCrash, ObjectiveHud Hud) BuildObjectives(Transform hud, Objectives o)
    {
        var card = Ui.Panel(hud, "ObjectiveCard", Anchor.TopLeft, new Vector2(16, -14), new Vector2(300, 84), Glass, 16);
        var hudLogic = card.GameObject.AddComponent<ObjectiveHud>();
        hudLogic.objectives = o;

        // Fuel gauge: a bar that shifts from green to red as it drains.
        var fuel = Ui.Element(card.Transform, "Fuel", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Ui.Label(fuel.Transform, "FuelCaption", "FUEL", Anchor.TopLeft, new Vector2(16, -10), new Vector2(120, 18), 14, Muted, TextAnchor.MiddleLeft, true);
        Ui.Panel(fuel.Transform, "FuelTrack", Anchor.BottomLeft, new Vector2(16, 16), new Vector2(268, 26), new Color(1, 1, 1, 0.12f), 13);
        var gauge = Ui.Panel(fuel.Transform, "FuelGauge", Anchor.BottomLeft, new Vector2(16, 16), new Vector2(268, 26), Good, 13);
        gauge.FillMethod = FillMethod.Horizontal;
        o.imgfuelImage = gauge;
        hudLogic.fuelGauge = gauge;

        var watch = Ui.Element(card.Transform, "Stopwatch", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        hudLogic.clockCaption = Ui.Label(watch.Transform, "StopwatchCaption", "TIME ATTACK", Anchor.TopLeft, new Vector2(16, -10), new Vector2(200, 18), 14, Muted, TextAnchor.MiddleLeft, true);
        // The rule keeps its own text (minutes, seconds and a frame count, or "Time Left: n"); the
        // player reads the same clock as minutes, seconds and hundredths.
        o.txtTime = Ui.Label(watch.Transform, "TxtTime", "0:00:00", Anchor.BottomLeft, new Vector2(16, 8), new Vector2(268, 44), 36, Gold, TextAnchor.MiddleLeft, true);
        o.txtTime.GameObject.SetActive(false);
        hudLogic.clockValue = Ui.Label(watch.Transform, "ClockValue", "0:00.00", Anchor.BottomLeft, new Vector2(16, 8), new Vector2(268, 44), 36, Gold, TextAnchor.MiddleLeft, true);

        var barriers = Ui.Element(card.Transform, "BarrierCounter", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Ui.Label(barriers.Transform, "BarrierCaption", "BARRIER HITS LEFT", Anchor.TopLeft, new Vector2(16, -10), new Vector2(268, 18), 14, Muted, TextAnchor.MiddleLeft, true);
        o.txtBarrir = Ui.Label(barriers.Transform, "TxtBarrier", "0", Anchor.BottomLeft, new Vector2(16, 8), new Vector2(268, 44), 36, Accent, TextAnchor.MiddleLeft, true);

        var earning = Ui.Element(card.Transform, "Earnings", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Ui.Label(earning.Transform, "EarningCaption", "EARNINGS", Anchor.TopLeft, new Vector2(16, -10), new Vector2(268, 18), 14, Muted, TextAnchor.MiddleLeft, true);
        o.txtEarning = Ui.Label(earning.Transform, "TxtEarning", "$0", Anchor.BottomLeft, new Vector2(16, 8), new Vector2(268, 44), 36, Good, TextAnchor.MiddleLeft, true);

        var noCrash = Ui.Element(card.Transform, "NoCrashRule", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Ui.Label(noCrash.Transform, "NoCrashCaption", "DON'T CRASH", Anchor.TopLeft, new Vector2(16, -10), new Vector2(268, 18), 14, Bad, TextAnchor.MiddleLeft, true);
        Ui.Label(noCrash.Transform, "NoCrashHint", "Avoid the obstacles", Anchor.BottomLeft, new Vector2(16, 12), new Vector2(268, 34), 22, Color.White, TextAnchor.MiddleLeft, false);

        hudLogic.widgets = new[] { fuel, watch, barriers, earning, noCrash };

        // Obstacle hits count in every rule: their counter is the don't-crash group.
        var crashCard = Ui.Panel(hud, "CrashCard", Anchor.TopLeft, new Vector2(16, -108), new Vector2(170, 58), Glass, 16);
        Ui.Label(crashCard.Transform, "CrashCaption", "HITS LEFT", Anchor.Top, new Vector2(0, -4), new Vector2(170, 16), 13, Muted, bold: true);
        o.txtCrash = Ui.Label(crashCard.Transform, "TxtCrash", "0", Anchor.Bottom, new Vector2(0, 4), new Vector2(170, 38), 30, Bad, bold: true);
        return (card.GameObject, crashCard.GameObject, hudLogic);
    }

    private static void BuildCrashMessage(Transform root, Objectives o)
    {
        var panel = Ui.Panel(root, "CrashCanvas", Anchor.Center, new Vector2(0, 120), new Vector2(720, 110), new Color(0.45f, 0.02f, 0.06f, 0.88f), 20);
        panel.RaycastTarget = false;
        Ui.Label(panel.Transform, "CrashTitle", "WRECKED", Anchor.Top, new Vector2(0, -10), new Vector2(720, 30), 22, Gold, bold: true);
        o.txtCrashMsg = Ui.Label(panel.Transform, "TxtCrashMsg", "", Anchor.Bottom, new Vector2(0, 14), new Vector2(700, 52), 34, Color.White, bold: true);
        if (string.IsNullOrEmpty(o.crashMsg)) o.crashMsg = "Too many crashes!";
        panel.GameObject.SetActive(false);
        o.crashCanvas = panel.GameObject;
    }

    private static (Label Text, Animator Animator, GameObject Finish) BuildCheckpointMessage(Transform root, GameManage gm)
    {
        // Below the tutorial card's place, above the vehicle.
        var msg = Ui.Element(root, "CheckpointMessage", Anchor.Center, new Vector2(0, 88), new Vector2(560, 96));
        msg.AddComponent<CanvasGroup>();
        var layer = msg.AddComponent<ShowWhileDriving>();
        layer.gameManage = gm;
        layer.duringFinish = true;
        var box = Ui.Panel(msg.Transform, "MsgBox", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Glass, 24);
        box.RaycastTarget = false; // a message never swallows a press meant for the controls
        box.Transform.LocalScale = Vector3.Zero;
        Ui.Panel(box.Transform, "MsgStripe", Anchor.StretchBottom, new Vector2(0, 0), new Vector2(-48, 6), Accent, 3);
        var text = Ui.Label(box.Transform, "TxtMsg", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 48, Color.White, bold: true);

        var finish = Ui.Panel(root, "FinishBanner", Anchor.StretchTop, new Vector2(0, -92), new Vector2(0, 40),
            Color.White, 0);
        // Square cells across a wide strip: two rows, as many columns as the strip is long.
        finish.Picture = Textures.FromFunction("finish strip", 512, 16, (u, v) => (((int)(u * 64) + (int)(v * 2)) & 1) == 0 ? Color.White : new Color(0.08f, 0.08f, 0.08f));
        finish.Color = new Color(1, 1, 1, 0.85f);
        finish.RaycastTarget = false;
        finish.GameObject.SetActive(false);

        var animator = msg.AddComponent<Animator>();
        animator.runtimeAnimatorController = MessageAnimation.Create();
        // Real time: a message caught by a pause or an end panel still finishes and gets out of the way.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        return (text, animator, finish.GameObject);
    }

    // ---- control panels ------------------------------------------------------------------------

    private static (RectTransform Handbrake, RectTransform Nitro, RectTransform RotateUp) BuildCarBusControls(Transform hud, GameManage gm)
    {
        var panel = Ui.Element(hud, "VhcCanvas", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        gm.vhcCanvas = panel;

        var up = HeldButton(panel.Transform, "RotateUpButton", "A", Anchor.BottomLeft, new Vector2(24, 110), 84, GlassLight);
        up.OnPress.Bind(gm, nameof(GameManage.MoveRotRightDwon));
        up.OnRelease.Bind(gm, nameof(GameManage.MoveRotRightUp));
        var down = HeldButton(panel.Transform, "RotateDownButton", "D", Anchor.BottomLeft, new Vector2(124, 110), 84, GlassLight);
        down.OnPress.Bind(gm, nameof(GameManage.MoveRotLeftDwon));
        down.OnRelease.Bind(gm, nameof(GameManage.MoveRotLeftUp));
        Ui.Label(panel.Transform, "RotateCaption", "AIR ROTATION", Anchor.BottomLeft, new Vector2(24, 84), new Vector2(184, 20), 13, Muted, bold: true);

        var brake = HeldButton(panel.Transform, "HandbrakeButton", "DRIFT", Anchor.BottomRight, new Vector2(-132, 36), 96, Bad.WithAlpha(0.85f), 20);
        brake.OnPress.Bind(gm, nameof(GameManage.handbrakeDown));
        brake.OnRelease.Bind(gm, nameof(GameManage.handbrakeUp));

        gm.nosActive1 = NitroButton(panel.Transform, "NitroButton", Anchor.BottomRight, new Vector2(-24, 140), 100, out var glow1);
        gm.nosActive2 = NitroButton(panel.Transform, "NitroButtonLeft", Anchor.BottomLeft, new Vector2(24, 210), 76, out _);
        gm.nosActiveCarBus = gm.nosActive1;
        gm.nitro = glow1;
        return (brake.GetComponent<RectTransform>()!, gm.nosActive1.GetComponent<RectTransform>()!, up.GetComponent<RectTransform>()!);
    }

    private static BikeCanvas BuildBikeControls(Transform hud, GameManage gm, AudioSource audio)
    {
        var panel = Ui.Element(hud, "BikeCanvas", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var main = Ui.Element(panel.Transform, "BikeMain", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var up = HeldButton(main.Transform, "BikeRotateUpButton", "A", Anchor.BottomLeft, new Vector2(24, 110), 84, GlassLight);
        up.OnPress.Bind(gm, nameof(GameManage.MoveRotRightDwonBike));
        up.OnRelease.Bind(gm, nameof(GameManage.MoveRotRightUpBike));
        var down = HeldButton(main.Transform, "BikeRotateDownButton", "D", Anchor.BottomLeft, new Vector2(124, 110), 84, GlassLight);
        down.OnPress.Bind(gm, nameof(GameManage.MoveRotLeftDwonBike));
        down.OnRelease.Bind(gm, nameof(GameManage.MoveRotLeftUpBike));
        Ui.Label(main.Transform, "BikeRotateCaption", "AIR ROTATION", Anchor.BottomLeft, new Vector2(24, 84), new Vector2(184, 20), 13, Muted, bold: true);
        var nitro = NitroButton<nosActive1>(main.Transform, "BikeNitroButton", Anchor.BottomRight, new Vector2(-24, 140), 100, out _);
        gm.nosActive4 = nitro;
        gm.nosActiveBike = nitro;

        var bc = panel.AddComponent<BikeCanvas>();
        bc.mnMain = main;
        // Its pause and resume always come with the level's own, which already click: one click, not two.
        bc.audioSource = audio;
        gm.bikeCanvas = panel;
        // A level starts with the car and bus controls; spawning a motorbike swaps them.
        panel.SetActive(false);
        return bc;
    }

    private static Button HeldButton(Transform parent, string name, string caption, Anchor anchor, Vector2 pos, float size, Color color, int fontSize = 40)
        => Ui.Button(parent, name, caption, anchor, pos, new Vector2(size, size), color, Color.White, fontSize, size / 2f);

    /// <summary>A round nitro button with its bar as a ring, a glow while held and a cover while empty.</summary>
    private static T NitroButton<T>(Transform parent, string name, Anchor anchor, Vector2 pos, float size, out GameObject glow) where T : NitroButtonBase, new()
    {
        var holder = Ui.Element(parent, name, anchor, pos, new Vector2(size + 20, size + 20));
        var glowImg = Ui.Panel(holder.Transform, "NitroGlow", Anchor.Stretch, Vector2.Zero, new Vector2(18, 18), Nitro.WithAlpha(0.35f), (size + 38) / 2f);
        glowImg.RaycastTarget = false;
        glowImg.GameObject.SetActive(false);
        glow = glowImg.GameObject;
        var ringTrack = Ui.Panel(holder.Transform, "NitroRingTrack", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.15f), (size + 20) / 2f);
        ringTrack.RaycastTarget = false;
        var ring = Ui.Panel(holder.Transform, "NitroBar", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Nitro, (size + 20) / 2f);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.RaycastTarget = false;
        var button = Ui.Button(holder.Transform, name + "Press", "NOS", Anchor.Center, Vector2.Zero, new Vector2(size, size), new Color(0.04f, 0.2f, 0.32f, 0.95f), Color.White, (int)(size * 0.26f), size / 2f);
        var cover = Ui.Panel(holder.Transform, "NitroEmpty", Anchor.Center, Vector2.Zero, new Vector2(size, size), new Color(0.1f, 0.1f, 0.12f, 0.8f), size / 2f);
        Ui.Label(cover.Transform, "EmptyText", "EMPTY", Anchor.Stretch, Vector2.Zero, Vector2.Zero, (int)(size * 0.18f), Muted, bold: true);
        cover.GameObject.SetActive(false);

        var nos = holder.AddComponent<T>();
        nos.EndPointImage = ring;
        nos.btn = cover.GameObject;
        nos.nitro = glow;
        button.OnPress.Bind(nos, nameof(NitroButtonBase.press), true).Bind(nos, nameof(NitroButtonBase.onOff), true);
        button.OnRelease.Bind(nos, nameof(NitroButtonBase.press), false).Bind(nos, nameof(NitroButtonBase.onOff), false);
        return nos;
    }

    private static nosActive NitroButton(Transform parent, string name, Anchor anchor, Vector2 pos, float size, out GameObject glow)
        => NitroButton<nosActive>(parent, name, anchor, pos, size, out glow);

    // ---- panels ------------------------------------------------------------------------------

    private static GameObject EndPanel(Transform root, string name, string title, Color titleColor,
        out Label? time, out Label? score, string keys, params PanelButton[] buttons)
    {
        var panel = Ui.Panel(root, name, Anchor.Center, new Vector2(0, 0), new Vector2(560, 420), Glass, 28);
        Ui.Panel(panel.Transform, "TitleStripe", Anchor.StretchTop, new Vector2(0, -12), new Vector2(-64, 5), titleColor, 2.5f);
        Ui.Label(panel.Transform, "Title", title, Anchor.Top, new Vector2(0, -26), new Vector2(520, 60), 46, titleColor, bold: true);

        StatBox(panel.Transform, name + "Time", "TIME", new Vector2(-135, 40), out time);
        StatBox(panel.Transform, name + "Score", "CASH", new Vector2(135, 40), out score);

        float width = buttons.Length == 3 ? 160 : 240;
        float gap = 12;
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var def = buttons[i];
            float x = -total / 2 + width / 2 + i * (width + gap);
            var b = Ui.Button(panel.Transform, def.Name, def.Caption, Anchor.Bottom, new Vector2(x, 32), new Vector2(width, 64), def.Color, Color.White, 22, 16);
            foreach (var (target, method) in def.Calls) b.OnClick.Bind(target, method);
            if (def.Focus) b.GameObject.AddComponent<Menu.MenuFocusDefault>();
            if (def.Back) b.GameObject.AddComponent<Menu.MenuBackButton>();
            def.Made?.Invoke(b);
        }
        Ui.Label(panel.Transform, "PanelKeys", keys, Anchor.Bottom, new Vector2(0, 8), new Vector2(520, 18), 13, Muted.WithAlpha(0.8f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static void StatBox(Transform parent, string name, string caption, Vector2 pos, out Label? value)
    {
        var box = Ui.Panel(parent, name, Anchor.Center, pos, new Vector2(240, 110), GlassLight, 18);
        Ui.Label(box.Transform, "Caption", caption, Anchor.Top, new Vector2(0, -10), new Vector2(240, 22), 16, Muted, bold: true);
        value = Ui.Label(box.Transform, "Value", "", Anchor.Bottom, new Vector2(0, 14), new Vector2(230, 56), 40, Color.White, bold: true);
    }

    private static GameObject BuildControlSelection(Transform root, GameManage gm)
    {
        var panel = Ui.Panel(root, "ControlSelectionPanel", Anchor.Center, Vector2.Zero, new Vector2(900, 360), Glass, 28);
        Ui.Panel(panel.Transform, "TitleStripe", Anchor.StretchTop, new Vector2(0, -12), new Vector2(-64, 5), Accent, 2.5f);
        Ui.Label(panel.Transform, "Title", "CHOOSE YOUR CONTROLS", Anchor.Top, new Vector2(0, -26), new Vector2(700, 56), 40, Color.White, bold: true);
        (string Name, string Caption, string Hint, int Index)[] choices =
        {
            ("KeysControl", "KEYS & PAD", "No on-screen pedals", Airtime.Vehicles.ControlSchemes.Keys),
            ("ButtonsControl", "BUTTONS", "Keys and on-screen pedals", Airtime.Vehicles.ControlSchemes.Buttons),
            ("TiltControl", "TILT", "Steer with the mouse", Airtime.Vehicles.ControlSchemes.Tilt),
            ("WheelControl", "WHEEL", "Drag the steering wheel", Airtime.Vehicles.ControlSchemes.Wheel),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            var c = choices[i];
            float x = -318 + i * 212;
            var b = Ui.Button(panel.Transform, c.Name, c.Caption, Anchor.Center, new Vector2(x, -10), new Vector2(196, 150), i == 0 ? Accent : GlassLight, Color.White, 26, 20);
            b.OnClick.Bind(gm, nameof(GameManage.setController), c.Index);
            if (i == 0) b.GameObject.AddComponent<Menu.MenuFocusDefault>();
            Ui.Label(panel.Transform, c.Name + "Hint", c.Hint, Anchor.Center, new Vector2(x, -110), new Vector2(196, 24), 15, Muted);
        }
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>
/// Shows, on the objective card, the gauge of the rule that runs and tints the fuel gauge as it
/// drains. The stopwatch of time attack is the one clock on screen (the level clock above steps
/// aside); it and the countdown read as minutes and seconds.
/// </summary>
public class ObjectiveHud : Behaviour
{
    public Objectives? objectives;
    public GameObject[] widgets = Array.Empty<GameObject>();
    public Image? fuelGauge;
    public GameObject? levelClock;
    public Label? clockCaption, clockValue;
    /// <summary>The level's countdown, when it has one; otherwise the clock is the stopwatch.</summary>
    public CountdownClock? countdown;

    protected override void Update()
    {
        if (!objectives.IsAlive()) return;
        var o = objectives!;
        int shown = (int)o.objectiveState;
        for (int i = 0; i < widgets.Length; i++)
            if (widgets[i].IsAlive() && widgets[i].ActiveSelf != (i == shown)) widgets[i].SetActive(i == shown);
        // The stopwatch is the run's time itself: the level clock steps aside. Beside a countdown
        // it stays (time driven and time left are different things).
        bool clock = o.objectiveState == Objectives.Objective.Timeout;
        bool stopwatch = clock && !(countdown.IsAlive() && countdown.Runs);
        if (levelClock.IsAlive() && levelClock.ActiveSelf == stopwatch) levelClock.SetActive(!stopwatch);
        if (clock) ShowClock(o);
        if (fuelGauge.IsAlive())
        {
            float f = fuelGauge!.FillAmount;
            var c = f > 0.5f ? Color.Lerp(GameplayScreen.Gold, GameplayScreen.Good, (f - 0.5f) * 2f) : Color.Lerp(GameplayScreen.Bad, GameplayScreen.Gold, f * 2f);
            // Low fuel blinks so it is noticed without looking.
            if (f < 0.2f && (int)(Time.RealtimeSinceStartup * 4f) % 2 == 0) c = c.WithAlpha(0.45f);
            fuelGauge.Color = c;
        }
    }

    private void ShowClock(Objectives o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (countdown.IsAlive() && countdown.Runs && o.leftTimeIndex >= 0 && o.leftTimeIndex < o.timeLeft.Length)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0f, o.timeLeft[o.leftTimeIndex]));
            Set(clockCaption, "TIME LEFT");
            Set(clockValue, string.Format(inv, "{0}:{1:00}", left / 60, left % 60));
            return;
        }
        // The stopwatch counts sixty frames to the second.
        Set(clockCaption, "TIME ATTACK");
        Set(clockValue, string.Format(inv, "{0}:{1:00}.{2:00}", o.mins, o.secs, o.countMilliSecond * 100 / 60));
    }

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }
}

/// <summary>
/// Keeps a message layer (the tutorial, the checkpoint message) out of the way of the panels: it is
/// drawn only while the player drives (and, if asked, during the finish delay), never under a pause,
/// failure or complete panel. Uses the object's canvas group.
/// </summary>
public class ShowWhileDriving : Behaviour
{
    public GameManage? gameManage;
    public bool duringFinish;

    protected override void LateUpdate()
    {
        if (!gameManage.IsAlive() || GetComponent<CanvasGroup>() is not { } group) return;
        var state = gameManage!.gameState;
        bool show = state == GameManage.GameState.GamePlay || (duringFinish && state == GameManage.GameState.DelayTime);
        group.Alpha = show ? 1f : 0f;
        group.BlocksRaycasts = show;
    }
}

/// <summary>The driving keys along the bottom of the HUD, as the player has bound them.</summary>
public class KeyHints : Behaviour
{
    [NotCloned] private int shownVersion = -1;

    protected override void Update()
    {
        var keys = Airtime.Vehicles.KeyBindings.Of(World);
        if (keys.Version == shownVersion || GetComponent<Label>() is not { } label) return;
        shownVersion = keys.Version;
        string Pair(Airtime.Vehicles.DriveAction a, Airtime.Vehicles.DriveAction b) => $"{keys.Hint(a)} / {keys.Hint(b)}";
        label.Text = $"{Pair(Airtime.Vehicles.DriveAction.NoseUp, Airtime.Vehicles.DriveAction.NoseDown)}  flip     "
            + $"{Pair(Airtime.Vehicles.DriveAction.RollLeft, Airtime.Vehicles.DriveAction.RollRight)}  roll     "
            + $"{Pair(Airtime.Vehicles.DriveAction.SpinLeft, Airtime.Vehicles.DriveAction.SpinRight)}  spin a motorbike     "
            + $"{keys.Hint(Airtime.Vehicles.DriveAction.Nitro)}  nitro     {keys.Hint(Airtime.Vehicles.DriveAction.Reset)}  reset     ESC  pause";
    }
}

/// <summary>The speedometer: the vehicle in play's speed, whole km/h.</summary>
public class SpeedReadout : Behaviour
{
    public GameManage? gameManage;
    public Label? label;
    [NotCloned] private int shown = -1;

    protected override void Update()
    {
        if (!gameManage.IsAlive() || !label.IsAlive()) return;
        float kmh = gameManage!.carController.IsAlive() ? gameManage.carController.Speed
            : gameManage.bikeControl.IsAlive() ? gameManage.bikeControl.Speed : 0f;
        int value = (int)MathF.Round(MathF.Abs(kmh));
        if (value == shown) return;
        shown = value;
        label!.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The reward line of the complete panels.</summary>
public class RewardLine : Behaviour
{
    public GameManage? gameManage;
    public Label? label;

    protected override void Update()
    {
        if (gameManage.IsAlive() && label.IsAlive())
            label!.Text = "REWARD  +$" + gameManage!.LevelCompleteMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The loading cover's sweeping bar, in real time (loads happen while time crawls).</summary>
public class LoadingSweep : Behaviour
{
    public Image? bar;

    protected override void Update()
    {
        if (bar.IsAlive()) bar.FillAmount = (Time.RealtimeSinceStartup * 0.8f) % 1f;
    }
}
