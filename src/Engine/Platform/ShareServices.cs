namespace DrawAlong.Engine;

/// <summary>How a share ended, as the sheet reports it.</summary>
public enum ShareResult { Shared, NotShared, Undetermined }

/// <summary>One file to share, with a subject; no type is stated. A sheet that can offers <paramref name="Print"/> (the caller's own, guarded printing of the file) beside its targets.</summary>
public sealed record ShareRequest(string FilePath, string Subject, Action? Print = null);

/// <summary>The reply of a share sheet: the outcome and the chosen target ("" when none is reported).</summary>
public delegate void ShareCallback(ShareResult result, string target);

/// <summary>The system's share sheet: shares one file and reports back once, on the main thread.</summary>
public interface IShareSheet
{
    bool IsOpen { get; }
    void Share(ShareRequest request, ShareCallback onResult);
}

/// <summary>A test sheet: records each request and replies when the test says so.</summary>
public sealed class ScriptedShareSheet : IShareSheet
{
    public readonly List<ShareRequest> Requests = new();
    readonly Queue<ShareCallback> pending = new();

    public bool IsOpen => pending.Count > 0;

    public void Share(ShareRequest request, ShareCallback onResult)
    {
        Requests.Add(request);
        pending.Enqueue(onResult);
    }

    /// <summary>Answers the oldest open request; false when none is open.</summary>
    public bool Respond(ShareResult result, string target = "")
    {
        if (!pending.TryDequeue(out var cb)) return false;
        cb(result, target);
        return true;
    }
}


/// <summary>Where the host offers no share sheet: nothing is shared, and the caller hears so at once.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public bool IsOpen => false;

    public void Share(ShareRequest request, ShareCallback onResult)
    {
        Log.Info("no share sheet here");
        onResult(ShareResult.NotShared, "");
    }
}
