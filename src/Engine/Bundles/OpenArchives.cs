using System.IO.Compression;
using Engine.Runtime;

namespace Engine.Bundles;

/// <summary>
/// The archives of one world's file-backed bundles that are open right now, the most recently read first. Only a few
/// stay open, so any number of loaded bundles holds a bounded number of file handles; the others are opened again
/// when read.
/// </summary>
internal sealed class OpenArchives
{
    internal const int Capacity = 16;

    private readonly object _gate = new();
    private readonly LinkedList<(Bundle Owner, ZipArchive Zip)> _recent = new();

    /// <summary>The current world's; a bundle keeps the one of the world it was opened in.</summary>
    internal static OpenArchives Current => World.Current.State.Get<OpenArchives>();

    /// <summary>Reads one entry of <paramref name="owner"/>'s archive, opening it with <paramref name="open"/> when it is not open.</summary>
    /// <returns>the entry's bytes, or null when the archive has no such entry</returns>
    internal byte[]? Read(Bundle owner, string entryName, Func<ZipArchive> open)
    {
        // One lock for the list and the reads: an archive is not safe for two readers, and reads come from the main thread.
        lock (_gate)
        {
            var node = _recent.First;
            while (node != null && node.Value.Owner != owner)
            {
                node = node.Next;
            }

            if (node == null)
            {
                node = new LinkedListNode<(Bundle, ZipArchive)>((owner, open()));
                if (_recent.Count == Capacity)
                {
                    _recent.Last!.Value.Zip.Dispose();
                    _recent.RemoveLast();
                }
            }
            else
            {
                _recent.Remove(node);
            }

            _recent.AddFirst(node);
            var entry = node.Value.Zip.GetEntry(entryName);
            return entry == null ? null : BundleFile.ReadBytes(entry);
        }
    }

    internal void Close(Bundle owner)
    {
        lock (_gate)
        {
            for (var node = _recent.First; node != null; node = node.Next)
            {
                if (node.Value.Owner == owner)
                {
                    node.Value.Zip.Dispose();
                    _recent.Remove(node);
                    return;
                }
            }
        }
    }

    /// <summary>Closes every open archive (a world that ends); a bundle still in use opens its own again when read.</summary>
    internal void CloseAll()
    {
        lock (_gate)
        {
            foreach (var (_, zip) in _recent)
            {
                zip.Dispose();
            }

            _recent.Clear();
        }
    }

    /// <summary>How many archives are open, for tests.</summary>
    internal int Count
    {
        get
        {
            lock (_gate)
            {
                return _recent.Count;
            }
        }
    }
}
