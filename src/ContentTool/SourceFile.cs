namespace ContentTool;

/// <summary>One input file: its file name (no folder) and its bytes, held in memory or read from disk when packed.</summary>
public sealed class SourceFile
{
    private readonly byte[]? _bytes;
    private readonly string? _path;

    public SourceFile(string fileName, byte[] bytes)
    {
        FileName = fileName;
        _bytes = bytes;
    }

    private SourceFile(string fileName, string path)
    {
        FileName = fileName;
        _path = path;
    }

    public string FileName { get; }

    /// <summary>A file on disk, named by its own file name; it is read only when packed or checked.</summary>
    public static SourceFile OnDisk(string path) => new(System.IO.Path.GetFileName(path), path);

    public Stream Open() => _bytes != null
        ? new MemoryStream(_bytes, writable: false)
        : new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);

    public byte[] ReadAll() => _bytes ?? File.ReadAllBytes(_path!);

    /// <summary>Up to <paramref name="count"/> bytes from the start.</summary>
    public byte[] ReadStart(int count)
    {
        if (_bytes != null)
        {
            return _bytes.AsSpan(0, Math.Min(count, _bytes.Length)).ToArray();
        }

        using var stream = Open();
        var start = new byte[count];
        return start.AsSpan(0, stream.ReadAtLeast(start, count, throwOnEndOfStream: false)).ToArray();
    }
}
