/*
 * Feeds Prefs broken and odd JSON, as bytes and as files, and checks that reads fall back and
 * writes still work. Read builds a Prefs from bytes with no file behind it; the tests on files use
 * a temporary directory, because setters save there and an unusable file is set aside beside it.
 * The last test runs seeded mutations of one valid file through reading, writing and reading back.
 * Capturing and echoing in Log are static state, so the tests that change them put them back in a
 * finally block.
 */
using System.Text;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Whatever bytes the preferences file holds, the app reads what it can and nothing throws.</summary>
public class PrefsInputTests
{
    /// <summary>
    /// Latin-1 turns each character up to 0xFF into the byte of that value, so a test string can
    /// hold bytes that are not valid UTF-8; encoding it as UTF-8 would turn \xff into two valid
    /// bytes. In C#, \x takes up to four hex digits, so the character after such an escape must not
    /// be one.
    /// </summary>
    static byte[] Bytes(string latin1) => Encoding.Latin1.GetBytes(latin1);

    static Prefs Read(string latin1) => new(Bytes(latin1));

    // A stored value beside a good one, and what each getter makes of it (null: the fallback).
    public static TheoryData<string, int?, float?, string?> StoredValues => new()
    {
        { "\"\xff\"", null, null, null },                // not UTF-8
        { "\"a\xc3\"", null, null, null },               // UTF-8 cut in the middle of a character
        { "\"\\ud800\"", null, null, null },             // a lone surrogate, escaped
        { "\"\\udc00x\"", null, null, null },
        { "1e400", null, null, null },                   // no finite number
        { "-1e400", null, null, null },
        { "1e39", null, null, null },                    // a double, but past what a float holds
        { "3000000000", null, 3e9f, null },              // past an int, fine as a float
        { "1.5", null, 1.5f, null },
        { "{\"a\":1}", null, null, null },
        { "[1,2]", null, null, null },
        { "true", null, null, null },
        { "null", null, null, null },
        { "\"True\"", null, null, "True" },
        { "-7", -7, -7f, null },
    };

    [Theory, MemberData(nameof(StoredValues))]
    public void AValueThatIsNotItsTypeCountsAsAbsent(string json, int? asInt, float? asFloat, string? asText)
    {
        // The value is spliced in as raw JSON beside a good key, which shows that one bad value
        // does not cost the rest of the file.
        var p = Read("{\"WelcomeParent\":1,\"V\":" + json + "}");
        // The fallbacks 42, 4.5 and "fallback" do not occur in the table, so a value that was read
        // cannot be mistaken for one.
        Assert.Equal(asInt ?? 42, p.GetInt("V", 42));
        Assert.Equal(asFloat ?? 4.5f, p.GetFloat("V", 4.5f));
        Assert.Equal(asText ?? "fallback", p.GetString("V", "fallback"));
        // A key exists if at least one getter can read it: 1.5 has one although GetInt falls back,
        // while true, null, arrays and objects leave none.
        Assert.Equal(asInt != null || asFloat != null || asText != null, p.HasKey("V"));
        Assert.Equal(1, p.GetInt("WelcomeParent"));
        p.DeleteKey("V");
        Assert.False(p.HasKey("V"));
        // A key whose stored value could not be read must still take a new one.
        p.SetString("V", "again");
        Assert.Equal("again", p.GetString("V"));
    }

    [Fact]
    public void AWrongTypeIsLoggedOncePerKeyNotPerRead()
    {
        Log.Capture = true;
        // The captured lines are shared, so lines from earlier work must go before any are
        // counted.
        Log.ClearCaptured();
        try
        {
            var p = Read("{\"SoundStatut\":\"\xff\",\"Volume\":\"loud\"}");
            // Volume is read as two types in five rounds, ten mismatches in all, and must still
            // give a single line.
            for (int i = 0; i < 5; i++) { p.GetString("SoundStatut"); p.GetFloat("Volume"); p.GetInt("Volume"); }
            Assert.Single(Log.Lines, l => l.Contains("SoundStatut"));
            Assert.Single(Log.Lines, l => l.Contains("Volume"));
            // A value set in its place is read again, and a later mismatch is told again.
            p.SetInt("Volume", 3);
            Assert.Equal(3, p.GetInt("Volume"));
            // The value is now a number, so reading it as text is the later mismatch, and the
            // count goes from one to two.
            p.GetString("Volume");
            Assert.Equal(2, Log.Lines.Count(l => l.Contains("Volume")));
        }
        finally { Log.Capture = false; }
    }

