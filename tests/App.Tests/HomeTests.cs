/*
 * Drives the home page and the pop-out settings menu in a headless host and checks positions,
 * timing, sounds, preferences and opened links. HomeRun builds the page by way of an entry scene,
 * and its helpers read the live GameManager, so they hold only while the home page is up. MenuRun
 * builds a bare toggle, menu and four buttons with no page around them. Tests act through taps,
 * keys or direct calls, then advance the host's clock before they read the result, since slides,
 * pop-ins and the gate's check take time. State sits in static instances and the host, so each run
 * is disposed before another starts.
 */
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Guide;
using DrawAlong.App.Home;
using DrawAlong.App.Parental;
using DrawAlong.App.Scenes;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>The home page in a headless host, reached as in the app: an entry scene carries the
/// overlay and the sound manager, then the overlay switches to the home page behind its loading panel.
/// <c>beforeSwitch</c> runs on the entry scene.</summary>
public sealed class HomeRun : IDisposable
{
    public readonly AppHost App;

    /// <summary>
    /// Ends with the tiles built and the sound log empty. App must be assigned first because Host
    /// reads through it; beforeEntry then runs before any scene exists, and beforeSwitch while the
    /// overlay is alive but the home page is not.
    /// </summary>
    public HomeRun(string? tempRoot = null, int width = 1920, int height = 1080, Action<HomeRun>? beforeSwitch = null, Action<HeadlessHost>? beforeEntry = null)
    {
        App = new AppHost(width, height, tempRoot);
        beforeEntry?.Invoke(Host);
        // Like the splash: the long-lived managers, the gate and the overlay's panels.
        Host.Game.Scenes.Register(new SceneDefinition(0, "Entry", _ =>
        {
            // The overlay comes first because the gate is stored on it and the house-ad panels are
            // built onto it.
            var overlay = DisablePanel.Create();
            SoundManager.CreateInScene();
            overlay.parental = ParentalGate.Create();
            HouseAds.Build(overlay);
        }));
        var op = Host.Game.Scenes.LoadSceneAsync(0)!;
        Host.RunUntil(() => op.isDone);
        Host.Frame();
        beforeSwitch?.Invoke(this);
        DisablePanel.Instance!.LoadScene(Navigator.NameOf(Page.Home), false);
        // The instance is null until the home page is up, so the pattern guards the read; the
        // first child under ImagesContent is the sign that tiles are being built.
        Host.RunUntil(() => GameManager.Instance is { } gm && gm.ImagesContent!.Children.Count > 0, 200);
        Host.Frame();
        // Drops the sounds of the start-up, so tests see only what their own actions play.
        Host.Audio.Clear();
    }

    public HeadlessHost Host => App.Host;
    /// <summary>Types a year on the gate's keypad and lets the check run out.</summary>
    public void EnterYear(string year = "1980")
    {
        // Subtracting '0' turns each character into its digit, so "1980" is fed as 1, 9, 8, 0. The
        // text must therefore hold digits only.
        foreach (var c in year) ParentalGate.Instance!.FillFieldYear(c - '0');
        Host.Run(1.2f);
    }
    /// <summary>
    /// Looked up afresh at each use, and null again once the drawing page has replaced the home
    /// page.
    /// </summary>
    public GameManager Gm => GameManager.Instance!;
    /// <summary>
    /// Page width in canvas units, not screen pixels; a panel parked at this X stands just off the
    /// right edge.
    /// </summary>
    public float W => Gm.canvas!.width;
    public float X(SceneObject? o) => o!.rect.anchoredPosition.X;
    public float X(LayoutRect? r) => r!.anchoredPosition.X;
    public List<string> Opened => ((RecordingUrlOpener)Host.Platform.Opener).Opened;
    /// <summary>
    /// Searches the active scene only. A missing name yields null despite the "!", and shows up at
    /// the caller's first use of the result.
    /// </summary>
    public SceneObject Named(string name) => Find(Host.Game.Scenes.ActiveScene.RootObjects, name)!;
    public IReadOnlyList<SceneObject> Tiles => Gm.ImagesContent!.Children;

