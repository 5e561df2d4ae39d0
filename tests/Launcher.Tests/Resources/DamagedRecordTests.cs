/*
 * Writes a broken version of one of three stored records, reads it through that record's own
 * reader and expects its fallback value plus a logged error naming the path. The file name in each
 * row decides which path is used and which reader is checked.
 */
using Downloader;
using Engine.Storage;

namespace Launcher.Tests.Resources;

/// <summary>Files of the launcher's own that do not read as it wrote them are damaged ones, handled as such, never a failure of every launch.</summary>
public sealed class DamagedRecordTests : LauncherTest
{
    /// <summary>
    /// Repeats are tried at the top level and inside nested objects. The text big is not content
    /// but a marker for the oversize file.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "sizes.json", """{"a":1,"a":1}""" },
        { "sizes.json", """{"a":1,"b":{"c":2,"c":3}}""" },
        { "replacing.json", """["a",{"verified":"a","md5":"00","md5":"00","size":1}]""" },
        { "prefs.json", """{"CopeFileSuccess":1,"CopeFileSuccess":1}""" },
        { "sizes.json", "big" },
        { "replacing.json", "big" },
        { "prefs.json", "big" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_repeated_key_or_an_oversize_file_reads_as_a_damaged_record(string file, string text)
    {
        var path = file switch
        {
            "sizes.json" => InstalledSizes.FilePath,
            "replacing.json" => DownloadJournal.FilePath,
            _ => System.IO.Path.Combine(DataDir, KeyValueStore.FileName),
        };
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (text == "big")
        {
            // Sparse: past every record's limit without writing the bytes.
            using var stream = File.Create(path);
            // One byte past the larger of the two limits, so the same length is too big for each
            // reader.
            stream.SetLength(Math.Max(KeyValueStore.MaxBytes, ResourceText.MaxBytes) + 1);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        switch (file)
        {
            // Each reader falls back differently: no sizes at all, everything pending with nothing
            // verified, or a store without the key.
            case "sizes.json":
                Assert.Null(InstalledSizes.Read());
                break;
            case "replacing.json":
                Assert.Equal([DownloadJournal.Everything], DownloadJournal.Pending());
                Assert.Empty(DownloadJournal.Verified());
                break;
            default:
                Assert.False(new KeyValueStore(path).HasKey("CopeFileSuccess"));
                break;
        }

        Assert.Contains(LogSink.Errors, l => l.Contains(path, StringComparison.Ordinal));
    }
}
