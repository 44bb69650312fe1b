/*
 * Holds a colour as four immutable floats and converts it to and from bytes, hex text and HSV. Hex
 * parsing goes through FromBytes, which divides by 255, and ToByte is the way back. The HSV pair
 * carries no alpha, so a caller that edits hue must restore it with WithAlpha.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Straight-alpha colour, four floats 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>The canvas blank: white with zero alpha.</summary>
    public static readonly Color Blank = new(1, 1, 1, 0);

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(string hex)
    {
        // Six digits give an opaque colour and eight take alpha from the last pair; fewer than six
        // throw. "#FF8000" becomes r 1, g 128/255, b 0, a 1.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Vector4 ToVector4() => new(r, g, b, a);

    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>HSV (hexcone), each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max > 0 ? d / max : 0;
        // Grey has no hue; returning here also avoids dividing by zero.
        if (d <= 0) { h = 0; return; }
        float hh;
        // Adding 6 keeps hue from going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, so h is about
        // 0.917.
        if (max == c.r) hh = (c.g - c.b) / d + (c.g < c.b ? 6 : 0);
        else if (max == c.g) hh = (c.b - c.r) / d + 2;
        else hh = (c.r - c.g) / d + 4;
        h = hh / 6f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0) return new Color(v, v, v, 1);
        // Hue wraps, so 1.25 equals 0.25: hh 1.5, sector 1, f 0.5.
        float hh = (h - MathF.Floor(h)) * 6f;
        int i = (int)MathF.Floor(hh);
        float f = hh - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // A tiny negative h can round up to sector 6, which the remainder returns to red.
        return (i % 6) switch
        {
            0 => new Color(v, t, p, 1),
            1 => new Color(q, v, p, 1),
            2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1),
            4 => new Color(t, p, v, 1),
            _ => new Color(v, p, q, 1),
        };
    }
}
