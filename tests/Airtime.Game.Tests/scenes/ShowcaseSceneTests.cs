/*
 * Loads the showcase scene without a window and checks what it builds and how its controls answer.
 * The constructor sets up the world, a host with two scripted clicks and the scene; the tests then
 * only run frames and look at the result. The host keeps its frame count between calls to Run, so
 * the clicks at 10 and 20 fall due by the total run so far.
 */
using Airtime.Engine;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Scenes;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly World world;
    private readonly GameHost host;

    public ShowcaseSceneTests()
    {
        world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        host = new GameHost(world, null, InputScript.Parse("10 click ShowcaseButton\n20 click ShowcaseButton"), 1f / 60f);
        world.Scenes.LoadScene(ShowcaseScene.Name);
    }

    public void Dispose() { host.Dispose(); world.Dispose(); }

    [Fact]
    public void Shows_every_generated_mesh_kind_under_a_sun_with_a_main_camera_and_post_effects()
    {
        host.Run(2);
        var names = world.FindObjectsOfType<MeshRenderer>().Select(r => r.Name).ToHashSet();
        foreach (var kind in new[] { "Ground", "Box", "Cylinder", "Sphere", "Capsule", "Torus", "Wedge Ramp", "Curved Ramp", "Quarter Pipe", "Road", "Tree", "Lamp Post" })
            Assert.Contains(kind, names);
        // A mesh without triangles or a renderer without a material fails here, with the
        // renderer's name as the message.
        Assert.All(world.FindObjectsOfType<MeshRenderer>(), r => Assert.True(r.GetMesh() is { TriangleCount: > 0 } && r.Material is not null, r.Name));
        Assert.NotNull(Camera.MainOf(world));
        Assert.NotNull(world.Graphics.Environment.FindSun(world));
        var fx = PostEffects.Resolve(world, Camera.MainOf(world));
        Assert.NotEqual(AntialiasingMode.None, fx.Antialiasing);
        Assert.NotNull(fx.Bloom);
    }

    [Fact]
    public void The_fire_emits_particles_headless()
    {
        host.Run(60);
        Assert.True(world.Graphics.Particles.LiveParticles > 50);
        Assert.Contains(world.Graphics.Particles.Systems, s => s.Blend == ParticleBlend.Additive && s.ParticleCount > 0);
    }

    [Fact]
    public void Scripted_clicks_on_the_button_change_the_label_each_time()
    {
        host.Run(5);
        Assert.Contains(ShowcaseController.IdleText, world.Ui!.VisibleLabels(world));
        // 5 + 15 = 20 frames have run: the click at 10 shows in the label, the one at 20 does not
        // yet.
        host.Run(15); // the host counts frames from the start
        Assert.Contains("Button pressed!", world.Ui!.VisibleLabels(world));
        // At 45 frames in all, the second click has been counted.
        host.Run(25);
        Assert.Contains("Button pressed 2 times", world.Ui!.VisibleLabels(world));
    }

    [Fact]
    public void The_slider_sets_the_sun_intensity()
    {
        host.Run(2);
        var slider = world.Find("IntensitySlider")!.GetComponent<Slider>()!;
        slider.Value = 0.4f;
        // No frame runs after the slider is set, so the light must change at once; the comparison
        // is to three decimals.
        Assert.Equal(0.4f, world.Graphics.Environment.FindSun(world)!.Intensity, 3);
    }
}
