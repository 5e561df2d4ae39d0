using System.Globalization;
using Downloader;

namespace Digest.Bench;

/// <summary>Two digest lists of the same keys in which every tenth digest differs, and their JSON text.</summary>
internal static class DigestLists
{
    public static (MD5Diff Local, MD5Diff Server) Make(int count)
    {
        var local = new MD5Diff();
        var server = new MD5Diff();
        for (var i = 0; i < count; i++)
        {
            var key = "bundle" + i.ToString(CultureInfo.InvariantCulture);
            var digest = i.ToString("x32", CultureInfo.InvariantCulture);
            local.AssetsBundleMD5List.Add(new AssetsBundleMD5 { key = key, value = digest });
            server.AssetsBundleMD5List.Add(new AssetsBundleMD5 { key = key, value = i % 10 == 0 ? (i + 1).ToString("x32", CultureInfo.InvariantCulture) : digest });
        }

        return (local, server);
    }
}
