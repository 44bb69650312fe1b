using System.Numerics;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Addresses in the grown-ups' texts: found, shortened, and opened only behind the gate.</summary>
public class LinkTests
{
    static bool GateShown => ParentalGate.Instance!.sceneObject.activeOwn;

    [Theory]
    [InlineData("see www.drawalong.org now", "www.drawalong.org", "see www.drawalong.org now")]
    [InlineData("https://drawalong.org/abcdef", "https://drawalong.org/abcdef", "https://drawalong.org/abcdef")]
    [InlineData("https://drawalong.org/abcdefg", "https://drawalong.org/abcdefg", "https://d...long.org/abcdefg")]
    [InlineData("Visit HTTPS://DRAWALONG.ORG/Page", "HTTPS://DRAWALONG.ORG/Page", "Visit HTTPS://DRAWALONG.ORG/Page")]
    [InlineData("www.draw-along.org", null, "www.draw-along.org")]
    [InlineData("http://a.b-c.org", "http://a.b-c.org", "http://a.b-c.org")]
    [InlineData("Go to www.drawalong.org.", "www.drawalong.org.", "Go to www.drawalong.org.")]
    [InlineData("www.drawalong.org?", "www.drawalong.org?", "www.drawalong.org?")]
    [InlineData("www.drawalong.org; then", "www.drawalong.org;", "www.drawalong.org; then")]
    [InlineData("www.drawalong.org, more", "www.drawalong.org", "www.drawalong.org, more")]
    [InlineData("(www.drawalong.org) x", "www.drawalong.org", "(www.drawalong.org) x")]
    [InlineData("drawalong.org and ftp://drawalong.org", null, "drawalong.org and ftp://drawalong.org")]
    public void CheckLinksTurnsEachAddressIntoALinkShownShortWhenLong(string text, string? address, string shown)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("text", Canvas.Create("root").sceneObject, ui: true);
        var click = o.AddComponent<TestClick>();
        var rich = o.GetComponent<RichText>()!;
        rich.text = text;
        click.CheckLinks();
        Assert.Equal(shown, rich.visibleText);
        var expected = address == null ? Array.Empty<RichTextLink>()
            : new[] { new RichTextLink(address, address.Length <= 28 ? address : shown) };
        Assert.Equal(expected, rich.links);
    }

    [Fact]
    public void ShortLinkIsColouredUnderlinedLinkMarkUp()
    {
        Assert.Equal("<#7f7fe5><u><link=\"www.drawalong.org\">www.drawalong.org</link></u></color>",
            TestClick.ShortLink("www.drawalong.org"));
        Assert.Equal("<#7f7fe5><u><link=\"https://drawalong.org/privacy-policy/\">https://d.../privacy-policy/</link></u></color>",
            TestClick.ShortLink("https://drawalong.org/privacy-policy/"));
    }

    static RichText WelcomeText(HomeRun run) =>
        run.Gm.WelcomeParentPanel!.Find("Card")!.Find("Text")!.GetComponent<RichText>()!;

    [Fact]
    public void ATapOnALinkOpensTheGateAndOnlyAPassedCheckOpensTheWholeAddress()
    {
        using var run = new HomeRun();
        run.Host.Run(0.6f);
        var text = WelcomeText(run);
        Assert.Equal(new[] { "https://drawalong.org/privacy-policy/", "www.drawalong.org" }, text.links.Select(l => l.identifier));
        var www = text.LinkBounds(1)[0].center;

        run.Host.Tap(www);
        Assert.True(GateShown);
        Assert.Empty(run.Opened);
        run.EnterYear("2015");
        Assert.False(GateShown);
        Assert.Empty(run.Opened);
        Assert.DoesNotContain(run.Host.LogLines, l => l.StartsWith("Open link"));

        run.Host.Tap(www);
        run.EnterYear("1980");
        Assert.Equal(new[] { "https://www.drawalong.org" }, run.Opened);
        Assert.Contains("Open link www.drawalong.org", run.Host.LogLines);

        // An address with its scheme goes out as it is.
        run.Host.Tap(text.LinkBounds(0)[0].center);
        run.EnterYear();
        Assert.Equal("https://drawalong.org/privacy-policy/", run.Opened[^1]);
        Assert.True(run.Gm.WelcomeParentPanel!.activeOwn);
    }

    [Fact]
    public void ATapBesideALinkOrOnOneWithoutAnAddressDoesNothing()
    {
        using var run = new HomeRun();
        run.Host.Run(0.6f);
        var text = WelcomeText(run);
        var www = text.LinkBounds(1)[0];
        foreach (var beside in new[] { new Vector2(www.x - 6, www.center.Y), new Vector2(www.center.X, www.y - 6), text.layoutRect.WorldRect.min + new Vector2(4, 4) })
        {
            run.Host.Tap(beside);
            Assert.False(GateShown);
        }
        text.text = "<link=\"\">nowhere</link>";
        run.Host.Frame();
        run.Host.Tap(text.LinkBounds(0)[0].center);
        Assert.False(GateShown);
        Assert.Empty(run.Opened);
        Assert.DoesNotContain(run.Host.LogLines, l => l.StartsWith("Open link"));
    }

    [Fact]
    public void TheSettingsFooterOpensOurSiteBehindTheGate()
    {
        using var run = new HomeRun();
        run.Gm.ValiderPrivacyPolicy();
        run.Gm.ShowSettings(true);
        run.Host.Run(1.2f);
        var footer = run.Gm.SettingsContent!.sceneObject.Find("Footer")!.GetComponent<RichText>()!;
        Assert.Equal("www.drawalong.org", footer.visibleText);
        run.Host.Tap(footer.LinkBounds(0)[0].center);
        Assert.True(GateShown);
        Assert.Empty(run.Opened);
        run.EnterYear();
        Assert.Equal(new[] { "https://www.drawalong.org" }, run.Opened);
    }
}
