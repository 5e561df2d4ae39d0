/*
 * Checks how log text is made printable, on one line or several, and that FileSink writes each
 * message with its level and with control characters escaped.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTests
{
    /// <summary>
    /// The columns are the input, the Printable result and the OneLine result. Printable keeps tab,
    /// CR and LF and escapes other control characters, including DEL and 0x9B; OneLine escapes
    /// those three as well.
    /// </summary>
    [Theory]
    [InlineData("plain 1服务 text", "plain 1服务 text", "plain 1服务 text")]
    [InlineData("tab\tand\nlines\r\n", "tab\tand\nlines\r\n", "tab\\x09and\\x0Alines\\x0D\\x0A")]
    [InlineData("esc\u001B[2Jbell\u0007", "esc\\x1B[2Jbell\\x07", "esc\\x1B[2Jbell\\x07")]
    [InlineData("del\u007Fc1\u009B", "del\\x7Fc1\\x9B", "del\\x7Fc1\\x9B")]
    [InlineData("PK\u0003\u0004\rover\u0000", "PK\\x03\\x04\rover\\x00", "PK\\x03\\x04\\x0Dover\\x00")]
    public void Control_characters_show_as_escapes_and_logged_content_keeps_to_one_line(string message, string line, string content)
    {
        // A log line of our own may span lines; a file's content may not, or a CR in it would rewrite the terminal line.
        Assert.Equal(line, ConsoleSink.Printable(message));
        Assert.Equal(content, ConsoleSink.OneLine(message));
    }

    [Fact]
    public void The_log_file_gets_every_line_with_its_level()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("log").FullName, "run.log");
        // The sink is disposed before the file is read, so buffered lines are out and the file is
        // closed.
        using (var sink = new FileSink(path))
        {
            sink.Write(LogLevel.Info, "started");
            sink.Write(LogLevel.Error, "bundle\u001B broken");
        }

        Assert.Equal(["[info] started", "[error] bundle\\x1B broken"], File.ReadAllLines(path));
    }
}
