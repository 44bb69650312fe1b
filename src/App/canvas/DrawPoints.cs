using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Stroke geometry: a Catmull-Rom segment through the control window, then points placed at an
/// even spacing along it. Single-precision arithmetic in the stated order, so results are exact.
/// </summary>
public static class DrawPoints
{
    public const int WalkGuard = 10000;

    public static List<Vector3> CreateCurve(List<Vector3> controlPoints)
    {
        var result = new List<Vector3>();
        CreateCurve(controlPoints, result);
        return result;
    }

    /// <summary>The curve into <paramref name="result"/> (cleared first), so a stroke can reuse one list for every sample.</summary>
    public static void CreateCurve(List<Vector3> controlPoints, List<Vector3> result)
    {
        result.Clear();
        int count = controlPoints.Count;
        if (count < 4) return;
        for (int i = 0; i < count - 3; i += 3)
        {
            Vector3 p0 = controlPoints[i], p1 = controlPoints[i + 1], p2 = controlPoints[i + 2], p3 = controlPoints[i + 3];
            if (i == 0) result.Add(new Vector3(p1.X, p1.Y, 0));
            float dx = p2.X - p1.X, dy = p2.Y - p1.Y;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            float step = 1f / (dist * 3f);
            if (step < 1f)
            {
                float t = step;
                while (t < 1f)
                {
                    result.Add(BezierPathCalculation(p0, p1, p2, p3, t));
                    t += step;
                }
            }
        }
    }

    /// <summary>The uniform Catmull-Rom point between _p1 (t = 0) and _p2 (t = 1).</summary>
    public static Vector3 BezierPathCalculation(Vector3 _p0, Vector3 _p1, Vector3 _p2, Vector3 _p3, float t)
    {
        float c0 = 0.5f * ((((2f - t) * t) - 1f) * t);
        float c1 = 0.5f * (((3f * t - 5f) * t) * t + 2f);
        float c2 = 0.5f * ((((4f - 3f * t) * t) + 1f) * t);
        float c3 = 0.5f * (((t - 1f) * t) * t);
        float x = c3 * _p3.X + (c2 * _p2.X + (c0 * _p0.X + c1 * _p1.X));
        float y = c3 * _p3.Y + (c2 * _p2.Y + (c0 * _p0.Y + c1 * _p1.Y));
        return new Vector3(x, y, 0);
    }

    /// <summary>Walks from FirstPoint through points[1..] placing a point every Space; the first listed point is passed over.</summary>
    public static List<Vector3> CreateDottedPoint(List<Vector3> points, Vector3 FirstPoint, float Space)
    {
        var result = new List<Vector3>();
        CreateDottedPoint(points, FirstPoint, Space, result);
        return result;
    }

    /// <summary>The walk into <paramref name="result"/> (cleared first); left empty when the walk is cut off.</summary>
    public static void CreateDottedPoint(List<Vector3> points, Vector3 FirstPoint, float Space, List<Vector3> result)
    {
        result.Clear();
        if (points.Count < 2) return;
        Vector3 start = FirstPoint, next = points[1];
        result.Add(FirstPoint);
        float distance = 0, remainingDistance = 0;
        int index = 1, n = points.Count;
        for (int calls = 0; calls < WalkGuard; calls++)
        {
            if (Step2Points(start, next, Space, ref distance, ref remainingDistance, out var point))
            {
                result.Add(point);
                start = point;
            }
            else
            {
                index++;
                if (index == n) return;
                start = next;
                next = points[index];
            }
        }
        Log.Info("10000 force stop");
        result.Clear();
    }

    /// <summary>One step of the walk: places a point on the piece start→next when the walked length passes Space.</summary>
    public static bool Step2Points(Vector3 start, Vector3 next, float Space, ref float distance, ref float remainingDistance, out Vector3 point)
    {
        Vector3 dir = Normalize(next - start);
        float d = Distance(start, next);
        distance += d;
        if (distance > Space)
        {
            float k = Space - remainingDistance;
            point = new Vector3(start.X + dir.X * k, start.Y + dir.Y * k, start.Z + dir.Z * k);
            distance = 0;
            remainingDistance = 0;
            return true;
        }
        point = Vector3.Zero;
        remainingDistance = distance;
        return false;
    }

    internal static float Distance(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z;
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    static Vector3 Normalize(Vector3 v)
    {
        float m = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return m > 1e-5f ? new Vector3(v.X / m, v.Y / m, v.Z / m) : Vector3.Zero;
    }
}
