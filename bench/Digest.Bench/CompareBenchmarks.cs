/*
 * Measures comparing two digest lists and checking downloaded digests against one. Setup runs
 * before the timed methods and derives their shared input from one pair of lists; the downloaded
 * digests are the server list's own, so neither check has a mismatch to find.
 */
using BenchmarkDotNet.Attributes;
using Downloader;

namespace Digest.Bench;

/// <summary>The digest comparison of two lists, and the check of downloaded digests against the server list.</summary>
[MemoryDiagnoser]
public class CompareBenchmarks
{
    private const string Folder = "/data/AssetBundles/";
    private MD5Diff _local = new();
    private MD5Diff _server = new();
    private List<string> _changed = [];
    private Dictionary<string, string> _downloaded = [];

    [Params(100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_local, _server) = DigestLists.Make(Count);
        // With Count at 100,000 the two lists differ at i = 0, 10, 20 and so on, at 10,000 keys.
        _changed = DigestComparison.ChangedBundles(_local, _server, new HashSet<string>());
        _downloaded = _server.AssetsBundleMD5List.ToDictionary(e => Folder + e.key, e => e.value);
    }

    [Benchmark(Description = "compare two lists (download list)")]
    public int Compare() => DigestComparison.ChangedBundles(_local, _server, new HashSet<string>()).Count;

    [Benchmark(Description = "check every bundle of a full download")]
    public string? CheckDownloaded() => AssetBundleDownLoad.FindMismatch([.. _server.AssetsBundleMD5List.Select(e => e.key)], _downloaded, _server, Folder);

    [Benchmark(Description = "check the changed bundles")]
    public string? CheckChanged() => AssetBundleDownLoad.FindMismatch(_changed, _downloaded, _server, Folder);
}
