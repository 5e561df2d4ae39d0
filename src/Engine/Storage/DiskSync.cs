namespace Engine.Storage;

/// <summary>
/// The two calls that make a written file survive a power cut: its bytes, then its folder's entry. Kept apart so that a
/// test can record that they come in that order around the rename, which killing a process never shows.
/// </summary>
internal class DiskSync
{
    public static readonly DiskSync Real = new();

    public virtual void FlushFile(FileStream file) => file.Flush(flushToDisk: true);

    public virtual void FlushFolder(string folder) => FolderSync.Flush(folder);
}
