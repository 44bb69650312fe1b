using System.Collections;
using System.Numerics;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>
/// The child's saved drawings as a grid of tiles inside a container (the content of a vertical
/// scroll view, or any rectangle). Each visit reads the folder afresh, one file at a time: the
/// decode runs off the main thread and only a small copy is kept, so hundreds of drawings stay light.
/// </summary>
public sealed class MyCreationGallery : Component
{
    /// <summary>Largest side of a tile's picture in pixels.</summary>
    public const int ThumbnailSize = 320;
    /// <summary>Drawings larger than this on a side are not decoded.</summary>
    public const int MaxDrawingSize = 4096;
    public static readonly Vector2 TileSize = new(440, 372);

    public ObjectTemplate tileTemplate = DefaultTile();
    public float gap = 44, padding = 48;
    /// <summary>Grows the container to hold every row, unless it is stretched vertically.</summary>
    public bool fitContentHeight = true;

    // The loader's state: the folder, the list taken at its start, where it is, and the read in flight.
    string folderPath = "";
    string[] files = Array.Empty<string>();
    int index;
    AsyncResult<Texture2D?>? pending;
    Routine? loader;
    int generation;

    public bool IsLoading => loader?.IsRunning == true;

    public IEnumerable<MyCreationInfo> Tiles
    {
        get
        {
            foreach (var c in sceneObject.Children)
                if (c.IsAlive && c.GetComponent<MyCreationInfo>() is { } info) yield return info;
        }
    }

    public int TileCount => Tiles.Count();

    /// <summary>Puts a gallery on a container; call <see cref="Refresh"/> to fill it.</summary>
    public static MyCreationGallery Attach(SceneObject content, ObjectTemplate? tileTemplate = null)
    {
        var g = content.GetComponent<MyCreationGallery>() ?? content.AddComponent<MyCreationGallery>();
        if (tileTemplate != null) g.tileTemplate = tileTemplate;
        return g;
    }

    /// <summary>A gallery of its own: a masked vertical scroll view filling <paramref name="area"/>, its content
    /// growing from the top as tiles arrive.</summary>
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
        generation++;
        pending = null;
        foreach (var t in Tiles.ToList()) SceneObject.Destroy(t.sceneObject);
        loader = StartRoutine(LoadMyCreationImage());
    }

    /// <summary>Adds a tile for every readable drawing of the folder, in listing order, one per read.</summary>
    public IEnumerator LoadMyCreationImage()
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        folderPath = platform.Paths.persistentDataPath + "/MyCreation/";
        if (!Directory.Exists(folderPath)) { Log.Info("Directory Not Found"); yield break; }
        try { files = Directory.GetFiles(folderPath, "*.png", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Drawings not listed: " + e.Message);
            yield break;
        }
        int gen = generation;
        var device = Game.Current!.Render;
        for (index = 0; index < files.Length; index++)
        {
            var path = folderPath + Path.GetFileName(files[index]);
            pending = platform.Assets.LoadFileAsync(path, ReadThumbnail,
                small => gen == generation && IsAlive ? device.CreateTexture(small) : null);
            yield return pending;
            var read = pending;
            pending = null;
            if (read.Result is { } tex) AddTile(tex, path);
            else if (read.Error is { } err && err != Png.NotAPng && err != Assets.Missing)
                Log.Info("Drawing skipped: " + Path.GetFileName(path) + " (" + err + ")");
        }
    }

    static (ImageData?, string?) ReadThumbnail(string file)
    {
        // Links are skipped too: a drawing the app saved is always a plain file in this folder.
        if (!RegularFile.Is(file)) return (null, File.Exists(file) ? RegularFile.NotRegular : Assets.Missing);
        var img = Assets.DecodeThumbnail(file, ThumbnailSize, ThumbnailSize, out var err, MaxDrawingSize);
        return (img, err);
    }

    void AddTile(Texture2D tex, string path)
    {
        var tile = tileTemplate.Instantiate(sceneObject);
        if (tile.GetComponent<MyCreationInfo>() is not { } info) { tex.Release(); SceneObject.Destroy(tile); return; }
        info.SetImage(tex, path);
        Layout();
    }

    protected override void Update() => Layout();

    /// <summary>Rows of tiles from the top, centred; a deleted tile's gap closes on the next frame.</summary>
    public void Layout()
    {
        var r = layoutRect;
        var tiles = Tiles.ToList();
        var size = tiles.Count > 0 ? tiles[0].layoutRect.Size : TileSize;
        float width = r.width;
        int cols = Math.Max(1, (int)((width - 2 * padding + gap) / (size.X + gap)));
        float used = cols * size.X + (cols - 1) * gap;
        float left = (width - used) * 0.5f;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i].layoutRect;
            int row = i / cols, col = i % cols;
            t.anchorMin = t.anchorMax = new Vector2(0, 1);
            t.pivot = new Vector2(0.5f, 0.5f);
            t.anchoredPosition = new Vector2(left + col * (size.X + gap) + size.X * 0.5f, -(padding + row * (size.Y + gap) + size.Y * 0.5f));
        }
        if (fitContentHeight && r.anchorMin.Y == r.anchorMax.Y)
        {
            int rows = (tiles.Count + cols - 1) / cols;
            float h = rows == 0 ? 0 : 2 * padding + rows * size.Y + (rows - 1) * gap;
            r.sizeOffset = new Vector2(r.sizeOffset.X, h);
        }
    }

    /// <summary>A rounded white card with the drawing on white, a red delete and a blue share button.</summary>
    public static ObjectTemplate DefaultTile() => new("My Creation Tile", parent =>
    {
        var tile = Ui.Place("My Creation", parent!, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, TileSize);
        // Receives pointer events so that a drag started on a tile scrolls the page.
        Ui.Box(tile, Color.White, 44, shadow: true, raycast: true);
        var frame = Ui.Stretch("Frame", tile, 24, 124, 24, 24);
        var pic = Ui.Stretch("Drawing", frame);
        var raw = pic.AddComponent<RawImage>();
        raw.receivesPointer = false;
        var info = tile.AddComponent<MyCreationInfo>();
        info.image = raw;
        Ui.IconButton("Delete", tile, "UI/IconDelete", Ui.Berry, new Vector2(0, 0), new Vector2(82, 64), 100).onClick.AddListener(info.AskDelete);
        Ui.IconButton("Share", tile, "UI/IconShare", Ui.Sky, new Vector2(1, 0), new Vector2(-82, 64), 100).onClick.AddListener(info.Share);
        tile.AddComponent<PopIn>().target = tile.rect;
        return tile;
    });
}
