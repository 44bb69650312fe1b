/*
 * Tests the gallery of saved drawings and the desktop share panel opened from its tiles, using
 * real files in a headless host's folder. GalleryPage is the shared fixture: a test adds files
 * with controlled timestamps, calls Open to build a scene and start the loader, then inspects
 * tiles, taps buttons or scrolls. Loading runs over several frames, so Settle or single frames
 * decide whether a test sees finished pictures or placeholders. Requests to leave the page are
 * recorded in Home instead of being carried out. The share tests swap in the desktop sheet and
 * check the copies, folder opening, printing and logged outcome.
 */
using DrawAlong.App.Startup;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>A page holding only the gallery, in a headless host; the folder is filled before <see cref="Open"/>.</summary>
public sealed class GalleryPage : IDisposable
{
    public readonly HeadlessHost Host = new(1920, 1080);
    /// <summary>
    /// Set when the scene is built inside Open. Until then it is null, so tests that need the
    /// gallery must call Open first.
    /// </summary>
    public MyCreationGallery Gallery = null!;
    /// <summary>What the page's home controller was asked to do (a tile opening its drawing).</summary>
    public readonly ScriptedServices Home = new();

    public string Folder => Path.Combine(Host.Platform.Paths.persistentDataPath, "MyCreation");

    /// <summary>
    /// A fixed start time keeps the sort order independent of how fast the files are written or how
    /// fine the file system's clock is.
    /// </summary>
    static readonly DateTime Epoch = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Every path in the order it was added. Its length sets the next default timestamp, and its
    /// reverse gives the expected newest-first order.
    /// </summary>
    readonly List<string> added = new();

    /// <summary>Writes a small drawing; each one is a minute newer than the one before, unless a time is given.</summary>
    public string Add(string name, int w = 40, int h = 25, byte red = 200, DateTime? time = null)
    {
        var img = ImageData.Filled(w, h, Color.Blank);
        // Paints one opaque row at half the height and leaves the rest transparent. At 200 by 120
        // that is row 60, which the copy and print tests rely on when they sample pixels.
        for (int x = 0; x < w; x++) img.SetBytes(x, h / 2, red, 40, 90, 255);
        return Add(name, Png.Encode(img), time);
    }

    public string Add(string name, byte[] bytes, DateTime? time = null)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        // Set after writing, because the write itself stamps the current time. The first file gets
        // 09:00, the third 09:02; a file with a time of its own still uses up a minute in the
        // count.
        File.SetLastWriteTimeUtc(path, time ?? Epoch.AddMinutes(added.Count));
        added.Add(path);
        return path;
    }

    /// <summary>What was added with the default times that is still there, newest first.</summary>
    public List<string> NewestFirst => added.Where(File.Exists).Reverse().ToList();

    /// <summary>Builds the page, starts the loader and runs until it has read every file.</summary>
    public GalleryPage Open(bool waitForAll = true)
    {
        // The scene has to be registered before it can be loaded by name. The callback runs during
        // the load and fills in Gallery.
        Host.Game.Scenes.Register(new SceneDefinition(1, "Gallery", _ =>
        {
            var canvas = Canvas.Create("Canvas");
            Gallery = MyCreationGallery.CreateIn(canvas.sceneObject);
            // Routes navigation, sound and ads to the recorder, so that opening a drawing can be
            // checked without a drawing page.
            new SceneObject("Game Manager").AddComponent<GameManager>().context = PageContext.Live.With(navigator: Home, sound: Home, ads: Home);
        }));
        var op = Host.Game.Scenes.LoadSceneAsync("Gallery")!;
        // Gallery exists only once the load is done, so Refresh must not be called earlier.
        Host.RunUntil(() => op.isDone);
        Gallery.Refresh();
        if (waitForAll) Settle();
        return this;
    }

    public void Settle()
    {
        // Covers just the loading that is under way. After a scroll, resize or refresh, call it
        // again before looking at pictures.
        Host.RunUntil(() => !Gallery.IsLoading);
        Host.Run(0.5f); // tiles have popped in
    }

    /// <summary>
    /// A fresh snapshot on each access, so a loop over it is not disturbed when tiles are removed.
    /// A list held across a refresh, deletion or scroll can contain dead tiles.
    /// </summary>
    public List<MyCreationInfo> Tiles => Gallery.Tiles.ToList();
    /// <summary>
    /// The gallery is the scrolled content, so the scroll view and the visible area belong to its
    /// parent.
    /// </summary>
    public ScrollView Scroll => Gallery.sceneObject.parent!.GetComponent<ScrollView>()!;
    public Rect View => Gallery.sceneObject.parent!.rect.WorldRect;
    /// <summary>
    /// A tile that is partly visible counts as on screen. One that merely touches the edge has an
    /// overlap of zero width or height and does not.
    /// </summary>
    public bool OnScreen(MyCreationInfo t) => t.layoutRect.WorldRect.Intersect(View) is { width: > 0, height: > 0 };
    /// <summary>
    /// A released texture counts as no picture, even if the image still refers to it.
    /// </summary>
    public static bool Shows(MyCreationInfo t) => t.image!.texture is { Released: false };
    public LayoutRect Button(MyCreationInfo tile, string name) => tile.sceneObject.Find(name)!.rect;
    /// <summary>
    /// Gathers matches from all root objects into one list and returns the first, or null when the
    /// page has none.
    /// </summary>
    public T? Find<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(list);
        return list.FirstOrDefault();
    }

    public void Dispose() => Host.Dispose();
}

