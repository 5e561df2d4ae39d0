namespace Engine.Storage;

/// <summary>The room left on a disk, for the writers that stop while it still has some.</summary>
public static class DiskSpace
{
    /// <summary>The bytes free on the disk of the folder that holds <paramref name="file"/>.</summary>
    public static long FreeBytes(string file) => FreeBytesIn(Path.GetDirectoryName(Path.GetFullPath(file))!);

    /// <summary>The bytes free on the disk that holds <paramref name="folder"/>.</summary>
    public static long FreeBytesIn(string folder) => new DriveInfo(folder).AvailableFreeSpace;
}
