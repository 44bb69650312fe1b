/*
 * Computes four images texel by texel and saves them as PNG files. Each drawing method fills a
 * top-down RGBA array through Put, taking alpha from Coverage or a falloff formula, and hands it
 * to WritePng. Colour is stored without being multiplied by alpha, so fully clear texels still
 * hold a colour. WritePng assembles the file from chunks, each closed by a checksum made with the
 * shared CrcTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace UiArtGen;

/// <summary>Images whose colours the app reads back, so they are computed per pixel rather than left to a renderer.</summary>
static class Pixels
{
    /// <summary>
    /// Four per axis gives 16 samples, so edge alpha moves in steps of 1/16.
    /// </summary>
    const int Samples = 4; // per axis, for edge coverage

    /// <summary>
    /// Existing files are overwritten, but the folder is not created, so outDir must exist.
    /// </summary>
    public static void WriteAll(string outDir)
    {
        ColorChart(Path.Combine(outDir, "ColorChart.png"));
        BrightnessBar(Path.Combine(outDir, "BrightnessBar.png"));
        Circle(Path.Combine(outDir, "Circle.png"));
        SoftDot(Path.Combine(outDir, "SoftDot.png"));
    }

    // Hue around, saturation from the white centre, full value. Even clear texels carry the rim
    // colour so filtering never pulls in black.
    static void ColorChart(string path)
    {
        const int size = 512;
        // The centre falls on a corner between texels, hence the 0.5 offsets below. Full
        // saturation is reached 4 texels inside the rim, so the softened edge has pure hues.
        const double c = size / 2.0, radius = 254, fullSatAt = 250;
        var img = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double dx = x + 0.5 - c, dy = y + 0.5 - c;
                double r = Math.Sqrt(dx * dx + dy * dy);
                // Rows run downwards, so dy is negated to make hue grow anticlockwise. Adding 360
                // before the remainder removes negative angles: straight down gives -90, then 270.
                double hue = (Math.Atan2(-dy, dx) * 180 / Math.PI + 360) % 360;
                var (red, green, blue) = Hsv(hue, Math.Min(1, r / fullSatAt), 1);
                double a = Coverage(x, y, (px, py) => Math.Sqrt((px - c) * (px - c) + (py - c) * (py - c)) - radius);
                Put(img, size, x, y, red, green, blue, a);
            }
        WritePng(path, size, size, img);
    }

    // White at the top to black at the bottom, inside a capsule.
    static void BrightnessBar(string path)
    {
        const int w = 64, h = 512;
        const double half = 30, cx = w / 2.0, top = 2 + half, bottom = h - 2 - half;
        var img = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The ramp spans the capsule, from y 2 to 510, not the whole image, so both
                // rounded ends reach full white and black.
                double v = 1 - Math.Clamp((y + 0.5 - 2) / (h - 4), 0, 1);
                double a = Coverage(x, y, (px, py) =>
                {
                    // Clamping finds the nearest point on the capsule's centre line, which runs
                    // from y 32 to 480. Between those the distance depends on x alone; beyond them
                    // it forms the round caps.
                    double qy = Math.Clamp(py, top, bottom);
                    return Math.Sqrt((px - cx) * (px - cx) + (py - qy) * (py - qy)) - half;
                });
                Put(img, w, x, y, v, v, v, a);
            }
        WritePng(path, w, h, img);
    }

    /// <summary>
    /// Colour is white everywhere and only alpha draws the disc, whose radius of 31 leaves one
    /// clear texel at each side.
    /// </summary>
    static void Circle(string path)
    {
        const int size = 64;
        var img = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Put(img, size, x, y, 1, 1, 1, Coverage(x, y, (px, py) => Math.Sqrt((px - 32) * (px - 32) + (py - 32) * (py - 32)) - 31));
        WritePng(path, size, size, img);
    }

    // Smooth falloff reaching zero before the edge, so particles show no square border.
    static void SoftDot(string path)
    {
        const int size = 64;
        var img = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double dx = x + 0.5 - 32, dy = y + 0.5 - 32;
                double t = Math.Min(1, Math.Sqrt(dx * dx + dy * dy) / 31);
                // The curve is flat at the centre and at the rim, so neither shows a crease.
                // Halfway out, t of 0.5 gives 0.5625.
                double a = Math.Pow(1 - t * t, 2);
                Put(img, size, x, y, 1, 1, 1, a);
            }
        WritePng(path, size, size, img);
    }

    /// <summary>Fraction of the pixel inside the shape given by a signed distance (negative inside).</summary>
    static double Coverage(int x, int y, Func<double, double, double> distance)
    {
        int inside = 0;
        for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (distance(x + (sx + 0.5) / Samples, y + (sy + 0.5) / Samples) <= 0) inside++;
        return inside / (double)(Samples * Samples);
    }

    /// <summary>
    /// Expects h in degrees from 0 up to 360, with s and v from 0 to 1. For h 90 at full s and v,
    /// hp is 1.5 and x is 0.5, so sector 1 yields (0.5, 1, 0).
    /// </summary>
    static (double, double, double) Hsv(double h, double s, double v)
    {
        double c = v * s, hp = h / 60, x = c * (1 - Math.Abs(hp % 2 - 1)), m = v - c;
        var (r, g, b) = (int)hp switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return (r + m, g + m, b + m);
    }

    static void Put(byte[] img, int width, int x, int y, double r, double g, double b, double a)
    {
        int i = (y * width + x) * 4;
        img[i] = ToByte(r);
        img[i + 1] = ToByte(g);
        img[i + 2] = ToByte(b);
        img[i + 3] = ToByte(a);
    }

    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    /// <summary>Minimal 8-bit RGBA PNG: one IDAT, no row filtering.</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, which selects PNG's standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing z writes out the end of the compressed data, so this block has to finish
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG expects a filter type ahead of each row; 0 means the row is stored as it is.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. Both numbers are
    /// big-endian, as PNG requires.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value passes from the type bytes into the data, and is inverted just once at
        // the end.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Entry n is the result of pushing byte value n through eight single-bit CRC steps, so Crc32
    /// can handle a whole byte per lookup.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Takes and returns the running value without the starting or final inversion, which lets
    /// calls be chained.
    /// </summary>
    static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
