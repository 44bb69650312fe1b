/*
 * Holds the current banner, interstitial, rewarded and app-open ad, and moves them from request to
 * load, show and replacement as the ad objects raise their events. LoadAd comes first: it sets the
 * unit ids and privacy flags, starts the service and asks for the app-open ad; RequestAll then
 * asks for the banner and interstitial. Requests pass through MayRequest, which holds them until
 * the welcome is confirmed, and WelcomeConfirmed takes them up again. The open and awaited flags
 * are shared state: ShowAppOpenAd reads them so as not to cover another full-screen ad.
 */
using System.Collections;
using DrawAlong.App.Home;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Ads;

/// <summary>
/// The app's advertising, for the whole run: starts the ads service during the splash, asks for every
/// ad as child-directed, keeps a banner under the pages, and shows interstitials, rewarded and
/// app-open ads when asked.
/// </summary>
public sealed class AdManager : Component, ISplashAds
{
    static AdManager? _instance;
    public static AdManager? instance => _instance.Alive();

    public string BannerId = "";
    BannerView? bannerView;
    /// <summary>
    /// With isLoading this gives three states: loading, loaded, or neither after a failure or
    /// before the first request. Only in the last does LoadBanner ask again.
    /// </summary>
    public bool BannerIsLoaded;
    public bool isLoading;
    InterstitialAd? interstitial;
    public string InterstitialId = "";
    /// <summary>
    /// Goes up just before Show is called, not when the ad appears, so an app-open ad is already
    /// kept away in between.
    /// </summary>
    public bool InterstitialOpen { get; private set; }
    public string RewardBasedVideoadId = "";
    RewardedAd? rewardBasedVideo;
    public Action? RewardAction { get; private set; }
    public bool VideoisLoading { get; private set; }
    public bool rewardBasedVideoOpen { get; private set; }
    public string AppOpenAdID = "";
    public TimeSpan APPOPEN_TIMEOUT { get; } = TimeSpan.FromHours(4);
    DateTime appOpenExpireTime;
    AppOpenAd? appOpenAd;
    public bool isShowingAppOpenAd { get; private set; }
    /// <summary>
    /// Remembers that the last app-open load failed; the next ShowAppOpenAd or LoadAppAdOpen then
    /// asks again, and asking clears it.
    /// </summary>
    public bool ErrorAppOpenAd { get; private set; }
    public string NativeAdID = "";
    public bool nativeAdLoaded { get; private set; }
    public bool isRequested;
    public bool TestAds;
    /// <summary>
    /// AdPanels.Build fills these four in. They are reached with ?. throughout, so the ads also run
    /// without panels.
    /// </summary>
    public SceneObject? LoadingPanel;
    public SceneObject? LoadingIcon;
    public SceneObject? RetryPanel;
    public SceneObject? BlockPanel;

    /// <summary>The current ads, for tests and the panels.</summary>
    public BannerView? Banner => bannerView;
    public InterstitialAd? Interstitial => interstitial;
    public RewardedAd? Rewarded => rewardBasedVideo;
    public AppOpenAd? AppOpen => appOpenAd;

    /// <summary>Sets the action a reward earns; the app's own operations call this before <see cref="WatchAd"/>.</summary>
    public void SetRewardAction(Action? action) => RewardAction = action;

    /// <summary>
    /// Expiry is set and checked against this one clock, the platform's where there is one, so a
    /// platform that supplies its own time controls both ends.
    /// </summary>
    static DateTime Now => Platform.Current?.Now() ?? DateTime.Now;

    /// <summary>No ad of any kind is asked for until the parents have confirmed the welcome (and its privacy
    /// notice) once; on a first start everything waits for that.</summary>
    public bool WaitsForWelcome => Platform.Current?.Prefs.HasKey(GameManager.WelcomeParentKey) != true;
    /// <summary>
    /// Set when a request was turned away. It keeps the log line to one and tells WelcomeConfirmed
    /// that there is something to catch up on.
    /// </summary>
    bool heldForWelcome;

