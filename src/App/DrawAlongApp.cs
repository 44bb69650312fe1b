using DrawAlong.App.Scenes;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App;

/// <summary>How this run of the app is set up: <paramref name="Ads"/> is the ad manager and its formats,
/// <paramref name="Promotions"/> our own house-ad panels and the home screen's tiles of our other apps.</summary>
public sealed record AppOptions(bool Ads = true, bool Promotions = true)
{
    /// <summary>Both are on unless the command line says "--no-ads" or DRAWALONG_ADS is "off": then there is
    /// no advertising at all.</summary>
    public static AppOptions From(string[] args, Func<string, string?> environment)
    {
        bool on = !args.Contains("--no-ads") && !string.Equals(environment("DRAWALONG_ADS")?.Trim(), "off", StringComparison.OrdinalIgnoreCase);
        return new(Ads: on, Promotions: on);
    }
}

/// <summary>Registers the scenes and starts the first one.</summary>
public static class DrawAlongApp
{
    public static AppOptions Options { get; private set; } = new();

    /// <summary>Whether this run shows ads: wanted, and the platform has an ads service.</summary>
    public static bool AdsOn(Platform? platform) => Options.Ads && platform?.Ads != null;

    public static void Register(Game game, AppOptions? options = null)
    {
        Options = options ?? Options;
        Startup.SplashAds.Find = () => Ads.AdManager.instance;
        game.Scenes.Register(Navigator.Define<SplashRequest>(Page.Splash, SplashScene.BuildIndex, SplashScene.Build));
        game.Scenes.Register(Navigator.Define<HomeRequest>(Page.Home, HomePageScene.BuildIndex, HomePageScene.Build));
        game.Scenes.Register(Navigator.Define<DrawRequest>(Page.Drawing, GamePlayScene.BuildIndex, GamePlayScene.Build));
        HookPlatform(game.Platform);
    }

    /// <summary>Puts the parental gate in front of the engine's own doors out of the app, and lets its panels
    /// tell how things went with the shared notice.</summary>
    public static void HookPlatform(Platform platform)
    {
        // A file manager lets a child browse, delete and start programs.
        if (platform.ShareSheet is IGuardedStandIn sheet)
        {
            sheet.LinkGuard = Parental.ParentalGate.Guard;
            sheet.Answered = (folder, shown) => UiKit.Notice.Opened("UI/IconFolder", folder, shown);
        }
        // A star ends the rating prompts for good, and the store page leaves the app.
        if (platform.Review is IGuardedStandIn review)
        {
            review.LinkGuard = Parental.ParentalGate.Guard;
            review.Answered = (url, ok) => UiKit.Notice.Opened("UI/IconShare", url, ok);
        }
        // So does an ad's own open control.
        if (platform.Ads?.Server is IGuardedStandIn adServer)
        {
            adServer.LinkGuard = Parental.ParentalGate.Guard;
            adServer.Answered = (url, ok) => UiKit.Notice.Opened("UI/IconShare", url, ok);
            adServer.CheckIsUp = () => Parental.ParentalGate.IsOpen;
        }
    }

    public static void Start(Game game, AppOptions? options = null)
    {
        SweepLeftovers(game.Platform.Paths);
        Register(game, options);
        // The window opens in the splash's colour, so its first frames do not flash another one.
        game.Ui.background = DrawAlong.UiKit.Ui.Cream;
        game.Scenes.LoadSceneAsync(SplashScene.BuildIndex);
        // The home page's pictures decode from here on, while the window's first moments go by (the
        // driver's start-up compiles), rather than beside the splash's first frames.
        HomePageScene.Prefetch();
    }

    /// <summary>Temp files of writes cut short by a kill: a finished drawing is put in the gallery's folder, the
    /// rest removed. Before any page reads these folders.</summary>
    static void SweepLeftovers(AppPaths paths)
    {
        LeftoverTemps.Sweep(Home.MyCreationGallery.FolderIn(paths.persistentDataPath), recoverImages: true);
        LeftoverTemps.Sweep(paths.configPath, recoverImages: false);
        LeftoverTemps.Sweep(paths.temporaryCachePath, recoverImages: false);
        LeftoverTemps.Sweep(Path.Combine(paths.temporaryCachePath, Promo.MoreGames.IconFolderName), recoverImages: false);
    }
}
