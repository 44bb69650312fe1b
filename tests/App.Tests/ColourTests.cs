/*
 * Checks the ways a brush colour or size is chosen: palette swatches, the size slider and quick
 * sizes, and the chart picker with its brightness slider. Most tests start a headless drawing
 * page, act through taps and drags, and compare the shared Drawing with what the panels show.
 * Panels a test builds itself are added in the beforeStart callback, so they start together with
 * the page. The picker tests replace the chart with a tiny image of known texels, which makes each
 * expected colour computable by hand. Two tolerant comparers serve where float arithmetic rules
 * out exact equality.
 */
using System.Numerics;
using DrawAlong.App.Colour;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class PaletteTests
{
    /// <summary>
    /// The third colour has alpha 0.5 on purpose: the test taps that swatch and expects the brush
    /// to receive the alpha as listed, which opaque colours could not show.
    /// </summary>
    static readonly Color[] Colours =
    {
        Color.FromHex("#F23B3B"), Color.FromHex("#FFD42E"), new(0.2f, 0.6f, 1f, 0.5f), Color.FromHex("#1E1B22"), Color.White,
    };

    [Fact]
    public void TheListBecomesItsSwatchesInOrderOnceAndATapSetsTheBrush()
    {
        ColorEditor editor = null!;
        int clicks = 0;
        using var app = AppHost.DrawingPage(beforeStart: a =>
        {
            editor = ColourPanels.BuildPalettePanel(a.Find<Canvas>()!.sceneObject, Colours);
            editor.playClick = () => clicks++;
        });
        app.Host.Frames(5);

        Assert.False(editor.StarNow);
        var swatches = editor.sceneObject.Children.Select(c => c.GetComponent<ColorInfo>()!).ToArray();
        Assert.Equal(Colours, swatches.Select(s => s.color));
        Assert.Equal(Colours, swatches.Select(s => s.ColorFillImage!.color));
        // laid out in rows, in list order
        Assert.True(swatches[1].layoutRect.WorldRect.x > swatches[0].layoutRect.WorldRect.x);
        Assert.True(swatches[0].layoutRect.width >= 96);

        var see = swatches[2];
        app.Host.Tap(see.layoutRect);
        Assert.Equal(1, clicks);
        Assert.Equal(Colours[2], app.Drawing.SelectedColor); // alpha passed on unchanged
        Assert.Equal(Colours[2], app.Drawing.DrawingMaterial.GetColor("_Color"));
        Assert.False(app.Drawing.isEraser);
    }

    [Fact]
    public void WithoutACanvasATapOnlyClicks()
    {
        // A bare host has no drawing page, so the tapped swatch finds no Drawing to colour; the
        // tap must still run playClick once and log no exception.
        using var host = new HeadlessHost(1920, 1080);
        var root = Canvas.Create("Canvas").sceneObject;
        int clicks = 0;
        var editor = ColourPanels.BuildPalettePanel(root, Array.Empty<Color>());
        host.Frame();
        Assert.Empty(editor.sceneObject.Children);

        var swatch = ColourPanels.SwatchTemplate().Instantiate(root).GetComponent<ColorInfo>()!;
        swatch.playClick = () => clicks++;
        swatch.SetColor(Color.Black);
        host.Frame();
        host.Tap(swatch.layoutRect);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Exception"));
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(150f, 100f)]
    [InlineData(42.5f, 42.5f)]
    public void BrushSizeStaysWithinItsRange(float asked, float expected)
    {
        // The size is clamped without a scene or a started component: 5 rises to 10, 150 falls to
        // 100, and 42.5 passes through unrounded.
        var d = new Drawing();
        d.SetBrushSize(asked);
        Assert.Equal(expected, d.BrushSize);
    }

    [Fact]
    public void TheBrushSizeSliderSetsTheSizeAndThePreviewFollows()
    {
        Slider slider = null!;
        using var app = AppHost.DrawingPage(beforeStart: a => slider = ColourPanels.BuildBrushSizePanel(a.Find<Canvas>()!.sceneObject, a.Drawing));
        Assert.Equal(app.Drawing.BrushSize, slider.value);
        // The handle's parent is the track, whose width maps to the sizes 10 to 100. Dragging 200
        // units past its right end must stop at 100, and a tap halfway gives 10 + 0.5 * 90 = 55.
        var track = slider.handleRect!.parentRect!.WorldRect;
        app.Host.Drag(new Vector2(track.x + track.width / 2, track.center.Y), new Vector2(track.xMax + 200, track.center.Y));
        Assert.Equal(100, app.Drawing.BrushSize);
        app.Host.Tap(new Vector2(track.x + track.width / 2, track.center.Y));
        Assert.Equal(55, app.Drawing.BrushSize, 2);

        app.Drawing.SetColor(Color.FromHex("#2DB84D"));
        app.Host.Frame();
        var dot = slider.sceneObject.parent!.GetComponentInChildren<BrushPreview>()!.dot!;
        // The preview dot is as wide and high as the brush size, so 55 gives a 55 by 55 dot; the
        // tolerance allows for the slider's float result.
        Assert.Equal(new Vector2(55, 55), dot.layoutRect.sizeOffset, new Vec2Near(0.01f));
        Assert.Equal(Color.FromHex("#2DB84D"), dot.color);
    }

    /// <summary>
    /// Searches the active scene's root objects and their children, and throws when no component of
    /// that type sits on an object of that name.
    /// </summary>
    static T Named<T>(AppHost app, string name) where T : Component
    {
        var all = new List<T>();
        foreach (var r in app.Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(all);
        return all.First(c => c.sceneObject.name == name);
    }

    [Fact]
    public void OnlyTheSwatchOfTheBrushColourIsRinged()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.ShowColorPanel(true);
        app.Host.Frames(2);
        var swatches = d.ColorsPanel!.sceneObject.Children.Select(c => c.GetComponent<ColorInfo>()!).ToArray();
        Assert.Equal(ColourPanels.Palette.Count, swatches.Length);
        // Picks a middle, a high and then the first index, so a ring has to move both ways. The
        // neighbour for the colour comparison wraps around: with 18 swatches, index 17 is compared
        // with (17 + 1) % 18 = 0.
        foreach (int i in new[] { 3, 17, 0 })
        {
            app.Host.Tap(swatches[i].layoutRect);
            app.Host.Frame();
            Assert.Equal(new[] { i }, Enumerable.Range(0, swatches.Length).Where(k => swatches[k].Selected));
            Assert.NotEqual(swatches[i].RingImage!.color, swatches[(i + 1) % swatches.Length].RingImage!.color);
        }
        d.SetColor(new Color(0.5f, 0.25f, 0.75f, 1)); // a picker colour: no swatch
        app.Host.Frame();
        Assert.DoesNotContain(swatches, s => s.Selected);
    }

    [Fact]
    public void AFreshPageShowsItsBrushColourAndSizeMarkedInThePanels()
    {
        // Before any pick the child still sees which colour and which size the brush has.
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.ShowColorPanel(true);
        app.Host.Frames(2);
        var swatches = d.ColorsPanel!.sceneObject.Children.Select(c => c.GetComponent<ColorInfo>()!).ToArray();
        Assert.Single(swatches, s => s.Selected);
        Assert.Contains(d.BrushSize, Scenes.GamePlayScene.QuickBrushSizes);
        Assert.Equal(DrawAlong.UiKit.Ui.Ink, ((Image)Named<Button>(app, "Size " + d.BrushSize).targetGraphic!).color);
    }

    [Fact]
    public void TheCurrentBrushSizeIsMarkedInTheQuickSizesAndOnTheSlider()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var sizes = Scenes.GamePlayScene.QuickBrushSizes;
        // The order matters twice: each pass checks the mark on each size, so the previous pick
        // must have lost its own, and ending on sizes[2] sets the value the slider is expected to
        // show below.
        foreach (var picked in new[] { sizes[1], sizes[0], sizes[2] })
        {
            app.Host.Tap(Named<Toggle>(app, "Brush Size").layoutRect);
            app.Host.Run(0.6f);
            app.Host.Tap(Named<Button>(app, "Size " + picked).layoutRect);
            app.Host.Frame();
            Assert.Equal(picked, d.BrushSize);
            foreach (var s in sizes)
                Assert.Equal(s == picked ? DrawAlong.UiKit.Ui.Ink : DrawAlong.UiKit.Ui.Sky, ((Image)Named<Button>(app, "Size " + s).targetGraphic!).color);
        }
        d.ShowStrokePanel(true);
        app.Host.Frame();
        Assert.Equal(sizes[2], d.StrokePanel!.sceneObject.GetComponentInChildren<Slider>()!.value);
    }
}