    // Whole files: what is kept (key=value pairs read back), or null when the file is set aside as not ours.
    public static TheoryData<string, string, string?> Files => new()
    {
        { "byte order mark", "\xef\xbb\xbf{\"a\":1}", "a=1" },
        { "comments and a trailing comma", "{ // set by hand\n\"a\":1, /* x */ \"b\":\"t\",}", "a=1 b=t" },
        { "duplicate keys: the last wins", "{\"a\":1,\"a\":2}", "a=2" },
        { "duplicate keys: an unreadable last", "{\"a\":1,\"a\":\"\xff\"}", "" },
        { "an unreadable key", "{\"\xfe\":1,\"b\":2}", "b=2" },
        { "an escaped key", "{\"\\u0041\":1}", "A=1" },
        { "empty object", "{}", "" },
        { "top-level array", "[1,2]", null },
        { "top-level number", "12", null },
        { "top-level string", "\"x\"", null },
        { "NaN", "{\"a\":NaN}", null },
        { "Infinity", "{\"a\":Infinity}", null },
        { "nested past the depth limit", "{\"a\":" + new string('[', 200) + new string(']', 200) + "}", null },
        { "empty file", "", null },
        { "NUL bytes", "\0\0\0", null },
        { "truncated", "{\"a\":1,\"b\":\"t", null },
    };

