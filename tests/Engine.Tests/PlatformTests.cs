/*
 * Tests the engine's edges to the outside world: PNG encoding and decoding, stored preferences,
 * opening of URLs and asset paths. The PNG tests compare results with separate arithmetic written
 * out here, such as a bitwise CRC and block means, and then feed in damaged files. The preference
 * tests work in temporary folders and read a file back through a second Prefs object. Those that
 * capture the static log switch capture off again in a finally block, so the setting does not leak
 * into other tests.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class PlatformTests
{
    public static TheoryData<string> PngImages => new() { "noise", "drawing", "one pixel" };

    [Theory, MemberData(nameof(PngImages))]
    public void PngRoundTripsEveryPixel(string name)
    {
        var img = name switch
        {
            "noise" => new ImageData(37, 11),
            "one pixel" => new ImageData(1, 1),
            _ => Drawing(203, 61),
        };
        // The fixed seed makes a failure repeatable. Alpha is random too, so the colour of fully
        // transparent pixels must survive as well.
        if (name != "drawing") new Random(5).NextBytes(img.Pixels);
        var png = Png.Encode(img);
        var back = Png.Decode(png, out var err);
        Assert.Null(err);
        Assert.Equal(img.Pixels, back!.Pixels);
        Assert.True(Png.TryReadSize(png, out int w, out int h));
        Assert.Equal((img.Width, img.Height), (w, h));
        // The decoder does not check CRCs; other readers do, so check each chunk's bit by bit.
        for (int pos = 8; pos < png.Length;)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The CRC covers
            // type and data but not the length, hence len + 4 bytes from pos + 4, and the next
            // chunk starts 12 + len further on.
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(BitwiseCrc(png.AsSpan(pos + 4, len + 4)), stored);
            pos += 12 + len;
        }
    }

    /// <summary>Strokes as the canvas reads back: soft-edged discs in straight colour on the blank colour.</summary>
    static ImageData Drawing(int w, int h)
    {
        var img = ImageData.Filled(w, h, Color.Blank);
        var discs = new (float x, float y, float r, byte cr, byte cg, byte cb)[]
        {
            (30, 30, 20, 31, 115, 242), (50, 34, 20, 31, 115, 242), (70, 38, 20, 31, 115, 242),
            (120, 20, 9, 255, 92, 138), (160, 40, 26, 76, 203, 106), (175, 45, 12, 58, 51, 80),
        };
        foreach (var (cx, cy, r, cr, cg, cb) in discs)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Coverage falls from 1 to 0 across one pixel at the rim. For radius 20, a
                    // distance of 19.5 gives 1, 20 gives 0.5 (alpha 127) and 20.5 gives 0.
                    float cov = Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0, 1);
                    if (cov <= 0) continue;
                    var (_, _, _, a) = img.GetBytes(x, y);
                    // A later disc replaces the colour, but the larger alpha is kept, so its soft
                    // edge does not thin out a disc beneath.
                    img.SetBytes(x, y, cr, cg, cb, Math.Max(a, (byte)(cov * 255)));
                }
        return img;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time with the reflected polynomial. It shares no code
    /// with the encoder, so an error there cannot cancel itself out.
    /// </summary>
    static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xffffffffu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xffffffffu;
    }

    [Theory]
    [InlineData(37, 23, 10, 10)]
    [InlineData(1000, 7, 320, 320)]
    [InlineData(64, 64, 64, 64)]
    public void ScaledDecodeIsTheAlphaWeightedMeanOfEachBlock(int w, int h, int maxW, int maxH)
    {
        var img = new ImageData(w, h);
        new Random(w * h).NextBytes(img.Pixels);
        // Index 3 is the alpha of the first pixel and 16 bytes are four pixels, so every fourth
        // pixel becomes transparent while keeping its random colour. An unweighted mean would let
        // that colour through.
        for (int i = 3; i < img.Pixels.Length; i += 16) img.Pixels[i] = 0; // some blank pixels
        var small = Png.DecodeScaled(Png.Encode(img), maxW, maxH, out var err)!;
        Assert.Null(err);
        // Scaling while decoding must match, byte for byte, scaling the full image afterwards.
        Assert.Equal(img.Downscale(maxW, maxH).Pixels, small.Pixels);
        // An image that already fits comes back unchanged.
        if (small.Width == w && small.Height == h) { Assert.Equal(img.Pixels, small.Pixels); return; }
        for (int dy = 0; dy < small.Height; dy++)
            for (int dx = 0; dx < small.Width; dx++)
            {
                long r = 0, a = 0, n = 0;
                // Integer division makes neighbouring blocks meet without gap or overlap. Reducing
                // 23 rows to 6, for example, starts the blocks at 0, 3, 7, 11, 15 and 19.
                for (int y = dy * h / small.Height; y < (dy + 1) * h / small.Height; y++)
                    for (int x = dx * w / small.Width; x < (dx + 1) * w / small.Width; x++)
                    {
                        var p = img.GetBytes(x, y);
                        r += p.r * p.a; a += p.a; n++;
                    }
                var got = small.GetBytes(dx, dy);
                // Colour is weighted by alpha: red 200 at alpha 100 beside red 50 at alpha 0 gives
                // 20000 / 100 = 200. A wholly transparent block has no weight to divide by and
                // must read 255.
                Assert.Equal(a == 0 ? 255 : r / a, got.r);
                // Alpha is a plain mean over all pixels of the block, rounded down: 100 and 0 give
                // 50.
                Assert.Equal(a / n, got.a);
            }
    }

    /// <summary>A PNG with one extra chunk put right after the header.</summary>
    static byte[] WithChunk(byte[] png, string type, byte[] body, bool goodCrc = true, int? claimedLength = null)
    {
        using var ms = new MemoryStream();
        // The 33 bytes are the 8-byte signature and the 25-byte header chunk.
        ms.Write(png, 0, 33);
        var len = new byte[4];
        // A claimed length changes only this field. Body and CRC stay as they are, so the reader
        // meets a chunk whose length does not match its content.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, claimedLength ?? body.Length);
        ms.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        ms.Write(typeBytes);
        ms.Write(body);
        uint c = 0xffffffffu;
        foreach (var b in typeBytes.Concat(body))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, c ^ 0xffffffffu);
        if (!goodCrc) crc[0] ^= 0xff;
        ms.Write(crc);
        ms.Write(png, 33, png.Length - 33);
        return ms.ToArray();
    }

    [Fact]
    public void TextEntriesRoundTripAndHostileOnesReadAsAbsent()
    {
        var img = ImageData.Filled(3, 2, new Color(0.2f, 0.4f, 0.6f, 1));
        var png = Png.Encode(img, ("DrawAlong picture", "Cat6"), ("Other", "x"));
        Assert.Equal("Cat6", Png.ReadText(png, "DrawAlong picture"));
        Assert.Equal("x", Png.ReadText(png, "Other"));
        // The key has to match as a whole; the start of one is not enough.
        Assert.Null(Png.ReadText(png, "DrawAlong"));
        Assert.Equal(img.Pixels, Png.Decode(png, out _)!.Pixels);
        Assert.Null(Png.ReadText(Png.Encode(img), "DrawAlong picture"));

        var plain = Png.Encode(img);
        // The body of a tEXt chunk is the key, a zero byte and the text, in Latin-1.
        byte[] Key(string text) => System.Text.Encoding.Latin1.GetBytes("DrawAlong picture\0" + text);
        // The counterpart to the cases below: the same hand-made chunk, undamaged, does read. A
        // null there therefore comes from the one thing changed in each.
        Assert.Equal("Dog5", Png.ReadText(WithChunk(plain, "tEXt", Key("Dog5")), "DrawAlong picture"));
        foreach (var hostile in new[]
        {
            WithChunk(plain, "tEXt", Key(new string('a', Png.MaxText + 1))),         // longer than any name
            WithChunk(plain, "tEXt", Key("Dog5"), goodCrc: false),                    // damaged
            WithChunk(plain, "tEXt", Key("Dog5"), claimedLength: int.MaxValue),       // claims to run past the end
            WithChunk(plain, "tEXt", Key("Dog5"), claimedLength: -5),
            WithChunk(plain, "tEXt", Key("Dog5"))[..40],                               // cut short
        })
            Assert.Null(Png.ReadText(hostile, "DrawAlong picture"));
        Assert.Null(Png.ReadText("not a png"u8, "DrawAlong picture"));

        // The encoder throws on an empty key, a zero byte in the text or text above MaxText, and
        // does not shorten or drop the entry.
        Assert.Throws<ArgumentException>(() => Png.Encode(img, ("", "x")));
        Assert.Throws<ArgumentException>(() => Png.Encode(img, ("key", "zero\0byte")));
        Assert.Throws<ArgumentException>(() => Png.Encode(img, ("key", new string('a', Png.MaxText + 1))));
    }

    [Fact]
    public void CorruptTruncatedAndOversizedPngsAreRefused()
    {
        var good = Png.Encode(ImageData.Filled(20, 20, Color.White));
        Assert.Null(Png.Decode(good[..(good.Length / 2)], out var e1));
        Assert.NotNull(e1);
        var garbled = (byte[])good.Clone();
        // Signature, header and the last 20 bytes stay intact, so the refusal has to come from
        // what lies between them.
        for (int i = 40; i < garbled.Length - 20; i++) garbled[i] ^= 0x5A;
        Assert.Null(Png.Decode(garbled, out _));
        Assert.Null(Png.Decode("not a picture"u8.ToArray(), out _));
        // the header alone is enough to refuse a huge image
        var huge = (byte[])good.Clone();
        // Byte 16 is the top byte of the big-endian width, so 20 becomes 2130706452. The pixel
        // data is still that of a small image, which leaves the header as the sole ground for
        // refusal.
        huge[16] = 0x7f;
        Assert.Null(Png.Decode(huge, out var e2));
        Assert.Contains("too large", e2);
    }

    [Fact]
    public void PrefsPersistAndACorruptFileIsSetAside()
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            var p = new Prefs(file);
            p.SetString("SoundStatut", "True");
            p.SetInt("count", 4);
            p.SetFloat("f", 0.25f);
            // Nothing was saved explicitly, so this second object finds the values only if each
            // Set call wrote the file.
            var q = new Prefs(file);
            Assert.Equal("True", q.GetString("SoundStatut"));
            Assert.Equal(4, q.GetInt("count"));
            Assert.Equal(0.25f, q.GetFloat("f"));
            Assert.False(q.HasKey("missing"));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            File.WriteAllText(file, "{ broken");
            Log.Capture = true;
            var r = new Prefs(file);
            // Broken JSON means an empty start, with the old file kept under a new name. The write
            // that follows creates a fresh prefs.json.
            Assert.False(r.HasKey("count"));
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            r.SetInt("count", 1);
            Assert.Equal(1, new Prefs(file).GetInt("count"));
        }
        finally { Directory.Delete(dir, true); Log.Capture = false; }
    }

    [Theory]
    [InlineData("oversized")]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void UnreadablePrefsStartEmptyAndAreSetAside(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            switch (kind)
            {
                case "oversized":
                    File.WriteAllText(file, "{\"count\": 3, \"pad\": \"");
                    // The padding alone is as long as the limit, so with the opening text the file
                    // is over it. The text starts with a "count" entry, so the HasKey check below
                    // would notice a partial read.
                    using (var fs = new FileStream(file, FileMode.Append)) fs.Write(new byte[Prefs.MaxFileBytes]);
                    break;
                case "folder": Directory.CreateDirectory(file); break;
                // Opening a pipe for reading normally blocks until someone writes to it, so a
                // careless open would hang here and not fail. The case needs the mkfifo command.
                case "pipe": using (var mk = System.Diagnostics.Process.Start("mkfifo", file)) mk.WaitForExit(); break;
            }
            Log.Capture = true;
            Log.ClearCaptured();
            var p = new Prefs(file);
            Assert.False(p.HasKey("count"));
            Assert.Contains(Log.Lines, l => l.StartsWith("preferences unreadable"));
            if (kind != "folder") Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            // Writing goes on; a folder in the file's place only makes the save log.
            p.SetInt("count", 5);
            // The value is held in memory, so it can be read even where the save failed.
            Assert.Equal(5, p.GetInt("count"));
            if (kind != "folder") Assert.Equal(5, new Prefs(file).GetInt("count"));
            else Assert.Contains(Log.Lines, l => l.StartsWith("preferences not saved"));
        }
        finally { Directory.Delete(dir, true); Log.Capture = false; }
    }

    [Fact]
    public void PrefsThatCannotBeWrittenLogAndKeepTheRunGoing()
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            // A file where the folder should be: no write can ever succeed (not even as root).
            File.WriteAllText(Path.Combine(dir, "blocker"), "");
            var p = new Prefs(Path.Combine(dir, "blocker", "prefs.json"));
            Log.Capture = true;
            Log.ClearCaptured();
            p.SetInt("count", 2);
            p.DeleteKey("count");
            p.SetString("SoundStatut", "False");
            Assert.Equal("False", p.GetString("SoundStatut"));
            // Two sets and one delete: each change tries to save and logs its own failure, and
            // none of them throws.
            Assert.Equal(3, Log.Lines.Count(l => l.StartsWith("preferences not saved")));
        }
        finally { Directory.Delete(dir, true); Log.Capture = false; }
    }

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("mailto:hello@drawalong.org", "mailto:hello@drawalong.org")]
    [InlineData("market://details?id=org.drawalong.app", "https://apps.drawalong.org/details?id=org.drawalong.app")]
    [InlineData("market://details?id=x;rm -rf", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    public void OnlyKnownSchemesAreOpened(string url, string? expected)
    {
        // The template is static and has to be set before Translate is called. The id of a market
        // link takes the place of {0}; an id with other characters, like "x;rm -rf", gives null,
        // as do unknown schemes and text without one.
        DesktopUrlOpener.StorePageTemplate = "https://apps.drawalong.org/details?id={0}";
        Assert.Equal(expected, DesktopUrlOpener.Translate(url));
    }

    [Fact]
    public void AssetPathsCannotLeaveTheAssetFolder()
    {
        var a = new Assets("/tmp/assets-root");
        // The test creates no such file, so Resolve is judged on the path alone.
        Assert.NotNull(a.Resolve("Images/Cat3", ".png"));
        Assert.Null(a.Resolve("../secret", ".png"));
        Assert.Null(a.Resolve("/etc/passwd", ""));
        // Goes down one level and up two, which ends above the root although the path begins with
        // a permitted folder.
        Assert.Null(a.Resolve("Images/../../x", ".png"));
    }
}
