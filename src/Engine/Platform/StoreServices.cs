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

    /// <summary>A pending operation of the running game.</summary>
    public static StoreOperation<T, TError> Start() =>
        new(Platform.Current?.Assets ?? throw new InvalidOperationException("no game is running"));
}

/// <summary>What a review request hands to the launch; opaque to the app.</summary>
public sealed class ReviewInfo
{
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

/// <summary>Where the host offers no store: every review request fails plainly, and the caller logs it.</summary>
public sealed class NoReviewService : IReviewService
{
    public StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow() => Failed<ReviewInfo>();
    public StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info) => Failed<bool>();

    static StoreOperation<T, ReviewErrorCode> Failed<T>()
    {
        var op = StoreOperation<T, ReviewErrorCode>.Start();
        op.Fail(ReviewErrorCode.StoreNotFound);
        return op;
    }
}
