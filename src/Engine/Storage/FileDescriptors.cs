using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// The process's budget of open files (sockets, pipes and files alike). The runtime itself needs a few for every
/// thread it starts and ends the process when it finds none ("Out of memory."), so work that opens files side by side
/// keeps within what is left, with room to spare.
/// </summary>
public static class FileDescriptors
{
    /// <summary>What is kept free of work side by side: the runtime's threads, the log, the lock, a connection's extras.</summary>
    public const int Reserve = 48;

    /// <summary>
    /// Raises the soft limit of open files to the hard one, as far as the system allows; a soft limit below the hard
    /// one only stops the process early. Returns the soft limit in force; null where there is none to read.
    /// </summary>
    public static long? RaiseSoftLimit()
    {
        if (ReadLimit() is not { } limit)
        {
            return null;
        }

        try
        {
            if (limit.Current < limit.Max)
            {
                var raised = limit with { Current = limit.Max };
                if (setrlimit(RlimitNoFile, ref raised) == 0)
                {
                    limit = raised;
                }
            }

            return Soft(limit);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many files the process has open now; null where it cannot be counted.</summary>
    public static int? OpenNow()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// How many files work side by side may hold open on top of those open now, past <see cref="Reserve"/>: at least
    /// 1; null without a limit or a count, which bounds nothing.
    /// </summary>
    public static int? Spare(long? limit, int? open) =>
        limit is { } most && open is { } now ? (int)Math.Clamp(most - now - Reserve, 1, int.MaxValue) : null;

    /// <summary><see cref="Spare(long?, int?)"/> of this process now, measured when work side by side is about to start.</summary>
    public static int? Spare() => Spare(SoftLimit(), OpenNow());

    private static long? SoftLimit() => ReadLimit() is { } limit ? Soft(limit) : null;

    private static long Soft(RLimit limit) => limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;

    // The limits of open files; null off Linux, or where the C library cannot be asked.
    private static RLimit? ReadLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var limit = new RLimit();
            return getrlimit(RlimitNoFile, ref limit) != 0 ? null : limit;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private const int RlimitNoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private record struct RLimit(ulong Current, ulong Max);

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, ref RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);
}
