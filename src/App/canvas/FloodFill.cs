using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// The fill bucket's maths on a packed RGBA8 image of premultiplied bytes, as the canvas holds them.
/// The region is every pixel joined to the seed through pixels near the seed's colour; the image's
/// edge is a wall. Pixels just outside it that lie between the seed colour and a line (a stroke's
/// soft edge) take the fill colour under them in place of the seed's, so no halo of the old colour
/// is left inside a line and the line keeps its look.
/// </summary>
public static class FloodFill
{
    // A tap runs the fill once, too seldom for a method to be recompiled hot before the child sees
    // the frame: under the JIT (tests, benchmarks) it is fully optimized from the first call, as the
    // natively compiled program always is.
    const MethodImplOptions Optimized = MethodImplOptions.AggressiveOptimization;

    /// <summary>How far, in any one channel, a pixel may be from the seed's colour and still be filled.</summary>
    public const int RegionTolerance = 32;
    /// <summary>How many pixels past the region a soft edge may reach; a brush edge is one to two wide.</summary>
    const int EdgeDepth = 3;
    /// <summary>Coverage from which a pixel counts as the line itself and is left as it is.</summary>
    const float Solid = 0.995f;

    /// <summary>
    /// Fills from (x, y) with <paramref name="colour"/> (straight alpha, as the brush is given) and returns
    /// the rectangle of pixels it changed (empty when nothing changed or the seed lies outside).
    /// </summary>
    [MethodImpl(Optimized)]
    public static RectInt Fill(Span<byte> image, int width, int height, int x, int y, Color colour)
    {
        if (width <= 0 || height <= 0 || image.Length < width * height * 4) throw new ArgumentException("image buffer short of its size");
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return default;
        var px = MemoryMarshal.Cast<byte, uint>(image[..(width * height * 4)]);
        uint seed = px[y * width + x], fill = Premultiplied(colour);
        if (seed == fill) return default;

        // The mask and work lists outlive the fill: a big one grows them past the large-object
        // size, and making them again on every tap would call for full collections.
        var work = Interlocked.Exchange(ref lists, null) ?? new Work();
        try { return Fill(px, image, width, height, x, y, seed, fill, work); }
        finally { lists = work; }
    }

    [MethodImpl(Optimized)]
    static RectInt Fill(Span<uint> px, Span<byte> image, int width, int height, int x, int y, uint seed, uint fill, Work work)
    {
        int n = width * height;
        work.Clear();
        var mask = work.Mask(n);
        var spans = work.spans;
        int minX = x, maxX = x, minY = y, maxY = y;
        spans.Push((x, y));
        while (spans.Count > 0)
        {
            var (sx, sy) = spans.Pop();
            int row = sy * width;
            if (!Inside(px, mask, row + sx, seed)) continue;
            int l = Left(px, mask, row, sx, seed), r = Right(px, mask, row, sx, width, seed);
            px.Slice(row + l, r - l + 1).Fill(fill);
            mask.AsSpan(row + l, r - l + 1).Fill(Region);
            minX = Math.Min(minX, l); maxX = Math.Max(maxX, r);
            minY = Math.Min(minY, sy); maxY = Math.Max(maxY, sy);
            if (l > 0) MarkStart(mask, row + l - 1);
            if (r < width - 1) MarkStart(mask, row + r + 1);
            // Each run of fillable pixels beside the span starts one new span; pixels meet only
            // side by side, so a thin diagonal line still holds. What stops a run may be a soft edge.
            for (int ny = sy - 1; ny <= sy + 1; ny += 2)
            {
                if ((uint)ny >= (uint)height) continue;
                int nrow = ny * width;
                if (l > 0) MaybeEdge(px, mask, nrow + l - 1, seed);
                if (r < width - 1) MaybeEdge(px, mask, nrow + r + 1, seed);
                int nx = l;
                while (nx <= r)
                {
                    int i = nrow + nx;
                    if (px[i] == seed)
                    {
                        // a run of the seed's own colour, skipped at once
                        spans.Push((nx, ny));
                        int k = px.Slice(i, r - nx + 1).IndexOfAnyExcept(seed);
                        nx = k < 0 ? r + 1 : nx + k;
                        continue;
                    }
                    if (px[i] == fill)
                    {
                        // filled already (or paint of the fill's colour, which needs nothing)
                        int k = px.Slice(i, r - nx + 1).IndexOfAnyExcept(fill);
                        nx = k < 0 ? r + 1 : nx + k;
                        continue;
                    }
                    if (Inside(px, mask, i, seed))
                    {
                        spans.Push((nx, ny));
                        while (nx <= r && Inside(px, mask, nrow + nx, seed)) nx++;
                        continue;
                    }
                    MaybeEdge(px, mask, i, seed);
                    nx++;
                }
            }
        }
        var changed = new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
        return changed.Union(SoftenEdges(image, px, mask, width, height, work, seed, fill, Math.Max(0, minY - 1), Math.Min(height - 1, maxY + 1)));
    }

