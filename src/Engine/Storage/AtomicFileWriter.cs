namespace Engine.Storage;

/// <summary>A file being written under a temporary name; see <see cref="AtomicFile.Begin(string)"/>.</summary>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly string _path;
    private readonly string _temp;
    private readonly DiskSync _sync;
    private bool _committed;

    internal AtomicFileWriter(string path, string temp, DiskSync sync)
    {
        _path = System.IO.Path.GetFullPath(path);
        _temp = temp;
        _sync = sync;
        Stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
    }

    /// <summary>The temporary file, seekable and readable.</summary>
    public FileStream Stream { get; }

    /// <summary>Closes the file and renames it over the target; with <paramref name="flushToDisk"/> the bytes and the rename are synced.</summary>
    public void Commit(bool flushToDisk = false)
    {
        if (flushToDisk)
        {
            _sync.FlushFile(Stream);
        }

        Stream.Dispose();
        File.Move(_temp, _path, overwrite: true);
        _committed = true;
        if (flushToDisk)
        {
            _sync.FlushFolder(System.IO.Path.GetDirectoryName(_path)!);
        }
    }

    public void Dispose()
    {
        if (!_committed)
        {
            Stream.Dispose();
            AtomicFile.TryDelete(_temp);
        }
    }
}
