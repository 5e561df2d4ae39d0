/*
 * Pins the output of ContentBuild to fixed MD5 digests. The same sources are built in memory or
 * into a temporary folder, and either result is reduced to a map from relative path to digest that
 * must equal one table. The inputs are constants or seeded noise, so a mismatch means that the
 * build's bytes or its set of files changed. A deliberate format change needs new digests in that
 * table.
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
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        // Each third byte becomes i / 4096, constant over a 4096-byte stretch, while the other two
        // thirds stay random. The cast wraps: from i = 1,048,576 on, the quotient 256 is stored as
        // 0 again.
        for (var i = 0; i < length; i += 3)
        {
            bytes[i] = (byte)(i / 4096);
        }

        return bytes;
    }

    /// <summary>
    /// The mix covers a nested template, an image, an empty file, long repetitive text and a bundle
    /// whose files are not in name order. Logic.dll is plain noise, which this call of the build
    /// accepts. Changing a name, seed or length here changes digests in the table.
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

    // Digests of the files written by the tool before its build was streamed to disk.
    private static readonly Dictionary<string, string> Expected = new()
    {
        { "7/AssetBundles/AssetBundles", "ae78c390dc0fe018836d96c902a56f25" },
        { "7/AssetBundles/AssetBundles.manifest", "cf5205e8ff7b21633ef162a82dc3a0b7" },
        { "7/AssetBundles/dll", "9716e97a762cbf00880a5243e43d3359" },
        { "7/AssetBundles/dll.manifest", "d6e20b80576671c6d256c3915d275895" },
        { "7/AssetBundles/ui", "da43878c146d669c551871643a59f721" },
        { "7/AssetBundles/ui.manifest", "e5ab893f2675b648283e7d12150d7571" },
        { "7/AssetBundles/z", "0f1ea15b84099087966017b2113bff61" },
        { "7/AssetBundles/z.manifest", "dd074e07caae48c3b957b5e75d4c048f" },
        { "7/MD5/MD5Diff.json", "7ff73dde89dc2b2da71f6a9065c916e9" },
        { "7/MD5/MD5Sizes.json", "80de2f2348ae90d5cc1fa8178b3ac6e6" },
        { "online_0/ServerConfig.json", "7017d6c86928f19f35747f0b84169936" },
        { "packaged/AssetBundles/AssetBundles", "ae78c390dc0fe018836d96c902a56f25" },
        { "packaged/AssetBundles/AssetBundles.manifest", "cf5205e8ff7b21633ef162a82dc3a0b7" },
        { "packaged/AssetBundles/dll", "9716e97a762cbf00880a5243e43d3359" },
        { "packaged/AssetBundles/dll.manifest", "d6e20b80576671c6d256c3915d275895" },
        { "packaged/AssetBundles/ui", "da43878c146d669c551871643a59f721" },
        { "packaged/AssetBundles/ui.manifest", "e5ab893f2675b648283e7d12150d7571" },
        { "packaged/AssetBundles/z", "0f1ea15b84099087966017b2113bff61" },
        { "packaged/AssetBundles/z.manifest", "dd074e07caae48c3b957b5e75d4c048f" },
        { "packaged/MD5/MD5Diff.json", "7ff73dde89dc2b2da71f6a9065c916e9" },
        { "packaged/ServerConfig.json", "7017d6c86928f19f35747f0b84169936" },
        { "packaged/channel_config.json", "d5382f3eca65ac3bbfbc42de1a357cd6" },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_gives_the_same_bytes_as_before_in_memory_and_on_disk(bool onDisk)
    {
        var settings = new BuildSettings("7", "http://h/res", Packaged: true);
        Dictionary<string, string> digests;
        if (onDisk)
        {
            var root = Directory.CreateTempSubdirectory("build-bytes").FullName;
            try
            {
                // The packaged folder is placed inside the output folder, so that relative paths
                // on disk begin with "packaged/" just like the keys of the in-memory build.
                var written = ContentBuild.Build(Sources(), settings, new ContentOutput(Path.Combine(root, "out"), Path.Combine(root, "out", ContentBuild.PackagedFolder)));
                // Backslashes become slashes so that the paths equal the table's keys on Windows
                // too.
                digests = Directory.GetFiles(Path.Combine(root, "out"), "*", SearchOption.AllDirectories)
                    .ToDictionary(f => Path.GetRelativePath(Path.Combine(root, "out"), f).Replace('\\', '/'), f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))));
                // The returned count takes in the packaged files as well: 11 for the server and 11
                // packaged make 22.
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

        // Both sides are sorted by ordinal key because a dictionary promises no order; comparing
        // whole pairs then catches a missing, extra or altered file alike.
        Assert.Equal(Expected.OrderBy(e => e.Key, StringComparer.Ordinal), digests.OrderBy(e => e.Key, StringComparer.Ordinal));
    }
}
