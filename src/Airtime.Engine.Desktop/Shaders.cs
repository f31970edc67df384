namespace Airtime.Engine.Desktop;

/// <summary>GLSL 330 sources of the renderer. Attribute and uniform names follow Raylib's defaults so that DrawMesh fills them.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        uniform float shadowNormalOffset;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            // Offsetting along the normal keeps lit faces from shadowing themselves (acne).
            fragLight = lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow texture1;
        uniform vec4 colDiffuse;
        uniform int useShadows;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 camPos;
        uniform float gloss;
        uniform int lit;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;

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

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            float dist = length(fragPos - camPos);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                // Our fronts are clockwise on screen, which OpenGL reports as back faces.
                if (gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = (useShadows == 1 && ndl > 0.0) ? shadowAt() : 1.0;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(camPos - fragPos);
                vec3 h = normalize(l + v);
                float specular = gloss > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + gloss * 120.0) * gloss * ndl : 0.0;
                color = base.rgb * (ambient + sunColor * ndl * sh) + sunColor * specular * sh;
            }
            color += emission;
            if (fogParams.x > 0.5)
            {
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.y * dist);
                else { float d = fogParams.y * dist; f = exp(-d * d); }
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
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

    public const string SkyFragment = """
        #version 330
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
