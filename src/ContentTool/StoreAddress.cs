namespace ContentTool;

/// <summary>Where in an object store a published folder goes: a bucket and a key prefix ("" or ending in "/").</summary>
public sealed record StoreAddress(string Bucket, string Prefix)
{
    public const string Scheme = "s3://";

    /// <summary>The object key of a file of the published folder, given by its "/"-separated path.</summary>
    public string KeyOf(string relative) => Prefix + relative;

    public override string ToString() => Scheme + Bucket + (Prefix.Length == 0 ? "" : "/" + Prefix.TrimEnd('/'));

    /// <summary>s3://BUCKET or s3://BUCKET/PREFIX; null when <paramref name="text"/> is not one.</summary>
    public static StoreAddress? Parse(string text)
    {
        if (!text.StartsWith(Scheme, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = text[Scheme.Length..].TrimEnd('/');
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..];
        var segments = prefix.Split('/');
        if (!IsBucketName(bucket) || (prefix.Length > 0 && segments.Any(s => s.Length == 0 || s is "." or "..")))
        {
            return null;
        }

        return new StoreAddress(bucket, prefix.Length == 0 ? "" : prefix + "/");
    }

    /// <summary>Why <paramref name="text"/> names no bucket, or null.</summary>
    public static string? Problem(string text) => Parse(text) == null
        ? $"--to '{text}': expected s3://BUCKET or s3://BUCKET/PREFIX, a bucket name of 3 to 63 lower-case letters, digits, dots and hyphens, and a prefix without empty, '.' or '..' segments."
        : null;

    // The names every S3 store takes; a store may take more, but a name outside these fails on the common ones.
    private static bool IsBucketName(string name) =>
        name.Length is >= 3 and <= 63
        && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-')
        && char.IsAsciiLetterOrDigit(name[0]) && char.IsAsciiLetterOrDigit(name[^1]);
}
