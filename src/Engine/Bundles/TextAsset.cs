using System.Text;

namespace Engine.Bundles;

/// <summary>An asset of raw bytes, such as a logic assembly or a text file.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}
