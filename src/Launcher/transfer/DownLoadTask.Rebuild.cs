using Engine.Chunks;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

// Entries made from the installed copy and the chunks it lacks; any failure fetches the entry whole instead.
public partial class DownLoadTask
{
    /// <summary>Called for every entry rebuilt, with the chunk index its digest proved, just before it counts as done.</summary>
    public Action<AssetBundlePath, ChunkIndex>? OnRebuiltIndex { get; set; }

    private void StartRebuild(FileTransfer file)
    {
        var (paths, entry) = (file.Path, file.Plan);
        var planner = entry.RebuildPlan == null ? PlannerOf(entry) : null;
        var rebuild = new ChunkRebuild(entry.RebuildPlan, planner, entry.OldPath) { MinFreeBytes = LauncherOptions.Current.MinFreeBytes, Slot = file.Slot, Batch = _batch, Rate = Rate };
        file.Rebuild = rebuild;
        long fetched = 0, reused = 0;
        void Count(long nowFetched, long nowReused)
        {
            Measure(nowFetched - fetched);
            _meter.ReusedBytes += nowReused - reused;
            (fetched, reused) = (nowFetched, nowReused);
        }

        rebuild.Start(
            result => Guarded(paths.strWebPath, () =>
            {
                if (file.Running && ReferenceEquals(file.Rebuild, rebuild))
                {
                    Count(result.BytesFetched, result.BytesReused);
                    Rebuilt(file, result);
                }
            }),
            figures => Guarded(paths.strWebPath, () =>
            {
                if (file.Running && ReferenceEquals(file.Rebuild, rebuild))
                {
                    Count(figures.BytesFetched, figures.BytesReused);
                }
            }),
            _end.Token);
    }

    /// <summary>The planner of an entry's rebuild into the file its body streams into; what the plan and a late start both use.</summary>
    /// <exception cref="UriFormatException">the URL is not absolute</exception>
    /// <exception cref="ArgumentException">the network policy refuses the URL</exception>
    internal static ChunkRebuildPlanner PlannerOf(UpdateFile entry) => new(entry.Path.strWebPath, entry.PartPath)
    {
        IndexUrl = entry.Path.strWebPath + ChunkIndex.FileSuffix,
        OldIndex = entry.KeptIndex,
        ExpectedMd5 = entry.ExpectedMd5,
        ExpectedBytes = entry.ExpectedBytes,
        ConnectTimeout = LauncherOptions.Current.ConnectTimeout,
    };

    /// <summary>The line for a bundle that is fetched whole because it cannot be rebuilt.</summary>
    internal static string NotRebuilt(string name, string cause) => $"Delta update of {name} not possible, fetching it whole: {cause}";

    private void Rebuilt(FileTransfer file, ChunkRebuildResult result)
    {
        var (paths, entry) = (file.Path, file.Plan);
        var name = System.IO.Path.GetFileName(paths.strLocalPath);
        file.Rebuild = null;
        if (!result.Succeeded)
        {
            if (TransferRetry.Decide(RetryCause.RebuildFailed, 0, serverAnswered: false) is not { Again: true, Whole: true })
            {
                Failed(file, "Error", $"rebuilding {paths.strWebPath} failed: {result.Failure}");
                return;
            }

            // The installed copy goes first, as before any whole download, and so does what the rebuild wrote.
            Log.Info(NotRebuilt(name, result.Failure!));
            if (entry.RebuildPlan?.FetchBytes is { } planned && _meter.TotalKnown && entry.ExpectedBytes is { } all)
            {
                // The total counted what the plan said; the whole bundle comes instead.
                _meter.ExpectedBytes += Math.Max(0, all - planned);
            }

            OnWorker(file, () =>
            {
                File.Delete(entry.OldPath);
                File.Delete(entry.PartPath);
            }, () => StartRequest(file));
            return;
        }

        OnWorker(file, () =>
        {
            File.Move(entry.PartPath, paths.strLocalPath, overwrite: true);
            File.Delete(entry.OldPath);
        }, () =>
        {
            Log.Info($"Delta update of {name}: {result.BytesFetched} bytes fetched in {result.Requests} requests, {result.BytesReused} bytes reused from the installed copy.");
            if (entry.RebuildPlan == null && _meter.TotalKnown && entry.ExpectedBytes is { } whole)
            {
                // The total counted the whole bundle; what it really took is what was fetched.
                _meter.ExpectedBytes -= Math.Max(0, whole - result.BytesFetched);
            }

            OnRebuiltIndex?.Invoke(paths, result.Index!);
            Completed(file, result.Md5!);
        });
    }

    /// <summary>
    /// Runs an entry's file work (renames, deletes) on a worker, so the main thread never waits on the disk, then
    /// <paramref name="then"/> on the main thread, unless the walk or the entry ended meanwhile; what the work throws
    /// fails the walk as a callback's failure does.
    /// </summary>
    private void OnWorker(FileTransfer file, Action work, Action then) =>
        Worker.Run(
            work,
            failure => Guarded(file.Path.strWebPath, () =>
            {
                if (!file.Running)
                {
                    return;
                }

                Worker.Rethrow(failure);
                then();
            }),
            _end.Token);
}
