using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using System.Text.Json.Nodes;

namespace Downloader;

/// <summary>
/// Names of bundles whose local files are being replaced. The download writes it before it deletes the first
/// old file and clears it after the local digest list is rewritten; until then the digest comparison treats
/// these names as changed, because the local list may still name a deleted or half-written file.
/// </summary>
/// <remarks>
/// The file is a JSON list of those names. While the download runs, each file that came whole and checked is appended
/// to the list as an object, {"verified":NAME,"md5":HEX,"size":BYTES}, so that an attempt after a cut or a kill keeps it
/// instead of fetching it again. Readers that know only names take such an object for a name no bundle has.
/// </remarks>
public static class DownloadJournal
{
    public const string Everything = "*";

    // One reader or writer at a time: notes are appended on a worker while other threads may read or rewrite it.
    private static readonly object Gate = new();

    public static string FilePath => AppPaths.DataFolder + "/MD5/replacing.json";

    /// <summary>A file of the replacement that is whole on disk: its MD5 and size when it was checked.</summary>
    public sealed record VerifiedFile(string Name, string Md5, long Size)
    {
        public JsonObject ToJson() => new() { ["verified"] = Name, ["md5"] = Md5, ["size"] = Size };
    }

    /// <summary>Records the names about to be replaced, and the files of them already verified, atomically.</summary>
    public static void Write(IEnumerable<string> names, IEnumerable<VerifiedFile>? verified = null)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");
            var array = new JsonArray();
            foreach (var name in names)
            {
                array.Add(name);
            }

            foreach (var file in verified ?? [])
            {
                array.Add(file.ToJson());
            }

            AtomicFile.WriteAllText(FilePath, JsonText.Write(array));
        }
    }

    /// <summary>
    /// Appends a verified file to the journal in place, without rewriting what it holds, so recording each of thousands
    /// of files stays cheap. A journal that is missing or does not end as a list is left alone: the file is then
    /// simply fetched again.
    /// </summary>
    public static void AddVerified(VerifiedFile file)
    {
        lock (Gate)
        {
            using var stream = OwnFile.Open(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            if (stream.Length < 2)
            {
                return;
            }

            stream.Position = stream.Length - 2;
            var tail = new byte[2];
            stream.ReadExactly(tail);
            if (tail[1] != (byte)']')
            {
                return;
            }

            // One write over the closing bracket: a kill leaves the list as it was or with the new entry.
            var entry = (tail[0] == (byte)'[' ? "" : ",") + JsonText.Write(file.ToJson()) + "]";
            stream.Position = stream.Length - 1;
            stream.Write(System.Text.Encoding.UTF8.GetBytes(entry));
        }
    }

    /// <summary>
    /// Adds one name to the pending ones, so the next digest comparison fetches that bundle again whatever the local
    /// list says; used when an installed bundle turns out not to be what the list claims. A journal that cannot be
    /// written is logged: the caller's own failure is already the news.
    /// </summary>
    public static void Add(string name) => Add([name]);

    /// <summary>Adds names as <see cref="Add(string)"/> does, reading and writing the journal once for all of them.</summary>
    public static void Add(IReadOnlyCollection<string> names)
    {
        try
        {
            var (pending, verified) = Read();
            var added = names.Where(n => !pending.Contains(n) || verified.ContainsKey(n)).ToHashSet(StringComparer.Ordinal);
            if (!pending.Contains(Everything) && added.Count > 0)
            {
                Write(pending.Concat(names.Where(added.Contains)).Distinct(StringComparer.Ordinal), verified.Values.Where(f => !added.Contains(f.Name)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var name in names)
            {
                Log.Error($"Cannot mark the bundle {name} for fetching again in {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>The names of an unfinished replacement; empty when there is none; the single name "*" (every bundle) when the journal is unreadable or not a list.</summary>
    public static IReadOnlySet<string> Pending() => Read().Pending;

    /// <summary>The files of an unfinished replacement that were whole and checked, by file name; empty when the journal is missing or unreadable.</summary>
    public static IReadOnlyDictionary<string, VerifiedFile> Verified() => Read().Verified;

    private static (HashSet<string> Pending, Dictionary<string, VerifiedFile> Verified) Read()
    {
        lock (Gate)
        {
            var pending = new HashSet<string>(StringComparer.Ordinal);
            var verified = new Dictionary<string, VerifiedFile>(StringComparer.Ordinal);
            if (!File.Exists(FilePath))
            {
                return (pending, verified);
            }

            try
            {
                if (JsonText.Parse(SmallFile.ReadAllText(FilePath, ResourceText.MaxBytes)) is not JsonArray entries)
                {
                    // Text that is not a list of names says as little about the replacement's extent as a damaged file.
                    Log.Error($"Download journal {FilePath} is not a list of names.");
                    return ([Everything], verified);
                }

                foreach (var entry in entries)
                {
                    if (entry is JsonObject record)
                    {
                        if (AsVerified(record) is { } file)
                        {
                            verified[file.Name] = file;
                        }
                    }
                    else
                    {
                        pending.Add(JsonText.AsText(entry));
                    }
                }

                return (pending, verified);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                // Unreadable means the replacement's extent is unknown; the caller re-fetches what it cannot trust.
                Log.Error($"Download journal {FilePath} is unreadable ({ex.Message}).");
                return ([Everything], []);
            }
        }
    }

    private static VerifiedFile? AsVerified(JsonObject record) =>
        record["verified"] is JsonValue name && name.TryGetValue<string>(out var text)
        && record["md5"] is JsonValue md5 && md5.TryGetValue<string>(out var hex)
        && record["size"] is JsonValue size && size.TryGetValue<long>(out var bytes)
            ? new VerifiedFile(text, hex, bytes)
            : null;

    public static void Clear()
    {
        lock (Gate)
        {
            if (File.Exists(FilePath))
            {
                File.Delete(FilePath);
            }
        }
    }
}
