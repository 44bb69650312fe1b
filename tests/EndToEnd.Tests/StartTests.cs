using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

public sealed class StartTests(ITestOutputHelper output)
{
    /// <summary>On a first start the parents see the welcome and its privacy notice before any ad at all.</summary>
    [Fact]
    public void FirstStartShowsTheWelcomeBeforeAnyAd()
    {
        using var app = new TheApp(new AppOptions { Prefs = null, AdsFill = "ok" }, output);
        var confirm = app.WaitControl(Pages.WelcomeConfirm, TimeSpan.FromSeconds(30));
        Assert.False(app.Logged("^ad shown:"), "an ad showed before the welcome:\n" + string.Join('\n', app.Log.Where(l => l.StartsWith("ad shown"))));
        Assert.Null(app.Map!.Find(Pages.AppOpenAdGoOn, reachableOnly: false));
        app.Click(Pages.WelcomeConfirm);
        app.WaitGone(Pages.WelcomeConfirm);
        Assert.True(app.HasPref("WelcomeParent"));
    }

    /// <summary>--no-ads: the home page comes up with no request to the content server and no ad on screen.</summary>
    [Fact]
    public async Task NoAdsMakesNoRequestToTheContentServer()
    {
        await using var server = new DrawAlong.App.Tests.ContentServer();
        var bundle = Path.Combine(Path.GetTempPath(), $"drawalong-e2e-roots-{Environment.ProcessId}.pem");
        File.WriteAllText(bundle, SystemRoots() + DrawAlong.App.Tests.TestPki.Trusted.Root.ExportCertificatePem() + "\n");
        var options = new AppOptions { Args = ["--no-ads"], AdsFill = "ok" };
        options.Env["DRAWALONG_CONTENT_SERVER"] = server.Base;
        options.Env["SSL_CERT_FILE"] = bundle;
        using var app = new TheApp(options, output);
        Pages.Home(app);
        app.WaitIdle(1.0);
        Assert.Empty(server.Paths);
        var map = app.Map!;
        Assert.DoesNotContain(map.controls, c => c.path.StartsWith("Ad Banner/") || c.path.StartsWith("Ad/") || c.kind == "SetGame");
        Assert.DoesNotContain(map.layers, l => l == "Ad Banner");
        Assert.False(app.Logged("^ad shown:"));
    }

    /// <summary>
    /// The window shows the splash's paper from the moment it appears, before the app draws a frame of its
    /// own: never black, nor what lay beneath it.
    /// </summary>
    [Fact]
    public void TheWindowShowsItsPaperFromTheMomentItMaps()
    {
        X11.FirstMap? watch = null;
        using var app = new TheApp(new AppOptions { Args = ["--no-ads"], BeforeStart = d => watch = new X11.FirstMap(d) }, output);
        using (watch)
        {
            var patch = watch!.Pixels(TheApp.Patience);
            const int paper = 0xFFF7E8;
            Assert.True(patch.All(p => p == paper), "the window first showed " + string.Join(", ", patch.Distinct().Select(p => $"#{p:X6}")));
        }
    }

    /// <summary>
    /// A screen smaller than the window (a laptop's; a tiny one, where the minimum size holds): the window opens
    /// fitted to it and centred, and the page is laid out and painted at that size, not at the size the window
    /// was made at. The fit comes while the driver's start-up compiles hold the GL context on another thread.
    /// </summary>
    [Theory]
    [InlineData("1366x768", 1081, 675, 142, 46)]
    [InlineData("1024x600", 844, 540, 90, 30)]
    public void TheWindowFitsASmallScreen(string screen, int w, int h, int x, int y)
    {
        using var app = new TheApp(new AppOptions { Args = ["--no-ads"], Screen = screen }, output);
        Pages.Home(app);
        Assert.Equal((w, h), (app.Map!.width, app.Map.height));
        var geometry = Tools.Run("xdotool", app.Display, "getwindowgeometry", "--shell", app.Window.ToString()).stdout;
        foreach (var expected in new[] { $"X={x}", $"Y={y}", $"WIDTH={w}", $"HEIGHT={h}" })
            Assert.Contains(expected, geometry.Split('\n'));
        // The header's blue reaches the window's top corners and the paper its bottom ones; drawn to the old
        // size, the header would sit off the top and the paper's corner past the window's edge.
        const int headerBlue = 0x4AA8FF, paper = 0xFFF8EA;
        // (most of a small patch: a sprinkle on the paper may fall in it)
        foreach (var (px, py, colour) in new[] { (x + 6, y + 6, headerBlue), (x + w - 11, y + 6, headerBlue), (x + 6, y + h - 11, paper), (x + w - 11, y + h - 11, paper) })
        {
            var patch = X11.Grab(app.Display, px, py, 5, 5);
            Assert.True(patch.Count(p => Near(p, colour)) >= 15, $"the patch at {px},{py} is {string.Join(' ', patch.Select(p => p.ToString("X6")))}, not {colour:X6}");
        }
    }

    static bool Near(int a, int b) =>
        Enumerable.Range(0, 3).All(i => Math.Abs(((a >> (8 * i)) & 0xFF) - ((b >> (8 * i)) & 0xFF)) <= 6);

    static string SystemRoots() =>
        new[] { "/etc/ssl/certs/ca-certificates.crt" }.Where(File.Exists).Select(File.ReadAllText).FirstOrDefault() ?? "";
}
