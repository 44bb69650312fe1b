/*
 * Runs the step-by-step guide against a temporary folder of small step images and checks its
 * loading, stepping and logging. GuideFixture writes the chosen images, starts a host on that
 * folder, raises the loading panel as a scene switch would, and then adds the guide with its
 * buttons wired. Tests run frames until the panel goes down, then press buttons and read the
 * counter, the button states and the call counts.
 */
using DrawAlong.App.Guide;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>An overlay and a guide on a page of their own, with step images made for the test.</summary>
sealed class GuideFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CanvasManager Guide;
    public readonly DisablePanel Overlay;
    public int Interstitials, Clicks;
    readonly string assets;

    /// <summary>
    /// imageName carries the step count the guide will read, while present lists the files that
    /// really exist; leaving a number out makes a missing step, as in Tst4 with 1, 2, 4.
    /// </summary>
    public GuideFixture(string imageName, params int[] present)
    {
        assets = Directory.CreateTempSubdirectory("guide-assets").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Images"));
        foreach (var k in present)
            File.WriteAllBytes(Path.Combine(assets, "Images", $"Tst{k}.png"), Png.Encode(ImageData.Filled(4, 4, new Color(k / 10f, 0, 0, 1))));
        Host = new HeadlessHost(assetsRoot: assets);
        Overlay = DisablePanel.Create();
        Overlay.ImageName = imageName;
        // The overlay gets this frame before the guide exists, so the guide's own first frame is
        // left to the test.
        Host.Frame();
        // as after a scene switch: the panel is up until the guide has loaded
        Overlay.LoadingPanel!.SetActive(true);
        var root = Canvas.Create("Page").sceneObject;
        Button MakeButton(string name)
        {
            var o = new SceneObject(name, root, ui: true);
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }
        var text = new SceneObject("Counter", root, ui: true).AddComponent<Text>();
        var display = new SceneObject("Step", root, ui: true).AddComponent<Image>();
        Guide = new SceneObject("Guide").AddComponent<CanvasManager>();
        Guide.StepsCountText = text;
        Guide.DisplaySteps = display;
        Guide.NextStepButton = MakeButton("Next");
        Guide.PreviousButton = MakeButton("Previous");
        Guide.NextStepButton.onClick.AddListener(Guide.NextStepEvent);
        Guide.PreviousButton.onClick.AddListener(Guide.PreviousStepEvent);
        // Counting delegates take the place of the real calls, so tests see how often the guide
        // asks.
        Guide.showInterstitial = () => Interstitials++;
        Guide.playClick = () => Clicks++;
    }

    /// <summary>Puts a strokes file beside the step images (before the guide starts).</summary>
    public void WriteStrokes(string text) => File.WriteAllText(Path.Combine(assets, "Images", "Tst.strokes"), text);

    public bool Loaded => !Overlay.LoadingPanel!.activeOwn;
    public string Counter => Guide.StepsCountText!.text;
    public (bool prev, bool next) Buttons => (Guide.PreviousButton!.interactable, Guide.NextStepButton!.interactable);

    public void Dispose()
    {
        // The host's assets root is this folder, so the host is disposed before the folder is
        // deleted.
        Host.Dispose();
        Directory.Delete(assets, true);
    }
}

public class GuideTests
{
    [Fact]
    public void LoadsEveryStepInOrderThenUncoversThePage()
    {
        using var f = new GuideFixture("Tst5", 1, 2, 3, 4, 5);
        f.Host.Frame();
        // One frame is enough to read the count from the name but not to load five images, so the
        // counter is ready while the panel is still up.
        Assert.False(f.Loaded);
        Assert.Equal("1/5", f.Counter);
        Assert.True(f.Host.RunUntil(() => f.Loaded, 50));
        Assert.Equal(new[] { "Tst1", "Tst2", "Tst3", "Tst4", "Tst5" }, f.Guide.StepsImages.Select(s => s!.name));
        Assert.Same(f.Guide.StepsImages[0], f.Guide.DisplaySteps!.sprite);
        Assert.Equal((false, true), f.Buttons);
    }

