using System.Collections;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Asks for a review and launches it, as the app's overlay does, logging how it went.</summary>
sealed class ReviewAsker : Component
{
    public bool finished;
    protected override void Start() => StartRoutine(Ask());
    IEnumerator Ask()
    {
        var review = Platform.Current!.Review;
        var request = review.RequestReviewFlow();
        yield return request;
        if (!request.IsSuccessful) { Log.Info("Review : " + request.Error); finished = true; yield break; }
        var launch = review.LaunchReviewFlow(request.Result!);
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

    [Theory]
    [InlineData(ReviewErrorCode.NetworkError, ReviewErrorCode.NoError, "Review : NetworkError", 1)]
    [InlineData(ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError, "Review : StoreNotFound", 1)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InvalidRequest, "Review : InvalidRequest", 2)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "Review Complete", 2)]
    public void ScriptedReviewOutcomesReachTheCaller(ReviewErrorCode request, ReviewErrorCode launch, string logged, int calls)
    {
        using var host = Host();
        host.Review!.Requests.Next(request);
        host.Review.Launches.Next(launch);
        var asker = new SceneObject("asker").AddComponent<ReviewAsker>();
        host.Frames(4);
        Assert.True(asker.finished);
        Assert.Contains(logged, host.LogLines);
        Assert.Equal(new[] { "RequestReviewFlow", "LaunchReviewFlow" }.Take(calls), host.Review.Calls);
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
        var (info, options) = Assert.Single(updates.Started);
        Assert.Equal(("1.4.0", true), (info.AvailableVersion, info.UpdateAvailable));
        Assert.Equal(new AppUpdateOptions(AppUpdateType.Immediate, AllowAssetPackDeletion: false), options);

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
        review.Requests.Next(seconds: 2);
        review.Requests.Next(ReviewErrorCode.InternalError, frames: 5);
        review.Requests.Next(held: true);
        var bySeconds = review.RequestReviewFlow();
        var byFrames = review.RequestReviewFlow();
        var held = review.RequestReviewFlow();

        host.Frames(4);
        Assert.False(byFrames.IsDone);
        host.Frames(2);
        Assert.Equal((true, ReviewErrorCode.InternalError), (byFrames.IsDone, byFrames.Error));
        Assert.Null(byFrames.Result);

        host.Run(1.8f);
        Assert.False(bySeconds.IsDone);
        host.Run(0.25f);
        Assert.True(bySeconds.IsSuccessful);
        Assert.NotNull(bySeconds.Result);

        host.Run(5);
        Assert.False(held.IsDone);
        Assert.Equal(1, review.Requests.HeldCount);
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
        host.Frame();
        review.Launches.Next(ReviewErrorCode.NetworkError, held: true);
        var op = review.LaunchReviewFlow(request.Result!);
        int? completedOn = null;
        op.Completed += o => completedOn = Environment.CurrentManagedThreadId;
        host.Frames(3);
        Assert.False(op.IsDone);

        int wakes = 0;
        Game.SetWakeHandler(() => Interlocked.Increment(ref wakes));
        var worker = new Thread(() => review.Launches.Respond());
        try { worker.Start(); worker.Join(); }
        finally { Game.SetWakeHandler(null); }
        Assert.True(wakes > 0);
        Assert.False(op.IsDone);
        Assert.Null(completedOn);
        host.Frame();
        Assert.Equal((true, false, ReviewErrorCode.NetworkError), (op.IsDone, op.IsSuccessful, op.Error));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    static (HeadlessHost host, DesktopReviewService review) Desktop(Action<Action>? guard = null)
    {
        var host = Host();
        var review = new DesktopReviewService { LinkGuard = guard };
        host.Platform.Review = review;
        return (host, review);
    }

    static StoreOperation<bool, ReviewErrorCode> Launch(HeadlessHost host, IReviewService review)
    {
        var request = review.RequestReviewFlow();
        Assert.False(request.IsDone);
        host.Frame();
        Assert.True(request.IsSuccessful);
        var launch = review.LaunchReviewFlow(request.Result!);
        host.Run(0.3f);
        return launch;
    }

    [Fact]
    public void TappingAStarLightsStarsUpToItThanksAndClosesTheCardAfterAMoment()
    {
        var (host, review) = Desktop();
        using var _ = host;
        var launch = Launch(host, review);
        var card = review.Card!;
        Assert.Equal(5, card.stars.Count);
        Assert.All(card.stars, s => Assert.True(s.layoutRect.WorldRect.width >= 96));
        Assert.Null(card.storeButton);

        // A second ask while the card is up is answered at once, without a second card.
        var again = Launch(host, review);
        Assert.True(again.IsSuccessful);
        Assert.Single(host.Game.Scenes.Persistent.roots, r => r.name == "Review Card");

        host.Tap(card.stars[3].layoutRect);
        Assert.Equal(4, card.Rating);
        Assert.Equal(new[] { true, true, true, true, false }, card.stars.Select(s => s.targetGraphic!.color == ReviewCard.Lit));
        Assert.True(card.thanks!.activeInTree);
        host.Run(0.5f);
        Assert.True(card.IsAlive);
        Assert.False(launch.IsDone);
        host.Run(0.6f);
        Assert.False(card.IsAlive);
        Assert.True(launch.IsSuccessful);
        Assert.False(review.IsOpen);
    }

    [Fact]
    public void CloseOrATapBesideTheCardEndsTheLaunchWithoutError()
    {
        var (host, review) = Desktop();
        using var _ = host;
        var launch = Launch(host, review);
        host.Tap(review.Card!.closeButton!.layoutRect);
        host.Frame();
        Assert.True(launch.IsSuccessful);
        Assert.False(review.IsOpen);

        launch = Launch(host, review);
        host.Tap(new System.Numerics.Vector2(40, 40));
        host.Frame();
        Assert.True(launch.IsSuccessful);
        Assert.Equal(0, host.Game.Scenes.Persistent.roots.Count(r => r.name == "Review Card"));
    }

    [Fact]
    public void TheCardStaysUpOverAPageChangeUntilTheChildAnswers()
    {
        var (host, review) = Desktop();
        using var _ = host;
        host.Game.Scenes.Register(new SceneDefinition(0, "First", s => { }));
        host.Game.Scenes.Register(new SceneDefinition(1, "Second", s => { }));
        host.Game.Scenes.LoadSceneAsync(0);
        host.Run(0.2f);
        var launch = Launch(host, review);
        host.Game.Scenes.LoadSceneAsync(1);
        host.Run(0.5f);
        Assert.Equal("Second", host.Game.Scenes.ActiveScene.name);
        Assert.True(review.IsOpen);
        Assert.False(launch.IsDone);
    }

    [Fact]
    public void TheStarsAndTheStorePageActOnlyThroughTheGuardAndTheCardWaitsForIt()
    {
        var guarded = new List<Action>();
        var (host, review) = Desktop(guarded.Add);
        using var _ = host;
        var opener = (RecordingUrlOpener)host.Platform.Opener;
        var launch = Launch(host, review);
        var card = review.Card!;

        // Until the guard runs them, a star or the store button changes nothing: a failed check never runs them.
        host.Tap(card.stars[2].layoutRect);
        host.Tap(card.storeButton!.layoutRect);
        host.Run(1.5f);
        Assert.Equal(2, guarded.Count);
        Assert.True(card.IsAlive);
        Assert.Equal(0, card.Rating);
        Assert.False(card.thanks!.activeOwn);
        Assert.False(launch.IsDone);
        Assert.Empty(opener.Opened);

        guarded[1]();
        host.Frames(2);
        Assert.Equal("market://details?id=org.drawalong.app", Assert.Single(opener.Opened));
        Assert.True(launch.IsSuccessful);
        Assert.False(review.IsOpen);
        // The other press, let through late, finds the card gone and does nothing.
        guarded[0]();
        Assert.Equal(0, card.Rating);

        // A launch a grown-up already asked for past the guard does not ask again.
        guarded.Clear();
        review.NextLaunchChecked = true;
        launch = Launch(host, review);
        host.Tap(review.Card!.stars[2].layoutRect);
        Assert.Empty(guarded);
        Assert.Equal(3, review.Card!.Rating);
        // ...and only that one launch.
        host.Run(1.2f);
        Launch(host, review);
        host.Tap(review.Card!.stars[2].layoutRect);
        Assert.Single(guarded);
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
        var start = updates.StartUpdate(info.Result, AppUpdateOptions.ImmediateAppUpdateOptions());
        host.Frame();
        Assert.True(start.IsSuccessful);
        Assert.Empty(host.Game.Scenes.Persistent.roots);
    }
}
