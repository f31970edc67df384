/*
 * Decodes a PNG file into one byte array and answers questions about its colours. Read is the way
 * in: it walks the chunks, joins and inflates the picture data, undoes the row filters and returns
 * a filled object. The measuring methods all go through Pixel, which drops any alpha. Formats the
 * decoder does not handle end in InvalidDataException rather than wrong colours.
 */
using System.IO.Compression;

namespace Airtime.EndToEnd.Tests;

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA pictures, so the test checks the file the game wrote.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Rows from top to bottom without padding or filter bytes, channels bytes to a pixel (3 or 4).
    /// </summary>
    private byte[] pixels = Array.Empty<byte>();
    private int channels;

    /// <summary>
    /// The caller keeps x and y inside the picture: x equal to Width would give the next row's
    /// first pixel. In an RGB picture 4 wide, (1, 2) starts at byte (2 * 4 + 1) * 3 = 27.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int o = (y * Width + x) * channels;
        return (pixels[o], pixels[o + 1], pixels[o + 2]);
    }

    /// <summary>Distinct colours on a grid of every <paramref name="step"/>-th pixel.</summary>
    public int DistinctColours(int step = 3)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        return colours.Count;
    }

    /// <summary>Standard deviation of the luminance over the picture: near 0 for a flat or blank one.</summary>
    public double LuminanceSpread(int step = 3)
    {
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = Pixel(x, y);
                double l = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += l; sumSq += l * l; n++;
            }
        // Mean of the squares less the square of the mean; half 0 and half 200 gives 20000 -
        // 10000, a spread of 100. Rounding can push a flat picture slightly below zero, and Max
        // keeps the root from being NaN.
        return Math.Sqrt(Math.Max(0, sumSq / n - (sum / n) * (sum / n)));
    }

    /// <summary>The share of pixels in the box [x0, x1) x [y0, y1) that pass <paramref name="test"/>.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int hits = 0, n = 0;
        // The box is clipped to the picture, and one left empty gives 0 instead of dividing by
        // zero.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = Pixel(x, y);
                if (test(r, g, b)) hits++;
                n++;
            }
        return n == 0 ? 0 : hits / (double)n;
    }

    /// <summary>The share of pixels in the box within <paramref name="tolerance"/> (per channel) of a colour.</summary>
    public double ShareNear(int x0, int y0, int x1, int y1, int rgb, int tolerance) =>
        Share(x0, y0, x1, y1, (r, g, b) =>
            Math.Abs(r - (rgb >> 16 & 0xFF)) <= tolerance && Math.Abs(g - (rgb >> 8 & 0xFF)) <= tolerance && Math.Abs(b - (rgb & 0xFF)) <= tolerance);

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // Lengths are big-endian: bytes 0, 0, 1, 44 make 300.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                if (body[8] != 8) throw new InvalidDataException($"bit depth {body[8]} is not supported");
                colourType = body[9];
                if (colourType != 2 && colourType != 6) throw new InvalidDataException($"colour type {colourType} is not supported");
                if (body[12] != 0) throw new InvalidDataException("interlaced pictures are not supported");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Four bytes each of length, type and trailing CRC surround the body, hence 12.
            pos += 12 + len;
        }
        int ch = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * ch;
        // Each inflated row is one filter byte followed by stride bytes of pixels.
        if (src.Length < height * (stride + 1)) throw new InvalidDataException("the picture data is short");
        var outp = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            int s = y * (stride + 1) + 1, d = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours come from bytes already decoded, so rows
                // and bytes must be processed in this order. Outside the picture they count as 0.
                int a = i >= ch ? outp[d + i - ch] : 0;
                int b = y > 0 ? outp[d - stride + i] : 0;
                int c = i >= ch && y > 0 ? outp[d - stride + i - ch] : 0;
                int v = src[s + i];
                // The cast keeps the low eight bits, as the filters require: 250 + 10 becomes 4.
                outp[d + i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
        }
        return new Png { Width = width, Height = height, pixels = outp, channels = ch };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2, 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
