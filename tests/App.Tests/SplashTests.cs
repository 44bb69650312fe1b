using DrawAlong.App.Scenes;
using DrawAlong.App.Audio;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>An ad manager whose app-open ad follows a script on the game clock.</summary>
sealed class ScriptedAds : ISplashAds
{
    public int loadAdCalls, showCalls;
    bool arrived;
    float shownAt = -1;
    /// <summary>Seconds from the show request to the ad opening; negative: it never opens.</summary>
    public float opensAfter = -1;
    public float showsFor;

    bool Opened => shownAt >= 0 && opensAfter >= 0 && Time.time >= shownAt + opensAfter;
    bool Closed => Opened && Time.time >= shownAt + opensAfter + showsFor;
    public float DismissedAt => shownAt + opensAfter + showsFor;

    public void LoadAd() => loadAdCalls++;
    public bool WaitsForWelcome { get; set; }
    public bool isShowingAppOpenAd => Opened && !Closed;
    // Asked for but not yet open still counts as available; once open it is not, and after closing it is gone.
    public bool IsAppOpenAdAvailable => arrived && !Opened;
    public void ShowAppOpenAd() { showCalls++; if (shownAt < 0) shownAt = Time.time; }

    /// <summary>An app-open ad finished loading: the ad manager hands it to a live splash.</summary>
    public void Arrive()
    {
        arrived = true;
        SplashManager.instance?.ShowAdOppen();
    }
}

/// <summary>The app's splash in a headless host, with an optional stand-in home scene at index 1.</summary>
sealed class SplashRun : IDisposable
{
    public readonly HeadlessHost Host = new();
    public float homeBuiltAt = -1;

    public SplashRun(ISplashAds? ads = null, bool withHome = true)
    {
        SplashAds.Find = () => ads;
        // The splash alone, with a stand-in home so these timings do not depend on the real one.
        Host.Game.Scenes.Register(Navigator.Define<SplashRequest>(Page.Splash, SplashScene.BuildIndex, SplashScene.Build));
        if (withHome)
            Host.Game.Scenes.Register(new SceneDefinition(1, "Home Page", _ => { new SceneObject("Home"); homeBuiltAt = Time.time; }));
        var op = Host.Game.Scenes.LoadSceneAsync(0)!;
        Host.RunUntil(() => op.isDone);
        Splash = SplashManager.instance!;
    }

    public readonly SplashManager Splash;
    public float Fill => Splash.fill!.fillAmount;
    public bool HomeActive => Host.Game.Scenes.ActiveScene.buildIndex == 1;

    /// <summary>Runs until the home scene is active; when the bar went full and what it showed just before.</summary>
    public (float fullAt, float before, float activeAt) RunToHome(float limit = 30, Action? eachFrame = null)
    {
        float fullAt = -1, before = 0;
        float end = Time.time + limit;
        while (!HomeActive && Time.time < end)
        {
            eachFrame?.Invoke();
            Host.Frame();
            if (fullAt >= 0 || !Splash.IsAlive) continue;
            if (Fill >= 1) fullAt = Time.time; else before = Fill;
        }
        return (fullAt, before, Time.time);
    }

    public void Dispose()
    {
        SplashAds.Find = () => null;
        Host.Dispose();
    }
}

/// <summary>Records the regions each frame repaints.</summary>
sealed class RegionRecorder : IScreenPresenter
{
    public readonly DisplayList sink = new();
    public IUiPainter Painter => sink;
    public bool KeepsPixels => true;
    public bool TakeWholeFrameRequest() => false;
    public void BeginFrame(Color background, RectInt region) { }
    public void EndFrame(RectInt region) { }
}

