/*
 * Stores a colour as four mutable bytes, converts it to and from hex text, multiplies it by a tint
 * and compares it by value. ToString writes all eight digits, alpha included, so FromHex reads its
 * output back to an equal colour.
 */
using System.Globalization;

namespace Engine.Widgets;

/// <summary>An sRGB colour with alpha, one byte per channel.</summary>
public struct Color(byte r, byte g, byte b, byte a = 255) : IEquatable<Color>
{
    public byte R = r;
    public byte G = g;
    public byte B = b;
    /// <summary>
    /// The 255 default applies only when a constructor call omits alpha; default(Color) bypasses it
    /// and equals Transparent.
    /// </summary>
    public byte A = a;

    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Transparent => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if ((digits.Length != 6 && digits.Length != 8) || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        }

        if (digits.Length == 6)
        {
            // Six digits carry no alpha, so the value moves up one byte and gets an opaque one:
            // 336699 becomes 336699FF.
            value = (value << 8) | 0xFF;
        }

        // Each cast keeps the low byte: 336699FF shifted by 16 is 3366, giving green 66.
        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>Channel-wise product, as a tint applies to a base colour.</summary>
    public readonly Color Times(Color tint) =>
        new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
