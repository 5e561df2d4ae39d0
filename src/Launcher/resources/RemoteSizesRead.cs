using System.Collections;
using Engine.Bundles;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// The digest stage's read of the server's sizes file: the bytes of every file of the download list, so the update's
/// total is known before it starts. Older versions have no sizes file; the update then goes on as before, its total
/// learnt as it arrives.
/// </summary>
/// <param name="read">the file's read, started beside the list's</param>
/// <param name="names">the download list</param>
/// <param name="whole">the launch has groups, whose later updates size themselves from the whole file</param>
internal sealed class RemoteSizesRead(UrlRequest read, IReadOnlyList<string> names, bool whole)
{
    /// <summary>Bytes of every file of the download list, by file name; null when the file sizes not all of them.</summary>
    public IReadOnlyDictionary<string, long>? ForDownload { get; private set; }

    /// <summary>With groups, the file whole; null without, or when it is not usable.</summary>
    public SizeList? Whole { get; private set; }

    public IEnumerator Run()
    {
        var url = read.Url;
        byte[] bytes = [];
        string? error = null;
        var take = ResourceText.Take("ReadRemoteSizes + ", read, request => (bytes, error) = (request.Bytes, request.Error));
        yield return take;

        var usable = WorkerJob<(IReadOnlyDictionary<string, long>? Sizes, string Why, SizeList? Whole)>.Start(() =>
        {
            var why = error ?? "it is empty";
            SizeList? sizes = null;
            if (!ResourceText.IsEmpty(bytes))
            {
                sizes = ResourceText.TryMap<SizeList>(bytes, out var cause);
                why = cause ?? "";
            }

            return (sizes?.For(names, out why), why, sizes);
        });
        yield return usable;
        Whole = whole ? usable.Result.Whole : null;
        if (names.Count == 0)
        {
            // Only later groups change: their updates size themselves from the whole file.
            yield break;
        }

        ForDownload = usable.Result.Sizes;
        if (ForDownload == null)
        {
            Log.Info($"No usable sizes file at {url} ({usable.Result.Why}); the update's total is learnt as it downloads.");
            yield break;
        }

        // Whole files: what is fetched once rebuilds and earlier attempts are counted is said when the download starts.
        Log.Info($"The sizes file gives the update's {ForDownload.Count} files, {ForDownload.Values.Sum()} bytes in all.");
    }
}
