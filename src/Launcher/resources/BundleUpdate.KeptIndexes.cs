using Engine.Chunks;
using Engine.Net;

namespace Downloader;

// The chunk index of each large bundle the update (or a group's background walk) installs is kept, so the bundle's
// next rebuild reads no installed byte to work itself out: the index a rebuild proved, or for a bundle fetched whole
// the server's, fetched beside it, at the walk's priority so a background walk's index waits behind foreground work.
public sealed partial class BundleUpdate
{
    internal sealed class KeepingIndexes(UpdatePlan plan, TransferPriority priority)
    {
        private readonly Dictionary<string, UpdateFile> _files = plan.ToFetch.ToDictionary(f => f.Path.strLocalPath, StringComparer.Ordinal);
        private readonly HashSet<string> _rebuilt = new(StringComparer.Ordinal);

        // The bundles that have a kept index now, listed once: only theirs can be out of date.
        private readonly HashSet<string> _kept = KeptChunkIndexes.Names();
        private readonly List<Task> _writing = [];
        private readonly Dictionary<string, Task> _byName = new(StringComparer.Ordinal);

        /// <summary>A rebuilt bundle's index, which its digest proved; main thread.</summary>
        public void Rebuilt(AssetBundlePath record, ChunkIndex index)
        {
            var name = System.IO.Path.GetFileName(record.strLocalPath);
            _rebuilt.Add(name);
            Add(name, Task.Run(() => Keep(name, () => Task.FromResult(index), index.Md5)));
        }

        /// <summary>A file whole on disk; a large listed bundle fetched whole gets the server's index, when it has one. Main thread.</summary>
        public void Done(AssetBundlePath record)
        {
            if (!_files.TryGetValue(record.strLocalPath, out var file) || _rebuilt.Contains(file.Name) || file.ExpectedMd5 is not { } md5)
            {
                return;
            }

            // Without the sizes file the bundle's own size tells.
            var size = file.ExpectedBytes ?? (new FileInfo(record.strLocalPath) is { Exists: true } info ? info.Length : 0);
            if (size < UpdatePlan.MinRebuildBytes)
            {
                if (!_kept.Contains(file.Name))
                {
                    return;
                }

                // An index kept for an earlier, larger version says nothing of this one.
                Add(file.Name, Task.Run(() => Forget(file.Name)));
                return;
            }

            var url = file.Path.strWebPath + ChunkIndex.FileSuffix;
            Add(file.Name, Task.Run(() => Keep(file.Name, async () => (await ChunkRebuildPlanner.FetchIndexAsync(url, LauncherOptions.Current.ConnectTimeout, priority)).Index, md5, size)));
        }

        /// <summary>Ends once the index of <paramref name="bundle"/> is written (or forgotten), when it has one to keep; never fails. Main thread.</summary>
        public Task WrittenAsync(string bundle) => _byName.GetValueOrDefault(bundle) ?? Task.CompletedTask;

        /// <summary>Ends once every index to keep is written; never fails.</summary>
        public async Task<bool> AllWrittenAsync()
        {
            await Task.WhenAll(_writing);
            return true;
        }

        private void Add(string name, Task writing)
        {
            _writing.Add(writing);
            _byName[name] = writing;
        }

        private static async Task Keep(string name, Func<Task<ChunkIndex>> index, string md5, long? size = null)
        {
            try
            {
                var got = await index();
                if (string.Equals(got.Md5, md5, StringComparison.OrdinalIgnoreCase) && (size == null || got.Size == size))
                {
                    KeptChunkIndexes.Write(name, got);
                    return;
                }
            }
            catch (Exception)
            {
                // Without an index the next rebuild reads the installed copy, as before any was kept.
            }

            Forget(name);
        }

        private static void Forget(string name)
        {
            try
            {
                KeptChunkIndexes.Forget(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A stale index is refused by its size and digest anyway.
            }
        }
    }
}
