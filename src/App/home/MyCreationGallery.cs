using System.Collections;
using System.Numerics;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>
/// The child's saved drawings as a grid of tiles inside a container (the content of a vertical
/// scroll view, or any rectangle), newest first. The folder is listed on a worker; tiles exist only
/// for the rows on screen and a screen ahead either way, and only their pictures are decoded (off the
/// main thread, as small copies). Pictures farther away are released, so thousands of drawings stay light.
/// </summary>
public sealed class MyCreationGallery : Component
{
    /// <summary>Largest side of a tile's picture in pixels.</summary>
    public const int ThumbnailSize = 320;
    /// <summary>Drawings larger than this on a side are not decoded.</summary>
    public const int MaxDrawingSize = 4096;
    public static readonly Vector2 TileSize = new(440, 372);
    /// <summary>The folder of saved drawings, under the app's data folder.</summary>
    public const string FolderName = "MyCreation";
    public static string FolderIn(string dataPath) => Path.Combine(dataPath, FolderName);

    public ObjectTemplate tileTemplate = DefaultTile();
    public float gap = 44, padding = 48;
    /// <summary>Grows the container to hold every row, unless it is stretched vertically.</summary>
    public bool fitContentHeight = true;
    /// <summary>Screens above and below the visible one that get tiles and decoded pictures.</summary>
    public float decodeAhead = 1;
    /// <summary>Screens above and below the visible one whose pictures stay in memory; farther ones are released.</summary>
    public float keepAhead = 2;
    /// <summary>Pictures decoded at the same time.</summary>
    public int maxDecodes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>One drawing of the folder; its tile and picture come and go with the scrolling.</summary>
    sealed class Entry(string path)
    {
        public readonly string path = path;
        public int index;
        public MyCreationInfo? tile;
        public Texture2D? thumb;
        public AsyncResult<Texture2D?>? pending;
        public bool unreadable;
        public bool Live => tile != null || thumb != null || pending != null;
    }

    string folderPath = "";
    readonly List<Entry> entries = new();
    // Entries holding a tile, a picture or a decode in flight: the only ones looked at per frame.
    readonly List<Entry> live = new();
    readonly List<Entry> candidates = new();
    Routine? loader;
    int generation, decodes;
    bool busy;
    (int from, int to) keep;
    Vector2 tileSize = TileSize;
    // What the last pass was made for. Tiles are placed again only when the list, the width or the tile size
    // changes, and looked at again only when that or the visible band does, or while pictures are on their way.
    bool listChanged = true;
    (float width, Vector2 tile) laidOutFor = (float.NaN, default);
    (float top, float bottom) syncedBand = (float.NaN, float.NaN);
    (int cols, float step) grid;

    public bool IsLoading => loader?.IsRunning == true || busy;

    /// <summary>The drawings listed, in display order (newest first).</summary>
    public IEnumerable<string> Paths => entries.Select(e => e.path);

    /// <summary>The number of drawings in the gallery (tiles exist only near the visible rows).</summary>
    public int TileCount => entries.Count;

    /// <summary>The tiles that exist now, in display order.</summary>
    public IEnumerable<MyCreationInfo> Tiles
    {
        get
        {
            foreach (var e in entries)
                if (e.tile is { IsAlive: true } t) yield return t;
        }
    }

    /// <summary>Pictures held in memory now.</summary>
    public int LiveThumbnails => live.Count(e => e.thumb is { Released: false });

    /// <summary>Pictures asked of the decoder since the gallery was made.</summary>
    public int DecodesStarted => decodes;

    /// <summary>Puts a gallery on a container; call <see cref="Refresh"/> to fill it.</summary>
    public static MyCreationGallery Attach(SceneObject content, ObjectTemplate? tileTemplate = null)
    {
        var g = content.GetComponent<MyCreationGallery>() ?? content.AddComponent<MyCreationGallery>();
        if (tileTemplate != null) g.tileTemplate = tileTemplate;
        return g;
    }

