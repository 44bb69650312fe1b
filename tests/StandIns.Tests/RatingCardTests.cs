/*
 * Exercises the desktop rating card through a headless host, where time moves only when a test
 * calls Frame, Frames or Run. Desktop joins a host to a review service, and Launch takes that
 * service through its request and launch steps and hands back the pending operation. The tests
 * then tap the card and compare three things that must agree: the card itself, the service's
 * IsOpen and the launch operation. Callers own the host and dispose it.
 */
using DrawAlong.Engine;

namespace DrawAlong.StandIns.Tests;

public class RatingCardTests
{
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(1920, 1080);
        host.Frame();
        return host;
    }

    /// <summary>
    /// The guard decides what the card offers: with null the card has no store button, and with a
    /// guard the tests find one. The service must be on the platform before the first launch.
    /// </summary>
    static (HeadlessHost host, DesktopReviewService review) Desktop(Action<Action>? guard = null)
    {
        var host = Host();
        var review = new DesktopReviewService { LinkGuard = guard };
        host.Platform.Review = review;
        return (host, review);
    }

    /// <summary>
    /// The request needs one frame to finish before its result can be used. The extra 0.3 seconds
    /// lets the card come up, and the returned operation stays pending while that card waits for an
    /// answer.
    /// </summary>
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

        // Index 3 is the fourth star, so the rating is 4 and only the fifth stays unlit. The tap
        // takes effect at once, with no frame in between.
        host.Tap(card.stars[3].layoutRect);
        Assert.Equal(4, card.Rating);
        Assert.Equal(new[] { true, true, true, true, false }, card.stars.Select(s => s.targetGraphic!.color == ReviewCard.Lit));
        Assert.True(card.thanks!.activeInTree);
        // The two runs bracket the closing delay: still up 0.5 seconds after the tap, gone by 1.1.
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

        // Launching again on the same service shows that closing leaves it ready for another card.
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
        // Using Add as the guard stores the presses without running them, in tap order: the star
        // at 0, the store button at 1.
        var guarded = new List<Action>();
        var (host, review) = Desktop(guarded.Add);
        using var _ = host;
        var opener = (RecordingUrlOpener)host.Platform.Opener;
        var launch = Launch(host, review);
        var card = review.Card!;

        // Until the guard runs them, a star or the store button changes nothing: a failed check never runs them.
        host.Tap(card.stars[2].layoutRect);
        host.Tap(card.storeButton!.layoutRect);
        // Longer than the thanks delay, so a star that had slipped past the guard would have
        // closed the card by now.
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
        // The 1.2 seconds before this let the rated card close; a launch while it was up would be
        // answered at once without a new card.
        Launch(host, review);
        host.Tap(review.Card!.stars[2].layoutRect);
        Assert.Single(guarded);
    }
}