    /// <summary>A rewarded ad is awaited behind the waiting card: no app-open ad comes over it.</summary>
    public bool RewardedAwaited { get; private set; }

    bool MayRequest()
    {
        if (!WaitsForWelcome) return true;
        if (!heldForWelcome) Log.Info("Ads wait for the parents' welcome.");
        heldForWelcome = true;
        return false;
    }

    /// <summary>The parents confirmed the welcome: what waited for it is asked for now.</summary>
    public void WelcomeConfirmed()
    {
        // The welcome key must already be stored when this is called, or the call does nothing. It
        // also does nothing if no request was ever held back.
        if (!heldForWelcome || WaitsForWelcome) return;
        heldForWelcome = false;
        if (appOpenAd == null) RequestAndLoadAppOpenAd();
        RequestAll();
    }

    /// <summary>Builds the ad manager with its panels on a canvas above the pages; test units unless told otherwise.</summary>
    public static AdManager Create(bool testAds = true)
    {
        var canvas = Canvas.Create("Ad Manager", Layer.AdPanels);
        var manager = canvas.sceneObject.AddComponent<AdManager>();
        manager.TestAds = testAds;
        // The panels hang under the manager's own scene object, so the component has to exist
        // before they are built. Nothing is requested here; that starts with LoadAd.
        AdPanels.Build(manager);
        return manager;
    }

