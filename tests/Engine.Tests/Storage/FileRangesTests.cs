using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A range copied between files, or within one, lands byte for byte where it is asked to, and nothing else moves.</summary>
public sealed class FileRangesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("file-ranges").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // the case, where the range starts in the source and in the target, its length, the bytes the copy gives
    [InlineData("two files", 1_000, 5_000, 300_000, 300_000)]
    [InlineData("two files, the source ending first", 390_000, 0, 300_000, 10_000)]
    [InlineData("two files, a range longer than a read's block", 0, 7, 3_000_000, 3_000_000)]
    [InlineData("one file, ranges that overlap (which the kernel refuses)", 100_000, 50_000, 100_000, 100_000)]
    public void The_range_is_copied_and_the_rest_of_the_target_keeps_its_bytes(string what, long from, long to, long length, long expected)
    {
        var sourceBytes = new byte[what.Contains("block") ? 3_000_000 : 400_000];
        new Random(1).NextBytes(sourceBytes);
        var oneFile = what.StartsWith("one file", StringComparison.Ordinal);
        var targetBytes = oneFile ? sourceBytes : new byte[sourceBytes.Length + 10_000];
        new Random(2).NextBytes(oneFile ? [] : targetBytes);
        File.WriteAllBytes(Path.Combine(_folder, "source"), sourceBytes);
        File.WriteAllBytes(Path.Combine(_folder, "target"), targetBytes);

        long copied;
        using (var source = File.OpenHandle(Path.Combine(_folder, "source"), FileMode.Open, oneFile ? FileAccess.ReadWrite : FileAccess.Read))
        using (var target = oneFile ? null : File.OpenHandle(Path.Combine(_folder, "target"), FileMode.Open, FileAccess.ReadWrite))
        {
            copied = FileRanges.Copy(source, from, target ?? source, to, length);
        }

        Assert.Equal(expected, copied);
        var want = (byte[])targetBytes.Clone();
        Array.Copy(sourceBytes, from, want, to, expected);
        Assert.Equal(want, File.ReadAllBytes(Path.Combine(_folder, oneFile ? "source" : "target")));
    }
}