public class SplashTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void WithoutAdsHomeTakesOverAsSoonAsItHasLoaded()
    {
        using var run = new SplashRun();
        Assert.False(run.Splash.ProgressBar!.activeOwn); // hidden when created...
        run.Host.Frame();
        Assert.True(run.Splash.ProgressBar.activeOwn);   // ...shown as the load begins
        var (_, before, activeAt) = run.RunToHome();

        Assert.True(run.HomeActive);
        // Nothing to wait for without an ad manager: home takes over as soon as it is ready,
        // long before the bar got to 0.8.
        Assert.InRange(activeAt - run.homeBuiltAt, 0, 2 * Frame + 1e-3f);
        Assert.True(before < 0.8f);

        // The splash is gone; the long-lived managers it carried are not.
        Assert.Null(SplashManager.instance);
        Assert.NotNull(DisablePanel.Instance);
        Assert.NotNull(SoundManager.instance);
        Assert.DoesNotContain(run.Host.LogLines, l => l.Contains("App Open") || l.Contains("splash"));
    }

    public static TheoryData<float, float, float, float> AdScripts => new()
    {
        // arrives at (s after LoadAll, negative: never), opens after, shows for, home active at
        { -1, 0, 0, 8.5f },     // no ad: the bar passes 0.8 at 8 s with the default ease
        { 2, 0, 3, 2.5f },      // opened at once: home activates behind the ad
        { 2, 0.4f, 3, 5.9f },   // asked for, opens within the second: home follows its dismissal
        { 2, -1, 0, 3.5f },     // asked for, never opens: one second, then half a second
        { 8.2f, 0, 3, 8.5f },   // arrives after the bar filled: still shown, home keeps its time
    };

    [Theory]
    [MemberData(nameof(AdScripts))]
    public void WithAnAdManagerTheSplashWaitsForTheAppOpenAdAsScripted(float arrivesAt, float opensAfter, float showsFor, float activeAt)
    {
        var ads = new ScriptedAds { opensAfter = opensAfter, showsFor = showsFor };
        using var run = new SplashRun(ads);
        run.Host.Frames(5);
        // The ad manager starts the ads service first; nothing loads before it calls back.
        Assert.Equal(1, ads.loadAdCalls);
        Assert.False(run.Splash.ProgressBar!.activeOwn);
        Assert.Equal(-1, run.homeBuiltAt);

        run.Splash.LoadAll();
        float t0 = Time.time;
        Assert.True(run.Splash.ProgressBar.activeOwn);
        int arrivals = 0;
        var (fullAt, _, homeAt) = run.RunToHome(eachFrame: () =>
        {
            // a second ad a moment after the first is not shown by the splash
            if (arrivesAt >= 0 && arrivals < 2 && Time.time - t0 >= arrivesAt + arrivals * 0.1f) { arrivals++; ads.Arrive(); }
        });

        Assert.True(run.HomeActive);
        Assert.True(run.homeBuiltAt - t0 < 0.1f); // loaded long before it was let in
        // each wait may end up to a frame late
        Assert.InRange(homeAt - t0, activeAt - 0.001f, activeAt + 4 * Frame + 0.001f);
        int shown = arrivesAt >= 0 ? 1 : 0;
        Assert.Equal(shown, ads.showCalls);
        Assert.Equal(shown, run.Host.LogLines.Count(l => l == "Try to Show App Open Ad "));
        if (arrivesAt < 0) Assert.InRange(fullAt - t0, 8f - Frame, 8f + 2 * Frame);
        else if (arrivesAt < 8) Assert.InRange(fullAt - t0, arrivesAt, arrivesAt + 2 * Frame);
    }

    [Fact]
    public void LoadAllStartsTheLoadOnlyOnce()
    {
        var ads = new ScriptedAds();
        using var run = new SplashRun(ads);
        run.Splash.LoadAll();
        run.Splash.LoadAll();
        run.RunToHome();
        run.Host.Frames(3);
        Assert.Equal("Home Page", run.Host.Game.Scenes.ActiveScene.name);
        Assert.Single(run.Host.Game.Scenes.ActiveScene.RootObjects, o => o.name == "Home");
    }

    [Fact]
    public void WithoutAHomeSceneTheSplashSaysSoAndStays()
    {
        using var run = new SplashRun(withHome: false);
        run.Host.Run(3);
        Assert.Equal("Splash", run.Host.Game.Scenes.ActiveScene.name);
        Assert.Single(run.Host.LogLines, l => l.Contains("no scene at build index 1"));
        Assert.DoesNotContain(run.Host.LogLines, l => l.Contains("Exception"));
    }

    [Fact]
    public void PacedAsTheDesktopRunsItTheBarPaintsOnlyWholePixelsAndHomeKeepsItsTime()
    {
        // A small window: the bar's tip moves less than a pixel a frame from the start.
        var ads = new ScriptedAds();
        using var run = new SplashRun(ads);
        run.Host.Game.Presenter = new RegionRecorder();
        run.Host.Resize(800, 500);
        run.Host.Frames(3);
        run.Splash.LoadAll();
        float t0 = Time.time;
        var fill = run.Splash.fill!;
        var stepper = fill.GetComponent<PixelFill>()!;
        var bar = RectInt.Covering(run.Splash.ProgressBar!.rect.WorldRect, 2);
        var bubbles = run.Host.Game.Scenes.ActiveScene.RootObjects.SelectMany(Descendants).Where(o => o.name == "Bubble").ToList();
        Assert.NotEmpty(bubbles);
        var firstY = bubbles.ToDictionary(b => b, b => b.rect.anchoredPosition.Y);
        float width = fill.layoutRect.WorldRect.width;
        Assert.True(2 * 0.9f / 12 * width / 60 < 1, "the bar should move less than a pixel a frame");

        float shownBefore = stepper.Shown, hidden = stepper.hiddenTip * fill.layoutRect.worldScale.X;
        int frames = 0, quiet = 0;
        while (!run.HomeActive && Time.time - t0 < 20)
        {
            // As the desktop host runs: no faster than 60 a second, else when the game asks.
            float next = run.Host.Game.NextFrameIn;
            Assert.True(float.IsFinite(next), "the splash must always ask for its next frame");
            run.Host.Game.Frame(MathF.Max(1 / 60f, next), afterRest: next > 1 / 60f);
            frames++;
            if (!run.Splash.IsAlive || fill.fillAmount >= 1) continue;

            // Within a pixel of the tween's curve: the frame with the next pixel came in time.
            float t = Time.time - t0, curve = 0.9f * Easing.Evaluate(Ease.OutQuad, t / 12);
            Assert.InRange(stepper.Shown * width, curve * width - 1, curve * width + 1);
            // The fill itself may stop short only where the crayon hides it.
            Assert.InRange(fill.fillAmount * width, stepper.Shown * width - hidden, stepper.Shown * width + 1e-3f);
            // The bubbles move by whole pixels only.
            foreach (var b in bubbles)
            {
                float moved = (b.rect.anchoredPosition.Y - firstY[b]) * b.rect.worldScale.Y;
                Assert.True(MathF.Abs(moved - MathF.Round(moved)) < 1e-2f, $"a bubble moved {moved} px");
            }
            var painted = run.Host.Game.LastPaintRects;
            if (stepper.Shown == shownBefore)
                Assert.DoesNotContain(painted, r => !r.Intersect(bar).IsEmpty);
            if (painted.Count == 0)
            {
                quiet++;
                Assert.True(run.Host.Game.NextFrameIn > 0, $"a frame that changed nothing asked for another at once at {Time.time - t0} s");
            }
            shownBefore = stepper.Shown;
        }

        Assert.True(run.HomeActive);
        // no ad: the bar passes 0.8 at 8 s, then the half second for a late ad
        Assert.InRange(Time.time - t0, 8.5f - 0.001f, 8.5f + 4 / 60f);
        Assert.True(quiet > frames / 4, $"{quiet} of {frames} frames painted nothing");
    }

    static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(Descendants).Prepend(o);
}
