using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Chunks;
using Engine.Json;

namespace ContentTool;

/// <summary>
/// Checks a published version: every bundle of its digest list exists and matches its digest, the sizes file (when
/// there is one) gives every file's size, every chunk index describes its bundle, and with a trusted key the list's
/// signature holds.
/// </summary>
public static class ContentVerify
{
    /// <param name="readFile">reads a file by its path relative to the published folder; null when it does not exist</param>
    /// <param name="trustKey">when given, the digest list must carry a signature made with its private key</param>
    /// <param name="openFile">opens a file as <paramref name="readFile"/> reads it, for the bundles, which are streamed rather than held whole; null wraps <paramref name="readFile"/></param>
    /// <returns>one line per problem; empty when the version is sound</returns>
    public static List<string> Verify(Func<string, byte[]?> readFile, string version, ECDsa? trustKey = null, Func<string, Stream?>? openFile = null)
    {
        var open = openFile ?? (path => readFile(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null);
        var problems = new List<string>();
        var listPath = version + "/" + ContentBuild.DigestListFile;
        var listBytes = readFile(listPath);
        if (listBytes == null)
        {
            problems.Add(listPath + ": missing");
            return problems;
        }

        ContentBuild.DigestList list;
        try
        {
            list = JsonMapper.ToObject<ContentBuild.DigestList>(System.Text.Encoding.UTF8.GetString(listBytes));
        }
        catch (JsonMappingException ex)
        {
            problems.Add(listPath + ": not a digest list (" + ex.Message + ")");
            return problems;
        }

        if (list.AssetsBundleMD5List == null)
        {
            problems.Add(listPath + ": \"AssetsBundleMD5List\" is null, not a list");
            return problems;
        }

        if (trustKey != null && ReleaseSignature.Problem(trustKey, version, listBytes, readFile(listPath + ReleaseSignature.FileSuffix)) is { } unsigned)
        {
            problems.Add(listPath + ReleaseSignature.FileSuffix + ": the signature " + unsigned);
        }

        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry == null)
            {
                problems.Add(listPath + ": an entry is null, not an object");
                continue;
            }

            if (!ContentBuild.IsPlainName(entry.key))
            {
                problems.Add(listPath + ": the key '" + entry.key + "' is not a plain file name");
                continue;
            }

            var path = version + "/AssetBundles/" + entry.key;
            using var bundle = open(path);
            if (bundle == null)
            {
                problems.Add(path + ": missing");
                continue;
            }

            var actual = Convert.ToHexStringLower(MD5.HashData(bundle));
            if (!string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(path + ": digest " + actual + ", listed " + entry.value);
            }

            if (readFile(path + ".manifest") == null)
            {
                problems.Add(path + ".manifest: missing");
            }

            CheckChunkIndex(readFile(path + ChunkIndex.FileSuffix), bundle, path + ChunkIndex.FileSuffix, problems);
        }

        CheckSizes(readFile, open, version, list, problems);
        return problems;
    }

    /// <summary>A bundle under the build's threshold has no chunk index; one that is there must describe the bundle's bytes.</summary>
    private static void CheckChunkIndex(byte[]? indexBytes, Stream bundle, string path, List<string> problems)
    {
        if (indexBytes == null)
        {
            return;
        }

        try
        {
            var index = ChunkIndex.Parse(indexBytes, path);
            bundle.Position = 0;
            if (index.Mismatch(ChunkIndex.Compute(bundle)) is { } mismatch)
            {
                problems.Add(path + ": " + mismatch);
            }
        }
        catch (BundleException ex)
        {
            problems.Add(ex.Message);
        }
    }

    /// <summary>An older build has no sizes file, and a client then goes without; one that is there must be right.</summary>
    private static void CheckSizes(Func<string, byte[]?> readFile, Func<string, Stream?> open, string version, ContentBuild.DigestList list, List<string> problems)
    {
        var sizesPath = version + "/" + ContentBuild.SizesFile;
        if (readFile(sizesPath) is not { } sizesBytes)
        {
            return;
        }

        ContentBuild.SizeList sizes;
        try
        {
            sizes = JsonMapper.ToObject<ContentBuild.SizeList>(System.Text.Encoding.UTF8.GetString(sizesBytes));
        }
        catch (JsonMappingException ex)
        {
            problems.Add(sizesPath + ": not a sizes list (" + ex.Message + ")");
            return;
        }

        if (sizes.AssetsBundleSizeList?.Any(e => e == null) == true)
        {
            problems.Add(sizesPath + ": an entry is null, not an object");
            return;
        }

        var listed = list.AssetsBundleMD5List.Select(e => e?.key).ToList();
        var sized = (sizes.AssetsBundleSizeList ?? []).Select(e => e?.key).ToList();
        if (!listed.SequenceEqual(sized))
        {
            problems.Add(sizesPath + ": its keys (" + string.Join(", ", sized) + ") are not the digest list's (" + string.Join(", ", listed) + ")");
            return;
        }

        if (sizes.manifestBundle?.key != ContentBuild.ManifestBundle)
        {
            problems.Add(sizesPath + ": \"manifestBundle\" does not give the sizes of " + ContentBuild.ManifestBundle);
            return;
        }

        foreach (var entry in sizes.AssetsBundleSizeList!.Append(sizes.manifestBundle))
        {
            // The digest check has told of a missing bundle already; nothing else looks for the manifest bundle.
            var told = entry != sizes.manifestBundle;
            var path = version + "/AssetBundles/" + entry!.key;
            CheckSize(LengthOf(path), entry.size, path, sizesPath, told, problems);
            CheckSize(LengthOf(path + ".manifest"), entry.manifestSize, path + ".manifest", sizesPath, told, problems);
        }

        long? LengthOf(string path)
        {
            using var file = open(path);
            return file?.Length;
        }
    }

    private static void CheckSize(long? length, long listed, string path, string sizesPath, bool missingTold, List<string> problems)
    {
        if (length == null && !missingTold)
        {
            problems.Add(path + ": missing");
        }
        else if (length != null && length != listed)
        {
            problems.Add($"{path}: {length} bytes, {sizesPath} says {listed}");
        }
    }
}
