using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using StbImageSharp;

namespace DrawAlong.Engine;

/// <summary>PNG reading and writing for RGBA8 images: our own fast writer; reading checks the file, then a well-kept decoder decodes it.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Larger images are refused before any pixel is decoded.</summary>
    public const int MaxDimension = 8192;
    /// <summary>The error of a file that is no PNG at all (as opposed to a broken or oversized one).</summary>
    public const string NotAPng = "not a PNG image";

    /// <summary>The CRC of a chunk: its type, then its body.</summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(body);
        return crc.GetCurrentHashAsUInt32();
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
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(buf.AsSpan(start + 4, end - start - 4)));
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
                uint crc = Crc(type, body);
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
        uint crc = Crc(type, data);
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

    /// <summary>Larger images are refused before any pixel is decoded, whatever their sides.</summary>
    public const long MaxPixels = 1L << 25;

    /// <summary>
    /// Decodes any standard PNG (bit depths 1 to 16, every colour type, transparency chunks, interlaced)
    /// into straight-alpha RGBA8: 16-bit samples keep their high byte, grey spreads to RGB.
    /// Null (with a reason) for corrupt, oversized or non-PNG input; never throws on bad bytes.
    /// </summary>
    public static ImageData? Decode(byte[] data, out string? error, int maxDimension = MaxDimension)
    {
        using var idat = new MemoryStream();
        error = Walk(data, maxDimension, idat, out int firstIdat);
        var stored = error == null ? Inflated(data, idat, firstIdat, out error) : null;
        if (stored == null) return null;
        try
        {
            var r = ImageResult.FromMemory(stored, ColorComponents.RedGreenBlueAlpha);
            if (r.Data == null || (long)r.Width * r.Height * 4 != r.Data.Length || !TryReadSize(data, out int w, out int h) || r.Width != w || r.Height != h)
            {
                error = "corrupt image: decoded size does not match its header";
                return null;
            }
            return new ImageData(r.Width, r.Height, r.Data);
        }
        // Whatever the decoder throws on a file that passed the checks, the file is unreadable, no more.
        catch (Exception e)
        {
            error = "corrupt image: " + e.Message;
            return null;
        }
    }

    /// <summary>Decodes a PNG into a box-filtered copy that fits maxW x maxH.</summary>
    public static ImageData? DecodeScaled(byte[] data, int maxW, int maxH, out string? error, int maxDimension = MaxDimension) =>
        Decode(data, out error, maxDimension)?.Downscale(maxW, maxH);

    /// <summary>
    /// True when the file is whole: the signature, a sound header first, every chunk complete with a good
    /// checksum, through the end chunk. A write cut short fails it; so does any flipped byte. Nothing is inflated.
    /// </summary>
    public static bool IsComplete(ReadOnlySpan<byte> data) => Walk(data, MaxDimension, null, out _) == null;

    /// <summary>
    /// What the decoder is not trusted with, short of the pixel data itself: the signature, a sound header
    /// first, the size caps, every chunk's type and checksum, the end chunk. The pixel data goes to
    /// <paramref name="idat"/> when given; <paramref name="firstIdat"/> is where its first chunk starts.
    /// </summary>
    static string? Walk(ReadOnlySpan<byte> data, int maxDimension, MemoryStream? idat, out int firstIdat)
    {
        firstIdat = 0;
        if (!TryReadSize(data, out int w, out int h))
            return data.StartsWith(Signature) ? "corrupt image: no header" : NotAPng;
        if (w > maxDimension || h > maxDimension || (long)w * h > MaxPixels) return $"image too large ({w}x{h})";
        for (long pos = 8; ;)
        {
            if (pos + 12 > data.Length) return "corrupt image: truncated";
            long len = BinaryPrimitives.ReadUInt32BigEndian(data[(int)pos..]);
            if (len > int.MaxValue || pos + 12 + len > data.Length) return "corrupt image: truncated";
            var type = data.Slice((int)pos + 4, 4);
            var body = data.Slice((int)pos + 8, (int)len);
            if (Crc(type, body) != BinaryPrimitives.ReadUInt32BigEndian(data[(int)(pos + 8 + len)..]))
                return $"corrupt image: bad checksum in {Shown(type)} chunk";
            if (Shown(type) == "unnamed") return "corrupt image: a chunk with no name";
            bool isHeader = type.SequenceEqual("IHDR"u8);
            if (isHeader != (pos == 8) || (isHeader && len != 13)) return "corrupt image: misplaced header";
            if (type.SequenceEqual("IDAT"u8))
            {
                if (firstIdat == 0) firstIdat = (int)pos;
                idat?.Write(body);
            }
            if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        int depth = data[24], colorType = data[25], interlace = data[28];
        bool depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthOk || data[26] != 0 || data[27] != 0 || interlace > 1)
            return $"corrupt image: bad header (depth {depth}, colour type {colorType}, interlace {interlace})";
        return firstIdat == 0 ? "corrupt image: missing data" : null;
    }

    /// <summary>Longest block of stored (uncompressed) deflate data.</summary>
    const int StoredBlock = 65535;

    /// <summary>
    /// The file again with its pixel data inflated once, here, to exactly the size the header promises (so a
    /// small file cannot make the decoder grow its buffer without bound), and handed on as stored deflate
    /// blocks, which the decoder only copies. The chunks before the pixel data (palette, transparency) stay.
    /// </summary>
    static byte[]? Inflated(byte[] data, MemoryStream idat, int firstIdat, out string? error)
    {
        error = null;
        int depth = data[24], colorType = data[25];
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long raw = RawSize(BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)), depth * channels, data[28] == 1);
        long blocks = (raw + StoredBlock - 1) / StoredBlock;
        long bodyLen = 2 + raw + 5 * blocks + 4;
        if (firstIdat + 24 + bodyLen > Array.MaxLength) { error = "image too large"; return null; }
        var png = GC.AllocateUninitializedArray<byte>((int)(firstIdat + 24 + bodyLen));
        data.AsSpan(0, firstIdat).CopyTo(png);
        int at = firstIdat;
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), (int)bodyLen);
        "IDAT"u8.CopyTo(png.AsSpan(at + 4));
        int body = at + 8;
        png[body] = 0x78; png[body + 1] = 0x01;
        at = body + 2;
        uint a = 1, b = 0;
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            for (long left = raw; left > 0;)
            {
                int n = (int)Math.Min(left, StoredBlock);
                left -= n;
                png[at] = (byte)(left == 0 ? 1 : 0);
                BinaryPrimitives.WriteUInt16LittleEndian(png.AsSpan(at + 1), (ushort)n);
                BinaryPrimitives.WriteUInt16LittleEndian(png.AsSpan(at + 3), (ushort)~n);
                var block = png.AsSpan(at + 5, n);
                if (z.ReadAtLeast(block, n, throwOnEndOfStream: false) < n) { error = "corrupt image: short pixel data"; return null; }
                Adler(block, ref a, ref b);
                at += 5 + n;
            }
            if (z.Read(stackalloc byte[1]) > 0) { error = "corrupt image: too much pixel data"; return null; }
        }
        catch (InvalidDataException e) { error = "corrupt image: " + e.Message; return null; }
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), b << 16 | a);
        at += 4;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(body - 4, at - body + 4)));
        WriteEnd(png.AsSpan(at + 4));
        return png;
    }

    /// <summary>The zlib checksum, carried on across blocks; sums are folded before they can overflow.</summary>
    static void Adler(ReadOnlySpan<byte> bytes, ref uint a, ref uint b)
    {
        const uint Mod = 65521;
        while (bytes.Length > 0)
        {
            var part = bytes[..Math.Min(bytes.Length, 5552)];
            foreach (var x in part) { a += x; b += a; }
            a %= Mod; b %= Mod;
            bytes = bytes[part.Length..];
        }
    }

    static void WriteEnd(Span<byte> into)
    {
        BinaryPrimitives.WriteInt32BigEndian(into, 0);
        "IEND"u8.CopyTo(into[4..]);
        BinaryPrimitives.WriteUInt32BigEndian(into[8..], Crc("IEND"u8, ReadOnlySpan<byte>.Empty));
    }

    static string Shown(ReadOnlySpan<byte> type)
    {
        foreach (var b in type) if (!char.IsAsciiLetter((char)b)) return "unnamed";
        return System.Text.Encoding.ASCII.GetString(type);
    }

    /// <summary>Bytes of filtered rows the header promises: a filter byte per row, each pass of an interlaced image on its own.</summary>
    static long RawSize(int w, int h, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long pw, long ph, int bpp) => pw <= 0 || ph <= 0 ? 0 : ph * (1 + (pw * bpp + 7) / 8);
        if (!interlaced) return Rows(w, h, bitsPerPixel);
        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
            total += Rows((w - x0 + dx - 1) / dx, (h - y0 + dy - 1) / dy, bitsPerPixel);
        return total;
    }

    /// <summary>Start column, start row and steps of the seven interlace passes.</summary>
    static readonly (int x0, int y0, int dx, int dy)[] Adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
}