    sealed class Work
    {
        public readonly Stack<(int x, int y)> spans = new();
        byte[] mask = [];
        public readonly List<(int i, float t)> found = new();
        public readonly Queue<(int i, float t, int depth)> walk = new();

        /// <summary>The mask for an image of n pixels, cleared.</summary>
        public byte[] Mask(int n)
        {
            if (mask.Length < n) mask = new byte[n];
            else mask.AsSpan(0, n).Clear();
            return mask;
        }

        public void Clear()
        {
            spans.Clear();
            found.Clear();
            walk.Clear();
        }
    }

    // The fill runs on a worker or on the thread that owns the canvas, one at a time; a fill that
    // finds the lists taken (fills side by side, as tests run them) makes its own.
    static Work? lists;

    // Start marks where a soft edge may begin, found in raster order afterwards so the edge's
    // neighbourhoods are read row by row and not all over the image.
    const byte Region = 1, Edge = 2, Start = 3;

    // A pixel of exactly the seed's colour is never marked: the fill colour differs from it.
    static bool Inside(Span<uint> px, byte[] mask, int i, uint seed) =>
        px[i] == seed || (mask[i] == 0 && Near(px[i], seed));

    static void MaybeEdge(Span<uint> px, byte[] mask, int i, uint seed)
    {
        if (mask[i] == 0 && !Near(px[i], seed)) mask[i] = Start;
    }

    static void MarkStart(byte[] mask, int i)
    {
        if (mask[i] == 0) mask[i] = Start;
    }

    /// <summary>
    /// Where the span through x of the row starts: runs of the seed colour are found in one search
    /// each, near colours (a soft patch) are stepped over one by one until the seed's colour comes back.
    /// </summary>
    [MethodImpl(Optimized)]
    static int Left(Span<uint> px, byte[] mask, int row, int x, uint seed)
    {
        int l = x;
        while (l > 0)
        {
            int k = px.Slice(row, l).LastIndexOfAnyExcept(seed);
            for (; k >= 0 && px[row + k] != seed; k--)
                if (!Inside(px, mask, row + k, seed)) return k + 1;
            if (k < 0) return 0;
            l = k;
        }
        return l;
    }

    [MethodImpl(Optimized)]
    static int Right(Span<uint> px, byte[] mask, int row, int x, int width, uint seed)
    {
        int r = x;
        while (r < width - 1)
        {
            int k = px.Slice(row + r + 1, width - r - 1).IndexOfAnyExcept(seed);
            if (k < 0) return width - 1;
            int at = r + 1 + k;
            for (; at < width && px[row + at] != seed; at++)
                if (!Inside(px, mask, row + at, seed)) return at - 1;
            if (at == width) return width - 1;
            r = at;
        }
        return r;
    }

    /// <summary>Whether two pixels look alike on the paper: compared as shown over white, so blank paper and
    /// white paint (a drawing made elsewhere has white where ours has none) are one area.</summary>
    static bool Near(uint a, uint b)
    {
        // premultiplied: a channel shows over white as c + 255 - alpha
        int da = (int)(a >> 24) - (int)(b >> 24);
        return Math.Abs((int)(a & 0xff) - (int)(b & 0xff) - da) <= RegionTolerance
            && Math.Abs((int)((a >> 8) & 0xff) - (int)((b >> 8) & 0xff) - da) <= RegionTolerance
            && Math.Abs((int)((a >> 16) & 0xff) - (int)((b >> 16) & 0xff) - da) <= RegionTolerance;
    }

