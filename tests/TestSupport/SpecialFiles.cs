using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Names that are not plain files of their own, planted where the launcher keeps its files: pipes and hard links.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe (FIFO) at <paramref name="path"/>; opening it for reading waits for a writer.</summary>
    public static void Pipe(string path)
    {
        if (mkfifo(path, 0x180) != 0)
        {
            throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Makes <paramref name="path"/> a second name of the existing file <paramref name="existing"/>.</summary>
    public static void HardLink(string path, string existing)
    {
        if (link(existing, path) != 0)
        {
            throw new IOException($"link {existing} {path}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Whether <paramref name="path"/> itself (not what a link names) is a regular file.</summary>
    public static bool IsRegular(string path) => Engine.Storage.FileNode.Of(path, followLinks: false).IsRegular;

    /// <summary>Runs <paramref name="work"/> and fails when it has not ended within <paramref name="limit"/>, as a wait on a pipe never would.</summary>
    public static void WithinLimit(Action work, TimeSpan limit)
    {
        var task = Task.Run(work);

        // Waited for without Wait's wrapping, so a failed assertion inside reads as itself.
        if (Task.WhenAny(task, Task.Delay(limit)).GetAwaiter().GetResult() != task)
        {
            throw new TimeoutException($"still waiting after {limit.TotalSeconds} s: something opened a pipe or a device");
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// After <paramref name="after"/>, opens the pipe at <paramref name="path"/> for writing and closes it again as soon
    /// as a reader waits on it, so a reader that should never have opened it gets an empty read instead of waiting for
    /// good (and the test fails rather than hangs). Stops when disposed.
    /// </summary>
    public static IDisposable UnblockReaderAfter(string path, TimeSpan after)
    {
        var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            await Task.Delay(after, stop.Token);
            while (!stop.IsCancellationRequested)
            {
                // Non-blocking: without a reader the open fails at once, and is tried again.
                var fd = open(path, OWriteOnly | ONonBlock);
                if (fd >= 0)
                {
                    close(fd);
                }

                await Task.Delay(50, stop.Token);
            }
        }, stop.Token);
        return stop;
    }

    private const int OWriteOnly = 1;
    private const int ONonBlock = 0x800;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo(string path, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int link(string existing, string path);
}
