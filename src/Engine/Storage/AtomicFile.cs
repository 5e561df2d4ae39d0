using System.Text;

namespace Engine.Storage;

/// <summary>Writes a file through a temporary file in the same folder and a rename, so readers see the old or the new content.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>
    /// Writes text as UTF-8 without a byte-order mark with a file mode: create mode replaces the file through a
    /// rename; any other mode opens the file with that mode and writes the bytes from its start.
    /// </summary>
    public static void WriteText(string path, string text, FileMode mode)
    {
        if (mode == FileMode.Create)
        {
            WriteAllText(path, text);
        }
        else
        {
            WriteInPlace(path, Utf8NoBom.GetBytes(text), mode);
        }
    }

    /// <summary>Opens the file with the mode and writes the bytes, flushed, with no temporary file.</summary>
    public static void WriteInPlace(string path, byte[] bytes, FileMode mode)
    {
        using var stream = OwnFile.Open(path, mode, FileAccess.Write);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>
    /// Starts writing a file through a temporary file beside it; <see cref="AtomicFileWriter.Commit"/> puts it in place,
    /// disposing without a commit deletes it, so a failed write never leaves a partial file under the name.
    /// </summary>
    public static AtomicFileWriter Begin(string path) => Begin(path, DiskSync.Real);

    internal static AtomicFileWriter Begin(string path, DiskSync sync) => new(path, TempName(System.IO.Path.GetFullPath(path)), sync);

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, DiskSync.Real);

    internal static void WriteAllBytes(string path, byte[] bytes, DiskSync sync)
    {
        var full = System.IO.Path.GetFullPath(path);
        var temp = TempName(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                sync.FlushFile(stream);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // The rename itself reaches the disk only with its folder.
        sync.FlushFolder(System.IO.Path.GetDirectoryName(full)!);
    }

    /// <summary>Flushes a file's bytes to disk, so that what names them (a digest list, a key) is never written ahead of them.</summary>
    public static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Flushes many files of one folder, and the folder, to disk in one go; for a worker, as it takes a while. Tens of
    /// thousands of files are one flush of the folder's file system on Linux, which commits them all in one journal
    /// pass (10,000 files of 4 KiB here: 0.3 s, against 1.1 s flushed 32 at a time and 2 to 3 s one by one) but also
    /// waits for whatever else is being written to that disk (1,000 files on a busy disk: 0.5 s, against 0.12 s 32 at
    /// a time); fewer files, and other systems, flush each file, several at a time, then the folder.
    /// </summary>
    public static void FlushAllToDisk(IReadOnlyList<string> paths, string folder) => FlushAllToDisk(paths, folder, FileSystemFlushFrom);

    internal static void FlushAllToDisk(IReadOnlyList<string> paths, string folder, int fileSystemFlushFrom)
    {
        if (paths.Count >= fileSystemFlushFrom && FolderSync.TryFlushFileSystem(folder))
        {
            return;
        }

        try
        {
            // Each flush holds its file open: within what the process may open, with room for the threads.
            Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(FileDescriptors.Spare() / 2 ?? 32, 1, 32) }, FlushToDisk);
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerExceptions[0]);
        }

        FolderSync.Flush(folder);
    }

    /// <summary>From this many files on, one flush of the whole file system costs less than one flush per file.</summary>
    public const int FileSystemFlushFrom = 10_000;

    /// <summary>Flushes a folder's entries (new, renamed and deleted files) to disk.</summary>
    public static void FlushFolder(string folder) => FolderSync.Flush(folder);

    private static string TempName(string full) => full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
