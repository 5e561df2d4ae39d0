using System.IO.Compression;
using Engine.Bundles;
using Engine.Chunks;

namespace ContentTool;

/// <summary>What changed in a bundle between two versions, asset by asset, and what could make that cost more than it should.</summary>
public static class BundleChanges
{
    /// <summary>An asset of at least this many bytes that changed nearly all through is named as rewriting itself whole.</summary>
    public const long RewrittenFrom = 2L * Chunker.MaxSize;

    /// <param name="ChangedBytes">per changed asset, the bytes from its first difference to its last (what an insertion adds, a removal takes away)</param>
    /// <param name="ChangedAssets">the entries that differ, added ones included</param>
    /// <param name="Switched">an asset stored in one copy and deflated in the other</param>
    /// <param name="Rewritten">an asset that changed in most of its bytes though its length stayed near, with the share that changed</param>
    /// <param name="InPieces">whether each copy has its assets deflated in pieces (older, newer)</param>
    public sealed record Result(long ChangedBytes, List<string> ChangedAssets, string? Switched, (string Name, double Share)? Rewritten, (bool Older, bool Newer) InPieces);

    /// <summary>Compares two copies of a bundle, each opened as often as needed (a seekable stream from its start).</summary>
    public static Result Compare(Func<Stream> older, Func<Stream> newer)
    {
        using var olderStream = older();
        using var newerStream = newer();
        var inPieces = (BundleFile.IsWrittenInPieces(olderStream), BundleFile.IsWrittenInPieces(newerStream));
        using var before = new ZipArchive(olderStream, ZipArchiveMode.Read, leaveOpen: true);
        using var after = new ZipArchive(newerStream, ZipArchiveMode.Read, leaveOpen: true);

        long changed = 0;
        var assets = new List<string>();
        string? switched = null;
        (string, double)? rewritten = null;
        foreach (var entry in after.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            var name = entry.FullName.StartsWith(BundleFile.AssetFolder, StringComparison.Ordinal) ? entry.FullName[BundleFile.AssetFolder.Length..] : entry.FullName;
            if (before.GetEntry(entry.FullName) is not { } old)
            {
                changed += entry.Length;
                assets.Add(name);
                continue;
            }

            if (Stored(old) != Stored(entry) && entry.Length > 0)
            {
                switched ??= name;
            }

            if (old.Length == entry.Length && old.Crc32 == entry.Crc32)
            {
                continue;
            }

            var span = Span(old, entry);
            changed += span;
            assets.Add(name);
            var longer = Math.Max(old.Length, entry.Length);
            if (rewritten == null && longer >= RewrittenFrom && span >= 0.9 * longer && Math.Abs(old.Length - entry.Length) <= 0.1 * longer)
            {
                rewritten = (name, (double)span / longer);
            }
        }

        return new Result(changed, assets, switched, rewritten, inPieces);
    }

    private static bool Stored(ZipArchiveEntry entry) => entry.CompressedLength == entry.Length;

    /// <summary>The bytes from the first difference to the last, found from each end; the longer copy's when the lengths differ.</summary>
    private static long Span(ZipArchiveEntry old, ZipArchiveEntry now)
    {
        var shorter = Math.Min(old.Length, now.Length);
        var prefix = FirstDifference(old, 0, now, 0, shorter) ?? shorter;

        // From the end: the copies lined up so that their last bytes meet.
        var tail = shorter - prefix;
        var suffix = tail - 1 - (LastDifference(old, old.Length - tail, now, now.Length - tail, tail) ?? -1);
        return Math.Max(old.Length, now.Length) - prefix - suffix;
    }

    private static long? FirstDifference(ZipArchiveEntry a, long skipA, ZipArchiveEntry b, long skipB, long length)
    {
        long? first = null;
        Lockstep(a, skipA, b, skipB, length, (at, x, y) =>
        {
            var common = x.CommonPrefixLength(y);
            if (common < x.Length)
            {
                first = at + common;
                return false;
            }

            return true;
        });
        return first;
    }

    private static long? LastDifference(ZipArchiveEntry a, long skipA, ZipArchiveEntry b, long skipB, long length)
    {
        long? last = null;
        Lockstep(a, skipA, b, skipB, length, (at, x, y) =>
        {
            if (!x.SequenceEqual(y))
            {
                var i = x.Length - 1;
                while (x[i] == y[i])
                {
                    i--;
                }

                last = at + i;
            }

            return true;
        });
        return last;
    }

    private delegate bool Block(long at, ReadOnlySpan<byte> a, ReadOnlySpan<byte> b);

    /// <summary>Hands over <paramref name="length"/> bytes of both entries side by side, each from its own offset, until told to stop.</summary>
    private static void Lockstep(ZipArchiveEntry a, long skipA, ZipArchiveEntry b, long skipB, long length, Block block)
    {
        using var x = a.Open();
        using var y = b.Open();
        Skip(x, skipA);
        Skip(y, skipB);
        var bufferA = new byte[1 << 16];
        var bufferB = new byte[1 << 16];
        for (long at = 0; at < length;)
        {
            var n = (int)Math.Min(bufferA.Length, length - at);
            x.ReadExactly(bufferA, 0, n);
            y.ReadExactly(bufferB, 0, n);
            if (!block(at, bufferA.AsSpan(0, n), bufferB.AsSpan(0, n)))
            {
                return;
            }

            at += n;
        }
    }

    private static void Skip(Stream stream, long count)
    {
        var buffer = new byte[1 << 16];
        while (count > 0)
        {
            var n = (int)Math.Min(buffer.Length, count);
            stream.ReadExactly(buffer, 0, n);
            count -= n;
        }
    }
}
