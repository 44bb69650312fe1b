/*
 * Runs LeftoverTemps.Sweep on real temporary folders and compares what is left with a short text
 * description. Each case lists the folder before and after as "name=kind"; Entries parses the list
 * and Content turns a kind into bytes, both for writing the files and for checking them. Beyond
 * names and bytes, the main test checks that the log names each file that went away once. Two
 * further tests cover a temp that is still open and a folder that does not exist.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Temp files left by writes a kill cut short: finished drawings put in place, the rest of ours removed,
/// nothing else in the folder touched.</summary>
public class LeftoverTempsTests
{
    static readonly byte[] Drawing = Png.Encode(ImageData.Filled(30, 20, new Color(1, 0, 0, 1)));
    static readonly byte[] Other = Png.Encode(ImageData.Filled(10, 10, new Color(0, 1, 0, 1)));

    /// <summary>
    /// Called once to write a file and again to check it, so a kind must give the same bytes each
    /// time. The damaged kinds all start as a valid PNG, so looking at the signature is not enough
    /// to tell them from a finished one.
    /// </summary>
    static byte[] Content(string kind) => kind switch
    {
        "png" => Drawing,
        "other" => Other,
        "cut" => Drawing[..(Drawing.Length - 5)],         // IEND's CRC missing
        "half" => Drawing[..(Drawing.Length / 2)],
        "crc" => Flip(Drawing, 45),                       // one bit in the pixel data
        "tail" => [.. Drawing[..^12]],                    // no IEND at all
        _ => "some text"u8.ToArray(),
    };

    /// <summary>
    /// Works on a clone because Drawing is shared by all cases. Offset 45 is past the 33 bytes of
    /// signature and header and the 8 bytes of length and type that open the next chunk.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 4; return c; }

    // Folder contents as "name=kind"; a kind "dir" is a folder, "link" a link to a drawing outside.
    public static TheoryData<string, bool, string, string> Folders => new()
    {
        { "a finished drawing is put in place", true, ".a.png.0123abcd.tmp=png", "a.png=png" },
        { "its name taken: the next free one", true, "a.png=other .a.png.0123abcd.tmp=png", "a.png=other a-2.png=png" },
        { "two names taken", true, "a.png=other a-2.png=other .a.png.0123abcd.tmp=png", "a.png=other a-2.png=other a-3.png=png" },
        { "two finished temps of one name", true, ".a.png.00000000.tmp=png .a.png.11111111.tmp=png", "a.png=png a-2.png=png" },
        { "cut before the last CRC", true, ".a.png.0123abcd.tmp=cut", "" },
        { "cut in half", true, ".a.png.0123abcd.tmp=half", "" },
        { "a bad CRC", true, ".a.png.0123abcd.tmp=crc", "" },
        { "no end chunk", true, ".a.png.0123abcd.tmp=tail", "" },
        { "not a picture", true, ".a.png.0123abcd.tmp=text", "" },
        { "a preferences temp", true, ".prefs.json.0123abcd.tmp=text b.png=png", "b.png=png" },
        { "a finished PNG under another name", true, ".MoreGamesData.0123abcd.tmp=png", "" },
        { "outside the drawings: removed", false, ".a.png.0123abcd.tmp=png .prefs.json.9abcdef0.tmp=text", "" },
        {
            "not ours: untouched", true,
            ".hidden=png mine.tmp=png .a.png.tmp=png .a.png.0123ABCD.tmp=png .a.png.0123abc.tmp=png a.png.0123abcd.tmp=png notes.txt=text",
            ".hidden=png mine.tmp=png .a.png.tmp=png .a.png.0123ABCD.tmp=png .a.png.0123abc.tmp=png a.png.0123abcd.tmp=png notes.txt=text"
        },
        { "our name on a folder or a link: untouched", true, ".a.png.0123abcd.tmp=dir .b.png.0123abcd.tmp=link", ".a.png.0123abcd.tmp=dir .b.png.0123abcd.tmp=link" },
    };

    /// <summary>
    /// The cases fix which names count as ours: a leading dot, the target name, a dot, eight
    /// lowercase hex digits and ".tmp". Seven digits, capitals or a missing dot leave the file
    /// alone. With recover on, a complete PNG is renamed if its target ends in .png;
    /// "MoreGamesData" does not, so that temp is removed.
    /// </summary>
    [Theory, MemberData(nameof(Folders))]
    public void SweepLeavesTheFolderAsExpected(string what, bool recover, string before, string after)
    {
        // The text only labels the case in the test output.
        _ = what;
        var root = Directory.CreateTempSubdirectory("sweep").FullName;
        // The swept folder sits one level down, so the link's target can lie outside it and still
        // go when root is deleted.
        var folder = Path.Combine(root, "MyCreation");
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(root, "outside.png");
        File.WriteAllBytes(outside, Drawing);
        try
        {
            foreach (var (name, kind) in Entries(before))
            {
                var path = Path.Combine(folder, name);
                if (kind == "dir") Directory.CreateDirectory(path);
                else if (kind == "link") File.CreateSymbolicLink(path, outside);
                else File.WriteAllBytes(path, Content(kind));
            }
            // The log is static, so capture is switched on and emptied before the sweep; otherwise
            // lines from earlier work would upset the count below.
            Log.Capture = true;
            Log.ClearCaptured();
            LeftoverTemps.Sweep(folder, recover);

            var now = new DirectoryInfo(folder).EnumerateFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal);
            Assert.Equal(Entries(after).Select(e => e.name).Order(StringComparer.Ordinal), now);
            foreach (var (name, kind) in Entries(after))
            {
                var path = Path.Combine(folder, name);
                if (kind == "dir") Assert.True(Directory.Exists(path));
                else if (kind == "link") Assert.NotNull(new FileInfo(path).LinkTarget);
                else Assert.Equal(Content(kind), File.ReadAllBytes(path));
            }
            // A sweep that followed the link could have moved, changed or removed this file.
            Assert.Equal(Drawing, File.ReadAllBytes(outside));
            // One line for each file dealt with, none for the others.
            var afterNames = Entries(after).Select(e => e.name).ToHashSet();
            foreach (var (name, _) in Entries(before))
                Assert.Equal(afterNames.Contains(name) ? 0 : 1, Log.Lines.Count(l => l.Split(' ').Contains(name)));
        }
        finally { Directory.Delete(root, true); Log.Capture = false; }
    }

    /// <summary>
    /// Names may not contain a space or "=", since the list is cut at those. An empty string gives
    /// no entries, which stands for an empty folder.
    /// </summary>
    static IEnumerable<(string name, string kind)> Entries(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]));

    [Fact]
    public void ATempStillBeingWrittenIsLeftToItsWriter()
    {
        var folder = Directory.CreateTempSubdirectory("sweep").FullName;
        try
        {
            var temp = Path.Combine(folder, ".a.png.0123abcd.tmp");
            // The temp holds a whole, flushed drawing under a matching name, so its content would
            // pass as finished. The exclusive handle is what marks it as in use, and the sweep has
            // to run while that handle is open.
            using (var writing = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writing.Write(Drawing);
                writing.Flush();
                LeftoverTemps.Sweep(folder, recoverImages: true);
                Assert.True(File.Exists(temp));
            }
            Assert.False(File.Exists(Path.Combine(folder, "a.png")));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Passes when nothing is thrown; the GUID keeps the path from matching a real folder.
    /// </summary>
    [Fact]
    public void AMissingFolderIsNothingToSweep() =>
        LeftoverTemps.Sweep(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N")), recoverImages: true);
}
