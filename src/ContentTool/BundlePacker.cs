using Engine.Bundles;

namespace ContentTool;

/// <summary>Turns source files into one bundle, checking templates and images on the way.</summary>
public static class BundlePacker
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <exception cref="BundleException">a file does not fit its kind, or two files give the same asset name</exception>
    public static byte[] Pack(IEnumerable<SourceFile> files, string bundleName) => BundleFile.Write(Check(files, bundleName));

    /// <summary>
    /// Checks the files in the order given and returns them as the bundle's assets, sorted by name; their bytes are
    /// read again when the bundle is written, so only templates and the start of images are read here.
    /// </summary>
    /// <exception cref="BundleException">a file does not fit its kind, or two files give the same asset name</exception>
    public static IReadOnlyList<BundleAsset> Check(IEnumerable<SourceFile> files, string bundleName)
    {
        var assets = new SortedDictionary<string, BundleAsset>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var (name, kind) = AssetNaming.FromFileName(file.FileName);
            if (name.Length == 0)
            {
                throw new BundleException($"bundle {bundleName}: {file.FileName} gives no asset name (its file name starts with a dot).");
            }

            if (kind == AssetKind.Template)
            {
                // Read it now, so a broken template fails the build instead of the game.
                SceneTemplate.Parse(name, file.ReadAll(), file.FileName);
            }
            else if (kind == AssetKind.Image && !file.ReadStart(PngSignature.Length).AsSpan().SequenceEqual(PngSignature))
            {
                throw new BundleException($"{file.FileName} ends in .png but is not a PNG image.");
            }

            if (!assets.TryAdd(name, new BundleAsset(name, kind, file.Open)))
            {
                throw new BundleException($"bundle {bundleName}: {file.FileName} gives the asset name '{name}', which another file already gives.");
            }
        }

        return [.. assets.Values];
    }
}
