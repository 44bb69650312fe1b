/*
 * Turns UI components into paint calls in screen pixels. Each Paint takes its rectangle from
 * layoutRect, scales layout-unit sizes by worldScale.Y and sends its calls back to front, with
 * EffectiveColor supplying tint and fade. Results are worked out afresh on each call, so a changed
 * field shows at the next Paint. Y grows upward: r.y is the bottom edge and yMax the top. Text
 * also measures through Game.Current, which must be set before it paints non-empty words.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Something the UI paints; it can receive pointer events.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool receivesPointer = true;

    /// <summary>Colour multiplied in by a parent control (pressed or disabled look).</summary>
    internal Color stateTint = Color.White;

    /// <summary>
    /// Walks from this object up to the root, so nested groups multiply: alpha 0.5 inside 0.5
    /// leaves a quarter of the graphic's own alpha.
    /// </summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color * stateTint;
            for (var o = sceneObject; o != null; o = o.parent)
                if (o.GetComponent<CanvasGroup>() is { } g) c = c.WithAlpha(c.a * g.alpha);
            return c;
        }
    }

    /// <summary>
    /// Tests the whole layout rectangle, so the corners around a circle image count as hits too.
    /// </summary>
    public virtual bool HitTest(Vector2 p) => layoutRect.ContainsScreenPoint(p);

    public abstract void Paint(IUiPainter painter);
}

/// <summary>Fades a subtree and can block its pointer events.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
}

/// <summary>
/// Filled paints before circle, preserveAspect and the sprite's border are looked at, so those have
/// no effect on it. Sliced without a border paints like Simple.
/// </summary>
public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Without a sprite the image is a rounded rectangle with this radius (layout units).</summary>
    public float cornerRadius;
    /// <summary>
    /// Used only without a sprite; the diameter is the rectangle's shorter side.
    /// </summary>
    public bool circle;
    /// <summary>A soft drop shadow offset in layout units (zero for none).</summary>
    public Vector2 shadow;
    public float slicedBorderScale = 1f;

    public override void Paint(IUiPainter painter)
    {
        var c = EffectiveColor;
        if (c.a <= 0) return;
        var r = layoutRect.WorldRect;
        float unit = layoutRect.worldScale.Y;
        // Comes first so that the shape covers it. It takes the full rectangle, even for a Filled
        // image whose fill is zero, and fades along with the image's alpha.
        if (shadow != Vector2.Zero && sprite == null)
        {
            var sr = new Rect(r.x + shadow.X * unit, r.y + shadow.Y * unit, r.width, r.height);
            var sc = new Color(0, 0, 0, 0.18f * c.a);
            if (circle) painter.DrawCircle(sr.center, MathF.Min(sr.width, sr.height) * 0.5f, sc);
            else painter.DrawRoundedRect(sr, cornerRadius * unit, sc);
        }
        if (type == ImageType.Filled)
        {
            float f = Math.Clamp(fillAmount, 0, 1);
            if (f <= 0) return;
            // The rectangle and its texture part are cut by the same fraction, so a sprite is
            // cropped, not squeezed. The left or bottom end stays.
            var uvF = fillMethod == FillMethod.Horizontal ? new Rect(0, 0, f, 1) : new Rect(0, 0, 1, f);
            var rF = fillMethod == FillMethod.Horizontal ? r with { width = r.width * f } : r with { height = r.height * f };
            if (sprite != null) painter.DrawTexture(sprite.texture, rF, SpriteUv(sprite, uvF), c);
            else painter.DrawRoundedRect(rF, MathF.Min(cornerRadius * unit, rF.width * 0.5f), c);
            return;
        }
        if (sprite == null)
        {
            if (circle) painter.DrawCircle(r.center, MathF.Min(r.width, r.height) * 0.5f, c);
            else if (cornerRadius > 0) painter.DrawRoundedRect(r, cornerRadius * unit, c);
            else painter.DrawRect(r, c);
            return;
        }
        if (type == ImageType.Sliced && sprite.border != Vector4.Zero)
        {
            painter.DrawSliced(sprite.texture, r, sprite.border, slicedBorderScale * unit, c);
            return;
        }
        if (preserveAspect)
        {
            float aspect = sprite.rect.width / sprite.rect.height;
            float w = r.width, h = r.height;
            // Shrinks the side that is too long and centres the rest: a square sprite in 200 x 100
            // becomes 100 x 100, moved right by 50.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
        painter.DrawTexture(sprite.texture, r, SpriteUv(sprite, new Rect(0, 0, 1, 1)), c);
    }

    /// <summary>
    /// Maps a fraction of the sprite to a fraction of its whole texture: a sprite at x 64, 32 wide,
    /// in a 256-wide texture gives u 0.25 and width 0.125.
    /// </summary>
    static Rect SpriteUv(Sprite s, Rect frac)
    {
        float tw = s.texture.width, th = s.texture.height;
        return new Rect((s.rect.x + frac.x * s.rect.width) / tw, (s.rect.y + frac.y * s.rect.height) / th,
            frac.width * s.rect.width / tw, frac.height * s.rect.height / th);
    }
}

/// <summary>Shows a texture or a render target.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
    public bool preserveAspect;
    /// <summary>Painted under the texture (e.g. paper behind a transparent drawing).</summary>
    public Color backdrop = Color.Clear;

    public override void Paint(IUiPainter painter)
    {
        // Returns before the backdrop, so without a live texture nothing at all is painted.
        if (texture == null || texture.Released) return;
        var r = layoutRect.WorldRect;
        if (preserveAspect && texture.height > 0)
        {
            // Uses the shown part's shape: half the width of a 512 x 512 texture has aspect 0.5.
            float aspect = texture.width * uvRect.width / (texture.height * uvRect.height);
            float w = r.width, h = r.height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
        // Fills the fitted rectangle only, in its own colour; the tint and group fades do not
        // reach it.
        if (backdrop.a > 0) painter.DrawRect(r, backdrop);
        painter.DrawTexture(texture, r, uvRect, EffectiveColor);
    }
}

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40f;
    public FontAsset? font;
    public TextAlign alignment = TextAlign.Center;
    public bool verticalCenter = true;
    /// <summary>Shrinks the words below <see cref="fontSize"/> when their longest line would not fit the width.</summary>
    public bool shrinkToFit;

    /// <summary>
    /// Takes the default font as it stands at this moment; setting Fonts.Default later does not
    /// change this text.
    /// </summary>
    protected override void Awake() { font ??= Fonts.Default; receivesPointer = false; }

    /// <summary>The size the words are painted at, in screen pixels.</summary>
    public float ShownPixelSize
    {
        get
        {
            float px = fontSize * layoutRect.worldScale.Y;
            if (!shrinkToFit || string.IsNullOrEmpty(text)) return px;
            float widest = 0, room = layoutRect.WorldRect.width;
            foreach (var line in text.Split('\n')) widest = MathF.Max(widest, Game.Current!.Render.MeasureText(font, line, px).X);
            // Scales by room over widest line, taking width to grow in step with size: 40 pixels
            // with a 300-wide line in 150 gives 20. There is no smallest size.
            return widest > room && widest > 0 ? px * MathF.Max(0, room) / widest : px;
        }
    }

    public override void Paint(IUiPainter painter)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = EffectiveColor;
        if (c.a <= 0) return;
        var r = layoutRect.WorldRect;
        float px = ShownPixelSize;
        var lines = text.Split('\n');
        float lineH = px * 1.15f;
        float total = lineH * lines.Length;
        // Top edge of the block of lines, which sticks out evenly above and below when taller than
        // the rectangle.
        float top = verticalCenter ? r.y + (r.height + total) * 0.5f : r.yMax;
        var device = Game.Current!.Render;
        for (int i = 0; i < lines.Length; i++)
        {
            var size = device.MeasureText(font, lines[i], px);
            float x = alignment switch
            {
                TextAlign.Left => r.x,
                TextAlign.Right => r.xMax - size.X,
                _ => r.x + (r.width - size.X) * 0.5f,
            };
            // Bottom of line i, with the spare line height split evenly. One line at 40 in a
            // rectangle from 0 to 100: lineH 46, top 73, y 30, so the line fills 30 to 70.
            float y = top - lineH * (i + 1) + (lineH - px) * 0.5f;
            painter.DrawText(font, lines[i], new Vector2(x, y), px, c);
        }
    }
}

/// <summary>The app's fonts, loaded by the host at start.</summary>
public static class Fonts
{
    public static FontAsset? Default { get; set; }
}