    protected override void Awake() => AliveExtensions.KeepFirst(ref _instance, this);

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so destroying a surplus one leaves the
        // first in place.
        if (_instance == this) _instance = null;
    }

    public void LoadAd()
    {
        // The ids must be in place before the first request, since each ad takes its id when it is
        // created or loaded. Without TestAds, the ids already assigned are used.
        if (TestAds)
        {
            BannerId = TestAdUnits.Banner;
            InterstitialId = TestAdUnits.Interstitial;
            RewardBasedVideoadId = TestAdUnits.Rewarded;
            AppOpenAdID = TestAdUnits.AppOpen;
            NativeAdID = TestAdUnits.Native;
        }
        // Consent, age and child-directed settings go in before Initialize, so that the service
        // never starts or loads an ad without them.
        MobileAds.FirstPartner.SetGdprConsent(false);
        MobileAds.SecondPartner.SetHasUserConsent(false);
        MobileAds.SecondPartner.SetIsAgeRestrictedUser(true);
        MobileAds.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.True,
            SameAppKeyEnabled = false,
        });
        MobileAds.Initialize(HandleInitCompleteAction);
        // Does not wait for the initialization callback. On a first start MayRequest turns it
        // away, which marks it as held for WelcomeConfirmed.
        RequestAndLoadAppOpenAd();
        // Each call of LoadAd subscribes once more, while DestroyAllAds removes one subscription,
        // so the two belong in pairs.
        AppStateEventNotifier.AppStateChanged += OnAppStateChanged;
        SplashManager.instance?.LoadAll();
    }

    void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        Log.Info("Initialization complete.");
        MobileAds.SecondPartner.Initialize();
    }

    public void RequestAll()
    {
        // Checked before isRequested is set, so a call turned away before the welcome does not use
        // up the single run.
        if (!MayRequest()) return;
        if (isRequested)
        {
            Log.Info("isRequested.");
            return;
        }
        Log.Info("Request All.");
        isRequested = true;
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            RequestBanner();
            RequestInterstitial();
        });
    }

    static AdRequest CreateAdRequest() => new();

    public void RequestBanner()
    {
        // Returning before the flags change matters: isLoading stays false, so a later LoadBanner
        // can still ask.
        if (!MayRequest()) return;
        BannerIsLoaded = false;
        isLoading = true;
        bannerView?.Destroy();
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        bannerView = new BannerView(BannerId, size, AdPosition.Bottom);
        // The pages follow the inset themselves.
        if (DisablePanel.Instance is { } overlay) overlay.adHeight = bannerView.GetHeightInPixels();
        // Handlers are attached before LoadAd, so a result that comes at once is not missed and
        // isLoading cannot stay stuck.
        bannerView.OnBannerAdLoaded += HandleOnAdLoaded;
        bannerView.OnBannerAdLoadFailed += HandleOnAdFailedToLoad;
        bannerView.LoadAd(CreateAdRequest());
    }

    // The adaptive banner follows the window; the pages follow its height through the overlay.
    protected override void Update()
    {
        // DestroyAllAds leaves the field pointing at the destroyed banner, so a null check alone
        // would not be enough here.
        if (bannerView is { IsDestroyed: false } banner && DisablePanel.Instance is { } overlay)
            overlay.adHeight = banner.GetHeightInPixels();
    }

    void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        BannerIsLoaded = true;
        isLoading = false;
    }

    void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        BannerIsLoaded = false;
        isLoading = false;
    }

    public void LoadBanner()
    {
        if (!BannerIsLoaded && !isLoading) RequestBanner();
    }

    public void HideBanner()
    {
        if (!BannerIsLoaded) return;
        Log.Info("Banner is Hiden");
        bannerView?.Hide();
    }

    public void ShowBanner()
    {
        if (!BannerIsLoaded) return;
        Log.Info("Banner is Showen");
        bannerView?.Show();
    }

    public void RequestInterstitial()
    {
        if (!MayRequest()) return;
        // The previous ad goes first, so there is only one interstitial to show or hear from.
        interstitial?.Destroy();
        InterstitialOpen = false;
        interstitial = new InterstitialAd(InterstitialId);
        interstitial.OnAdClosed += Interstitial_OnAdClosed;
        interstitial.OnAdOpening += Interstitial_OnAdOpening;
        interstitial.OnAdLoaded += Interstitial_OnAdLoaded;
        interstitial.OnAdFailedToShow += Interstitial_OnAdFailedToShow;
        interstitial.LoadAd(CreateAdRequest());
    }

    void Interstitial_OnAdLoaded(object? sender, EventArgs e) { }

    // Refused (another full-screen ad is up, or it went stale): nothing is open, and the spent ad is replaced.
    void Interstitial_OnAdFailedToShow(object? sender, AdErrorEventArgs e)
    {
        Log.Info("Interstitial failed to show: " + e.AdError.GetMessage());
        BlockPanel?.SetActive(false);
        InterstitialOpen = false;
        // A late failure from an ad that has already been replaced must not throw away the newer
        // one.
        if (sender == interstitial) RequestInterstitial();
    }

    void Interstitial_OnAdOpening(object? sender, EventArgs e) => BlockPanel?.SetActive(false);

    void Interstitial_OnAdClosed(object? sender, EventArgs e)
    {
        BlockPanel?.SetActive(false);
        InterstitialOpen = false;
        RequestInterstitial();
    }

    public void ShowInterstitial()
    {
        // With nothing loaded, this call shows no ad; it only asks for one that a later call can
        // show.
        if (interstitial == null || !interstitial.IsLoaded())
        {
            RequestInterstitial();
            return;
        }
        Log.Info("Show interstitial");
        // Set before Show, so that a refusal raised inside Show can still set it back to false
        // afterwards.
        InterstitialOpen = true;
        interstitial.Show();
    }

    public void ShowInterstitialWithLoading()
    {
        // The panel blocks touches until the ad's opening, closing or refusal handler takes it
        // down. If no ad is ready, panel and flag are undone within this same call.
        BlockPanel?.SetActive(true);
        InterstitialOpen = true;
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }
        BlockPanel?.SetActive(false);
        InterstitialOpen = false;
        RequestInterstitial();
    }

    public void DestroyAllAds()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        // Undoes the subscription made in LoadAd, so returning to the foreground no longer reaches
        // this manager.
        if (AdsService.Current != null) AppStateEventNotifier.AppStateChanged -= OnAppStateChanged;
        bannerView?.Destroy();
        interstitial?.Destroy();
        rewardBasedVideo?.Destroy();
    }

    // Native ads have their layout in the scene but are never requested.
    void RequestNativeAd() { }
    public void RefreshNativeAd() { }

    // Rewarded ads.

    public void RequestRewardBasedVideo()
    {
        // One load at a time. When the welcome holds the request back, VideoisLoading stays false,
        // so LoadingAds skips its wait and goes straight to the retry card.
        if (VideoisLoading || !MayRequest()) return;
        VideoisLoading = true;
        rewardBasedVideoOpen = false;
        rewardBasedVideo = new RewardedAd(RewardBasedVideoadId);
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnUserEarnedReward += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdOpening += RewardBasedVideo_OnAdOpening;
        rewardBasedVideo.OnAdFailedToShow += HandleRewardBasedVideoFailedToShow;
        rewardBasedVideo.LoadAd(CreateAdRequest());
    }

    public void WatchAd()
    {
        LoadingPanel?.SetActive(true);
        StartRoutine(LoadingAds());
    }

    /// <summary>
    /// Shows a loaded ad at once; otherwise asks for one and waits up to five seconds. A load that
    /// outlasts the wait keeps VideoisLoading true, so Try Again waits for that same ad instead of
    /// starting a second.
    /// </summary>
    IEnumerator LoadingAds()
    {
        RewardedAwaited = true;
        LoadingIcon?.SetActive(true);
        RetryPanel?.SetActive(false);
        float duration = 5f, normalizedTime = 0f;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            ShowRewarded();
            yield break;
        }
        RequestRewardBasedVideo();
        while (VideoisLoading)
        {
            // Counts the share of the wait used: at 0.1 seconds a frame it grows by 0.02, reaching
            // 1 after about 50 frames.
            normalizedTime += Time.deltaTime / duration;
            if (normalizedTime >= 1f) break;
            yield return null;
        }
        // Success, failure and timeout all end up here, so the ad itself is asked whether it is
        // ready.
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) ShowRewarded();
        else OfferRetry();
    }

    void ShowRewarded()
    {
        // The awaited flag hands over to the open flag before Show, leaving no gap for an app-open
        // ad. Callers have checked that the ad is loaded.
        RewardedAwaited = false;
        rewardBasedVideoOpen = true;
        rewardBasedVideo!.Show();
    }

    /// <summary>The waiting card turns into the retry card.</summary>
    void OfferRetry()
    {
        RewardedAwaited = false;
        LoadingIcon?.SetActive(false);
        RetryPanel?.SetActive(true);
    }

    /// <summary>
    /// Not just a question: when no ad is ready it also starts loading one, so a later check can
    /// succeed.
    /// </summary>
    public bool CheckRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) return true;
        RequestRewardBasedVideo();
        return false;
    }

    public void CloseLoadingPanel() => HideRewardPanels();

    void HideRewardPanels()
    {
        LoadingIcon?.SetActive(false);
        RetryPanel?.SetActive(false);
        LoadingPanel?.SetActive(false);
    }

    /// <summary>
    /// Clearing this flag is what ends the waiting loop in LoadingAds.
    /// </summary>
    void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => VideoisLoading = false;

    void HandleRewardBasedVideoFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        VideoisLoading = false;
        rewardBasedVideoOpen = false;
    }

    // Refused at the show (another full-screen ad is up): nothing is open any more, and the child may try again.
    void HandleRewardBasedVideoFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Log.Info("Rewarded ad failed to show: " + args.AdError.GetMessage());
        VideoisLoading = false;
        rewardBasedVideoOpen = false;
        // The retry card lies inside the loading panel, so it is offered only while that panel is
        // up.
        if (LoadingPanel?.activeOwn == true) OfferRetry();
    }

    void RewardBasedVideo_OnAdOpening(object? sender, EventArgs args)
    {
        VideoisLoading = false;
        HideRewardPanels();
    }

    void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        VideoisLoading = false;
        rewardBasedVideoOpen = false;
        HideRewardPanels();
    }

    void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        rewardBasedVideoOpen = false;
        RewardedAwaited = false;
        HideRewardPanels();
        // Ends a waiting LoadingAds routine. It must come before DoAction starts, or it would stop
        // the reward as well.
        StopAllRoutines();
        StartRoutine(DoAction());
    }

    IEnumerator DoAction()
    {
        yield return Wait.EndOfFrame;
        RewardAction?.Invoke();
        // Cleared after use, so one SetRewardAction pays out once; a further reward without a new
        // action does nothing.
        RewardAction = null;
    }

    // App-open ads.

    public void RequestAndLoadAppOpenAd()
    {
        if (!MayRequest()) return;
        // Cleared before loading, so a failure reported through OnAppOpenAdLoad is what remains.
        ErrorAppOpenAd = false;
        AppOpenAd.LoadAd(AppOpenAdID, ScreenOrientation.Portrait, CreateAdRequest(), OnAppOpenAdLoad);
    }

    void OnAppOpenAdLoad(AppOpenAd? ad, AdError? error)
    {
        if (error != null || ad == null)
        {
            ErrorAppOpenAd = true;
            return;
        }
        appOpenAd = ad;
        // An ad loaded at 10:00 can be shown until just before 14:00; at 14:00 exactly
        // IsAppOpenAdAvailable is already false.
        appOpenExpireTime = Now + APPOPEN_TIMEOUT;
        SplashManager.instance?.ShowAdOppen();
    }

    public bool IsAppOpenAdAvailable
    {
        get
        {
            if (isShowingAppOpenAd || appOpenAd == null) return false;
            return Now < appOpenExpireTime;
        }
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        if (state == AppState.Foreground) ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        // After a failed load this call only asks again; the new ad can show at a later call.
        if (ErrorAppOpenAd)
        {
            RequestAndLoadAppOpenAd();
            return;
        }
        if (!IsAppOpenAdAvailable || rewardBasedVideoOpen || RewardedAwaited || InterstitialOpen) return;
        // The handlers hold on to this particular ad, so a late event destroys only that one and
        // does not clear a newer ad from the field.
        var ad = appOpenAd!;
        ad.OnAdDidDismissFullScreenContent += (_, _) =>
        {
            Log.Info("App Open ad dismissed.");
            isShowingAppOpenAd = false;
            ad.Destroy();
            if (appOpenAd == ad) appOpenAd = null;
            ShowBanner();
            RequestAndLoadAppOpenAd();
        };
        // Unlike dismissal, this need not bring the banner back, because it is hidden only once
        // the ad has been presented.
        ad.OnAdFailedToPresentFullScreenContent += (_, args) =>
        {
            Log.Info("App Open ad failed to present with error: " + args.AdError.GetMessage());
            isShowingAppOpenAd = false;
            ad.Destroy();
            if (appOpenAd == ad) appOpenAd = null;
            RequestAndLoadAppOpenAd();
        };
        ad.OnAdDidPresentFullScreenContent += (_, _) =>
        {
            HideBanner();
            isShowingAppOpenAd = true;
            if (SplashManager.instance is { } splash) splash.AppOpenAdisShowing = true;
            Log.Info("App Open ad opened.");
        };
        ad.OnAdDidRecordImpression += (_, _) =>
        {
            ShowBanner();
            Log.Info("App Open ad recorded an impression.");
        };
        ad.OnPaidEvent += (_, value) =>
            Log.Info(string.Format("{0} (currency: {1}, value: {2}", "App Open ad received a paid event.", value.CurrencyCode, value.Value));
        ad.Show();
    }

    public void LoadAppAdOpen()
    {
        // Only repeats a failed load; an ad that is ready or still loading is left alone.
        if (ErrorAppOpenAd) RequestAndLoadAppOpenAd();
    }
}

/// <summary>References for a native ad layout; nothing fills or shows it.</summary>
public sealed class NativeAdDialog : Component
{
    public SceneObject? adNativePanel;
    public Image? adIcon, adChoices;
    public Text? adHeadline, adCallToAction, adAdvertiser;
}
