using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Scenes;

/// <summary>
/// The shape and colour of the land around a course: a flat field under the course (the ground the fall
/// reset waits on), rising beyond it into the hills, rock, sea or mountains of its kind, with high
/// mountains all round in the distance. Heights are metres above the ground plane; the same point always
/// gives the same height, so neighbouring tiles and their detail levels meet.
/// </summary>
public sealed class LandscapeShape
{
    /// <summary>Water stands this far below the ground the courses are built over.</summary>
    public const float WaterLevel = -2.5f;
    /// <summary>The field under a course stays within this much of the ground plane.</summary>
    public const float FieldRelief = 0.3f;

    private readonly Vector2 fieldCentre, fieldHalf, courseMax;

    public LandscapeShape(LandscapeKind kind, Vector2 courseMin, Vector2 courseMax, Vector2 centre)
    {
        Kind = kind;
        Centre = centre;
        // Room round the course for the fall reset, the parking lot and the city's streets.
        float margin = kind == LandscapeKind.City ? 900f : kind == LandscapeKind.Harbour ? 450f : 320f;
        fieldCentre = (courseMin + courseMax) * 0.5f;
        fieldHalf = (courseMax - courseMin) * 0.5f + new Vector2(margin);
        this.courseMax = courseMax;
    }

    public LandscapeKind Kind { get; }
    /// <summary>Equal for two shapes that give the same land.</summary>
    public string Signature => $"{Kind}:{fieldCentre}:{fieldHalf}:{courseMax}:{Centre}";
    /// <summary>Middle of the landscape; the distant mountains ring it.</summary>
    public Vector2 Centre { get; }
    /// <summary>On a harbour course the quay runs north to south this far east of the course, the sea beyond it.</summary>
    public const float QuayDistance = 160f;
    public float QuayX => courseMax.X + QuayDistance;

    /// <summary>Metres from the flat field's edge (0 on the field).</summary>
    public float FieldDistance(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Abs(x - fieldCentre.X) - fieldHalf.X);
        float dz = MathF.Max(0f, MathF.Abs(z - fieldCentre.Y) - fieldHalf.Y);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Whether a point lies on the flat field round the course.</summary>
    public bool OnField(float x, float z) => FieldDistance(x, z) <= 0f;

    public float Height(float x, float z)
    {
        float field = (Fbm(x / 140f, z / 140f, 2, 11) - 0.5f) * 2f * FieldRelief;
        float rise = Mathf.SmoothStep(0f, 1f, FieldDistance(x, z) / RiseLength);
        float h = rise <= 0f ? field : Mathf.LerpUnclamped(field, Relief(x, z), rise);
        if (Kind == LandscapeKind.Harbour) h = Sea(x, z, h);
        return h + Distant(x, z);
    }

    /// <summary>Distance over which the land climbs from the field to its full relief.</summary>
    private float RiseLength => Kind switch { LandscapeKind.Canyon => 180f, LandscapeKind.Alpine => 500f, LandscapeKind.City => 500f, _ => 420f };

    private float Relief(float x, float z)
    {
        switch (Kind)
        {
            case LandscapeKind.Canyon:
            {
                // Mesas: broad noise cut into terraces, with a river winding between them.
                float n = Fbm(x / 520f, z / 520f, 4, 3);
                float mesa = Terrace(Mathf.SmoothStep(0f, 1f, (n - 0.35f) * 3f), 4) * 150f;
                float river = MathF.Abs(Engine.Noise.Perlin(x / 900f + 40f, z / 900f + 40f) - 0.5f);
                return river < 0.035f ? Mathf.Lerp(WaterLevel - 3f, mesa, river / 0.035f) : mesa + Fbm(x / 60f, z / 60f, 2, 5) * 6f;
            }
            case LandscapeKind.Alpine:
            {
                float ridge = Ridged(x / 700f, z / 700f, 5, 21);
                return ridge * ridge * 620f + Fbm(x / 150f, z / 150f, 3, 8) * 40f;
            }
            case LandscapeKind.City:
                return Hills(x, z) * 0.6f;
            default:
                return Lake(x, z, Hills(x, z));
        }
    }

    /// <summary>Rolling hills with smaller bumps on them.</summary>
    private static float Hills(float x, float z)
    {
        float broad = Fbm(x / 650f, z / 650f, 3, 1);
        return MathF.Pow(broad, 1.6f) * 140f + Fbm(x / 170f, z / 170f, 3, 2) * 22f;
    }

    /// <summary>Hollows in the hills that hold lakes.</summary>
    private static float Lake(float x, float z, float h)
    {
        float n = Engine.Noise.Perlin(x / 800f + 13f, z / 800f - 7f);
        float depth = Mathf.SmoothStep(0f, 1f, (0.32f - n) / 0.08f);
        return Mathf.LerpUnclamped(h, WaterLevel - 6f, depth);
    }

