using Engine.Runtime;

namespace Engine.Logging;

/// <summary>
/// One line of progress on the console. On a terminal it is redrawn in place; otherwise (a pipe, a file, a CI log)
/// it is written as a plain line at most once per <see cref="Interval"/>, so a log holds a few lines, not thousands.
/// Other lines go through <see cref="WriteLine"/>, so they never land in the middle of the drawn one.
/// </summary>
public sealed class StatusLine(TextWriter output, bool isTerminal, IClock clock, double interval)
{
    private readonly object _gate = new();
    private string? _drawn;
    private double? _lastPlain;

    /// <summary>Seconds between two plain lines when the output is not a terminal; 0 writes every update.</summary>
    public double Interval => interval;

    /// <summary>Shows <paramref name="text"/> as the current progress.</summary>
    public void Update(string text)
    {
        lock (_gate)
        {
            if (isTerminal)
            {
                Draw(text);
                return;
            }

            var now = clock.NowSeconds;
            if (_lastPlain is { } last && now - last < interval)
            {
                return;
            }

            _lastPlain = now;
            output.WriteLine(text);
            output.Flush();
        }
    }

    /// <summary>Writes a line of its own to <paramref name="target"/>, with the drawn progress moved below it.</summary>
    public void WriteLine(TextWriter target, string line)
    {
        lock (_gate)
        {
            var drawn = _drawn;
            Erase();
            target.WriteLine(line);
            target.Flush();
            if (drawn != null)
            {
                Draw(drawn);
            }
        }
    }

    /// <summary>Ends the progress: the drawn line is replaced by <paramref name="summary"/> (or just cleared when null).</summary>
    public void Finish(string? summary)
    {
        lock (_gate)
        {
            Erase();
            _lastPlain = null;
            if (summary != null)
            {
                output.WriteLine(summary);
                output.Flush();
            }
        }
    }

    private void Draw(string text)
    {
        // Back to the start of the line, the text, then clear what a longer earlier text left to its right.
        output.Write("\r" + text + "\u001b[K");
        output.Flush();
        _drawn = text;
    }

    private void Erase()
    {
        if (_drawn != null)
        {
            output.Write("\r\u001b[K");
            output.Flush();
            _drawn = null;
        }
    }
}
