/*
 * Lays pages out at several window sizes and looks for controls that overlap, leave the screen or
 * sit under the ad banner. Controls walks the scene tree for what is on show, Shown gives a
 * control's rectangle in pixels, and Faults turns the comparisons into lines of text. The first
 * theory drives the app from the splash to the drawing page and gathers the faults of each view,
 * so one failure lists them together. The second resizes a running app and compares the page's
 * lower edge with the banner's height.
 */
using System.Numerics;
using DrawAlong.App.Ads;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Every page at every window size: what a child can see or press stands clear of the rest,
/// on the screen and above the banner.</summary>
public class LayoutTests
{
    /// <summary>What a child sees or presses: controls, words and the big pictures.</summary>
    static bool IsControl(SceneObject o) =>
        o.GetComponent<Button>() is { isLive: true } || o.GetComponent<Toggle>() is { isLive: true } || o.GetComponent<Slider>() is { isLive: true }
        || o.GetComponent<HoldButton>() is { isLive: true }
        || o.GetComponent<Text>() is { isLive: true, text.Length: > 0 } || o.GetComponent<RichText>() is { isLive: true, text.Length: > 0 }
        || o.name is "Logo" or "Step Picture";

    /// <summary>The screen rectangle a control shows in: a text's painted words, else its rectangle;
    /// cut to the masks above it (a scroll view's tiles).</summary>
    static Rect Shown(SceneObject o)
    {
        var r = o.rect.WorldRect;
        if (o.GetComponent<Text>() is { } t)
        {
            // The text's own rectangle is often larger than its words, so the widest line is
            // measured at the size really painted.
            float px = t.ShownPixelSize, w = 0;
            var lines = t.text.Split('\n');
            foreach (var line in lines) w = MathF.Max(w, Game.Current!.Render.MeasureText(t.font, line, px).X);
            // A line counts as 1.15 times the pixel size: two lines at 20 px stand 46 px high.
            float h = px * 1.15f * lines.Length;
            // For words 80 px wide in a rectangle from 100 to 300, left gives 100, right 220 and
            // centred 160. Vertically the words are taken as centred.
            float x = t.alignment switch { TextAlign.Left => r.x, TextAlign.Right => r.xMax - w, _ => r.x + (r.width - w) / 2 };
            r = new Rect(x, r.y + (r.height - h) / 2, w, h);
        }
        // Starts at the parent, so a mask on the object itself does not cut it; nested masks
        // narrow the rectangle one after another.
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<RectMask>() is { isLive: true }) r = r.Intersect(p.rect.WorldRect);
        return r;
    }

    static List<SceneObject> Controls(IEnumerable<SceneObject> roots)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            // An inactive object hides its whole branch, so its children are not visited.
            if (!o.activeInTree) return;
            // A panel parked beside the screen (a tab or the settings waiting to slide in) is not shown.
            var at = o.rect.WorldRect;
            // Only non-controls are dropped here: a control that is itself off the side stays
            // listed, so that Faults can report it. A container of zero width says nothing about
            // where its children are and is walked all the same.
            if (!IsControl(o) && at.width > 0 && (at.xMax <= 0 || at.x >= Screen.width)) return;
            // A tile scrolled out of its mask shrinks to nothing and is left out.
            if (IsControl(o) && Shown(o) is { width: > 1, height: > 1 }) list.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in roots) Walk(r);
        return list;
    }

    /// <summary>
    /// True only for a real ancestor: the climb starts at the parent, so an object is not within
    /// itself.
    /// </summary>
    static bool Within(SceneObject a, SceneObject b)
    {
        for (var p = a.parent; p != null; p = p.parent) if (p == b) return true;
        return false;
    }

    static string Path(SceneObject o) => o.parent == null ? o.name : Path(o.parent) + "/" + o.name;

    /// <summary>The faults of one view: controls that overlap, leave the screen or sit under the banner.</summary>
    static IEnumerable<string> Faults(string view, IEnumerable<SceneObject> roots)
    {
        // One pixel of overshoot or overlap is let through.
        const float slack = 1;
        // Without a DisablePanel the banner counts as 0 px, and the lower limit is the bottom of
        // the screen.
        float banner = DisablePanel.Instance?.adHeight ?? 0;
        var controls = Controls(roots);
        foreach (var c in controls)
        {
            // World y grows upwards: r.y is the lower edge, held against the banner, and yMax the
            // upper one.
            var r = Shown(c);
            if (r.x < -slack || r.xMax > Screen.width + slack || r.yMax > Screen.height + slack || r.y < banner - slack)
                yield return $"{view}: {Path(c)} {r} is off the screen or under the banner ({banner} px)";
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                // A label lies on its own button by design, so pairs where one holds the other are
                // passed over.
                if (Within(a, b) || Within(b, a)) continue;
                // Both sides of the shared area must exceed a pixel, so controls that merely touch
                // along an edge are no fault.
                var x = Shown(a).Intersect(Shown(b));
                if (x.width > slack && x.height > slack) yield return $"{view}: {Path(a)} overlaps {Path(b)}";
            }
    }

    /// <summary>
    /// Searches depth first and returns the first match, the active scene before the persistent
    /// one. Activity is not checked, which lets a caller fetch a closed dialog and open it.
    /// </summary>
    static SceneObject Find(string name, IEnumerable<SceneObject>? roots = null)
    {
        static SceneObject? In(IEnumerable<SceneObject> objs, string name)
        {
            foreach (var o in objs)
            {
                if (o.name == name) return o;
                if (In(o.Children, name) is { } f) return f;
            }
            return null;
        }
        var all = roots ?? Game.Current!.Scenes.ActiveScene.RootObjects.Concat(Game.Current.Scenes.Persistent.RootObjects);
        return In(all, name) ?? throw new InvalidOperationException(name + " not found");
    }

    /// <summary>
    /// Seven sizes, each with and without ads, give 14 cases.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (800, 540), (800, 600), (1000, 560), (1280, 800), (1280, 600), (2400, 1350), (800, 1000) })
            foreach (var ads in new[] { true, false })
                data.Add(w, h, ads);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryPageLaysOutClearOfItselfOnTheScreenAndAboveTheBanner(int w, int h, bool ads)
    {
        using var run = new AdsRun(r => r.Host.Resize(w, h), ads);
        var host = run.Host;
        var faults = new List<string>();
        // Looks only inside the roots it is given, so a panel lying over a page is not compared
        // with what it covers.
        void Check(string view, params SceneObject[] roots) => faults.AddRange(Faults(view, roots));

        Assert.True(host.RunUntil(() => host.Game.Scenes.ActiveScene.name == "Splash" && run.App.Find<DrawAlong.App.Startup.SplashManager>() != null, 100));
        host.Run(0.5f);
        Check("splash", Find("Canvas"));

        // Whichever comes first ends this wait: the home page, or a full-screen ad in front of it.
        // The ad is closed, and the next wait covers the page that is still to come.
        Assert.True(host.RunUntil(() => run.OnPage("Home Page") || run.Server.Showing != null, 3000));
        run.Server.Showing?.Close();
        Assert.True(host.RunUntil(() => run.OnPage("Home Page"), 3000));
        host.Run(0.5f);
        var gm = GameManager.Instance!;
        Check("welcome", Find("Welcome Parent Panel"));
        gm.ValiderPrivacyPolicy();
        host.Run(0.5f);
        var page = Find("Safe Area");
        Check("home", page);
        gm.ShowMyCreation();
        host.Run(0.5f);
        Check("my creations", page);
        gm.ShowDrawingPage();
        gm.ShowSettings(true);
        // The settings slide in from beside the screen; measured too early, Controls could drop
        // them as parked there.
        host.Run(1.5f);
        Check("settings", gm.SettingsContent!.sceneObject);
        gm.ShowSettings(false);
        host.Run(0.5f);

        run.OpenPicture();
        run.Server.Showing?.Close();
        Assert.True(host.RunUntil(() => run.OnPage("Game Play"), 600));
        host.Run(0.5f);
        var d = run.App.Find<Drawing>()!;
        var tools = Find("Tools");
        var guide = Find("Guide");
        Check("drawing page", Find("Safe Area"));
        foreach (var step in new[] { 3, 5 })
        {
            // CurrentStep counts from zero, so step 3 is reached when it is 2. A guide of four
            // steps stops at step 4 in the second round, because Math.Min caps the target.
            var cm = run.App.Find<Guide.CanvasManager>()!;
            while (cm.CurrentStep + 1 < Math.Min(step, cm.StepCount)) cm.NextStepEvent();
            // Closes an ad the steps may have brought up, so that the page can go on.
            run.Server.Showing?.Close();
            host.Run(0.5f);
            Check($"guide at step {cm.CurrentStep + 1}", guide);
        }
        host.Tap(Find("Brush Size").rect);
        host.Run(0.5f);
        Check("quick sizes", tools);
        host.Tap(Find("Brush Size").rect);
        host.Run(0.5f);
        foreach (var (name, open) in new (string, Action)[]
        {
            ("colours", () => d.ShowColorPanel(true)), ("brush size", () => d.ShowStrokePanel(true)), ("picker", () => d.ShowPickerPanel(true)),
        })
        {
            open();
            host.Run(0.5f);
            // Takes the first of the three panels that is open, so the one before must be shut;
            // ClosePanels at the end of each round sees to that.
            var panel = new[] { d.ColorsPanel, d.StrokePanel, d.PickerPanel }.First(p => p!.sceneObject.activeOwn)!.sceneObject;
            // The panel and the tools are checked together, so a panel that covers a tool is a
            // fault.
            Check(name + " panel", panel, tools);
            d.ClosePanels();
        }
        foreach (var (name, open) in new (string, Action)[]
        {
            ("Save Panel", () => d.ShowSavePanel(true)), ("Back Dialog", () => d.askKeepOrThrow!()), ("Clear Dialog", () => Find("Clear Dialog").SetActive(true)),
        })
        {
            open();
            host.Run(0.5f);
            var card = Find(name);
            Check(name, card);
            // Hidden directly rather than answered, so nothing is saved, cleared or left, and the
            // next card stands alone.
            card.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1280, 800, 1000, 560)]  // the banner gets lower with the window
    [InlineData(1280, 800, 1280, 600)]
    [InlineData(1280, 900, 1280, 1000)] // the banner stays 90 px, the page's scale changes
    [InlineData(1000, 560, 2400, 1350)]
    public void AfterAResizeEveryPageSitsRightOnTopOfTheBanner(int w0, int h0, int w1, int h1)
    {
        using var run = new AdsRun(r => r.Host.Resize(w0, h0)).ToHome();
        var host = run.Host;
        var overlay = DisablePanel.Instance!;
        Assert.NotNull(run.Ads.Banner);
        // Ties three heights together: the banner must have the height due for this screen, the
        // overlay must hold the same number, and the safe area must begin there to within a pixel.
        void PageOnTopOfTheBanner(string page)
        {
            Assert.Equal(AdSize.AdaptiveHeight(Screen.height), run.Ads.Banner!.GetHeightInPixels());
            Assert.Equal(run.Ads.Banner.GetHeightInPixels(), overlay.adHeight);
            float bottom = Find("Safe Area").rect.WorldRect.y;
            Assert.True(MathF.Abs(bottom - overlay.adHeight) < 1, $"{page}: the page starts at {bottom} px, the banner is {overlay.adHeight} px high");
        }
        PageOnTopOfTheBanner("home");
        host.Resize(w1, h1);
        host.Frames(2);
        PageOnTopOfTheBanner("home after the resize");

        run.OpenPicture();
        run.Server.Showing?.Close();
        Assert.True(host.RunUntil(() => run.OnPage("Game Play"), 600));
        PageOnTopOfTheBanner("drawing page");
        // Goes back to the first size, so each case tests one direction on the home page and the
        // reverse here: 1280x800 to 1000x560 there, 1000x560 to 1280x800 on the drawing page.
        host.Resize(w0, h0);
        host.Frames(2);
        PageOnTopOfTheBanner("drawing page after the resize");
        Assert.True(Find("Paper").rect.WorldRect.y > overlay.adHeight);
    }
}
