namespace DrawAlong.Engine;

/// <summary>How a scripted ad request ends: filled when <paramref name="Error"/> is null, else failed with it;
/// and when: on the next frame, some frames or game seconds later, or held until the test responds.</summary>
public sealed record AdReply(AdErrorCode? Error = null, int Frames = 0, float Seconds = 0, bool Held = false);

/// <summary>The script of one ad format: queued replies first, then the default; and the requests it got.</summary>
public sealed class AdScript
{
    readonly Queue<AdReply> queued = new();
    readonly ScriptedReplies replies = new();
    readonly List<AdFill> fills = new();

    public AdFormat Format { get; }
    internal AdScript(AdFormat format) { Format = format; }

    /// <summary>Used once the queue is empty; fills on the next frame unless set otherwise.</summary>
    public AdReply Default { get; set; } = new();

    /// <summary>Scripts the next request of this format.</summary>
    public void Next(AdErrorCode? error = null, int frames = 0, float seconds = 0, bool held = false) =>
        queued.Enqueue(new AdReply(error, frames, seconds, held));

    /// <summary>Requests of this format that reached the server, in order.</summary>
    public IReadOnlyList<AdFill> Fills => fills;
    public AdFill? Last => fills.Count > 0 ? fills[^1] : null;

    /// <summary>Held requests still waiting (destroyed or already answered ones not counted).</summary>
    public int HeldCount => replies.HeldCount;

    /// <summary>Answers the oldest held request as scripted; any thread. False when none is held.</summary>
    public bool Respond() => replies.Respond();

    internal void Answer(AdFill fill)
    {
        fills.Add(fill);
        var reply = queued.TryDequeue(out var r) ? r : Default;
        replies.Schedule(() =>
        {
            if (reply.Error is { } code) fill.Failed(ScriptedAdServer.Error(code));
            else fill.Loaded();
        }, reply.Frames, reply.Seconds, reply.Held, live: () => !fill.IsDestroyed && !fill.IsAnswered);
    }
}

/// <summary>A full-screen ad the scripted server was asked to show; the test drives what happens to it.
/// Each report reaches the ad's events on the main thread in a later frame.</summary>
public sealed class ScriptedPresentation
{
    public AdFill Ad { get; }
    public AdPresentation Presentation { get; }
    public AdFormat Format => Ad.Format;
    /// <summary>Opened has been reported (by <see cref="ScriptedAdServer.AutoOpen"/> or <see cref="Open"/>).</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Closed, failed, or its ad destroyed: nothing more reaches the app.</summary>
    public bool IsOver => Presentation.IsOver || Ad.IsDestroyed;

    internal ScriptedPresentation(AdFill ad, AdPresentation presentation) { Ad = ad; Presentation = presentation; }

    /// <summary>Reports the ad on screen; once.</summary>
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Presentation.Opened();
    }

    public void Impression() => Presentation.ImpressionRecorded();
    public void Click() => Presentation.Clicked();
    /// <summary>An impression's earnings, in micros of the currency.</summary>
    public void Paid(long value, string currency = "USD") => Presentation.Paid(new AdValue { CurrencyCode = currency, Value = value });
    public void Reward(string type = "coins", double amount = 1) => Presentation.EarnedReward(new Reward { Type = type, Amount = amount });
    public void Close() => Presentation.Closed();
    public void FailToPresent(AdErrorCode code = AdErrorCode.InternalError) => Presentation.FailedToPresent(ScriptedAdServer.Error(code));
}

/// <summary>
/// The test ad server: every request fills on the next frame unless its format's script says otherwise,
/// initialisation completes on the next frame unless held, a shown ad opens on the next frame unless
/// <see cref="AutoOpen"/> is off, and everything it was asked is recorded.
/// </summary>
public sealed class ScriptedAdServer : IAdServer
{
    readonly Dictionary<AdFormat, AdScript> scripts = Enum.GetValues<AdFormat>().ToDictionary(f => f, f => new AdScript(f));
    readonly List<AdFill> fills = new(), destroyed = new();
    readonly List<ScriptedPresentation> presented = new();
    readonly List<(BannerView Banner, bool Shown)> bannerCalls = new();
    readonly ScriptedReplies initialization = new();

    public AdScript Script(AdFormat format) => scripts[format];
    public AdScript Banners => scripts[AdFormat.Banner];
    public AdScript Interstitials => scripts[AdFormat.Interstitial];
    public AdScript RewardedAds => scripts[AdFormat.Rewarded];
    public AdScript AppOpenAds => scripts[AdFormat.AppOpen];

    /// <summary>Every request that reached the server, all formats, in order.</summary>
    public IReadOnlyList<AdFill> Fills => fills;
    /// <summary>Every full-screen ad handed over for showing, in order.</summary>
    public IReadOnlyList<ScriptedPresentation> Presented => presented;
    /// <summary>The latest presentation that is not over; null when no full-screen ad is up.</summary>
    public ScriptedPresentation? Showing => presented.LastOrDefault(p => !p.IsOver);
    /// <summary>Requests whose ad was destroyed (or whose banner view loaded again), in order.</summary>
    public IReadOnlyList<AdFill> DestroyedFills => destroyed;

    /// <summary>The banner view on screen: shown last and not hidden or destroyed since.</summary>
    public BannerView? BannerOnScreen { get; private set; }
    /// <summary>Every show (true) and hide (false) of a banner, in order.</summary>
    public IReadOnlyList<(BannerView Banner, bool Shown)> BannerCalls => bannerCalls;

    /// <summary>On: a shown ad reports Opened on the next frame, as real services do. Off: the test calls Open.</summary>
    public bool AutoOpen { get; set; } = true;

    public int InitializeCalls { get; private set; }
    /// <summary>Holds the initialisation's completion until <see cref="CompleteInitialize"/>.</summary>
    public bool HoldInitialize { get; set; }
    public InitializationStatus Status { get; set; } = new();
    /// <summary>Completes a held initialisation; any thread. False when none is held.</summary>
    public bool CompleteInitialize() => initialization.Respond();

    void IAdServer.Initialize(Action<InitializationStatus> done)
    {
        InitializeCalls++;
        initialization.Schedule(() => done(Status), hold: HoldInitialize);
    }

    void IAdServer.Fill(AdFill fill)
    {
        fills.Add(fill);
        scripts[fill.Format].Answer(fill);
    }

    void IAdServer.Present(AdFill ad, AdPresentation presentation)
    {
        var p = new ScriptedPresentation(ad, presentation);
        presented.Add(p);
        if (AutoOpen) p.Open();
    }

    void IAdServer.ShowBanner(BannerView banner)
    {
        bannerCalls.Add((banner, true));
        BannerOnScreen = banner;
    }

    void IAdServer.HideBanner(BannerView banner)
    {
        bannerCalls.Add((banner, false));
        if (BannerOnScreen == banner) BannerOnScreen = null;
    }

    void IAdServer.Destroyed(AdFill ad)
    {
        destroyed.Add(ad);
        if (BannerOnScreen is { } b && (b.IsDestroyed || b.Fill == ad)) BannerOnScreen = null;
    }

    internal static AdError Error(AdErrorCode code) => new(code, code switch
    {
        AdErrorCode.InvalidRequest => "invalid request",
        AdErrorCode.NetworkError => "network error",
        AdErrorCode.NoFill => "no fill",
        AdErrorCode.NotReady => "ad not ready",
        AdErrorCode.AlreadyUsed => "ad already shown",
        _ => "internal error",
    });
}
