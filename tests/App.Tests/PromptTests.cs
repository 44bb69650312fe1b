/*
 * Drives the app headlessly on its way home and checks when the overlay opens a house ad, asks the
 * store for a review or starts an update flow. Scripted store services record the calls made to
 * them and give queued replies, so each test queues its replies before the step that uses them up.
 * Tests of the cadence move Overlay.ShowingCount on, either by real visits through RoundTrip or by
 * calling ShowPanel directly. Restart tests run several HomeRuns over one root folder, so what one
 * run leaves in the preferences decides what the next one does.
 */
using System.Numerics;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.Parental;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>The overlay's prompts on the way home: house ads, the store's review and update flows.</summary>
public class PromptTests
{
    /// <summary>
    /// Looked up at each use, so in the restart test the same helpers reach the overlay of the
    /// second run.
    /// </summary>
    static DisablePanel Overlay => DisablePanel.Instance!;
    static ScriptedReviewService Review(HomeRun run) => (ScriptedReviewService)run.Host.Platform.Review;
    /// <summary>
    /// Gives 0 when the review service is not the scripted one, as after the last walk below swaps
    /// in the desktop card.
    /// </summary>
    static int ReviewRequests(HomeRun run) => (run.Host.Platform.Review as ScriptedReviewService)?.Calls.Count(c => c == "RequestReviewFlow") ?? 0;
    /// <summary>
    /// Looks at AdPanel as well as the list, because a panel can be dropped from AdPanels while it
    /// is still the current one. One found in both places does no harm, as the first active match
    /// is taken.
    /// </summary>
    static SceneObject? ShownPanel => Overlay.AdPanels.Concat(Overlay.AdPanel is { } p ? new[] { p } : Array.Empty<SceneObject>())
        .FirstOrDefault(p => p.activeOwn);

    /// <summary>
    /// The scene's name alone is not enough: the loading panel must be gone too, or a tap could
    /// land on it instead of the page.
    /// </summary>
    static bool Shown(HomeRun run, string scene) =>
        run.Host.Game.Scenes.ActiveScene.name == scene && !Overlay.LoadingPanel!.activeOwn;

    /// <summary>Opens the first picture and comes back home the way the child does.</summary>
    static void RoundTrip(HomeRun run)
    {
        run.Host.Tap(run.Tiles[0].rect);
        Assert.True(run.Host.RunUntil(() => Shown(run, "Game Play"), 600));
        run.Host.Frames(2);
        run.App.Find<Drawing>()!.GoHome();
        Assert.True(run.Host.RunUntil(() => Shown(run, "Home Page"), 600));
        run.Host.Frames(2);
    }

    /// <summary>
    /// A root given here is shared by successive runs, which then find each other's preferences.
    /// The privacy policy is accepted first so that the home page can be used.
    /// </summary>
    static HomeRun Welcomed(string? root = null)
    {
        var run = new HomeRun(root);
        run.Gm.ValiderPrivacyPolicy();
        run.Host.Frames(2);
        return run;
    }

