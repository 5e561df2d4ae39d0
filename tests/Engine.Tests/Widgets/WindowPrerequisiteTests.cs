/*
 * Tests two checks made ahead of opening a window: which characters a font covers, and why a
 * display cannot be used. Font wraps a character map subtable from Format4 or Format12 in the
 * smallest file FontCoverage.Parse needs to find it, so the tests need no font on disk. All
 * numbers are written big-endian at fixed offsets, and bytes not written stay zero.
 */
using System.Buffers.Binary;
using Engine.Window;

namespace Engine.Tests.Widgets;

/// <summary>What the window host decides before it touches the window library: fonts' coverage and whether a display answers.</summary>
public sealed class WindowPrerequisiteTests
{
    /// <summary>
    /// Lays out a 12-byte header, one 16-byte table record, a 12-byte character map header and the
    /// subtable. The map therefore starts at 28 (12 + 16), and its subtable at 40, which is 12 from
    /// the map's own start, the base its offset is counted from.
    /// </summary>
    private static byte[] Font(ushort platform, ushort encoding, byte[] subtable)
    {
        var font = new byte[12 + 16 + 12 + subtable.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12), 0x636D6170);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)(12 + subtable.Length));
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(30), 1);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(32), platform);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(34), encoding);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(36), 12);
        subtable.CopyTo(font, 40);
        return font;
    }

    /// <summary>
    /// Ends come before starts, with two spare bytes between them. For three segments the table has
    /// 40 bytes, the ends at 14 and the starts at 22 (16 + 6). Both bounds are inclusive; callers
    /// pass segments in ascending order and close with 0xFFFF.
    /// </summary>
    private static byte[] Format4(params (ushort Start, ushort End)[] segments)
    {
        var n = segments.Length;
        var table = new byte[16 + (8 * n)];
        BinaryPrimitives.WriteUInt16BigEndian(table, 4);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)table.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(6), (ushort)(2 * n));
        for (var i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(14 + (2 * i)), segments[i].End);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(16 + (2 * n) + (2 * i)), segments[i].Start);
        }

        return table;
    }

    /// <summary>
    /// Holds a single group with 32-bit bounds: a 16-byte header and 12 bytes for the group make
    /// 28.
    /// </summary>
    private static byte[] Format12(uint start, uint end)
    {
        var table = new byte[28];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(16), start);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(20), end);
        return table;
    }

    [Fact]
    public void The_character_map_tells_which_characters_a_font_draws()
    {
        var latin = FontCoverage.Parse(Font(3, 1, Format4((0x20, 0x7E), (0xB7, 0xB7), (0xFFFF, 0xFFFF))));
        Assert.True(latin.Covers('A') && latin.Covers(' ') && latin.Covers(0xB7));
        // 0xFFFF lies in the closing segment, yet must not count as a covered character.
        Assert.False(latin.Covers(0x3002) || latin.Covers(0x6B63) || latin.Covers(0xFFFF));

        var wide = FontCoverage.Parse(Font(3, 10, Format12(0x3000, 0x9FFF)));
        Assert.True(wide.Covers(0x3002) && wide.Covers(0x6B63));
        Assert.False(wide.Covers('A'));
    }

    [Fact]
    public void Fonts_the_window_library_cannot_use_are_refused_with_the_reason()
    {
        // Only the first four bytes are set, so the refusal has to come from them alone.
        var collection = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(collection, 0x74746366);
        Assert.Contains(".ttc", Assert.Throws<InvalidDataException>(() => FontCoverage.Parse(collection)).Message);

        // The subtable format is the one accepted for the latin font; the encoding, 0 instead of
        // 1, is what gets it refused.
        var symbolsOnly = Font(3, 0, Format4((0xF020, 0xF0FF), (0xFFFF, 0xFFFF)));
        Assert.Contains("no Unicode character map", Assert.Throws<InvalidDataException>(() => FontCoverage.Parse(symbolsOnly)).Message);
    }

    /// <summary>
    /// The reason is compared whole, and a display that was named but gave no answer must appear in
    /// it by name. Null is an ordinary input here, not an error.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4321", "the display :4321 does not answer")]
    [InlineData("nonsense", "the display nonsense does not answer")]
    public void Without_a_display_that_answers_the_probe_says_why(string? display, string reason) =>
        Assert.Equal(reason, DisplayProbe.WhyNoDisplay(display));
}
