using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Chunks;
using Engine.Json;

namespace ContentTool;

/// <summary>
/// Checks a published version: every bundle of its digest list exists and matches its digest, the sizes file (when
/// there is one) gives every file's size, every chunk index describes its bundle, the bundle groups (when there are
/// any) name listed bundles, and with a trusted key the signatures of the list and of the groups hold.
/// </summary>
public static class ContentVerify
{
    /// <param name="readFile">reads a file by its path relative to the published folder; null when it does not exist</param>
    /// <param name="trustKey">when given, the digest list must carry a signature made with its private key</param>
    /// <returns>one line per problem; empty when the version is sound</returns>
    public static List<string> Verify(Func<string, byte[]?> readFile, string version, ECDsa? trustKey = null, Func<string, Stream?>? openFile = null) =>
        Verify(readFile, version, trustKey == null ? [] : [trustKey], openFile);

    /// <param name="readFile">reads a file by its path relative to the published folder; null when it does not exist</param>
    /// <param name="trustKeys">when any are given, the digest list must carry a signature made with one of their private keys</param>
    /// <param name="openFile">opens a file as <paramref name="readFile"/> reads it, for the bundles, which are streamed rather than held whole; null wraps <paramref name="readFile"/></param>
    /// <returns>one line per problem; empty when the version is sound</returns>
    public static List<string> Verify(Func<string, byte[]?> readFile, string version, IReadOnlyList<ECDsa> trustKeys, Func<string, Stream?>? openFile = null)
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

        DigestList list;
        try
        {
            list = JsonMapper.ToObject<DigestList>(System.Text.Encoding.UTF8.GetString(listBytes));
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

        if (trustKeys.Count > 0 && ReleaseSignature.Problem(trustKeys, version, listBytes, readFile(listPath + ReleaseSignature.FileSuffix)) is { } unsigned)
        {
            problems.Add(listPath + ReleaseSignature.FileSuffix + ": the signature " + unsigned);
        }

        foreach (var entry in list.AssetsBundleMD5List)
        {
            CheckBundle(readFile, open, version, listPath, entry, problems);
        }

        CheckLogic(readFile, version, listPath, list, problems);
        CheckSizes(readFile, open, version, list, problems);
        CheckGroups(readFile, version, trustKeys, list, problems);
        return problems;
    }

