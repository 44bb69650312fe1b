/*
 * Checks how text reaches real pixels. The first class draws the same line as plain text, as rich
 * text in several runs and as rich text with an underline, then compares the three screens byte by
 * byte to find moved glyphs and the columns the underline covers. The second draws one large
 * letter through the painter alone and compares its most covered pixel with a blend worked out by
 * hand. All drawing and reading happens inside GpuThread.Run.
 */
using System.Numerics;
using DrawAlong.Engine;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using Color = DrawAlong.Engine.Color;

namespace DrawAlong.Gpu.Tests;

public class RichTextGpuTests
{
    sealed class NoInput : IInputSource { public void Poll(InputFrame f) { } }

    static unsafe byte[] Screen(int w, int h)
    {
        // The buffer is native memory, so it is copied out at four bytes a pixel and then freed.
        byte* p = Rlgl.ReadScreenPixels(w, h);
        try { return new ReadOnlySpan<byte>(p, w * h * 4).ToArray(); }
        finally { Raylib.MemFree(p); }
    }

    /// <summary>
    /// With the real font, a line drawn as several runs puts every glyph where the whole line would,
    /// and an underline covers its run's columns and no others.
    /// </summary>
    [Fact]
    public void RunsLandWhereTheWholeLineWouldAndTheUnderlineSpansItsRun()
    {
        var result = GpuThread.Run(d =>
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var tmp = Path.Combine(Path.GetTempPath(), "drawalong-gpu-" + Guid.NewGuid().ToString("N")[..8]);
            var painter = new RaylibPainter();
            var assets = new Assets(Assets.DefaultRoot());
            var game = new Game(d, new NoInput(), new Platform
            {
                Paths = new AppPaths(tmp, tmp, tmp),
                Prefs = new Prefs(Path.Combine(tmp, "prefs.json")),
                Assets = assets,
            }) { Presenter = painter };
            Game.SetScreenSize(w, h);
            try
            {
                var font = d.LoadFont(assets.LoadBytes("Fonts/Quicksand-Bold", ".ttf")!, "Quicksand-Bold");
                var ink = Color.FromHex("#3A3350");
                var root = Canvas.Create("root").sceneObject;
                // Both labels get the same place and size, so equal layout means equal pixels.
                // Only one of them is enabled in any frame.
                SceneObject Label(string name)
                {
                    var o = new SceneObject(name, root, ui: true);
                    o.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 400), new Vector2(1300, 200));
                    return o;
                }
                var plain = Label("plain").AddComponent<Text>();
                plain.font = font; plain.fontSize = 70; plain.color = ink; plain.alignment = TextAlign.Left;
                var rich = Label("rich").AddComponent<RichText>();
                rich.font = font; rich.fontSize = 70; rich.color = ink; rich.alignment = TextAlign.Left;
                plain.text = "Read www.drawalong.org now";
                // Without its tags this is the same string as the plain one, so the tags may split
                // the line but must not shift it.
                rich.text = "Read <link=\"x\">www.drawalong.org</link> now";

                rich.enabled = false;
                game.Frame(1 / 60f);
                var whole = Screen(w, h);
                rich.enabled = true;
                plain.enabled = false;
                // A whole repaint keeps this comparison about text layout, with nothing left over
                // from the plain label.
                painter.RequestWholeFrame();
                game.Frame(1 / 60f);
                var runs = Screen(w, h);
                rich.text = "Read <u><link=\"x\">www.drawalong.org</link></u> now";
                painter.RequestWholeFrame();
                game.Frame(1 / 60f);
                var underlined = Screen(w, h);

                int moved = 0, lineOutside = 0, lineInside = 0, inked = 0;
                // The bounds are compared with pixel columns below, and are read after the last
                // frame has laid out the underlined text.
                var run = rich.LinkBounds(0)[0];
                for (int i = 0; i < whole.Length; i++)
                {
                    // Edge smoothing may differ slightly between runs and a whole line, so a byte
                    // counts as moved only beyond 24 of 255.
                    if (Math.Abs(whole[i] - runs[i]) > 24) moved++;
                    // The first pixel stands for the background: byte 4002 is channel 2 of its
                    // pixel and is compared with byte 2.
                    if (whole[i] != whole[i % 4]) inked++;
                    // What is left after this line are the bytes that the underline alone changed.
                    if (underlined[i] == runs[i]) continue;
                    // In a window 640 wide, byte 2600 belongs to pixel 650, which is column 10 of
                    // the second row.
                    int x = i / 4 % w;
                    // A pixel of slack is allowed on each side: a run from 100.4 to 220.2 accepts
                    // columns 99 to 222.
                    if (x < MathF.Floor(run.x) - 1 || x > MathF.Ceiling(run.xMax) + 1) lineOutside++; else lineInside++;
                }
                return (moved, lineOutside, lineInside, (int)run.width, inked);
            }
            finally
            {
                game.Shutdown();
                try { Directory.Delete(tmp, true); } catch (IOException) { }
            }
        });
        // Two blank screens would also match, so enough text must have been drawn for the zeros
        // below to mean anything.
        Assert.True(result.inked > 5000, $"only {result.inked} bytes of text drawn");
        Assert.Equal(0, result.moved);
        Assert.Equal(0, result.lineOutside);
        // At least a pixel-high line across the whole run.
        Assert.True(result.lineInside >= result.Item4 * 4, $"{result.lineInside} underline bytes under a run {result.Item4} px wide");
    }
}

