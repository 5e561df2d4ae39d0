using System.Globalization;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Holds a data folder for one process: a lock on the file <see cref="FileName"/> in it, kept while the lock is open
/// and dropped by the system when the process ends, however it ends. Two launchers on one folder would resume each
/// other's partial files and commit what the other one cut.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder; null when another process holds it, with <paramref name="holder"/> naming that process as
    /// well as its lock file tells ("process 1234", or "another process" while it has not yet written its id).
    /// </summary>
    /// <exception cref="IOException">the lock file cannot be opened</exception>
    public static DataFolderLock? TryTake(string folder, out string holder)
    {
        holder = "";
        var path = System.IO.Path.Combine(folder, FileName);
        if (FileNode.OtherThan(path, followLinks: false, FileNodeKind.Regular, FileNodeKind.Link) is { } node)
        {
            // Not one the launcher made, and a pipe cannot hold a lock: whoever put it there is asked to take it away.
            throw new IOException($"{path} is {node.Described}, not the regular file the launcher keeps its lock in; remove it.");
        }

        FileStream file;
        try
        {
            if (OperatingSystem.IsMacOS())
            {
                // No record locks there; an exclusive open is one, but keeps the holder's id unreadable.
                file = ExclusiveOpen(path);
            }
            else
            {
                // A record lock, not an exclusive open: the holder stays readable, so the refused one can name it.
                file = OwnFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                TryLock(file);
            }
        }
        catch (LockHeldException)
        {
            holder = HolderOf(path);
            return null;
        }

        file.SetLength(0);
        file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        file.Flush();
        return new DataFolderLock(file);
    }

    public void Dispose() => _file.Dispose();

    [System.Runtime.Versioning.UnsupportedOSPlatform("macos")]
    private static void TryLock(FileStream file)
    {
        try
        {
            file.Lock(0, 0);
        }
        catch (IOException)
        {
            file.Dispose();
            throw new LockHeldException();
        }
    }

    private static FileStream ExclusiveOpen(string path)
    {
        try
        {
            return OwnFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new LockHeldException();
        }
    }

    private sealed class LockHeldException : Exception;

    private static string HolderOf(string path)
    {
        try
        {
            var text = SmallFile.ReadAllText(path, 64).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? "process " + pid : "another process";
        }
        catch (IOException)
        {
            return "another process";
        }
    }
}
