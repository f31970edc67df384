/*
 * Builds an engine demonstration in one pass and then animates it with three small behaviours.
 * Build sets up sky, fog and sun, hands one set of materials to the ground, exhibit and hill
 * builders, adds the fire, camera and post effects, and finishes with the interface panel. After
 * that ShowcaseOrbit derives the camera's place from world time, ShowcaseSpin turns the torus, and
 * ShowcaseController drives the panel. The panel's button and slider reach the controller through
 * methods bound by name, and the slider acts on the sun registered in the environment. Objects are
 * placed by hand in metres, so the plaza's size and top height (y 0.2) underlie most of the other
 * positions.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Scenes;

/// <summary>
/// A showroom of the engine: every generated mesh kind on a lit, shadowed plaza beside a banked road,
/// a fire with sparks and smoke, an emissive lamp for the bloom, and a panel of user interface
/// controls (label, button, slider, radial fill, masked panel).
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// Settings go to World.Current, so the world being filled must be the current one when this
    /// runs.
    /// </summary>
    public static void Build(Scene scene)
    {
        var world = World.Current;
        // The showcase doubles as the renderer's yardstick: it runs uncapped, so frame times are what a
        // frame costs (a capped loop idles the software rasteriser's threads, and waking them is slow).
        world.Time.TargetFrameRate = -1;
        SetUpEnvironment(world);

        // One instance serves the three builders that take it, so its textures are generated once
        // per build; the fire and some exhibits make materials of their own.
        var materials = new ShowcaseMaterials();
        BuildGround(materials);
        BuildExhibits(materials);
        BuildFire(new Vector3(-3.5f, 0, 4.5f));
        BuildScenery(materials);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        // Fog is complete at 380 m, well inside this 600 m limit, so distant land has faded into
        // the haze before the far plane could cut it off.
        cam.FarClipPlane = 600f;
        camera.AddComponent<PostProcessLayer>().Antialiasing = AntialiasingMode.SubpixelMorphological;
        // With these values the angle swings between -18 and 2 degrees, and one full swing takes 4
        // * 10 / 2.5 = 16 seconds. The camera stays at y 11.4, which is the focus height 1.4 plus
        // 10.
        var orbit = camera.AddComponent<ShowcaseOrbit>();
        orbit.Focus = new Vector3(-4.5f, 1.4f, 9f);
        orbit.Distance = 30f;
        orbit.Height = 10f;
        orbit.StartAngle = -8f;
        orbit.DegreesPerSecond = 2.5f;
        orbit.SwingDegrees = 10f;

        var volume = new GameObject("Post Effects").AddComponent<PostProcessVolume>();
        volume.Profile.Bloom.Intensity = 0.5f;
        volume.Profile.Bloom.Threshold = 0.86f;
        volume.Profile.Vignette.Intensity = 0.32f;
        volume.Profile.ColorGrading.Contrast = 0.1f;
        volume.Profile.ColorGrading.Saturation = 0.05f;
        volume.Profile.ColorGrading.Exposure = -0.1f;

        BuildPanel();
    }

    private static void SetUpEnvironment(World world)
    {
        // The fog colour is close to the horizon colour, so hills fade towards the sky behind
        // them. Between 70 m and 380 m the haze grows linearly: something 225 m away is half
        // hidden.
        var env = world.Graphics.Environment;
        env.SetSky(new Color(0.2f, 0.42f, 0.82f), new Color(0.7f, 0.82f, 0.95f), new Color(0.55f, 0.62f, 0.6f));
        env.SetLinearFog(new Color(0.7f, 0.8f, 0.92f), 70f, 380f);
        env.AmbientColor = new Color(0.36f, 0.4f, 0.48f);
        env.AmbientIntensity = 1f;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40f, 62f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 0.95f;
        // Registering the light here makes it the environment's sun, which
        // ShowcaseController.OnSlider later looks up to change its intensity.
        env.Sun = light;
    }

    /// <summary>
    /// Textured materials mostly keep a white base colour so the picture shows in its own colours;
    /// Plinth and Hill have no texture and carry their colour in the base.
    /// </summary>
    private sealed class ShowcaseMaterials
    {
        public readonly Material Grass = new("grass", Color.White, Textures.Grass(256)) { Glossiness = 0f };
        public readonly Material Asphalt = new("asphalt", Color.White, Textures.Asphalt(256)) { Glossiness = 0.15f };
        public readonly Material Plaza = new("plaza", Color.White, Textures.Checker(new Color(0.62f, 0.6f, 0.57f), new Color(0.5f, 0.49f, 0.47f), 128, 2)) { Glossiness = 0.1f };
        public readonly Material Kerb = new("kerb", Color.White, Textures.Stripes(new Color(0.85f, 0.15f, 0.12f), new Color(0.95f, 0.95f, 0.95f), 64, 1)) { Glossiness = 0.2f };
        public readonly Material Plinth = new("plinth", new Color(0.24f, 0.26f, 0.3f)) { Glossiness = 0.45f };
        /// <summary>
        /// White and without a texture because the lamp post and trees bring a colour per part in
        /// their merged meshes; a tint here would shift them together.
        /// </summary>
        public readonly Material Paint = new("vertex paint", Color.White) { Glossiness = 0.35f };
        public readonly Material Wood = new("wood", Color.White, Textures.Stripes(new Color(0.55f, 0.36f, 0.2f), new Color(0.62f, 0.42f, 0.24f), 64, 6, 0.45f)) { Glossiness = 0.05f };
        public readonly Material Ramp = new("ramp", Color.White, Textures.Stripes(new Color(0.98f, 0.55f, 0.1f), new Color(0.95f, 0.92f, 0.85f), 64, 2)) { Glossiness = 0.25f };
        public readonly Material Kicker = new("kicker", Color.White, Textures.Stripes(new Color(0.85f, 0.18f, 0.2f), new Color(0.95f, 0.95f, 0.95f), 64, 3)) { Glossiness = 0.25f };
        public readonly Material Pipe = new("pipe", new Color(0.25f, 0.45f, 0.75f), Textures.Noise(new Color(0.75f, 0.75f, 0.78f), Color.White, 64, 4)) { Glossiness = 0.5f };
        public readonly Material Hill = new("hill", new Color(0.36f, 0.55f, 0.3f)) { Glossiness = 0f };
    }

    /// <summary>
    /// Creates one object with its mesh and renderer, using world position and rotation. Objects
    /// count as static unless the caller says otherwise, so anything that moves after the build
    /// must pass isStatic: false, as the torus does. The object is returned so that callers can
    /// scale it or add behaviours.
    /// </summary>
    private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, bool isStatic = true, bool shadows = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // Without angles the object keeps the rotation it was created with.
        if (euler is { } e) go.Transform.EulerAngles = e;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        r.IsStatic = isStatic;
        r.CastShadows = shadows;
        return go;
    }

    private static void BuildGround(ShowcaseMaterials m)
    {
        Place("Ground", Meshes.Plane(800, 800, 8, 8, uvPerMetre: 0.125f), m.Grass, Vector3.Zero, shadows: false);
        // The slab is 0.2 thick and centred at y 0.1, so its top is at 0.2, the height the
        // exhibits stand on. It covers x -18 to 18 and z -3 to 19; moving or resizing it means
        // moving the kerb and exhibits too.
        Place("Plaza", Meshes.Box(new Vector3(36, 0.2f, 22), uvPerMetre: 0.25f), m.Plaza, new Vector3(0, 0.1f, 8), shadows: false);
        // Kerb stones around the plaza.
        var kerb = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Box(new Vector3(36.6f, 0.3f, 0.3f), 0.5f), Meshes.Pose(new(0, 0.15f, -3.15f)), null),
            (Meshes.Box(new Vector3(36.6f, 0.3f, 0.3f), 0.5f), Meshes.Pose(new(0, 0.15f, 19.15f)), null),
            (Meshes.Box(new Vector3(0.3f, 0.3f, 22f), 0.5f), Meshes.Pose(new(-18.15f, 0.15f, 8)), null),
            (Meshes.Box(new Vector3(0.3f, 0.3f, 22f), 0.5f), Meshes.Pose(new(18.15f, 0.15f, 8)), null),
        }, "kerb");
        // The stones are 0.3 wide and centred 0.15 outside the plaza's edge, so they touch it
        // without overlapping. The long pair measures 36 + 2 * 0.3 = 36.6 to close the corners.
        // The part positions are already in world space, hence the zero position here.
        Place("Kerb", kerb, m.Kerb, Vector3.Zero);

        // A banked road sweeping behind the plaza.
        var path = Meshes.SmoothPath(new[]
        {
            new PathPoint(new(-90, 0.05f, 10), 0),
            new PathPoint(new(-45, 0.05f, 30), 6),
            new PathPoint(new(0, 0.05f, 33), 10),
            new PathPoint(new(40, 1.2f, 28), 14),
            new PathPoint(new(70, 3f, 5), 18),
            new PathPoint(new(85, 3.5f, -30), 8),
        }, 12);
        Place("Road", Meshes.Road(path, 10f, thickness: 0.5f, uvPerMetre: 0.1f), m.Asphalt, Vector3.Zero, shadows: false);
    }

    private static void BuildExhibits(ShowcaseMaterials m)
    {
        float front = 3.5f, back = 14f;
        // Cylinders are centred on their origin, so a 0.4 high plinth at y 0.4 runs from the
        // plaza's top at 0.2 up to 0.6. An exhibit's centre is therefore 0.6 plus half its height:
        // the 2.2 box sits at 0.6 + 1.1 = 1.7. A new exhibit has to follow the same sum.
        void Plinth(float x, float z, float r = 1.7f) => Place("Plinth", Meshes.Cylinder(r, 0.4f, 32), m.Plinth, new Vector3(x, 0.4f, z));

        // Front row: the round primitives on plinths.
        Plinth(-13, front);
        Place("Box", Meshes.Box(new Vector3(2.2f, 2.2f, 2.2f), uvPerMetre: 0.5f), m.Wood, new Vector3(-13, 1.7f, front), new Vector3(0, 25, 0));
        Plinth(-8.5f, front);
        Place("Cylinder", Meshes.Cylinder(0.9f, 2.6f, 32), new Material("teal", new Color(0.1f, 0.65f, 0.6f)) { Glossiness = 0.6f }, new Vector3(-8.5f, 1.9f, front));
        Plinth(1.5f, front);
        // The gap of ten metres between the cylinder at x -8.5 and this sphere at 1.5 is where the
        // fire stands, at its middle, x -3.5.
        Place("Sphere", Meshes.Sphere(1.25f, 40, 24), new Material("red gloss", new Color(0.86f, 0.12f, 0.14f)) { Glossiness = 0.85f }, new Vector3(1.5f, 1.85f, front));
        Plinth(6.5f, front);
        Place("Capsule", Meshes.Capsule(0.75f, 3f, 32, 16), new Material("violet", new Color(0.45f, 0.3f, 0.85f)) { Glossiness = 0.6f }, new Vector3(6.5f, 2.1f, front));
        Plinth(12f, front);
        // The ring is made lying flat, so 90 degrees about X stands it upright. Its outer radius
        // is 1.25 + 0.38 = 1.63, which leaves 0.07 between its lowest point and the plinth.
        var torus = Place("Torus", Meshes.Torus(1.25f, 0.38f, 48, 20), new Material("gold", new Color(0.95f, 0.72f, 0.22f)) { Glossiness = 0.9f },
            new Vector3(12f, 2.3f, front), new Vector3(90, 0, 0), isStatic: false);
        // After the quarter turn about X the local Z axis is vertical, so the ring turns like a
        // coin on its edge, once in 360 / 40 = 9 seconds.
        torus.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0, 0, 40);

        // Back row: the riding shapes.
        Place("Wedge Ramp", Meshes.WedgeRamp(5, 7, 2.2f), m.Ramp, new Vector3(-12.5f, 0.2f, back - 3f));
        Place("Curved Ramp", Meshes.CurvedRamp(5, 6, 2.6f, 16), m.Kicker, new Vector3(-5.5f, 0.2f, back - 2.5f));
        Place("Quarter Pipe", Meshes.QuarterPipe(7, 3.2f, 1.2f, 18), m.Pipe, new Vector3(3.5f, 0.2f, back - 2f));

        // A merged prop: a lamp post built from several parts in one mesh, with an emissive globe.
        var post = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Cylinder(0.35f, 0.3f, 20), Meshes.Pose(new(0, 0.15f, 0)), new Color(0.2f, 0.2f, 0.22f)),
            (Meshes.Cylinder(0.12f, 4.2f, 16), Meshes.Pose(new(0, 2.3f, 0)), new Color(0.25f, 0.25f, 0.28f)),
            (Meshes.Torus(0.3f, 0.06f, 20, 8), Meshes.Pose(new(0, 4.35f, 0)), new Color(0.25f, 0.25f, 0.28f)),
        }, "lamp post");
        Place("Lamp Post", post, m.Paint, new Vector3(11.5f, 0.2f, back));
        // The globe is an object of its own because it needs an unlit, emissive material, while
        // the merged post is drawn with one lit material. Its underside at 4.95 - 0.42 = 4.53 dips
        // just below the pole's top at 4.6, so no gap shows.
        Place("Lamp Globe", Meshes.Sphere(0.42f, 24, 14), new Material("lamp", new Color(1f, 0.9f, 0.6f)) { Lit = false, Emission = new Color(0.9f, 0.7f, 0.35f) },
            new Vector3(11.5f, 4.95f, back));

        // Merged trees with tinted parts (vertex colours), a few around the plaza.
        var tree = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Cylinder(0.28f, 2.4f, 12), Meshes.Pose(new(0, 1.2f, 0)), new Color(0.45f, 0.3f, 0.18f)),
            (Meshes.Sphere(1.6f, 16, 10), Meshes.Pose(new(0, 3.2f, 0), null, new Vector3(1, 1.15f, 1)), new Color(0.24f, 0.52f, 0.2f)),
            (Meshes.Sphere(1.1f, 14, 9), Meshes.Pose(new(0.6f, 4.4f, 0.2f)), new Color(0.3f, 0.6f, 0.24f)),
        }, "tree");
        // Each entry is x, z and scale, and the positions lie outside the kerb. The one tree mesh
        // is shared by these objects.
        foreach (var (x, z, s) in new[] { (-23f, 2f, 1.1f), (-22f, 15f, 1.3f), (23f, 4f, 1.2f), (24f, 16f, 1f), (-30f, 24f, 1.4f), (31f, 22f, 1.5f), (-8f, 24f, 1.2f), (14f, 24.5f, 1.1f) })
        {
            // The heading is derived from x, so the trees differ yet look the same on every run.
            // For x -23 it is -851 % 360 = -131 degrees, as the remainder keeps its sign.
            var t = Place("Tree", tree, m.Paint, new Vector3(x, 0, z), new Vector3(0, x * 37f % 360f, 0));
            // The trunk's foot is at the mesh's origin, so scaling leaves the tree standing on the
            // ground.
            t.Transform.LocalScale = new Vector3(s);
        }
    }

    /// <summary>
    /// Expects a point at ground level: the offsets below add the plaza's 0.2 themselves. The
    /// brazier reaches from 0.2 to 0.9, the embers show just above that, and the flames start at
    /// 0.95.
    /// </summary>
    private static void BuildFire(Vector3 at)
    {
        var rim = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Cylinder(0.9f, 0.7f, 24), Meshes.Pose(new(0, 0.35f, 0)), new Color(0.22f, 0.22f, 0.25f)),
            (Meshes.Torus(0.9f, 0.12f, 24, 8), Meshes.Pose(new(0, 0.72f, 0)), new Color(0.35f, 0.35f, 0.38f)),
        }, "brazier");
        Place("Brazier", rim, new Material("iron", Color.White) { Glossiness = 0.5f }, at + new Vector3(0, 0.2f, 0));
        Place("Embers", Meshes.Cylinder(0.8f, 0.05f, 24), new Material("embers", new Color(1f, 0.45f, 0.1f)) { Lit = false, Emission = new Color(0.9f, 0.35f, 0.05f) },
            at + new Vector3(0, 0.9f, 0), shadows: false);

        var flames = new GameObject("Fire");
        flames.Transform.Position = at + new Vector3(0, 0.95f, 0);
        // The scope covers both the creation and the setting up of the three particle systems, so
        // their creation hooks meet finished settings and not defaults. Keep new settings inside
        // it.
        using (World.Current.DeferCreationHooks())
        {
            var fire = flames.AddComponent<ParticleSystem>();
            // At 90 a second, living 0.7 seconds on average, about 63 flames are alive at a time.
            // The burst of 20 at time zero keeps the fire from starting empty, and the negative
            // gravity lifts the flames.
            fire.RateOverTime = 90; fire.StartLifetime = new(0.5f, 0.9f); fire.StartSpeed = new(1.2f, 2.4f);
            fire.StartSize = new(0.6f, 1f); fire.ConeAngle = 14; fire.ShapeRadius = 0.5f;
            fire.StartColor = new Color(1f, 0.75f, 0.3f); fire.StartColorAlt = new Color(1f, 0.45f, 0.12f);
            fire.ColorOverLifetimeStart = new Color(1, 1, 1, 0.9f); fire.ColorOverLifetimeEnd = new Color(0.8f, 0.2f, 0.05f, 0f);
            fire.SizeOverLifetimeStart = 1f; fire.SizeOverLifetimeEnd = 0.35f; fire.GravityModifier = -0.15f;
            fire.Blend = ParticleBlend.Additive; fire.MaxSpin = 90;
            fire.Bursts.Add(new ParticleBurst(0f, 20));

            var sparks = new GameObject("Sparks");
            sparks.Transform.SetParent(flames.Transform, false);
            var sp = sparks.AddComponent<ParticleSystem>();
            // Roughly 30 * 1.4 = 42 sparks are alive at once. Positive gravity pulls them back
            // down, unlike the flames and smoke, and the end colour's zero alpha lets them fade
            // out instead of vanishing.
            sp.RateOverTime = 30; sp.StartLifetime = new(1f, 1.8f); sp.StartSpeed = new(3f, 6f); sp.StartSize = new(0.08f, 0.14f);
            sp.ConeAngle = 30; sp.GravityModifier = 0.45f; sp.Drag = 0.4f; sp.SimulationSpace = ParticleSpace.World;
            sp.StartColor = new Color(1f, 0.8f, 0.35f); sp.ColorOverLifetimeEnd = new Color(1f, 0.3f, 0.05f, 0f);
            sp.Blend = ParticleBlend.Additive;

            var smoke = new GameObject("Smoke");
            smoke.Transform.SetParent(flames.Transform, false);
            smoke.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            var sm = smoke.AddComponent<ParticleSystem>();
            // Few but long-lived: about 9 * 4.25 = 38 puffs at a time, growing from 0.7 to 2.2
            // times their size as they fade. Blend is not set to additive here, since additive
            // drawing can only brighten and grey smoke would glow.
            sm.RateOverTime = 9; sm.StartLifetime = new(3.5f, 5f); sm.StartSpeed = new(0.8f, 1.4f); sm.StartSize = new(0.9f, 1.4f);
            sm.ConeAngle = 12; sm.GravityModifier = -0.04f; sm.SimulationSpace = ParticleSpace.World; sm.MaxSpin = 30;
            sm.StartColor = new Color(0.5f, 0.5f, 0.53f); sm.ColorOverLifetimeStart = new Color(1, 1, 1, 0.22f); sm.ColorOverLifetimeEnd = new Color(1, 1, 1, 0f);
            sm.SizeOverLifetimeStart = 0.7f; sm.SizeOverLifetimeEnd = 2.2f; sm.ShapeRadius = 0.4f;
        }
    }

    private static void BuildScenery(ShowcaseMaterials m)
    {
        // Rolling hills in the distance, softened by the fog.
        var rng = new System.Random(11);
        // The hills stand in a ring round (0, 40), 360 / 14 = 25.7 degrees apart. The fixed seed
        // repeats the same landscape, but the draws are taken in order (distance, width, height),
        // so an extra draw in the loop changes the hills that follow.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau + 0.3f;
            float r = 190f + (float)rng.NextDouble() * 90f;
            var pos = new Vector3(MathF.Cos(a) * r, -6f, MathF.Sin(a) * r + 40f);
            var hill = Place("Hill", Meshes.Sphere(1f, 24, 12), m.Hill, pos, shadows: false);
            float s = 45f + (float)rng.NextDouble() * 40f;
            // A unit sphere is stretched into a dome. With its centre at y -6 and a half height of
            // 14 to 30, its top rises 8 to 24 metres above the ground.
            hill.Transform.LocalScale = new Vector3(s, 14f + (float)rng.NextDouble() * 16f, s * 0.8f);
        }
    }

    private static void BuildPanel()
    {
        var canvas = Ui.CreateCanvas("Showcase UI");
        var root = canvas.Transform;
        var panel = Ui.Panel(root, "Panel", Anchor.TopLeft, new Vector2(24, -24), new Vector2(340, 500), new Color(0.08f, 0.1f, 0.14f, 0.82f), 18f);
        panel.ShadowSize = 18f;
        panel.BorderWidth = 1.5f;
        panel.BorderColor = new Color(1, 1, 1, 0.12f);
        // The controls below are children of the panel and are placed from its edges, with y
        // pointing up: offsets from the top are negative, those from the bottom positive. Content
        // 300 wide in a panel of 340 leaves 20 at either side.
        var p = panel.Transform;

        Ui.Label(p, "Title", "AIRTIME ENGINE", Anchor.Top, new Vector2(0, -20), new Vector2(300, 40), 28, Color.White, TextAnchor.MiddleLeft, bold: true);
        Ui.Label(p, "Subtitle", "Generated meshes, sun shadows, fog, particles and post effects, all made in code.",
            Anchor.Top, new Vector2(0, -62), new Vector2(300, 44), 16, new Color(0.75f, 0.8f, 0.88f), TextAnchor.UpperLeft);

        // The controller is added before the controls exist, and its fields are filled in one by
        // one as they are made.
        var controller = panel.GameObject.AddComponent<ShowcaseController>();
        var speaker = panel.GameObject.AddComponent<AudioSource>();
        speaker.Volume = 0.6f;
        controller.speaker = speaker;
        controller.clickSound = Synth.Sequence("chime", Synth.Tone("c1", 880, 0.08f, 0.35f, Waveform.Triangle), Synth.Tone("c2", 1320, 0.14f, 0.3f, Waveform.Triangle));
        var status = Ui.Label(p, "ClickLabel", ShowcaseController.IdleText, Anchor.Top, new Vector2(0, -120), new Vector2(300, 30), 20, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleLeft, bold: true);
        controller.status = status;
        var button = Ui.Button(p, "ShowcaseButton", "Press me", Anchor.Top, new Vector2(0, -160), new Vector2(300, 52), new Color(0.16f, 0.5f, 0.95f), fontSize: 22);
        // The binding is an object and a method name. Using nameof keeps it right through a
        // rename, but the compiler does not check the method's signature against the control.
        button.OnClick.Bind(controller, nameof(ShowcaseController.OnButton));

        Ui.Label(p, "SliderCaption", "Light intensity", Anchor.Top, new Vector2(0, -228), new Vector2(300, 24), 17, new Color(0.8f, 0.84f, 0.9f), TextAnchor.MiddleLeft);
        var slider = Ui.Slider(p, "IntensitySlider", Anchor.Top, new Vector2(0, -262), new Vector2(290, 12), new Color(1, 1, 1, 0.15f), new Color(0.35f, 0.8f, 0.55f), 0.2f, 1.6f, 1.15f);
        slider.OnValueChanged.Bind(controller, nameof(ShowcaseController.OnSlider));
        // OnSlider receives no value and reads it from this field, so without this line moving the
        // slider would do nothing.
        controller.slider = slider;

        // Radial fill: a ring that charges up, with its figure in the middle.
        Ui.Image(p, "RingBack", Anchor.TopLeft, new Vector2(20, -300), new Vector2(120, 120), new Color(1, 1, 1, 0.1f)).CornerRadius = 60;
        var ring = Ui.FilledImage(p, "RadialFill", Anchor.TopLeft, new Vector2(20, -300), new Vector2(120, 120), new Color(1f, 0.6f, 0.15f), FillMethod.Radial360, 0.3f, origin: 2);
        ring.CornerRadius = 60;
        // Drawn over the fill, this opaque disc in the panel's colour turns it into a ring. It is
        // inset by 14 on each side (120 - 2 * 14 = 92), so the ring is 14 thick; a corner radius
        // of half the width makes these squares round.
        Ui.Image(p, "RingHole", Anchor.TopLeft, new Vector2(34, -314), new Vector2(92, 92), new Color(0.08f, 0.1f, 0.14f, 1f)).CornerRadius = 46;
        controller.ring = ring;
        controller.ringText = Ui.Label(p, "RingText", "30%", Anchor.TopLeft, new Vector2(34, -314), new Vector2(92, 92), 24, Color.White, TextAnchor.MiddleCenter, bold: true);

        // Masked panel: a long strip of tiles scrolls inside a rounded window that clips it.
        var window = Ui.MaskedPanel(p, "MaskedPanel", Anchor.TopRight, new Vector2(-20, -300), new Vector2(160, 120), new Color(0.14f, 0.17f, 0.23f, 1f), 16);
        var strip = Ui.Element(window.Transform, "Strip", Anchor.Left, new Vector2(0, 0), new Vector2(600, 120)).Transform;
        var colours = new[] { 0xE94F37u, 0xF6AE2Du, 0x86BBD8u, 0x33658Au, 0x7FB069u, 0xC879FFu, 0xE94F37u, 0xF6AE2Du };
        for (int i = 0; i < colours.Length; i++)
        {
            // Tiles are 64 wide with a gap of 10, hence the step of 74. The last one ends at 10 +
            // 7 * 74 + 64 = 592, inside the strip's 600.
            var tile = Ui.Panel(strip, "Tile", Anchor.Left, new Vector2(10 + i * 74, 0), new Vector2(64, 84), Color.FromHex(colours[i]), 10);
            tile.RaycastTarget = false;
        }
        // The controller scrolls by AnchoredPosition, which belongs to the RectTransform, so that
        // component is fetched here.
        controller.strip = strip.GameObject.GetComponent<RectTransform>();
        Ui.Label(p, "MaskCaption", "Masked strip", Anchor.TopRight, new Vector2(-20, -428), new Vector2(160, 24), 15, new Color(0.7f, 0.75f, 0.82f), TextAnchor.MiddleCenter);
        Ui.Label(p, "RingCaption", "Radial fill", Anchor.TopLeft, new Vector2(20, -428), new Vector2(120, 24), 15, new Color(0.7f, 0.75f, 0.82f), TextAnchor.MiddleCenter);
        controller.quality = Ui.Label(p, "QualityLabel", "", Anchor.Bottom, new Vector2(0, 14), new Vector2(300, 22), 14, new Color(0.6f, 0.66f, 0.74f), TextAnchor.MiddleLeft);
    }
}

/// <summary>Runs the showcase panel: the button's label, the light slider, the charging ring and the scrolling strip.</summary>
public sealed class ShowcaseController : Behaviour
{
    public const string IdleText = "Button not pressed yet";

    /// <summary>
    /// BuildPanel sets these references. They may be null, and the methods below skip a missing
    /// control, so a panel with only some of them still runs.
    /// </summary>
    public Label? status;
    public Slider? slider;
    public Image? ring;
    public Label? ringText;
    public RectTransform? strip;
    public Label? quality;
    public AudioSource? speaker;
    public AudioClip? clickSound;
    public int clicks;

    /// <summary>
    /// Called by the button's binding. The count goes up first, so the first press reads \"Button
    /// pressed!\" and the second \"Button pressed 2 times\".
    /// </summary>
    public void OnButton()
    {
        clicks++;
        speaker?.PlayOneShot(clickSound);
        if (status is not null) status.Text = clicks == 1 ? "Button pressed!" : $"Button pressed {clicks} times";
    }

    public void OnSlider()
    {
        if (slider is null) return;
        // The sun is looked up at each change and not kept, so a replaced sun is picked up; with
        // none the slider has no effect.
        var sun = World.Graphics.Environment.FindSun(World);
        if (sun is not null) sun.Intensity = slider.Value;
    }

    protected override void Update()
    {
        float t = (float)World.Time.Time;
        if (ring is not null)
        {
            // The cosine term runs smoothly from 0 to 1 and back, so the fill moves between 0.3
            // and 0.95 in a cycle of 2 * pi / 0.8, about 7.9 seconds. At time zero it is 0.3,
            // matching the \"30%\" the panel is built with.
            ring.FillAmount = 0.3f + 0.65f * (0.5f - 0.5f * MathF.Cos(t * 0.8f));
            if (ringText is not null) ringText.Text = $"{MathF.Round(ring.FillAmount * 100f)}%";
        }
        // The offset stays between -400 and 0, so the strip's left end never comes inside the
        // window. One sweep there and back takes 2 * pi / 0.5, about 12.6 seconds.
        if (strip is not null) strip.AnchoredPosition = new Vector2(-200f + 200f * MathF.Sin(t * 0.5f), 0);
        if (quality is not null)
        {
            // Read afresh each frame so that the label follows a change of quality level while the
            // scene runs.
            var q = World.Graphics.Quality;
            quality.Text = $"Quality: {q.Current.Name} (level {q.CurrentLevel})   Shadows {(q.Current.Shadows ? "on" : "off")}";
        }
    }
}

/// <summary>Swings the camera slowly around a focus point.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public Vector3 Focus;
    public float Distance = 25f;
    public float Height = 9f;
    public float StartAngle;
    /// <summary>
    /// The turning rate when SwingDegrees is zero or less; otherwise the average speed of the
    /// swing, which is faster in the middle and slows at the ends.
    /// </summary>
    public float DegreesPerSecond = 3f;
    /// <summary>Swing back and forth by this much either side instead of going all the way round.</summary>
    public float SwingDegrees = 15f;

    /// <summary>
    /// Puts the camera in position before the first LateUpdate, at StartAngle.
    /// </summary>
    protected override void Start() => Place(0f);

    protected override void LateUpdate() => Place((float)World.Time.Time);

    /// <summary>
    /// Works out the whole pose from the time given, with nothing carried over between frames, so
    /// uneven frame times cause no drift.
    /// </summary>
    private void Place(float t)
    {
        // A full swing covers SwingDegrees four times: out, back, out the other way and back. The
        // lower limit of 0.01 avoids dividing by zero, so a speed of 0 with a swing of 10 gives a
        // period of 4000 seconds, almost still. The 1 is only a filler, as the steady orbit does
        // not use the period.
        float period = SwingDegrees > 0 ? 4f * SwingDegrees / MathF.Max(0.01f, DegreesPerSecond) : 1f;
        float angle = StartAngle + (SwingDegrees > 0 ? SwingDegrees * MathF.Sin(t / period * MathF.Tau) : DegreesPerSecond * t);
        float a = angle * Mathf.Deg2Rad;
        // Angle 0 puts the camera on the -Z side of the focus, and a positive angle moves it
        // towards +X. Distance is measured level with the ground, so Height makes the real
        // distance longer.
        var pos = Focus + new Vector3(MathF.Sin(a) * Distance, Height, -MathF.Cos(a) * Distance);
        Transform.Position = pos;
        // Distance must not be zero: the view would then run along the up vector, leaving the
        // camera's roll undefined.
        Transform.Rotation = Rotations.LookRotation(Focus - pos, Vector3.UnitY);
    }
}

/// <summary>Spins its object at a constant rate, in degrees per second about each local axis.</summary>
public sealed class ShowcaseSpin : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void Update()
    {
        var d = DegreesPerSecond * World.Time.DeltaTime;
        // Multiplying the step on the right applies it about the object's own axes; on the left it
        // would turn about the parent's axes, and the tilted torus would roll like a wheel.
        Transform.LocalRotation = Transform.LocalRotation * Rotations.Euler(d);
    }
}
