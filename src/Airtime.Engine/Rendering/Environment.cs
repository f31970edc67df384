using System.Numerics;

namespace Airtime.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Sky, fog and ambient light of the world.</summary>
public sealed class RenderSettings
{
    public bool Fog = true;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.72f, 0.8f, 0.9f);
    /// <summary>For the exponential modes.</summary>
    public float FogDensity = 0.01f;
    public float FogStartDistance = 60f;
    public float FogEndDistance = 400f;

    /// <summary>Sky straight up, at the horizon and below it; equal colours give a plain sky.</summary>
    public Color SkyTopColor = new(0.24f, 0.47f, 0.85f);
    public Color SkyHorizonColor = new(0.72f, 0.82f, 0.94f);
    public Color SkyBottomColor = new(0.55f, 0.6f, 0.62f);

    public Color AmbientColor = new(0.45f, 0.5f, 0.6f);
    public float AmbientIntensity = 1f;

    /// <summary>The light used as the sun; null picks the first enabled directional light.</summary>
    public Light? Sun;

    public void SetPlainSky(Color c) { SkyTopColor = c; SkyHorizonColor = c; SkyBottomColor = c; }
    public void SetSky(Color top, Color horizon, Color bottom) { SkyTopColor = top; SkyHorizonColor = horizon; SkyBottomColor = bottom; }

    /// <summary>Switches on linear fog of this colour between the two distances.</summary>
    public void SetLinearFog(Color color, float start, float end)
    {
        Fog = true;
        FogMode = FogMode.Linear;
        FogColor = color;
        FogStartDistance = start;
        FogEndDistance = end;
    }

    /// <summary>How much of a surface's colour survives the fog at this distance (1 = no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        switch (FogMode)
        {
            case FogMode.Linear:
                if (FogEndDistance <= FogStartDistance) return distance < FogStartDistance ? 1f : 0f;
                return Mathf.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance));
            case FogMode.Exponential:
                return Mathf.Clamp01(MathF.Exp(-FogDensity * MathF.Max(0f, distance)));
            default:
                float d = FogDensity * MathF.Max(0f, distance);
                return Mathf.Clamp01(MathF.Exp(-d * d));
        }
    }

    /// <summary>Sky colour seen along a direction: horizon to top above, horizon to bottom below.</summary>
    public Color SkyColor(Vector3 direction)
    {
        float y = direction.LengthSquared() > 0 ? Vector3.Normalize(direction).Y : 0f;
        return y >= 0 ? Color.Lerp(SkyHorizonColor, SkyTopColor, MathF.Pow(y, 0.6f)) : Color.Lerp(SkyHorizonColor, SkyBottomColor, MathF.Pow(-y, 0.5f));
    }

    public Light? FindSun(World world)
    {
        if (Sun is { } s && s.IsActiveAndEnabled) return s;
        foreach (var l in world.Graphics.Lights.Items)
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional) return l;
        return null;
    }
}

/// <summary>What one quality level turns on.</summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowMapSize, float ShadowDistance, float FarClipScale, int ParticleBudget, float RenderScale = 1f);

/// <summary>The four quality levels (0 very low .. 3 high) and the one in use.</summary>
public sealed class QualitySettings
{
    private int current = 3;

    public QualityLevel[] Levels { get; } =
    {
        new("Very Low", Shadows: false, ShadowMapSize: 0, ShadowDistance: 0f, FarClipScale: 0.5f, ParticleBudget: 150),
        new("Low", Shadows: false, ShadowMapSize: 0, ShadowDistance: 0f, FarClipScale: 0.7f, ParticleBudget: 400),
        new("Medium", Shadows: true, ShadowMapSize: 1024, ShadowDistance: 60f, FarClipScale: 0.85f, ParticleBudget: 1000),
        new("High", Shadows: true, ShadowMapSize: 1536, ShadowDistance: 80f, FarClipScale: 1f, ParticleBudget: 2500),
    };

    /// <summary>Index of the level in use; out-of-range values are clamped into 0..3.</summary>
    public int CurrentLevel { get => current; set => current = Math.Clamp(value, 0, Levels.Length - 1); }
    public QualityLevel Current => Levels[current];
    public string[] Names => Levels.Select(l => l.Name).ToArray();
}

public enum AntialiasingMode { None = 0, Fast = 1, SubpixelMorphological = 2 }

/// <summary>On a camera: the anti-aliasing the post pipeline applies to its picture.</summary>
public class PostProcessLayer : Component
{
    public AntialiasingMode Antialiasing = AntialiasingMode.SubpixelMorphological;
}

[Serializable]
public sealed class BloomSettings
{
    public bool Enabled = true;
    public float Intensity = 0.6f;
    /// <summary>Brightness (0..1 of the picture) above which pixels glow.</summary>
    public float Threshold = 0.75f;
}

[Serializable]
public sealed class VignetteSettings
{
    public bool Enabled = true;
    /// <summary>0 none .. 1 dark corners.</summary>
    public float Intensity = 0.3f;
    public float Smoothness = 0.45f;
}

