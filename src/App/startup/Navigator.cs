using System.Collections;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>The app's pages. Their scene names live only in <see cref="Navigator"/>.</summary>
public enum Page { Splash, Home, Drawing }

/// <summary>What a page is asked to show; each page's builder receives its own kind.</summary>
public abstract record PageRequest
{
    /// <summary>Whether this switch counts towards the house-ad and review cadence.</summary>
    public virtual bool ShowsCadence => false;
}

/// <summary>The home page; <paramref name="showCadence"/> on the way back from a drawing.</summary>
public sealed record HomeRequest(bool showCadence = false) : PageRequest
{
    public override bool ShowsCadence => showCadence;
}

/// <summary>The drawing page for <paramref name="picture"/> (its guide); <paramref name="savedPath"/> a saved
/// drawing to go on with, empty for a fresh canvas.</summary>
public sealed record DrawRequest(string picture, string savedPath = "") : PageRequest;

public sealed record SplashRequest : PageRequest;

/// <summary>What a page may ask of the navigation: another page, and "I am ready, uncover me".</summary>
public interface IPageNavigator
{
    /// <summary>False when the switch was refused (another one is under way).</summary>
    bool Go(Page page, PageRequest request);
    void Ready();
    bool IsSwitching { get; }
}

/// <summary>
/// Switches pages behind the loading panel: the panel at once, 0.9 s later the load (with the cadence
/// first on a counted way home), and the panel stays up until the new page says it is ready. The
/// request travels with the switch and is handed to the new page's builder.
/// </summary>
public sealed class Navigator : Component, IPageNavigator
{
    public const float PanelWait = 0.9f;

    static readonly (Page page, string name)[] Names =
    {
        (Page.Splash, "Splash"),
        (Page.Home, "Home Page"),
        (Page.Drawing, "Game Play"),
    };

    /// <summary>The scene name of a page, as the build list and the log know it.</summary>
    public static string NameOf(Page page) => Names.First(n => n.page == page).name;

    public static Page? PageNamed(string sceneName)
    {
        foreach (var (page, name) in Names) if (name == sceneName) return page;
        return null;
    }

    public SceneObject? loadingPanel;
    /// <summary>Runs on a counted way home, after the wait and before the home scene loads.</summary>
    public Action? cadence;
    /// <summary>The scene the running (or last) switch loads.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>The last picture asked for; kept for the whole run.</summary>
    public string Picture { get; set; } = "";
    /// <summary>The saved drawing of the switch under way, until the drawing page takes it.</summary>
    public string SavedPath { get; set; } = "";
    PageRequest? pending;
    Routine? running;

    SceneLoadOperation? loading;

    /// <summary>A switch is under way: from the request until the new scene is in place.</summary>
    public bool IsSwitching => running is { IsRunning: true } && loading is not { isDone: true };

    public bool Go(Page page, PageRequest request) => Switch(NameOf(page), request);

    /// <summary>A switch by scene name; pages of the app get their default request.</summary>
    public bool Switch(string sceneName, PageRequest? request, bool? countsForCadence = null)
    {
        if (IsSwitching)
        {
            // A second tap while the panel is up must not send the child somewhere else once it lands.
            Log.Info($"switch to \"{sceneName}\" refused: already going to \"{SceneName}\"");
            return false;
        }
        if (request is DrawRequest draw)
        {
            Picture = draw.picture;
            SavedPath = draw.savedPath;
        }
        pending = request;
        SceneName = sceneName;
        loading = null;
        running = StartRoutine(StarLoadingScene(countsForCadence ?? request?.ShowsCadence ?? false));
        return true;
    }

    /// <summary>The request for the page being built: the one its switch carried, else what the page shows
    /// when loaded without one (the last picture, no cadence). A saved drawing is handed over once.</summary>
    public T RequestFor<T>() where T : PageRequest
    {
        var r = pending as T ?? (T)Fallback(typeof(T), Picture, SavedPath);
        pending = null;
        if (r is DrawRequest) SavedPath = "";
        return r;
    }

    static PageRequest Fallback(Type t, string picture = "", string savedPath = "") =>
        t == typeof(DrawRequest) ? new DrawRequest(picture, savedPath)
        : t == typeof(HomeRequest) ? new HomeRequest()
        : new SplashRequest();

    /// <summary>The request for the page being built, also while there is no overlay (a page alone in a test).</summary>
    public static T Take<T>() where T : PageRequest =>
        DisablePanel.Instance?.navigator is { } nav ? nav.RequestFor<T>() : (T)Fallback(typeof(T));

    /// <summary>A page in the build list: its builder gets <paramref name="context"/> and the request of its switch.</summary>
    public static SceneDefinition Define<T>(Page page, int buildIndex, Action<Scene, PageContext, T> build, PageContext? context = null)
        where T : PageRequest =>
        new(buildIndex, NameOf(page), scene => build(scene, context ?? PageContext.Live, Take<T>()));

    public void Ready() => loadingPanel?.SetActive(false);

    IEnumerator StarLoadingScene(bool showCadence)
    {
        loadingPanel?.SetActive(true);
        // Without the cadence nothing has to happen between the wait and the load, so the next page is
        // built behind the panel meanwhile and takes over the moment the wait is over.
        SceneLoadOperation? op = null;
        if (!showCadence && (op = Load(SceneName)) != null) op.allowSceneActivation = false;
        yield return Wait.Seconds(PanelWait);
        if (showCadence)
        {
            cadence?.Invoke();
            op = Load(SceneName);
        }
        if (op == null)
        {
            // An unknown scene would leave the page covered for good; uncover it instead.
            Log.Info($"scene \"{SceneName}\" not found; staying on this page");
            pending = null;
            Ready();
            yield break;
        }
        loading = op;
        op.allowSceneActivation = true;
        yield return op;
    }

    static SceneLoadOperation? Load(string sceneName) => Game.Current!.Scenes.LoadSceneAsync(sceneName);
}
