using Airtime.Engine;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The stunt kit's colours and pictures: asphalt roads, bright blue decks with white trim, red and
/// yellow chevrons on ramps, red and white kerbs and rails. Made once and shared by every piece.
/// </summary>
public static class KitLook
{
    public static readonly Color Blue = Color.FromHex(0x1F6FE5);
    public static readonly Color DeepBlue = Color.FromHex(0x123E8C);
    public static readonly Color White = Color.FromHex(0xF4F6F8);
    public static readonly Color Red = Color.FromHex(0xE8332A);
    public static readonly Color Yellow = Color.FromHex(0xFFC400);
    public static readonly Color Concrete = Color.FromHex(0xC9CCD1);
    public static readonly Color Steel = Color.FromHex(0x8C96A3);

    private static readonly Lazy<Materials> shared = new(() => new Materials(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static Materials Get => shared.Value;

    public sealed class Materials
    {
        public readonly Material Road = new("kit road", Color.White, Textures.Asphalt(256)) { Glossiness = 0.1f };
        public readonly Material Chevron = new("kit ramp surface", Color.White, ChevronTexture()) { Glossiness = 0.25f };
        public readonly Material Deck = new("kit deck side", Color.White, BandTexture(Blue, White)) { Glossiness = 0.3f };
        public readonly Material MegaDeck = new("kit mega deck side", Color.White, BandTexture(Red, White)) { Glossiness = 0.3f };
        public readonly Material Kerb = new("kit kerb", Color.White, BlockTexture(Red, White)) { Glossiness = 0.2f };
        public readonly Material Rail = new("kit rail", Color.White, BlockTexture(Red, White)) { Glossiness = 0.35f };
        public readonly Material Pillar = new("kit pillar", Concrete) { Glossiness = 0.05f };
        public readonly Material Hazard = new("kit beam", Color.White, HazardTexture()) { Glossiness = 0.4f };
        public readonly Material Container = new("kit container", Color.White, RibTexture()) { Glossiness = 0.3f };
        public readonly Material Tube = new("kit tube", Color.White, BandTexture(Blue, White)) { Glossiness = 0.4f };
        // Inside a tube the sun never reaches: its lining and road are lit by the tube's own lamps, evenly.
        public readonly Material TubeLining = new("kit tube lining", new Color(0.62f, 0.66f, 0.75f), BandTexture(Blue, White)) { Lit = false };
        public readonly Material TunnelRoad = new("kit tunnel road", new Color(0.5f, 0.5f, 0.53f), Textures.Asphalt(256)) { Lit = false };
        public readonly Material TubeLamp = new("kit tube lamp", Color.FromHex(0xFFF1C9)) { Lit = false, Emission = Color.FromHex(0xFFE7A8) * 0.4f };
        public readonly Material Platform = new("kit platform", Color.White, PlatformTexture()) { Glossiness = 0.15f };
        public readonly Material Painted = new("kit painted", Color.White) { Glossiness = 0.35f };
        public readonly Material Foliage = new("kit foliage", Color.FromHex(0x3F8F3A)) { Glossiness = 0.05f };
        public readonly Material Rock = new("kit rock", new Color(0.62f, 0.58f, 0.54f), Textures.Noise(Color.FromHex(0x6E6A66), Color.FromHex(0xA9A39B), 128, 6f, 5)) { Glossiness = 0.05f };
        public readonly Material Glow = new("kit glow", Yellow) { Emission = Yellow * 0.6f, Lit = false };
    }

    /// <summary>Yellow and red chevrons pointing up the ramp (u across, v along).</summary>
    private static Texture ChevronTexture() => Textures.FromFunction("kit chevrons", 128, 128, (u, v) =>
    {
        float band = (v * 2f + MathF.Abs(u - 0.5f) * 1.2f) % 1f;
        bool edge = u < 0.05f || u > 0.95f;
        return edge ? White : band < 0.5f ? Yellow : Red;
    });

    /// <summary>A coloured side with a white band near the top edge (u along, v down from the top).</summary>
    private static Texture BandTexture(Color main, Color band) => Textures.FromFunction("kit band", 16, 64, (_, v) =>
        v < 0.12f ? band : v < 0.2f ? main * 0.8f : main);

    /// <summary>Alternating blocks of two colours along u.</summary>
    private static Texture BlockTexture(Color a, Color b) => Textures.FromFunction("kit blocks", 64, 8, (u, _) => u < 0.5f ? a : b);

    private static Texture HazardTexture() => Textures.FromFunction("kit hazard", 64, 64, (u, v) =>
        ((u + v) * 4f) % 1f < 0.5f ? Yellow : Color.FromHex(0x1A1A1A));

    /// <summary>Corrugated steel: light and dark ribs (tinted per container by vertex colour).</summary>
    private static Texture RibTexture() => Textures.FromFunction("kit ribs", 64, 16, (u, _) =>
    {
        float rib = MathF.Sin(u * MathF.PI * 16f) * 0.5f + 0.5f;
        return Color.Lerp(new Color(0.72f, 0.72f, 0.72f), Color.White, rib);
    });

    /// <summary>Landing deck: grey concrete with a big white ring and yellow edge lines.</summary>
    private static Texture PlatformTexture() => Textures.FromFunction("kit platform", 256, 256, (u, v) =>
    {
        float du = u - 0.5f, dv = v - 0.5f;
        float r = MathF.Sqrt(du * du + dv * dv);
        bool ring = r > 0.3f && r < 0.34f;
        bool edge = u < 0.04f || u > 0.96f || v < 0.04f || v > 0.96f;
        float grain = Textures.Fractal(u, v, 16f, 9, 3);
        var c = Color.Lerp(new Color(0.42f, 0.44f, 0.47f), new Color(0.52f, 0.54f, 0.56f), grain);
        return edge ? Yellow : ring ? White : c;
    });
}
