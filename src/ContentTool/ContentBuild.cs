using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Chunks;
using Engine.Json;

namespace ContentTool;

/// <summary>
/// Builds the content server's files (and, if asked, the packaged files) from bundle sources: paths relative to the
/// output folder, "/"-separated, written to a target.
/// </summary>
public static class ContentBuild
{
    public const string ManifestBundle = "AssetBundles";
    public const string ServerConfigFolder = "online_0";
    public const string PackagedFolder = "packaged";
    public const string DigestListFile = DigestList.FilePath;
    public const string SizesFile = SizeList.FilePath;

    /// <summary>What packing one bundle gave: the digest of its file, the two files' sizes, and whether it has a chunk index.</summary>
    private readonly record struct Packed(string Digest, long Size, long ManifestSize, bool Indexed);

    /// <param name="bundles">bundle name → its source files</param>
    /// <param name="progress">told each bundle's name as it is packed</param>
    /// <returns>the server layout's files; with <see cref="BuildSettings.Packaged"/>, the packaged files too, under "packaged/"</returns>
    public static SortedDictionary<string, byte[]> Build(IReadOnlyDictionary<string, IReadOnlyList<SourceFile>> bundles, BuildSettings settings, Action<int, int, string>? progress = null)
    {
        var target = new MemoryTarget();
        Build(bundles, settings, target, progress);
        return target.Files;
    }

    /// <summary>
    /// Builds into <paramref name="target"/>, one bundle at a time per worker, each streamed from its sources to its
    /// file, so memory does not grow with the content. Every bundle is checked before anything is written; the
    /// server configuration, which points clients at the version, is written last.
    /// </summary>
    /// <returns>the number of files written</returns>
    public static int Build(IReadOnlyDictionary<string, IReadOnlyList<SourceFile>> bundles, BuildSettings settings, IBuildTarget target, Action<int, int, string>? progress = null)
    {
        CheckVersion(settings.Version);
        var names = bundles.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (names.Count == 0)
        {
            throw new BundleException("there are no bundle folders to build.");
        }

        var assets = CheckedAssets(bundles, names);
        if (settings.Stage && target.TryRead(LiveRelease.PointerFile) == null)
        {
            throw new BundleException($"--stage leaves the live configuration {LiveRelease.PointerFile} as it is, and there is none yet, "
                + "so the version could never be promoted; build the first version without --stage.");
        }

        // Made before any file is written: it reads the live pointer's serial, and the packaged copy is the same release.
        // A staged build puts no pointer live, and its packaged copy names no release.
        var pointer = settings.Stage ? null : LiveRelease.Make(target, JsonText.ParseObject(ServerConfig(settings)), settings.SigningKey, settings.ExpiresInDays, DateTimeOffset.UtcNow);
        var serverConfig = pointer?.Bytes ?? Utf8(ServerConfig(settings));
        var listPath = settings.Version + "/" + DigestListFile;
        var existing = target.TryRead(listPath);
        var groupsPath = settings.Version + "/" + BundleGroups.BuiltFile;
        var groups = settings.Groups?.ToBytes();
        var existingGroups = existing == null ? null : target.TryRead(groupsPath);
        RefuseChanges(settings, names, assets, existing, groups, existingGroups, groupsPath);

        var folders = settings.Packaged ? new[] { settings.Version + "/AssetBundles/", PackagedFolder + "/AssetBundles/" } : [settings.Version + "/AssetBundles/"];
        var packed = PackAll(names, assets, folders, settings.ChunkThreshold, target, progress);
        var digestText = DigestText(names, packed);
        var (manifestBundle, manifestOfAll) = Manifests(names, packed);
        var output = new CountedWrites(target, settings.SigningKey, (2 * names.Count * folders.Length) + packed.Count(p => p.Indexed));
        output.PutManifests(folders, manifestBundle, manifestOfAll);
        if (settings.Packaged)
        {
            output.Put(PackagedFolder + "/channel_config.json", Utf8(JsonText.Write(new JsonObject { ["channelInfo"] = new JsonObject { ["id"] = settings.ChannelId } })));
            output.Put(PackagedFolder + "/" + DigestListFile, digestText);
            output.Put(PackagedFolder + "/ServerConfig.json", serverConfig);
        }

        // Each file of the version before the list that names its bundles, and the configuration that names the
        // version after all of them, so a client never finds a file that is not there yet.
        output.Put(settings.Version + "/" + SizesFile, Utf8(Sizes(names, packed, manifestBundle, manifestOfAll).ToJson()));
        output.PutGroups(groupsPath, groups, existingGroups, settings.Version);
        output.PutSigned(listPath, digestText, existing, (key, bytes) => ReleaseSignature.Sign(key, settings.Version, bytes),
            (key, bytes, signature) => ReleaseSignature.Problem(key, settings.Version, bytes, signature));
        if (pointer == null)
        {
            return output.Written;
        }

        LiveRelease.Put(target, pointer);
        return output.Written + (pointer.Signature != null ? 2 : 1);
    }

