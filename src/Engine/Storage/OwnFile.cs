namespace Engine.Storage;

/// <summary>Opens files the app creates in its own folders, never through a link planted under one of their names.</summary>
public static class OwnFile
{
    /// <summary>
    /// Opens <paramref name="path"/> as <see cref="FileStream"/> would, except that a link found there is removed first
    /// (the link, not what it points to), so the bytes always land in the folder itself; where the mode needs the file
    /// to exist, a removed link then reads as a missing file.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.None, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        RemoveLink(path);
        return new FileStream(path, mode, access, share, bufferSize, options);
    }

    /// <summary>Removes a link at <paramref name="path"/>; true when there was one.</summary>
    public static bool RemoveLink(string path)
    {
        if (new FileInfo(path).LinkTarget == null)
        {
            return false;
        }

        File.Delete(path);
        return true;
    }
}
