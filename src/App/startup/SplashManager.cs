using System.Collections;
using DrawAlong.App.Scenes;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// Shows the progress bar while the home scene loads with its activation held, gives a loading
/// app-open ad time to appear, then lets the home scene take over. Lives and dies with the splash.
/// </summary>
public sealed class SplashManager : Component
{
    public const int HomeBuildIndex = 1;

    static SplashManager? _instance;
    /// <summary>The splash of the running splash scene; null once that scene is gone.</summary>
    public static SplashManager? instance => _instance.Alive();

    public Image? fill;
    public SceneObject? ProgressBar;
    public bool AppOpenAdisShowing { get; set; }

    Routine? loading;

    static ISplashAds? AdManager => SplashAds.Current;

    protected override void Awake()
    {
        ProgressBar?.SetActive(false);
        if (instance == null) _instance = this;
    }

    protected override void Start()
    {
        var ads = AdManager;
        if (ads != null)
        {
            // The ad manager starts the ads service and then calls LoadAll.
            ads.LoadAd();
            return;
        }
        loading = StartRoutine(LoadAsync());
    }

    public void LoadAll()
    {
        // A second load would queue a second copy of the home scene behind the first.
        if (loading != null) { Log.Info("splash load already started"); return; }
        loading = StartRoutine(LoadAsync());
    }

    internal IEnumerator LoadAsync()
    {
        ProgressBar?.SetActive(true);
        // The bar shows in whole pixels; without its stepper it is tweened as a plain fill.
        var stepper = Stepper;
        stepper?.Run(0.9f, 12f);
        Tween? fillTween = fill != null && stepper == null ? fill.TweenFill(0.9f, 12f) : null;
        var op = Game.Current!.Scenes.LoadSceneAsync(HomeBuildIndex);
        if (op == null)
        {
            fillTween?.Kill();
            stepper?.Set(stepper.Amount);
            Log.Info($"splash: no scene at build index {HomeBuildIndex} to load; staying on the splash");
            yield break;
        }
        op.allowSceneActivation = false;

        while (op.progress < 0.9f) yield return Wait.EndOfFrame;

        while (FillAmount < 0.8f && !AppOpenAdisShowing && AdManager is { WaitsForWelcome: false }) yield return Wait.EndOfFrame;

        fillTween?.Kill();
        if (stepper != null) stepper.Set(1f);
        else if (fill != null) fill.fillAmount = 1f;

        if (AdManager is { IsAppOpenAdAvailable: true })
        {
            yield return Wait.Seconds(1f);
            while (AdManager?.isShowingAppOpenAd == true) yield return Wait.EndOfFrame;
        }
        // The half second gives a late app-open ad its chance; without an ad manager nothing can arrive,
        // and a child's first tap should not wait on it.
        if (AdManager != null) yield return Wait.Seconds(0.5f);

        op.allowSceneActivation = true;
    }

    // Without a fill image the bar counts as passed, so the ad wait cannot hang on it.
    float FillAmount => Stepper is { } s ? s.Amount : fill != null ? fill.fillAmount : 1f;

    PixelFill? Stepper => fill != null ? fill.GetComponent<PixelFill>() : null;

    public void ShowAdOppen()
    {
        var ads = AdManager;
        if (ads == null || !ads.IsAppOpenAdAvailable || AppOpenAdisShowing) return;
        Log.Info("Try to Show App Open Ad ");
        AppOpenAdisShowing = true;
        ads.ShowAppOpenAd();
    }
}
