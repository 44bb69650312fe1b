using System.Numerics;
using static DrawAlong.Engine.StandInLook;

namespace DrawAlong.Engine;

/// <summary>Why a review request or launch failed; the app logs the name.</summary>
public enum ReviewErrorCode { NoError, StoreNotFound, NetworkError, InvalidRequest, InternalError, Unknown }

/// <summary>Why an update query or start failed.</summary>
public enum UpdateErrorCode { NoError, ApiNotAvailable, NetworkError, InternalError, Unknown }

/// <summary>
/// A store request in flight, polled each frame by the routine that made it (or yielded to). It
/// finishes on the main thread, in a later frame than the one that finished it, whichever thread that was.
/// </summary>
public sealed class StoreOperation<T, TError> : AsyncOperation where TError : struct, Enum
{
    readonly Assets assets;
    int settled;
    volatile bool done;
    T? result;
    TError error;
    Action<StoreOperation<T, TError>>? completed;

    public StoreOperation(Assets assets) { this.assets = assets; }

    public bool IsDone => done;
    public override bool isDone => done;
    public T? Result => done ? result : default;
    /// <summary>NoError while pending and on success.</summary>
    public TError Error => done ? error : default;
    public bool IsSuccessful => done && EqualityComparer<TError>.Default.Equals(error, default);

    /// <summary>Runs on the main thread once done; at once when already done.</summary>
    public event Action<StoreOperation<T, TError>> Completed
    {
        add { if (done) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Succeeds; may be called from any thread. Only the first Complete or Fail counts.</summary>
    public void Complete(T result) => Settle(result, default);

    public void Fail(TError error)
    {
        if (EqualityComparer<TError>.Default.Equals(error, default)) throw new ArgumentException("a failure needs an error code", nameof(error));
        Settle(default, error);
    }

    void Settle(T? value, TError code)
    {
        if (Interlocked.Exchange(ref settled, 1) != 0) return;
        // Queued for the frame loop, which wakes for it and counts it as work until it runs.
        assets.PostLater(() =>
        {
            result = value;
            error = code;
            done = true;
            var cb = completed;
            completed = null;
            cb?.Invoke(this);
        }, "store answer");
    }

    internal static StoreOperation<T, TError> Start() =>
        new(Platform.Current?.Assets ?? throw new InvalidOperationException("no game is running"));
}

/// <summary>What a review request hands to the launch; opaque to the app.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>The store's in-app review: request a flow, then launch it with what the request returned.</summary>
public interface IReviewService
{
    StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow();
    /// <summary>Result true once the flow has run; whether anything was shown is the service's decision.</summary>
    StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The store's word on the installed version.</summary>
public sealed record AppUpdateInfo(bool UpdateAvailable, string AvailableVersion)
{
    public static readonly AppUpdateInfo NoUpdate = new(false, "");
    public static AppUpdateInfo Available(string version) => new(true, version);
}

public enum AppUpdateType { Flexible, Immediate }

public sealed record AppUpdateOptions(AppUpdateType AppUpdateType, bool AllowAssetPackDeletion = false)
{
    /// <summary>A blocking, full-screen update with default settings.</summary>
    public static AppUpdateOptions ImmediateAppUpdateOptions(bool allowAssetPackDeletion = false) =>
        new(AppUpdateType.Immediate, allowAssetPackDeletion);
}

/// <summary>The store's in-app update: ask for the update information, then start an update with it.</summary>
public interface IUpdateService
{
    StoreOperation<AppUpdateInfo, UpdateErrorCode> GetAppUpdateInfo();
    /// <summary>Result true when an update flow ran; the service decides whether one is shown.</summary>
    StoreOperation<bool, UpdateErrorCode> StartUpdate(AppUpdateInfo info, AppUpdateOptions options);
}

/// <summary>How a scripted request ends: its error (NoError for success), and when — at once (next frame),
/// some frames or game seconds later, or when the test calls <see cref="StoreScript{TError}.Respond"/>.</summary>
public sealed record StoreReply<TError>(TError Error = default, int Frames = 0, float Seconds = 0, bool Held = false) where TError : struct, Enum;

/// <summary>The replies of one scripted request kind: queued replies first, then the default.</summary>
public sealed class StoreScript<TError> where TError : struct, Enum
{
    readonly Queue<StoreReply<TError>> queued = new();
    readonly ScriptedReplies replies = new();

    /// <summary>Used once the queue is empty; succeeds on the next frame unless set otherwise.</summary>
    public StoreReply<TError> Default { get; set; } = new();

    /// <summary>Scripts the next request of this kind.</summary>
    public void Next(TError error = default, int frames = 0, float seconds = 0, bool held = false) =>
        queued.Enqueue(new StoreReply<TError>(error, frames, seconds, held));

    public int HeldCount => replies.HeldCount;

    /// <summary>Finishes the oldest held request as scripted; any thread. False when none is held.</summary>
    public bool Respond() => replies.Respond();

    internal StoreOperation<T, TError> Answer<T>(T result)
    {
        var op = StoreOperation<T, TError>.Start();
        var reply = queued.TryDequeue(out var r) ? r : Default;
        replies.Schedule(() =>
        {
            if (EqualityComparer<TError>.Default.Equals(reply.Error, default)) op.Complete(result);
            else op.Fail(reply.Error);
        }, reply.Frames, reply.Seconds, reply.Held);
        return op;
    }
}

/// <summary>A test review service: records every call and answers as scripted.</summary>
public sealed class ScriptedReviewService : IReviewService
{
    public readonly StoreScript<ReviewErrorCode> Requests = new(), Launches = new();
    /// <summary>Method names in call order.</summary>
    public readonly List<string> Calls = new();
    public readonly List<ReviewInfo> Launched = new();

    public StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow()
    {
        Calls.Add(nameof(RequestReviewFlow));
        return Requests.Answer(new ReviewInfo());
    }

    public StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        Calls.Add(nameof(LaunchReviewFlow));
        Launched.Add(info);
        return Launches.Answer(true);
    }
}

/// <summary>A test update service: reports <see cref="Info"/>, records every call and answers as scripted.</summary>
public sealed class ScriptedUpdateService : IUpdateService
{
    public readonly StoreScript<UpdateErrorCode> Queries = new(), Starts = new();
    public AppUpdateInfo Info { get; set; } = AppUpdateInfo.NoUpdate;
    public readonly List<string> Calls = new();
    public readonly List<(AppUpdateInfo Info, AppUpdateOptions Options)> Started = new();

    public StoreOperation<AppUpdateInfo, UpdateErrorCode> GetAppUpdateInfo()
    {
        Calls.Add(nameof(GetAppUpdateInfo));
        return Queries.Answer(Info);
    }

    public StoreOperation<bool, UpdateErrorCode> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        Calls.Add(nameof(StartUpdate));
        Started.Add((info, options));
        return Starts.Answer(info.UpdateAvailable);
    }
}

/// <summary>A desktop build is updated by its package, not from inside: there is never an update here.</summary>
public sealed class DesktopUpdateService : IUpdateService
{
    public StoreOperation<AppUpdateInfo, UpdateErrorCode> GetAppUpdateInfo()
    {
        var op = StoreOperation<AppUpdateInfo, UpdateErrorCode>.Start();
        op.Complete(AppUpdateInfo.NoUpdate);
        return op;
    }

