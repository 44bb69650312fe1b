/*
 * Runs the complete app on a headless host against a scripted ad server and checks when ads are
 * requested, shown, held back and replaced. AdsRun builds the host, applies the test's script and
 * only then starts the app, so scripted answers are in place before the first request. Tests then
 * step frames by hand and compare the server's request and presentation records, the log lines and
 * the manager's flags. Time moves only as far as a test runs frames, while the wall clock stands
 * still until a test changes it. The app is reached through static instances, so a run must be
 * started before they are read and disposed when the test ends.
 */
using DrawAlong.App.Ads;
using DrawAlong.App.Guide;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>The whole app with ads on, served by the scripted ad server.</summary>
sealed class AdsRun : IDisposable
{
    public readonly AppHost App;
    public HeadlessHost Host => App.Host;
    public ScriptedAdServer Server => Host.AdServer!;
    public AdManager Ads => AdManager.instance!;
    /// <summary>
    /// Stands still until a test moves it, so the age of an ad is exact. The platform reads it
    /// through a lambda, which lets a later change reach the running app.
    /// </summary>
    public DateTime Clock = new(2026, 12, 25, 9, 0, 0);

    /// <summary>A later start unless <paramref name="welcomed"/> is false: the parents have confirmed the welcome.</summary>
    public AdsRun(Action<AdsRun>? script = null, bool ads = true, bool welcomed = true, AppOptions? options = null)
    {
        // The order matters: the host must exist before the script can reach its server, and
        // preferences, clock and scripted replies must be set before Start, which may already
        // request an ad.
        App = new AppHost(ads: ads);
        Host.Platform.Now = () => Clock;
        if (welcomed) Host.Platform.Prefs.SetInt(GameManager.WelcomeParentKey, 1);
        script?.Invoke(this);
        // Explicit options win over the ads flag, which still decides how the host is built. A
        // test can therefore have a host that serves ads under an app told not to use them.
        DrawAlongApp.Start(Host.Game, options ?? new AppOptions(Ads: ads));
    }

    /// <summary>
    /// The scene name alone is not enough, because the loading panel can still cover a scene that
    /// is already active. The name is compared first, so the overlay is only looked up once it
    /// matches.
    /// </summary>
    public bool OnPage(string scene) => Host.Game.Scenes.ActiveScene.name == scene && !DisablePanel.Instance!.LoadingPanel!.activeOwn;

    /// <summary>Runs the splash to the home page, closing the app-open ad when it shows.</summary>
    public AdsRun ToHome()
    {
        // Stops at whichever comes first, since an app-open ad can appear before the home page
        // does. Without the second condition the wait could end only after the ad had been left
        // alone.
        Assert.True(Host.RunUntil(() => OnPage("Home Page") || Server.Showing != null, 3000));
        if (Server.Showing is { } ad && ad.Format == AdFormat.AppOpen)
        {
            Host.Run(0.5f);
            ad.Close();
        }
        // Waits again because closing the ad may happen while the splash is still running. If the
        // home page was already reached, this passes straight away.
        Assert.True(Host.RunUntil(() => OnPage("Home Page"), 3000));
        GameManager.Instance!.ValiderPrivacyPolicy();
        Host.Frames(3);
        return this;
    }

    /// <summary>
    /// Taps the first picture and returns either on the drawing page or under an interstitial. In
    /// the second case the caller has to close the ad and wait for the page itself.
    /// </summary>
    public void OpenPicture()
    {
        Host.Tap(GameManager.Instance!.ImagesContent!.Children[0].rect);
        Assert.True(Host.RunUntil(() => OnPage("Game Play") || Server.Showing is { Format: AdFormat.Interstitial }, 600));
    }

    /// <summary>
    /// Must be called from the drawing page, since it goes back through the Drawing found there.
    /// </summary>
    public void Home()
    {
        App.Find<Drawing>()!.GoHome();
        Assert.True(Host.RunUntil(() => OnPage("Home Page"), 600));
        Host.Frames(2);
    }

    /// <summary>
    /// Counts requests sent, not ads loaded or shown, so a failed or held request is included.
    /// </summary>
    public int Count(AdFormat f) => Host.Ads!.Requests.Count(r => r.Format == f);

