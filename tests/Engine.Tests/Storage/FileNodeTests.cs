/*
 * Plants a file, folder, pipe or link under one name and checks what FileNode tells about it. Each
 * row plants its node, asks OtherThan for a kind outside the expected ones and, where a regular
 * file alone is expected, also checks the text of NotRegular.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>A name of another kind than the caller expects is told apart before it is opened; a missing name is left to the open.</summary>
public sealed class FileNodeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("file-node").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns the same path in every case. "nothing" matches no case, so the name stays missing,
    /// and a link's target sits beside it with "-target" added.
    /// </summary>
    private string Plant(string what)
    {
        var path = Path.Combine(_folder, "name");
        switch (what)
        {
            case "a file":
                File.WriteAllText(path, "bytes");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a named pipe":
                SpecialFiles.Pipe(path);
                break;
            case "a link to a folder":
                Directory.CreateDirectory(path + "-target");
                File.CreateSymbolicLink(path, path + "-target");
                break;
            case "a link to a named pipe":
                SpecialFiles.Pipe(path + "-target");
                File.CreateSymbolicLink(path, path + "-target");
                break;
        }

        return path;
    }

    /// <summary>
    /// Following links changes the answer: a link to a folder counts as a folder when followed, but
    /// as a link when not, so it passes where Regular and Link are expected.
    /// </summary>
    [Theory]
    // what is at the name, whether links are followed, the kinds expected, the kind told (none when it is as expected)
    [InlineData("nothing", true, new[] { FileNodeKind.Regular }, null)]
    [InlineData("a file", true, new[] { FileNodeKind.Regular }, null)]
    [InlineData("a folder", true, new[] { FileNodeKind.Regular }, FileNodeKind.Folder)]
    [InlineData("a named pipe", true, new[] { FileNodeKind.Regular }, FileNodeKind.Pipe)]
    [InlineData("a link to a named pipe", true, new[] { FileNodeKind.Regular }, FileNodeKind.Pipe)]
    [InlineData("a folder", true, new[] { FileNodeKind.Folder }, null)]
    [InlineData("a file", true, new[] { FileNodeKind.Folder }, FileNodeKind.Regular)]
    [InlineData("a link to a folder", true, new[] { FileNodeKind.Folder }, null)]
    [InlineData("a link to a folder", false, new[] { FileNodeKind.Regular, FileNodeKind.Link }, null)]
    [InlineData("a named pipe", false, new[] { FileNodeKind.Regular, FileNodeKind.Link }, FileNodeKind.Pipe)]
    public void A_name_of_another_kind_than_expected_is_told_and_a_missing_one_is_not(string planted, bool followLinks, FileNodeKind[] expected, FileNodeKind? told)
    {
        var path = Plant(planted);

        // OtherThan gives null both for an expected kind and for a missing name, and the
        // null-conditional carries that through to compare with a null in the row.
        Assert.Equal(told, FileNode.OtherThan(path, followLinks, expected)?.Kind);
        // NotRegular takes no expected kinds and no choice about links, so it is compared only in
        // the five rows that ask the same question.
        if (expected is [FileNodeKind.Regular] && followLinks)
        {
            Assert.Equal(told == null ? null : $"{path} is {FileNode.Of(path).Described}, not a regular file", FileNode.NotRegular(path));
        }
    }
}
