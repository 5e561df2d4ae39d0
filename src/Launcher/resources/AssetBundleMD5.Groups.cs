using System.Collections;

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

    /// <summary>Records a launch with groups whose boot group needs nothing: the current part of the local list is what is installed.</summary>
    private IEnumerator RecordCurrent()
    {
        Installed = ListToInstall(_serverMD5DiffConfig!, null);
        return new CurrentRecord(Installed, AssetBundleMgr.Instance.PathConfig.strLocalMD5Path, Groups).Run();
    }

    /// <summary>Keeps the server's groups file beside the local list, or removes one an earlier version left; before the configuration is recorded.</summary>
    internal void RecordGroups() => InstalledList.RecordGroups(Groups);
}
