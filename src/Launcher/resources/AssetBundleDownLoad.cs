using System.Collections;
using System.Diagnostics;
using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Engine.Tasks;

namespace Downloader;

/// <summary>Downloads the changed bundles with their manifests and brings the local digest list up to the server's.</summary>
public partial class AssetBundleDownLoad
{
    private readonly ReaderWriterLockSlim _writeLock = new();

    /// <summary>
    /// Checks the list and returns; a worker then works out the update's plan (what is kept, fetched whole, continued
    /// or rebuilt, and the room it needs), and a frame task records the names about to be replaced, deletes the old
    /// copies the plan names, and starts one download task over the files it fetches.
    /// </summary>
    public void Run()
    {
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig
            ?? throw new InvalidOperationException("The bundle download needs the server configuration, which was not read.");
        var names = AssetBundleMgr.Instance.Md5Config.DownLoadFileArray.ToList();
        foreach (var name in names)
        {
            if (!AssetsBundleMD5.IsPlainFileName(name))
            {
                throw new InvalidOperationException($"The download list names '{name}', which is not a plain file name; nothing was deleted or fetched.");
            }
        }

        var server = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig ?? new MD5Diff();
        var inputs = new UpdatePlan.Inputs(
            names,
            Listed(server),
            AssetBundleMgr.Instance.Md5Config.DownLoadFileSizes,
            config.resurl + "/" + config.version + "/AssetBundles/",
            AppPaths.DataFolder + "/AssetBundles/",
            RoomRefusal,
            DownLoadTask.ConnectTimeout)
        {
            InstalledDigests = Listed(AssetBundleMgr.Instance.Md5Config.LocalMd5DiffConfig ?? new MD5Diff()),
            IndexReads = AssetBundleMgr.Instance.Md5Config.TakeChunkIndexReads(),
        };

        // A few hundred installed copies are looked at in this frame; thousands of file lookups go to a worker, and so
        // does working out rebuilds (their indexes fetched, their copies cut).
        if (names.Count > PlansFoundInFrame)
        {
            TimerMgr.Run(PlanThenStart(() => UpdatePlan.MakeAsync(inputs)));
            return;
        }

        var draft = UpdatePlan.Survey(inputs);
        if (draft.HasRebuildsToWorkOut)
        {
            TimerMgr.Run(PlanThenStart(() => draft.FinishAsync()));
            return;
        }

        Started(draft.Finish());
    }

    /// <summary>Download lists up to this long have their installed copies looked at in the frame that starts the stage.</summary>
    private const int PlansFoundInFrame = 500;

    private IEnumerator PlanThenStart(Func<Task<UpdatePlan>> make)
    {
        var made = WorkerJob<UpdatePlan>.Start(make);
        yield return made;
        if (made.Error is { } failed)
        {
            // As a failing start of the stage: the launch waits in it with the cause and a retry.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, failed.Message, failed);
            yield break;
        }

        Started(made.Result);
    }

    /// <summary>Starts what the plan says, unless the disk has no room for it; first the plan's notes.</summary>
    private void Started(UpdatePlan plan)
    {
        if (plan.Refusal != null)
        {
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, plan.Refusal);
            return;
        }

        foreach (var note in plan.Notes)
        {
            Log.Info(note);
        }

