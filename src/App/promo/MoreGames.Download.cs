using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using DrawAlong.Engine;

namespace DrawAlong.App.Promo;

/// <summary>Fetching, caching and reading the catalogue, and loading its icons one after another.</summary>
public sealed partial class MoreGames
{
    public const string VersionKey = "VersionCrossPromo";
    public const string CacheFileName = "MoreGamesData";
    public const string IconFolderName = "MoreGamesIcon";

    // What the server may send us; anything larger is not a catalogue, a version or an icon of ours.
    public const long MaxVersionBytes = 1 << 10;
    public const long MaxCatalogueBytes = 64 << 10;
    public const long MaxIconBytes = 1 << 20;
    public const int MaxIconDimension = 1024;
    /// <summary>Every entry's icon is fetched once a run, so a catalogue gets only so many.</summary>
    public const int MaxEntries = 100;

    /// <summary>Time-outs in seconds; tests shorten them.</summary>
    public float RequestTimeout = 3f;
    public float IconTimeout = 5f;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly Regex PlainName = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);
    static readonly Regex AppIdentifier = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    static string CacheFolder => Platform.Current!.Paths.temporaryCachePath;
    static string CacheFile => Path.Combine(CacheFolder, CacheFileName);
    static string IconFolder => Path.Combine(CacheFolder, IconFolderName);

    /// <summary>Set when the version request failed: nothing more is asked of the server this run.</summary>
    bool offline;

    IEnumerator StarDownload()
    {
        DownloadCompleted = false;
        yield return GetVersion();
        ReadData();
        if (offline) yield return LoadOfflineIcons();
        else foreach (var info in gameInfos!) yield return LoadGameIcon(info);
        DownloadCompleted = true;
    }

    IEnumerator GetVersion()
    {
        var request = Platform.Current!.Web.Get(Serveur + "/Cross Promo/version.txt", TimeSpan.FromSeconds(RequestTimeout), MaxVersionBytes);
        yield return request;
        var response = request.Result!;
        float v = 0;
        string? error = response.Error ?? (ParseVersion(response.Body!, out v) ? null : "version is not a number");
        if (error != null)
        {
            Log.Info(error);
            offline = true;
            DownloadedInfo = OfflineInfo;
            yield break;
        }
        var prefs = Platform.Current!.Prefs;
        if (prefs.HasKey(VersionKey) && prefs.GetFloat(VersionKey) == v)
        {
            DownloadedInfo = GetAdInfo();
            yield break;
        }
        prefs.SetFloat(VersionKey, v);
        yield return DownloadData();
    }

    static bool ParseVersion(byte[] body, out float v)
    {
        v = 0;
        string text;
        try { text = StrictUtf8.GetString(body); } catch (DecoderFallbackException) { return false; }
        return float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
    }

    IEnumerator DownloadData()
    {
        Log.Info("Download Cross Promo Data");
        var request = Platform.Current!.Web.Get(Serveur + "/Cross Promo/Ad Info.txt", TimeSpan.FromSeconds(RequestTimeout), MaxCatalogueBytes);
        yield return request;
        var response = request.Result!;
        string? text = null;
        string? error = response.Error;
        if (error == null)
        {
            try { text = StrictUtf8.GetString(response.Body!); }
            catch (DecoderFallbackException) { error = "catalogue is not UTF-8 text"; }
        }
        if (text != null)
        {
            DownloadedInfo = text;
            DeleteDirectory(IconFolder);
            try { AtomicFile.WriteAllBytes(CacheFile, response.Body!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("catalogue not cached: " + e.Message); }
        }
        else
        {
            Log.Info(error!);
            DownloadedInfo = GetAdInfo();
            Platform.Current!.Prefs.DeleteKey(VersionKey);
        }
    }

    /// <summary>The cached catalogue when there is a readable one, else the built-in catalogue.</summary>
    string GetAdInfo()
    {
        if (!File.Exists(CacheFile)) return OfflineInfo;
        var bytes = RegularFile.ReadCapped(CacheFile, MaxCatalogueBytes, out var error);
        try
        {
            if (bytes != null) return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException) { error = "not UTF-8 text"; }
        Log.Info("cached catalogue unreadable (" + error + ")");
        return OfflineInfo;
    }

    void ReadData()
    {
        var list = new List<GameInfo>();
        var own = Platform.Current!.ApplicationIdentifier;
        foreach (var piece in DownloadedInfo.Split(';'))
        {
            // A catalogue written one entry a line leaves the line break in the next piece.
            if (string.IsNullOrWhiteSpace(piece)) continue;
            var fields = piece.Split('|');
            if (fields.Length < 2) { Log.Info("promotion entry skipped (no identifier): " + Shown(piece)); continue; }
            string name = fields[0].Trim(), id = fields[1].Trim();
            if (id == own) continue;
            // Names become file names in the cache and identifiers become store addresses.
            if (!PlainName.IsMatch(name) || !AppIdentifier.IsMatch(id) || id.Length > 200)
            {
                Log.Info("promotion entry skipped (bad name or identifier): " + Shown(piece));
                continue;
            }
            if (list.Count == MaxEntries) { Log.Info($"promotion entries beyond {MaxEntries} skipped"); break; }
            list.Add(new GameInfo { GameName = name + ".png", identifier = id, result = GameInfo.Result.InProgress });
        }
        gameInfos = list;
    }

    static string Shown(string s) => (s.Length > 80 ? s[..80] + "…" : s).ReplaceLineEndings(" ");

    IEnumerator LoadGameIcon(GameInfo info)
    {
        Log.Info(CacheFolder);
        int side = IconPixels();
        var load = LoadIconFiles(info, side, CachedIcon(info));
        yield return load;
        if (Took(info, load, side)) yield break;
        yield return DownloadGameIcon(info);
        if (info.result == GameInfo.Result.Error && ShippedIcon(info) is { } shipped)
        {
            var fallback = LoadIconFiles(info, side, shipped);
            yield return fallback;
            Took(info, fallback, side);
        }
    }

    /// <summary>Without the server every icon is on disk already: all are read at once, the cached one first.</summary>
    IEnumerator LoadOfflineIcons()
    {
        Log.Info(CacheFolder);
        int side = IconPixels();
        var loads = gameInfos!.Select(info => (info, load: LoadIconFiles(info, side, CachedIcon(info), ShippedIcon(info)))).ToList();
        while (loads.Any(l => !l.load.isDone)) yield return null;
        foreach (var (info, load) in loads)
            if (!Took(info, load, side)) info.result = GameInfo.Result.Error;
    }

    static bool Took(GameInfo info, AsyncResult<Texture2D> load, int side)
    {
        if (load.Result == null) return false;
        info.icon = load.Result;
        info.iconSide = side;
        info.result = GameInfo.Result.Complete;
        return true;
    }

    static string CachedIcon(GameInfo info) => Path.Combine(IconFolder, info.GameName);

    static string? ShippedIcon(GameInfo info) =>
        BuiltInIcon(info) is { } packed ? Platform.Current!.Assets.Resolve(packed, ".png") : null;

    /// <summary>
    /// The icon's side on screen, in pixels: the icons are held while the home page is up (and those no
    /// tile shows, for the run), so they are held at the size the tile shows them, not the size drawn at.
    /// </summary>
    static int IconPixels() =>
        Math.Clamp((int)MathF.Ceiling((Scenes.HomePageScene.TileSize - 2 * SetGame.IconInset) * Screen.height / 1080f / 16f) * 16, 64, MaxIconDimension);

    static ImageData Shrunk(ImageData img, int side) => img.Width > side || img.Height > side ? img.Downscale(side, side) : img;

    /// <summary>Decodes the first of the files that reads as an icon, on a worker, and notes which it was.</summary>
    static AsyncResult<Texture2D> LoadIconFiles(GameInfo info, int side, params string?[] files)
    {
        return Platform.Current!.Assets.DecodeKeptTextureAsync(() => ReadIcon(info, side, files));
    }

    static (ImageData? img, string? err) ReadIcon(GameInfo info, int side, params string?[] files)
    {
        (ImageData? img, string? err) r = (null, Assets.Missing);
        foreach (var file in files)
        {
            if (file == null) continue;
            var bytes = RegularFile.ReadCapped(file, MaxIconBytes, out var err);
            r = bytes == null ? (null, err) : DecodeIcon(bytes);
            if (r.img != null) { info.iconFile = file; return (Shrunk(r.img, side), null); }
        }
        return r;
    }

    /// <summary>
    /// Decodes again the icons that were let go while no tile showed them, side by side on the pool's
    /// threads, so the tiles of a later visit have them in the frame they are made; one that no longer
    /// reads is logged and its entry gets no tile. False when one did not read.
    /// </summary>
    internal static bool Reload(IReadOnlyList<GameInfo> entries)
    {
        var wanted = entries.Where(e => e.icon == null && e.iconFile != null).ToList();
        if (wanted.Count == 0) return true;
        bool all = true;
        var device = Game.Current!.Render;
        int side = IconPixels();
        var images = new (ImageData? img, string? err)[wanted.Count];
        Parallel.For(0, wanted.Count, i =>
        {
            try
            {
                images[i] = ReadIcon(wanted[i], side, wanted[i].iconFile);
                if (images[i].img is { } img) device.Prepare(img);
            }
            catch (Exception e) { images[i] = (null, e.Message); }
        });
        for (int i = 0; i < wanted.Count; i++)
        {
            if (images[i].img is { } img)
            {
                wanted[i].icon = device.CreateTexture(img);
                wanted[i].icon!.KeepAcrossScenes();
                wanted[i].iconSide = side;
                continue;
            }
            Log.Info("icon " + wanted[i].GameName + ": " + images[i].err);
            wanted[i].result = GameInfo.Result.Error;
            all = false;
        }
        return all;
    }

    /// <summary>A tile shows the entry's icon.</summary>
    internal static void Shown(GameInfo info, SetGame tile) => info.shownOn.Add(tile);

    /// <summary>
    /// A tile that showed the icon is gone: once no tile shows any, every icon that can be read again is
    /// let go (those no tile showed too), so the pages after the home page do not hold them.
    /// </summary>
    internal static void Unshown(GameInfo info, SetGame tile)
    {
        info.shownOn.Remove(tile);
        var entries = instance?.gameInfos ?? new List<GameInfo> { info };
        if (entries.Any(e => e.shownOn.Count > 0)) return;
        foreach (var e in entries.Append(info).Distinct())
        {
            if (e.iconFile == null || e.icon == null) continue;
            e.icon.Release();
            e.icon = null;
        }
    }

    /// <summary>The size in the header is checked before a pixel is decoded.</summary>
    static (ImageData? img, string? err) DecodeIcon(byte[] bytes)
    {
        if (!Png.TryReadSize(bytes, out int w, out int h)) return (null, Png.NotAPng);
        if (w > MaxIconDimension || h > MaxIconDimension) return (null, $"icon too large ({w}x{h})");
        var img = Png.Decode(bytes, out var err, MaxIconDimension);
        return (img, err);
    }

    IEnumerator DownloadGameIcon(GameInfo info)
    {
        var request = Platform.Current!.Web.Get(Serveur + "/Cross Promo/" + info.GameName, TimeSpan.FromSeconds(IconTimeout), MaxIconBytes);
        yield return request;
        var response = request.Result!;
        if (response.Error != null)
        {
            Log.Info("icon " + info.GameName + ": " + response.Error);
            info.result = GameInfo.Result.Error;
            yield break;
        }
        byte[]? encoded = null;
        int side = IconPixels();
        var decode = Platform.Current!.Assets.DecodeKeptTextureAsync(() =>
        {
            var r = DecodeIcon(response.Body!);
            // What is cached is our own encoding of what decoded, not the bytes as received, at full size.
            if (r.img == null) return r;
            encoded = Png.Encode(r.img);
            return (Shrunk(r.img, side), null);
        });
        yield return decode;
        if (decode.Result == null)
        {
            Log.Info("icon " + info.GameName + ": " + decode.Error);
            info.result = GameInfo.Result.Error;
            yield break;
        }
        if (SaveGameIcon(info.GameName, encoded)) info.iconFile = CachedIcon(info);
        info.icon = decode.Result;
        info.iconSide = side;
        info.result = GameInfo.Result.Complete;
    }

    /// <summary>True once the icon is in the cache folder.</summary>
    bool SaveGameIcon(string FileName, byte[]? bytes)
    {
        try
        {
            Directory.CreateDirectory(IconFolder);
            if (bytes == null || bytes.Length == 0) { Log.Info("Faild Saving"); return false; }
            // Names were checked when the catalogue was read; this keeps every write inside the folder regardless.
            if (Path.GetFileName(FileName) != FileName || !PlainName.IsMatch(Path.GetFileNameWithoutExtension(FileName))) return false;
            AtomicFile.WriteAllBytes(Path.Combine(IconFolder, FileName), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("icon not cached: " + e.Message); return false; }
    }

    void DeleteDirectory(string target_dir)
    {
        if (!Directory.Exists(target_dir)) return;
        Log.Info("Delete Dirctory : " + target_dir);
        foreach (var file in Directory.GetFiles(target_dir))
        {
            try
            {
                // A link is removed itself; what it points to is left alone.
                if (RegularFile.Is(file)) File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("not deleted: " + file + ": " + e.Message); }
        }
    }

    /// <summary>True for an entry of the built-in catalogue (its base name and identifier as we ship them).</summary>
    public static bool IsBuiltIn(GameInfo info) => BuiltInIcon(info) != null;

    /// <summary>The packed icon of a built-in entry, or null for any other entry.</summary>
    static string? BuiltInIcon(GameInfo info)
    {
        foreach (var (n, id, icon) in BuiltIn.Entries)
            if (info.GameName == n + ".png" && info.identifier == id) return icon;
        return null;
    }

    static class BuiltIn
    {
        /// <summary>Our own sibling apps: base name, identifier, packed icon.</summary>
        public static readonly (int name, string identifier, string icon)[] Entries =
        [
        (1, "org.drawalong.colouring", "Promo/ColourAlong"),
        (2, "org.drawalong.puzzles", "Promo/PuzzleAlong"),
        (3, "org.drawalong.piano", "Promo/PianoAlong"),
        (4, "org.drawalong.numbers", "Promo/CountAlong"),
        (5, "org.drawalong.letters", "Promo/LetterAlong"),
        (6, "org.drawalong.shapes", "Promo/ShapeAlong"),
        (7, "org.drawalong.dots", "Promo/DotsAlong"),
        (8, "org.drawalong.dressup", "Promo/DressAlong"),
        (9, "org.drawalong.bakery", "Promo/BakeAlong"),
        (10, "org.drawalong.farm", "Promo/FarmAlong"),
        (11, "org.drawalong.ocean", "Promo/OceanAlong"),
        (12, "org.drawalong.space", "Promo/SpaceAlong"),
        (13, "org.drawalong.trains", "Promo/TrainAlong"),
        (14, "org.drawalong.garden", "Promo/GardenAlong"),
        (15, "org.drawalong.dinos", "Promo/DinoAlong"),
        (16, "org.drawalong.memory", "Promo/MemoryAlong"),
        (17, "org.drawalong.mazes", "Promo/MazeAlong"),
        (18, "org.drawalong.bubbles", "Promo/BubbleAlong"),
        (19, "org.drawalong.drums", "Promo/DrumAlong"),
        (20, "org.drawalong.stickers", "Promo/StickerAlong"),
        (21, "org.drawalong.weather", "Promo/WeatherAlong"),
        (22, "org.drawalong.blocks", "Promo/BlocksAlong"),
        (23, "org.drawalong.cars", "Promo/CarAlong"),
        (24, "org.drawalong.stories", "Promo/StoryAlong"),
        ];

        public static readonly string Info = string.Concat(Entries.Select(e => e.name + "|" + e.identifier + ";"));
    }
}
