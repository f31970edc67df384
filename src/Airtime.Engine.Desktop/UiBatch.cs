using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// The user interface's one batch: every quad (text, picture, rounded shape, soft shadow) carries its own shape,
/// border, fill and clip in its vertices, so a whole screen goes to the GPU in a single draw call from the atlas.
/// The shader works out rounded, anti-aliased edges from the signed distance, borders, bottom tints, partial fills
/// (horizontal, vertical, radial) and the clip of the innermost mask (rotated and rounded) inside the bounds of
/// every mask above it.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 aQuadSize;    // quad w, h; shape w, h (pixels)
        layout(location = 4) in vec4 aStyle;       // corner radius, border width, softness, mode
        layout(location = 5) in vec4 aBorderColor;
        layout(location = 6) in vec4 aTint;        // bottom tint rgb, clip index (-1: none)
        layout(location = 7) in vec4 aFill;        // kind, amount, origin, clockwise
        layout(location = 8) in vec4 aAtlas;       // texture block: u0, v0, u1, v1
        uniform mat4 mvp;
        out vec2 vUv;
        out vec4 vColor;
        out vec2 vScreen;
        flat out vec4 vQuadSize;
        flat out vec4 vStyle;
        flat out vec4 vBorderColor;
        flat out vec4 vTint;
        flat out vec4 vFill;
        flat out vec4 vAtlas;
        void main() {
            vUv = aUv; vColor = aColor; vScreen = aPos;
            vQuadSize = aQuadSize; vStyle = aStyle; vBorderColor = aBorderColor; vTint = aTint; vFill = aFill; vAtlas = aAtlas;
            gl_Position = mvp * vec4(aPos, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        in vec2 vScreen;
        flat in vec4 vQuadSize;
        flat in vec4 vStyle;
        flat in vec4 vBorderColor;
        flat in vec4 vTint;
        flat in vec4 vFill;
        flat in vec4 vAtlas;
        uniform sampler2D atlas;
        uniform vec4 clips[64];     // per clip: row x + radius, row y, half size, bounds (x0, y0, x1, y1)
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 halfSize, float r) {
            r = min(r, min(halfSize.x, halfSize.y));
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float coverage(float d) {
            float w = max(fwidth(d), 1e-4);
            return clamp(0.5 - d / w, 0.0, 1.0);
        }

        float fillMask(vec2 uv, vec2 size) {
            int kind = int(vFill.x + 0.5);
            float a = vFill.y;
            if (kind == 0 || a >= 1.0) return 1.0;
            if (a <= 0.0) return 0.0;
            int origin = int(vFill.z + 0.5);
            float vUp = 1.0 - uv.y;
            if (kind == 1) {
                float x = uv.x * size.x;
                return origin == 1 ? clamp(x - (1.0 - a) * size.x + 0.5, 0.0, 1.0) : clamp(a * size.x - x + 0.5, 0.0, 1.0);
            }
            if (kind == 2) {
                float y = vUp * size.y;
                return origin == 1 ? clamp(y - (1.0 - a) * size.y + 0.5, 0.0, 1.0) : clamp(a * size.y - y + 0.5, 0.0, 1.0);
            }
            // The angle is taken across the rectangle (0..1 both ways), as the hit test does.
            vec2 q = vec2(uv.x, vUp) - 0.5;
            vec2 p = q * size;
            float start = origin == 0 ? -1.5707963 : origin == 1 ? 0.0 : origin == 2 ? 1.5707963 : 3.1415927;
            float ang = atan(q.y, q.x) - start;
            if (vFill.w > 0.5) ang = -ang;
            ang = mod(ang, 6.2831853);
            float arc = 6.2831853 * length(p);
            float frac = ang / 6.2831853;
            return clamp((a - frac) * arc + 0.5, 0.0, 1.0) * clamp(frac * arc + 0.5, 0.0, 1.0);
        }

        float clipMask() {
            if (vTint.w < 0.0) return 1.0;
            int c = int(vTint.w + 0.5);
            vec4 bounds = clips[c * 4 + 3];
            if (vScreen.x < bounds.x || vScreen.y < bounds.y || vScreen.x > bounds.z || vScreen.y > bounds.w) return 0.0;
            vec4 rx = clips[c * 4], ry = clips[c * 4 + 1];
            vec2 q = vec2(dot(rx.xy, vScreen) + rx.z, dot(ry.xy, vScreen) + ry.z);
            return coverage(roundBox(q, clips[c * 4 + 2].xy, rx.w));
        }

        void main() {
            float clip = clipMask();
            vec4 t = texture(atlas, mix(vAtlas.xy, vAtlas.zw, vUv));
            int mode = int(vStyle.w + 0.5);
            if (mode == 0) {
                finalColor = t * vColor;
                finalColor.a *= clip;
                return;
            }
            vec2 p = (vUv - 0.5) * vQuadSize.xy;
            float d = roundBox(p, vQuadSize.zw * 0.5, vStyle.x);
            if (mode == 2) {
                float s = max(vStyle.z, 0.5);
                finalColor = vec4(vColor.rgb, vColor.a * (1.0 - smoothstep(-s, s, d)) * clip);
                return;
            }
            vec4 base = t * vColor;
            base.rgb *= mix(vec3(1.0), vTint.rgb, vUv.y);
            if (vStyle.y > 0.0) {
                float inner = coverage(d + vStyle.y);
                vec4 over = vec4(mix(base.rgb, vBorderColor.rgb, vBorderColor.a), base.a + vBorderColor.a * (1.0 - base.a));
                base = mix(over, base, inner);
            }
            finalColor = vec4(base.rgb, base.a * coverage(d) * fillMask(vUv, vQuadSize.zw) * clip);
        }
        """;

    // What most of the interface is drawn with: a software rasteriser runs every branch of a shader for every
    // pixel, so text, pictures and the baked pieces of rounded shapes go through this fetch-times-colour program
    // and only the few quads that need exact per-pixel shapes (radial fills, rounded or rotated clips, rounded
    // pictures) through the full one.
    private const string TexturedFragmentSource = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D atlas;
        out vec4 finalColor;
        void main() { finalColor = texture(atlas, vUv) * vColor; }
        """;

    private const string TexturedVertexSource = """
        #version 330
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        uniform mat4 mvp;
        out vec2 vUv;
        out vec4 vColor;
        void main() { vUv = aUv; vColor = aColor; gl_Position = mvp * vec4(aPos, 0.0, 1.0); }
        """;

    /// <summary>Modes of an exact quad: a texture times colour (clipped text), a rounded shape, a soft shadow.</summary>
    public const int Textured = 0, Shape = 1, Shadow = 2;

    public const int MaxClips = 16;
    private const int MaxQuads = 16000; // 64000 vertices: the most 16-bit indices can reach
    private const int FloatsPerVertex = 32;
    private const int GlFloat = 0x1406;
    private static readonly int[] Components = { 2, 2, 4, 4, 4, 4, 4, 4, 4 };

    private readonly Shader shader, textured;
    private readonly int mvpLoc, atlasLoc, clipsLoc, texturedMvpLoc, texturedAtlasLoc;
    private bool exact;
    // Exact quads are cut to their masks' bounds by a scissor box (x0, y0, x1, y1; screen pixels), so a large
    // picture under a small mask (the radar's map) shades only what can show.
    private Vector4 scissor = NoScissor;
    private static readonly Vector4 NoScissor = new(float.NegativeInfinity);
    private int height;
    private readonly uint vao, vbo, ebo;
    private readonly float[] vertices = new float[MaxQuads * 4 * FloatsPerVertex];
    private readonly Vector4[] clipData = new Vector4[MaxClips * 4];
    private readonly object?[] clipKeys = new object?[MaxClips];
    private int quads, clipCount;
    private uint texture;
    private Matrix4x4 mvp;

    /// <summary>Draw calls made since the last <see cref="Begin"/>: a figure for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    public UiBatch()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        atlasLoc = Raylib.GetShaderLocation(shader, "atlas");
        clipsLoc = Raylib.GetShaderLocation(shader, "clips");
        textured = Raylib.LoadShaderFromMemory(TexturedVertexSource, TexturedFragmentSource);
        Valid &= Raylib.IsShaderValid(textured) && textured.Id != Rlgl.GetShaderIdDefault();
        texturedMvpLoc = Raylib.GetShaderLocation(textured, "mvp");
        texturedAtlasLoc = Raylib.GetShaderLocation(textured, "atlas");

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(float), true);
        int offset = 0;
        for (uint i = 0; i < Components.Length; i++)
        {
            Rlgl.SetVertexAttribute(i, Components[i], GlFloat, false, FloatsPerVertex * sizeof(float), offset * sizeof(float));
            Rlgl.EnableVertexAttribute(i);
            offset += Components[i];
        }
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, o = q * 6;
            indices[o] = (ushort)v; indices[o + 1] = (ushort)(v + 1); indices[o + 2] = (ushort)(v + 2);
            indices[o + 3] = (ushort)v; indices[o + 4] = (ushort)(v + 2); indices[o + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    public bool Valid { get; } = true;

    /// <summary>Starts a picture of w x h pixels (top-left origin).</summary>
    public void Begin(int width, int height)
    {
        mvp = Raymath.MatrixOrtho(0, width, height, 0, 0, 1);
        this.height = height;
        quads = 0; clipCount = 0; texture = 0; DrawCalls = 0;
    }

    /// <summary>The slot of a clip in this batch, flushing first when the table is full; -1 for no clip.</summary>
    private int ClipIndex(UiClip? clip, in ClipState state)
    {
        if (clip is null || !state.On) return -1;
        for (int i = 0; i < clipCount; i++) if (ReferenceEquals(clipKeys[i], clip)) return i;
        if (clipCount == MaxClips) Flush();
        int c = clipCount++;
        clipKeys[c] = clip;
        clipData[c * 4] = new Vector4(state.RowX, state.Radius);
        clipData[c * 4 + 1] = new Vector4(state.RowY, 0f);
        clipData[c * 4 + 2] = new Vector4(state.Half, 0f, 0f);
        clipData[c * 4 + 3] = state.Bounds;
        return c;
    }

    /// <summary>
    /// Adds a quad for the exact program from corners lower-left, upper-left, upper-right, lower-right (uv 0,0 at the
    /// upper-left) drawn from <paramref name="tex"/> through <paramref name="block"/>, clipped in the shader.
    /// </summary>
    public void Quad(ReadOnlySpan<Vector2> c, uint tex, Vector4 block, Vector4 color, int mode, UiClip? clipKey, in ClipState clipState,
        Vector4 quadSize = default, float radius = 0, float border = 0, float soft = 0, Vector4 borderColor = default,
        Vector3 bottomTint = default, Vector4 fill = default)
    {
        var box = clipState.On ? clipState.Bounds : NoScissor;
        if (box != scissor && quads > 0) Flush();
        scissor = box;
        Use(tex, exactProgram: true);
        int clip = ClipIndex(clipKey, clipState);
        var style = new Vector4(radius, border, soft, mode);
        var tint = new Vector4(mode == Shape ? bottomTint : Vector3.One, clip);
        int o = quads * 4 * FloatsPerVertex;
        Vertex(ref o, c[1], new Vector2(0, 0), color, quadSize, style, borderColor, tint, fill, block);
        Vertex(ref o, c[0], new Vector2(0, 1), color, quadSize, style, borderColor, tint, fill, block);
        Vertex(ref o, c[3], new Vector2(1, 1), color, quadSize, style, borderColor, tint, fill, block);
        Vertex(ref o, c[2], new Vector2(1, 0), color, quadSize, style, borderColor, tint, fill, block);
        quads++;
    }

    private void Use(uint tex, bool exactProgram)
    {
        if ((tex != texture || exactProgram != exact) && quads > 0) Flush();
        if (quads == MaxQuads) Flush();
        texture = tex;
        exact = exactProgram;
    }

    /// <summary>
    /// Adds a quad for the fetch-times-colour program: corners top-left, top-right, bottom-right, bottom-left, the
    /// texture block (u0, v0)-(u1, v1) stretched over it, one colour along the top edge and one along the bottom.
    /// </summary>
    public void TexturedQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, uint tex, Vector4 block, Vector4 top, Vector4 bottom)
    {
        Use(tex, exactProgram: false);
        int o = quads * 4 * FloatsPerVertex;
        PlainVertex(ref o, topLeft, new Vector2(block.X, block.Y), top);
        PlainVertex(ref o, bottomLeft, new Vector2(block.X, block.W), bottom);
        PlainVertex(ref o, bottomRight, new Vector2(block.Z, block.W), bottom);
        PlainVertex(ref o, topRight, new Vector2(block.Z, block.Y), top);
        quads++;
    }

    private void PlainVertex(ref int o, Vector2 pos, Vector2 uv, Vector4 color)
    {
        var v = vertices.AsSpan(o, 8);
        v[0] = pos.X; v[1] = pos.Y; v[2] = uv.X; v[3] = uv.Y;
        Put(v, 4, color);
        o += FloatsPerVertex;
    }

    private void Vertex(ref int o, Vector2 pos, Vector2 uv, Vector4 color, Vector4 quadSize, Vector4 style, Vector4 borderColor, Vector4 tint, Vector4 fill, Vector4 block)
    {
        var v = vertices.AsSpan(o, FloatsPerVertex);
        v[0] = pos.X; v[1] = pos.Y; v[2] = uv.X; v[3] = uv.Y;
        Put(v, 4, color); Put(v, 8, quadSize); Put(v, 12, style); Put(v, 16, borderColor); Put(v, 20, tint); Put(v, 24, fill); Put(v, 28, block);
        o += FloatsPerVertex;
    }

    private static void Put(Span<float> v, int at, Vector4 x) { v[at] = x.X; v[at + 1] = x.Y; v[at + 2] = x.Z; v[at + 3] = x.W; }

    /// <summary>Sends what is batched in one draw call.</summary>
    public void Flush()
    {
        if (quads > 0 && Valid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(exact ? shader.Id : textured.Id);
            Rlgl.SetUniformMatrix(exact ? mvpLoc : texturedMvpLoc, mvp);
            int slot = 0;
            Rlgl.SetUniform(exact ? atlasLoc : texturedAtlasLoc, &slot, (int)ShaderUniformDataType.Int, 1);
            if (exact && clipCount > 0)
                fixed (Vector4* p = clipData) Rlgl.SetUniform(clipsLoc, p, (int)ShaderUniformDataType.Vec4, clipCount * 4);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            Rlgl.EnableVertexArray(vao);
            fixed (float* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * FloatsPerVertex * sizeof(float), 0);
            bool cut = exact && scissor != NoScissor;
            if (cut)
            {
                Rlgl.EnableScissorTest();
                // OpenGL counts rows from the bottom.
                Rlgl.Scissor((int)scissor.X, height - (int)scissor.W, (int)(scissor.Z - scissor.X), (int)(scissor.W - scissor.Y));
            }
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            if (cut) Rlgl.DisableScissorTest();
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            DrawCalls++;
        }
        quads = 0;
        clipCount = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        if (Valid) { Raylib.UnloadShader(shader); Raylib.UnloadShader(textured); }
    }
}

