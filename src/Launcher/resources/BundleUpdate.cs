using System.Collections;
using System.Diagnostics;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// One update of the installed bundles, as a value: the digest comparison's result in (<see cref="Comparison"/> and
/// the plan's <see cref="UpdatePlan.Inputs"/>), one <see cref="UpdateOutcome"/> out. It works out the plan (on a worker
/// when it is large), asks <see cref="MayFetch"/>, records the names about to be replaced, deletes the old copies the
/// plan names while one walk on the server's <see cref="TransferLane"/> at <see cref="Priority"/> fetches the rest,
/// then checks every file, flushes it, writes the local list, ends the journal and cleans up, all on workers, and
/// reports on the main thread. It knows nothing of launch steps; the bundle download stage maps it onto them.
/// </summary>
public sealed partial class BundleUpdate
{
    /// <param name="comparison">the digest stage whose lists the update installs</param>
    /// <param name="inputs">what the plan is worked out from</param>
    public BundleUpdate(AssetBundleMD5 comparison, UpdatePlan.Inputs inputs)
    {
        Comparison = comparison;
        Inputs = inputs;
    }

    /// <summary>The digest stage whose lists the update installs.</summary>
    public AssetBundleMD5 Comparison { get; }

    public UpdatePlan.Inputs Inputs { get; }

    /// <summary>Its walk's place on the server's lane.</summary>
    public TransferPriority Priority { get; init; } = TransferPriority.Foreground;

    /// <summary>Makes the meter the update counts on, once the plan is known and agreed to.</summary>
    public Func<DownloadMeter> NewMeter { get; init; } = () => new DownloadMeter();

    /// <summary>Asked with the bytes to fetch when the plan knows them; false puts the update off (<see cref="eUpdateOutcome.PutOff"/>).</summary>
    public Func<long, bool>? MayFetch { get; init; }

    /// <summary>Writes the local digest list (its path, its text) whole; on a worker.</summary>
    public required Action<string, string> WriteList { get; init; }

    /// <summary>Records the server configuration the update came from as the installed one; on a worker, before the list.</summary>
    public required Action RecordConfig { get; init; }

    /// <summary>The local digest list's path.</summary>
    public required string ListPath { get; init; }

    /// <summary>Called once on the main thread with the update's end.</summary>
    public Action<UpdateOutcome>? OnOutcome { get; init; }

    /// <summary>Starts the update and returns; main thread. A few hundred files are planned in this frame, more on a worker.</summary>
    public void Start()
    {
        // A few hundred installed copies are looked at in this frame; thousands of file lookups go to a worker, and so
        // does working out rebuilds (their indexes fetched, their copies cut).
        if (Inputs.Names.Count > PlansFoundInFrame)
        {
            TimerMgr.Run(PlanThenStart(() => UpdatePlan.MakeAsync(Inputs)));
            return;
        }

        var draft = UpdatePlan.Survey(Inputs);
        if (draft.HasRebuildsToWorkOut)
        {
            TimerMgr.Run(PlanThenStart(() => draft.FinishAsync()));
            return;
        }

        Started(draft.Finish());
    }

    /// <summary>Starts with the plan of <see cref="Inputs"/> made already (a long list's, on a worker) and returns; main thread.</summary>
    public void Start(UpdatePlan plan) => Started(plan);

    private void End(UpdateOutcome outcome) => OnOutcome?.Invoke(outcome);

    /// <summary>Download lists up to this long have their installed copies looked at in the frame that starts the update.</summary>
    internal const int PlansFoundInFrame = 500;

    private IEnumerator PlanThenStart(Func<Task<UpdatePlan>> make)
    {
        var made = WorkerJob<UpdatePlan>.Start(make);
        yield return made;
        if (made.Error is { } failed)
        {
            End(UpdateOutcome.Failed(failed.Message, failed));
            yield break;
        }

        Started(made.Result);
    }

    /// <summary>Starts what the plan says, unless the disk has no room for it; first the plan's notes.</summary>
    private void Started(UpdatePlan plan)
    {
        if (plan.Refusal != null)
        {
            End(UpdateOutcome.Failed(plan.Refusal));
            return;
        }

        foreach (var note in plan.Notes)
        {
            Log.Info(note);
        }

        Begin(plan);
    }