    /// <summary>Each bundle's assets in file name order, checked; refuses a name that cannot be a bundle's.</summary>
    private static IReadOnlyList<BundleAsset>[] CheckedAssets(IReadOnlyDictionary<string, IReadOnlyList<SourceFile>> bundles, List<string> names)
    {
        var assets = new IReadOnlyList<BundleAsset>[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];

            if (name == ManifestBundle || !IsPlainName(name))
            {
                throw new BundleException($"'{name}' cannot name a bundle: it must be a plain file name other than \"{ManifestBundle}\".");
            }

            if (BesideBundles.Problem(name) is { } problem)
            {
                throw new BundleException($"'{name}' cannot name a bundle: {problem}.");
            }

            assets[i] = BundlePacker.Check(bundles[name].OrderBy(f => f.FileName, StringComparer.Ordinal), name);
        }

        return assets;
    }

    /// <summary>Refuses groups that name a bundle not built, and, unless forced, a version built already with other groups or content.</summary>
    private static void RefuseChanges(
        BuildSettings settings, List<string> names, IReadOnlyList<BundleAsset>[] assets, byte[]? existing, byte[]? groups, byte[]? existingGroups, string groupsPath)
    {
        if (settings.Groups?.Groups.SelectMany(g => g.Bundles).Except(names, StringComparer.Ordinal).FirstOrDefault() is { } stranger)
        {
            throw new BundleException($"the bundle groups name the bundle \"{stranger}\", which is not one of the bundles built.");
        }

        if (!settings.Force && existing != null)
        {
            // Players part-way through a version's groups would find its groups changed under them.
            if (!SameBytes(existingGroups, groups))
            {
                throw new BundleException($"version {settings.Version} is already built with other bundle groups ({groupsPath}); build a new version, or give --force to replace it.");
            }

            RefuseOtherContent(names, assets, settings.Version, existing);
        }
    }

    /// <summary>The manifest bundle, which lists the bundles, and the manifest of all, which gives each one's digest.</summary>
    private static (byte[] Bundle, byte[] OfAll) Manifests(List<string> names, Packed[] packed)
    {
        var listing = string.Concat(names.Select(n => n + "\n"));
        var manifestBundle = BundleFile.Write([new BundleAsset(ManifestBundle, AssetKind.Text, Utf8(listing))]);
        var manifestOfAll = Utf8(string.Concat(names.Select((n, i) => n + " " + packed[i].Digest + "\n")));
        return (manifestBundle, manifestOfAll);
    }

    private static SizeList Sizes(List<string> names, Packed[] packed, byte[] manifestBundle, byte[] manifestOfAll)
    {
        var sizes = new SizeList { manifestBundle = new SizeEntry { key = ManifestBundle, size = manifestBundle.Length, manifestSize = manifestOfAll.Length } };
        sizes.AssetsBundleSizeList.AddRange(names.Select((n, i) => new SizeEntry { key = n, size = packed[i].Size, manifestSize = packed[i].ManifestSize }));
        return sizes;
    }

    /// <summary>The build's writes to its target, counted, and its files put after their signatures when it signs.</summary>
    private sealed class CountedWrites(IBuildTarget target, ECDsa? signingKey, int written)
    {
        /// <summary>The files written or kept so far, with those counted at the start.</summary>
        public int Written { get; private set; } = written;

        public void Put(string path, byte[] bytes)
        {
            target.Write(path, s => s.Write(bytes));
            Written++;
        }

        public void PutManifests(string[] folders, byte[] manifestBundle, byte[] manifestOfAll)
        {
            foreach (var folder in folders)
            {
                Put(folder + ManifestBundle, manifestBundle);
                Put(folder + ManifestBundle + ".manifest", manifestOfAll);
            }
        }

        /// <summary>The version's groups, signed; with none, those of a build it replaces go.</summary>
        public void PutGroups(string path, byte[]? groups, byte[]? before, string version)
        {
            if (groups != null)
            {
                PutSigned(path, groups, before, (key, bytes) => BundleGroups.Sign(key, version, bytes),
                    (key, bytes, signature) => BundleGroups.SignatureProblem([key], version, bytes, signature));
            }
            else if (before != null)
            {
                // A forced rebuild without groups: the old groups would name bundles of content no longer there.
                target.Delete(path + ReleaseSignature.FileSuffix);
                target.Delete(path);
            }
        }

        // The file at path after its signature when the build is signed, so a client that checks never meets the file
        // without it. A signature comes out different each time it is made; one that already signs these bytes for this
        // version stays, and so do other keys' signatures of the same bytes. Unsigned, the signature of replaced bytes
        // would fail every client that checks it, so it goes.
        public void PutSigned(string path, byte[] bytes, byte[]? before, Func<ECDsa, byte[], string> sign, Func<ECDsa, byte[], byte[]?, string?> problem)
        {
            var signaturePath = path + ReleaseSignature.FileSuffix;
            if (signingKey != null)
            {
                if (before != null && problem(signingKey, bytes, target.TryRead(signaturePath)) == null)
                {
                    target.Keep(signaturePath);
                    Written++;
                }
                else
                {
                    // Signatures of these same bytes by other keys stay, for launchers not yet on this key.
                    var kept = before != null && before.AsSpan().SequenceEqual(bytes) ? target.TryRead(signaturePath) : null;
                    Put(signaturePath, Utf8(ReleaseSignature.WithSignature(kept, sign(signingKey, bytes))));
                }
            }
            else if (before != null && !before.AsSpan().SequenceEqual(bytes))
            {
                target.Delete(signaturePath);
            }

            Put(path, bytes);
        }
    }

    private static bool SameBytes(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    /// <summary>
    /// Packs the bundles aside to learn their digests, and refuses when they differ from the version already built:
    /// clients may hold that version's files, and bundles changed under an unchanged version name are never fetched.
    /// </summary>
    private static void RefuseOtherContent(List<string> names, IReadOnlyList<BundleAsset>[] assets, string version, byte[] existing)
    {
        var scratch = Directory.CreateTempSubdirectory("content-rebuild").FullName;
        byte[] digestText;
        try
        {
            digestText = DigestText(names, PackAll(names, assets, [version + "/AssetBundles/"], null, new ContentOutput(scratch, null), null));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        if (!digestText.AsSpan().SequenceEqual(existing))
        {
            throw new BundleException($"version {version} is already built with other content ({version}/{DigestListFile}); build a new version, or give --force to replace it.");
        }
    }

    private static byte[] DigestText(List<string> names, Packed[] packed)
    {
        var list = new DigestList();
        list.AssetsBundleMD5List.AddRange(names.Select((n, i) => new DigestEntry { key = n, value = packed[i].Digest }));
        return Utf8(list.ToJson());
    }

    /// <summary>
    /// Packs every bundle into the first folder, copies it into the others while digesting it, and writes its
    /// manifests, and its chunk index beside it in the first folder when it is over <paramref name="chunkThreshold"/> bytes.
    /// </summary>
    /// <returns>each bundle's digest and sizes, in the order of <paramref name="names"/></returns>
    private static Packed[] PackAll(List<string> names, IReadOnlyList<BundleAsset>[] assets, string[] folders, long? chunkThreshold, IBuildTarget target, Action<int, int, string>? progress)
    {
        var digests = new Packed[names.Count];
        var failures = new Exception?[names.Count];
        var next = 0;
        var failed = false;
        var gate = new object();

        void Worker()
        {
            while (true)
            {
                int i;
                lock (gate)
                {
                    if (failed || next == names.Count)
                    {
                        return;
                    }

                    i = next++;
                    progress?.Invoke(i + 1, names.Count, names[i]);
                }

                try
                {
                    digests[i] = PackOne(names[i], assets[i], folders, chunkThreshold, target);
                }
                catch (Exception ex)
                {
                    failures[i] = ex;
                    Volatile.Write(ref failed, true);
                }
            }
        }

        // Bundles are independent and compressing is the cost, so each core packs its own.
        var workers = Math.Clamp(Environment.ProcessorCount, 1, 8);
        Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = workers }, [.. Enumerable.Repeat<Action>(Worker, workers)]);

        // The first failure in name order, as a build one bundle after another would report it.
        if (failures.FirstOrDefault(f => f != null) is { } first)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }

        return digests;
    }

    private static Packed PackOne(string name, IReadOnlyList<BundleAsset> assets, string[] folders, long? chunkThreshold, IBuildTarget target)
    {
        target.Write(folders[0] + name, stream => BundleFile.Write(stream, assets));

        // Read back once: the digest, and the copies into the other folders, from the same pass.
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long size = 0;
        if (folders.Length == 1)
        {
            using var packed = target.OpenRead(folders[0] + name);
            size = CopyHashing(packed, md5, []);
        }
        else
        {
            target.Write(folders[1] + name, copy =>
            {
                using var packed = target.OpenRead(folders[0] + name);
                size = CopyHashing(packed, md5, [copy]);
            });
        }

        var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
        var manifest = Utf8(BundleManifest(name, digest, assets));
        foreach (var folder in folders)
        {
            target.Write(folder + name + ".manifest", s => s.Write(manifest));
        }

        var indexed = chunkThreshold is { } threshold && WriteChunkIndex(folders[0] + name, size > threshold, target);
        return new Packed(digest, size, manifest.Length, indexed);
    }

    /// <summary>
    /// Writes the chunk index of a packed bundle, or removes one an earlier build left for other bytes. A second read
    /// of the file: the chunker needs its own view of the stream, and only bundles over the threshold pay for it.
    /// </summary>
    private static bool WriteChunkIndex(string path, bool wanted, IBuildTarget target)
    {
        if (!wanted)
        {
            target.Delete(path + ChunkIndex.FileSuffix);
            return false;
        }

        ChunkIndex index;
        using (var packed = target.OpenRead(path))
        {
            index = ChunkIndex.Compute(packed);
        }

        var bytes = index.ToBytes();
        target.Write(path + ChunkIndex.FileSuffix, s => s.Write(bytes));
        return true;
    }

    /// <returns>the number of bytes copied</returns>
    private static long CopyHashing(Stream from, IncrementalHash hash, Stream[] to)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = from.Read(buffer)) > 0)
        {
            total += read;
            hash.AppendData(buffer, 0, read);
            foreach (var stream in to)
            {
                stream.Write(buffer, 0, read);
            }
        }

        return total;
    }

    /// <summary>The server configuration: always "version", "resurl" and "updateList", then the fields given, in the order given.</summary>
    public static string ServerConfig(BuildSettings settings)
    {
        var json = new JsonObject
        {
            ["version"] = settings.Version,
            ["resurl"] = settings.ResUrl,
            ["updateList"] = settings.UpdateList,
        };
        foreach (var (field, value) in settings.Fields ?? [])
        {
            if (!BuildSettings.SettableFields.Contains(field, StringComparer.Ordinal))
            {
                throw new BundleException($"--set {field}: not a server configuration field; use one of {string.Join(", ", BuildSettings.SettableFields)}.");
            }

            json[field] = value;
        }

        return JsonText.Write(json);
    }

    /// <summary>The MD5 of the bytes as 32 small hexadecimal digits.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The digest of a stream read to its end, in the digest list's form.</summary>
    public static string Digest(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    public static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0 && !name.Any(char.IsControl);

    /// <summary>The version is a folder of the server; it must be one plain folder name.</summary>
    public static void CheckVersion(string version)
    {
        if (!IsPlainName(version) || version == ServerConfigFolder || version == PackagedFolder)
        {
            throw new BundleException($"--version '{version}': it must be one plain folder name other than {ServerConfigFolder} and {PackagedFolder}.");
        }
    }

    // Depends on the bundle's content alone, so an unchanged bundle keeps an unchanged manifest in every version.
    private static string BundleManifest(string name, string digest, IReadOnlyList<BundleAsset> assets)
    {
        var text = new StringBuilder();
        text.Append("bundle: ").Append(name).Append('\n');
        text.Append("md5: ").Append(digest).Append('\n');
        text.Append("assets:\n");
        foreach (var asset in assets)
        {
            text.Append("  - ").Append(asset.Name).Append(" (").Append(BundleFile.KindName(asset.Kind)).Append(")\n");
        }

        return text.ToString();
    }

    internal static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}
