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
}