    /// <summary>One entry of the digest list: a plain name, its bundle there with the digest listed, its manifest, its chunk index.</summary>
    private static void CheckBundle(Func<string, byte[]?> readFile, Func<string, Stream?> open, string version, string listPath, DigestEntry? entry, List<string> problems)
    {
        if (entry == null)
        {
            problems.Add(listPath + ": an entry is null, not an object");
            return;
        }

        if (!ContentBuild.IsPlainName(entry.key))
        {
            problems.Add(listPath + ": the key '" + entry.key + "' is not a plain file name");
            return;
        }

        var path = version + "/AssetBundles/" + entry.key;
        using var bundle = open(path);
        if (bundle == null)
        {
            problems.Add(path + ": missing");
            return;
        }

        var actual = ContentBuild.Digest(bundle);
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

    /// <summary>A version built without groups has none; groups that are there must read as a launcher reads them, name listed bundles, and with trusted keys be signed for the version.</summary>
    private static void CheckGroups(Func<string, byte[]?> readFile, string version, IReadOnlyList<ECDsa> trustKeys, DigestList list, List<string> problems)
    {
        var path = version + "/" + BundleGroups.BuiltFile;
        if (readFile(path) is not { } bytes)
        {
            return;
        }

        if (trustKeys.Count > 0 && BundleGroups.SignatureProblem(trustKeys, version, bytes, readFile(path + ReleaseSignature.FileSuffix)) is { } unsigned)
        {
            problems.Add(path + ReleaseSignature.FileSuffix + ": the signature " + unsigned);
        }

        BundleGroups groups;
        try
        {
            groups = BundleGroups.Read(bytes, path);
        }
        catch (BundleException ex)
        {
            problems.Add(ex.Message);
            return;
        }

        var listed = list.AssetsBundleMD5List.Select(e => e?.key).ToHashSet(StringComparer.Ordinal);
        foreach (var group in groups.Groups)
        {
            foreach (var bundle in group.Bundles.Where(b => !listed.Contains(b)))
            {
                problems.Add($"{path}: the group \"{group.Name}\" names the bundle \"{bundle}\", which the digest list does not list");
            }
        }
    }

    /// <summary>
    /// As build checks its source: the launcher starts the version from the asset "Logic" of the bundle "dll", so a
    /// list without that bundle, or a logic without the entry point, is a version that cannot run.
    /// </summary>
    private static void CheckLogic(Func<string, byte[]?> readFile, string version, string listPath, DigestList list, List<string> problems)
    {
        var entry = list.AssetsBundleMD5List.Find(e => e?.key == BuildInput.LogicBundle);
        if (entry == null)
        {
            problems.Add($"{listPath}: lists no bundle \"{BuildInput.LogicBundle}\", the logic the launcher starts");
            return;
        }

        // A missing or changed bundle has been told of already.
        var path = version + "/AssetBundles/" + BuildInput.LogicBundle;
        if (readFile(path) is not { } bytes || !string.Equals(ContentBuild.Digest(bytes), entry.value, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        try
        {
            var logic = BundleFile.Read(bytes, path).LoadAsset<TextAsset>(LogicAssemblyCheck.AssetName);
            if (logic == null)
            {
                problems.Add($"{path}: holds no asset {LogicAssemblyCheck.AssetName}, the logic assembly the launcher starts");
            }
            else if (LogicAssemblyCheck.Problem(logic.Bytes) is { } problem)
            {
                problems.Add($"{path}, asset {LogicAssemblyCheck.AssetName}: {problem}");
            }
        }
        catch (BundleException ex)
        {
            problems.Add(ex.Message);
        }
    }

    /// <summary>
    /// Checks the live pointer as a launcher trusting <paramref name="trustKeys"/> would at <paramref name="now"/>:
    /// its signature, its serial and its expiry.
    /// </summary>
    /// <returns>the problems, and when there are none a line saying which release is live and how long until it expires, or that none is</returns>
    public static (List<string> Problems, string? Live) VerifyLivePointer(Func<string, byte[]?> readFile, IReadOnlyList<ECDsa> trustKeys, DateTimeOffset now)
    {
        var path = LiveRelease.PointerFile;
        if (readFile(path) is not { } pointer)
        {
            // A folder whose versions are only staged so far: nothing is live for a launcher to refuse.
            return ([], path + ": missing, so no version is live yet (content promote makes one live)");
        }

        // Installed serial 0: any serial is new to a fresh install, so the check is the signature's and the expiry's.
        if (LivePointer.Refusal(trustKeys, pointer, readFile(LiveRelease.SignatureFile), now, installedSerial: 0) is { } refusal)
        {
            var expiredSince = LivePointer.Read(pointer, out _) is { } old && old.Expires <= now ? $" ({LivePointer.Duration(now - old.Expires)} ago)" : "";
            return ([$"{path}: launchers refuse it: {refusal}{expiredSince}"], null);
        }

        var release = LivePointer.Read(pointer, out _)!.Value;
        var version = LivePointer.ContentOf(pointer).Version is { Length: > 0 } named ? named : "(none)";
        return ([], $"{path}: release {release.Serial} (version {version}), signed, expires at {LivePointer.FormatTime(release.Expires)}, in {LivePointer.Duration(release.Expires - now)}");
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
    private static void CheckSizes(Func<string, byte[]?> readFile, Func<string, Stream?> open, string version, DigestList list, List<string> problems)
    {
        var sizesPath = version + "/" + ContentBuild.SizesFile;
        if (readFile(sizesPath) is not { } sizesBytes)
        {
            return;
        }

        SizeList sizes;
        try
        {
            sizes = JsonMapper.ToObject<SizeList>(System.Text.Encoding.UTF8.GetString(sizesBytes));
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
