namespace DrawAlong.App.Startup;

/// <summary>What the splash reads and calls of the ad manager.</summary>
public interface ISplashAds
{
    /// <summary>Starts the ads service; ends by calling <see cref="SplashManager.LoadAll"/> on the live splash.</summary>
    void LoadAd();

    /// <summary>An app-open ad is loaded, not on screen and not expired.</summary>
    bool IsAppOpenAdAvailable { get; }

    /// <summary>Ads wait for the parents' welcome, so no app-open ad is coming this start.</summary>
    bool WaitsForWelcome { get; }

    /// <summary>An app-open ad is on screen.</summary>
    bool isShowingAppOpenAd { get; }

    void ShowAppOpenAd();
}

/// <summary>Where the splash finds the ad manager; none means the app runs without ads.</summary>
public static class SplashAds
{
    /// <summary>Looks up the live ad manager; the ads code points it at its static instance.</summary>
    public static Func<ISplashAds?> Find = () => null;

    public static ISplashAds? Current => Find();
}
