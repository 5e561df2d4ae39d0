/*
 * Checks that FlushBehind flushes the files added before EndAsync and returns the paths whose
 * flush succeeded. Of 51 paths added in time, 50 exist and are returned, while the missing one is
 * tried but left out.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class FlushBehindTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("flush-behind").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Every_file_handed_over_before_the_end_is_flushed_and_named_and_one_that_failed_is_left_to_the_end()
    {
        var files = Enumerable.Range(0, 50).Select(i => Path.Combine(_folder, "f" + i)).ToList();
        foreach (var file in files)
        {
            File.WriteAllText(file, file);
        }

        var flushedOnce = new List<string>();
        var behind = new FlushBehind(path =>
        {
            // The callback may run on another thread than the test, and a List is not safe for
            // concurrent adds.
            lock (flushedOnce)
            {
                flushedOnce.Add(path);
            }

            // Comes after the recording, so a path whose flush throws still counts as tried.
            AtomicFile.FlushToDisk(path);
        });
        foreach (var file in files)
        {
            behind.Add(file);
        }

        // Gone before its flush: not flushed, so the end must flush (and fail on) it itself.
        var missing = Path.Combine(_folder, "missing");
        behind.Add(missing);
        var ending = behind.EndAsync();
        // Added after the end was asked for, so it appears in neither list below.
        behind.Add(Path.Combine(_folder, "late"));
        var flushed = await ending.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(files.Order(StringComparer.Ordinal), flushed.Order(StringComparer.Ordinal));
        Assert.Equal(files.Append(missing).Order(StringComparer.Ordinal), flushedOnce.Order(StringComparer.Ordinal));
        Assert.Same(ending, behind.EndAsync());
    }
}
