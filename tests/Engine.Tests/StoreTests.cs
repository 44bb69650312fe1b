/*
 * Runs review, update and share services against a headless host. ReviewAsker and UpdateChecker
 * are callers written as routines: they wait for each operation and set finished at the end. A
 * test queues replies with Next before the call that consumes them, advances frames so that the
 * replies arrive, then checks the log, the recorded calls and the operations. No operation here
 * completes without a frame being run after its reply is due.
 */
using System.Collections;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Asks for a review and launches it, as the app's overlay does, logging how it went.</summary>
sealed class ReviewAsker : Component
{
    /// <summary>
    /// Set on both ways out of the routine, so a test can tell a failed flow from one that is still
    /// waiting.
    /// </summary>
    public bool finished;
    protected override void Start() => StartRoutine(Ask());
    IEnumerator Ask()
    {
        var review = Platform.Current!.Review;
        var request = review.RequestReviewFlow();
        yield return request;
        // Leaving here means Result is read only after success, and LaunchReviewFlow is not called
        // for a failed request.
        if (!request.IsSuccessful) { Log.Info("Review : " + request.Error); finished = true; yield break; }
        var launch = review.LaunchReviewFlow(request.Result!);
        // Polls IsDone, where the request above is yielded directly, so both ways of waiting on an
        // operation are exercised.
        yield return Wait.Until(() => launch.IsDone);
        Log.Info(launch.IsSuccessful ? "Review Complete" : "Review : " + launch.Error);
        finished = true;
    }
}

sealed class UpdateChecker : Component
{
    public bool finished;
    protected override void Start() => StartRoutine(Check());
    IEnumerator Check()
    {
        var updates = Platform.Current!.Updates;
        var info = updates.GetAppUpdateInfo();
        yield return info;
        // A failed query goes straight to finished, which keeps Result from being read without a
        // success.
        if (info.IsSuccessful)
        {
            var start = updates.StartUpdate(info.Result!, AppUpdateOptions.ImmediateAppUpdateOptions());
            yield return start;
        }
        finished = true;
    }
}