[Serializable]
public sealed class ColorGradingSettings
{
    public bool Enabled = true;
    /// <summary>In stops: +1 doubles the light.</summary>
    public float Exposure;
    /// <summary>-1..1, 0 leaves the picture as is.</summary>
    public float Contrast = 0.08f;
    /// <summary>-1 grey .. 1 twice as vivid.</summary>
    public float Saturation = 0.1f;
    public Color Tint = Color.White;
}

/// <summary>The effect settings a volume applies.</summary>
public sealed class PostProcessProfile
{
    public BloomSettings Bloom = new();
    public VignetteSettings Vignette = new();
    public ColorGradingSettings ColorGrading = new();

    public PostProcessProfile Clone() => new()
    {
        Bloom = new BloomSettings { Enabled = Bloom.Enabled, Intensity = Bloom.Intensity, Threshold = Bloom.Threshold },
        Vignette = new VignetteSettings { Enabled = Vignette.Enabled, Intensity = Vignette.Intensity, Smoothness = Vignette.Smoothness },
        ColorGrading = new ColorGradingSettings
        {
            Enabled = ColorGrading.Enabled, Exposure = ColorGrading.Exposure, Contrast = ColorGrading.Contrast,
            Saturation = ColorGrading.Saturation, Tint = ColorGrading.Tint,
        },
    };
}

/// <summary>A global post-processing volume: the highest-priority enabled one on an active object applies.</summary>
public class PostProcessVolume : Component
{
    public bool Enabled = true;
    public float Priority;
    public PostProcessProfile Profile = new();

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>The post effects that apply to a frame, resolved from the camera's layer and the volumes.</summary>
public readonly record struct PostEffects(AntialiasingMode Antialiasing, BloomSettings? Bloom, VignetteSettings? Vignette, ColorGradingSettings? ColorGrading)
{
    public static PostEffects Resolve(World world, Camera? camera)
    {
        var aa = camera?.GetComponent<PostProcessLayer>()?.Antialiasing ?? AntialiasingMode.None;
        PostProcessVolume? best = null;
        foreach (var v in world.Graphics.Volumes.Items)
            if (v.IsActiveAndEnabled && (best is null || v.Priority > best.Priority)) best = v;
        var p = best?.Profile;
        return new PostEffects(aa,
            p is { Bloom.Enabled: true } ? p.Bloom : null,
            p is { Vignette.Enabled: true } ? p.Vignette : null,
            p is { ColorGrading.Enabled: true } ? p.ColorGrading : null);
    }
}

/// <summary>The world's graphics state: environment, quality, the particle simulation and the rosters a frame draws from.</summary>
public sealed class GraphicsState
{
    internal GraphicsState(World world)
    {
        Particles = new ParticleSimulation(world);
        Cameras = new ComponentRoster<Camera>(world);
        Lights = new ComponentRoster<Light>(world);
        Volumes = new ComponentRoster<PostProcessVolume>(world);
    }

    public RenderSettings Environment { get; } = new();
    public QualitySettings Quality { get; } = new();
    public ParticleSimulation Particles { get; }
    /// <summary>Every camera, light and post-processing volume of the world, shown or not.</summary>
    public ComponentRoster<Camera> Cameras { get; }
    public ComponentRoster<Light> Lights { get; }
    public ComponentRoster<PostProcessVolume> Volumes { get; }
    /// <summary>What the backend drew, frame by frame (nothing when running headless).</summary>
    public RenderStats Stats { get; } = new();
    /// <summary>Behaviours that switch meshes by distance keep the full-detail ones: what the detail levels save is measured against this.</summary>
    public bool FullDetail { get; set; }
}

/// <summary>
/// The components of one kind in a world, kept up to date through its component events, so a frame asks for its
/// cameras, lights or volumes without scanning every object of a course that may hold thousands.
/// </summary>
public sealed class ComponentRoster<T> where T : Component
{
    private readonly List<T> items = new();

    internal ComponentRoster(World world)
    {
        foreach (var go in world.AllObjects)
            foreach (var c in go.Components)
                if (c is T t && !t.IsDestroyed) items.Add(t);
        world.ComponentAdded += c => { if (c is T t && !items.Contains(t)) items.Add(t); };
        world.ComponentRemoved += c => { if (c is T t) items.Remove(t); };
    }

    /// <summary>In the order they were added; hidden and disabled ones included.</summary>
    public IReadOnlyList<T> Items => items;
}

public sealed partial class World
{
    private GraphicsState? graphics;

    /// <summary>Sky, fog, ambient, quality levels and particles of this world.</summary>
    public GraphicsState Graphics => graphics ??= new GraphicsState(this);
}

/// <summary>Static view of the current world's quality level, in the style behaviours are written in.</summary>
public static class Quality
{
    private static QualitySettings S => World.Current.Graphics.Quality;
    public static int GetQualityLevel() => S.CurrentLevel;
    public static void SetQualityLevel(int level) => S.CurrentLevel = level;
    public static string[] Names => S.Names;
}

/// <summary>Static view of the current world's fog, sky and ambient.</summary>
public static class Environment3D
{
    public static RenderSettings Settings => World.Current.Graphics.Environment;
}
