using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>The kinds of thing a name in a folder can be.</summary>
public enum FileNodeKind
{
    Missing,
    Regular,
    Folder,
    Link,
    Pipe,
    Device,
    Socket,

    /// <summary>The system could not say (another system, or the query failed for another reason than a missing name).</summary>
    Unknown,
}

/// <summary>
/// What a name is, asked of the system without opening it: opening a named pipe waits for a writer, and a device
/// may never end, so anything that is not a regular file is told apart before it is opened.
/// </summary>
/// <param name="Kind">what the name is</param>
/// <param name="Links">how many names the file has; more than 1 for a regular file is a hard link, which may lead outside the folder</param>
public readonly record struct FileNode(FileNodeKind Kind, uint Links)
{
    /// <summary>What <paramref name="path"/> is; with <paramref name="followLinks"/> false a symbolic link is itself, not what it points to.</summary>
    public static FileNode Of(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every architecture, unlike stat: stx_nlink at 16, stx_mode (type in the top bits) at 28.
            var buffer = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxNlink, buffer) != 0)
                {
                    return new FileNode(Marshal.GetLastPInvokeError() is ENoEnt or ENotDir ? FileNodeKind.Missing : FileNodeKind.Unknown, 0);
                }

                var kind = (BitConverter.ToUInt16(buffer, 28) & 0xF000) switch
                {
                    0x8000 => FileNodeKind.Regular,
                    0x4000 => FileNodeKind.Folder,
                    0xA000 => FileNodeKind.Link,
                    0x1000 => FileNodeKind.Pipe,
                    0x2000 or 0x6000 => FileNodeKind.Device,
                    0xC000 => FileNodeKind.Socket,
                    _ => FileNodeKind.Unknown,
                };
                return new FileNode(kind, BitConverter.ToUInt32(buffer, 16));
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library without statx: told apart below as well as .NET can.
            }
        }

        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null)
        {
            return new FileNode(FileNodeKind.Link, 1);
        }

        return info.Exists ? new FileNode(FileNodeKind.Regular, 1) : Directory.Exists(path) ? new FileNode(FileNodeKind.Folder, 1) : new FileNode(FileNodeKind.Missing, 0);
    }

    public bool IsRegular => Kind == FileNodeKind.Regular;

    /// <summary>
    /// Why <paramref name="path"/> (links followed) must not be opened as a file to read: "PATH is a named pipe (FIFO),
    /// not a regular file"; null for a regular file, and for a missing one or one the system cannot tell, which the
    /// open then reports.
    /// </summary>
    public static string? NotRegular(string path) =>
        OtherThan(path, followLinks: true, FileNodeKind.Regular) is { } node ? $"{path} is {node.Described}, not a regular file" : null;

    /// <summary>
    /// What <paramref name="path"/> is when it is none of the <paramref name="expected"/> kinds; null for those, and
    /// for a missing name or one the system cannot tell, which whatever uses the name then reports.
    /// </summary>
    public static FileNode? OtherThan(string path, bool followLinks, params FileNodeKind[] expected) =>
        Of(path, followLinks) is { Kind: not (FileNodeKind.Missing or FileNodeKind.Unknown) } node && !expected.Contains(node.Kind) ? node : null;

    /// <summary>The kind in words, for a message: "a named pipe (FIFO)", "a folder".</summary>
    public string Described => Kind switch
    {
        FileNodeKind.Missing => "missing",
        FileNodeKind.Regular => Links > 1 ? $"a regular file with {Links} names (a hard link)" : "a regular file",
        FileNodeKind.Folder => "a folder",
        FileNodeKind.Link => "a symbolic link",
        FileNodeKind.Pipe => "a named pipe (FIFO)",
        FileNodeKind.Device => "a device",
        FileNodeKind.Socket => "a socket",
        _ => "of a kind the system does not tell",
    };

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;
    private const uint StatxNlink = 4;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
