using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Airtime.Engine.Desktop;

/// <summary>
/// One texture for the whole user interface: a white block for plain shapes, every glyph in use and the
/// pictures of images, packed in shelves. Drawing from one texture is what lets the interface go out in one
/// batch. When it fills up it starts again empty (a new generation) and entries are packed anew as they are used.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;
    /// <summary>Pictures larger than this either way keep a texture of their own.</summary>
    public const int MaxPicture = 1024;
    private const int Gap = 2;

    private int shelfY, shelfHeight, cursorX;
    private readonly ConditionalWeakTable<Texture, PictureEntry> pictures = new();

    public Texture2D Texture { get; }
    /// <summary>Raised each time the atlas is emptied; entries remember the generation they were packed in.</summary>
    public int Generation { get; private set; }
    /// <summary>Atlas coordinates (0..1) of the middle of the white block.</summary>
    public System.Numerics.Vector4 WhiteUv { get; private set; }

    private sealed class PictureEntry
    {
        public int Generation = -1, Version = int.MinValue, X, Y, W, H;
        public Texture2D Own;
    }

    public UiAtlas()
    {
        // Made without contents (16 MB not sent at start-up): only blocks written since are ever sampled.
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        Reset();
    }

    /// <summary>Empties the atlas; everything packed before must be packed again.</summary>
    public void Reset()
    {
        Generation++;
        shelfY = 0; shelfHeight = 0; cursorX = 0;
        Span<byte> white = stackalloc byte[4 * 4 * 4];
        white.Fill(255);
        TryPlace(4, 4, out int x, out int y);
        Upload(x, y, 4, 4, white);
        WhiteUv = new System.Numerics.Vector4((x + 2f) / Size, (y + 2f) / Size, (x + 2f) / Size, (y + 2f) / Size);
    }

    /// <summary>Finds room for a w x h block; false when the atlas is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Size || h > Size) return false;
        if (cursorX + w > Size) { shelfY += shelfHeight + Gap; shelfHeight = 0; cursorX = 0; }
        if (shelfY + h > Size) return false;
        x = cursorX; y = shelfY;
        cursorX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Writes RGBA8 pixels (row 0 at the top) into a block of the atlas.</summary>
    public void Upload(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba)
            Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, w, h), p);
    }

    /// <summary>
    /// Where a picture is drawn from: the atlas (texture id and its block inset by half a texel, so filtering never
    /// reaches a neighbour) or, for a large one, its own texture. False when the atlas is full: reset and ask again.
    /// </summary>
    public bool TryPicture(Texture pic, out uint texture, out System.Numerics.Vector4 uv)
    {
        var e = pictures.GetOrCreateValue(pic);
        if (pic.Width > MaxPicture || pic.Height > MaxPicture)
        {
            if (e.Own.Id == 0)
            {
                var image = Raylib.GenImageColor(pic.Width, pic.Height, new Raylib_cs.Color(0, 0, 0, 0));
                e.Own = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(e.Own, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(e.Own, TextureWrap.Clamp);
            }
            if (e.Version != pic.Version) { Raylib.UpdateTexture(e.Own, pic.Pixels); e.Version = pic.Version; }
            texture = e.Own.Id;
            uv = new System.Numerics.Vector4(0.5f / pic.Width, 0.5f / pic.Height, 1f - 0.5f / pic.Width, 1f - 0.5f / pic.Height);
            return true;
        }
        if (e.Generation != Generation || e.W != pic.Width || e.H != pic.Height)
        {
            if (!TryPlace(pic.Width, pic.Height, out e.X, out e.Y)) { texture = 0; uv = default; return false; }
            e.Generation = Generation; e.W = pic.Width; e.H = pic.Height; e.Version = int.MinValue;
        }
        if (e.Version != pic.Version) { Upload(e.X, e.Y, e.W, e.H, pic.Pixels); e.Version = pic.Version; }
        texture = Texture.Id;
        uv = new System.Numerics.Vector4((e.X + 0.5f) / Size, (e.Y + 0.5f) / Size, (e.X + e.W - 0.5f) / Size, (e.Y + e.H - 0.5f) / Size);
        return true;
    }

    /// <summary>The three kinds of baked corner: a shape's fill, its border ring, its soft shadow.</summary>
    public enum TileKind { Fill, Ring, Shadow }

    /// <summary>
    /// A baked top-left corner of a rounded shape in the atlas: T x T texels, the shape's edge <see cref="Margin"/>
    /// texels in from the outer side, its last row and column already straight, so nine pieces of it make the shape
    /// at any size.
    /// </summary>
    public readonly record struct Tile(int X, int Y, int T, float Margin);

    private readonly Dictionary<(TileKind, int, int, int), (int Generation, Tile Tile)> tiles = new();

    /// <summary>The corner for radius, border and softness in pixels (kept to quarter pixels); false when the atlas is full.</summary>
    public bool TryTile(TileKind kind, float radius, float border, float soft, out Tile tile)
    {
        int qr = (int)MathF.Round(radius * 4), qb = kind == TileKind.Ring ? (int)MathF.Round(border * 4) : 0, qs = kind == TileKind.Shadow ? (int)MathF.Round(soft * 4) : 0;
        var key = (kind, qr, qb, qs);
        if (tiles.TryGetValue(key, out var known) && known.Generation == Generation) { tile = known.Tile; return true; }
        float r = qr / 4f, b = qb / 4f, s = MathF.Max(qs / 4f, 0.5f);
        float margin = kind == TileKind.Shadow ? s + 1f : 1f;
        int t = (int)MathF.Ceiling(margin + MathF.Max(r, MathF.Max(b, kind == TileKind.Shadow ? s : 0f)) + 1f);
        // A texel of padding all round, copied from the tile's own edge: a piece drawn at a fractional
        // scale samples past its texels, and must find its own edge there, not a neighbour in the atlas.
        int p = t + 2;
        if (!TryPlace(p, p, out int x, out int y)) { tile = default; return false; }
        var rgba = new byte[p * p * 4];
        float c = margin + r;
        for (int pj = 0; pj < p; pj++)
            for (int pi = 0; pi < p; pi++)
            {
                int i = Math.Clamp(pi - 1, 0, t - 1), j = Math.Clamp(pj - 1, 0, t - 1);
                // Distance to the rounded edge, positive outside, as the exact shader works it out.
                float qx = c - (i + 0.5f), qy = c - (j + 0.5f);
                float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                float a = kind switch
                {
                    TileKind.Fill => Math.Clamp(0.5f - d, 0f, 1f),
                    TileKind.Ring => Math.Clamp(0.5f - d, 0f, 1f) - Math.Clamp(0.5f - (d + b), 0f, 1f),
                    _ => 1f - SmoothStep(-s, s, d),
                };
                int o = (pj * p + pi) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            }
        Upload(x, y, p, p, rgba);
        tile = new Tile(x + 1, y + 1, t, margin);
        tiles[key] = (Generation, tile);
        return true;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Dispose()
    {
        foreach (var (_, e) in pictures) if (e.Own.Id != 0) Raylib.UnloadTexture(e.Own);
        pictures.Clear();
        Raylib.UnloadTexture(Texture);
    }
}
