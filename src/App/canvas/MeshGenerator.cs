/*
 * Builds flat rectangles as meshes and rewrites their positions or colours. CreateMesh makes a
 * quad centred on the origin; ChangeMeshSize and ChangeMeshColor then refill shared static arrays
 * and hand them to the mesh, so calls must not overlap across threads. GenerateQuad stands apart,
 * with four shared corners and a caller-chosen origin.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>The brush quad: six vertices, two clockwise triangles, resized in place before every stamp.</summary>
public static class MeshGenerator
{
    static readonly Vector3[] _vertices = new Vector3[6];
    static readonly Color[] _colors = new Color[6];
    static Vector3 _point;

    /// <summary>
    /// Indexes the order SetVertices writes: bottom-left, top-left, bottom-right, then
    /// bottom-right, top-left, top-right. Changing that order means changing this and QuadUvs
    /// together.
    /// </summary>
    static readonly int[] QuadIndices = { 0, 1, 2, 3, 5, 4 };
    static readonly Vector2[] QuadUvs = { new(0, 0), new(0, 1), new(1, 0), new(1, 0), new(1, 1), new(0, 1) };

    public static Mesh CreateMesh(float width, float height)
    {
        var mesh = new Mesh();
        var positions = new Vector3[6];
        var colors = new Color[6];
        // Cloned so that no mesh is handed the shared tables themselves.
        var uvs = (Vector2[])QuadUvs.Clone();
        var indices = (int[])QuadIndices.Clone();
        SetVertices(positions, width, height);
        SetColors(colors, Color.White);
        mesh.SetVertices(positions);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(indices);
        mesh.SetColors(colors);
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>Rewrites the positions only; allocates nothing.</summary>
    public static void ChangeMeshSize(Mesh mesh, float width, float height)
    {
        SetVertices(_vertices, width, height);
        mesh.SetVertices(_vertices);
    }

    /// <summary>
    /// Supplies six colours, matching CreateMesh's vertices, not GenerateQuad's four.
    /// </summary>
    public static void ChangeMeshColor(Mesh mesh, Color color)
    {
        SetColors(_colors, color);
        mesh.SetColors(_colors);
    }

    /// <summary>
    /// The lower-left corner lands at -offset, so an offset of half the size centres the quad;
    /// size.Z is not read.
    /// </summary>
    public static Mesh GenerateQuad(Vector3 size, Vector3 offset)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[]
        {
            new Vector3(0, size.Y, 0) - offset, new Vector3(size.X, size.Y, 0) - offset,
            new Vector3(size.X, 0, 0) - offset, new Vector3(0, 0, 0) - offset,
        });
        mesh.SetUVs(new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 });
        mesh.SetColors(new[] { Color.White, Color.White, Color.White, Color.White });
        return mesh;
    }

    /// <summary>Corners by running additions, so right and top come out as (-w/2 + w) and (-h/2 + h).</summary>
    public static void SetVertices(Vector3[] vertices, float width, float height)
    {
        // For 4 by 2 the walk starts at (-2, -1), then visits (-2, 1), (2, -1) twice, (2, 1) and
        // (-2, 1). The array needs at least six slots.
        _point = Vector3.Zero;
        _point.X -= width * 0.5f;
        _point.Y -= height * 0.5f;
        vertices[0] = _point;
        _point.Y += height;
        vertices[1] = _point;
        _point.X += width;
        _point.Y -= height;
        vertices[2] = _point;
        vertices[3] = _point;
        _point.Y += height;
        vertices[4] = _point;
        _point.X -= width;
        vertices[5] = _point;
    }

    public static void SetColors(Color[] colors, Color color)
    {
        for (int i = 0; i < colors.Length; i++) colors[i] = color;
    }
}
