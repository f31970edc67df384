using System.Numerics;

namespace Airtime.Engine;

public enum ParticleSpace { Local, World }

public enum ParticleShape { Cone, Sphere, Point }

public enum ParticleBlend { Alpha, Additive }

/// <summary>A burst of particles at a time after the start of each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst() { }
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle. Positions are in the system's local space or in world space (see <see cref="ParticleSystem.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public float Rotation;
    public float Spin;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Emits and moves particles: emission rate and bursts, lifetime, start speed, size and colour over
/// life, gravity, local or world space. It is simulated by the engine (so it runs headless, and tests
/// can count particles); the backend only draws the particles.
/// </summary>
public class ParticleSystem : Behaviour
{
    // Main
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public Vector2 StartLifetime = new(1.5f, 2.5f);
    public Vector2 StartSpeed = new(2f, 4f);
    public Vector2 StartSize = new(0.3f, 0.5f);
    public Color StartColor = Color.White;
    /// <summary>A second start colour: each particle picks a random blend between the two.</summary>
    public Color? StartColorAlt;
    /// <summary>Multiplier of world gravity (9.81 down).</summary>
    public float GravityModifier;
    /// <summary>Velocity lost per second, as a fraction (air drag).</summary>
    public float Drag;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>
    /// Most of the quality level's particle budget this system may hold, 0..1: on a lower level its bursts
    /// and streams thin out instead of taking the whole budget from the effects that come after it.
    /// </summary>
    public float BudgetShare = 1f;

    // Emission
    public bool EmissionEnabled = true;
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    // Shape
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Cone half angle in degrees around the local +Y axis.</summary>
    public float ConeAngle = 25f;
    public float ShapeRadius = 0.1f;

    // Over life
    public Color ColorOverLifetimeStart = Color.White;
    public Color ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
    public float SizeOverLifetimeStart = 1f;
    public float SizeOverLifetimeEnd = 1f;
    /// <summary>Random spin in degrees per second, either way.</summary>
    public float MaxSpin;

    // Looks
    public Texture? Texture;
    public ParticleBlend Blend = ParticleBlend.Alpha;

    [NotCloned] private Particle[] particles = new Particle[16];
    [NotCloned] private int count;
    [NotCloned] private bool playing;
    [NotCloned] private bool emitting;
    [NotCloned] private float time;
    [NotCloned] private float emitDebt;
    [NotCloned] private int nextBurst;
    [NotCloned] private System.Random? rng;

    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        World.Graphics.Particles.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy() => World.Graphics.Particles.Unregister(this);

    /// <summary>Start (or restart after a stop) emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        World.Graphics.Particles.Register(this);
        Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        if (!playing || !emitting) { time = -StartDelay; emitDebt = 0; nextBurst = 0; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stop emitting; live particles finish their lives (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emit a number of particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        World.Graphics.Particles.Register(this);
        playing = true;
        Spawn(n, int.MaxValue);
    }

    /// <summary>How many particles this system may hold on the current quality level.</summary>
    public int Capacity
    {
        get
        {
            if (BudgetShare >= 1f) return MaxParticles;
            int budget = World.Graphics.Quality.Current.ParticleBudget;
            return Math.Min(MaxParticles, (int)MathF.Ceiling(Math.Max(0f, BudgetShare) * budget));
        }
    }

    /// <summary>Advance by dt seconds; <paramref name="allowance"/> caps new particles (the quality budget).</summary>
    internal int Simulate(float dt, int allowance)
    {
        if (!playing) return 0;
        Age(dt);
        int before = count;
        if (emitting) EmitDue(dt, allowance);
        if (!emitting && count == 0) playing = false;
        return count - before;
    }

    private void EmitDue(float dt, int allowance)
    {
        float start = time;
        time += dt;
        if (time < 0) return;
        if (EmissionEnabled)
        {
            float active = time - MathF.Max(start, 0f);
            emitDebt += RateOverTime * MathF.Max(0f, active);
            int n = (int)emitDebt;
            emitDebt -= n;
            allowance -= Spawn(n, allowance);
            allowance -= FireBursts(MathF.Min(time, Duration), allowance);
        }
        if (time >= Duration)
        {
            if (Looping)
            {
                time -= Duration;
                nextBurst = 0;
                if (EmissionEnabled) FireBursts(time, allowance);
            }
            else emitting = false;
        }
    }

    private int FireBursts(float upTo, int allowance)
    {
        int spawned = 0;
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= upTo)
        {
            spawned += Spawn(Bursts[nextBurst].Count, allowance - spawned);
            nextBurst++;
        }
        return spawned;
    }

