using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// The drawing page's stroke pipeline without its UI: a Drawing with its off-screen camera on a
/// canvas of the given size, fed canvas positions directly, as MouseDrag does after mapping.
/// </summary>
public sealed class StrokeRig : IDisposable
{
    public const int CanvasWidth = 1600, CanvasHeight = 1000;
    public const float Brush = 24f;

    public readonly Game Game;
    public readonly Drawing Drawing;
    public readonly Camera Camera;
    public readonly DragPath Path;
    readonly string temp;
    int next;

    public StrokeRig(IRenderDevice device, float spacing, int width = CanvasWidth, int height = CanvasHeight)
    {
        temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "drawalong-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var paths = new AppPaths(System.IO.Path.Combine(temp, "data"), System.IO.Path.Combine(temp, "cache"), System.IO.Path.Combine(temp, "config"));
        var platform = new Platform { Paths = paths, Prefs = new Prefs((string?)null), Assets = new Assets(Assets.DefaultRoot()) { Threaded = false } };
        Game.SetScreenSize(width, height);
        Game = new Game(device, new ScriptedInput(), platform);

        var camObj = new SceneObject("Render Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>();
        Camera.layerMask = 1 << Drawing.StampLayer;
        Drawing = new SceneObject("Drawing").AddComponent<Drawing>();
        Drawing.RenderCamera = Camera;
        Drawing.rt = device.CreateRenderTarget(width, height);
        Drawing.BrushSize = Brush;
        Drawing.SpacingBrush = spacing;
        Game.Frame(1f / 60f); // Start: clears the canvas and binds the camera

        Path = new DragPath(chord: 12f, radius: 400f);
        Drawing.BeginLine(Path[0]);
        next = 1;
        Camera.Render();
    }

    /// <summary>One pointer drag sample: curve, spacing walk and the stamps, queued for the camera.</summary>
    public void DragSample()
    {
        Drawing.ContinueLine(Path[next]);
        next = (next + 1) % Path.Count;
    }

    public Vector2 NextPoint => Path[next];

    /// <summary>Forgets the queued stamps without drawing them.</summary>
    public void DropQueue() => Camera.queue.Clear();

    public int QueuedQuads => Camera.queue.IndexCount / 6;

    static readonly Color[] Palette = { Ui.Ink, Ui.Sky, Ui.Sun, Ui.Berry, Ui.Leaf, Ui.Grape, Ui.Orange };

    /// <summary>
    /// One child's stroke, drawn at once: a wandering line of 30 to 150 drag samples 12 px apart in
    /// a palette colour, brush 10 to 100 px; one in ten erases. Leaves the rig's own lap where it was.
    /// </summary>
    public void Scribble(Random rnd)
    {
        float w = Drawing.rt!.width * 0.5f, h = Drawing.rt.height * 0.5f;
        Drawing.SetBrushSize(10 + rnd.Next(91));
        bool erase = rnd.Next(10) == 0;
        Drawing.isEraser = erase;
        if (!erase) Drawing.SetColor(Palette[rnd.Next(Palette.Length)]);
        var p = new Vector2(rnd.Next(-(int)w + 50, (int)w - 50), rnd.Next(-(int)h + 50, (int)h - 50));
        float heading = (float)(rnd.NextDouble() * MathF.Tau), turn = 0;
        Drawing.Positions.Clear();
        Drawing.BeginLine(p);
        for (int i = 0, n = 30 + rnd.Next(121); i < n; i++)
        {
            turn = Math.Clamp(turn + (float)(rnd.NextDouble() - 0.5) * 0.08f, -0.15f, 0.15f);
            heading += turn;
            var q = p + 12f * new Vector2(MathF.Cos(heading), MathF.Sin(heading));
            if (MathF.Abs(q.X) > w - 10 || MathF.Abs(q.Y) > h - 10) { heading += MathF.PI * 0.5f; continue; }
            p = q;
            Drawing.ContinueLine(new Vector2(MathF.Round(p.X), MathF.Round(p.Y)));
        }
        Camera.Render();
        Drawing.Positions.Clear();
        Drawing.isEraser = false;
        Drawing.SetBrushSize(Brush);
        Drawing.SetColor(new Color(0.12f, 0.45f, 0.95f, 1f));
    }

    public void Dispose()
    {
        Drawing.rt?.Release();
        Game.Shutdown();
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}

/// <summary>A closed loop of drag samples a fixed chord apart, on whole canvas pixels as the pointer mapping gives them.</summary>
public sealed class DragPath
{
    readonly Vector2[] points;
    public DragPath(float chord, float radius)
    {
        float step = 2f * MathF.Asin(chord * 0.5f / radius);
        int n = (int)MathF.Floor(2f * MathF.PI / step);
        points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            points[i] = new Vector2(MathF.Round(radius * MathF.Cos(a)), MathF.Round(radius * MathF.Sin(a)));
        }
    }
    public int Count => points.Length;
    public Vector2 this[int i] => points[i];
}
