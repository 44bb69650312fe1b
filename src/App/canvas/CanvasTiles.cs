using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// An image of width x height held as square tiles of the target's own premultiplied bytes, rows
/// from the bottom like the targets; the edge tiles are cut to the image. A null tile is blank
/// (all bytes zero). A tile is never written once made, so copies of a set share their tiles and
/// two sets differ exactly where their references differ.
/// </summary>
public sealed class CanvasTiles
{
    public const int TileSize = 64;

    public readonly int width, height, columns, rows;
    readonly byte[]?[] tiles;

    public CanvasTiles(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        columns = (this.width + TileSize - 1) / TileSize;
        rows = (this.height + TileSize - 1) / TileSize;
        tiles = new byte[]?[columns * rows];
    }

    public int Count => tiles.Length;

    /// <summary>The tile at column c, row r (from the bottom); null when blank.</summary>
    public byte[]? this[int c, int r] => tiles[r * columns + c];

    public RectInt TileRect(int c, int r)
    {
        int x = c * TileSize, y = r * TileSize;
        return new RectInt(x, y, Math.Min(TileSize, width - x), Math.Min(TileSize, height - y));
    }

    public void CopyFrom(CanvasTiles other)
    {
        if (other.tiles.Length != tiles.Length) throw new ArgumentException("tile sets of different sizes");
        Array.Copy(other.tiles, tiles, tiles.Length);
    }

    /// <summary>Takes every tile of this set out of <paramref name="candidates"/>: what is left, this set does not hold.</summary>
    public void Unmark(HashSet<byte[]> candidates)
    {
        if (candidates.Count == 0) return;
        foreach (var t in tiles) if (t != null && candidates.Remove(t) && candidates.Count == 0) return;
    }

    /// <summary>Adds every distinct tile of this set to <paramref name="seen"/>.</summary>
    public void CollectTiles(HashSet<byte[]> seen)
    {
        foreach (var t in tiles) if (t != null) seen.Add(t);
    }

    /// <summary>The whole image into <paramref name="into"/> (width x height x 4 bytes), as the target's own bytes.</summary>
    public void CopyTo(Span<byte> into) => CopyTo(into, null);

