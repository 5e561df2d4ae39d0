/*
 * Checks that opening one of the app's own files replaces a link or pipe found under its name.
 * Each row plants something at the path, opens it through OwnFile or DataFolderLock, and then
 * reads the outside file, the kind of node now at the name and its content. A pipe in place of the
 * lock file is the exception: it is refused with a message.
 */
using System.Text;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>Files the app creates in its folders land there, whatever was planted under their names; nothing outside is written.</summary>
public sealed class OwnFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("own-file").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Lies in the temporary folder but beside "data", so it stands for a file the app does not own
    /// while still being removed by Dispose.
    /// </summary>
    private string Outside => Path.Combine(_folder, "outside");

    private string Name => Path.Combine(_folder, "data", "f");

    public static TheoryData<string, string> Planted => new()
    {
        // what is planted at the name, how the file is opened
        { "a hard link", "created afresh" },
        { "a hard link", "opened or created" },
        { "a hard link", "appended to" },
        { "a hard link", "the data folder's lock" },
        { "a symbolic link", "created afresh" },
        { "a symbolic link", "the data folder's lock" },
        { "a named pipe", "created afresh" },
        { "a named pipe", "appended to" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void What_was_planted_is_replaced_by_a_file_of_the_folder_s_own_and_the_outside_file_keeps_its_bytes(string planted, string open)
    {
        File.WriteAllText(Outside, "precious");
        Directory.CreateDirectory(Path.GetDirectoryName(Name)!);
        var path = open == "the data folder's lock" ? Path.Combine(Path.GetDirectoryName(Name)!, DataFolderLock.FileName) : Name;
        switch (planted)
        {
            case "a hard link":
                SpecialFiles.HardLink(path, Outside);
                break;
            case "a symbolic link":
                File.CreateSymbolicLink(path, Outside);
                break;
            default:
                SpecialFiles.Pipe(path);
                break;
        }

        // Opening a pipe for writing can wait for a reader that never comes, so the work runs
        // under a time limit and a block becomes a failure.
        SpecialFiles.WithinLimit(() =>
        {
            if (open == "the data folder's lock")
            {
                // The lock is released when this block returns, before the checks below read its
                // file.
                using var taken = DataFolderLock.TryTake(Path.GetDirectoryName(path)!, out _);
                Assert.NotNull(taken);
                return;
            }

            var mode = open switch
            {
                "created afresh" => FileMode.Create,
                "opened or created" => FileMode.OpenOrCreate,
                _ => FileMode.Append,
            };
            using var file = OwnFile.Open(path, mode, FileAccess.Write);
            file.Write("ours"u8);
        }, TimeSpan.FromSeconds(10));

        Assert.Equal("precious", File.ReadAllText(Outside));
        // Links are not followed, or a symbolic link left in place would be reported as the
        // regular file it points to. The link count does the same for a hard link: left in place
        // it would be 2, not 1.
        var node = FileNode.Of(path, followLinks: false);
        Assert.Equal((FileNodeKind.Regular, 1u), (node.Kind, node.Links));
        // Appending also gives just "ours": the planted hard link is replaced by an empty file, so
        // "precious" is not carried over. A lock file holds the process id and a newline.
        Assert.Equal(open == "the data folder's lock" ? Environment.ProcessId + "\n" : "ours", Encoding.ASCII.GetString(File.ReadAllBytes(path)));
    }

    [Fact]
    public void A_lock_file_that_is_a_pipe_is_refused_naming_it_without_being_opened()
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        SpecialFiles.Pipe(lockFile);

        SpecialFiles.WithinLimit(() =>
        {
            // Unlike the links planted above, a pipe under the lock's name is not replaced, and
            // TryTake throws instead of returning null.
            var refused = Assert.Throws<IOException>(() => DataFolderLock.TryTake(_folder, out _));
            Assert.Equal($"{lockFile} is a named pipe (FIFO), not the regular file the launcher keeps its lock in; remove it.", refused.Message);
        }, TimeSpan.FromSeconds(10));
    }
}
