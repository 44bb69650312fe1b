using DrawAlong.Engine;

namespace DrawAlong.App.Promo;

/// <summary>One catalogue entry: a sibling app and its icon.</summary>
public sealed class GameInfo
{
    public enum Result { Complete = 0, InProgress = 1, Error = 2 }

    public string GameName = "";
    public string identifier = "";
    /// <summary>Null while no tile shows it, once it can be read again from <see cref="iconFile"/>.</summary>
    public Texture2D? icon;
    public Result result = Result.InProgress;
    /// <summary>The file the icon was read from or cached to; null when it lives only in memory.</summary>
    public string? iconFile;
    /// <summary>Tiles showing the icon now.</summary>
    internal readonly List<SetGame> shownOn = new();
    /// <summary>The side the icon was decoded to fit, in pixels.</summary>
    internal int iconSide;
}

/// <summary>
/// The promotion catalogue of the run: fetched once from the content server, cached, and turned into
/// entries with their icons; the home screen's promotion tiles show them.
/// </summary>
public sealed partial class MoreGames : Component
{
    static MoreGames? _instance;
    public static MoreGames? instance => _instance.Alive();

    public string Serveur = "https://drawalong.org/Content";
    public readonly string OfflineInfo = BuiltIn.Info;
    public string DownloadedInfo = "";
    public bool DownloadCompleted;
    public List<GameInfo>? gameInfos;
    /// <summary>The object copied for each promotion tile.</summary>
    public ObjectTemplate? GameTemplate;
    public List<SetGame> Setgames = new();

    protected override void Awake() => AliveExtensions.KeepFirst(ref _instance, this);

    /// <summary>Makes the catalogue's object, as the splash scene has it; the environment may name another server.</summary>
    public static MoreGames Create()
    {
        var m = new MoreGames();
        if (Environment.GetEnvironmentVariable("DRAWALONG_CONTENT_SERVER") is { Length: > 0 } server)
            m.Serveur = server.TrimEnd('/');
        new SceneObject("More Games").AddComponent(m);
        return m;
    }

    protected override void Start()
    {
        if (_instance == this) StartRoutine(StarDownload());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
