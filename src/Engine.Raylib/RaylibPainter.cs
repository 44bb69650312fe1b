using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using DrawAlong.Engine;
using EColor = DrawAlong.Engine.Color;
using RlColor = Raylib_cs.Color;
using Rect = DrawAlong.Engine.Rect;
using Font = Raylib_cs.Font;

namespace DrawAlong.RaylibBackend;

/// <summary>Paints the UI into the window. Engine rectangles are bottom-left based; raylib's are top-left.</summary>
public sealed class RaylibPainter : IUiPainter, IScreenPresenter, IFrameKeeper
{
    readonly Stack<Rect> clips = new();
    public IUiPainter Painter => this;

    static int SH => GetScreenHeight();

    static Rectangle ToRl(Rect r) => new(r.x, SH - r.y - r.height, r.width, r.height);

    /// <summary>Every texture the device makes is premultiplied, so the tint is too.</summary>
    static RlColor Premul(EColor c) => new(EColor.ToByte(c.r * c.a), EColor.ToByte(c.g * c.a), EColor.ToByte(c.b * c.a), EColor.ToByte(c.a));
    static RlColor Straight(EColor c) => new(EColor.ToByte(c.r), EColor.ToByte(c.g), EColor.ToByte(c.b), EColor.ToByte(c.a));

    // Everything but the built-in fallback font is drawn premultiplied, so the blend seldom changes
    // (each change flushes the batch).
    bool premultiplied;

    void UsePremultiplied(bool on)
    {
        if (premultiplied == on) return;
        if (premultiplied) EndBlendMode();
        if (on) BeginBlendMode(BlendMode.AlphaPremultiply);
        premultiplied = on;
    }

    /// <summary>Partial frames are shown by copying just their region; without that every frame is whole and swapped.</summary>
    public bool KeepsPixels => SubBufferPresent.Available;
    bool wholeWanted = true;

    /// <summary>The host saw the window lose or change what it shows.</summary>
    public void RequestWholeFrame() => wholeWanted = true;

    public bool TakeWholeFrameRequest()
    {
        bool w = wholeWanted;
        wholeWanted = false;
        return w;
    }

    public void BeginFrame(EColor background, DrawAlong.Engine.RectInt region)
    {
        // raylib's own frame calls would swap buffers; the back buffer must keep what lies outside the region.
        Rlgl.LoadIdentity();
        premultiplied = false;
        StepBegin();
        PushClip(new Rect(region.x, region.y, region.width, region.height));
        var paper = background with { a = 1 };
        // The driver clears part of the window with a shader of its own, compiled on first use (tens of
        // milliseconds); an opaque box in the blend every box uses gives the same pixels and compiles nothing.
        if (region.x <= 0 && region.y <= 0 && region.width >= GetScreenWidth() && region.height >= SH) ClearBackground(Straight(paper));
        else DrawRect(new Rect(region.x, region.y, region.width, region.height), paper);
    }

    public void BeginOver(DrawAlong.Engine.RectInt region)
    {
        StepBegin();
        Rlgl.LoadIdentity();
        premultiplied = false;
        PushClip(new Rect(region.x, region.y, region.width, region.height));
    }

    // The window's pixels beneath an open layer, copied by the framebuffer blit; colour only.
    uint keptFbo, keptTex;
    int keptW, keptH;
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000, Nearest = 0x2600;

    // DRAWALONG_TRACE_PRESENT=1: each step of a frame, finished on the GPU, in the log.
    static readonly bool tracing = Environment.GetEnvironmentVariable("DRAWALONG_TRACE_PRESENT") == "1";
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFinish();
    static long stepStart;

