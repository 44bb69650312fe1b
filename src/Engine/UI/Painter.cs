using System.Numerics;

namespace DrawAlong.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>What a host draws the UI with. Rectangles are screen pixels, origin bottom-left.</summary>
public interface IUiPainter
{
    /// <summary>uv is the source region in 0..1 with v up.</summary>
    void DrawTexture(Texture texture, Rect screen, Rect uv, Color tint);
    void DrawSliced(Texture texture, Rect screen, Vector4 borderPx, float borderScale, Color tint);
    void DrawRect(Rect screen, Color color);
    void DrawRoundedRect(Rect screen, float radius, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float size, Color color);
    void PushClip(Rect screen);
    void PopClip();
}

/// <summary>Paints a frame's UI; a host that shows a window implements it.</summary>
public interface IScreenPresenter
{
    IUiPainter Painter { get; }
    /// <summary>Pixels outside a frame's region stay as the last frame left them; without that every frame is whole.</summary>
    bool KeepsPixels { get; }
    /// <summary>True once after the window lost what it showed (first frame, expose, resize, focus, restore).</summary>
    bool TakeWholeFrameRequest();
    /// <summary>Starts a frame that repaints the region (screen pixels, origin bottom-left); the region is cleared to the background.</summary>
    void BeginFrame(Color background, RectInt region);
    /// <summary>Shows the region painted since BeginFrame.</summary>
    void EndFrame(RectInt region);
}

/// <summary>
/// A presenter that can copy the window's pixels aside and put them back, so a layer over the whole
/// window (a card's shade, the gate) opens by drawing only itself and leaves by putting back what
/// lay beneath instead of repainting the page.
/// </summary>
public interface IFrameKeeper
{
    /// <summary>Copies the pixels the last frame left; false if it cannot.</summary>
    bool KeepFrame();
    /// <summary>Puts the kept pixels back, not yet shown; false if none fit the window.</summary>
    bool RestoreFrame();
    /// <summary>Lets the kept pixels go (their storage may be kept for the next layer).</summary>
    void DropFrame();
    /// <summary>Starts a frame that draws over the region as it is, without clearing it.</summary>
    void BeginOver(RectInt region);
    /// <summary>Shows the region as painted.</summary>
    void Show(RectInt region);
}