    private void Age(float dt)
    {
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0)
            g = Transform.InverseTransformDirection(g) / Vector3.Max(Transform.LossyScale, new Vector3(1e-4f));
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
    }

    private int Spawn(int n, int allowance)
    {
        n = Math.Min(n, Math.Min(allowance, Capacity - count));
        if (n <= 0) return 0;
        if (count + n > particles.Length) Array.Resize(ref particles, Math.Max(particles.Length * 2, count + n));
        rng ??= new System.Random(World.Random.Range(0, int.MaxValue));
        var tr = Transform;
        for (int k = 0; k < n; k++)
        {
            Vector3 dir, pos;
            switch (Shape)
            {
                case ParticleShape.Sphere:
                    dir = RandomUnit();
                    pos = dir * ShapeRadius * (float)rng.NextDouble();
                    break;
                case ParticleShape.Point:
                    dir = RandomUnit();
                    pos = Vector3.Zero;
                    break;
                default:
                    {
                        // Uniform over the spherical cap of the cone, around local +Y.
                        float cosMax = MathF.Cos(ConeAngle * Mathf.Deg2Rad);
                        float c = 1f - (float)rng.NextDouble() * (1f - cosMax);
                        float s = MathF.Sqrt(MathF.Max(0f, 1f - c * c));
                        float a = (float)rng.NextDouble() * MathF.Tau;
                        dir = new Vector3(MathF.Cos(a) * s, c, MathF.Sin(a) * s);
                        float r = ShapeRadius * MathF.Sqrt((float)rng.NextDouble());
                        float b = (float)rng.NextDouble() * MathF.Tau;
                        pos = new Vector3(MathF.Cos(b) * r, 0, MathF.Sin(b) * r);
                        break;
                    }
            }
            float speed = Range(StartSpeed);
            var p = new Particle
            {
                Position = pos,
                Velocity = dir * speed,
                Lifetime = MathF.Max(0.01f, Range(StartLifetime)),
                Size = Range(StartSize),
                Color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, (float)rng.NextDouble()) : StartColor,
                Rotation = (float)rng.NextDouble() * 360f,
                Spin = MaxSpin * (2f * (float)rng.NextDouble() - 1f),
            };
            if (SimulationSpace == ParticleSpace.World)
            {
                p.Position = tr.TransformPoint(p.Position);
                p.Velocity = tr.TransformDirection(p.Velocity);
            }
            particles[count++] = p;
        }
        return n;
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * (float)rng!.NextDouble();

    private Vector3 RandomUnit()
    {
        float z = 2f * (float)rng!.NextDouble() - 1f, a = (float)rng.NextDouble() * MathF.Tau, s = MathF.Sqrt(1f - z * z);
        return new Vector3(MathF.Cos(a) * s, z, MathF.Sin(a) * s);
    }

    /// <summary>Colour of a particle now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => p.Color * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.Life01);

    /// <summary>Size of a particle now: its start size times the size over life.</summary>
    public float SizeOf(in Particle p) => p.Size * Mathf.LerpUnclamped(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.Life01);

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPositionOf(in Particle p) => SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}

/// <summary>Steps every particle system once per frame and keeps the total under the quality level's budget.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly World world;
    private readonly List<ParticleSystem> systems = new();
    private bool attached;

    internal ParticleSimulation(World world) => this.world = world;

    public IReadOnlyList<ParticleSystem> Systems => systems;

    public int LiveParticles { get { int n = 0; foreach (var s in systems) n += s.ParticleCount; return n; } }

    internal void Register(ParticleSystem s)
    {
        if (!attached) { world.FrameSystems.Add(this); attached = true; }
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Unregister(ParticleSystem s) => systems.Remove(s);

    public void Tick(World w)
    {
        systems.RemoveAll(static s => s.IsDestroyed);
        float dt = w.Time.DeltaTime;
        int budget = w.Graphics.Quality.Current.ParticleBudget - LiveParticles;
        foreach (var s in systems)
        {
            if (!s.IsActiveAndEnabled) continue;
            budget -= s.Simulate(dt, Math.Max(0, budget));
        }
    }
}
