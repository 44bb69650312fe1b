/*
 * Checks how RichText parses markup, wraps lines, paints runs, finds links under a point and
 * reuses its layout. Most tests call Make, which puts one text on a headless host and runs a
 * frame, and then read the component's lines, links or bounds. Painted output is checked by
 * passing a RunRecorder to Paint, which turns the drawing calls into short strings. Expected
 * positions follow from the fixed character width of the headless device, so a change to font size
 * or rectangle in Make shifts the numbers in the tests.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Writes down a rich text's paint calls as "text|colour" runs, "|u" when a line is drawn under it.</summary>
sealed class RunRecorder : IUiPainter
{
    /// <summary>
    /// Kept in paint order, which the tests compare exactly.
    /// </summary>
    public readonly List<string> runs = new();
    /// <summary>
    /// Alpha is left out, so runs that differ only in opacity record the same.
    /// </summary>
    static string Hex(Color c) => $"{Color.ToByte(c.r):x2}{Color.ToByte(c.g):x2}{Color.ToByte(c.b):x2}";
    public void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float size, Color color) => runs.Add(text + "|" + Hex(color));
    /// <summary>
    /// A rectangle is taken as the underline of the run recorded last, so it must come after that
    /// run's DrawText; with no run yet, the index throws. A line whose colour differs from its text
    /// is recorded as such and fails the comparison.
    /// </summary>
    public void DrawRect(Rect screen, Color color) => runs[^1] += Hex(color) == runs[^1].Split('|')[1] ? "|u" : "|line in another colour";
    public void DrawTexture(Texture texture, Rect screen, Rect uv, Color tint) { }
    public void DrawSliced(Texture texture, Rect screen, Vector4 borderPx, float borderScale, Color tint) { }
    public void DrawRoundedRect(Rect screen, float radius, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void PushClip(Rect screen) { }
    public void PopClip() { }
}

public class RichTextTests
{
    /// <summary>A rich text in a 1920 x 1080 window (one layout unit a pixel), its rectangle's
    /// bottom-left at (100, 100). The headless device measures every character as half the font size.</summary>
    static (HeadlessHost host, RichText text) Make(string markup, float width = 400, float fontSize = 20)
    {
        var host = new HeadlessHost();
        var root = Canvas.Create("root").sceneObject;
        var o = new SceneObject("text", root, ui: true);
        // Both anchors are the parent's bottom-left corner, so the position and size given here
        // are absolute. The top edge lies at 100 + 200 = 300, from which lines are counted down.
        o.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(width, 200));
        var t = o.AddComponent<RichText>();
        t.text = markup;
        t.fontSize = fontSize;
        t.color = Color.FromHex("#3a3350");
        t.alignment = TextAlign.Left;
        t.verticalCenter = false;
        // Runs one frame with every property set, so tests start from a text that has been through
        // the host's loop. The caller must dispose the host.
        host.Frame();
        return (host, t);
    }

    static List<string> Runs(RichText t)
    {
        // A fresh recorder for each call keeps runs of an earlier paint out of the result.
        var rec = new RunRecorder();
        t.Paint(rec);
        return rec.runs;
    }

    /// <summary>
    /// The first value is the markup and the rest are the expected runs in order. Pairs must nest:
    /// where &lt;/u&gt; comes before the &lt;/color&gt; of a colour opened inside it, the underline
    /// holds and both colour tags show as text. A colour needs real hex digits, so a NUL in their
    /// place also turns the tag into text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|3a3350")]
    [InlineData("<#ff0000>red</color> ink", "red|ff0000", " ink|3a3350")]
    [InlineData("<color=#00ff00>g</color>", "g|00ff00")]
    [InlineData("<#7f7fe5><u><link=\"www.a.org\">www.a.org</link></u></color>.", "www.a.org|7f7fe5|u", ".|3a3350")]
    [InlineData("<u>a <#ff0000>b</color></u> c", "a |3a3350|u", "b|ff0000|u", " c|3a3350")]
    // Tags that are unknown, malformed or without their partner are text, and change nothing else.
    [InlineData("<u>never closed", "<u>never closed|3a3350")]
    [InlineData("closed</u> never opened", "closed</u> never opened|3a3350")]
    [InlineData("<b>bold</b>", "<b>bold</b>|3a3350")]
    [InlineData("<#12345>x</color>", "<#12345>x</color>|3a3350")]
    [InlineData("<#gg0000>x</color>", "<#gg0000>x</color>|3a3350")]
    [InlineData("<#ff000\0>x</color>", "<#ff000\0>x</color>|3a3350")]
    [InlineData("<color=#ff00\0\0>x</color>", "<color=#ff00\0\0>x</color>|3a3350")]
    [InlineData("<link=www.a.org>x</link>", "<link=www.a.org>x</link>|3a3350")]
    [InlineData("<link=\"a\"b\">x</link>", "<link=\"a\"b\">x</link>|3a3350")]
    [InlineData("1 < 2 <u>x</u> >", "1 < 2 |3a3350", "x|3a3350|u", " >|3a3350")]
    [InlineData("<u><#ff0000>x</u></color>", "<#ff0000>x|3a3350|u", "</color>|3a3350")]
    [InlineData("<", "<|3a3350")]
    public void TagsSetColourAndUnderlineAndBadTagsShowAsText(string markup, params string[] runs)
    {
        var (host, t) = Make(markup);
        using var _ = host;
        Assert.Equal(runs, Runs(t));
    }

    [Fact]
    public void FuzzedMarkupIsParsedLaidOutPaintedAndHitTestedWithoutThrowing()
    {
        string[] seeds =
        [
            "<#7f7fe5><u><link=\"www.a.org\">www.a.org</link></u></color> and more",
            "<color=#00ff00cc>g</color> <u>a <#ff0000>b</color></u>\nnext line",
            "<link=\"\">x</link> < 2 > <b>",
        ];
        // Holds the characters tags are made of, plus a NUL, a line break, an accented letter and
        // half of a surrogate pair, which is not valid text on its own.
        const string alphabet = "<>/#\"=\0\n u#0aFfglinkcolr\u00e9\ud83d";
        var (host, t) = Make("");
        using var _ = host;
        // The fixed seed repeats the same sequence of edits, so a failure can be reproduced.
        var rnd = new Random(23);
        for (int k = 0; k < 10000; k++)
        {
            var sb = new System.Text.StringBuilder(seeds[rnd.Next(seeds.Length)]);
            // Makes one to five single-character edits, enough to break a tag while leaving most
            // of the seed's structure.
            for (int m = rnd.Next(1, 6); m > 0; m--)
            {
                // The position may equal the length, which is valid only for an insertion. A
                // replacement there falls through to the default case, whose own check then does
                // nothing.
                int at = rnd.Next(sb.Length + 1);
                char c = alphabet[rnd.Next(alphabet.Length)];
                switch (rnd.Next(3))
                {
                    case 0: sb.Insert(at, c); break;
                    case 1 when at < sb.Length: sb[at] = c; break;
                    default: if (at < sb.Length) sb.Remove(at, 1); break;
                }
            }
            var text = sb.ToString();
            t.text = text;
            var links = t.links;
            // Tags only ever come out; a bad one stays as written.
            Assert.True(t.visibleText.Length <= text.Length);
            // The runs are ignored; painting just must not throw on this markup.
            Runs(t);
            // The centre of every box a link reports must lead back to that same link, which ties
            // LinkBounds to FindLinkAt.
            for (int l = 0; l < links.Count; l++)
                foreach (var box in t.LinkBounds(l)) Assert.Equal(l, t.FindLinkAt(box.center, null));
        }
    }

    [Fact]
    public void LinksCarryTheirIdentifierAndVisibleTextInOpeningOrder()
    {
        var (host, t) = Make("<u><link=\"https://a.org/x\">one</link></u> and <link=\"\">two</link>");
        using var _ = host;
        // An empty identifier is still a link, and the visible text leaves out the tags.
        Assert.Equal(new[] { new RichTextLink("https://a.org/x", "one"), new("", "two") }, t.links);
        Assert.Equal("one and two", t.visibleText);
    }

    /// <summary>
    /// At 10 pixels a character, a width of 200 holds 20 characters. "Go to here now and" takes 18
    /// and " then" would make 23, so the line breaks there. Spaces at a break are dropped, those
    /// within a line are kept, and two newlines in a row leave an empty line.
    /// </summary>
    [Theory]
    [InlineData("Go to here now and then there", 200, "Go to here now and", "then there")]
    [InlineData("one  two", 400, "one  two")]
    [InlineData("first\n\nthird ", 400, "first", "", "third")]
    // A word wider than the line is cut where it stops fitting.
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaa b\nc", 200, "aaaaaaaaaaaaaaaaaaaa", "aaaaa b", "c")]
    [InlineData("<u>wrap</u>   <#ff0000>at spaces</color>", 80, "wrap", "at", "spaces")]
    public void LinesWrapAtSpacesToTheWidthAndBreakAtNewlines(string markup, float width, params string[] lines)
    {
        var (host, t) = Make(markup, width);
        using var _ = host;
        Assert.Equal(lines, t.LaidOutLines);
    }

    [Fact]
    public void TheLinkUnderAPointIsFoundOnItsOwnLineAndNothingBesideIt()
    {
        // 20 px font: characters 10 px wide, lines 23 px from the top at 300.
        var (host, t) = Make("Go to <link=\"a\">here</link> now and then <link=\"b\">there</link>", 200);
        using var _ = host;
        Assert.Equal(new[] { "Go to here now and", "then there" }, t.LaidOutLines);
        // Six characters come before "here", so it starts at 100 + 60 = 160 and is 40 wide; its
        // line's bottom is 300 - 23 = 277.
        Assert.Equal(new[] { new Rect(160, 277, 40, 23) }, t.LinkBounds(0));
        // On the second line five characters come before "there", giving x = 150, and the bottom
        // is one line lower, at 254.
        Assert.Equal(new[] { new Rect(150, 254, 50, 23) }, t.LinkBounds(1));
        Assert.Equal(0, t.FindLinkAt(new Vector2(161, 290), null));
        Assert.Equal(0, t.FindLinkAt(new Vector2(199, 278), null));
        Assert.Equal(1, t.FindLinkAt(new Vector2(185, 260), null));
        // In turn: left and right of the first link, above the text, left of the second link, and
        // below the last line.
        foreach (var beside in new Vector2[] { new(155, 290), new(205, 290), new(180, 301), new(140, 265), new(180, 250) })
            Assert.Equal(-1, t.FindLinkAt(beside, null));

        // Centred, the runs move with their line.
        t.alignment = TextAlign.Center;
        // The first line is 180 wide in 200, so centring shifts it by half the spare 20. The link
        // now starts at 170, and the point that hit it before misses.
        Assert.Equal(0, t.FindLinkAt(new Vector2(161 + 10, 290), null));
        Assert.Equal(-1, t.FindLinkAt(new Vector2(161, 290), null));
    }

    [Fact]
    public void LayoutIsWorkedOutOnceAndAgainOnlyWhenTextSizeOrWidthChange()
    {
        var host = new HeadlessHost(800, 600);
        using var _ = host;
        var p = new RegionPresenter();
        host.Game.Presenter = p;
        var root = Canvas.Create("root").sceneObject;
        var o = new SceneObject("text", root, ui: true);
        o.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 200));
        var t = o.AddComponent<RichText>();
        t.text = "Read more at <#7f7fe5><u><link=\"www.a.org\">www.a.org</link></u></color> today";
        host.Frames(5);
        Assert.Equal(1, t.LayoutCount);
        // Infinity means the host has no frame due, so a still text costs no further repaints.
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
        Assert.Equal(0, t.FindLinkAt(t.LinkBounds(0)[0].center, null));
        // Looking up a link reads the stored layout and must not add to the count.
        Assert.Equal(1, t.LayoutCount);

        t.text = "Read more at <u>www.a.org</u>";
        host.Frames(3);
        // Three frames after the change add one layout, not three. The same holds for the font
        // size and the width below.
        Assert.Equal(2, t.LayoutCount);
        t.fontSize = 30;
        host.Frames(3);
        Assert.Equal(3, t.LayoutCount);
        // The width goes from 600 to 300 while the height stays at 200, so the width alone calls
        // for the new layout.
        o.rect.sizeOffset = new Vector2(300, 200);
        host.Frames(3);
        Assert.Equal(4, t.LayoutCount);
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
    }
}
