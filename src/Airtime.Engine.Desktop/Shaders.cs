namespace Airtime.Engine.Desktop;

/// <summary>GLSL 330 sources of the renderer. Attribute and uniform names follow Raylib's defaults so that DrawMesh fills them.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit shader's variants. Each preset pays only for what it shows: without shadows the light is worked out
    /// per vertex (faces are flat, so the picture is the same, minus highlights); with shadows per pixel with one
    /// compared fetch of the shadow map; with <c>GRADE</c> the colour grading and vignette are applied here, so a
    /// preset without anti-aliasing or bloom needs no post pass at all. The fog's formula is chosen here too
    /// (0 none, 1 linear, 2 exponential, 3 squared exponential): a software rasteriser runs every branch of a
    /// shader, so a choice made per pixel would cost all three.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool vertexLit, bool shadows, bool grade, int fog)
    {
        string defines = (vertexLit ? "#define VERTEX_LIT\n" : "") + (shadows && !vertexLit ? "#define SHADOWS\n" : "") + (grade ? "#define GRADE\n" : "")
            + $"#define FOG_MODE {Math.Clamp(fog, 0, 3)}\n";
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
        out vec2 fragUV;
        out vec4 fragColor;
        #ifndef VERTEX_LIT
        out vec3 fragPos;
        #endif
        #ifdef VERTEX_LIT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 camPos;
        uniform vec3 camForward;
        uniform int lit;
        out vec3 light;
        out float viewDepth;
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
        #ifndef VERTEX_LIT
            fragPos = wp.xyz;
        #endif
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
        #ifdef VERTEX_LIT
            // What is drawn of a face is the side towards the camera: a double-sided face seen from behind turns
            // its normal round. Faces are flat, so every vertex of one agrees.
            vec3 toCam = camPos - wp.xyz;
            vec3 f = dot(n, toCam) < 0.0 ? -n : n;
            vec3 l = -sunDir;
            light = lit == 1 ? mix(ambientGround, ambientSky, f.y * 0.5 + 0.5) + sunColor * max(dot(f, l), 0.0) : vec3(1.0);
            // Fog goes by depth along the view: that is affine in the position, so interpolating it is exact.
            viewDepth = dot(-toCam, camForward);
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
        in vec2 fragUV;
        in vec4 fragColor;
        #ifndef VERTEX_LIT
        in vec3 fragPos;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        #ifdef VERTEX_LIT
        in vec3 light;
        in float viewDepth;
        #else
        uniform vec3 camPos;
        uniform int lit;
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
        #ifdef VERTEX_LIT
            vec3 color = base.rgb * light;
            float dist = viewDepth;
        #else
            vec3 color = base.rgb;
            float dist = length(fragPos - camPos);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                // Our fronts are clockwise on screen, which OpenGL reports as back faces.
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
                // Schlick's stand-in for pow(x, e): one division instead of a logarithm and an exponential per pixel.
                float x = max(dot(n, h), 0.0), e = 8.0 + gloss * 120.0;
                float specular = x / (e - e * x + x) * gloss * ndl;
                color = base.rgb * (ambient + sunColor * ndl * sh) + sunColor * specular * sh;
            }
        #endif
            color += emission;
        #if FOG_MODE > 0
        #if FOG_MODE == 1
            float f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
        #elif FOG_MODE == 2
            float f = exp(-fogParams.y * dist);
        #else
            float d = fogParams.y * dist;
            float f = exp(-d * d);
        #endif
            color = mix(fogColor, color, f);
        #endif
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

    /// <summary>Raylib's default vertex stage for textured, coloured quads: the full-screen passes and particles.</summary>
    public const string ScreenVertex = """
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



    /// <summary>
    /// The sky: a grid over the screen just in front of the far plane, drawn after the opaque geometry so only empty
    /// pixels pay. Its colour (the gradient and the broad glow round the sun) is worked out per vertex; the pixels
    /// only interpolate it. The sun's sharp disc is a small quad of its own (<see cref="SunFragment"/>).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 skyColor;
        void main()
        {
            vec2 ndc = vertexPosition.xy;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.6)) : mix(skyHorizon, skyBottom, pow(-dir.y, 0.5));
            float s = max(dot(dir, -sunDir), 0.0);
            skyColor = c + sunColor * pow(s, 24.0) * 0.22;
            gl_Position = vec4(ndc, 0.99999, 1.0);
        }
        """;

    private const string SkyFragmentBody = """
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = skyColor;
        #ifdef GRADE
            c = grade(c);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The sun's disc, added over the sky in a small quad round it; the same view uniforms as the sky.</summary>
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0); }
        """;

    public const string SunFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float s = max(dot(dir, -sunDir), 0.0);
            // s to the 1024th by squaring: the disc is a few degrees across.
            s *= s; s *= s; s *= s; s *= s; s *= s; s *= s; s *= s; s *= s; s *= s; s *= s;
            finalColor = vec4(sunColor * s * 2.5, 1.0);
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

    /// <summary>
    /// The post pass: anti-aliasing (edge-directed, FXAA style), bloom, colour grading and vignette in one pass, each
    /// compiled in only when on, since a software rasteriser would pay for a switched-off branch too.
    /// </summary>
    public static string Composite(bool fxaa, bool bloom, bool grade) =>
        Version + (fxaa ? "#define FXAA\n" : "") + (bloom ? "#define BLOOM\n" : "") + (grade ? "#define GRADE\n" : "") + GradeFunction + CompositeBody;

    private const string CompositeBody = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec2 texel;
        uniform float bloomIntensity;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        #ifdef FXAA
        vec3 antialias(vec2 uv)
        {
            // The centre and its diagonal neighbours sit on texel centres: unfiltered fetches read the same values
            // for a quarter of the work.
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), ((nw + sw) - (ne + se)));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            // Two taps along the edge (not four): every pixel pays for them on a software rasteriser.
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            float la = luma(a);
            bool edge = hi - lo >= max(0.04, hi * 0.125) && la >= lo && la <= hi;
            return edge ? a : m;
        }
        #endif

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef FXAA
            vec3 c = antialias(uv);
        #else
            vec3 c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb;
        #endif
        #ifdef BLOOM
            c += texture(texture1, uv).rgb * bloomIntensity;
        #endif
        #ifdef GRADE
            c = grade(c);
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
