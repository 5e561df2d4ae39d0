using System.IO.Compression;

namespace Engine.Bundles;

/// <summary>
/// The archives of file-backed bundles that are open right now, the most recently read first. Only a few stay open,
/// so any number of loaded bundles holds a bounded number of file handles; the others are opened again when read.
/// </summary>
internal static class OpenArchives
{
    internal const int Capacity = 16;

    private static readonly object Gate = new();
    private static readonly LinkedList<(Bundle Owner, ZipArchive Zip)> Recent = new();

    /// <summary>Reads one entry of <paramref name="owner"/>'s archive, opening it with <paramref name="open"/> when it is not open.</summary>
    /// <returns>the entry's bytes, or null when the archive has no such entry</returns>
    internal static byte[]? Read(Bundle owner, string entryName, Func<ZipArchive> open)
    {
        // One lock for the list and the reads: an archive is not safe for two readers, and reads come from the main thread.
        lock (Gate)
        {
            var node = Recent.First;
            while (node != null && node.Value.Owner != owner)
            {
                node = node.Next;
            }

            if (node == null)
            {
                node = new LinkedListNode<(Bundle, ZipArchive)>((owner, open()));
                if (Recent.Count == Capacity)
                {
                    Recent.Last!.Value.Zip.Dispose();
                    Recent.RemoveLast();
                }
            }
            else
            {
                Recent.Remove(node);
            }

            Recent.AddFirst(node);
            var entry = node.Value.Zip.GetEntry(entryName);
            return entry == null ? null : BundleFile.ReadBytes(entry);
        }
    }

    internal static void Close(Bundle owner)
    {
        lock (Gate)
        {
            for (var node = Recent.First; node != null; node = node.Next)
            {
                if (node.Value.Owner == owner)
                {
                    node.Value.Zip.Dispose();
                    Recent.Remove(node);
                    return;
                }
            }
        }
    }

    /// <summary>Closes every open archive; a bundle still in use opens its own again when read.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            foreach (var (_, zip) in Recent)
            {
                zip.Dispose();
            }

            Recent.Clear();
        }
    }

    /// <summary>How many archives are open, for tests.</summary>
    internal static int Count
    {
        get
        {
            lock (Gate)
            {
                return Recent.Count;
            }
        }
    }
}
