using System.Collections;
using Engine.Bundles;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// Asks the server, while the game runs, whether another release has gone live since the launch: the live
/// configuration is read and checked as the launch checks it (with a trusted release key: its signature, its serial
/// against the release this launch runs, its expiry), then that version's digest list (its signature too) and sizes
/// file, against what is installed now. Nothing is written or fetched beyond those reads.
/// </summary>
internal static class ReleaseWatch
{
    public static IEnumerator Check(Action<ReleaseCheck> answer)
    {
        var result = new ReleaseCheck(null, false, 0, null, "the check did not finish");
        var check = Run(r => result = r);
        yield return check;

        Log.Info(result.Problem != null ? $"Release check: {result.Problem}"
            : result.Newer ? $"Release check: version {result.Version} is live; it would fetch {result.Bundles} bundles" + (result.Bytes is { } b ? $", {DownloadDetailLine.Size(b)}." : ".")
            : $"Release check: version {result.Version} is live, the one running.");
        answer(result);
    }

    private static IEnumerator Run(Action<ReleaseCheck> answer)
    {
        var mgr = AssetBundleMgr.Instance;
        var keys = LauncherOptions.Current.TrustedReleaseKeys;
        var url = mgr.PathConfig.strRemoteServerPath;
        using var pointer = UrlLoader.Load(url, ResourceText.MaxBytes, revalidate: true);
        using var pointerSignature = keys.Count > 0 ? UrlLoader.Load(url + ReleaseSignature.FileSuffix, ReleaseSignature.MaxSignatureFileBytes, revalidate: true) : null;
        yield return pointer;
        if (pointer.Error != null)
        {
            answer(Failed(pointer.Error));
            yield break;
        }

        var config = ResourceText.TryMap<AssetBundleServer>(pointer.Text, out var cause);
        var problem = config == null ? $"{url}: {cause}" : AssetBundleServerConfig.MissingMembers(url, config) ?? AssetBundleServerConfig.ResUrlProblem(url, config.resurl!);
        if (problem == null && pointerSignature != null)
        {
            yield return pointerSignature;
            problem = PointerRefusal(keys, pointer, pointerSignature, mgr.ServerConfig.RunningPointer()) is { } refusal ? $"{url}: refused, as {refusal}." : null;
        }

        if (problem != null)
        {
            answer(Failed(problem));
            yield break;
        }

        var runningConfig = mgr.PathConfig.RemoteAssetBundleConfig;
        if (config!.version == runningConfig?.version && config.resurl == runningConfig?.resurl)
        {
            answer(new ReleaseCheck(config.version, false, 0, 0, null));
            yield break;
        }

        yield return AgainstInstalled(config, keys, answer);
    }

    /// <summary>Reads the live version's digest list (checking its signature with trusted keys) and sizes file, and compares it with what is installed.</summary>
    private static IEnumerator AgainstInstalled(AssetBundleServer config, IReadOnlyList<System.Security.Cryptography.ECDsa> keys, Action<ReleaseCheck> answer)
    {
        var listUrl = config.resurl + "/" + config.version + "/" + DigestList.FilePath;
        using var list = UrlLoader.Load(listUrl, ResourceText.MaxBytes);
        using var listSignature = keys.Count > 0 ? UrlLoader.Load(listUrl + ReleaseSignature.FileSuffix, ReleaseSignature.MaxSignatureFileBytes) : null;
        using var sizes = UrlLoader.Load(config.resurl + "/" + config.version + "/" + SizeList.FilePath, ResourceText.MaxBytes);
        yield return list;
        if (list.Error != null)
        {
            answer(Failed(list.Error));
            yield break;
        }

        if (listSignature != null)
        {
            yield return listSignature;
            var refusal = listSignature.Error != null ? "is missing or cannot be read (" + listSignature.Error + ")" : ReleaseSignature.Problem(keys, config.version!, list.Bytes, listSignature.Bytes);
            if (refusal != null)
            {
                answer(Failed($"{listUrl}: refused, as its signature {listSignature.Url} {refusal}."));
                yield break;
            }
        }

        yield return sizes;
        var md5 = AssetBundleMgr.Instance.Md5Config;
        var installed = (md5.Groups != null ? md5.Installed : md5.ServerMD5DiffConfig) ?? new MD5Diff();
        var (listText, sizesText) = (list.Text, sizes.Error == null ? sizes.Text : null);
        var work = WorkerJob<ReleaseCheck>.Start(() => Compare(config.version, listUrl, listText, sizesText, installed));
        yield return work;
        answer(work.Error is { } error ? Failed(error.Message) : work.Result);
    }

    // Against the release this launch runs: its serial, and the content it names.
    private static string? PointerRefusal(IReadOnlyList<System.Security.Cryptography.ECDsa> keys, UrlRequest pointer, UrlRequest signature, byte[]? running) =>
        signature.Error != null
            ? $"its signature {signature.Url} is missing or cannot be read ({signature.Error.TrimEnd('.')})"
            : LivePointer.Refusal(keys, pointer.Bytes, signature.Bytes, DateTimeOffset.UtcNow, running == null ? 0 : LivePointer.SerialOf(running),
                "its signature " + signature.Url, running == null ? null : LivePointer.ContentOf(running));

    /// <summary>What the live version's digest list would fetch over what is installed; on a worker, as the lists may be long.</summary>
    private static ReleaseCheck Compare(string? version, string listUrl, string listText, string? sizesText, MD5Diff installed)
    {
        var next = ResourceText.TryMap<MD5Diff>(listText, out var why);
        if (next?.AssetsBundleMD5List == null)
        {
            return Failed($"{listUrl}: {why}");
        }

        var changed = DigestComparison.ChangedBundles(installed, next, new HashSet<string>());
        var bytes = sizesText == null ? null : ResourceText.TryMap<SizeList>(sizesText, out _)?.For(changed, out _)?.Values.Sum();
        return new ReleaseCheck(version, true, Math.Max(0, changed.Count - 1), changed.Count == 0 ? 0 : bytes, null);
    }

    private static ReleaseCheck Failed(string problem) => new(null, false, 0, null, problem);
}
