namespace Engine.Widgets;

/// <summary>An image a widget draws: PNG bytes with a name; the window backend makes a texture of it once.</summary>
public sealed class ImageAsset(string name, byte[] png)
{
    public string Name { get; } = name;

    public byte[] Png { get; } = png;

    /// <summary>Finds an image asset by name (from the loaded bundles, say) for widgets that name their image; null while unknown.</summary>
    public static Func<string, ImageAsset?>? Resolver { get; set; }

    internal static void ResetForTests() => Resolver = null;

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
