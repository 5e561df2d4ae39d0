using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;

namespace Downloader;

/// <summary>Downloads the changed bundles with their manifests and brings the local digest list up to the server's.</summary>
public class AssetBundleDownLoad
{
    private readonly ReaderWriterLockSlim _writeLock = new();

    /// <summary>Deletes the old copies of every listed bundle and manifest, then starts one download task over them.</summary>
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

        var sizes = AssetBundleMgr.Instance.Md5Config.DownLoadFileSizes;
        if (sizes != null && !MayStart(sizes.Values.Sum()))
        {
            return;
        }

        var folder = AppPaths.DataFolder + "/AssetBundles";
        Directory.CreateDirectory(folder);

        // Recorded before the first delete: until the digest list is rewritten these names cannot be trusted.
        DownloadJournal.Write(names);
        var urls = new List<string>();
        var paths = new List<string>();
        foreach (var name in names)
        {
            var url = config.resurl + "/" + config.version + "/AssetBundles/" + name;
            urls.Add(url);
            urls.Add(url + ".manifest");
            var local = folder + "/" + name;
            DeleteIfPresent(local);
            DeleteIfPresent(local + ".manifest");
            paths.Add(local);
            paths.Add(local + ".manifest");
        }

        var records = new List<AssetBundlePath>();
        for (var i = 0; i < urls.Count; i++)
        {
            var record = new AssetBundlePath { strWebPath = urls[i], strLocalPath = paths[i] };
            if (sizes != null && sizes.TryGetValue(System.IO.Path.GetFileName(paths[i]), out var size))
            {
                record.ExpectedBytes = size;
            }

            Log.Info("Down load Bundle Path:" + record.strWebPath + ";      Save Path:" + record.strLocalPath);
            records.Add(record);
        }

        var task = DownLoadManager.Instance.GetDownLoadTask()
            ?? throw new InvalidOperationException("No download task is free: too many downloads are running.");
        task.DownLoadFilesAndWriteToLocal(records.ToArray(), f => OnProgress(task, names, f), _ => OnFail(task));

        // After the start, which resets the meter; the first file cannot complete before the next frame.
        DownloadMeter.Bundles = names.Count;
        if (sizes != null)
        {
            DownloadMeter.ExpectedBytes = sizes.Values.Sum();
            DownloadMeter.TotalKnown = true;
        }
    }

    /// <summary>Free bytes on the disk that holds a folder; tests give a fake disk.</summary>
    internal static Func<string, long> FreeSpace { get; set; } = DiskFreeSpace;

    internal static void ResetForTests() => FreeSpace = DiskFreeSpace;

    /// <summary>The update's total this process's player agreed to download; asked again for another total.</summary>
    private long? _accepted;

    /// <summary>
    /// Checks, before anything is deleted, that the update fits on the data folder's disk with the reserve a download
    /// keeps, and asks the player first when it is larger than <see cref="LauncherSettings.ConfirmDownloadOverMB"/>.
    /// </summary>
    private bool MayStart(long total)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var free = FreeSpace(data);
        var needed = total + DownLoadTask.MinFreeBytes;
        if (free < needed)
        {
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, $"the update needs {DownloadDetailLine.Megabytes(needed)} MB, {DownloadDetailLine.Megabytes(free)} MB are free on {data}");
            return false;
        }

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

    private void OnProgress(DownLoadTask task, List<string> names, float f)
    {
        if (!(f >= 1))
        {
            return;
        }

        var server = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig ?? new MD5Diff();
        var mismatch = FindMismatch(names, task.Digests, server, AppPaths.DataFolder + "/AssetBundles/");
        if (mismatch != null)
        {
            // The local list stays as it was, so the next attempt fetches the bundle again.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, mismatch);
            return;
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.LoadAssetBundle);
        try
        {
            RecordInstalled(names);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without them on disk the list must not name them; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot flush the downloaded bundles to disk: {ex.Message}");
            return;
        }

        var listPath = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path;
        try
        {
            WriteMD5File(listPath, JsonMapper.ToJson(server), FileMode.Create);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The launch goes on with the new files; the journal stays, so the next launch fetches them again.
            Log.Error($"Cannot write the local digest list {listPath}: {ex.Message}");
            return;
        }

        DownloadJournal.Clear();

        // Only once the new list is on disk: until then an older list may still name the files about to go.
        BundleCleanup.Run(server);
    }

    /// <summary>
    /// Flushes every downloaded file and its folder to disk, so a power cut cannot leave a list naming bytes that never
    /// reached it, and records their sizes for the comparisons of later launches.
    /// </summary>
    private static void RecordInstalled(List<string> names)
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var sizes = new List<KeyValuePair<string, long>>();
        foreach (var file in names.SelectMany(n => new[] { n, n + ".manifest" }))
        {
            AtomicFile.FlushToDisk(folder + file);
            sizes.Add(new(file, new FileInfo(folder + file).Length));
        }

        AtomicFile.FlushFolder(folder);
        InstalledSizes.Record(sizes);
    }

    /// <summary>Null when every listed bundle's download digest (by local path) matches the server list; otherwise the first mismatch.</summary>
    internal static string? FindMismatch(IReadOnlyList<string> names, IReadOnlyDictionary<string, string> digests, MD5Diff server, string folder)
    {

        // Looked up by name, not searched, so the check stays linear in the number of bundles; the first of a repeated key counts.
        var listed = new Dictionary<string, string>(server.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        foreach (var entry in server.AssetsBundleMD5List)
        {
            if (entry?.key != null)
            {
                listed.TryAdd(entry.key, entry.value);
            }
        }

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
                return $"bundle {name} ({folder + name}) has the MD5 {actual ?? "(none)"}, but the server's list says {value}.";
            }
        }

        return null;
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