public class GalleryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoFolderLogsOnceAndAnEmptyFolderSaysNothing(bool folderExists)
    {
        using var page = new GalleryPage();
        // Created before the page opens, since the missing folder is reported while the gallery
        // loads.
        if (folderExists) Directory.CreateDirectory(page.Folder);
        page.Open();
        Assert.Empty(page.Tiles);
        Assert.Equal(folderExists ? 0 : 1, page.Host.LogLines.Count(l => l == "Directory Not Found"));
        Assert.DoesNotContain(page.Host.LogLines, l => l.StartsWith("error"));
    }

    [Fact]
    public void EveryDrawingGetsASmallTileNewestFirstAndOnlyPngFilesAreListed()
    {
        using var page = new GalleryPage();
        var t0 = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        // Written in an order unlike both the display order and the names' order.
        page.Add("a.png", time: t0);
        page.Add("c.png", time: t0.AddMinutes(2));
        page.Add("010203040526.png", 1600, 1000, time: t0.AddMinutes(1));
        page.Add("b.png", time: t0); // same time as a.png: the name decides
        File.WriteAllText(Path.Combine(page.Folder, "notes.txt"), "not a drawing");
        // This file and the temporary one below carry the newest time, so either would head the
        // list if the filter let it through. The ending is matched with its case.
        page.Add("shout.PNG", time: t0.AddMinutes(5));
        page.Add(".d.png.1234.tmp", time: t0.AddMinutes(5));
        // At 400 to 1 this would be under one pixel high when scaled to 320 wide, so it tests the
        // minimum height of the shown strip.
        page.Add("thin.png", 4000, 10, time: t0.AddMinutes(-1));
        page.Open();

        // The times give +2, +1, 0, 0 and -1 minutes. The tie between a.png and b.png falls back
        // to the name, in ascending order.
        Assert.Equal(new[] { "c.png", "010203040526.png", "a.png", "b.png", "thin.png" }, page.Gallery.Paths.Select(Path.GetFileName));
        Assert.Equal(page.Gallery.Paths, page.Tiles.Select(t => t.fullPath));
        // Files ruled out by name are passed over silently. The skip message is kept for files
        // that look like drawings but can't be used.
        Assert.DoesNotContain(page.Host.LogLines, l => l.StartsWith("Drawing skipped"));
        foreach (var t in page.Tiles)
        {
            var tex = (Texture2D)t.image!.texture!;
            Assert.True(tex.width <= MyCreationGallery.ThumbnailSize && tex.height <= MyCreationGallery.ThumbnailSize);
            // Thumbnails keep no pixels readable by the program, which would cost memory besides
            // the texture itself.
            Assert.False(tex.isReadable);
            Assert.False(t.placeholder!.activeOwn);
        }
        var big = page.Tiles[1].image!.texture!;
        // The longer side shrinks from 1600 to 320, a factor of 0.2, which takes 1000 to 200.
        Assert.Equal((320, 200), (big.width, big.height));
        // The picture keeps its shape inside the card.
        var shown = page.Tiles[1].image!.layoutRect.Size;
        var other = page.Tiles[0].image!.layoutRect.Size;
        // Both the 1600 by 1000 and the 40 by 25 drawing have a ratio of 1.6, so large and small
        // sources must come out in the same shape.
        Assert.Equal(1.6f, shown.X / shown.Y, 2);
        Assert.Equal(1.6f, other.X / other.Y, 2);
        // Far thinner than long, it still shows as a strip.
        Assert.True(page.Tiles[4].image!.layoutRect.Size.Y >= 12);
    }

    [Fact]
    public void UnreadablePicturesKeepTheirPlaceAsAStillPlaceholder()
    {
        using var page = new GalleryPage();
        var picture = File.ReadAllBytes(page.Add("good.png", 60, 60));
        // Half of a valid file passes a check of the header and fails only when the pixels are
        // read.
        page.Add("broken.png", picture[..(picture.Length / 2)]);
        // A header that claims a giant picture, with no pixels behind it.
        var huge = picture[..33];
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x86; huge[19] = 0xA0; // 100000 wide
        page.Add("huge.png", huge);
        page.Add("words.png", "a text file under a picture's name"u8.ToArray());
        page.Add("last.png");
        DrawAlong.App.Startup.DisablePanel.Create();
        page.Open();

        Assert.Equal(new[] { "last.png", "words.png", "huge.png", "broken.png", "good.png" }, page.Tiles.Select(t => Path.GetFileName(t.fullPath)));
        // Remembered so that the later check can show that a tap on an unreadable tile shifts
        // nothing.
        var places = page.Tiles.Select(t => t.layoutRect.anchoredPosition).ToList();
        foreach (var t in page.Tiles)
        {
            bool good = t.fullPath.EndsWith("good.png") || t.fullPath.EndsWith("last.png");
            Assert.Equal(good, GalleryPage.Shows(t));
            Assert.Equal(!good, t.placeholder!.activeOwn);
            Assert.Equal(!good, t.unreadable);
            // nothing to share; delete stays to clear it away
            Assert.Equal(good, t.sceneObject.Find("Share")!.activeOwn);
            Assert.True(t.sceneObject.Find("Delete")!.activeOwn);
        }
        Assert.Contains(page.Host.LogLines, l => l.StartsWith("Drawing skipped: broken.png ("));
        Assert.Contains(page.Host.LogLines, l => l.StartsWith("Drawing skipped: huge.png (image too large"));
        Assert.Contains(page.Host.LogLines, l => l.StartsWith("Drawing skipped: words.png ("));
        Assert.DoesNotContain(page.Host.LogLines, l => l.StartsWith("error"));

        // A tap on a still tile opens nothing and says so; it is not decoded again, and it can still be deleted.
        var words = page.Tiles[1];
        page.Host.Tap(words.image!.layoutRect);
        Assert.Empty(page.Home.Went);
        Assert.Equal(("UI/IconGallery", false), UiKit.Notice.Last);
        // Counts decodes over a further second. An unreadable file must not be put back in the
        // queue frame after frame.
        int decodes = page.Gallery.DecodesStarted;
        page.Host.Run(1f);
        Assert.Equal(decodes, page.Gallery.DecodesStarted);
        Assert.Equal(places, page.Tiles.Select(t => t.layoutRect.anchoredPosition));
        // Calls the deletion itself, without the question that the tile's button asks first.
        words.Delete();
        Assert.False(File.Exists(words.fullPath));
        Assert.Equal(4, page.Gallery.TileCount);
    }

    [Fact]
    public void FilesThatAreNoPlainDrawingAreSkippedAndEveryDrawingAfterThemIsListed()
    {
        using var page = new GalleryPage();
        var good = new List<string> { page.Add("a.png") };
        // A pipe blocks whoever opens it until a writer comes; nothing here ever writes.
        var fifo = Path.Combine(page.Folder, "b-pipe.png");
        // Relies on the mkfifo command, so this test needs a Unix-like system.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        Assert.True(File.Exists(fifo));
        // The link points at a good drawing, so following it would show that drawing twice.
        File.CreateSymbolicLink(Path.Combine(page.Folder, "c-link.png"), good[0]);
        Directory.CreateDirectory(Path.Combine(page.Folder, "d-folder.png"));
        // A small picture's header in front of 70 MB of nothing (sparse, so cheap to make).
        var big = page.Add("e-huge.png");
        // 70L << 20 is 73,400,320 bytes. Only the length grows, so the header still describes a
        // small picture and the file's size alone has to cause the rejection.
        using (var fs = new FileStream(big, FileMode.Open)) fs.SetLength(70L << 20);
        // Changing the length renewed the timestamp. This puts back one minute after a.png, the
        // place that NewestFirst expects for the second file added.
        File.SetLastWriteTimeUtc(big, File.GetLastWriteTimeUtc(good[0]).AddMinutes(1));
        // The first four bytes match a PNG signature and the rest do not, so the file fails on its
        // content.
        page.Add("f-corrupt.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        for (int i = 0; i < 4; i++) good.Add(page.Add($"z{i}.png"));
        page.Open();

        // The oversized and the corrupt file keep a tile, seven in all. The pipe, link and folder
        // were not created through Add, so they are missing from the expected list and must be
        // missing from the gallery too.
        Assert.Equal(page.NewestFirst, page.Tiles.Select(t => t.fullPath));
        Assert.Equal(good.AsEnumerable().Reverse(), page.Tiles.Where(GalleryPage.Shows).Select(t => t.fullPath));
        Assert.Contains(page.Host.LogLines, l => l == "Drawing skipped: b-pipe.png (not a regular file)");
        Assert.Contains(page.Host.LogLines, l => l == "Drawing skipped: c-link.png (not a regular file)");
        Assert.Contains(page.Host.LogLines, l => l.StartsWith("Drawing skipped: e-huge.png (file too large"));
        Assert.DoesNotContain(page.Host.LogLines, l => l.StartsWith("error"));
    }

    [Fact]
    public void TilesStandInPlaceAtOnceAndPicturesFillInWithoutMovingThem()
    {
        using var page = new GalleryPage();
        for (int i = 0; i < 5; i++) page.Add($"d{i}.png");
        page.Open(waitForAll: false);
        // Set after Refresh but before the next frame runs, so that pictures arrive slowly enough
        // to be watched one at a time.
        page.Gallery.maxDecodes = 1;
        page.Host.RunUntil(() => page.Gallery.TileCount > 0);
        // Every tile knows its file before its picture: the first can be shared at once.
        Assert.Equal(page.NewestFirst, page.Tiles.Select(t => t.fullPath));
        // Checked in the first frame with tiles, while no picture has arrived yet.
        Assert.All(page.Tiles, t => Assert.True(t.placeholder!.activeOwn));
        var places = page.Tiles.Select(t => t.layoutRect.WorldRect).ToList();
        var first = page.Tiles[0];
        Assert.False(GalleryPage.Shows(first));
        page.Host.Tap(page.Button(first, "Share"));
        Assert.Equal(first.fullPath, page.Host.ShareSheet!.Requests.Single().FilePath);

        // Holds the number of visible pictures after each frame. A run such as 0, 1, 1, 2 passes,
        // while a drop or a jump of two fails the comparison of neighbours.
        var shown = new List<int>();
        while (page.Gallery.IsLoading)
        {
            page.Host.Frame();
            shown.Add(page.Tiles.Count(GalleryPage.Shows));
        }
        // One decode at a time here: the pictures arrive one by one, none ever goes away.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(5, shown[^1]);
        Assert.Equal(places, page.Tiles.Select(t => t.layoutRect.WorldRect));
    }

    [Fact]
    public void RefreshingMidLoadStartsAfreshWithoutDoubles()
    {
        using var page = new GalleryPage();
        for (int i = 0; i < 4; i++) page.Add($"d{i}.png");
        page.Open(waitForAll: false);
        // Stops with two of four pictures loaded, so that the refresh meets finished tiles as well
        // as pending ones.
        page.Host.RunUntil(() => page.Tiles.Count(GalleryPage.Shows) == 2);
        page.Add("d4.png");
        page.Gallery.Refresh();
        // The old tiles go within the call itself, without waiting for a frame.
        Assert.Equal(0, page.Gallery.TileCount);
        page.Settle();
        Assert.Equal(page.NewestFirst, page.Tiles.Select(t => t.fullPath));
        Assert.All(page.Tiles, t => Assert.True(GalleryPage.Shows(t)));
        // If the two thumbnails from the interrupted load were still held, this would be 7.
        Assert.Equal(5, page.Gallery.LiveThumbnails);
    }

    [Fact]
    public void AResizeLaysTheTilesOutAgainAndANewDrawingShowsFirst()
    {
        using var page = new GalleryPage();
        for (int i = 0; i < 7; i++) page.Add($"d{i}.png");
        page.Open();

        // Checks one layout in full: count, order, tiles within the view's width, no two
        // overlapping, and pictures on the visible ones. It is run again after each change of size
        // or content.
        void Shown(int expected)
        {
            var tiles = page.Tiles;
            Assert.Equal(expected, tiles.Count);
            Assert.Equal(page.Gallery.Paths, tiles.Select(t => t.fullPath));
            var rects = tiles.Select(t => t.layoutRect.WorldRect).ToList();
            for (int i = 0; i < rects.Count; i++)
            {
                Assert.InRange(rects[i].x, page.View.x, page.View.xMax - rects[i].width);
                for (int j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Intersect(rects[j]) is { width: > 0, height: > 0 });
            }
            Assert.All(tiles.Where(page.OnScreen), t => Assert.True(GalleryPage.Shows(t)));
        }

        Shown(7);
        // Counts the leading tiles that share the first one's vertical position. Positions of 100,
        // 100, 100 and 300 give three columns.
        int Columns() => page.Tiles.Select(t => t.layoutRect.WorldRect.y).TakeWhile(y => y == page.Tiles[0].layoutRect.WorldRect.y).Count();
        int wide = Columns();
        page.Host.Resize(900, 1080);
        page.Settle();
        Shown(7);
        Assert.True(Columns() < wide, "a narrower window has fewer columns");

        var added = page.Add("new.png", time: DateTime.UtcNow);
        // A new file is not noticed by itself here: the folder is read again on Refresh.
        page.Gallery.Refresh();
        page.Settle();
        Shown(8);
        Assert.Equal(added, page.Tiles[0].fullPath);

        page.Host.Resize(1920, 1080);
        page.Settle();
        Shown(8);
        Assert.Equal(wide, Columns());
    }

    [Fact]
    public void OnlyTheRowsNearTheViewAreDecodedAndFarOnesAreReleased()
    {
        using var page = new GalleryPage();
        for (int i = 0; i < 120; i++) page.Add($"d{i:000}.png");
        page.Open();
        var g = page.Gallery;
        var viewH = page.View.height;

        // States the rule for memory use, checked at the top, at the end and back at the top. It
        // expects a settled gallery, since a picture still loading would break the equal counts.
        void NearOnly()
        {
            Assert.All(page.Tiles.Where(page.OnScreen), t => Assert.True(GalleryPage.Shows(t)));
            // Tiles and pictures reach one screen beyond the view at most, and every picture belongs to a tile.
            Assert.All(page.Tiles, t =>
            {
                var r = t.layoutRect.WorldRect;
                // The tile has to overlap a band three views high. For a view from 100 to 900 the
                // band runs from -700 to 1700.
                Assert.True(r.y < page.View.yMax + viewH && r.yMax > page.View.y - viewH);
            });
            // A picture without a tile would be a leak, and a tile without a picture would be
            // unfinished loading.
            Assert.Equal(page.Tiles.Count(), g.LiveThumbnails);
            Assert.InRange(g.LiveThumbnails, page.Tiles.Count(page.OnScreen), 40);
        }

        NearOnly();
        // The count covers all listed drawings, whereas Tiles holds just those built near the
        // view.
        Assert.Equal(120, g.TileCount);
        // Equal numbers show that the first fill decoded nothing twice and nothing that it then
        // threw away.
        Assert.Equal(g.LiveThumbnails, g.DecodesStarted);
        var top = page.Tiles[0];
        var topPicture = top.image!.texture!;

        // A few wheel turns keep what was just seen; a jump to the end lets the top go.
        for (int i = 0; i < 5; i++) page.Host.Wheel(page.View.center, -3);
        page.Settle();
        Assert.False(topPicture.Released);
        // 0 is the end of the list and 1 its top.
        page.Scroll.verticalNormalizedPosition = 0;
        page.Settle();
        NearOnly();
        Assert.True(topPicture.Released);
        Assert.False(top.IsAlive);
        Assert.Equal(g.Paths.Last(), page.Tiles.Last().fullPath);

        // Scrolling back decodes the top again.
        int before = g.DecodesStarted;
        page.Scroll.verticalNormalizedPosition = 1;
        page.Settle();
        NearOnly();
        Assert.Equal(g.Paths.First(), page.Tiles[0].fullPath);
        // The counter is cumulative, so returning to the top must add at least one decode for each
        // visible tile, whose earlier pictures were released.
        Assert.True(g.DecodesStarted >= before + page.Tiles.Count(page.OnScreen));
        Assert.True(g.DecodesStarted < 120, "not every drawing was decoded");
    }

    [Fact]
    public void ATileScrolledInBeforeItsPictureSharesReopensAndDeletesItsOwnFile()
    {
        using var page = new GalleryPage();
        for (int i = 0; i < 60; i++) page.Add($"d{i:00}.png");
        page.Open();
        page.Scroll.verticalNormalizedPosition = 0;
        // A single frame is enough to build the tiles at the new position but not to decode their
        // pictures, which is the state under test.
        page.Host.Frame();
        var lazy = page.Tiles.Last(page.OnScreen);
        Assert.False(GalleryPage.Shows(lazy));
        var path = lazy.fullPath;
        Assert.Equal(page.NewestFirst, page.Gallery.Paths);

        page.Host.Tap(page.Button(lazy, "Share"));
        Assert.Equal(path, page.Host.ShareSheet!.Requests.Single().FilePath);
        // Answers the pending share request before the tile is used for something else.
        page.Host.ShareSheet.Respond(ShareResult.NotShared);
        lazy.Open();
        var (to, request) = Assert.Single(page.Home.Went);
        // The request carries the saved file's path, so a tile can open its drawing before its
        // picture has loaded.
        Assert.Equal((Page.Drawing, path), (to, ((DrawRequest)request).savedPath));

        var before = page.Tiles.First(page.OnScreen);
        int index = page.Gallery.Paths.ToList().IndexOf(before.fullPath);
        var place = before.layoutRect.anchoredPosition;
        // The path of the following drawing is looked up before the deletion, because the indexes
        // shift afterwards.
        var next = page.Gallery.Paths.ElementAt(index + 1);
        page.Settle();
        before.Delete();
        // The file is deleted within the call, but the tiles take their new places on a later
        // frame.
        page.Host.Frame();
        Assert.False(File.Exists(before.fullPath));
        Assert.Equal(59, page.Gallery.TileCount);
        Assert.DoesNotContain(before.fullPath, page.Gallery.Paths);
        // The next drawing moves into the freed place and shows its picture.
        var moved = page.Tiles.Single(t => t.fullPath == next);
        Assert.Equal(place, moved.layoutRect.anchoredPosition);
        page.Settle();
        Assert.True(GalleryPage.Shows(moved));
    }

    [Fact]
    public void DeleteAsksFirstThenRemovesTheFileAndTheTile()
    {
        using var page = new GalleryPage();
        foreach (var n in new[] { "a.png", "b.png", "c.png" }) page.Add(n);
        page.Open();
        var tile = page.Tiles[0];
        var doomed = tile.fullPath;
        var place = tile.layoutRect.anchoredPosition;

        page.Host.Tap(page.Button(tile, "Delete"));
        var ask = page.Find<DeleteConfirm>()!;
        Assert.True(ask.IsOpen);
        // Cancelling must leave both the file and the tile alone before the same tile is tried
        // again.
        page.Host.Tap(ask.cancel!.layoutRect);
        Assert.False(ask.IsOpen);
        Assert.True(File.Exists(doomed));
        Assert.Equal(3, page.Gallery.TileCount);

        page.Host.Tap(page.Button(tile, "Delete"));
        page.Host.Run(0.3f);
        page.Host.Tap(ask.ok!.layoutRect);
        Assert.False(File.Exists(doomed));
        Assert.False(tile.IsAlive);
        Assert.Equal(2, page.Gallery.TileCount);
        page.Host.Frame();
        // The gap closes: the next tile moves into the freed place.
        Assert.Equal(place, page.Tiles[0].layoutRect.anchoredPosition);

        // Reads the folder afresh, to show that the tile did not just vanish from the list while
        // its file remained.
        page.Gallery.Refresh();
        page.Settle();
        Assert.Equal(2, page.Gallery.TileCount);

        // A file already gone counts as deleted.
        var gone = page.Tiles[0];
        // Removes the file behind the gallery's back. The tile must still go, without the missing
        // file counting as an error.
        File.Delete(gone.fullPath);
        gone.Delete();
        Assert.False(gone.IsAlive);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("share")]
    public void ADrawingRemovedFromTheFolderMeanwhileLeavesTheGalleryWithANoticeOnATap(string tap)
    {
        using var page = new GalleryPage();
        foreach (var n in new[] { "a.png", "b.png", "c.png" }) page.Add(n);
        page.Open();
        var tile = page.Tiles[0];
        var place = tile.layoutRect.anchoredPosition;
        var kept = page.Tiles[1].fullPath;
        // The gallery is not refreshed, so the tile remains and the loss is discovered at the tap.
        File.Delete(tile.fullPath); // another program, or the parent in a file manager

        if (tap == "open") page.Host.Tap(tile.image!.layoutRect);
        else page.Host.Tap(page.Button(tile, "Share"));
        page.Host.Frame();

        // Neither navigation nor sharing may start with a path that no longer leads to a file.
        Assert.Empty(page.Home.Went);
        Assert.Empty(page.Host.ShareSheet!.Requests);
        Assert.False(tile.IsAlive);
        Assert.Equal(2, page.Gallery.TileCount);
        Assert.Equal(("UI/IconGallery", false), DrawAlong.App.UiKit.Notice.Last);
        Assert.Equal(place, page.Tiles.Single(t => t.fullPath == kept).layoutRect.anchoredPosition);
    }

    [Fact]
    public void ShareHandsTheSheetTheFileAndLogsTheOutcome()
    {
        using var page = new GalleryPage();
        var path = page.Add("a.png");
        page.Open();
        var sheet = page.Host.ShareSheet!;

        page.Host.Tap(page.Button(page.Tiles[0], "Share"));
        var request = sheet.Requests.Single();
        Assert.Equal((path, "My Creation"), (request.FilePath, request.Subject));
        // The request also brings a way to print, which the desktop panel's print button needs.
        Assert.NotNull(request.Print);
        sheet.Respond(ShareResult.Shared, "org.example.mail");
        // Shares a second time after the first request was answered, to log the other outcome. No
        // app was chosen, so the name after the colon stays empty.
        page.Tiles[0].Share();
        sheet.Respond(ShareResult.NotShared);

        Assert.Contains("Share result: Shared, selected app: org.example.mail", page.Host.LogLines);
        Assert.Contains("Share result: NotShared, selected app: ", page.Host.LogLines);
        Assert.True(File.Exists(path));
        Assert.Single(page.Tiles);
    }
}

