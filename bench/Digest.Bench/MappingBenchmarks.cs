using BenchmarkDotNet.Attributes;
using Downloader;
using Engine.Json;

namespace Digest.Bench;

/// <summary>Mapping a digest list's JSON text to its record, and writing the record back as the local list.</summary>
[MemoryDiagnoser]
public class MappingBenchmarks
{
    private MD5Diff _list = new();
    private string _text = "";

    [Params(100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_, _list) = DigestLists.Make(Count);
        _text = JsonMapper.ToJson(_list);
    }

    [Benchmark(Description = "map the JSON text to the list")]
    public int Map() => JsonMapper.ToObject<MD5Diff>(_text).AssetsBundleMD5List.Count;

    [Benchmark(Description = "write the list as JSON text")]
    public int Write() => JsonMapper.ToJson(_list).Length;
}
