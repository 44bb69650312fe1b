/*
 * Tests the desktop ad server and its banners, interstitials, rewarded and app-open ads without a
 * window. DesktopAdsFixture writes a small catalogue to a temporary folder, starts a headless host
 * on it and puts the server behind the platform's ads. A test loads ads, runs the host past the
 * load time, shows them and taps or presses keys. It then checks the shared event log, the
 * creative on display and the textures still alive. Creatives are handed out in catalogue order,
 * so the order in which ads are requested decides which app each one shows.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.StandIns.Tests;

/// <summary>A headless run with the desktop ad server and a two-app catalogue of tiny pictures.</summary>
sealed class DesktopAdsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DesktopAdServer Server;
    /// <summary>
    /// One log for all the ads of a test, in the order their events arrive, so tests can compare
    /// whole sequences.
    /// </summary>
    public readonly List<string> Events = new();
    readonly string assets;

    public DesktopAdsFixture(AdServerSettings? settings = null, Action<Action>? guard = null, int width = 1920, int height = 1080)
    {
        assets = Directory.CreateTempSubdirectory("ads-assets").FullName;
        var promo = Directory.CreateDirectory(Path.Combine(assets, "Promo")).FullName;
        // Each row holds a name, a package id and an icon file. AdBeta.png is not listed, yet it
        // shows up as Beta's wide art, while Alpha has none.
        File.WriteAllText(Path.Combine(promo, "catalogue.tsv"), "Alpha\torg.test.alpha\tAlpha.png\nBeta\torg.test.beta\tBeta.png\n");
        // Icons at the shipped size, so a picture held smaller than its file shows.
        foreach (var (name, side) in new[] { ("Alpha", 256), ("Beta", 256), ("AdBeta", 4) })
            File.WriteAllBytes(Path.Combine(promo, name + ".png"), Png.Encode(ImageData.Filled(side, side, new Color(1, 0.5f, 0, 1))));
        Host = new HeadlessHost(width, height, assetsRoot: assets);
        // Half a second is the load time unless a test passes settings, which is why many tests
        // run the host for 0.6 before they show an ad.
        Server = new DesktopAdServer(settings ?? new AdServerSettings { Latency = 0.5f }) { LinkGuard = guard };
        // Set before any ad is created, so that their requests go to this server.
        Host.Platform.Ads = new AdsService(Host.Platform.Assets, Server);
        MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
    }

    /// <summary>
    /// Returns an ad that is still loading. The handlers are attached before LoadAd so that no
    /// outcome is missed, and the caller has to run the host past the load time before showing it.
    /// </summary>
    public InterstitialAd Interstitial(string unit = "house/interstitial")
    {
        var ad = new InterstitialAd(unit);
        ad.OnAdLoaded += (_, _) => Events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Events.Add("failed " + e.AdError.Code);
        ad.OnAdOpening += (_, _) => Events.Add("opened");
        ad.OnAdClosed += (_, _) => Events.Add("closed");
        ad.OnAdFailedToShow += (_, e) => Events.Add("not shown " + e.AdError.Code);
        ad.LoadAd(new AdRequest());
        return ad;
    }

    public RewardedAd Rewarded()
    {
        var ad = new RewardedAd("house/rewarded");
        ad.OnAdLoaded += (_, _) => Events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Events.Add("failed " + e.AdError.Code);
        ad.OnAdOpening += (_, _) => Events.Add("opened");
        ad.OnAdClosed += (_, _) => Events.Add("closed");
        ad.OnUserEarnedReward += (_, r) => Events.Add("reward");
        ad.LoadAd(new AdRequest());
        return ad;
    }

    /// <summary>
    /// Throws when nothing is on display, so tests that expect an empty screen look at
    /// Server.FullScreen instead.
    /// </summary>
    public AdCreative Creative => Server.FullScreen ?? throw new InvalidOperationException("no creative up");

    public void Dispose()
    {
        // The host goes before the folder it reads from, and a folder that cannot be deleted does
        // not fail the test.
        Host.Dispose();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }
}

public class DesktopAdsTests
{
    [Theory]
    [InlineData(null, 0.3f, 1.5f)]
    [InlineData(0.8f, 0.8f, 0.8f)]
    public void AFillArrivesWithinTheLoadWindowAndNotBefore(float? latency, float earliest, float latest)
    {
        using var f = new DesktopAdsFixture(new AdServerSettings { Latency = latency });
        var ads = Enumerable.Range(0, 6).Select(_ => f.Interstitial()).ToList();
        // A seventh ad, destroyed while loading, must add no event, so exactly six are counted
        // below and its fill has no creative.
        var dropped = f.Interstitial();
        dropped.Destroy();
        // Stops just short of the earliest moment, then just past the latest. For the first row
        // that is 0.28 and then 1.26 more, 1.54 in all against a limit of 1.5.
        f.Host.Run(earliest - 0.02f);
        Assert.Empty(f.Events);
        f.Host.Run(latest - earliest + 0.06f);
        Assert.Equal(6, f.Events.Count(e => e == "loaded"));
        Assert.All(ads, ad => Assert.True(ad.IsLoaded()));
        // The creatives take turns through the catalogue.
        Assert.Equal(3, ads.Count(ad => f.Server.CreativeFor(ad.Fill!)!.Name == "Alpha"));
        Assert.Null(f.Server.CreativeFor(dropped.Fill!));
    }

    /// <summary>
    /// The rows show the rules of the setting: "none" covers every format and later entries
    /// override it, case and hyphens in names do not matter, and unknown words or formats are
    /// passed over. A load time that is not a number counts as not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, AdOutcome.Fill, AdOutcome.Fill, AdOutcome.Fill, AdOutcome.Fill, null)]
    [InlineData("none", "2", AdOutcome.NoFill, AdOutcome.NoFill, AdOutcome.NoFill, AdOutcome.NoFill, 2f)]
    [InlineData("banner=fail, interstitial=ok,rewarded=slow,appopen=network", "x", AdOutcome.NoFill, AdOutcome.Fill, AdOutcome.Slow, AdOutcome.NetworkError, null)]
    [InlineData("none,Banner=OK,app-open=ok,nonsense,video=fail", "0.25", AdOutcome.Fill, AdOutcome.NoFill, AdOutcome.NoFill, AdOutcome.Fill, 0.25f)]
    public void TheSettingsSetEachFormatsOutcomeAndTheLoadTime(string? fill, string? latency,
        AdOutcome banner, AdOutcome interstitial, AdOutcome rewarded, AdOutcome appOpen, float? seconds)
    {
        var s = AdServerSettings.Parse(fill, latency);
        Assert.Equal(new[] { banner, interstitial, rewarded, appOpen },
            new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen }.Select(s.OutcomeFor));
        Assert.Equal(seconds, s.Latency);
    }

    [Fact]
    public void AFailingSettingAnswersFailedWithItsCodeAndSlowFillsLate()
    {
        using var f = new DesktopAdsFixture(AdServerSettings.Parse("interstitial=fail,rewarded=slow,appopen=network", "0.5"));
        f.Interstitial();
        f.Rewarded();
        AdError? appOpenError = null;
        // The app-open ad reports through this callback and not through the event log, so the log
        // below holds the interstitial's failure alone.
        AppOpenAd.LoadAd("house/app-open", ScreenOrientation.Portrait, new AdRequest(), (_, e) => appOpenError = e);
        f.Host.Run(0.6f);
        Assert.Equal(new[] { "failed NoFill" }, f.Events);
        Assert.Equal(AdErrorCode.NetworkError, appOpenError?.Code);
        // Together with the 0.6 already run this ends 0.1 before SlowLatency, and the 0.2 that
        // follows ends 0.1 after it.
        f.Host.Run(AdServerSettings.SlowLatency - 0.7f);
        Assert.Single(f.Events);
        f.Host.Run(0.2f);
        Assert.Equal(new[] { "failed NoFill", "loaded" }, f.Events);
    }

    [Fact]
    public void TheBannerStripIsAsManyPixelsTallAsTheViewSaysAtAnyWindowSize()
    {
        using var f = new DesktopAdsFixture(width: 1280, height: 800);
        var view = new BannerView(TestAdUnits.Banner, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        Assert.Equal(80, view.GetHeightInPixels());
        view.LoadAd(new AdRequest());
        f.Host.Run(0.6f);
        var strip = f.Server.StripFor(view)!;
        Assert.Equal("Test ad", strip.tag!.text);
        Assert.Null(strip.openButton);
        // Keeps the icon seen at each window size, so the one before can be checked for release.
        var icons = new List<Texture>();
        foreach (var (w, h) in new[] { (1280, 800), (800, 540), (1920, 1080) })
        {
            f.Host.Resize(w, h);
            f.Host.Frame();
            var r = strip.strip!.WorldRect;
            Assert.Equal((0f, 0f, (float)w), (r.x, r.y, r.width));
            // An adaptive banner follows the window, and the strip is what the view says.
            Assert.Equal(AdSize.AdaptiveHeight(h), view.GetHeightInPixels());
            Assert.Equal(view.GetHeightInPixels(), r.height, 0.01f);
            // The icon is held at about the size it is shown, never less, and the one it outgrew goes.
            var icon = BannerIcon(strip);
            var shown = strip.strip!.sceneObject.Children.First(c => c.name == "Icon").rect.WorldRect;
            // The upper limit leaves room for rounding up: an icon shown 60 wide may be held at 60
            // to 92.
            Assert.InRange(icon.width, shown.width, MathF.Max(shown.width + 32, 32));
            // The same texture may serve two sizes in a row, and must then stay alive, so release
            // is expected only when it was replaced.
            if (icons.Count > 0 && icons[^1] != icon) Assert.True(icons[^1].Released);
            icons.Add(icon);
        }

        view.Hide();
        f.Host.Frame();
        Assert.False(strip.strip!.sceneObject.activeInTree);
        view.Show();
        f.Host.Frame();
        Assert.True(strip.strip!.sceneObject.activeInTree);
        // Loading another scene clears the page, but the strip belongs to the view and has to
        // outlive it together with its icon.
        f.Host.Game.Scenes.Register(new SceneDefinition(0, "Next", _ => { }));
        f.Host.Game.Scenes.LoadSceneAsync(0);
        f.Host.Run(0.3f);
        Assert.Equal("Next", f.Host.Game.Scenes.ActiveScene.name);
        Assert.True(strip.IsAlive);
        Assert.False(BannerIcon(strip).Released, "the icon went with the page");
        view.Destroy();
        f.Host.Frame();
        Assert.False(strip.IsAlive);
        Assert.Null(f.Server.StripFor(view));
        Assert.True(icons[^1].Released);
    }

    /// <summary>
    /// Finds the icon by its sprite name. It looks for Alpha because the first ad requested gets
    /// the first row of the catalogue, and it throws if the picture is missing.
    /// </summary>
    static Texture BannerIcon(BannerStrip strip)
    {
        var images = new List<Image>();
        strip.sceneObject.GetComponentsInChildren(images);
        return images.Select(i => i.sprite).First(s => s?.name == "Promo/Alpha")!.texture;
    }

    /// <summary>
    /// A loaded ad holds no pictures while it waits unseen: its creative decodes them in the frame it is
    /// shown, and they are released once it is gone; the next ad of that app decodes them again.
    /// </summary>
    [Fact]
    public void ACreativesPicturesAreMadeWhenItShowsAndGoWithIt()
    {
        using var f = new DesktopAdsFixture();
        var device = (SoftwareRenderDevice)f.Host.Game.Render;
        // The number of live textures before any ad has loaded. The count has to come back to it
        // whenever no creative is up.
        int before = device.LiveTextures;
        // The catalogue hands out Alpha, Beta (with art), Alpha.
        var ads = new[] { f.Interstitial(), f.Interstitial(), f.Interstitial() };
        f.Host.Run(0.6f);
        Assert.All(ads, ad => Assert.True(ad.IsLoaded()));
        Assert.Equal(before, device.LiveTextures);
        // Searches the creative on display at the time of the call, so a texture has to be fetched
        // before that creative closes.
        Texture Picture(string path)
        {
            var images = new List<Image>();
            f.Creative.sceneObject.GetComponentsInChildren(images);
            return images.Select(i => i.sprite).First(s => s?.name == path)!.texture;
        }

        // Up in the call that shows it; the wide art decodes on a worker and its card pops in a frame or two later.
        ads[1].Show();
        Assert.NotNull(f.Server.FullScreen);
        Assert.True(f.Host.RunUntil(() => f.Creative.Art != null, 5));
        // The texture is kept in a local so its release can still be checked once the creative has
        // gone.
        var art = Picture("Promo/AdBeta");
        Assert.False(art.Released);
        Assert.True(f.Creative.card!.sceneObject.activeInTree);
        f.Creative.Close();
        f.Host.Frame();
        Assert.True(art.Released);

        ads[0].Show();
        var alphaIcon = Picture("Promo/Alpha");
        Assert.Equal(256, alphaIcon.width);
        f.Creative.Close();
        ads[0].Destroy();
        f.Host.Frame();
        Assert.True(alphaIcon.Released);

        // Alpha again, after its first icon was released, so the picture has to be decoded anew
        // rather than reused.
        ads[2].Show();
        Assert.False(Picture("Promo/Alpha").Released);
        f.Creative.Close();
        f.Host.Frame();
        Assert.Equal(before, device.LiveTextures);

        // The fourth request is Beta's turn, which brings the wide art back after it was released.
        var again = f.Interstitial();
        f.Host.Run(0.6f);
        again.Show();
        Assert.True(f.Host.RunUntil(() => f.Creative.Art != null, 5));
        Assert.False(Picture("Promo/AdBeta").Released);

        // Closed before its art is there: the art is let go as it arrives.
        f.Interstitial();
        // The ad requested just before takes Alpha's turn, so this one gets Beta, the app with art
        // to wait for.
        var quick = f.Interstitial();
        f.Host.Run(0.6f);
        // The creative from the step above is still up, and only one can show at a time.
        f.Creative.Close();
        quick.Show();
        // Held in a local because f.Creative throws once this one has closed.
        var early = f.Creative;
        Assert.Equal("Beta", early.app!.Name);
        early.Close();
        // Gives the worker's picture time to arrive after the close. It must neither be attached
        // to the creative nor stay among the live textures.
        f.Host.Frames(5);
        Assert.Null(early.Art);
        Assert.Equal(before, device.LiveTextures);
    }

    /// <summary>
    /// The wide art is decoded no larger than it shows; once the window has grown and its size has held,
    /// it is decoded again at the new size and the smaller one goes. A resize still under way changes nothing.
    /// </summary>
    [Fact]
    public void AWideArtIsHeldAtItsShownSizeAndMadeAgainAfterTheWindowGrows()
    {
        using var f = new DesktopAdsFixture(width: 1280, height: 800);
        var file = f.Host.Platform.Assets.Resolve("Promo/AdBeta", ".png")!;
        // Replaces the fixture's tiny art before any creative has decoded it. The 960 by 600
        // picture is large enough to be scaled down in the first window.
        File.WriteAllBytes(file, Png.Encode(ImageData.Filled(960, 600, new Color(0.2f, 0.6f, 1, 1))));
        // Uses up Alpha's turn, so the next ad is Beta's with the wide art.
        f.Interstitial();
        var ad = f.Interstitial();
        f.Host.Run(0.6f);
        ad.Show();
        Assert.True(f.Host.RunUntil(() => f.Creative.Art != null, 5));
        // Lets the card finish popping in, so its size is measured at rest.
        f.Host.Run(0.5f);
        var small = f.Creative.Art!.texture;
        var shown = f.Creative.card!.sceneObject.Find("Art")!.rect.WorldRect;
        // At most 15 percent above the shown width: art shown 600 wide may be held at up to 690.
        Assert.InRange(small.width, shown.width, shown.width * 1.15f);

        f.Host.Resize(1920, 1080);
        // Half the settling time after the resize the old texture must still be in use. The next
        // run goes well past the full time.
        f.Host.Run(AdCreative.ResizeSettle * 0.5f);
        Assert.Same(small, f.Creative.Art!.texture);
        f.Host.Run(AdCreative.ResizeSettle + 0.2f);
        var large = f.Creative.Art!.texture;
        Assert.True(small.Released);
        // The larger window gets the file's own full width.
        Assert.Equal(960, large.width);
        // The picture on the card has to be the new one too, since the old texture is released and
        // can no longer be drawn.
        Assert.Same(large, f.Creative.card!.sceneObject.Find("Art")!.GetComponent<Image>()!.sprite!.texture);
        f.Creative.Close();
        f.Host.Frame();
        Assert.True(large.Released);
    }

    [Fact]
    public void AnInterstitialClosesOnItsBigCloseOrEscAndOnlyOneFullScreenAdShowsAtATime()
    {
        using var f = new DesktopAdsFixture();
        var first = f.Interstitial();
        var second = f.Interstitial(TestAdUnits.Interstitial);
        f.Host.Run(0.6f);
        // Drops the two "loaded" entries so the comparisons below hold only what showing causes.
        f.Events.Clear();

        first.Show();
        f.Host.Frame();
        var creative = f.Creative;
        Assert.Equal("Ad", creative.tag!.text);
        Assert.True(creative.closeButton!.layoutRect.WorldRect.width >= 112);
        // The fixture was given no link guard, and without one the creative offers no way out of
        // the app.
        Assert.Null(creative.openButton);
        // The first ad is still up, so this one is refused with an error and the first stays.
        second.Show();
        f.Host.Frame();
        Assert.Equal(new[] { "opened", "not shown InternalError" }, f.Events);

        // The close works at once.
        f.Host.Tap(creative.closeButton.layoutRect);
        f.Host.Frame();
        Assert.Equal("closed", f.Events[^1]);
        Assert.Null(f.Server.FullScreen);

        second = f.Interstitial(TestAdUnits.Interstitial);
        f.Host.Run(0.6f);
        second.Show();
        f.Host.Frame();
        Assert.Equal("Test ad", f.Creative.tag!.text);
        Assert.True(AdCreative.IsUp);
        // Esc is handled on the route, in the frame it is pressed.
        f.Host.Key(Key.Escape);
        // Checked before another frame runs, so the ad has to be gone within the frame of the key
        // press.
        Assert.False(AdCreative.IsUp);
        f.Host.Frame();
        Assert.Equal("closed", f.Events[^1]);
    }

    [Fact]
    public void ARewardedAdGivesItsRewardOnlyWhenTheCountdownRunsOut()
    {
        using var f = new DesktopAdsFixture();
        var early = f.Rewarded();
        f.Host.Run(0.6f);
        early.Show();
        // One second is left at this point, and the countdown shows it as 1.
        f.Host.Run(AdCreative.RewardSeconds - 1);
        Assert.Equal("1", f.Creative.countdownNumber!.text);
        f.Host.Tap(f.Creative.closeButton!.layoutRect);
        // Runs a whole countdown's length after the early close, so a countdown that had gone on
        // would have logged a reward by now.
        f.Host.Run(AdCreative.RewardSeconds);
        Assert.Equal(new[] { "loaded", "opened", "closed" }, f.Events);

        f.Events.Clear();
        var watched = f.Rewarded();
        f.Host.Run(0.6f);
        watched.Show();
        // Just past the end the reward is logged and the done panel is up, but the ad closes only
        // after DoneSeconds more.
        f.Host.Run(AdCreative.RewardSeconds + 0.1f);
        Assert.Equal(new[] { "loaded", "opened", "reward" }, f.Events);
        Assert.True(f.Creative.done!.activeInTree);
        f.Host.Run(AdCreative.DoneSeconds);
        Assert.Equal(new[] { "loaded", "opened", "reward", "closed" }, f.Events);
        Assert.Null(f.Server.FullScreen);
    }

    [Theory]
    [InlineData("check")]
    [InlineData("background")]
    public void ARewardedCountdownAndItsClosingStandStillWhileHeld(string by)
    {
        bool checkUp = false;
        using var f = new DesktopAdsFixture();
        f.Server.CheckIsUp = () => checkUp;
        // Holds the ad in one of two ways: the server's CheckIsUp answers true, or the app goes to
        // the background. Two frames let the change reach the creative.
        void Hold(bool on)
        {
            if (by == "check") checkUp = on;
            else f.Host.SetAppState(on ? AppState.Background : AppState.Foreground);
            f.Host.Frames(2);
        }
        var ad = f.Rewarded();
        f.Host.Run(0.6f);
        ad.Show();
        f.Host.Run(2f);
        var creative = f.Creative;
        // The time left when the hold begins, to be compared again after it and used to time the
        // rest of the countdown.
        float left = creative.SecondsLeft;

        // Held for far longer than the countdown: it stands still and earns nothing.
        Hold(true);
        f.Host.Run(AdCreative.RewardSeconds * 3);
        Assert.True(creative.IsHeld);
        Assert.Equal(left, creative.SecondsLeft, 1);
        Assert.DoesNotContain("reward", f.Events);
        Hold(false);
        // Stops 0.3 before the end, and the 0.5 after it ends 0.2 past it. The reward therefore
        // comes when the remaining time is used up, not sooner because of the time spent held.
        f.Host.Run(left - 0.3f);
        Assert.DoesNotContain("reward", f.Events);
        f.Host.Run(0.5f);
        Assert.Contains("reward", f.Events);

        // Done, it closes by itself, but not while held.
        Hold(true);
        f.Host.Run(AdCreative.DoneSeconds * 5);
        Assert.DoesNotContain("closed", f.Events);
        Assert.Same(creative, f.Server.FullScreen);
        Hold(false);
        f.Host.Run(AdCreative.DoneSeconds + 0.1f);
        Assert.Equal("closed", f.Events[^1]);
        Assert.Null(f.Server.FullScreen);
    }

    [Fact]
    public void AnAppOpenAdReportsItsShowingAndGoesOnIntoTheApp()
    {
        using var f = new DesktopAdsFixture();
        AppOpenAd? ad = null;
        AppOpenAd.LoadAd("house/app-open", ScreenOrientation.Portrait, new AdRequest(), (a, _) => ad = a);
        f.Host.Run(0.6f);
        // These handlers are attached after loading, which is early enough because they all
        // concern the showing.
        ad!.OnAdDidPresentFullScreenContent += (_, _) => f.Events.Add("presented");
        ad.OnAdDidRecordImpression += (_, _) => f.Events.Add("impression");
        ad.OnPaidEvent += (_, v) => f.Events.Add($"paid {v.CurrencyCode} {v.Value}");
        ad.OnAdDidDismissFullScreenContent += (_, _) => f.Events.Add("dismissed");
        ad.Show();
        f.Host.Frame();
        Assert.Equal(new[] { "presented", "impression", "paid USD 0" }, f.Events);
        // An app-open ad has no close button, and its go-on button is what dismisses it.
        Assert.Null(f.Creative.closeButton);
        f.Host.Tap(f.Creative.goOnButton!.layoutRect);
        f.Host.Frame();
        Assert.Equal("dismissed", f.Events[^1]);
        Assert.Null(f.Server.FullScreen);
    }

    [Fact]
    public void TheOpenControlLeavesTheAppOnlyThroughTheGuard()
    {
        Action? held = null;
        // This guard keeps the action instead of running it, like a check that has not been passed
        // yet.
        using var f = new DesktopAdsFixture(guard: a => held = a);
        var opener = (RecordingUrlOpener)f.Host.Platform.Opener;
        var view = new BannerView("house/banner", AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        // Requested after the banner, so the banner shows Alpha and this ad shows Beta, which
        // tells the two links apart.
        var ad = f.Interstitial();
        f.Host.Run(0.6f);

        f.Host.Tap(f.Server.StripFor(view)!.openButton!.layoutRect);
        Assert.NotNull(held);
        // The tap alone opens nothing. The link is recorded only once the held action runs.
        Assert.Empty(opener.Opened);
        held!();
        f.Host.Frame();
        Assert.Equal(new[] { "market://details?id=org.test.alpha" }, opener.Opened);

        // Cleared so that the second tap has to supply its own action, or the banner's would run
        // again.
        held = null;
        ad.Show();
        f.Host.Frame();
        f.Host.Tap(f.Creative.openButton!.layoutRect);
        // Skips the banner's link, so this says that the second tap has opened nothing yet.
        Assert.Empty(opener.Opened.Skip(1));
        held!();
        f.Host.Frame();
        Assert.Equal("market://details?id=org.test.beta", opener.Opened[^1]);
        // The creative stays up for the child to close.
        Assert.NotNull(f.Server.FullScreen);
    }
}

public class AdCloseTapTests
{
    /// <summary>A page button under the whole window, and an interstitial over it.</summary>
    static (DesktopAdsFixture f, Func<int> clicks) PageUnderAd()
    {
        // The fixture is handed to the caller, who has to dispose it.
        var f = new DesktopAdsFixture();
        var page = new SceneObject("page", Canvas.Create("page").sceneObject, ui: true);
        page.rect.Stretch();
        page.AddComponent<Image>();
        int clicks = 0;
        page.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var ad = f.Interstitial();
        f.Host.Run(0.6f);
        ad.Show();
        f.Host.Frame();
        // Returns a function rather than a number, so the caller reads the clicks counted up to
        // that moment.
        return (f, () => clicks);
    }

    [Theory]
    [InlineData(0f, 0)]     // the very next frame
    [InlineData(0.2f, 0)]   // a double tap
    [InlineData(0.6f, 1)]   // a tap of its own reaches the page
    public void ATapRightAfterTheCloseTapLandsNowhere(float gap, int pageClicks)
    {
        var (f, clicks) = PageUnderAd();
        using var _ = f;
        // Taken while the creative is still up. Both taps land on this spot, which the page's
        // button also covers once the ad has gone.
        var close = f.Creative.closeButton!.layoutRect.WorldRect.center;
        f.Host.Tap(close);
        Assert.Null(f.Server.FullScreen);
        // With no gap the second tap follows at once. The rows place the end of the quiet time
        // after a close somewhere between 0.2 and 0.6.
        if (gap > 0) f.Host.Run(gap);
        f.Host.Tap(close);
        f.Host.Frame();
        Assert.Equal(pageClicks, clicks());
    }

    [Fact]
    public void APressThatBeganOnTheAdEndsWithIt()
    {
        var (f, clicks) = PageUnderAd();
        using var _ = f;
        f.Host.Press(new Vector2(300, 300));
        f.Creative.Close();
        // One second is longer than the 0.6 after which a fresh tap reaches the page. The release
        // must therefore be ignored because its press began on the ad, not because it came too
        // soon.
        f.Host.Run(1f);
        f.Host.Release();
        Assert.Equal(0, clicks());
    }
}
