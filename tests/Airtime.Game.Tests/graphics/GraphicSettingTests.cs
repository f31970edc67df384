/*
 * Checks GraphicSetting in a small world with a camera, one post-process layer, two volumes and a
 * mark object for each button. The constructor makes the shared scene, and Create adds a panel
 * whose creation hooks run as it returns. Stored settings must therefore be written before Create,
 * while presets and toggles are called after it. Results are read back from the settings store,
 * quality level, frame cap, volume profiles, camera and marks.
 */
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Tests.Graphics;

/// <summary>The graphics behaviour as a scene configures it: a camera with a layer, two volumes, marks for every button.</summary>
public sealed class GraphicSettingTests : IDisposable
{
    /// <summary>
    /// Exceptions thrown in hooks are passed on, so an error while the panel wakes fails the test.
    /// </summary>
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });
    private readonly Camera camera;
    private readonly PostProcessLayer layer;
    /// <summary>
    /// Two volumes show whether a call reaches both, and what happens when their states differ.
    /// </summary>
    private readonly PostProcessVolume volume, second;
    private readonly GameObject lights;

    public GraphicSettingTests()
    {
        // Must come before the first GameObject, because the constructors below are given no world
        // and use the current one.
        world.MakeCurrent();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = cam.AddComponent<Camera>();
        // A recognisable distance: a test that still finds 123 knows that no preset has written to
        // the camera.
        camera.FarClipPlane = 123f;
        layer = cam.AddComponent<PostProcessLayer>();
        volume = new GameObject("Volume").AddComponent<PostProcessVolume>();
        second = new GameObject("Volume 2").AddComponent<PostProcessVolume>();
        lights = new GameObject("Night Lights");
    }

    public void Dispose() => world.Dispose();

    private GraphicSetting Create(bool isNight = false, bool deleteAll = false, bool volumes = true)
    {
        // The deferral ends after the return value is ready, so the hooks find the camera, volumes
        // and marks in place. Without it the stored preset would be applied to an empty behaviour.
        using var defer = world.DeferCreationHooks();
        var panel = new GameObject("Panel");
        var gs = panel.AddComponent<GraphicSetting>();
        gs.camera = camera;
        gs.postProcessLayer = new[] { layer };
        gs.postProcessVolume = volumes ? new[] { volume, second } : Array.Empty<PostProcessVolume>();
        GameObject Mark(string n) { var m = new GameObject(n); m.Transform.SetParent(panel.Transform, false); return m; }
        gs.veryLowImage = Mark("veryLow"); gs.lowImage = Mark("low"); gs.midImage = Mark("mid"); gs.highImage = Mark("high");
        gs.bloomImage = Mark("bloom"); gs.vignetteImage = Mark("vignette"); gs.AAImage = Mark("aa");
        gs.FpsImage30 = Mark("fps30"); gs.fpsImage60 = Mark("fps60");
        gs.lights = lights;
        gs.isNight = isNight;
        gs.deleteAll = deleteAll;
        return gs;
    }

    /// <summary>
    /// Packs the marks into digits in the order very low, low, mid, high, bloom, vignette,
    /// anti-aliasing. "0010011" is the mid preset with vignette and anti-aliasing on and bloom off.
    /// ActiveSelf is read because the panel hides itself after creation, and a hidden parent does
    /// not alter that flag.
    /// </summary>
    private static string Marks(GraphicSetting gs)
        => string.Concat(new[] { gs.veryLowImage, gs.lowImage, gs.midImage, gs.highImage, gs.bloomImage, gs.vignetteImage, gs.AAImage }
            .Select(m => m!.ActiveSelf ? '1' : '0'));

    private int Stored(string key) => world.Settings.GetInt(key);

    [Fact]
    public void First_run_stores_preset_0_applies_it_caps_at_30_and_hides_the_panel()
    {
        var gs = Create();
        Assert.Equal(0, Stored("GraphicSettingVal"));
        // The store holds a choice, not a rate: 1 means 30 frames per second and 2 means 60.
        Assert.Equal(1, Stored("Fps"));
        Assert.Equal(30, world.Time.TargetFrameRate);
        Assert.Equal(0, world.Graphics.Quality.CurrentLevel);
        Assert.Same(gs.postProcessSettings[0], gs.currentPostProcessSetting);
        Assert.Equal("1000000", Marks(gs));
        Assert.False(gs.GameObject.ActiveSelf);
        Assert.True(gs.FpsImage30!.ActiveSelf);
        Assert.False(gs.fpsImage60!.ActiveSelf);
    }

    [Fact]
    public void A_stored_preset_and_cap_are_applied_again_when_a_panel_is_created()
    {
        world.Settings.SetInt("GraphicSettingVal", 2);
        world.Settings.SetInt("Fps", 2);
        var gs = Create();
        Assert.Equal(2, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(60, world.Time.TargetFrameRate);
        Assert.Equal(2, Stored("GraphicSettingVal"));
        Assert.Equal(gs.postProcessSettings[2].farClipPlane, camera.FarClipPlane);
    }

    /// <summary>
    /// Values other than 2 fall back to 30 and are rewritten as 1, so an unknown 7 does not remain
    /// in the store.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1)]
    [InlineData(1, 30, 1)]
    [InlineData(2, 60, 2)]
    [InlineData(7, 30, 1)]
    public void Only_a_stored_2_gives_60_fps(int stored, int rate, int after)
    {
        world.Settings.SetInt("Fps", stored);
        Create();
        Assert.Equal(rate, world.Time.TargetFrameRate);
        Assert.Equal(after, Stored("Fps"));
    }

    [Theory]
    [InlineData(0, "1000000")]
    [InlineData(1, "0100010")]
    [InlineData(2, "0010011")]
    [InlineData(3, "0001111")]
    public void Each_preset_sets_quality_post_effects_far_clip_marks_and_the_stored_value(int index, string marks)
    {
        var gs = Create();
        // 3 - index can never equal index for a whole number: 0 starts from 3, and 1 starts from
        // 2.
        gs.SetttingCall(3 - index); // start from a different preset so every value has to change
        gs.SetttingCall(index);
        var p = gs.postProcessSettings[index];
        Assert.Equal(index, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(index, Stored("GraphicSettingVal"));
        Assert.Equal(p.isAA ? AntialiasingMode.SubpixelMorphological : AntialiasingMode.None, layer.Antialiasing);
        foreach (var v in new[] { volume, second })
        {
            Assert.Equal(p.isBloom, v.Profile.Bloom.Enabled);
            Assert.Equal(p.isVignette, v.Profile.Vignette.Enabled);
            Assert.Equal(p.isColorGrading, v.Profile.ColorGrading.Enabled);
        }
        Assert.Equal(p.farClipPlane, camera.FarClipPlane);
        Assert.Equal(marks, Marks(gs));
        // The preset has room for one bloom object but there are two volumes; it ends up holding
        // the one from the last volume in the array.
        Assert.Same(second.Profile.Bloom, p.bloom);
        Assert.Equal(new[] { layer }, p.postProcessLayer);
    }

    [Fact]
    public void The_presets_climb_from_plain_to_full_and_very_low_needs_no_post_pass()
    {
        var presets = GraphicSetting.DefaultPresets();
        Assert.Equal(4, presets.Length);
        var low = presets[0];
        Assert.False(low.isAA || low.isBloom || low.isVignette || low.isColorGrading);
        Assert.True(presets[3].isAA && presets[3].isBloom && presets[3].isVignette && presets[3].isColorGrading);
        for (int i = 1; i < 4; i++) Assert.True(presets[i].farClipPlane > presets[i - 1].farClipPlane);

        var gs = Create();
        var fx = PostEffects.Resolve(world, camera);
        // Creation has applied preset 0 by now, so the effects resolved for the camera must equal
        // a value with everything off.
        Assert.Equal(new PostEffects(AntialiasingMode.None, null, null, null), fx);
        gs.SetttingCall(3);
        fx = PostEffects.Resolve(world, camera);
        Assert.True(fx.Antialiasing != AntialiasingMode.None && fx.Bloom is not null && fx.Vignette is not null && fx.ColorGrading is not null);
    }

    [Fact]
    public void Preset_1_shows_the_vignette_mark_even_when_its_vignette_is_off()
    {
        var gs = Create();
        // The flag is changed before the preset is applied. The volume follows the flag, while the
        // mark for preset 1 is shown whatever the flag says.
        gs.postProcessSettings[1].isVignette = false;
        gs.SetttingCall(1);
        Assert.False(volume.Profile.Vignette.Enabled);
        Assert.True(gs.vignetteImage!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void A_preset_that_does_not_exist_is_applied_and_stored_as_low_with_a_warning(int index)
    {
        // The bad index arrives through the store, as a damaged or outdated setting would. With
        // four presets, -1 and 4 are the nearest values outside the range; the fallback is preset
        // 1, not preset 0.
        world.Settings.SetInt("GraphicSettingVal", index);
        var gs = Create();
        Assert.Equal(1, world.Graphics.Quality.CurrentLevel);
        Assert.Equal(1, Stored("GraphicSettingVal"));
        Assert.Same(gs.postProcessSettings[1], gs.currentPostProcessSetting);
        Assert.Equal("0100010", Marks(gs));
        // The warning has to name the index that was asked for, not the preset used in its place.
        Assert.Contains(world.Log.Tail(10), l => l.Text.Contains($"preset {index}"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Night_lights_follow_the_preset_only_on_night_levels(int index, bool on)
    {
        // Starts the lights opposite to the expected state, so a behaviour that leaves them alone
        // fails.
        lights.SetActive(!on);
        var night = Create(isNight: true);
        night.SetttingCall(index);
        Assert.Equal(on, lights.ActiveSelf);

        // On a day level the lights must stay on even for presets 0 and 1, which switch them off
        // at night.
        lights.SetActive(true);
        var day = Create(isNight: false);
        day.SetttingCall(index);
        Assert.True(lights.ActiveSelf);
    }

    [Fact]
    public void Fps_buttons_set_the_cap_the_marks_and_the_stored_value()
    {
        var gs = Create();
        gs.fps60();
        Assert.Equal((60, 2, false, true), (world.Time.TargetFrameRate, Stored("Fps"), gs.FpsImage30!.ActiveSelf, gs.fpsImage60!.ActiveSelf));
        gs.fps30();
        Assert.Equal((30, 1, true, false), (world.Time.TargetFrameRate, Stored("Fps"), gs.FpsImage30!.ActiveSelf, gs.fpsImage60!.ActiveSelf));
    }

    [Fact]
    public void Toggles_flip_the_current_preset_in_place_twice_returns_and_the_next_preset_call_restores()
    {
        var gs = Create();
        // Preset 3 has all the effects on, so the first press of each toggle below switches
        // something off.
        gs.SetttingCall(3);
        gs.BloomCall();
        Assert.False(volume.Profile.Bloom.Enabled);
        Assert.False(second.Profile.Bloom.Enabled);
        Assert.False(gs.bloomImage!.ActiveSelf);
        gs.BloomCall();
        Assert.True(volume.Profile.Bloom.Enabled && second.Profile.Bloom.Enabled && gs.bloomImage.ActiveSelf);

        gs.VignetteCall();
        Assert.False(volume.Profile.Vignette.Enabled || gs.vignetteImage!.ActiveSelf);
        gs.AACall();
        Assert.Equal(AntialiasingMode.None, layer.Antialiasing);
        Assert.False(gs.AAImage!.ActiveSelf);
        // Toggles change what is shown but not the stored choice, which is still preset 3.
        Assert.Equal(3, Stored("GraphicSettingVal"));

        // Applies the preset again: the vignette and anti-aliasing that were toggled off return,
        // so toggles last only until the next such call.
        gs.callFunc();
        Assert.True(volume.Profile.Vignette.Enabled && gs.vignetteImage!.ActiveSelf);
        Assert.Equal(AntialiasingMode.SubpixelMorphological, layer.Antialiasing);
    }

    [Fact]
    public void With_volumes_that_disagree_each_flips_on_its_own_and_the_mark_shows_the_last()
    {
        var gs = Create();
        gs.SetttingCall(3);
        // The first volume is now off and the second on. One call inverts each, giving on and off,
        // and the single mark takes the state of the second.
        volume.Profile.Bloom.Enabled = false;
        gs.BloomCall();
        Assert.True(volume.Profile.Bloom.Enabled);
        Assert.False(second.Profile.Bloom.Enabled);
        Assert.False(gs.bloomImage!.ActiveSelf);
    }

    [Fact]
    public void Without_volumes_the_far_clip_is_left_alone()
    {
        // Anti-aliasing is set on the layer and works without volumes, but the far clip distance
        // is written only when there is a volume, so the camera keeps its 123.
        Create(volumes: false).SetttingCall(3);
        Assert.Equal(123f, camera.FarClipPlane);
        Assert.Equal(AntialiasingMode.SubpixelMorphological, layer.Antialiasing);
    }

    [Fact]
    public void Delete_all_erases_the_store_before_the_first_run_values_are_written()
    {
        // A key that has nothing to do with graphics shows that the whole store is emptied, not
        // just the two graphics keys.
        world.Settings.SetInt("cash", 5000);
        world.Settings.SetInt("GraphicSettingVal", 3);
        world.Settings.SetInt("Fps", 2);
        Create(deleteAll: true);
        Assert.False(world.Settings.HasKey("cash"));
        // The earlier 3 and 2 must not survive: the wipe comes before the stored values are read,
        // so creation behaves like a first run.
        Assert.Equal(0, Stored("GraphicSettingVal"));
        Assert.Equal(1, Stored("Fps"));
    }
}
