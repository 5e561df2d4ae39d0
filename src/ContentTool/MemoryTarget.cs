/*
 * Keeps each file as a byte array in a concurrent dictionary keyed by case-sensitive path, so
 * threads can write at once.
 */
using System.Collections.Concurrent;

namespace ContentTool;

/// <summary>Keeps a build's files in memory, for callers that check them rather than serve them.</summary>
public sealed class MemoryTarget : IBuildTarget
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public SortedDictionary<string, byte[]> Files => new(_files, StringComparer.Ordinal);

    public void Write(string path, Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        // Stored only once the callback has returned, so a callback that throws leaves any earlier
        // bytes in place.
        _files[path] = stream.ToArray();
    }

    public Stream OpenRead(string path) => new MemoryStream(_files[path], writable: false);

    public byte[]? TryRead(string path) => _files.TryGetValue(path, out var bytes) ? bytes : null;

    public void Delete(string path) => _files.TryRemove(path, out _);
}
