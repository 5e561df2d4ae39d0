using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData("plain 1服务 text", "plain 1服务 text")]
    [InlineData("tab\tand\nlines\r\n", "tab\tand\nlines\r\n")]
    [InlineData("esc\u001B[2Jbell\u0007", "esc\\x1B[2Jbell\\x07")]
    [InlineData("del\u007Fc1\u009B", "del\\x7Fc1\\x9B")]
    public void Console_and_file_lines_show_control_characters_as_escapes(string message, string shown)
    {
        Assert.Equal(shown, ConsoleSink.Printable(message));
    }

    [Fact]
    public void The_log_file_gets_every_line_with_its_level()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("log").FullName, "run.log");
        using (var sink = new FileSink(path))
        {
            sink.Write(LogLevel.Info, "started");
            sink.Write(LogLevel.Error, "bundle\u001B broken");
        }

        Assert.Equal(["[info] started", "[error] bundle\\x1B broken"], File.ReadAllLines(path));
    }
}
