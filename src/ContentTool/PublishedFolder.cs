namespace ContentTool;

/// <summary>A published folder (the output of <c>content build</c>) read by paths relative to it, "/"-separated.</summary>
public sealed class PublishedFolder(string root)
{
    public string Root => root;

    /// <summary>The folder; <see cref="DirectoryNotFoundException"/> naming it when it is not there.</summary>
    public static PublishedFolder Open(string root) =>
        Directory.Exists(root) ? new PublishedFolder(root) : throw new DirectoryNotFoundException($"{root}: no such folder.");

    public string PathOf(string relative) => System.IO.Path.Combine(root, relative);

    /// <summary>The file's bytes; null when it does not exist.</summary>
    public byte[]? Read(string relative) => File.Exists(PathOf(relative)) ? File.ReadAllBytes(PathOf(relative)) : null;

    /// <summary>The file opened for one pass from its start, so a bundle of any size is read without being held; null when it does not exist.</summary>
    public Stream? OpenRead(string relative) =>
        File.Exists(PathOf(relative)) ? new FileStream(PathOf(relative), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan) : null;

    /// <summary>The file's size in bytes; null when it does not exist.</summary>
    public long? SizeOf(string relative) => File.Exists(PathOf(relative)) ? new FileInfo(PathOf(relative)).Length : null;
}
