/*
 * Wraps a Raylib shader for setting uniforms by name, and turns the post effects' grading into
 * uniform values. From reduces the settings to three vectors, and ApplyTo writes them through the
 * Set overloads, which find their location through Loc. The values stay in the shader until set
 * again, so ApplyTo must run again when the settings or the target size change.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Airtime.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Airtime.Engine.Desktop;

/// <summary>A compiled shader, its uniform locations looked up once each, and a Raylib material that draws with it.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new();

    public ShaderProgram(string? vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>
    /// A field, not a property: the material is a struct, and a property would hand out a copy, so
    /// its members could not be set in place.
    /// </summary>
    public RMaterial Material;

    public int Loc(string name)
    {
        // A name the shader lacks gives -1, which is cached too and which OpenGL ignores when set.
        if (!locations.TryGetValue(name, out int l)) locations[name] = l = Raylib.GetShaderLocation(Shader, name);
        return l;
    }

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 v) => Raylib.SetShaderValue(Shader, Loc(name), v, ShaderUniformDataType.Vec4);
    public void Set(string name, EColor c) => Set(name, new Vector3(c.R, c.G, c.B));
    public void Set(string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, Loc(name), m);

    public void Dispose()
    {
        // Raylib falls back to its shared default shader when compiling fails; unloading that
        // would break other drawing.
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}

/// <summary>The colour grading and vignette of a picture, as the shaders that fold them in take them.</summary>
internal readonly record struct GradeParams(Vector3 Multiply, Vector2 Shape, Vector3 Vignette)
{
    public static readonly GradeParams Neutral = new(Vector3.One, Vector2.Zero, Vector3.Zero);

    public static GradeParams From(in PostEffects fx)
    {
        var g = fx.ColorGrading;
        // Exposure counts in stops: tint (1, 0.5, 0.5) at exposure 1 gives (2, 1, 1).
        var mul = g is null ? Vector3.One : new Vector3(g.Tint.R, g.Tint.G, g.Tint.B) * MathF.Pow(2f, g.Exposure);
        // The shader adds 1 to both, so zero means unchanged.
        var shape = g is null ? Vector2.Zero : new Vector2(g.Saturation, g.Contrast);
        var vignette = fx.Vignette is { } v ? new Vector3(v.Intensity, v.Smoothness, 0f) : Vector3.Zero;
        return new GradeParams(mul, shape, vignette);
    }

    /// <summary>
    /// Smoothness is not compared, since the shader skips the vignette at zero intensity.
    /// </summary>
    public bool IsNeutral => Multiply == Vector3.One && Shape == Vector2.Zero && Vignette.X <= 0f;

    public void ApplyTo(ShaderProgram p, int width, int height)
    {
        p.Set("gradeMul", Multiply);
        p.Set("gradeShape", Shape);
        p.Set("vignetteShape", Vignette);
        // Divides gl_FragCoord, so it must be the target's size in pixels.
        p.Set("screenSize", new Vector2(width, height));
    }
}
