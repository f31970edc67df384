using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Graphics;

/// <summary>
/// What a vehicle throws off as it is driven: smoke and black marks from tyres that slide, dust where it
/// lands after a jump, sparks where it scrapes, and streaks of air rushing past at speed. Reads the
/// vehicle's controller; every effect is a particle system kept within its share of the budget.
/// </summary>
public class VehicleEffects : Behaviour
{
    public ParticleSystem? smoke, dust, sparks, wind;
    /// <summary>Metres per second across the tyre at which it smokes and marks the road.</summary>
    public float slideSpeed = 3.2f;
    /// <summary>Seconds in the air before a landing raises dust.</summary>
    public float landingAir = 0.5f;
    /// <summary>Speed (km/h) from which the air streaks past; with nitro they come earlier.</summary>
    public float windKmh = 120f;
    /// <summary>Impact speed (m/s) that strikes sparks.</summary>
    public float sparkSpeed = 3f;
    public float tyreWidth = 0.24f;

    [NotCloned] private CarController? car;
    [NotCloned] private BikeController? bike;
    [NotCloned] private List<Wheel> wheels = new();
    [NotCloned] private SkidMarks? skids;
    [NotCloned] private float airTime, smokeDebt, windDebt;
    [NotCloned] private bool wasGrounded = true;
    [NotCloned] private readonly Dictionary<Wheel, Vector3?> lastMark = new();

    /// <summary>The skid marks this vehicle has laid, for tests.</summary>
    public SkidMarks? Skids => skids;

    protected override void Start()
    {
        car = GameObject.GetComponent<CarController>();
        bike = GameObject.GetComponent<BikeController>();
        Wheels();
        var marks = new GameObject($"SkidMarks {GameObject.Name}");
        skids = marks.AddComponent<SkidMarks>();
    }

    protected override void OnDestroy()
    {
        if (skids.IsAlive()) Destroy(skids!.GameObject);
    }

    /// <summary>The controller's wheels, gathered again only when their number changes (the controller finds its own at start).</summary>
    private List<Wheel> Wheels()
    {
        int expected = car?.Wheels.Count ?? (bike is null ? 0 : (bike.Front is null ? 0 : 1) + (bike.Rear is null ? 0 : 1));
        if (wheels.Count != expected)
        {
            wheels.Clear();
            if (car is not null) wheels.AddRange(car.Wheels);
            else if (bike is not null)
            {
                if (bike.Front is not null) wheels.Add(bike.Front);
                if (bike.Rear is not null) wheels.Add(bike.Rear);
            }
        }
        return wheels;
    }

    /// <summary>On the ground while any wheel touches it.</summary>
    private bool Grounded
    {
        get
        {
            foreach (var w in Wheels()) if (w.Grounded) return true;
            return false;
        }
    }
    private float SpeedKmh => MathF.Abs(car?.Speed ?? bike?.Speed ?? 0f);
    private bool Nitro => car?.NitroHeld ?? bike?.NitroHeld ?? false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Slides(dt);
        Landing(dt);
        Rush(dt);
    }

    /// <summary>Tyres sliding sideways, or spinning under a handbrake at speed, smoke and draw marks.</summary>
    private void Slides(float dt)
    {
        bool handbrake = (car?.HandbrakeInput ?? false) && SpeedKmh > 25f;
        foreach (var w in Wheels())
        {
            float slide = MathF.Abs(w.SlipSideways) + (handbrake && w.Rear ? slideSpeed : 0f);
            bool marking = w.Grounded && slide >= slideSpeed;
            if (!marking)
            {
                lastMark[w] = null;
                continue;
            }
            var at = w.ContactPoint + w.ContactNormal * 0.03f;
            if (lastMark.TryGetValue(w, out var from) && from is { } a && Vector3.DistanceSquared(a, at) > 0.04f)
            {
                skids?.Add(a, at, w.ContactNormal, tyreWidth, Mathf.Clamp01((slide - slideSpeed) / 6f + 0.5f));
                lastMark[w] = at;
            }
            else if (from is null) lastMark[w] = at;
            if (smoke is not null)
            {
                smokeDebt += dt * (10f + slide * 5f);
                int n = (int)smokeDebt;
                smokeDebt -= n;
                Burst(smoke, at, n);
            }
        }
    }

    private void Landing(float dt)
    {
        bool grounded = Grounded;
        if (!grounded) airTime += dt;
        else
        {
            if (!wasGrounded && airTime >= landingAir && dust is not null)
                foreach (var w in Wheels())
                    if (w.Grounded) Burst(dust, w.ContactPoint, (int)(8f + 10f * MathF.Min(airTime, 3f)));
            airTime = 0f;
        }
        wasGrounded = grounded;
    }

    /// <summary>Specks of air hanging still ahead of a fast vehicle, so they rush past the camera.</summary>
    private void Rush(float dt)
    {
        if (wind is null) return;
        float from = Nitro ? windKmh * 0.6f : windKmh;
        float over = SpeedKmh - from;
        if (over <= 0f) return;
        windDebt += dt * MathF.Min(80f, over * 1.5f);
        int n = (int)windDebt;
        windDebt -= n;
        var ahead = Transform.Position + Transform.Forward * (8f + SpeedKmh * 0.05f) + Transform.Up * 1.8f;
        Burst(wind, ahead, n);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (sparks is null || collision.ContactCount == 0) return;
        float hit = collision.RelativeVelocity.Length();
        if (hit < sparkSpeed) return;
        Burst(sparks, collision.GetContact(0).Point, (int)Math.Clamp(hit * 3f, 6f, 40f));
    }

    /// <summary>Emits from a world-space system at a point: the system is moved there, so its shape centres on it.</summary>
    private static void Burst(ParticleSystem ps, Vector3 at, int count)
    {
        if (count <= 0) return;
        ps.Transform.Position = at;
        ps.Emit(count);
    }
}

