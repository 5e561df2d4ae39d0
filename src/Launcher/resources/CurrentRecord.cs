using System.Collections;
using Engine.Logging;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// Records a launch with groups whose boot group needs nothing: the current part of the local list, then the groups
/// file beside it, then the configuration, in that order, so a kill between them never leaves the configuration of a
/// version next to a list naming another's digests.
/// </summary>
/// <param name="list">the local list to keep: what is installed at the server's digests</param>
/// <param name="path">where the local list lies</param>
/// <param name="groups">the server's groups</param>
internal sealed class CurrentRecord(MD5Diff list, string path, LaunchGroups? groups)
{
    public IEnumerator Run()
    {
        // On a worker, and only what changed: most launches find both as the last one wrote them.
        var job = WorkerJob<string?>.Start(() =>
        {
            try
            {
                InstalledList.WriteIfChanged(path, list.ToJson());
                InstalledList.RecordGroups(groups);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ex.Message;
            }
        });
        yield return job;
        if (job.Result is { } error)
        {
            Log.Error($"Cannot write the local digest list {path}: {error}");
            yield break;
        }

        AssetBundleMgr.Instance.ServerConfig.TryRecordInstalled();
    }
}
