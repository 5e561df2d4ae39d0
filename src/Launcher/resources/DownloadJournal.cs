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
public static class DownloadJournal
{
    public const string Everything = "*";

    public static string FilePath => AppPaths.DataFolder + "/MD5/replacing.json";

    /// <summary>Records the names about to be replaced, atomically.</summary>
    public static void Write(IEnumerable<string> names)
    {
        Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");
        var array = new JsonArray();
        foreach (var name in names)
        {
            array.Add(name);
        }

        AtomicFile.WriteAllText(FilePath, JsonText.Write(array));
    }

    /// <summary>
    /// Adds one name to the pending ones, so the next digest comparison fetches that bundle again whatever the local
    /// list says; used when an installed bundle turns out not to be what the list claims. A journal that cannot be
    /// written is logged: the caller's own failure is already the news.
    /// </summary>
    public static void Add(string name)
    {
        try
        {
            var pending = Pending();
            if (!pending.Contains(Everything) && !pending.Contains(name))
            {
                Write(pending.Append(name));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot mark the bundle {name} for fetching again in {FilePath}: {ex.Message}");
        }
    }

    /// <summary>The names of an unfinished replacement; empty when there is none; the single name "*" (every bundle) when the journal is unreadable or not a list.</summary>
    public static IReadOnlySet<string> Pending()
    {
        if (!File.Exists(FilePath))
        {
            return new HashSet<string>();
        }

        try
        {
            if (JsonText.Parse(File.ReadAllText(FilePath)) is not JsonArray names)
            {
                // Text that is not a list of names says as little about the replacement's extent as a damaged file.
                Log.Error($"Download journal {FilePath} is not a list of names.");
                return new HashSet<string> { Everything };
            }

            return names.Select(JsonText.AsText).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException)
        {
            // Unreadable means the replacement's extent is unknown; the caller re-fetches what it cannot trust.
            Log.Error($"Download journal {FilePath} is unreadable ({ex.Message}).");
            return new HashSet<string> { Everything };
        }
    }

    public static void Clear()
    {
        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }
    }
}
