using System.Collections;
using Engine.Logging;
using Engine.Storage;

namespace Downloader;

// The bundle groups beside the server's digest list: with them the launch fetches the boot group only, and the local
// list names only what is installed at the server's digests.
public partial class AssetBundleMD5
{
    /// <summary>The groups file's name beside the digest list.</summary>
    public const string GroupsFileName = "MD5Groups.json";

    /// <summary>The groups of the server's list; null when the version has no groups file, so every bundle is boot as ever.</summary>
    public LaunchGroups? Groups { get; private set; }

    /// <summary>With groups: the bundles of the server's list that are not installed at its digest (of any group), found by the comparison.</summary>
    public IReadOnlySet<string> NotCurrent { get; private set; } = new HashSet<string>();

    /// <summary>With groups: the server's sizes file whole, for the background's updates; null when it was not read or is not usable.</summary>
    public Engine.Bundles.SizeList? ServerSizes { get; private set; }

    /// <summary>
    /// With groups: the bundles installed at the server's digests now, as the local list names them; the loader opens
    /// these, and the background adds each bundle it brings.
    /// </summary>
    public MD5Diff? Installed { get; internal set; }

    /// <summary>What the loader opens: the server's list, or with groups the part of it that is installed.</summary>
    internal MD5Diff ToLoad => Groups == null ? _serverMD5DiffConfig ?? new MD5Diff() : Installed ?? new MD5Diff();

    /// <summary>
    /// The local list a launch with groups installs: what was already current, and the boot bundles the walk brought
    /// (all of <paramref name="fetched"/>, when given); without groups the server's list, as ever.
    /// </summary>
    internal MD5Diff ListToInstall(MD5Diff server, IEnumerable<string>? fetched)
    {
        if (Groups == null)
        {
            return server;
        }

        var current = InstalledList.Current(_localMD5DiffConfig ?? new MD5Diff(), server, NotCurrent);
        return fetched == null ? current : InstalledList.With(current, server, fetched);
    }

    /// <summary>
    /// Records a launch with groups whose boot group needs nothing: the current part of the local list, then the groups
    /// file beside it, then the configuration, in that order, so a kill between them never leaves the configuration of
    /// a version next to a list naming another's digests.
    /// </summary>
    private IEnumerator RecordCurrent()
    {
        var list = ListToInstall(_serverMD5DiffConfig!, null);
        Installed = list;
        var path = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path;

        // On a worker, and only what changed: most launches find both as the last one wrote them.
        var job = Engine.Tasks.WorkerJob<string?>.Start(() =>
        {
            try
            {
                WriteIfChanged(path, list.ToJson());
                RecordGroups();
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

    /// <summary>Keeps the server's groups file beside the local list, or removes one an earlier version left; before the configuration is recorded.</summary>
    internal void RecordGroups()
    {
        if (Groups != null)
        {
            WriteIfChanged(InstalledList.GroupsPath, Groups.Text);
        }
        else if (File.Exists(InstalledList.GroupsPath))
        {
            File.Delete(InstalledList.GroupsPath);
        }
    }

    /// <summary>Writes the text through a temporary file and a rename unless the file holds it already.</summary>
    private static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && SmallFile.ReadAllText(path, ResourceText.MaxBytes) == text)
        {
            return;
        }

        AtomicFile.WriteText(path, text, FileMode.Create);
    }
}
