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
    /// A screen smaller than the window (a laptop's; a tiny one, where the minimum size holds): the window opens
    /// fitted to it and centred, and the page is laid out at that size, not at the size the window was made at.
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
    }

    static string SystemRoots() =>
        new[] { "/etc/ssl/certs/ca-certificates.crt" }.Where(File.Exists).Select(File.ReadAllText).FirstOrDefault() ?? "";
}
