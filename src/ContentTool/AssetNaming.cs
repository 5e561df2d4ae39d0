using Engine.Bundles;

namespace ContentTool;

/// <summary>How a source file becomes an asset: its name is the file name up to the first dot, its kind follows the ending.</summary>
public static class AssetNaming
{
    public const string TemplateEnding = ".template.json";

    public static (string Name, AssetKind Kind) FromFileName(string fileName)
    {
        var dot = fileName.IndexOf('.');
        var name = dot < 0 ? fileName : fileName[..dot];
        var kind = fileName.EndsWith(TemplateEnding, StringComparison.OrdinalIgnoreCase) ? AssetKind.Template
            : fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? AssetKind.Image
            : AssetKind.Text;
        return (name, kind);
    }
}