    public StoreOperation<bool, UpdateErrorCode> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        var op = StoreOperation<bool, UpdateErrorCode>.Start();
        op.Complete(false);
        return op;
    }
}

/// <summary>
/// The desktop's stand-in for the store's review dialog: a small rating card with five big stars.
/// The launch completes without error once the card is gone, however it went.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    /// <summary>
    /// Stands between the card's stars and store-page button and what they do (a grown-up's check: a star
    /// ends the rating prompts for good, the store page leaves the app): it is handed the action and runs it
    /// only when allowed. Without a guard the card has no store-page button and its stars answer at once.
    /// </summary>
    public Action<Action>? LinkGuard { get; set; }
    /// <summary>Told which store page was asked for and whether a browser took it, so the app can say how it went.</summary>
    public Action<string, bool>? onStorePageAnswered;
    /// <summary>
    /// Set just before a launch that a grown-up asked for once past the guard: that card's stars and store
    /// button do not ask a second time. Each launch takes it and clears it.
    /// </summary>
    public bool NextLaunchChecked { get; set; }
    /// <summary>Icons of the card (asset paths); the star is a white glyph, tinted.</summary>
    public string StarIcon = "UI/IconRate", CloseIcon = "UI/IconClose", LogoIcon = "UI/Logo", StoreIcon = "UI/IconShare";
    ReviewCard? card;

    public bool IsOpen => card.Alive() != null;
    public ReviewCard? Card => card.Alive();

    public StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow()
    {
        var op = StoreOperation<ReviewInfo, ReviewErrorCode>.Start();
        op.Complete(new ReviewInfo());
        return op;
    }

    public StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var op = StoreOperation<bool, ReviewErrorCode>.Start();
        bool grownUp = NextLaunchChecked;
        NextLaunchChecked = false;
        if (IsOpen)
        {
            // One card is enough; a second ask counts as shown.
            op.Complete(true);
            return op;
        }
        card = ReviewCard.Build(this, grownUp ? null : LinkGuard, () => op.Complete(true));
        return op;
    }
}

/// <summary>The desktop rating card: the logo, five big stars, a close button and, for grown-ups, the store page.</summary>
public sealed class ReviewCard : Component
{
    public readonly List<Button> stars = new();
    public Button? closeButton, storeButton;
    public SceneObject? thanks;
    /// <summary>The stars given; 0 until one is tapped.</summary>
    public int Rating { get; private set; }
    Action? onGone;
    Action<Action>? guard;

