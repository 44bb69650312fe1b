using System.Numerics;

namespace DrawAlong.App.Painting;

/// <summary>
/// Pointer samples of one stroke turned into evenly spaced stamp positions: a window of four samples
/// gives a curve piece, and the release walks straight through what the curve has not reached yet.
/// The geometry is <see cref="DrawPoints"/>; this keeps the stroke's running state.
/// </summary>
public sealed class StrokeInput(Action<Vector3> stamp)
{
    public float Spacing = 0.1f;
    public List<Vector3> Positions = new(4);
    public List<Vector3> NewPoints = new();
    public Vector3 LastPoint;
    public Vector3 LastDraw;

    // Reused by every sample: a frame may bring hundreds of them.
    readonly List<Vector3> curve = new();
    readonly List<Vector3> path = new(5);

    // Whether a curve piece was drawn since the press; the window then holds only one sample past it.
    bool curveDrawn;

    public void Begin(Vector2 at)
    {
        curveDrawn = false;
        LastPoint = LastDraw = new Vector3(at.X, at.Y, 0);
        stamp(LastDraw);
    }

    public void Continue(Vector2 at)
    {
        Positions.Add(new Vector3(at.X, at.Y, 0));
        if (Positions.Count != 4) return;
        curveDrawn = true;
        DrawPoints.CreateCurve(Positions, curve);
        DrawPoints.CreateDottedPoint(curve, LastPoint, Spacing, NewPoints);
        if (NewPoints.Count > 0) LastPoint = NewPoints[^1];
        Apply();
        while (Positions.Count > 3) Positions.RemoveAt(0);
    }

    /// <summary>Stamps the queued points, skipping any on the last stamp.</summary>
    public void Apply()
    {
        foreach (var s in NewPoints)
        {
            var p = new Vector3(s.X, s.Y, 0);
            float d = DrawPoints.Distance(p, LastDraw);
            if (!(d <= 0))
            {
                LastDraw = p;
                stamp(p);
            }
        }
        NewPoints.Clear();
    }

    /// <summary>
    /// The curve always lags a sample or two behind the finger; at the release the rest of the way,
    /// through the samples not drawn yet to <paramref name="release"/>, is stamped straight at the
    /// spacing, ending on the release point itself. False when nothing was left to stamp.
    /// </summary>
    public bool Finish(Vector2 release)
    {
        path.Clear();
        path.Add(LastDraw);
        for (int i = curveDrawn ? Positions.Count - 1 : 0; i < Positions.Count; i++) path.Add(Positions[i]);
        var end = new Vector3(release.X, release.Y, 0);
        if (DrawPoints.Distance(path[^1], end) > 0) path.Add(end);
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += DrawPoints.Distance(path[i - 1], path[i]);
        if (!(length > 0)) return false;
        // A fine spacing over a long jump would queue too many stamps; widen it past the walk's limit.
        float space = MathF.Max(Spacing, length / DrawPoints.WalkGuard);
        if (!(space > 0)) return false;
        NewPoints.Clear();
        float walked = 0; // since the last placed point
        for (int i = 1; i < path.Count; i++)
        {
            Vector3 a = path[i - 1], b = path[i];
            float d = DrawPoints.Distance(a, b);
            if (!(d > 0)) continue;
            float at = space - walked;
            for (; at <= d; at += space) NewPoints.Add(Vector3.Lerp(a, b, at / d));
            walked = d - (at - space);
        }
        if (walked > 1e-3f) NewPoints.Add(path[^1]);
        Apply();
        LastPoint = LastDraw;
        return true;
    }

    /// <summary>The stroke is over: the next one starts with an empty window.</summary>
    public void Clear()
    {
        Positions.Clear();
        NewPoints.Clear();
    }
}
