using System.Collections.Concurrent;
using Engine.Storage;

namespace ContentTool;

/// <summary>Writes a build's files to disk: server files under the output folder, packaged files under their own folder.</summary>
public sealed class ContentOutput(string outDir, string? packagedDir) : IBuildTarget
{
    private readonly ConcurrentDictionary<string, bool> _folders = new(StringComparer.Ordinal);

    public void Write(string path, Action<Stream> write)
    {
        var target = Target(path);
        var folder = System.IO.Path.GetDirectoryName(target)!;
        if (!_folders.ContainsKey(folder))
        {
            // Safe to race: every worker that has not seen the folder yet makes sure it is there before writing.
            Directory.CreateDirectory(folder);
            _folders.TryAdd(folder, true);
        }

        // Not synced file by file: a build is made again after a crash, and a sync per file would be most of its time.
        using var file = AtomicFile.Begin(target);
        write(file.Stream);

        // A file already there with these bytes stays as it is, its time too: a server's validators of it (ETag,
        // Last-Modified) do not change, so caches keep their copies and a download cut across the rebuild resumes.
        if (SameBytes(file.Stream, target))
        {
            Keep(path);
            return;
        }

        file.Commit();
    }

    /// <summary>How many files a write or <see cref="Keep"/> left as they were.</summary>
    public int Kept => _kept;

    private int _kept;

    public void Keep(string path) => Interlocked.Increment(ref _kept);

    private static bool SameBytes(FileStream written, string path)
    {
        var existing = new FileInfo(path);
        if (!existing.Exists || existing.Length != written.Length)
        {
            return false;
        }

        written.Position = 0;
        using var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        var a = new byte[1 << 16];
        var b = new byte[1 << 16];
        int read;
        while ((read = written.ReadAtLeast(a, a.Length, throwOnEndOfStream: false)) > 0)
        {
            if (old.ReadAtLeast(b, read, throwOnEndOfStream: false) != read || !a.AsSpan(0, read).SequenceEqual(b.AsSpan(0, read)))
            {
                return false;
            }
        }

        return true;
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Target(path))!);
        AtomicFile.WriteAllBytes(Target(path), bytes);
    }

    public Stream OpenRead(string path) =>
        new FileStream(Target(path), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);

    public byte[]? TryRead(string path) => File.Exists(Target(path)) ? File.ReadAllBytes(Target(path)) : null;

    public void Delete(string path) => File.Delete(Target(path));

    private string Target(string relative)
    {
        var packagedPrefix = ContentBuild.PackagedFolder + "/";
        return relative.StartsWith(packagedPrefix, StringComparison.Ordinal)
            ? System.IO.Path.Combine(packagedDir ?? throw new InvalidOperationException("packaged files without a packaged folder"), relative[packagedPrefix.Length..])
            : System.IO.Path.Combine(outDir, relative);
    }
}
