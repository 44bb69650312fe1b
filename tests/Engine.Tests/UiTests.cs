/*
 * Checks UI layout, pointer dispatch and buttons by building small canvases in a headless host.
 * Catcher sits on an object with an Image and logs the events it is sent, so a test can compare
 * the whole sequence. Press, MoveThrough and Release each lead to the events checked right after
 * them, while points added to host.input.path wait for the next of these calls.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

sealed class Catcher : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> got = new();
    public void OnPointerDown(PointerEventData e) => got.Add("down");
    public void OnPointerUp(PointerEventData e) => got.Add("up");
    public void OnPointerClick(PointerEventData e) => got.Add("click");
    public void OnBeginDrag(PointerEventData e) => got.Add("begin");
    public readonly List<Vector2[]> paths = new();
    /// <summary>
    /// The path is copied so that each entry keeps the points of its own event, whatever later
    /// happens to the event data.
    /// </summary>
    public void OnDrag(PointerEventData e) { got.Add("drag"); paths.Add(e.path.ToArray()); }
    public void OnEndDrag(PointerEventData e) => got.Add("end");
    public void OnScroll(PointerEventData e) => got.Add("scroll " + e.scrollDelta.Y);
}

public class UiTests
{
    [Fact]
    public void LayoutCornersFollowAnchorsOffsetsPivotAndScale()
    {
        using var host = new HeadlessHost(960, 540);
        var root = Canvas.Create("root").sceneObject;
        host.Frame();
        Assert.Equal(new Vector2(1920, 1080), root.rect.Size);
        var panel = new SceneObject("panel", root, ui: true);
        // The insets are left, bottom, right and top. Corners come back as bottom-left, top-left,
        // top-right, bottom-right, with y pointing up.
        panel.rect.Stretch(100, 50, 20, 30);
        var c = panel.rect.GetWorldCorners();
        // units are half pixels on this screen
        Assert.Equal(new Vector3(50, 25, 0), c[0]);
        Assert.Equal(new Vector3(50, 540 - 15, 0), c[1]);
        Assert.Equal(new Vector3(960 - 10, 540 - 15, 0), c[2]);
        Assert.Equal(new Vector3(960 - 10, 25, 0), c[3]);
        var child = new SceneObject("child", panel, ui: true);
        child.rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 40));
        panel.rect.localScale = new Vector3(2, 2, 1);
        var cc = child.rect.GetWorldCorners();
        // scaled about the panel's pivot (its centre)
        var pc = panel.rect.WorldRect.center;
        // The panel is 1920 - 100 - 20 = 1800 units wide, so its left edge is 900 from the centre
        // and the child starts 10 further in.
        Assert.Equal(pc.X + 2 * 0.5f * (-900 + 10), cc[0].X, 3);
        // 100 units, times the panel's 2, times the root's half
        Assert.Equal(100, cc[2].X - cc[0].X, 3);
        Assert.Equal(new Vector2(10, 10), child.rect.offsetMin);
        // Moving the lower corner keeps the upper one at (110, 50), so the size grows from 100 x
        // 40 to 110 x 50.
        child.rect.offsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(110, 50), child.rect.sizeOffset);
    }

    [Fact]
    public void PointerEventsGoToTheTopmostReceiver()
    {
        using var host = new HeadlessHost(1920, 1080);
        var root = Canvas.Create("root").sceneObject;
        var under = new SceneObject("under", root, ui: true);
        under.rect.Stretch();
        under.AddComponent<Image>();
        var below = under.AddComponent<Catcher>();
        // Added after its sibling under the same parent, so it lies on top and gets the pointer
        // first.
        var over = new SceneObject("over", root, ui: true);
        over.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var overImage = over.AddComponent<Image>();
        var top = over.AddComponent<Catcher>();
        host.Frame();

        host.Tap(new Vector2(960, 540));
        Assert.Equal(new[] { "down", "up", "click" }, top.got);
        Assert.Empty(below.got);

        top.got.Clear();
        // The box spans x = 860 to 1060. The 3 pixel move is below the threshold, and the drag
        // stays with the box even at 1400, outside it.
        host.Drag(new Vector2(960, 540), new Vector2(963, 540), new Vector2(1000, 540), new Vector2(1400, 540));
        // begins once past the threshold; the release outside gives no click
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, top.got);

        host.Wheel(new Vector2(960, 540), 2);
        Assert.Equal("scroll 2", top.got[^1]);

        // Without a receiving image on top the tap falls through. The exact list below also shows
        // that the earlier drag and wheel did not reach the lower object.
        overImage.receivesPointer = false;
        host.Tap(new Vector2(960, 540));
        Assert.Equal(new[] { "down", "up", "click" }, below.got);
    }

    [Fact]
    public void PointerSamplesBetweenFramesReachTheDragInOrderAsOneEventPerFrame()
    {
        using var host = new HeadlessHost();
        var root = Canvas.Create("root").sceneObject;
        var o = new SceneObject("o", root, ui: true);
        o.rect.Stretch();
        o.AddComponent<Image>();
        var c = o.AddComponent<Catcher>();
        host.Frame();
        // Points are given by their distance from x = 500, so the numbers read directly as pixels
        // from a press at P(0).
        static Vector2 P(float x) => new(500 + x, 500);

        host.Press(P(0));
        var way = Enumerable.Range(1, 100).Select(i => P(i)).ToArray();
        host.MoveThrough(way);
        Assert.Equal(new[] { "down", "begin", "drag" }, c.got);
        // All 100 samples arrive in one drag event, so a handler that reads only the position
        // would miss the way there.
        Assert.Equal(way, c.paths[0]);
        Assert.Equal(P(100), host.Game.Events.Pointer.position);

        // the samples before the release are still dragged through; the release point is the up's
        host.input.path.AddRange(new[] { P(120), P(140) });
        host.Release(P(160));
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, c.got);
        Assert.Equal(new[] { P(120), P(140) }, c.paths[1]);

        // a way that goes past the threshold and comes back within one frame is a drag, not a click
        c.got.Clear();
        host.Press(P(0));
        // The way ends 1 pixel from the press, so the threshold has to be tested against each
        // sample and not just the last one.
        host.MoveThrough(P(20), P(1));
        host.Release();
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, c.got);

        // a press that moved on within its own frame is pressed where the way starts, and dragged along the rest
        c.got.Clear();
        c.paths.Clear();
        // The first sample becomes pressPosition and is left out of the drag path, which therefore
        // holds only 30 and 60.
        host.input.path.AddRange(new[] { P(0), P(30), P(60) });
        host.Press(P(60));
        Assert.Equal(new[] { "down", "begin", "drag" }, c.got);
        Assert.Equal(P(0), host.Game.Events.Pointer.pressPosition);
        Assert.Equal(new[] { P(30), P(60) }, c.paths[0]);
        host.Release();

        // a slow press frame can leave the whole way to the release frame: the drag begins there, no click
        c.got.Clear();
        c.paths.Clear();
        host.Press(P(0));
        host.input.path.AddRange(new[] { P(30), P(60) });
        // The press frame saw no movement, so begin and drag are both raised in the release frame,
        // ahead of up. The release point 90 stays out of the path.
        host.Release(P(90));
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, c.got);
        Assert.Equal(new[] { P(30), P(60) }, c.paths[0]);
    }

    [Fact]
    public void DisabledButtonsIgnoreClicksAndKeysPressOnlyWhenEnabled()
    {
        using var host = new HeadlessHost();
        var root = Canvas.Create("root").sceneObject;
        var o = new SceneObject("b", root, ui: true);
        o.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        host.Frame();
        host.Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
        b.interactable = false;
        host.Tap(new Vector2(960, 540));
        // Press reports whether the button acted. When enabled it runs the listeners before
        // returning, so the count below needs no frame.
        Assert.False(b.Press());
        Assert.Equal(1, clicks);
        b.interactable = true;
        Assert.True(b.Press());
        Assert.Equal(2, clicks);
    }
}