/// <summary>
/// Covers the sheet that offers a copy, the pictures folder and printing. Folder and print lie
/// behind the parental gate; saving a copy does not.
/// </summary>
public class DesktopShareSheetTests
{
    static (GalleryPage page, string pictures) Page()
    {
        var page = new GalleryPage();
        // The space in the folder name is deliberate input for the file address check, which
        // expects it as %20. The folder lies under the host's temporary root, away from real
        // pictures.
        var pictures = Path.Combine(page.Host.TempRoot, "My Pictures", "DrawAlong");
        // Replaces the sheet before the platform is hooked up, so that the app's hooks meet the
        // desktop version.
        page.Host.Platform.ShareSheet = new DesktopShareSheet(pictures);
        DrawAlongApp.HookPlatform(page.Host.Platform);
        page.Add("103015231226.png", 200, 120);
        page.Open();
        // The folder button asks a grown-up first.
        Parental.ParentalGate.Create();
        // Ownership passes to the caller, which must dispose the page; the tests do so with a
        // using variable.
        return (page, pictures);
    }

    /// <summary>Taps the folder button and lets a grown-up through the gate.</summary>
    static void ShowInFolder(GalleryPage page)
    {
        page.Host.Tap(OpenPanel(page).folderButton!.layoutRect);
        Assert.True(Parental.ParentalGate.IsOpen);
        // Types the year digit by digit; subtracting '0' turns the character '9' into the number
        // 9.
        foreach (var c in "1980") Parental.ParentalGate.Instance!.FillFieldYear(c - '0');
        page.Host.Run(1.2f);
    }

