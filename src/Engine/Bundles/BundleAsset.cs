namespace Engine.Bundles;

/// <summary>One asset as it goes into a bundle: its name, its kind and where its bytes come from.</summary>
public sealed class BundleAsset
{
    private readonly Func<Stream> _open;

    public BundleAsset(string name, AssetKind kind, byte[] bytes)
        : this(name, kind, () => new MemoryStream(bytes, writable: false))
    {
    }

    /// <param name="open">opens the asset's bytes for one read from the start; called twice per write (a sample, then the whole)</param>
    public BundleAsset(string name, AssetKind kind, Func<Stream> open)
    {
        Name = name;
        Kind = kind;
        _open = open;
    }

    public string Name { get; }

    public AssetKind Kind { get; }

    public Stream Open() => _open();
}
