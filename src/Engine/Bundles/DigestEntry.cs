using System.Globalization;

namespace Engine.Bundles;

/// <summary>One entry of a digest list: a bundle's file name and the MD5 of its bytes as 32 hex digits.</summary>
public class DigestEntry
{
    public string key { get; set; } = "";

    /// <summary>
    /// The digest as the list gives it. One of 32 lowercase hex digits (what the content tool writes) is kept as its
    /// 16 bytes and written out again when asked for: a list of a million entries holds a million fewer strings of 88
    /// bytes. Any other text is kept as it is.
    /// </summary>
    public string value
    {
        get => ReferenceEquals(_text, Packed) ? Unpack() : _text!;
        set
        {
            if (value is { Length: 32 } && IsLowerHex(value))
            {
                _high = ulong.Parse(value.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                _low = ulong.Parse(value.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                _text = Packed;
            }
            else
            {
                _text = value;
            }
        }
    }

    // Marks a digest kept as bytes; compared by reference, never equal to any text read.
    private static readonly string Packed = new('\0', 1);

    private string? _text = "";
    private ulong _high;
    private ulong _low;

    /// <summary>Whether both entries give the same digest text, compared as <see cref="string.Equals(string, string, StringComparison)"/> with ordinal, without writing either out.</summary>
    public bool SameValue(DigestEntry other) =>
        ReferenceEquals(_text, Packed) && ReferenceEquals(other._text, Packed)
            ? _high == other._high && _low == other._low
            : string.Equals(value, other.value, StringComparison.Ordinal);

    private string Unpack() => string.Create(32, (_high, _low), static (chars, digest) =>
    {
        digest._high.TryFormat(chars[..16], out _, "x16", CultureInfo.InvariantCulture);
        digest._low.TryFormat(chars[16..], out _, "x16", CultureInfo.InvariantCulture);
    });

    private static bool IsLowerHex(string text)
    {
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