    /// <summary>Minimised and restored, as the desktop host reports it.</summary>
    public void LeaveAndReturn()
    {
        // Frames run between the two states so the app handles the background state before the
        // foreground one arrives.
        Host.SetAppState(AppState.Background);
        Host.Frames(2);
        Host.SetAppState(AppState.Foreground);
        Host.Frames(3);
    }

    public void Dispose() => App.Dispose();
}

/// <summary>
/// Most tests follow one pattern: script the server, reach the home page, note a count, act, then
/// compare with the noted count. Noting it first keeps the requests made during start-up out of the
/// result.
/// </summary>
public class AdTests
{
    [Fact]
    public void AWholeRunAsksForEveryAdAsChildDirectedOnTestUnitsAndTheBannerWaitsForTheHomePage()
    {
        using var run = new AdsRun();
        Assert.True(run.Host.RunUntil(() => run.Server.Showing != null, 600));
        run.Host.Frames(2);
        // During the splash: the app-open ad only.
        Assert.Equal(new[] { AdFormat.AppOpen }, run.Host.Ads!.Requests.Select(r => r.Format));
        Assert.True(SplashManager.instance!.AppOpenAdisShowing);
        // The log is searched for a whole matching line, so the trailing space is part of the
        // expected text.
        Assert.Contains("Try to Show App Open Ad ", run.Host.LogLines);
        Assert.Contains("App Open ad opened.", run.Host.LogLines);
        Assert.Contains("Initialization complete.", run.Host.LogLines.ToList());
        // Already open when the bar filled, the ad stays up over the home page until closed.
        run.Host.Run(3f);
        // Three seconds on, the same ad must be neither closed nor over; only the Close in ToHome
        // ends it.
        Assert.True(run.Server.Showing is { Format: AdFormat.AppOpen, IsOver: false });
        run.ToHome();
        Assert.Contains("App Open ad dismissed.", run.Host.LogLines);
        Assert.Contains("Request All.", run.Host.LogLines);

        // Three round trips give the home page three chances to ask for another banner. Any
        // interstitial met on the way is closed, or the drawing page would not be reached.
        for (int i = 0; i < 3; i++) { run.OpenPicture(); if (run.Server.Showing is { } s) s.Close(); run.Host.RunUntil(() => run.OnPage("Game Play"), 600); run.Home(); }
        Assert.Contains("isRequested.", run.Host.LogLines);
        // One request after four arrivals at the home page: the first plus three returns.
        Assert.Equal(1, run.Count(AdFormat.Banner));

        var requests = run.Host.Ads!.Requests;
        // Goes through the recorded requests of all formats from the entire run, so a single one
        // lacking the child settings or using another ad unit fails the test and prints its id.
        Assert.All(requests, r =>
        {
            Assert.True(r.Configuration.IsChildDirected);
            Assert.False(r.Configuration.SameAppKeyEnabled);
            Assert.True(TestAdUnits.IsTest(r.AdUnitId), r.AdUnitId);
        });
        Assert.Contains(requests, r => r.Format == AdFormat.Interstitial);
        Assert.False(MobileAds.FirstPartner.GdprConsent);
        Assert.False(MobileAds.SecondPartner.HasUserConsent);
        Assert.True(MobileAds.SecondPartner.IsAgeRestrictedUser);
        Assert.True(MobileAds.SecondPartner.Initialized);
    }

