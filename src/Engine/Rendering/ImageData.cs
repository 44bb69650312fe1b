namespace DrawAlong.Engine;

/// <summary>Straight-alpha RGBA8 pixels, top row first (as PNG stores them).</summary>
public sealed class ImageData
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Pixels;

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
        float s = MathF.Min(1f, MathF.Min((float)maxW / Width, (float)maxH / Height));
        int w = Math.Max(1, (int)(Width * s)), h = Math.Max(1, (int)(Height * s));
        if (w == Width && h == Height) return this;
        var dst = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            int y0 = y * Height / h, y1 = Math.Max(y0 + 1, (y + 1) * Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * Width / w, x1 = Math.Max(x0 + 1, (x + 1) * Width / w);
                long r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int yy = y0; yy < y1; yy++)
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int i = (yy * Width + xx) * 4;
                        int pa = Pixels[i + 3];
                        r += Pixels[i] * pa; g += Pixels[i + 1] * pa; b += Pixels[i + 2] * pa; a += pa; n++;
                    }
                int o = (y * w + x) * 4;
                if (a == 0) { dst.Pixels[o] = dst.Pixels[o + 1] = dst.Pixels[o + 2] = 255; dst.Pixels[o + 3] = 0; continue; }
                dst.Pixels[o] = (byte)(r / a); dst.Pixels[o + 1] = (byte)(g / a); dst.Pixels[o + 2] = (byte)(b / a);
                dst.Pixels[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }
}
