using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>PNG reading and writing for RGBA8 images.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Larger images are refused before any pixel is decoded.</summary>
    public const int MaxDimension = 8192;
    /// <summary>The error of a file that is no PNG at all (as opposed to a broken or oversized one).</summary>
    public const string NotAPng = "not a PNG image";

    // Eight tables, so the CRC takes eight bytes a step.
    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
            {
                uint prev = t[(k - 1) * 256 + n];
                t[k * 256 + n] = (prev >> 8) ^ t[prev & 0xff];
            }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        var t = crcTable;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint lo = BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) ^ crc;
            uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (lo & 0xff)] ^ t[6 * 256 + ((lo >> 8) & 0xff)] ^ t[5 * 256 + ((lo >> 16) & 0xff)] ^ t[4 * 256 + (lo >> 24)]
                ^ t[3 * 256 + (hi & 0xff)] ^ t[2 * 256 + ((hi >> 8) & 0xff)] ^ t[256 + ((hi >> 16) & 0xff)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xff] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Encodes with the Sub filter and run-length deflate, in one pass into one buffer: the empty
    /// canvas and flat strokes become long runs of zeros, which that deflate packs small and fast,
    /// and incompressible pixels cost no more than their raw size.
    /// </summary>
    public static byte[] Encode(ImageData img, params (string keyword, string text)[] text)
    {
        var textChunks = text.Select(t => TextChunk(t.keyword, t.text)).ToArray();
        int stride = img.Width * 4;
        long raw = (long)(stride + 1) * img.Height;
        using var ms = new MemoryStream((int)Math.Min(Array.MaxLength, raw + raw / 256 + 1024));
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], img.Height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        foreach (var chunk in textChunks) WriteChunk(ms, "tEXt"u8, chunk);

        // The pixel data is deflated straight after its chunk header; length and CRC follow.
        int start = (int)ms.Position;
        ms.Write(stackalloc byte[4]);
        ms.Write("IDAT"u8);
        var options = new ZLibCompressionOptions { CompressionLevel = 1, CompressionStrategy = ZLibCompressionStrategy.RunLengthEncoding };
        using (var z = new ZLibStream(ms, options, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = 1;
            var px = img.Pixels;
            for (int y = 0; y < img.Height; y++)
            {
                FilterSub(px.AsSpan(y * stride, stride), row.AsSpan(1));
                z.Write(row);
            }
        }
        int end = (int)ms.Position;
        var buf = ms.GetBuffer();
        BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(start), end - start - 8);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(0xffffffffu, buf.AsSpan(start + 4, end - start - 4)) ^ 0xffffffffu);
        ms.Write(crc);
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    public static void Encode(ImageData img, Stream output) => output.Write(Encode(img));

    /// <summary>Longest text a tEXt entry may carry here; readers skip longer ones unread.</summary>
    public const int MaxText = 1024;

    /// <summary>keyword, a zero byte, the text; both Latin-1 as the format requires.</summary>
    static byte[] TextChunk(string keyword, string text)
    {
        static bool Latin1(string s, bool key) => s.All(c => c is >= ' ' and <= '~' || (c >= '\u00A1' && c <= '\u00FF') || (!key && c == '\n'));
        if (keyword.Length is < 1 or > 79 || keyword != keyword.Trim() || keyword.Contains("  ") || !Latin1(keyword, true))
            throw new ArgumentException("bad PNG text keyword: " + keyword);
        if (text.Length > MaxText || !Latin1(text, false)) throw new ArgumentException("bad PNG text for " + keyword);
        var bytes = new byte[keyword.Length + 1 + text.Length];
        System.Text.Encoding.Latin1.GetBytes(keyword, bytes);
        System.Text.Encoding.Latin1.GetBytes(text, bytes.AsSpan(keyword.Length + 1));
        return bytes;
    }

    /// <summary>
    /// The text of the first tEXt entry with this keyword before the pixel data, or null. Walks only chunk
    /// headers; a chunk that is too long, truncated or fails its checksum counts as absent.
    /// </summary>
    public static string? ReadText(ReadOnlySpan<byte> data, string keyword, int maxText = MaxText)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return null;
        var key = System.Text.Encoding.Latin1.GetBytes(keyword + "\0");
        long pos = 8;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[(int)pos..]);
            if (len < 0 || pos + 12 + len > data.Length) return null;
            var type = data.Slice((int)pos + 4, 4);
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return null;
            if (type.SequenceEqual("tEXt"u8) && len <= key.Length + maxText)
            {
                var body = data.Slice((int)pos + 8, len);
                uint crc = Crc(Crc(0xffffffffu, type), body) ^ 0xffffffffu;
                if (body.StartsWith(key) && crc == BinaryPrimitives.ReadUInt32BigEndian(data[((int)pos + 8 + len)..]))
                    return System.Text.Encoding.Latin1.GetString(body[key.Length..]);
            }
            pos += 12L + len;
        }
        return null;
    }

    /// <summary>Each byte less the same channel of the pixel to its left.</summary>
    static void FilterSub(ReadOnlySpan<byte> cur, Span<byte> dst)
    {
        int n = Math.Min(4, cur.Length);
        cur[..n].CopyTo(dst);
        int i = 4, step = Vector<byte>.Count;
        for (; i + step <= cur.Length; i += step)
            (new Vector<byte>(cur[i..]) - new Vector<byte>(cur[(i - 4)..])).CopyTo(dst[i..]);
        for (; i < cur.Length; i++) dst[i] = (byte)(cur[i] - cur[i - 4]);
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(Crc(0xffffffffu, type), data) ^ 0xffffffffu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>Reads width and height from the header without decoding; false when it is no PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>Decodes a PNG into RGBA8; null (with a reason) for corrupt, unsupported or oversized files.</summary>
    public static ImageData? Decode(byte[] data, out string? error, int maxDimension = MaxDimension)
    {
        ImageRowSink? sink = null;
        return DecodeInto(data, out error, maxDimension, (w, h) => sink = new ImageRowSink(w, h)) ? sink!.Image : null;
    }

    /// <summary>Decodes a PNG straight into a box-filtered copy that fits maxW x maxH; the full-size
    /// pixels are never held at once.</summary>
    public static ImageData? DecodeScaled(byte[] data, int maxW, int maxH, out string? error, int maxDimension = MaxDimension)
    {
        IRowSink? sink = null;
        bool ok = DecodeInto(data, out error, maxDimension, (w, h) =>
        {
            var (tw, th) = BoxScaler.FitSize(w, h, maxW, maxH);
            return sink = tw == w && th == h ? new ImageRowSink(w, h) : new BoxScaler(w, h, tw, th);
        });
        return !ok ? null : sink is BoxScaler b ? b.Result : ((ImageRowSink)sink!).Image;
    }

    /// <summary>Decodes row by row into the sink made for the image's size; false (with a reason) on failure.</summary>
    public static bool DecodeInto(byte[] data, out string? error, int maxDimension, Func<int, int, IRowSink> sinkFor)
    {
        try { return DecodeCore(data, out error, maxDimension, sinkFor); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = "corrupt image: " + e.Message;
            return false;
        }
    }

    static bool DecodeCore(byte[] data, out string? error, int maxDimension, Func<int, int, IRowSink> sinkFor)
    {
        error = null;
        if (!TryReadSize(data, out int w, out int h)) { error = NotAPng; return false; }
        if (w > maxDimension || h > maxDimension) { error = $"image too large ({w}x{h})"; return false; }
        int bitDepth = data[24], colorType = data[25], interlace = data[28];
        if (bitDepth != 8 || interlace != 0 || colorType is not (0 or 2 or 3 or 4 or 6))
        {
            error = $"unsupported PNG format (depth {bitDepth}, colour type {colorType}, interlace {interlace})";
            return false;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12 + len > data.Length) { error = "corrupt image: truncated chunk"; return false; }
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            pos += 12 + len;
        }
        if (!ended || idat.Length == 0) { error = "corrupt image: missing data"; return false; }
        if (colorType == 3 && palette == null) { error = "corrupt image: missing palette"; return false; }

        // Rows are inflated one at a time: only two rows of filtered data are held.
        int stride = checked(w * channels);
        var prev = new byte[stride];
        var cur = new byte[stride];
        var sink = sinkFor(w, h);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < h; y++)
        {
            int filter = z.ReadByte();
            if (filter < 0 || z.ReadAtLeast(cur, stride, throwOnEndOfStream: false) < stride)
            {
                error = "corrupt image: short pixel data";
                return false;
            }
            Unfilter((byte)filter, cur, prev, channels);
            ExpandRow(cur, sink.RowBuffer(y), colorType, palette, paletteAlpha);
            sink.RowDone(y);
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"bad filter {filter}");
        }
    }

    static void ExpandRow(byte[] src, Span<byte> dst, int colorType, byte[]? palette, byte[]? trns)
    {
        int w = dst.Length / 4;
        switch (colorType)
        {
            case 6: src.AsSpan(0, dst.Length).CopyTo(dst); break;
            case 2:
                for (int x = 0; x < w; x++) { dst[x * 4] = src[x * 3]; dst[x * 4 + 1] = src[x * 3 + 1]; dst[x * 4 + 2] = src[x * 3 + 2]; dst[x * 4 + 3] = 255; }
                break;
            case 0:
                for (int x = 0; x < w; x++) { byte v = src[x]; dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v; dst[x * 4 + 3] = 255; }
                break;
            case 4:
                for (int x = 0; x < w; x++) { byte v = src[x * 2]; dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v; dst[x * 4 + 3] = src[x * 2 + 1]; }
                break;
            case 3:
                for (int x = 0; x < w; x++)
                {
                    int i = src[x];
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                    dst[x * 4] = palette[i * 3]; dst[x * 4 + 1] = palette[i * 3 + 1]; dst[x * 4 + 2] = palette[i * 3 + 2];
                    dst[x * 4 + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                }
                break;
        }
    }
}
