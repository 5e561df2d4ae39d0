/*
 * Builds one fixed set of sources, once in memory and once into a temporary folder, and compares
 * the MD5 digest of each resulting file with a recorded table. The sources come from constants and
 * seeded noise, so a run differs from the table only when the build itself, or the sources here,
 * changed. Both sides are compared as full lists sorted by path, so a missing, extra or altered
 * file fails. A deliberate change of the output format has to bring new digests into the table.
 */
using System.Security.Cryptography;
using System.Text;

namespace ContentTool.Tests;

/// <summary>The exact bytes of a build, so that a bundle keeps its digest across versions of the tool.</summary>
public sealed class BuildBytesTests
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 7, 7, 7];

    // Several megabytes, partly incompressible, so each asset spans many write buffers of the archive.
    private static byte[] Noise(int seed, int length)
    {
        // A seeded Random repeats its sequence, which the recorded digests depend on.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        for (var i = 0; i < length; i += 3)
        {
            // Every third byte becomes the number of its 4096-byte block: index 3 gives 0 and
            // index 4098 gives 1. The cast wraps after 256 blocks, so index 1,048,578 gives 0
            // again. These bytes compress well, the random ones between them do not.
            bytes[i] = (byte)(i / 4096);
        }

        return bytes;
    }

    /// <summary>
    /// Any change of a name, length, seed or order here can change the digests below. The set
    /// includes an empty file, highly repetitive text and, in "z", files that are not listed in
    /// alphabetical order.
    /// </summary>
    internal static Dictionary<string, IReadOnlyList<SourceFile>> Sources() => new()
    {
        ["dll"] = [new SourceFile("Logic.dll", Noise(1, 3_000_001))],
        ["ui"] =
        [
            new SourceFile("Panel.template.json", Encoding.UTF8.GetBytes("""{"name":"Panel","children":[{"name":"Badge"}]}""")),
            new SourceFile("Badge.png", Png),
            new SourceFile("Empty.txt", []),
            new SourceFile("Words.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200_000).Select(i => "word" + (i % 97) + " ")))),
        ],
        ["z"] = [new SourceFile("Big.bin", Noise(2, 1_500_000)), new SourceFile("A.txt", Encoding.UTF8.GetBytes("a"))],
    };

    // Digests of the files written by the tool since its assets were deflated in pieces.
    private static readonly Dictionary<string, string> Expected = new()
    {
        { "7/AssetBundles/AssetBundles", "f7cd6c9250340ec81cb3e3fedb354dd8" },
        { "7/AssetBundles/AssetBundles.manifest", "59676ae53239c8ffa40538cffd0bbcbf" },
        { "7/AssetBundles/dll", "1cf798a85648028c5c4f45297e90cefe" },
        { "7/AssetBundles/dll.manifest", "81186d48b713fb2d611bd6a298d2b29e" },
        { "7/AssetBundles/ui", "bbed2e91223da6fffde3cf1cb3c263ac" },
        { "7/AssetBundles/ui.manifest", "1594e00bcb59565a19ad00a2b771a350" },
        { "7/AssetBundles/z", "79004374623375b588dd773f50d77f22" },
        { "7/AssetBundles/z.manifest", "6a91e1c8b3a389dced4aaafe5283ddd4" },
        { "7/MD5/MD5Diff.json", "d9450c29c6c59fcc27686f3a0b2d76f6" },
        { "7/MD5/MD5Sizes.json", "24496fb7b68a36e0ae1328625355b9c1" },
        { "online_0/ServerConfig.json", "7017d6c86928f19f35747f0b84169936" },
        { "packaged/AssetBundles/AssetBundles", "f7cd6c9250340ec81cb3e3fedb354dd8" },
        { "packaged/AssetBundles/AssetBundles.manifest", "59676ae53239c8ffa40538cffd0bbcbf" },
        { "packaged/AssetBundles/dll", "1cf798a85648028c5c4f45297e90cefe" },
        { "packaged/AssetBundles/dll.manifest", "81186d48b713fb2d611bd6a298d2b29e" },
        { "packaged/AssetBundles/ui", "bbed2e91223da6fffde3cf1cb3c263ac" },
        { "packaged/AssetBundles/ui.manifest", "1594e00bcb59565a19ad00a2b771a350" },
        { "packaged/AssetBundles/z", "79004374623375b588dd773f50d77f22" },
        { "packaged/AssetBundles/z.manifest", "6a91e1c8b3a389dced4aaafe5283ddd4" },
        { "packaged/MD5/MD5Diff.json", "d9450c29c6c59fcc27686f3a0b2d76f6" },
        { "packaged/ServerConfig.json", "7017d6c86928f19f35747f0b84169936" },
        { "packaged/channel_config.json", "d5382f3eca65ac3bbfbc42de1a357cd6" },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_gives_the_same_bytes_as_before_in_memory_and_on_disk(bool onDisk)
    {
        // The version "7" is the top folder of the server files in the table; Packaged adds the
        // entries under "packaged/".
        var settings = new BuildSettings("7", "http://h/res", Packaged: true);
        Dictionary<string, string> digests;
        if (onDisk)
        {
            var root = Directory.CreateTempSubdirectory("build-bytes").FullName;
            try
            {
                // The packaged folder is put inside "out" under its usual name, so that paths
                // relative to "out" equal the keys of the in-memory build and one table serves
                // both cases.
                var written = ContentBuild.Build(Sources(), settings, new ContentOutput(Path.Combine(root, "out"), Path.Combine(root, "out", ContentBuild.PackagedFolder)));
                // Keys in the table use forward slashes, so Windows separators are replaced before
                // the comparison.
                digests = Directory.GetFiles(Path.Combine(root, "out"), "*", SearchOption.AllDirectories)
                    .ToDictionary(f => Path.GetRelativePath(Path.Combine(root, "out"), f).Replace('\\', '/'), f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))));
                // The return value counts the files written, packaged ones included: 22 here.
                Assert.Equal(Expected.Count, written);
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }
        else
        {
            digests = ContentBuild.Build(Sources(), settings).ToDictionary(f => f.Key, f => Convert.ToHexStringLower(MD5.HashData(f.Value)));
        }

        // A dictionary promises no order, so both sides are sorted the same way before they are
        // compared pair by pair.
        Assert.Equal(Expected.OrderBy(e => e.Key, StringComparer.Ordinal), digests.OrderBy(e => e.Key, StringComparer.Ordinal));
    }
}
