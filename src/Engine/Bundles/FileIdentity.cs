namespace Engine.Bundles;

/// <summary>What tells one version of a file from another without reading it: its length and last write time.</summary>
internal readonly record struct FileIdentity(long Length, DateTime LastWriteUtc)
{
    public static FileIdentity Of(FileStream file) => new(file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
}
