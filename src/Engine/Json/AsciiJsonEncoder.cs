using System.Text.Encodings.Web;
using System.Text;

namespace Engine.Json;

/// <summary>
/// The escaping of the launcher's JSON text: quote and backslash escaped, \b \t \n \f \r short forms, and every
/// other character outside 0x20-0x7E as \u with four uppercase hex digits (surrogate pairs above U+FFFF).
/// Nothing else is escaped, so &lt; &gt; &amp; ' + travel as they are.
/// </summary>
public sealed class AsciiJsonEncoder : JavaScriptEncoder
{
    public static readonly AsciiJsonEncoder Instance = new();

    private AsciiJsonEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar > 0x7E || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            if (WillEncode(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var escaped = Escape(unicodeScalar);
        if (escaped.Length > bufferLength)
        {
            numberOfCharactersWritten = 0;
            return false;
        }

        for (var i = 0; i < escaped.Length; i++)
        {
            buffer[i] = escaped[i];
        }

        numberOfCharactersWritten = escaped.Length;
        return true;
    }

    private static string Escape(int scalar) => scalar switch
    {
        '"' => "\\\"",
        '\\' => "\\\\",
        '\b' => "\\b",
        '\t' => "\\t",
        '\n' => "\\n",
        '\f' => "\\f",
        '\r' => "\\r",
        >= 0x20 and <= 0x7E => ((char)scalar).ToString(),
        <= 0xFFFF => Hex(scalar),
        _ => SurrogatePair(scalar),
    };

    private static string SurrogatePair(int scalar)
    {
        var rune = new Rune(scalar);
        Span<char> pair = stackalloc char[2];
        rune.EncodeToUtf16(pair);
        return Hex(pair[0]) + Hex(pair[1]);
    }

    private static string Hex(int unit) => "\\u" + unit.ToString("X4");
}
