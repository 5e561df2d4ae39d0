/*
 * Checks on real files that AtomicFile replaces a file as a whole: the new bytes go to a temporary
 * file, which is then renamed over the target. Each test writes inside its own temporary folder
 * and then looks at the path, at the folder's entries or at a handle opened earlier. Write turns a
 * theory's writer name into the matching call, and RecordingSync goes in as the DiskSync to note
 * what the name shows at each flush.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds files that another one
    /// left.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Writers => ["bytes", "text", "text in create mode"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_reader_open_during_the_write_keeps_the_old_bytes_while_the_path_shows_the_new(string writer)
    {
        var path = Path.Combine(_folder, "MD5Diff.json");
        File.WriteAllText(path, "old content, longer than the new");

        // Shared for writing and deleting too, so an in-place writer is not kept out and shows itself in the bytes read.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        switch (writer)
        {
            case "bytes":
                AtomicFile.WriteAllBytes(path, "new"u8.ToArray());
                break;
            case "text":
                AtomicFile.WriteAllText(path, "new");
                break;
            default:
                AtomicFile.WriteText(path, "new", FileMode.Create);
                break;
        }

        // The handle was opened before the write and follows the old file, not the name, so all 32
        // old characters must come back. With a shorter new text, an in-place write would show as
        // a cut or mixed result.
        using var seen = new StreamReader(reader, Encoding.UTF8);
        Assert.Equal("old content, longer than the new", seen.ReadToEnd());
        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(path));
        // The target as sole entry proves that the temporary file was renamed and not copied and
        // left behind.
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flushing_many_files_at_once_leaves_their_bytes_and_fails_on_a_file_that_is_gone_when_flushed_one_by_one(bool wholeFileSystem)
    {
        var paths = Enumerable.Range(0, 3).Select(i => Path.Combine(_folder, "f" + i)).ToList();
        foreach (var path in paths)
        {
            File.WriteAllText(path, Path.GetFileName(path));
        }

        // With a threshold of 1 the three paths are flushed through the whole file system. The
        // other case relies on the default threshold being above three, or it would not go file by
        // file.
        var from = wholeFileSystem ? 1 : AtomicFile.FileSystemFlushFrom;
        AtomicFile.FlushAllToDisk(paths, _folder, from);

        Assert.All(paths, p => Assert.Equal(Path.GetFileName(p), File.ReadAllText(p)));
        // Both ways succeeded while the three files existed, so the same call with one file gone
        // tells them apart: flushing one by one has to open the missing file.
        File.Delete(paths[1]);
        if (!wholeFileSystem)
        {
            Assert.Throws<FileNotFoundException>(() => AtomicFile.FlushAllToDisk(paths, _folder, from));
        }
        else
        {
            // One flush of the whole file system opens none of the files, so a file gone since does not matter.
            AtomicFile.FlushAllToDisk(paths, _folder, from);
        }
    }

    /// <summary>
    /// The text writer is left out because Write hands it no DiskSync, so there would be no steps
    /// to compare.
    /// </summary>
    public static TheoryData<string> DurableWriters => ["bytes", "writer committed with a flush"];

    [Theory]
    [MemberData(nameof(DurableWriters))]
    public void The_new_bytes_reach_the_disk_before_the_rename_names_them_and_the_folder_after_it(string writer)
    {
        var path = Path.Combine(_folder, "MD5Diff.json");
        File.WriteAllText(path, "old");
        // The old file has to exist by now, since each noted flush reads the target by name.
        var sync = new RecordingSync(path);

        Write(writer, path, "new"u8.ToArray(), sync);

        // A power cut between the rename and a later flush of the bytes would leave the name on an empty file.
        Assert.Equal(["bytes: 3 in a temporary file, the name still on old", "folder: the name on new"], sync.Steps);
    }

    public static TheoryData<string> AllWriters => ["bytes", "text", "writer"];

    [Theory]
    [MemberData(nameof(AllWriters))]
    public void A_rename_that_fails_leaves_no_temporary_file_behind(string writer)
    {
        // A folder under the name: the rename over it fails after the temporary file is written.
        var path = Path.Combine(_folder, "MD5Diff.json");
        // The inner folder keeps the target from being empty, so the rename cannot simply take the
        // place of an empty folder.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        var failure = Record.Exception(() => Write(writer, path, "new"u8.ToArray(), DiskSync.Real));

        // How a rename onto a folder is reported differs between platforms, so either exception
        // type passes.
        Assert.True(failure is IOException or UnauthorizedAccessException, $"{writer}: {failure}");
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    private static void Write(string writer, string path, byte[] bytes, DiskSync sync)
    {
        switch (writer)
        {
            case "bytes":
                AtomicFile.WriteAllBytes(path, bytes, sync);
                break;
            case "text":
                AtomicFile.WriteAllText(path, Encoding.UTF8.GetString(bytes));
                break;
            default:
                // The block disposes the writer even when Commit throws, so its cleanup has run
                // before the caller lists the folder.
                using (var file = AtomicFile.Begin(path, sync))
                {
                    file.Stream.Write(bytes);
                    file.Commit(flushToDisk: true);
                }

                break;
        }
    }

    /// <summary>Flushes as the disk would, noting at each flush what the file flushed holds and what the name shows.</summary>
    private sealed class RecordingSync(string target) : DiskSync
    {
        public List<string> Steps { get; } = [];

        /// <summary>
        /// Read again at each use, so a step holds the content at the moment of that flush.
        /// </summary>
        private string Named => File.ReadAllText(target);

        public override void FlushFile(FileStream file)
        {
            // The real flush comes first, so one that throws leaves no step behind.
            base.FlushFile(file);
            var where = Path.GetFullPath(file.Name) == Path.GetFullPath(target) ? "the file itself" : "a temporary file";
            Steps.Add($"bytes: {file.Length} in {where}, the name still on {Named}");
        }

        public override void FlushFolder(string folder)
        {
            base.FlushFolder(folder);
            // A rename changes an entry in the target's folder, so only a flush of that folder
            // counts; any other yields a text that fails the comparison.
            Steps.Add(folder == Path.GetDirectoryName(Path.GetFullPath(target)) ? $"folder: the name on {Named}" : $"another folder {folder}");
        }
    }
}
