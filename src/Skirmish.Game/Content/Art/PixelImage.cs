/*
 * Keeps an image as one flat byte array, four bytes a pixel, and offers painting, compositing and
 * PNG output on it. FillRect and Draw both go through Blend, which does the clipping and the alpha
 * arithmetic. SavePng opens a file and hands it to WritePng, which emits each PNG section through
 * Chunk with its checksum. Rgba is the colour value passed to and from these methods, with helpers
 * to parse, mix and shade it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Skirmish.Engine;
using Skirmish.Engine.Levels;

namespace Skirmish.Game.Content.Art;

/// <summary>RGBA pixels, straight alpha, row 0 at the top: what the level painters produce for a renderer to upload.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, was {width}x{height}");
        Width = width;
        Height = height;
        // A new array is zeroed, so an image starts out fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Rgba GetPixel(int x, int y)
    {
        // Rows follow each other without padding: at width 10, pixel (3, 2) starts at byte (2 * 10
        // + 3) * 4 = 92. Unlike Blend this does no range check, so callers must keep x and y
        // inside the image.
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Paints <paramref name="c"/> over the pixel with its alpha; outside the image nothing happens.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        // The unsigned casts turn a negative coordinate into a huge number, so one comparison
        // rejects both sides: -1 becomes 4294967295.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0) return;
        int i = (y * Width + x) * 4;
        if (c.A == 255)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = 255;
            return;
        }
        // Source-over for straight alpha: colours are weighted by their alphas, then divided by
        // the combined alpha to undo the weighting. Over an empty pixel da is 0, so the result
        // keeps the source colour and alpha, give or take the truncation in the byte casts.
        float a = c.A / 255f, da = Pixels[i + 3] / 255f;
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        Pixels[i] = (byte)((c.R * a + Pixels[i] * da * (1 - a)) / outA);
        Pixels[i + 1] = (byte)((c.G * a + Pixels[i + 1] * da * (1 - a)) / outA);
        Pixels[i + 2] = (byte)((c.B * a + Pixels[i + 2] * da * (1 - a)) / outA);
        Pixels[i + 3] = (byte)(outA * 255);
    }

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        // The loop limits are clipped to the image first, so an oversized or partly outside
        // rectangle costs no wasted steps, and a zero or negative size paints nothing.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Blend(x, y, c);
    }

    /// <summary>Draws <paramref name="src"/> with its top-left corner at (x, y), blending.</summary>
    public void Draw(PixelImage src, int x, int y, float opacity = 1)
    {
        for (int sy = 0; sy < src.Height; sy++)
        {
            int ty = y + sy;
            // Rows outside the target are skipped whole; columns outside it are left for Blend to
            // reject.
            if ((uint)ty >= (uint)Height) continue;
            for (int sx = 0; sx < src.Width; sx++)
            {
                var c = src.GetPixel(sx, sy);
                // Opacity scales the source's own alpha: 200 at 0.5 becomes 100.
                if (opacity < 1) c = c with { A = (byte)(c.A * opacity) };
                Blend(x + sx, ty, c);
            }
        }
    }

    /// <summary>Writes the image as an 8-bit RGBA PNG.</summary>
    public void SavePng(string path)
    {
        using var file = File.Create(path);
        WritePng(file);
    }

    public void WritePng(Stream output)
    {
        // The fixed eight-byte signature that PNG readers check first.
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        var raw = new MemoryStream();
        // The zlib stream must be disposed before raw is read, since disposal writes out its final
        // block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                // Every PNG row starts with a filter byte, 0 meaning unfiltered, so a 2x2 image
                // compresses 2 * (1 + 8) = 18 bytes.
                z.WriteByte(0);
                z.Write(Pixels, y * Width * 4, Width * 4);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data. The same four
        // bytes are reused for both numbers.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The unfinished register is carried from the type into the data, so both hash as one run;
        // the closing inversion comes only after the second.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] s_CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Bits are taken lowest first, which is why the polynomial is in its reflected form
            // and the shifts go right.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>An 8-bit colour with straight alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(string hex)
    {
        if (!TiledColor.TryParse(hex, out var c)) throw new FormatException($"'{hex}' is not a colour");
        return new Rgba(c.R, c.G, c.B, c.A);
    }

    public static Rgba From(TiledColor c) => new(c.R, c.G, c.B, c.A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Clamping t keeps each channel between its two ends, so the byte casts cannot wrap. From
        // 100 to 200 at 0.25 gives 125.
        t = Math.Clamp(t, 0, 1);
        return new Rgba((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Lighter for positive amounts, darker for negative.</summary>
    public Rgba Shade(float amount) => amount >= 0 ? Lerp(this, new Rgba(255, 255, 255, A), amount) : Lerp(this, new Rgba(0, 0, 0, A), -amount);

    public Rgba WithAlpha(byte a) => this with { A = a };
}
