using Engine.Bundles;

namespace ContentTool;

/// <summary>Turns source files into one bundle's bytes, checking templates and images on the way.</summary>
public static class BundlePacker
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <exception cref="BundleException">a file does not fit its kind, or two files give the same asset name</exception>
    public static byte[] Pack(IEnumerable<SourceFile> files, string bundleName)
    {
        var assets = new List<BundleAsset>();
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
                SceneTemplate.Parse(name, file.Bytes, file.FileName);
            }
            else if (kind == AssetKind.Image && !file.Bytes.AsSpan().StartsWith(PngSignature))
            {
                throw new BundleException($"{file.FileName} ends in .png but is not a PNG image.");
            }

            if (assets.Any(a => a.Name == name))
            {
                throw new BundleException($"bundle {bundleName}: {file.FileName} gives the asset name '{name}', which another file already gives.");
            }

            assets.Add(new BundleAsset(name, kind, file.Bytes));
        }

        return BundleFile.Write(assets);
    }
}