    /// <summary>
    /// Depth-first search that tests a node before its children and finishes one root before the
    /// next, so with duplicate names the first in that order wins.
    /// </summary>
    static SceneObject? Find(IEnumerable<SceneObject> roots, string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name) return r;
            if (Find(r.Children, name) is { } f) return f;
        }
        return null;
    }

    public void Dispose() => App.Dispose();
}

/// <summary>Notes what the page looked like at the moment the loading panel went away.</summary>
sealed class UncoverProbe : Component
{
    public Func<string>? snapshot;
    public string? seen;
    /// <summary>
    /// Only the first non-null snapshot is kept, so later hidings of the panel can't overwrite the
    /// moment under test.
    /// </summary>
    protected override void OnDisable() => seen ??= snapshot?.Invoke();
}

public class HomeScreenTests
{
    /// <summary>
    /// The snapshot taken at uncovering still has the creation panel at X 0, while the checks
    /// afterwards find it at the page width. That difference is what proves the parking comes after
    /// the loading panel goes.
    /// </summary>
    [Fact]
    public void StartRestoresTheSoundShowsWelcomeBuildsTilesUncoversThenParksTheOtherPanels()
    {
        UncoverProbe? probe = null;
        using var run = new HomeRun(beforeSwitch: r =>
        {
            // Written on the entry scene, before the home page starts, because the page's start is
            // what has to pick the stored value up.
            r.Host.Platform.Prefs.SetString(SoundManager.StatusKey, "True");
            // Placed on the loading panel itself, so that hiding the panel triggers the probe's
            // OnDisable.
            probe = DisablePanel.Instance!.LoadingPanel!.AddComponent<UncoverProbe>();
            probe.snapshot = () =>
            {
                var gm = GameManager.Instance!;
                return $"muted={gm.SoundToggle!.isOn} welcome={gm.WelcomeParentPanel!.activeOwn} tiles={gm.ImagesContent!.Children.Count} creationX={gm.MyCreationContent!.rect.anchoredPosition.X}";
            };
        });
        var gm = run.Gm;
        var names = Pictures.List();
        Assert.Equal($"muted=True welcome=True tiles={names.Count} creationX=0", probe!.seen);
        // Compares sequences, so the tiles must follow the order of the picture list as well as
        // match its names.
        Assert.Equal(names, run.Tiles.Select(t => t.GetComponent<ImageInfo>()!.image!.sprite!.name));
        Assert.Equal(0, run.X(gm.ImagesContent));
        Assert.Equal(run.W, run.X(gm.MyCreationContent));
        Assert.Equal(run.W, run.X(gm.SettingsContent));
        Assert.Same(gm.ImagesContent!.rect, gm.scroll!.content);
        Assert.Same(gm.MyCreationContent, run.Named(HomePageScene.MyCreationContentName));
        Assert.All(run.Tiles, t => Assert.True(t.rect.width >= 96 && t.rect.height >= 96));
    }

