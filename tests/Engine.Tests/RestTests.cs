using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Asks for a frame every update and counts its updates, as an animation driven from Update does.</summary>
sealed class Animator : Component
{
    public int updates;
    protected override void Update() { updates++; Game.Current!.RequestFrame(); }
}

sealed class OneWait : Component
{
    public object? wait;
    public bool resumed;
    protected override void Start() => StartRoutine(Body());
    IEnumerator Body()
    {
        yield return wait;
        resumed = true;
    }
}

/// <summary>What a still screen costs: a few small repaints, nothing under a full-window layer, frames only when due.</summary>
public class RestTests
{
    static (HeadlessHost host, SceneObject root, RegionPresenter p) Painted() => FrameSchedulingTests.Painted();
    static Image Box(SceneObject root, Vector2 pos, Vector2 size, Color c) => FrameSchedulingTests.Box(root, pos, size, c);

    static long Area(IEnumerable<RectInt> rs) => rs.Sum(r => (long)r.width * r.height);

    [Fact]
    public void ChangesFarApartRepaintTheirOwnRectanglesNotTheirUnion()
    {
        var (host, root, p) = Painted();
        using var _h = host;
        // four small boxes in the four corners (600/1080 px per layout unit)
        var corners = new[] { new Vector2(20, 20), new Vector2(1300, 20), new Vector2(20, 960), new Vector2(1300, 960) }
            .Select(at => Box(root, at, new Vector2(100, 100), Color.White)).ToArray();
        host.Frames(2);
        p.regions.Clear();

        foreach (var b in corners) b.color = new Color(1, 0, 0, 1);
        host.Frame();
        Assert.Equal(4, p.regions.Count);
        Assert.Equal(p.regions, host.Game.LastPaintRects);
        foreach (var b in corners)
            Assert.Contains(p.regions, r => r.Intersect(RectInt.Covering(b.layoutRect.WorldRect)) == RectInt.Covering(b.layoutRect.WorldRect));
        Assert.True(Area(p.regions) < 800 * 600 / 20, $"{Area(p.regions)} px repainted");
        Assert.Equal(new RectInt(0, 0, 800, 600).Intersect(host.Game.LastPaintRegion), host.Game.LastPaintRegion);

        // two changes side by side are one rectangle
        p.regions.Clear();
        var left = Box(root, new Vector2(600, 500), new Vector2(60, 60), Color.White);
        var right = Box(root, new Vector2(670, 500), new Vector2(60, 60), Color.White);
        host.Frame();
        Assert.Single(p.regions);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 10, 10, 200, 200, 10, 10 }, 2)]           // far apart
    [InlineData(new[] { 0, 0, 10, 10, 5, 5, 10, 10 }, 1)]               // overlapping
    [InlineData(new[] { 0, 0, 10, 10, 20, 0, 10, 10 }, 1)]              // a few pixels apart
    [InlineData(new[] { 0, 0, 10, 10, 40, 0, 10, 10, 20, 0, 10, 10 }, 1)]  // a merge that comes close to another
    [InlineData(new[] { 0, 0, 800, 400, 810, 410, 200, 200 }, 2)]      // close, but one would paint 160,000 pixels neither needs
    [InlineData(new[] { 0, 0, 800, 400, 810, 0, 200, 400 }, 1)]        // close and side by side: little to waste
    public void DamageMergesWhatTouchesOrLiesClose(int[] xywh, int rects)
    {
        var d = new Damage();
        for (int i = 0; i < xywh.Length; i += 4) d.Add(new RectInt(xywh[i], xywh[i + 1], xywh[i + 2], xywh[i + 3]));
        Assert.Equal(rects, d.Rects.Count);
        for (int i = 0; i < xywh.Length; i += 4)
        {
            var r = new RectInt(xywh[i], xywh[i + 1], xywh[i + 2], xywh[i + 3]);
            Assert.Contains(d.Rects, k => k.Intersect(r) == r);
        }
    }

    [Fact]
    public void AFullListTakesANewRectangleIntoTheOneItGrowsLeast()
    {
        var d = new Damage();
        for (int i = 0; i < Damage.MaxRects; i++) d.Add(new RectInt(i * 1000, 0, 10, 10));
        d.Add(new RectInt(2000, 100, 10, 10));
        Assert.Equal(Damage.MaxRects, d.Rects.Count);
        Assert.Contains(new RectInt(2000, 0, 10, 110), d.Rects);
        // every pixel asked for is still in some rectangle
        for (int i = 0; i < Damage.MaxRects; i++)
        {
            var r = new RectInt(i * 1000, 0, 10, 10);
            Assert.Contains(d.Rects, k => k.Intersect(r) == r);
        }
    }

    [Fact]
    public void WhatAFullWindowLayerCoversIsNeitherPaintedNorUpdatedAndAsksForNoFrames()
    {
        var (host, root, p) = Painted();
        using var _h = host;
        var under = Box(root, new Vector2(100, 100), new Vector2(200, 200), Color.White);
        var anim = under.sceneObject.AddComponent<Animator>();
        host.Frames(2);
        Assert.Equal(0, host.Game.NextFrameIn);

        var cover = Canvas.Create("ad", Layer.FullWindowAd);
        cover.coversWindow = true;
        var back = new SceneObject("backdrop", cover.sceneObject, ui: true);
        back.rect.Stretch();
        back.AddComponent<Image>().color = Color.White;
        host.Frame();
        int updates = anim.updates;
        // a tween on the hidden page still runs its course, unseen
        under.layoutRect.TweenScale(new Vector3(2, 2, 1), 5f);
        p.regions.Clear();
        host.Frames(3);
        Assert.Equal(updates, anim.updates);
        Assert.Empty(p.regions);
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
        // the cover's own repaint replays none of the page's calls
        p.sink.Begin(800, 600, null);
        p.whole = true;
        host.Frame();
        Assert.Equal(3, p.sink.Count); // the region's clip, the backdrop, the clip's end

        // once the cover goes, the page updates and paints again
        cover.sceneObject.SetActive(false);
        p.regions.Clear();
        host.Frame();
        Assert.Equal(updates + 1, anim.updates);
        Assert.NotEmpty(p.regions);
        Assert.Equal(0, host.Game.NextFrameIn);
    }

    static IEnumerator PollFrames(Func<bool> done)
    {
        while (!done()) yield return Wait.EndOfFrame;
    }

    [Fact]
    public void AWaitingRoutineAsksForAFrameWhenDueWithNothingElseMoving()
    {
        var host = new HeadlessHost(800, 600);
        using var _h = host;
        var root = Canvas.Create("root").sceneObject;
        host.Frames(2);
        var op = new AsyncResult<int>();
        bool flag = false, polled = false;
        var cases = new (string what, object wait, float dueFrom, float dueTo, Action? end)[]
        {
            ("game seconds", Wait.Seconds(2), 1.9f, 2f, null),
            ("real seconds", Wait.SecondsRealtime(3), 2.9f, 3f, null),
            ("condition", Wait.Until(() => flag), 0.01f, RoutineRunner.PollInterval, () => flag = true),
            ("operation", op, 0.01f, RoutineRunner.PollInterval, () => op.Complete(1)),
            ("frame by frame, nothing on screen changing", PollFrames(() => polled), 0.01f, RoutineRunner.PollInterval, () => polled = true),
        };
        foreach (var (what, wait, from, to, end) in cases)
        {
            var w = root.AddComponent(new OneWait { wait = wait });
            host.Frame();
            Assert.False(w.resumed, what);
            float due = host.Game.NextFrameIn;
            Assert.True(due >= from && due <= to, $"{what}: next frame in {due}");
            end?.Invoke();
            // the host sleeps as long as asked, then the routine goes on
            for (int i = 0; i < 3 && !w.resumed; i++) host.Game.Frame(host.Game.NextFrameIn, afterRest: true);
            Assert.True(w.resumed, what);
            host.Frame();
            Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
        }
    }
}

public class CommitFrameTests
{
    [Fact]
    public void WhatTheEndOfAFrameChangesIsShownByTheNextFrame()
    {
        var host = new HeadlessHost(800, 600);
        using var _h = host;
        Canvas.Create("root");
        host.Game.Scenes.Register(new SceneDefinition(1, "next", _ => Canvas.Create("next page")));
        host.Frames(2);
        var op = host.Game.Scenes.LoadSceneAsync(1)!;
        Assert.True(host.RunUntil(() => op.isDone, 20));
        // activated after this frame painted: the loop must not rest on the old page
        Assert.Equal(0, host.Game.NextFrameIn);

        var gone = new SceneObject("gone");
        host.Frames(3);
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
        SceneObject.Destroy(gone);
        host.Frame();
        Assert.Equal(0, host.Game.NextFrameIn);
    }
}
