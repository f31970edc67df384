namespace Airtime.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromHex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Color WithAlpha(float a) => this with { A = a };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
}

/// <summary>
/// A picture made in code: RGBA8 pixels, row 0 at the top. A painted picture is painted when its pixels are first
/// wanted (drawn, hit-tested), not when it is made, so a scene's pictures for screens not yet open cost nothing at
/// start-up; <see cref="PaintPending"/> paints the rest in small slices of idle time.
/// </summary>
public sealed class Texture
{
    private byte[]? pixels;
    private Action<byte[]>? painter;
    private readonly object paintLock = new();

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name; Width = width; Height = height; pixels = rgba;
    }

    /// <summary>A picture painted on first use by <paramref name="paint"/>, which fills a zeroed RGBA8 buffer of the size.</summary>
    public Texture(string name, int width, int height, Action<byte[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs a size");
        Name = name; Width = width; Height = height; painter = paint;
        lock (Pending)
        {
            if (Pending.Count >= pruneAt) Prune();
            Pending.Enqueue(new WeakReference<Texture>(this));
        }
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels
    {
        get
        {
            if (pixels is { } done) return done;
            lock (paintLock)
            {
                if (pixels is null)
                {
                    var buffer = new byte[Width * Height * 4];
                    painter!(buffer);
                    painter = null;
                    pixels = buffer;
                }
                return pixels;
            }
        }
    }

    /// <summary>Whether the pixels exist yet (a painted picture not yet wanted has none).</summary>
    public bool IsPainted => pixels is not null;

    /// <summary>The function of (u, v) a picture made by <see cref="Textures.FromFunction"/> is painted from.</summary>
    internal Func<float, float, Color>? Source { get; init; }

    /// <summary>
    /// The picture's mean colour: for one painted from a function, from a 32 by 32 grid of that
    /// function, so asking (a map of the level wants its surfaces' colours) paints nothing; else
    /// from its pixels.
    /// </summary>
    public Color MeanColor()
    {
        float r = 0, g = 0, b = 0;
        int count = 0;
        if (Source is { } f)
        {
            const int Grid = 32;
            for (int y = 0; y < Grid; y++)
                for (int x = 0; x < Grid; x++, count++)
                {
                    var c = f((x + 0.5f) / Grid, (y + 0.5f) / Grid);
                    r += Math.Clamp(c.R, 0f, 1f); g += Math.Clamp(c.G, 0f, 1f); b += Math.Clamp(c.B, 0f, 1f);
                }
            return new Color(r / count, g / count, b / count);
        }
        var p = Pixels;
        int n = Width * Height, step = Math.Max(1, n / 4096);
        for (int i = 0; i < n; i += step, count++)
        {
            r += p[i * 4]; g += p[i * 4 + 1]; b += p[i * 4 + 2];
        }
        return new Color(r / count / 255f, g / count / 255f, b / count / 255f);
    }

    /// <summary>Bumped when pixels change so that the backend uploads again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    internal object? DeviceHandle;

    private static readonly Queue<WeakReference<Texture>> Pending = new();
    private static int pruneAt = 1024;

    /// <summary>
    /// Lets go of the places of pictures that are gone or painted since. A session that never idles
    /// (headless) never works the queue off, and would otherwise keep one for every picture it made.
    /// </summary>
    private static void Prune()
    {
        int count = Pending.Count;
        for (int i = 0; i < count; i++)
        {
            var w = Pending.Dequeue();
            if (w.TryGetTarget(out var t) && !t.IsPainted) Pending.Enqueue(w);
        }
        pruneAt = Math.Max(1024, Pending.Count * 2);
    }

    /// <summary>Paints pictures made but not yet wanted, oldest first, until <paramref name="budget"/> is spent; false when none is left.</summary>
    public static bool PaintPending(TimeSpan budget)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < budget)
        {
            WeakReference<Texture> next;
            lock (Pending)
            {
                if (Pending.Count == 0) return false;
                next = Pending.Dequeue();
            }
            if (next.TryGetTarget(out var t) && !t.IsPainted) _ = t.Pixels;
        }
        return true;
    }

    public float AlphaAt(float u, float v)
    {
        int x = Math.Clamp((int)(u * Width), 0, Width - 1), y = Math.Clamp((int)((1f - v) * Height), 0, Height - 1);
        return Pixels[(y * Width + x) * 4 + 3] / 255f;
    }
}