    /// <summary>On the sea side the land drops behind a quay into deep water.</summary>
    private float Sea(float x, float z, float h)
    {
        // A wavy shore further off, straight along the quay in front of the course.
        float wobble = (Engine.Noise.Perlin(x / 400f, z / 400f) - 0.5f) * 500f * Mathf.Clamp01((MathF.Abs(z - fieldCentre.Y) - fieldHalf.Y) / 600f);
        float t = Mathf.SmoothStep(0f, 1f, (x - QuayX - wobble) / 12f);
        return Mathf.LerpUnclamped(h, WaterLevel - 14f, t);
    }

    /// <summary>High peaks in a ring far from the course, so the horizon is never empty.</summary>
    private float Distant(float x, float z)
    {
        float r = Vector2.Distance(new Vector2(x, z), Centre);
        float ring = Mathf.SmoothStep(0f, 1f, (r - 2300f) / 900f);
        if (ring <= 0f) return 0f;
        float peaks = Ridged(x / 1100f + 5f, z / 1100f + 5f, 4, 31);
        return ring * peaks * peaks * (Kind == LandscapeKind.Alpine ? 900f : 700f);
    }

    /// <summary>The colour of the ground at a point with its height and surface normal.</summary>
    public Color ColorAt(float x, float z, float h, Vector3 normal)
    {
        float steep = 1f - normal.Y;
        float patch = Fbm(x / 90f, z / 90f, 2, 17);
        if (h < WaterLevel + 1.3f && !OnField(x, z)) return Color.Lerp(Sand, Sand * 0.85f, patch);
        float snowLine = Kind == LandscapeKind.Alpine ? 330f : 520f;
        if (h > snowLine + (patch - 0.5f) * 80f && steep < 0.45f) return Color.Lerp(Snow, Snow * 0.92f, patch);
        if (Kind == LandscapeKind.Canyon && !OnField(x, z) && h > 4f)
        {
            // Bands of red and ochre rock, paler on the flat tops.
            float band = 0.5f + 0.5f * MathF.Sin(h * 0.22f + patch * 2f);
            var rock = Color.Lerp(CanyonRed, CanyonOchre, band);
            return steep > 0.2f ? rock : Color.Lerp(rock, DryGrass, 0.45f);
        }
        if (steep > 0.32f) return Color.Lerp(Rock, Rock * 0.8f, patch);
        if (Kind == LandscapeKind.City && OnField(x, z)) return Color.Lerp(Lawn, Lawn * 0.9f, patch);
        var grass = Color.Lerp(LushGrass, DryGrass, Mathf.SmoothStep(0f, 1f, patch * 1.3f - 0.2f));
        return steep > 0.18f ? Color.Lerp(grass, Rock, (steep - 0.18f) / 0.14f) : grass;
    }

    private static readonly Color LushGrass = Color.FromHex(0x4E8A3A);
    private static readonly Color DryGrass = Color.FromHex(0x8E9A4A);
    private static readonly Color Lawn = Color.FromHex(0x5C9145);
    private static readonly Color Rock = Color.FromHex(0x7D7468);
    private static readonly Color Sand = Color.FromHex(0xCDBB8C);
    private static readonly Color Snow = Color.FromHex(0xF2F5FA);
    private static readonly Color CanyonRed = Color.FromHex(0xB0553A);
    private static readonly Color CanyonOchre = Color.FromHex(0xD29454);

    // ---- noise ----------------------------------------------------------------------------

    /// <summary>Octaves of gradient noise, 0..1.</summary>
    private static float Fbm(float x, float y, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, total = 0f, f = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Engine.Noise.Perlin(x * f + seed * 17.31f, y * f - seed * 9.77f) * amp;
            total += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        return sum / total;
    }

    /// <summary>Sharp crests where the noise crosses its middle: mountain ridges, 0..1.</summary>
    private static float Ridged(float x, float y, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, total = 0f, f = 1f;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Engine.Noise.Perlin(x * f + seed * 7.13f, y * f + seed * 3.71f) * 2f - 1f);
            sum += n * n * amp;
            total += amp;
            amp *= 0.5f;
            f *= 2.1f;
        }
        return sum / total;
    }

    /// <summary>Steps with soft risers: flat tops at <paramref name="steps"/> levels between 0 and 1.</summary>
    private static float Terrace(float v, int steps)
    {
        float s = v * steps;
        float i = MathF.Floor(s), f = s - i;
        return (i + Mathf.SmoothStep(0f, 1f, (f - 0.7f) / 0.3f)) / steps;
    }
}
