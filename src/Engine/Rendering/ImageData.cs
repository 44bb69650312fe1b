namespace DrawAlong.Engine;

/// <summary>Straight-alpha RGBA8 pixels, top row first (as PNG stores them).</summary>
public sealed class ImageData
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Pixels;
    /// <summary>What a device worked out ahead for uploading these pixels; taken by the upload.</summary>
    internal object? prepared;

    public ImageData(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
    }

    /// <summary>Pixel by column and row counted from the bottom, as the screen counts.</summary>
    public Color GetPixelFromBottom(int x, int yFromBottom)
    {
        int i = ((Height - 1 - yFromBottom) * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public (byte r, byte g, byte b, byte a) GetBytes(int x, int yFromTop)
    {
        int i = (yFromTop * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetBytes(int x, int yFromTop, byte r, byte g, byte b, byte a)
    {
        int i = (yFromTop * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Straight to premultiplied RGBA8, row by row as given.</summary>
    public static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i + 3 < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// Bytes of a full mip chain packed level after level, as a GPU upload takes it: each level half the
    /// one before (rounded down, at least 1) down to 1 x 1.
    /// </summary>
    public static int MipChainLength(int w, int h, int channels, out int levels)
    {
        long total = (long)w * h * channels;
        levels = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
            levels++;
        }
        return checked((int)total);
    }

    /// <summary>
    /// Fills levels 1 and up of a packed mip chain from level 0: each texel is the mean of the 2 x 2 it
    /// covers (the last row or column repeats on odd sides). Give premultiplied colour, or edges fringe.
    /// </summary>
    public static void BuildMips(Span<byte> chain, int w, int h, int channels)
    {
        int src = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * channels;
            int stride = w * channels;
            for (int y = 0; y < nh; y++)
            {
                int r0 = src + 2 * y * stride, r1 = src + Math.Min(2 * y + 1, h - 1) * stride;
                int o = dst + y * nw * channels;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = 2 * x * channels, c1 = Math.Min(2 * x + 1, w - 1) * channels;
                    for (int c = 0; c < channels; c++)
                        chain[o++] = (byte)((chain[r0 + c0 + c] + chain[r0 + c1 + c] + chain[r1 + c0 + c] + chain[r1 + c1 + c] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    public static ImageData Filled(int w, int h, Color c)
    {
        var img = new ImageData(w, h);
        byte r = Color.ToByte(c.r), g = Color.ToByte(c.g), b = Color.ToByte(c.b), a = Color.ToByte(c.a);
        for (int i = 0; i < img.Pixels.Length; i += 4) { img.Pixels[i] = r; img.Pixels[i + 1] = g; img.Pixels[i + 2] = b; img.Pixels[i + 3] = a; }
        return img;
    }

    /// <summary>A box-filtered copy that fits within maxW x maxH, keeping the aspect.</summary>
    public ImageData Downscale(int maxW, int maxH)
    {
        var (w, h) = BoxScaler.FitSize(Width, Height, maxW, maxH);
        if (w == Width && h == Height) return this;
        var scaler = new BoxScaler(Width, Height, w, h);
        for (int y = 0; y < Height; y++)
        {
            Pixels.AsSpan(y * Width * 4, Width * 4).CopyTo(scaler.RowBuffer(y));
            scaler.RowDone(y);
        }
        return scaler.Result;
    }
}

/// <summary>Takes straight-alpha RGBA rows top to bottom and writes an image.</summary>
public interface IRowSink
{
    /// <summary>Where row <paramref name="y"/> (top first) goes: width x 4 bytes.</summary>
    Span<byte> RowBuffer(int y);
    void RowDone(int y);
}

/// <summary>
/// Box-filters rows into a smaller image as they arrive: each output pixel is the alpha-weighted mean
/// of its source block (blank where all is blank).
/// </summary>
public sealed class BoxScaler : IRowSink
{
    readonly int srcW, srcH, dstW, dstH;
    readonly int[] column;
    readonly long[] sums;
    readonly int[] counts;
    readonly byte[] row;
    public readonly ImageData Result;

    public BoxScaler(int srcW, int srcH, int dstW, int dstH)
    {
        if (dstW > srcW || dstH > srcH) throw new ArgumentException("a box filter only makes images smaller");
        (this.srcW, this.srcH, this.dstW, this.dstH) = (srcW, srcH, dstW, dstH);
        column = new int[srcW];
        for (int x = 0, c = 0; x < srcW; x++)
        {
            while (c + 1 < dstW && x >= (c + 1) * srcW / dstW) c++;
            column[x] = c;
        }
        sums = new long[dstW * 4];
        counts = new int[dstW];
        row = new byte[srcW * 4];
        Result = new ImageData(dstW, dstH);
    }

    /// <summary>The size that fits within maxW x maxH with the source's aspect (never larger than the source).</summary>
    public static (int w, int h) FitSize(int w, int h, int maxW, int maxH)
    {
        float s = MathF.Min(1f, MathF.Min((float)maxW / w, (float)maxH / h));
        return (Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    public Span<byte> RowBuffer(int y) => row;

    public void RowDone(int y)
    {
        var px = row;
        for (int x = 0; x < srcW; x++)
        {
            int i = x * 4, c = column[x] * 4;
            int pa = px[i + 3];
            sums[c] += px[i] * pa; sums[c + 1] += px[i + 1] * pa; sums[c + 2] += px[i + 2] * pa; sums[c + 3] += pa;
            counts[column[x]]++;
        }
        int dy = OutputRow(y);
        if (y + 1 < srcH && OutputRow(y + 1) == dy) return;
        var dst = Result.Pixels;
        for (int x = 0; x < dstW; x++)
        {
            int o = (dy * dstW + x) * 4, c = x * 4;
            long a = sums[c + 3];
            if (a == 0) { dst[o] = dst[o + 1] = dst[o + 2] = 255; dst[o + 3] = 0; }
            else
            {
                dst[o] = (byte)(sums[c] / a); dst[o + 1] = (byte)(sums[c + 1] / a); dst[o + 2] = (byte)(sums[c + 2] / a);
                dst[o + 3] = (byte)(a / counts[x]);
            }
        }
        Array.Clear(sums);
        Array.Clear(counts);
    }

    int OutputRow(int y)
    {
        int r = (int)((long)y * dstH / srcH);
        // Row r covers source rows r*srcH/dstH up to (r+1)*srcH/dstH.
        while (r + 1 < dstH && y >= (long)(r + 1) * srcH / dstH) r++;
        while (r > 0 && y < (long)r * srcH / dstH) r--;
        return r;
    }
}