    /// <summary>
    /// Walks from the region's border into each soft edge while the line's coverage grows, and puts
    /// the fill colour under every such pixel in place of the seed colour. Coverages are all worked out
    /// before any pixel is written, so each reads the edge as the stroke left it.
    /// </summary>
    [MethodImpl(Optimized)]
    static RectInt SoftenEdges(Span<byte> image, Span<uint> px, byte[] mask, int width, int height, Work work, uint seed, uint fill, int fromRow, int toRow)
    {
        var (found, walk) = (work.found, work.walk);
        // The starts lie in the region's rows and the one above and below; a vector at a time.
        ref byte m0 = ref MemoryMarshal.GetArrayDataReference(mask);
        int from = fromRow * width, to = (toRow + 1) * width, at = from;
        var start = Vector256.Create(Start);
        for (; at + Vector256<byte>.Count <= to; at += Vector256<byte>.Count)
        {
            for (uint bits = Vector256.Equals(Vector256.LoadUnsafe(ref m0, (nuint)at), start).ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
            {
                int i = at + BitOperations.TrailingZeroCount(bits);
                walk.Enqueue((i, Coverage(px, mask, width, height, i, seed), 1));
            }
        }
        for (; at < to; at++)
            if (mask[at] == Start) walk.Enqueue((at, Coverage(px, mask, width, height, at, seed), 1));
        Span<int> next = stackalloc int[4];
        while (walk.Count > 0)
        {
            var (i, t, depth) = walk.Dequeue();
            if (t >= Solid) continue;
            found.Add((i, t));
            if (depth >= EdgeDepth) continue;
            int y = (int)((uint)i / (uint)width), x = i - y * width, k = 0;
            if (x > 0) next[k++] = i - 1;
            if (x < width - 1) next[k++] = i + 1;
            if (y > 0) next[k++] = i - width;
            if (y < height - 1) next[k++] = i + width;
            foreach (var j in next[..k])
            {
                // seed-coloured pixels are the region's or lie past a wall
                if (mask[j] != 0 || Near(px[j], seed)) continue;
                float tj = Coverage(px, mask, width, height, j, seed);
                // Coverage falling again means the far side of a thin line: that belongs to another region.
                if (tj + 0.02f < t) continue;
                mask[j] = Edge;
                walk.Enqueue((j, tj, depth + 1));
            }
        }

        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        foreach (var (i, t) in found)
        {
            // pixel = line x t + seed x (1 - t); the same line over the fill: pixel + (fill - seed)(1 - t)
            float keep = 1 - t;
            int o = i * 4;
            int a = Clamp(image[o + 3] + ((int)(fill >> 24) - (int)(seed >> 24)) * keep);
            for (int c = 0; c < 3; c++)
                image[o + c] = (byte)Math.Min(a, Clamp(image[o + c] + ((int)((fill >> (8 * c)) & 0xff) - (int)((seed >> (8 * c)) & 0xff)) * keep));
            image[o + 3] = (byte)a;
            int x = i % width, y = i / width;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return maxX < 0 ? default : new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    static int Clamp(float v) => (int)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// How much of the line a pixel holds, 0 (seed colour) to 1 (the line): where it lies between the
    /// seed colour and the colour farthest from it close by, which is taken as the line's.
    /// </summary>
    [MethodImpl(Optimized)]
    static float Coverage(Span<uint> px, byte[] mask, int width, int height, int i, uint seed)
    {
        int y = (int)((uint)i / (uint)width), x = i - y * width;
        ref uint p0 = ref MemoryMarshal.GetReference(px);
        ref byte m0 = ref MemoryMarshal.GetArrayDataReference(mask);
        uint a = Unsafe.Add(ref p0, i);
        // Eight pixels a row from two left of the pixel, of which five are used: away from the image's
        // edge the reads stay inside the buffer.
        var (line, best) = Vector256.IsHardwareAccelerated && x >= 2 && x + 5 < width && y >= 2 && y + 2 < height
            ? FarthestWide(ref p0, ref m0, width, i, seed)
            : Farthest(ref p0, ref m0, width, height, x, y, a, seed);
        if (best == 0) return 0;
        long dot = (long)((int)(a & 0xff) - (int)(seed & 0xff)) * ((int)(line & 0xff) - (int)(seed & 0xff))
            + (long)((int)((a >> 8) & 0xff) - (int)((seed >> 8) & 0xff)) * ((int)((line >> 8) & 0xff) - (int)((seed >> 8) & 0xff))
            + (long)((int)((a >> 16) & 0xff) - (int)((seed >> 16) & 0xff)) * ((int)((line >> 16) & 0xff) - (int)((seed >> 16) & 0xff))
            + (long)((int)(a >> 24) - (int)(seed >> 24)) * ((int)(line >> 24) - (int)(seed >> 24));
        return Math.Clamp(dot / (float)best, 0f, 1f);
    }

    /// <summary>
    /// The colour farthest from the seed in the 5 x 5 neighbourhood cut to the image, leaving out the
    /// region's pixels, and its squared distance. The pixel itself wins a tie, then the first in row order.
    /// </summary>
    [MethodImpl(Optimized)]
    static (uint line, int best) Farthest(ref uint p0, ref byte m0, int width, int height, int x, int y, uint a, uint seed)
    {
        uint line = a;
        int best = Distance2(a, seed);
        int x0 = Math.Max(0, x - 2), x1 = Math.Min(width - 1, x + 2);
        int y0 = Math.Max(0, y - 2), y1 = Math.Min(height - 1, y + 2);
        for (int yy = y0; yy <= y1; yy++)
        {
            for (int j = yy * width + x0, end = yy * width + x1; j <= end; j++)
            {
                if (Unsafe.Add(ref m0, j) == Region) continue; // already holds the fill
                uint v = Unsafe.Add(ref p0, j);
                int d = Distance2(v, seed);
                if (d > best) { best = d; line = v; }
            }
        }
        return (line, best);
    }

    /// <summary>As <see cref="Farthest"/>, five rows of eight lanes at once, for a pixel at least two from the image's edge (five on the right).</summary>
    [MethodImpl(Optimized)]
    static (uint line, int best) FarthestWide(ref uint p0, ref byte m0, int width, int i, uint seed)
    {
        int top = i - 2 * width - 2;
        var d0 = Distances(ref p0, ref m0, top, seed);
        var d1 = Distances(ref p0, ref m0, top + width, seed);
        var d2 = Distances(ref p0, ref m0, top + 2 * width, seed);
        var d3 = Distances(ref p0, ref m0, top + 3 * width, seed);
        var d4 = Distances(ref p0, ref m0, top + 4 * width, seed);
        var most = Vector256.Max(Vector256.Max(Vector256.Max(d0, d1), Vector256.Max(d2, d3)), d4);
        var half = Vector128.Max(most.GetLower(), most.GetUpper());
        int best = Math.Max(Math.Max(half.GetElement(0), half.GetElement(1)), Math.Max(half.GetElement(2), half.GetElement(3)));
        if (d2.GetElement(2) == best) return (Unsafe.Add(ref p0, i), best);
        var b = Vector256.Create(best);
        uint bits;
        int row = 0;
        if ((bits = Vector256.Equals(d0, b).ExtractMostSignificantBits()) != 0) row = 0;
        else if ((bits = Vector256.Equals(d1, b).ExtractMostSignificantBits()) != 0) row = 1;
        else if ((bits = Vector256.Equals(d2, b).ExtractMostSignificantBits()) != 0) row = 2;
        else if ((bits = Vector256.Equals(d3, b).ExtractMostSignificantBits()) != 0) row = 3;
        else { bits = Vector256.Equals(d4, b).ExtractMostSignificantBits(); row = 4; }
        return (Unsafe.Add(ref p0, top + row * width + BitOperations.TrailingZeroCount(bits)), best);
    }

    static readonly Vector256<int> Used = Vector256.Create(0, 0, 0, 0, 0, -1, -1, -1);

    /// <summary>Squared distances from the seed of eight pixels from <paramref name="j"/>; -1 for the region's pixels and the three lanes past the five.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<int> Distances(ref uint p0, ref byte m0, int j, uint seed)
    {
        var v = Vector256.LoadUnsafe(ref p0, (nuint)j).AsInt32();
        var s = Vector256.Create((int)seed);
        var lo = Vector256.Create(0xff);
        var c0 = (v & lo) - (s & lo);
        var c1 = ((v >>> 8) & lo) - ((s >>> 8) & lo);
        var c2 = ((v >>> 16) & lo) - ((s >>> 16) & lo);
        var c3 = (v >>> 24) - (s >>> 24);
        var d = c0 * c0 + c1 * c1 + c2 * c2 + c3 * c3;
        var m = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref m0, j))).AsByte();
        var wide = Vector128.WidenLower(m);
        var region = Vector256.Equals(Vector256.Create(Vector128.WidenLower(wide), Vector128.WidenUpper(wide)).AsInt32(), Vector256.Create((int)Region));
        return d | region | Used;
    }

    static int Distance2(uint a, uint b)
    {
        int d0 = (int)(a & 0xff) - (int)(b & 0xff), d1 = (int)((a >> 8) & 0xff) - (int)((b >> 8) & 0xff);
        int d2 = (int)((a >> 16) & 0xff) - (int)((b >> 16) & 0xff), d3 = (int)(a >> 24) - (int)(b >> 24);
        return d0 * d0 + d1 * d1 + d2 * d2 + d3 * d3;
    }

    /// <summary>A straight-alpha colour as the canvas's premultiplied bytes, packed as they lie in memory (little-endian).</summary>
    public static uint Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * a * 255f);
        byte alpha = (byte)MathF.Round(a * 255f);
        return (uint)(B(c.r) | B(c.g) << 8 | B(c.b) << 16 | alpha << 24);
    }
}
