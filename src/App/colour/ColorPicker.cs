using System.Globalization;
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>
/// A free colour picker: the colour is read from the chart picture under the finger (so the
/// artwork alone decides what can be picked), and a brightness slider dims it.
/// </summary>
public sealed class ColorPicker : Component
{
    public Image? ColoredImage;
    public Image? SelectedColorPreview;
    public Color SelectedColor;
    public Color PerfectColor;
    public SceneObject? setIcon;
    public Text? HexIndice;
    public Image? colorSlider;
    public Slider? slider;

    /// <summary>When set, a finished pick and every slider move become the brush colour.</summary>
    public Drawing? drawing;

    // A gesture that picked nothing (a tap on the transparent corners) must not touch the brush.
    bool pickedThisDrag;
    bool warnedUnreadable;

    // Each opening starts from the brush as it is now, so a swatch chosen meanwhile is what the
    // slider darkens, not whatever the picker showed last time.
    protected override void OnEnable()
    {
        if (drawing != null) OpenOn(drawing.SelectedColor);
    }

    /// <summary>Shows <paramref name="start"/> with the slider at its brightness; the brush is untouched.</summary>
    public void OpenOn(Color start)
    {
        Color.RGBToHSV(start, out float h, out float s, out float v);
        PerfectColor = Color.HSVToRGB(h, s, 1);
        if (colorSlider != null) colorSlider.color = PerfectColor;
        slider?.SetValueWithoutNotify(v);
        SetColor(start.WithAlpha(1));
        setIcon?.SetActive(false);
        pickedThisDrag = false;
    }

    public void OnDrag()
    {
        if (ColoredImage == null) return;
        var sprite = ColoredImage.sprite;
        if (sprite?.texture is not Texture2D chart || !chart.isReadable)
        {
            if (!warnedUnreadable) Log.Info("Colour chart is not readable");
            warnedUnreadable = true;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        ColoredImage.layoutRect.GetWorldCorners(corners);
        float left = corners[0].X, bottom = corners[0].Y;
        float w = corners[2].X - left, h = corners[2].Y - bottom;
        var p = Input.mousePosition;
        if (!(w > 0 && h > 0)) return;
        if (p.X < left || p.X >= left + w || p.Y < bottom || p.Y >= bottom + h) return;

        var area = sprite.rect;
        int x = (int)((p.X - left) / w * area.width), y = (int)((p.Y - bottom) / h * area.height);
        // Float rounding right under the far edge must not reach past the last texel.
        x = (int)area.x + Math.Min(x, (int)area.width - 1);
        y = (int)area.y + Math.Min(y, (int)area.height - 1);
        var texel = chart.GetPixel(x, y);
        if (!(texel.a > 0.9f)) return;

        if (setIcon != null)
        {
            setIcon.SetActive(true);
            setIcon.transform.position = new Vector3(p.X, p.Y, setIcon.transform.position.Z);
        }
        if (colorSlider != null) colorSlider.color = texel;
        PerfectColor = texel;
        SetColor(texel);
        pickedThisDrag = true;
    }

    public void OnEndDrag()
    {
        Color.RGBToHSV(SelectedColor, out float h, out float s, out float v);
        if (slider != null) v = slider.value;
        var result = Color.HSVToRGB(h, s, v);
        SetColor(result);
        if (pickedThisDrag) drawing?.SetColor(result);
        pickedThisDrag = false;
    }

    public void VSlider(float value)
    {
        Color.RGBToHSV(PerfectColor, out float h, out float s, out _);
        var result = Color.HSVToRGB(h, s, value);
        SetColor(result);
        drawing?.SetColor(result);
    }

    public string ToRGBHex(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", ToByte(c.r), ToByte(c.g), ToByte(c.b));

    internal void SetColor(Color color)
    {
        if (SelectedColorPreview != null) SelectedColorPreview.color = color;
        SelectedColor = color;
        if (HexIndice != null) HexIndice.text = ToRGBHex(color);
    }

    /// <summary>Truncates, so only a full channel shows as FF.</summary>
    internal static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)(Math.Clamp(f, 0f, 1f) * 255f);
}
