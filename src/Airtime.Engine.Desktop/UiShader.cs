/*
 * Draws interface quads through one GLSL program whose uMode uniform picks text, shape or shadow.
 * The constructor compiles the program and looks up its uniforms. Between Begin and End the caller
 * calls Text, Shape or ShadowOf before the quads it applies to; each one flushes the batch, then
 * writes the uniforms that its own branch of the fragment shader reads. Uniforms keep their values
 * between calls, so a branch that starts reading another one needs it set in the matching method.
 * ClipState turns a mask into the numbers that clipMask tests for each pixel.
 */
using System.Numerics;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// One shader for every user-interface quad: rounded rectangles with anti-aliased edges worked out
/// from their signed distance, borders, soft shadows, partial fills (horizontal, vertical, radial),
/// and clipping to the innermost mask (rotated and rounded). Text goes through it too, for clipping.
/// </summary>
internal sealed class UiShader : IDisposable
{
    /// <summary>
    /// Raylib finds the attributes, mvp, texture0 and colDiffuse by these names, so renaming them
    /// breaks drawing. fragScreen is the vertex position before mvp, so the clip rows must be in
    /// that same space.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragScreen;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragScreen = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// roundBox gives a distance that is negative inside and 0 on the edge, and coverage turns it
    /// into a ramp one pixel wide. Modes 1 and 2 need texture coordinates running 0..1 across the
    /// quad, because p is derived from them. The border lies inside the edge: with uBorder 2, a
    /// pixel at d = -1 takes the border colour and one at d = -5 keeps the base. A horizontal fill
    /// of 0.25 over 200 pixels from origin 0 gives 1 at x = 49.5, 0.5 at 50 and 0 at 50.5.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragScreen;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int uMode;          // 0 text or plain texture, 1 shape, 2 shadow
        uniform vec2 uQuad;         // size of the drawn quad in pixels
        uniform vec2 uSize;         // size of the shape in pixels (centred in the quad)
        uniform float uRadius;
        uniform float uBorder;
        uniform vec4 uBorderColor;
        uniform vec4 uBottomTint;
        uniform float uSoft;
        uniform int uFill;          // 0 none, 1 horizontal, 2 vertical, 3 radial
        uniform float uFillAmount;
        uniform int uFillOrigin;
        uniform int uFillClockwise;
        uniform int uClip;
        uniform vec3 uClipX;
        uniform vec3 uClipY;
        uniform vec2 uClipHalf;
        uniform float uClipRadius;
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
            float a = uFillAmount;
            if (uFill == 0 || a >= 1.0) return 1.0;
            if (a <= 0.0) return 0.0;
            float vUp = 1.0 - uv.y;
            if (uFill == 1) {
                float x = uv.x * size.x;
                return uFillOrigin == 1 ? clamp(x - (1.0 - a) * size.x + 0.5, 0.0, 1.0) : clamp(a * size.x - x + 0.5, 0.0, 1.0);
            }
            if (uFill == 2) {
                float y = vUp * size.y;
                return uFillOrigin == 1 ? clamp(y - (1.0 - a) * size.y + 0.5, 0.0, 1.0) : clamp(a * size.y - y + 0.5, 0.0, 1.0);
            }
            // The angle is taken across the rectangle (0..1 both ways), as the hit test does.
            vec2 q = vec2(uv.x, vUp) - 0.5;
            vec2 p = q * size;
            float start = uFillOrigin == 0 ? -1.5707963 : uFillOrigin == 1 ? 0.0 : uFillOrigin == 2 ? 1.5707963 : 3.1415927;
            float ang = atan(q.y, q.x) - start;
            if (uFillClockwise == 1) ang = -ang;
            ang = mod(ang, 6.2831853);
            float arc = 6.2831853 * length(p);
            float frac = ang / 6.2831853;
            return clamp((a - frac) * arc + 0.5, 0.0, 1.0) * clamp(frac * arc + 0.5, 0.0, 1.0);
        }

        float clipMask() {
            if (uClip == 0) return 1.0;
            vec2 q = vec2(dot(uClipX.xy, fragScreen) + uClipX.z, dot(uClipY.xy, fragScreen) + uClipY.z);
            return coverage(roundBox(q, uClipHalf, uClipRadius));
        }

        void main() {
            float clip = clipMask();
            if (uMode == 0) {
                vec4 t = texture(texture0, fragTexCoord);
                finalColor = t * fragColor * colDiffuse;
                finalColor.a *= clip;
                return;
            }
            vec2 uv = fragTexCoord;
            vec2 p = (uv - 0.5) * uQuad;
            float d = roundBox(p, uSize * 0.5, uRadius);
            if (uMode == 2) {
                float s = max(uSoft, 0.5);
                float a = 1.0 - smoothstep(-s, s, d);
                finalColor = vec4(fragColor.rgb, fragColor.a * a * clip);
                return;
            }
            vec4 base = texture(texture0, uv) * fragColor * colDiffuse;
            base.rgb *= mix(vec3(1.0), uBottomTint.rgb, uv.y);
            if (uBorder > 0.0) {
                float inner = coverage(d + uBorder);
                vec4 over = vec4(mix(base.rgb, uBorderColor.rgb, uBorderColor.a), base.a + uBorderColor.a * (1.0 - base.a));
                base = mix(over, base, inner);
            }
            finalColor = vec4(base.rgb, base.a * coverage(d) * fillMask(uv, uSize) * clip);
        }
        """;

    private readonly Shader shader;
    /// <summary>
    /// Uniform locations, looked up once. A name absent from the linked program gives -1, and
    /// OpenGL ignores writes to that location.
    /// </summary>
    private readonly int mode, quad, size, radius, border, borderColor, bottomTint, soft, fill, fillAmount, fillOrigin, fillClockwise, clip, clipX, clipY, clipHalf, clipRadius;

    public UiShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // When compilation fails Raylib hands back its default shader, which passes IsShaderValid,
        // so the id has to be compared as well.
        Valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        mode = L("uMode"); quad = L("uQuad"); size = L("uSize"); radius = L("uRadius"); border = L("uBorder");
        borderColor = L("uBorderColor"); bottomTint = L("uBottomTint"); soft = L("uSoft"); fill = L("uFill");
        fillAmount = L("uFillAmount"); fillOrigin = L("uFillOrigin"); fillClockwise = L("uFillClockwise");
        clip = L("uClip"); clipX = L("uClipX"); clipY = L("uClipY"); clipHalf = L("uClipHalf"); clipRadius = L("uClipRadius");
    }

    /// <summary>
    /// A failed compile does not throw, and the drawing methods do not check this; the caller must.
    /// </summary>
    public bool Valid { get; }
    public Shader Shader => shader;

    /// <summary>
    /// The setters only write uniforms; quads pass through this program only while it is selected
    /// here.
    /// </summary>
    public void Begin() => Raylib.BeginShaderMode(shader);
    public void End() => Raylib.EndShaderMode();

    // Uniforms change between quads, so whatever the batch holds is drawn first.
    private static void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Mode 0 reads nothing that differs per quad except vertex data, so one call serves a whole
    /// run of glyphs under the same clip.
    /// </summary>
    public void Text(ClipState c)
    {
        Flush();
        SetInt(mode, 0);
        SetClip(c);
    }

    /// <summary>
    /// The shape is centred in the quad, which may be larger. A radius above half the shorter side
    /// is cut to it in the shader, a border of 0 skips the border step, and the bottom tint
    /// multiplies the colour more strongly towards uv.y = 1, so white leaves it unchanged.
    /// </summary>
    public void Shape(Vector2 quadPx, Vector2 sizePx, float radiusPx, float borderPx, Vector4 borderRgba, Vector4 bottom, int fillKind, float amount, int origin, bool clockwise, ClipState c)
    {
        Flush();
        SetInt(mode, 1);
        SetVec2(quad, quadPx); SetVec2(size, sizePx);
        SetFloat(radius, radiusPx); SetFloat(border, borderPx);
        Raylib.SetShaderValue(shader, borderColor, borderRgba, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, bottomTint, bottom, ShaderUniformDataType.Vec4);
        // Origin depends on the kind: a vertical fill of 0.25 with origin 1 shows the top quarter,
        // while a radial one with origin 2, clockwise, shows the quarter from top to right.
        SetInt(fill, fillKind); SetFloat(fillAmount, amount); SetInt(fillOrigin, origin); SetInt(fillClockwise, clockwise ? 1 : 0);
        SetClip(c);
    }

    /// <summary>
    /// Alpha fades from full at softPx inside the edge, through half on it, to nothing at softPx
    /// outside. The quad must leave that margin: a 100 by 40 shape with softness 8 needs at least
    /// 116 by 56, or the fade is cut off.
    /// </summary>
    public void ShadowOf(Vector2 quadPx, Vector2 sizePx, float radiusPx, float softPx, ClipState c)
    {
        Flush();
        SetInt(mode, 2);
        SetVec2(quad, quadPx); SetVec2(size, sizePx);
        SetFloat(radius, radiusPx); SetFloat(soft, softPx);
        SetClip(c);
    }

    private void SetClip(ClipState c)
    {
        SetInt(clip, c.On ? 1 : 0);
        // The other clip uniforms may keep old values, since clipMask returns before reading them
        // when uClip is 0.
        if (!c.On) return;
        Raylib.SetShaderValue(shader, clipX, c.RowX, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, clipY, c.RowY, ShaderUniformDataType.Vec3);
        SetVec2(clipHalf, c.Half);
        SetFloat(clipRadius, c.Radius);
    }

    /// <summary>
    /// The type passed must match the GLSL declaration; OpenGL rejects a float written to an int
    /// uniform.
    /// </summary>
    private void SetInt(int loc, int v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
    private void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec2);

    /// <summary>
    /// After a failed compile the id can be that of Raylib's own default shader, which is not this
    /// object's to unload.
    /// </summary>
    public void Dispose() { if (Valid) Raylib.UnloadShader(shader); }
}

/// <summary>The innermost mask as the shader wants it: screen to mask-centred units, half size, corner radius.</summary>
internal readonly record struct ClipState(bool On, Vector3 RowX, Vector3 RowY, Vector2 Half, float Radius)
{
    public static readonly ClipState None = new(false, default, default, default, 0);

    /// <summary>
    /// No mask, or a frame whose matrix cannot be inverted (a zero scale, for example), gives None,
    /// which means drawing without a clip.
    /// </summary>
    public static ClipState From(UiClip? clip)
    {
        if (clip is null || !Matrix3x2.Invert(clip.Frame.LocalToScreen, out var inv)) return None;
        Vector2 c = clip.Frame.Rect.Center;
        // Abs keeps both halves at 0 or more, so the upper bound of the clamp below cannot fall
        // under its lower one, which would throw.
        var half = Vector2.Abs(clip.Frame.Size) * 0.5f;
        // Each row holds one output coordinate of the inverse, shifted so the mask's centre is 0.
        // With scale 2, offset (100, 50) and centre (10, 5), RowX is (0.5, 0, -60), so screen x
        // 120 maps to 0. Half and Radius stay in the mask's own units; coverage divides by the
        // change per pixel, so the edge stays one pixel soft at any scale.
        return new ClipState(true, new Vector3(inv.M11, inv.M21, inv.M31 - c.X), new Vector3(inv.M12, inv.M22, inv.M32 - c.Y), half,
            Math.Clamp(clip.CornerRadius, 0f, Math.Min(half.X, half.Y)));
    }
}