    [Fact]
    public void StepsDecodedAheadAreStillTakenInStepOrderAndUncoverThePageAsItStarts()
    {
        using var f = new GuideFixture("Tst4", 1, 2, 4);
        // as the page builder does: the loads start before the page does
        f.Guide.sceneObject.SetActive(false);
        // Called while the guide is inactive, so the two frames below pass before it starts, and
        // one active frame is then enough to finish.
        f.Guide.LoadAhead("Tst4");
        f.Host.Frames(2);
        f.Guide.sceneObject.SetActive(true);
        f.Host.Frame();
        Assert.True(f.Loaded);
        Assert.Equal(new[] { "Tst1", "Tst2", null, "Tst4" }, f.Guide.StepsImages.Select(s => s?.name));
        // Comparing the whole filtered list shows that the missing step is logged once, not once
        // per attempt.
        Assert.Equal(new[] { "Tst3 Not Found " }, f.Host.LogLines.Where(l => l.EndsWith(" Not Found ")));
        Assert.Equal(("1/4", (false, true)), (f.Counter, f.Buttons));
    }

    [Fact]
    public void WalkingThroughStepsMovesCounterButtonsAndPicture()
    {
        using var f = new GuideFixture("Tst3", 1, 2, 3);
        f.Host.RunUntil(() => f.Loaded, 50);
        f.Guide.NextStepButton!.Press();
        Assert.Equal(("2/3", (true, true)), (f.Counter, f.Buttons));
        f.Guide.NextStepButton.Press();
        Assert.Equal(("3/3", (true, false)), (f.Counter, f.Buttons));
        // At the last step the button is off, so this press returns false and makes no click: two
        // next and one previous give the 3 clicks counted below.
        Assert.False(f.Guide.NextStepButton.Press());
        f.Guide.PreviousButton!.Press();
        Assert.Equal(("2/3", (true, true)), (f.Counter, f.Buttons));
        Assert.Same(f.Guide.StepsImages[1], f.Guide.DisplaySteps!.sprite);
        Assert.Equal(3, f.Clicks);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    public void TheMiddleStepAsksForAnInterstitialEachTimeNextReachesIt(int n, int expected)
    {
        using var f = new GuideFixture("Tst" + n, Enumerable.Range(1, n).ToArray());
        f.Host.RunUntil(() => f.Loaded, 50);
        while (f.Guide.NextStepButton!.Press()) { }
        Assert.Equal(expected, f.Interstitials);
        // back below the middle and forward again asks again
        while (f.Guide.PreviousButton!.Press()) { }
        while (f.Guide.NextStepButton.Press()) { }
        // Twice the count, not three times, shows that passing the middle on the way back asks for
        // nothing.
        Assert.Equal(expected * 2, f.Interstitials);
    }

    [Theory]
    [InlineData("Tst12", 12)]
    [InlineData("Tst05", 5)]
    [InlineData("my Tst2 picture", 2)]
    public void DigitsAreReadWhole(string name, int steps)
    {
        using var f = new GuideFixture(name, 1, 2, 3, 4, 5);
        f.Host.RunUntil(() => f.Loaded, 80);
        Assert.Equal(steps, f.Guide.StepsImages.Length);
        Assert.Equal("1/" + steps, f.Counter);
        // Files 1 to 5 exist, so Tst12 misses 6 to 12, seven log lines, and the other names miss
        // none.
        Assert.Equal(Math.Max(0, steps - 5), f.Host.LogLines.Count(l => l.EndsWith(" Not Found ")));
    }

    [Fact]
    public void AMissingStepIsLoggedAndStillCounted()
    {
        using var f = new GuideFixture("Tst4", 1, 2, 4);
        f.Host.RunUntil(() => f.Loaded, 50);
        Assert.Contains("Tst3 Not Found ", f.Host.LogLines);
        Assert.Null(f.Guide.StepsImages[2]);
        Assert.Equal("1/4", f.Counter);
        f.Guide.NextStepButton!.Press();
        f.Guide.NextStepButton.Press();
        Assert.Equal("3/4", f.Counter);
        // The empty slot turns the picture off instead of leaving step 2's on show.
        Assert.False(f.Guide.DisplaySteps!.enabled);
    }

    [Fact]
    public void ANameWithoutAStepCountGivesNoStepsButUncoversThePage()
    {
        using var f = new GuideFixture("Picture", 1);
        f.Host.RunUntil(() => f.Loaded, 20);
        // A name without digits gives an empty array, not null, and with no steps both buttons
        // stay off.
        Assert.Empty(f.Guide.StepsImages);
        Assert.Equal((false, false), f.Buttons);
    }
}
