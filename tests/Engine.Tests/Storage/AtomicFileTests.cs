using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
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

        using var seen = new StreamReader(reader, Encoding.UTF8);
        Assert.Equal("old content, longer than the new", seen.ReadToEnd());
        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(path));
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

        var from = wholeFileSystem ? 1 : AtomicFile.FileSystemFlushFrom;
        AtomicFile.FlushAllToDisk(paths, _folder, from);

        Assert.All(paths, p => Assert.Equal(Path.GetFileName(p), File.ReadAllText(p)));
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
}
