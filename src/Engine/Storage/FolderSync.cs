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

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
