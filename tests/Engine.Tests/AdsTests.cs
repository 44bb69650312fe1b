/*
 * Drives ads against a headless host with a scripted ad server, and checks which events are heard,
 * in what order, in which frame and on which thread. A test builds a host, scripts replies,
 * attaches handlers that write to a list, then steps frames by hand and compares the list.
 * Handlers run when a frame is stepped, so an assertion between a call and the next Frame shows
 * that nothing came inline. Scripted replies are used up in the order of the loads, so Next has to
 * come before the LoadAd it is meant for.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Runs an action once, from its Update: what the app's own code does in the middle of a frame.</summary>
sealed class InUpdate : Component
{
    public Action? once;
    protected override void Update()
    {
        // The field is cleared before the call, so an action that throws does not run again in the
        // next frame, and one that sets the field anew is not wiped out afterwards.
        var a = once;
        once = null;
        a?.Invoke();
    }
}

public class AdsTests
{
    static readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs one frame before returning, so tests start from a host that is already ticking. The
    /// child-directed tag is set by default because a load without it fails with InvalidRequest;
    /// only the test of that rule turns it off. The caller disposes the host.
    /// </summary>
    static HeadlessHost Host(int width = 1920, int height = 1080, bool childDirected = true)
    {
        var host = new HeadlessHost(width, height);
        host.Frame();
        if (childDirected)
            MobileAds.SetRequestConfiguration(new RequestConfiguration
            {
                TagForChildDirectedTreatment = TagForChildDirectedTreatment.True,
                SameAppKeyEnabled = false,
            });
        return host;
    }

    /// <summary>Event names with the frame and thread each arrived on.</summary>
    sealed class Heard : List<(string what, int frame)>
    {
        /// <summary>
        /// Filled in step with the list, so index i here belongs to event i. Clear on the list
        /// leaves this one as it is.
        /// </summary>
        public readonly List<int> threads = new();
        public void Add(string what)
        {
            // The tuple picks the list's own Add, not this method, so there is no recursion.
            Add((what, Time.frameCount));
            threads.Add(Environment.CurrentManagedThreadId);
        }
        public string[] Names => this.Select(h => h.what).ToArray();
    }

    /// <summary>
    /// Puts the action on a fresh object and steps one frame, so it has run by the time this
    /// returns. Events it causes are still waiting then, and need a further host.Frame.
    /// </summary>
    static void InFrame(HeadlessHost host, Action a)
    {
        new SceneObject("in update").AddComponent<InUpdate>().once = a;
        host.Frame();
    }

    /// <summary>
    /// A null second value means the load is expected to succeed.
    /// </summary>
    [Theory]
    [InlineData(TagForChildDirectedTreatment.Unspecified, AdErrorCode.InvalidRequest)]
    [InlineData(TagForChildDirectedTreatment.False, AdErrorCode.InvalidRequest)]
    [InlineData(TagForChildDirectedTreatment.True, null)]
    public void OnlyChildDirectedRequestsReachTheServer(TagForChildDirectedTreatment tag, AdErrorCode? refused)
    {
        using var host = Host(childDirected: false);
        MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = tag });
        var ad = new InterstitialAd(TestAdUnits.Interstitial);
        AdErrorCode? failed = null;
        bool loaded = false;
        ad.OnAdFailedToLoad += (_, e) => failed = e.AdError.Code;
        ad.OnAdLoaded += (_, _) => loaded = true;
        ad.LoadAd(new AdRequest());
        host.Frame();

        // The request is recorded with its tag even when refused; what tells the cases apart is
        // the fill, which is made only for an accepted one.
        Assert.Equal(tag, Assert.Single(host.Ads!.Requests).Configuration.TagForChildDirectedTreatment);
        Assert.Equal(refused, failed);
        Assert.Equal(refused == null, loaded);
        Assert.Equal(refused == null ? 1 : 0, host.AdServer!.Fills.Count);
    }

    [Fact]
    public void EveryEventComesOnTheMainThreadInALaterFrameNeverInline()
    {
        using var host = Host();
        var heard = new Heard();
        // Keeps the initialize answer back until CompleteInitialize, which is why "init" is heard
        // last although it was asked for first.
        host.AdServer!.HoldInitialize = true;
        InterstitialAd? ad = null;
        int asked = 0;
        // Asked from inside a frame's updates: answered at once by the server, yet heard only in the next frame.
        InFrame(host, () =>
        {
            asked = Time.frameCount;
            MobileAds.Initialize(_ => heard.Add("init"));
            MobileAdsEventExecutor.ExecuteInUpdate(() => heard.Add("executor"));
            ad = new InterstitialAd(TestAdUnits.Interstitial);
            ad.OnAdLoaded += (_, _) => heard.Add("loaded");
            ad.OnAdOpening += (_, _) => heard.Add("opening");
            ad.OnAdClosed += (_, _) => heard.Add("closed");
            ad.LoadAd(new AdRequest());
            Assert.Empty(heard);
        });
        Assert.Empty(heard);
        host.Frame();
        // Both arrive one frame after the asking, in the order they were asked: asked in frame 5,
        // heard in frame 6.
        Assert.Equal(new[] { ("executor", asked + 1), ("loaded", asked + 1) }, heard);

        // The count of 2 is checked inside the update and again after the frame, since "opening"
        // may come only with the frame that follows.
        InFrame(host, () => { ad!.Show(); Assert.Equal(2, heard.Count); });
        Assert.Equal(2, heard.Count);
        host.Frame();
        Assert.Equal("opening", heard[^1].what);

        // The server's answers from a worker thread: nothing until the next frame, then on the main thread.
        var worker = new Thread(() =>
        {
            // Closing comes before completing the initialize, and the events are later expected in
            // that same order.
            host.AdServer.Showing!.Close();
            host.AdServer.CompleteInitialize();
        });
        worker.Start();
        // Once the worker has ended both answers have been given, so a count still at 3 means they
        // are waiting for a frame, not that the thread was slow.
        worker.Join();
        Assert.Equal(3, heard.Count);
        host.Frame();
        Assert.Equal(new[] { "executor", "loaded", "opening", "closed", "init" }, heard.Names);
        Assert.All(heard.threads, t => Assert.Equal(MainThread, t));
        Assert.True(host.Ads!.Initialized);
        Assert.Equal(1, host.AdServer.InitializeCalls);
    }

    [Fact]
    public void RepliesComeAsScriptedAndAHeldOneOfADestroyedAdIsSkipped()
    {
        using var host = Host();
        var script = host.AdServer!.RewardedAds;
        // The three replies go to the three loads below in order: NoFill for "slow", a held
        // success for "dropped", a held NetworkError for "held".
        script.Next(AdErrorCode.NoFill, frames: 3);
        script.Next(held: true);
        script.Next(AdErrorCode.NetworkError, held: true);
        var heard = new Heard();
        RewardedAd Load(string name)
        {
            var ad = new RewardedAd(TestAdUnits.Rewarded);
            ad.OnAdLoaded += (_, _) => heard.Add(name + " loaded");
            ad.OnAdFailedToLoad += (_, e) => heard.Add(name + " " + e.AdError.Code);
            ad.LoadAd(new AdRequest());
            return ad;
        }
        Load("slow");
        var dropped = Load("dropped");
        Load("held");
        // A delay of 3 is on top of the usual one frame: frames 1 to 3 stay silent and the fourth
        // brings NoFill.
        host.Frames(3);
        Assert.Empty(heard);
        host.Frame();
        Assert.Equal(new[] { "slow NoFill" }, heard.Names);

        // Destroying takes the ad's held reply out of the queue, 2 down to 1, so the first Respond
        // answers "held" and the second finds nothing and returns false.
        dropped.Destroy();
        Assert.Equal(1, script.HeldCount);
        Assert.True(script.Respond());
        Assert.False(script.Respond());
        host.Frames(2);
        Assert.Equal(new[] { "slow NoFill", "held NetworkError" }, heard.Names);
        // Failed and destroyed loads count as fills too, so all three are here.
        Assert.Equal(3, script.Fills.Count);
        Assert.Equal(dropped.Fill, Assert.Single(host.AdServer.DestroyedFills));
    }

    /// <summary>
    /// The expected heights fit a tenth of the screen height kept between 50 and 90: 800 gives 80
    /// and 620 gives 62, while 1080 gives 90 instead of 108 and 300 gives 50 instead of 30.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 90)]
    [InlineData(1280, 800, 80)]
    [InlineData(900, 620, 62)]
    [InlineData(800, 300, 50)]
    public void ABannersSizeIsKnownAtCreationAndItShowsOnlyOnceLoaded(int width, int height, int expected)
    {
        using var host = Host(width, height);
        var server = host.AdServer!;
        // Holding the reply lets the size be read, and Show and Hide be called, while nothing has
        // loaded yet.
        server.Banners.Next(held: true);
        var view = new BannerView(TestAdUnits.Banner, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        Assert.Equal((width, expected), ((int)view.GetWidthInPixels(), (int)view.GetHeightInPixels()));

        view.LoadAd(new AdRequest());
        // Neither call reaches the server before the load, and the Hide is not remembered either:
        // the banner still appears once the reply comes.
        view.Show();
        view.Hide();
        host.Frames(2);
        Assert.Equal((null, 0, false), (server.BannerOnScreen, server.BannerCalls.Count, view.IsVisible));

        server.Banners.Respond();
        host.Frame();
        Assert.Same(view, server.BannerOnScreen);
        view.Hide();
        Assert.Null(server.BannerOnScreen);
        view.Show();
        Assert.Same(view, server.BannerOnScreen);
        view.Destroy();
        Assert.Null(server.BannerOnScreen);
        // The first true comes from the load itself, the other two from the later Hide and Show.
        // Destroy takes the banner off the screen without adding a call.
        Assert.Equal(new[] { true, false, true }, server.BannerCalls.Select(c => c.Shown));
    }

    [Fact]
    public void AFullScreenAdShowsOnceAndADestroyedOneHearsNothingMore()
    {
        using var host = Host();
        var server = host.AdServer!;
        var heard = new Heard();
        InterstitialAd Make(string name)
        {
            var ad = new InterstitialAd(TestAdUnits.Interstitial);
            ad.OnAdLoaded += (_, _) => heard.Add(name + " loaded");
            ad.OnAdOpening += (_, _) => heard.Add(name + " opening");
            ad.OnAdClosed += (_, _) => heard.Add(name + " closed");
            ad.OnAdFailedToShow += (_, e) => heard.Add(name + " " + e.AdError.Code);
            ad.LoadAd(new AdRequest());
            return ad;
        }

        var first = Make("first");
        host.Frame();
        first.Show();
        host.Frame();
        Assert.False(first.IsLoaded());
        // The second Show comes while the first presentation is still up. It is answered with
        // AlreadyUsed and presents nothing, so that event precedes "first closed".
        first.Show();
        host.Frame();
        Assert.Single(server.Presented);
        server.Showing!.Close();
        host.Frame();
        Assert.Equal(new[] { "first loaded", "first opening", "first AlreadyUsed", "first closed" }, heard.Names);
        Assert.Null(server.Showing);

        heard.Clear();
        server.Interstitials.Next(held: true);
        var loading = Make("loading");
        loading.Destroy();
        // The held reply went with the ad, so there is nothing to answer. The fill is then told
        // directly that it loaded, as a late answer would do, and the handlers must stay silent.
        Assert.False(server.Interstitials.Respond());
        loading.Fill!.Loaded();
        loading.Show();
        var showing = Make("showing");
        host.Frame();
        showing.Show();
        host.Frame();
        // Kept in a local because Destroy empties server.Showing, and the events below have to be
        // raised on the presentation after that.
        var presentation = server.Showing!;
        showing.Destroy();
        Assert.Null(server.Showing);
        presentation.Impression();
        presentation.Close();
        host.Frames(2);
        Assert.Equal(new[] { "showing loaded", "showing opening" }, heard.Names);
        // Fills are listed in the order their ads were destroyed.
        Assert.Equal(new[] { loading.Fill!, showing.Fill! }, server.DestroyedFills);
    }

    [Fact]
    public void AppStateNoticesReachSubscribersOnTheMainThreadInTheNextFrame()
    {
        using var host = Host();
        var heard = new List<(AppState state, int thread)>();
        // Held in a variable because the unsubscribing below must pass the same delegate; a second
        // lambda with the same body would not match.
        Action<AppState> handler = s => heard.Add((s, Environment.CurrentManagedThreadId));
        AppStateEventNotifier.AppStateChanged += handler;
        var worker = new Thread(() => host.SetAppState(AppState.Background));
        worker.Start();
        worker.Join();
        // One notice comes from a worker and one from the main thread; both wait for the frame and
        // keep their order.
        host.SetAppState(AppState.Foreground);
        Assert.Empty(heard);
        host.Frame();
        Assert.Equal(new[] { (AppState.Background, MainThread), (AppState.Foreground, MainThread) }, heard);

        AppStateEventNotifier.AppStateChanged -= handler;
        host.SetAppState(AppState.Background);
        host.Frame();
        Assert.Equal(2, heard.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(AdErrorCode.NoFill)]
    [InlineData(AdErrorCode.NetworkError)]
    public void AppOpenLoadGivesTheAdOrTheError(AdErrorCode? failure)
    {
        using var host = Host();
        // With no failure nothing is scripted, and the server's default reply is a successful
        // load.
        if (failure is { } code) host.AdServer!.AppOpenAds.Next(code);
        (AppOpenAd? ad, AdError? error)? got = null;
        AppOpenAd.LoadAd(TestAdUnits.AppOpen, ScreenOrientation.Portrait, new AdRequest(), (ad, error) => got = (ad, error));
        // A null here means the callback has not run; once it has, the tuple exists even if one of
        // its halves is null.
        Assert.Null(got);
        host.Frame();
        Assert.NotNull(got);
        var (loaded, err) = got.Value;
        Assert.Equal(failure, err?.Code);
        Assert.Equal(failure == null, loaded is { } a && a.IsLoaded() && a.Orientation == ScreenOrientation.Portrait);
    }

    [Fact]
    public void AHeldOpeningAndTheTestDrivenEventsOfAnAppOpenAd()
    {
        using var host = Host();
        var server = host.AdServer!;
        // Show then creates a presentation that stays unopened until the test calls Open, so three
        // frames pass without an event.
        server.AutoOpen = false;
        AppOpenAd? ad = null;
        AppOpenAd.LoadAd(TestAdUnits.AppOpen, ScreenOrientation.Portrait, new AdRequest(), (a, _) => ad = a);
        host.Frame();
        var heard = new Heard();
        ad!.OnAdDidPresentFullScreenContent += (_, _) => heard.Add("presented");
        ad.OnAdDidRecordImpression += (_, _) => heard.Add("impression");
        ad.OnPaidEvent += (_, v) => heard.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdDidDismissFullScreenContent += (_, _) => heard.Add("dismissed");
        ad.OnAdFailedToPresentFullScreenContent += (_, e) => heard.Add("failed " + e.AdError.Code);
        ad.Show();
        host.Frames(3);
        Assert.Empty(heard);

        var p = server.Showing!;
        Assert.Equal(AdFormat.AppOpen, p.Format);
        p.Open();
        p.Impression();
        p.Paid(1500, "EUR");
        p.Close();
        // Raised after Close, so it must be dropped: the expected list ends with "dismissed" and
        // has no "failed" entry.
        p.FailToPresent(AdErrorCode.InternalError);
        host.Frame();
        Assert.Equal(new[] { "presented", "impression", "paid 1500 EUR", "dismissed" }, heard.Names);
    }
}