    [Fact]
    public void TheBannerHeightIsKnownAtCreationAndBothPagesLiftTheirPanelsAboveIt()
    {
        // Holding the first banner reply keeps the banner created but not loaded, which is the
        // state the first half of the test examines.
        using var run = new AdsRun(r => r.Server.Banners.Next(held: true)).ToHome();
        var overlay = DisablePanel.Instance!;
        var banner = run.Ads.Banner!;
        Assert.False(run.Ads.BannerIsLoaded);
        Assert.True(run.Ads.isLoading);
        Assert.Equal(AdSize.AdaptiveHeight(Screen.height), overlay.adHeight);
        Assert.Equal(banner.GetHeightInPixels(), overlay.adHeight);
        // Turns pixels into layout units by dividing by the pixels per unit. For example, on a
        // 540-pixel screen with a canvas 1080 units high the scale is 0.5, so a 60-pixel banner
        // lifts the panels by 120 units.
        float units = overlay.adHeight / (Screen.height / GameManager.Instance!.canvas!.height);
        Assert.All(GameManager.Instance.SafeAreas, a => Assert.Equal(units, a!.offsetMin.Y, 2));
        Assert.Null(run.Server.BannerOnScreen);
        // HideBanner and ShowBanner wait for a loaded banner.
        run.Ads.HideBanner();
        // The missing log line shows that the call did nothing while the banner was loading.
        Assert.DoesNotContain("Banner is Hiden", run.Host.LogLines);

        // Releases the held reply; the frames after it let the manager take in the result.
        run.Server.Banners.Respond();
        run.Host.Frames(2);
        Assert.True(run.Ads.BannerIsLoaded);
        Assert.Same(banner, run.Server.BannerOnScreen);

        run.OpenPicture();
        run.Host.RunUntil(() => run.OnPage("Game Play"), 600);
        var drawing = run.App.Find<Drawing>()!;
        // The drawing page has its own root, so the scale is worked out again from that root's
        // height. Entries of SafeAreas can be null here and are skipped.
        float rootH = drawing.SafeAreas.First(a => a != null)!.root.height;
        Assert.All(drawing.SafeAreas.Where(a => a != null), a => Assert.Equal(overlay.adHeight / (Screen.height / rootH), a!.offsetMin.Y, 2));
        // A new banner on the drawing page lays the page out again at once.
        run.Ads.RequestBanner();
        // Checked without running a frame, so the flag must drop within RequestBanner itself.
        Assert.False(run.Ads.BannerIsLoaded);
    }

    [Fact]
    public void AnInterstitialNotYetLoadedIsRequestedAgainAndTheNextPictureShowsItThenClosingAsksForTheNext()
    {
        // Only the first interstitial reply is held. The second request gets the server's ordinary
        // answer, which is why an ad is ready for the second picture.
        using var run = new AdsRun(r => r.Server.Interstitials.Next(held: true)).ToHome();
        run.Host.Frames(3);
        Assert.Equal(1, run.Count(AdFormat.Interstitial));

        // Still loading at the first picture: nothing shown, a fresh request made, the page opens.
        run.OpenPicture();
        Assert.Null(run.Server.Showing);
        // The count runs 1 on the home page, 2 when the first picture finds nothing loaded, and 3
        // once the shown ad is closed.
        Assert.Equal(2, run.Count(AdFormat.Interstitial));
        Assert.DoesNotContain("Show interstitial", run.Host.LogLines);
        Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
        run.Home();

        run.OpenPicture();
        var shown = run.Server.Showing!;
        Assert.Equal(AdFormat.Interstitial, shown.Format);
        Assert.Contains("Show interstitial", run.Host.LogLines);
        Assert.True(run.Ads.InterstitialOpen);
        shown.Close();
        run.Host.Frames(2);
        // The flag must clear on closing, as it is also what tells that no interstitial covers the
        // page.
        Assert.False(run.Ads.InterstitialOpen);
        Assert.Equal(3, run.Count(AdFormat.Interstitial));
        Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
    }

