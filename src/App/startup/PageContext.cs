using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

public interface IPageSounds { void Play(SoundManager.Sound sound); }

public interface IPageAds
{
    void RequestAll();
    void ShowInterstitial();
    void WelcomeConfirmed();
}

public interface IPageGate { void Guard(Action action); }

public interface IPageNotices { void OpenLink(string url, string icon); }

/// <summary>
/// The services a page uses, handed to its builder: sound, ads, navigation, the parental gate, notices,
/// preferences and the banner's inset. <see cref="Live"/> reaches the app's long-lived managers at the
/// moment of each call, so a manager that comes or goes later is followed; tests swap in scripted ones.
/// </summary>
public sealed class PageContext
{
    public IPageNavigator Navigator { get; private init; } = LiveServices.One;
    public IPageSounds Sound { get; private init; } = LiveServices.One;
    public IPageAds Ads { get; private init; } = LiveServices.One;
    public IPageGate Gate { get; private init; } = LiveServices.One;
    public IPageNotices Notices { get; private init; } = LiveServices.One;
    Func<Prefs?> prefs = () => Platform.Current?.Prefs;
    Func<BannerInset> banner = () => DisablePanel.Instance?.bannerInset ?? LiveServices.NoBanner;

    public Prefs? Prefs => prefs();
    /// <summary>The banner's height, which page layouts keep clear of and follow.</summary>
    public BannerInset Banner => banner();

    public static PageContext Live { get; } = new();

    /// <summary>This context with some services replaced.</summary>
    public PageContext With(IPageNavigator? navigator = null, IPageSounds? sound = null, IPageAds? ads = null,
        IPageGate? gate = null, IPageNotices? notices = null, Prefs? prefs = null, BannerInset? banner = null) => new()
    {
        Navigator = navigator ?? Navigator,
        Sound = sound ?? Sound,
        Ads = ads ?? Ads,
        Gate = gate ?? Gate,
        Notices = notices ?? Notices,
        prefs = prefs != null ? () => prefs : this.prefs,
        banner = banner != null ? () => banner : this.banner,
    };
}

/// <summary>The app's own managers, looked up at each call; absent ones do nothing.</summary>
sealed class LiveServices : IPageNavigator, IPageSounds, IPageAds, IPageGate, IPageNotices
{
    public static readonly LiveServices One = new();
    /// <summary>Stands in while there is no overlay: nothing to keep clear of.</summary>
    public static readonly BannerInset NoBanner = new();

    static Navigator? Nav => DisablePanel.Instance?.navigator;

    public bool Go(Page page, PageRequest request)
    {
        if (Nav is { } nav) return nav.Go(page, request);
        Log.Info($"no navigator; staying on this page instead of \"{Startup.Navigator.NameOf(page)}\"");
        return false;
    }

    public void Ready() => Nav?.Ready();
    public bool IsSwitching => Nav?.IsSwitching ?? false;
    public void Play(SoundManager.Sound sound) => SoundManager.instance?.PlaySfx(sound);
    public void RequestAll() => Ads.AdManager.instance?.RequestAll();
    public void ShowInterstitial() => Ads.AdManager.instance?.ShowInterstitial();
    public void WelcomeConfirmed() => Ads.AdManager.instance?.WelcomeConfirmed();
    public void Guard(Action action) => ParentalGate.Guard(action);
    public void OpenLink(string url, string icon) => Notice.OpenLink(url, icon);
}
