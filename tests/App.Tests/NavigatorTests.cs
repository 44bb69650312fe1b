/*
 * Runs page switches on a headless host and checks which request a page builder receives, when the
 * loading panel covers the page and when the cadence callback fires. NavigatorRun uses the real
 * overlay with builders that only log; loading scene 0 must come first there, because that builder
 * creates the DisablePanel the rest reads. ScriptedServices takes the place of navigator, sounds,
 * ads and gate inside a PageContext, so the last two tests can build the real pages and inspect
 * the calls they make. The overlay and the clock are static, so each test keeps its host in a
 * using.
 */
using DrawAlong.App.Audio;
using DrawAlong.App.Home;
using DrawAlong.App.Scenes;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>The overlay with stand-in pages that record the request their builder was handed.</summary>
sealed class NavigatorRun : IDisposable
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Each entry is added when a builder runs, not when Go is called, so its time can be compared
    /// with the cadence times.
    /// </summary>
    public readonly List<(Page page, PageRequest request, float at)> Built = new();
    public readonly List<float> CadenceAt = new();
    /// <summary>
    /// Looked up through the static overlay on each access, so it works only after scene 0 has been
    /// built.
    /// </summary>
    public Navigator Nav => DisablePanel.Instance!.navigator;

    public NavigatorRun()
    {
        // The splash builder ignores its request and only creates the overlay, without which no
        // later switch can run.
        Host.Game.Scenes.Register(Navigator.Define<SplashRequest>(Page.Splash, 0, (_, _, _) => DisablePanel.Create()));
        Host.Game.Scenes.Register(Navigator.Define<HomeRequest>(Page.Home, 1, (_, _, r) => Built.Add((Page.Home, r, Time.time))));
        Host.Game.Scenes.Register(Navigator.Define<DrawRequest>(Page.Drawing, 2, (_, _, r) => Built.Add((Page.Drawing, r, Time.time))));
        var op = Host.Game.Scenes.LoadSceneAsync(0)!;
        Host.RunUntil(() => op.isDone);
        Host.Frame();
        // Can be set only now that the overlay exists. It logs the time instead of doing the
        // callback's normal work.
        DisablePanel.Instance!.panelCadence = () => CadenceAt.Add(Time.time);
    }

    public bool On(Page page) => Host.Game.Scenes.ActiveScene.name == Navigator.NameOf(page);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what a page asked of its services.</summary>
public sealed class ScriptedServices : IPageNavigator, IPageSounds, IPageAds, IPageGate
{
    public readonly List<(Page page, PageRequest request)> Went = new();
    public readonly List<string> Calls = new();
    public bool IsSwitching { get; set; }

    /// <summary>
    /// Accepts even while IsSwitching is set, so a page that fails to check the flag itself shows
    /// up in Went.
    /// </summary>
    public bool Go(Page page, PageRequest request) { Went.Add((page, request)); return true; }
    public void Ready() => Calls.Add("ready");
    public void Play(SoundManager.Sound sound) => Calls.Add(sound.ToString());
    public void RequestAll() => Calls.Add("request ads");
    public void ShowInterstitial() => Calls.Add("interstitial");
    public void WelcomeConfirmed() => Calls.Add("welcome confirmed");
    /// <summary>
    /// Runs the action at once after logging, so a guarded step appears in Calls as "gate" followed
    /// by what the action did.
    /// </summary>
    public void Guard(Action action) { Calls.Add("gate"); action(); }
}

public class NavigatorTests
{
    /// <summary>
    /// The third case goes to the same page as the second but without the flag, which shows that
    /// the request, not the destination, decides about the cadence.
    /// </summary>
    public static TheoryData<string, bool> Trips => new()
    {
        { "open a picture", false },
        { "home from a drawing", true },
        { "home without the cadence", false },
    };

