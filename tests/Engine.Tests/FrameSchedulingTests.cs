using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

sealed class Waiter : Component
{
    public float seconds = 2;
    public bool resumed;
    public float resumedAtDelta;
    protected override void Start() => StartRoutine(Body());
    IEnumerator Body()
    {
        yield return Wait.Seconds(seconds);
        resumed = true;
        resumedAtDelta = Time.deltaTime;
    }
}

sealed class KeyWatcher : Component
{
    public int spaces;
    protected override void Update() { if (Input.GetKeyDown(Key.Space)) spaces++; }
}

/// <summary>Records which regions each frame repaints; the pixels themselves are the GPU tests' business.</summary>
sealed class RegionPresenter : IScreenPresenter
{
    public readonly List<RectInt> regions = new();
    public bool whole;
    public readonly DisplayList sink = new();
    public IUiPainter Painter => sink;
    public bool KeepsPixels => true;
    public bool TakeWholeFrameRequest() { bool w = whole; whole = false; return w; }
    public void BeginFrame(Color background, RectInt region) => regions.Add(region);
    public void EndFrame(RectInt region) { }
}

/// <summary>A region presenter that can keep the window's pixels aside, recording what it was asked to do.</summary>
sealed class KeepingPresenter : IScreenPresenter, IFrameKeeper
{
    public readonly List<string> calls = new();
    public bool whole;
    public readonly DisplayList sink = new();
    public IUiPainter Painter => sink;
    public bool KeepsPixels => true;
    public bool TakeWholeFrameRequest() { bool w = whole; whole = false; return w; }
    public void BeginFrame(Color background, RectInt region) => calls.Add($"paint {region}");
    public void EndFrame(RectInt region) { }
    public bool KeepFrame() { calls.Add("keep"); return true; }
    public bool RestoreFrame() { calls.Add("restore"); return true; }
    public void DropFrame() => calls.Add("drop");
    public void BeginOver(RectInt region) => calls.Add($"over {region}");
    public void Show(RectInt region) => calls.Add($"show {region}");
}

public class FrameSchedulingTests
{
    static (HeadlessHost host, SceneObject root) Quiet()
    {
        var host = new HeadlessHost(800, 600);
        var root = Canvas.Create("root").sceneObject;
        host.Frames(3);
        return (host, root);
    }

    [Fact]
    public void AnIdleGameNeedsNoFrame()
    {
        var (host, _) = Quiet();
        using var _h = host;
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
    }

    [Fact]
    public void NextFrameCoversWaitingRoutinesTweensParticlesAndHeldInput()
    {
        var (host, root) = Quiet();
        using var _h = host;
        var w = root.AddComponent(new Waiter { seconds = 2 });
        host.Frames(2);
        Assert.InRange(host.Game.NextFrameIn, 2 - 3 * host.Step, 2);

        // a tween moves every frame
        var t = new SceneObject("t", root, ui: true).rect.TweenScale(new Vector3(2, 2, 1), 0.5f);
        host.Frame();
        Assert.Equal(0, host.Game.NextFrameIn);
        host.Run(0.6f);
        Assert.False(t.IsActive);
        Assert.InRange(host.Game.NextFrameIn, 0.1f, 2);

        // particles fly until the last one is gone
        var burst = new SceneObject("burst", null).AddComponent(new ParticleSystem { lifetime = 0.3f });
        host.Frame();
        Assert.True(burst.AliveCount > 0);
        Assert.Equal(0, host.Game.NextFrameIn);
        host.Run(0.5f);
        Assert.Equal(0, burst.AliveCount);
        Assert.True(host.Game.NextFrameIn > 0);

        // a held pointer may start a drag at any moment
        host.input.pointer = new Vector2(10, 10);
        host.input.down = true;
        host.Frame();
        Assert.Equal(0, host.Game.NextFrameIn);
        host.Release();
        host.Frame();
        Assert.True(host.Game.NextFrameIn > 0);
        Assert.False(w.resumed);
    }

    [Fact]
    public void AfterARestRoutinesResumeWhenDueAndAnimationsTakeOneOrdinaryStep()
    {
        var (host, root) = Quiet();
        using var _h = host;
        var w = root.AddComponent(new Waiter { seconds = 2 });
        host.Frame();
        float due = host.Game.NextFrameIn;
        float before = Time.time;
        // the host slept exactly as long as the game asked
        host.Game.Frame(due, afterRest: true);
        Assert.True(w.resumed);
        Assert.Equal(Time.RestStep, w.resumedAtDelta, 4);
        Assert.Equal(before + due, Time.time, 3);
        // a rest cut short by input resumes nothing early
        var w2 = root.AddComponent(new Waiter { seconds = 2 });
        host.Frame();
        host.Game.Frame(1f, afterRest: true);
        Assert.False(w2.resumed);
        host.Game.Frame(host.Game.NextFrameIn, afterRest: true);
        Assert.True(w2.resumed);
    }

