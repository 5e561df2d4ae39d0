using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Copies a byte range of one file into another. On Linux the kernel does it (<c>copy_file_range</c>, which shares
/// the blocks where the file system can and otherwise copies within the kernel), so the bytes never pass through the
/// process; elsewhere, or where the kernel or the file system refuses, by reading and writing.
/// </summary>
public static class FileRanges
{
    private const int CopyBlock = 1 << 20;

    // Set once the kernel refused for a reason that holds for every later call too.
    private static volatile bool s_noKernelCopy = !OperatingSystem.IsLinux();

    /// <summary>
    /// Copies <paramref name="length"/> bytes at <paramref name="fromOffset"/> of <paramref name="from"/> to
    /// <paramref name="toOffset"/> of <paramref name="to"/>; returns the bytes copied, fewer only where the source ends first.
    /// </summary>
    /// <exception cref="IOException">a read or write failed (a full disk among them)</exception>
    public static long Copy(SafeFileHandle from, long fromOffset, SafeFileHandle to, long toOffset, long length)
    {
        long done = 0;
        while (done < length && !s_noKernelCopy)
        {
            var copied = KernelCopy(from, fromOffset + done, to, toOffset + done, length - done);
            if (copied == 0)
            {
                return done;
            }

            if (copied < 0)
            {
                break;
            }

            done += copied;
        }

        return done + CopyByReading(from, fromOffset + done, to, toOffset + done, length - done);
    }

    private static long CopyByReading(SafeFileHandle from, long fromOffset, SafeFileHandle to, long toOffset, long length)
    {
        if (length <= 0)
        {
            return 0;
        }

        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(length, CopyBlock));
        try
        {
            long done = 0;
            while (done < length)
            {
                var read = RandomAccess.Read(from, buffer.AsSpan(0, (int)Math.Min(length - done, buffer.Length)), fromOffset + done);
                if (read == 0)
                {
                    break;
                }

                RandomAccess.Write(to, buffer.AsSpan(0, read), toOffset + done);
                done += read;
            }

            return done;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Bytes the kernel copied (0 at the source's end), or -1 where it will not and the bytes must be read.</summary>
    private static long KernelCopy(SafeFileHandle from, long fromOffset, SafeFileHandle to, long toOffset, long length)
    {
        bool fromHeld = false, toHeld = false;
        try
        {
            from.DangerousAddRef(ref fromHeld);
            to.DangerousAddRef(ref toHeld);
            var (fdIn, fdOut) = ((int)from.DangerousGetHandle(), (int)to.DangerousGetHandle());
            while (true)
            {
                var (offIn, offOut) = (fromOffset, toOffset);
                var copied = copy_file_range(fdIn, ref offIn, fdOut, ref offOut, (nuint)Math.Min(length, int.MaxValue & ~4095), 0);
                if (copied >= 0)
                {
                    return copied;
                }

                var error = Marshal.GetLastPInvokeError();
                switch (error)
                {
                    case Interrupted:
                        continue;
                    case NoSpace:
                        throw new IOException("disk full: no space left on the device");
                    case NoSuchCall or NotSupported or CrossDevice or Invalid or BadFile:
                        // An old kernel, a file system or a pair of files it cannot copy between: read and write instead.
                        s_noKernelCopy = error is NoSuchCall;
                        return -1;
                    default:
                        throw new IOException($"copying a file range failed (error {error})");
                }
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noKernelCopy = true;
            return -1;
        }
        finally
        {
            if (toHeld)
            {
                to.DangerousRelease();
            }

            if (fromHeld)
            {
                from.DangerousRelease();
            }
        }
    }

    /// <summary>
    /// Starts writing a range of a file to its disk without waiting for it (Linux), so the flush that must follow has
    /// little left to wait for when other work took the time between; elsewhere, or where the call is missing, nothing.
    /// </summary>
    public static void StartWriteBack(SafeFileHandle file, long offset, long length)
    {
        if (!OperatingSystem.IsLinux() || length <= 0)
        {
            return;
        }

        var held = false;
        try
        {
            file.DangerousAddRef(ref held);
            _ = sync_file_range((int)file.DangerousGetHandle(), offset, length, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Only a flush that waits longer.
        }
        finally
        {
            if (held)
            {
                file.DangerousRelease();
            }
        }
    }

    private const uint SyncFileRangeWrite = 2;

    private const int Interrupted = 4;
    private const int BadFile = 9;
    private const int CrossDevice = 18;
    private const int Invalid = 22;
    private const int NoSpace = 28;
    private const int NoSuchCall = 38;
    private const int NotSupported = 95;

    [DllImport("libc", SetLastError = true)]
    private static extern nint copy_file_range(int fdIn, ref long offIn, int fdOut, ref long offOut, nuint length, uint flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int fd, long offset, long length, uint flags);
}