    [Fact]
    public void TheGuidesMiddleStepAsksForAnInterstitial()
    {
        using var run = new AdsRun().ToHome();
        run.OpenPicture();
        if (run.Server.Showing is { } first) first.Close();
        Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
        // Leaves time for the replacement requested on closing the first ad to load; an
        // interstitial still loading would not be presented at the middle step.
        run.Host.Frames(3);
        var guide = run.App.Find<CanvasManager>()!;
        // The loop below stops just short of the step that brings the ad. With 10 steps the half
        // is 5, so it ends once CurrentStep reaches 3, and the next call must present exactly one
        // ad.
        int before = run.Server.Presented.Count;
        while (guide.CurrentStep + 2 < guide.StepCount / 2) guide.NextStepEvent();
        Assert.Equal(before, run.Server.Presented.Count);
        guide.NextStepEvent();
        Assert.Equal(before + 1, run.Server.Presented.Count);
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("loads in time")]
    [InlineData("fails")]
    [InlineData("still loading")]
    public void WatchAdWaitsUpToFiveSecondsThenOffersARetry(string state)
    {
        // The state named "loaded" needs no script, because the ad is fetched before WatchAd. The
        // others delay or fail the first rewarded reply against the five-second wait.
        using var run = new AdsRun(r =>
        {
            if (state == "loads in time") r.Server.RewardedAds.Next(seconds: 2);
            if (state == "fails") r.Server.RewardedAds.Next(AdErrorCode.NoFill, seconds: 1);
            if (state == "still loading") r.Server.RewardedAds.Next(seconds: 8);
        }).ToHome();
        var ads = run.Ads;
        if (state == "loaded")
        {
            // The first call answers false but also starts the load, so the same question is true
            // three frames later.
            Assert.False(ads.CheckRewardBasedVideo());
            run.Host.Frames(3);
            Assert.True(ads.CheckRewardBasedVideo());
        }
        // Taken after any preload, so the loaded case can prove that WatchAd uses the ready ad and
        // sends no further request.
        int requests = run.Count(AdFormat.Rewarded);
        ads.WatchAd();
        Assert.True(ads.LoadingPanel!.activeOwn);
        run.Host.Frame();
        switch (state)
        {
            case "loaded":
                Assert.Equal(requests, run.Count(AdFormat.Rewarded));
                Assert.Equal(AdFormat.Rewarded, run.Server.Showing!.Format);
                break;
            case "loads in time":
                // The reply is due at 2 seconds. At about 1.9 nothing may show, and at about 2.1,
                // with two frames to react, the ad is up and the card gone.
                run.Host.Run(1.9f);
                Assert.Null(run.Server.Showing);
                run.Host.Run(0.2f);
                run.Host.Frames(2);
                Assert.Equal(AdFormat.Rewarded, run.Server.Showing!.Format);
                Assert.False(ads.LoadingPanel.activeOwn);
                break;
            case "fails":
                // A failure after one second must bring up the retry panel without waiting out the
                // five seconds.
                Assert.True(run.Host.RunUntil(() => ads.RetryPanel!.activeOwn, 120));
                Assert.InRange(Time.time, 0, 1e6f);
                Assert.False(ads.LoadingIcon!.activeOwn);
                Assert.True(ads.LoadingPanel.activeOwn);
                break;
            case "still loading":
                // Brackets the five-second limit: no retry at about 4.8 seconds, retry at about
                // 5.1. The ad itself needs 8 seconds, so it is still loading when the retry is
                // offered.
                run.Host.Run(4.8f);
                Assert.False(ads.RetryPanel!.activeOwn);
                run.Host.Run(0.3f);
                Assert.True(ads.RetryPanel.activeOwn);
                Assert.True(ads.VideoisLoading);
                // Brings the total to about 8.6 seconds, past the 8-second reply, so the late ad
                // is received although the wait was given up.
                run.Host.Run(3.5f);
                Assert.False(ads.VideoisLoading);
                ads.CloseLoadingPanel();
                Assert.False(ads.LoadingPanel.activeOwn || ads.RetryPanel.activeOwn || ads.LoadingIcon!.activeOwn);
                // The ad loaded meanwhile: the next WatchAd shows it at once.
                ads.WatchAd();
                run.Host.Frames(2);
                Assert.Equal(AdFormat.Rewarded, run.Server.Showing!.Format);
                break;
        }
    }

