using System.Text;

namespace Engine.Widgets;

/// <summary>Line breaking for <see cref="Text"/>, independent of the font: the caller measures.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits a text into lines: at every newline, and, when wrapping, where the next word would pass
    /// <paramref name="maxWidth"/>. CJK text has no spaces, so a line may break between any two of its characters;
    /// a word wider than the line is broken by characters.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var piece in Pieces(paragraph))
            {
                if (line.Length > 0 && measure((line + piece).TrimEnd()) > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                }

                var start = line.Length == 0 ? piece.TrimStart() : piece;
                if (line.Length == 0 && measure(start.TrimEnd()) > maxWidth)
                {
                    // A word wider than the whole line: break it between characters.
                    foreach (var element in Elements(start))
                    {
                        if (line.Length > 0 && measure((line + element).TrimEnd()) > maxWidth)
                        {
                            lines.Add(line.ToString().TrimEnd());
                            line.Clear();
                        }

                        line.Append(element);
                    }

                    continue;
                }

                line.Append(start);
            }

            lines.Add(line.ToString().TrimEnd());
        }

        return lines;
    }

    /// <summary>True for the scripts that break between characters.</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    // Words with their trailing spaces, and each CJK character on its own.
    private static IEnumerable<string> Pieces(string paragraph)
    {
        var current = new StringBuilder();
        foreach (var element in Elements(paragraph))
        {
            var cp = char.ConvertToUtf32(element, 0);
            if (IsCjk(cp))
            {
                if (current.Length > 0)
                {
                    yield return current.ToString();
                    current.Clear();
                }

                yield return element;
                continue;
            }

            if (element != " " && current.Length > 0 && current[^1] == ' ')
            {
                yield return current.ToString();
                current.Clear();
            }

            current.Append(element);
        }

        if (current.Length > 0)
        {
            yield return current.ToString();
        }
    }

    private static IEnumerable<string> Elements(string text)
    {
        var enumerator = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (enumerator.MoveNext())
        {
            yield return enumerator.GetTextElement();
        }
    }
}