    /// <summary>Asks <see cref="MayFetch"/> when the bytes to fetch are known, then deletes the old files and starts the walk.</summary>
    private void Begin(UpdatePlan plan)
    {
        if (plan.TotalBytes is { } asked && MayFetch?.Invoke(asked) == false)
        {
            End(UpdateOutcome.PutOff);
            return;
        }

        Directory.CreateDirectory(AppPaths.DataFolder + "/AssetBundles");

        // Known before anything is deleted, so the loading screen can show the update's total meanwhile.
        var meter = NewMeter();
        meter.Bundles = plan.Bundles;
        meter.ResumedBytes = plan.ResumedBytes;
        if (plan.TotalBytes is { } total)
        {
            meter.ExpectedBytes = total;
            meter.TotalKnown = true;
            var size = total < 1024 ? "" : $" ({DownloadDetailLine.Size(total)})";
            Log.Info($"The update fetches {plan.ToFetch.Count} files, {total} bytes{size}{DownloadDetailLine.Apart(plan.ReusedBytes, plan.ResumedBytes)}.");
        }

        TimerMgr.Run(JournalThenStart(plan, meter));
    }

    /// <summary>Time per frame for logging the files to fetch; the rest waits for the next frame.</summary>
    private static readonly TimeSpan LogBudget = TimeSpan.FromMilliseconds(4);

    // The journal is written before the first delete; then the old files go on a worker in list order while the walk
    // runs, each file's before its own request. The files' lines are logged a frame's share at a time; a long list's
    // walk starts after the first frame's share, so no request waits on the log either.
    private IEnumerator JournalThenStart(UpdatePlan plan, DownloadMeter meter)
    {
        // Recorded before the first delete: until the digest list is rewritten these names cannot be trusted. The
        // walk's lookups by file are made meanwhile, on another worker, as they hold every file of the list (50,000
        // bundles: each takes about 35 ms).
        var journal = WorkerJob<WalkMaps>.Start(async () =>
        {
            var maps = Task.Run(() => new WalkMaps(plan, Priority));
            DownloadJournal.Write(plan.Names, plan.Kept);
            return await maps;
        });
        yield return journal;
        if (journal.Error is { } failed)
        {
            End(UpdateOutcome.Failed(failed.Message, failed));
            yield break;
        }

        var clearing = OldFileClearing.Start(plan.ToFetch, ex => End(UpdateOutcome.Failed(ex.Message, ex)));
        var started = false;
        var budget = Stopwatch.StartNew();
        foreach (var file in plan.ToFetch)
        {
            if (budget.Elapsed >= LogBudget)
            {
                if (!started && !(started = StartWalk(plan, clearing, meter, journal.Result)))
                {
                    yield break;
                }

                yield return null;
                budget.Restart();
            }

            Log.Info("Down load Bundle Path:" + file.Path.strWebPath + ";      Save Path:" + file.Path.strLocalPath);
        }

        if (plan.Kept.Count > 0)
        {
            Log.Info($"Unfinished download resumed: {plan.Kept.Count} files verified by an earlier attempt are kept, {plan.ToFetch.Count} to fetch.");
        }

        if (!started)
        {
            StartWalk(plan, clearing, meter, journal.Result);
        }
    }

    /// <summary>The walk's lookups by file, made on a worker before it starts.</summary>
    private sealed class WalkMaps(UpdatePlan plan, TransferPriority priority)
    {
        /// <summary>By local path, as the final check reads them: the kept files' recorded digests, then each fetched file's.</summary>
        public Dictionary<string, string> Digests { get; } = plan.Files.Where(f => f.Fate == eUpdateFate.Keep).ToDictionary(f => f.Path.strLocalPath, f => f.Verified!.Md5, StringComparer.Ordinal);

        public KeepingIndexes Keeping { get; } = new(plan, priority);
    }

    /// <summary>Starts the walk over the plan's files, each once its old files are gone; false when it could not start (the failure is the update's end).</summary>
    private bool StartWalk(UpdatePlan plan, OldFileClearing clearing, DownloadMeter meter, WalkMaps maps)
    {
        var digests = maps.Digests;
        try
        {
            var task = DownLoadManager.Instance.GetDownLoadTask()
                ?? throw new InvalidOperationException("No download task is free: too many downloads are running.");
            task.Priority = Priority;
            var keeping = maps.Keeping;
            var notes = new VerifiedNotes(World.Current);
            task.OnRebuiltIndex = keeping.Rebuilt;
            task.OnFileDone = (record, md5) =>
            {
                digests[record.strLocalPath] = md5;
                notes.Add(record.strLocalPath, md5);
                keeping.Done(record);
            };
            clearing.Follow(task);
            task.Meter = meter;
            var names = plan.Names.ToList();
            task.DownLoadFilesAndWriteToLocal(plan.ToFetch, f => OnProgress(digests, names, keeping, notes, f), _ => OnFail(task, clearing));
        }
        catch (Exception ex)
        {
            clearing.Stop();
            End(UpdateOutcome.Failed(ex.Message, ex));
            return false;
        }

        return true;
    }

