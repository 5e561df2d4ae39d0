using System.Text;

namespace Engine.Storage;

/// <summary>
/// Reads the small files the app keeps or is given (keys, signatures, settings, records) with a limit of each one's own:
/// a file past it, or one that is not a regular file (a pipe that would block, a device without end), is an
/// <see cref="IOException"/> saying so, like any other file that cannot be read.
/// </summary>
public static class SmallFile
{
    public static string ReadAllText(string path, long maxBytes) => new UTF8Encoding(false).GetString(ReadAllBytes(path, maxBytes)).TrimStart('\uFEFF');

    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!IsRegularOrUnknown(path))
        {
            throw new IOException($"{path} is not a regular file.");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (stream.Length > maxBytes)
        {
            throw new IOException(TooLarge(path, maxBytes));
        }

        // The length may grow while it is read; what is read is bounded all the same.
        using var bytes = new MemoryStream((int)stream.Length);
        var buffer = new byte[(int)Math.Min(maxBytes + 1, 64 << 10)];
        int n;
        while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - bytes.Length))) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > maxBytes)
            {
                throw new IOException(TooLarge(path, maxBytes));
            }
        }

        return bytes.ToArray();
    }

    /// <summary>The message for a file past its limit, naming both.</summary>
    public static string TooLarge(string path, long maxBytes) => $"{path} is larger than {maxBytes} bytes, the most such a file may have.";

    /// <summary>Whether <paramref name="path"/> (links followed) is a regular file; true where the system cannot tell or the path does not exist, so the open that follows reports it.</summary>
    public static bool IsRegularOrUnknown(string path) => FileNode.NotRegular(path) == null;
}