    [Fact]
    public void AHouseAdPanelTakesItsArtOffTheOpeningFrameAtTheSizeShownFollowsAGrownWindowAndHoldsNoneOnceClosed()
    {
        // The window starts small so that the later 1920x1080 is a real growth and needs larger
        // art.
        using var run = new HomeRun(width: 1280, height: 800);
        run.Gm.ValiderPrivacyPolicy();
        run.Host.Frames(2);
        var device = run.Host.Device;
        // Counted before a panel has opened. Both closings below must bring the device back to
        // this number, so art left behind shows up as a difference.
        int held = device.LiveTextures;
        var panel = Overlay.AdPanels[0];
        var card = panel.Find("Card")!;
        var art = card.Find("Art")!.GetComponent<Image>()!;

        // Closed in the frame it opened, before its art came: the art is let go once it is there.
        Overlay.AdPanel = panel;
        panel.SetActive(true);
        // Activating the panel returns before its art exists, so the card stays hidden instead of
        // showing an empty frame.
        Assert.False(card.activeOwn);
        Assert.Null(art.sprite);
        Overlay.HideAdPanel();
        run.Host.Frames(3);
        Assert.Equal(held, device.LiveTextures);

        // Left up: the card comes a frame or so later with its art, decoded no larger than it shows.
        panel.SetActive(true);
        Assert.True(run.Host.RunUntil(() => card.activeOwn, 10));
        Assert.NotNull(art.sprite);
        // Lets the card reach full scale first. The world rectangle measured next would otherwise
        // be that of a card still growing, and the width check would compare against the wrong
        // size.
        run.Host.Run(0.5f);
        Assert.Equal(Vector3.One, card.rect.localScale);
        var shown = art.layoutRect.WorldRect;
        var small = art.sprite!.texture;
        // The art may be up to 15% wider than shown but not narrower: at 400 px on screen, a
        // texture of 400 to 460 px passes.
        Assert.InRange(small.width, shown.width, shown.width * 1.15f);

        // The window grows under it: once the size has held, the art is made again at the new size.
        run.Host.Resize(1920, 1080);
        // Half the settling time has passed, so the old texture must still be in use. The next run
        // brings the total to one and a half times the settling time plus 0.2 s, by which point it
        // must have been replaced and released.
        run.Host.Run(HouseAdPanel.ResizeSettle * 0.5f);
        Assert.Same(small, art.sprite!.texture);
        run.Host.Run(HouseAdPanel.ResizeSettle + 0.2f);
        Assert.True(small.Released);
        Assert.InRange(art.sprite!.texture.width, art.layoutRect.WorldRect.width, art.layoutRect.WorldRect.width * 1.15f);

        Overlay.HideAdPanel();
        run.Host.Frames(2);
        Assert.Equal(held, device.LiveTextures);
        Assert.Null(art.sprite);
    }