    /// <summary>
    /// The same where <paramref name="into"/> is known to hold <paramref name="shown"/> already (null:
    /// nothing is known): only the tiles whose references differ are copied.
    /// </summary>
    public void CopyTo(Span<byte> into, CanvasTiles? shown)
    {
        int stride = width * 4;
        if (into.Length < stride * height) throw new ArgumentException("buffer short of the image");
        if (shown != null && shown.tiles.Length != tiles.Length) shown = null;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var tile = tiles[r * columns + c];
                if (shown != null && ReferenceEquals(tile, shown.tiles[r * columns + c])) continue;
                var t = TileRect(c, r);
                int rowBytes = t.width * 4;
                for (int y = 0; y < t.height; y++)
                {
                    var dst = into.Slice((t.y + y) * stride + t.x * 4, rowBytes);
                    if (tile == null) dst.Clear();
                    else tile.AsSpan(y * rowBytes, rowBytes).CopyTo(dst);
                }
            }
    }

    /// <summary>
    /// Takes the tiles that <paramref name="region"/> touches from the target. A tile whose bytes equal
    /// the one held keeps its reference, so an unchanged tile costs no memory. Pixels beyond the target
    /// count as blank. <paramref name="scratch"/> holds one row of tiles and is grown when short.
    /// </summary>
    /// New tiles come from <paramref name="spare"/> when it has them.
    public void Capture(IRenderDevice device, RenderTarget target, RectInt region, ref byte[] scratch, TilePool? spare = null)
    {
        var buffer = scratch;
        Capture(region, band =>
        {
            ReadBand(device, target, band, ref buffer);
            return (buffer, band.width * 4, 0);
        }, spare);
        scratch = buffer;
    }

    /// <summary>The same from a whole image already in memory (width x height x 4 of the target's own bytes), read in place.</summary>
    public void Capture(byte[] image, RectInt region, TilePool? spare = null)
    {
        if (image.Length < width * height * 4) throw new ArgumentException("buffer short of the image");
        Capture(region, band => (image, width * 4, (band.y * width + band.x) * 4), spare);
    }

    /// <summary>Where a band's bytes lie: the buffer, its stride, and the offset of the band's first pixel.</summary>
    delegate (byte[] bytes, int stride, int origin) BandReader(RectInt band);

    void Capture(RectInt region, BandReader read, TilePool? spare)
    {
        if (!ColumnAndRowSpan(region, out int c0, out int c1, out int r0, out int r1)) return;
        for (int r = r0; r <= r1; r++)
        {
            var band = Band(c0, c1, r);
            var (source, stride, origin) = read(band);
            for (int c = c0; c <= c1; c++)
            {
                var t = TileRect(c, r);
                int rowBytes = t.width * 4, at = origin + (t.x - band.x) * 4;
                ref var held = ref tiles[r * columns + c];
                bool blank = true, same = held != null;
                for (int y = 0; y < t.height && (blank || same); y++)
                {
                    var row = source.AsSpan(y * stride + at, rowBytes);
                    if (blank) blank = !row.ContainsAnyExcept((byte)0);
                    if (same) same = row.SequenceEqual(held.AsSpan(y * rowBytes, rowBytes));
                }
                if (blank) { held = null; continue; }
                if (same) continue;
                // every byte of the tile is written below
                var tile = spare?.Take(rowBytes * t.height) ?? TilePool.NewTile(rowBytes * t.height);
                for (int y = 0; y < t.height; y++)
                    source.AsSpan(y * stride + at, rowBytes).CopyTo(tile.AsSpan(y * rowBytes, rowBytes));
                held = tile;
            }
        }
    }

    /// <summary>
    /// Makes the target show this set where the target is known to show <paramref name="shown"/> (null:
    /// nothing is known): writes every tile whose reference differs from it, and every tile that
    /// <paramref name="alsoWrite"/> touches. Runs of such tiles in a row go to the device as one write.
    /// </summary>
    public void WriteInto(IRenderDevice device, RenderTarget target, CanvasTiles? shown, RectInt alsoWrite, ref byte[] scratch, Action<RectInt>? wrote = null)
    {
        if (shown != null && shown.tiles.Length != tiles.Length) shown = null;
        bool extra = ColumnAndRowSpan(alsoWrite, out int ec0, out int ec1, out int er0, out int er1);
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < columns)
            {
                if (!Needs(c, r)) { c++; continue; }
                int start = c;
                while (c < columns && Needs(c, r)) c++;
                WriteBand(device, target, start, c - 1, r, ref scratch);
                wrote?.Invoke(Band(start, c - 1, r));
            }
        }

        bool Needs(int c, int r) =>
            shown == null || !ReferenceEquals(tiles[r * columns + c], shown.tiles[r * columns + c])
            || (extra && c >= ec0 && c <= ec1 && r >= er0 && r <= er1);
    }

    void WriteBand(IRenderDevice device, RenderTarget target, int c0, int c1, int r, ref byte[] scratch)
    {
        var band = Band(c0, c1, r);
        int stride = band.width * 4;
        Grow(ref scratch, stride * band.height);
        for (int c = c0; c <= c1; c++)
        {
            var t = TileRect(c, r);
            int rowBytes = t.width * 4, at = (t.x - band.x) * 4;
            var tile = tiles[r * columns + c];
            for (int y = 0; y < t.height; y++)
            {
                var dst = scratch.AsSpan(y * stride + at, rowBytes);
                if (tile == null) dst.Clear();
                else tile.AsSpan(y * rowBytes, rowBytes).CopyTo(dst);
            }
        }
        var inside = band.Intersect(new RectInt(0, 0, target.width, target.height));
        if (inside == band) { device.WritePixels(target, band, scratch.AsSpan(0, stride * band.height)); return; }
        if (inside.IsEmpty) return;
        var part = new byte[inside.width * inside.height * 4];
        Blit(scratch, stride, (inside.x - band.x) * 4, inside.y - band.y, part, inside.width * 4, 0, 0, inside.width * 4, inside.height);
        device.WritePixels(target, inside, part);
    }

    void ReadBand(IRenderDevice device, RenderTarget target, RectInt band, ref byte[] scratch)
    {
        int stride = band.width * 4, bytes = stride * band.height;
        Grow(ref scratch, bytes);
        var inside = band.Intersect(new RectInt(0, 0, target.width, target.height));
        if (inside == band) { device.ReadPixels(target, band, scratch.AsSpan(0, bytes)); return; }
        // a target smaller than the image: what lies beyond it reads as blank
        scratch.AsSpan(0, bytes).Clear();
        if (inside.IsEmpty) return;
        var part = new byte[inside.width * inside.height * 4];
        device.ReadPixels(target, inside, part);
        Blit(part, inside.width * 4, 0, 0, scratch, stride, (inside.x - band.x) * 4, inside.y - band.y, inside.width * 4, inside.height);
    }

    static void Blit(byte[] src, int srcStride, int srcX, int srcY, byte[] dst, int dstStride, int dstX, int dstY, int rowBytes, int count)
    {
        for (int y = 0; y < count; y++)
            Buffer.BlockCopy(src, (srcY + y) * srcStride + srcX, dst, (dstY + y) * dstStride + dstX, rowBytes);
    }

    /// <summary>Tiles c0 to c1 of row r, as one rectangle of the image.</summary>
    RectInt Band(int c0, int c1, int r)
    {
        var a = TileRect(c0, r);
        var b = TileRect(c1, r);
        return new RectInt(a.x, a.y, b.xMax - a.x, a.height);
    }

    bool ColumnAndRowSpan(RectInt region, out int c0, out int c1, out int r0, out int r1)
    {
        region = region.Intersect(new RectInt(0, 0, width, height));
        c0 = c1 = r0 = r1 = 0;
        if (region.IsEmpty) return false;
        c0 = region.x / TileSize; c1 = (region.xMax - 1) / TileSize;
        r0 = region.y / TileSize; r1 = (region.yMax - 1) / TileSize;
        return true;
    }

    static void Grow(ref byte[] buffer, int bytes)
    {
        if (buffer.Length < bytes) buffer = new byte[bytes];
    }
}