public class TextBlendGpuTests
{
    /// <summary>
    /// Text drawn in any colour and opacity blends over the page as that colour would: the most covered
    /// pixel of a thick glyph is the colour laid over the background at its opacity, neither brighter
    /// nor more opaque.
    /// </summary>
    [Theory]
    [InlineData("#3A3350", 1f)]
    [InlineData("#FF4F8B", 0.5f)]
    [InlineData("#FFFFFF", 0.25f)]
    public unsafe void TextBlendsAtItsOpacity(string hex, float alpha)
    {
        var bg = Color.FromHex("#2E7DD1");
        var ink = Color.FromHex(hex) with { a = alpha };
        var px = GpuThread.Run(d =>
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var font = d.LoadFont(new Assets(Assets.DefaultRoot()).LoadBytes("Fonts/Quicksand-Bold", ".ttf")!, "Quicksand-Bold");
            d.MeasureText(font, "I", 300);
            var painter = new RaylibPainter();
            var all = new RectInt(0, 0, w, h);
            painter.BeginFrame(bg, all);
            painter.DrawText(font, "I", new Vector2(40, 40), 300, ink);
            // Draw calls collect in a batch, so it is flushed before the pixels are read or the
            // letter could be missing from them.
            Rlgl.DrawRenderBatchActive();
            byte* p = Rlgl.ReadScreenPixels(w, h);
            try { return new ReadOnlySpan<byte>(p, w * h * 4).ToArray(); }
            finally { Raylib.MemFree(p); painter.EndFrame(all); }
        });
        var back = new[] { bg.r, bg.g, bg.b }.Select(Color.ToByte).ToArray();
        // The pixel farthest from the background, summed over three channels, is taken as the most
        // covered one. If nothing was drawn this stays at the first pixel, whose plain background
        // colour then fails the check.
        int best = 0, bestAt = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int diff = Math.Abs(px[i] - back[0]) + Math.Abs(px[i + 1] - back[1]) + Math.Abs(px[i + 2] - back[2]);
            if (diff > best) (best, bestAt) = (diff, i);
        }
        // For #FF4F8B at 0.5 over #2E7DD1 this gives about 150, 102 and 174. Applying the opacity
        // twice would land much nearer the background.
        float[] want = { ink.r * alpha + bg.r * (1 - alpha), ink.g * alpha + bg.g * (1 - alpha), ink.b * alpha + bg.b * (1 - alpha) };
        for (int c = 0; c < 3; c++) Assert.InRange(px[bestAt + c], Color.ToByte(want[c]) - 2, Color.ToByte(want[c]) + 2);
    }
}
