using System.Collections;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// The read of the groups file beside the server's digest list: a version without one (404, or 403 or 410) has no
/// groups and logs nothing, so such a launch reads as it always has; one that cannot be read, is not signed for this
/// version, or does not fit the list is the stage's failure.
/// </summary>
/// <param name="file">the file's read, started beside the list's</param>
/// <param name="version">the version the file must be signed for</param>
/// <param name="list">the list the groups must fit</param>
/// <param name="keys">the trusted release keys; none, and the file need not be signed</param>
internal sealed class RemoteGroupsRead(UrlRequest file, string version, MD5Diff list, IReadOnlyList<ECDsa>? keys)
{
    /// <summary>The groups read; null when the version has none or the read failed.</summary>
    public LaunchGroups? Groups { get; private set; }

    /// <summary>Why the file cannot be used; null when it can, or when there is none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether that failure is a file refused (for its signature, or what it says) rather than one that could not be read.</summary>
    public bool Refused { get; private set; }

    public IEnumerator Run()
    {
        yield return file;
        var url = file.Url;
        // Object storage answers 403 for a key it does not have when listing is not public; a version without groups
        // loses nothing by the doubt, as every bundle is then boot.
        if (file.FailedStatus is 404 or 403 or 410)
        {
            yield break;
        }

        Log.Info("ReadRemoteGroups + " + url);
        if (file.Error is { } error)
        {
            Failure = error;
            yield break;
        }

        var bytes = file.Bytes;
        var text = file.Text;
        if (keys is { Count: > 0 })
        {
            // Most versions have no groups: asking for a signature beside every list would cost each of them a request.
            using var signature = ResourceText.Start(url + ReleaseSignature.FileSuffix, maxBytes: ReleaseSignature.MaxSignatureFileBytes);
            yield return signature;
            var problem = signature.Error != null
                ? "is missing or cannot be read (" + signature.Error + ")"
                : BundleGroups.SignatureProblem(keys, version, bytes, signature.Bytes);
            if (problem != null)
            {
                (Failure, Refused) = ($"{url}: refused, as its signature {signature.Url} {problem}.", true);
                yield break;
            }
        }

        var parse = WorkerJob<(LaunchGroups? Groups, string? Problem)>.Start(() => LaunchGroups.Parse(text, list, url));
        yield return parse;
        if (parse.Result.Groups is not { } groups)
        {
            (Failure, Refused) = (parse.Result.Problem, true);
            yield break;
        }

        Log.Info("RemoteGroups:" + ResourceText.Loggable(text));
        Groups = groups;
    }
}
