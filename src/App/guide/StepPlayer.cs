using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Guide;

/// <summary>
/// Draws one step of a picture into a render target the way a hand would: the page and the earlier
/// steps' lines at once, then the step's new lines one after the other, each from its start to its end.
/// </summary>
public sealed class StepPlayer
{
    /// <summary>Drawing speed in image pixels a second, and the bounds of a step's time.</summary>
    public const float Speed = 500, MinSeconds = 1.5f, MaxSeconds = 3f;
    /// <summary>The pen lifts between two lines; counted as this much drawing.</summary>
    public const float PenUp = 25;

    readonly StrokePicture picture;
    readonly Material brush = new(ShaderKind.Brush), fill = new(ShaderKind.Unlit);
    readonly Mesh mesh = new();
    readonly DrawBatch batch = new();
    readonly List<Vector3> verts = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();
    readonly int pixels;

    List<StrokeLine> lines = new();
    float total, elapsed, duration;
    // Where the pen is: the line, how far along it, and how far along the next stamp goes.
    int line;
    float along, nextStamp;

    public RenderTarget? target { get; private set; }
    public int step { get; private set; } = -1;
    public bool playing { get; private set; }

    public StepPlayer(StrokePicture picture, int pixels)
    {
        this.picture = picture;
        this.pixels = Math.Clamp(pixels, 16, 2048);
    }

    /// <summary>Seconds the step takes: by the length of its lines, within bounds.</summary>
    public float Duration => duration;

    /// <summary>Starts drawing step <paramref name="index"/> (from 0) from its beginning.</summary>
    public void Play(int index)
    {
        if (index < 0 || index >= picture.steps.Count) { Stop(); return; }
        var device = Game.Current!.Render;
        if (target == null || !target.IsCreated()) target = device.CreateRenderTarget(pixels, pixels);
        device.Clear(target, Color.White);
        step = index;
        foreach (var l in picture.page) Whole(l, l.width, l.colour);
        for (int k = 0; k < index; k++)
            foreach (var l in picture.steps[k]) Whole(l, picture.earlierWidth, picture.earlierColour);
        Flush();
        lines = picture.steps[index];
        total = lines.Sum(l => l.length) + PenUp * Math.Max(0, lines.Count - 1);
        duration = Math.Clamp(total / Speed, MinSeconds, MaxSeconds);
        elapsed = 0;
        line = 0;
        along = nextStamp = 0;
        playing = lines.Count > 0;
        Game.Current.RequestFrame();
    }

    /// <summary>Moves the pen on by <paramref name="seconds"/> of drawing.</summary>
    public void Advance(float seconds)
    {
        if (!playing) return;
        elapsed = MathF.Min(duration, elapsed + MathF.Max(0, seconds));
        DrawTo(elapsed >= duration ? float.PositiveInfinity : total * elapsed / duration);
    }

    /// <summary>Draws the rest of the step at once.</summary>
    public void Finish()
    {
        if (!playing) return;
        elapsed = duration;
        DrawTo(float.PositiveInfinity);
    }

    public void Stop() { playing = false; step = -1; }

    public void Release()
    {
        Stop();
        target?.Release();
        target = null;
    }

    /// <summary>Draws from where the pen is up to <paramref name="distance"/> along the step (pen lifts counted).</summary>
    void DrawTo(float distance)
    {
        float start = 0;
        for (int i = 0; i < line; i++) start += lines[i].length + PenUp;
        while (line < lines.Count)
        {
            var l = lines[line];
            float want = MathF.Min(l.length, distance - start);
            if (want <= along && want < l.length) break;
            Stamps(l, l.width, l.colour, ref nextStamp, want);
            along = want;
            if (along < l.length) break;
            if (l.dot) Fill(l, l.colour);
            start += l.length + PenUp;
            line++;
            along = nextStamp = 0;
        }
        Flush();
        if (line >= lines.Count) playing = false;
        else Game.Current!.RequestFrame();
    }

    void Whole(StrokeLine l, float width, Color colour)
    {
        if (l.dot) Fill(l, colour);
        float next = 0;
        Stamps(l, width, colour, ref next, l.length);
    }

    /// <summary>Round brush stamps along the line up to <paramref name="until"/>, close enough to read as one line.</summary>
    void Stamps(StrokeLine l, float width, Color colour, ref float next, float until)
    {
        float scale = pixels / (float)picture.size;
        float gap = MathF.Max(0.5f, width * scale / 10f) / scale;
        var p = l.points;
        if (p.Length == 1 || l.length <= 0)
        {
            if (next <= 0) { Disc(p[0], width, colour); next = gap; }
            return;
        }
        float at = 0;
        for (int i = 1; i < p.Length && at <= until; i++)
        {
            float seg = Vector2.Distance(p[i - 1], p[i]);
            while (next <= at + seg && next <= until)
            {
                float t = seg > 0 ? (next - at) / seg : 0;
                Disc(Vector2.Lerp(p[i - 1], p[i], t), width, colour);
                next += gap;
            }
            at += seg;
        }
        // The line's very end, so a finished line reaches its last point.
        if (until >= l.length && next - gap < l.length) Disc(p[^1], width, colour);
    }

    void Disc(Vector2 at, float width, Color colour)
    {
        if (verts.Count > 40_000) Flush();
        var c = World(at);
        // Overlapping stamps build up their soft edges; half a pixel less each keeps the line as thick as drawn.
        float r = MathF.Max(0.5f, width / 2 - 0.5f * picture.size / pixels);
        int b = verts.Count;
        verts.Add(new Vector3(c.X - r, c.Y - r, 0)); uvs.Add(new Vector2(0, 0));
        verts.Add(new Vector3(c.X + r, c.Y - r, 0)); uvs.Add(new Vector2(1, 0));
        verts.Add(new Vector3(c.X + r, c.Y + r, 0)); uvs.Add(new Vector2(1, 1));
        verts.Add(new Vector3(c.X - r, c.Y + r, 0)); uvs.Add(new Vector2(0, 1));
        for (int i = 0; i < 4; i++) cols.Add(colour);
        tris.Add(b); tris.Add(b + 1); tris.Add(b + 2); tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
    }

    /// <summary>A dot's inside, as a fan from its middle (dots are round or oval, so the fan covers them).</summary>
    void Fill(StrokeLine l, Color colour)
    {
        Flush();
        var mid = Vector2.Zero;
        foreach (var q in l.points) mid += q;
        mid /= l.points.Length;
        verts.Add(World3(mid)); uvs.Add(Vector2.Zero); cols.Add(colour);
        foreach (var q in l.points) { verts.Add(World3(q)); uvs.Add(Vector2.Zero); cols.Add(colour); }
        for (int i = 0; i < l.points.Length; i++)
        {
            tris.Add(0); tris.Add(1 + i); tris.Add(1 + (i + 1) % l.points.Length);
        }
        Flush(fill);
    }

    Vector2 World(Vector2 image) => new(image.X, picture.size - image.Y);
    Vector3 World3(Vector2 image) => new(World(image), 0);

    void Flush(Material? material = null)
    {
        if (verts.Count == 0 || target == null) { Clear(); return; }
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cols));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris));
        batch.Clear();
        batch.Add(mesh, Vector3.Zero, material ?? brush);
        float half = picture.size / 2f;
        Game.Current!.Render.Draw(target, new CameraView(half, half, half), batch);
        Clear();
    }

    void Clear() { verts.Clear(); uvs.Clear(); cols.Clear(); tris.Clear(); }
}