    /// <summary>A gallery of its own: a masked vertical scroll view filling <paramref name="area"/>, its content
    /// growing from the top.</summary>
    public static MyCreationGallery CreateIn(SceneObject area)
    {
        var view = Ui.Stretch("My Creation View", area);
        Ui.Box(view, Color.Blank, raycast: true);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.horizontal = false;
        var content = Ui.Node("My Creation Content", view);
        content.rect.anchorMin = new Vector2(0, 1);
        content.rect.anchorMax = new Vector2(1, 1);
        content.rect.pivot = new Vector2(0.5f, 1);
        content.rect.sizeOffset = Vector2.Zero;
        scroll.content = content.rect;
        return Attach(content);
    }

    /// <summary>Empties the gallery and reads the folder again.</summary>
    public void Refresh()
    {
        if (loader != null) StopRoutine(loader);
        Clear();
        loader = StartRoutine(LoadMyCreationImage());
    }

    void Clear()
    {
        generation++;
        foreach (var e in live)
        {
            if (e.tile is { } t) SceneObject.Destroy(t.sceneObject);
            e.thumb?.Release();
        }
        live.Clear();
        entries.Clear();
        listChanged = true;
        busy = false;
    }

    /// <summary>Lists the folder's drawings on a worker, then lets the frames fill the tiles near the view.</summary>
    public IEnumerator LoadMyCreationImage()
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        folderPath = FolderIn(platform.Paths.persistentDataPath) + "/";
        if (!Directory.Exists(folderPath)) { Log.Info("Directory Not Found"); yield break; }
        var folder = folderPath;
        var listing = platform.Assets.RunAsync(() => List(folder));
        yield return listing;
        if (listing.Error != null)
        {
            Log.Info("Drawings not listed: " + listing.Error);
            yield break;
        }
        var found = listing.Result;
        foreach (var name in found.skipped) Log.Info("Drawing skipped: " + name + " (" + RegularFile.NotRegular + ")");
        foreach (var path in found.drawings) entries.Add(new Entry(path) { index = entries.Count });
        listChanged = true;
        Sync();
    }

    /// <summary>
    /// The folder's plain <c>*.png</c> files, newest first by file time, ties by name (a directory
    /// listing has no order of its own); links, pipes and other non-files are named apart.
    /// </summary>
    internal static (List<string> drawings, List<string> skipped) List(string folder)
    {
        var found = new List<(string path, string name, DateTime time)>();
        var skipped = new List<string>();
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*.png"))
        {
            if (!f.Name.EndsWith(".png", StringComparison.Ordinal) || f.Name.StartsWith('.')) continue;
            var path = folder + f.Name;
            if (!RegularFile.Is(path)) { skipped.Add(f.Name); continue; }
            found.Add((path, f.Name, f.LastWriteTimeUtc));
        }
        found.Sort((a, b) => b.time != a.time ? b.time.CompareTo(a.time) : string.CompareOrdinal(a.name, b.name));
        skipped.Sort(StringComparer.Ordinal);
        return (found.Select(f => f.path).ToList(), skipped);
    }

    protected override void Update()
    {
        if (busy || listChanged || laidOutFor != (layoutRect.width, tileSize) || VisibleBand() != syncedBand) Sync();
    }

    protected override void OnDestroy() => Clear();

    /// <summary>
    /// Keeps tiles for the rows near the view and nowhere else, starts the decodes they still need
    /// (visible rows first), and releases pictures that are far away.
    /// </summary>
    void Sync()
    {
        if (listChanged || laidOutFor != (layoutRect.width, tileSize)) grid = Layout();
        var (cols, step) = grid;
        var (top, bottom) = syncedBand = VisibleBand();
        float screen = MathF.Max(bottom - top, tileSize.Y);
        var visible = Range(top, bottom, cols, step);
        var near = Range(top - decodeAhead * screen, bottom + decodeAhead * screen, cols, step);
        keep = Range(top - keepAhead * screen, bottom + keepAhead * screen, cols, step);

        int inFlight = 0;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var e = live[i];
            if (e.tile is { IsAlive: false }) e.tile = null;
            bool isNear = e.index >= near.from && e.index < near.to;
            if (e.tile != null && !isNear) { SceneObject.Destroy(e.tile.sceneObject); e.tile = null; }
            if (e.thumb != null && !(e.index >= keep.from && e.index < keep.to)) { e.thumb.Release(); e.thumb = null; }
            if (e.pending is { isDone: true } done)
            {
                e.pending = null;
                if (done.Error is { } err && err != Assets.SceneGone) Unreadable(e, err);
            }
            else if (e.pending != null) inFlight++;
            if (!e.Live) live.RemoveAt(i);
        }

        candidates.Clear();
        for (int i = near.from; i < near.to; i++)
        {
            var e = entries[i];
            if (e.tile == null) MakeTile(e, cols, step);
            if (e.thumb == null && e.pending == null && !e.unreadable) candidates.Add(e);
        }
        // On screen first, then the rows ahead, nearest first.
        candidates.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        int started = 0;
        foreach (var e in candidates)
        {
            if (inFlight >= maxDecodes) break;
            StartDecode(e);
            inFlight++;
            started++;
        }
        busy = inFlight > 0 || candidates.Count > started;
        if (busy) Game.Current?.RequestFrame();

        int Distance(Entry e) => e.index < visible.from ? visible.from - e.index + cols : e.index >= visible.to ? e.index - visible.to + 1 : 0;
    }

    /// <summary>The visible part of the content, in layout units from its top; all of it when nothing clips it.</summary>
    (float top, float bottom) VisibleBand()
    {
        var r = layoutRect;
        if (r.parentRect is not { } view || r.width <= 0) return (0, r.height);
        var (c, v) = (r.WorldRect, view.WorldRect);
        float scale = c.width / r.width;
        if (scale <= 0) return (0, r.height);
        return ((c.yMax - v.yMax) / scale, (c.yMax - v.y) / scale);
    }

    /// <summary>The entries of the rows that reach into [a, b] (layout units from the content's top).</summary>
    (int from, int to) Range(float a, float b, int cols, float step)
    {
        int rows = (entries.Count + cols - 1) / cols;
        int first = Math.Max(0, (int)MathF.Floor((a - padding - tileSize.Y) / step) + 1);
        int last = Math.Min(rows - 1, (int)MathF.Ceiling((b - padding) / step) - 1);
        if (last < first) return (0, 0);
        return (first * cols, Math.Min(entries.Count, (last + 1) * cols));
    }

    void MakeTile(Entry e, int cols, float step)
    {
        var tile = tileTemplate.Instantiate(sceneObject);
        if (tile.GetComponent<MyCreationInfo>() is not { } info) { SceneObject.Destroy(tile); return; }
        tileSize = info.layoutRect.Size;
        e.tile = info;
        info.SetPath(e.path);
        if (e.thumb != null) info.SetImage(e.thumb, e.path);
        if (e.unreadable) info.MarkUnreadable();
        Place(info.layoutRect, e.index, cols, step);
        if (!live.Contains(e)) live.Add(e);
    }

    void StartDecode(Entry e)
    {
        int gen = generation;
        var device = Game.Current!.Render;
        decodes++;
        e.pending = Platform.Current!.Assets.LoadFileAsync(e.path, ReadThumbnail, small =>
        {
            // A picture that scrolled far away while it was decoded is not uploaded.
            if (gen != generation || !IsAlive || e.index < keep.from || e.index >= keep.to) return null;
            var tex = device.CreateTexture(small);
            e.thumb = tex;
            e.tile?.SetImage(tex, e.path);
            return tex;
        });
        if (!live.Contains(e)) live.Add(e);
    }

    void Unreadable(Entry e, string err)
    {
        e.unreadable = true;
        e.tile?.MarkUnreadable();
        if (err != Assets.Missing) Log.Info("Drawing skipped: " + Path.GetFileName(e.path) + " (" + err + ")");
    }

    static (ImageData?, string?) ReadThumbnail(string file)
    {
        // Links are skipped too: a drawing the app saved is always a plain file in this folder.
        if (!RegularFile.Is(file)) return (null, File.Exists(file) ? RegularFile.NotRegular : Assets.Missing);
        var img = Assets.DecodeThumbnail(file, ThumbnailSize, ThumbnailSize, out var err, MaxDrawingSize);
        return (img, err);
    }

    /// <summary>Forgets a deleted drawing: the tiles after it move up one place.</summary>
    internal void Remove(MyCreationInfo tile)
    {
        int i = entries.FindIndex(e => e.tile == tile);
        if (i < 0) return;
        var e = entries[i];
        e.thumb?.Release();
        e.thumb = null;
        e.tile = null;
        live.Remove(e);
        entries.RemoveAt(i);
        e.index = -1; // a decode still in flight for it is dropped
        for (int k = i; k < entries.Count; k++) entries[k].index = k;
        listChanged = true;
        Sync();
    }

    /// <summary>Rows of tiles from the top, centred; returns the columns and the row step.</summary>
    public (int cols, float step) Layout()
    {
        var r = layoutRect;
        float width = r.width;
        int cols = Math.Max(1, (int)((width - 2 * padding + gap) / (tileSize.X + gap)));
        float step = tileSize.Y + gap;
        foreach (var e in live)
            if (e.tile != null) Place(e.tile.layoutRect, e.index, cols, step);
        if (fitContentHeight && r.anchorMin.Y == r.anchorMax.Y)
        {
            int rows = (entries.Count + cols - 1) / cols;
            float h = rows == 0 ? 0 : 2 * padding + rows * tileSize.Y + (rows - 1) * gap;
            r.sizeOffset = new Vector2(r.sizeOffset.X, h);
        }
        listChanged = false;
        laidOutFor = (width, tileSize);
        return (cols, step);
    }

    void Place(LayoutRect t, int index, int cols, float step)
    {
        float used = cols * tileSize.X + (cols - 1) * gap;
        float left = (layoutRect.width - used) * 0.5f;
        int row = index / cols, col = index % cols;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = new Vector2(left + col * (tileSize.X + gap) + tileSize.X * 0.5f, -(padding + row * step + tileSize.Y * 0.5f));
    }

    /// <summary>A rounded white card with the drawing on white, a red delete and a blue share button; until
    /// the drawing is decoded a soft, still placeholder fills its place.</summary>
    public static ObjectTemplate DefaultTile() => new("My Creation Tile", parent =>
    {
        var tile = Ui.Place("My Creation", parent!, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, TileSize);
        // Receives pointer events so that a drag started on a tile scrolls the page.
        Ui.Box(tile, Color.White, 44, shadow: true, raycast: true);
        var frame = Ui.Stretch("Frame", tile, 24, 124, 24, 24);
        var waiting = Ui.Stretch("Placeholder", frame);
        Ui.Box(waiting, Ui.Cream, 28);
        Ui.Picture(Ui.Place("Icon", waiting, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110)),
            Ui.Sprite("UI/IconGallery"), Ui.Ink.WithAlpha(0.12f));
        var pic = Ui.Stretch("Drawing", frame);
        var raw = pic.AddComponent<RawImage>();
        raw.receivesPointer = false;
        var info = tile.AddComponent<MyCreationInfo>();
        info.image = raw;
        info.placeholder = waiting;
        Ui.IconButton("Delete", tile, "UI/IconDelete", Ui.Berry, new Vector2(0, 0), new Vector2(82, 64), 100).onClick.AddListener(info.AskDelete);
        Ui.IconButton("Share", tile, "UI/IconShare", Ui.Sky, new Vector2(1, 0), new Vector2(-82, 64), 100).onClick.AddListener(info.Share);
        return tile;
    });
}
