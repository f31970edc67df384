using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using EMaterial = Airtime.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Measures the frame cost of our renderer against Raylib drawing the same meshes itself (DrawMesh with
/// its default material, per renderer, no culling or batching), alternating frame by frame in one run so
/// both see the same machine state. The user interface is left out of both.
/// </summary>
public static class RenderBenchmark
{
    public sealed record Result(double OursMedian, double OursPlainMedian, double RaylibMedian, double EmptyMedian, int Frames, int OurDrawCalls, int RaylibDrawCalls, int Quality)
    {
        public double Ratio => RaylibMedian > 0 ? OursMedian / RaylibMedian : 0;
        public double PlainRatio => RaylibMedian > 0 ? OursPlainMedian / RaylibMedian : 0;

        public override string ToString() =>
            $"render benchmark, {Frames} frames each, quality {Quality}: ours {OursMedian:F2} ms ({OurDrawCalls} draw calls; shadows and post effects), " +
            $"ours without shadows and post effects {OursPlainMedian:F2} ms, raylib direct {RaylibMedian:F2} ms ({RaylibDrawCalls} draw calls); " +
            $"ratio {Ratio:F2} full, {PlainRatio:F2} like for like; empty frame {EmptyMedian:F2} ms";
    }

    public static Result Run(World world, DesktopBackend backend, int frames = 240, int warmUp = 60)
    {
        var renderer = backend.Renderer;
        var ours = new List<double>(); var plain = new List<double>(); var direct = new List<double>(); var empty = new List<double>();
        int fullCalls = 0;
        var clock = Stopwatch.StartNew();
        var rlMaterial = Raylib.LoadMaterialDefault();
        int directCalls = 0;
        const int Kinds = 4;
        for (int i = 0; i < warmUp + frames * Kinds; i++)
        {
            backend.PollInput(world);
            world.Input.BeginFrame();
            world.Frame(1f / 60f);
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            int kind = i % Kinds;
            double start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            switch (kind)
            {
                case 0: renderer.Render(world, w, h, null); fullCalls = renderer.DrawCalls; break;
                case 1: directCalls = DrawDirect(world, renderer, rlMaterial, w, h); break;
                case 2: renderer.Plain = true; renderer.Render(world, w, h, null); renderer.Plain = false; break;
                default: Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255)); break;
            }
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds - start;
            if (i < warmUp) continue;
            (kind == 0 ? ours : kind == 1 ? direct : kind == 2 ? plain : empty).Add(ms);
        }
        return new Result(Median(ours), Median(plain), Median(direct), Median(empty), frames, fullCalls, directCalls, world.Graphics.Quality.CurrentLevel);
    }

    private static unsafe int DrawDirect(World world, Renderer3D renderer, RMaterial material, int w, int h)
    {
        var cam = Camera.MainOf(world);
        var env = world.Graphics.Environment;
        Raylib.ClearBackground(Renderer3D.ToRl(env.SkyHorizonColor));
        if (cam is null) return 0;
        var t = cam.Transform;
        var m = new Vector3(1, 1, -1);
        var camera = new Camera3D(t.Position * m, (t.Position + t.Forward) * m, t.Up * m, cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.EffectiveFarClip(world));
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1, 1, -1);
        Rlgl.SetCullFace(0);
        int calls = 0;
        foreach (var r in renderer.Registry.Renderers)
        {
            if (!r.IsVisible || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0 || r.Material is not EMaterial mat) continue;
            var gpu = renderer.Cache.Get(mesh);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Renderer3D.ToRl(mat.Color);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is { } tex ? renderer.Cache.Get(tex) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            foreach (var list in gpu.SubMeshes)
                foreach (var piece in list) { Raylib.DrawMesh(piece, material, model); calls++; }
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
        return calls;
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
