/*
 * Drives a Slider in a headless host and checks what a user or a listener would see. Each test
 * builds its own Fixture, which assembles track, fill and handle, records the values passed to
 * onValueChanged and runs one frame before any input. Tests then press, drag or assign properties,
 * and compare the value, the recorded events, the fill amount and the handle position.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class SliderTests
{
    /// <summary>A 1000 x 100 unit slider in the middle of a 1920 x 1080 screen (one unit a pixel), with a 100 unit handle.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// canvas and scene objects are created.
        /// </summary>
        public readonly HeadlessHost Host = new(1920, 1080);
        public readonly Slider Slider;
        public readonly Image Fill;
        public readonly List<float> Changes = new();

        public Fixture(Slider.Direction direction, float min = 0, float max = 1, bool whole = false)
        {
            var root = Canvas.Create("root").sceneObject;
            var o = new SceneObject("slider", root, ui: true);
            bool across = direction == Slider.Direction.LeftToRight;
            o.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, across ? new Vector2(1000, 100) : new Vector2(100, 1000));
            o.AddComponent<Image>();
            var fill = new SceneObject("fill", o, ui: true);
            fill.rect.Stretch();
            Fill = fill.AddComponent<Image>();
            // The fill is stretched over the whole track, so it must let presses through to the
            // track's own image.
            Fill.receivesPointer = false;
            var handle = new SceneObject("handle", o, ui: true);
            handle.rect.Place(across ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            handle.AddComponent<Image>();
            Slider = o.AddComponent<Slider>();
            Slider.direction = direction;
            Slider.minValue = min;
            Slider.maxValue = max;
            Slider.wholeNumbers = whole;
            Slider.handleRect = handle.rect;
            Slider.fillImage = Fill;
            // Attached after the range is set, so a value change caused by the setup is not
            // recorded and tests can compare the complete list.
            Slider.onValueChanged.AddListener(Changes.Add);
            Host.Frame();
        }

        /// <summary>Screen point at a fraction along the track, on its middle line.</summary>
        public Vector2 At(float f) => Slider.direction == Slider.Direction.LeftToRight
            ? new Vector2(460 + 1000 * f, 540) : new Vector2(960, 40 + 1000 * f);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Expected values are min + at * (max - min), then rounded for whole numbers: 10 + 0.333 * 90
    /// = 39.97 becomes 40, and 0.96 * 10 = 9.6 becomes 10.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, 1f, false, 0.75f, 0.75f)]
    [InlineData(Slider.Direction.LeftToRight, 10f, 100f, false, 0.5f, 55f)]
    [InlineData(Slider.Direction.LeftToRight, 10f, 100f, true, 0.333f, 40f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, 10f, true, 0.96f, 10f)]
    public void APressOnTheTrackJumpsThere(Slider.Direction dir, float min, float max, bool whole, float at, float expected)
    {
        using var f = new Fixture(dir, min, max, whole);
        f.Host.Press(f.At(at));
        Assert.Equal(expected, f.Slider.value, 3);
        Assert.Equal(new[] { f.Slider.value }, f.Changes);
        Assert.Equal((expected - min) / (max - min), f.Fill.fillAmount, 3);
        Assert.Equal(dir == Slider.Direction.LeftToRight ? FillMethod.Horizontal : FillMethod.Vertical, f.Fill.fillMethod);
        // The handle is checked a frame later, and against the rounded value rather than the
        // finger: pressing at 0.96 with whole numbers leaves it at the very end, 1.0.
        f.Host.Frame();
        Assert.Equal(f.At(f.Slider.normalizedValue), f.Slider.handleRect!.WorldRect.center);
    }

    [Fact]
    public void DraggingFollowsTheFingerAndClampsAtBothEnds()
    {
        using var f = new Fixture(Slider.Direction.LeftToRight, 10, 100);
        f.Host.Press(f.At(0.5f));
        f.Host.MoveTo(f.At(0.6f));
        // The track runs from x = 460 to 1460, so 0.6 along a range of 10 to 100 gives 10 + 54 =
        // 64.
        Assert.Equal(64, f.Slider.value, 3);
        f.Host.MoveTo(f.At(0.6f) + new Vector2(0, 300)); // off the track sideways still counts along it
        Assert.Equal(64, f.Slider.value, 3);
        f.Host.MoveTo(new Vector2(1900, 540));
        Assert.Equal(100, f.Slider.value);
        f.Host.MoveTo(new Vector2(5, 540));
        f.Host.Release();
        Assert.Equal(10, f.Slider.value);
        // Four entries only: the sideways move and the release changed no value, so they raised no
        // event.
        Assert.Equal(new[] { 55f, 64f, 100f, 10f }, f.Changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void TakingTheHandleOffCentreDoesNotJump()
    {
        using var f = new Fixture(Slider.Direction.LeftToRight);
        f.Slider.value = 0.5f;
        f.Changes.Clear();
        f.Host.Frame();
        // The handle is 100 pixels wide and centred on x = 960, so 990 is still on it. Jumping to
        // the finger would give 0.53; keeping the 30 pixel offset gives exactly 0.6 after a move
        // of 100.
        var grab = f.At(0.5f) + new Vector2(30, 0);
        f.Host.Press(grab);
        Assert.Equal(0.5f, f.Slider.value);
        Assert.Empty(f.Changes);
        f.Host.MoveTo(grab + new Vector2(100, 0));
        Assert.Equal(0.6f, f.Slider.value, 3);
    }

    [Fact]
    public void SetValueWithoutNotifyAndOddInputsStaySilentAndSafe()
    {
        using var f = new Fixture(Slider.Direction.LeftToRight, 0, 10, whole: true);
        f.Slider.SetValueWithoutNotify(7.6f);
        Assert.Equal(8, f.Slider.value);
        Assert.Equal(0.8f, f.Fill.fillAmount, 3);
        // NaN falls back to the minimum. That is a real change from 8 to 0, so it raises the
        // single event expected below, while the silent set before it raised none.
        f.Slider.value = float.NaN;
        Assert.Equal(0, f.Slider.value);
        f.Slider.value = 0; // no change, no event
        Assert.Equal(new[] { 0f }, f.Changes);

        f.Slider.minValue = 5; f.Slider.maxValue = 1; // reversed ends read as a range
        Assert.Equal(1, f.Slider.value);
        f.Slider.interactable = false;
        // Pressed at the far end, away from the current low value, so a slider that still reacted
        // would show it.
        f.Host.Press(f.At(1));
        Assert.Equal(1, f.Slider.value);
    }
}
