namespace ContentTool;

/// <summary>Where a build puts its files, each named by a "/"-separated path relative to the output. Used from several threads at once.</summary>
public interface IBuildTarget
{
    /// <summary>Writes one file with what <paramref name="write"/> puts into a seekable stream; the file appears whole or not at all.</summary>
    void Write(string path, Action<Stream> write);

    /// <summary>As <see cref="Write"/>, and on disk before it returns, for a file whose order against the next one must survive a crash.</summary>
    void WriteDurably(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>Reads back a file this target has written.</summary>
    Stream OpenRead(string path);

    /// <summary>The bytes of a file already there, from this build or an earlier one; null when there is none.</summary>
    byte[]? TryRead(string path);

    /// <summary>Removes a file if it is there.</summary>
    void Delete(string path);

    /// <summary>Notes that a file already there is left as it is, unwritten, as this build would write the same.</summary>
    void Keep(string path)
    {
    }
}
