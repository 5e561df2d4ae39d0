using System.Collections;
using System.Diagnostics;
using Engine.Chunks;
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
    /// Checks the list and the room for it and returns; a frame task then records the names about to be replaced,
    /// deletes the old copies of every listed bundle and manifest, and starts one download task over them.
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
        var listed = Listed(server);
        var folder = AppPaths.DataFolder + "/AssetBundles";
        var kept = KeptFiles(names, listed, folder + "/");
        var sizes = AssetBundleMgr.Instance.Md5Config.DownLoadFileSizes;
        var total = sizes?.Where(s => !kept.ContainsKey(s.Key)).Sum(s => s.Value);

        // The disk must hold every byte written, also those a rebuild takes from an installed copy (kept until the rename).
        if (total is { } needed && !HasRoom(needed))
        {
            return;
        }

        var prefix = config.resurl + "/" + config.version + "/AssetBundles/";
        if (sizes != null)
        {
            // A few hundred installed copies are looked at in this frame; thousands of file lookups go to a worker.
            Func<Dictionary<string, (ChunkRebuild Rebuild, string Copy)>> find = () => RebuildPlans(names, kept, prefix, folder + "/", sizes, listed);
            var plans = names.Count > PlansFoundInFrame ? null : find();
            if (plans == null || plans.Count > 0)
            {
                TimerMgr.Run(PlanThenStart(plans, find, total!.Value, (fetched, planned) => Start(names, kept, prefix, folder, sizes, listed, fetched, planned)));
                return;
            }
        }

        Start(names, kept, prefix, folder, sizes, listed, total, null);
    }

    /// <summary>Asks the player when the update is large, then deletes the old files and starts the walk.</summary>
    /// <param name="total">the bytes the update fetches, when the sizes file gives them</param>
    /// <param name="planned">the rebuilds worked out before the start, by bundle; null when none were (then any bundle may try one)</param>
    private void Start(List<string> names, Dictionary<string, DownloadJournal.VerifiedFile> kept, string prefix, string folder, IReadOnlyDictionary<string, long>? sizes, Dictionary<string, string?> listed, long? total, IReadOnlyDictionary<string, PlannedRebuild>? planned)
    {
        if (total is { } asked && !Confirmed(asked))
        {
            return;
        }

        Directory.CreateDirectory(folder);

        // Known before anything is deleted, so the loading screen can show the update's total meanwhile.
        var bundles = names.Count(n => !kept.ContainsKey(n));
        var reused = total is { } fetched ? sizes!.Where(s => !kept.ContainsKey(s.Key)).Sum(s => s.Value) - fetched : 0;

        ShowOnMeter(bundles, total, kept.Values.Sum(f => f.Size));
        TimerMgr.Run(DeleteThenStart(names, () => Prepare(names, kept, prefix, folder + "/", sizes, listed, planned), kept, folder, bundles, total, reused));
    }

    /// <summary>
    /// Records the names about to be replaced, then deletes the old copies of the files to fetch, and returns those
    /// files in download order; on a worker, as for thousands of bundles it takes the file system seconds.
    /// </summary>
    private static List<AssetBundlePath> Prepare(List<string> names, Dictionary<string, DownloadJournal.VerifiedFile> kept, string urlPrefix, string folder, IReadOnlyDictionary<string, long>? sizes, Dictionary<string, string?> listed, IReadOnlyDictionary<string, PlannedRebuild>? planned)
    {
        // Recorded before the first delete: until the digest list is rewritten these names cannot be trusted.
        DownloadJournal.Write(names, kept.Values);
        var records = new List<AssetBundlePath>();
        foreach (var name in names)
        {
            foreach (var file in new[] { name, name + ".manifest" })
            {
                // What an earlier attempt verified is this version's file already; everything else is old and goes first.
                if (!kept.ContainsKey(file))
                {
                    var record = Record(urlPrefix + file, folder + file, sizes, listed);

                    // A listed bundle may be rebuilt from its installed copy; the set's manifest bundle is small and unlisted.
                    // Where the rebuilds were worked out up front, only those are tried.
                    if (file == name && record.ExpectedMd5 != null && (planned == null || planned.ContainsKey(name)))
                    {
                        record.RebuildFrom = record.strLocalPath + AssetBundlePath.OldSuffix;
                        if (planned != null)
                        {
                            (record.PlannedRebuild, record.PlannedFetchBytes) = (planned[name].Rebuild, planned[name].Bytes);
                        }
                    }

                    records.Add(record);
                }
            }
        }

        DeleteOldFiles(records);

        // What an earlier attempt left in a part is asked for no more; the answer says whether the server agrees.
        foreach (var record in records.Where(r => r.Resume && r.RebuildFrom == null && Uri.IsWellFormedUriString(r.strWebPath, UriKind.Absolute)))
        {
            record.ResumableBytes = Engine.Net.DownloadTarget.ResumableBytes(record.PartPath, new Uri(record.strWebPath));
        }

        return records;
    }

    /// <summary>
    /// Deletes the files about to be fetched; a bundle that may be rebuilt is moved aside instead (its own name is gone
    /// all the same). The copy is chosen as the plan chose it: one moved aside by an attempt that was cut stays the one
    /// to rebuild from, even beside a file under the name too small for a rebuild.
    /// </summary>
    private static void DeleteOldFiles(List<AssetBundlePath> records)
    {
        foreach (var record in records)
        {
            if (record.RebuildFrom is { } old)
            {
                var copy = CopyToRebuildFrom(record.strLocalPath);
                if (copy == record.strLocalPath)
                {
                    File.Move(record.strLocalPath, old, overwrite: true);
                    continue;
                }

                if (copy == null)
                {
                    record.RebuildFrom = null;
                    DeleteIfPresent(old);
                }
            }

            DeleteIfPresent(record.strLocalPath);
        }
    }

    private static void ShowOnMeter(int bundles, long? total, long resumed)
    {
        DownloadMeter.Bundles = bundles;
        DownloadMeter.ResumedBytes = resumed;
        if (total != null)
        {
            DownloadMeter.ExpectedBytes = total.Value;
            DownloadMeter.TotalKnown = true;
        }
    }

    /// <summary>Time per frame for logging the files to fetch; the rest waits for the next frame.</summary>
    private static readonly TimeSpan LogBudget = TimeSpan.FromMilliseconds(8);

    private static AssetBundlePath Record(string url, string local, IReadOnlyDictionary<string, long>? sizes, Dictionary<string, string?> listed)
    {
        var fileName = System.IO.Path.GetFileName(local);
        var record = new AssetBundlePath { strWebPath = url, strLocalPath = local, Resume = true };
        if (sizes != null && sizes.TryGetValue(fileName, out var size))
        {
            record.ExpectedBytes = size;
        }

        if (listed.TryGetValue(fileName, out var digest) && digest != null)
        {
            record.ExpectedMd5 = digest;
        }

        return record;
    }

    // The walk starts only once every old file is gone; the files' lines are logged a frame's share at a time, so no
    // frame waits on the file system or on the log.
    /// <param name="reused">the bytes of the total that the planned rebuilds take from installed copies</param>
    private IEnumerator DeleteThenStart(List<string> names, Func<List<AssetBundlePath>> prepare, Dictionary<string, DownloadJournal.VerifiedFile> kept, string folder, int bundles, long? total, long reused)
    {
        var prepared = WorkerJob<List<AssetBundlePath>>.Start(prepare);
        yield return prepared;
        if (prepared.Error is { } failed)
        {
            // As a failing start of the stage: the launch waits in it with the cause and a retry.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, failed.Message, failed);
            yield break;
        }

        var records = prepared.Result;
        var budget = Stopwatch.StartNew();
        foreach (var record in records)
        {
            if (budget.Elapsed >= LogBudget)
            {
                yield return null;
                budget.Restart();
            }

            Log.Info("Down load Bundle Path:" + record.strWebPath + ";      Save Path:" + record.strLocalPath);
        }

        if (kept.Count > 0)
        {
            Log.Info($"Unfinished download resumed: {kept.Count} files verified by an earlier attempt are kept, {records.Count} to fetch.");
        }

        var resumed = kept.Values.Sum(f => f.Size) + records.Sum(r => r.ResumableBytes);
        total -= records.Sum(r => r.ResumableBytes);
        if (total is { } fetched)
        {
            Log.Info($"The update fetches {records.Count} files, {fetched} bytes{(fetched < 1024 ? "" : $" ({DownloadDetailLine.Size(fetched)})")}{DownloadDetailLine.Apart(reused, resumed)}.");
        }

        // By local path, as the final check reads them: the kept files' recorded digests, then each fetched file's.
        var digests = kept.Values.ToDictionary(f => folder + "/" + f.Name, f => f.Md5, StringComparer.Ordinal);
        try
        {
            var task = DownLoadManager.Instance.GetDownLoadTask()
                ?? throw new InvalidOperationException("No download task is free: too many downloads are running.");
            task.OnFileDone = (record, md5) =>
            {
                digests[record.strLocalPath] = md5;
                RecordVerified(record.strLocalPath, md5);
            };
            task.DownLoadFilesAndWriteToLocal(records.ToArray(), f => OnProgress(digests, names, f), _ => OnFail(task));
        }
        catch (Exception ex)
        {
            // As a failing start of the stage: the launch waits in it with the cause and a retry.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, ex.Message, ex);
            yield break;
        }

        // Again after the start, which resets the meter; the first file cannot complete before the next frame.
        ShowOnMeter(bundles, total, resumed);
    }

    /// <summary>
    /// The files an earlier attempt of this update verified that are still this update's: a bundle whose recorded
    /// digest is the one the server lists now, still of its recorded size, and its manifest, when the bundle is kept
    /// and the manifest was complete (manifests depend on their bundle alone). The last name (the set's manifest bundle,
    /// which has no listed digest anyway) is always fetched, so the walk never runs empty.
    /// </summary>
    private static Dictionary<string, DownloadJournal.VerifiedFile> KeptFiles(List<string> names, Dictionary<string, string?> listed, string folder)
    {
        var kept = new Dictionary<string, DownloadJournal.VerifiedFile>(StringComparer.Ordinal);
        var verified = DownloadJournal.Verified();
        if (verified.Count == 0)
        {
            return kept;
        }

        bool Intact(DownloadJournal.VerifiedFile file)
        {
            var info = new FileInfo(folder + file.Name);
            return info.Exists && info.Length == file.Size;
        }

        foreach (var name in names.Take(names.Count - 1))
        {
            if (verified.TryGetValue(name, out var bundle) && listed.TryGetValue(name, out var digest)
                && string.Equals(bundle.Md5, digest, StringComparison.OrdinalIgnoreCase) && Intact(bundle))
            {
                kept[name] = bundle;
                if (verified.TryGetValue(name + ".manifest", out var manifest) && Intact(manifest))
                {
                    kept[manifest.Name] = manifest;
                }
            }
        }

        return kept;
    }

    /// <summary>Notes a whole, checked file in the journal, so a later attempt keeps it; one that cannot be noted is simply fetched again then.</summary>
    private static void RecordVerified(string path, string md5)
    {
        try
        {
            DownloadJournal.AddVerified(new DownloadJournal.VerifiedFile(System.IO.Path.GetFileName(path), md5, new FileInfo(path).Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot note the verified file {path} in {DownloadJournal.FilePath}: {ex.Message}");
        }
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

    /// <summary>Checks, before anything is deleted, that the update fits on the data folder's disk with the reserve a download keeps.</summary>
    private static bool HasRoom(long total)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var free = FreeSpace(data);
        var needed = total + DownLoadTask.MinFreeBytes;
        if (free < needed)
        {
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, $"the update needs {DownloadDetailLine.Megabytes(needed)} MB, {DownloadDetailLine.Megabytes(free)} MB are free on {data}");
            return false;
        }

        return true;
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

    private void OnProgress(IReadOnlyDictionary<string, string> digests, List<string> names, float f)
    {
        if (!(f >= 1))
        {
            return;
        }

        TimerMgr.Run(Install(digests, names, AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig ?? new MD5Diff()));
    }

    /// <summary>What the end of the stage works out off the main thread.</summary>
    private sealed record Checked(string? Mismatch, Exception? FlushFailure, string? ListText, BundleCleanup.Outline? Cleanup);

    // The checks, the flush of every file and the walk over the bundle folder run on a worker; the main thread then
    // raises the step, rewrites the list and cleans up in one frame, in the order a crash at any point needs.
    private IEnumerator Install(IReadOnlyDictionary<string, string> digests, List<string> names, MD5Diff server)
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var job = WorkerJob<Checked>.Start(() => Check(names, digests, server, folder), holdLog: true);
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
        if (done.FlushFailure != null)
        {
            // Without them on disk the list must not name them; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot flush the downloaded bundles to disk: {done.FlushFailure.Message}");
            yield break;
        }

        var listPath = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path;
        try
        {
            // Both before the journal is cleared: until then a crash between the two leaves an update marked unfinished.
            AssetBundleMgr.Instance.ServerConfig.RecordInstalled();
            WriteMD5File(listPath, done.ListText!, FileMode.Create);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The launch goes on with the new files; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot write the local digest list {listPath} or the server configuration beside it: {ex.Message}");
            yield break;
        }

        DownloadJournal.Clear();

        // Only once the new list is on disk: until then an older list may still name the files about to go.
        BundleCleanup.Apply(done.Cleanup);
    }

    private static Checked Check(List<string> names, IReadOnlyDictionary<string, string> digests, MD5Diff server, string folder)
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

        return new Checked(null, null, JsonMapper.ToJson(server), BundleCleanup.Plan(server));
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
    private static Dictionary<string, string?> Listed(MD5Diff server)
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

    private static void OnFail(DownLoadTask task)
    {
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

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