    [Fact]
    public void InputThatArrivesDuringARestIsHandledInTheNextFrame()
    {
        var (host, root) = Quiet();
        using var _h = host;
        var box = new SceneObject("box", root, ui: true);
        box.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        box.AddComponent<Image>();
        var catcher = box.AddComponent<Catcher>();
        host.Frame();
        Assert.Equal(float.PositiveInfinity, host.Game.NextFrameIn);
        // pressed and let go while the loop slept: the press frame and the release frame both come
        host.input.pointer = new Vector2(400, 300);
        host.input.down = true;
        host.Game.Frame(30f, afterRest: true);
        Assert.Equal(new[] { "down" }, catcher.got);
        host.Release();
        Assert.Equal(new[] { "down", "up", "click" }, catcher.got);
        // a key, too
        var keys = root.AddComponent<KeyWatcher>();
        host.Frame();
        host.input.pressedOnce.Add(Key.Space);
        host.Game.Frame(5f, afterRest: true);
        Assert.Equal(1, keys.spaces);
    }

    internal static (HeadlessHost host, SceneObject root, RegionPresenter p) Painted()
    {
        var host = new HeadlessHost(800, 600);
        var p = new RegionPresenter();
        host.Game.Presenter = p;
        var root = Canvas.Create("root").sceneObject;
        return (host, root, p);
    }

    internal static Image Box(SceneObject root, Vector2 pos, Vector2 size, Color c)
    {
        var o = new SceneObject("box", root, ui: true);
        // one layout unit is 600/1080 of a pixel on this screen
        o.rect.Place(Vector2.Zero, Vector2.Zero, pos, size);
        var img = o.AddComponent<Image>();
        img.color = c;
        return img;
    }

    static void Within(RectInt outer, RectInt inner) =>
        Assert.True(inner.Intersect(outer) == inner, $"{inner} is not inside {outer}");

