namespace DrawAlong.Engine;

// The ads service the app talks to. Ad objects and their events are ours; what fills a request and
// what a shown ad looks like is the business of an IAdServer (the desktop's own creatives, or a
// scripted one in tests). Every event reaches the app on the main thread, in a later frame.

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

/// <summary>The global settings every request is made under.</summary>
public sealed record RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;
    /// <summary>Lets the service use data from the same app across its ad units; off for children.</summary>
    public bool SameAppKeyEnabled { get; init; } = true;
    public bool IsChildDirected => TagForChildDirectedTreatment == TagForChildDirectedTreatment.True;
}

/// <summary>One ad request, with no keywords and no extras: what the app asks for is said by the unit.</summary>
public sealed class AdRequest
{
}

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }
public enum AdPosition { Bottom, Top }
public enum ScreenOrientation { Portrait, Landscape }
public enum AppState { Foreground, Background }

public enum AdErrorCode { InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, NotReady = 4, AlreadyUsed = 5 }

public sealed class AdError
{
    public AdErrorCode Code { get; }
    public string Message { get; }
    public AdError(AdErrorCode code, string message) { Code = code; Message = message; }
    public string GetMessage() => Message;
    public override string ToString() => $"{Code}: {Message}";
}

public sealed class AdErrorEventArgs : EventArgs
{
    public AdError AdError { get; }
    public AdErrorEventArgs(AdError e) { AdError = e; }
}

public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

/// <summary>What an impression earned, in micros of the currency.</summary>
public sealed class AdValue : EventArgs
{
    public string CurrencyCode { get; init; } = "USD";
    public long Value { get; init; }
}

public sealed class InitializationStatus
{
    public IReadOnlyDictionary<string, bool> Adapters { get; init; } = new Dictionary<string, bool>();
}

/// <summary>A banner's size. Adaptive banners take the full width they are given and a height the
/// service works out from the screen when the view is created.</summary>
public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    public bool IsAdaptive { get; }
    AdSize(int width, int height, bool adaptive) { Width = width; Height = height; IsAdaptive = adaptive; }

    public const int FullWidth = -1;

    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 0, adaptive: true);

    /// <summary>The adaptive height for a screen: a tenth of its height, from 50 to 90 pixels.</summary>
    public static int AdaptiveHeight(int screenHeight) => Math.Clamp((int)MathF.Round(screenHeight / 10f), 50, 90);
}

/// <summary>The published test unit identifiers: requests for them always get a test creative.</summary>
public static class TestAdUnits
{
    public const string Banner = "drawalong-test/banner";
    public const string Interstitial = "drawalong-test/interstitial";
    public const string Rewarded = "drawalong-test/rewarded";
    public const string AppOpen = "drawalong-test/app-open";
    public const string Native = "drawalong-test/native";
    public static bool IsTest(string unit) => unit.StartsWith("drawalong-test/", StringComparison.Ordinal);
}

/// <summary>Consent switches of the first mediation partner.</summary>
public sealed class FirstMediationPartner
{
    public bool? GdprConsent { get; private set; }
    public void SetGdprConsent(bool consent) => GdprConsent = consent;
}

/// <summary>Consent switches of the second mediation partner, and its adapter's start.</summary>
public sealed class SecondMediationPartner
{
    public bool? HasUserConsent { get; private set; }
    public bool? IsAgeRestrictedUser { get; private set; }
    public bool Initialized { get; private set; }
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;
    public void Initialize() => Initialized = true;
}

/// <summary>
/// One request as it reached the service: its format, unit, request and the global configuration at
/// that moment. The server answers it with <see cref="Loaded"/> or <see cref="Failed"/>, from any thread.
/// </summary>
public sealed class AdFill
{
    readonly Assets assets;
    int settled;
    internal Action? onLoaded;
    internal Action<AdError>? onFailed;

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public AdRequest Request { get; }
    public RequestConfiguration Configuration { get; }
    /// <summary>The number of this request in the run, from 1.</summary>
    public int Serial { get; }
    /// <summary>The banner view a banner request is for; null for the other formats.</summary>
    public BannerView? Banner { get; internal set; }

    public bool IsLoaded { get; private set; }
    public bool IsFailed { get; private set; }
    public bool IsAnswered => Volatile.Read(ref settled) != 0;
    public bool IsDestroyed { get; internal set; }

    internal AdFill(Assets assets, AdFormat format, string unit, AdRequest request, RequestConfiguration configuration, int serial)
    {
        this.assets = assets;
        Format = format; AdUnitId = unit; Request = request; Configuration = configuration; Serial = serial;
    }

    public void Loaded() => Settle(() => { IsLoaded = true; if (!IsDestroyed) onLoaded?.Invoke(); });

    public void Failed(AdError error) => Settle(() => { IsFailed = true; if (!IsDestroyed) onFailed?.Invoke(error); });

    void Settle(Action deliver)
    {
        if (Interlocked.Exchange(ref settled, 1) != 0) return;
        AdsService.Later(assets, deliver);
    }
}

/// <summary>
/// A full-screen ad on screen. The server reports what happens to it, from any thread; each report
/// reaches the ad's events on the main thread, and nothing after it was closed or failed.
/// </summary>
public sealed class AdPresentation
{
    readonly Assets assets;
    volatile bool over;
    internal Action? opened, impression, closed, clicked;
    internal Action<AdValue>? paid;
    internal Action<Reward>? rewarded;
    internal Action<AdError>? failedToPresent;