    /// <summary>
    /// An empty string and null differ here: with "" the file is accepted but yields no entries,
    /// with null it is also renamed to a corrupt copy.
    /// </summary>
    [Theory, MemberData(nameof(Files))]
    public void EveryFileReadsOrIsSetAside(string what, string content, string? kept)
    {
        // Only names the case in the test results.
        _ = what;
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(file, Bytes(content));
            var p = new Prefs(file);
            // Sorted by ordinal, so the comparison does not depend on the order in which Prefs
            // lists its entries.
            var entries = string.Join(" ", p.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}"));
            Assert.Equal(kept ?? "", entries);
            // Exactly one file set aside for a rejected one, and none when the content was
            // accepted, even if some of its keys were dropped.
            Assert.Equal(kept == null ? 1 : 0, Directory.GetFiles(dir, "prefs.json.corrupt-*").Length);
            // Either way the next write leaves a file that reads back.
            p.SetString("z", "after");
            // A second Prefs reads the file from disk, so the value cannot come from the first
            // one's memory.
            Assert.Equal("after", new Prefs(file).GetString("z"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Lone surrogates cannot be written as UTF-8 and become U+FFFD, in keys as in values. A null
    /// text is stored as empty, a number that is not finite is not stored, and calls with a null
    /// key do nothing.
    /// </summary>
    [Fact]
    public void SettersKeepTheFileReadableWhateverTheyAreGiven()
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            var p = new Prefs(file);
            p.SetString("lone", "a\ud800b");
            p.SetString("k\udc00", "x");
            p.SetString("null", null!);
            p.SetFloat("f", 0.8f);
            // Set after 0.8 on the same key, to show that a refused value leaves the earlier one
            // in place.
            p.SetFloat("f", float.NaN);
            p.SetFloat("g", float.PositiveInfinity);
            p.SetInt(null!, 1);
            Assert.False(p.HasKey(null!));
            Assert.Equal(0, p.GetInt(null!));
            p.DeleteKey(null!);
            var q = new Prefs(file);
            Assert.Equal("a\ufffdb", q.GetString("lone"));
            Assert.Equal("x", q.GetString("k\ufffd"));
            // The empty string and not the fallback, so the key was stored and not skipped.
            Assert.Equal("", q.GetString("null", "fallback"));
            Assert.Equal(0.8f, q.GetFloat("f"));
            Assert.Contains("0.8", File.ReadAllText(file));
            Assert.False(q.HasKey("g"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Asked for on every mutated file, whether or not the mutation left them there; the empty name
    /// is tried as a key too.
    /// </summary>
    static readonly string[] Keys = { "WelcomeParent", "SoundStatut", "MusicStatut", "Volume", "VersionCrossPromo", "RateCount", "" };

    const string ValidFile = """
        {
          "WelcomeParent": 1,
          "SoundStatut": "True",
          "MusicStatut": "False",
          "Volume": 0.75,
          "VersionCrossPromo": 12,
          "RateCount": -3,
          "Name": "Zo\u00e9 \ud83d\ude00",
          "Big": 1.5e30
        }
        """;

    /// <summary>
    /// Pieces likely to upset a JSON reader: stray punctuation, half escapes, numbers at the
    /// limits, bytes that are not UTF-8. They pass through Bytes, so no character may be above
    /// 0xFF.
    /// </summary>
    static readonly string[] Tokens =
    {
        "{", "}", "[", "]", "\"", ":", ",", "\\", "\\u", "\\ud800", "\\udfff", "1e400", "-0", "1e39", "NaN", "Infinity",
        "null", "true", "\xff", "\xc3", "\xed\xa0\x80", "\xef\xbb\xbf", "\0", "//", "/*", "\"WelcomeParent\"", "99999999999",
    };

    /// <summary>
    /// Applies one to four edits to a copy and leaves the good bytes untouched for the next round.
    /// An earlier edit can empty the list, so each case has to work at length 0.
    /// </summary>
    static byte[] Mutate(byte[] good, Random rng)
    {
        var b = new List<byte>(good);
        for (int m = rng.Next(1, 5); m > 0; m--)
        {
            // Position 0 is still valid for inserting into an empty list; the bit flip has its own
            // check because it needs a byte to be there.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(6))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.Insert(at, (byte)rng.Next(256)); break;
                // Cut to what is left after the position: a length of 7 with 3 bytes remaining
                // removes 3, and an empty list loses none.
                case 2: b.RemoveRange(at, Math.Min(rng.Next(1, 8), b.Count - at)); break;
                // Drops everything from the position on, like a write that stopped halfway.
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.InsertRange(at, Bytes(Tokens[rng.Next(Tokens.Length)])); break;
                default:
                    // A piece of the file again somewhere else: duplicate keys, values in odd places.
                    int from = rng.Next(good.Length), len = Math.Min(rng.Next(1, 24), good.Length - from);
                    // The piece, 1 to 23 bytes, comes from the good file and not from the list
                    // being changed, so it is intact even after other edits.
                    b.InsertRange(at, good.AsSpan(from, len).ToArray());
                    break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void TenThousandMutatedFilesNeverThrow()
    {
        var good = Encoding.UTF8.GetBytes(ValidFile);
        // Shows that the unchanged file is read in full; otherwise the mutations would start from
        // something already broken.
        Assert.Equal(8, new Prefs(good).Entries.Count());
        var rng = new Random(17);
        // Thousands of bad files would flood the error output, so echoing is off during the loop
        // and the former setting comes back afterwards.
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            for (int i = 0; i < 10_000; i++)
            {
                var bytes = Mutate(good, rng);
                try
                {
                    var p = new Prefs(bytes);
                    // Copied to an array before anything is written, because the setters and
                    // DeleteKey below change the entries being listed.
                    var keys = p.Entries.Select(e => e.Key).Concat(Keys).ToArray();
                    foreach (var k in keys) { p.GetInt(k, 1); p.GetFloat(k, 1); p.GetString(k, "x"); p.HasKey(k); }
                    // What it writes reads back as the same values.
                    var before = p.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
                    // Both sides are sorted, so only keys and values count, not their order in the
                    // file.
                    Assert.Equal(before, new Prefs(p.ToBytes()).Entries.OrderBy(e => e.Key, StringComparer.Ordinal));
                    foreach (var k in keys) { p.SetString(k, "s"); p.SetFloat(k, 2.5f); p.SetInt(k, 3); p.DeleteKey(k); }
                    p.ToBytes();
                }
                catch (Exception e)
                {
                    // Failed asserts land here as well, so a wrong round trip is also reported
                    // with its bytes in hex, enough to replay it without the generator.
                    Assert.Fail($"mutation {i} ({Convert.ToHexString(bytes)}): {e}");
                }
            }
        }
        finally { Log.EchoToStderr = echo; }
    }
}
