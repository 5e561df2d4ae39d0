using BenchmarkDotNet.Attributes;
using Downloader;

namespace Digest.Bench;

/// <summary>
/// The download's digest check side by side with the search it replaced (the list searched once per name), at a size
/// where the search still ends in seconds; it grows with the square of the count.
/// </summary>
[MemoryDiagnoser]
public class SearchBenchmarks
{
    private const string Folder = "/data/AssetBundles/";
    private MD5Diff _server = new();
    private List<string> _names = [];
    private Dictionary<string, string> _downloaded = [];

    [Params(10_000, 20_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_, _server) = DigestLists.Make(Count);
        _names = [.. _server.AssetsBundleMD5List.Select(e => e.key)];
        _downloaded = _server.AssetsBundleMD5List.ToDictionary(e => Folder + e.key, e => e.value);
    }

    [Benchmark(Baseline = true, Description = "searched per name (before)")]
    public string? Searched()
    {
        foreach (var name in _names)
        {
            var entry = _server.AssetsBundleMD5List.FirstOrDefault(e => e.key == name);
            if (entry == null)
            {
                continue;
            }

            _downloaded.TryGetValue(Folder + name, out var actual);
            if (!string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        return null;
    }

    [Benchmark(Description = "looked up by name (now)")]
    public string? LookedUp() => AssetBundleDownLoad.FindMismatch(_names, _downloaded, _server, Folder);
}