    static ShareSheetPanel OpenPanel(GalleryPage page)
    {
        page.Host.Tap(page.Button(page.Tiles[0], "Share"));
        page.Host.Run(0.3f);
        // Looked up on each opening, because a panel that has finished or been closed is
        // destroyed.
        return page.Find<ShareSheetPanel>()!;
    }

    [Fact]
    public void SavingACopyNeverOverwritesAnEarlierCopy()
    {
        var (page, pictures) = Page();
        using var _ = page;
        var source = page.Tiles[0].fullPath;

        var panel = OpenPanel(page);
        Assert.NotNull(panel.preview!.texture);
        var saved = File.ReadAllBytes(source);
        page.Host.Tap(panel.copyButton!.layoutRect);
        var first = Path.Combine(pictures, "103015231226.png");
        // The copy lies on white paper; the drawing itself stays clear around its line.
        var copy = Png.Decode(File.ReadAllBytes(first), out var err)!;
        // Row 60 is the painted line of the 120 high drawing. Row 10 lies in the transparent part,
        // which becomes white in the copy.
        Assert.Equal((200, 40, 90, 255), copy.GetBytes(10, 60));
        Assert.Equal((255, 255, 255, 255), copy.GetBytes(10, 10));
        Assert.Equal(saved, File.ReadAllBytes(source));
        Assert.Contains("Share result: Shared, selected app: save-copy", page.Host.LogLines);
        // The panel closes itself after a saved copy, within a second.
        page.Host.Run(1f);
        Assert.False(panel.IsAlive);

        // Changes the first copy's content, so that an overwrite would show even if the second
        // copy had the same pixels.
        File.WriteAllText(first, "the child's earlier copy, changed meanwhile");
        page.Host.Tap(OpenPanel(page).copyButton!.layoutRect);
        Assert.Equal("the child's earlier copy, changed meanwhile", File.ReadAllText(first));
        // Dropping the last four characters removes .png, so the second copy is expected as
        // 103015231226-2.png.
        Assert.Equal(copy.Pixels, Png.Decode(File.ReadAllBytes(first[..^4] + "-2.png"), out err)!.Pixels);
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void ShowInFolderOpensThePicturesFolderAndCancelSharesNothing()
    {
        var (page, pictures) = Page();
        using var _ = page;
        var opener = (RecordingUrlOpener)page.Host.Platform.Opener;

        ShowInFolder(page);
        Assert.True(File.Exists(Path.Combine(pictures, "103015231226.png")));
        Assert.Equal("file://" + page.Host.TempRoot.Replace(" ", "%20") + "/My%20Pictures/DrawAlong", opener.Opened.Single());
        // The outcome is logged on a following frame, not within the tap.
        page.Host.Frame();
        Assert.Contains("Share result: Shared, selected app: file-manager", page.Host.LogLines);
        Assert.Equal(("UI/IconFolder", true), UiKit.Notice.Last);

        page.Host.Tap(OpenPanel(page).closeButton!.layoutRect);
        page.Host.Frame();
        OpenPanel(page);
        page.Host.Key(Key.Escape);
        // One entry comes from the close button and one from Escape, which both have to count as
        // not shared.
        Assert.Equal(2, page.Host.LogLines.Count(l => l == "Share result: NotShared, selected app: "));
        // The single file is the one written for the folder button. Cancelling adds none.
        Assert.Single(Directory.GetFiles(pictures));
        Assert.Null(page.Find<ShareSheetPanel>().Alive());
    }

    [Fact]
    public void AFolderNoFileManagerShowsIsReportedAsNotShownWithACross()
    {
        var (page, pictures) = Page();
        using var _ = page;
        ((RecordingUrlOpener)page.Host.Platform.Opener).FileManagerAnswers = false;
        ShowInFolder(page);
        page.Host.Frame();
        // The copy is written even when the folder can't be shown, so only the opening counts as
        // failed.
        Assert.True(File.Exists(Path.Combine(pictures, "103015231226.png")));
        Assert.Contains("Share result: NotShared, selected app: file-manager", page.Host.LogLines);
        Assert.DoesNotContain("Share result: Shared, selected app: file-manager", page.Host.LogLines);
        Assert.Equal(("UI/IconFolder", false), UiKit.Notice.Last);
    }

    [Fact]
    public void ThePrintButtonSendsTheSavedDrawingOnWhiteOnlyPastTheGate()
    {
        var (page, _) = Page();
        using var __ = page;
        var printer = (ScriptedPrintService)page.Host.Platform.Printer;
        var panel = OpenPanel(page);
        // The counts are cumulative: the year 2016 is turned away with nothing sent, then 1980
        // lets one page through. The second round also shows that a refusal does not block another
        // try.
        foreach (var (year, sent) in new[] { ("2016", 0), ("1980", 1) })
        {
            page.Host.Tap(panel.printButton!.layoutRect);
            Assert.True(Parental.ParentalGate.IsOpen);
            foreach (var c in year) Parental.ParentalGate.Instance!.FillFieldYear(c - '0');
            page.Host.Run(1.2f);
            page.Host.Frames(2);
            Assert.Equal(sent, printer.Sent.Count);
        }
        var (image, _) = printer.Sent.Single();
        // The print has the saved drawing's full size, not the thumbnail's.
        Assert.Equal((200, 120), (image.Width, image.Height));
        Assert.Equal((200, 40, 90, 255), image.GetBytes(10, 60));
        Assert.Equal((255, 255, 255, 255), image.GetBytes(10, 10));
        Assert.Equal((DrawingPrint.Icon, true), UiKit.Notice.Last);
        Assert.True(panel.IsAlive); // the card stays for the child to close
    }

    /// <summary>
    /// Each channel is the colour weighted by its alpha plus white weighted by the rest. Black at
    /// alpha 128 gives 255 * 127 / 255 = 127, and full red at 128 keeps red at 255 while the others
    /// become 127. Alpha 0 gives pure white and alpha 255 leaves the colour unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 255, 255, 255)]
    [InlineData(200, 40, 90, 255, 200, 40, 90)]
    [InlineData(0, 0, 0, 128, 127, 127, 127)]
    [InlineData(255, 0, 0, 128, 255, 127, 127)]
    public void CopiesAreLaidOnWhite(int r, int g, int b, int a, int er, int eg, int eb)
    {
        var img = new ImageData(1, 1);
        img.SetBytes(0, 0, (byte)r, (byte)g, (byte)b, (byte)a);
        Assert.Equal((er, eg, eb, 255), Printing.OnWhite(img).GetBytes(0, 0));
    }

    [Fact]
    public void APanelLeftByAPageChangeReportsUndetermined()
    {
        var (page, _) = Page();
        using var __ = page;
        // The panel is left open without an answer, so the page change has to end the request.
        OpenPanel(page);
        page.Host.Game.Scenes.Register(new SceneDefinition(3, "Elsewhere", _ => { }));
        var op = page.Host.Game.Scenes.LoadSceneAsync("Elsewhere")!;
        page.Host.RunUntil(() => op.isDone);
        // The user neither shared nor declined, so the outcome has its own value, and the request
        // is still reported instead of being dropped.
        Assert.Contains("Share result: Undetermined, selected app: ", page.Host.LogLines);
        Assert.False(page.Host.Platform.ShareSheet.IsOpen);
    }
}
