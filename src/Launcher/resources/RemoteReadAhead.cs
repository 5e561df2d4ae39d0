using Engine.Bundles;

namespace Downloader;

/// <summary>
/// The digest stage's remote reads started for the installed version while the server configuration is still on its
/// way: over a link with a round trip they then cost nothing once the configuration names the same version.
/// </summary>
internal sealed class RemoteReadAhead
{
    private RemoteListReads? _ahead;

    /// <summary>Starts the reads of the version <paramref name="installed"/> names, dropping any started before.</summary>
    public void Start(AssetBundleServer? installed, bool signed)
    {
        _ahead?.Release();
        _ahead = null;
        if (installed is { resurl: { } resurl, version: { Length: > 0 } version }
            && (resurl.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || resurl.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            // Composed as the path record composes the remote list's and sizes file's URLs; a rule that drifted would only
            // make the reads miss.
            _ahead = RemoteListReads.Start(resurl + "/" + version + "/" + DigestList.FilePath, resurl + "/" + version + "/" + SizeList.FilePath, signed);
        }
    }

    /// <summary>
    /// The reads for the configuration read, the ones read ahead when they are for the same files, else new ones; null
    /// without a configuration. What was read ahead is handed out once.
    /// </summary>
    public RemoteListReads? Take(Path path, bool signed)
    {
        var ahead = _ahead;
        _ahead = null;
        if (path.RemoteAssetBundleConfig == null)
        {
            ahead?.Release();
            return null;
        }

        if (ahead != null && ahead.Serve(path.strRemoteMD5Path, path.strRemoteSizesPath, signed))
        {
            return ahead;
        }

        ahead?.Release();
        return RemoteListReads.Start(path.strRemoteMD5Path, path.strRemoteSizesPath, signed);
    }
}