    [Fact]
    public void EveryFourthStartWithoutARatingAsksForAReviewAndEveryStartChecksForUpdates()
    {
        // All ten starts share this folder, so the day count and the rating mark carry over. The
        // GUID keeps other test runs out of it.
        var root = Path.Combine(Path.GetTempPath(), "drawalong-starts-" + Guid.NewGuid().ToString("N"));
        var days = new List<int>();
        var asked = new List<int>();
        var logAtFive = new List<string>();
        try
        {
            for (int start = 1; start <= 10; start++)
            {
                // The store cannot be reached until the ninth start, so no review completes before it.
                int s = start;
                // The replies are set before the entry scene because the review is asked for
                // during start-up. The lambda captures the copy, not the loop variable.
                using var run = new HomeRun(root, beforeEntry: h =>
                {
                    if (s < 9) h.Review!.Launches.Default = new StoreReply<ReviewErrorCode>(ReviewErrorCode.StoreNotFound);
                });
                run.Host.Frames(3);
                days.Add(run.Host.Platform.Prefs.GetInt("RateUsDay"));
                if (ReviewRequests(run) > 0) asked.Add(start);
                // Each run has its own log, so the lines of the fifth start are copied before that
                // run is disposed.
                if (start == 5) logAtFive = run.Host.LogLines.ToList();
                Assert.Contains("GetAppUpdateInfo", ((ScriptedUpdateService)run.Host.Platform.Updates).Calls);
                if (start == 9) Assert.True(run.Host.Platform.Prefs.HasKey("RateUs"), string.Join("\n", run.Host.LogLines));
            }
            // Starts 1 to 4 count up. Start 5 asks and goes back to 1, but its launch fails and
            // leaves no mark, so the count goes on to 4 at start 8. Start 9 asks again, completes
            // and sets "RateUs", and start 10 finds the count still at 1.
            Assert.Equal(new[] { 1, 2, 3, 4, 1, 2, 3, 4, 1, 1 }, days);
            // The review at the ninth start completed, so "RateUs" stops the count for good.
            Assert.Contains("Review : StoreNotFound", logAtFive);
            Assert.Equal(new[] { 5, 9 }, asked);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The first row has no update available and still starts the flow: only a failed query holds
    /// it back, and the availability is passed on in the information.
    /// </summary>
    [Theory]
    [InlineData(false, UpdateErrorCode.NoError, true)]
    [InlineData(true, UpdateErrorCode.NoError, true)]
    [InlineData(true, UpdateErrorCode.NetworkError, false)]
    public void TheUpdateInformationGoesToTheImmediateFlowUnlessTheQueryFailed(bool available, UpdateErrorCode error, bool started)
    {
        using var run = new HomeRun(beforeEntry: h =>
        {
            h.Updates!.Info = available ? AppUpdateInfo.Available("2.0") : AppUpdateInfo.NoUpdate;
            // Queued before the entry scene, as the query is made during start-up and takes this
            // reply.
            h.Updates.Queries.Next(error);
        });
        var starts = run.Host.Updates!.Started;
        Assert.Equal(started ? 1 : 0, starts.Count);
        if (started)
        {
            Assert.Equal(available, starts[0].Info.UpdateAvailable);
            Assert.Equal(AppUpdateType.Immediate, starts[0].Options.AppUpdateType);
        }
        // A failed query is silent.
        Assert.DoesNotContain(run.Host.LogLines, l => l.Contains(error.ToString()) && error != UpdateErrorCode.NoError);
    }

    [Fact]
    public void EveryThirdWayHomeShowsAHouseAdOrTheReviewAndOpeningAPictureNeverCounts()
    {
        using var run = Welcomed();
        // A fixed seed makes the choice of panel repeatable. The expectations below name only the
        // kind of prompt, not which ad came.
        run.Host.Platform.Random = new Random(3);
        // The first review fails, so the ninth way home asks again.
        Review(run).Launches.Next(ReviewErrorCode.InvalidRequest);
        Review(run).Launches.Next(ReviewErrorCode.InvalidRequest);
        var seen = new List<string>();
        for (int trip = 1; trip <= 12; trip++)
        {
            int before = ReviewRequests(run);
            RoundTrip(run);
            // One round trip loads two scenes but adds one to the count, so opening a picture is
            // not counted. The count returns to 0 at trip 9, which makes trip 12 stand at 3 and
            // show an ad again.
            Assert.Equal(trip % 9, Overlay.ShowingCount);
            var panel = ShownPanel;
            if (panel != null)
            {
                seen.Add($"{trip}:ad");
                // The panel stays over the new page: the tiles behind it cannot be reached.
                run.Host.Tap(run.Tiles[1].rect);
                // Gives a tap that got through the panel time to open a picture, which the scene
                // check would then notice.
                run.Host.Run(1.5f);
                Assert.Equal("Home Page", run.Host.Game.Scenes.ActiveScene.name);
                Assert.True(panel.activeOwn);
                run.Host.Tap(panel.Find("Card")!.Find("Close")!.rect);
                run.Host.Frames(2);
                Assert.False(panel.activeOwn);
            }
            if (ReviewRequests(run) > before) seen.Add($"{trip}:review");
        }
        Assert.Equal(new[] { "3:ad", "6:ad", "9:review", "12:ad" }, seen);
        Assert.Contains("3", run.Host.LogLines);
        Assert.Contains("6", run.Host.LogLines);
        Assert.Contains("Review : InvalidRequest", run.Host.LogLines);
        // The launch at trip 9 took one of the queued failures, and a failed review leaves no
        // mark.
        Assert.False(run.Host.Platform.Prefs.HasKey("RateUs"));
        // Closed panels stay eligible.
        Assert.Equal(3, Overlay.AdPanels.Count);
    }

    [Fact]
    public void WithoutHouseAdsEveryThirdWayHomeAsksForAReviewUntilOneCompletes()
    {
        using var run = Welcomed();
        // With no panel to show, the turns that would bring an ad go to the review instead.
        Overlay.AdPanels.Clear();
        // Fails the request itself, before any launch, whereas the cadence test above fails the
        // launch.
        Review(run).Requests.Next(ReviewErrorCode.NetworkError);
        var asked = new List<int>();
        for (int trip = 1; trip <= 9; trip++)
        {
            int before = ReviewRequests(run);
            RoundTrip(run);
            if (ReviewRequests(run) > before) asked.Add(trip);
        }
        // Trip 3 asks and fails, trip 6 asks and completes, and trip 9 is silent because "RateUs"
        // is then set.
        Assert.Equal(new[] { 3, 6 }, asked);
        Assert.Contains("Review : NetworkError", run.Host.LogLines);
        Assert.Contains("Review Complete", run.Host.LogLines);
        Assert.True(run.Host.Platform.Prefs.HasKey("RateUs"));
    }

    [Fact]
    public void AHouseAdWhoseAppWasOpenedIsNeverShownAgainAlsoAfterARestart()
    {
        var root = Path.Combine(Path.GetTempPath(), "drawalong-housead-" + Guid.NewGuid().ToString("N"));
        try
        {
            string opened;
            // This run is disposed before the next one opens the same folder, so the second start
            // reads what the first left behind.
            using (var run = Welcomed(root))
            {
                for (int i = 0; i < 3; i++) RoundTrip(run);
                var panel = ShownPanel!;
                opened = panel.name;
                var open = panel.Find("Card")!.Find("Open")!;
                run.Host.Tap(open.rect);
                run.Host.Run(0.5f);
                // The gate first: nothing has left the app, the panel is still up.
                Assert.True(ParentalGate.IsOpen);
                Assert.Empty(run.Opened);
                Assert.True(panel.activeOwn);
                run.EnterYear("1984");
                // The panel carries the name of its entry in HouseAds, which is how the expected
                // store link is found.
                var app = HouseAds.Apps.Single(a => a.Name == opened);
                Assert.Equal(new[] { "market://details?id=" + app.Identifier }, run.Opened);
                Assert.False(panel.activeOwn);
                Assert.DoesNotContain(panel, Overlay.AdPanels);
                Assert.True(run.Host.Platform.Prefs.HasKey("Ad" + opened));
            }
            using (var run = Welcomed(root))
            {
                // A restart builds the full list again, the opened app included. Its mark is only
                // looked at when the panel's turn comes.
                Assert.Contains(Overlay.AdPanels, p => p.name == opened);
                // Many turns are taken so that the pick has ample chance to land on the marked
                // panel. Setting the count to 2 makes each ShowPanel a third one, which is an ad's
                // turn.
                for (int round = 0; round < 20; round++)
                {
                    Overlay.ShowingCount = 2;
                    Overlay.ShowPanel();
                    Assert.NotEqual(opened, ShownPanel?.name);
                    Overlay.HideAdPanel();
                }
                // Met once, it is dropped from the list for this run.
                Assert.DoesNotContain(Overlay.AdPanels, p => p.name == opened);
            }
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void WhenEveryPanelIsMarkedTheCadenceShowsNothingThenFallsBackToTheReview()
    {
        using var run = Welcomed();
        // The value is 0 on purpose: it is the presence of the key that marks an ad as opened, not
        // its number.
        foreach (var a in HouseAds.Apps) run.Host.Platform.Prefs.SetInt("Ad" + a.Name, 0);
        Overlay.ShowingCount = 2;
        // One call drops all the marked panels. That turn is then spent: it shows nothing and does
        // not pass on to the review.
        Overlay.ShowPanel();
        run.Host.Frames(3);
        Assert.Null(ShownPanel);
        Assert.Empty(Overlay.AdPanels);
        Assert.Equal(0, ReviewRequests(run));
        // The count stands at 3, so these three calls take it to 6, the next turn, where the empty
        // list leads to the review.
        Overlay.ShowPanel();
        Overlay.ShowPanel();
        Overlay.ShowPanel();
        run.Host.Frames(3);
        Assert.Equal(1, ReviewRequests(run));
    }

    [Fact]
    public void TheRateControlsAskTheGateThenTheReviewAndOnlyRateUsMarksTheRating()
    {
        using var run = Welcomed();
        // Both launches fail, so a rating mark found at the end can only come from the control
        // that was pressed, not from a completed review.
        Review(run).Launches.Next(ReviewErrorCode.InternalError);
        Review(run).Launches.Next(ReviewErrorCode.InternalError);

        run.Gm.ReteUs();
        run.Host.Run(0.5f);
        Assert.Equal(0, ReviewRequests(run));
        run.EnterYear("1975");
        run.Host.Frames(3);
        Assert.Equal(1, ReviewRequests(run));
        Assert.Contains("Review : InternalError", run.Host.LogLines);
        Assert.False(run.Host.Platform.Prefs.HasKey("RateUs"));

        // Unlike ReteUs above, this sets "RateUs" although its launch fails too.
        run.Gm.RateUs();
        run.Host.Run(0.5f);
        Assert.Equal(1, ReviewRequests(run));
        run.EnterYear("1975");
        run.Host.Frames(3);
        Assert.Equal(2, ReviewRequests(run));
        Assert.True(run.Host.Platform.Prefs.HasKey("RateUs"));
    }

    [Fact]
    public void ASlowReviewHoldsItsInfoUntilTheLaunchEnds()
    {
        using var run = Welcomed();
        // The launch stays unanswered until Respond is called, so the two seconds below pass with
        // the review still open and no mark set.
        Review(run).Launches.Next(held: true);
        Overlay.ShowReview();
        run.Host.Run(2f);
        Assert.False(run.Host.Platform.Prefs.HasKey("RateUs"));
        Assert.True(Review(run).Launches.Respond());
        run.Host.Frames(3);
        Assert.Contains("Review Complete", run.Host.LogLines);
        Assert.True(run.Host.Platform.Prefs.HasKey("RateUs"));
    }

    [Fact]
    public void NothingLeavesTheAppFromAnyControlUntilAGrownUpTypesAValidYear()
    {
        using var run = new HomeRun();
        // Counts both ways out of the app, opened links and review requests, so one number shows
        // whether anything got past the gate.
        var reached = () => run.Opened.Count + ReviewRequests(run);
        var walked = new List<string>();
        // Presses a control twice. After the first press the year 2016 is refused and nothing may
        // leave. After the second, three digits still do nothing, and the fourth completes 1981
        // and lets exactly one thing out.
        void Walk(string what, Action press)
        {
            int before = reached();
            press();
            run.Host.Run(0.5f);
            Assert.True(ParentalGate.IsOpen, what);
            Assert.Equal(before, reached());
            run.EnterYear("2016");
            run.Host.Frames(3);
            Assert.Equal(before, reached());
            press();
            run.Host.Run(0.5f);
            // Turns a digit into its key by offset: '9' - '0' is 9, which gives the key nine after
            // D0.
            foreach (var c in "198") run.Host.Key(Key.D0 + (c - '0'));
            Assert.Equal(before, reached());
            run.EnterYear("1");
            run.Host.Frames(3);
            Assert.Equal(before + 1, reached());
            walked.Add(what);
        }

        // Walked before the policy is accepted, while the welcome panel with its link is still up.
        Walk("welcome privacy", () => run.Host.Tap(run.Named("Privacy Link").rect));
        run.Gm.ValiderPrivacyPolicy();
        run.Gm.ShowSettings(true);
        run.Host.Run(1.5f);
        var items = run.Gm.SettingsContent!.sceneObject.Children[0].Children;
        foreach (var name in new[] { "Privacy", "Rate", "Contact" })
            Walk("settings " + name, () => run.Host.Tap(items.Select(i => i.Find("Control")?.Find(name)).First(c => c != null)!.rect));
        run.Gm.ShowSettings(false);
        run.Host.Run(1f);

        // Loops over a copy, because a successful walk removes the panel from AdPanels and would
        // break the enumeration.
        foreach (var panel in Overlay.AdPanels.ToList())
        {
            Overlay.AdPanel = panel;
            panel.SetActive(true);
            run.Host.Run(0.5f);
            Walk("house ad " + panel.name, () => run.Host.Tap(panel.Find("Card")!.Find("Open")!.rect));
        }

        Overlay.RateUsPanel!.SetActive(true);
        run.Host.Run(0.5f);
        // Walk presses twice, so the panel is put up again before each tap in case the earlier one
        // closed it.
        Walk("rate panel", () =>
        {
            Overlay.RateUsPanel.SetActive(true);
            run.Host.Frames(1);
            run.Host.Tap(Overlay.RateUsPanel.Find("Card")!.Find("Yes")!.rect);
        });

        // The desktop's own rating card: its store button goes through the same gate.
        var card = new DesktopReviewService();
        // From here ReviewRequests gives 0, so only opened links count. Walk takes its starting
        // number after this swap, so the drop does not upset the comparison.
        run.Host.Platform.Review = card;
        DrawAlongApp.HookPlatform(run.Host.Platform);
        Walk("review card store page", () =>
        {
            Overlay.ShowReview();
            run.Host.Run(0.5f);
            Assert.True(card.IsOpen);
            run.Host.Tap(card.Card!.storeButton!.layoutRect);
        });
        Assert.All(run.Opened, u => Assert.Matches("^(https|mailto|market):", u));
        // One welcome link, three settings, three house ads, the rate panel and the review card
        // make nine, so a loop that ran short would be noticed.
        Assert.Equal(9, walked.Count);
    }
}
