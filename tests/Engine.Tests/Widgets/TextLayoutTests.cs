/*
 * Checks how TextLayout.Lines splits text, using a fixed width per character so that the expected
 * breaks can be counted by hand.
 */
using Engine.Widgets;

namespace Engine.Tests.Widgets;

public sealed class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// At width 100, "one two three" would take 130, so the line ends after "two" and the space at
    /// the break is dropped; "three four" takes exactly 100 and fits. A word too long for a line is
    /// cut, and empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("short", 100, false, new[] { "short" })]
    [InlineData("one two three four", 100, true, new[] { "one two", "three four" })]
    [InlineData("one two three four", 100, false, new[] { "one two three four" })]
    [InlineData("line\nbreak", 100, true, new[] { "line", "break" })]
    [InlineData("abcdefghijklmnop", 50, true, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("请先更新到最新版本", 40, true, new[] { "请先更新", "到最新版", "本" })]
    [InlineData("版本 v1.2 ready", 70, true, new[] { "版本 v1.2", "ready" })]
    [InlineData("", 100, true, new[] { "" })]
    public void Lines_break_at_newlines_and_where_the_next_piece_would_not_fit(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(text, width, Measure, wrap));
    }
}
