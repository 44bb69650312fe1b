using System.Collections;
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// The shared overlay above every page: switches scenes behind the loading panel, carries the chosen
/// picture's name and the banner height from page to page, and shows the prompts that outlive a page
/// (house ads, the store's review and update flows).
/// </summary>
public sealed class DisablePanel : Component
{
    static DisablePanel? _instance;
    public static DisablePanel? Instance => _instance.Alive();

    public const string RateUsKey = "RateUs", RateUsDayKey = "RateUsDay", AdKeyPrefix = "Ad";

    public SceneObject? LoadingPanel;
    /// <summary>The parental gate every page reaches through the overlay.</summary>
    public Parental.ParentalGate? parental;
    /// <summary>House-ad panels still eligible this run.</summary>
    public List<SceneObject> AdPanels = new();
    /// <summary>The banner's height in screen pixels; pages follow its changes through <see cref="bannerInset"/>.</summary>
    public float adHeight { get => bannerInset.Pixels; set => bannerInset.Pixels = value; }
    public readonly BannerInset bannerInset = new();
    public SceneObject? AdPanel;
    public SceneObject? RateUsPanel;
    public int ShowingCount;
    public string SceneName = "";
    public string ImageName { get; set; } = "";
    /// <summary>A saved drawing to go on with on the drawing page; empty for a fresh canvas.</summary>
    public string DrawingPath { get; set; } = "";
    IReviewService? _reviewManager;
    ReviewInfo? _playReviewInfo;
    IUpdateService? appUpdateManager;

    /// <summary>Replaces the panel cadence on the way home (tests of the switch alone); null runs <see cref="ShowPanel"/>.</summary>
    public Action? panelCadence;

    protected override void Awake() => AliveExtensions.KeepFirst(ref _instance, this);

    protected override void Start()
    {
        HideLoadingPanel();
        if (Instance != this) return;
        var prefs = Prefs;
        if (prefs != null && !prefs.HasKey(RateUsKey))
        {
            if (!prefs.HasKey(RateUsDayKey)) prefs.SetInt(RateUsDayKey, 1);
            else if (prefs.GetInt(RateUsDayKey) >= 4)
            {
                prefs.SetInt(RateUsDayKey, 1);
                StartRoutine(RequestReview());
            }
            else prefs.SetInt(RateUsDayKey, prefs.GetInt(RateUsDayKey) + 1);
        }
        StartRoutine(CheckForUpdate());
    }

    static Prefs? Prefs => Platform.Current?.Prefs;

    public void LoadScene(string _SceneName, bool _ShowAdPanel)
    {
        SceneName = _SceneName;
        StartRoutine(StarLoadingScene(_ShowAdPanel));
    }

    IEnumerator StarLoadingScene(bool _ShowAdPanel)
    {
        LoadingPanel?.SetActive(true);
        // Without the cadence nothing has to happen between the wait and the load, so the next page is
        // built behind the panel meanwhile and takes over the moment the wait is over.
        var held = _ShowAdPanel ? null : new HeldLoad(Game.Current!.Scenes.LoadSceneAsync(SceneName));
        if (held?.op != null) held.op.allowSceneActivation = false;
        yield return Wait.Seconds(0.9f);
        if (_ShowAdPanel) ShowCadence();
        yield return StartRoutine(waitLoadingScene(SceneName, held));
    }

    /// <summary>A scene load started early with its activation held; no operation when the scene is not in the build.</summary>
    sealed record HeldLoad(SceneLoadOperation? op);

    IEnumerator waitLoadingScene(string sceneName, HeldLoad? held = null)
    {
        var op = held != null ? held.op : Game.Current!.Scenes.LoadSceneAsync(sceneName);
        if (op != null) op.allowSceneActivation = true;
        if (op == null)
        {
            // An unknown scene would leave the page covered for good; uncover it instead.
            Log.Info($"scene \"{sceneName}\" not found; staying on this page");
            HideLoadingPanel();
            yield break;
        }
        yield return op;
    }

    void ShowCadence()
    {
        if (panelCadence != null) panelCadence();
        else ShowPanel();
    }

    /// <summary>Every third counted way home shows something: house ads twice, then the review flow, each
    /// standing in for the other when it has nothing to show.</summary>
    public void ShowPanel()
    {
        int c = ShowingCount;
        ShowingCount = c + 1;
        var prefs = Prefs;
        bool rated = prefs?.HasKey(RateUsKey) ?? false;
        if (c == 2 || c == 5)
        {
            Log.Info(ShowingCount.ToString());
            if (AdPanels.Count > 0) PickAndShowAdPanel();
            else if (!rated) StartRoutine(RequestReview());
        }
        else if (c == 8)
        {
            if (!rated) StartRoutine(RequestReview());
            else if (AdPanels.Count > 0) PickAndShowAdPanel();
            ShowingCount = 0;
        }
    }

    void PickAndShowAdPanel()
    {
        AdPanel = getAdPanel;
        if (AdPanel != null && !Opened(AdPanel)) AdPanel.SetActive(true);
    }

    static bool Opened(SceneObject panel) => Prefs?.HasKey(AdKeyPrefix + panel.name) ?? false;

