namespace Engine.Bundles;

/// <summary>An image: its PNG bytes, as packed in a bundle or read from a file; the window makes a texture of it once.</summary>
public sealed class ImageAsset(string name, byte[] pngBytes)
{
    public string Name { get; } = name;

    public byte[] PngBytes { get; } = pngBytes;

    /// <summary>Reads a PNG file; the error names the file and the cause.</summary>
    public static ImageAsset FromFile(string path)
    {
        try
        {
            return new ImageAsset(System.IO.Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read image '{path}': {ex.Message}", ex);
        }
    }
}