public class StoreTests
{
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(1920, 1080);
        host.Frame();
        return host;
    }

    /// <summary>
    /// The last column is how many of the two calls are made: 1 when the request fails, 2 once the
    /// launch is reached, whatever the launch then returns.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NetworkError, ReviewErrorCode.NoError, "Review : NetworkError", 1)]
    [InlineData(ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError, "Review : StoreNotFound", 1)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InvalidRequest, "Review : InvalidRequest", 2)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "Review Complete", 2)]
    public void ScriptedReviewOutcomesReachTheCaller(ReviewErrorCode request, ReviewErrorCode launch, string logged, int calls)
    {
        using var host = Host();
        // Both replies are queued before the component exists, because its Start makes the first
        // call during the frames below.
        host.Review!.Requests.Next(request);
        host.Review.Launches.Next(launch);
        var asker = new SceneObject("asker").AddComponent<ReviewAsker>();
        host.Frames(4);
        Assert.True(asker.finished);
        Assert.Contains(logged, host.LogLines);
        Assert.Equal(new[] { "RequestReviewFlow", "LaunchReviewFlow" }.Take(calls), host.Review.Calls);
    }

    [Fact]
    public void AHostWithoutAStoreOrAShareSheetSaysSoAndShowsNothing()
    {
        using var host = Host();
        // Swapped before the asker is created, since its routine looks the service up when it
        // starts.
        host.Platform.Review = new NoReviewService();
        host.Platform.ShareSheet = new NoShareSheet();
        var asker = new SceneObject("asker").AddComponent<ReviewAsker>();
        // Starts as null so that a callback that did not run cannot pass for NotShared.
        ShareResult? shared = null;
        host.Platform.ShareSheet.Share(new ShareRequest("/nowhere.png", "A drawing"), (r, _) => shared = r);
        host.Frames(3);
        Assert.True(asker.finished);
        Assert.Contains("Review : StoreNotFound", host.LogLines);
        Assert.Equal(ShareResult.NotShared, shared);
        Assert.False(host.Platform.ShareSheet.IsOpen);
        Assert.Empty(host.Game.Scenes.Persistent.roots);
    }

    [Fact]
    public void AnAvailableUpdateIsStartedImmediatelyAndAFailedQueryStartsNothing()
    {
        using var host = Host();
        var updates = host.Updates!;
        updates.Info = AppUpdateInfo.Available("1.4.0");
        var checker = new SceneObject("checker").AddComponent<UpdateChecker>();
        host.Frames(4);
        Assert.True(checker.finished);
        // Single both proves that exactly one update was started and hands back its pair for the
        // checks below.
        var (info, options) = Assert.Single(updates.Started);
        Assert.Equal(("1.4.0", true), (info.AvailableVersion, info.UpdateAvailable));
        Assert.Equal(new AppUpdateOptions(AppUpdateType.Immediate, AllowAssetPackDeletion: false), options);

        // The second half reuses the same service, so Started and Calls keep growing: the failed
        // query adds one call and leaves the one earlier start.
        updates.Queries.Next(UpdateErrorCode.ApiNotAvailable);
        checker = new SceneObject("checker").AddComponent<UpdateChecker>();
        host.Frames(4);
        Assert.True(checker.finished);
        Assert.Single(updates.Started);
        Assert.Equal(new[] { "GetAppUpdateInfo", "StartUpdate", "GetAppUpdateInfo" }, updates.Calls);
    }

    [Fact]
    public void SlowRepliesComeOnlyWhenDue()
    {
        using var host = Host();
        var review = host.Review!;
        // Replies are used up in the order queued: the first request takes two seconds, the second
        // five frames, the third waits until Respond is called.
        review.Requests.Next(seconds: 2);
        review.Requests.Next(ReviewErrorCode.InternalError, frames: 5);
        review.Requests.Next(held: true);
        var bySeconds = review.RequestReviewFlow();
        var byFrames = review.RequestReviewFlow();
        var held = review.RequestReviewFlow();

        // Four frames are short of the five asked for; two more take it past them.
        host.Frames(4);
        Assert.False(byFrames.IsDone);
        host.Frames(2);
        Assert.Equal((true, ReviewErrorCode.InternalError), (byFrames.IsDone, byFrames.Error));
        Assert.Null(byFrames.Result);

        // Six frames plus 1.8 s still fall short of two seconds, while 1.8 + 0.25 = 2.05 s is
        // enough even without those frames.
        host.Run(1.8f);
        Assert.False(bySeconds.IsDone);
        host.Run(0.25f);
        Assert.True(bySeconds.IsSuccessful);
        Assert.NotNull(bySeconds.Result);

        host.Run(5);
        Assert.False(held.IsDone);
        Assert.Equal(1, review.Requests.HeldCount);
        // Respond returns true when it released a held reply, but the operation completes only in
        // the next frame. With nothing left to release it returns false.
        Assert.True(review.Requests.Respond());
        Assert.False(held.IsDone);
        host.Frame();
        Assert.True(held.IsSuccessful);
        Assert.False(review.Requests.Respond());
    }

    [Fact]
    public void AReplyFromAWorkerThreadArrivesOnTheMainThreadInALaterFrame()
    {
        using var host = Host();
        var review = host.Review!;
        var request = review.RequestReviewFlow();
        // Completes the request, whose Result the launch below needs.
        host.Frame();
        review.Launches.Next(ReviewErrorCode.NetworkError, held: true);
        var op = review.LaunchReviewFlow(request.Result!);
        int? completedOn = null;
        op.Completed += o => completedOn = Environment.CurrentManagedThreadId;
        host.Frames(3);
        Assert.False(op.IsDone);

        // Incremented with Interlocked because the wake handler may run on the worker thread.
        int wakes = 0;
        Game.SetWakeHandler(() => Interlocked.Increment(ref wakes));
        var worker = new Thread(() => review.Launches.Respond());
        // Join makes sure Respond has returned before the checks. The handler is static, so it is
        // cleared even on failure to keep it out of later tests.
        try { worker.Start(); worker.Join(); }
        finally { Game.SetWakeHandler(null); }
        Assert.True(wakes > 0);
        // The worker's reply only wakes the game; completion and the Completed callback wait for
        // the frame run on this thread.
        Assert.False(op.IsDone);
        Assert.Null(completedOn);
        host.Frame();
        Assert.Equal((true, false, ReviewErrorCode.NetworkError), (op.IsDone, op.IsSuccessful, op.Error));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    [Fact]
    public void TheDesktopHasNoUpdate()
    {
        using var host = Host();
        var updates = new DesktopUpdateService();
        var info = updates.GetAppUpdateInfo();
        host.Frame();
        Assert.True(info.IsSuccessful);
        Assert.False(info.Result!.UpdateAvailable);
        // Starting an update when there is none still succeeds, and the empty persistent scene
        // shows that nothing was put on screen.
        var start = updates.StartUpdate(info.Result, AppUpdateOptions.ImmediateAppUpdateOptions());
        host.Frame();
        Assert.True(start.IsSuccessful);
        Assert.Empty(host.Game.Scenes.Persistent.roots);
    }
}
