/*
 * Checks that frames which repaint only what changed leave the window byte for byte as a whole
 * repaint would. Each test enters the GL thread through GpuThread.Run, builds a scene in a fresh
 * Game through Painted, runs frames, changes something and runs another frame.
 * DifferenceFromAWholeFrame then reads the window, forces a whole frame of the unchanged scene and
 * counts the bytes that differ. Only plain values leave the GL thread, and the assertions on them
 * run on the test's own thread.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using Image = DrawAlong.Engine.Image;
using Color = DrawAlong.Engine.Color;
using Material = DrawAlong.Engine.Material;

namespace DrawAlong.Gpu.Tests;

public class PartialFrameTests
{
    /// <summary>
    /// Leaves the input frame untouched, so the scene changes only where a test changes it.
    /// </summary>
    sealed class NoInput : IInputSource { public void Poll(InputFrame f) { } }

    static unsafe byte[] Screen(int w, int h)
    {
        // The pixels come back in native memory at four bytes each, so they are copied to a
        // managed array and the buffer is freed even if the copy throws.
        byte* p = Rlgl.ReadScreenPixels(w, h);
        try { return new ReadOnlySpan<byte>(p, w * h * 4).ToArray(); }
        finally { Raylib.MemFree(p); }
    }

    /// <summary>How many bytes of the window as the last frame left it differ from a whole repaint of the same scene.</summary>
    static int DifferenceFromAWholeFrame(Game game, RaylibPainter painter, int w, int h)
    {
        // This has to be read first, because the whole frame below paints over it. The scene must
        // not be touched in between, or the two would differ for a reason of their own. The count
        // is in bytes, so one wrong pixel can add up to four.
        var partial = Screen(w, h);
        painter.RequestWholeFrame();
        game.Frame(1 / 60f);
        var whole = Screen(w, h);
        int differing = 0;
        for (int i = 0; i < whole.Length; i++) if (whole[i] != partial[i]) differing++;
        return differing;
    }

    /// <summary>
    /// Position and size are in the parent's units. The look callback sets up the image before any
    /// frame has painted it.
    /// </summary>
    static SceneObject Box(SceneObject parent, float x, float y, float w, float h, Action<Image> look)
    {
        var o = new SceneObject("box", parent, ui: true);
        o.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        look(o.AddComponent<Image>());
        return o;
    }

    /// <summary>Runs <paramref name="body"/> in a game painting to the window through the region painter, in a throw-away folder.</summary>
    static T Painted<T>(GpuRenderDevice d, Func<Game, RaylibPainter, int, int, T> body)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var tmp = Path.Combine(Path.GetTempPath(), "drawalong-gpu-" + Guid.NewGuid().ToString("N")[..8]);
        var painter = new RaylibPainter();
        var game = new Game(d, new NoInput(), new Platform
        {
            Paths = new AppPaths(tmp, tmp, tmp),
            Prefs = new Prefs(Path.Combine(tmp, "prefs.json")),
            Assets = new Assets(Assets.DefaultRoot()),
        }) { Presenter = painter };
        // The size is static rather than held by the game, so it is set for each new game before
        // body lays anything out.
        Game.SetScreenSize(w, h);
        try { return body(game, painter, w, h); }
        finally
        {
            // The game shuts down before its folder goes. A folder that was not created, or is
            // still in use, raises an IOException, which is swallowed so that it cannot replace
            // the result of body.
            game.Shutdown();
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Frames that repaint only their damage leave the window exactly as whole frames would: one
    /// change of each kind (tint, move, hide inside a clip, text, a stamp into a shown target).
    /// </summary>
    [Fact]
    public void APartialFrameGivesThePixelsOfAWholeOne()
    {
        var result = GpuThread.Run(d =>
        {
            // The message comes back as Item1, where the comparison with an empty string fails and
            // prints it.
            if (!SubBufferPresent.Init()) return ("no region copy here", 0, 0, 0);
            return Painted(d, (game, painter, w, h) =>
            {
                var root = Canvas.Create("root").sceneObject;
                var a = Box(root, 100, 100, 300, 200, i => { i.cornerRadius = 40; i.color = new Color(0.2f, 0.5f, 0.9f, 1); i.shadow = new Vector2(6, -6); });
                // This circle spans 300 to 460 by 250 to 410 and overlaps the first box, which
                // ends at 400 by 300. At 0.8 opacity the box shows through, so repainting the
                // circle without what lies beneath it would change the blend.
                var b = Box(root, 300, 250, 160, 160, i => { i.circle = true; i.color = new Color(1, 0.6f, 0.1f, 0.8f); });
                var clip = Box(root, 600, 100, 300, 300, i => i.color = new Color(0.95f, 0.95f, 0.9f, 1));
                clip.AddComponent<RectMask>();
                // Placed at 200 with a size of 200 in a clip of 300, this reaches 100 units past
                // the clip on two sides, so its damage has to respect the mask.
                var inner = Box(clip, 200, 200, 200, 200, i => { i.cornerRadius = 20; i.color = new Color(0.3f, 0.8f, 0.4f, 1); });
                var label = new SceneObject("label", root, ui: true);
                label.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 700), new Vector2(500, 100));
                var text = label.AddComponent<Text>();
                text.text = "Hello";
                var target = d.CreateRenderTarget(200, 150);
                d.Clear(target, Color.Blank);
                // under the paper and wider than it, so that its edge shows what lies beneath
                Box(root, 960, 460, 380, 305, i => i.color = new Color(0.25f, 0.2f, 0.3f, 1));
                // The paper spans 1000 to 1300 by 500 to 725 and the box beneath it 960 to 1340 by
                // 460 to 765, which leaves 40 units of the box showing on each side.
                var paper = new SceneObject("paper", root, ui: true);
                paper.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 500), new Vector2(300, 225));
                var raw = paper.AddComponent<RawImage>();
                raw.texture = target;
                raw.backdrop = Color.White;

                // These frames fill the window before anything changes, so the later ones have a
                // finished picture to repaint in part.
                game.Frame(1 / 60f);
                game.Frame(1 / 60f);

                // Four kinds of change share the next frame. The move is by a fraction of a unit,
                // so the circle's smooth edge falls differently on the pixels than before.
                a.GetComponent<Image>()!.color = new Color(0.9f, 0.2f, 0.3f, 1);
                b.rect.anchoredPosition += new Vector2(37.3f, -21.7f);
                inner.SetActive(false);
                text.text = "Hello, you";
                game.Frame(1 / 60f);
                // then a frame with a stamp alone, whose region the paper's backdrop covers but for its edge
                var batch = new DrawBatch();
                var mat = new Material(ShaderKind.Brush) { color = new Color(0.1f, 0.1f, 0.8f, 1) };
                var mesh = MeshGenerator.CreateMesh(18, 18);
                // The row of stamps runs from x = -60 to -60 + 29 * 4 = 56 and waves between -30
                // and 30, well inside the target.
                for (int i = 0; i < 30; i++) batch.Add(mesh, new Vector3(-60 + i * 4, MathF.Sin(i * 0.3f) * 30, 0), mat);
                batch.Add(mesh, new Vector3(-100, 75, 0), mat); // on the paper's corner
                // With 75 as half of the target's 150 rows, one unit is one pixel of the target
                // and (-100, 75) is its corner. No scene object is touched here, so the next frame
                // has to notice the draw into the target by itself.
                d.Draw(target, new CameraView(0, 0, 75), batch);

                game.Frame(1 / 60f);
                // Read before the comparison, whose whole frame would replace it with its own
                // region.
                var region = game.LastPaintRegion;
                int differing = DifferenceFromAWholeFrame(game, painter, w, h);
                // Released only after the comparison, since the whole frame there still shows the
                // target.
                d.Release(target);
                return ("", differing, region.width * region.height, w * h);
            });
        });
        Assert.Equal("", result.Item1);
        Assert.Equal(0, result.Item2);
        // Equal pixels alone would also come from a painter that repaints everything. The region
        // must therefore be non-empty and smaller than the window, from 1 to 307,199 pixels for
        // 640 by 480.
        Assert.InRange(result.Item3, 1, result.Item4 - 1);
    }

    /// <summary>Changes in the four corners are shown as four small region copies, and the window ends up as a whole frame would leave it.</summary>
    [Fact]
    public void ChangesInFourCornersArePresentedApart()
    {
        var result = GpuThread.Run(d =>
        {
            if (!SubBufferPresent.Init()) return ("no region copy here", 0, 0L, 0L, 0);
            return Painted(d, (game, painter, w, h) =>
            {
                var root = Canvas.Create("root").sceneObject;
                // The corners are laid out from the canvas's own size, which need not equal the
                // window's size in pixels.
                float uw = root.rect.Size.X, uh = root.rect.Size.Y;
                var corners = new[] { new Vector2(20, 20), new Vector2(uw - 140, 20), new Vector2(20, uh - 140), new Vector2(uw - 140, uh - 140) }
                    .Select(p => Box(root, p.X, p.Y, 120, 120, i => { i.circle = true; i.color = new Color(0.2f, 0.6f, 0.9f, 0.5f); })).ToArray();
                game.Frame(1 / 60f);
                game.Frame(1 / 60f);
                // The far boxes end at uh - 140 + 120 + 9.5 = uh - 10.5, so they stay inside the
                // canvas and their damage is not cut at its edge.
                foreach (var c in corners) c.rect.anchoredPosition += new Vector2(0, 9.5f);
                game.Frame(1 / 60f);
                // Both figures describe the last frame, so they are taken before the comparison
                // paints another.
                int rects = game.LastPaintRects.Count;
                long area = game.LastPaintRects.Sum(r => (long)r.width * r.height);
                int differing = DifferenceFromAWholeFrame(game, painter, w, h);
                return ("", differing, area, (long)w * h, rects);
            });
        });
        Assert.Equal("", result.Item1);
        Assert.Equal(0, result.Item2);
        Assert.Equal(4, result.Item5);
        // One rectangle around all four corners would cover nearly the whole window. The four
        // apart must stay below a tenth of it, 30,720 pixels for 640 by 480.
        Assert.True(result.Item3 < result.Item4 / 10, $"{result.Item3} of {result.Item4} px repainted");
    }

    /// <summary>
    /// A layer over the whole window (a shade and a card) opens by drawing itself alone and leaves by
    /// putting back the pixels from before it; what changed beneath meanwhile must still show.
    /// </summary>
    [Fact]
    public void ALayerOverTheWindowLeavesThePageAsAWholeFrameWould()
    {
        // Each change is made while the layer is up. The first case changes nothing and shows that
        // putting back the old pixels is right by itself.
        var cases = new (string what, Action<SceneObject, RenderTarget, GpuRenderDevice> beneath)[]
        {
            ("nothing", (_, _, _) => { }),
            ("a box's colour", (box, _, _) => box.GetComponent<Image>()!.color = new Color(0.9f, 0.2f, 0.3f, 1)),
            ("a box moved", (box, _, _) => box.rect.anchoredPosition += new Vector2(140, 60)),
            ("a stamp into the shown target", (_, target, d) =>
            {
                var batch = new DrawBatch();
                batch.Add(MeshGenerator.CreateMesh(30, 30), new Vector3(20, -10, 0), new Material(ShaderKind.Brush) { color = new Color(0.1f, 0.1f, 0.8f, 1) });
                d.Draw(target, new CameraView(0, 0, 75), batch);
            }),
        };
        var results = GpuThread.Run(d =>
        {
            if (!SubBufferPresent.Init()) return new[] { ("no region copy here", 0) };
            (SceneObject box, RenderTarget target, SceneObject layer) Scene()
            {
                var root = Canvas.Create("root").sceneObject;
                var box = Box(root, 100, 100, 300, 200, i => { i.cornerRadius = 40; i.color = new Color(0.2f, 0.5f, 0.9f, 1); });
                var target = d.CreateRenderTarget(200, 150);
                d.Clear(target, Color.White);
                var paper = new SceneObject("paper", root, ui: true);
                paper.rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 300), new Vector2(300, 225));
                paper.AddComponent<RawImage>().texture = target;
                var layer = Canvas.Create("layer", Layer.Cards).sceneObject;
                // The shade lets the page show through at 0.55 opacity, so stale pixels under the
                // layer would show in the comparison too.
                var shade = new SceneObject("shade", layer, ui: true);
                shade.rect.Stretch();
                shade.AddComponent<Image>().color = new Color(0.16f, 0.13f, 0.25f, 0.55f);
                Box(layer, 400, 250, 500, 300, i => { i.cornerRadius = 30; i.color = Color.White; });
                // Starts hidden, so the first frames paint the page alone and opening the layer is
                // a change of its own.
                layer.SetActive(false);
                return (box, target, layer);
            }
            // Covers the opening twice, once alone and once with a box beneath moving in the same
            // frame, when drawing only the layer is not enough. ToArray runs both before the cases
            // below, each in its own game.
            var opened = new[] { false, true }.Select(moving => Painted(d, (game, painter, w, h) =>
            {
                var (box, target, layer) = Scene();
                game.Frame(1 / 60f);
                game.Frame(1 / 60f);
                layer.SetActive(true);
                if (moving) box.rect.anchoredPosition += new Vector2(40, 20);
                game.Frame(1 / 60f);
                int diff = DifferenceFromAWholeFrame(game, painter, w, h);
                d.Release(target);
                return (moving ? "opening as a box beneath moves" : "opening", diff);
            })).ToArray();
            // Twice over: the second layer reuses the copy's storage, and the copies were warmed beforehand.
            return cases.SelectMany(c => Painted(d, (game, painter, w, h) =>
            {
                var (box, target, layer) = Scene();
                game.Frame(1 / 60f);
                game.Frame(1 / 60f);
                painter.WarmLayerCopies();
                var diffs = new List<(string, int)>();
                // The second round starts from what the first left. The moved box, for example,
                // goes from (100, 100) to (240, 160) and then to (380, 220). The whole frame at
                // the end of each comparison gives the next round a correct window to start from.
                for (int round = 1; round <= 2; round++)
                {
                    layer.SetActive(true);
                    game.Frame(1 / 60f);
                    // The change gets a frame of its own under the open layer, so pixels kept from
                    // before the layer are out of date by the time it leaves.
                    c.beneath(box, target, d);
                    game.Frame(1 / 60f);
                    layer.SetActive(false);
                    game.Frame(1 / 60f);
                    diffs.Add(($"leaving {round}, {c.what} changed beneath", DifferenceFromAWholeFrame(game, painter, w, h)));
                }
                d.Release(target);
                return diffs;
            })).Concat(opened).ToArray();
        });
        foreach (var (what, diff) in results)
            Assert.True(diff == 0, $"{what}: {diff} bytes differ from a whole frame");
    }
}