sealed class ColourNear : IEqualityComparer<Color>
{
    /// <summary>
    /// Measures the distance across the four channels together, alpha included, so small errors in
    /// several channels add up towards the 1e-4 limit.
    /// </summary>
    public bool Equals(Color a, Color b) => (a.ToVector4() - b.ToVector4()).Length() < 1e-4f;
    /// <summary>
    /// Two colours that count as equal may differ in their bits, so a hash of the channels could
    /// separate them; a constant keeps equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Color c) => 0;
}

/// <summary>
/// Treats points up to and including eps apart as equal, with a constant hash for the same reason
/// as in ColourNear.
/// </summary>
sealed class Vec2Near(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
    public int GetHashCode(Vector2 v) => 0;
}

public class PickerTests
{
    // 4 x 2 texels, row 0 at the bottom; each texel is 110 x 220 units on screen.
    static readonly (byte r, byte g, byte b, byte a)[,] Texels =
    {
        { (255, 0, 0, 255), (0, 255, 0, 229), (0, 0, 255, 230), (255, 255, 0, 255) }, // row 0
        { (0, 255, 255, 255), (40, 40, 40, 0), (128, 0, 255, 255), (255, 0, 255, 255) }, // row 1
    };

    /// <summary>
    /// The table is indexed row first, so x and y swap places here: Texel(3, 1) reads Texels[1, 3],
    /// which is magenta.
    /// </summary>
    static Color Texel(int x, int y) { var t = Texels[y, x]; return Color.FromBytes(t.r, t.g, t.b, t.a); }

