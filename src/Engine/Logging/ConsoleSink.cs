namespace Engine.Logging;

/// <summary>
/// Writes information lines to standard output, and errors and warnings to standard error: by default the lines for
/// people (warnings, errors, notes), with <see cref="Verbose"/> every line, with <see cref="ErrorsOnly"/> no information.
/// </summary>
public sealed class ConsoleSink : ILogSink
{
    /// <summary>Leave information lines out (a quiet console); errors and warnings for people are always written.</summary>
    public bool ErrorsOnly { get; init; }

    /// <summary>Write every line, detail included, as a log file gets them.</summary>
    public bool Verbose { get; init; }

    /// <summary>The progress line drawn on the same terminal, kept below the log lines.</summary>
    public StatusLine? Status { get; init; }

    public void Write(LogLevel level, string message) => Write(level, message, Log.DefaultReach(level));

    public void Write(LogLevel level, string message, LogReach reach)
    {
        var shown = Verbose || (reach == LogReach.People && !(ErrorsOnly && level == LogLevel.Info));
        if (!shown)
        {
            return;
        }

        var line = Printable(Log.Format(level, message));
        var target = level == LogLevel.Info ? Console.Out : Console.Error;
        if (Status != null)
        {
            Status.WriteLine(target, line);
        }
        else
        {
            target.WriteLine(line);
        }
    }

    /// <summary>
    /// Control characters other than tab and line breaks shown as \xNN: logged file contents can hold terminal
    /// escape sequences that would otherwise act on the terminal.
    /// </summary>
    public static string Printable(string line) => Escaped(line, keepBreaks: true);

    /// <summary>
    /// Every control character shown as \xNN, tab, CR and LF too: for logged content (a file's text, a bundle's
    /// bytes), which then stays on its one line and cannot move the cursor back over it.
    /// </summary>
    public static string OneLine(string content) => Escaped(content, keepBreaks: false);

    private static string Escaped(string line, bool keepBreaks)
    {
        var i = 0;
        while (i < line.Length && !IsControl(line[i], keepBreaks))
        {
            i++;
        }

        if (i == line.Length)
        {
            return line;
        }

        var text = new System.Text.StringBuilder(line.Length + 16).Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            var c = line[i];
            if (IsControl(c, keepBreaks))
            {
                text.Append("\\x").Append(((int)c).ToString("X2"));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static bool IsControl(char c, bool keepBreaks) =>
        (c < 0x20 && !(keepBreaks && c is '\t' or '\n' or '\r')) || (c >= 0x7F && c <= 0x9F);
}