    private void OnProgress(IReadOnlyDictionary<string, string> digests, List<string> names, KeepingIndexes keeping, VerifiedNotes notes, float f)
    {
        if (!(f >= 1))
        {
            return;
        }

        TimerMgr.Run(Install(digests, names, keeping, notes, Comparison.ServerMD5DiffConfig ?? new MD5Diff()));
    }

    /// <summary>What the end of the stage works out off the main thread.</summary>
    private sealed record Checked(string? Mismatch, Exception? FlushFailure, string? ListText, BundleCleanup.Outline? Cleanup);

    // The checks, the flush of every file, the walk over the bundle folder, the list's write, the journal's end and the
    // cleanup run on one worker, in the order a crash at any point needs; the main thread then reports the end and
    // writes the lines the worker held, so the log reads as if all of it had come in the frame of the end.
    private IEnumerator Install(IReadOnlyDictionary<string, string> digests, List<string> names, KeepingIndexes keeping, VerifiedNotes notes, MD5Diff server)
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var md5 = Comparison;
        var installed = md5.ListToInstall(server, names);
        if (md5.Groups != null)
        {
            md5.Installed = installed;
        }

        var unfinished = md5.NotCurrent.Except(names).ToHashSet(StringComparer.Ordinal);
        var listPath = ListPath;
        var job = WorkerJob<(Checked Done, LogCapture Log)>.Start(async () =>
        {
            // The indexes to keep are in place before the stage ends, so a launch that ends there still has them; and
            // every note of the journal is written before the journal may be cleared. Waited for here, in the job that
            // checks, rather than in a job of their own, which cost the end a frame.
            await Task.WhenAll(keeping.AllWrittenAsync(), notes.AllWrittenAsync());

            // The rest runs on one thread, whose lines are held for the main thread to write after the end.
            var log = LogCapture.Begin();
            using (log)
            {
                var done = Check(names, digests, server, installed, unfinished, folder);
                if (done.Mismatch == null)
                {
                    WriteInstalled(md5, done, listPath);
                }

                return (done, log);
            }
        });
        yield return job;
        var (done, log) = job.Result;
        if (done.Mismatch != null)
        {
            // The local list stays as it was, so the next attempt fetches the bundle again.
            log.WriteOut();
            End(UpdateOutcome.Failed(done.Mismatch));
            yield break;
        }

        End(UpdateOutcome.Installed);
        log.WriteOut();
    }

    /// <summary>Names the checked files in the local list, ends the journal and cleans up; on the install's worker, its lines held.</summary>
    private void WriteInstalled(AssetBundleMD5 md5, Checked done, string listPath)
    {
        if (done.FlushFailure != null)
        {
            // Without them on disk the list must not name them; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot flush the downloaded bundles to disk: {done.FlushFailure.Message}");
            return;
        }

        try
        {
            // Both before the journal is cleared: until then a crash between the two leaves an update marked unfinished.
            md5.RecordGroups();
            RecordConfig();
            WriteList(listPath, done.ListText!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The launch goes on with the new files; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot write the local digest list {listPath} or the server configuration beside it: {ex.Message}");
            return;
        }

        DownloadJournal.Clear();

        // Only once the new list is on disk: until then an older list may still name the files about to go.
        BundleCleanup.Apply(done.Cleanup);
    }

    private static Checked Check(
        List<string> names, IReadOnlyDictionary<string, string> digests, MD5Diff server, MD5Diff installed, IReadOnlySet<string> unfinished, string folder)
    {
        var mismatch = AssetBundleDownLoad.FindMismatch(names, digests, server, folder);
        if (mismatch != null)
        {
            return new Checked(mismatch, null, null, null);
        }

        try
        {
            RecordInstalled(names);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Checked(null, ex, null, null);
        }

        KeptChunkIndexes.Prune(AssetBundleDownLoad.Listed(server));
        return new Checked(null, null, installed.ToJson(), BundleCleanup.Plan(server, unfinished));
    }

    /// <summary>
    /// Flushes every downloaded file and its folder to disk, so a power cut cannot leave a list naming bytes that never
    /// reached it, and records their sizes for the comparisons of later launches.
    /// </summary>
    private static void RecordInstalled(List<string> names)
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var files = names.SelectMany(n => new[] { folder + n, folder + n + ".manifest" }).ToList();
        var sizes = files.Select(f => new KeyValuePair<string, long>(System.IO.Path.GetFileName(f), new FileInfo(f).Length)).ToList();
        AssetBundleDownLoad.FlushAllToDisk(files, folder);
        InstalledSizes.Record(sizes);
    }

    private void OnFail(DownLoadTask task, OldFileClearing clearing)
    {
        clearing.Stop();
        task.Clear();
        End(UpdateOutcome.Failed(task.FailureDetail ?? "the bundle download failed"));
    }
}
