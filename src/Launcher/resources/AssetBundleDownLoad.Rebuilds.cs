using System.Collections;
using System.Collections.Concurrent;
using Engine.Chunks;
using Engine.Logging;
using Engine.Tasks;

namespace Downloader;

// Rebuilds of changed bundles from their installed copies, worked out before the update's total is shown, so the
// total is the bytes really fetched.
public partial class AssetBundleDownLoad
{
    /// <summary>Installed copies smaller than this are fetched whole: a rebuild would save too little to pay for its index.</summary>
    internal const long MinRebuildBytes = 4L << 20;

    /// <summary>Download lists up to this long have their installed copies looked at in the frame that starts the stage.</summary>
    private const int PlansFoundInFrame = 500;

    /// <summary>A rebuild worked out before the start, and the bytes it fetches.</summary>
    private sealed record PlannedRebuild(ChunkRebuild Rebuild, long Bytes);

    /// <summary>
    /// A rebuild for each changed, listed and sized bundle (the set's manifest bundle aside) with an installed copy of
    /// at least <see cref="MinRebuildBytes"/>, under its name or moved aside by an attempt that was cut, with the copy
    /// to read now.
    /// </summary>
    private static Dictionary<string, (ChunkRebuild Rebuild, string Copy)> RebuildPlans(List<string> names, Dictionary<string, DownloadJournal.VerifiedFile> kept, string prefix, string folder, IReadOnlyDictionary<string, long> sizes, Dictionary<string, string?> listed)
    {
        var plans = new Dictionary<string, (ChunkRebuild, string)>(StringComparer.Ordinal);
        foreach (var name in names.Take(names.Count - 1))
        {
            if (kept.ContainsKey(name) || !listed.TryGetValue(name, out var digest) || digest == null || !sizes.TryGetValue(name, out var size))
            {
                continue;
            }

            var local = folder + name;
            var copy = new[] { local, local + AssetBundlePath.OldSuffix }.FirstOrDefault(f => new FileInfo(f) is { Exists: true, Length: >= MinRebuildBytes });
            if (copy == null)
            {
                continue;
            }

            try
            {
                var entry = new AssetBundlePath
                {
                    strWebPath = prefix + name,
                    strLocalPath = local,
                    Resume = true,
                    RebuildFrom = local + AssetBundlePath.OldSuffix,
                    ExpectedMd5 = digest,
                    ExpectedBytes = size,
                };
                plans[name] = (DownLoadTask.RebuildOf(entry), copy);
            }
            catch (Exception ex) when (ex is UriFormatException or ArgumentException)
            {
                // The whole download of that URL fails with its own cause.
            }
        }

        return plans;
    }

    /// <summary>
    /// Finds the bundles to rebuild, fetches their indexes and cuts the installed copies on workers, then starts the update with its total lowered by
    /// what the rebuilds take from the copies; a bundle whose rebuild cannot be done is fetched whole, with one line.
    /// </summary>
    /// <param name="plans">the rebuilds already found in this frame; null: <paramref name="find"/> looks for them on a worker</param>
    private static IEnumerator PlanThenStart(Dictionary<string, (ChunkRebuild Rebuild, string Copy)>? plans, Func<Dictionary<string, (ChunkRebuild Rebuild, string Copy)>> find, long total, Action<long, IReadOnlyDictionary<string, PlannedRebuild>?> start)
    {
        if (plans == null)
        {
            // On a worker: for thousands of bundles, looking at their installed copies takes the file system a while.
            var found = WorkerJob<Dictionary<string, (ChunkRebuild Rebuild, string Copy)>>.Start(find);
            yield return found;
            plans = found.Result;
        }

        if (plans.Count == 0)
        {
            start(total, null);
            yield break;
        }

        var bytes = new ConcurrentDictionary<string, long?>(StringComparer.Ordinal);
        var work = Task.Run(() => Task.WhenAll(plans.Select(async p => bytes[p.Key] = await p.Value.Rebuild.PlanAsync(p.Value.Copy))));
        while (!work.IsCompleted)
        {
            yield return null;
        }

        var planned = new Dictionary<string, PlannedRebuild>(StringComparer.Ordinal);
        foreach (var (name, (rebuild, _)) in plans)
        {
            if (bytes.TryGetValue(name, out var fetched) && fetched is { } b)
            {
                planned[name] = new PlannedRebuild(rebuild, b);
                total -= Math.Max(0, rebuild.ExpectedBytes!.Value - b);
            }
            else
            {
                Log.Info(DownLoadTask.NotRebuilt(name, rebuild.PlanFailure ?? "it could not be worked out"));
            }
        }

        start(total, planned);
    }
}
