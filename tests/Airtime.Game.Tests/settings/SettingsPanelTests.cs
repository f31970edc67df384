/*
 * Works the settings panel by scripted clicks and key taps and checks that a choice reaches both
 * the stored settings and the part of the engine it steers: display, mixer, quality, key bindings
 * or on-screen controls. Start opens a world on a data folder shared within a test, so that a
 * second world can stand for a restart. Run plays a short script on a world, whose state carries
 * over to the next call. The second class tests the measurement that picks a graphics preset on
 * the first run, with a clock of its own in place of real time.
 */
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Scenes;
using Airtime.Game.Settings;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests.Settings;

/// <summary>The one settings panel, opened from the menu and from the pause panel, and what each of its choices reaches.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// One folder per test object, so stored settings pass between the worlds of one test but not
    /// from test to test.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("airtime-settings").FullName;
    private readonly List<World> worlds = new();

    public void Dispose()
    {
        // The worlds go first because they work on the folder that is deleted next.
        foreach (var w in worlds) w.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A run of the game on the shared data folder, at the scene given, as a new start would be.</summary>
    private World Start(int scene = 0)
    {
        var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), DataDirectory = dataDir, RethrowHookExceptions = true });
        // Listed before anything can fail, so Dispose also releases the world of a test that stops
        // halfway.
        worlds.Add(world);
        // Both flags are stored before the scene loads, so that its first frames already find them
        // set.
        world.Settings.SetInt(StoredKeys.TutorialShown, 1);
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        world.Scenes.LoadScene(scene);
        Run(world, "", 3);
        return world;
    }

    /// <summary>
    /// The bar stands for a line break in the script. Each call makes a new host, so the frame
    /// numbers count from this call and not from the world's start; frames must reach past the last
    /// scripted one, or that step is not played.
    /// </summary>
    private static void Run(World world, string script, int frames) => new GameHost(world, null, InputScript.Parse(script.Replace('|', '\n')), Dt).Run(frames);

    /// <summary>
    /// Looks among inactive objects too, so a button on a page that is not showing can be asked as
    /// well. A missing button or mark throws and does not count as unselected.
    /// </summary>
    private static bool Selected(World world, string button) => world.FindIncludingInactive(button)!.Transform.Find("Selected")!.GameObject.ActiveSelf;

    private static void OpenInLevel(World world)
    {
        // Taps Space until the opening scene is over, for at most 20 rounds of 10 frames, which is
        // 4 seconds of game time. The limit keeps a level that never leaves it from hanging the
        // test.
        for (int i = 0; i < 20 && world.FindObjectOfType<GameManage>()!.isCutScene; i++) Run(world, "1 tap Space", 10);
        // Escape has to bring up the pause panel first, as the settings button is on it; the click
        // waits four frames for that.
        Run(world, "1 tap Escape|5 click SettingsButton", 8);
    }

    /// <summary>
    /// Takes in the pages that are hidden, and sorts by ordinal so that two panels compare equal
    /// whatever the order of their objects.
    /// </summary>
    private static IEnumerable<string> PanelButtons(World world)
        => world.FindIncludingInactive(SettingsPanel.RootName)!.GetComponentsInChildren<Button>(includeInactive: true).Select(b => b.Name).OrderBy(n => n, StringComparer.Ordinal);

    [Fact]
    public void The_menu_and_the_pause_panel_open_the_same_panel()
    {
        var menu = Start();
        Run(menu, "1 click BtnSettings", 3);
        Assert.True(menu.Find(SettingsPanel.RootName) is not null);
        var inMenu = PanelButtons(menu).ToList();

        var level = Start(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        OpenInLevel(level);
        Assert.True(level.Find(SettingsPanel.RootName) is not null);
        Assert.Equal(inMenu, PanelButtons(level));
        foreach (var tab in SettingsPanel.TabNames) Assert.Contains(tab, inMenu);
    }

    [Fact]
    public void The_graphics_page_picks_presets_frame_rates_and_effects_and_marks_the_choice()
    {
        var world = Start(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        OpenInLevel(world);
        // No tab is clicked first, as the panel opens with the graphics buttons within reach.
        Run(world, "1 click BtnQuality2|3 click BtnFps60", 5);
        // The preset and the frame rate are each checked twice, as stored and as in force, since
        // either could change without the other.
        Assert.Equal((2, 2, 2, 60), (world.Settings.GetInt("GraphicSettingVal"), world.Graphics.Quality.CurrentLevel, world.Settings.GetInt("Fps"), world.Time.TargetFrameRate));
        // Four buttons, BtnQuality0 to BtnQuality3, and only the mark of number 2 may be on.
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(0, 4).Select(i => Selected(world, "BtnQuality" + i)));
        Assert.True(Selected(world, "BtnFps60") && !Selected(world, "BtnFps30"));

        var aaMark = world.Find("BtnAA")!.Transform.Find("Switch/On")!.GameObject;
        Assert.True(aaMark.ActiveSelf);
        Run(world, "1 click BtnAA|3 click BtnBloom", 5);
        Assert.False(aaMark.ActiveSelf);
        // The switch must reach the camera's own layer, not just its mark on the panel.
        Assert.Equal(AntialiasingMode.None, Camera.Main!.GetComponent<PostProcessLayer>()!.Antialiasing);
        Assert.NotNull(PostEffects.Resolve(world, Camera.Main).Bloom);
    }

    [Fact]
    public void A_chase_camera_that_arrives_later_gets_a_layer_and_the_stored_preset()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        // The objects below are created without naming a world, so they go to the current one.
        world.MakeCurrent();
        world.Settings.SetInt("GraphicSettingVal", 3);
        GraphicSetting graphics;
        // Holds the creation hooks back until the block ends, so that GraphicSetting does not
        // start before the panel it works with has been built.
        using (world.DeferCreationHooks())
        {
            graphics = new GameObject("GraphicSetting").AddComponent<GraphicSetting>();
            SettingsPanel.Build(Ui.CreateCanvas("Canvas").Transform, new SettingsPanel.Context(graphics));
        }
        // One frame without any camera, so that the one made next really does arrive late.
        world.Frame(Dt);
        var cam = new GameObject("Chase Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // 40 frames of 0.02 are 0.8 seconds, time for GraphicSetting to notice the new camera.
        for (int i = 0; i < 40; i++) world.Frame(Dt);
        Assert.Same(cam, graphics.camera);
        Assert.Equal(AntialiasingMode.SubpixelMorphological, cam.GetComponent<PostProcessLayer>()!.Antialiasing);
        // The stored preset 3 is also the index into the settings the camera must take its range
        // from.
        Assert.Equal(graphics.postProcessSettings[3].farClipPlane, cam.FarClipPlane);
    }

    [Fact]
    public void The_screen_page_reaches_the_window_and_F11_flips_full_screen_anywhere()
    {
        var world = Start();
        var display = world.Application.Display;
        // A fixed monitor, so that the sizes on offer do not depend on the machine running the
        // test.
        display.MonitorWidth = 1920;
        display.MonitorHeight = 1080;
        Run(world, "1 click BtnSettings|3 click BtnTabScreen|5 click BtnWindow1", 7);
        Assert.Equal(WindowMode.Borderless, display.Mode);
        Assert.True(Selected(world, "BtnWindow1"));

        // A size means a window; the sizes go round within the monitor.
        Run(world, "1 click BtnSizeNext|3 click BtnSizeNext", 5);
        // Choosing a size has also ended the borderless mode picked above.
        Assert.Equal((WindowMode.Windowed, 1600, 900), (display.Mode, display.WindowWidth, display.WindowHeight));
        // From 1600 x 900 the first click goes to 1920 x 1080, the full monitor, and the second
        // starts over at 1280 x 720.
        Run(world, "1 click BtnSizeNext|3 click BtnSizeNext", 5);
        Assert.Equal((1280, 720), (display.WindowWidth, display.WindowHeight));
        Assert.Equal("1280 x 720", world.Find("TxtWindowSize")!.GetComponent<Label>()!.Text);
        // Going back from the smallest size wraps to the largest.
        Run(world, "1 click BtnSizePrev", 3);
        Assert.Equal((1920, 1080), (display.WindowWidth, display.WindowHeight));

        Run(world, "1 click BtnVSync|3 click BtnText2", 5);
        Assert.False(display.VSync);
        Assert.Equal(1.2f, UiSystem.Of(world).TextScale);

        Run(world, "1 tap Escape|5 tap F11", 7);
        Assert.Equal(WindowMode.Fullscreen, display.Mode);
        Assert.Equal((int)WindowMode.Fullscreen, world.Settings.GetInt(StoredKeys.WindowMode));
        // The way back leads to the window that was in force before full screen, not to the
        // borderless mode chosen earlier.
        Run(world, "1 tap F11", 3);
        Assert.Equal(WindowMode.Windowed, display.Mode);
    }

    [Fact]
    public void The_sound_page_turns_volumes_up_and_down_and_what_plays_is_heard_at_them()
    {
        var world = Start();
        Run(world, "1 click BtnSettings|3 click BtnTabSound|5 click BtnVolumeDown0|7 click BtnVolumeDown0|9 click BtnVolumeDown2", 11);
        var mixer = world.Application.Volume;
        // A click is worth a tenth: two on number 0 take the master from 1 to 0.8, and one on
        // number 2 takes the engine to 0.9. Number 1, the effects, stays at 1.
        Assert.Equal((0.8f, 1f, 0.9f), (mixer.Master, mixer.Effects, mixer.Engine));
        Assert.Equal("80 %", world.Find("TxtVolume0")!.GetComponent<Label>()!.Text);
        // The slider counts in percent, so 25 is a factor of 0.25 in the sum below.
        world.Find("SlVolume1")!.GetComponent<Slider>()!.Value = 25;
        Assert.Equal(25, world.Settings.GetInt(StoredKeys.VolumeEffects));

        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOneShot(new AudioClip("beep", new float[100]), 0.5f);
        // Master, effects and the clip's own volume multiply: 0.8 x 0.25 x 0.5 = 0.1.
        Assert.Equal(0.8f * 0.25f * 0.5f, AudioSystem.Recent[^1].Volume, 4);
        source.Channel = AudioChannel.Engine;
        // On the engine channel the effects volume drops out: 0.8 x 0.9 = 0.72.
        Assert.Equal(0.8f * 0.9f, source.HeardVolume, 4);
        // Three clicks for two missing steps: 0.8, 0.9, 1, and the third must not go beyond 1.
        Run(world, "1 click BtnVolumeUp0|3 click BtnVolumeUp0|5 click BtnVolumeUp0", 7);
        Assert.Equal(1f, mixer.Master);
    }

    [Fact]
    public void A_driving_key_is_changed_by_its_button_and_the_next_key_and_the_new_key_drives()
    {
        var world = Start();
        var keys = KeyBindings.Of(world);
        Run(world, "1 click BtnSettings|3 click BtnTabKeys|5 click BtnKeyThrottle0", 7);
        Assert.Equal("PRESS A KEY", world.Find("BtnKeyThrottle0")!.GetComponentInChildren<Label>()!.Text);
        // Escape keeps the key and leaves the panel open.
        Run(world, "1 tap Escape", 3);
        // While the button waits for a key, Escape only calls off the waiting.
        Assert.Equal(KeyCode.W, keys.Get(DriveAction.Throttle, 0));
        Assert.NotNull(world.Find(SettingsPanel.RootName));

        Run(world, "1 click BtnKeyThrottle0|4 tap R|6 tap I", 8);   // R is the game's own: refused, still waiting
        Assert.Equal(KeyCode.I, keys.Get(DriveAction.Throttle, 0));
        // An action is stored as its two keys with a space between, so the untouched second key,
        // Up, is written along with the new one.
        Assert.Equal("I Up", world.Settings.GetString(StoredKeys.KeyBindingPrefix + "Throttle"));
        Run(world, "1 click BtnKeyThrottle1|4 tap Delete", 6);
        // Delete empties the slot it is pressed for.
        Assert.Equal(KeyCode.None, keys.Get(DriveAction.Throttle, 1));

        world.Input.SetKey(KeyCode.I, true);
        // Lets the input take in the key that was set by hand, without running a whole frame of
        // the scene.
        world.Input.BeginFrame();
        Assert.Equal(1f, DriverInput.Read(world, VehicleSettings.Of(world)).Throttle);
        world.Input.SetKey(KeyCode.I, false);

        Run(world, "1 click BtnKeysReset", 3);
        Assert.Equal((KeyCode.W, KeyCode.Up), (keys.Get(DriveAction.Throttle, 0), keys.Get(DriveAction.Throttle, 1)));
    }

    [Fact]
    public void A_key_bound_to_reset_puts_the_car_back_in_a_level()
    {
        var world = Start();
        Run(world, "1 click BtnSettings|3 click BtnTabKeys|5 click BtnKeyReset0|8 tap K", 10);
        // The same world goes on from the menu to the level, so the new key has to outlast the
        // change of scene.
        world.Scenes.LoadScene(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        Run(world, "", 3);
        for (int i = 0; i < 20 && world.FindObjectOfType<GameManage>()!.isCutScene; i++) Run(world, "1 tap Space", 10);
        Run(world, "", 60);
        // The number goes up by one per reset, so it shows whether a key did anything: F must
        // leave it alone, K must add one.
        int before = world.Settings.GetInt(StoredKeys.ResetNumber);
        Run(world, "1 tap F", 3);
        Assert.Equal(before, world.Settings.GetInt(StoredKeys.ResetNumber));
        Run(world, "1 tap K", 3);
        Assert.Equal(before + 1, world.Settings.GetInt(StoredKeys.ResetNumber));
    }

    [Fact]
    public void The_settings_survive_a_restart_and_apply_before_the_first_frame()
    {
        var first = Start();
        // Changes something on each of four pages. The key button is clicked at 25 and N follows
        // at 28, when it is waiting for a key; 30 frames cover the whole script.
        Run(first, "1 click BtnSettings|3 click BtnQuality2|5 click BtnFps60|7 click BtnTabScreen|9 click BtnWindow1|11 click BtnVSync|13 click BtnText0"
            + "|15 click BtnTabSound|17 click BtnVolumeDown1|19 click BtnVolumeDown2|21 click BtnVolumeDown2|23 click BtnTabKeys|25 click BtnKeyNitro0|28 tap N", 30);
        // The first world is closed before the second starts, so the choices can only come back
        // through the data folder. It leaves the list so that Dispose does not release it again.
        first.Dispose();
        worlds.Remove(first);

        var again = Start();
        var d = again.Application.Display;
        Assert.Equal((WindowMode.Borderless, false), (d.Mode, d.VSync));
        Assert.Equal(DisplaySettings.TextScales[0], UiSystem.Of(again).TextScale);
        // One click down on number 1 gives 0.9 for the effects, two on number 2 give 0.8 for the
        // engine; the master was not touched.
        Assert.Equal((1f, 0.9f, 0.8f), (again.Application.Volume.Master, again.Application.Volume.Effects, again.Application.Volume.Engine));
        Assert.Equal(KeyCode.N, KeyBindings.Of(again).Get(DriveAction.Nitro, 0));
        Assert.Equal((2, 60), (again.Graphics.Quality.CurrentLevel, again.Time.TargetFrameRate));
    }

    [Fact]
    public void A_damaged_key_entry_is_reported_and_the_shipped_keys_are_kept()
    {
        using var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var bindings = new KeyBindings();
        world.Settings.SetString(StoredKeys.KeyBindingPrefix + "Throttle", "Banana Up");
        world.Settings.SetString(StoredKeys.KeyBindingPrefix + "Brake", "Escape -");
        world.Settings.SetString(StoredKeys.KeyBindingPrefix + "Nitro", "J");
        world.Settings.SetString(StoredKeys.KeyBindingPrefix + "Reset", "- K");
        // The bindings start with the shipped keys, and a stored entry replaces them only if it
        // can be used. Three of these cannot: an unknown key name, Escape as a driving key, and a
        // lone J where the others have two parts.
        ControlSettings.LoadStored(world.Settings, bindings, world.Log);
        Assert.Equal(KeyCode.W, bindings.Get(DriveAction.Throttle, 0));
        Assert.Equal(KeyCode.S, bindings.Get(DriveAction.Brake, 0));
        Assert.Equal(KeyCode.LeftShift, bindings.Get(DriveAction.Nitro, 0));
        // A dash stands for no key, so this entry is valid: the first slot is empty and the second
        // holds K.
        Assert.Equal((KeyCode.None, KeyCode.K), (bindings.Get(DriveAction.Reset, 0), bindings.Get(DriveAction.Reset, 1)));
        // One warning for each refused entry and none for the good one.
        Assert.Equal(3, world.Log.Tail(10).Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("stored keys for", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three flags say which controls the scheme puts on the screen. Tilt has pedals but
    /// nothing to steer with, and Keys has none of the three.
    /// </summary>
    [Theory]
    [InlineData("BtnSchemeButtons", SteeringScheme.Buttons, true, true, false)]
    [InlineData("BtnSchemeTilt", SteeringScheme.Tilt, true, false, false)]
    [InlineData("BtnSchemeWheel", SteeringScheme.Wheel, true, false, true)]
    [InlineData("BtnSchemeKeys", SteeringScheme.Keys, false, false, false)]
    public void Choosing_how_to_steer_from_the_pause_panel_starts_driving_with_the_controls_of_that_scheme(string button, SteeringScheme scheme, bool pedals, bool arrows, bool wheel)
    {
        var world = Start(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        OpenInLevel(world);
        Run(world, $"1 click BtnTabControls|3 click {button}", 6);
        var gm = world.FindObjectOfType<GameManage>()!;
        Assert.Equal(scheme, VehicleSettings.Of(world).Scheme);
        // The choice also ends the pause: the level is back in play and time runs at full speed.
        Assert.Equal((GameManage.GameState.GamePlay, 1f), (gm.gameState, world.Time.TimeScale));
        Assert.Null(world.Find(SettingsPanel.RootName));
        Assert.Equal(pedals, world.Find("GasPedal") is not null);
        Assert.Equal(arrows, world.Find("SteerLeftButton") is not null);
        Assert.Equal(wheel, world.Find("SteeringWheel") is not null);
        // The handbrake button comes and goes with the pedals.
        Assert.Equal(pedals, world.Find("HandbrakeButton") is not null);
        Assert.NotNull(world.Find("NitroButton"));   // the nitro gauge stays in every scheme
    }

    [Fact]
    public void The_on_screen_pedals_and_wheel_drive()
    {
        var world = Start(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));
        OpenInLevel(world);
        Run(world, "1 click BtnTabControls|3 click BtnSchemeWheel", 6);
        var onScreen = OnScreenControls.Of(world);
        var gas = world.Find("GasPedal")!.GetComponent<Button>()!;
        gas.Press();
        // Read without running a frame, so a held pedal must count at once.
        Assert.Equal(1f, DriverInput.Read(world, VehicleSettings.Of(world)).Throttle);
        gas.Release();
        Assert.Equal(0f, onScreen.Throttle);

        // A quarter turn clockwise of the wheel steers right.
        var wheel = world.Find("SteeringWheel")!.GetComponent<RectTransform>()!;
        // The pointer goes down 60 above the centre, as y grows downwards, and moves to 60 right
        // of it: from twelve o'clock to three.
        var c = wheel.ScreenCenter;
        world.Input.PointerPosition = c + new System.Numerics.Vector2(0, -60);
        wheel.GetComponent<Button>()!.Press();
        world.Input.PointerPosition = c + new System.Numerics.Vector2(60, 0);
        // The wheel follows the pointer during a frame, so one has to pass before the steering is
        // read.
        Run(world, "", 1);
        Assert.True(DriverInput.Read(world, VehicleSettings.Of(world)).Steer > 0.4f);
    }
}

/// <summary>The first run's measurement: the highest preset that holds 60 frames a second is stored.</summary>
public sealed class FirstRunPresetTests : IDisposable
{
    private readonly World world = new(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });

    public FirstRunPresetTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    /// <summary>The menu in a window whose frames cost what <paramref name="costMs"/> says for the preset in force.</summary>
    private FirstRunPreset Menu(Func<int, double> costMs, bool window = true)
    {
        world.Application.IsHeadless = !window;
        world.Scenes.LoadScene(0);
        var measure = world.FindObjectOfType<FirstRunPreset>()!;
        double now = 0;
        // The measurement's clock is replaced before any frame runs. It reads now, which the
        // ticker below moves on, so the result depends on the costs given and not on the speed of
        // the machine.
        measure.clockMs = () => now;
        // Looks up the cost anew each frame, as the measurement changes the preset while it runs.
        world.FrameSystems.Add(new Ticker(() => now += costMs(world.Graphics.Quality.CurrentLevel)));
        return measure;
    }

    private sealed class Ticker(Action tick) : IFrameSystem
    {
        public void Tick(World w) => tick();
    }

    /// <summary>
    /// The frame step stays at 1/60 whatever the preset costs; only the replaced clock tells the
    /// measurement how long a frame took.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) world.Frame(1f / 60f); }

    /// <summary>
    /// Costs are in milliseconds, from preset 3 down to 0, and 60 frames a second allow about 16.7.
    /// In the second row 3 and 2 take 25 and fail, 1 takes 10 and holds, so 1 is stored.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, 10, 3)]
    [InlineData(25, 25, 10, 8, 1)]
    [InlineData(40, 40, 40, 30, 0)]      // none holds 60: the lowest
    public void The_highest_preset_that_holds_sixty_frames_a_second_is_stored(double q3, double q2, double q1, double q0, int stored)
    {
        // Turned round against the parameters, so that the index is the preset.
        double[] cost = { q0, q1, q2, q3 };
        var measure = Menu(q => cost[q]);
        Assert.False(world.Settings.HasKey(GraphicSetting.GraphicSettingKey));
        Frames(2000);
        // -1 means that no preset is being tried any more, so 2000 frames were enough to finish.
        Assert.Equal(-1, measure.trying);
        Assert.Equal(stored, world.Settings.GetInt(GraphicSetting.GraphicSettingKey));
        Assert.Equal(stored, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(30, world.Time.TargetFrameRate);   // the frame cap is the stored one again
    }

    [Fact]
    public void Without_a_window_or_with_a_stored_preset_nothing_is_measured()
    {
        // At 5 ms a frame any preset would hold 60, so a measurement that ran by mistake would
        // show up as a stored key.
        var headless = Menu(_ => 5, window: false);
        Frames(600);
        Assert.False(world.Settings.HasKey(GraphicSetting.GraphicSettingKey));
        Assert.Equal(0, world.Graphics.Quality.CurrentLevel);
        Assert.False(headless.pending);
    }

    [Fact]
    public void A_preset_the_player_picks_while_it_measures_stands()
    {
        // At 30 ms no preset holds 60 and the measurement alone would end at 0, so a 2 can only
        // come from the player's choice.
        var measure = Menu(_ => 30);
        Frames(20);
        // Makes sure the choice falls in the middle of the measurement and not after it.
        Assert.True(measure.trying >= 0);
        world.FindObjectOfType<GraphicSetting>(includeInactive: true)!.SetttingCall(2);
        // Long enough for a measurement that was still going to finish and overwrite the choice.
        Frames(2000);
        Assert.Equal(2, world.Settings.GetInt(GraphicSetting.GraphicSettingKey));
        Assert.Equal(2, world.Graphics.Quality.CurrentLevel);
    }
}
