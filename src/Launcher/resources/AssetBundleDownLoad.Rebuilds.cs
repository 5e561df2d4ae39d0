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

    /// <summary>
    /// The installed copy of <paramref name="local"/> large enough to rebuild from: the file under its name, else the one
    /// an attempt that was cut moved aside; null for none. The plan and the deletes before the walk choose alike.
    /// </summary>
    private static string? CopyToRebuildFrom(string local) =>
        new[] { local, local + AssetBundlePath.OldSuffix }.FirstOrDefault(f => new FileInfo(f) is { Exists: true, Length: >= MinRebuildBytes });

    /// <summary>A rebuild worked out before the start, and the bytes it fetches.</summary>
    private sealed record PlannedRebuild(ChunkRebuildPlan Plan, long Bytes);

    /// <summary>
    /// A rebuild for each changed, listed and sized bundle (the set's manifest bundle aside) with an installed copy of
    /// at least <see cref="MinRebuildBytes"/>, under its name or moved aside by an attempt that was cut, with the copy
    /// to read now.
    /// </summary>
    private static Dictionary<string, (ChunkRebuildPlanner Planner, string Copy)> RebuildPlans(List<string> names, Dictionary<string, DownloadJournal.VerifiedFile> kept, string prefix, string folder, IReadOnlyDictionary<string, long> sizes, Dictionary<string, string?> listed)
    {
        var plans = new Dictionary<string, (ChunkRebuildPlanner, string)>(StringComparer.Ordinal);
        foreach (var name in names.Take(names.Count - 1))
        {
            if (kept.ContainsKey(name) || !listed.TryGetValue(name, out var digest) || digest == null || !sizes.TryGetValue(name, out var size))
            {
                continue;
            }

            var local = folder + name;
            if (CopyToRebuildFrom(local) is not { } copy)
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
                plans[name] = (DownLoadTask.PlannerOf(entry), copy);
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
    private static IEnumerator PlanThenStart(Dictionary<string, (ChunkRebuildPlanner Planner, string Copy)>? plans, Func<Dictionary<string, (ChunkRebuildPlanner Planner, string Copy)>> find, long total, Action<long, IReadOnlyDictionary<string, PlannedRebuild>?> start)
    {
        if (plans == null)
        {
            // On a worker: for thousands of bundles, looking at their installed copies takes the file system a while.
            var found = WorkerJob<Dictionary<string, (ChunkRebuildPlanner Planner, string Copy)>>.Start(find);
            yield return found;
            plans = found.Result;
        }

        if (plans.Count == 0)
        {
            start(total, null);
            yield break;
        }

        var made = new ConcurrentDictionary<string, ChunkRebuildPlan>(StringComparer.Ordinal);
        var failures = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        var work = Task.Run(() => Task.WhenAll(plans.Select(async p =>
        {
            try
            {
                made[p.Key] = await p.Value.Planner.PlanAsync(p.Value.Copy);
            }
            catch (ChunkRebuildException ex)
            {
                failures[p.Key] = ex.Message;
            }
        })));
        while (!work.IsCompleted)
        {
            yield return null;
        }

        var planned = new Dictionary<string, PlannedRebuild>(StringComparer.Ordinal);
        foreach (var (name, (planner, _)) in plans)
        {
            if (made.TryGetValue(name, out var plan) && plan.FetchBytes is { } b)
            {
                planned[name] = new PlannedRebuild(plan, b);
                total -= Math.Max(0, planner.ExpectedBytes!.Value - b);
            }
            else
            {
                Log.Info(DownLoadTask.NotRebuilt(name, failures.GetValueOrDefault(name) ?? "it could not be worked out"));
            }
        }

        start(total, planned);
    }
}
