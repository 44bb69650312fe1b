/*
 * Checks where shared copies go: a usable absolute xdg path wins, while an empty, null or relative
 * one falls back to Pictures under home, with DrawAlong appended either way.
 */
using DrawAlong.Engine;

namespace DrawAlong.StandIns.Tests;

public class ShareCardTests
{
    [Theory]
    [InlineData("/home/kid/Bilder", "/home/kid", "/home/kid/Bilder/DrawAlong")]
    [InlineData("", "/home/kid", "/home/kid/Pictures/DrawAlong")]
    [InlineData(null, "/home/kid", "/home/kid/Pictures/DrawAlong")]
    [InlineData("relative/dir", "/home/kid", "/home/kid/Pictures/DrawAlong")]
    public void CopiesGoToThePicturesFolder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DesktopShareSheet.PicturesFolder(xdg, home));
}
