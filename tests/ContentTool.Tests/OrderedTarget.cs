namespace ContentTool.Tests;

/// <summary>Keeps a build's files in memory and records the order in which it writes them, and deletes ("-" and the path).</summary>
internal sealed class OrderedTarget : IBuildTarget
{
    private readonly MemoryTarget _files = new();

    public List<string> Order { get; } = [];

    public SortedDictionary<string, byte[]> Files => _files.Files;

    public void Write(string path, Action<Stream> write)
    {
        _files.Write(path, write);
        lock (Order)
        {
            Order.Add(path);
        }
    }

    public Stream OpenRead(string path) => _files.OpenRead(path);

    public byte[]? TryRead(string path) => _files.TryRead(path);

    public void Delete(string path)
    {
        if (_files.TryRead(path) != null)
        {
            _files.Delete(path);
            lock (Order)
            {
                Order.Add("-" + path);
            }
        }
    }
}