/// <summary>
/// Dark tyre marks laid on the road, strip by strip, in one mesh in world space; the oldest strips make
/// way for new ones once the mesh is full.
/// </summary>
public class SkidMarks : Behaviour
{
    public const int Capacity = 400;
    public Material? material;

    [NotCloned] private Mesh? mesh;
    [NotCloned] private int next, count;
    [NotCloned] private bool changed;

    /// <summary>Strips laid so far (at most <see cref="Capacity"/>).</summary>
    public int Count => count;
    public Mesh? Mesh => mesh;

    protected override void Awake()
    {
        mesh = new Mesh("skid marks")
        {
            Vertices = new Vector3[Capacity * 4],
            Normals = new Vector3[Capacity * 4],
            Uv = new Vector2[Capacity * 4],
            Colors = new Color[Capacity * 4],
            Indices = new int[Capacity * 6],
        };
        GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        var r = GameObject.AddComponent<MeshRenderer>();
        r.Material = material ??= Shared;
        r.ShadowCasting = ShadowCastingMode.Off;
        r.ReceiveShadows = true;
    }

    private static Material? shared;
    private static Material Shared => shared ??= new Material("skid marks", new Color(1f, 1f, 1f, 1f)) { Transparent = true, Glossiness = 0f };

    /// <summary>A strip from <paramref name="from"/> to <paramref name="to"/> on a surface facing <paramref name="normal"/>.</summary>
    public void Add(Vector3 from, Vector3 to, Vector3 normal, float width, float darkness)
    {
        if (mesh is null) return;
        var along = to - from;
        var side = Vector3.Cross(normal, along);
        if (side.LengthSquared() < 1e-8f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        int v = next * 4, i = next * 6;
        mesh.Vertices[v] = from - side; mesh.Vertices[v + 1] = from + side;
        mesh.Vertices[v + 2] = to + side; mesh.Vertices[v + 3] = to - side;
        var c = new Color(0.05f, 0.05f, 0.06f, 0.55f * darkness);
        for (int k = 0; k < 4; k++) { mesh.Normals[v + k] = normal; mesh.Colors[v + k] = c; mesh.Uv[v + k] = Vector2.Zero; }
        // Wound to face along the surface normal.
        var n = Vector3.Cross(mesh.Vertices[v + 1] - mesh.Vertices[v], mesh.Vertices[v + 2] - mesh.Vertices[v]);
        bool flip = Vector3.Dot(n, normal) < 0;
        int[] quad = flip ? new[] { 0, 2, 1, 0, 3, 2 } : new[] { 0, 1, 2, 0, 2, 3 };
        for (int k = 0; k < 6; k++) mesh.Indices[i + k] = v + quad[k];
        next = (next + 1) % Capacity;
        count = Math.Min(Capacity, count + 1);
        changed = true;
    }

    protected override void LateUpdate()
    {
        if (!changed || mesh is null) return;
        changed = false;
        mesh.MarkChanged();
    }
}
