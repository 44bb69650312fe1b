using DrawAlong.Engine;

namespace DrawAlong.StandIns;

/// <summary>How the desktop server answers the requests of one format.</summary>
public enum AdOutcome
{
    /// <summary>Fills after the usual short load.</summary>
    Fill,
    /// <summary>Fails with <see cref="AdErrorCode.NoFill"/> after the load.</summary>
    NoFill,
    /// <summary>Fails with <see cref="AdErrorCode.NetworkError"/> after the load.</summary>
    NetworkError,
    /// <summary>Fills, but only after <see cref="AdServerSettings.SlowLatency"/> seconds.</summary>
    Slow,
}

/// <summary>
/// What the desktop server fills and how fast, read once from the environment so that a tester can
/// watch each way an ad can go in the window:
///   DRAWALONG_ADS_FILL    comma-separated entries, later ones win. A bare outcome sets every format;
///                         format=outcome sets one. Formats: banner, interstitial, rewarded, appopen.
///                         Outcomes: ok (or all), fail (or none, nofill: "no ad to show"), network
///                         (a network error), slow (fills after 8 s). Default "all".
///                         Example: "banner=fail,interstitial=ok,rewarded=slow,appopen=network".
///   DRAWALONG_ADS_LATENCY seconds every load takes (fixed); unset, each load takes 0.3 to 1.5 s.
/// </summary>
public sealed record AdServerSettings
{
    public const float MinLatency = 0.3f, MaxLatency = 1.5f;
    /// <summary>Longer than the app's wait for a rewarded ad, so "slow" shows its retry panel.</summary>
    public const float SlowLatency = 8f;
    public const string FillVariable = "DRAWALONG_ADS_FILL", LatencyVariable = "DRAWALONG_ADS_LATENCY";

    public IReadOnlyDictionary<AdFormat, AdOutcome> Outcomes { get; init; } = new Dictionary<AdFormat, AdOutcome>();
    /// <summary>Seconds every load takes; null for a random load time in the default window.</summary>
    public float? Latency { get; init; }

    public AdOutcome OutcomeFor(AdFormat format) => Outcomes.TryGetValue(format, out var o) ? o : AdOutcome.Fill;

    public static AdServerSettings FromEnvironment()
    {
        string? fill = Environment.GetEnvironmentVariable(FillVariable), latency = Environment.GetEnvironmentVariable(LatencyVariable);
        if (!string.IsNullOrEmpty(fill) || !string.IsNullOrEmpty(latency))
            Log.Info($"ads settings: fill \"{fill}\", latency \"{latency}\"");
        return Parse(fill, latency);
    }

