/*
 * Checks the geometry used for painting: curves through control points, the walk that lays evenly
 * spaced points along a path, and the quad meshes. Points are built from flat x, y lists, and
 * expected values are worked out by hand or rebuilt with the same float arithmetic. The tests
 * share no mutable state; the guard test alone needs a host, to read its captured log.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class GeometryTests
{
    /// <summary>
    /// Reads the numbers in pairs with z 0, so an odd count would index past the end.
    /// </summary>
    static List<Vector3> P(params float[] xy)
    {
        var l = new List<Vector3>();
        for (int i = 0; i < xy.Length; i += 2) l.Add(new Vector3(xy[i], xy[i + 1], 0));
        return l;
    }

    [Fact]
    public void CurveOfCoincidentMiddlePointsIsJustThatPoint()
    {
        var c = DrawPoints.CreateCurve(P(0, 0, 5, 5, 5, 5, 9, 1));
        Assert.Equal(new[] { new Vector3(5, 5, 0) }, c);
    }

    [Fact]
    public void StraightCurveHasThreePointsPerPixelAndStopsBeforeP2()
    {
        var c = DrawPoints.CreateCurve(P(0, 0, 10, 0, 20, 0, 30, 0));
        Assert.Equal(new Vector3(10, 0, 0), c[0]);
        // t = 1/30, 2/30, ... below 1, by repeated float addition
        float step = 1f / (10f * 3f), t = step;
        // Slot 0 holds the start point, so k ends as the full count. Float rounding decides
        // whether a last t just under 1 occurs, so the additions are repeated here, not computed.
        int k = 1;
        while (t < 1f)
        {
            Assert.Equal(0f, c[k].Y);
            Assert.Equal(10 + 10 * t, c[k].X, 4);
            t += step; k++;
        }
        Assert.Equal(k, c.Count);
        Assert.True(c[^1].X < 20f);
    }

    [Fact]
    public void SevenControlPointsMakeTwoGroupsWithOneStartPoint()
    {
        // Points 0 to 3 and 3 to 6 are the groups, sharing point 3. The second group's own start,
        // (40, 0), is left out of the joined curve.
        var pts = P(0, 0, 10, 0, 20, 0, 30, 0, 40, 0, 50, 0, 60, 0);
        var c = DrawPoints.CreateCurve(pts);
        var first = DrawPoints.CreateCurve(pts.GetRange(0, 4));
        var second = DrawPoints.CreateCurve(pts.GetRange(3, 4));
        Assert.Equal(first.Concat(second.Skip(1)), c);
        Assert.Single(c, p => p == new Vector3(10, 0, 0));
        Assert.DoesNotContain(new Vector3(40, 0, 0), c);
    }

    [Fact]
    public void CurveCoefficientsFollowCatmullRom()
    {
        // The y values are 0, 2, 2, 0, so at t = 0.5 the result is 0.5 * (4 + 1 - 0.5 + 0) = 2.25.
        // The inputs' z of 7 is dropped to 0.
        var p = DrawPoints.BezierPathCalculation(new(0, 0, 7), new(1, 2, 7), new(3, 2, 7), new(4, 0, 7), 0.5f);
        Assert.Equal(new Vector3(2, 2.25f, 0), p);
    }

    /// <summary>
    /// Each row holds the path, the spacing and the expected points. The walk starts at (0, 0),
    /// which is also the first result. The first row's path is 2.5 long, so points fall at 0, 1 and
    /// 2.
    /// </summary>
    public static TheoryData<float[], float, float[]> Walks => new()
    {
        // the first listed point is passed over; the leftover 0.5 places nothing
        { new float[] { 9, 9, 0.4f, 0, 1.3f, 0, 2.5f, 0 }, 1f, new float[] { 0, 0, 1, 0, 2, 0 } },
        // a total of exactly Space places its point one step later, at the piece's start
        { new float[] { 9, 9, 0.5f, 0, 1, 0, 1.75f, 0 }, 1f, new float[] { 0, 0, 1, 0 } },
        { new float[] { 9, 9, 0, 0, 0, 0 }, 1f, new float[] { 0, 0 } },
    };

    [Theory, MemberData(nameof(Walks))]
    public void SpacingWalk(float[] points, float space, float[] expected)
    {
        var got = DrawPoints.CreateDottedPoint(P(points), Vector3.Zero, space);
        Assert.Equal(expected.Length / 2, got.Count);
        for (int i = 0; i < got.Count; i++)
        {
            Assert.Equal(expected[i * 2], got[i].X, 5);
            Assert.Equal(expected[i * 2 + 1], got[i].Y, 5);
        }
    }

    [Fact]
    public void WalkNeedsTwoPoints()
    {
        Assert.Empty(DrawPoints.CreateDottedPoint(P(3, 3), Vector3.Zero, 1));
        Assert.Empty(DrawPoints.CreateCurve(P(0, 0, 1, 1, 2, 2)));
    }

    [Fact]
    public void LongWalkIsStoppedByTheGuardAndDropsEverything()
    {
        using var host = new HeadlessHost();
        // a curve has three points per pixel, each a step of its own, plus ten placements per pixel
        List<Vector3> Segment(float len) => DrawPoints.CreateCurve(P(-len, 0, 0, 0, len, 0, 2 * len, 0));
        // Length 800 takes about 2400 curve steps plus 8000 placements, over the limit of 10000;
        // length 700 takes about 2100 plus 7000 and completes.
        Assert.Empty(DrawPoints.CreateDottedPoint(Segment(800), Vector3.Zero, 0.1f));
        Assert.Contains("10000 force stop", host.LogLines);
        Log.ClearCaptured();
        Assert.True(DrawPoints.CreateDottedPoint(Segment(700), Vector3.Zero, 0.1f).Count > 6900);
        Assert.DoesNotContain("10000 force stop", host.LogLines);
    }

    [Fact]
    public void BrushQuadCornersIndicesAndResize()
    {
        var m = MeshGenerator.CreateMesh(1, 1);
        // The triangles share no vertices, so two corners appear twice: 2 and 3 at the bottom
        // right, 1 and 5 at the top left.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, m.triangles.ToArray());
        Assert.Equal(new Vector3[] { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) }, m.vertices.ToArray());
        Assert.True(m.isDynamic);
        var uv = m.uv.ToArray();
        var other = MeshGenerator.CreateMesh(1, 1);
        MeshGenerator.ChangeMeshSize(m, 10, 10);
        MeshGenerator.ChangeMeshSize(other, 4, 2);
        Assert.Equal(new Vector3(-5, -5, 0), m.vertices[0]);
        Assert.Equal(new Vector3(5, 5, 0), m.vertices[4]);
        Assert.Equal(new Vector3(2, 1, 0), other.vertices[4]);
        Assert.Equal(uv, m.uv.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, m.triangles.ToArray());
        Assert.All(m.colors.ToArray(), c => Assert.Equal(Color.White, c));
        MeshGenerator.ChangeMeshColor(m, new Color(1, 0, 0, 1));
        Assert.All(m.colors.ToArray(), c => Assert.Equal(new Color(1, 0, 0, 1), c));
        Assert.All(other.colors.ToArray(), c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void QuadFromSizeAndOffset()
    {
        // The offset is half the size, which centres the quad on the origin; the size's z is
        // ignored.
        var q = MeshGenerator.GenerateQuad(new Vector3(4, 2, 9), new Vector3(2, 1, 0));
        Assert.Equal(new Vector3[] { new(-2, 1, 0), new(2, 1, 0), new(2, -1, 0), new(-2, -1, 0) }, q.vertices.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, q.triangles.ToArray());
        Assert.False(q.isDynamic);
    }
}