    /// <summary>
    /// A drawing page whose picker shows the texel table as its chart. It owns the AppHost, so each
    /// test disposes the page to end the host.
    /// </summary>
    sealed class Page : IDisposable
    {
        public readonly AppHost App;
        public ColorPicker Picker = null!;
        public Color BrushBefore;

        public Page()
        {
            // The callback runs inside DrawingPage, before App is assigned, so it must work
            // through its own parameter; using App there would meet null.
            App = AppHost.DrawingPage(beforeStart: a =>
            {
                Picker = ColourPanels.BuildPickerPanel(a.Find<Canvas>()!.sceneObject, a.Drawing);
                var img = new ImageData(4, 2);
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        var t = Texels[y, x];
                        // The table counts rows from the bottom and the image from the top, so the
                        // row is flipped: y = 0 is written to image row 1. Without this, taps
                        // would find the two rows exchanged.
                        img.SetBytes(x, 1 - y, t.r, t.g, t.b, t.a);
                    }
                Picker.ColoredImage!.sprite = new Sprite(a.Host.Device.CreateTexture(img, keepReadable: true));
            });
            // Read before any press, so tests can tell that a gesture which picked nothing left
            // the brush as it was.
            BrushBefore = App.Drawing.SelectedColor;
        }

        public Rect Chart => Picker.ColoredImage!.layoutRect.WorldRect;
        /// <summary>
        /// Turns fractions of the chart into a screen point, 0 being the left or bottom edge and 1
        /// the right or top; values above 1 lie outside, which the drag test uses.
        /// </summary>
        public Vector2 At(float fx, float fy) => new(Chart.x + Chart.width * fx, Chart.y + Chart.height * fy);
        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The column is fx * 4 and the row fy * 2, both rounded down: (0.6, 0.25) gives 2.4 and 0.5,
    /// so texel (2, 0). A tx of -1 means nothing may be picked. The two alpha rows fix the
    /// threshold between 229 and 230.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]          // left and bottom edges are inside
    [InlineData(0f, 0.9999f, 0, 1)]
    [InlineData(0.9999f, 0.9999f, 3, 1)]
    [InlineData(0.6f, 0.25f, 2, 0)]     // alpha 230 is picked
    [InlineData(0.3f, 0.25f, -1, -1)]   // alpha 229 is not
    [InlineData(0.3f, 0.75f, -1, -1)]   // transparent
    [InlineData(1f, 0.25f, -1, -1)]     // right edge is outside
    [InlineData(0.1f, 1f, -1, -1)]      // top edge is outside
    public void ATapPicksTheTexelUnderTheFinger(float fx, float fy, int tx, int ty)
    {
        using var page = new Page();
        var p = page.Picker;
        // Full brightness makes the released colour equal the texel apart from alpha, and setting
        // it without notifying keeps the slider's handler from changing colours before the
        // snapshot.
        p.slider!.SetValueWithoutNotify(1);
        // Captures the picker's colours and hex text as one tuple, so a press that picks nothing
        // can be shown to have left each of the five values untouched.
        var before = (p.PerfectColor, p.SelectedColor, p.HexIndice!.text, p.colorSlider!.color, p.SelectedColorPreview!.color);
        page.App.Host.Press(page.At(fx, fy));
        if (tx < 0)
        {
            Assert.Equal(before, (p.PerfectColor, p.SelectedColor, p.HexIndice!.text, p.colorSlider!.color, p.SelectedColorPreview!.color));
            page.App.Host.Release();
            Assert.False(p.setIcon!.activeOwn);
            Assert.Equal(page.BrushBefore, page.App.Drawing.SelectedColor); // a tap that picked nothing leaves the brush
            return;
        }
        var texel = Texel(tx, ty);
        // while the finger is down: the raw chart colour, its own alpha included
        Assert.Equal(texel, p.PerfectColor);
        Assert.Equal(texel, p.SelectedColorPreview!.color);
        Assert.Equal(texel, p.colorSlider!.color);
        Assert.Equal(page.At(fx, fy), new Vector2(p.setIcon!.transform.position.X, p.setIcon.transform.position.Y));

        // lifted: the slider's brightness (full here) with alpha 1, handed to the brush
        page.App.Host.Release();
        Assert.Equal(texel.WithAlpha(1), p.SelectedColor, new ColourNear());
        Assert.Equal(p.SelectedColor, page.App.Drawing.SelectedColor);
        Assert.Equal(p.ToRGBHex(texel), p.HexIndice!.text);
    }

