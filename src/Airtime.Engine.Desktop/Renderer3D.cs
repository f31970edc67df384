using System.Numerics;
using Raylib_cs;
using EColor = Airtime.Engine.Color;
using EMaterial = Airtime.Engine.Material;
using EMesh = Airtime.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Airtime.Engine.Desktop;

/// <summary>
/// Draws a world's cameras: shadow map from the sun, sky, lit and fogged geometry (static pieces merged
/// per material and area), particles, then the post pipeline (bloom, anti-aliasing, colour grading,
/// vignette). Our axes are left-handed; every view matrix mirrors Z into OpenGL's right-handed space,
/// which also turns our clockwise fronts into OpenGL's anticlockwise ones.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private static readonly Matrix4x4 Mirror = Raymath.MatrixScale(1, 1, -1);
    private const int CullOpenGlFront = 0, CullOpenGlBack = 1;

    private readonly GpuCache cache = new();
    private readonly StaticBatcher batcher;
    private readonly RendererRegistry registry = new();

    // Programs are compiled on first use: a preset pays at start-up only for the variants it draws with.
    private readonly Dictionary<int, ShaderProgram> litVariants = new();
    private ShaderProgram lit = null!; // the variant the current camera draws with
    private ShaderProgram? depthProgram, skyProgram, skyGradedProgram, brightProgram, particleProgram;
    private readonly Dictionary<int, ShaderProgram> compositeVariants = new();
    private ShaderProgram Depth => depthProgram ??= new ShaderProgram(Shaders.DepthVertex, Shaders.DepthFragment);
    private ShaderProgram Bright => brightProgram ??= new ShaderProgram(Shaders.ScreenVertex, Shaders.BrightFragment);
    private ShaderProgram CompositeFor(bool fxaa, bool bloom, bool graded)
    {
        int key = (fxaa ? 1 : 0) | (bloom ? 2 : 0) | (graded ? 4 : 0);
        if (!compositeVariants.TryGetValue(key, out var p))
            compositeVariants[key] = p = new ShaderProgram(Shaders.ScreenVertex, Shaders.Composite(fxaa, bloom, graded));
        return p;
    }
    private ShaderProgram SkyFor(bool graded) => graded
        ? skyGradedProgram ??= new ShaderProgram(Shaders.SkyVertex, Shaders.Sky(true))
        : skyProgram ??= new ShaderProgram(Shaders.SkyVertex, Shaders.Sky(false));
    private ShaderProgram Particles => particleProgram ??= new ShaderProgram(Shaders.ScreenVertex, Shaders.Particles);

    private ShaderProgram LitVariant(bool vertexLit, bool shadows, bool graded, int fog)
    {
        int key = (vertexLit ? 1 : 0) | (shadows ? 2 : 0) | (graded ? 4 : 0) | (fog << 3);
        if (!litVariants.TryGetValue(key, out var p))
        {
            var (vs, fs) = Shaders.Lit(vertexLit, shadows, graded, fog);
            litVariants[key] = p = new ShaderProgram(vs, fs);
        }
        return p;
    }

    // The grading and vignette folded into this frame's shaders when no post pass runs.
    private bool folded;
    private GradeParams grade = GradeParams.Neutral;
    private Texture2D white, particleDot;

    // Two scene targets, used in turn: the bloom of a frame is taken from the previous picture at the start
    // of the frame, so the software rasteriser never waits for the new picture before the final pass.
    private readonly RenderTexture2D[] scenes = new RenderTexture2D[2];
    private int current;
    private bool previousValid;
    private RenderTexture2D bloomA;
    private int sceneW, sceneH;
    private RenderTexture2D scene => scenes[current];

    private uint shadowFbo, shadowDepth;
    private int shadowSize;
    private bool shadowsUsable = true;

    private readonly List<Renderer> opaque = new(), transparent = new();
    private readonly List<Camera> cameraList = new();
    // The transparent order's comparison is made once; the eye it measures from is set per camera.
    private Vector3 sortEye;
    private Comparison<Renderer>? farToNear;

    private int FarToNear(Renderer a, Renderer b)
    {
        int q = a.Material!.RenderQueue.CompareTo(b.Material!.RenderQueue);
        if (q != 0) return q;
        return Vector3.DistanceSquared(b.Transform.Position, sortEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, sortEye));
    }
    private readonly List<(float Dist, ParticleSystem System)> particleDraws = new();

    // Uniform values last set on the lit shader, so draws only touch what changed.
    private Vector4 lastUv = new(float.NaN);
    private Vector3 lastEmission = new(float.NaN);
    private float lastGloss = float.NaN;
    private int lastLit = -1;

    public Renderer3D() => batcher = new StaticBatcher(cache);

    /// <summary>Draw calls and culled renderers of the last frame, for the report and benchmarks.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    /// <summary>Triangles the cameras drew, renderers cast into the shadow map and particles drawn, last frame.</summary>
    public int Triangles { get; private set; }
    public int ShadowCasters { get; private set; }
    public int ParticlesDrawn { get; private set; }
    private bool inShadowPass;
    internal GpuCache Cache => cache;
    internal RendererRegistry Registry => registry;

    public void Load()
    {
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        particleDot = cache.Get(Textures.SoftDot(64));
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == sceneW && h == sceneH) return;
        UnloadTargets();
        sceneW = w; sceneH = h;
        for (int i = 0; i < 2; i++)
        {
            scenes[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scenes[i].Texture, TextureFilter.Bilinear);
        }
        previousValid = false;
        int bw = Math.Max(1, w / 4), bh = Math.Max(1, h / 4);
        bloomA = Raylib.LoadRenderTexture(bw, bh);
        Raylib.SetTextureFilter(bloomA.Texture, TextureFilter.Bilinear);
    }

    private void UnloadTargets()
    {
        if (sceneW == 0) return;
        foreach (var t in scenes) Raylib.UnloadRenderTexture(t);
        Raylib.UnloadRenderTexture(bloomA);
        sceneW = sceneH = 0;
    }

    private void EnsureShadowMap(int size, DiagnosticLog log)
    {
        if (size == shadowSize || !shadowsUsable) return;
        if (RaylibGl.Unavailable is { } why)
        {
            shadowsUsable = false;
            log.Warning($"shadows are off: {why}");
            return;
        }
        if (shadowSize > 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
        shadowSize = size;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Raylib's attach leaves the window's framebuffer bound, and draw and read buffers are state of the bound
        // framebuffer: bind the shadow target first, or the window itself would stop showing anything.
        Rlgl.EnableFramebuffer(shadowFbo);
        // Depth only: no colour buffer to clear or write, which halves the cost of the pass.
        RaylibGl.DepthOnlyTarget();
        Rlgl.DisableFramebuffer();
        bool complete = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        RaylibGl.EnableDepthCompare(shadowDepth);
        if (!complete)
        {
            shadowsUsable = false;
            log.Warning("shadows are off: the graphics driver cannot render the shadow map");
        }
    }

    /// <summary>Draws the world at w x h into <paramref name="output"/> (or the current framebuffer when null).</summary>
    public void Render(World world, int w, int h, RenderTexture2D? output)
    {
        DrawCalls = 0; Culled = 0; Triangles = 0; ShadowCasters = 0; ParticlesDrawn = 0;
        registry.Attach(world);
        // The cameras set their own projection and view; whatever draws after (the interface) expects the
        // caller's screen-space matrices back.
        var callerProjection = Rlgl.GetMatrixProjection();
        var callerModelView = Rlgl.GetMatrixModelview();
        EnsureTargets(w, h);
        var env = world.Graphics.Environment;
        var quality = world.Graphics.Quality.Current;
        var cameras = Camera.AllEnabled(world, cameraList);
        var main = Camera.MainOf(world) ?? (cameras.Count > 0 ? cameras[^1] : null);
        var sun = env.FindSun(world);
        Vector3 sunDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        EColor sunColor = sun is not null ? sun.Color * sun.Intensity : EColor.Black;

        batcher.Update(registry, world);
        cache.Sweep(world.Time.FrameCount);

        var fx = PostEffects.Resolve(world, main);
        // Only anti-aliasing and bloom need the finished picture; grading and vignette work per pixel, so without
        // those two they are folded into the shaders that draw the scene and no post pass runs.
        bool post = fx.Antialiasing != AntialiasingMode.None || fx.Bloom is { Intensity: > 0 };
        grade = GradeParams.From(fx);
        folded = !post && !grade.IsNeutral;
        bool bloomReady = false;
        if (post && fx.Bloom is { Intensity: > 0 } && previousValid && output is null)
        {
            BrightPass(scenes[1 - current], fx.Bloom.Threshold, w, h);
            bloomReady = true;
        }

        bool shadows = quality.Shadows && sun is { CastShadows: true } && main is not null && quality.ShadowMapSize > 0;
        if (shadows) EnsureShadowMap(quality.ShadowMapSize, world.Log);
        shadows &= shadowsUsable;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float normalOffset = 0f;
        if (shadows) lightVP = RenderShadowMap(main!, sunDir, main!.ShadowDistance ?? quality.ShadowDistance, out normalOffset);

        // Without post effects the cameras draw straight into the output: no extra full-screen pass.
        if (post) Raylib.BeginTextureMode(scene);
        else if (output is { } direct) Raylib.BeginTextureMode(direct);
        if (cameras.Count == 0) Raylib.ClearBackground(ToRl(env.SkyHorizonColor));
        foreach (var cam in cameras)
        {
            float far = cam.EffectiveFarClip(world);
            var clearTo = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : env.FogColor;
            ClearFor(cam.ClearFlags, clearTo);
            DrawCamera(world, cam, far, w, h, env, sunDir, sunColor, shadows && cam == main, lightVP, normalOffset);
        }
        if (post)
        {
            Raylib.EndTextureMode();
            PostProcess(fx, w, h, output, bloomReady);
            previousValid = true;
            current = 1 - current;
        }
        else if (output is not null) Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(callerProjection);
        Rlgl.SetMatrixModelView(callerModelView);
        if (output is null) world.Graphics.Stats.Record(world, new RenderedFrame(DrawCalls, Triangles, ShadowCasters, ParticlesDrawn));
    }

    /// <summary>
    /// Clears for one camera before it draws. A camera that clears its picture (sky or colour) also clears
    /// depth, so nothing an earlier camera drew can hide or cut into its picture; depth-only keeps the
    /// picture and resets depth; nothing keeps both.
    /// </summary>
    private static void ClearFor(CameraClearFlags flags, EColor color)
    {
        var (clearColor, clearDepth) = ClearPlan(flags);
        if (!clearColor && !clearDepth) return;
        // What an earlier camera left in the batch must land before the clear, not after it; and a clear
        // only writes the buffers their masks allow, so open both (depth may be left shut by a transparent pass).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (clearColor) Rlgl.ClearColor(B(color.R), B(color.G), B(color.B), 255);
        // Raylib clears colour and depth together; masking colour leaves the picture and resets depth.
        Rlgl.ColorMask(clearColor, clearColor, clearColor, clearColor);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Which buffers a camera with these flags clears: (colour, depth).</summary>
    internal static (bool Color, bool Depth) ClearPlan(CameraClearFlags flags) => flags switch
    {
        CameraClearFlags.Skybox or CameraClearFlags.SolidColor => (true, true),
        CameraClearFlags.DepthOnly => (false, true),
        _ => (false, false),
    };

    private const int SkyColumns = 16, SkyRows = 40;
    private ShaderProgram Sun => sunProgram ??= new ShaderProgram(Shaders.SunVertex, Shaders.SunFragment);
    private ShaderProgram? sunProgram;

    private void DrawSky(Camera cam, RenderSettings env, Vector3 sunDir, EColor sunColor, int w, int h)
    {
        var t = cam.Transform;
        var sky = SkyFor(folded);
        float tanY = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        var tanHalf = new Vector2(tanY * w / h, tanY);
        sky.Set("camForward", t.Forward);
        sky.Set("camRight", t.Right);
        sky.Set("camUp", t.Up);
        sky.Set("tanHalf", tanHalf);
        sky.Set("skyTop", env.SkyTopColor);
        sky.Set("skyHorizon", env.SkyHorizonColor);
        sky.Set("skyBottom", env.SkyBottomColor);
        sky.Set("sunDir", sunDir);
        sky.Set("sunColor", sunColor);
        if (folded) grade.ApplyTo(sky, w, h);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        // Rows are many and columns few: the gradient changes fastest up and down, near the horizon.
        for (int j = 0; j < SkyRows; j++)
        {
            float y0 = -1f + 2f * j / SkyRows, y1 = -1f + 2f * (j + 1) / SkyRows;
            for (int i = 0; i < SkyColumns; i++)
            {
                float x0 = -1f + 2f * i / SkyColumns, x1 = -1f + 2f * (i + 1) / SkyColumns;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Vertex3f(x0, y0, 0); Rlgl.Vertex3f(x1, y0, 0); Rlgl.Vertex3f(x1, y1, 0); Rlgl.Vertex3f(x0, y1, 0);
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();

        // The disc, where the sun is in front: a quad about seven degrees round its direction.
        Vector3 toSun = -sunDir;
        float ahead = Vector3.Dot(toSun, t.Forward);
        if (ahead > 0.2f && sunColor.R + sunColor.G + sunColor.B > 0f)
        {
            float sx = Vector3.Dot(toSun, t.Right) / ahead / tanHalf.X, sy = Vector3.Dot(toSun, t.Up) / ahead / tanHalf.Y;
            float half = MathF.Tan(7f * Mathf.Deg2Rad) / ahead;
            float hx = half / tanHalf.X, hy = half / tanHalf.Y;
            if (MathF.Abs(sx) < 1f + hx && MathF.Abs(sy) < 1f + hy)
            {
                var sun = Sun;
                sun.Set("resolution", new Vector2(w, h));
                sun.Set("camForward", t.Forward);
                sun.Set("camRight", t.Right);
                sun.Set("camUp", t.Up);
                sun.Set("tanHalf", tanHalf);
                sun.Set("sunDir", sunDir);
                sun.Set("sunColor", sunColor);
                Rlgl.EnableColorBlend();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.BeginShaderMode(sun.Shader);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Vertex3f(sx - hx, sy - hy, 0); Rlgl.Vertex3f(sx + hx, sy - hy, 0); Rlgl.Vertex3f(sx + hx, sy + hy, 0); Rlgl.Vertex3f(sx - hx, sy + hy, 0);
                Rlgl.End();
                Raylib.EndShaderMode();
                Raylib.EndBlendMode();
                Rlgl.DisableColorBlend();
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>View matrix in Raylib's convention, including the Z mirror.</summary>
    private static Matrix4x4 ViewOf(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var m = new Vector3(1, 1, -1);
        return Raymath.MatrixMultiply(Mirror, Raymath.MatrixLookAt(eye * m, (eye + forward) * m, up * m));
    }

    /// <summary>Our row-vector world matrix in Raylib's column convention.</summary>
    private static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private Matrix4x4 RenderShadowMap(Camera main, Vector3 sunDir, float distance, out float normalOffset)
    {
        var ct = main.Transform;
        float radius = distance * 0.6f;
        Vector3 centre = ct.Position + ct.Forward * (distance * 0.45f);
        Vector3 up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        Vector3 lup = Vector3.Cross(sunDir, right);
        // Snap the centre to whole texels so shadow edges do not crawl as the camera moves.
        float texel = 2f * radius / shadowSize;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, lup) / texel) * texel;
        float cz = Vector3.Dot(centre, sunDir);
        centre = right * cx + lup * cy + sunDir * cz;
        float depthRange = radius * 4f;
        Vector3 eye = centre - sunDir * depthRange * 0.5f;
        var view = ViewOf(eye, sunDir, lup);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.0, depthRange);
        normalOffset = texel * 1.5f;

        var planes = new[]
        {
            new Plane(right, radius - Vector3.Dot(right, centre)),
            new Plane(-right, radius + Vector3.Dot(right, centre)),
            new Plane(lup, radius - Vector3.Dot(lup, centre)),
            new Plane(-lup, radius + Vector3.Dot(lup, centre)),
            new Plane(sunDir, -Vector3.Dot(sunDir, eye)),
            new Plane(-sunDir, Vector3.Dot(sunDir, eye) + depthRange),
        };
        var box = new Frustum(planes);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);

        inShadowPass = true;
        foreach (var batch in batcher.Batches)
        {
            if (!batch.CastShadows || !box.Intersects(batch.Min, batch.Max)) continue;
            DrawGpu(cache.Get(batch.Mesh), 0, Depth.Material, Matrix4x4.Identity);
            ShadowCasters += batch.Members.Count;
        }
        foreach (var r in batcher.Unbatched)
        {
            if (!r.CastShadows || !r.IsVisible) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0) continue;
            var (min, max) = r.WorldBounds();
            if (!box.Intersects(min, max)) continue;
            var gpu = cache.Get(mesh);
            var model = ToRl(r.Transform.LocalToWorld);
            ShadowCasters++;
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var mat = s < r.Materials.Length ? r.Materials[s] : r.Material;
                if (mat is not null && mat.Transparent) continue;
                DrawGpu(gpu, s, Depth.Material, model);
            }
        }
        inShadowPass = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        // Back to the window's whole picture: a camera drawing straight to it must not inherit the map's square.
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        return Raymath.MatrixMultiply(view, proj);
    }

    private void DrawGpu(GpuMesh gpu, int sub, RMaterial material, Matrix4x4 model)
    {
        if (sub >= gpu.SubMeshes.Length) return;
        foreach (var piece in gpu.SubMeshes[sub])
        {
            Raylib.DrawMesh(piece, material, model);
            DrawCalls++;
            if (!inShadowPass) Triangles += piece.TriangleCount;
        }
    }

    private void DrawCamera(World world, Camera cam, float far, int w, int h, RenderSettings env, Vector3 sunDir, EColor sunColor,
        bool shadows, Matrix4x4 lightVP, float normalOffset)
    {
        var t = cam.Transform;
        float aspect = w / (float)h;
        var view = ViewOf(t.Position, t.Forward, t.Up);
        var proj = Raymath.MatrixPerspective(cam.FieldOfView * Mathf.Deg2Rad, aspect, cam.NearClipPlane, far);
        var frustum = cam.GetFrustum(aspect, far);

        // Fog must be complete before the far clip, or distant things would pop in and out.
        float fogEnd = MathF.Min(env.FogEndDistance, far * 0.98f);
        float fogStart = MathF.Min(env.FogStartDistance, fogEnd * 0.9f);
        float fogMode = !env.Fog ? 0f : env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };

        // Without shadows the light is the same per vertex on our flat faces, and far cheaper on a software rasteriser.
        lit = LitVariant(vertexLit: !shadows, shadows, folded, (int)fogMode);
        var ambient = env.AmbientColor * env.AmbientIntensity;
        lit.Set("sunDir", sunDir);
        lit.Set("sunColor", sunColor);
        lit.Set("ambientSky", ambient);
        lit.Set("ambientGround", ambient * 0.6f);
        lit.Set("camPos", t.Position);
        lit.Set("camForward", t.Forward);
        lit.Set("fogColor", env.FogColor);
        lit.Set("fogParams", new Vector4(fogMode, env.FogDensity, fogStart, fogEnd));
        if (folded) grade.ApplyTo(lit, w, h);
        if (shadows)
        {
            lit.Set("shadowNormalOffset", normalOffset);
            lit.Set("lightVP", lightVP);
        }
        lit.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows
            ? new Texture2D { Id = shadowDepth, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : white;
        lastUv = new Vector4(float.NaN); lastEmission = new Vector3(float.NaN); lastGloss = float.NaN; lastLit = -1;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Mirroring world and camera together leaves the picture as it was, so our clockwise fronts stay
        // clockwise on screen; OpenGL calls anticlockwise "front", so the faces to cull are its fronts.
        Rlgl.SetCullFace(CullOpenGlFront);

        // Opaque: static batches, then the rest sorted by queue and material to keep state changes few.
        opaque.Clear(); transparent.Clear();
        foreach (var r in batcher.Unbatched)
        {
            if (!r.IsVisible || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0 || r.Materials.Length == 0 || r.Materials[0] is null) continue;
            var (min, max) = r.WorldBounds();
            if (!frustum.Intersects(min, max)) { Culled++; continue; }
            if (AnyTransparent(r.Materials)) transparent.Add(r); else opaque.Add(r);
        }
        var viewer = t.Position;
        opaque.Sort((a, b) =>
        {
            int q = a.Material!.RenderQueue.CompareTo(b.Material!.RenderQueue);
            if (q != 0) return q;
            int m = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Material).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Material));
            // Near before far within a material (landscape tiles, say): the far ones then skip the pixels already covered.
            return m != 0 ? m : Vector3.DistanceSquared(a.Transform.Position, viewer).CompareTo(Vector3.DistanceSquared(b.Transform.Position, viewer));
        });

        Rlgl.DisableColorBlend();
        foreach (var batch in batcher.BatchesBySize)
        {
            if (!batch.Visible) continue;
            if (!frustum.Intersects(batch.Min, batch.Max)) { Culled++; continue; }
            ApplyMaterial(batch.Material);
            DrawGpu(cache.Get(batch.Mesh), 0, lit.Material, Matrix4x4.Identity);
            if (batch.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        foreach (var r in opaque) DrawRenderer(r);
        Rlgl.DrawRenderBatchActive();
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam, env, sunDir, sunColor, w, h);
        Rlgl.EnableColorBlend();

        // Transparent: far to near, without writing depth.
        var eye = t.Position;
        sortEye = eye;
        transparent.Sort(farToNear ??= FarToNear);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var r in transparent) DrawRenderer(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(world, cam, w, h);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullOpenGlBack);
        Rlgl.DisableDepthTest();
    }

    private void DrawRenderer(Renderer r)
    {
        var mesh = r.GetMesh()!;
        var gpu = cache.Get(mesh);
        var model = ToRl(r.Transform.LocalToWorld);
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            // A missing entry (a list shorter than the sub-meshes, or a hole in it) draws with the first material.
            var mat = (s < r.Materials.Length ? r.Materials[s] : null) ?? r.Materials[0];
            ApplyMaterial(mat);
            DrawGpu(gpu, s, lit.Material, model);
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
    }

    private static bool AnyTransparent(EMaterial[] materials)
    {
        foreach (var m in materials) if (m is { Transparent: true }) return true;
        return false;
    }

    private void ApplyMaterial(EMaterial m)
    {
        var tex = m.MainTexture is { } t ? cache.Get(t) : white;
        lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        var off = m.MainTextureOffset; var sc = m.MainTextureScale;
        var uv = new Vector4(off.X, off.Y, sc.X, sc.Y);
        if (uv != lastUv) { lit.Set("uvTransform", uv); lastUv = uv; }
        var em = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B);
        if (em != lastEmission) { lit.Set("emission", em); lastEmission = em; }
        if (m.Glossiness != lastGloss) { lit.Set("gloss", m.Glossiness); lastGloss = m.Glossiness; }
        int l = m.Lit ? 1 : 0;
        if (l != lastLit) { lit.Set("lit", l); lastLit = l; }
        if (m.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
    }

    private void DrawParticles(World world, Camera cam, int w, int h)
    {
        var systems = world.Graphics.Particles.Systems;
        if (systems.Count == 0) return;
        var eye = cam.Transform.Position;
        particleDraws.Clear();
        foreach (var ps in systems)
            if (ps.ParticleCount > 0 && ps.IsActiveAndEnabled) particleDraws.Add((Vector3.DistanceSquared(ps.Transform.Position, eye), ps));
        if (particleDraws.Count == 0) return;
        particleDraws.Sort((a, b) => b.Dist.CompareTo(a.Dist));

        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (folded)
        {
            grade.ApplyTo(Particles, w, h);
            Raylib.BeginShaderMode(Particles.Shader);
        }
        foreach (var (_, ps) in particleDraws)
        {
            var tex = ps.Texture is { } t ? cache.Get(t) : particleDot;
            Raylib.BeginBlendMode(ps.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.WorldPositionOf(p);
                float size = ps.SizeOf(p) * 0.5f;
                if (size <= 0) continue;
                var c = ps.ColorOf(p);
                if (c.A <= 0.004f) continue;
                float a = p.Rotation * Mathf.Deg2Rad;
                float ca = MathF.Cos(a) * size, sa = MathF.Sin(a) * size;
                Vector3 rx = right * ca + up * sa, ry = up * ca - right * sa;
                Rlgl.CheckRenderBatchLimit(4);
                ParticlesDrawn++;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Rlgl.TexCoord2f(0, 0); V(pos - rx + ry);
                Rlgl.TexCoord2f(0, 1); V(pos - rx - ry);
                Rlgl.TexCoord2f(1, 1); V(pos + rx - ry);
                Rlgl.TexCoord2f(1, 0); V(pos + rx + ry);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        if (folded) Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void BrightPass(RenderTexture2D from, float threshold, int w, int h)
    {
        int bw = bloomA.Texture.Width, bh = bloomA.Texture.Height;
        Raylib.BeginTextureMode(bloomA);
        var bright = Bright;
        bright.Set("texel", new Vector2(1f / w, 1f / h));
        bright.Set("threshold", threshold);
        Raylib.BeginShaderMode(bright.Shader);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void PostProcess(PostEffects fx, int w, int h, RenderTexture2D? output, bool bloomReady)
    {
        var src = new Rectangle(0, 0, w, -h);
        bool bloom = fx.Bloom is { Intensity: > 0 };
        if (bloom && !bloomReady) BrightPass(scene, fx.Bloom!.Threshold, w, h);

        if (output is { } o) Raylib.BeginTextureMode(o);
        var composite = CompositeFor(fx.Antialiasing != AntialiasingMode.None, bloom, !grade.IsNeutral);
        composite.Set("texel", new Vector2(1f / w, 1f / h));
        composite.Set("bloomIntensity", fx.Bloom?.Intensity ?? 0f);
        if (!grade.IsNeutral) grade.ApplyTo(composite, w, h);
        Raylib.BeginShaderMode(composite.Shader);
        Raylib.SetShaderValueTexture(composite.Shader, composite.Loc("texture1"), bloomA.Texture);
        Raylib.DrawTexturePro(scene.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        if (output is not null) Raylib.EndTextureMode();
    }

    internal static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    internal static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        batcher.Dispose();
        cache.Dispose();
        UnloadTargets();
        if (shadowSize > 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
        foreach (var p in litVariants.Values) p.Dispose();
        foreach (var p in compositeVariants.Values) p.Dispose();
        foreach (var p in new[] { depthProgram, skyProgram, skyGradedProgram, sunProgram, brightProgram, particleProgram }) p?.Dispose();
    }
}

/// <summary>Keeps the list of renderers of a world up to date through its component events.</summary>
internal sealed class RendererRegistry
{
    private readonly HashSet<Renderer> set = new();
    private readonly List<Renderer> list = new();
    private bool dirty;
    private World? world;

    /// <summary>Counts renderers added and removed (and worlds attached): a change of membership.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (dirty) { list.Clear(); list.AddRange(set); list.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId)); dirty = false; }
            return list;
        }
    }

    public void Attach(World w)
    {
        if (world == w) return;
        if (world is not null) { world.ComponentAdded -= Added; world.ComponentRemoved -= Removed; }
        world = w;
        set.Clear();
        foreach (var go in w.AllObjects)
            foreach (var c in go.Components)
                if (c is Renderer r && !r.IsDestroyed) set.Add(r);
        w.ComponentAdded += Added;
        w.ComponentRemoved += Removed;
        dirty = true;
        Version++;
    }

    private void Added(Component c) { if (c is Renderer r) { set.Add(r); dirty = true; Version++; } }
    private void Removed(Component c) { if (c is Renderer r) { set.Remove(r); dirty = true; Version++; } }
}
