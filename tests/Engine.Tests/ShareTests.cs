/*
 * Checks which folders the desktop opener will show, how it reports the outcome, and how
 * thumbnails are decoded or refused. The folder and thumbnail tests work on real files in a
 * temporary directory, deleted in a finally block. Opening a folder by path and opening an address
 * are separate routes, and the first test holds them apart by feeding the address made for one to
 * the other.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class ShareTests
{
    [Fact]
    public void OnlyAnExistingLocalFolderTheAppNamesCanBeShownAndNeverThroughAnAddress()
    {
        var dir = Directory.CreateTempSubdirectory("share").FullName;
        try
        {
            // The space and the # both need escaping; a bare # in a file address would start a
            // fragment and cut the path short.
            var pictures = Directory.CreateDirectory(Path.Combine(dir, "My Pictures", "Draw#Along")).FullName;
            var file = Path.Combine(dir, "a.png");
            File.WriteAllText(file, "x");
            var address = DesktopUrlOpener.FolderAddress(pictures);
            Assert.Equal(new Uri(address!).LocalPath, pictures);
            Assert.EndsWith("/My%20Pictures/Draw%23Along", address);
            Assert.Equal(address, DesktopUrlOpener.FolderAddress(pictures + "/"));

            foreach (var bad in new[] { "", "My Pictures", pictures + "/../My Pictures", Path.Combine(dir, "missing"), file, pictures + "\n", "-h" })
                Assert.Null(DesktopUrlOpener.FolderAddress(bad));
            // Addresses from outside never open a local folder, not even the app's own.
            Assert.Null(DesktopUrlOpener.Translate(address!));
            Assert.Null(DesktopUrlOpener.Translate("file://" + pictures));
            var opener = new RecordingUrlOpener();
            Assert.False(opener.Open(address!));
            Assert.True(opener.OpenFolder(pictures));
            // On a Unix system this leads to an existing folder, yet a path with ".." in it is
            // refused.
            Assert.False(opener.OpenFolder("/etc/../etc"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The commands stand for an opener that exits with success, one that exits with failure and
    /// one that cannot be started. The last must be answered with false too, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("/nonexistent/opener", false)]
    public async Task TheDesktopOpenerTellsWhetherTheFolderWasShown(string command, bool expected)
    {
        var opener = new DesktopUrlOpener { Command = command };
        var answered = new TaskCompletionSource<bool>();
        opener.OpenFolder(Path.GetTempPath(), answered.SetResult);
        // The answer arrives through a callback, so the wait is limited; a callback that never
        // comes fails the test.
        Assert.Equal(expected, await answered.Task.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void ThumbnailsAreSmallAndOversizedOrForeignFilesAreRefusedFromTheHeader()
    {
        var dir = Directory.CreateTempSubdirectory("thumb").FullName;
        try
        {
            string Write(string name, byte[] data) { var p = Path.Combine(dir, name); File.WriteAllBytes(p, data); return p; }
            var big = ImageData.Filled(1000, 400, Color.Blank);
            // A red band across rows 190 to 209. At a scale of 0.32 the picture becomes 320 x 128
            // and the band covers about rows 61 to 67, so row 64 is pure red and row 5 is still
            // blank.
            for (int x = 0; x < 1000; x++) for (int y = 190; y < 210; y++) big.SetBytes(x, y, 255, 0, 0, 255);
            var thumb = Assets.DecodeThumbnail(Write("big.png", Png.Encode(big)), 320, 320, out var err)!;
            Assert.Null(err);
            Assert.Equal((320, 128), (thumb.Width, thumb.Height));
            Assert.Equal((255, 0, 0, 255), thumb.GetBytes(10, 64));
            Assert.Equal((255, 255, 255, 0), thumb.GetBytes(10, 5));

            // The header claims 8000 x 8000: refused before the pixels are read.
            var huge = Png.Encode(ImageData.Filled(4, 4, Color.White));
            // A PNG header holds width at bytes 16 to 19 and height at 20 to 23, high byte first;
            // 0x1F40 is 8000.
            huge[18] = huge[22] = 0x1F; huge[19] = huge[23] = 0x40;
            var cases = new (string file, string error)[]
            {
                (Write("huge.png", huge), "image too large (8000x8000)"),
                (Write("notes.txt", "hello, not a picture"u8.ToArray()), Png.NotAPng),
                (Write("empty.png", Array.Empty<byte>()), Png.NotAPng),
                (Path.Combine(dir, "gone.png"), Assets.Missing),
            };
            foreach (var (file, error) in cases)
            {
                // Each refusal gives null together with its own error text, and a missing file is
                // reported the same way.
                Assert.Null(Assets.DecodeThumbnail(file, 320, 320, out var e));
                Assert.Equal(error, e);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
