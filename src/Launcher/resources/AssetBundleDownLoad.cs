using System.Collections;
using Engine.Runtime;
using Engine.Storage;

namespace Downloader;

/// <summary>
/// The bundle download stage: maps one <see cref="BundleUpdate"/> of the compared lists onto the launch steps. Its end
/// raises <see cref="eGameStep.LoadAssetBundle"/>; a failure is the stage's, with a retry; a large update waits for
/// the player's answer, which starts the stage again.
/// </summary>
public class AssetBundleDownLoad
{
    private readonly ReaderWriterLockSlim _writeLock = new();

    /// <summary>
    /// Checks the list and returns; the update then works out its plan (what is kept, fetched whole, continued or
    /// rebuilt, and the room it needs), records the names about to be replaced, deletes the old copies the plan names
    /// and fetches the rest in the launch's foreground walk. A long list is checked on a worker.
    /// </summary>
    public void Run()
    {
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig
            ?? throw new InvalidOperationException("The bundle download needs the server configuration, which was not read.");
        var md5 = AssetBundleMgr.Instance.Md5Config;
        var names = md5.DownLoadFileArray.ToList();
        var server = md5.ServerMD5DiffConfig ?? new MD5Diff();
        var local = md5.LocalMd5DiffConfig ?? new MD5Diff();
        var sizes = md5.DownLoadFileSizes;
        var indexReads = md5.TakeChunkIndexReads();
        UpdatePlan.Inputs Inputs()
        {
            foreach (var name in names)
            {
                if (!AssetsBundleMD5.IsPlainFileName(name))
                {
                    throw new InvalidOperationException($"The download list names '{name}', which is not a plain file name; nothing was deleted or fetched.");
                }
            }

            return new UpdatePlan.Inputs(
                names,
                Listed(server),
                sizes,
                config.resurl + "/" + config.version + "/AssetBundles/",
                AppPaths.DataFolder + "/AssetBundles/",
                RoomRefusal,
                LauncherOptions.Current.ConnectTimeout)
            {
                InstalledDigests = Listed(local),
                IndexReads = indexReads,
            };
        }

        if (names.Count > BundleUpdate.PlansFoundInFrame)
        {
            TimerMgr.Run(PlanThenStart(Inputs));
            return;
        }

        Update(Inputs()).Start();
    }

    private IEnumerator PlanThenStart(Func<UpdatePlan.Inputs> inputs)
    {
        var made = UpdatePlan.MakeOnWorker(inputs);
        yield return made;
        if (made.Error is { } failed)
        {
            // As a start or a plan that failed: the stage fails with the cause and a retry.
            LaunchFailure.Report(eGameStep.DownLoadAssetBundle, failed.Message, failed);
            yield break;
        }

        Update(made.Result.Inputs).Start(made.Result.Plan);
    }

    private BundleUpdate Update(UpdatePlan.Inputs inputs) =>
        new(AssetBundleMgr.Instance.Md5Config, inputs)
        {
            NewMeter = DownloadMeter.Begin,
            MayFetch = Confirmed,
            WriteList = (path, text) => WriteMD5File(path, text, FileMode.Create),
            RecordConfig = AssetBundleMgr.Instance.ServerConfig.RecordInstalled,
            ListPath = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path,
            OnOutcome = Ended,
        };

    /// <summary>The update's end as the launch sees it: the next step, or the stage's failure with a retry.</summary>
    private static void Ended(UpdateOutcome outcome)
    {
        switch (outcome.Kind)
        {
            case eUpdateOutcome.Installed:
                ActionMain.OnChangeGameStep?.Invoke(eGameStep.LoadAssetBundle);
                break;
            case eUpdateOutcome.Failed:
                // As a failing stage: the launch waits in it with the cause and a retry.
                LaunchFailure.Report(eGameStep.DownLoadAssetBundle, outcome.Failure!, outcome.Error);
                break;
        }
    }

    /// <summary>Free bytes on the disk that holds a folder; tests give a fake disk.</summary>
    internal static Func<string, long> FreeSpace { get => World.Current.State.Get<Disk>().FreeSpace; set => World.Current.State.Get<Disk>().FreeSpace = value; }

    /// <summary>The update's total this process's player agreed to download; asked again for another total.</summary>
    private long? _accepted;

    /// <summary>Why the data folder's disk cannot take an update of <paramref name="total"/> bytes with the reserve a download keeps; null when it can.</summary>
    internal static string? RoomRefusal(long total)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var free = FreeSpace(data);
        var needed = total + LauncherOptions.Current.MinFreeBytes;
        return free < needed
            ? $"the update needs {DownloadDetailLine.Megabytes(needed)} MB ({DownloadDetailLine.Megabytes(total)} MB of files "
                + $"and {DownloadDetailLine.Megabytes(LauncherOptions.Current.MinFreeBytes)} MB the download keeps free), {DownloadDetailLine.Megabytes(free)} MB are free on {data}"
            : null;
    }

    /// <summary>Asks the player first when the bytes to fetch are more than <see cref="LauncherOptions.ConfirmDownloadOverMB"/>.</summary>
    private bool Confirmed(long total)
    {
        if (LauncherOptions.Current.ConfirmDownloadOverMB is { } limit && total > limit * (1L << 20) && _accepted != total && DownloadQuestion.OnAsk != null)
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

    /// <summary>Flushes files and their folder to disk; tests make it fail.</summary>
    internal static Action<IReadOnlyList<string>, string> FlushAllToDisk { get => World.Current.State.Get<Disk>().FlushAllToDisk; set => World.Current.State.Get<Disk>().FlushAllToDisk = value; }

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

    /// <summary>One world's disk as the download sees it; a test's fake disk stays in its own world.</summary>
    private sealed class Disk
    {
        public Func<string, long> FreeSpace = DiskSpace.FreeBytesIn;
        public Action<IReadOnlyList<string>, string> FlushAllToDisk = AtomicFile.FlushAllToDisk;
    }
}
