using System.Collections;
using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Tasks;
using Platform.And;

namespace Downloader;

/// <summary>
/// Starting from what is installed when the content server cannot be read: offered only when the data folder holds
/// a readable server configuration and digest list, no replacement is pending, and every listed bundle and manifest
/// is there with its recorded size (where sizes are recorded); taken only once every listed bundle, hashed on workers,
/// has the digest the installed list gives.
/// The launch then goes on to <see cref="eGameStep.LoadAssetBundle"/> as after an update with nothing to fetch.
/// </summary>
public static class OfflineStart
{
    /// <summary>What an offline start would run from: the installed configuration (its text) and digest list.</summary>
    /// <param name="Groups">the installed version's bundle groups, when it has them: its later groups' bundles that the list does not name are not ready</param>
    public sealed record Install(string ServerConfigText, MD5Diff DigestList, LaunchGroups? Groups = null);

    /// <summary>
    /// Reports a failed read of the content server: with <see cref="LauncherOptions.OfflineStart"/> and a complete
    /// install it starts offline at once; with a complete install it offers the offline start beside Retry; else a plain failure.
    /// </summary>
    /// <param name="remedy">what else can be done about it, when no offline start is offered</param>
    public static void OnServerUnreadable(eGameStep retryStep, string message, string? remedy = null)
    {
        var install = Check(out var missing);
        if (install == null)
        {
            if (LauncherOptions.Current.OfflineStart)
            {
                Log.Error("Offline start refused: " + missing);
            }

            LaunchFailure.Report(retryStep, retryStep, message, remedy: remedy);
            return;
        }

        if (LauncherOptions.Current.OfflineStart)
        {
            TimerMgr.Run(TakeIfIntact(install, retryStep, message));
            return;
        }

        LaunchFailure.Report(retryStep, retryStep, message, offlineOffered: true);
    }

    /// <summary>
    /// Starts offline from the install as it is now, once its bundles hash as listed; when it is no longer complete or
    /// a bundle is damaged, an error line says which and the failure is reported again, without the offer.
    /// </summary>
    public static void Take(eGameStep retryStep, string cause)
    {
        var install = Check(out var missing);
        if (install == null)
        {
            Log.Error("Offline start refused: " + missing);
            LaunchFailure.Report(retryStep, cause);
            return;
        }

        TimerMgr.Run(TakeIfIntact(install, retryStep, cause));
    }

    // A flipped byte keeps a bundle's size, and without a record of sizes a cut one passes too: only its digest tells,
    // and an offline start has nothing else to catch it before the damaged content reaches the screen.
    private static IEnumerator TakeIfIntact(Install install, eGameStep retryStep, string cause)
    {
        var entries = install.DigestList.AssetsBundleMD5List;
        Log.Info($"Checking the digests of the {entries.Count} installed bundles before starting offline.");
        var check = WorkerJob<(string Key, string Problem)?>.Start(() => FirstDamaged(AppPaths.DataFolder + "/AssetBundles/", entries));
        yield return check;
        if (check.Result is { } damaged)
        {
            // Marked, so the next update with the server fetches it whatever the lists say.
            DownloadJournal.Add(damaged.Key);
            Log.Error($"Offline start refused: the installed bundle {damaged.Key} {damaged.Problem}.");
            LaunchFailure.Report(retryStep, cause);
            yield break;
        }

        Take(install, cause);
    }

    /// <summary>The first bundle in list order that does not hash as listed, or null; bundles are hashed several at a time.</summary>
    private static (string Key, string Problem)? FirstDamaged(string folder, IReadOnlyList<AssetsBundleMD5> entries)
    {
        var first = entries.Count;
        var problems = new string?[entries.Count];
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            // Bundles after one already found damaged cannot be the first; they are not read.
            if (i < Volatile.Read(ref first) && InstalledRepair.Problem(folder, entries[i]) is { } problem)
            {
                problems[i] = problem;
                int seen;
                while (i < (seen = Volatile.Read(ref first)) && Interlocked.CompareExchange(ref first, i, seen) != seen)
                {
                }
            }
        });
        return first < entries.Count ? (entries[first].key, problems[first]!) : null;
    }

    /// <summary>The install an offline start can run from, or null with <paramref name="missing"/> saying what is lacking.</summary>
    public static Install? Check(out string missing)
    {
        missing = "";
        var paths = AssetBundleMgr.Instance.PathConfig;
        var configText = ReadText(paths.strLocalServerPath);
        if (configText == null || ResourceText.TryMap<AssetBundleServer>(configText, out _) == null)
        {
            missing = $"the installed server configuration {paths.strLocalServerPath} is missing or unreadable.";
            return null;
        }

        var listText = ReadText(paths.strLocalMD5Path);
        var list = listText == null ? null : ResourceText.TryMap<MD5Diff>(listText, out _);
        if (list?.AssetsBundleMD5List is not { Count: > 0 } entries)
        {
            missing = $"the installed digest list {paths.strLocalMD5Path} is missing, empty or unreadable.";
            return null;
        }

        LaunchGroups? groups = null;
        if (File.Exists(InstalledList.GroupsPath))
        {
            var groupsText = ReadText(InstalledList.GroupsPath);
            (groups, var problem) = groupsText == null ? (null, "it cannot be read") : LaunchGroups.Parse(groupsText, list, InstalledList.GroupsPath, installed: true);
            if (groups == null)
            {
                missing = $"the installed groups file {InstalledList.GroupsPath} is unusable: {problem}";
                return null;
            }
        }

        // With groups, the list names only what is installed at its digests, and a background download leaves the
        // journal alone: what is pending is the boot group's update.
        if (DownloadJournal.Pending() is { Count: > 0 } pending && (groups == null || pending.Contains(DownloadJournal.Everything) || pending.Any(groups.IsBoot)))
        {
            missing = $"an update was left unfinished ({DownloadJournal.FilePath}).";
            return null;
        }

        var sizes = InstalledSizes.Read();
        foreach (var entry in entries)
        {
            if (entry?.key == null || !AssetsBundleMD5.IsPlainFileName(entry.key))
            {
                missing = $"the installed digest list {paths.strLocalMD5Path} names a bundle that cannot be a file name.";
                return null;
            }

            if (InstalledSizes.Problem(entry.key, sizes) is { } problem)
            {
                missing = $"the listed bundle {entry.key} is not installed whole: {problem}.";
                return null;
            }
        }

        return new Install(configText, list, groups);
    }

    private static void Take(Install install, string cause)
    {
        var mgr = AssetBundleMgr.Instance;
        var config = JsonMapper.ToObject<AssetBundleServer>(install.ServerConfigText);
        mgr.ServerConfig.SetRead(config, mgr.ServerConfig.GetChannelId);

        // A second record, as after a remote read, so the logic's changes to the path record stay its own.
        mgr.PathConfig.RemoteAssetBundleConfig = JsonMapper.ToObject<AssetBundleServer>(install.ServerConfigText);
        mgr.Md5Config.UseInstalled(install.DigestList, install.Groups);
        Log.Note(PlatformDefine.TAG_AND + $"Started offline from the installed content (version {config.version}, {install.DigestList.AssetsBundleMD5List.Count} bundles): {cause}");
        ActionMain.OnChangeGameStep?.Invoke(eGameStep.LoadAssetBundle);
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? Engine.Storage.SmallFile.ReadAllText(path, ResourceText.MaxBytes) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