    static readonly Color Dim = new(0.16f, 0.13f, 0.25f, 0.45f);
    public static readonly Color Unlit = Color.FromHex("#DDD5EE"), Lit = Sun;
    static readonly Color CloseColor = Berry, StoreColor = Sky, ThanksColor = Leaf;
    const float StarSize = 160, StarStep = 176, CloseSize = 110, StoreSize = 96;
    public const int SortingOrder = 105;
    /// <summary>How long the thanks stay before the card goes by itself.</summary>
    public const float ThanksSeconds = 1f;

    /// <summary>Builds the card; <paramref name="guard"/> null lets the stars and the store button act at once.</summary>
    internal static ReviewCard Build(DesktopReviewService service, Action<Action>? guard, Action onGone)
    {
        // Above the shared overlay, below the grown-up's check that the store button may call up.
        var canvas = Canvas.Create("Review Card", sortingOrder: SortingOrder);
        var root = canvas.sceneObject;
        // Like the store's own dialog, it stays up over a page change until the child answers.
        root.KeepAcrossScenes();
        var c = root.AddComponent<ReviewCard>();
        c.onGone = onGone;
        c.guard = guard;
        var sprites = Platform.Current?.Assets;

        var dim = Node("Dim", root);
        dim.rect.Stretch();
        dim.AddComponent<Image>().color = Dim;
        var dimButton = dim.AddComponent<Button>();
        dimButton.pressedScale = 1f;
        dimButton.onClick.AddListener(c.Close);

        var card = Node("Card", root);
        card.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 640));
        var cardImg = card.AddComponent<Image>();
        cardImg.color = Color.White;
        cardImg.cornerRadius = 64;
        cardImg.shadow = new Vector2(0, -10);

        var logo = Node("Logo", card);
        logo.rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(460, 220));
        var logoImg = logo.AddComponent<Image>();
        logoImg.sprite = sprites?.LoadSprite(service.LogoIcon);
        logoImg.preserveAspect = true;
        logoImg.receivesPointer = false;

        var row = Node("Stars", card);
        row.rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(StarStep * 5, StarSize));
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var s = Node("Star" + n, row);
            s.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * StarStep, 0), new Vector2(StarSize, StarSize));
            var img = s.AddComponent<Image>();
            img.sprite = sprites?.LoadSprite(service.StarIcon);
            img.preserveAspect = true;
            img.color = Unlit;
            var b = s.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => c.Checked(() => c.Rate(n)));
            c.stars.Add(b);
        }

        c.closeButton = RoundButton("Close", card, service.CloseIcon, CloseColor,
            new Vector2(1, 1), new Vector2(-28, -28), CloseSize, c.Close);
        if (service.LinkGuard != null)
            c.storeButton = RoundButton("Store Page", card, service.StoreIcon, StoreColor,
                new Vector2(1, 0), new Vector2(-28, 28), StoreSize, () => c.Checked(() => c.OpenStorePage(service.onStorePageAnswered)));

        c.thanks = Node("Thanks", card);
        c.thanks.rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(600, 64));
        var word = c.thanks.AddComponent<Text>();
        word.text = "Thank you!";
        word.fontSize = 44;
        word.color = ThanksColor;
        c.thanks.SetActive(false);

        card.rect.localScale = new Vector3(0.7f, 0.7f, 1);
        card.rect.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        return c;
    }

    /// <summary>Lights the stars up to the one tapped, bounces them, and closes a moment later.</summary>
    public void Rate(int n)
    {
        if (Rating > 0 || !IsAlive) return;
        Rating = Math.Clamp(n, 1, stars.Count);
        Log.Info($"Rating card: {Rating} stars");
        for (int i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            s.pressedScale = 1f;
            if (i >= Rating) continue;
            if (s.targetGraphic is { } g) g.color = Lit;
            s.transform.localScale = new Vector3(0.6f, 0.6f, 1);
            s.transform.TweenScale(Vector3.One, 0.35f).SetDelay(i * 0.06f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        closeButton?.sceneObject.SetActive(false);
        storeButton?.sceneObject.SetActive(false);
        thanks?.SetActive(true);
        SceneObject.Destroy(sceneObject, ThanksSeconds);
    }

    public void Close()
    {
        if (Rating > 0) return;
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Runs a grown-up's action once the guard allows it; until then, and after a failed check, the card stays as it was.</summary>
    void Checked(Action action)
    {
        if (Rating > 0) return;
        if (guard == null) action();
        else guard(action);
    }

    /// <summary>The card goes, and the store page opens.</summary>
    void OpenStorePage(Action<string, bool>? answered)
    {
        if (Rating > 0 || !IsAlive || Platform.Current is not { } platform) return;
        var url = Platform.StorePage(platform.ApplicationIdentifier);
        SceneObject.Destroy(sceneObject);
        platform.OpenLink(url, ok => answered?.Invoke(url, ok));
    }

    protected override void OnEnable() => Modals.Opened(this, SortingOrder);
    protected override void OnDisable() => Modals.Closed(this);

    protected override void Update()
    {
        if (Modals.TakeEscape(this)) Close();
    }

    protected override void OnDestroy()
    {
        var gone = onGone;
        onGone = null;
        gone?.Invoke();
    }
}
