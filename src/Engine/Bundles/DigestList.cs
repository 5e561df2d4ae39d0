using System.Text.Json.Serialization;
using Engine.Json;

namespace Engine.Bundles;

/// <summary>
/// A digest list, the file "MD5/MD5Diff.json" of a version, of the packaged files and of the data folder: the entries
/// in file order, mapped and written with <see cref="JsonMapper"/> as compact JSON, "AssetsBundleMD5List" and in each
/// entry "key", "value". The content tool writes it, the launcher reads it and writes it back.
/// </summary>
/// <typeparam name="TEntry">the entry's type: <see cref="DigestEntry"/>, or a reader's own kind of it</typeparam>
public class DigestList<TEntry>
    where TEntry : DigestEntry
{
    [JsonConverter(typeof(DigestEntries))]
    public List<TEntry> AssetsBundleMD5List = new();

    /// <summary>The list as its file holds it (UTF-8 without a byte-order mark).</summary>
    public string ToJson() => JsonMapper.ToJson(this);
}

/// <summary>A digest list of plain entries, as the content tool builds and checks it.</summary>
public sealed class DigestList : DigestList<DigestEntry>
{
    /// <summary>The list's place in a version's folder, in the packaged files and in the data folder.</summary>
    public const string FilePath = "MD5/MD5Diff.json";
}
