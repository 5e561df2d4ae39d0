using System.Collections;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// The digest stage's read of the server's digest list: the list, its signature when a release key is trusted, the
/// checks of its entries, then the groups file beside it. Its failure, if any, is the stage's.
/// </summary>
/// <param name="reads">the reads started for this list</param>
/// <param name="url">the list's URL, named in every line and failure</param>
/// <param name="version">the version the list and its groups must be signed for</param>
/// <param name="keys">the trusted release keys; none, and the list need not be signed</param>
/// <param name="hotLogic">the logic comes from the packaged folder, so the list need not name it</param>
internal sealed class RemoteListRead(RemoteListReads reads, string url, string version, IReadOnlyList<ECDsa>? keys, bool hotLogic)
{
    /// <summary>The list read and checked; null when it could not be read, does not map or is refused for its signature or a bundle's name.</summary>
    public MD5Diff? List { get; private set; }

    /// <summary>The groups beside the list; null when the version has none or the read failed.</summary>
    public LaunchGroups? Groups { get; private set; }

    /// <summary>Why the read gave nothing usable; null when it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether that failure is a list refused (for its signature, or a bundle's name) rather than one that could not be read.</summary>
    public bool Refused { get; private set; }

    private byte[]? _bytes;

    public IEnumerator Run()
    {
        var read = ResourceText.Take("ReadRemoteMD5 + ", reads.List, Received);
        yield return read;
        if (_bytes == null)
        {
            yield break;
        }

        if (keys is { Count: > 0 })
        {
            var check = CheckSignature(reads.Signature!, _bytes, keys);
            yield return check;
            if (Failure != null)
            {
                yield break;
            }
        }

        var checkedList = StartChecks();
        yield return checkedList.Job;
        if (TakeChecked(checkedList.Job, checkedList.Logged) is { } list)
        {
            var groups = new RemoteGroupsRead(reads.Groups, version, list, keys);
            yield return groups.Run();
            (Groups, Failure, Refused) = (groups.Groups, groups.Failure, groups.Refused);
        }
    }

    private void Received(UrlRequest request)
    {
        if (ResourceText.IsEmpty(request.Bytes))
        {
            // The launch failure that follows names the URL with its cause.
            Log.ErrorDetail("Get remote md5 error.");
            Failure = request.Error ?? $"{url}: the digest list is empty.";
            return;
        }

        // Mapped from these very bytes, never made text (which would take twice their size, and a copy on the way),
        // so the signature covers exactly what is parsed.
        _bytes = request.Bytes;
    }

    /// <summary>
    /// Starts the list's checks on a worker; the lines of the entries they drop are held, to be written after the list's
    /// own line, as if they had come in this frame. The bytes go to the worker alone, which lets them go once mapped,
    /// before the checks make their sets.
    /// </summary>
    private (WorkerJob<RemoteListCheck.Outcome> Job, string Logged) StartChecks()
    {
        var held = new StrongBox<byte[]?>(_bytes);
        var logged = ResourceText.Loggable(_bytes!);
        _bytes = null;
        var job = WorkerJob<RemoteListCheck.Outcome>.Start(() =>
        {
            var utf8 = held.Value!;
            held.Value = null;
            return RemoteListCheck.Check(utf8, url, hotLogic);
        }, holdLog: true);
        return (job, logged);
    }

    /// <summary>Takes what the checks found: the list when the groups are to be read beside it, else null with the failure set.</summary>
    private MD5Diff? TakeChecked(WorkerJob<RemoteListCheck.Outcome> job, string logged)
    {
        var (list, unmapped, refusal, missing) = job.Result;
        if (list == null)
        {
            Failure = $"{url}: {unmapped}";
            return null;
        }

        Log.Info("RemoteMD5Config:" + logged);
        if (refusal != null)
        {
            (Failure, Refused) = (refusal, true);
            return null;
        }

        List = list;
        job.WriteLog();
        Failure = missing;
        return missing == null ? list : null;
    }

    /// <summary>Reads the signature beside the list and sets the failure unless it signs these bytes for this version.</summary>
    private IEnumerator CheckSignature(UrlRequest signature, byte[] list, IReadOnlyList<ECDsa> trusted)
    {
        var signatureUrl = signature.Url;
        string? unread = null;
        byte[] signatureBytes = [];
        var read = ResourceText.Take("ReadRemoteMD5Signature + ", signature, request => (unread, signatureBytes) = (request.Error, request.Bytes));
        yield return read;

        // The check hashes the whole list: on a worker.
        var check = WorkerJob<string?>.Start(() => unread != null
            ? "is missing or cannot be read (" + unread + ")"
            : ReleaseSignature.Problem(trusted, version, list, signatureBytes));
        yield return check;
        if (check.Result is { } problem)
        {
            (Failure, Refused) = ($"{url}: refused, as its signature {signatureUrl} {problem}.", true);
        }
    }
}
