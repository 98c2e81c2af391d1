/*
 * Holds RGBA as four floats and offers channel arithmetic, interpolation and conversion to and
 * from HSV. Stored channels are not clamped; Lerp limits only its t. RGBToHSV and HSVToRGB share a
 * hue scale where 1 is a full turn, and alpha does not survive that round trip because HSVToRGB
 * returns alpha 1. Vector4 conversions map r, g, b, a to x, y, z, w, and the == operator compares
 * through them.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels in [0, 1] (values outside are kept for HDR maths).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color index must be 0 to 3.") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3.");
            }
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and pure green 0.587; alpha plays no part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Finds the strongest channel, which picks a third of the colour circle, then uses the other
    /// two to place the hue within it.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = rgb.maxColorComponent;
        var min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        var delta = max - min;
        v = max;
        // Black has no saturation; the test avoids dividing by zero.
        s = max > 0f ? delta / max : 0f;
        // Equal channels have no hue, and the divisions below would be by zero, so grey reports
        // hue 0.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // Exact comparison works here because max is a copy of one of the channels.
        if (max == rgb.r)
        {
            // Lies between -1 and 1 around red. For (1, 0, 0.5) it is -0.5, which becomes -0.083
            // after the division by 6 and wraps to about 0.917.
            hue = (rgb.g - rgb.b) / delta;
        }
        else if (max == rgb.g)
        {
            // The offset centres this range on green: pure green gives 2, so a hue of one third.
            // Blue below starts from 4, two thirds.
            hue = 2f + (rgb.b - rgb.r) / delta;
        }
        else
        {
            hue = 4f + (rgb.r - rgb.g) / delta;
        }
        hue /= 6f;
        h = hue < 0f ? hue + 1f : hue;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue does not matter and the result is a grey of brightness v.
        if (s <= 0f)
        {
            return new Color(v, v, v);
        }
        // Dropping the whole part wraps the hue, so 1.25 acts as 0.25 and -0.25 as 0.75; the rest
        // is scaled to six sectors.
        var hh = (h - MathF.Floor(h)) * 6f;
        var i = (int)hh;
        var f = hh - i;
        // p is the weakest channel, q falls across a sector and t rises. Hue 0.25 with s and v at
        // 1 gives sector 1, f 0.5, p 0 and q 0.5, hence (0.5, 1, 0).
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    /// <summary>
    /// Tints channel by channel, alpha included; multiplying by white changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled too, so halving a colour also halves its opacity.
    /// </summary>
    public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    public static Color operator *(float d, Color a) => a * d;
    public static Color operator /(Color a, float d) => new(a.r / d, a.g / d, a.b / d, a.a / d);
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so a colour holding one still equals itself.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
