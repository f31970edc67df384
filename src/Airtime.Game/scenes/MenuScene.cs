/*
 * Builds the menu's objects in code and wires them together, with no behaviour of its own once it
 * returns. A Builder made for one level table first creates the controller with MenuScript and
 * MenuDecor, then the 3D bays and camera, then the canvas screens, and hands each label, panel and
 * button to the component that will drive it. Buttons are bound to methods by name, so MenuScript,
 * StoreMenu and the dialogs do the work at run time. Several build steps read what earlier ones
 * stored in the shared fields, which fixes their order.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Menu;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>
/// The menu scene (build index 0): a 3D showroom with every vehicle of the catalogue, and over it
/// the main screen, mode selection, garage, level selection, store, settings, message box and
/// loading panel, all driven by one <see cref="MenuScript"/>.
/// </summary>
public static class MenuScene
{
    /// <summary>Cash on a first run: with level rewards of about 5500 the second car or motorbike (12000) is bought after two levels, the second truck (15000) after three.</summary>
    public const int InitialCash = 2000;

    /// <summary>
    /// Neither overload reads the scene argument. Objects are made with plain constructors and the
    /// lighting is set on World.Current, so the world meant to hold the menu must be the current
    /// one when this runs.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, LevelDirectory.Shipped);

    /// <summary>The menu over a level table: its mode cards, carousels, titles, rewards and locks follow the table.</summary>
    public static void Build(Scene scene, LevelDirectory levels) => new Builder(levels).Build();

    /// <summary>
    /// One Builder serves one build. It is a class and not a set of static methods because the
    /// screens share the level table, the menu and decor components and a few buttons, which later
    /// steps read after earlier ones set them.
    /// </summary>
    private sealed class Builder(LevelDirectory levels)
    {
        /// <summary>
        /// The palette the screens share. Accent marks primary actions, Good marks owned and
        /// cleared things, Danger marks damaged files, and Muted is for captions. The same colours
        /// also tint mode cards and rating bars, so changing one here changes more than its first
        /// meaning.
        /// </summary>
        private static readonly Color Navy = Color.FromHex(0x10162A, 0.9f);
        private static readonly Color Panel = Color.FromHex(0x161E38, 0.92f);
        private static readonly Color Card = Color.FromHex(0x1E2748);
        private static readonly Color Secondary = Color.FromHex(0x2A3356);
        private static readonly Color Accent = Color.FromHex(0xFF7A1A);
        private static readonly Color Accent2 = Color.FromHex(0x22C1C3);
        private static readonly Color Gold = Color.FromHex(0xFFC93C);
        private static readonly Color Muted = Color.FromHex(0x9AA7C7);
        private static readonly Color Danger = Color.FromHex(0xE63946);
        private static readonly Color Good = Color.FromHex(0x2BC48A);

        /// <summary>
        /// These three start as null in spite of their types and are set in Build before the screen
        /// methods run. A screen method called on its own, ahead of that, would fail on its first
        /// use of them.
        /// </summary>
        private MenuScript menu = null!;
        private Transform root = null!;
        private MenuDecor decor = null!;

        /// <summary>
        /// The order of the calls matters. BuildMain makes the buttons that the store, settings and
        /// quit steps bind, and the card of the settings step sits on the main screen. BuildStore
        /// reads the cash and gold labels that BuildTopBar makes. It also fixes what lies on top:
        /// later children of the canvas cover earlier ones, so dialogs come after screens and the
        /// loading panel near the end.
        /// </summary>
        public void Build()
        {
            var controller = new GameObject("MenuController");
            // A level's pause, failure and complete panels leave time crawling; the menu runs at normal speed.
            controller.AddComponent<LosdEnvironment>();
            menu = controller.AddComponent<MenuScript>();
            menu.intialCash = InitialCash;
            menu.maxOpenLevelsCheckPoints = 1;
            menu.maxOpenLevelsTimeAttack = 1;
            menu.maxOpenLevelsDontCrash = 1;
            menu.isTestLevel = true;
            // The source and the click sound must be in place before BuildSettings, which passes
            // both on to the settings panel.
            menu.audioSource = controller.AddComponent<AudioSource>();
            menu.buttonSound = ClickSound();
            decor = controller.AddComponent<MenuDecor>();
            decor.menu = menu;
            decor.levels = levels;
            // The menu's ad dispatcher; on the desktop no plain advert is ever ready, so none shows.
            var ads = new GameObject("menu_ads").AddComponent<Ads.menu_ads>();
            ads.QueloAdsId = "airtime-desktop";

            // The showroom comes before the canvas because it fills the vehicle and camera arrays
            // on the menu and needs nothing from the screens.
            BuildShowroom();

            var canvas = Ui.CreateCanvas("MenuCanvas");
            root = canvas.Transform;
            BuildMain();
            BuildModeSelection();
            BuildGarage();
            BuildLevelSelection();
            BuildTopBar();
            BuildStore();
            BuildSettings();
            BuildMessageBox();
            BuildFaultNotice();
            BuildQuitDialog();
            BuildLoading();
            BuildNavigator();
        }

        // ---- showroom -------------------------------------------------------------------------

        private void BuildShowroom()
        {
            // Sky, fog and ambient light belong to the current world's graphics and not to an
            // object made here, so they replace whatever values that world had. The fog ends at
            // 900, short of the camera's far plane at 950, so distant geometry fades out before it
            // would be cut off.
            var env = World.Current.Graphics.Environment;
            env.SetSky(Color.FromHex(0x0B1020), Color.FromHex(0x26304F), Color.FromHex(0x121828));
            env.SetLinearFog(Color.FromHex(0x141A2C), 60f, 900f);
            env.AmbientColor = Color.FromHex(0x5A6A8C);
            env.AmbientIntensity = 1.35f;

            var sun = new GameObject("Sun");
            sun.Transform.Rotation = Rotations.Euler(45f, 270f, 0f);
            sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.6f, Color = new Color(1f, 0.97f, 0.92f) });

            var hall = new GameObject("Showroom").Transform;
            var floorTex = Textures.FromFunction("showroom floor", 256, 256, (u, v) =>
            {
                // Seams fall at each quarter of the texture, giving four tiles a side. On 256
                // pixels a tile is 64 wide and the limit of 0.008 comes to about 2 pixels; a much
                // smaller limit would make the seams vanish at this resolution.
                bool seam = u % 0.25f < 0.008f || v % 0.25f < 0.008f;
                float n = Textures.Fractal(u, v, 8f, 5, 3);
                var c = Color.Lerp(Color.FromHex(0x1C2233), Color.FromHex(0x262D42), n);
                return seam ? c * 0.6f : c;
            });
            Solid(hall, "Floor", Meshes.Plane(240f, 80f, 1, 1, 0.12f), new Material("floor", Color.White, floorTex) { Glossiness = 0.55f }, new Vector3(40f, 0f, 6f));

            var turntable = new Material("turntable", Color.FromHex(0x2E3753)) { Glossiness = 0.7f };
            // The ring is unlit and carries its own emission, so it glows the same wherever the
            // bay's lights fall.
            var ring = new Material("turntable ring", Color.FromHex(0xFFB066)) { Lit = false, Emission = Color.FromHex(0xFF7A1A) };
            var pillar = new Material("pillar", Color.FromHex(0x2A3350)) { Glossiness = 0.3f };

            // The running position along the hall. Each call to Bays starts at x and leaves it at
            // the far border of its last bay, and the extra 4 between calls separates the classes.
            float x = 0f;
            // The assignment inside the argument list stores a new array on the menu and passes
            // that same array to Bays, which fills it. The menu's camera points and vehicle
            // details therefore have the same length and order, and one index picks both.
            menu.vehicleDetail = Bays(hall, VehicleCatalog.Cars, ref x, menu.camPoints = new Transform?[VehicleCatalog.Cars.Count], turntable, ring, pillar);
            x += 4f;
            menu.Buses = Bays(hall, VehicleCatalog.Buses, ref x, menu.busCamPoints = new Transform?[VehicleCatalog.Buses.Count], turntable, ring, pillar);
            x += 4f;
            menu.Bikes = Bays(hall, VehicleCatalog.Bikes, ref x, menu.bikeCamPoints = new Transform?[VehicleCatalog.Bikes.Count], turntable, ring, pillar);

            // Runs after the three rows because x now holds the far end of the last bay, so the
            // backdrop is told the full stretch from 0 to x.
            ShowroomBackdrop.Build(hall, 0f, x);

            // The scene opens on the first car of each class; the rest wait for the carousel.
            foreach (var list in new[] { menu.vehicleDetail, menu.Buses, menu.Bikes })
                for (int i = 1; i < list.Length; i++) list[i].Vehicle!.GameObject.SetActive(false);

            // Two parallel arrays over the whole catalogue: the same index gives a vehicle's key
            // and its display name. They do not follow the per-class indices of the menu's arrays.
            decor.vehicleKeys = VehicleCatalog.All.Select(e => e.Key).ToArray();
            decor.vehicleNames = VehicleCatalog.All.Select(e => e.DisplayName).ToArray();

            var cam = new GameObject("GarageCamera") { Tag = Camera.MainCameraTag };
            // A few metres from the vehicle: the shadow map covers just the bay, so the shadows' edges are clean.
            cam.AddComponent(new Camera { FieldOfView = 50f, FarClipPlane = 950f, ClearFlags = CameraClearFlags.Skybox, ShadowDistance = 16f });
            cam.AddComponent<PostProcessLayer>();
            var mover = cam.AddComponent<MoveToNextPoint>();
            mover.speed = 30f;
            mover.speed2 = 2.6f;
            // Going from one class's bays to another's, the camera backs out into the aisle first.
            mover.aisleReach = 14f;
            mover.aisleZ = -24f;
            mover.aisleHeight = 5f;
            // The camera is placed at its first target and turned to the first look point straight
            // away, so the scene opens on the first car with no flight towards it. This needs at
            // least one car in the catalogue; with none, index 0 would throw.
            mover.target = menu.camPoints[0];
            mover.rotateTarget = menu.vehicleDetail[0].lookPoint;
            cam.Transform.Position = menu.camPoints[0]!.Position;
            cam.Transform.LookAt(menu.vehicleDetail[0].lookPoint!.Position);
            menu.moveToNextPoint = mover;
            ShowroomMotion.Add(menu, cam.Transform);
        }

        /// <summary>
        /// Lays out one class of vehicles side by side along x and returns their details, writing
        /// each bay's camera point into camPoints at the same index. Sizes and distances follow the
        /// vehicle's length, so a new catalogue entry needs no layout numbers here. The array
        /// passed in must hold at least as many places as there are entries.
        /// </summary>
        private static VehicleDetail[] Bays(Transform hall, IReadOnlyList<VehicleEntry> entries, ref float x, Transform?[] camPoints,
            Material turntable, Material ring, Material pillar)
        {
            var details = new VehicleDetail[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                float length = ShowroomModels.LengthOf(e);
                // Half the width of the bay. A vehicle 4 long gives 4 * 0.55 + 1.5 = 3.7, so its
                // centre lies 3.7 past the previous border and the next bay starts at 7.4. The
                // position is moved by half before the bay is placed and by half again at the end
                // of the loop.
                float half = length * 0.55f + 1.5f;
                x += half;
                var bay = new GameObject("Bay " + e.Key).Transform;
                bay.SetParent(hall, false);
                bay.LocalPosition = new Vector3(x, 0, 0);
                // The disc is 0.12 thick and centred at 0.06, so it rests on the floor and its top
                // is at 0.12. The ring and the vehicle are placed at that same height; change the
                // thickness and all of them must follow.
                Solid(bay, "Turntable", Meshes.Cylinder(length * 0.62f + 0.4f, 0.12f, 48), turntable, new Vector3(0, 0.06f, 0));
                Solid(bay, "TurntableRing", Meshes.Torus(length * 0.62f + 0.4f, 0.04f, 64, 6), ring, new Vector3(0, 0.12f, 0));
                // The pillar stands on the border with the next bay and behind the vehicle, since
                // the camera looks from negative z. It is 14 high and centred at 7, which puts its
                // foot on the floor.
                Solid(bay, "Pillar", Meshes.Box(new Vector3(0.8f, 14f, 0.8f)), pillar, new Vector3(half, 7f, 8.5f));
                var light = new GameObject("BayLight");
                light.Transform.SetParent(bay, false);
                light.Transform.LocalPosition = new Vector3(0, length * 0.6f + 3f, -1.5f);
                // The bay lights cast no shadows, which leaves the shadows to the sun and keeps
                // the cost of a long row of bays down. Height and range grow with the vehicle: a
                // length of 4 gives a height of 5.4 and a range of 13.6.
                light.AddComponent(new Light { Type = LightType.Point, Intensity = 2.4f, Range = length * 1.4f + 8f, CastShadows = false, Color = new Color(1f, 0.93f, 0.85f) });

                // A fill light on the camera's side, so the faces the player looks at are never in the dark.
                var fill = new GameObject("FillLight");
                fill.Transform.SetParent(bay, false);
                fill.Transform.LocalPosition = new Vector3(-length * 0.3f, length * 0.2f + 1.6f, -length * 0.9f - 1.5f);
                fill.AddComponent(new Light { Type = LightType.Point, Intensity = 1.3f, Range = length * 2f + 8f, CastShadows = false, Color = new Color(0.85f, 0.9f, 1f) });

                var model = ShowroomModels.Build(e, i, bay);
                // Position and rotation are set after the model is built, so they replace any
                // placement it came with. A yaw of 145 degrees is 35 short of a half turn, so the
                // vehicle stands at an angle to the camera and not square to it.
                model.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
                model.Transform.LocalRotation = Rotations.Euler(0, 145f, 0);

                var look = new GameObject("LookPoint " + e.Key).Transform;
                look.SetParent(bay, false);
                // Looking a little to the vehicle's left puts it right of the garage's info panel.
                look.LocalPosition = new Vector3(-length * 0.28f, length * 0.12f + 0.45f, 0);
                var camPoint = new GameObject("CamPoint " + e.Key).Transform;
                camPoint.SetParent(bay, false);
                // The distance of the camera from the bay's centre. A car 4 long gets 4 * 1.35 +
                // 3.2 = 8.6, while motorbikes use a fixed 5.4 so that they fill more of the view
                // than the formula would give them.
                float d = e.Class == VehicleClass.Bike ? 5.4f : length * 1.35f + 3.2f;
                camPoint.LocalPosition = new Vector3(-length * 0.15f, length * 0.22f + 1.5f, -d);
                camPoints[i] = camPoint;

                // What the menu knows of the vehicle: the model to show or hide, where to look,
                // its price in the cash field, and the three ratings taken from the catalogue.
                details[i] = new VehicleDetail
                {
                    Vehicle = model.Transform,
                    cash = e.Price,
                    lookPoint = look,
                    nosRecovery = e.NosRating,
                    brake = e.BrakeRating,
                    speed = e.SpeedRating,
                };
                x += half;
            }
            return details;
        }

        /// <summary>
        /// Makes a fixed piece of the hall. The renderer is marked static and is added once the
        /// object is in its place, so use this only for things that do not move afterwards;
        /// vehicles are built elsewhere.
        /// </summary>
        private static GameObject Solid(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent(new MeshRenderer { Material = material, IsStatic = true });
            return go;
        }

        // ---- shared pieces ------------------------------------------------------------------------

        private Button Primary(Transform parent, string name, string caption, Anchor anchor, Vector2 pos, Vector2 size, int font = 26)
        {
            // The cast on the next line relies on Ui.Button giving the button an Image as its
            // target graphic. Plain and the card buttons rely on the same thing, and another kind
            // of graphic would throw here while the menu is being built.
            var b = Ui.Button(parent, name, caption, anchor, pos, size, Accent, Color.White, font, 14f);
            ((Image)b.TargetGraphic!).GradientBottom = new Color(0.85f, 0.72f, 0.7f);
            return b;
        }

        /// <summary>
        /// The quieter button, for choices other than the main one on a screen: a grey-blue fill
        /// with a thin light border in place of the accent colour and gradient.
        /// </summary>
        private Button Plain(Transform parent, string name, string caption, Anchor anchor, Vector2 pos, Vector2 size, int font = 22)
        {
            var b = Ui.Button(parent, name, caption, anchor, pos, size, Secondary, Color.White, font, 14f);
            var img = (Image)b.TargetGraphic!;
            img.BorderWidth = 1.5f;
            img.BorderColor = new Color(1, 1, 1, 0.12f);
            return b;
        }

        /// <summary>
        /// Attaches the marker component and returns the same button, so that it can wrap a
        /// creation call and still be followed by OnClick. It binds no handler; the caller must
        /// still say what the button does.
        /// </summary>
        private static Button Back(Button b)
        {
            b.GameObject.AddComponent<MenuBackButton>();
            return b;
        }

        /// <summary>
        /// Works like Back, but marks a candidate for the starting focus. Ordinary screens use
        /// priority 0, BUY and START use 1 and the OK buttons of dialogs use 10, so a control laid
        /// over others should be given a higher number than those behind it.
        /// </summary>
        private static Button Default(Button b, int priority = 0)
        {
            b.GameObject.AddComponent(new MenuFocusDefault { Priority = priority });
            return b;
        }

        /// <summary>
        /// A panel with the menu's soft shadow and faint border, used for boxes that stand clear of
        /// the background. Plain Ui.Panel calls are left for dims, pills, bars and overlays, which
        /// should have neither.
        /// </summary>
        private static Image RoundPanel(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color color, float radius = 18f)
        {
            var p = Ui.Panel(parent, name, anchor, pos, size, color, radius);
            p.ShadowSize = 18f;
            p.ShadowColor = new Color(0, 0, 0, 0.35f);
            p.BorderWidth = 1f;
            p.BorderColor = new Color(1, 1, 1, 0.08f);
            return p;
        }

        /// <summary>
        /// A label with a drop shadow. The colour is optional through null because a default
        /// argument must be a compile-time constant and Color.White is not one; null ends up as
        /// white.
        /// </summary>
        private static Label Text(Transform parent, string name, string text, Anchor anchor, Vector2 pos, Vector2 size, int font,
            Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
            => Ui.Label(parent, name, text, anchor, pos, size, font, color ?? Color.White, align, bold, shadow: true);

        /// <summary>
        /// A new screen is left active, so callers that want it hidden must switch it off.
        /// BuildMain does not, which makes the main screen the one seen when the scene opens.
        /// </summary>
        private static GameObject Screen(Transform parent, string name)
        {
            var g = Ui.Group(parent, name);
            return g;
        }

        // ---- main screen ----------------------------------------------------------------------------

        private void BuildMain()
        {
            var main = Screen(root, "UIMain");
            menu.uIMain = main;
            // The alpha is 0.88 * (1 - u * u): 0.88 at the left edge, 0.66 halfway and 0 at the
            // right, so the shade darkens the showroom behind the text and has no visible border.
            var shade = Ui.Image(main.Transform, "LeftShade", Anchor.Left, Vector2.Zero, new Vector2(560, 720), Color.White,
                Textures.FromFunction("left shade", 64, 4, (u, _) => new Color(0.04f, 0.06f, 0.12f, 0.88f * (1f - u * u))));
            shade.RaycastTarget = false;
            // Replaces the fixed size given above. Anchored to the left edge from bottom to top
            // with no extra height, the shade covers the full height of the canvas at any aspect
            // ratio and stays 620 wide.
            shade.RectTransform!.AnchorMin = new Vector2(0, 0);
            shade.RectTransform.AnchorMax = new Vector2(0, 1);
            shade.RectTransform.SizeDelta = new Vector2(620, 0);

            Text(main.Transform, "Title", "AIRTIME", Anchor.TopLeft, new Vector2(70, -70), new Vector2(520, 110), 96, Color.White, TextAnchor.MiddleLeft, true);
            Ui.Panel(main.Transform, "TitleBar", Anchor.TopLeft, new Vector2(74, -178), new Vector2(120, 6), Accent, 3f);
            var tip = Text(main.Transform, "TxtTagline", "Stunts, speed and the sky as your limit.", Anchor.TopLeft, new Vector2(72, -190), new Vector2(520, 40), 24, Muted);
            var writer = tip.GameObject.AddComponent<TypeWriter>();
            writer.letterPause = 0.03f;

            // The top of the next button, moved down by a button's height plus its gap: 72 + 14
            // after PLAY and 56 + 12 after the others. This puts GARAGE at -338, STORE at -406,
            // SETTINGS at -474 and EXIT at -542.
            float y = -252;
            Default(Primary(main.Transform, "BtnPlay", "PLAY", Anchor.TopLeft, new Vector2(72, y), new Vector2(340, 72), 34))
                .OnClick.Bind(menu, nameof(MenuScript.callModeSelection));
            y -= 86;
                        // The garage from the main screen opens on the cars, with their mode chosen, so that
            // NEXT leads to the cars' levels rather than to another class's.
            Plain(main.Transform, "BtnGarage", "GARAGE", Anchor.TopLeft, new Vector2(72, y), new Vector2(340, 56), 24).OnClick.Bind(menu, nameof(MenuScript.callModeIndex), 0);
            y -= 68;
            storeButton = Plain(main.Transform, "BtnStore", "STORE", Anchor.TopLeft, new Vector2(72, y), new Vector2(340, 56), 24);
            y -= 68;
            settingsButton = Plain(main.Transform, "BtnSettings", "SETTINGS", Anchor.TopLeft, new Vector2(72, y), new Vector2(340, 56), 24);
            y -= 68;
            exitButton = Plain(main.Transform, "BtnExit", "EXIT", Anchor.TopLeft, new Vector2(72, y), new Vector2(340, 56), 24);

            Text(main.Transform, "TxtVersion", $"v{typeof(MenuScene).Assembly.GetName().Version?.ToString(2)}", Anchor.BottomRight, new Vector2(-24, 16), new Vector2(120, 24), 16, Muted, TextAnchor.MiddleRight);
        }

        /// <summary>
        /// These buttons are made on the main screen but bound later, where their targets exist:
        /// the store's in BuildStore, the settings' in BuildSettings and the exit's in
        /// BuildQuitDialog.
        /// </summary>
        private Button storeButton = null!, settingsButton = null!, exitButton = null!;

        // ---- mode selection ---------------------------------------------------------------------------

        private void BuildModeSelection()
        {
            var screen = Screen(root, "ModeSelection");
            screen.SetActive(false);
            menu.ModeSelection = screen;
            Ui.Panel(screen.Transform, "Dim", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.05f, 0.1f, 0.7f)).RaycastTarget = false;
            Text(screen.Transform, "TxtModeTitle", "CHOOSE A MODE", Anchor.Top, new Vector2(0, -70), new Vector2(800, 70), 52, Color.White, TextAnchor.MiddleCenter, true);
            Text(screen.Transform, "TxtModeHint", "Each mode has its own vehicles and levels.", Anchor.Top, new Vector2(0, -130), new Vector2(800, 34), 22, Muted, TextAnchor.MiddleCenter);

            // The order is a contract: the index of a card is used as the mode number for its
            // title, class, level count, picture and click. The entry after the level modes is
            // free roam, which is told apart by its index being ModeCount or more. LevelDirectory
            // and the postcards are asked about that index as well, so they must answer for it.
            var modes = new (string Name, string Line, Color Tint)[]
            {
                ("BtnMode0", LevelDirectory.Modes[0].Line, Accent),
                ("BtnMode1", LevelDirectory.Modes[1].Line, Accent2),
                ("BtnMode2", LevelDirectory.Modes[2].Line, Danger),
                ("BtnModeFreeRoam", "No rules. Just you, the ramps and the sky.", Good),
            };
            const float w = 250, gap = 24;
            // Centres the row. Four cards of 250 with three gaps of 24 make 1072, so the first
            // centre is at -536 + 125 = -411 and the others follow at -137, 137 and 411.
            float x0 = -(modes.Length * w + (modes.Length - 1) * gap) / 2f + w / 2f;
            for (int i = 0; i < modes.Length; i++)
            {
                var (name, line, tint) = modes[i];
                string title = LevelDirectory.ModeName(i);
                string cls = LevelDirectory.ClassName(LevelDirectory.ClassOf(i));
                // Level modes add their count to the class name, as in 1 LEVEL or 0 LEVELS; free
                // roam has no levels of its own and shows the class alone.
                if (i < LevelDirectory.ModeCount) cls += $"  ·  {levels.CountOf(i)} LEVEL{(levels.CountOf(i) == 1 ? "" : "S")}";
                var b = Ui.Button(screen.Transform, name, "", Anchor.Center, new Vector2(x0 + i * (w + gap), -10), new Vector2(w, 360), Card, null, 24, 20f);
                var img = (Image)b.TargetGraphic!;
                img.BorderWidth = 2f;
                img.BorderColor = tint.WithAlpha(0.7f);
                img.ShadowSize = 16f;
                var art = Ui.Image(b.Transform, "Art", Anchor.Top, new Vector2(0, -10), new Vector2(w - 20, 150), Color.White, LevelArt(i, 0));
                art.RaycastTarget = false;
                art.CornerRadius = 12f;
                Ui.Panel(b.Transform, "Accent", Anchor.Top, new Vector2(0, -172), new Vector2(60, 5), tint, 2.5f).RaycastTarget = false;
                Text(b.Transform, "Title", title, Anchor.Top, new Vector2(0, -184), new Vector2(w - 24, 44), 28, Color.White, TextAnchor.MiddleCenter, true);
                Text(b.Transform, "Line", line, Anchor.Top, new Vector2(0, -232), new Vector2(w - 36, 64), 18, Muted, TextAnchor.UpperCenter);
                var pill = Ui.Panel(b.Transform, "ClassPill", Anchor.Bottom, new Vector2(0, 18), new Vector2(w - 60, 34), tint.WithAlpha(0.22f), 17f);
                pill.RaycastTarget = false;
                Text(pill.Transform, "Class", cls, Anchor.Stretch, Vector2.Zero, Vector2.Zero, 16, tint, TextAnchor.MiddleCenter, true);
                if (i < LevelDirectory.ModeCount) b.OnClick.Bind(menu, nameof(MenuScript.callModeIndex), i);
                else
                {
                    // Free roam drives a car on the first stunts level, with no rules of the run.
                    b.OnClick.Bind(menu, nameof(MenuScript.callModeIndex), 0);
                    b.OnClick.Bind(menu, nameof(MenuScript.callModeIndex2), (int)GamePlayMode.Mode.freeRoam);
                    // This card binds three handlers where the others bind one, because it also
                    // has to choose the level that the player would otherwise pick on a card. The
                    // build index is looked up now, from the table this menu was built with.
                    b.OnClick.Bind(menu, nameof(MenuScript.callSelectLevel), levels.BuildIndexOf(0, 0));
                }
                if (i == 0) Default(b);
                if (i is 1 or 2)
                {
                    // The second and third modes get a cover and the first and free roam do not.
                    // The cover is made showing and is kept on the menu, which can then hide it
                    // when the mode is open. Being a child of the card, it lies over the whole of
                    // it.
                    var lockOverlay = LockOverlay(b.Transform, "ModeLock", "LOCKED", 20f);
                    if (i == 1) menu.timeAttackLock = lockOverlay; else menu.dontCrashLock = lockOverlay;
                }
            }
            Back(Plain(screen.Transform, "BtnModeBack", "BACK", Anchor.BottomLeft, new Vector2(40, 36), new Vector2(180, 56))).OnClick.Bind(menu, nameof(MenuScript.callMain));
        }

        // ---- garage -------------------------------------------------------------------------------------

        private void BuildGarage()
        {
            var screen = Screen(root, "UIGarage");
            screen.SetActive(false);
            menu.uIGarage = screen;

            var info = RoundPanel(screen.Transform, "GarageInfo", Anchor.Left, new Vector2(36, 40), new Vector2(380, 480), Panel, 22f);
            var t = info.Transform;
            // The class, name and price texts here are placeholders. The labels are handed to
            // decor and the menu, which own their contents from then on.
            decor.txtVehicleClass = Text(t, "TxtVehicleClass", "CARS", Anchor.TopLeft, new Vector2(28, -22), new Vector2(330, 26), 16, Accent, TextAnchor.MiddleLeft, true);
            decor.txtVehicleName = Text(t, "TxtVehicleName", "", Anchor.TopLeft, new Vector2(26, -50), new Vector2(330, 56), 40, Color.White, TextAnchor.MiddleLeft, true);
            var badge = Ui.Panel(t, "OwnedBadge", Anchor.TopRight, new Vector2(-22, -24), new Vector2(92, 28), Good.WithAlpha(0.25f), 14f);
            Text(badge.Transform, "Text", "OWNED", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, Good, TextAnchor.MiddleCenter, true);
            decor.ownedBadge = badge.GameObject;
            Text(t, "TxtPriceCaption", "PRICE", Anchor.TopLeft, new Vector2(28, -116), new Vector2(200, 24), 16, Muted, TextAnchor.MiddleLeft, true);
            menu.txtPrice = Text(t, "TxtPrice", "$0", Anchor.TopLeft, new Vector2(26, -140), new Vector2(330, 50), 40, Gold, TextAnchor.MiddleLeft, true);

            // The ratings use this as a cursor, and each one moves it down by 62: -214, -276,
            // -338, ending at -400. The panel is 480 high and BUY takes up 58 starting 22 from the
            // bottom, so its top is also at -400 and a fourth rating would run into it.
            float y = -214;
            menu.slSpeed = Rating(t, "SlSpeed", "SPEED", ref y, Accent);
            menu.slBrake = Rating(t, "SlBrake", "BRAKES", ref y, Accent2);
            menu.slNos = Rating(t, "SlNos", "NITRO RECOVERY", ref y, Gold);

            var buy = Primary(t, "BtnBuy", "BUY", Anchor.Bottom, new Vector2(0, 22), new Vector2(330, 58), 28);
            ((Image)buy.TargetGraphic!).Color = Good;
            buy.OnClick.Bind(menu, nameof(MenuScript.buyTruck));
            Default(buy, 1);
            // BUY starts hidden, and the menu holds the object so that it can show it for a
            // vehicle that is for sale. When it shows, its focus priority of 1 stands above the 0
            // of NEXT and DRIVE.
            buy.GameObject.SetActive(false);
            menu.btnBuy = buy.GameObject;

            var prev = Plain(screen.Transform, "BtnVehiclePrev", "<", Anchor.Center, new Vector2(-160, 0), new Vector2(64, 64), 34);
            // The argument gives the direction: true for the previous vehicle and false for the
            // next. The level arrows follow the same rule with leveMove.
            prev.OnClick.Bind(menu, nameof(MenuScript.callMoveSelectionCar), true);
            var next = Plain(screen.Transform, "BtnVehicleNext", ">", Anchor.Right, new Vector2(-40, 0), new Vector2(64, 64), 34);
            next.OnClick.Bind(menu, nameof(MenuScript.callMoveSelectionCar), false);
            ((Image)prev.TargetGraphic!).CornerRadius = 32f;
            ((Image)next.TargetGraphic!).CornerRadius = 32f;

            Back(Plain(screen.Transform, "BtnGarageBack", "BACK", Anchor.BottomLeft, new Vector2(40, 36), new Vector2(180, 56))).OnClick.Bind(menu, nameof(MenuScript.callModeSelection));
            // NEXT and DRIVE share one place and size, so only one of them may show at a time;
            // decor holds both for that, and DRIVE starts hidden. NEXT goes on to level selection,
            // while DRIVE starts the game at once and so depends on a level having been chosen
            // already, as the free roam card does.
            var go = Default(Primary(screen.Transform, "BtnGarageNext", "NEXT", Anchor.BottomRight, new Vector2(-40, 36), new Vector2(240, 64), 30));
            go.OnClick.Bind(menu, nameof(MenuScript.callLevelSelection));
            decor.btnGarageNext = go.GameObject;
            var start = Default(Primary(screen.Transform, "BtnGarageStart", "DRIVE", Anchor.BottomRight, new Vector2(-40, 36), new Vector2(240, 64), 30));
            start.OnClick.Bind(menu, nameof(MenuScript.callStartGame));
            start.GameObject.SetActive(false);
            decor.btnGarageStart = start.GameObject;
        }

        /// <summary>
        /// A caption with a bar under it that only displays a value: it has no handle, cannot be
        /// used, and runs from 0 to 1. The cursor y is moved to where the next rating belongs.
        /// </summary>
        private static Slider Rating(Transform parent, string name, string caption, ref float y, Color fill)
        {
            Text(parent, name + "Caption", caption, Anchor.TopLeft, new Vector2(28, y), new Vector2(330, 22), 16, Muted, TextAnchor.MiddleLeft, true);
            var s = Ui.Slider(parent, name, Anchor.TopLeft, new Vector2(28, y - 30), new Vector2(324, 12), Color.FromHex(0x0C1122), fill, 0f, 1f, 0f, handle: false);
            s.Interactable = false;
            y -= 62;
            return s;
        }

        // ---- level selection -------------------------------------------------------------------------------

        private void BuildLevelSelection()
        {
            // This group holds what the modes have in common: backdrop, title, arrows, BACK and
            // START. The cards are in separate panels made after it under the same root, so they
            // are drawn over the backdrop and have to be shown and hidden along with it.
            var bg = Screen(root, "BgPanel");
            bg.SetActive(false);
            menu.bgPanel = bg;
            Ui.Image(bg.Transform, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White,
                Textures.VerticalGradient(Color.FromHex(0x0E1428, 0.92f), Color.FromHex(0x1B1230, 0.96f))).RaycastTarget = false;
            Text(bg.Transform, "TxtLevelTitle", "SELECT LEVEL", Anchor.Top, new Vector2(0, -52), new Vector2(700, 64), 48, Color.White, TextAnchor.MiddleCenter, true);
            decor.txtLevelMode = Text(bg.Transform, "TxtLevelMode", "STUNTS", Anchor.Top, new Vector2(0, -112), new Vector2(700, 30), 20, Accent, TextAnchor.MiddleCenter, true);
            decor.txtPage = Text(bg.Transform, "TxtLevelPage", "", Anchor.Bottom, new Vector2(0, 120), new Vector2(200, 30), 20, Muted, TextAnchor.MiddleCenter, true);

            var prev = Plain(bg.Transform, "BtnLevelPrev", "<", Anchor.Center, new Vector2(-400, 10), new Vector2(72, 72), 36);
            prev.OnClick.Bind(menu, nameof(MenuScript.leveMove), true);
            var next = Plain(bg.Transform, "BtnLevelNext", ">", Anchor.Center, new Vector2(400, 10), new Vector2(72, 72), 36);
            next.OnClick.Bind(menu, nameof(MenuScript.leveMove), false);
            // The arrow keys page the cards, as these arrows do.
            prev.GameObject.AddComponent(new MenuPageButton { Forward = false });
            next.GameObject.AddComponent(new MenuPageButton { Forward = true });
            ((Image)prev.TargetGraphic!).CornerRadius = 36f;
            ((Image)next.TargetGraphic!).CornerRadius = 36f;
            Back(Plain(bg.Transform, "BtnLevelBack", "BACK", Anchor.BottomLeft, new Vector2(40, 36), new Vector2(180, 56))).OnClick.Bind(menu, nameof(MenuScript.callGarage));
            var start = Default(Primary(bg.Transform, "BtnStart", "START", Anchor.BottomRight, new Vector2(-40, 36), new Vector2(380, 64), 26), 1);
            start.OnClick.Bind(menu, nameof(MenuScript.callStartGame));
            decor.btnStart = start;
            // Finds the caption by the name Ui.Button gives it, so that decor can change the words
            // on START. If that child were renamed, this would fail while the menu is being built.
            decor.txtStart = start.Transform.Find("Text")!.GameObject.GetComponent<Label>();

            // Two shapes are filled side by side. The arrays are indexed by mode and then by
            // level, for the menu. The lists are flat, with one item per card in the order the
            // cards are made, for decor, so their indices must stay in step. If the first mode had
            // two levels, the first card of the second mode would be item 2 in each list.
            var panels = new GameObject?[LevelDirectory.ModeCount];
            var locks = new GameObject?[LevelDirectory.ModeCount][];
            var entries = new GameObject?[LevelDirectory.ModeCount][];
            var highlights = new List<GameObject?>();
            var badges = new List<GameObject?>();
            var badgeLevels = new List<Vector2>();
            var indices = new List<int>();
            var scenes = new int[LevelDirectory.ModeCount][];
            int seq = 0;
            for (int m = 0; m < LevelDirectory.ModeCount; m++)
            {
                var panel = Ui.Element(root, "UILevelSelection" + m, Anchor.Center, new Vector2(0, 10), new Vector2(640, 410));
                panel.SetActive(false);
                panels[m] = panel;
                // A mode without levels gets an empty panel and empty arrays, not null ones, so
                // code that loops over them needs no special case.
                int count = levels.CountOf(m);
                locks[m] = new GameObject?[count];
                entries[m] = new GameObject?[count];
                scenes[m] = new int[count];
                for (int i = 0; i < count; i++)
                {
                    var level = levels.Get(m, i)!;
                    // The build index is the card's identity from here on: it goes into the scene
                    // table, the click handler, the records and the highlight list. A card that
                    // used another number in one of these would select or mark the wrong level.
                    scenes[m][i] = level.BuildIndex;
                    var entry = Ui.Group(panel.Transform, $"LevelEntry{m}_{i}");
                    // Cards of a mode lie on top of each other and the arrows page through them,
                    // so just the first starts active.
                    entry.SetActive(i == 0);
                    entries[m][i] = entry;
                    // Cards are numbered through the modes: BtnLevel1 is the first stunts level.
                    var card = Ui.Button(entry.Transform, "BtnLevel" + ++seq, "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Card, null, 24, 22f);
                    var img = (Image)card.TargetGraphic!;
                    img.ShadowSize = 20f;
                    img.BorderWidth = 1.5f;
                    img.BorderColor = new Color(1, 1, 1, 0.1f);
                    card.OnClick.Bind(menu, nameof(MenuScript.callSelectLevel), level.BuildIndex);
                    Default(card);
                    // Anchored across the top with a width of -24, the picture is 24 narrower than
                    // the card, or 616 of 640. It ends 242 below the top, which leaves the lower
                    // 168 for the title, facts and medals.
                    var art = Ui.Image(card.Transform, "Art", Anchor.StretchTop, new Vector2(0, -12), new Vector2(-24, 230), Color.White, CardArt(level));
                    art.CornerRadius = 14f;
                    art.RaycastTarget = false;
                    Stunts.LevelCardRecords.AddTo(art.Transform, level.BuildIndex);
                    var numberPill = Ui.Panel(art.Transform, "Number", Anchor.TopLeft, new Vector2(14, -14), new Vector2(110, 34), new Color(0, 0, 0, 0.55f), 17f);
                    numberPill.RaycastTarget = false;
                    Text(numberPill.Transform, "Text", $"LEVEL {level.Number}", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 16, Color.White, TextAnchor.MiddleCenter, true);
                    var cleared = Ui.Panel(art.Transform, "Cleared", Anchor.TopRight, new Vector2(-14, -14), new Vector2(120, 34), Good.WithAlpha(0.9f), 17f);
                    cleared.RaycastTarget = false;
                    Text(cleared.Transform, "Text", "CLEARED", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 16, Color.White, TextAnchor.MiddleCenter, true);
                    // The badge starts hidden. Decor has it at the same index as its mode and
                    // level, which are stored as the x and y of a vector, and can show it once the
                    // level is cleared.
                    cleared.GameObject.SetActive(false);
                    badges.Add(cleared.GameObject);
                    badgeLevels.Add(new Vector2(m, i));
                    Text(card.Transform, "Title", level.Title, Anchor.BottomLeft, new Vector2(24, 104), new Vector2(380, 40), 30, Color.White, TextAnchor.MiddleLeft, true);
                    if (level.Fault is null) Text(card.Transform, "Reward", $"REWARD  ${level.Reward}", Anchor.BottomRight, new Vector2(-24, 106), new Vector2(220, 36), 22, Gold, TextAnchor.MiddleRight, true);
                    else Text(card.Transform, "Reward", "FILE DAMAGED", Anchor.BottomRight, new Vector2(-24, 106), new Vector2(220, 36), 22, Danger, TextAnchor.MiddleRight, true);
                    // A level whose file cannot be used still gets its card, but the description
                    // of the fault takes the place that the facts and medals would fill. The two
                    // branches use the same area, so only one of them may run.
                    if (level.Fault is { } fault) FaultLines(card.Transform, fault);
                    else
                    {
                        Text(card.Transform, "Facts", CardFacts(level), Anchor.BottomLeft, new Vector2(24, 72), new Vector2(592, 26), 16, Muted, TextAnchor.MiddleLeft, true);
                        MedalRow(card.Transform, level.File?.Medals);
                    }
                    // The outline of the selected card. It is stretched 12 beyond the entry, 6 on
                    // each side, and its corner radius of 28 is the card's 22 plus those 6, so the
                    // curves run parallel. The fill is clear and the ring ignores the pointer,
                    // which leaves the card visible and clickable.
                    var ring = Ui.Panel(entry.Transform, "Selected", Anchor.Stretch, Vector2.Zero, new Vector2(12, 12), Color.Clear, 28f);
                    ring.BorderWidth = 4f;
                    ring.BorderColor = Accent;
                    ring.RaycastTarget = false;
                    ring.GameObject.SetActive(false);
                    highlights.Add(ring.GameObject);
                    indices.Add(level.BuildIndex);
                    // Padlock and words over the middle of the picture, clear of the title and medals below it.
                    locks[m][i] = LockOverlay(entry.Transform, "Lock", "FINISH THE PREVIOUS LEVEL TO UNLOCK", 22f, lift: 58f);
                }
            }
            // The menu keeps separate fields for three modes, so the indices are written out and
            // ModeCount must be at least 3. Another mode would get its panel from the loop, but
            // would also need its own fields here. In spite of their names, the maxOpenLevels
            // lists receive the cards themselves, not numbers.
            menu.uILevelSelection = panels;
            menu.levelScenes = scenes;
            menu.selectedLevelLocks1 = locks[0];
            menu.selectedLevelLocks2 = locks[1];
            menu.selectedLevelLocks3 = locks[2];
            menu.maxOpenLevelsCheckPointsList = entries[0];
            menu.maxOpenLevelsTimeAttackList = entries[1];
            menu.maxOpenLevelsDontCrashList = entries[2];
            decor.levelHighlights = highlights.ToArray();
            decor.clearedBadges = badges.ToArray();
            decor.clearedLevels = badgeLevels.ToArray();
            decor.levelBuildIndices = indices.ToArray();
        }

        /// <summary>A dark cover with a padlock (<paramref name="lift"/> reference pixels above the middle); it takes the pointer, so the control beneath cannot be used.</summary>
        private static GameObject LockOverlay(Transform parent, string name, string caption, float radius, float lift = 0f)
        {
            // The cover stretches over its parent and is returned active, so the caller or the
            // menu must hide it when nothing is locked. It must be added after the controls it has
            // to cover.
            var cover = Ui.Panel(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 0.78f), radius);
            // Both parts move by lift. Without it the padlock is at 24 and the words at -40; the
            // level cards pass 58, which gives 82 and 18. Their picture reaches from -37 to 193
            // about the middle of the card, so both stay inside it.
            var icon = Ui.Image(cover.Transform, "Padlock", Anchor.Center, new Vector2(0, 24 + lift), new Vector2(72, 72), Color.White, PadlockIcon());
            icon.RaycastTarget = false;
            Text(cover.Transform, "Text", caption, Anchor.Center, new Vector2(0, -40 + lift), new Vector2(400, 30), 18, Muted, TextAnchor.MiddleCenter, true);
            return cover.GameObject;
        }

        // ---- top bar --------------------------------------------------------------------------------------

        private void BuildTopBar()
        {
            var bar = Ui.Group(root, "TopBar");
            // The pills are placed from the right edge with 14 between them. Cash is 210 wide at
            // -24 and ends at -234, gold starts at -248 and ends at -388, and the records total
            // starts at -402. Widening one means moving those to its left.
            var cashPill = RoundPanel(bar.Transform, "CashPill", Anchor.TopRight, new Vector2(-24, -20), new Vector2(210, 48), Navy, 24f);
            Ui.Image(cashPill.Transform, "Coin", Anchor.Left, new Vector2(8, 0), new Vector2(34, 34), Color.White, CoinIcon(Gold)).RaycastTarget = false;
            // The label is 64 narrower than the pill and shifted 18 to the right, which leaves 50
            // free on the left for the coin and 14 on the right.
            menu.txtCash = Text(cashPill.Transform, "TxtCash", "$0", Anchor.Stretch, new Vector2(18, 0), new Vector2(-64, 0), 26, Color.White, TextAnchor.MiddleRight, true);
            var goldPill = RoundPanel(bar.Transform, "GoldPill", Anchor.TopRight, new Vector2(-248, -20), new Vector2(140, 48), Navy, 24f);
            Ui.Image(goldPill.Transform, "Gem", Anchor.Left, new Vector2(8, 0), new Vector2(34, 34), Color.White, CoinIcon(Color.FromHex(0x7FD3FF))).RaycastTarget = false;
            decor.txtGold = Text(goldPill.Transform, "TxtGold", "0", Anchor.Stretch, new Vector2(18, 0), new Vector2(-64, 0), 26, Color.White, TextAnchor.MiddleRight, true);
            Stunts.MenuRecords.AddTotal(bar.Transform, new Vector2(-402, -20));
        }

        // ---- store ---------------------------------------------------------------------------------------------

        private void BuildStore()
        {
            var storeRoot = Ui.Group(root, "Store");
            var store = storeRoot.AddComponent<StoreMenu>();
            // Store buttons call StoreMenu, which is a different component from the menu, so the
            // menu's PlayButton is bound to them as a second handler.
            storeButton.OnClick.Bind(store, nameof(StoreMenu.ShowStore));
            storeButton.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            Ui.Image(storeRoot.Transform, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White,
                Textures.VerticalGradient(Color.FromHex(0x0E1428), Color.FromHex(0x161C34)));
            Text(storeRoot.Transform, "TxtStoreTitle", "STORE", Anchor.TopLeft, new Vector2(40, -26), new Vector2(300, 60), 48, Color.White, TextAnchor.MiddleLeft, true);

            var tabWeapons = Plain(storeRoot.Transform, "BtnTabWeapons", "WEAPONS", Anchor.TopLeft, new Vector2(300, -32), new Vector2(170, 46), 20);
            // The tabs are chosen by number: 1 for weapons and 2 for ammo.
            tabWeapons.OnClick.Bind(store, nameof(StoreMenu.setStore), 1);
            var tabBullets = Plain(storeRoot.Transform, "BtnTabBullets", "AMMO", Anchor.TopLeft, new Vector2(484, -32), new Vector2(170, 46), 20);
            tabBullets.OnClick.Bind(store, nameof(StoreMenu.setStore), 2);
            tabWeapons.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            tabBullets.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            decor.tabWeapons = (Image)tabWeapons.TargetGraphic!;
            decor.tabBullets = (Image)tabBullets.TargetGraphic!;
            var close = Back(Plain(storeRoot.Transform, "BtnStoreClose", "CLOSE", Anchor.BottomLeft, new Vector2(40, 30), new Vector2(180, 52)));
            close.OnClick.Bind(store, nameof(StoreMenu.HideStore));
            close.OnClick.Bind(menu, nameof(MenuScript.PlayButton));

            // Weapons tab: the list on the left, the selected weapon on the right.
            var weapons = Ui.Group(storeRoot.Transform, "WeaponsTab");
            store.Weapons = weapons;
            decor.weaponsTab = weapons;
            // The store and the loop below work on the same array. The loop gives each item the
            // picture and name label of its row, which are left blank here for the store to fill,
            // so rows and items must keep the same order.
            var catalogue = WeaponArt.Catalogue();
            store.weaponsToBuy = catalogue;
            const float rowH = 58f, rowGap = 6f;
            var listPanel = Ui.MaskedPanel(weapons.Transform, "WeaponList", Anchor.TopLeft, new Vector2(40, -100), new Vector2(360, 510), Panel, 18f);
            // The height of all the rows plus 12 of margin. Seven weapons need 7 * 64 + 12 = 460
            // and fit in the 510 of the list; eight need 524 and have to scroll. The scroll view
            // below is given the same sum and the same 510, and these must change together.
            var content = Ui.Element(listPanel.Transform, "Content", Anchor.StretchTop, Vector2.Zero, new Vector2(0, catalogue.Length * (rowH + rowGap) + 12));
            for (int i = 0; i < catalogue.Length; i++)
            {
                var row = Ui.Button(content.Transform, "BtnWeapon" + (i + 1), "", Anchor.StretchTop, new Vector2(0, -8 - i * (rowH + rowGap)), new Vector2(-20, rowH), Card, null, 20, 12f);
                row.OnClick.Bind(store, nameof(StoreMenu.SelectGun), i);
                row.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
                if (i == 0) Default(row);
                var pic = Ui.Image(row.Transform, "Picture", Anchor.Left, new Vector2(8, 0), new Vector2(50, 50), Color.White);
                pic.RaycastTarget = false;
                var name = Text(row.Transform, "Name", "", Anchor.Stretch, new Vector2(40, 0), new Vector2(-100, 0), 20, Color.White, TextAnchor.MiddleLeft, true);
                catalogue[i].package = new StoreMenu.WeaponsToBuy.Package { imgWeapon = pic, name = name };
            }
            var scroll = Ui.ScrollBar(weapons.Transform, "WeaponScroll", Anchor.TopLeft, new Vector2(406, -100), new Vector2(10, 510), Color.FromHex(0x0C1122), Muted.WithAlpha(0.6f));
            store.scrollbar = scroll;
            var view = listPanel.GameObject.AddComponent<ScrollView>();
            view.scrollbar = scroll;
            view.content = content.GetComponent<RectTransform>();
            view.contentHeight = catalogue.Length * (rowH + rowGap) + 12;
            view.viewportHeight = 510;

            var detail = RoundPanel(weapons.Transform, "WeaponDetail", Anchor.TopRight, new Vector2(-40, -100), new Vector2(800, 510), Panel, 22f);
            var d = detail.Transform;
            var stage = Ui.Panel(d, "Stage", Anchor.TopLeft, new Vector2(20, -20), new Vector2(360, 300), Card, 18f);
            stage.GradientBottom = new Color(0.6f, 0.65f, 0.8f);
            store.imgWeapon = Ui.Image(stage.Transform, "ImgWeapon", Anchor.Center, Vector2.Zero, new Vector2(280, 280), Color.White);
            store.txtWeaponName = Text(d, "TxtWeaponName", "", Anchor.TopLeft, new Vector2(404, -24), new Vector2(380, 50), 38, Color.White, TextAnchor.MiddleLeft, true);
            store.DisciptionText = Text(d, "TxtWeaponDescription", "", Anchor.TopLeft, new Vector2(404, -80), new Vector2(376, 90), 19, Muted, TextAnchor.UpperLeft);
            // The cursor for the four bars, each of which moves it down by 54: -184, -238, -292
            // and -346. The last bar ends at -384, above the buttons, whose tops are at -422.
            float by = -184;
            store.imgDamage = Bar(d, "ImgDamage", "DAMAGE", ref by, Danger);
            store.imgFireRate = Bar(d, "ImgFireRate", "FIRE RATE", ref by, Accent);
            store.imgHandling = Bar(d, "ImgHandling", "HANDLING", ref by, Accent2);
            store.imgClipSize = Bar(d, "ImgClipSize", "CLIP SIZE", ref by, Gold);

            // The tag is never hidden here. It has the same place and size as the gold button,
            // which is made later and so covers it; when the store hides the buttons of a weapon
            // already bought, the tag comes into view. Making it after the button would show OWNED
            // over the price.
            var owned = Ui.Panel(d, "OwnedTag", Anchor.BottomRight, new Vector2(-24, 24), new Vector2(360, 64), Good.WithAlpha(0.2f), 16f);
            owned.RaycastTarget = false;
            Text(owned.Transform, "Text", "OWNED", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 26, Good, TextAnchor.MiddleCenter, true);

            // The built-in caption is left empty because the button has its own layout of a word,
            // a coin and a price, and the store rewrites only the price.
            var buyCash = Primary(d, "BtnBuyCash", "", Anchor.BottomLeft, new Vector2(24, 24), new Vector2(360, 64));
            buyCash.OnClick.Bind(store, nameof(StoreMenu.BuyGunByMoney));
            buyCash.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            Default(buyCash, 1);
            Text(buyCash.Transform, "Caption", "BUY", Anchor.Left, new Vector2(22, 0), new Vector2(100, 40), 24, Color.White, TextAnchor.MiddleLeft, true);
            Ui.Image(buyCash.Transform, "Coin", Anchor.Right, new Vector2(-150, 0), new Vector2(30, 30), Color.White, CoinIcon(Gold)).RaycastTarget = false;
            store.txtWeaponCashPrice = Text(buyCash.Transform, "TxtWeaponCashPrice", "", Anchor.Right, new Vector2(-20, 0), new Vector2(126, 40), 26, Color.White, TextAnchor.MiddleRight, true);
            var buyGold = Plain(d, "BtnBuyGold", "", Anchor.BottomRight, new Vector2(-24, 24), new Vector2(360, 64));
            buyGold.OnClick.Bind(store, nameof(StoreMenu.BuyGunByGold));
            buyGold.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            Text(buyGold.Transform, "Caption", "BUY", Anchor.Left, new Vector2(22, 0), new Vector2(100, 40), 24, Color.White, TextAnchor.MiddleLeft, true);
            Ui.Image(buyGold.Transform, "Gem", Anchor.Right, new Vector2(-150, 0), new Vector2(30, 30), Color.White, CoinIcon(Color.FromHex(0x7FD3FF))).RaycastTarget = false;
            store.txtWeaponGoldPrice = Text(buyGold.Transform, "TxtWeaponGoldPrice", "", Anchor.Right, new Vector2(-20, 0), new Vector2(126, 40), 26, Color.White, TextAnchor.MiddleRight, true);
            store.hideOnBuy = new GameObject?[] { buyCash.GameObject, buyGold.GameObject };

            // Ammo tab: every weapon comes loaded; the tab says so rather than sell nothing.
            var bullets = Ui.Group(storeRoot.Transform, "BulletsTab");
            // The ammo tab starts hidden, so the store opens on the weapons.
            bullets.SetActive(false);
            store.Bullets = bullets;
            var ammo = RoundPanel(bullets.Transform, "AmmoInfo", Anchor.Center, new Vector2(0, -10), new Vector2(760, 360), Panel, 22f);
            Ui.Image(ammo.Transform, "Icon", Anchor.Top, new Vector2(0, -36), new Vector2(120, 120), Color.White, CoinIcon(Accent)).RaycastTarget = false;
            Text(ammo.Transform, "Title", "AMMO INCLUDED", Anchor.Top, new Vector2(0, -170), new Vector2(700, 50), 36, Color.White, TextAnchor.MiddleCenter, true);
            Text(ammo.Transform, "Line", "Every weapon you own comes fully loaded and refills at each checkpoint.", Anchor.Top, new Vector2(0, -230), new Vector2(640, 70), 22, Muted, TextAnchor.UpperCenter);

            // Both notices are children of the store, so they cover its controls while they show
            // and disappear with it when it closes.
            store.BoughtMoneyMsg = SmallDialog(storeRoot.Transform, "BoughtMoneyMsg", "NOT ENOUGH CASH", "Finish more levels to earn cash.", "BtnCashMsgOk");
            store.BoughtGoldMsg = SmallDialog(storeRoot.Transform, "BoughtGoldMsg", "NOT ENOUGH GOLD", "Gold comes from rewards and special events.", "BtnGoldMsgOk");
            // The store writes to the top bar's own labels, so a purchase shows there without a
            // second set of figures. This is why BuildTopBar has to run first.
            store.txtCash = new Label?[] { menu.txtCash };
            store.txtGold = new Label?[] { decor.txtGold };
            storeRoot.SetActive(false);
            // The top bar (cash and gold) stays above the store.
            root.Find("TopBar")!.SetAsLastSibling();
        }

        /// <summary>
        /// The track and the fill share one rectangle, and the fill starts at 0, so the empty track
        /// shows until the store sets an amount. The cursor y moves on to the next bar.
        /// </summary>
        private static Image Bar(Transform parent, string name, string caption, ref float y, Color color)
        {
            Text(parent, name + "Caption", caption, Anchor.TopLeft, new Vector2(404, y), new Vector2(200, 22), 15, Muted, TextAnchor.MiddleLeft, true);
            Ui.Panel(parent, name + "Track", Anchor.TopLeft, new Vector2(404, y - 26), new Vector2(370, 12), Color.FromHex(0x0C1122), 6f);
            var fill = Ui.FilledImage(parent, name, Anchor.TopLeft, new Vector2(404, y - 26), new Vector2(370, 12), color, FillMethod.Horizontal, 0f);
            fill.CornerRadius = 6f;
            fill.RaycastTarget = false;
            y -= 54;
            return fill;
        }

        /// <summary>
        /// A notice with a single OK. The returned object is the dim over the parent with the box
        /// inside it, so activating that one object shows the whole notice, and its PanelToggle
        /// hides it again. OK is marked as the back control too, since there is no other way to
        /// leave.
        /// </summary>
        private GameObject SmallDialog(Transform parent, string name, string title, string line, string okName)
        {
            var dim = Ui.Panel(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
            var toggle = dim.GameObject.AddComponent<PanelToggle>();
            var box = RoundPanel(dim.Transform, "Box", Anchor.Center, Vector2.Zero, new Vector2(520, 250), Panel, 22f);
            Text(box.Transform, "Title", title, Anchor.Top, new Vector2(0, -26), new Vector2(460, 44), 30, Color.White, TextAnchor.MiddleCenter, true);
            Text(box.Transform, "Line", line, Anchor.Top, new Vector2(0, -80), new Vector2(460, 60), 20, Muted, TextAnchor.UpperCenter);
            var ok = Default(Back(Primary(box.Transform, okName, "OK", Anchor.Bottom, new Vector2(0, 24), new Vector2(200, 56))), 10);
            ok.OnClick.Bind(toggle, nameof(PanelToggle.Hide));
            ok.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            dim.GameObject.SetActive(false);
            return dim.GameObject;
        }

        // ---- settings ----------------------------------------------------------------------------------------

        private void BuildSettings()
        {
            // The showroom shows the stored preset as a level would, without choosing one for the player.
            var graphics = new GameObject("GraphicSetting").AddComponent<Graphics.GraphicSetting>();
            graphics.applyWithoutStoring = true;
            // The panel hangs from the canvas root and not from a screen, so both the main
            // screen's button and the first-run card can open it.
            var panel = Settings.SettingsPanel.Build(root, new Settings.SettingsPanel.Context(graphics, Sound: menu.audioSource, Click: menu.buttonSound));
            settingsButton.OnClick.Bind(panel, nameof(Settings.SettingsPanelView.Show));
            settingsButton.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            root.GameObject.AddComponent<Settings.FirstRunPreset>().setting = graphics;

            // A first run points the player at the settings once, in a corner, without standing in the way.
            var card = RoundPanel(menu.uIMain!.Transform, "FirstRunCard", Anchor.BottomRight, new Vector2(-24, 52), new Vector2(214, 116), Panel, 16f);
            Text(card.Transform, "TxtFirstRun", "First time here? Pick the graphics that suit your machine.", Anchor.Top, new Vector2(0, -10), new Vector2(190, 50), 15, Color.White, TextAnchor.MiddleCenter);
            // The card is a child of the main screen and so goes out of sight with it. Both of its
            // buttons call setStart and then ClosePanel; SETTINGS goes on to open the panel as
            // well, so either answer deals with the card.
            var first = card.GameObject.AddComponent<startSetting>();
            var open = Plain(card.Transform, "BtnFirstRunSettings", "SETTINGS", Anchor.BottomLeft, new Vector2(12, 12), new Vector2(112, 40), 15);
            open.OnClick.Bind(first, nameof(startSetting.setStart));
            open.OnClick.Bind(first, nameof(startSetting.ClosePanel));
            open.OnClick.Bind(panel, nameof(Settings.SettingsPanelView.Show));
            open.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            var ok = Plain(card.Transform, "BtnFirstRunOk", "OK", Anchor.BottomRight, new Vector2(-12, 12), new Vector2(66, 40), 15);
            ok.OnClick.Bind(first, nameof(startSetting.setStart));
            ok.OnClick.Bind(first, nameof(startSetting.ClosePanel));
            ok.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
        }

        // ---- message box and loading ------------------------------------------------------------------------

        private void BuildMessageBox()
        {
            var dim = Ui.Panel(root, "BuyMsg", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
            var toggle = dim.GameObject.AddComponent<PanelToggle>();
            var box = RoundPanel(dim.Transform, "Box", Anchor.Center, Vector2.Zero, new Vector2(560, 260), Panel, 22f);
            Ui.Panel(box.Transform, "Accent", Anchor.Top, new Vector2(0, -26), new Vector2(70, 6), Accent, 3f);
            // The text is empty because the menu writes the message before it shows the box.
            // Otherwise this is built as SmallDialog is, with a larger box and an accent bar.
            menu.txtBuy = Text(box.Transform, "TxtBuy", "", Anchor.Top, new Vector2(0, -52), new Vector2(500, 100), 26, Color.White, TextAnchor.MiddleCenter, true);
            var ok = Default(Back(Primary(box.Transform, "BtnMsgOk", "OK", Anchor.Bottom, new Vector2(0, 26), new Vector2(200, 56))), 10);
            ok.OnClick.Bind(toggle, nameof(PanelToggle.Hide));
            ok.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            dim.GameObject.SetActive(false);
            menu.BuyMsg = dim.GameObject;
        }

        /// <summary>What is wrong with a level's file: the level, the file, the field and what was expected.</summary>
        private void BuildFaultNotice()
        {
            // The notice component sits on the menu's object and not on its panel, because the
            // panel starts inactive and something that is active has to fill and show it.
            var notice = menu.GameObject.AddComponent<LevelFaultNotice>();
            notice.levels = levels;
            menu.faultNotice = notice;
            var dim = Ui.Panel(root, "LevelFaultMsg", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
            var toggle = dim.GameObject.AddComponent<PanelToggle>();
            var box = RoundPanel(dim.Transform, "Box", Anchor.Center, Vector2.Zero, new Vector2(760, 380), Panel, 22f);
            Ui.Panel(box.Transform, "Accent", Anchor.Top, new Vector2(0, -26), new Vector2(70, 6), Danger, 3f);
            notice.txtTitle = Text(box.Transform, "TxtFaultTitle", "", Anchor.Top, new Vector2(0, -44), new Vector2(700, 44), 28, Color.White, TextAnchor.MiddleCenter, true);
            Text(box.Transform, "FileCaption", "FILE", Anchor.TopLeft, new Vector2(40, -104), new Vector2(120, 30), 16, Muted, TextAnchor.MiddleLeft, true);
            notice.txtFile = Text(box.Transform, "TxtFaultFile", "", Anchor.TopLeft, new Vector2(160, -104), new Vector2(560, 30), 20, Gold, TextAnchor.MiddleLeft, true);
            Text(box.Transform, "FieldCaption", "FIELD", Anchor.TopLeft, new Vector2(40, -140), new Vector2(120, 30), 16, Muted, TextAnchor.MiddleLeft, true);
            notice.txtField = Text(box.Transform, "TxtFaultField", "", Anchor.TopLeft, new Vector2(160, -140), new Vector2(560, 30), 20, Gold, TextAnchor.MiddleLeft, true);
            notice.txtExpected = Text(box.Transform, "TxtFaultExpected", "", Anchor.TopLeft, new Vector2(40, -180), new Vector2(680, 66), 18, Color.White, TextAnchor.UpperLeft);
            // The hint asks for a restart because LevelScenes keeps its table and each file's
            // summary, faults included, once they are read. A file mended while the game runs
            // would go on being reported as damaged.
            Text(box.Transform, "FaultHint", "Every other level plays as before. Mend or replace this file, then start the game again.",
                Anchor.Bottom, new Vector2(0, 96), new Vector2(680, 26), 16, Muted, TextAnchor.MiddleCenter);
            var ok = Default(Back(Primary(box.Transform, "BtnFaultOk", "OK", Anchor.Bottom, new Vector2(0, 26), new Vector2(200, 56))), 10);
            ok.OnClick.Bind(toggle, nameof(PanelToggle.Hide));
            ok.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
            dim.GameObject.SetActive(false);
            notice.panel = dim.GameObject;
        }

        private void BuildQuitDialog()
        {
            // The dialog is made here, late in the build, so that it lies over the screens; only
            // now can the main screen's EXIT be given something to open.
            var dialog = QuitDialog.Build(root, "See you on the ramps.", guardWindowClose: false);
            exitButton.OnClick.Bind(dialog, nameof(QuitDialog.Show));
            exitButton.OnClick.Bind(menu, nameof(MenuScript.PlayButton));
        }

        private void BuildLoading()
        {
            // Stretched over the whole canvas and made after the screens and dialogs, so it hides
            // them all when the menu activates it. It stays inactive until then.
            var panel = Ui.Image(root, "UILoadingPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White,
                Textures.VerticalGradient(Color.FromHex(0x0B1020), Color.FromHex(0x1B1230)));
            Text(panel.Transform, "Title", "AIRTIME", Anchor.Center, new Vector2(0, 120), new Vector2(700, 110), 88, Color.White, TextAnchor.MiddleCenter, true);
            // The ring is filled to 0.72 of a turn, and the gap that remains is what makes its
            // rotation visible.
            var spinner = Ui.FilledImage(panel.Transform, "Spinner", Anchor.Center, new Vector2(0, -20), new Vector2(84, 84), Accent, FillMethod.Radial360, 0.72f,
                picture: Textures.FromFunction("ring", 96, 96, (u, v) =>
                {
                    float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
                    // Opacity by distance from the circle at 0.86 of the radius: full within 0.055
                    // of it, then falling to 0 at 0.08. The short slope smooths both edges of the
                    // ring.
                    float a = Math.Clamp((0.08f - MathF.Abs(d - 0.86f)) * 40f, 0f, 1f);
                    return new Color(1, 1, 1, a);
                }));
            spinner.RaycastTarget = false;
            spinner.GameObject.AddComponent<Spinner>();
            Text(panel.Transform, "TxtLoading", "LOADING", Anchor.Center, new Vector2(0, -100), new Vector2(400, 40), 26, Muted, TextAnchor.MiddleCenter, true);
            Text(panel.Transform, "TxtTip", "Tip: keep the nose level in the air with A and D for a clean landing.", Anchor.Bottom, new Vector2(0, 60), new Vector2(900, 34), 20, Muted, TextAnchor.MiddleCenter);
            panel.GameObject.SetActive(false);
            menu.uILoadingPanel = panel.GameObject;
        }

        private static void BuildNavigator() => MenuNavigator.Build();

        // ---- pictures and sounds made in code ---------------------------------------------------------------

        // One clip for every build of the menu: the audio device keeps what it has loaded for each clip it is given.
        private static readonly Lazy<AudioClip> click = new(MakeClickSound);

        /// <summary>
        /// The first call makes the clip and later ones return the same object, also for another
        /// Builder when the menu is built again.
        /// </summary>
        private static AudioClip ClickSound() => click.Value;

        private static AudioClip MakeClickSound()
        {
            const int rate = 44100;
            // A twentieth of a second: 44100 / 20 = 2205 samples.
            var s = new float[rate / 20];
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)rate;
                // A falling tone that dies away. The phase (1400 - 6000t)t gives a pitch of 1400 -
                // 12000t, so it drops from 1400 Hz to 800 Hz over the 0.05 s. By then the decay is
                // exp(-3.5), about 0.03, and the factor 0.5 brings the level to about 0.015, low
                // enough to stop without a pop.
                s[i] = MathF.Sin(2f * MathF.PI * (1400f - 6000f * t) * t) * MathF.Exp(-t * 70f) * 0.5f;
            }
            return new AudioClip("click", s, rate);
        }

        private static Texture CoinIcon(Color c) => Textures.FromFunction("coin", 64, 64, (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            // Scaled so that 0 is the centre and 1 is the middle of each side of the picture.
            float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
            // The edge fades over the last 1/32 of the radius, which is one pixel at this size, so
            // the disc looks smooth without being blurred.
            float a = Math.Clamp((1f - d) * 32f, 0f, 1f);
            float rim = d > 0.72f ? 0.78f : 1f;
            // Brightness runs from 1.1 at v = 0 to 0.8 at v = 1. Since v grows downwards, the coin
            // is lit from above; outside 0.72 of the radius the rim is darker on top of that.
            float shine = 1.1f - 0.3f * v;
            return new Color(c.R * rim * shine, c.G * rim * shine, c.B * rim * shine, a);
        });

        private static Texture PadlockIcon() => Textures.FromFunction("padlock", 96, 96, (u, v) =>
        {
            // Shackle: a ring's upper half; body: a rounded block below it.
            float sx = u - 0.5f, sy = v - 0.42f;
            float r = MathF.Sqrt(sx * sx + sy * sy);
            // The arc has radii 0.17 and 0.25 about u = 0.5, so it comes down at u from 0.25 to
            // 0.33 and from 0.67 to 0.75. The legs use those same limits and carry both ends on to
            // v = 0.55, inside the body, whose top is at 0.5. Move one of these numbers and the
            // shackle comes apart.
            bool shackle = v < 0.45f && r > 0.17f && r < 0.25f;
            bool legs = v >= 0.42f && v < 0.55f && ((u > 0.25f && u < 0.33f) || (u > 0.67f && u < 0.75f));
            // Signed distances to the sides of a rectangle, both negative inside it. The body
            // covers u from 0.2 to 0.8 and v from 0.5 to 0.9.
            float bx = MathF.Abs(u - 0.5f) - 0.3f, by = MathF.Abs(v - 0.7f) - 0.2f;
            bool body = bx < 0 && by < 0;
            bool hole = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.66f) * (v - 0.66f)) < 0.06f || (MathF.Abs(u - 0.5f) < 0.025f && v > 0.66f && v < 0.8f);
            // The body is tested before the shackle, so it hides the ends of the legs where they
            // overlap. A point in the keyhole fails this test and lies outside the shackle, so it
            // comes out clear and shows what is behind the icon.
            if (body && !hole) return new Color(0.95f, 0.78f, 0.3f);
            if (shackle || legs) return new Color(0.8f, 0.84f, 0.9f);
            return Color.Clear;
        });

        /// <summary>
        /// The level counts from 0 here, whereas a LevelInfo's Number counts from 1; CardArt takes
        /// 1 off for that reason. Mode cards ask for level 0.
        /// </summary>
        internal static Texture LevelArt(int mode, int level) => Postcards.Level(mode, level);

        /// <summary>A level card's picture: its own course from the air, or the mode's postcard when its file cannot be read.</summary>
        private static Texture CardArt(LevelInfo level) => level.File is { } f ? CoursePicture.Of(f) : Postcards.Level(level.Mode, level.Number - 1);

        /// <summary>The rule the level runs in this mode, its length and its gates: "Fuel for 75 s, every gate tops it up  ·  1.2 km  ·  7 gates".</summary>
        private static string CardFacts(LevelInfo level)
        {
            // Without a readable file there is no rule, length or gate count to describe, so the
            // subtitle stands in for them.
            if (level.File is not { } f) return level.Subtitle;
            // The mode number is cast straight to the enum, so LevelDirectory's mode order and the
            // enum's values have to agree.
            string text = LevelFacts.RuleText(f, (GamePlayMode.Mode)level.Mode);
            // Raises the first letter and leaves the rest as it is. The rule text must not be
            // empty, as its first character is read without a check.
            return $"{char.ToUpperInvariant(text[0])}{text[1..]}  ·  {LevelFacts.LengthText(f)}  ·  {LevelFacts.GatesText(f)}";
        }

        /// <summary>What is wrong with a level's file, where its rule and medals would be: the file, the field, and what was expected there.</summary>
        private static void FaultLines(Transform card, LevelFault fault)
        {
            // An empty field name means that the fault concerns the file as a whole, which is put
            // into words instead of leaving a blank after the dot.
            Text(card, "Facts", $"{fault.File}  ·  {(fault.Field.Length == 0 ? "the whole file" : fault.Field)}", Anchor.BottomLeft,
                new Vector2(24, 72), new Vector2(592, 26), 16, Gold, TextAnchor.MiddleLeft, true);
            // The expected value is written to complete this sentence. A file named as a car level
            // that holds another class gives the field class and the text: Expected "car", as the
            // file name says.
            Text(card, "Problem", $"Expected {fault.Expected}. The other levels play as before.", Anchor.BottomLeft,
                new Vector2(24, 16), new Vector2(592, 50), 15, Muted, TextAnchor.UpperLeft);
        }

        /// <summary>The four medals' targets along the foot of a card: the time to beat and the stunt score to reach for each.</summary>
        private static void MedalRow(Transform card, MedalTargets? medals)
        {
            var row = Ui.Element(card, "Medals", Anchor.BottomLeft, new Vector2(24, 16), new Vector2(592, 46));
            if (medals is null)
            {
                // A readable level may set no medals, and the card says so instead of leaving the
                // foot empty.
                Text(row.Transform, "NoMedals", "No medals on this course", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, Muted);
                return;
            }
            // Four chips of 140 with three gaps of 10 take 590 of the row's 592, so there is no
            // room for wider ones.
            const float w = 140f, gap = 10f;
            for (int i = 0; i < MedalTargets.Names.Length; i++)
            {
                // The enum value is one more than the index, because its value 0 is not one of the
                // chips, while Names, Time and Score count from 0. The three lists must have the
                // same length and order.
                var medal = (Medal)(i + 1);
                var chip = Ui.Panel(row.Transform, "Medal" + medal, Anchor.Left, new Vector2(i * (w + gap), 0), new Vector2(w, 46), Stunts.ResultsCard.MedalColor(medal), 12f);
                chip.RaycastTarget = false;
                var ink = new Color(0.08f, 0.08f, 0.1f);
                // Uses Ui.Label directly and not Text, which would put a drop shadow behind the
                // dark lettering on a bright chip.
                Ui.Label(chip.Transform, "Name", medal.ToString().ToUpperInvariant(), Anchor.Top, new Vector2(0, -4), new Vector2(w, 16), 11, ink.WithAlpha(0.75f), bold: true);
                // Cuts the last three characters off the formatted time to save room, so a text of
                // the form 1:05.00 would show as 1:05. The formatted text must be at least three
                // characters long.
                Ui.Label(chip.Transform, "Targets", $"{Stunts.LevelRun.FormatTime(medals.Time[i])[..^3]}  ·  {Stunts.StuntHud.Points(medals.Score[i])}",
                    Anchor.Bottom, new Vector2(0, 5), new Vector2(w, 22), 16, ink, bold: true);
            }
        }
    }
}
