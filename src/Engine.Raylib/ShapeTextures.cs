using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// Rounded rectangles and discs from small cached textures instead of fresh geometry: on the
/// software rasteriser nine textured quads cost far less than corner fans drawn multisampled.
/// A texture per radius bucket holds a quarter of a rounded box, white, premultiplied, its edge
/// box-filtered; drawn as a nine-slice at about one texel per pixel, the edge stays smooth over
/// about a pixel with no multisampling.
/// </summary>
internal sealed unsafe class ShapeTextures : IDisposable
{
    /// <summary>Radii up to this get a texture of their own whole-pixel radius.</summary>
    const int ExactUpTo = 64;
    /// <summary>Above that, buckets 2^(1/8) apart, so an edge is drawn at most ~4% wider than a pixel.</summary>
    const int StepsPerOctave = 8;
    /// <summary>Bigger corners scale this one up: a softer edge rather than megabyte textures.</summary>
    const int Largest = 512;
    const int Subsamples = 16;

    // The raylib window owns one GL context, so one cache serves the process; the device empties it.
    internal static readonly ShapeTextures Shared = new();

    readonly Dictionary<int, RlTexture> byRadius = new();

    /// <summary>The texel radius a corner of <paramref name="radius"/> screen pixels is drawn from.</summary>
    internal static int Bucket(float radius)
    {
        if (radius <= ExactUpTo) return Math.Max(1, (int)MathF.Round(radius));
        int steps = (int)MathF.Round(MathF.Log2(radius / ExactUpTo) * StepsPerOctave);
        return Math.Min(Largest, (int)MathF.Round(ExactUpTo * MathF.Pow(2, steps / (float)StepsPerOctave)));
    }

    /// <summary>
    /// A (R + 2)-texel square: the top-left quarter of a rounded box whose corner centre sits at
    /// texel point (R + 1, R + 1); the last row and column carry on as the straight edge, so the
    /// sides and middle of the nine-slice are sampled from them.
    /// </summary>
    RlTexture Get(int r)
    {
        if (byRadius.TryGetValue(r, out var t)) return t;
        int n = r + 2;
        var px = new byte[n * n * 4];
        float c = r + 1, r2 = (float)r * r;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cov = Coverage(x, y, c, r2);
                byte b = (byte)MathF.Round(cov * 255);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = b; // white, premultiplied
            }
        fixed (byte* p = px)
        {
            var img = new RlImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        SetTextureFilter(t, TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Clamp);
        byRadius[r] = t;
        return t;
    }

    /// <summary>The share of texel (x, y) inside the rounded box: exact inside and out, sampled on the edge.</summary>
    static float Coverage(int x, int y, float c, float r2)
    {
        // offset from the corner centre, with everything past it counted as the straight side;
        // over the texel [x, x + 1] it is largest at x and smallest at x + 1
        float fx = MathF.Max(0, c - x), fy = MathF.Max(0, c - y);
        float nx = MathF.Max(0, c - x - 1), ny = MathF.Max(0, c - y - 1);
        if (fx * fx + fy * fy <= r2) return 1;
        if (nx * nx + ny * ny >= r2) return 0;
        int inside = 0;
        for (int j = 0; j < Subsamples; j++)
        {
            float qy = MathF.Max(0, c - (y + (j + 0.5f) / Subsamples));
            for (int i = 0; i < Subsamples; i++)
            {
                float qx = MathF.Max(0, c - (x + (i + 0.5f) / Subsamples));
                if (qx * qx + qy * qy <= r2) inside++;
            }
        }
        return inside / (float)(Subsamples * Subsamples);
    }

    /// <summary>
    /// Fills the raylib rectangle (top-left origin) with corners of <paramref name="radius"/> pixels,
    /// at most half its shorter side; a square with the full radius is a disc. The current blend
    /// must be premultiplied and <paramref name="color"/> premultiplied.
    /// </summary>
    internal void Fill(Rectangle rect, float radius, Color color)
    {
        float radiusMax = MathF.Min(rect.Width, rect.Height) * 0.5f;
        radius = MathF.Min(radius, radiusMax);
        if (radius <= 0) return;
        int r = Bucket(radius);
        var t = Get(r);
        float k = radius / r, n = r + 2;
        float reach = (r + 1) * k; // from a corner centre to the quad's outer side, one empty texel past the edge
        float cx0 = rect.X + radius, cx1 = rect.X + rect.Width - radius;
        float cy0 = rect.Y + radius, cy1 = rect.Y + rect.Height - radius;
        Span<float> xs = stackalloc float[] { cx0 - reach, cx0, cx1, cx1 + reach };
        Span<float> ys = stackalloc float[] { cy0 - reach, cy0, cy1, cy1 + reach };
        // corners run from the outside (0) to the corner centre; sides and middle sample the last texel's centre
        float inner = (r + 1) / n, straight = (r + 1.5f) / n;
        Span<float> uv = stackalloc float[] { 0, inner, straight, straight, inner, 0 };

        Rlgl.CheckRenderBatchLimit(9 * 4);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < 3; i++)
        {
            if (xs[i + 1] <= xs[i]) continue;
            for (int j = 0; j < 3; j++)
            {
                if (ys[j + 1] <= ys[j]) continue;
                float u0 = uv[i * 2], u1 = uv[i * 2 + 1], v0 = uv[j * 2], v1 = uv[j * 2 + 1];
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(xs[i], ys[j]);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(xs[i], ys[j + 1]);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Unloads every texture; the cache fills again on the next draw (for a new window).</summary>
    public void Dispose()
    {
        foreach (var t in byRadius.Values) UnloadTexture(t);
        byRadius.Clear();
    }
}
