/*
 * Builds the graphics panel on a canvas and works it through its named buttons, as a player would.
 * BuildOnCanvas creates it with hooks deferred, Step runs frames so that it can settle, and Show
 * opens it before choices are clicked. Results are read from the settings store, the world and the
 * mark objects below the buttons. The panel uses a GraphicSetting of its own unless the scene
 * hands it one.
 */
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Tests.Graphics;

/// <summary>The settings panel as the menu and the pause screen open it.</summary>
public sealed class GraphicsPanelTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public GraphicsPanelTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Frame(1f / 60f); }

    private GraphicsPanelView BuildOnCanvas(GraphicSetting? setting = null)
    {
        using var defer = world.DeferCreationHooks();
        return GraphicsPanel.Build(Ui.CreateCanvas("Canvas").Transform, setting);
    }

    /// <summary>
    /// The search includes inactive objects because the buttons sit in a panel that can be hidden.
    /// A misspelt name ends in a null reference and fails the test.
    /// </summary>
    private Button ButtonNamed(string name) => world.FindIncludingInactive(name)!.GetComponent<Button>()!;

    private static bool Selected(Button b) => b.Transform.Find("Selected")!.GameObject.ActiveSelf;

    [Fact]
    public void The_panel_starts_hidden_opens_and_closes()
    {
        var view = BuildOnCanvas();
        Step();
        Assert.False(view.IsOpen);
        view.Show();
        Assert.True(view.IsOpen);
        // Click reports whether the button took the press, so the assertion also catches a button
        // that cannot be used.
        Assert.True(ButtonNamed("BtnGraphicsClose").Click());
        Assert.False(view.IsOpen);
        view.Toggle();
        Assert.True(ButtonNamed("BtnGraphicsDone").Click());
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void Its_buttons_pick_presets_frame_rates_and_effects_and_show_the_choice()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var view = BuildOnCanvas();
        Step();
        view.Show();

        Assert.True(ButtonNamed("BtnQuality2").Click());
        Assert.Equal(2, world.Settings.GetInt("GraphicSettingVal"));
        Assert.Equal(2, world.Graphics.Quality.CurrentLevel);
        // Reads the four quality buttons in order: the chosen one is marked and the other three
        // must not be.
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(0, 4).Select(i => Selected(ButtonNamed("BtnQuality" + i))));

        Assert.True(ButtonNamed("BtnFps60").Click());
        Assert.Equal((60, 2), (world.Time.TargetFrameRate, world.Settings.GetInt("Fps")));
        Assert.True(Selected(ButtonNamed("BtnFps60")) && !Selected(ButtonNamed("BtnFps30")));

        var aaMark = ButtonNamed("BtnAA").Transform.Find("Switch/On")!.GameObject;
        // Preset 2, picked above, has anti-aliasing on and bloom off, so the next clicks turn the
        // first off and the second on.
        Assert.True(aaMark.ActiveSelf);
        Assert.True(ButtonNamed("BtnAA").Click());
        Assert.False(aaMark.ActiveSelf);
        // The test never added a layer to this camera; the panel must have done so for this lookup
        // to succeed.
        Assert.Equal(AntialiasingMode.None, cam.GetComponent<PostProcessLayer>()!.Antialiasing);

        Assert.True(ButtonNamed("BtnBloom").Click());
        Assert.True(ButtonNamed("BtnBloom").Transform.Find("Switch/On")!.GameObject.ActiveSelf);
        // Looks past the button's mark to the effects resolved for the camera, so a switch that
        // changes nothing but its own picture fails.
        Assert.NotNull(PostEffects.Resolve(world, cam).Bloom);
    }

    [Fact]
    public void A_chase_camera_that_arrives_later_gets_a_layer_and_the_stored_preset()
    {
        world.Settings.SetInt("GraphicSettingVal", 3);
        var view = BuildOnCanvas();
        Step();
        // The volume is already there although no camera has appeared yet.
        Assert.Single(world.FindObjectsOfType<PostProcessVolume>());
        var cam = new GameObject("Chase Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Forty frames are about two thirds of a second, the time the panel is given to notice the
        // new camera.
        Step(40);
        Assert.Same(cam, view.setting!.camera);
        Assert.Equal(AntialiasingMode.SubpixelMorphological, cam.GetComponent<PostProcessLayer>()!.Antialiasing);
        Assert.Equal(view.setting.postProcessSettings[3].farClipPlane, cam.FarClipPlane);
        // Adopting a camera applies the stored preset and must not overwrite it.
        Assert.Equal(3, world.Settings.GetInt("GraphicSettingVal"));
    }

    [Fact]
    public void Given_a_behaviour_of_the_scene_the_panel_drives_it_and_lends_it_its_marks()
    {
        GraphicSetting existing;
        // This deferral closes before the panel is built, so the behaviour has already woken
        // without marks when the panel receives it.
        using (world.DeferCreationHooks())
            existing = new GameObject("Level Graphics").AddComponent<GraphicSetting>();
        var view = BuildOnCanvas(existing);
        Step();
        Assert.Same(existing, view.setting);
        // A second GraphicSetting on the panel would compete with the scene's own for the same
        // store and camera.
        Assert.Null(view.GetComponent<GraphicSetting>());
        view.Show();
        Assert.True(ButtonNamed("BtnQuality1").Click());
        Assert.Same(existing.postProcessSettings[1], existing.currentPostProcessSetting);
        Assert.True(Selected(ButtonNamed("BtnQuality1")));
        Assert.False(Selected(ButtonNamed("BtnQuality0")));
    }
}
