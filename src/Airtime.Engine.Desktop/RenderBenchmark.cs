/*
 * Times the renderer's frames against plain Raylib drawing for each graphics preset and reports
 * medians in a printable table. Run needs an open DesktopBackend: it plays the world for 120
 * frames, sets its time scale to zero, then cycles through four kinds of frame per preset.
 * DrawDirect is the Raylib side; it reads the renderer's own registry and GPU cache, so both sides
 * draw from the same uploads. Median reduces each list of times to one figure, which PresetResult
 * carries into Result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using EMaterial = Airtime.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Measures, per graphics preset, the frame cost of our renderer against Raylib drawing the same meshes itself
/// (DrawMesh with its default material, per renderer, no culling or batching), alternating frame by frame in one
/// run so both see the same machine state; and what the user interface adds on top of our picture.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>Medians in milliseconds of one preset's frames.</summary>
    public sealed record PresetResult(int Preset, double Ours, double Raylib, double OursWithUi, double Empty, int OurDrawCalls, int RaylibDrawCalls, int UiDrawCalls)
    {
        /// <summary>
        /// Below 1 means ours is faster: 3 ms against 6 ms gives 0.5. A zero Raylib median, as when
        /// no frames were timed, gives 0 instead of a division by zero.
        /// </summary>
        public double Ratio => Raylib > 0 ? Ours / Raylib : 0;
        /// <summary>
        /// The two medians come from different frames, so noise can put the one with UI lower: 1.98
        /// against 2.00 shows as 0, not -0.02.
        /// </summary>
        public double Ui => Math.Max(0, OursWithUi - Ours);
    }

    public sealed record Result(IReadOnlyList<PresetResult> Presets, int Frames, int Width, int Height)
    {
        public override string ToString()
        {
            var s = new StringBuilder();
            s.Append(CultureInfo.InvariantCulture, $"render benchmark at {Width}x{Height}, {Frames} frames of each kind per preset (medians, ms):\n");
            s.Append("preset  ours  raylib  ratio  ours+ui  ui  empty  draw calls (ours, raylib, ui)\n");
            foreach (var p in Presets)
                s.Append(CultureInfo.InvariantCulture,
                    $"{p.Preset,6}  {p.Ours,5:F2}  {p.Raylib,6:F2}  {p.Ratio,5:F2}  {p.OursWithUi,7:F2}  {p.Ui,4:F2}  {p.Empty,5:F2}  {p.OurDrawCalls}, {p.RaylibDrawCalls}, {p.UiDrawCalls}\n");
            return s.ToString().TrimEnd();
        }
    }

    /// <summary>
    /// Runs every preset in <paramref name="presets"/>: <paramref name="applyPreset"/> switches the scene to one (the
    /// game's graphics settings), then each frame is drawn one way in turn. The scene runs for a while first (a level
    /// gets going) and is then frozen, so every preset draws the same view.
    /// </summary>
    public static Result Run(World world, DesktopBackend backend, int frames, IReadOnlyList<int> presets, Action<int> applyPreset, int warmUp = 30)
    {
        var renderer = backend.Renderer;
        var rlMaterial = Raylib.LoadMaterialDefault();
        var clock = Stopwatch.StartNew();
        var results = new List<PresetResult>();
        // Must match the cases of the switch below, since a frame's kind also indexes the lists of
        // times.
        const int Kinds = 4;
        for (int i = 0; i < 120; i++)
        {
            backend.PollInput(world);
            world.Input.BeginFrame();
            world.Frame(1f / 60f);
            backend.Render(world);
        }
        world.Time.TimeScale = 0f;
        foreach (int preset in presets)
        {
            applyPreset(preset);
            var times = new List<double>[Kinds];
            for (int k = 0; k < Kinds; k++) times[k] = new List<double>(frames);
            int ourCalls = 0, rlCalls = 0, uiCalls = 0;
            // The timed part is a whole number of cycles, so each kind gets exactly the asked
            // number of samples wherever warm-up ends: with 30 warm-up frames the first timed one
            // is kind 2.
            for (int i = 0; i < warmUp + frames * Kinds; i++)
            {
                backend.PollInput(world);
                world.Input.BeginFrame();
                world.Frame(1f / 60f);
                int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                int kind = i % Kinds;
                // Started after input and simulation, so only drawing and presenting are timed.
                double start = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                switch (kind)
                {
                    case 0: renderer.Render(world, w, h, null); ourCalls = renderer.DrawCalls; break;
                    case 1: rlCalls = DrawDirect(world, renderer, rlMaterial); break;
                    case 2: renderer.Render(world, w, h, null); UiDrawer.Draw(world, w, h); uiCalls = UiDrawer.LastDrawCalls; break;
                    // The bare cost of clearing and presenting, which the other three kinds also
                    // contain.
                    default: Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255)); break;
                }
                Raylib.EndDrawing();
                if (i >= warmUp) times[kind].Add(clock.Elapsed.TotalMilliseconds - start);
            }
            results.Add(new PresetResult(preset, Median(times[0]), Median(times[1]), Median(times[2]), Median(times[3]), ourCalls, rlCalls, uiCalls));
        }
        return new Result(results, frames, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static unsafe int DrawDirect(World world, Renderer3D renderer, RMaterial material)
    {
        var cam = Camera.MainOf(world);
        var env = world.Graphics.Environment;
        Raylib.ClearBackground(Renderer3D.ToRl(env.SkyHorizonColor));
        if (cam is null) return 0;
        var t = cam.Transform;
        var m = new Vector3(1, 1, -1);
        // The camera is mirrored in Z here and the world by the scale below, so the two agree in
        // Raylib's right-handed space.
        var camera = new Camera3D(t.Position * m, (t.Position + t.Forward) * m, t.Up * m, cam.FieldOfView, CameraProjection.Perspective);
        // Has to come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.EffectiveFarClip(world));
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1, 1, -1);
        // Mirroring reverses triangle winding, so front faces are culled instead of back faces
        // until the loop is done.
        Rlgl.SetCullFace(0);
        int calls = 0;
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var r in renderer.Registry.Renderers)
        {
            if (!r.IsVisible || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0 || r.Material is not EMaterial mat) continue;
            var gpu = renderer.Cache.Get(mesh);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Renderer3D.ToRl(mat.Color);
            // The material's maps are shared by all the draws, so an untextured renderer needs
            // plain white or it would keep the previous one's texture.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is { } tex ? renderer.Cache.Get(tex) : white;
            // System.Numerics keeps translation in the fourth row, while Raylib reads it from the
            // fourth column.
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            foreach (var list in gpu.SubMeshes)
                foreach (var piece in list) { Raylib.DrawMesh(piece, material, model); calls++; }
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        // Clip planes are global to Raylib and would otherwise carry over into later 3D drawing.
        Rlgl.SetClipPlanes(0.01, 1000);
        return calls;
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToArray();
        // An even count takes the upper middle value: 1, 2, 3, 4 gives 3.
        return s[s.Length / 2];
    }
}
