using Engine.Bundles;
using Engine.Logging;

namespace Downloader;

/// <summary>
/// The checks of the server's digest list once read, each a walk of the whole list, so all of them run where it is
/// mapped, off the main thread: a bundle name that would clash with a file kept beside bundles refuses the list, an
/// entry no stage can use is dropped with an error line, and a list without the logic bundle cannot run.
/// </summary>
internal static class RemoteListCheck
{
    /// <summary>What the checks found.</summary>
    /// <param name="List">the list mapped, its unusable entries dropped; null when it does not map</param>
    /// <param name="Unmapped">why it does not map</param>
    /// <param name="Refusal">why the list is refused as a whole (a bundle's name); null when it is not</param>
    /// <param name="MissingLogic">why the version cannot run; null when it can</param>
    public readonly record struct Outcome(MD5Diff? List, string? Unmapped, string? Refusal, string? MissingLogic);

    /// <param name="utf8">the list as the server sent it</param>
    /// <param name="url">where it was read, named in every line and failure</param>
    /// <param name="hotLogic">the logic comes from the packaged folder, so the list need not name it</param>
    public static Outcome Check(byte[] utf8, string url, bool hotLogic)
    {
        var record = ResourceText.TryMap<MD5Diff>(utf8, out var cause);
        if (record == null)
        {
            return new Outcome(null, cause, null, null);
        }

        record.AssetsBundleMD5List ??= [];
        if (record.AssetsBundleMD5List.FirstOrDefault(e => e?.key != null && BesideBundles.KeptSuffixOf(e.key) != null) is { } clash)
        {
            // Dropping it would still leave another bundle's download writing over a file the list calls a bundle.
            return new Outcome(record, null, $"{url}: refused, as its bundle \"{clash.key}\" cannot be a bundle's name: {BesideBundles.Problem(clash.key)}.", null);
        }

        DropUnusableEntries(record, url);
        return new Outcome(record, null, null, MissingLogic(record, url, hotLogic));
    }

    /// <summary>
    /// Why a server list cannot run: without the bundle "dll" the version has no logic to start, and updating to it
    /// would delete the installed one first; null when it lists it (or the logic comes from the packaged folder).
    /// </summary>
    private static string? MissingLogic(MD5Diff list, string url, bool hotLogic) =>
        hotLogic || list.AssetsBundleMD5List.Exists(e => e.key == AppDomainMgr.DllBundleName)
            ? null
            : $"{url}: the digest list has no bundle \"{AppDomainMgr.DllBundleName}\", the game's logic, so that version cannot run; nothing was deleted or fetched.";

    /// <summary>
    /// Removes entries whose key could name a file outside the bundle folder, the manifest bundle the stages add
    /// themselves, or a key already listed; nothing downstream then downloads, loads or records them.
    /// </summary>
    private static void DropUnusableEntries(MD5Diff list, string url)
    {
        var seen = new HashSet<string>(list.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        list.AssetsBundleMD5List.RemoveAll(entry =>
        {
            string? why = null;
            if (entry == null)
            {
                why = "an entry is null";
            }
            else if (!AssetsBundleMD5.IsPlainFileName(entry.key))
            {
                why = $"the key \"{entry.key}\" is not a plain file name";
            }
            else if (entry.key == "AssetBundles")
            {
                why = "the key \"AssetBundles\" names the manifest bundle, which is always fetched";
            }
            else if (!seen.Add(entry.key))
            {
                why = $"the key \"{entry.key}\" is repeated; the first entry is kept";
            }

            if (why != null)
            {
                Log.Error($"Remote digest list {url}: {why}; entry dropped.");
            }

            return why != null;
        });
    }
}