    [Fact]
    public void TheSliderDimsFromTheChartColourNotFromTheDimmedOne()
    {
        using var page = new Page();
        var p = page.Picker;
        p.slider!.SetValueWithoutNotify(0);
        page.App.Host.Tap(page.At(0.1f, 0.1f)); // pure red
        Assert.Equal(new Color(0, 0, 0, 1), p.SelectedColor);
        Assert.Equal("#000000", p.HexIndice!.text);
        Assert.Equal(new Color(0, 0, 0, 1), page.App.Drawing.SelectedColor);

        // Assigning value does notify, unlike the quiet setter above. The red can return only
        // because the picker scales PerfectColor, still (1, 0, 0); scaling the black SelectedColor
        // would stay black.
        p.slider.value = 1;
        Assert.Equal(new Color(1, 0, 0, 1), p.SelectedColor);
        Assert.Equal("#FF0000", p.HexIndice.text);
        Assert.Equal(new Color(1, 0, 0, 1), page.App.Drawing.DrawingMaterial.GetColor("_Color"));

        // a drag across the chart ends on its last colour inside, then takes the slider's brightness
        p.slider.SetValueWithoutNotify(0.5f);
        // Starts at 0.9 * 4 = 3.6 and 0.9 * 2 = 1.8, so in texel (3, 1), and leaves over the top
        // edge. Magenta at brightness 0.5 becomes (0.5, 0, 0.5).
        page.App.Host.Drag(page.At(0.9f, 0.9f), page.At(0.9f, 1.5f));
        Assert.Equal(Texel(3, 1), p.PerfectColor);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), p.SelectedColor);
    }

    [Fact]
    public void LiftingBeforeAnyPickGivesTheSlidersGrey()
    {
        using var page = new Page();
        var p = page.Picker;
        p.SelectedColor = p.PerfectColor = default;
        p.slider!.SetValueWithoutNotify(0.3f);
        // Called directly, with no press before it, so both colours are still the cleared
        // defaults. The result is a grey of the slider's 0.3 with alpha 1, and the brush must not
        // receive it.
        p.OnEndDrag();
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1), p.SelectedColor);
        Assert.Equal(1f, p.SelectedColorPreview!.color.a);
        Assert.Equal(page.BrushBefore, page.App.Drawing.SelectedColor); // nothing was picked
    }

    [Fact]
    public void ReopenedAfterASwatchThePickerShowsAndDimsTheBrushColour()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var p = app.Find<ColorPicker>()!;
        // Opening and closing once first gives the picker a state of its own, so the second
        // opening has to take the brush colour afresh rather than show what it held.
        d.ShowPickerPanel(true);
        d.ShowPickerPanel(false);
        d.SetColor(new Color(1, 0, 0, 1)); // a swatch meanwhile
        d.ShowPickerPanel(true);
        app.Host.Frame();
        Assert.Equal(new Color(1, 0, 0, 1), p.SelectedColor);
        Assert.Equal("#FF0000", p.HexIndice!.text);
        Assert.Equal(1f, p.slider!.value, 3);

        // Halving the brightness of the adopted red reaches the brush at once, with no tap on the
        // chart in between.
        p.slider.value = 0.5f;
        Assert.Equal(new Color(0.5f, 0, 0, 1), d.SelectedColor, new ColourNear());
    }

    /// <summary>
    /// Each channel is limited to 0..1, multiplied by 255 and cut, not rounded: 0.5 gives 127.5, so
    /// 7F, and 0.999 gives 254.745, so FE. NaN comes out as 00, and the alpha of 0.2 leaves no
    /// trace in the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "#FF0000")]
    [InlineData(0.5f, 0.5f, 0.5f, "#7F7F7F")]
    [InlineData(0.999f, 0f, 1f, "#FE00FF")]
    [InlineData(-1f, 2f, float.NaN, "#00FF00")]
    public void HexTextTruncatesEachChannel(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, new ColorPicker().ToRGBHex(new Color(r, g, b, 0.2f)));
    }
}
