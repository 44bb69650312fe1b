using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Saves being encoded and written off the main thread, one after another in the order they were
/// asked for, so two quick saves land as two files in order and neither sees the other half-written.
/// Shared by every page: a save started on a page that has since closed still finishes.
/// </summary>
public static class DrawingSaves
{
    static readonly object gate = new();
    static Task tail = Task.CompletedTask;

    /// <summary>
    /// Queues <paramref name="work"/> behind every save before it. With <paramref name="threaded"/> off
    /// (the headless host) it runs at once on the caller, so tests see the file when the call returns.
    /// </summary>
    public static Task<T> Run<T>(Func<T> work, bool threaded)
    {
        if (!threaded)
        {
            WaitForAll();
            try { return Task.FromResult(work()); }
            catch (Exception e) { return Task.FromException<T>(e); }
        }
        lock (gate)
        {
            var next = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // Woken once the save counts as done, so the frame that answers it sees it finished.
            next.ContinueWith(_ => Game.Nudge(), TaskScheduler.Default);
            tail = next;
            return next;
        }
    }

    /// <summary>Blocks until every queued save is on disk (or has failed): the app is ending.</summary>
    public static void WaitForAll()
    {
        Task last;
        lock (gate) last = tail;
        try { last.Wait(); } catch (AggregateException) { } // each save reports its own failure
    }
}
