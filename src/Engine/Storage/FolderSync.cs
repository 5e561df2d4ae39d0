using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk. A rename or a new file is durable only once its folder is flushed, which .NET
/// offers no call for; on Windows the file system keeps its entries safe itself.
/// </summary>
internal static class FolderSync
{
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = open(folder, 0);
        if (fd < 0)
        {
            throw new IOException($"cannot open the folder {folder} to flush it to disk (error {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (fsync(fd) != 0)
            {
                throw new IOException($"cannot flush the folder {folder} to disk (error {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Flushes everything written to the file system that holds <paramref name="folder"/>, in one call on Linux; false
    /// where there is no such call, so the caller flushes file by file. The call reports write-back errors from
    /// Linux 5.8 on.
    /// </summary>
    public static bool TryFlushFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var fd = open(folder, 0);
        if (fd < 0)
        {
            throw new IOException($"cannot open the folder {folder} to flush its disk (error {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (syncfs(fd) == 0)
            {
                return true;
            }

            var error = Marshal.GetLastPInvokeError();
            return error == NoSuchCall ? false : throw new IOException($"cannot flush the disk of {folder} (error {error}).");
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            _ = close(fd);
        }
    }

    private const int NoSuchCall = 38;

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