    [Fact]
    public void ARewardRunsTheActionOnceAFrameLaterAndClosingWithoutOneKeepsIt()
    {
        using var run = new AdsRun().ToHome();
        var ads = run.Ads;
        int ran = 0;
        ads.SetRewardAction(() => ran++);
        ads.WatchAd();
        Assert.True(run.Host.RunUntil(() => run.Server.Showing != null, 200));
        // Closed early: no reward, the action waits for the next ad.
        run.Server.Showing!.Close();
        run.Host.Frames(3);
        Assert.Equal(0, ran);
        // The action is kept, so the second ad below can pay out without SetRewardAction being
        // called again.
        Assert.NotNull(ads.RewardAction);
        Assert.False(ads.rewardBasedVideoOpen);

        ads.WatchAd();
        Assert.True(run.Host.RunUntil(() => run.Server.Showing != null, 400));
        var shown = run.Server.Showing!;
        // Not inside the reward event: the action waits for the end of the frame.
        int ranInEvent = -1;
        // This handler runs after those already attached, so it would see 1 if one of them ran the
        // action directly. The starting value of -1 also shows up a reward event that never fired.
        ads.Rewarded!.OnUserEarnedReward += (_, _) => ranInEvent = ran;
        shown.Reward();
        run.Host.Frame();
        Assert.Equal(0, ranInEvent);
        Assert.False(ads.LoadingPanel!.activeOwn || ads.RetryPanel!.activeOwn || ads.LoadingIcon!.activeOwn);
        Assert.Equal(1, ran);
        Assert.Null(ads.RewardAction);
        // A second reward from the same ad finds no action left, so the count stays at 1.
        shown.Reward();
        run.Host.Frames(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AppOpenAdsOnReturnRespectExpiryOtherAdsAndAFailedRequest()
    {
        using var run = new AdsRun().ToHome();
        var ads = run.Ads;
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable, 200));
        int presented = run.Server.Presented.Count;
        void Return()
        {
            run.Host.SetAppState(AppState.Background);
            run.Host.Frames(2);
            run.Host.SetAppState(AppState.Foreground);
            run.Host.Frames(3);
        }

        // An interstitial is up: no app-open ad over it.
        ads.ShowInterstitial();
        run.Host.Frames(2);
        Assert.True(ads.InterstitialOpen);
        Return();
        // The one extra presentation is the interstitial itself; an app-open ad over it would make
        // it two.
        Assert.Equal(presented + 1, run.Server.Presented.Count);
        Assert.Contains("App State is Background", run.Host.LogLines);
        Assert.Contains("App State is Foreground", run.Host.LogLines);
        run.Server.Showing!.Close();
        run.Host.Frames(3);

        // Dismissal brings the banner back and asks for the next ad at once.
        Return();
        var appOpen = run.Server.Showing!;
        Assert.Equal(AdFormat.AppOpen, appOpen.Format);
        Assert.True(ads.isShowingAppOpenAd);
        // Read while the ad is still up, so the increase of one below can come only from its
        // dismissal.
        int appOpenRequests = run.Count(AdFormat.AppOpen);
        appOpen.Close();
        run.Host.Frames(3);
        Assert.False(ads.isShowingAppOpenAd);
        Assert.Equal(appOpenRequests + 1, run.Count(AdFormat.AppOpen));
        Assert.Contains("Banner is Showen", run.Host.LogLines);
        Assert.NotNull(run.Server.BannerOnScreen);

        // Loaded four hours ago: not shown.
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable, 200));
        // The clock does not run by itself, so the ad is now exactly four hours old. Expiry
        // therefore includes the limit itself.
        run.Clock += TimeSpan.FromHours(4);
        Assert.False(ads.IsAppOpenAdAvailable);
        presented = run.Server.Presented.Count;
        Return();
        Assert.Equal(presented, run.Server.Presented.Count);
    }

    [Fact]
    public void AFailedAppOpenRequestIsRetriedOnTheNextReturnWhichShowsNothingAndTheOneAfterShowsIt()
    {
        // The failure hits the request made at start, so no app-open ad shows during the splash
        // and the error flag is set on arrival.
        using var run = new AdsRun(r => r.Server.AppOpenAds.Next(AdErrorCode.NetworkError)).ToHome();
        var ads = run.Ads;
        Assert.True(ads.ErrorAppOpenAd);
        int requests = run.Count(AdFormat.AppOpen);
        run.Host.SetAppState(AppState.Foreground);
        run.Host.Frames(3);
        Assert.Equal(requests + 1, run.Count(AdFormat.AppOpen));
        // The first return only repeats the request. Its ad is kept for the following return and
        // does not pop up when it loads.
        Assert.Null(run.Server.Showing);
        run.Host.SetAppState(AppState.Foreground);
        run.Host.Frames(3);
        Assert.Equal(AdFormat.AppOpen, run.Server.Showing!.Format);
    }

    [Fact]
    public void NoAppOpenAdOverARewardedAd()
    {
        using var run = new AdsRun(r => r.Server.AppOpenAds.Next(AdErrorCode.NoFill)).ToHome();
        var ads = run.Ads;
        // The request made at start was scripted to fail, so a ready app-open ad has to be loaded
        // by hand. Without one, the final check would pass for the wrong reason.
        ads.LoadAppAdOpen();
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable, 200));
        ads.WatchAd();
        Assert.True(run.Host.RunUntil(() => run.Server.Showing != null, 400));
        Assert.True(ads.rewardBasedVideoOpen);
        int presented = run.Server.Presented.Count;
        // Calls the manager directly, so it is ShowAppOpenAd that must refuse and not only the
        // return to the foreground.
        ads.ShowAppOpenAd();
        run.Host.Frames(2);
        Assert.Equal(presented, run.Server.Presented.Count);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    public void AFullScreenAdThatFailsToShowLeavesNothingOpenAndTheNextAppOpenAdStillComes(AdFormat format)
    {
        using var run = new AdsRun().ToHome();
        var ads = run.Ads;
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable && ads.Interstitial?.IsLoaded() == true, 200));
        if (format == AdFormat.Rewarded)
        {
            // A rewarded ad is loaded only when asked for, so this call starts the load and the
            // next line repeats the question until it is ready.
            ads.CheckRewardBasedVideo();
            Assert.True(run.Host.RunUntil(() => ads.CheckRewardBasedVideo(), 200));
        }
        int requests = run.Count(format);
        // With automatic opening off, the ad reaches the server but does not open by itself, which
        // leaves the test free to report a failure to present.
        run.Server.AutoOpen = false;
        switch (format)
        {
            case AdFormat.Interstitial: ads.ShowInterstitial(); break;
            case AdFormat.Rewarded: ads.WatchAd(); break;
            case AdFormat.AppOpen: ads.ShowAppOpenAd(); break;
        }
        run.Host.Frame();
        var refused = run.Server.Showing!;
        Assert.Equal(format, refused.Format);
        refused.FailToPresent();
        run.Host.Frames(2);

        // A flag left set here would make the manager believe an ad is still up and hold back
        // later app-open ads; a block panel left active would stay over the page.
        Assert.False(ads.InterstitialOpen || ads.rewardBasedVideoOpen || ads.isShowingAppOpenAd || ads.BlockPanel!.activeOwn);
        if (format == AdFormat.Rewarded)
        {
            // The waiting card turns into the retry card; trying again asks for a new ad.
            Assert.True(ads.LoadingPanel!.activeOwn && ads.RetryPanel!.activeOwn);
            Assert.False(ads.LoadingIcon!.activeOwn);
            ads.CloseLoadingPanel();
            ads.WatchAd();
            run.Host.Frame();
        }
        // The spent ad is replaced (the rewarded one when asked for again).
        Assert.Equal(requests + 1, run.Count(format));

        run.Server.AutoOpen = true;
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable, 200));
        // The retried rewarded ad may have opened by now, and it would keep the app-open ad away,
        // so it is closed first.
        if (run.Server.Showing is { } rewarded) { rewarded.Close(); run.Host.Frames(2); }
        run.LeaveAndReturn();
        Assert.Equal(AdFormat.AppOpen, run.Server.Showing?.Format);
    }

    [Fact]
    public void NoAppOpenAdComesOverTheWaitForARewardedAd()
    {
        using var run = new AdsRun(r => r.Server.RewardedAds.Next(held: true)).ToHome();
        var ads = run.Ads;
        Assert.True(run.Host.RunUntil(() => ads.IsAppOpenAdAvailable, 200));
        ads.WatchAd();
        // One second is well inside the five-second wait, so the manager is still waiting when the
        // app is left and restored.
        run.Host.Run(1f);
        int presented = run.Server.Presented.Count;
        run.LeaveAndReturn();
        Assert.Equal(presented, run.Server.Presented.Count);

        run.Server.RewardedAds.Respond();
        run.Host.Frames(3);
        Assert.Equal(AdFormat.Rewarded, run.Server.Showing!.Format);
        run.Server.Showing.Close();
        run.Host.Frames(2);
        // Once this is false, the next return may show an app-open ad again, as the last two lines
        // check.
        Assert.False(ads.RewardedAwaited);
        run.LeaveAndReturn();
        Assert.Equal(AdFormat.AppOpen, run.Server.Showing!.Format);
    }

    [Fact]
    public void OnAFirstStartNoAdIsAskedForUntilTheParentsConfirmTheWelcome()
    {
        using var run = new AdsRun(welcomed: false);
        Assert.True(run.Host.RunUntil(() => run.OnPage("Home Page"), 3000));
        run.Host.Frames(3);
        // No ad is coming, so the splash does not hold the bar for one.
        Assert.InRange(Time.time, 0, 3f);
        var gm = GameManager.Instance!;
        Assert.True(gm.WelcomeParentPanel!.activeOwn);
        // Two idle seconds and a return from the background give timers and state changes a chance
        // to send a request, so the empty lists mean more.
        run.Host.Run(2f);
        run.LeaveAndReturn();
        Assert.Empty(run.Host.Ads!.Requests);
        Assert.Empty(run.Server.Presented);
        Assert.Equal(0, DisablePanel.Instance!.adHeight);

        gm.ValiderPrivacyPolicy();
        run.Host.Frames(3);
        Assert.Equal(1, run.Count(AdFormat.AppOpen));
        Assert.Equal(1, run.Count(AdFormat.Banner));
        Assert.Equal(1, run.Count(AdFormat.Interstitial));
        Assert.NotNull(run.Server.BannerOnScreen);
        Assert.True(DisablePanel.Instance.adHeight > 0);
        // The app-open ad waits for the next return, as on any later start.
        Assert.Empty(run.Server.Presented);
        run.LeaveAndReturn();
        Assert.Equal(AdFormat.AppOpen, run.Server.Showing!.Format);
    }

    [Fact]
    public void ReopeningASavedDrawingShowsNoInterstitialButANewPictureDoes()
    {
        using var run = new AdsRun(r =>
        {
            // The drawing is written before the app starts, so the gallery finds it when it first
            // loads.
            var folder = Directory.CreateDirectory(Path.Combine(r.Host.Platform.Paths.persistentDataPath, "MyCreation")).FullName;
            File.WriteAllBytes(Path.Combine(folder, "saved.png"), Png.Encode(ImageData.Filled(40, 30, new Color(1, 0, 0, 1))));
        }).ToHome();
        var ads = run.Ads;
        Assert.True(run.Host.RunUntil(() => ads.Interstitial?.IsLoaded() == true, 200));
        int requests = run.Count(AdFormat.Interstitial);
        var gallery = run.App.Find<MyCreationGallery>()!;
        Assert.True(run.Host.RunUntil(() => !gallery.IsLoading && gallery.TileCount == 1, 200));

        gallery.Tiles.Single().Open();
        Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
        Assert.DoesNotContain(run.Server.Presented, p => p.Format == AdFormat.Interstitial);
        Assert.Equal(requests, run.Count(AdFormat.Interstitial));
        // The interstitial is still loaded and unspent, which rules out that none was shown merely
        // for want of one. The new picture then shows it.
        Assert.True(ads.Interstitial!.IsLoaded());

        run.Home();
        run.OpenPicture();
        Assert.Equal(AdFormat.Interstitial, run.Server.Showing?.Format);
    }

    [Fact]
    public void TheGateHoldsTheDesktopCreatives()
    {
        // Assigned inside the callback, which HomeRun runs before entering the app, so it is set
        // by the time the checks read it.
        DesktopAdServer server = null!;
        using var run = new HomeRun(beforeEntry: host =>
        {
            // The desktop server is put in place before the platform is hooked up, so the hook
            // finds this server and not the host's own.
            host.Platform.Ads = new AdsService(host.Platform.Assets, server = new DesktopAdServer(new AdServerSettings()));
            DrawAlongApp.HookPlatform(host.Platform);
        });
        Assert.False(server.HoldsCreatives);
        Parental.ParentalGate.Guard(() => { });
        run.Host.Frame();
        Assert.True(server.HoldsCreatives);
        run.Host.Key(Key.Escape);
        run.Host.Frame();
        Assert.False(server.HoldsCreatives);
    }

    [Theory]
    [InlineData(new[] { "--no-ads" }, null, false)]
    [InlineData(new string[0], "off", false)]
    [InlineData(new string[0], " OFF ", false)]
    [InlineData(new string[0], "on", true)]
    [InlineData(new string[0], null, true)]
    public void TheCommandLineFlagAndTheSettingSwitchAdsOff(string[] args, string? setting, bool ads)
    {
        // The lookup answers for one name and gives null for any other, so no setting of the test
        // machine gets in. Null stands for unset and leaves ads on.
        var options = AppOptions.From(args, n => n == "DRAWALONG_ADS" ? setting : null);
        Assert.Equal(ads, options.Ads);
        Assert.Equal(ads, options.Promotions);
    }

    [Fact]
    public void WithAdsOffTheAppRunsWithoutAnAdManagerAndAsksForNothing()
    {
        using var run = new AdsRun(ads: false);
        Assert.True(run.Host.RunUntil(() => run.OnPage("Home Page"), 3000));
        GameManager.Instance!.ValiderPrivacyPolicy();
        run.Host.Frames(3);
        run.OpenPicture();
        Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
        Assert.Null(AdManager.instance);
        // The host still has an ad service that records requests, so the empty list shows that the
        // app did not ask.
        Assert.Empty(run.Host.Ads!.Requests);
        Assert.Equal(0, DisablePanel.Instance!.adHeight);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task NoAdsMeansNoAdvertisingAtAllAndNoWordToTheContentServer(bool unlocked)
    {
        await using var content = new ContentServer();
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when a check fails.
        var before = Environment.GetEnvironmentVariable("DRAWALONG_CONTENT_SERVER");
        Environment.SetEnvironmentVariable("DRAWALONG_CONTENT_SERVER", content.Base);
        try
        {
            // The same start with ads does reach the server, so its silence below means something.
            using (var withAds = new AdsRun(r => r.Host.Platform.Web = new DesktopWeb(TestPki.Trusted.Root)))
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                // The content comes over a real connection, so the limit is 30 seconds of real
                // time and not a number of frames. Yielding lets the server's threads get on.
                while (Promo.MoreGames.instance?.DownloadCompleted != true && sw.Elapsed < TimeSpan.FromSeconds(30)) { withAds.Host.Frame(); Thread.Yield(); }
                Assert.Contains("/Content/Cross Promo/version.txt", content.Paths);
            }
            // The first app is already disposed here, so whatever is recorded from now on comes
            // from the run without ads.
            content.Requests.Clear();

            // The host is built with ads available and only the command-line flag turns them off,
            // so the flag alone has to account for the silence.
            using var run = new AdsRun(r =>
            {
                r.Host.Platform.Web = new DesktopWeb(TestPki.Trusted.Root);
                if (unlocked) r.Host.Platform.Prefs.SetInt(Colour.BonusColours.PrefKey, 1);
            }, options: AppOptions.From(new[] { "--no-ads" }, _ => null));
            Assert.True(run.Host.RunUntil(() => run.OnPage("Home Page"), 3000));
            run.Host.Frames(3);
            var overlay = DisablePanel.Instance!;
            Assert.Null(AdManager.instance);
            Assert.Null(Promo.MoreGames.instance);
            Assert.Empty(overlay.AdPanels);
            Assert.NotNull(overlay.RateUsPanel);
            Assert.DoesNotContain(GameManager.Instance!.ImagesContent!.Children, c => c.GetComponent<Promo.SetGame>() != null);

            run.OpenPicture();
            Assert.True(run.Host.RunUntil(() => run.OnPage("Game Play"), 600));
            run.App.Drawing.ShowColorPanel(true);
            run.Host.Frames(3);
            // Bonus colours already unlocked stay on offer without ads, while locked ones
            // disappear, as there is no ad left to earn them with.
            Assert.Equal(unlocked, Colour.BonusColours.Offered);
            Assert.Equal(unlocked, run.App.Drawing.ColorsPanel!.sceneObject.Children.Any(c => c.activeOwn && c.GetComponent<Colour.BonusSwatch>() != null));
            Assert.Equal(0, overlay.adHeight);
            Assert.Empty(run.Host.Ads!.Requests);
            Assert.True(content.Requests.IsEmpty);
        }
        finally { Environment.SetEnvironmentVariable("DRAWALONG_CONTENT_SERVER", before); }
    }
}
