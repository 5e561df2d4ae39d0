using System.Collections;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Engine.Tasks;

namespace Downloader;

/// <summary>First-run copy of the packaged configuration, digest list and bundles into the data folder.</summary>
public class AssetBundleCopyLocal
{
    private MD5Diff? _streamMD5DiffConfig;
    private readonly List<string> _streamCopyFileArray = new();
    private readonly ReaderWriterLockSlim _writeLock = new(LockRecursionPolicy.NoRecursion);
    private readonly string strSaveCopyKey = "CopeFileSuccess";

    // Name and size of every bundle file the copy wrote, for the digest comparison of later launches.
    private readonly List<KeyValuePair<string, long>> _copiedSizes = new();

    /// <summary>The packaged digest list, written into the data folder only once every bundle is copied.</summary>
    private string? _copiedListText;

    /// <summary>Time per frame for logging copied files; the rest waits for the next frame.</summary>
    private static readonly TimeSpan ReportBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>Starts the copy, or only moves the launch on when an earlier run finished it; never raises within the call.</summary>
    public void Run()
    {
        Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");
        Directory.CreateDirectory(AppPaths.DataFolder + "/AssetBundles");
        if (KeyValueStore.Shared.HasKey(strSaveCopyKey) || InstalledBefore() || NothingPackaged())
        {
            TimerMgr.SetTimeout(() => ActionMain.OnChangeGameStep?.Invoke(eGameStep.GetServerConfig), 0.1f);
            return;
        }

        TimerMgr.Run(CopyFile());
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// An app may ship without packaged content and take everything from the server: then there is nothing to copy,
    /// which is said once rather than as an error per file. The key stays unset, so packaged files that come later are copied.
    /// </summary>
    private static bool NothingPackaged()
    {
        if (Directory.Exists(AppPaths.PackagedFolder))
        {
            return false;
        }

        Log.Note($"No packaged files at {AppPaths.PackagedFolder}: nothing to copy, everything comes from the content server.");
        return true;
    }

    /// <summary>
    /// Whether an earlier run installed the data folder although the key is gone (a damaged or lost key-value store):
    /// a readable local digest list says so, and copying the packaged files over it could put back older bundles.
    /// </summary>
    private bool InstalledBefore()
    {
        var list = AppPaths.DataFolder + "/" + DigestList.FilePath;
        string text;
        try
        {
            text = File.Exists(list) ? SmallFile.ReadAllText(list, ResourceText.MaxBytes) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (text.Length == 0 || ResourceText.TryMap<MD5Diff>(text, out _) == null)
        {
            return false;
        }

        Log.Info($"First-run copy skipped: the data folder already holds the digest list {list}; the key {strSaveCopyKey} is set again.");
        KeyValueStore.Shared.SetInt(strSaveCopyKey, 1);
        return true;
    }

    /// <summary>
    /// The copied bundles flushed to disk in one go and their sizes recorded, on a worker, before the list and the key
    /// say the copy is done; false when they may not be on disk.
    /// </summary>
    private IEnumerator RecordCopied(Action<bool> done)
    {
        if (_copiedSizes.Count == 0)
        {
            done(true);
            yield break;
        }

        var folder = AppPaths.DataFolder + "/AssetBundles";
        var sizes = _copiedSizes.ToList();
        var record = WorkerJob<bool>.Start(() =>
        {
            try
            {
                AtomicFile.FlushAllToDisk([.. sizes.Select(s => folder + "/" + s.Key)], folder);
                InstalledSizes.Record(sizes);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot flush the copied bundles to disk or record their sizes: {ex.Message}");
                return false;
            }
        });
        yield return record;
        done(record.Result);
    }

    private IEnumerator CopyFile()
    {
        yield return TimerMgr.Run(ReadWriteStreamServerConfig());
        yield return TimerMgr.Run(ReadWriteStreamMD5Config());
        yield return TimerMgr.Run(ReadWriteStreamAssetBundle());
        var onDisk = false;
        yield return TimerMgr.Run(RecordCopied(flushed => onDisk = flushed));

        // Last: a readable local list means an install whose bundles are all there (a relaunch skips the copy on
        // it), so a copy killed half-way must leave none and run again whole; without the bundles surely on disk
        // there is none either, and the digest comparison fetches every bundle.
        if (_copiedListText is { } list && onDisk)
        {
            // Written and flushed whole, a list of tens of thousands of bundles takes a frame's time: on a worker.
            yield return WorkerJob<bool>.Start(() => TryWrite(AppPaths.DataFolder + "/" + DigestList.FilePath, path => WriteJsonFile(path, list, FileMode.Create)));
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.GetServerConfig);
        KeyValueStore.Shared.SetInt(strSaveCopyKey, 1);
    }

    private IEnumerator ReadWriteStreamServerConfig()
    {
        return ResourceText.Read("ReadWrite Stream ServerConfig ", AppPaths.PackagedFolder + "/ServerConfig.json", request =>
        {
            var text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                Log.Error("ReadWrite Stream ServerConfig error.");
            }
            else if (TryWrite(AppPaths.DataFolder + "/ServerConfig.json", path => WriteJsonFile(path, text, FileMode.Create)))
            {
                Log.Info("ReadWrite Stream ServerConfig:" + ResourceText.Loggable(text));
            }
        });
    }

    private IEnumerator ReadWriteStreamMD5Config()
    {
        var url = AppPaths.PackagedFolder + "/" + DigestList.FilePath;
        return ResourceText.ReadAndMap<MD5Diff>("ReadWrite Stream MD5Config ", url, "ReadWrite Stream MD5Config error.", mapped =>
        {
            if (mapped.Record is not { } record)
            {
                // Copying a list that does not map would only give the digest comparison a damaged file to skip.
                Log.Error($"ReadWrite Stream MD5Config error. {url} does not map: {mapped.Cause}");
                return;
            }

            _streamMD5DiffConfig = record;
            foreach (var entry in record.AssetsBundleMD5List ?? [])
            {
                _streamCopyFileArray.Add(entry.key);
                _streamCopyFileArray.Add(entry.key + ".manifest");
            }

            _streamCopyFileArray.Add("AssetBundles");
            _streamCopyFileArray.Add("AssetBundles.manifest");

            // The packaged text itself, not the record written again, so the local list is byte for byte the shipped one.
            _copiedListText = mapped.Text;
            Log.Info("ReadWrite Stream MD5Config:" + mapped.Loggable);
        });
    }

    // Workers copy several files at once while this routine logs their outcomes in list order, each file's address
    // line right before its outcome, for as long as the frame's budget allows; it waits frames only for the copies.
    private IEnumerator ReadWriteStreamAssetBundle()
    {
        var names = _streamCopyFileArray.ToList();
        var from = AppPaths.PackagedFolder + "/AssetBundles/";
        var copy = new PackagedCopy(names, from, AppPaths.DataFolder + "/AssetBundles/", _writeLock);
        copy.Start();
        var budget = new System.Diagnostics.Stopwatch();
        var i = 0;
        while (i < names.Count)
        {
            budget.Restart();
            while (i < names.Count && copy.Take(i) is { } outcome && budget.Elapsed < ReportBudget)
            {
                Log.Info("ReadWrite Stream AssetBunle " + from + names[i]);
                if (outcome.Error != null)
                {
                    Log.Error(outcome.Error);
                }
                else if (outcome.Empty)
                {
                    Log.Error("ReadWrite Stream AssetBunle error.");
                }
                else
                {
                    // Bundles are binary: their whole content as text would flood the log and cost the frame.
                    Log.Info("ReadWrite Stream AssetBunle:" + PackagedCopy.Describe(outcome));
                    _copiedSizes.Add(new(names[i], outcome.Size));
                }

                i++;
            }

            if (i < names.Count)
            {
                yield return null;
            }
        }

        yield return null;
    }

    /// <summary>Runs one write; a file that cannot be written is logged with its cause and the copy goes on with the next one.</summary>
    private static bool TryWrite(string path, Action<string> write)
    {
        try
        {
            write(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write {path}: {ex.Message}");
            return false;
        }
    }

    private void WriteJsonFile(string folderPath, string content, FileMode mode)
    {
        _writeLock.EnterWriteLock();
        try
        {
            // Create mode replaces through a rename, so a crash leaves the old file or the new one, never half of one.
            AtomicFile.WriteText(folderPath, content, mode);
        }
        finally
        {
            _writeLock.ExitWriteLock();
        }
    }
}
