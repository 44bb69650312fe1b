using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using DrawAlong.Engine;
using EColor = DrawAlong.Engine.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using Texture2D = DrawAlong.Engine.Texture2D;
using Shader = Raylib_cs.Shader;
using Font = Raylib_cs.Font;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// The GPU device on raylib. Targets are premultiplied; canvas pixel rows are stored bottom-up,
/// and drawing in texture mode flips y once here, so nothing else needs to know.
/// Must be used on the thread that opened the window.
/// </summary>
public sealed unsafe class GpuRenderDevice : IRenderDevice, IDisposable
{
    const int GL_ZERO = 0, GL_ONE = 1, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;
    const int GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;
    const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    const int GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;

    // rlgl has no region read of a framebuffer; these come from the same context through the GL library.
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glReadPixels(int x, int y, int width, int height, int format, int type, void* data);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetIntegerv(int name, int* data);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glPixelStorei(int name, int value);

    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A disc of diameter 1 in uv space, its edge smoothed over one pixel; output premultiplied.
    internal const string BrushFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            vec2 q = fragTexCoord - vec2(0.5);
            float d = length(q);
            float fw = length(vec2(dFdx(d), dFdy(d)));
            float cov = fw > 1e-6 ? clamp((0.5 - d) / fw + 0.5, 0.0, 1.0) : (d < 0.5 ? 1.0 : 0.0);
            float a = fragColor.a * cov;
            finalColor = vec4(fragColor.rgb * a, a);
        }
        """;

    // Textures and targets hold premultiplied colour; the tint is straight and applied to all four.
    const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = t * vec4(fragColor.rgb * fragColor.a, fragColor.a);
        }
        """;

    Shader brush, unlit;
    bool disposed;
    public string Name => "gpu";

    public GpuRenderDevice()
    {
        GiveBackFreedMemory();
        brush = LoadShaderFromMemory(VertexShader, BrushFragment);
        unlit = LoadShaderFromMemory(VertexShader, UnlitFragment);
        if (!IsShaderValid(brush) || !IsShaderValid(unlit)) DrawAlong.Engine.Log.Info("brush shaders failed to compile");
        // Plain rectangles draw with the blank texture; filtered and clamped like the icons they draw in one
        // state, which the software GL compiles once. A single texel looks the same either way.
        var blank = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(blank, TextureFilter.Bilinear);
        SetTextureWrap(blank, TextureWrap.Clamp);
    }

    const int M_MMAP_THRESHOLD = -3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    /// <summary>
    /// A software GL keeps every texture and target in the process's own heap. By default the C library
    /// raises its threshold for mapping big blocks whenever one is freed, so the next page's canvas and
    /// history come from the heap and their pages stay with the process after the page is gone. A fixed
    /// threshold maps each block of a megabyte or more (pictures, canvases) on its own and hands it back
    /// when it is freed; below it, the driver's per-frame buffers stay cheap.
    /// </summary>
    static void GiveBackFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_MMAP_THRESHOLD, 1024 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public bool ShadersValid => IsShaderValid(brush) && IsShaderValid(unlit);

    sealed class Gpu
    {
        public RenderTexture2D rt;
        public RlTexture tex;
        public bool isTarget;
        public bool premultiplied;
    }

    /// <summary>A framebuffer with one RGBA colour texture and no depth; (0, 0) when the driver refuses it.</summary>
    internal static (uint fbo, uint tex) LoadColourFramebuffer(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok) return (fbo, tex);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(tex);
        return (0, 0);
    }

    static Gpu G(DrawAlong.Engine.Texture t) => t.handle as Gpu ?? throw new ObjectDisposedException("texture was released");

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        var (fbo, tex) = LoadColourFramebuffer(width, height);
        if (fbo == 0) throw new InvalidOperationException("render target could not be created");
        var t = new RlTexture { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var rt = new RenderTexture2D { Id = fbo, Texture = t, Depth = default };
        SetTextureFilter(t, TextureFilter.Bilinear);
        // Repeat would let paint on one edge bleed into the opposite edge when the target is shown filtered.
        SetTextureWrap(t, TextureWrap.Clamp);
        return new RenderTarget(width, height) { handle = new Gpu { rt = rt, tex = t, isTarget = true, premultiplied = true }, device = this };
    }

    /// <summary>
    /// Images at least this big on their shorter side get mipmaps: the pictures are shown at a
    /// third of their size on the home screen, and without them their thin outlines break up.
    /// Smaller ones (icons, panels, thumbnails) are drawn near their size and go without.
    /// </summary>
    public int MipmapsFromSide { get; set; } = 384;

    sealed record MipChain(byte[] bytes, int levels);

    bool WantsMips(ImageData image) => Math.Min(image.Width, image.Height) >= MipmapsFromSide;

    /// <summary>The premultiplied pixels and their mip levels, ready to upload.</summary>
    public void Prepare(ImageData image) => image.prepared = BuildChain(image, WantsMips(image));

    // Premultiplied, so that filtering never bleeds the colour of transparent texels.
    static MipChain BuildChain(ImageData image, bool mips)
    {
        if (!mips)
        {
            var px = new byte[image.Pixels.Length];
            ImageData.Premultiply(image.Pixels, px);
            return new MipChain(px, 1);
        }
        var chain = new byte[ImageData.MipChainLength(image.Width, image.Height, 4, out int levels)];
        ImageData.Premultiply(image.Pixels, chain);
        ImageData.BuildMips(chain, image.Width, image.Height, 4);
        return new MipChain(chain, levels);
    }

    public Texture2D CreateTexture(ImageData image, bool keepReadable = false)
    {
        var chain = image.prepared as MipChain ?? BuildChain(image, WantsMips(image));
        image.prepared = null;
        var tex = Upload(chain.bytes, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, chain.levels);
        SetTextureFilter(tex, chain.levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return new Texture2D(image.Width, image.Height)
        {
            handle = new Gpu { tex = tex, premultiplied = true },
            device = this,
            Readable = keepReadable ? image : null,
        };
    }

    // The mip levels are made on the CPU: the driver's own mipmap pass costs more than the decode on a
    // software GL, and ten times that the first time.
    static RlTexture Upload(byte[] chain, int w, int h, PixelFormat format, int levels)
    {
        uint id;
        fixed (byte* p = chain) id = Rlgl.LoadTexture(p, w, h, format, levels);
        return new RlTexture { Id = id, Width = w, Height = h, Mipmaps = levels, Format = format };
    }

    public void Release(DrawAlong.Engine.Texture texture)
    {
        if (texture.handle is not Gpu g) return;
        if (g.isTarget) { Rlgl.UnloadFramebuffer(g.rt.Id); Rlgl.UnloadTexture(g.tex.Id); }
        else UnloadTexture(g.tex);
        texture.handle = null;
    }

    internal static RlTexture RaylibTexture(DrawAlong.Engine.Texture t) => G(t).tex;
    internal static bool IsTarget(DrawAlong.Engine.Texture t) => G(t).isTarget;

    public void Clear(RenderTarget target, EColor c)
    {
        target.MarkAllChanged();
        var g = G(target);
        BeginTextureMode(g.rt);
        Rlgl.ClearColor(EColor.ToByte(c.r * c.a), EColor.ToByte(c.g * c.a), EColor.ToByte(c.b * c.a), EColor.ToByte(c.a));
        Rlgl.ClearScreenBuffers();
        EndTextureMode();
    }

    public void Copy(RenderTarget source, RenderTarget destination)
    {
        destination.MarkAllChanged();
        var s = G(source);
        var d = G(destination);
        BeginTextureMode(d.rt);
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        BeginBlendMode(BlendMode.Custom);
        DrawTexturePro(s.tex, new Rectangle(0, 0, source.width, -source.height),
            new Rectangle(0, 0, destination.width, destination.height), Vector2.Zero, 0, RlColor.White);
        EndBlendMode();
        EndTextureMode();
    }

    public void Draw(RenderTarget target, CameraView view, DrawBatch batch)
    {
        target.MarkChanged(batch.PixelBounds(view, target.width, target.height));
        var g = G(target);
        int w = target.width, h = target.height;
        float scale = h / (2f * view.halfHeight);
        var verts = batch.Vertices;
        var idx = batch.Indices;
        BeginTextureMode(g.rt);
        // Quads arrive in either winding (the brush quad is clockwise); 2D draws cull nothing.
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in batch.Commands)
        {
            bool erase = cmd.shader == ShaderKind.Eraser;
            if (erase) Rlgl.SetBlendFactors(GL_ZERO, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD);
            else Rlgl.SetBlendFactors(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD);
            BeginBlendMode(BlendMode.Custom);
            BeginShaderMode(cmd.shader == ShaderKind.Unlit ? unlit : brush);
            uint texId = cmd.shader == ShaderKind.Unlit && cmd.texture?.handle is Gpu tg ? tg.tex.Id : Rlgl.GetTextureIdDefault();
            // A change of draw mode starts a draw on the default texture, so the texture comes after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId);
            int end = cmd.firstIndex + cmd.indexCount;
            for (int i = cmd.firstIndex; i + 2 < end; i += 3)
            {
                if (Rlgl.CheckRenderBatchLimit(3)) { Rlgl.Begin(DrawMode.Triangles); Rlgl.SetTexture(texId); }
                for (int k = 0; k < 3; k++)
                {
                    ref readonly var v = ref verts[idx[i + k]];
                    float px = (v.position.X - view.x) * scale + w * 0.5f;
                    float py = (v.position.Y - view.y) * scale + h * 0.5f;
                    Rlgl.Color4f(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(px, h - py);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndShaderMode();
            EndBlendMode();
        }
        EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    public ImageData ReadBack(RenderTarget target)
    {
        var img = new ImageData(target.width, target.height);
        ReadBack(target, img);
        return img;
    }

    public void ReadBack(RenderTarget target, ImageData into)
    {
        var g = G(target);
        if (into.Width != target.width || into.Height != target.height) throw new ArgumentException("read-back image size does not match");
        void* data = Rlgl.ReadTexturePixels(g.tex.Id, target.width, target.height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException("read-back failed");
        try
        {
            var span = new ReadOnlySpan<byte>(data, target.width * target.height * 4);
            SoftwareRenderDevice.Unpremultiply(span, target.width, target.height, into.Pixels);
        }
        finally { MemFree(data); }
    }

    // The texture's rows are the canvas's rows from the bottom (drawing flips y once), so GL's
    // bottom-left origin for region reads and writes needs no flip of its own.
    public void ReadPixels(RenderTarget target, RectInt region, Span<byte> into)
    {
        if (target.CheckRegion(region, into.Length) == 0) return;
        var g = G(target);
        Rlgl.DrawRenderBatchActive();
        int previous;
        glGetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &previous);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, g.rt.Id);
        glPixelStorei(GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = into) glReadPixels(region.x, region.y, region.width, region.height, GL_RGBA, GL_UNSIGNED_BYTE, p);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, (uint)previous);
    }

    public void WritePixels(RenderTarget target, RectInt region, ReadOnlySpan<byte> pixels)
    {
        if (target.CheckRegion(region, pixels.Length) == 0) return;
        target.MarkChanged(region);
        var g = G(target);
        Rlgl.DrawRenderBatchActive();
        glPixelStorei(GL_UNPACK_ALIGNMENT, 1);
        fixed (byte* p = pixels) Rlgl.UpdateTexture(g.tex.Id, region.x, region.y, region.width, region.height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>A font whose glyphs are still being rasterised on a worker; the atlas is uploaded on first use.</summary>
    sealed class PendingFont(Task<RasterFont?> work)
    {
        public object Finish()
        {
            RasterFont? r;
            try { r = work.Result; }
            catch (AggregateException e) { DrawAlong.Engine.Log.Info("font not loaded: " + e.InnerException?.Message); r = null; }
            if (r == null) return GetFontDefault();
            var tex = Upload(r.chain, r.width, r.height, PixelFormat.UncompressedR8G8B8A8, r.levels);
            SetTextureFilter(tex, TextureFilter.Trilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            return new Font { BaseSize = FontSize, GlyphCount = FontGlyphs, GlyphPadding = FontPadding, Texture = tex, Recs = (Rectangle*)r.recs, Glyphs = (GlyphInfo*)r.glyphs };
        }
    }

    sealed record RasterFont(nint glyphs, nint recs, byte[] chain, int width, int height, int levels);

    const int FontSize = 96, FontGlyphs = 95, FontPadding = 4;

    /// <summary>
    /// The printable ASCII glyphs at 96 px in one atlas, with its mip levels made as for textures. The
    /// glyphs are rasterised on a worker, so the first frame does not wait for them; the atlas is uploaded
    /// the first time the font is measured, which text always is before it is drawn.
    /// </summary>
    public FontAsset LoadFont(byte[] ttf, string name) => new(name) { handle = new PendingFont(Task.Run(() => Rasterise(ttf))) };

    // No GL here: only the font library's CPU side, safe off the window's thread.
    static RasterFont? Rasterise(byte[] ttf)
    {
        GlyphInfo* glyphs;
        fixed (byte* p = ttf) glyphs = LoadFontData(p, ttf.Length, FontSize, null, FontGlyphs, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, FontGlyphs, FontSize, FontPadding, 0);
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        // White glyphs, premultiplied, in the format and blend of the pictures: text then draws in
        // their state, and the software GL compiles nothing for it alone.
        var chain = new byte[ImageData.MipChainLength(atlas.Width, atlas.Height, 4, out int levels)];
        var coverage = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        for (int i = 0, n = atlas.Width * atlas.Height; i < n; i++)
        {
            byte a = coverage[i * 2 + 1];
            chain[i * 4] = chain[i * 4 + 1] = chain[i * 4 + 2] = chain[i * 4 + 3] = a;
        }
        ImageData.BuildMips(chain, atlas.Width, atlas.Height, 4);
        var r = new RasterFont((nint)glyphs, (nint)recs, chain, atlas.Width, atlas.Height, levels);
        UnloadImage(atlas);
        return r;
    }

    static Font Ready(FontAsset? font)
    {
        if (font?.handle is PendingFont pending) font.handle = pending.Finish();
        return font?.handle is Font f ? f : GetFontDefault();
    }

    public Vector2 MeasureText(FontAsset? font, string text, float size) => MeasureTextEx(Ready(font), text, size, size * 0.02f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadShader(brush);
        UnloadShader(unlit);
        ShapeTextures.Shared.Dispose();
    }
}
