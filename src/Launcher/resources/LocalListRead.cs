using System.Collections;
using Engine.Logging;

namespace Downloader;

/// <summary>The digest stage's read of the local digest list, from the data folder.</summary>
internal sealed class LocalListRead(string file)
{
    /// <summary>The list read; null when it could not be read or is damaged, which makes every bundle count as changed.</summary>
    public MD5Diff? List { get; private set; }

    public IEnumerator Run()
    {
        byte[]? bytes = null;
        var read = ResourceText.Read("ReadLocalMD5 + ", "file:///" + file, request =>
        {
            if (ResourceText.IsEmpty(request.Bytes))
            {
                Log.Error("Get local md5 error.");
                return;
            }

            bytes = request.Bytes;
        });
        yield return read;

        if (bytes == null)
        {
            yield break;
        }

        // Mapped from the bytes, as the server's list is: a long list is never made text.
        var map = ResourceText.MapOffMainThread<MD5Diff>(bytes);
        yield return map;
        var (record, cause) = map.Result;
        if (record == null)
        {
            // An empty local list makes every bundle count as changed, which is the safe way to recover.
            Log.Error($"Local digest list {file} is damaged and ignored, so every bundle is fetched again: {cause}");
            yield break;
        }

        record.AssetsBundleMD5List ??= [];
        List = record;
        Log.Info("LocalMD5Config:" + ResourceText.Loggable(bytes));
    }
}
