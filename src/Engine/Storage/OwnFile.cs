namespace Engine.Storage;

/// <summary>Opens files the app creates in its own folders, never through a link planted under one of their names.</summary>
public static class OwnFile
{
    /// <summary>
    /// Opens <paramref name="path"/> as <see cref="FileStream"/> would, except that the bytes always land in a file of
    /// the folder's own. A file made afresh (<see cref="FileMode.Create"/>, <see cref="FileMode.Truncate"/>) is always
    /// created new: the name is removed, then the file created exclusively, so a hard link planted there (another
    /// name of a file outside) is never truncated and written. One kept (<see cref="FileMode.Open"/>,
    /// <see cref="FileMode.OpenOrCreate"/>, <see cref="FileMode.Append"/>) is removed first when the name is a
    /// symbolic link, a hard link or no regular file at all (a pipe, a device); where the mode needs the file to
    /// exist, it then reads as a missing file.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.None, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var afresh = mode is FileMode.Create or FileMode.Truncate or FileMode.CreateNew;
        var removed = afresh ? RemoveName(path) : RemoveForeign(path);
        var open = mode == FileMode.Open ? mode : afresh || removed ? FileMode.CreateNew : mode;
        return new FileStream(path, open, access, share, bufferSize, options);
    }

    /// <summary>
    /// Removes what is at <paramref name="path"/> unless it is a regular file of its own with one name (or a folder,
    /// which is left to fail the open); true when something was removed.
    /// </summary>
    public static bool RemoveForeign(string path)
    {
        var node = FileNode.Of(path, followLinks: false);
        if (node.Kind is FileNodeKind.Missing or FileNodeKind.Folder or FileNodeKind.Unknown || (node.IsRegular && node.Links <= 1))
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    private static bool RemoveName(string path)
    {
        var node = FileNode.Of(path, followLinks: false);
        if (node.Kind is FileNodeKind.Missing or FileNodeKind.Folder)
        {
            return false;
        }

        File.Delete(path);
        return true;
    }
}
