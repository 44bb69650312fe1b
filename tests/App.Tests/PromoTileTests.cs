using DrawAlong.App.Promo;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Promotion tiles among the picture tiles, handed out from a catalogue already read.</summary>
public class PromoTileTests
{
    static List<GameInfo> Entries(int n, Func<int, GameInfo.Result>? state = null) =>
        Enumerable.Range(1, n).Select(i => new GameInfo
        {
            GameName = i + ".png",
            identifier = "org.drawalong.app" + i,
            result = state?.Invoke(i) ?? GameInfo.Result.Complete,
        }).ToList();

    /// <summary>A container of <paramref name="children"/> picture stand-ins and a catalogue that is complete (or not).</summary>
    static (SceneObject container, MoreGames games) Setup(HeadlessHost host, int children, List<GameInfo>? entries, bool complete = true)
    {
        var container = new SceneObject("Images Content", null, ui: true);
        for (int i = 0; i < children; i++) new SceneObject("Picture " + i, container, ui: true);
        return (container, Catalogue(host, entries, complete));
    }

    static MoreGames Catalogue(HeadlessHost host, List<GameInfo>? entries, bool complete)
    {
        var games = new SceneObject("More Games").AddComponent<MoreGames>();
        // Its own (offline) start-up runs first; then the test's catalogue stands in for it.
        // Icons decode on workers while the manual clock races ahead, so allow many frames.
        Assert.True(host.RunUntil(() => games.DownloadCompleted, 100000));
        games.gameInfos = entries;
        games.DownloadCompleted = complete;
        return games;
    }

    static string Layout(SceneObject container) =>
        string.Join(",", container.Children.Select((c, i) => c.GetComponent<SetGame>() != null ? $"[{c.name}]" : "p"));

