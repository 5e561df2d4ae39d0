namespace Engine.Bundles;

/// <summary>An image asset: its PNG bytes, as packed.</summary>
public sealed class ImageAsset(string name, byte[] pngBytes)
{
    public string Name { get; } = name;

    public byte[] PngBytes { get; } = pngBytes;
}