    /// <summary>Reads the two settings; what is not understood is logged and left at its default.</summary>
    public static AdServerSettings Parse(string? fill, string? latency)
    {
        var outcomes = new Dictionary<AdFormat, AdOutcome>();
        foreach (var raw in (fill ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var entry = raw.ToLowerInvariant();
            int eq = entry.IndexOf('=');
            var outcome = Outcome(eq < 0 ? entry : entry[(eq + 1)..].Trim());
            AdFormat[]? formats = eq < 0 ? ServedFormats : Format(entry[..eq].Trim()) is { } one ? new[] { one } : null;
            if (outcome == null || formats == null) { Log.Info($"ads fill setting: ignored \"{raw}\""); continue; }
            foreach (var f in formats) outcomes[f] = outcome.Value;
        }
        float? seconds = null;
        if (!string.IsNullOrWhiteSpace(latency))
        {
            if (float.TryParse(latency, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
                && float.IsFinite(s) && s >= 0 && s <= 600)
                seconds = s;
            else Log.Info($"ads latency setting: ignored \"{latency}\"");
        }
        return new AdServerSettings { Outcomes = outcomes, Latency = seconds };
    }

    static readonly AdFormat[] ServedFormats = { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen };

    static AdOutcome? Outcome(string s) => s switch
    {
        "ok" or "all" or "fill" => AdOutcome.Fill,
        "fail" or "none" or "nofill" => AdOutcome.NoFill,
        "network" => AdOutcome.NetworkError,
        "slow" => AdOutcome.Slow,
        _ => null,
    };

    static AdFormat? Format(string s) => s switch
    {
        "banner" => AdFormat.Banner,
        "interstitial" => AdFormat.Interstitial,
        "rewarded" => AdFormat.Rewarded,
        "appopen" or "app-open" => AdFormat.AppOpen,
        _ => null,
    };
}

/// <summary>One of our own apps, as the house creatives promote it.</summary>
public sealed record PromoApp(int Index, string Name, string Identifier, string IconPath, string? ArtPath)
{
    public string StoreAddress => Platform.StorePage(Identifier);
}

/// <summary>
/// The desktop's stand-in for an ad network: every request is filled, after a short load, with one of
/// our own child-safe creatives promoting a sibling app, drawn by the engine. Fill, load time and
/// failures follow <see cref="AdServerSettings"/>. Loads are timed on the frame clock (unscaled), so
/// tests drive them without waiting.
/// </summary>
public sealed class DesktopAdServer : IAdServer, IGuardedStandIn
{
    /// <summary>
    /// Stands between an "open" control and the store address (a grown-up's check): it is handed the
    /// opening and runs it only when allowed. Without a guard no creative has an "open" control.
    /// </summary>
    public Action<Action>? LinkGuard { get; set; }
    /// <summary>Told which store page an ad opened and whether a browser took it, so the app can say how it went.</summary>
    public Action<string, bool>? Answered { get; set; }
    /// <summary>True while the grown-up's check stands over the creatives. Then, and while the app is in
    /// the background, their clocks stand still: no countdown runs on and none closes by itself.</summary>
    public Func<bool>? CheckIsUp { get; set; }
    public bool HoldsCreatives => CheckIsUp?.Invoke() == true || AdsService.Current?.State == AppState.Background;
    public AdServerSettings Settings { get; }
    /// <summary>Icons of the creatives' controls (asset paths).</summary>
    public string CloseIcon = "UI/IconClose", OpenIcon = "UI/IconShare", GoOnIcon = "UI/IconNext", DoneIcon = "UI/IconCheck", LogoIcon = "UI/Logo";
    public const string CataloguePath = "Promo/catalogue";

    readonly DueActions pending = new();
    readonly Dictionary<AdFill, PromoApp> creatives = new();
    readonly Dictionary<BannerView, BannerStrip> strips = new();
    AdCreative? fullScreen;
    List<PromoApp>? catalogue;
    int nextCreative;

    public DesktopAdServer() : this(AdServerSettings.FromEnvironment()) { }
    public DesktopAdServer(AdServerSettings settings) { Settings = settings; }

    /// <summary>The sibling apps, read from the packed catalogue on first use.</summary>
    public IReadOnlyList<PromoApp> Catalogue => catalogue ??= ReadCatalogue();

    /// <summary>The app a filled request promotes; null before it has filled.</summary>
    public PromoApp? CreativeFor(AdFill fill) => creatives.GetValueOrDefault(fill);
    public BannerStrip? StripFor(BannerView view) => strips.TryGetValue(view, out var s) ? s.Alive() : null;
    /// <summary>The full-screen creative on screen, if any.</summary>
    public AdCreative? FullScreen => fullScreen.Alive();

    static List<PromoApp> ReadCatalogue()
    {
        var list = new List<PromoApp>();
        var assets = Platform.Current?.Assets;
        var bytes = assets?.LoadBytes(CataloguePath, ".tsv");
        if (assets == null || bytes == null) { Log.Info("ads: no promotion catalogue"); return list; }
        foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (f.Length < 2 || f[0].Length == 0 || f[1].Length == 0) continue;
            var icon = "Promo/" + f[0];
            if (!assets.Exists(icon)) continue;
            var art = "Promo/Ad" + f[0];
            list.Add(new PromoApp(list.Count, f[0], f[1], icon, assets.Exists(art) ? art : null));
        }
        return list;
    }

    public void Initialize(Action<InitializationStatus> done) =>
        done(new InitializationStatus { Adapters = new Dictionary<string, bool> { ["desktop"] = true } });

    public void Fill(AdFill fill)
    {
        var outcome = Settings.OutcomeFor(fill.Format);
        float latency = outcome == AdOutcome.Slow ? MathF.Max(AdServerSettings.SlowLatency, Settings.Latency ?? 0)
            : Settings.Latency ?? AdServerSettings.MinLatency
                + (float)(Platform.Current?.Random ?? Random.Shared).NextDouble() * (AdServerSettings.MaxLatency - AdServerSettings.MinLatency);
        pending.Add(() => Answer(fill, outcome), seconds: latency);
    }

    void Answer(AdFill fill, AdOutcome outcome)
    {
        if (fill.IsDestroyed) return;
        if (outcome is AdOutcome.NoFill || Catalogue.Count == 0) { fill.Failed(new AdError(AdErrorCode.NoFill, "no ad to show")); return; }
        if (outcome is AdOutcome.NetworkError) { fill.Failed(new AdError(AdErrorCode.NetworkError, "network error")); return; }
        var app = Catalogue[nextCreative++ % Catalogue.Count];
        // Only the app is picked: a loaded ad may wait unseen for a long time, so its pictures are
        // decoded when it is shown (a few milliseconds in that frame), not held all the while.
        creatives[fill] = app;
        fill.Loaded();
    }

    public void Present(AdFill ad, AdPresentation presentation)
    {
        string? why = ad.IsDestroyed ? "ad was destroyed"
            : !ad.IsLoaded || !creatives.ContainsKey(ad) ? "ad is not loaded"
            : ad.Format is not (AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.AppOpen) ? "not a full-screen ad"
            : FullScreen != null ? "another full-screen ad is showing" : null;
        if (why != null)
        {
            Log.Info("ad not presented: " + why);
            presentation.FailedToPresent(new AdError(AdErrorCode.InternalError, why));
            return;
        }
        var app = creatives[ad];
        var creative = fullScreen = AdCreative.Build(this, ad, app, presentation);
        // The wide art takes a few tens of milliseconds to decode: on a worker, so the show's frame stays
        // quick; the card pops in once it is there, a frame or two later, over the backdrop already up.
        DecodeArt(creative, creative.ArtArrived);
    }

    /// <summary>Decodes a creative's wide art on a worker, no larger than it shows; the answer comes on the main thread.</summary>
    internal void DecodeArt(AdCreative creative, Action<Sprite?> then)
    {
        if (creative.app?.ArtPath is not { } art) return;
        var file = Platform.Current?.Assets.Resolve(art, ".png");
        var (w, h) = creative.ArtPixels;
        creative.ArtAsked = w;
        WhenDone(Platform.Current!.Assets.DecodeKeptTextureAsync(() =>
        {
            var img = file == null ? null : Assets.DecodeThumbnail(file, w, h, out _);
            return img == null ? (null, "ad art unreadable: " + art) : (img, null);
        }), tex => then(tex == null ? null : new Sprite(tex, art)));
    }

    void WhenDone<T>(AsyncResult<T> work, Action<T?> then)
    {
        if (work.isDone) then(work.Result);
        else pending.Add(() => WhenDone(work, then), frames: 1);
    }

    public void ShowBanner(BannerView banner)
    {
        if (banner.IsDestroyed || banner.Fill is not { IsLoaded: true, IsDestroyed: false } fill || !creatives.TryGetValue(fill, out var app)) return;
        var strip = StripFor(banner);
        if (strip != null && strip.fill != fill) { SceneObject.Destroy(strip.canvasObject); strip = null; }
        strip ??= strips[banner] = BannerStrip.Build(this, banner, fill, app);
        strip.canvasObject?.SetActive(true);
        // The window may have changed while it was hidden, and this may come after the frame's updates.
        strip.Relayout();
    }

    public void HideBanner(BannerView banner) => StripFor(banner)?.canvasObject?.SetActive(false);

    /// <summary>
    /// A full-screen creative is gone: its art and icon are released, so the drawing page does not hold
    /// pictures that are off screen until the next ad. The banner keeps its own copy of an icon, at its size.
    /// </summary>
    internal void CreativeGone(AdCreative creative)
    {
        creative.Art?.texture.Release();
        if (creative.app is { } app) Platform.Current?.Assets.ReleaseSprite(app.IconPath);
    }

    public void Destroyed(AdFill ad)
    {
        creatives.Remove(ad);
        if (ad.Banner is { } view && StripFor(view) is { } strip && strip.fill == ad)
        {
            SceneObject.Destroy(strip.canvasObject);
            strips.Remove(view);
        }
        if (FullScreen is { } shown && shown.fill == ad) shown.Drop();
    }
}
