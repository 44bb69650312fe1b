/*
 * Checks the PNG decoder against pictures whose right pixels are known beforehand. A PngForm draws
 * seeded random samples, works out the RGBA8 pixels they stand for, then filters, packs and
 * deflates the same samples into chunks that Bytes joins into a file. The decoding tests compare
 * Png.Decode with those pixels, also from parallel workers and through the Assets readers. The
 * refusal tests edit the finished bytes when a checksum must fail, but edit the chunk list before
 * Assemble when the checksums must stay right, so that the intended fault is the one the decoder
 * meets.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>
/// A small picture in one PNG form, written by a writer of its own (every depth, colour type, filter
/// and interlacing) next to the straight RGBA8 pixels a reader must give back.
/// </summary>
sealed class PngForm
{
    /// <summary>
    /// Set before Filtered runs, since that method reads the size, depth and Interlaced from these
    /// fields and not from parameters.
    /// </summary>
    public readonly int W, H, ColorType, Depth;
    public readonly bool Interlaced;
    public readonly byte[] Expected;
    /// <summary>
    /// Open to edits on purpose: tests remove, insert or alter chunks here, and Assemble then
    /// computes lengths and checksums for whatever the list holds.
    /// </summary>
    public readonly List<(string type, byte[] body)> Chunks = new();
    /// <summary>The filtered rows before deflate, as the header promises them.</summary>
    public readonly byte[] Raw;

    /// <summary>
    /// Samples stored per pixel, not channels shown: a palette picture (type 3) stores one index
    /// per pixel although it decodes to four bytes.
    /// </summary>
    int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>
    /// The draws from the random generator happen in a fixed order, so moving or adding one changes
    /// the pictures that follow from the same arguments.
    /// </summary>
    public PngForm(int colorType, int depth, bool interlaced = false, bool trns = false, int w = 13, int h = 11)
    {
        (W, H, ColorType, Depth, Interlaced) = (w, h, colorType, depth, interlaced);
        int c = Channels, max = (1 << depth) - 1;
        // The seed comes from the arguments alone, so a failing form can be built again exactly,
        // and two forms that differ only in transparency or interlacing get different seeds.
        var rnd = new Random(w * 131 + h * 7 + colorType * 17 + depth + (trns ? 1000 : 0) + (interlaced ? 2000 : 0));
        // The palette is as long as the depth can address (16 entries at depth 4), so no index
        // drawn below can point past its end.
        int entries = colorType == 3 ? 1 << depth : 0;
        var palette = new byte[entries * 3];
        rnd.NextBytes(palette);
        var samples = new int[w * h * c];
        // The upper bound of Next is exclusive, hence max + 1: at depth 2 the samples run from 0
        // to 3.
        for (int i = 0; i < samples.Length; i++) samples[i] = rnd.Next(colorType == 3 ? entries : max + 1);
        // Many pixels repeat the first, so a transparent colour or index really occurs.
        if (trns)
            for (int p = 1; p < w * h; p++)
                if (rnd.Next(3) == 0) Array.Copy(samples, 0, samples, p * c, c);

        byte[]? trnsBody = null;
        if (trns && colorType == 3)
        {
            // At depth 4 this gives 8 alpha bytes for 16 entries, so indexes 8 to 15 have none.
            // Max keeps at least one byte.
            trnsBody = new byte[Math.Max(1, entries / 2)]; // shorter than the palette: the rest stays opaque
            rnd.NextBytes(trnsBody);
            // Ensures one fully transparent entry. The modulo keeps the position inside the short
            // table: a first index of 11 with 8 alpha bytes clears entry 3.
            trnsBody[samples[0] % trnsBody.Length] = 0;
        }
        else if (trns)
        {
            // Two bytes per channel at any depth, holding the first pixel's raw samples, not the
            // values scaled to 8 bits.
            trnsBody = new byte[2 * c];
            for (int k = 0; k < c; k++) BinaryPrimitives.WriteUInt16BigEndian(trnsBody.AsSpan(2 * k), (ushort)samples[k]);
        }

        // Brings a sample to 8 bits. At depth 2 the values 0, 1, 2, 3 become 0, 85, 170, 255; at
        // depth 8 nothing changes; at depth 16 the high byte is kept without rounding, so 0x12FF
        // gives 0x12.
        byte Scale(int v) => (byte)(depth == 16 ? v >> 8 : v * 255 / max);
        Expected = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            var s = samples.AsSpan(p * c, c);
            var o = Expected.AsSpan(p * 4, 4);
            // Compares the raw samples before scaling: two 16-bit colours that share their high
            // bytes look the same in the output, yet only the exact match is transparent. Palette
            // pictures take their alpha from the table instead.
            bool clear = trns && colorType is 0 or 2 && s.SequenceEqual(samples.AsSpan(0, c));
            switch (colorType)
            {
                case 0: o[0] = o[1] = o[2] = Scale(s[0]); o[3] = clear ? (byte)0 : (byte)255; break;
                case 2: o[0] = Scale(s[0]); o[1] = Scale(s[1]); o[2] = Scale(s[2]); o[3] = clear ? (byte)0 : (byte)255; break;
                case 3:
                    palette.AsSpan(s[0] * 3, 3).CopyTo(o);
                    o[3] = trnsBody != null && s[0] < trnsBody.Length ? trnsBody[s[0]] : (byte)255;
                    break;
                case 4: o[0] = o[1] = o[2] = Scale(s[0]); o[3] = Scale(s[1]); break;
                default: for (int k = 0; k < 4; k++) o[k] = Scale(s[k]); break;
            }
        }

        Raw = Filtered(samples);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value the PNG
        // standard defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunks.Add(("IHDR", ihdr));
        // PLTE goes before tRNS and both before the pixel data, the order the PNG standard asks
        // for.
        if (colorType == 3) Chunks.Add(("PLTE", palette));
        if (trnsBody != null) Chunks.Add(("tRNS", trnsBody));
        // Two data chunks: a reader must join them.
        var z = Deflate(Raw);
        Chunks.Add(("IDAT", z[..(z.Length / 2)]));
        Chunks.Add(("IDAT", z[(z.Length / 2)..]));
        Chunks.Add(("IEND", Array.Empty<byte>()));
    }

    /// <summary>Each pass (or the whole picture) packed to its depth, every row with the next of the five filters.</summary>
    byte[] Filtered(int[] samples)
    {
        // Start column, start row, column step and row step of each pass. The seven Adam7 passes
        // together touch every pixel once; a plain picture is one pass with steps of 1.
        var passes = Interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        // bpp is the distance in bytes to the matching byte of the pixel on the left, used by the
        // filters. It is 6 for 16-bit RGB, and 1 where a pixel is smaller than a byte.
        int c = Channels, bits = c * Depth, bpp = Math.Max(1, bits / 8);
        var output = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up, counting a last partial step: a width of 13 gives the first pass (13 + 7)
            // / 8 = 2 columns. A width of 1 gives the second pass (1 - 4 + 7) / 8 = 0.
            int pw = (W - x0 + dx - 1) / dx, ph = (H - y0 + dy - 1) / dy;
            // An empty pass writes nothing at all, not even filter bytes; a reader that expected
            // some would lose its place in the data.
            if (pw <= 0 || ph <= 0) continue;
            // Rows start on a whole byte: 13 pixels at depth 1 take 2 bytes, and the last 3 bits
            // stay 0.
            int stride = (pw * bits + 7) / 8;
            // Zeroed anew for each pass, because the first row of a pass has no row above it and
            // must not be predicted from the previous pass.
            var prev = new byte[stride];
            for (int r = 0; r < ph; r++)
            {
                var row = new byte[stride];
                int bit = 0;
                for (int i = 0; i < pw; i++)
                    for (int k = 0; k < c; k++, bit += Depth)
                    {
                        int v = samples[((y0 + r * dy) * W + x0 + i * dx) * c + k];
                        // Samples below 8 bits fill a byte from its high end: at depth 2 the
                        // second sample (bit 2) is shifted left by 8 - 2 - 2 = 4. They are joined
                        // with OR, which relies on the row starting out as zeros.
                        if (Depth == 16) BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(bit / 8), (ushort)v);
                        else if (Depth == 8) row[bit / 8] = (byte)v;
                        else row[bit / 8] |= (byte)(v << (8 - Depth - bit % 8));
                    }
                // Counts from 0 again in each pass, so a pass needs at least five rows to use all
                // five filters.
                int filter = r % 5;
                output.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above left, taken from the unfiltered rows, which are what a
                    // reader has restored by the time it undoes this byte. Neighbours outside the
                    // pass count as 0.
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], cc = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - cc, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - cc);
                    // The last arm is the Paeth filter; its ties must go to left, then above, then
                    // above left, or a reader would restore other bytes. With a = 10, b = 20, cc =
                    // 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
                    int predicted = filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : cc,
                    };
                    // The difference is kept modulo 256: 3 with a prediction of 5 is written as
                    // 254, and the reader's addition wraps back to 3.
                    output.WriteByte((byte)(row[i] - predicted));
                }
                prev = row;
            }
        }
        return output.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // Disposing the stream writes the last block and the zlib checksum, so the bytes may be
        // taken only after this statement.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Builds the file anew from Chunks on each call, so edits made to the list beforehand are in
    /// it.
    /// </summary>
    public byte[] Bytes() => Assemble(Chunks);

    /// <summary>
    /// Writes the signature, then per chunk the body length, type, body and checksum. The length
    /// leaves out the four type bytes, while the checksum covers them.
    /// </summary>
    public static byte[] Assemble(IEnumerable<(string type, byte[] body)> chunks)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var four = new byte[4];
        foreach (var (type, body) in chunks)
        {
            BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
            ms.Write(four);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            ms.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
            ms.Write(four);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time with the reflected polynomial. An empty chunk
    /// such as IEND still has a checksum, over its type alone.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xffffffffu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xffffffffu;
    }

    public override string ToString() => $"type {ColorType} depth {Depth}{(Interlaced ? " interlaced" : "")} {W}x{H}";
}

public class PngFormsTests
{
    /// <summary>
    /// The parallel test below reads these rows by position and casts the values, so the order and
    /// types of the columns matter there too.
    /// </summary>
    public static TheoryData<int, int, bool, bool, int, int> Forms => new()
    {
        // colour type, depth, interlaced, transparency chunk, width, height
        { 0, 1, false, false, 13, 11 }, { 0, 2, false, false, 13, 11 }, { 0, 4, false, false, 13, 11 },
        { 0, 8, false, false, 13, 11 }, { 0, 16, false, false, 13, 11 },
        { 4, 8, false, false, 13, 11 }, { 4, 16, false, false, 13, 11 },
        { 2, 8, false, false, 13, 11 }, { 2, 16, false, false, 13, 11 },
        { 6, 8, false, false, 13, 11 }, { 6, 16, false, false, 13, 11 },
        { 3, 1, false, false, 13, 11 }, { 3, 2, false, false, 13, 11 }, { 3, 4, false, false, 13, 11 }, { 3, 8, false, false, 13, 11 },
        { 3, 4, false, true, 13, 11 }, { 3, 8, false, true, 13, 11 },
        { 0, 2, false, true, 13, 11 }, { 0, 16, false, true, 13, 11 },
        { 2, 8, false, true, 13, 11 }, { 2, 16, false, true, 13, 11 },
        { 0, 1, true, false, 13, 11 }, { 3, 4, true, true, 13, 11 }, { 2, 16, true, false, 13, 11 },
        { 6, 8, true, false, 13, 11 }, { 4, 16, true, false, 13, 11 },
        // interlaced pictures too small to fill every pass
        { 6, 8, true, false, 1, 1 }, { 3, 2, true, false, 3, 2 }, { 0, 16, true, true, 5, 1 },
    };

    [Theory, MemberData(nameof(Forms))]
    public void EveryStandardFormDecodesPixelForPixel(int colorType, int depth, bool interlaced, bool trns, int w, int h)
    {
        var form = new PngForm(colorType, depth, interlaced, trns, w, h);
        var img = Png.Decode(form.Bytes(), out var err);
        Assert.Null(err);
        Assert.Equal((w, h), (img!.Width, img.Height));
        AssertSamePixels(form.Expected, img.Pixels, w);
    }

    static void AssertSamePixels(byte[] want, byte[] got, int w)
    {
        // Stops at the first difference and turns the byte index into a place: with w = 13, byte
        // 57 is pixel 14, so (1, 1), channel 1.
        for (int i = 0; i < want.Length; i++)
            if (want[i] != got[i])
                Assert.Fail($"pixel ({i / 4 % w}, {i / 4 / w}) channel {i % 4}: want {want[i]}, got {got[i]}");
    }

    [Fact]
    public void FormsDecodeTheSameOnManyWorkersAtOnceAndThroughTheFileEntryPoints()
    {
        // Built once and shared: the workers only call Bytes, which reads the chunks and writes to
        // a stream of its own.
        var forms = Forms.Select(row => new PngForm((int)row[0], (int)row[1], (bool)row[2], (bool)row[3], (int)row[4], (int)row[5])).ToArray();
        var decoded = new ImageData?[forms.Length * 8];
        // Each form is decoded eight times. A worker writes only to its own slot, so no lock is
        // needed, and the comparing waits until the loop is done.
        Parallel.For(0, decoded.Length, i => decoded[i] = Png.Decode(forms[i % forms.Length].Bytes(), out _));
        for (int i = 0; i < decoded.Length; i++) AssertSamePixels(forms[i % forms.Length].Expected, decoded[i]!.Pixels, forms[i % forms.Length].W);

        // The gallery's and the assets' readers: an interlaced 16-bit drawing and a 1-bit palette icon.
        var dir = Directory.CreateTempSubdirectory("forms").FullName;
        try
        {
            var drawing = new PngForm(6, 16, interlaced: true, w: 40, h: 30);
            var icon = new PngForm(3, 1, w: 20, h: 20);
            File.WriteAllBytes(Path.Combine(dir, "drawing.png"), drawing.Bytes());
            File.WriteAllBytes(Path.Combine(dir, "icon.png"), icon.Bytes());
            var thumb = Assets.DecodeThumbnail(Path.Combine(dir, "drawing.png"), 20, 20, out var err);
            Assert.Null(err);
            // The thumbnail must equal the full picture shrunk by the same Downscale, so a
            // difference points at the reading, not at the scaling.
            Assert.Equal(new ImageData(40, 30, drawing.Expected).Downscale(20, 20).Pixels, thumb!.Pixels);
            Assert.Equal(icon.Expected, Assets.DecodeFile(Path.Combine(dir, "icon.png"), out err)!.Pixels);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("IHDR", 0)]
    [InlineData("PLTE", 0)]
    [InlineData("tRNS", 0)]
    [InlineData("IDAT", 0)]
    [InlineData("IDAT", 1)]
    [InlineData("IEND", 0)]
    public void AChunkWhoseChecksumFailsIsRefused(string chunk, int nth)
    {
        // A palette form with transparency, because it contains all the chunk types named above.
        var png = new PngForm(3, 4, trns: true).Bytes();
        var (pos, len) = Find(png, chunk, nth);
        var badCrc = (byte[])png.Clone();
        // pos is where the length field starts, so the body begins at pos + 8 and the checksum at
        // pos + 8 + len; this flips a bit in its last byte.
        badCrc[pos + 8 + len + 3] ^= 1;
        Assert.Null(Png.Decode(badCrc, out var err));
        Assert.Equal($"corrupt image: bad checksum in {chunk} chunk", err);
        // IEND has no body, so there is no byte to change.
        if (len == 0) return;
        // A changed byte under a stale checksum.
        var badBody = (byte[])png.Clone();
        // In IHDR this byte is the interlace method, which becomes 16. The message expected is
        // still the checksum's, so the checksum must be judged before the header's values.
        badBody[pos + 8 + len - 1] ^= 0x10;
        Assert.Null(Png.Decode(badBody, out err));
        Assert.Equal($"corrupt image: bad checksum in {chunk} chunk", err);
    }

    /// <summary>
    /// Returns the position of a chunk's length field and the length of its body. It starts after
    /// the 8-byte signature and steps over length, type, body and checksum: IHDR at 8 has 13 bytes,
    /// so the next chunk is at 33.
    /// </summary>
    static (int pos, int len) Find(byte[] png, string type, int nth)
    {
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // nth goes down only when the type matches, so 1 means the second chunk of that type.
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == type && nth-- == 0) return (pos, len);
            pos += 12 + len;
        }
        throw new InvalidOperationException("no " + type);
    }

    public static TheoryData<string, string> BadStructures => new()
    {
        { "no end", "corrupt image: truncated" },
        { "chunk before the header", "corrupt image: no header" },
        { "second header", "corrupt image: misplaced header" },
        { "no pixel data", "corrupt image: missing data" },
        { "pixel data cut short", "corrupt image: short pixel data" },
        { "more pixel data than the header says", "corrupt image: too much pixel data" },
        { "depth the colour type cannot have", "corrupt image: bad header (depth 4, colour type 2, interlace 0)" },
        { "unknown interlace", "corrupt image: bad header (depth 8, colour type 2, interlace 2)" },
        { "unknown critical chunk", "corrupt image: " },
    };

    [Theory, MemberData(nameof(BadStructures))]
    public void ABadlyBuiltFileIsRefusedWithItsReason(string fault, string reason)
    {
        var form = new PngForm(2, fault.StartsWith("depth") ? 4 : 8);
        var chunks = form.Chunks;
        // The same array the chunk holds, not a copy: writing to it changes the file that is
        // assembled later, with a checksum that fits.
        var header = chunks[0].body;
        switch (fault)
        {
            case "no end": chunks.RemoveAt(chunks.Count - 1); break;
            case "chunk before the header": chunks.Insert(0, ("tEXt", "a\0b"u8.ToArray())); break;
            case "second header": chunks.Insert(1, ("IHDR", header)); break;
            case "no pixel data": chunks.RemoveAll(c => c.type == "IDAT"); break;
            case "pixel data cut short":
            case "more pixel data than the header says":
                chunks.RemoveAll(c => c.type == "IDAT");
                // One byte too few or 1000 too many before deflate, so the zlib stream itself is
                // whole and only its length disagrees with the header.
                var raw = fault.StartsWith("more") ? form.Raw.Concat(new byte[1000]).ToArray() : form.Raw[..^1];
                chunks.Insert(1, ("IDAT", PngForm.Deflate(raw)));
                break;
            case "unknown interlace": header[12] = 2; break;
            // A capital first letter marks a chunk as critical in PNG, so a reader that does not
            // know it may not skip it.
            case "unknown critical chunk": chunks.Insert(1, ("ABCD", new byte[3])); break;
        }
        // Depth 4 with colour type 2 is written as the table says, though no such form exists.
        Assert.Null(Png.Decode(PngForm.Assemble(chunks), out var err));
        Assert.StartsWith(reason, err);
    }

    [Theory]
    [InlineData(30000, 30000, 8192)] // a side over the cap
    [InlineData(8192, 8192, 8192)] // each side allowed, too many pixels in all
    [InlineData(2000, 10, 1024)] // over the cap the caller gives
    public void AHeaderOverTheCapsIsRefusedBeforeAnyPixelIsDecoded(int w, int h, int maxDimension)
    {
        // A real 1x1 picture whose header alone is changed, so the size claimed there is the only
        // thing wrong.
        var chunks = new PngForm(6, 8, w: 1, h: 1).Chunks;
        BinaryPrimitives.WriteInt32BigEndian(chunks[0].body, w);
        BinaryPrimitives.WriteInt32BigEndian(chunks[0].body.AsSpan(4), h);
        var png = PngForm.Assemble(chunks);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(png, out var err, maxDimension));
        // The limit is 65,536 bytes. Even the smallest case, 2000x10, would need 80,000 for its
        // RGBA pixels, so allocating them before the check fails the test.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 10);
        Assert.Equal($"image too large ({w}x{h})", err);
    }

    [Fact]
    public void ASmallFileThatInflatesFarBeyondItsHeaderIsRefusedWithoutHoldingIt()
    {
        var form = new PngForm(6, 8, w: 1, h: 1);
        form.Chunks.RemoveAll(c => c.type == "IDAT");
        // The header calls for 5 bytes, one filter byte and one RGBA pixel, but the stream
        // inflates to 64 MiB of zeros.
        form.Chunks.Insert(1, ("IDAT", PngForm.Deflate(new byte[64 << 20])));
        var png = form.Bytes();
        Assert.True(png.Length < 1 << 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(png, out var err));
        // Under 4 MiB in all, so the decoder has to stop inflating once there is too much and
        // cannot collect the data first.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        Assert.Equal("corrupt image: too much pixel data", err);
    }

    [Fact]
    public void TruncatedOrMangledBytesAreRefusedAndNeverThrow()
    {
        var png = new PngForm(3, 2, interlaced: true, trns: true, w: 9, h: 7).Bytes();
        // Runs from the empty file to one that lacks only the last byte of IEND's checksum; even
        // that must be refused.
        for (int n = 0; n < png.Length; n++)
        {
            Assert.Null(Png.Decode(png[..n], out var err));
            Assert.False(string.IsNullOrEmpty(err));
        }
        var rnd = new Random(17);
        for (int i = 0; i < 3000; i++)
        {
            var bad = new List<byte>(png);
            // One to three edits: a flipped bit, an added byte or a removed one. The fixed seed
            // makes a failing run repeatable.
            for (int k = rnd.Next(1, 4); k > 0; k--)
            {
                int at = rnd.Next(bad.Count);
                switch (rnd.Next(3))
                {
                    case 0: bad[at] ^= (byte)(1 << rnd.Next(8)); break;
                    case 1: bad.Insert(at, (byte)rnd.Next(256)); break;
                    default: bad.RemoveAt(at); break;
                }
            }
            var img = Png.Decode(bad.ToArray(), out var err);
            // Either result will do, as long as a missing picture comes with a message.
            Assert.True(img != null || !string.IsNullOrEmpty(err));
        }
        var noise = new byte[4096];
        rnd.NextBytes(noise);
        Assert.Null(Png.Decode(noise, out var e1));
        Assert.Equal(Png.NotAPng, e1);
        // The first 8 bytes are the signature. With it the noise counts as a broken PNG, without
        // it as no PNG at all.
        Assert.Null(Png.Decode(png[..8].Concat(noise).ToArray(), out var e2));
        Assert.StartsWith("corrupt image", e2);
    }
}
