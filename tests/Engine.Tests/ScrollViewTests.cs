/*
 * Checks how ScrollView moves its content by drag, wheel and normalized position, and how it keeps
 * the content over the viewport. ScrollFixture builds the canvas, a masked viewport and the
 * content, and runs a frame; each test then sends input through its host or sets properties and
 * compares positions. A normalized position of 0 aligns the left or bottom edges and 1 the right
 * or top ones. Position changes made directly are followed by a frame before the content's
 * rectangle is read.
 */
using System.Numerics;
using DrawAlong.Engine;


namespace DrawAlong.Engine.Tests;

/// <summary>A 400 x 300 viewport in the middle of a 1920 x 1080 screen, content centred in it.</summary>
sealed class ScrollFixture : IDisposable
{
    /// <summary>
    /// A field initialiser, so the host exists before the constructor body builds the canvas.
    /// </summary>
    public readonly HeadlessHost Host = new(1920, 1080);
    public readonly ScrollView Scroll;
    public readonly LayoutRect Content;
    public static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// The viewport's bottom-left corner: 960 - 400 / 2 and 540 - 300 / 2.
    /// </summary>
    public const float ViewX = 760, ViewY = 390;

    /// <summary>
    /// The default content is 400 wider and 300 taller than the viewport; that excess is the
    /// distance it can travel.
    /// </summary>
    public ScrollFixture(float contentW = 800, float contentH = 600)
    {
        var canvas = Canvas.Create("Canvas");
        var view = new SceneObject("View", canvas.sceneObject, ui: true);
        view.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        view.AddComponent<RectMask>();
        Scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view, ui: true);
        content.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(contentW, contentH));
        content.AddComponent<Image>();
        Content = content.rect;
        Scroll.content = Content;
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}

public class ScrollViewTests
{
    /// <summary>
    /// Dragging moves the content with the pointer, so the normalized value falls by the distance
    /// over the travel: 100 to the right gives 0.5 - 100 / 400 = 0.25, and 60 down gives 0.5 + 60 /
    /// 300 = 0.7. Long drags stop at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true, true, 0.25, 0.5)]
    [InlineData(0, -60, true, true, 0.5, 0.7)]
    [InlineData(1000, 1000, true, true, 0, 0)]
    [InlineData(-1000, -1000, true, true, 1, 1)]
    [InlineData(3, 4, true, true, 0.5, 0.5)] // under the drag threshold: a tap
    [InlineData(100, 60, false, true, 0.5, 0.3)] // horizontal off
    [InlineData(100, 60, true, false, 0.5, 0.5)] // scroll view disabled
    public void DragPansContentWithinViewport(float dx, float dy, bool horizontal, bool enabled, float nx, float ny)
    {
        using var f = new ScrollFixture();
        Assert.Equal(new Vector2(0.5f, 0.5f), f.Scroll.normalizedPosition);
        f.Scroll.horizontal = horizontal;
        f.Scroll.enabled = enabled;
        var d = new Vector2(dx, dy);
        f.Host.Drag(ScrollFixture.Centre, ScrollFixture.Centre + d * 0.5f, ScrollFixture.Centre + d);
        Assert.Equal(nx, f.Scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(ny, f.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void DragFollowsThePointerFromThePress()
    {
        using var f = new ScrollFixture();
        float x0 = f.Content.WorldRect.x;
        var p = ScrollFixture.Centre;
        f.Host.Press(p);
        f.Host.MoveTo(p + new Vector2(4, 0));
        f.Host.MoveTo(p + new Vector2(8, 0)); // crosses the threshold
        f.Host.MoveTo(p + new Vector2(50, 0));
        Assert.True(f.Scroll.IsDragging);
        // The full 50 counts from the press, including the 8 moved before the drag was recognised.
        Assert.Equal(x0 + 50, f.Content.WorldRect.x, 3);
        f.Host.Release();
        Assert.False(f.Scroll.IsDragging);
    }

    /// <summary>
    /// Content edge = viewport edge - value x (content size - viewport size). For 800 wide at 0.2
    /// that is 760 - 80 = 680. Smaller content makes the difference negative, so 200 wide at 1 sits
    /// at 760 + 200 = 960. Equal sizes leave no travel, and values outside 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.2, 0.9, 680, 120)]
    [InlineData(800, 600, -1, 2, 760, 90)]
    [InlineData(200, 100, 0, 0, 760, 390)]
    [InlineData(200, 100, 1, 1, 960, 590)]
    [InlineData(200, 100, 3, -2, 960, 390)]
    [InlineData(400, 300, 0.7, 0.3, 760, 390)]
    public void NormalizedPositionPlacesAndClampsContent(float w, float h, float nx, float ny, float x, float y)
    {
        using var f = new ScrollFixture(w, h);
        f.Scroll.normalizedPosition = new Vector2(nx, ny);
        f.Host.Frame();
        var r = f.Content.WorldRect;
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WheelScrollsUnlessAHookTakesIt(bool hooked)
    {
        using var f = new ScrollFixture();
        Vector2? taken = null;
        if (hooked) f.Scroll.onScroll = e => taken = e.scrollDelta;
        float y0 = f.Content.WorldRect.y;
        f.Host.Wheel(ScrollFixture.Centre, 1);
        // One wheel step lowers the content by scrollSensitivity; with a hook set, the view leaves
        // it where it was.
        Assert.Equal(hooked ? y0 : y0 - f.Scroll.scrollSensitivity, f.Content.WorldRect.y, 3);
        Assert.Equal(hooked ? new Vector2(0, 1) : null, taken);
    }

    [Fact]
    public void ScaledContentIsHeldOverTheViewport()
    {
        using var f = new ScrollFixture(400, 300);
        // Doubled, the content covers 800 x 600 and can be aligned to the bottom-left corner.
        // Shrinking it to 600 x 450 about its centre moves those edges in by 100 and 75, which the
        // next frame must close.
        f.Content.localScale = new Vector3(2, 2, 1);
        f.Scroll.normalizedPosition = Vector2.Zero;
        f.Content.localScale = Vector3.One * 1.5f; // shrinks about its centre, leaving a gap
        f.Host.Frame();
        var r = f.Content.WorldRect;
        Assert.Equal(ScrollFixture.ViewX, r.x, 3);
        Assert.Equal(ScrollFixture.ViewY, r.y, 3);
        // The gap is closed by moving the content, not by changing its scale: 400 x 1.5 = 600.
        Assert.Equal(600, r.width, 3);
    }
}
