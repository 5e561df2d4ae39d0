using Engine.Bundles;

namespace ContentTool;

/// <summary>
/// What a publish uploads and in which order: every file of each version, then the digest lists' signatures, then
/// the digest lists, then the live pointer's signature and the pointer, so that a store read at any moment never
/// names a file that is not there yet.
/// </summary>
public static class PublishPlan
{
    /// <summary>The steps of an upload; no object of a step is sent before every object of the steps before it is in the store.</summary>
    public enum Step
    {
        Files,
        ListSignatures,
        Lists,
        PointerSignature,
        Pointer,
    }

    /// <summary>A file already in the store, as its listing gives it: its size and the store's tag.</summary>
    public sealed record Listed(long Size, string ETag);

    /// <summary>What becomes of one file.</summary>
    public enum Outcome
    {
        /// <summary>not in the store yet</summary>
        Upload,

        /// <summary>in the store with these bytes</summary>
        Same,

        /// <summary>in the store with other bytes, and it changes in place (the live pointer)</summary>
        Replace,

        /// <summary>in the store with other bytes under a published version: refused, or replaced with --force</summary>
        Conflict,
    }

    public const long MinPartSize = 16L << 20;
    public const int MaxParts = 1000;

    public static Step StepOf(string relative) => relative switch
    {
        LiveRelease.SignatureFile => Step.PointerSignature,
        LiveRelease.PointerFile => Step.Pointer,
        _ when IsDigestList(relative, ReleaseSignature.FileSuffix) => Step.ListSignatures,
        _ when IsDigestList(relative, "") => Step.Lists,
        _ => Step.Files,
    };

    /// <summary>Whether the file may change in place: the live pointer and its signature; every other file belongs to a version that never changes.</summary>
    public static bool ChangesInPlace(string relative) => relative.Split('/') is [ContentBuild.ServerConfigFolder, ..] or [_];

    /// <summary>
    /// The published folder's files to upload, "/"-separated: every file of each version folder that holds a digest
    /// list (a folder without one is an unfinished build, skipped with a warning), and the live pointer with its
    /// signature. A temporary file of a write cut short is never one of them.
    /// </summary>
    public static List<string> LocalFiles(PublishedFolder folder, Action<string> warn)
    {
        var files = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(folder.Root).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (dir is null or ContentBuild.ServerConfigFolder || dir.StartsWith('.'))
            {
                continue;
            }

            if (folder.SizeOf(dir + "/" + ContentBuild.DigestListFile) == null)
            {
                warn($"{folder.PathOf(dir)}: no {ContentBuild.DigestListFile} (an unfinished build?); not published.");
                continue;
            }

            files.AddRange(Directory.EnumerateFiles(folder.PathOf(dir), "*", SearchOption.AllDirectories)
                .Select(f => System.IO.Path.GetRelativePath(folder.Root, f).Replace('\\', '/'))
                .Where(f => !IsLeftover(f))
                .Order(StringComparer.Ordinal));
        }

        files.AddRange(new[] { LiveRelease.SignatureFile, LiveRelease.PointerFile }.Where(f => folder.SizeOf(f) != null));
        return files;
    }

    /// <summary>The files in the order of their steps, each step's files in the given order.</summary>
    public static List<List<string>> Steps(IEnumerable<string> files) =>
        [.. files.GroupBy(StepOf).OrderBy(g => g.Key).Select(g => g.ToList())];

    /// <summary>
    /// Whether the store holds <paramref name="relative"/> with the bytes of digest <paramref name="md5"/>. The listed
    /// tag settles it only when it is a plain MD5 equal to ours (the store's own digest of what it holds); a tag of
    /// parts, or of encrypted bytes, is no file's MD5, so then the digest we keep in the object's metadata decides,
    /// read by <paramref name="storedMd5"/> (null when the object has none).
    /// </summary>
    public static async Task<Outcome> DecideAsync(string relative, long size, Func<Task<string>> md5, Listed? listed, Func<Task<string?>> storedMd5)
    {
        if (listed == null)
        {
            return Outcome.Upload;
        }

        var same = listed.Size == size
            && (Unquote(listed.ETag) is var tag && IsPlainMd5(tag) && tag == await md5()
                || await storedMd5() is { } kept && kept == await md5());
        return same ? Outcome.Same : ChangesInPlace(relative) ? Outcome.Replace : Outcome.Conflict;
    }

    /// <summary>The part size for a file of <paramref name="size"/> bytes: at least 16 MiB, whole MiB, and never more than 1,000 parts.</summary>
    public static long PartSize(long size)
    {
        const long mib = 1 << 20;
        var least = (size + MaxParts - 1) / MaxParts;
        return Math.Max(MinPartSize, (least + mib - 1) / mib * mib);
    }

    public static string Unquote(string tag) => tag.Trim('"');

    private static bool IsPlainMd5(string tag) => tag.Length == 32 && tag.All(char.IsAsciiHexDigitLower);

    private static bool IsDigestList(string relative, string suffix) =>
        relative.Split('/') is [_, _, _] && relative.EndsWith("/" + ContentBuild.DigestListFile + suffix, StringComparison.Ordinal);

    private static bool IsLeftover(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        return name.StartsWith('.') || name.EndsWith(".tmp", StringComparison.Ordinal);
    }
}