    /// <summary>
    /// The last arm serves "home without the cadence", and a misspelt trip name would land there
    /// too.
    /// </summary>
    static PageRequest RequestOf(string trip) => trip switch
    {
        "open a picture" => new DrawRequest("Dog5", "/saved/one.png"),
        "home from a drawing" => new HomeRequest(showCadence: true),
        _ => new HomeRequest(),
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void TheRequestReachesItsPageBehindThePanelAndOnlyTheWayHomeCountsTheCadence(string trip, bool cadence)
    {
        using var run = new NavigatorRun();
        var request = RequestOf(trip);
        var page = request is DrawRequest ? Page.Drawing : Page.Home;
        var panel = DisablePanel.Instance!.LoadingPanel!;

        Assert.True(run.Nav.Go(page, request));
        // No frame has run since Go, so the panel has to go up inside the call itself.
        Assert.True(panel.activeOwn);
        Assert.True(run.Host.RunUntil(() => run.On(page), 200));
        Assert.True(Time.time >= Navigator.PanelWait);

        // Single proves the page was built just once and also hands back the entry to check.
        var (builtPage, got, at) = Assert.Single(run.Built);
        Assert.Equal(page, builtPage);
        Assert.Equal(request, got);
        // The cadence has to wait for the panel and come no later than the page. Both may fall in
        // the same frame, hence <= rather than <.
        if (cadence) Assert.True(Assert.Single(run.CadenceAt) >= Navigator.PanelWait && run.CadenceAt[0] <= at);
        else Assert.Empty(run.CadenceAt);
        // Still covered until the page says it is ready.
        run.Host.Frames(5);
        Assert.True(panel.activeOwn);
        // The panel comes down inside Ready; no frame runs before the next check.
        run.Nav.Ready();
        Assert.False(panel.activeOwn);
    }

    [Fact]
    public void ARequestWhileASwitchRunsIsRefusedAndTheFirstOneLands()
    {
        using var run = new NavigatorRun();
        var first = new DrawRequest("Cat6");
        Assert.True(run.Nav.Go(Page.Drawing, first));
        // At 0.3 s the first switch is still under way, so the second Go must return false and log
        // the refusal.
        run.Host.Run(0.3f);
        Assert.False(run.Nav.Go(Page.Home, new HomeRequest(showCadence: true)));
        Assert.Contains(run.Host.LogLines, l => l.Contains("switch to \"Home Page\" refused"));

        Assert.True(run.Host.RunUntil(() => run.On(Page.Drawing), 200));
        // Two more seconds would let a queued request land. Staying on the drawing page shows that
        // the refused one was dropped, not postponed.
        run.Host.Run(2f);
        Assert.True(run.On(Page.Drawing));
        // Requests compare by value; the cast only gives both tuples the same type.
        Assert.Equal((Page.Drawing, (PageRequest)first), (run.Built.Single().page, run.Built.Single().request));
        // The refused request had asked for the cadence, so an empty list shows it left nothing
        // behind.
        Assert.Empty(run.CadenceAt);

        // Once the page is in place the next request goes through.
        Assert.True(run.Nav.Go(Page.Home, new HomeRequest(showCadence: true)));
        Assert.True(run.Host.RunUntil(() => run.On(Page.Home), 200));
        Assert.Single(run.CadenceAt);
    }

    [Fact]
    public void ASavedDrawingIsHandedOverOnceAndThePictureIsKeptForTheRun()
    {
        using var run = new NavigatorRun();
        run.Nav.Go(Page.Drawing, new DrawRequest("Dog5", "/saved/one.png"));
        // The path is on the overlay as soon as Go returns and is used up once the page is open,
        // while the picture's name stays.
        Assert.Equal("/saved/one.png", DisablePanel.Instance!.DrawingPath);
        Assert.True(run.Host.RunUntil(() => run.On(Page.Drawing), 200));
        Assert.Equal("", DisablePanel.Instance.DrawingPath);

        // The page loaded again without a request (the string surface) shows the same picture, fresh.
        run.Host.Frame();
        // Loading by name carries no request, so one is made from what the overlay remembers:
        // Dog5, without the saved path that was already handed over.
        DisablePanel.Instance.LoadScene(Navigator.NameOf(Page.Drawing), false);
        // Waits for a second build, because the drawing page is already active and a check on its
        // name would pass at once.
        Assert.True(run.Host.RunUntil(() => run.Built.Count == 2, 200));
        Assert.Equal(new DrawRequest("Dog5"), run.Built[1].request);
        Assert.Equal("Dog5", DisablePanel.Instance.ImageName);
    }

    [Fact]
    public void TheHomePageGoesThroughItsContext()
    {
        using var app = new AppHost();
        app.AddManagers();
        var services = new ScriptedServices();
        // With swaps only the services named here; what isn't named stays as in the live context.
        var context = PageContext.Live.With(navigator: services, sound: services, ads: services, gate: services,
            banner: new BannerInset { Pixels = 120 });
        app.Host.Game.Scenes.Register(new SceneDefinition(5, "Scripted Home", s => HomePageScene.Build(s, context, new HomeRequest())));
        var op = app.Host.Game.Scenes.LoadSceneAsync(5)!;
        // The loaded scene alone is not enough, since the test needs at least one tile to tap.
        Assert.True(app.Host.RunUntil(() => op.isDone && GameManager.Instance?.ImagesContent?.Children.Count > 0, 200));
        app.Host.Frame();
        var gm = GameManager.Instance!;
        // The list is compared in order: ads are requested before the page reports ready, and no
        // sound plays while it opens.
        Assert.Equal(new[] { "request ads", "ready" }, services.Calls);
        // Lifted above the context's banner, not the overlay's (which has none).
        Assert.True(gm.SafeAreas[0]!.offsetMin.Y > 0);
        Assert.Equal(0, DisablePanel.Instance!.adHeight);

        gm.ValiderPrivacyPolicy();
        // Cleared after the policy is accepted, so that the list below holds the tap's calls
        // alone.
        services.Calls.Clear();
        var tile = gm.ImagesContent!.Children[0];
        // Read from the tile itself, so the test doesn't depend on which picture comes first.
        var picture = tile.GetComponent<ImageInfo>()!.image!.sprite!.name;
        app.Host.Tap(tile.rect);
        Assert.Equal((Page.Drawing, (PageRequest)new DrawRequest(picture)), Assert.Single(services.Went));
        Assert.Equal(new[] { "OpenCategory", "interstitial" }, services.Calls);
        // Nothing went to the real overlay.
        Assert.False(DisablePanel.Instance.LoadingPanel!.activeOwn);

        // While a switch is under way a tap does nothing at all.
        services.IsSwitching = true;
        services.Calls.Clear();
        app.Host.Tap(tile.rect);
        // The one entry is still that of the first tap.
        Assert.Single(services.Went);
        Assert.Empty(services.Calls);
    }

    [Fact]
    public void TheDrawingPageShowsItsRequestAndGoesHomeThroughItsContext()
    {
        using var app = new AppHost();
        // The overlay remembers Cat6 while the request asks for Dog5, so a page reading the wrong
        // source would show it.
        app.AddManagers(imageName: "Cat6");
        var services = new ScriptedServices();
        var context = PageContext.Live.With(navigator: services, sound: services);
        var request = new DrawRequest("Dog5");
        // The lambda captures the variable, not its value, so assigning a new request before the
        // second Open changes what the builder receives.
        app.Host.Game.Scenes.Register(new SceneDefinition(7, "Scripted Drawing", s => GamePlayScene.Build(s, context, request)));
        void Open()
        {
            // Without this a "ready" left from the earlier opening would end the wait below too
            // soon.
            services.Calls.Clear();
            var op = app.Host.Game.Scenes.LoadSceneAsync(7)!;
            Assert.True(app.Host.RunUntil(() => op.isDone && services.Calls.Contains("ready"), 600));
            app.Host.Frames(3);
        }

        // The request's picture, not the overlay's last one.
        Open();
        Assert.Equal("1/5", app.Find<Guide.CanvasManager>()!.StepsCountText!.text);
        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        var saved = app.Drawing.LastSavedPath!;
        // The picture's name is read back from the saved bytes, so the file itself tells which
        // picture it belongs to.
        Assert.Equal("Dog5", Painting.DrawingFile.PictureOf(File.ReadAllBytes(saved)));

        // Its saved drawing comes back on the canvas.
        request = new DrawRequest("Dog5", saved);
        Open();
        // Reopening may still be null here, which counts as not finished. Being done says nothing
        // about success, so Result is checked separately.
        Assert.True(app.Host.RunUntil(() => app.Drawing.Reopening?.isDone == true, 200));
        Assert.True(app.Drawing.Reopening!.Result);
        Assert.True(app.PaintedAt(0, 0));

        services.IsSwitching = true;
        // Back does nothing during a switch and isn't remembered: after the flag is cleared only
        // the second call adds an entry.
        app.Drawing.Back();
        Assert.Empty(services.Went);
        services.IsSwitching = false;
        app.Drawing.Back();
        Assert.Equal((Page.Home, (PageRequest)new HomeRequest(showCadence: true)), Assert.Single(services.Went));
        Assert.False(DisablePanel.Instance!.LoadingPanel!.activeOwn);
    }
}
