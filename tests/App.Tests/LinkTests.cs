/*
 * Tests how addresses in a text become link mark-up, and how a tapped link passes the parental
 * gate before it opens. The first tests hold TestClick's output against written cases; the fuzz
 * test marks random texts and then undoes the marking to get the input back. The later ones run
 * the home page, tap the spot LinkBounds gives for a link and enter a year at the gate. The run's
 * Opened list shows which addresses got through.
 */
using System.Numerics;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Addresses in the grown-ups' texts: found, shortened, and opened only behind the gate.</summary>
public class LinkTests
{
    static bool GateShown => ParentalGate.Instance!.sceneObject.activeOwn;

    /// <summary>
    /// The cases fix where an address ends: a closing full stop, question mark or semicolon belongs
    /// to it, a comma or bracket does not. The scheme may be in capitals, while a bare domain or
    /// ftp is no link. Up to 28 characters are shown whole; the 29 of the third case become the
    /// first 9, three dots and the last 16, which makes 28 again.
    /// </summary>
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
        // The text goes in first, because CheckLinks works on what the component holds at that
        // moment.
        rich.text = text;
        click.CheckLinks();
        Assert.Equal(shown, rich.visibleText);
        // Beyond 28 characters the label is taken from the whole shown text, so a long address
        // must stand alone in its case.
        var expected = address == null ? Array.Empty<RichTextLink>()
            : new[] { new RichTextLink(address, address.Length <= 28 ? address : shown) };
        Assert.Equal(expected, rich.links);
    }

    /// <summary>"[address]" in a case stands for that address's link mark-up.</summary>
    static string Marked(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"\[([^\]]*)\]", m => TestClick.ShortLink(m.Groups[1].Value));

    [Theory]
    [InlineData("www.ab.cd www.ab.cd", "[www.ab.cd] [www.ab.cd]")]
    [InlineData("www.ab.cd and https://ef.gh/ij", "[www.ab.cd] and [https://ef.gh/ij]")]
    [InlineData("see www.ab.cd/more, then www.ab.cd.", "see [www.ab.cd/more], then [www.ab.cd.]")]
    [InlineData("our site (www.ab.cd) is\nwww.ab.cd", "our site ([www.ab.cd]) is\n[www.ab.cd]")]
    [InlineData("[www.ab.cd] and www.ab.cd", "[www.ab.cd] and [www.ab.cd]")]
    [InlineData("[https://drawalong.org/privacy-policy/] or https://drawalong.org/privacy-policy/",
        "[https://drawalong.org/privacy-policy/] or [https://drawalong.org/privacy-policy/]")]
    [InlineData("<u>www.ab.cd</u> <LINK=\"x\">", "<u>[www.ab.cd]</u> <LINK=\"x\">")]
    public void EachAddressIsMarkedOnceWhereItStandsAndLinksAlreadyThereStay(string text, string expected)
    {
        Assert.Equal(Marked(expected), TestClick.MarkLinks(Marked(text)));
        // Marking a marked text must change nothing, or a second pass would put links inside
        // links.
        Assert.Equal(Marked(expected), TestClick.MarkLinks(Marked(expected)));
    }

    /// <summary>
    /// Each entry must be recognised from end to end, since the fuzz test expects exactly these
    /// strings back as link identifiers. None holds a space, comma, newline or closing bracket,
    /// which would cut it short.
    /// </summary>
    static readonly string[] Planted = ["www.ab.cd", "https://drawalong.org/privacy-policy/", "HTTP://A.BC/x?y=1", "www.a.b.c-d.ef/#top", "http://x1.yz"];
    /// <summary>
    /// Near misses that must not become links; one that did would upset the list of identifiers.
    /// </summary>
    static readonly string[] Words = ["hi", "draw", "a-b", "http:", "ww.", "x.y", "www", "é", "\0", "1.2"];
    /// <summary>
    /// Loose, unbalanced pieces, so a text made with them has no known right answer and is only
    /// checked for length, for a stable second pass and for not throwing.
    /// </summary>
    static readonly string[] Markup = ["<", ">", "\"", "<u>", "</u>", "<#ff0000>", "</color>", "<#ff000\0>", "<link=\"www.q.rs\">", "</link>", "<link=\"", "www.", "https://", "."];

    /// <summary>Words, addresses and (when asked) bits of mark-up, each after a separator.</summary>
    static (string text, List<string> addresses) Fuzzed(Random rnd, bool markup)
    {
        var sb = new System.Text.StringBuilder();
        var addresses = new List<string>();
        // Gives 0 to 39 pieces, so the empty text occurs too.
        int n = rnd.Next(0, 40);
        for (int i = 0; i < n; i++)
        {
            sb.Append(" \n(,"[rnd.Next(4)]);
            // The upper bound is exclusive: without mark-up only 0 and 1 come up, and the last
            // branch is not reached.
            int pick = rnd.Next(markup ? 3 : 2);
            if (pick == 0) { var a = Planted[rnd.Next(Planted.Length)]; addresses.Add(a); sb.Append(a); }
            else if (pick == 1) sb.Append(Words[rnd.Next(Words.Length)]);
            else sb.Append(Markup[rnd.Next(Markup.Length)]);
            // Ends the address at once, because the next piece may begin with an opening bracket,
            // which is not among these closing separators.
            if (pick == 0) sb.Append(" ,\n)"[rnd.Next(4)]);
        }
        return (sb.ToString(), addresses);
    }

    [Fact]
    public void FuzzedTextsAreMarkedInOnePassEachAddressOnceAndNothingThrows()
    {
        using var host = new HeadlessHost();
        var rich = new SceneObject("text", Canvas.Create("root").sceneObject, ui: true).AddComponent<RichText>();
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var rnd = new Random(17);
        for (int k = 0; k < 10000; k++)
        {
            // Even rounds are plain text and get the full check; odd rounds mix in mark-up.
            bool markup = k % 2 == 1;
            var (text, addresses) = Fuzzed(rnd, markup);
            var marked = TestClick.MarkLinks(text);
            // The shortest address gains the most: 8 characters become 56.
            Assert.True(marked.Length <= 8 * text.Length, $"{marked.Length} characters from {text.Length}");
            Assert.Equal(marked, TestClick.MarkLinks(marked));
            rich.text = marked;
            // Reading the property makes the component work through the marked text; an exception
            // there fails the test.
            _ = rich.visibleText;
            if (markup) continue;
            // Plain text: every planted address became one link, in order, and the rest reads as before.
            Assert.Equal(addresses, rich.links.Select(l => l.identifier));
            var back = rich.visibleText;
            foreach (var l in rich.links)
            {
                int at = back.IndexOf(l.text, StringComparison.Ordinal);
                back = back[..at] + "\u0001" + back[(at + l.text.Length)..];
            }
            foreach (var a in addresses)
            {
                int at = back.IndexOf('\u0001');
                back = back[..at] + a + back[(at + 1)..];
            }
            Assert.Equal(text, back);
        }
    }

    /// <summary>
    /// The identifier keeps the whole address and only the label is cut, so a tap on a shortened
    /// link still knows where to go.
    /// </summary>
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
        // This year fails the check. The gate closes on a refusal as well, so only Opened and the
        // log tell it from a pass.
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
        // Tries 6 px left of the link, 6 px below it and a spot near the text's lower left corner.
        foreach (var beside in new[] { new Vector2(www.x - 6, www.center.Y), new Vector2(www.center.X, www.y - 6), text.layoutRect.WorldRect.min + new Vector2(4, 4) })
        {
            run.Host.Tap(beside);
            Assert.False(GateShown);
        }
        // This link has a place on the screen but an empty identifier, so the tap hits it and
        // there is nothing to open.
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
        // The welcome panel comes first on a fresh home page, so it is answered before the
        // settings open. The run of 1.2 s lets them slide into place before the footer link's
        // position is read.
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
