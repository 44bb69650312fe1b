using System.Collections;
using DrawAlong.Engine;

namespace DrawAlong.App.Promo;

public sealed partial class MoreGames
{
    /// <summary>Puts promotion tiles among the pictures: after the first three and then after every four more,
    /// as long as five pictures follow and entries last; then hands the entries out.</summary>
    public void AddGames(SceneObject parent)
    {
        Setgames = new List<SetGame>();
        if (parent == null || parent.Children.Count == 0) return;
        var template = GameTemplate ?? PromoTile.Template();
        int count = parent.Children.Count, next = 3;
        int entries = gameInfos?.Count ?? 0;
        for (int index = 0; index < count; index++)
        {
            if (!parent.IsAlive || Setgames.Count >= entries) break;
            if (index != next || index >= count - 4) continue;
            var tile = template.Instantiate(parent);
            tile.SetSiblingIndex(index);
            tile.name = index.ToString();
            if (tile.GetComponent<SetGame>() is { } game) Setgames.Add(game);
            next += 5;
            count++;
        }
        StartRoutine(FinalProcess());
    }

    IEnumerator FinalProcess()
    {
        // This visit's tiles: a later visit starts its own list and its own hand-over.
        var tiles = Setgames;
        while (!DownloadCompleted) yield return null;
        var entries = gameInfos ?? new List<GameInfo>();
        // An icon that no longer reads drops its entry, and the next one takes its place.
        while (tiles.Count > 0 && tiles[0].Alive() != null && !Reload(entries.Where(e => e.result == GameInfo.Result.Complete).Take(tiles.Count).ToList())) { }
        foreach (var entry in entries)
        {
            if (entry.result != GameInfo.Result.Complete) continue;
            if (tiles.Count == 0 || tiles[0].Alive() == null) break;
            tiles[0].OnCompleteDownload(entry);
            tiles.RemoveAt(0);
        }
        // Beyond the entries with an icon: rather than spin for the rest of the visit, or leave and shift
        // the pictures after it under a finger, the tile rests in its place.
        foreach (var tile in tiles)
            tile.Alive()?.Rest();
    }

    /// <summary>How long the window's size holds before the shown icons are made again at the tile's new size.</summary>
    public float ResizeSettle => SettledSize.Seconds;
    int remaking;
    SettledSize settling;

    protected override void Update() => FollowWindow();

    /// <summary>
    /// The icons are held at the size the tiles show them: once a resize has settled, the shown icons
    /// that can be read again are decoded on workers at the new size and swapped in; the old ones go.
    /// </summary>
    void FollowWindow()
    {
        if (remaking > 0 || gameInfos == null) return;
        int side = IconPixels();
        bool stale = false;
        foreach (var e in gameInfos) stale |= Remakeable(e, side);
        if (!stale) { settling.Reset(); return; }
        if (!settling.Held(side)) return;
        foreach (var e in gameInfos)
            if (Remakeable(e, side)) { remaking++; StartRoutine(Remake(e, side)); }
    }

    static bool Remakeable(GameInfo e, int side) => e.shownOn.Count > 0 && e.icon != null && e.iconFile != null && e.iconSide != side;

    IEnumerator Remake(GameInfo e, int side)
    {
        var file = e.iconFile;
        var load = Platform.Current!.Assets.DecodeKeptTextureAsync(() => ReadIcon(e, side, file));
        yield return load;
        remaking--;
        // Not asked again for this size, read or not; a tile keeps what it shows until the new icon is there.
        e.iconSide = side;
        if (load.Result is not { } fresh) { Log.Info("icon " + e.GameName + ": " + load.Error); yield break; }
        // Its tiles went meanwhile, and with them the icon.
        if (e.shownOn.Count == 0 || e.icon == null) { fresh.Release(); yield break; }
        var old = e.icon;
        e.icon = fresh;
        foreach (var tile in e.shownOn) tile.IconRemade(e);
        old.Release();
    }
}
