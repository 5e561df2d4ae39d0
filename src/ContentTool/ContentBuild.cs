using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool;

/// <summary>
/// Builds the content server's files (and, if asked, the packaged files) from bundle sources, in memory:
/// paths relative to the output folder, "/"-separated, mapped to their bytes.
/// </summary>
public static class ContentBuild
{
    public const string ManifestBundle = "AssetBundles";
    public const string ServerConfigFolder = "online_0";
    public const string PackagedFolder = "packaged";

    /// <summary>The digest list's text form, members in file order.</summary>
    public sealed class DigestList
    {
        public List<DigestEntry> AssetsBundleMD5List = new();
    }

    public sealed class DigestEntry
    {
        public string key = "";
        public string value = "";
    }

    /// <param name="bundles">bundle name → its source files</param>
    /// <param name="progress">told each bundle's name as it is packed</param>
    /// <returns>the server layout's files; with <see cref="BuildSettings.Packaged"/>, the packaged files too, under "packaged/"</returns>
    public static SortedDictionary<string, byte[]> Build(IReadOnlyDictionary<string, IReadOnlyList<SourceFile>> bundles, BuildSettings settings, Action<int, int, string>? progress = null)
    {
        CheckVersion(settings.Version);
        var names = bundles.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (names.Count == 0)
        {
            throw new BundleException("there are no bundle folders to build.");
        }

        var packed = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var digests = new DigestList();
        var i = 0;
        foreach (var name in names)
        {
            // A ".manifest" name would collide with another bundle's manifest, and a digest list never names one.
            if (name == ManifestBundle || !IsPlainName(name) || name.EndsWith(".manifest", StringComparison.Ordinal))
            {
                throw new BundleException($"'{name}' cannot name a bundle: it must be a plain file name other than \"{ManifestBundle}\", not ending in \".manifest\".");
            }

            progress?.Invoke(++i, names.Count, name);
            var bytes = BundlePacker.Pack(bundles[name].OrderBy(f => f.FileName, StringComparer.Ordinal), name);
            var digest = Digest(bytes);
            packed[name] = bytes;
            packed[name + ".manifest"] = Utf8(BundleManifest(name, digest, bytes));
            digests.AssetsBundleMD5List.Add(new DigestEntry { key = name, value = digest });
        }

        var listing = string.Concat(digests.AssetsBundleMD5List.Select(e => e.key + "\n"));
        packed[ManifestBundle] = BundleFile.Write([new BundleAsset(ManifestBundle, AssetKind.Text, Utf8(listing))]);
        packed[ManifestBundle + ".manifest"] = Utf8(string.Concat(digests.AssetsBundleMD5List.Select(e => e.key + " " + e.value + "\n")));

        var digestText = Utf8(JsonMapper.ToJson(digests));
        var serverConfig = Utf8(ServerConfig(settings));
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ServerConfigFolder + "/ServerConfig.json"] = serverConfig,
            [settings.Version + "/MD5/MD5Diff.json"] = digestText,
        };
        foreach (var (file, bytes) in packed)
        {
            output[settings.Version + "/AssetBundles/" + file] = bytes;
        }

        if (settings.Packaged)
        {
            output[PackagedFolder + "/ServerConfig.json"] = serverConfig;
            output[PackagedFolder + "/channel_config.json"] = Utf8(JsonText.Write(new JsonObject { ["channelInfo"] = new JsonObject { ["id"] = settings.ChannelId } }));
            output[PackagedFolder + "/MD5/MD5Diff.json"] = digestText;
            foreach (var (file, bytes) in packed)
            {
                output[PackagedFolder + "/AssetBundles/" + file] = bytes;
            }
        }

        return output;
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
    private static string BundleManifest(string name, string digest, byte[] bytes)
    {
        var text = new StringBuilder();
        text.Append("bundle: ").Append(name).Append('\n');
        text.Append("md5: ").Append(digest).Append('\n');
        text.Append("assets:\n");
        var bundle = BundleFile.Read(bytes, name);
        foreach (var (asset, kind) in bundle.Assets)
        {
            text.Append("  - ").Append(asset).Append(" (").Append(BundleFile.KindName(kind)).Append(")\n");
        }

        bundle.Unload();
        return text.ToString();
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}
