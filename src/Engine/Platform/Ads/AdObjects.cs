namespace DrawAlong.Engine;

/// <summary>The static face of the ads service the app configures and starts.</summary>
public static class MobileAds
{
    public static void SetRequestConfiguration(RequestConfiguration configuration) => AdsService.Require().SetRequestConfiguration(configuration);
    public static void Initialize(Action<InitializationStatus> onComplete) => AdsService.Require().Initialize(onComplete);
    public static FirstMediationPartner FirstPartner => AdsService.Require().FirstPartner;
    public static SecondMediationPartner SecondPartner => AdsService.Require().SecondPartner;
}

/// <summary>Runs actions on the main thread during a following frame.</summary>
public static class MobileAdsEventExecutor
{
    public static void ExecuteInUpdate(Action action) => AdsService.Require().ExecuteInUpdate(action);
}

/// <summary>The app's foreground and background notices.</summary>
public static class AppStateEventNotifier
{
    public static event Action<AppState>? AppStateChanged
    {
        add => AdsService.Require().AppStateChanged += value;
        remove { if (AdsService.Current is { } s) s.AppStateChanged -= value; }
    }
}

/// <summary>A banner strip at the bottom (or top) of the screen, the full width of it.</summary>
public sealed class BannerView
{
    readonly AdsService service;
    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdFill? Fill { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>True while the strip is meant to be on screen (loaded and not hidden).</summary>
    public bool IsVisible { get; private set; }

    public event EventHandler<EventArgs>? OnBannerAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnBannerAdLoadFailed;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        service = AdsService.Require();
        AdUnitId = adUnitId; Size = size; Position = position;
    }

    /// <summary>Known as soon as the view exists, before anything has loaded. An adaptive banner follows
    /// the window: the full width of it, and the height the service works out for its size.</summary>
    public float GetHeightInPixels() => Size.IsAdaptive ? AdSize.AdaptiveHeight(Screen.height) : Size.Height;
    public float GetWidthInPixels() => Size.IsAdaptive && Size.Width <= 0 ? Screen.width : Size.Width;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        // The earlier load is dropped for good, so its late answer cannot show this view.
        service.Drop(Fill);
        Fill = service.Request(AdFormat.Banner, AdUnitId, request, () =>
        {
            IsVisible = true;
            service.Server.ShowBanner(this);
            OnBannerAdLoaded?.Invoke(this, EventArgs.Empty);
        }, e => OnBannerAdLoadFailed?.Invoke(this, new AdErrorEventArgs(e)), this);
    }

    public void Show()
    {
        if (IsDestroyed || Fill is not { IsLoaded: true }) return;
        IsVisible = true;
        service.Server.ShowBanner(this);
    }

    public void Hide()
    {
        if (IsDestroyed || Fill is not { IsLoaded: true }) return;
        IsVisible = false;
        service.Server.HideBanner(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        service.Drop(Fill);
    }
}

/// <summary>What the three full-screen formats share: a load, a loaded flag, one showing, destroy.</summary>
public abstract class FullScreenAd
{
    protected readonly AdsService service;
    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public AdFill? Fill { get; protected set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Shown once already; a full-screen ad is good for one showing.</summary>
    public bool IsUsed { get; private set; }

    protected FullScreenAd(AdsService service, string unit, AdFormat format) { this.service = service; AdUnitId = unit; Format = format; }

    public bool IsLoaded() => !IsDestroyed && !IsUsed && Fill is { IsLoaded: true };

    protected void Load(AdRequest request, Action loaded, Action<AdError> failed)
    {
        if (IsDestroyed) return;
        service.Drop(Fill);
        IsUsed = false;
        Fill = service.Request(Format, AdUnitId, request, loaded, failed);
    }

    /// <summary>Hands the loaded ad to the server; false (and a failed presentation) when there is none.</summary>
    protected AdPresentation? Present(Action<AdError> failed)
    {
        if (!IsLoaded())
        {
            var why = new AdError(IsUsed ? AdErrorCode.AlreadyUsed : AdErrorCode.NotReady, IsUsed ? "ad already shown" : "ad not loaded");
            Log.Info("ad not shown: " + why.Message);
            service.ExecuteInUpdate(() => { if (!IsDestroyed) failed(why); });
            return null;
        }
        IsUsed = true;
        return service.Present(Fill!);
    }

    protected void Start(AdPresentation p) => service.Server.Present(Fill!, p);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        service.Drop(Fill);
    }
}

/// <summary>The two formats whose events carry a sender and arguments.</summary>
public abstract class SenderEventAd : FullScreenAd
{
    public event EventHandler<EventArgs>? OnAdLoaded, OnAdOpening, OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad, OnAdFailedToShow;

    protected SenderEventAd(string adUnitId, AdFormat format) : base(AdsService.Require(), adUnitId, format) { }

    public void LoadAd(AdRequest request) => Load(request,
        () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
        e => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(e)));

    public void Show()
    {
        var p = Present(e => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(e)));
        if (p == null) return;
        p.opened = () => OnAdOpening?.Invoke(this, EventArgs.Empty);
        p.closed = () => OnAdClosed?.Invoke(this, EventArgs.Empty);
        p.failedToPresent = e => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(e));
        Wire(p);
        Start(p);
    }

    /// <summary>Events of the format's own, hooked to the presentation before it starts.</summary>
    protected virtual void Wire(AdPresentation p) { }
}

public sealed class InterstitialAd : SenderEventAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId, AdFormat.Interstitial) { }
}

public sealed class RewardedAd : SenderEventAd
{
    public event EventHandler<Reward>? OnUserEarnedReward;

    public RewardedAd(string adUnitId) : base(adUnitId, AdFormat.Rewarded) { }

    protected override void Wire(AdPresentation p) => p.rewarded = r => OnUserEarnedReward?.Invoke(this, r);
}

/// <summary>An app-open ad; its events carry a sender and arguments like the other formats'.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent, OnAdDidPresentFullScreenContent, OnAdDidRecordImpression;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<AdValue>? OnPaidEvent;
    public ScreenOrientation Orientation { get; }

    AppOpenAd(AdsService service, string unit, ScreenOrientation orientation) : base(service, unit, AdFormat.AppOpen) { Orientation = orientation; }

    /// <summary>Loads an app-open ad; <paramref name="done"/> gets the ad or the error, on the main thread.</summary>
    public static void LoadAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done)
    {
        var ad = new AppOpenAd(AdsService.Require(), adUnitId, orientation);
        ad.Load(request, () => done(ad, null), e => done(null, e));
    }

    public void Show()
    {
        var p = Present(Failed);
        if (p == null) return;
        p.opened = () => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty);
        p.impression = () => OnAdDidRecordImpression?.Invoke(this, EventArgs.Empty);
        p.paid = v => OnPaidEvent?.Invoke(this, v);
        p.closed = () => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty);
        p.failedToPresent = Failed;
        Start(p);
    }

    void Failed(AdError e) => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(e));
}
