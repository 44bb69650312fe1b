/*
 * Checks a slider's step buttons and its drag feedback in a headless host. One test builds a bare
 * slider, attaches the effect and calls its step methods directly, so only range and click are in
 * play. The other starts the whole drawing page with the brush panel added, then drives it by
 * pointer and reads back both the label and the drawing's brush size.
 */
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Colour;
using DrawAlong.App.Home;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class SliderEffectTests
{
    [Theory]
    [InlineData(0, 100, 20, 5, 25)]     // a step up, and the label follows
    [InlineData(10, 100, 100, 10, 100)] // plus at the maximum stays there
    [InlineData(10, 100, 95, 10, 100)]  // a step past the end stops at it
    [InlineData(10, 100, 10, -10, 10)]  // minus at the minimum stays there
    [InlineData(10, 100, 15, -10, 10)]
    public void StepButtonsMoveTheValueWithinItsRangeAndAlwaysClick(float min, float max, float start, float step, float expected)
    {
        using var host = new HeadlessHost();
        var root = Canvas.Create("Canvas").sceneObject;
        SoundManager.CreateInScene();
        var o = new SceneObject("Slider", root, ui: true);
        o.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 112));
        var slider = ColourPanels.BigSlider(o, Color.White);
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(start);
        var effect = SliderEffect.Attach(slider, Color.White);
        host.Frame();
        // Drops anything heard during setup, so the exact list compared at the end holds only the
        // step's click.
        host.Audio.Clear();

        // MinusValue takes a positive amount, so a step of -10 is passed as 10. From 10 with a
        // minimum of 10 that would give 0, and the value stays at 10.
        if (step > 0) effect.AddValue(step); else effect.MinusValue(-step);

        Assert.Equal(expected, slider.value);
        Assert.Equal(expected.ToString(), effect.ValueIndice!.text);
        // One click is expected even in the rows where the value cannot move.
        Assert.Equal(new[] { "ClickButton" }, host.Audio.PlayedNames);
    }

    [Fact]
    public void TheBrushSliderShowsItsValueWhileDraggedAndItsButtonsStepTheBrush()
    {
        Slider slider = null!;
        // The callback fills slider while the page is being set up, which is why it may be read
        // right after this call.
        using var app = AppHost.DrawingPage(beforeStart: a => slider = ColourPanels.BuildBrushSizePanel(a.Find<Canvas>()!.sceneObject, a.Drawing));
        var effect = slider.GetComponent<SliderEffect>()!;
        var bubble = effect.ValueIndice!.sceneObject.parent!;
        var handle = slider.handleRect!;
        Assert.False(bubble.activeOwn);

        var track = handle.parentRect!.WorldRect;
        app.Host.Press(handle.WorldRect.center);
        app.Host.MoveTo(new Vector2(track.x + track.width / 2, track.center.Y));
        Assert.True(bubble.activeOwn);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1), handle.localScale);
        Assert.Equal(slider.value.ToString(), effect.ValueIndice.text);
        Assert.Equal(slider.value, MathF.Round(slider.value)); // a whole size, shown without decimals
        // 300 units past the track's right end: the value stops at 100, which is where the button
        // taps below start from.
        app.Host.MoveTo(new Vector2(track.xMax + 300, track.center.Y));
        Assert.Equal("100", effect.ValueIndice.text);
        app.Host.Release();
        Assert.False(bubble.activeOwn);
        Assert.Equal(Vector3.One, handle.localScale);

        var card = slider.sceneObject.parent!;
        app.Host.Tap(card.Find("Smaller")!.rect);
        app.Host.Tap(card.Find("Smaller")!.rect);
        // Two taps of 10 each from 100.
        Assert.Equal(80, app.Drawing.BrushSize);
        Assert.Equal("80", effect.ValueIndice.text);
        app.Host.Tap(card.Find("Bigger")!.rect);
        Assert.Equal(90, app.Drawing.BrushSize);
    }
}
