using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Scenes;

/// <summary>
/// A check of how cameras stack: three cameras far apart draw in turn into one picture. The first sees
/// a red wall; the second, clearing with the sky, looks down at nothing but a small white block in the
/// middle; the third, clearing depth only, looks at a green block far away in the middle. A correct
/// picture is the second camera's sky (no trace of the red wall) with the green block over the white one.
/// </summary>
public static class CameraStackScene
{
    public const string Name = "CameraStack";

    public static void Build(Scene scene)
    {
        var env = World.Current.Graphics.Environment;
        var sky = new Color(0.1f, 0.3f, 0.9f);
        env.SkyTopColor = sky;
        env.SkyHorizonColor = sky;
        env.SkyBottomColor = sky;
        env.Fog = false;
        // The clear colour, unlike anything the cameras should show: a hole in the sky is plain to see.
        env.FogColor = new Color(1f, 0f, 1f);

        // Neutral grading: the picture goes through the post pass, as a level's does, with its colours kept.
        var volume = new GameObject("Post Effects").AddComponent<PostProcessVolume>();
        volume.Profile.Bloom.Enabled = false;
        volume.Profile.Vignette.Enabled = false;
        volume.Profile.ColorGrading.Contrast = 0f;
        volume.Profile.ColorGrading.Saturation = 0f;

        Block("RedWall", new Vector3(0, 0, 5), 20f, new Color(1f, 0f, 0f));
        StackCamera("WallCamera", Vector3.Zero, new Vector3(0, 0, 5), Vector3.UnitY, 0f, CameraClearFlags.Skybox);

        var skyAt = new Vector3(1000, 0, 0);
        Block("WhiteBlock", skyAt + new Vector3(0, -10, 0), 2f, Color.White);
        StackCamera("SkyCamera", skyAt, skyAt + new Vector3(0, -10, 0), Vector3.UnitZ, 1f, CameraClearFlags.Skybox);

        var depthAt = new Vector3(2000, 0, 0);
        Block("GreenBlock", depthAt + new Vector3(0, 0, 40), 6f, new Color(0f, 1f, 0f));
        StackCamera("DepthCamera", depthAt, depthAt + new Vector3(0, 0, 40), Vector3.UnitY, 2f, CameraClearFlags.DepthOnly);
    }

    private static void Block(string name, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = Meshes.Cube(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(name, color) { Lit = false };
        r.CastShadows = false;
    }

    private static void StackCamera(string name, Vector3 at, Vector3 lookAt, Vector3 up, float depth, CameraClearFlags clear)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt, up);
        go.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 200f, Depth = depth, ClearFlags = clear });
    }
}
