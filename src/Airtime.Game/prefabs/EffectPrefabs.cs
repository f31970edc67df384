using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The driving effects made in code: tyre smoke, landing dust, sparks, rushing air and nitro flames on
/// every vehicle template, and the confetti a gate throws when it is passed. Each keeps to a share of the
/// quality level's particle budget.
/// </summary>
public static class EffectPrefabs
{
    public const float SmokeShare = 0.15f, DustShare = 0.1f, SparkShare = 0.05f, WindShare = 0.05f, FlameShare = 0.04f, ConfettiShare = 0.12f;

    /// <summary>Adds the effects to a vehicle template; <paramref name="size"/> scales puffs for buses and trucks.</summary>
    public static VehicleEffects AddToVehicle(Transform root, float size, float tyreWidth)
    {
        var fx = root.GameObject.AddComponent<VehicleEffects>();
        fx.tyreWidth = tyreWidth;
        fx.smoke = System(root, "TyreSmoke", SmokeShare, ps =>
        {
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.25f * size;
            ps.StartSpeed = new Vector2(0.3f, 1.2f);
            ps.StartLifetime = new Vector2(1.1f, 1.8f);
            ps.StartSize = new Vector2(0.7f, 1.1f) * size;
            ps.SizeOverLifetimeEnd = 3.2f;
            ps.StartColor = new Color(0.86f, 0.86f, 0.86f, 0.55f);
            ps.StartColorAlt = new Color(0.72f, 0.72f, 0.74f, 0.45f);
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            ps.GravityModifier = -0.04f;
            ps.Drag = 0.8f;
            ps.MaxSpin = 40f;
        });
        fx.dust = System(root, "LandingDust", DustShare, ps =>
        {
            ps.Shape = ParticleShape.Cone;
            ps.ConeAngle = 80f;
            ps.ShapeRadius = 0.4f * size;
            ps.StartSpeed = new Vector2(2f, 5f) * MathF.Sqrt(size);
            ps.StartLifetime = new Vector2(0.7f, 1.3f);
            ps.StartSize = new Vector2(0.6f, 1.0f) * size;
            ps.SizeOverLifetimeEnd = 2.6f;
            ps.StartColor = new Color(0.76f, 0.7f, 0.6f, 0.6f);
            ps.StartColorAlt = new Color(0.62f, 0.58f, 0.52f, 0.5f);
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            ps.GravityModifier = 0.05f;
            ps.Drag = 2.2f;
            ps.MaxSpin = 60f;
        });
        fx.sparks = System(root, "Sparks", SparkShare, ps =>
        {
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = new Vector2(4f, 11f);
            ps.StartLifetime = new Vector2(0.25f, 0.6f);
            ps.StartSize = new Vector2(0.08f, 0.16f);
            ps.SizeOverLifetimeEnd = 0.3f;
            ps.StartColor = new Color(1f, 0.85f, 0.4f);
            ps.StartColorAlt = new Color(1f, 0.5f, 0.12f);
            ps.ColorOverLifetimeEnd = new Color(1f, 0.4f, 0.1f, 0f);
            ps.GravityModifier = 1f;
            ps.Blend = ParticleBlend.Additive;
        });
        fx.wind = System(root, "RushingAir", WindShare, ps =>
        {
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 5f * size;
            ps.StartSpeed = Vector2.Zero;
            ps.StartLifetime = new Vector2(0.35f, 0.6f);
            ps.StartSize = new Vector2(0.1f, 0.2f);
            ps.StartColor = new Color(1f, 1f, 1f, 0.55f);
            ps.ColorOverLifetimeStart = Color.White.WithAlpha(0.2f);
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
        });
        return fx;
    }

    /// <summary>A world-space system that emits only when told to (its owner moves it to where the puff belongs).</summary>
    private static ParticleSystem System(Transform parent, string name, float share, Action<ParticleSystem> look)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.RateOverTime = 0f;
        ps.PlayOnAwake = false;
        ps.MaxParticles = 600;
        ps.BudgetShare = share;
        look(ps);
        return ps;
    }

    /// <summary>
    /// A flame blowing out of an exhaust while the nitro fires: a white-hot core going blue and violet,
    /// attached to the exhaust (the flame's object is what the nitro switches on and off).
    /// </summary>
    public static void AddFlame(GameObject nozzle, float size, bool upright)
    {
        var flame = new GameObject("Flame");
        flame.Transform.SetParent(nozzle.Transform, false);
        // Particles leave along the cone's +Y: backwards out of a tailpipe, upwards out of a stack.
        flame.Transform.LocalRotation = upright ? Quaternion.Identity : Rotations.Euler(-90f, 0f, 0f);
        var ps = flame.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.Local;
        ps.RateOverTime = 120f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 12f;
        ps.ShapeRadius = 0.05f * size;
        ps.StartSpeed = new Vector2(6f, 10f) * size;
        ps.StartLifetime = new Vector2(0.12f, 0.24f);
        ps.StartSize = new Vector2(0.4f, 0.6f) * size;
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.MaxSpin = 200f;
        // Added to what is behind: on a bright road the flame stays blue rather than burning out to white.
        ps.StartColor = new Color(0.35f, 0.6f, 1f);
        ps.StartColorAlt = new Color(0.7f, 0.85f, 1f);
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = new Color(0.7f, 0.3f, 1f, 0f);
        ps.Blend = ParticleBlend.Additive;
        ps.BudgetShare = FlameShare;
        ps.MaxParticles = 80;
    }

    /// <summary>Confetti thrown over a gate as the vehicle passes it (warm and cool paper); the gate's <see cref="GateConfetti"/> fires it.</summary>
    public static GameObject Confetti(Transform holder)
    {
        var go = new GameObject("GateConfetti");
        go.Transform.SetParent(holder, false);
        Paper(go.Transform, "Warm", Color.FromHex(0xFFD23F), Color.FromHex(0xEE4266));
        Paper(go.Transform, "Cool", Color.FromHex(0x3BCEAC), Color.FromHex(0x540D6E));
        return go;
    }

    private static void Paper(Transform parent, string name, Color a, Color b)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 50));
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 55f;
        ps.ShapeRadius = 2f;
        ps.StartSpeed = new Vector2(6f, 12f);
        ps.StartLifetime = new Vector2(1.6f, 2.6f);
        ps.StartSize = new Vector2(0.2f, 0.34f);
        ps.StartColor = a;
        ps.StartColorAlt = b;
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.4f;
        ps.MaxSpin = 540f;
        ps.Texture = ConfettiPiece;
        ps.BudgetShare = ConfettiShare / 2f;
    }

    private static Texture? confetti;
    /// <summary>A small oblong of paper: confetti turns and flickers instead of glowing like a spark.</summary>
    private static Texture ConfettiPiece => confetti ??= Textures.FromFunction("confetti", 16, 16, (u, v) =>
        MathF.Abs(u - 0.5f) < 0.42f && MathF.Abs(v - 0.5f) < 0.2f ? Color.White : Color.Clear);
}