/// <summary>
/// Tiles that no tile set holds any more, kept to be made into new tiles, so a history that keeps
/// replacing whole canvases allocates nothing once its ring is full. Holds at most <see cref="Limit"/> bytes.
/// </summary>
public sealed class TilePool
{
    readonly Dictionary<int, Stack<byte[]>> spare = new();

    public long Limit;
    public long HeldBytes { get; private set; }

    public TilePool(long limit) => Limit = limit;

    /// <summary>A tile of <paramref name="length"/> bytes whose contents are undefined.</summary>
    public byte[] Take(int length)
    {
        if (spare.TryGetValue(length, out var stack) && stack.Count > 0)
        {
            HeldBytes -= length;
            return stack.Pop();
        }
        return NewTile(length);
    }

    /// <summary>A fresh tile. Tiles live as long as the history keeps them, so they go where the collector never
    /// copies them: a young collection that promotes a few hundred 16 KB tiles would otherwise cost a frame.</summary>
    public static byte[] NewTile(int length) => GC.AllocateUninitializedArray<byte>(length, pinned: true);

    /// <summary>Keeps a tile nobody holds any more; past the limit it is left to the collector.</summary>
    public void Give(byte[] tile)
    {
        if (HeldBytes + tile.Length > Limit) return;
        if (!spare.TryGetValue(tile.Length, out var stack)) spare[tile.Length] = stack = new Stack<byte[]>();
        stack.Push(tile);
        HeldBytes += tile.Length;
    }

    public void Clear()
    {
        spare.Clear();
        HeldBytes = 0;
    }
}