        Start(plan);
    }

    /// <summary>Asks the player when the update is large, then deletes the old files and starts the walk.</summary>
    private void Start(UpdatePlan plan)
    {
        if (plan.TotalBytes is { } asked && !Confirmed(asked))
        {
            return;
        }

        Directory.CreateDirectory(AppPaths.DataFolder + "/AssetBundles");

        // Known before anything is deleted, so the loading screen can show the update's total meanwhile.
        var meter = DownloadMeter.Begin();
        meter.Bundles = plan.Bundles;
        meter.ResumedBytes = plan.ResumedBytes;
        if (plan.TotalBytes is { } total)
        {
            meter.ExpectedBytes = total;
            meter.TotalKnown = true;
            Log.Info($"The update fetches {plan.ToFetch.Count} files, {total} bytes{(total < 1024 ? "" : $" ({DownloadDetailLine.Size(total)})")}{DownloadDetailLine.Apart(plan.ReusedBytes, plan.ResumedBytes)}.");
        }

        TimerMgr.Run(JournalThenStart(plan, meter));
    }

    /// <summary>Time per frame for logging the files to fetch; the rest waits for the next frame.</summary>
    private static readonly TimeSpan LogBudget = TimeSpan.FromMilliseconds(8);

    // The journal is written before the first delete; then the old files go on a worker in list order while the walk
    // runs, each file's before its own request. The files' lines are logged a frame's share at a time; a long list's
    // walk starts after the first frame's share, so no request waits on the log either.
    private IEnumerator JournalThenStart(UpdatePlan plan, DownloadMeter meter)
    {
        // Recorded before the first delete: until the digest list is rewritten these names cannot be trusted.
        var journal = WorkerJob<bool>.Start(() =>
        {
            DownloadJournal.Write(plan.Names, plan.Kept);
            return true;
        });
        yield return journal;
        if (journal.Error is { } failed)
        {
            // As a failing start of the stage: the launch waits in it with the cause and a retry.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, failed.Message, failed);
            yield break;
        }

        var clearing = OldFileClearing.Start(plan.ToFetch);
        var started = false;
        var budget = Stopwatch.StartNew();
        foreach (var file in plan.ToFetch)
        {
            if (budget.Elapsed >= LogBudget)
            {
                if (!started && !(started = StartWalk(plan, clearing, meter)))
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
            StartWalk(plan, clearing, meter);
        }
    }

    /// <summary>Starts the walk over the plan's files, each once its old files are gone; false when it could not start (the failure reported).</summary>
    private bool StartWalk(UpdatePlan plan, OldFileClearing clearing, DownloadMeter meter)
    {
        // By local path, as the final check reads them: the kept files' recorded digests, then each fetched file's.
        var digests = plan.Files.Where(f => f.Fate == eUpdateFate.Keep).ToDictionary(f => f.Path.strLocalPath, f => f.Verified!.Md5, StringComparer.Ordinal);
        try
        {
            var task = DownLoadManager.Instance.GetDownLoadTask()
                ?? throw new InvalidOperationException("No download task is free: too many downloads are running.");
            var keeping = new KeepingIndexes(plan);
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
            // As a failing start of the stage: the launch waits in it with the cause and a retry.
            clearing.Stop();
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, ex.Message, ex);
            return false;
        }

        return true;
    }

    /// <summary>Free bytes on the disk that holds a folder; tests give a fake disk.</summary>
    internal static Func<string, long> FreeSpace { get; set; } = DiskFreeSpace;

    internal static void ResetForTests()
    {
        FreeSpace = DiskFreeSpace;
        FlushAllToDisk = AtomicFile.FlushAllToDisk;
    }

    /// <summary>The update's total this process's player agreed to download; asked again for another total.</summary>
    private long? _accepted;

    /// <summary>Why the data folder's disk cannot take an update of <paramref name="total"/> bytes with the reserve a download keeps; null when it can.</summary>
    internal static string? RoomRefusal(long total)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var free = FreeSpace(data);
        var needed = total + DownLoadTask.MinFreeBytes;
        return free < needed
            ? $"the update needs {DownloadDetailLine.Megabytes(needed)} MB ({DownloadDetailLine.Megabytes(total)} MB of files and {DownloadDetailLine.Megabytes(DownLoadTask.MinFreeBytes)} MB the download keeps free), {DownloadDetailLine.Megabytes(free)} MB are free on {data}"
            : null;
    }

    /// <summary>Asks the player first when the bytes to fetch are more than <see cref="LauncherSettings.ConfirmDownloadOverMB"/>.</summary>
    private bool Confirmed(long total)
    {
        if (LauncherSettings.ConfirmDownloadOverMB is { } limit && total > limit * (1L << 20) && _accepted != total && DownloadQuestion.OnAsk != null)
        {
            DownloadQuestion.OnAsk(total, () =>
            {
                _accepted = total;
                ActionMain.OnChangeGameStep?.Invoke(eGameStep.DownLoadAssetBundle);
            });
            return false;
        }

        return true;
    }

    private static long DiskFreeSpace(string folder) => new DriveInfo(folder).AvailableFreeSpace;

    private void OnProgress(IReadOnlyDictionary<string, string> digests, List<string> names, KeepingIndexes keeping, VerifiedNotes notes, float f)
    {
        if (!(f >= 1))
        {
            return;
        }

        TimerMgr.Run(Install(digests, names, keeping, notes, AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig ?? new MD5Diff()));
    }

    /// <summary>What the end of the stage works out off the main thread.</summary>
    private sealed record Checked(string? Mismatch, Exception? FlushFailure, string? ListText, BundleCleanup.Outline? Cleanup);

    // The checks, the flush of every file, the walk over the bundle folder, the list's write, the journal's end and the
    // cleanup run on one worker, in the order a crash at any point needs; the main thread then raises the step and
    // writes the lines the worker held, so the log reads as if all of it had come in the step's frame.
    private IEnumerator Install(IReadOnlyDictionary<string, string> digests, List<string> names, KeepingIndexes keeping, VerifiedNotes notes, MD5Diff server)
    {
        // The indexes to keep are in place before the stage ends, so a launch that ends there still has them; and
        // every note of the journal is written before the journal may be cleared.
        var indexes = WorkerJob<bool>.Start(async () =>
        {
            await keeping.AllWrittenAsync();
            await notes.AllWrittenAsync();
            return true;
        });
        yield return indexes;
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var md5 = AssetBundleMgr.Instance.Md5Config;
        var installed = md5.ListToInstall(server, names);
        if (md5.Groups != null)
        {
            md5.Installed = installed;
        }

        var unfinished = md5.NotCurrent.Except(names).ToHashSet(StringComparer.Ordinal);
        var listPath = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path;
        var job = WorkerJob<Checked>.Start(() =>
        {
            var done = Check(names, digests, server, installed, unfinished, folder);
            if (done.Mismatch == null)
            {
                WriteInstalled(md5, done, listPath);
            }

            return done;
        }, holdLog: true);
        yield return job;
        var done = job.Result;
        if (done.Mismatch != null)
        {
            // The local list stays as it was, so the next attempt fetches the bundle again.
            job.WriteLog();
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, done.Mismatch);
            yield break;
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.LoadAssetBundle);
        job.WriteLog();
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
            AssetBundleMgr.Instance.ServerConfig.RecordInstalled();
            WriteMD5File(listPath, done.ListText!, FileMode.Create);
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

    private static Checked Check(List<string> names, IReadOnlyDictionary<string, string> digests, MD5Diff server, MD5Diff installed, IReadOnlySet<string> unfinished, string folder)
    {
        var mismatch = FindMismatch(names, digests, server, folder);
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

        KeptChunkIndexes.Prune(Listed(server));
        return new Checked(null, null, JsonMapper.ToJson(installed), BundleCleanup.Plan(server, unfinished));
    }

    /// <summary>Flushes files and their folder to disk; tests make it fail.</summary>
    internal static Action<IReadOnlyList<string>, string> FlushAllToDisk { get; set; } = AtomicFile.FlushAllToDisk;

    /// <summary>
    /// Flushes every downloaded file and its folder to disk, so a power cut cannot leave a list naming bytes that never
    /// reached it, and records their sizes for the comparisons of later launches.
    /// </summary>
    private static void RecordInstalled(List<string> names)
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var files = names.SelectMany(n => new[] { folder + n, folder + n + ".manifest" }).ToList();
        var sizes = files.Select(f => new KeyValuePair<string, long>(System.IO.Path.GetFileName(f), new FileInfo(f).Length)).ToList();
        FlushAllToDisk(files, folder);
        InstalledSizes.Record(sizes);
    }

    /// <summary>Null when every listed bundle's download digest (by local path) matches the server list; otherwise the first mismatch.</summary>
    internal static string? FindMismatch(IReadOnlyList<string> names, IReadOnlyDictionary<string, string> digests, MD5Diff server, string folder)
    {
        var listed = Listed(server);
        foreach (var name in names)
        {
            if (!listed.TryGetValue(name, out var value))
            {
                // "AssetBundles" (the set's manifest bundle) is not listed, so there is nothing to check it against.
                continue;
            }

            digests.TryGetValue(folder + name, out var actual);
            if (!string.Equals(actual, value, StringComparison.OrdinalIgnoreCase))
            {
                return DownLoadTask.DigestMismatch(name, folder + name, actual, value);
            }
        }

        return null;
    }

    /// <summary>
    /// Digest by key, looked up by name rather than searched, so the checks stay linear in the number of bundles; the
    /// first of a repeated key counts.
    /// </summary>
    internal static Dictionary<string, string?> Listed(MD5Diff server)
    {
        var listed = new Dictionary<string, string?>(server.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        foreach (var entry in server.AssetsBundleMD5List)
        {
            if (entry?.key != null)
            {
                listed.TryAdd(entry.key, entry.value);
            }
        }

        return listed;
    }

    private static void OnFail(DownLoadTask task, OldFileClearing clearing)
    {
        clearing.Stop();
        task.Clear();
        LaunchFailure.Report(eGameStep.DownLoadAssetBundle, task.FailureDetail ?? "the bundle download failed");
    }

    /// <summary>Writes the whole file; create mode replaces it through a temporary file, so a crash leaves the old list or the new one.</summary>
    private void WriteMD5File(string folderPath, string content, FileMode mode)
    {
        _writeLock.EnterWriteLock();
        try
        {
            AtomicFile.WriteText(folderPath, content, mode);
        }
        finally
        {
            _writeLock.ExitWriteLock();
        }
    }
}