    /// <summary>
    /// Three runs share one root folder, which carries the preferences over like restarts of the
    /// app. The first is closed without confirming, so the second must show the panel again; only
    /// the confirmation there silences the third.
    /// </summary>
    [Fact]
    public void WelcomeShowsAtEveryStartUntilConfirmedThenNeverAgainAfterARestart()
    {
        var root = Path.Combine(Path.GetTempPath(), "drawalong-home-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = new HomeRun(root))
                Assert.True(first.Gm.WelcomeParentPanel!.activeOwn);
            using (var second = new HomeRun(root))
            {
                var panel = second.Gm.WelcomeParentPanel!;
                Assert.True(panel.activeOwn);
                second.Host.Run(0.3f);
                second.Host.Tap(panel.Find("Card")!.Find("Confirm")!.rect);
                Assert.False(panel.activeOwn);
                Assert.Equal(1, second.Host.Platform.Prefs.GetInt(GameManager.WelcomeParentKey));
            }
            using (var third = new HomeRun(root))
                Assert.False(third.Gm.WelcomeParentPanel!.activeOwn);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void TabsSlideOverAThirdOfASecondAndComeBackToTheStartPositions()
    {
        using var run = new HomeRun();
        var gm = run.Gm;
        // A fresh run starts with the welcome panel up, so this comes before any tap on the page.
        gm.ValiderPrivacyPolicy();
        // Makes the final count cover just the two tab taps.
        run.Host.Audio.Clear();
        var header = run.Named("Header");
        run.Host.Tap(header.Find("My Creation Tab")!.rect);
        // The scroll view changes its content at the tap itself, before the slide has moved
        // anything.
        Assert.Same(gm.MyCreationContent!.rect, gm.scroll!.content);
        // Halfway check: at 0.15 s both panels must be strictly between their ends, the creations
        // going from W to 0 and the pictures from 0 to -W. At 0.35 s in total both have arrived.
        run.Host.Run(0.15f);
        Assert.InRange(run.X(gm.MyCreationContent), 1, run.W - 1);
        Assert.InRange(run.X(gm.ImagesContent), -run.W + 1, -1);
        run.Host.Run(0.2f);
        Assert.Equal(0, run.X(gm.MyCreationContent), 3);
        Assert.Equal(-run.W, run.X(gm.ImagesContent), 3);

        run.Host.Tap(header.Find("Pictures Tab")!.rect);
        run.Host.Run(0.35f);
        Assert.Equal(run.W, run.X(gm.MyCreationContent), 3);
        Assert.Equal(0, run.X(gm.ImagesContent), 3);
        Assert.Same(gm.ImagesContent!.rect, gm.scroll.content);
        // Switching tabs leaves the settings panel where it was parked.
        Assert.Equal(run.W, run.X(gm.SettingsContent));
        Assert.Equal(2, run.Host.Audio.PlayedNames.Count(n => n.EndsWith(nameof(SoundManager.Sound.ClickButton))));
    }

    /// <summary>
    /// The page keeps a height of 1080 units, so its width grows from 1280 * 1080 / 800 = 1728 to
    /// 1920 * 1080 / 800 = 2592. A panel left at 1728 would then stand inside the page, so parked
    /// panels have to move with the width.
    /// </summary>
    [Fact]
    public void AfterAWindowResizeTheParkedPanelsStayJustOffTheEdge()
    {
        using var run = new HomeRun(width: 1280, height: 800);
        var gm = run.Gm;
        run.Host.Resize(1920, 800);
        run.Host.Frames(2);
        Assert.Equal(1920 * 1080 / 800f, run.W, 3);
        Assert.Equal(run.W, run.X(gm.MyCreationContent), 3);
        Assert.Equal(run.W, run.X(gm.SettingsContent), 3);
        Assert.Equal(0, run.X(gm.ImagesContent));
    }

    [Fact]
    public void ATapOnTheShadeClosesTheSettingsButATapOnTheCardDoesNot()
    {
        using var run = new HomeRun();
        var gm = run.Gm;
        gm.ValiderPrivacyPolicy();
        gm.ShowSettings(true);
        // Long enough for the slide and for the last item, which reaches full size about 1.0 s
        // after opening.
        run.Host.Run(1.2f);
        // The card is the first child of the settings panel; both taps are measured from its edges
        // so they don't depend on the layout's absolute position.
        var card = gm.SettingsContent!.sceneObject.Children[0].rect.WorldRect;
        run.Host.Tap(new Vector2(card.x + 40, card.y + 30)); // on the card, between the items
        run.Host.Run(0.35f);
        Assert.Equal(0, run.X(gm.SettingsContent), 3);
        run.Host.Tap(new Vector2(card.x - 60, card.center.Y)); // beside it
        run.Host.Run(0.35f);
        Assert.Equal(run.W, run.X(gm.SettingsContent), 3);
    }

    /// <summary>
    /// Samples every frame and records when the panel arrives, when each item first grows and when
    /// it is full. A value that never comes stays null and fails at .Value.
    /// </summary>
    [Fact]
    public void SettingsItemsPopInOneAfterAnotherWhileThePanelSlidesIn()
    {
        using var run = new HomeRun();
        var gm = run.Gm;
        gm.ValiderPrivacyPolicy();
        var items = gm.SettingsContent!.sceneObject.Children[0].Children;
        Assert.Equal(4, items.Count);
        run.Host.Tap(run.Named("Header").Find("Settings")!.rect);
        // Items must be at scale zero right after the tap, otherwise they would flash at full size
        // before their turn.
        Assert.All(items, i => Assert.Equal(Vector3.Zero, i.transform.localScale));
        // Sets the origin one step before the clock's reading after the tap, so the tap's own
        // frame counts in the measured times.
        var t0 = Time.time - run.Host.Step;
        var firstGrow = new float?[items.Count];
        var full = new float?[items.Count];
        float? panelIn = null;
        while (Time.time - t0 < 1.3f)
        {
            run.Host.Frame();
            float t = Time.time - t0;
            // The exact comparison with 0 works only because the slide ends precisely on its
            // target.
            if (panelIn == null && run.X(gm.SettingsContent) == 0) panelIn = t;
            for (int i = 0; i < items.Count; i++)
            {
                float s = items[i].transform.localScale.X;
                if (firstGrow[i] == null && s > 0) firstGrow[i] = t;
                if (full[i] == null && s >= 1) full[i] = t;
            }
        }
        Assert.InRange(panelIn!.Value, 0.3f - 0.02f, 0.3f + 0.02f);
        for (int i = 0; i < items.Count; i++)
        {
            // Gives starts at 0.15, 0.30, 0.45 and 0.60 s. Each item grows for 0.4 s, so
            // neighbours overlap: the second starts at 0.30 while the first is full only at 0.55.
            // The last is full at 1.00, inside the 1.3 s sampled.
            float delay = 0.15f + 0.15f * i;
            Assert.InRange(firstGrow[i]!.Value, delay - 0.01f, delay + 0.03f);
            Assert.InRange(full[i]!.Value, delay + 0.4f - 0.01f, delay + 0.4f + 0.03f);
            Assert.Equal(Vector3.One, items[i].transform.localScale);
        }

        // The items are live: the privacy item opens the page; closing slides the panel back out.
        run.Host.Tap(items[1].Find("Control")!.Find("Privacy")!.rect);
        // The link waits behind the gate, so nothing is opened until the year has been entered.
        run.EnterYear();
        Assert.Single(run.Opened);
        run.Host.Tap(gm.SettingsContent.sceneObject.Find("Close")!.rect);
        run.Host.Run(0.35f);
        Assert.Equal(run.W, run.X(gm.SettingsContent), 3);
        gm.ShowSettings(true);
        run.Host.Run(0.35f);
        // Escape must close the panel just as its Close control does.
        run.Host.Key(Key.Escape);
        run.Host.Run(0.35f);
        Assert.Equal(run.W, run.X(gm.SettingsContent), 3);
    }

    [Theory]
    [InlineData("privacy", "UI/IconPrivacy", true)]
    [InlineData("privacy", "UI/IconPrivacy", false)]
    [InlineData("contact", "UI/IconContact", true)]
    [InlineData("contact", "UI/IconContact", false)]
    public void ALinkOutSaysWhetherItOpened(string link, string icon, bool answers)
    {
        using var run = new HomeRun();
        var opener = (RecordingUrlOpener)run.Host.Platform.Opener;
        opener.BrowserAnswers = answers;
        if (link == "privacy") run.Gm.PrivacyPolicy(); else run.Gm.ContactUs();
        run.EnterYear();
        // The opener records the address even when the browser doesn't answer, so one entry is
        // expected in both cases; the notice and the log tell them apart.
        Assert.Single(run.Opened);
        run.Host.Frames(2);
        Assert.Equal((icon, answers), Notice.Last);
        Assert.Equal(!answers, run.Host.LogLines.Any(l => l.StartsWith("Link not opened: ")));
    }

    /// <summary>
    /// Expected offset is banner pixels * root height / screen height. The first row gives 150 *
    /// 1200 / 2400 = 75; the third uses the page's 1080 units, 100 * 1080 / 540 = 200.
    /// </summary>
    public static TheoryData<int, int, float, float?, float> Banners => new()
    {
        // screen w, h, banner px, root height (null: the page's own), expected bottom offset in units
        { 1200, 2400, 150, 1200, 75 },
        { 1920, 1080, 150, null, 150 },
        { 960, 540, 100, null, 200 },
        { 1920, 1080, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void ResizeAreasFitsTheSafeAreaAndLiftsItAboveTheBanner(int w, int h, float banner, float? rootHeight, float expected)
    {
        using var run = new HomeRun(width: w, height: h);
        var gm = run.Gm;
        if (rootHeight is { } rh)
        {
            var root = new SceneObject("Tall Root", null, ui: true);
            // Keeps the screen's proportions: 1200 * 1200 / 2400 = 600 wide by 1200 high. It has
            // to replace the canvas before ResizeAreas runs, which takes its scale from there.
            root.rect.sizeOffset = new Vector2(rh * w / h, rh);
            gm.canvas = root.rect;
        }
        // Cuts 5% off the top and the bottom, which must come back as anchors 0.05 and 0.95.
        Screen.safeArea = new Rect(0, h * 0.05f, w, h * 0.9f);
        var area = gm.SafeAreas[0]!;
        // A marker value on the left edge: ResizeAreas may change only the vertical part of the
        // offset, so 12 has to survive.
        area.offsetMin = new Vector2(12, area.offsetMin.Y);
        DisablePanel.Instance!.adHeight = banner;
        gm.ResizeAreas();
        Assert.Equal(new Vector2(0, 0.05f), area.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), area.anchorMax);
        Assert.Equal(12, area.offsetMin.X, 3);
        Assert.Equal(expected, area.offsetMin.Y, 3);
    }

    [Fact]
    public void TappingATileOpensItsPictureBehindTheLoadingPanelWhileADragOnlyScrolls()
    {
        using var run = new HomeRun();
        var gm = run.Gm;
        gm.ValiderPrivacyPolicy();
        var overlay = DisablePanel.Instance!;
        var content = gm.ImagesContent!.rect;
        var tile = run.Tiles[2];
        var name = tile.GetComponent<ImageInfo>()!.image!.sprite!.name;

        var c = tile.rect.WorldRect.center;
        var y0 = content.anchoredPosition.Y;
        // Starts on a tile and moves well away before release, so it must count as scrolling and
        // leave no picture chosen.
        run.Host.Drag(c, c + new Vector2(0, 60), c + new Vector2(0, 160));
        Assert.True(content.anchoredPosition.Y > y0);
        Assert.Equal("", overlay.ImageName);

        // The centre is read again because the drag has moved the tile away from c.
        run.Host.Press(tile.rect.WorldRect.center);
        Assert.True(tile.transform.localScale.X < 1);
        run.Host.Release();
        Assert.Equal(Vector3.One, tile.transform.localScale);
        Assert.Equal(name, overlay.ImageName);
        Assert.True(overlay.LoadingPanel!.activeOwn);
        Assert.EndsWith(nameof(SoundManager.Sound.OpenCategory), run.Host.Audio.PlayedNames.Last());
        Assert.True(run.Host.RunUntil(() => run.Host.Game.Scenes.ActiveScene.name == Navigator.NameOf(Page.Drawing), 120));
        // The home page's manager must clear its static instance when its scene goes, or later
        // code would reach a dead page.
        Assert.Null(GameManager.Instance);
        Assert.True(run.Host.RunUntil(() => !overlay.LoadingPanel.activeOwn, 600));
        // Joins all digits of the picture's name into one number, so digits 1 and 2 give 12. This
        // relies on the step count being the only digits in the name.
        int steps = int.Parse(new string(name.Where(char.IsDigit).ToArray()));
        Assert.Equal(steps, run.App.Find<CanvasManager>()!.StepCount);
    }

    /// <summary>
    /// A refused preference falls back to the built-in address instead of opening nothing: the
    /// plain http page and the mail address with an added query both do so.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Addresses => new()
    {
        // key, preference value (null: none), address opened, whether the preference was refused
        { GameManager.PrivacyAddressKey, null, "https://drawalong.org/privacy-policy/", false },
        { GameManager.PrivacyAddressKey, "https://parents.example.org/privacy-policy/", "https://parents.example.org/privacy-policy/", false },
        { GameManager.PrivacyAddressKey, "http://plain.example.org/privacy", "https://drawalong.org/privacy-policy/", true },
        // The mail carries only the address: no made-up subject or body for the grown-up to delete.
        { GameManager.ContactAddressKey, null, "mailto:hello@drawalong.org", false },
        { GameManager.ContactAddressKey, "help@example.org", "mailto:help@example.org", false },
        { GameManager.ContactAddressKey, "a@example.org?cc=b@example.org", "mailto:hello@drawalong.org", true },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void PrivacyAndContactOpenTheConfiguredAddresses(string key, string? configured, string expected, bool refused)
    {
        using var run = new HomeRun();
        // Written after the page has started, so the address must be read when the link is used
        // and not cached at start.
        if (configured != null) run.Host.Platform.Prefs.SetString(key, configured);
        if (key == GameManager.PrivacyAddressKey) run.Gm.PrivacyPolicy(); else run.Gm.ContactUs();
        run.EnterYear();
        Assert.Equal(new[] { expected }, run.Opened);
        Assert.Equal(refused, run.Host.LogLines.Any(l => l.Contains("not used")));
    }

    [Fact]
    public void AnUnusableSceneAddressWithoutAPreferenceOpensNothing()
    {
        using var run = new HomeRun();
        // With no preference set, the scene's own address is the one judged; its script scheme is
        // refused, and no further fallback is opened.
        run.Gm.PrivacyPolicyAddress = "javascript:alert(1)";
        run.Gm.PrivacyPolicy();
        run.EnterYear();
        Assert.Empty(run.Opened);
        Assert.Contains(run.Host.LogLines, l => l.Contains("no usable privacy policy address"));
    }

    /// <summary>
    /// The mark appears only after RateUs and a passed gate: the key is still absent after ReteUs
    /// with its gate done, and also between RateUs and the year being typed.
    /// </summary>
    [Fact]
    public void RateUsMarksTheAppRatedAndTheOtherRateControlDoesNot()
    {
        using var run = new HomeRun();
        var prefs = run.Host.Platform.Prefs;
        // Even a review that then fails leaves the app rated once RateUs has run.
        run.Host.Review!.Launches.Default = new StoreReply<ReviewErrorCode>(ReviewErrorCode.InternalError);
        run.Gm.ReteUs();
        run.EnterYear();
        Assert.False(prefs.HasKey(GameManager.RateUsKey));
        run.Gm.RateUs();
        Assert.False(prefs.HasKey(GameManager.RateUsKey));
        run.EnterYear();
        Assert.True(prefs.HasKey(GameManager.RateUsKey));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt(GameManager.RateUsKey, -1));
    }
}

/// <summary>A toggle carrying the pop-out menu with four sub-buttons, bound as a scene binds it.</summary>
sealed class MenuRun : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Toggle Toggle;
    public readonly Settings Menu;
    public readonly LayoutRect[] Buttons;
    public readonly LayoutRect Other;

    public MenuRun()
    {
        var root = Canvas.Create("Canvas").sceneObject;
        var o = Ui.Place("Menu", root, new Vector2(0.5f, 0.5f), Vector2.One * 0.5f, Vector2.Zero, new Vector2(120, 120));
        o.AddComponent<Image>();
        Toggle = o.AddComponent<Toggle>();
        Menu = o.AddComponent<Settings>();
        Buttons = Enumerable.Range(0, 4).Select(i =>
        {
            // Stacks the buttons below the toggle at Y -150, -300, -450 and -600. They start
            // inactive, as in a closed menu.
            var b = Ui.Place("Sub" + i, root, new Vector2(0.5f, 0.5f), Vector2.One * 0.5f, new Vector2(0, -150 * (i + 1)), new Vector2(110, 110));
            b.SetActive(false);
            return b.rect;
        }).ToArray();
        // Buttons and listener are in place before the first frame runs; from then on, setting
        // Toggle.isOn is what opens and closes the menu.
        Menu.SubButtons = Buttons;
        Toggle.onValueChanged.AddListener(Menu.OnClickSettings);
        // Stands outside the menu, to show what closing does to animations that aren't the menu's
        // own.
        Other = Ui.Place("Other", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50)).rect;
        Host.Frame();
    }

    /// <summary>Runs until every sub-button settled; per button, the time its scale first moved.</summary>
    public float[] RunAndTimeFirstMove(float seconds)
    {
        // Movement is measured against the scale at the call, so the same method times both
        // growing and shrinking.
        var start = Buttons.Select(b => b.localScale.X).ToArray();
        var moved = new float[Buttons.Length];
        float t0 = Time.time;
        while (Time.time - t0 < seconds)
        {
            Host.Frame();
            // Zero doubles as "not moved yet", so only the first change is kept; the threshold
            // ignores rounding noise. A button that never moves stays at 0 and fails the time
            // ranges.
            for (int i = 0; i < Buttons.Length; i++)
                if (moved[i] == 0 && MathF.Abs(Buttons[i].localScale.X - start[i]) > 1e-4f) moved[i] = Time.time - t0;
        }
        return moved;
    }

    public void Dispose() => Host.Dispose();
}

public class SettingsMenuTests
{
    static void AssertTimes(float[] expected, float[] actual)
    {
        // Allows 0.01 s early and 0.03 s late, because movement is seen only at whole frames. That
        // is tighter than the 0.05 s between buttons, so a swapped order still fails.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - 0.01f, expected[i] + 0.03f);
    }

