using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// The shared overlay above every page. What it carries is done by its parts: page switching by the
/// <see cref="Navigator"/>, the prompts that outlive a page by <see cref="Prompts"/>, and the banner's
/// height by one <see cref="BannerInset"/> that pages follow; this is the surface the pages know.
/// </summary>
public sealed class DisablePanel : Component
{
    static DisablePanel? _instance;
    public static DisablePanel? Instance => _instance.Alive();

    public const string RateUsKey = Prompts.RateUsKey, RateUsDayKey = Prompts.RateUsDayKey, AdKeyPrefix = Prompts.AdKeyPrefix;

    public Navigator navigator = null!;
    public Prompts prompts = null!;
    public readonly BannerInset bannerInset = new();

    public SceneObject? LoadingPanel { get => navigator.loadingPanel; set => navigator.loadingPanel = value; }
    /// <summary>The parental gate every page reaches through the overlay.</summary>
    public Parental.ParentalGate? parental;
    /// <summary>House-ad panels still eligible this run.</summary>
    public List<SceneObject> AdPanels => prompts.AdPanels;
    /// <summary>The banner's height in screen pixels; pages follow its changes through <see cref="bannerInset"/>.</summary>
    public float adHeight { get => bannerInset.Pixels; set => bannerInset.Pixels = value; }
    public SceneObject? AdPanel { get => prompts.AdPanel; set => prompts.AdPanel = value; }
    public SceneObject? RateUsPanel { get => prompts.RateUsPanel; set => prompts.RateUsPanel = value; }
    public int ShowingCount { get => prompts.ShowingCount; set => prompts.ShowingCount = value; }
    public string SceneName => navigator.SceneName;
    public string ImageName { get => navigator.Picture; set => navigator.Picture = value; }
    /// <summary>A saved drawing to go on with on the drawing page; empty for a fresh canvas.</summary>
    public string DrawingPath { get => navigator.SavedPath; set => navigator.SavedPath = value; }

    /// <summary>Replaces the panel cadence on the way home (tests of the switch alone); null runs <see cref="ShowPanel"/>.</summary>
    public Action? panelCadence;

    protected override void Awake() => AliveExtensions.KeepFirst(ref _instance, this);

    protected override void Start()
    {
        HideLoadingPanel();
        if (Instance != this) return;
        prompts.StartUp();
    }

    /// <summary>A switch by scene name; the drawing page shows the last picture asked for.</summary>
    public void LoadScene(string _SceneName, bool _ShowAdPanel)
    {
        PageRequest? request = Navigator.PageNamed(_SceneName) switch
        {
            Page.Home => new HomeRequest(_ShowAdPanel),
            Page.Drawing => new DrawRequest(ImageName, DrawingPath),
            Page.Splash => new SplashRequest(),
            _ => null,
        };
        navigator.Switch(_SceneName, request, _ShowAdPanel);
    }

    void ShowCadence()
    {
        if (panelCadence != null) panelCadence();
        else ShowPanel();
    }

    public void ShowPanel() => prompts.ShowPanel();
    public SceneObject? getAdPanel => prompts.getAdPanel;
    public void OpenLink(string identifier) => prompts.OpenLink(identifier);
    public void HideAdPanel() => prompts.HideAdPanel();
    public void RateUs() => prompts.RateUs();
    public void ShowReview(bool checkedByGrownUp = false) => prompts.ShowReview(checkedByGrownUp);

    public void StopLoading() => HideLoadingPanel();

    void HideLoadingPanel() => navigator.Ready();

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
        var navigator = root.AddComponent<Navigator>();
        var prompts = root.AddComponent<Prompts>();
        var panel = root.AddComponent<DisablePanel>();
        panel.navigator = navigator;
        panel.prompts = prompts;
        navigator.loadingPanel = loading;
        navigator.cadence = panel.ShowCadence;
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