    public AdFill Ad { get; }
    public bool IsOver => over;

    internal AdPresentation(Assets assets, AdFill ad) { this.assets = assets; Ad = ad; }

    public void Opened() => Deliver(() => opened?.Invoke());
    public void ImpressionRecorded() => Deliver(() => impression?.Invoke());
    public void Clicked() => Deliver(() => clicked?.Invoke());
    public void Paid(AdValue value) => Deliver(() => paid?.Invoke(value));
    public void EarnedReward(Reward reward) => Deliver(() => rewarded?.Invoke(reward));
    public void Closed() => End(() => closed?.Invoke());
    public void FailedToPresent(AdError error) => End(() => failedToPresent?.Invoke(error));

    void Deliver(Action a)
    {
        if (over) return;
        AdsService.Later(assets, () => { if (!Ad.IsDestroyed) a(); });
    }

    void End(Action a)
    {
        if (over) return;
        over = true;
        AdsService.Later(assets, () => { if (!Ad.IsDestroyed) a(); });
    }
}

/// <summary>What fills requests and shows ads. Answers may come from any thread.</summary>
public interface IAdServer
{
    void Initialize(Action<InitializationStatus> done);
    /// <summary>Starts filling a request; answer with <see cref="AdFill.Loaded"/> or <see cref="AdFill.Failed"/>.</summary>
    void Fill(AdFill fill);
    /// <summary>Shows a loaded full-screen ad and reports through <paramref name="presentation"/>.</summary>
    void Present(AdFill ad, AdPresentation presentation);
    /// <summary>Puts a loaded banner on screen, or takes it off, or away for good.</summary>
    void ShowBanner(BannerView banner);
    void HideBanner(BannerView banner);
    /// <summary>The ad was destroyed: drop what is shown or pending for it.</summary>
    void Destroyed(AdFill ad);
}

/// <summary>
/// The ads service of a run: its global configuration, start-up, partner consent, the app-state
/// notices, a main-thread executor, and the record of every request it passed on.
/// </summary>
public sealed class AdsService
{
    readonly Assets assets;
    readonly List<AdFill> requests = new();
    public IAdServer Server { get; }

    public AdsService(Assets assets, IAdServer server) { this.assets = assets; Server = server; }

    public static AdsService? Current => Platform.Current?.Ads;

    public RequestConfiguration RequestConfiguration { get; private set; } = new();
    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public FirstMediationPartner FirstPartner { get; } = new();
    public SecondMediationPartner SecondPartner { get; } = new();

    public bool Initialized { get; private set; }

    /// <summary>Starts the service; <paramref name="onComplete"/> runs on the main thread once it is up.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        int once = 0;
        Server.Initialize(status =>
        {
            if (Interlocked.Exchange(ref once, 1) != 0) return;
            Later(assets, () => { Initialized = true; onComplete(status); });
        });
    }

    /// <summary>Every request that reached the service, in order, with the configuration it was made under.</summary>
    public IReadOnlyList<AdFill> Requests => requests;

    /// <summary>The app moved to the foreground or the background (the host reports it).</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Where the app is now, as last reported; it starts in the foreground.</summary>
    public AppState State { get; private set; } = AppState.Foreground;

    /// <summary>Called by the host, from any thread; the state and the handlers change on the main thread.</summary>
    public void NotifyAppState(AppState state) => Later(assets, () =>
    {
        State = state;
        AppStateChanged?.Invoke(state);
    });

    /// <summary>Runs an action on the main thread during a following frame.</summary>
    public void ExecuteInUpdate(Action action) => Later(assets, action);

    /// <summary>
    /// Queues work for the main thread, to run no earlier than the frame after the current one. A plain
    /// post made during a frame's updates would run in that same frame's main-thread step, and the app's
    /// handlers must never see an answer in the frame that asked.
    /// </summary>
    internal static void Later(Assets assets, Action action) => assets.PostLater(action, "ad event");

    /// <summary>Registers a request and hands it to the server; one that is not child-directed never gets there.</summary>
    internal AdFill Request(AdFormat format, string unit, AdRequest request, Action onLoaded, Action<AdError> onFailed, BannerView? banner = null)
    {
        var fill = new AdFill(assets, format, unit ?? "", request ?? new AdRequest(), RequestConfiguration, requests.Count + 1)
        {
            Banner = banner, onLoaded = onLoaded, onFailed = onFailed,
        };
        requests.Add(fill);
        if (!fill.Configuration.IsChildDirected)
        {
            Log.Info("ad request refused: not tagged child-directed");
            fill.Failed(new AdError(AdErrorCode.InvalidRequest, "request is not tagged child-directed"));
            return fill;
        }
        if (string.IsNullOrEmpty(fill.AdUnitId))
        {
            fill.Failed(new AdError(AdErrorCode.InvalidRequest, "no ad unit"));
            return fill;
        }
        Server.Fill(fill);
        return fill;
    }

    internal AdPresentation Present(AdFill ad) => new(assets, ad);

    /// <summary>An ad let go of its request: nothing more of it reaches the app, and the server drops it.</summary>
    internal void Drop(AdFill? fill)
    {
        if (fill == null) return;
        fill.IsDestroyed = true;
        Server.Destroyed(fill);
    }

    internal static AdsService Require() =>
        Current ?? throw new InvalidOperationException("no ads service: the platform has none");
}