    /// <summary>A headless host with an empty scene loaded, so components start as in the app.</summary>
    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Game.Scenes.Register(new SceneDefinition(0, "Entry", _ => { }));
        var op = host.Game.Scenes.LoadSceneAsync(0)!;
        host.RunUntil(() => op.isDone);
        return host;
    }

    [Theory]
    [InlineData(7, 24, "")]
    [InlineData(8, 24, "3")]
    [InlineData(11, 24, "3")]
    [InlineData(12, 24, "3,8")]
    [InlineData(20, 24, "3,8,13,18")]
    [InlineData(20, 2, "3,8")]
    [InlineData(20, 0, "")]
    public void TilesGoAfterThreePicturesThenEveryFourWhileFiveFollowAndEntriesLast(int children, int entries, string positions)
    {
        using var host = Host();
        var (container, games) = Setup(host, children, Entries(entries));
        games.AddGames(container);
        var placed = container.Children.Select((c, i) => (c, i)).Where(x => x.c.GetComponent<SetGame>() != null).ToList();
        Assert.Equal(positions, string.Join(",", placed.Select(x => x.i)));
        Assert.All(placed, x => Assert.Equal(x.i.ToString(), x.c.name));
        Assert.Equal(children + placed.Count, container.Children.Count);
        // The catalogue was complete: every tile got its entry before AddGames returned.
        Assert.Empty(games.Setgames);
        Assert.All(placed, x => Assert.NotNull(x.c.GetComponent<SetGame>()!.info));
    }

    [Fact]
    public void EntriesWithoutAnIconGetNoTileAndSpareTilesRestInTheirPlaceStillAndDeaf()
    {
        using var run = new HomeRun();
        run.Gm.ValiderPrivacyPolicy();
        run.Host.Run(1f);
        var container = run.Gm.ImagesContent!;
        var games = Catalogue(run.Host, Entries(4, i => i <= 2 ? GameInfo.Result.Error : GameInfo.Result.Complete), complete: false);
        games.AddGames(container);
        var tiles = container.Children.Select(c => c.GetComponent<SetGame>()).OfType<SetGame>().ToList();
        Assert.Equal(4, tiles.Count);
        // Still loading: the tiles wait with their indicator.
        run.Host.Frames(3);
        Assert.All(tiles, t => Assert.True(t.Loading!.activeOwn));
        var places = container.Children.Select(c => (c, c.rect.WorldRect.center)).ToList();

        games.DownloadCompleted = true;
        run.Host.Frames(2);
        Assert.Equal(new[] { "org.drawalong.app3", "org.drawalong.app4" }, tiles.Take(2).Select(t => t.info!.identifier));
        Assert.All(tiles.Take(2), t => Assert.False(t.Loading!.activeOwn));
        // The two left over keep their slots, so nothing after them moves under a finger.
        Assert.Equal(places, container.Children.Select(c => (c, c.rect.WorldRect.center)));
        Assert.All(tiles.Skip(2), t =>
        {
            Assert.True(t.sceneObject.activeInTree);
            Assert.Null(t.info);
            Assert.False(t.Loading!.activeOwn);
            Assert.False(t.Badge!.activeOwn);
            Assert.Equal(SetGame.RestingFrame, t.Frame!.color);
        });

        // A resting tile ignores a tap: no give, no sound, no gate, nothing opened.
        var rest = tiles[3];
        var scale = rest.transform.localScale;
        run.Host.Audio.Clear();
        run.Host.Press(rest.sceneObject.rect.WorldRect.center);
        Assert.Equal(scale, rest.transform.localScale);
        run.Host.Release();
        run.Host.Run(0.5f);
        Assert.Empty(run.Host.Audio.PlayedNames);
        Assert.False(Parental.ParentalGate.IsOpen);
        Assert.Empty(run.Opened);
        Assert.Equal(places, container.Children.Select(c => (c, c.rect.WorldRect.center)));
    }

    /// <summary>
    /// The icons are let go with the last tile (those no tile showed too), so the pages after the home page
    /// do not hold them; the next visit's tiles have them again in the call that makes the tiles, and an
    /// icon that no longer reads gives its place to the next entry.
    /// </summary>
    [Fact]
    public void ShownIconsGoWithTheirTilesAndAreBackForTheNextVisitAtOnce()
    {
        using var host = Host();
        var games = new SceneObject("More Games").AddComponent<MoreGames>();
        Assert.True(host.RunUntil(() => games.DownloadCompleted, 100000));
        var entries = games.gameInfos!;
        List<SetGame> Visit()
        {
            var container = new SceneObject("Images Content", null, ui: true);
            for (int i = 0; i < 20; i++) new SceneObject("Picture " + i, container, ui: true);
            games.AddGames(container);
            return container.Children.Select(c => c.GetComponent<SetGame>()).OfType<SetGame>().ToList();
        }

        var tiles = Visit();
        Assert.Equal(4, tiles.Count);
        var first = tiles.Select(t => t.GameIcon!.texture!).ToList();
        Assert.All(tiles, t => Assert.Same(t.info!.icon, t.GameIcon!.texture));
        var unshown = entries[4].icon!;

        SceneObject.Destroy(tiles[0].sceneObject.parent!);
        host.Frame();
        Assert.All(first, t => Assert.True(t.Released));
        Assert.All(entries, e => Assert.Null(e.icon));
        Assert.True(unshown.Released);

        entries[1].iconFile = Path.Combine(host.TempRoot, "gone.png");
        tiles = Visit();
        Assert.Equal(new[] { entries[0], entries[2], entries[3], entries[4] }, tiles.Select(t => t.info));
        Assert.All(tiles, t => Assert.False(((Texture)t.GameIcon!.texture!).Released));
        Assert.Equal(first[0].width, tiles[0].GameIcon!.texture!.width);
        Assert.Equal(GameInfo.Result.Error, entries[1].result);
        Assert.Contains(host.LogLines, l => l.StartsWith("icon " + entries[1].GameName));
    }

    /// <summary>
    /// The icons are kept for the whole run, so they are held no larger than the tile shows them on this
    /// screen (but never smaller, which would blur them); a screen that shows them larger than they were
    /// drawn keeps them whole.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1350)]
    public void IconsAreHeldAtTheSizeTheTileShowsThem(int w, int h)
    {
        using var host = new HeadlessHost(w, h);
        host.Game.Scenes.Register(new SceneDefinition(0, "Entry", _ => { }));
        var op = host.Game.Scenes.LoadSceneAsync(0)!;
        host.RunUntil(() => op.isDone);
        var games = new SceneObject("More Games").AddComponent<MoreGames>();
        Assert.True(host.RunUntil(() => games.DownloadCompleted, 100000));
        var icons = games.gameInfos!.Select(i => i.icon).OfType<Texture2D>().ToList();
        Assert.NotEmpty(icons);
        // the shipped icons are 256 px
        float shown = (Scenes.HomePageScene.TileSize - 2 * SetGame.IconInset) * h / 1080f;
        foreach (var icon in icons)
        {
            int side = Math.Max(icon.width, icon.height);
            bool fits = shown >= 256 ? side == 256 : side >= shown && side <= shown + 16;
            Assert.True(fits, $"a {icon.width}x{icon.height} icon for {shown:F0} px on screen");
        }
    }

    /// <summary>After a resize has settled, the shown icons are made again at the size the tiles now show
    /// them, larger or smaller; the ones they replace go, and a resize still under way changes nothing.</summary>
    [Fact]
    public void ShownIconsFollowTheWindowOnceAResizeSettles()
    {
        using var host = new HeadlessHost(1280, 800);
        host.Game.Scenes.Register(new SceneDefinition(0, "Entry", _ => { }));
        var op = host.Game.Scenes.LoadSceneAsync(0)!;
        host.RunUntil(() => op.isDone);
        var games = new SceneObject("More Games").AddComponent<MoreGames>();
        Assert.True(host.RunUntil(() => games.DownloadCompleted, 100000));
        var container = new SceneObject("Images Content", null, ui: true);
        for (int i = 0; i < 12; i++) new SceneObject("Picture " + i, container, ui: true);
        games.AddGames(container);
        var tiles = container.Children.Select(c => c.GetComponent<SetGame>()).OfType<SetGame>().ToList();
        Assert.Equal(2, tiles.Count);
        int Side(SetGame t) => t.GameIcon!.texture!.width;
        float Shown(int h) => (Scenes.HomePageScene.TileSize - 2 * SetGame.IconInset) * h / 1080f;

        foreach (var (w, h) in new[] { (1600, 900), (1200, 675) })
        {
            var before = tiles.Select(t => (Texture)t.GameIcon!.texture!).ToList();
            host.Resize(w, h);
            host.Run(games.ResizeSettle * 0.5f);
            Assert.Equal(before, tiles.Select(t => (Texture)t.GameIcon!.texture!));
            host.Run(games.ResizeSettle);
            Assert.All(tiles, t => Assert.InRange(Side(t), Shown(h), Shown(h) + 16));
            Assert.All(tiles, t => Assert.Same(t.info!.icon, t.GameIcon!.texture));
            Assert.All(before, t => Assert.True(t.Released));
        }
    }

    [Fact]
    public void ATapOnALoadingTileDoesNothingAndOnALiveOneAsksTheGateThenOpensTheStoreSilentlyWhenMuted()
    {
        using var run = new HomeRun();
        run.Gm.ValiderPrivacyPolicy();
        var (container, games) = Setup(run.Host, 10, Entries(1), complete: false);
        games.AddGames(container);
        var tile = container.Children[3].GetComponent<SetGame>()!;
        run.Host.Frames(2);
        run.Host.Audio.Clear();
        tile.OnPointerClick(new PointerEventData());
        run.Host.Frames(2);
        Assert.False(Parental.ParentalGate.IsOpen);
        Assert.Empty(run.Host.Audio.PlayedNames);

        games.DownloadCompleted = true;
        run.Host.Frames(2);
        Audio.SoundManager.instance!.Muet = true;
        tile.OnPointerClick(new PointerEventData());
        run.Host.Run(0.5f);
        Assert.True(Parental.ParentalGate.IsOpen);
        Assert.Empty(run.Opened);
        run.EnterYear("1985");
        Assert.Equal(new[] { "market://details?id=org.drawalong.app1" }, run.Opened);
        Assert.DoesNotContain(run.Host.Audio.PlayedNames, n => n.EndsWith("ClickButton"));
    }
}
