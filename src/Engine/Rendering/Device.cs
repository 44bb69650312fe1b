using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>One vertex of a queued draw, in world units.</summary>
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    /// <summary>Vertex colour times the material colour, straight alpha.</summary>
    public Color color;
}

/// <summary>A run of triangles drawn with one shader and texture.</summary>
public struct DrawCommand
{
    public ShaderKind shader;
    public Texture? texture;
    public int firstIndex;
    public int indexCount;
}

/// <summary>Draws queued for one camera in one frame; buffers are reused frame to frame.</summary>
public sealed class DrawBatch
{
    DrawVertex[] vertexBuf = new DrawVertex[1024];
    int[] indexBuf = new int[1536];
    DrawCommand[] commandBuf = new DrawCommand[64];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => vertexBuf.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indexBuf.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawCommand> Commands => commandBuf.AsSpan(0, CommandCount);
    public bool IsEmpty => CommandCount == 0;

    /// <summary>The pixels of a w x h target that the queued triangles can touch (one pixel of margin for the soft edge).</summary>
    public RectInt PixelBounds(CameraView view, int w, int h)
    {
        if (VertexCount == 0) return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < VertexCount; i++)
        {
            var p = view.WorldToPixel(vertexBuf[i].position, w, h);
            if (float.IsNaN(p.X) || float.IsNaN(p.Y)) continue;
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        if (minX > maxX) return default;
        return RectInt.Covering(new Rect(minX, minY, MathF.Max(maxX - minX, 1e-3f), MathF.Max(maxY - minY, 1e-3f)), 1);
    }

    public void Clear() { VertexCount = IndexCount = CommandCount = 0; }

    /// <summary>Appends a mesh moved to <paramref name="offset"/>; consecutive draws of one material share a command.</summary>
    public void Add(Mesh mesh, Vector3 offset, Material material)
    {
        var v = mesh.vertices;
        var uv = mesh.uv;
        var col = mesh.colors;
        var tri = mesh.triangles;
        Ensure(ref vertexBuf, VertexCount + v.Length);
        Ensure(ref indexBuf, IndexCount + tri.Length);
        var mc = material.color;
        int baseVertex = VertexCount;
        for (int i = 0; i < v.Length; i++)
        {
            ref var dv = ref vertexBuf[VertexCount++];
            dv.position = v[i] + offset;
            dv.uv = i < uv.Length ? uv[i] : Vector2.Zero;
            dv.color = i < col.Length ? col[i] * mc : mc;
        }
        for (int i = 0; i < tri.Length; i++) indexBuf[IndexCount + i] = tri[i] + baseVertex;
        var tex = material.mainTexture;
        if (CommandCount > 0)
        {
            ref var last = ref commandBuf[CommandCount - 1];
            if (last.shader == material.shader && ReferenceEquals(last.texture, tex) && last.firstIndex + last.indexCount == IndexCount)
            {
                last.indexCount += tri.Length;
                IndexCount += tri.Length;
                return;
            }
        }
        Ensure(ref commandBuf, CommandCount + 1);
        commandBuf[CommandCount++] = new DrawCommand { shader = material.shader, texture = tex, firstIndex = IndexCount, indexCount = tri.Length };
        IndexCount += tri.Length;
    }

    static void Ensure<T>(ref T[] buf, int needed)
    {
        if (needed <= buf.Length) return;
        Array.Resize(ref buf, Math.Max(needed, buf.Length * 2));
    }
}

/// <summary>An orthographic view: world point (cx, cy) at the target's centre, 2 x halfHeight world units tall.</summary>
public readonly record struct CameraView(float x, float y, float halfHeight)
{
    /// <summary>World units to target pixels, counted from the bottom-left.</summary>
    public Vector2 WorldToPixel(Vector3 world, int w, int h)
    {
        float s = h / (2f * halfHeight);
        return new Vector2((world.X - x) * s + w * 0.5f, (world.Y - y) * s + h * 0.5f);
    }
}

/// <summary>
/// The rendering seam: a GPU device and a software device with the same meaning.
/// Brush: a round disc inside its quad, anti-aliased over one pixel, painted "over".
/// Eraser: the same disc, returning its area to the blank colour.
/// Render targets keep premultiplied colour; read-back returns straight alpha with untouched pixels (255, 255, 255, 0).
/// </summary>
public interface IRenderDevice
{
    string Name { get; }
    RenderTarget CreateRenderTarget(int width, int height);
    Texture2D CreateTexture(ImageData image, bool keepReadable = false);
    /// <summary>
    /// Does the CPU part of making a texture of <paramref name="image"/> now, on any thread, so that
    /// <see cref="CreateTexture"/> later has only the upload left. Loaders call it on their workers.
    /// </summary>
    void Prepare(ImageData image) { }
    void Release(Texture texture);
    void Clear(RenderTarget target, Color color);
    /// <summary>Whole-target copy (the sizes match in this app; others are scaled).</summary>
    void Copy(RenderTarget source, RenderTarget destination);
    void Draw(RenderTarget target, CameraView view, DrawBatch batch);
    ImageData ReadBack(RenderTarget target);
    void ReadBack(RenderTarget target, ImageData into);
    /// <summary>
    /// The target's own premultiplied bytes over a region inside it, rows from the bottom, packed
    /// (region.width x 4 bytes a row). Unlike ReadBack, nothing is converted.
    /// </summary>
    void ReadPixels(RenderTarget target, RectInt region, Span<byte> into);
    /// <summary>Puts such bytes back into a region of the target, which counts as a change there.</summary>
    void WritePixels(RenderTarget target, RectInt region, ReadOnlySpan<byte> pixels);
    FontAsset LoadFont(byte[] ttf, string name);
    Vector2 MeasureText(FontAsset? font, string text, float size);
}

public sealed class FontAsset
{
    public readonly string name;
    internal object? handle;
    public FontAsset(string name) { this.name = name; }
}

/// <summary>Shared stamp maths, so both devices agree on the brush edge.</summary>
public static class BrushShape
{
    /// <summary>Coverage of a disc of diameter 1 in uv space, given the distance's change per pixel.</summary>
    public static float Coverage(float u, float v, float distPerPixel)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (distPerPixel <= 1e-6f) return d < 0.5f ? 1f : 0f;
        return Math.Clamp((0.5f - d) / distPerPixel + 0.5f, 0f, 1f);
    }
}
