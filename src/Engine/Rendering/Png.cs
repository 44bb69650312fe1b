using System.Buffers.Binary;
using System.IO.Compression;

namespace DrawAlong.Engine;

/// <summary>PNG reading and writing for RGBA8 images.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Larger images are refused before any pixel is decoded.</summary>
    public const int MaxDimension = 8192;
    /// <summary>The error of a file that is no PNG at all (as opposed to a broken or oversized one).</summary>
    public const string NotAPng = "not a PNG image";

    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Encodes with the Up filter and fast deflate: flat drawings compress well and quickly.</summary>
    public static byte[] Encode(ImageData img, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var ms = new MemoryStream(img.Width * img.Height / 2 + 1024);
        Encode(img, ms, level);
        return ms.ToArray();
    }

    public static void Encode(ImageData img, Stream output, CompressionLevel level = CompressionLevel.Fastest)
    {
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], img.Height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);

        int stride = img.Width * 4;
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, level, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            var px = img.Pixels;
            for (int y = 0; y < img.Height; y++)
            {
                int off = y * stride;
                if (y == 0)
                {
                    row[0] = 0;
                    Buffer.BlockCopy(px, off, row, 1, stride);
                }
                else
                {
                    row[0] = 2;
                    FilterUp(px.AsSpan(off, stride), px.AsSpan(off - stride, stride), row.AsSpan(1));
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    static void FilterUp(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        int i = 0;
        var vc = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, System.Numerics.Vector<byte>>(cur);
        var vp = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, System.Numerics.Vector<byte>>(prev);
        var vd = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, System.Numerics.Vector<byte>>(dst);
        for (int k = 0; k < vc.Length; k++) vd[k] = vc[k] - vp[k];
        i = vc.Length * System.Numerics.Vector<byte>.Count;
        for (; i < cur.Length; i++) dst[i] = (byte)(cur[i] - prev[i]);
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
