/*
 * Turns a font's character map into a list of code point ranges and tests characters against it.
 * Read loads a file and passes it to Parse, which finds the map in the table directory; ParseCmap
 * then chooses one Unicode subtable and collects its ranges. The ranges are taken as listed,
 * without looking up glyph numbers, and do not change afterwards.
 */
using System.Buffers.Binary;

namespace Engine.Window;

/// <summary>
/// The characters a TrueType or OpenType font has glyphs for, read from its character map, so text can fall back
/// from font to font per character.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> _ranges;

    private FontCoverage(List<(int First, int Last)> ranges) => _ranges = ranges;

    public bool Covers(int codepoint)
    {
        // Both ends of a range are inclusive, and the scan does not depend on the order of the
        // ranges.
        foreach (var (first, last) in _ranges)
        {
            if (codepoint >= first && codepoint <= last)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads the font file's Unicode character map; the error names the file and what is wrong.</summary>
    public static FontCoverage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(data);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            // Slicing or reading past the end of a truncated font throws one of the range
            // exceptions, which becomes a single error type here. Failures to open the file pass
            // through unchanged.
            throw new InvalidDataException($"'{path}' is not a usable TrueType/OpenType font: {ex.Message}", ex);
        }
    }

    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        var tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        // The four bytes are the ASCII tag "ttcf", which opens a font collection.
        if (tag == 0x74746366)
        {
            throw new InvalidDataException("font collections (.ttc) are not supported; pass a .ttf or .otf file");
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each and follow a 12-byte header, so the third starts at
            // 12 + 32 = 44. Each begins with its tag, here compared with "cmap", and holds the
            // table's file offset at byte 8.
            var record = font[(12 + (16 * i))..];
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == 0x636D6170)
            {
                return ParseCmap(font, (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            }
        }

        throw new InvalidDataException("the font has no character map");
    }

    private static FontCoverage ParseCmap(ReadOnlySpan<byte> font, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var record = font[(cmap + 4 + (8 * i))..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            // Subtable offsets count from the start of the map, not of the file.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 is full Unicode.
            var unicode = platform == 0 || (platform == 3 && BinaryPrimitives.ReadUInt16BigEndian(record[2..]) is 1 or 10);
            // Format 12 wins in whatever order the records come, because format 4 cannot reach
            // past 0xFFFF. Between two of the same format the later one is kept.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }

        var ranges = new List<(int, int)>();
        var table = font[best..];
        if (bestFormat == 12)
        {
            // Groups are 12 bytes each from byte 16: first character, last character, first glyph.
            var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (var g = 0; g < groups; g++)
            {
                var group = table[(16 + (12 * g))..];
                ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(group), (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
            }
        }
        else
        {
            // The field holds twice the segment count. The end codes start at byte 14, followed by
            // two bytes of padding and the start codes: with 3 segments the starts begin at 16 + 6
            // = 22.
            var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
            for (var s = 0; s < segments; s++)
            {
                var end = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + (2 * s))..]);
                var start = BinaryPrimitives.ReadUInt16BigEndian(table[(16 + (2 * segments) + (2 * s))..]);
                // The segment starting at 0xFFFF is the format's end marker, not a character.
                if (start != 0xFFFF)
                {
                    ranges.Add((start, end));
                }
            }
        }

        return new FontCoverage(ranges);
    }
}
