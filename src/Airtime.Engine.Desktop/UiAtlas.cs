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
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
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

    public void Dispose()
    {
        foreach (var (_, e) in pictures) if (e.Own.Id != 0) Raylib.UnloadTexture(e.Own);
        pictures.Clear();
        Raylib.UnloadTexture(Texture);
    }
}