    [Fact]
    public void OpensFirstButtonFirstAndClosesLastButtonFirstThenHides()
    {
        using var run = new MenuRun();
        run.Toggle.isOn = true;
        // All buttons are active at once on opening; only their growth is staggered.
        Assert.All(run.Buttons, b => Assert.True(b.sceneObject.activeOwn));
        AssertTimes(new[] { 0.10f, 0.15f, 0.20f, 0.25f }, run.RunAndTimeFirstMove(0.7f));
        Assert.All(run.Buttons, b => Assert.Equal(Vector3.One, b.localScale));

        run.Toggle.isOn = false;
        AssertTimes(new[] { 0.25f, 0.20f, 0.15f, 0.10f }, run.RunAndTimeFirstMove(0.7f));
        // Hidden only after the shrinking, so the buttons must still be active while it is being
        // timed.
        Assert.All(run.Buttons, b => Assert.False(b.sceneObject.activeOwn));
    }

    [Fact]
    public void LeftAloneItClosesTenSecondsAfterTheLastOpeningAndSwitchesTheToggleOff()
    {
        using var run = new MenuRun();
        run.Toggle.isOn = true;
        run.Host.Run(5f);
        run.Toggle.isOn = false;
        run.Host.Run(1f);
        // Opened at 0 s, closed at 5, reopened at 6. The next wait ends at 15.5, past the first
        // opening's mark at 10 but short of 16; the 0.6 s after it crosses 16 and closes the menu.
        run.Toggle.isOn = true;
        // The first opening's call was cancelled: nothing happens at its 10 s mark.
        run.Host.Run(9.5f);
        Assert.True(run.Toggle.isOn);
        Assert.All(run.Buttons, b => Assert.True(b.sceneObject.activeOwn));
        run.Host.Run(0.6f);
        Assert.False(run.Toggle.isOn);
        // The toggle goes off first and the buttons follow, so they need this time to shrink
        // before they are hidden.
        run.Host.Run(0.6f);
        Assert.All(run.Buttons, b => Assert.False(b.sceneObject.activeOwn));
    }

    [Fact]
    public void ClosingStopsEveryRunningAnimationWhereItStands()
    {
        using var run = new MenuRun();
        run.Toggle.isOn = true;
        run.Host.Run(0.6f);
        // Starts once the opening is over and lasts 1 s, so closing catches it about halfway.
        run.Other.TweenAnchorX(1000, 1f);
        run.Host.Run(0.5f);
        run.Toggle.isOn = false;
        float stoppedAt = run.Other.anchoredPosition.X;
        Assert.InRange(stoppedAt, 1, 999);
        // Long enough for the slide to have reached 1000 had it survived. The buttons still end up
        // hidden, so the closing animations must start after the stop, or they would be halted
        // too.
        run.Host.Run(1f);
        Assert.Equal(stoppedAt, run.Other.anchoredPosition.X);
        Assert.All(run.Buttons, b => Assert.False(b.sceneObject.activeOwn));
    }
}