    [Fact]
    public void OnlyWhatChangedIsRepainted()
    {
        var (host, root, p) = Painted();
        using var _h = host;
        var a = Box(root, new Vector2(100, 100), new Vector2(180, 180), Color.White);
        var b = Box(root, new Vector2(900, 600), new Vector2(180, 180), Color.White);
        var label = new SceneObject("label", root, ui: true);
        label.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 800), new Vector2(400, 100));
        var text = label.AddComponent<Text>();
        text.text = "hello";
        host.Frame();
        Assert.Equal(new RectInt(0, 0, 800, 600), Assert.Single(p.regions));

        p.regions.Clear();
        host.Frames(3);
        Assert.Empty(p.regions);

        var aPx = RectInt.Covering(a.layoutRect.WorldRect);
        var bPx = RectInt.Covering(b.layoutRect.WorldRect);
        var cases = new (string what, Action change, RectInt mustCover)[]
        {
            ("colour", () => a.color = new Color(1, 0, 0, 1), aPx),
            ("hidden", () => b.sceneObject.SetActive(false), bPx),
            ("shown", () => b.sceneObject.SetActive(true), bPx),
            ("text", () => text.text = "hello!", RectInt.Covering(new Rect(label.rect.WorldRect.center.X - 10, label.rect.WorldRect.center.Y - 5, 20, 10))),
        };
        foreach (var (what, change, cover) in cases)
        {
            p.regions.Clear();
            change();
            host.Frame();
            var r = Assert.Single(p.regions);
            Within(r, cover);
            // far from the other box
            Assert.True(r.width * r.height < 800 * 600 / 4, $"{what}: {r} is too much");
        }

        // moving a box repaints where it was and where it is
        p.regions.Clear();
        a.layoutRect.anchoredPosition += new Vector2(60, 0);
        host.Frame();
        Within(Assert.Single(p.regions), aPx.Union(RectInt.Covering(a.layoutRect.WorldRect)));

        // a window that lost its pixels is painted whole
        p.regions.Clear();
        p.whole = true;
        host.Frame();
        Assert.Equal(new RectInt(0, 0, 800, 600), Assert.Single(p.regions));
        p.regions.Clear();
        host.Resize(640, 480);
        host.Frame();
        Assert.Equal(new RectInt(0, 0, 640, 480), Assert.Single(p.regions));
    }

    [Fact]
    public void DrawingIntoAShownTargetRepaintsTheChangedPartOnly()
    {
        var (host, root, p) = Painted();
        using var _h = host;
        var target = host.Device.CreateRenderTarget(400, 300);
        host.Device.Clear(target, Color.Blank);
        var o = new SceneObject("paper", root, ui: true);
        o.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1440, 1080)); // 800 x 600 pixels
        o.AddComponent<RawImage>().texture = target;
        host.Frame();
        p.regions.Clear();
        host.Frames(2);
        Assert.Empty(p.regions);

        // one stamp of 20 px at the target's centre: 40 screen px on this double-size view
        var batch = new DrawBatch();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-10, -10, 0), new Vector3(-10, 10, 0), new Vector3(10, 10, 0), new Vector3(10, -10, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        batch.Add(mesh, Vector3.Zero, new Material(ShaderKind.Brush) { color = Color.Black });
        host.Device.Draw(target, new CameraView(0, 0, 150), batch);
        host.Frame();
        var r = Assert.Single(p.regions);
        Within(r, new RectInt(380, 280, 40, 40));
        Within(new RectInt(360, 260, 80, 80), r);
        p.regions.Clear();
        host.Frame();
        Assert.Empty(p.regions);
    }

    /// <summary>
    /// A layer over the window opens drawn over the kept pixels and leaves by putting them back, with
    /// only what changed beneath repainted; when the page beneath is no longer the kept one, or the
    /// window lost its pixels, the kept copy goes and frames are painted whole.
    /// </summary>
    [Fact]
    public void ALayerOverTheWindowIsDrawnOverAndLeavesByPuttingThePixelsBack()
    {
        var host = new HeadlessHost(800, 600);
        using var _h = host;
        var p = new KeepingPresenter();
        host.Game.Presenter = p;
        var root = Canvas.Create("root").sceneObject;
        var a = Box(root, new Vector2(100, 100), new Vector2(180, 180), Color.White);
        var b = Box(root, new Vector2(900, 600), new Vector2(180, 180), Color.White);
        var layer = Canvas.Create("layer", Layer.Cards).sceneObject;
        var shade = new SceneObject("shade", layer, ui: true);
        shade.rect.Stretch();
        shade.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        Box(layer, new Vector2(400, 300), new Vector2(400, 300), Color.White);
        layer.SetActive(false);
        host.Frames(2);
        var whole = new RectInt(0, 0, 800, 600);
        var aPx = RectInt.Covering(a.layoutRect.WorldRect);

        List<string> Step(Action change)
        {
            p.calls.Clear();
            change();
            host.Frame();
            return p.calls.ToList();
        }

        Assert.Equal(new[] { "keep", $"over {whole}" }, Step(() => layer.SetActive(true)));
        Assert.Equal(new[] { "restore", "drop", $"show {whole}" }, Step(() => layer.SetActive(false)));

        // something small beneath changes in the very frame the layer opens: repainted, then kept
        var moved = Step(() => { layer.SetActive(true); b.color = new Color(0, 1, 0, 1); });
        Assert.Equal(new[] { "keep", $"over {whole}" }, moved.Skip(1));
        Assert.True(moved[0].StartsWith("paint") && !moved[0].Contains("800"), string.Join(", ", moved));
        Assert.Equal(new[] { "restore", "drop", $"show {whole}" }, Step(() => layer.SetActive(false)));

        // a change beneath while the layer is up: repainted under it, then again once the layer is gone
        Step(() => layer.SetActive(true));
        var under = Step(() => a.color = new Color(1, 0, 0, 1));
        Assert.True(under.Single().StartsWith("paint"), string.Join(", ", under));
        var left = Step(() => layer.SetActive(false));
        Assert.Equal(new[] { "restore", "drop" }, left.Take(2));
        Assert.Equal($"show {whole}", left[^1]);
        var repainted = left.Skip(2).SkipLast(1).ToList();
        Assert.True(repainted.Count == 1 && repainted[0].StartsWith("paint") && !repainted[0].Contains("800"), string.Join(", ", left));

        // the page beneath changes wholesale under the layer: no putting back
        Step(() => layer.SetActive(true));
        var page = Canvas.Create("page", Layer.Page).sceneObject;
        Box(page, new Vector2(0, 0), new Vector2(1440, 1080), new Color(0.2f, 0.6f, 0.3f, 1));
        host.Frame();
        Assert.Equal(new[] { $"paint {whole}" }, Step(() => layer.SetActive(false)).Where(c => c != "drop"));

        // a window that lost its pixels drops the copy
        Step(() => layer.SetActive(true));
        p.whole = true;
        Assert.Equal(new[] { "drop", $"paint {whole}" }, Step(() => b.color = new Color(0, 0, 1, 1)));
    }

    /// <summary>
    /// An empty first frame is nothing to keep: the page that then fills the window is painted as usual,
    /// and a card later opened over it is the one that keeps the pixels and puts them back.
    /// </summary>
    [Fact]
    public void APageAfterAnEmptyFrameIsNotKeptAsIfALayer()
    {
        var host = new HeadlessHost(800, 600);
        using var _h = host;
        var p = new KeepingPresenter();
        host.Game.Presenter = p;
        host.Frames(2);
        var whole = new RectInt(0, 0, 800, 600);
        var page = Canvas.Create("page", Layer.Page).sceneObject;
        Box(page, new Vector2(0, 0), new Vector2(1440, 1080), new Color(0.2f, 0.6f, 0.3f, 1));
        p.calls.Clear();
        host.Frame();
        Assert.DoesNotContain("keep", p.calls);

        var layer = Canvas.Create("layer", Layer.Cards).sceneObject;
        var shade = new SceneObject("shade", layer, ui: true);
        shade.rect.Stretch();
        shade.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        p.calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "keep", $"over {whole}" }, p.calls);
        layer.SetActive(false);
        p.calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "restore", "drop", $"show {whole}" }, p.calls);
    }
}
