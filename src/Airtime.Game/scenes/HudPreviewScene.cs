/*
 * Builds a test course and then keeps it moving. Build creates the ground, road and checkpoints
 * first, then the car and its camera, and last the canvas, because the radar is handed the
 * checkpoints' parent and the camera the car's transform. After that PreviewDriver moves the car
 * and PreviewChase places the camera from the car's pose. Road, checkpoints and driver each write
 * out the same closed curve, so a change to its numbers has to be made in all three places.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Hud;

namespace Airtime.Game.Scenes;

/// <summary>
/// A small course to look at the radar and the graphics panel: a road loop with ramps and checkpoints,
/// a box "vehicle" tagged Player that drives round it with a camera behind, the radar in the top-right
/// corner and a button that opens the graphics panel.
/// </summary>
public static class HudPreviewScene
{
    public const string Name = "HudPreview";

    public static void Build(Scene scene)
    {
        var grass = new Material("grass", Color.White, Textures.Grass(128)) { Glossiness = 0f };
        var asphalt = new Material("asphalt", Color.White, Textures.Asphalt(128));
        var ramp = new Material("ramp", Color.White, Textures.Stripes(new Color(0.98f, 0.55f, 0.1f), new Color(0.95f, 0.92f, 0.85f), 64, 2));
        var block = new Material("block", new Color(0.3f, 0.45f, 0.8f));

        Place("Ground", Meshes.Plane(1200, 1200, 4, 4, 0.1f), grass, Vector3.Zero);
        var controls = new List<PathPoint>();
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            // The sine of the triple angle bends the ellipse: at i = 3, a quarter turn, x is 0 and
            // z is 95 - 20 = 75. The height of 0.05 keeps the road above the ground plane at 0.
            controls.Add(new PathPoint(new Vector3(MathF.Cos(a) * 160f, 0.05f, MathF.Sin(a) * 95f + 20f * MathF.Sin(3 * a))));
        }
        // The loop stops at 11/12 of a turn, so the first point is repeated to close the road.
        controls.Add(controls[0]);
        var path = Meshes.SmoothPath(controls, 10);
        Place("Road", Meshes.Road(path, 12f, 0.3f), asphalt, Vector3.Zero);
        Place("Ramp", Meshes.WedgeRamp(12, 20, 4), ramp, new Vector3(150, 0, -10), new Vector3(0, 0, 0));
        Place("Ramp", Meshes.WedgeRamp(12, 20, 4), ramp, new Vector3(-150, 0, 10), new Vector3(0, 180, 0));
        Place("Tower", Meshes.Box(new Vector3(20, 14, 20)), block, new Vector3(0, 7, 0));
        Place("Wall", Meshes.Box(new Vector3(60, 3, 4)), block, new Vector3(40, 1.5f, 60));

        var checkpoints = new GameObject("CheckPointsParent");
        for (int i = 0; i < 6; i++)
        {
            // Sevenths from 1/7 to 6/7 leave angle 0 without a checkpoint.
            float a = (i + 1) / 7f * MathF.Tau;
            var cp = Place("CheckPoint" + i, Meshes.Torus(6, 0.5f), ramp, new Vector3(MathF.Cos(a) * 160f, 6, MathF.Sin(a) * 95f + 20f * MathF.Sin(3 * a)));
            cp.Transform.SetParent(checkpoints.Transform, true);
        }

        // Starts at the origin only until the driver's first Update puts it on the curve.
        var car = Place("PreviewCar", Meshes.Box(new Vector3(2, 1.4f, 4.2f)), new Material("car", new Color(0.9f, 0.15f, 0.15f)), Vector3.Zero);
        car.Tag = "Player";
        car.AddComponent<PreviewDriver>();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.AddComponent<PreviewChase>().target = car.Transform;

        var canvas = Ui.CreateCanvas("HudCanvas");
        MinimapHud.Build(canvas.Transform, checkpointParent: checkpoints.Transform);
        var open = Ui.Button(canvas.Transform, "BtnGraphics", "SETTINGS", Anchor.TopLeft, new Vector2(24, -24), new Vector2(200, 56), Color.FromHex(0x2A3356));
        var graphics = new GameObject("GraphicSetting").AddComponent<Graphics.GraphicSetting>();
        var view = Settings.SettingsPanel.Build(canvas.Transform, new Settings.SettingsPanel.Context(graphics));
        open.OnClick.Bind(view, nameof(Settings.SettingsPanelView.Show));
    }

    private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.EulerAngles = e;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }
}

/// <summary>Drives its object round the preview loop.</summary>
public class PreviewDriver : Behaviour
{
    /// <summary>
    /// Radians of the curve's angle per second, not distance: 0.12 gives a lap in about 52 seconds,
    /// and ground speed varies along the way.
    /// </summary>
    public float speed = 0.12f;
    private float angle = 0.3f;

    protected override void Update()
    {
        angle += speed * Time.DeltaTime;
        Vector3 At(float a) => new(MathF.Cos(a) * 160f, 0.8f, MathF.Sin(a) * 95f + 20f * MathF.Sin(3 * a));
        Transform.Position = At(angle);
        // Heading comes from a point slightly further on; both points share one height, so the car
        // stays level.
        Transform.Forward = At(angle + 0.01f) - At(angle);
    }
}

/// <summary>Follows behind and above its target, looking at it.</summary>
public class PreviewChase : Behaviour
{
    public Transform? target;

    protected override void LateUpdate()
    {
        // Without a live target the camera stays where it last was.
        if (!target.IsAlive()) return;
        var fwd = target!.Forward;
        Transform.Position = target.Position - fwd * 12f + Vector3.UnitY * 5f;
        Transform.LookAt(target.Position + Vector3.UnitY);
    }
}
