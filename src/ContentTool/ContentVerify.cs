using Engine.Json;

namespace ContentTool;

/// <summary>Checks a published version: every bundle of its digest list exists and matches its digest.</summary>
public static class ContentVerify
{
    /// <param name="readFile">reads a file by its path relative to the published folder; null when it does not exist</param>
    /// <returns>one line per problem; empty when the version is sound</returns>
    public static List<string> Verify(Func<string, byte[]?> readFile, string version)
    {
        var problems = new List<string>();
        var listPath = version + "/MD5/MD5Diff.json";
        var listBytes = readFile(listPath);
        if (listBytes == null)
        {
            problems.Add(listPath + ": missing");
            return problems;
        }

        ContentBuild.DigestList list;
        try
        {
            list = JsonMapper.ToObject<ContentBuild.DigestList>(System.Text.Encoding.UTF8.GetString(listBytes));
        }
        catch (JsonMappingException ex)
        {
            problems.Add(listPath + ": not a digest list (" + ex.Message + ")");
            return problems;
        }

        if (list.AssetsBundleMD5List == null)
        {
            problems.Add(listPath + ": \"AssetsBundleMD5List\" is null, not a list");
            return problems;
        }

        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry == null)
            {
                problems.Add(listPath + ": an entry is null, not an object");
                continue;
            }

            if (!ContentBuild.IsPlainName(entry.key))
            {
                problems.Add(listPath + ": the key '" + entry.key + "' is not a plain file name");
                continue;
            }

            var path = version + "/AssetBundles/" + entry.key;
            var bytes = readFile(path);
            if (bytes == null)
            {
                problems.Add(path + ": missing");
                continue;
            }

            var actual = ContentBuild.Digest(bytes);
            if (!string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(path + ": digest " + actual + ", listed " + entry.value);
            }

            if (readFile(path + ".manifest") == null)
            {
                problems.Add(path + ".manifest: missing");
            }
        }

        return problems;
    }
}
