namespace Airtime.Engine.Desktop;

/// <summary>GLSL 330 sources of the renderer. Attribute and uniform names follow Raylib's defaults so that DrawMesh fills them.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit shader's variants. Each preset pays only for what it shows: without shadows the light is worked out
    /// per vertex (faces are flat, so the picture is the same, minus highlights); with shadows per pixel with one
    /// compared fetch of the shadow map; with <c>GRADE</c> the colour grading and vignette are applied here, so a
    /// preset without anti-aliasing or bloom needs no post pass at all.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool vertexLit, bool shadows, bool grade)
    {
        string defines = (vertexLit ? "#define VERTEX_LIT\n" : "") + (shadows && !vertexLit ? "#define SHADOWS\n" : "") + (grade ? "#define GRADE\n" : "");
        return (Version + defines + LitVertexBody, Version + defines + GradeFunction + LitFragmentBody);
    }

    /// <summary>The sky, with or without the grading folded in.</summary>
    public static string Sky(bool grade) => Version + (grade ? "#define GRADE\n" : "") + GradeFunction + SkyFragmentBody;

    /// <summary>Particles: Raylib's textured, coloured quads, graded when the picture is.</summary>
    public static string Particles => Version + "#define GRADE\n" + GradeFunction + ParticleFragmentBody;

    private const string Version = "#version 330\n";

    /// <summary>Colour grading (exposure and tint, saturation, contrast) and vignette; neutral values leave a colour as it is.</summary>
    private const string GradeFunction = """
        #ifdef GRADE
        uniform vec3 gradeMul;          // exp2(exposure) * tint
        uniform vec2 gradeShape;        // saturation, contrast
        uniform vec3 vignetteShape;     // intensity, smoothness, unused
        uniform vec2 screenSize;
        vec3 grade(vec3 c)
        {
            c *= gradeMul;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, 1.0 + gradeShape.x);
            c = (c - 0.5) * (1.0 + gradeShape.y) + 0.5;
            if (vignetteShape.x > 0.0)
            {
                vec2 d = (gl_FragCoord.xy / screenSize - 0.5) * vec2(1.0, 0.8);
                float r = length(d) * 1.414;
                c *= 1.0 - vignetteShape.x * smoothstep(1.0 - vignetteShape.y - 0.3, 1.15, r);
            }
            return clamp(c, 0.0, 1.0);
        }
        #endif

        """;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec4 fragColor;
        #ifdef VERTEX_LIT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 lightFront;
        out vec3 lightBack;
        #else
        out vec3 fragNormal;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec4 fragLight;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
        #ifdef VERTEX_LIT
            // Both sides, for double-sided materials: the fragment picks the side it shows.
            vec3 l = -sunDir;
            lightFront = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, l), 0.0);
            lightBack = mix(ambientGround, ambientSky, 0.5 - n.y * 0.5) + sunColor * max(dot(-n, l), 0.0);
        #else
            fragNormal = n;
        #endif
        #ifdef SHADOWS
            // Offsetting along the normal keeps lit faces from shadowing themselves (acne).
            fragLight = lightVP * vec4(wp.xyz + n * shadowNormalOffset, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 camPos;
        uniform int lit;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        #ifdef VERTEX_LIT
        in vec3 lightFront;
        in vec3 lightBack;
        #else
        in vec3 fragNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float gloss;
        #endif
        #ifdef SHADOWS
        in vec4 fragLight;
        uniform sampler2DShadow texture1;
        float shadowAt()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // The depth texture compares in hardware with linear filtering: a soft 2x2 edge from one fetch.
            float s = texture(texture1, vec3(p.xy, p.z - 0.0008));
            // Fade out towards the edge of the shadowed area instead of a hard border.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            return mix(s, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
        }
        #endif
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (lit == 1)
            {
        #ifdef VERTEX_LIT
                // Our fronts are clockwise on screen, which OpenGL reports as back faces.
                color = base.rgb * (gl_FrontFacing ? lightBack : lightFront);
        #else
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
        #ifdef SHADOWS
                float sh = ndl > 0.0 ? shadowAt() : 1.0;
        #else
                float sh = 1.0;
        #endif
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(camPos - fragPos);
                vec3 h = normalize(l + v);
                float specular = gloss > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + gloss * 120.0) * gloss * ndl : 0.0;
                color = base.rgb * (ambient + sunColor * ndl * sh) + sunColor * specular * sh;
        #endif
            }
            color += emission;
            if (fogParams.x > 0.5)
            {
                float dist = length(fragPos - camPos);
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.y * dist);
                else { float d = fogParams.y * dist; f = exp(-d * d); }
                color = mix(fogColor, color, f);
            }
        #ifdef GRADE
            color = grade(color);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    private const string ParticleFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(grade(c.rgb), c.a);
        }
        """;

    /// <summary>Raylib's default vertex stage with the colour passed on, for particles.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Shared by the full-screen passes: Raylib's 2D vertex layout.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A full-screen quad just in front of the far plane: drawn after the opaque geometry, only empty pixels pay for the sky.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0); }
        """;

    private const string SkyFragmentBody = """
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.6)) : mix(skyHorizon, skyBottom, pow(-dir.y, 0.5));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 2.5 + pow(s, 24.0) * 0.22);
        #ifdef GRADE
            c = grade(c);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Keeps what is brighter than the threshold, blurred, at a quarter of the picture's size.</summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        vec3 pick(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float b = max(c.r, max(c.g, c.b));
            float knee = 0.12;
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 0.00001);
            return c * (max(soft, b - threshold) / max(b, 0.00001));
        }
        void main()
        {
            // A 3x3 tent of taps ten pixels apart: the glow is blurred both ways here, at a sixteenth of
            // the pixels, so the composite needs one filtered fetch of it.
            vec2 d = texel * 10.0;
            vec3 c = pick(fragTexCoord) * 4.0;
            c += (pick(fragTexCoord + vec2(d.x, 0.0)) + pick(fragTexCoord - vec2(d.x, 0.0))
                + pick(fragTexCoord + vec2(0.0, d.y)) + pick(fragTexCoord - vec2(0.0, d.y))) * 2.0;
            c += pick(fragTexCoord + d) + pick(fragTexCoord - d) + pick(fragTexCoord + vec2(d.x, -d.y)) + pick(fragTexCoord + vec2(-d.x, d.y));
            finalColor = vec4(c / 16.0, 1.0);
        }
        """;

    /// <summary>Anti-aliasing (edge-directed, FXAA style), bloom, colour grading and vignette in one pass.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec2 texel;
        uniform int fxaa;
        uniform int bloomOn;
        uniform float bloomIntensity;
        uniform int grading;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 tint;
        uniform float vignette;
        uniform float vignetteSmooth;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 antialias(vec2 uv)
        {
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) return m;
            vec2 dir = vec2(-((nw + ne) - (sw + se)), ((nw + sw) - (ne + se)));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            return (lb < lo || lb > hi) ? a : b;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = fxaa == 1 ? antialias(uv) : texture(texture0, uv).rgb;
            if (bloomOn == 1) c += texture(texture1, uv).rgb * bloomIntensity;
            if (grading == 1)
            {
                c *= exp2(exposure) * tint;
                float l = luma(c);
                c = mix(vec3(l), c, 1.0 + saturation);
                c = (c - 0.5) * (1.0 + contrast) + 0.5;
            }
            if (vignette > 0.0)
            {
                vec2 d = (uv - 0.5) * vec2(1.0, 0.8);
                float r = length(d) * 1.414;
                c *= 1.0 - vignette * smoothstep(1.0 - vignetteSmooth - 0.3, 1.15, r);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