    static void StepBegin()
    {
        if (!tracing) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    static void StepEnd(string what, DrawAlong.Engine.RectInt r)
    {
        if (!tracing) return;
        glFinish();
        DrawAlong.Engine.Log.Info($"  {what} {r.width}x{r.height}@{r.x},{r.y}: {System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds:F2} ms");
    }

    static unsafe (uint fbo, uint tex) MakeCopy(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        return GpuRenderDevice.LoadColourFramebuffer(w, h);
    }

    bool warmed;

    /// <summary>
    /// The software GL compiles its copy code the first time a copy of the window runs each way, which
    /// took tens of milliseconds from the first card's opening and leaving. A few pixels copied out and
    /// back while the app is idle leave the compiled code ready; the back buffer gets its own pixels back.
    /// </summary>
    public void WarmLayerCopies()
    {
        if (warmed || !SubBufferPresent.Available) return;
        warmed = true;
        StepBegin();
        // not a power of two on either side, as windows seldom are: the driver compiles those apart
        const int side = 3;
        var (fbo, tex) = MakeCopy(side, side);
        if (fbo == 0) return;
        Blit(0, fbo, side, side);
        Blit(fbo, 0, side, side);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(tex);
        StepEnd("warm copies", new(0, 0, side, side));
    }

    public bool KeepFrame()
    {
        if (!SubBufferPresent.Available) return false;
        int w = GetRenderWidth(), h = GetRenderHeight();
        holding = false;
        if (keptW != w || keptH != h) ReleaseSpareCopy();
        StepBegin();
        if (keptFbo == 0)
        {
            (keptFbo, keptTex) = MakeCopy(w, h);
            if (keptFbo == 0) return false;
            (keptW, keptH) = (w, h);
        }
        StepEnd("make copy", new(0, 0, w, h));
        StepBegin();
        Blit(0, keptFbo, w, h);
        StepEnd("keep", new(0, 0, w, h));
        holding = true;
        return true;
    }

    public bool RestoreFrame()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (!holding || keptW != w || keptH != h) return false;
        StepBegin();
        Blit(keptFbo, 0, w, h);
        StepEnd("restore", new(0, 0, w, h));
        return true;
    }

    // The copy's storage outlives the layer: making it again for the next card cost about as much as the
    // copy itself. It goes when the host gives memory back (after a page change or a stretch of work).
    bool holding;

    public void DropFrame() => holding = false;

