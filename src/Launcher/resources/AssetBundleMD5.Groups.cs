using System.Collections;
using Engine.Logging;
using Engine.Net;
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
    public MD5Sizes? ServerSizes { get; private set; }

    /// <summary>
    /// With groups: the bundles installed at the server's digests now, as the local list names them; the loader opens
    /// these, and the background adds each bundle it brings.
    /// </summary>
    public MD5Diff? Installed { get; internal set; }

    /// <summary>What the loader opens: the server's list, or with groups the part of it that is installed.</summary>
    internal MD5Diff ToLoad => Groups == null ? _serverMD5DiffConfig ?? new MD5Diff() : Installed ?? new MD5Diff();

    /// <summary>The read of the groups file, started beside the digest list's; its signature is asked for only once the file is there.</summary>
    private sealed record GroupsReads(UrlRequest File)
    {
        public static GroupsReads Start(string listUrl) => new(ResourceText.Start(listUrl[..(listUrl.LastIndexOf('/') + 1)] + GroupsFileName));

        public void Release() => File.Release();
    }

    /// <summary>
    /// Takes the groups file: a version without one (404, or 403 or 410) has no groups and logs nothing, so such a launch reads as it
    /// always has; one that cannot be read, is not signed for this version, or does not fit the list fails the stage.
    /// </summary>
    private IEnumerator ReadRemoteGroups(GroupsReads reads, string version, MD5Diff list)
    {
        Groups = null;
        yield return reads.File;
        var url = reads.File.Url;
        // Object storage answers 403 for a key it does not have when listing is not public; a version without groups
        // loses nothing by the doubt, as every bundle is then boot.
        if (reads.File.FailedStatus is 404 or 403 or 410)
        {
            yield break;
        }

        Log.Info("ReadRemoteGroups + " + url);
        if (reads.File.Error is { } error)
        {
            _remoteFailure = error;
            yield break;
        }

        var bytes = reads.File.Bytes;
        var text = reads.File.Text;
        if (LauncherOptions.Current.TrustedReleaseKeys is { Count: > 0 } keys)
        {
            // Most versions have no groups: asking for a signature beside every list would cost each of them a request.
            using var signature = ResourceText.Start(url + Engine.Bundles.ReleaseSignature.FileSuffix, maxBytes: Engine.Bundles.ReleaseSignature.MaxSignatureFileBytes);
            yield return signature;
            var problem = signature.Error != null
                ? "is missing or cannot be read (" + signature.Error + ")"
                : Engine.Bundles.BundleGroups.SignatureProblem(keys, version, bytes, signature.Bytes);
            if (problem != null)
            {
                _remoteFailure = $"{url}: refused, as its signature {signature.Url} {problem}.";
                _signatureRefused = true;
                yield break;
            }
        }

        var parse = Engine.Tasks.WorkerJob<(LaunchGroups? Groups, string? Problem)>.Start(() => ParseGroups(text, list, url));
        yield return parse;
        if (parse.Result.Groups is not { } groups)
        {
            _remoteFailure = parse.Result.Problem;
            _signatureRefused = true;
            yield break;
        }

        Log.Info("RemoteGroups:" + ResourceText.Loggable(text));
        Groups = groups;
    }

    /// <summary>With groups, the comparison's result: the boot group's changed bundles, then "AssetBundles" when any.</summary>
    private List<string> BootOnly(List<string> changed)
    {
        NotCurrent = changed.Where(n => n != "AssetBundles").ToHashSet(StringComparer.Ordinal);
        var groups = Groups!;
        var boot = changed.Where(n => n != "AssetBundles" && groups.IsBoot(n)).ToList();
        if (boot.Count > 0)
        {
            boot.Add("AssetBundles");
        }

        return boot;
    }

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
                WriteIfChanged(path, Engine.Json.JsonMapper.ToJson(list));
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

    /// <summary>The groups of <paramref name="list"/> as the groups file <paramref name="name"/> gives them, or null and why they cannot be used.</summary>
    /// <param name="installed">the list is the installed one, which leaves out what is not installed: those bundles count too</param>
    internal static (LaunchGroups? Groups, string? Problem) ParseGroups(string text, MD5Diff list, string name, bool installed = false)
    {
        try
        {
            return (new LaunchGroups(Engine.Bundles.BundleGroups.Read(System.Text.Encoding.UTF8.GetBytes(text), name), list, text, installed), null);
        }
        catch (Engine.Bundles.BundleException ex)
        {
            return (null, ex.Message);
        }
    }
}
