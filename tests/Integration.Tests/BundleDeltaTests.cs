using Engine.Chunks;
using TestSupport;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// The launcher updating a bundle of one large asset changed a little, from nginx: the bytes nginx sent for the bundle
/// (its index and its chunks) follow the change's size, whether the asset compresses or not.
/// </summary>
public sealed class BundleDeltaTests(ITestOutputHelper output) : IDisposable
{
    // Text of this length still makes a bundle over the launcher's 4 MiB, from which it rebuilds rather than downloads.
    private const int AssetBytes = 16 << 20;

    private readonly string _root = Directory.CreateTempSubdirectory("bundle-delta").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    [NginxFact]
    [InlineData(AssetChange.Compressible)]
    [InlineData(AssetChange.Incompressible)]
    public void A_small_change_of_a_large_asset_costs_the_launcher_about_its_own_bytes(string kind)
    {
        Directory.CreateDirectory(Sub("nginx"));
        using var nginx = NginxServer.Start(Sub("nginx"), Sub("site"));
        string[] indexed = ["--chunk-threshold", "0"];
        void Build(string version, byte[] asset, string? package = null) =>
            SampleSite.Build(_root, Sub("site"), nginx.Origin, version, source =>
            {
                Directory.CreateDirectory(Path.Combine(source, "big"));
                File.WriteAllBytes(Path.Combine(source, "big", "Big.bin"), asset);
            }, package, indexed);

        Build("1", AssetChange.Make(kind, AssetChange.Changes[0], AssetBytes).One, Sub("package"));
        var failures = new List<string>();
        for (var i = 0; i < AssetChange.Changes.Length; i++)
        {
            var change = AssetChange.Changes[i];
            var (_, two, changed) = AssetChange.Make(kind, change, AssetBytes);
            var version = (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Build(version, two);
            var logged = nginx.AccessLog().Count;

            var data = Sub("data-" + version);
            var r = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), nginx.Origin, 90, "--trust-cert", nginx.CertificatePath), TimeSpan.FromSeconds(120));
            Assert.True(r.ExitCode == 0, change + ": " + r.Stdout + r.Stderr);
            Assert.Empty(SampleSite.InstallProblems(data));
            Assert.Equal(two, Engine.Bundles.BundleFile.Open(Path.Combine(data, "AssetBundles", "big")).LoadAsset<Engine.Bundles.TextAsset>("Big")!.Bytes);

            var bundle = "/" + version + "/AssetBundles/big";
            var fetched = nginx.Served().Skip(logged).Where(l => l.Path == bundle || l.Path == bundle + ChunkIndex.FileSuffix).Sum(l => l.Bytes);
            var index = new FileInfo(Sub("site") + bundle + ChunkIndex.FileSuffix).Length;

            // content diff's bound of a change that costs what it should: four times its bytes and two chunks, and the index.
            var bound = (4L * changed) + (2L * Chunker.MaxSize) + index;
            output.WriteLine($"{kind}, {change}: {fetched} bytes fetched (bound {bound}), bundle {new FileInfo(Sub("site") + bundle).Length} bytes");
            if (fetched > bound || !r.Stdout.Contains("Delta update of big: ", StringComparison.Ordinal))
            {
                failures.Add($"{kind}, {change}: {fetched} bytes fetched of a bundle of {new FileInfo(Sub("site") + bundle).Length}, over {bound}");
            }
        }

        Assert.Empty(failures);
    }
}