    /// <summary>Frees the storage of the window's copy unless a layer is holding it.</summary>
    public void ReleaseSpareCopy()
    {
        if (holding || keptFbo == 0) return;
        Rlgl.UnloadFramebuffer(keptFbo);
        Rlgl.UnloadTexture(keptTex);
        keptFbo = keptTex = 0;
        keptW = keptH = 0;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern unsafe IntPtr glXGetProcAddressARB(byte* name);
    static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;

    static unsafe void Blit(uint from, uint to, int w, int h)
    {
        if (blit == null)
        {
            fixed (byte* n = "glBlitFramebuffer\0"u8) blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)glXGetProcAddressARB(n);
            if (blit == null) throw new EntryPointNotFoundException("glBlitFramebuffer");
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest(); // a blit is clipped like a draw
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blit(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    public void Show(DrawAlong.Engine.RectInt region)
    {
        StepBegin();
        if (SubBufferPresent.Available) SubBufferPresent.Present(region);
        else SwapScreenBuffer();
        StepEnd("show", region);
    }

    /// <summary>Ends what was drawn without showing it: the back buffer holds it until a frame paints over it.</summary>
    internal void EndUnshown()
    {
        while (clips.Count > 0) PopClip();
        UsePremultiplied(false);
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame(DrawAlong.Engine.RectInt region)
    {
        while (clips.Count > 0) PopClip();
        UsePremultiplied(false);
        Rlgl.DrawRenderBatchActive();
        StepEnd("draw", region);
        StepBegin();
        if (SubBufferPresent.Available) SubBufferPresent.Present(region);
        else SwapScreenBuffer();
        StepEnd("present", region);
    }

    public void DrawTexture(DrawAlong.Engine.Texture texture, Rect screen, Rect uv, EColor tint)
    {
        if (texture.handle == null) return;
        var t = GpuRenderDevice.RaylibTexture(texture);
        Rectangle src = GpuRenderDevice.IsTarget(texture)
            ? new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -(uv.height * t.Height))
            : new Rectangle(uv.x * t.Width, (1 - uv.y - uv.height) * t.Height, uv.width * t.Width, uv.height * t.Height);
        UsePremultiplied(true);
        DrawTexturePro(t, src, ToRl(screen), Vector2.Zero, 0, Premul(tint));
    }

    public void DrawSliced(DrawAlong.Engine.Texture texture, Rect r, Vector4 b, float scale, EColor tint)
    {
        if (texture.handle == null) return;
        var t = GpuRenderDevice.RaylibTexture(texture);
        float tw = t.Width, th = t.Height;
        // Border in texture pixels: left, bottom, right, top; drawn at scale, shrunk if the rect is small.
        float l = b.X * scale, bo = b.Y * scale, rr = b.Z * scale, to = b.W * scale;
        float fx = MathF.Min(1, r.width / MathF.Max(1e-3f, l + rr)), fy = MathF.Min(1, r.height / MathF.Max(1e-3f, bo + to));
        l *= fx; rr *= fx; bo *= fy; to *= fy;
        float[] xs = { r.x, r.x + l, r.xMax - rr, r.xMax };
        float[] ys = { r.y, r.y + bo, r.yMax - to, r.yMax };
        float[] us = { 0, b.X, tw - b.Z, tw };
        float[] vs = { th, th - b.Y, b.W, 0 }; // texture rows run top-down
        var col = Premul(tint);
        UsePremultiplied(true);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var dst = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (dst.width <= 0 || dst.height <= 0) continue;
                var src = new Rectangle(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                DrawTexturePro(t, src, ToRl(dst), Vector2.Zero, 0, col);
            }
    }

    public void DrawRect(Rect r, EColor c)
    {
        UsePremultiplied(true);
        Box(ToRl(r), Premul(c));
    }

    // raylib's own rectangles reach the driver as triangles, which it compiles apart from the quads every
    // picture is drawn with (about 70 ms at start-up); the blank texture drawn as a quad gives the same pixels.
    static readonly Raylib_cs.Texture2D BlankTexture = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static void Box(Rectangle r, RlColor c) => DrawTexturePro(BlankTexture, new Rectangle(0, 0, 1, 1), r, Vector2.Zero, 0, c);

    public void DrawRoundedRect(Rect r, float radius, EColor c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        UsePremultiplied(true);
        // below half a pixel a corner is not worth a texture
        if (radius < 0.5f) Box(ToRl(r), Premul(c));
        else ShapeTextures.Shared.Fill(ToRl(r), radius, Premul(c));
    }

    public void DrawCircle(Vector2 center, float radius, EColor c)
    {
        if (radius <= 0) return;
        UsePremultiplied(true);
        ShapeTextures.Shared.Fill(new Rectangle(center.X - radius, SH - center.Y - radius, radius * 2, radius * 2), radius, Premul(c));
    }

    public void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float size, EColor c)
    {
        var f = font?.handle is Font ff ? ff : GetFontDefault();
        // The app's fonts are premultiplied like every texture; the built-in fallback is not.
        bool premul = f.Texture.Format == PixelFormat.UncompressedR8G8B8A8;
        UsePremultiplied(premul);
        DrawTextEx(f, text, new Vector2(bottomLeft.X, SH - bottomLeft.Y - size), size, size * 0.02f, premul ? Premul(c) : Straight(c));
    }

    public void PushClip(Rect r)
    {
        if (clips.Count > 0) r = r.Intersect(clips.Peek());
        clips.Push(r);
        Apply();
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        EndScissorMode();
        if (clips.Count > 0) Apply();
    }

    void Apply()
    {
        var r = ToRl(clips.Peek());
        BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }
}

/// <summary>Mouse, wheel and keys from the window; positions turned to bottom-left pixels.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey rl)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus),
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z), (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One), (Key.D2, KeyboardKey.Two),
        (Key.D3, KeyboardKey.Three), (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five), (Key.D6, KeyboardKey.Six),
        (Key.D7, KeyboardKey.Seven), (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.Pad0, KeyboardKey.Kp0), (Key.Pad1, KeyboardKey.Kp1), (Key.Pad2, KeyboardKey.Kp2), (Key.Pad3, KeyboardKey.Kp3),
        (Key.Pad4, KeyboardKey.Kp4), (Key.Pad5, KeyboardKey.Kp5), (Key.Pad6, KeyboardKey.Kp6), (Key.Pad7, KeyboardKey.Kp7),
        (Key.Pad8, KeyboardKey.Kp8), (Key.Pad9, KeyboardKey.Kp9), (Key.Enter, KeyboardKey.KpEnter),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
    };

    static readonly Dictionary<int, Key> ByCode = Keys.ToDictionary(k => (int)k.rl, k => k.key);
    readonly List<bool> edges = new();
    readonly List<(int key, int mods)> presses = new();
    bool? owed;
    bool wasDown;
    Vector2 lastPointer;

    /// <summary>A press and release came within one frame: the release is reported on the next frame.</summary>
    public bool HasPending => owed != null;

    public void Poll(InputFrame f)
    {
        int sh = GetScreenHeight();
        var m = GetMousePosition();
        f.pointer = new Vector2(m.X, sh - m.Y);
        // Every position between frames, so a fast stroke during a slow frame keeps its shape.
        int releaseAfter = -1;
        int pressAfter = WindowEvents.Available ? WindowEvents.TakeCursorSamples(f.pointerPath, sh, out releaseAfter) : -1;
        f.pointerDown = PointerLevel(IsMouseButtonDown(MouseButton.Left));
        if (f.pointerDown && !wasDown && pressAfter >= 0)
        {
            // The way of a press frame starts where the button went down, not where the pointer hovered before.
            var path = f.pointerPath;
            if (pressAfter == 0) path.Insert(0, lastPointer);
            else path.RemoveRange(0, pressAfter - 1);
        }
        else if (!f.pointerDown && wasDown && releaseAfter >= 0)
        {
            // A release lands where the button went up: a tap on a button followed at once by a move away
            // within one frame is still a tap on the button. Where the pointer went next is the next frame's.
            var path = f.pointerPath;
            if (releaseAfter == 0) { path.Clear(); f.pointer = lastPointer; }
            else { f.pointer = path[releaseAfter - 1]; path.RemoveRange(releaseAfter, path.Count - releaseAfter); }
        }
        wasDown = f.pointerDown;
        lastPointer = f.pointer;
        var w = GetMouseWheelMoveV();
        f.wheel = new Vector2(w.X, w.Y);
        f.touches.Clear();
        int n = GetTouchPointCount();
        for (int i = 0; i < n && n > 1; i++)
        {
            var p = GetTouchPosition(i);
            f.touches.Add(new Touch(GetTouchPointId(i), new Vector2(p.X, sh - p.Y), Vector2.Zero, TouchPhase.Moved));
        }
        f.ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        f.shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        f.alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        f.keysDown.Clear();
        foreach (var (key, rl) in Keys)
            if (IsKeyDown(rl)) f.keysDown.Add(key);
        if (WindowEvents.Available)
        {
            // Every press in the order typed, those made while the loop slept included.
            WindowEvents.TakeKeyPresses(presses);
            foreach (var (code, mods) in presses)
                if (ByCode.TryGetValue(code, out var k)) f.Pressed(new KeyPress(k, (mods & 2) != 0, (mods & 1) != 0, (mods & 4) != 0));
        }
        else
        {
            for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
                if (ByCode.TryGetValue(code, out var k)) f.Pressed(new KeyPress(k, f.ctrl, f.shift, f.alt));
            foreach (var (key, rl) in Keys)
                if (IsKeyPressedRepeat(rl)) f.Pressed(new KeyPress(key, f.ctrl, f.shift, f.alt));
        }
    }

    /// <summary>
    /// The button as this frame should see it. raylib keeps only the level, so a tap that began and
    /// ended between two frames would vanish: it is shown pressed now and released on the next frame.
    /// </summary>
    bool PointerLevel(bool level)
    {
        WindowEvents.TakeButtonEdges(edges);
        if (owed is bool o) { owed = null; if (edges.Count == 0) return o; }
        if (edges.Count >= 2 && edges[^1] == level && edges[^2] != level)
        {
            owed = level;
            return !level;
        }
        return level;
    }
}
