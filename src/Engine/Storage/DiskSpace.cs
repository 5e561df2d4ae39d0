namespace Engine.Storage;

/// <summary>The room left on a disk, for the writers that stop while it still has some.</summary>
public static class DiskSpace
{
    /// <summary>The bytes free on the disk of the folder that holds <paramref name="file"/>.</summary>
    public static long FreeBytes(string file) => new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(file))!).AvailableFreeSpace;
}
