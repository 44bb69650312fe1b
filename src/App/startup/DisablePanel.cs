using System.Collections;
using System.Numerics;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// The shared overlay above every page: switches scenes behind the loading panel, and carries
/// the chosen picture's name and the banner height from page to page.
/// </summary>
public sealed class DisablePanel : Component
{
    static DisablePanel? _instance;
    public static DisablePanel? Instance => _instance.Alive();

    public SceneObject? LoadingPanel;
    public float adHeight { get; set; }
    public string SceneName = "";
    public string ImageName { get; set; } = "";
    /// <summary>A saved drawing to go on with on the drawing page; empty for a fresh canvas.</summary>
    public string DrawingPath { get; set; } = "";

    /// <summary>The parental gate every page reaches through the overlay.</summary>
    public Parental.ParentalGate? parental;

    /// <summary>The cadence of house ads and review prompts on the way home; empty until those panels exist.</summary>
    public Action? panelCadence;

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
            sceneObject.KeepAcrossScenes();
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(sceneObject);
        }
    }

    protected override void Start()
    {
        HideLoadingPanel();
    }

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
        if (_ShowAdPanel) ShowPanel();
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

    void ShowPanel() => panelCadence?.Invoke();

    public void StopLoading() => HideLoadingPanel();

    void HideLoadingPanel() => LoadingPanel?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Builds the overlay with its loading panel, drawn above every page.</summary>
    public static DisablePanel Create()
    {
        var canvas = Canvas.Create("Disable Panel", sortingOrder: 100);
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