    /// <summary>A random eligible panel; panels whose app was opened are dropped on the way. When all are
    /// dropped, the last one met (marked, so not shown).</summary>
    public SceneObject? getAdPanel
    {
        get
        {
            if (AdPanels.Count == 0) return null;
            var random = Platform.Current?.Random ?? Random.Shared;
            var panel = AdPanels[random.Next(0, AdPanels.Count)];
            if (!Opened(panel)) return panel;
            while (AdPanels.Count > 0)
            {
                panel = AdPanels[random.Next(0, AdPanels.Count)];
                if (!Opened(panel)) return panel;
                AdPanels.Remove(panel);
            }
            return panel;
        }
    }

    /// <summary>The open control of a house-ad panel (behind the parental gate): marks the panel for good and opens the app's store page.</summary>
    public void OpenLink(string identifier)
    {
        Sfx(SoundManager.Sound.ClickButton);
        if (AdPanel != null)
        {
            Prefs?.SetInt(AdKeyPrefix + AdPanel.name, 0);
            AdPanels.Remove(AdPanel);
            AdPanel.SetActive(false);
        }
        Notice.OpenLink(Platform.StorePage(identifier), "UI/IconPictures");
    }

    /// <summary>The close control of a house-ad panel; the panel stays eligible.</summary>
    public void HideAdPanel()
    {
        AdPanel?.SetActive(false);
        Sfx(SoundManager.Sound.Close);
    }

    /// <summary>The rate control of the rate panel (behind the parental gate): our own store page.</summary>
    public void RateUs()
    {
        if (Platform.Current is { } platform) Notice.OpenLink(Platform.StorePage(platform.ApplicationIdentifier), "UI/IconRate");
        Prefs?.SetInt(RateUsKey, 0);
        RateUsPanel?.SetActive(false);
    }

    /// <summary>Starts the store's review flow (the rate controls of the home page). <paramref name="checkedByGrownUp"/>:
    /// asked for past the parental gate, so the desktop's rating card need not ask again.</summary>
    public void ShowReview(bool checkedByGrownUp = false) => StartRoutine(RequestReview(checkedByGrownUp));

    IEnumerator RequestReview(bool checkedByGrownUp = false)
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        _reviewManager = platform.Review;
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (!request.IsSuccessful)
        {
            Log.Info("Review : " + request.Error);
            yield break;
        }
        _playReviewInfo = request.Result;
        if (checkedByGrownUp && _reviewManager is IGuardedStandIn card) card.NextLaunchChecked = true;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo!);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
        if (!launch.IsSuccessful)
        {
            Log.Info("Review : " + launch.Error);
            yield break;
        }
        Log.Info("Review Complete");
        Prefs?.SetInt(RateUsKey, 0);
    }

    IEnumerator CheckForUpdate()
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        appUpdateManager = platform.Updates;
        var info = appUpdateManager.GetAppUpdateInfo();
        yield return Wait.Until(() => info.IsDone);
        if (info.IsSuccessful && info.Result != null)
            yield return StartRoutine(StartImmediateUpdate(info.Result, AppUpdateOptions.ImmediateAppUpdateOptions()));
    }

    IEnumerator StartImmediateUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
    {
        var start = appUpdateManager!.StartUpdate(appUpdateInfoResult, appUpdateOptions);
        yield return Wait.Until(() => start.IsDone);
    }

    static void Sfx(SoundManager.Sound s) => SoundManager.instance?.PlaySfx(s);

    public void StopLoading() => HideLoadingPanel();

    void HideLoadingPanel() => LoadingPanel?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Builds the overlay with its loading panel, drawn above every page.</summary>
    public static DisablePanel Create()
    {
        var canvas = Canvas.Create("Disable Panel", Layer.Overlay);
        var root = canvas.sceneObject;
        var loading = Ui.Stretch("Loading Panel", root);
        // Covers the page and takes every press, so nothing starts a second switch meanwhile.
        var shade = Ui.Box(loading, new Color(1f, 0.97f, 0.91f, 1f), raycast: true);
        var card = Ui.Place("Card", loading, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 220));
        Ui.Box(card, Color.White, 48, shadow: true);
        var dots = Ui.Place("Dots", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        var colors = new[] { Ui.Berry, Ui.Sun, Ui.Leaf, Ui.Sky };
        var balls = new List<LayoutRect>();
        for (int i = 0; i < colors.Length; i++)
        {
            var b = Ui.Place("Dot" + i, dots, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-105 + i * 70, 0), new Vector2(48, 48));
            var img = b.AddComponent<Image>();
            img.circle = true;
            img.color = colors[i];
            img.receivesPointer = false;
            balls.Add(b.rect);
        }
        loading.AddComponent<BouncingDots>().dots = balls;
        var panel = root.AddComponent<DisablePanel>();
        panel.LoadingPanel = loading;
        shade.receivesPointer = true;
        return panel;
    }
}

/// <summary>A friendly wait animation: dots hopping one after the other.</summary>
public sealed class BouncingDots : Component
{
    public List<LayoutRect> dots = new();

    protected override void Update()
    {
        Game.Current!.RequestFrame();
        float t = Time.unscaledTime;
        for (int i = 0; i < dots.Count; i++)
        {
            float phase = t * 6f - i * 0.7f;
            float hop = MathF.Max(0, MathF.Sin(phase));
            var p = dots[i].anchoredPosition;
            dots[i].anchoredPosition = new Vector2(p.X, hop * 28f);
        }
    }
}
