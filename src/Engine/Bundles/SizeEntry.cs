namespace Engine.Bundles;

/// <summary>One sizes-file entry: a bundle's name and the bytes of its file and of its ".manifest" file.</summary>
public sealed class SizeEntry
{
    public string key = "";
    public long size;
    public long manifestSize;
}