/// <summary>
/// The masks over an element as the shader wants them: screen to innermost-mask-centred units, its half size and
/// corner radius, and the screen bounds shared by every mask above (a scissor box, worked out in the shader).
/// </summary>
internal readonly record struct ClipState(bool On, Vector3 RowX, Vector3 RowY, Vector2 Half, float Radius, Vector4 Bounds, bool Exact = false)
{
    public static readonly ClipState None = new(false, default, default, default, 0, default);

    /// <summary>The clip of a mask chain; <paramref name="empty"/> when the masks leave nothing of the screen.</summary>
    public static ClipState From(UiClip? clip, int screenW, int screenH, out bool empty)
    {
        empty = false;
        if (clip is null) return None;
        float x0 = 0, y0 = 0, x1 = screenW, y1 = screenH;
        for (var c = clip; c is not null; c = c.Parent)
        {
            var (x, y, w, h) = c.Frame.ScreenBounds();
            x0 = MathF.Max(x0, x); y0 = MathF.Max(y0, y);
            x1 = MathF.Min(x1, x + w); y1 = MathF.Min(y1, y + h);
        }
        if (x1 <= x0 || y1 <= y0) { empty = true; return None; }
        if (!Matrix3x2.Invert(clip.Frame.LocalToScreen, out var inv)) { empty = true; return None; }
        Vector2 centre = clip.Frame.Rect.Center;
        var half = Vector2.Abs(clip.Frame.Size) * 0.5f;
        float radius = Math.Clamp(clip.CornerRadius, 0f, Math.Min(half.X, half.Y));
        var m = clip.Frame.LocalToScreen;
        // A plain upright rectangle clips exactly to its bounds, which the drawer cuts on the CPU; only rounded or
        // turned masks need the per-pixel clip.
        bool exact = radius > 0f || MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f;
        return new ClipState(true, new Vector3(inv.M11, inv.M21, inv.M31 - centre.X), new Vector3(inv.M12, inv.M22, inv.M32 - centre.Y), half,
            radius, new Vector4(MathF.Floor(x0), MathF.Floor(y0), MathF.Ceiling(x1), MathF.Ceiling(y1)), exact);
    }
}
