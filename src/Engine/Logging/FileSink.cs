namespace Engine.Logging;

/// <summary>Appends every line to a file, flushed per line so a crash keeps what was logged; control characters as on the console.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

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

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer.WriteLine(ConsoleSink.Printable(Log.Format(level, message)));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
