using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The fireworks show: a rocket whose sparks trail behind it and four kinds of burst, taken in turn by
/// a <see cref="particle_controller"/>. Against a daylight sky the sparks are painted over it in strong
/// colours; at night they add light.
/// </summary>
public static class FireworksPrefabs
{
    /// <summary>
    /// Share of the particle budget each burst may take, so four of them leave room for the driving effects;
    /// fewer, larger sparks read better from down the course than many small ones.
    /// </summary>
    public const float BurstShare = 0.05f;
    public const float RocketShare = 0.015f;

    /// <summary>A show launched from <paramref name="launch"/> towards the target points, under <paramref name="parent"/>.</summary>
    public static particle_controller Show(Transform parent, string name, Vector3 launch, IReadOnlyList<Vector3> targets, bool night, float climbSeconds = 2.4f, int spread = 6)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var templates = new GameObject("FireworkTemplates");
        templates.Transform.SetParent(go.Transform, false);
        templates.SetActive(false);

        var start = new GameObject("LaunchPoint").Transform;
        start.SetParent(go.Transform, false);
        start.Position = launch;
        var show = go.AddComponent<particle_controller>();
        show.startpos = start;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = new GameObject($"Target {i}").Transform;
            t.SetParent(go.Transform, false);
            t.Position = targets[i];
            show.targets.Add(t);
        }
        show.preftracer = Rocket(templates.Transform, night);
        show.PrefOfExpl.AddRange(Bursts(templates.Transform, night));
        show.rangeOfRandom = spread;
        // All rockets share one progress that every climbing rocket advances: k of them reach the top in
        // timeToLerp / (k x speed) seconds.
        show.speed = show.timeToLerp / (climbSeconds * Math.Max(1, targets.Count));
        return show;
    }

    public static GameObject Rocket(Transform holder, bool night)
    {
        var go = new GameObject("Rocket");
        go.Transform.SetParent(holder, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Point;
        ps.RateOverTime = 70f;
        ps.StartSpeed = new Vector2(0.2f, 1.2f);
        ps.StartLifetime = new Vector2(0.35f, 0.7f);
        ps.StartSize = new Vector2(0.9f, 1.4f);
        ps.SizeOverLifetimeEnd = 0.15f;
        ps.StartColor = night ? new Color(1f, 0.9f, 0.7f) : new Color(1f, 0.82f, 0.45f);
        ps.ColorOverLifetimeEnd = new Color(1f, 0.45f, 0.1f, 0f);
        ps.GravityModifier = 0.15f;
        ps.Blend = night ? ParticleBlend.Additive : ParticleBlend.Alpha;
        ps.BudgetShare = RocketShare;
        return go;
    }

    /// <summary>Peony, chrysanthemum, willow and crackle, in the order the volleys use them.</summary>
    public static List<GameObject> Bursts(Transform holder, bool night)
    {
        var blend = night ? ParticleBlend.Additive : ParticleBlend.Alpha;
        return new List<GameObject>
        {
            Burst(holder, "Peony", blend, Color.FromHex(0xFF2D55), Color.FromHex(0xFFB0C4), speed: new(9f, 19f), life: new(1.3f, 1.9f), size: 3.8f, gravity: 0.25f, drag: 1.2f),
            Burst(holder, "Chrysanthemum", blend, Color.FromHex(0x2F9BFF), Color.White, speed: new(11f, 22f), life: new(1.6f, 2.3f), size: 3.4f, gravity: 0.2f, drag: 1.0f),
            Burst(holder, "Willow", blend, Color.FromHex(0xFFC233), Color.FromHex(0xFF7A1A), speed: new(6f, 13f), life: new(2.4f, 3.2f), size: 3.6f, gravity: 0.55f, drag: 1.5f),
            Burst(holder, "Crackle", blend, Color.FromHex(0x3DFF5E), Color.FromHex(0xF4FF4C), speed: new(12f, 25f), life: new(0.9f, 1.5f), size: 3.0f, gravity: 0.3f, drag: 1.8f),
        };
    }

    private static GameObject Burst(Transform holder, string name, ParticleBlend blend, Color a, Color b, Vector2 speed, Vector2 life, float size, float gravity, float drag)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(holder, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 220));
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.6f;
        ps.StartSpeed = speed;
        ps.StartLifetime = life;
        ps.StartSize = new Vector2(size * 0.7f, size);
        ps.SizeOverLifetimeEnd = 0.25f;
        ps.MaxSpin = 180f;
        ps.StartColor = a;
        ps.StartColorAlt = b;
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
        ps.GravityModifier = gravity;
        ps.Drag = drag;
        ps.Blend = blend;
        ps.BudgetShare = BurstShare;
        return go;
    }
}
