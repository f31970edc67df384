/*
 * These tests check three areas of the engine: particle systems, the rendering model (cameras,
 * fog, quality levels, post effects, materials) and textures painted from functions. The particle
 * and rendering classes hold a World per instance; xUnit builds a new instance for each test case,
 * so no world state passes between cases. Particle tests build an emitter through a helper,
 * advance simulated time with world.Frame and then count or inspect particles. The rendering tests
 * mostly set properties and read back computed values, without drawing a picture. The texture
 * tests need no world and look at pixel bytes directly.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// The fixed seed keeps random draws the same from run to run, so the count ranges below do not
    /// drift.
    /// </summary>
    private readonly World world = new(new WorldOptions { Seed = 5, RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The component is added and configured inside the DeferCreationHooks scope, so its creation
    /// hooks see the finished settings and not the defaults. The scope closes on return, before the
    /// caller runs the first frame.
    /// </summary>
    private ParticleSystem Emitter(Action<ParticleSystem> setup, Vector3? at = null)
    {
        var go = new GameObject("fx", world);
        if (at is { } p) go.Transform.Position = p;
        using (world.DeferCreationHooks())
        {
            var ps = go.AddComponent<ParticleSystem>();
            setup(ps);
            return ps;
        }
    }

    private void Run(float seconds, float dt = 0.02f)
    {
        // The small tolerance absorbs float error in the summed time. Twenty-five steps of 0.02
        // may add up to slightly less than 0.5, and without it a 26th frame would run.
        for (float t = 0; t < seconds - 1e-4f; t += dt) world.Frame(dt);
    }

    [Fact]
    public void Emits_at_its_rate_and_particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Emitter(p => { p.RateOverTime = 50; p.StartLifetime = new(1, 1); });
        // 25 frames of 0.02 s at 50 per second give 25 particles; one either way is allowed for
        // rounding.
        Run(0.5f);
        Assert.InRange(ps.ParticleCount, 24, 26);
        // Two seconds have now passed and about 100 particles were emitted, of which those from
        // the first second are gone.
        Run(1.5f);
        // Steady state: one second of emission is alive.
        Assert.InRange(ps.ParticleCount, 48, 51);
        // The comparison is strict: a particle whose age reaches its lifetime must already be
        // removed when the frame ends.
        Assert.All(ps.Particles.ToArray(), q => Assert.True(q.Age < q.Lifetime));
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_stop_ends_emission_but_lets_particles_live_out()
    {
        var ps = Emitter(p =>
        {
            // The lifetime is half the cycle, so two bursts are not alive together and a burst
            // fired twice would show as 60.
            p.RateOverTime = 0; p.Duration = 1; p.Looping = true; p.StartLifetime = new(0.5f, 0.5f);
            p.Bursts.Add(new ParticleBurst(0f, 30));
        });
        world.Frame(0.02f);
        Assert.Equal(30, ps.ParticleCount);
        // The clock is now at about 0.32 s, inside both the first cycle and the particles'
        // lifetime.
        Run(0.3f);
        Assert.Equal(30, ps.ParticleCount);
        // This brings the clock to about 1.02 s, just past the start of the second cycle at 1 s.
        Run(0.7f);
        Assert.Equal(30, ps.ParticleCount); // the first lot died, the second cycle's burst replaced it
        ps.Stop();
        // Stopping ends emission at once, but the system counts as playing until its last particle
        // has died.
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // 0.6 s outlasts the 0.5 s lifetime, so the burst still alive at the stop has to be gone.
        Run(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Playing again starts a new cycle from time zero, which is why the burst at 0 s fires in
        // the very next frame.
        ps.Play();
        world.Frame(0.02f);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration_only()
    {
        // 100 per second for 0.5 s gives 50. The 5 s lifetime exceeds the whole run, so none die
        // and the live count equals the number emitted.
        var ps = Emitter(p => { p.RateOverTime = 100; p.Duration = 0.5f; p.Looping = false; p.StartLifetime = new(5, 5); });
        Run(2f);
        Assert.InRange(ps.ParticleCount, 49, 51);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_and_size_follow_their_life()
    {
        var ps = Emitter(p =>
        {
            // With no start speed and a point shape, gravity is the only thing that moves the
            // particle. The lifetime of 2 s makes one second exactly half a life.
            p.RateOverTime = 0; p.StartSpeed = new(0, 0); p.GravityModifier = 1; p.StartLifetime = new(2, 2);
            p.StartSize = new(1, 1); p.SizeOverLifetimeStart = 1; p.SizeOverLifetimeEnd = 3;
            p.ColorOverLifetimeStart = Color.White; p.ColorOverLifetimeEnd = new Color(1, 0, 0, 0);
            p.Shape = ParticleShape.Point;
        });
        ps.Emit(1);
        // The step is half the usual one, which keeps the stepped fall closer to the exact curve.
        Run(1f, 0.01f);
        var q = ps.Particles[0];
        // Precision 0 compares whole numbers: the expected -4.905 rounds to -5, so the integration
        // method may be off by a few tenths.
        Assert.Equal(-0.5f * 9.81f * 1f, q.Position.Y, 0); // about half g t squared
        Assert.True(q.Velocity.Y < -9.5f);
        // Halfway between the factors 1 and 3 is 2, applied to a start size of 1.
        Assert.Equal(2f, ps.SizeOf(q), 1);
        var c = ps.ColorOf(q);
        // Green and alpha both run from 1 to 0, so each is about 0.5 at half life.
        Assert.Equal(0.5f, c.G, 1);
        Assert.Equal(0.5f, c.A, 1);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void World_space_particles_stay_behind_when_the_emitter_moves_local_ones_follow(ParticleSpace space, float expectedX)
    {
        // The particle has no speed of its own and lives 9 s, so any change in its position comes
        // from the emitter.
        var ps = Emitter(p => { p.RateOverTime = 0; p.StartSpeed = new(0, 0); p.SimulationSpace = space; p.Shape = ParticleShape.Point; p.StartLifetime = new(9, 9); });
        ps.Emit(1);
        // The move must follow the emission, or both kinds of particle would be born at x = 10 and
        // the two cases would agree.
        ps.Transform.Position = new Vector3(10, 0, 0);
        world.Frame(0.02f);
        Assert.Equal(expectedX, ps.WorldPositionOf(ps.Particles[0]).X, 3);
    }

    [Fact]
    public void The_quality_level_budget_caps_the_particles_of_all_systems_together()
    {
        world.Graphics.Quality.CurrentLevel = 0;
        // Read the budget after choosing the level, because Current follows CurrentLevel.
        int budget = world.Graphics.Quality.Current.ParticleBudget;
        // Two systems at 1000 per second want about 2000 particles in one second and their own
        // limits are far higher, so the shared budget is what stops them. The test relies on a
        // level 0 budget below that total.
        var a = Emitter(p => { p.RateOverTime = 1000; p.StartLifetime = new(10, 10); p.MaxParticles = 100000; });
        var b = Emitter(p => { p.RateOverTime = 1000; p.StartLifetime = new(10, 10); p.MaxParticles = 100000; });
        Run(1f);
        Assert.Equal(budget, a.ParticleCount + b.ParticleCount);
        Assert.True(b.ParticleCount > 0, "the second system still gets a share");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_system_with_a_share_of_the_budget_leaves_the_rest_to_the_systems_after_it(int level)
    {
        world.Graphics.Quality.CurrentLevel = level;
        int budget = world.Graphics.Quality.Current.ParticleBudget;
        // The burst asks for far more than any quarter share, so this system takes all it may. It
        // is created first because the test is about what remains for later systems.
        var show = Emitter(p => { p.RateOverTime = 0; p.Bursts.Add(new ParticleBurst(0f, 100000)); p.StartLifetime = new(10, 10); p.MaxParticles = 100000; p.BudgetShare = 0.25f; });
        var smoke = Emitter(p => { p.RateOverTime = 10000; p.StartLifetime = new(10, 10); p.MaxParticles = 100000; });
        Run(1f);
        // The share is rounded up: a budget of 1001 would give 250.25, hence 251 particles here
        // and 750 for the other system.
        Assert.Equal((int)MathF.Ceiling(budget * 0.25f), show.ParticleCount);
        Assert.Equal(budget - show.ParticleCount, smoke.ParticleCount);
    }

    [Fact]
    public void Hidden_emitters_do_not_simulate_and_spawned_copies_start_fresh()
    {
        // At 100 per second, 0.2 s gives about 20 particles, and the 10 s lifetime keeps any from
        // dying during the test.
        var ps = Emitter(p => { p.RateOverTime = 100; p.StartLifetime = new(10, 10); });
        Run(0.2f);
        int n = ps.ParticleCount;
        Assert.True(n > 0);
        // Spawning copies the settings, such as the rate, but not the live particles.
        var copy = world.Spawn(ps, null, null, null);
        Assert.Equal(0, copy.ParticleCount);
        ps.GameObject.SetActive(false);
        Run(0.2f);
        // The count is unchanged because an inactive system neither emits nor ages its particles,
        // while the active copy goes on emitting.
        Assert.Equal(n, ps.ParticleCount);
        Assert.True(copy.ParticleCount > 0);
        Assert.Equal(ps.RateOverTime, copy.RateOverTime);
    }
}

public sealed class RenderingModelTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_camera_and_cameras_draw_by_depth()
    {
        var a = new GameObject("A", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var b = new GameObject("B", world).AddComponent<Camera>();
        // The lower depth must put this camera before the first one in the list, although it was
        // created later.
        b.Depth = -1;
        var c = new GameObject("C", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // This camera has the right tag but is disabled, so it must be missing from both the main
        // camera lookup and the list.
        c.Enabled = false;
        Assert.Same(a, Camera.MainOf(world));
        Assert.Equal(new[] { b, a }, Camera.AllEnabled(world));
        // Deactivating the object takes its camera out just as disabling the component does. The
        // untagged camera is still enabled but is no substitute.
        a.GameObject.SetActive(false);
        Assert.Null(Camera.MainOf(world));
        c.Enabled = true;
        Assert.Same(c, Camera.MainOf(world));
    }

    [Fact]
    public void Frustum_keeps_boxes_in_view_and_drops_those_behind_beside_or_beyond_the_far_clip()
    {
        var cam = new GameObject("cam", world).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.FieldOfView = 60; cam.FarClipPlane = 100;
        var f = cam.GetFrustum(16f / 9f);
        // Tests a box two units wide around the centre. The local function captures the variable
        // f, so assigning a new frustum below changes what it tests.
        bool Sees(Vector3 c) => f.Intersects(c - Vector3.One, c + Vector3.One);
        Assert.True(Sees(new(0, 2, 20)));
        Assert.False(Sees(new(0, 2, -20)));
        Assert.False(Sees(new(0, 2, 150)));
        // At 20 units ahead the view reaches about 20.5 units to the side (20 × tan 30° × 16/9),
        // so 60 is outside and 18 below is inside.
        Assert.False(Sees(new(60, 2, 20)));
        Assert.True(Sees(new(18, 2, 20))); // within the wide horizontal view (about 46 degrees half angle)
        // The box is centred 28 units above the camera, where the view reaches only about 11.5
        // units up at that distance.
        Assert.False(Sees(new(0, 30, 20))); // above the 30 degree half angle
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // turn to face +X
        // A frustum is a snapshot of the camera's pose, so it has to be fetched again after the
        // turn.
        f = cam.GetFrustum(16f / 9f);
        Assert.True(Sees(new(20, 2, 0)));
        Assert.False(Sees(new(0, 2, 20)));
    }

    [Fact]
    public void World_points_map_to_screen_pixels_from_the_top_left_with_their_depth()
    {
        var cam = new GameObject("cam", world).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.FieldOfView = 90;
        // The point is straight ahead, so it lands in the middle of the 1000 by 500 screen, with
        // its distance of 10 as Z.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0), 1000, 500);
        Assert.Equal(new Vector3(500, 250, 10), centre, new Vec3Comparer(1e-3f));
        // At 90 degrees vertically the top edge is as far up as the point is ahead; right is +X.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 12, 0), 1000, 500).Y, 2);
        // The screen is twice as wide as high, so at depth 10 the half width is 20 units and x =
        // 20 falls on the right edge.
        Assert.Equal(1000f, cam.WorldToScreenPoint(new Vector3(20, 2, 0), 1000, 500).X, 2);
        // A negative Z is how a caller can tell that the point lies behind the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -20), 1000, 500).Z < 0, "behind the camera");
    }

    [Fact]
    public void World_bounds_follow_the_transform_of_the_renderer()
    {
        var go = new GameObject("box", world);
        go.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(2, 2, 2));
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(1, 3, 1);
        // The bounds stay aligned to the world axes. A square with half side 1 turned by 45
        // degrees reaches √2 ≈ 1.414 along X and Z, while the height is only scaled, to 3.
        go.Transform.EulerAngles = new Vector3(0, 45, 0);
        var (min, max) = r.WorldBounds();
        float half = MathF.Sqrt(2f);
        Assert.Equal(new Vector3(10 - half, -3, -half), min, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(10 + half, 3, half), max, new Vec3Comparer(1e-3f));
    }

    /// <summary>
    /// The factor is 1 for a clear surface and 0 for one lost in fog. Linear at 230 gives (400 -
    /// 230) / (400 - 60) = 0.5, and distances outside 60 to 400 are clamped. For both exponential
    /// modes, distance times density is 1, which gives e^-1 ≈ 0.3679.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 50f, 1f)]
    [InlineData(FogMode.Linear, 230f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 0f)]
    [InlineData(FogMode.Exponential, 100f, 0.3679f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.3679f)]
    public void Fog_fades_surfaces_by_distance(FogMode mode, float distance, float expected)
    {
        var env = new RenderSettings { FogMode = mode, FogStartDistance = 60, FogEndDistance = 400, FogDensity = 0.01f };
        Assert.Equal(expected, env.FogFactor(distance), 3);
        // Switching fog off overrides the mode and the distance.
        env.Fog = false;
        Assert.Equal(1f, env.FogFactor(distance));
    }

    [Fact]
    public void Sky_gradient_runs_from_the_horizon_to_the_top_and_bottom_colours()
    {
        var env = new RenderSettings { SkyTopColor = Color.Blue, SkyHorizonColor = Color.White, SkyBottomColor = Color.Black };
        Assert.Equal(Color.Blue, env.SkyColor(Vector3.UnitY));
        // A level direction has no height, so it shows the pure horizon colour.
        Assert.Equal(Color.White, env.SkyColor(Vector3.UnitZ));
        Assert.Equal(Color.Black, env.SkyColor(-Vector3.UnitY));
        // A plain sky has one colour everywhere, so a slanted direction that would otherwise give
        // a mixture is used to check it.
        env.SetPlainSky(Color.Red);
        Assert.Equal(Color.Red, env.SkyColor(new Vector3(0.3f, 0.5f, 0.1f)));
    }

    /// <summary>
    /// Out-of-range requests are accepted without an exception and end at the nearest level: -3
    /// becomes 0 and 7 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void Quality_levels_are_clamped_to_the_four_that_exist(int asked, int got)
    {
        var q = world.Graphics.Quality;
        q.CurrentLevel = asked;
        Assert.Equal(got, q.CurrentLevel);
    }

    [Fact]
    public void Only_the_medium_and_high_levels_cast_shadows_and_far_clip_scales_with_the_level()
    {
        var q = world.Graphics.Quality;
        Assert.Equal(new[] { false, false, true, true }, q.Levels.Select(l => l.Shadows));
        var cam = new GameObject("cam", world).AddComponent<Camera>();
        cam.FarClipPlane = 1000;
        q.CurrentLevel = 3;
        // The highest level leaves the camera's own far clip untouched; level 0 below must shorten
        // it.
        Assert.Equal(1000f, cam.EffectiveFarClip(world));
        q.CurrentLevel = 0;
        Assert.True(cam.EffectiveFarClip(world) < 1000f);
    }

    [Fact]
    public void Post_effects_come_from_the_camera_layer_and_the_highest_priority_enabled_volume()
    {
        var cam = new GameObject("cam", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Without a layer on the camera there is no antialiasing.
        Assert.Equal(AntialiasingMode.None, PostEffects.Resolve(world, cam).Antialiasing);
        cam.GameObject.AddComponent<PostProcessLayer>().Antialiasing = AntialiasingMode.SubpixelMorphological;
        var low = new GameObject("v1", world).AddComponent<PostProcessVolume>();
        var high = new GameObject("v2", world).AddComponent<PostProcessVolume>();
        high.Priority = 5;
        // Bloom is off in the winning volume, so the result must be null. It must not fall back to
        // the bloom of the lower volume.
        high.Profile.Bloom.Enabled = false;
        var fx = PostEffects.Resolve(world, cam);
        Assert.Equal(AntialiasingMode.SubpixelMorphological, fx.Antialiasing);
        Assert.Null(fx.Bloom);
        Assert.Same(high.Profile.Vignette, fx.Vignette);
        // With the stronger volume disabled the other takes over, and its own settings object is
        // handed out.
        high.Enabled = false;
        Assert.Same(low.Profile.Bloom, PostEffects.Resolve(world, cam).Bloom);
    }

    [Fact]
    public void Materials_are_shared_by_spawned_copies_and_keep_texture_offsets_by_name()
    {
        var mat = new Material("paint", Color.Red);
        // Until a queue is set by hand it follows the Transparent flag; the explicit 2002 below
        // then overrides it.
        Assert.Equal(Material.GeometryQueue, mat.RenderQueue);
        mat.Transparent = true;
        Assert.Equal(Material.TransparentQueue, mat.RenderQueue);
        mat.RenderQueue = 2002;
        Assert.Equal(2002, mat.RenderQueue);
        mat.SetTextureOffset(Material.MainTextureName, new Vector2(0.25f, 0));
        Assert.Equal(new Vector2(0.25f, 0), mat.MainTextureOffset);
        Assert.Equal(Vector2.One, mat.MainTextureScale);
        // A texture name that was not set reads as a zero offset and does not throw.
        Assert.Equal(Vector2.Zero, mat.GetTextureOffset("_Other"));

        var go = new GameObject("thing", world);
        go.AddComponent<MeshRenderer>().Material = mat;
        var copy = world.Spawn(go, null, null, null);
        // The copy refers to the same material object, so a later change to it shows on both. An
        // independent one needs Clone, checked below.
        Assert.Same(mat, copy.GetComponent<MeshRenderer>()!.Material);

        var clone = mat.Clone("own");
        clone.MainTextureOffset = Vector2.One;
        Assert.Equal(new Vector2(0.25f, 0), mat.MainTextureOffset);
    }

    [Fact]
    public void The_sun_is_the_chosen_light_or_the_first_enabled_directional_one()
    {
        var env = world.Graphics.Environment;
        Assert.Null(env.FindSun(world));
        var point = new GameObject("lamp", world).AddComponent<Light>();
        // A new light is directional unless told otherwise, as the second light shows, so the lamp
        // needs its type set.
        point.Type = LightType.Point;
        var sun = new GameObject("sun", world).AddComponent<Light>();
        Assert.Same(sun, env.FindSun(world));
        // The lamp is still enabled here, but a point light must not stand in for the sun.
        sun.Enabled = false;
        Assert.Null(env.FindSun(world));
    }
}

public class TextureTests
{
    [Fact]
    public void A_painted_picture_is_painted_once_when_first_wanted_and_idle_time_paints_the_rest()
    {
        int calls = 0;
        // Rows are painted in parallel, so a plain increment could lose counts. The colour encodes
        // the position, so a misplaced pixel would show.
        Color Count(float u, float v) { Interlocked.Increment(ref calls); return new Color(u, v, 0f); }
        var wanted = Textures.FromFunction("wanted", 128, 128, Count);
        var idle = Textures.FromFunction("idle", 128, 128, Count);
        Assert.False(wanted.IsPainted);
        Assert.Equal(0, calls);

        // Painted in parallel rows, every pixel once, in the right place.
        var px = wanted.Pixels;
        // The second read must return the same array; the count that follows proves that nothing
        // was painted again.
        Assert.Same(px, wanted.Pixels);
        Assert.Equal(128 * 128, calls);
        Assert.Equal(Textures.FromFunction("same", 128, 128, (u, v) => new Color(u, v, 0f)).Pixels, px);
        // Looks at column 127 of row 5, with four bytes per pixel. Functions are sampled at pixel
        // centres, so u is 127.5 / 128 and the red byte is 254.
        Assert.Equal((byte)MathF.Round(127.5f / 128f * 255f), px[(5 * 128 + 127) * 4]);

        // Paints waiting textures in slices of up to about a second until the call reports that
        // none are left.
        while (Texture.PaintPending(TimeSpan.FromSeconds(1))) { }
        Assert.True(idle.IsPainted);
        // Each counted picture was painted once, 16384 pixels apiece; the comparison picture used
        // its own function.
        Assert.Equal(2 * 128 * 128, calls);
    }

    [Fact]
    public void The_mean_colour_of_a_painted_picture_is_its_pixels_mean_and_asking_paints_nothing()
    {
        var asphalt = Textures.Asphalt(128);
        // The mean has to be taken before Pixels is read, because that read paints the picture and
        // would spoil the next check.
        var mean = asphalt.MeanColor();
        Assert.False(asphalt.IsPainted);
        var px = asphalt.Pixels;
        double g = 0;
        // Starts at byte 1 and steps by four, so it sums the green channel only.
        for (int i = 0; i < px.Length; i += 4) g += px[i + 1];
        Assert.Equal(g / (px.Length / 4) / 255.0, mean.G, 1);
        // A picture given as pixels is averaged from them.
        var halves = new Texture("halves", 2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        // One red and one blue pixel average to half of each.
        Assert.Equal(new Color(0.5f, 0f, 0.5f), halves.MeanColor());
    }

    [Fact]
    public void Checker_alternates_its_colours_cell_by_cell()
    {
        // Eight pixels in two cells make cells of four pixels, so column 4 begins the second cell
        // and row 4 the second row of cells.
        var t = Textures.Checker(Color.Black, Color.White, size: 8, cells: 2);
        Assert.Equal(8 * 8 * 4, t.Pixels.Length);
        Assert.Equal(0, t.Pixels[0]);
        Assert.Equal(255, t.Pixels[(0 * 8 + 4) * 4]);
        Assert.Equal(0, t.Pixels[(4 * 8 + 4) * 4]);
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("grass")]
    [InlineData("asphalt")]
    public void Noisy_pictures_tile_without_a_seam(string kind)
    {
        var t = kind switch
        {
            "noise" => Textures.Noise(Color.Black, Color.White, 64, 4),
            "grass" => Textures.Grass(64),
            _ => Textures.Asphalt(64, markings: false),
        };
        // The difference across the wrap-around edge is no larger than between neighbouring columns.
        double seam = 0, inner = 0;
        for (int y = 0; y < t.Height; y++)
        {
            // Compares green in the last and first columns, which touch when the picture repeats.
            seam += MathF.Abs(t.Pixels[(y * t.Width + t.Width - 1) * 4 + 1] - t.Pixels[(y * t.Width) * 4 + 1]);
            inner += MathF.Abs(t.Pixels[(y * t.Width + 10) * 4 + 1] - t.Pixels[(y * t.Width + 11) * 4 + 1]);
        }
        // The extra four levels per row keep a smooth picture, whose neighbouring columns barely
        // differ, from failing on tiny steps.
        Assert.True(seam < inner * 2.5 + t.Height * 4, $"seam {seam} vs inner {inner}");
    }

    [Fact]
    public void Soft_dot_is_opaque_in_the_middle_and_clear_at_the_corners()
    {
        var t = Textures.SoftDot(32);
        Assert.True(t.AlphaAt(0.5f, 0.5f) > 0.9f);
        // The corner must be exactly zero, since any remaining alpha would show the square outline
        // of the picture.
        Assert.Equal(0f, t.AlphaAt(0f, 0f));
    }

    [Fact]
    public void Gradient_runs_from_top_to_bottom()
    {
        var t = Textures.VerticalGradient(Color.White, Color.Black, 2, 16);
        // The limits leave slack because a pixel centre lies 1/32 of the height from the edge,
        // about 8 of 255 levels.
        Assert.True(t.Pixels[0] > 240);
        Assert.True(t.Pixels[(15 * 2) * 4] < 15);
    }
}
