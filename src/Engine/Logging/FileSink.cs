namespace Engine.Logging;

/// <summary>Appends every line to a file, flushed per line so a crash keeps what was logged; control characters as on the console.</summary>
/// <remarks>
/// A file that can no longer be written (a full disk, a device that refuses) is given up at its first failed line and
/// told to <see cref="Failed"/> once: the log is a record of the work, never a reason for the work to stop.
/// </remarks>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _broken;

    public FileSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>Told once, with the cause, when the file could not be written and is given up.</summary>
    public Action<string>? Failed { get; set; }

    public void Write(LogLevel level, string message)
    {
        string cause;
        lock (_gate)
        {
            if (_broken)
            {
                return;
            }

            try
            {
                _writer.WriteLine(ConsoleSink.Printable(Log.Format(level, message)));
                return;
            }
            catch (IOException ex)
            {
                _broken = true;
                cause = ex.Message;
            }
        }

        Failed?.Invoke(cause);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // What the writer still held could not be written either; it was already told.
            }
        }
    }
}
