/*
 * Draws on the CPU by writing triangles straight into byte arrays. Each texture or target carries
 * a Surface as its handle; the handle is set on creation, fetched through S before pixels are
 * touched, and dropped by Release. Draw walks the commands of a batch in order and passes every
 * three indices to Triangle, which tests pixel centres, interpolates uv and colour, and blends the
 * result by shader kind. Images are straight alpha with the top row first, so CreateTexture
 * converts and flips on the way in and Unpremultiply undoes both on the way out. Methods that
 * write to a target also report the changed area to it.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// The CPU device: what headless tests draw with, and the reference the GPU device is held to.
/// Targets are premultiplied RGBA8, row 0 at the bottom.
/// </summary>
public sealed class SoftwareRenderDevice : IRenderDevice
{
    /// <summary>
    /// Pixel (x, y) starts at byte (y * w + x) * 4, in the order red, green, blue, alpha. In a
    /// surface 10 wide, pixel (3, 2) starts at byte 92.
    /// </summary>
    sealed class Surface
    {
        public readonly int w, h;
        public readonly byte[] px;
        public Surface(int w, int h) { this.w = w; this.h = h; px = new byte[w * h * 4]; }
    }

    public string Name => "software";

    /// <summary>Textures made and not yet released (render targets not counted).</summary>
    public int LiveTextures { get; private set; }
    /// <summary>Render targets made and not yet released.</summary>
    public int LiveTargets { get; private set; }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        // Checked before the counter moves, so a refused size leaves LiveTargets unchanged.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        LiveTargets++;
        return new RenderTarget(width, height) { handle = new Surface(width, height), device = this };
    }

    public Texture2D CreateTexture(ImageData image, bool keepReadable = false)
    {
        var s = new Surface(image.Width, image.Height);
        int stride = image.Width * 4;
        // Surface row 0 is the bottom one, so it takes the last image row: with a height of 3,
        // rows 0, 1, 2 read image rows 2, 1, 0.
        for (int y = 0; y < image.Height; y++)
            ImageData.Premultiply(image.Pixels.AsSpan((image.Height - 1 - y) * stride, stride), s.px.AsSpan(y * stride, stride));
        LiveTextures++;
        return new Texture2D(image.Width, image.Height) { handle = s, device = this, Readable = keepReadable ? image : null };
    }

    public void Release(Texture texture)
    {
        // The empty handle marks a released texture, so a second call returns here and the
        // counters drop once per texture.
        if (texture.handle == null) return;
        texture.handle = null;
        if (texture is RenderTarget) LiveTargets--; else LiveTextures--;
    }

    /// <summary>
    /// Turns a handle into its pixels. A released texture has no handle and ends in the exception
    /// instead of a null further on.
    /// </summary>
    static Surface S(Texture t) => t.handle as Surface ?? throw new ObjectDisposedException("texture was released");

    public void Clear(RenderTarget target, Color c)
    {
        target.MarkAllChanged();
        var s = S(target);
        byte r = Color.ToByte(c.r * c.a), g = Color.ToByte(c.g * c.a), b = Color.ToByte(c.b * c.a), a = Color.ToByte(c.a);
        // Red sits in the lowest byte, which a little-endian machine stores first, matching the
        // byte order of px. The cast then fills a whole pixel per step.
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(s.px.AsSpan()).Fill(packed);
    }

    public void Copy(RenderTarget source, RenderTarget destination)
    {
        destination.MarkAllChanged();
        var a = S(source);
        var b = S(destination);
        // Equal sizes need no resampling, so the whole array is copied at once.
        if (a.w == b.w && a.h == b.h) { Buffer.BlockCopy(a.px, 0, b.px, 0, a.px.Length); return; }
        for (int y = 0; y < b.h; y++)
            for (int x = 0; x < b.w; x++)
            {
                // Nearest-pixel scaling with integer division. From 4 wide to 2, x = 0, 1 reads
                // columns 0, 2; from 2 wide to 4, the columns are 0, 0, 1, 1. As x stays below
                // b.w, sx stays below a.w.
                int sx = x * a.w / b.w, sy = y * a.h / b.h;
                Buffer.BlockCopy(a.px, (sy * a.w + sx) * 4, b.px, (y * b.w + x) * 4, 4);
            }
    }

    public ImageData ReadBack(RenderTarget target)
    {
        var img = new ImageData(target.width, target.height);
        ReadBack(target, img);
        return img;
    }

    public void ReadBack(RenderTarget target, ImageData into)
    {
        var s = S(target);
        // The image must match the surface exactly, since Unpremultiply takes its row length and
        // flip from one width and height for both sides.
        if (into.Width != s.w || into.Height != s.h) throw new ArgumentException("read-back image size does not match");
        Unpremultiply(s.px, s.w, s.h, into.Pixels);
    }

    public void ReadPixels(RenderTarget target, RectInt region, Span<byte> into)
    {
        // A result of 0 means there is nothing to copy. Otherwise rows are packed without gaps in
        // the caller's span, bottom row first and still premultiplied, unlike ReadBack.
        if (target.CheckRegion(region, into.Length) == 0) return;
        var s = S(target);
        int row = region.width * 4;
        for (int y = 0; y < region.height; y++)
            s.px.AsSpan(((region.y + y) * s.w + region.x) * 4, row).CopyTo(into.Slice(y * row, row));
    }

    /// <summary>
    /// The mirror of ReadPixels: it expects the same packed, premultiplied, bottom-up rows, so
    /// bytes read from a region can be written back unchanged.
    /// </summary>
    public void WritePixels(RenderTarget target, RectInt region, ReadOnlySpan<byte> pixels)
    {
        if (target.CheckRegion(region, pixels.Length) == 0) return;
        target.MarkChanged(region);
        var s = S(target);
        int row = region.width * 4;
        for (int y = 0; y < region.height; y++)
            pixels.Slice(y * row, row).CopyTo(s.px.AsSpan(((region.y + y) * s.w + region.x) * 4, row));
    }

    /// <summary>Premultiplied bottom-up rows to straight top-down rows; empty pixels become the blank colour.</summary>
    public static void Unpremultiply(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst)
    {
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            var srow = src.Slice((h - 1 - y) * stride, stride);
            var drow = dst.Slice(y * stride, stride);
            for (int x = 0; x < stride; x += 4)
            {
                int a = srow[x + 3];
                // Zero alpha can't be divided by, and the colour is lost anyway, so the pixel
                // becomes transparent white.
                if (a == 0) { drow[x] = drow[x + 1] = drow[x + 2] = 255; drow[x + 3] = 0; continue; }
                if (a == 255) { drow[x] = srow[x]; drow[x + 1] = srow[x + 1]; drow[x + 2] = srow[x + 2]; drow[x + 3] = 255; continue; }
                // Divides the alpha back out; adding a / 2 rounds to nearest. With colour 64 and
                // alpha 128, (16320 + 64) / 128 gives 128. The cap matters where a colour byte
                // exceeds its alpha, which would overflow the byte.
                drow[x] = (byte)Math.Min(255, (srow[x] * 255 + a / 2) / a);
                drow[x + 1] = (byte)Math.Min(255, (srow[x + 1] * 255 + a / 2) / a);
                drow[x + 2] = (byte)Math.Min(255, (srow[x + 2] * 255 + a / 2) / a);
                drow[x + 3] = (byte)a;
            }
        }
    }

    public void Draw(RenderTarget target, CameraView view, DrawBatch batch)
    {
        target.MarkChanged(batch.PixelBounds(view, target.width, target.height));
        var s = S(target);
        var verts = batch.Vertices;
        var idx = batch.Indices;
        foreach (var cmd in batch.Commands)
        {
            // Without a texture, or with one already released, this is null and the default shader
            // paints the plain tint.
            Surface? tex = cmd.texture?.handle as Surface;
            // Takes whole triples only; one or two indices left over at the end of a command are
            // not drawn.
            for (int i = cmd.firstIndex; i + 2 < cmd.firstIndex + cmd.indexCount; i += 3)
                Triangle(s, view, verts[idx[i]], verts[idx[i + 1]], verts[idx[i + 2]], cmd.shader, tex);
        }
    }

    void Triangle(Surface s, CameraView view, DrawVertex a, DrawVertex b, DrawVertex c, ShaderKind shader, Surface? tex)
    {
        var pa = view.WorldToPixel(a.position, s.w, s.h);
        var pb = view.WorldToPixel(b.position, s.w, s.h);
        var pc = view.WorldToPixel(c.position, s.w, s.h);
        // Twice the signed area, positive when the corners run counter-clockwise with y up. For
        // (0,0), (4,0), (0,4) it is 16.
        float area = Edge(pa, pb, pc);
        if (area == 0 || float.IsNaN(area)) return;
        // The inside test expects counter-clockwise corners. The vertices swap together with their
        // pixel positions, so uv and colour stay with the right corner.
        if (area < 0) { (pb, pc) = (pc, pb); (b, c) = (c, b); area = -area; }

        // The box around the triangle is clamped to the surface, which keeps the pixel index in
        // range for shapes that hang over the edge.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(s.w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(s.h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        if (x0 > x1 || y0 > y1) return;

        // Texture coordinates change linearly across the triangle (orthographic view).
        float inv = 1f / area;
        // The weight of a grows by (pb.Y - pc.Y) / area for each pixel to the right, and likewise
        // for b and c, so the gradients are constant and are worked out once per triangle.
        // Coverage needs them to know how large a pixel is in uv.
        float dudx = ((pb.Y - pc.Y) * a.uv.X + (pc.Y - pa.Y) * b.uv.X + (pa.Y - pb.Y) * c.uv.X) * inv;
        float dudy = ((pc.X - pb.X) * a.uv.X + (pa.X - pc.X) * b.uv.X + (pb.X - pa.X) * c.uv.X) * inv;
        float dvdx = ((pb.Y - pc.Y) * a.uv.Y + (pc.Y - pa.Y) * b.uv.Y + (pa.Y - pb.Y) * c.uv.Y) * inv;
        float dvdy = ((pc.X - pb.X) * a.uv.Y + (pa.X - pc.X) * b.uv.Y + (pb.X - pa.X) * c.uv.Y) * inv;
        // With three equal colours the per-pixel blend is skipped.
        bool flatColor = a.color == b.color && b.color == c.color;
        bool tie0 = TieIncluded(pb, pc), tie1 = TieIncluded(pc, pa), tie2 = TieIncluded(pa, pb);
        var px = s.px;

        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, cy);
                // Each value belongs to the edge opposite its corner: w0 to a, w1 to b, w2 to c. A
                // negative one puts the pixel centre outside. Their sum is the area, so after
                // multiplying by inv they add up to 1.
                float w0 = Edge(pb, pc, p), w1 = Edge(pc, pa, p), w2 = Edge(pa, pb, p);
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if ((w0 == 0 && !tie0) || (w1 == 0 && !tie1) || (w2 == 0 && !tie2)) continue;
                w0 *= inv; w1 *= inv; w2 *= inv;
                float u = w0 * a.uv.X + w1 * b.uv.X + w2 * c.uv.X;
                float v = w0 * a.uv.Y + w1 * b.uv.Y + w2 * c.uv.Y;
                Color col = flatColor ? a.color : new Color(
                    w0 * a.color.r + w1 * b.color.r + w2 * c.color.r,
                    w0 * a.color.g + w1 * b.color.g + w2 * c.color.g,
                    w0 * a.color.b + w1 * b.color.b + w2 * c.color.b,
                    w0 * a.color.a + w1 * b.color.a + w2 * c.color.a);
                int o = (y * s.w + x) * 4;
                switch (shader)
                {
                    case ShaderKind.Brush:
                    {
                        float cov = Coverage(u, v, dudx, dudy, dvdx, dvdy);
                        if (cov <= 0) break;
                        float sa = col.a * cov;
                        Over(px, o, col.r * sa, col.g * sa, col.b * sa, sa);
                        break;
                    }
                    case ShaderKind.Eraser:
                    {
                        float cov = Coverage(u, v, dudx, dudy, dvdx, dvdy);
                        if (cov <= 0) break;
                        // Erasing scales all four channels by the same factor, which keeps the
                        // colour premultiplied. Coverage 0.5 at alpha 1 turns 200 into 100.
                        float k = 1f - cov * col.a;
                        for (int ch = 0; ch < 4; ch++) px[o + ch] = Round(px[o + ch] * k);
                        break;
                    }
                    default:
                    {
                        float tr = col.r * col.a, tg = col.g * col.a, tb = col.b * col.a, ta = col.a;
                        if (tex != null)
                        {
                            // Nearest texel, with v = 0 at the bottom row. The clamp catches u or
                            // v of exactly 1, which would land one texel past the end.
                            int tx = Math.Clamp((int)(u * tex.w), 0, tex.w - 1), ty = Math.Clamp((int)(v * tex.h), 0, tex.h - 1);
                            int t = (ty * tex.w + tx) * 4;
                            // Texels are premultiplied; the tint multiplies all four.
                            tr = tex.px[t] / 255f * col.r * col.a; tg = tex.px[t + 1] / 255f * col.g * col.a;
                            tb = tex.px[t + 2] / 255f * col.b * col.a; ta = tex.px[t + 3] / 255f * col.a;
                        }
                        Over(px, o, tr, tg, tb, ta);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds how fast the distance from the uv centre changes per pixel, by the chain rule, and
    /// gives the length of that gradient to BrushShape. For a square dab 10 pixels wide it is 0.1.
    /// </summary>
    static float Coverage(float u, float v, float dudx, float dudy, float dvdx, float dvdy)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // At the centre the distance is zero and its gradient would divide by it; the middle of a
        // dab counts as fully covered.
        if (d < 1e-6f) return 1f;
        float gx = (dx * dudx + dy * dvdx) / d, gy = (dx * dudy + dy * dvdy) / d;
        return BrushShape.Coverage(u, v, MathF.Sqrt(gx * gx + gy * gy));
    }

    /// <summary>
    /// Source-over for premultiplied colour: r, g and b must already include a. Half-transparent
    /// white (0.5 in all four) over opaque black gives 128 for the colours and 255 for alpha.
    /// </summary>
    static void Over(byte[] px, int o, float r, float g, float b, float a)
    {
        float k = 1f - a;
        px[o] = Round(r * 255f + px[o] * k);
        px[o + 1] = Round(g * 255f + px[o + 1] * k);
        px[o + 2] = Round(b * 255f + px[o + 2] * k);
        px[o + 3] = Round(a * 255f + px[o + 3] * k);
    }

    /// <summary>
    /// Rounds to nearest and clamps, so 127.5 becomes 128 and sums slightly above 255 don't wrap to
    /// a small byte.
    /// </summary>
    static byte Round(float f) => (byte)Math.Clamp((int)(f + 0.5f), 0, 255);

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // A pixel centre exactly on an edge shared by two triangles goes to one of them only.
    static bool TieIncluded(Vector2 from, Vector2 to)
    {
        float dy = to.Y - from.Y, dx = to.X - from.X;
        // Neighbouring counter-clockwise triangles walk their shared edge in opposite directions,
        // so exactly one passes: (0,0) to (4,4) has dy = 4 and is included, the way back has dy =
        // -4 and is not. Without this, translucent shapes would show a seam where the edge is
        // blended twice.
        return dy > 0 || (dy == 0 && dx < 0);
    }

    public FontAsset LoadFont(byte[] ttf, string name) => new(name);

    /// <summary>
    /// A fixed estimate that ignores the font: half the size per char, on one line. Four chars at
    /// size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(FontAsset? font, string text, float size) => new(text.Length * size * 0.5f, size);
}
