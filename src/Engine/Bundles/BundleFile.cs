using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Bundles;

/// <summary>
/// The bundle file: a zip archive with the entry "index.json" naming every asset and its kind, and one entry
/// "assets/NAME" per asset. Writing is deterministic: the same assets give the same bytes; and local: a change of an
/// asset changes the bundle's bytes around it only (see <see cref="AssetPieces"/>).
/// </summary>
public static class BundleFile
{
    public const string IndexEntry = "index.json";

    /// <summary>The most bytes the index may inflate to: a few hundred bytes per asset, and a small zip can inflate to gigabytes.</summary>
    public const int MaxIndexBytes = 1 << 20;
    public const string AssetFolder = "assets/";
    public const int FormatVersion = 1;

    /// <summary>An asset is stored as it is when deflating a sample of it keeps more than this share of its bytes, saving under 2 %.</summary>
    public const double StoreWhenSampleKeeps = 0.98;

    /// <summary>Writes the assets as one bundle, sorted by name; names must be unique.</summary>
    public static byte[] Write(IEnumerable<BundleAsset> assets)
    {
        using var output = new MemoryStream();
        Write(output, assets);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the assets as one bundle into a stream, reading each asset's bytes as they are compressed, so
    /// memory does not grow with the bundle. The stream gets the same bytes as <see cref="Write(IEnumerable{BundleAsset})"/>.
    /// Each asset is read twice: a sample of it, then all of it.
    /// </summary>
    public static void Write(Stream output, IEnumerable<BundleAsset> assets)
    {
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            CheckName(sorted[i].Name);
            if (i > 0 && sorted[i - 1].Name == sorted[i].Name)
            {
                throw new BundleException($"two assets are named '{sorted[i].Name}'; asset names in a bundle must be unique.");
            }
        }

        var index = new JsonArray();
        foreach (var asset in sorted)
        {
            index.Add(new JsonObject { ["name"] = asset.Name, ["kind"] = KindName(asset.Kind) });
        }

        var indexText = JsonText.Write(new JsonObject { ["format"] = FormatVersion, ["assets"] = index });
        var zip = new BundleZipWriter(output);
        AddEntry(zip, IndexEntry, new BundleAsset(IndexEntry, AssetKind.Text, Encoding.UTF8.GetBytes(indexText)));
        foreach (var asset in sorted)
        {
            AddEntry(zip, AssetFolder + asset.Name, asset);
        }

        zip.Finish();
    }

    /// <summary>
    /// Whether the bundle was written with its assets deflated in pieces, as this writer does, rather than each as one
    /// deflate stream, as writers before it did: false only when it holds a deflated asset too long for one piece and
    /// the pieces' separator is nowhere in it. Reads the seekable <paramref name="bundle"/> from its start, twice.
    /// </summary>
    public static bool IsWrittenInPieces(Stream bundle)
    {
        using (var zip = new ZipArchive(bundle, ZipArchiveMode.Read, leaveOpen: true))
        {
            if (!zip.Entries.Any(e => e.Length > AssetPieces.Pieces.Max && e.CompressedLength != e.Length))
            {
                return true;
            }
        }

        var separator = AssetPieces.ChunkCut;
        var buffer = new byte[1 << 20];
        var kept = 0;
        bundle.Position = 0;
        int read;
        while ((read = bundle.Read(buffer, kept, buffer.Length - kept)) > 0)
        {
            var filled = kept + read;
            if (buffer.AsSpan(0, filled).IndexOf(separator) >= 0)
            {
                return true;
            }

            // The separator may start in one read and end in the next.
            kept = Math.Min(filled, separator.Length - 1);
            buffer.AsSpan(filled - kept, kept).CopyTo(buffer);
        }

        return false;
    }

    /// <summary>Opens a bundle from its bytes, which it keeps; <paramref name="source"/> names it in errors.</summary>
    public static Bundle Read(byte[] bytes, string source)
    {
        var zip = OpenArchive(new MemoryStream(bytes, writable: false), source);
        return new Bundle(source, zip, ReadIndex(zip, source));
    }

    /// <summary>
    /// Opens a bundle file, reading only its directory and index; an asset's bytes are read from the file when the
    /// asset is first asked for, so memory follows what is used rather than the file's size.
    /// </summary>
    public static Bundle Open(string path)
    {
        var file = OpenFile(path);
        var identity = FileIdentity.Of(file);
        using var zip = OpenArchive(file, path);
        return new Bundle(path, identity, ReadIndex(zip, path));
    }

    /// <summary>The archive of a bundle file opened again for a read; it must be the file that was loaded.</summary>
    internal static ZipArchive Reopen(string path, FileIdentity loaded)
    {
        var file = OpenFile(path);
        if (FileIdentity.Of(file) != loaded)
        {
            file.Dispose();
            throw new BundleException($"{path} has changed since the bundle was loaded.");
        }

        return OpenArchive(file, path);
    }

    // A pipe would wait for a writer and a device never end: either would hold whatever thread opened it for good.
    private static FileStream OpenFile(string path) =>
        Storage.FileNode.NotRegular(path) is { } refused
            ? throw new IOException(refused + ".")
            : new(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 12);

    private static ZipArchive OpenArchive(Stream stream, string source)
    {
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            stream.Dispose();
            throw new BundleException($"{source} is not a bundle: {ex.Message}", ex);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static Dictionary<string, AssetKind> ReadIndex(ZipArchive zip, string source)
    {
        try
        {
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new BundleException($"{source} is not a bundle: it has no {IndexEntry}.");
            var index = JsonText.ParseObject(ReadIndexText(indexEntry, source));
            if (index["format"]?.GetValueKind() != System.Text.Json.JsonValueKind.Number || index["format"]!.GetValue<int>() != FormatVersion)
            {
                throw new BundleException($"{source}: {IndexEntry} gives no format {FormatVersion}.");
            }

            var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
            foreach (var item in index["assets"] as JsonArray ?? throw new BundleException($"{source}: {IndexEntry} has no \"assets\" list."))
            {
                var name = item?["name"]?.GetValue<string>() ?? throw new BundleException($"{source}: an asset of {IndexEntry} has no name.");
                var kind = ParseKind(item["kind"]?.GetValue<string>(), source, name);
                if (zip.GetEntry(AssetFolder + name) == null)
                {
                    throw new BundleException($"{source}: asset '{name}' is listed but its entry is missing.");
                }

                kinds[name] = kind;
            }

            return kinds;
        }
        catch (Exception ex) when (ex is not BundleException)
        {
            zip.Dispose();
            throw new BundleException($"{source} is not a bundle: {IndexEntry} does not read ({ex.Message})", ex);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Image => "image",
        AssetKind.Template => "template",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    internal static byte[] ReadBytes(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream((int)entry.Length);
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    // The declared size is checked first, and the bytes counted as they inflate, since the declaration may lie.
    private static string ReadIndexText(ZipArchiveEntry entry, string source)
    {
        BundleException TooLarge() => new($"{source}: {IndexEntry} inflates to more than {MaxIndexBytes >> 20} MiB.");
        if (entry.Length > MaxIndexBytes)
        {
            throw TooLarge();
        }

        using var stream = entry.Open();
        using var text = new MemoryStream((int)entry.Length);

        // Sized by the entry: tens of thousands of small bundles opened at once make a fixed 16 KiB per open the bulk
        // of what the collector, which stops the main thread too, has to clear.
        var buffer = new byte[Math.Clamp((int)entry.Length + 1, 512, 16384)];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (text.Length + read > MaxIndexBytes)
            {
                throw TooLarge();
            }

            text.Write(buffer, 0, read);
        }

        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    private static AssetKind ParseKind(string? kind, string source, string name) => kind switch
    {
        "text" => AssetKind.Text,
        "image" => AssetKind.Image,
        "template" => AssetKind.Template,
        _ => throw new BundleException($"{source}: asset '{name}' has the unknown kind '{kind}'."),
    };

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Any(char.IsControl))
        {
            throw new BundleException($"'{name}' cannot name an asset: it must be non-empty, without '/', '\\' or control characters.");
        }
    }

    private static void AddEntry(BundleZipWriter zip, string name, BundleAsset asset)
    {
        var store = AssetPieces.SavesLittle(asset);
        using var content = asset.Open();
        zip.Add(name, store ? BundleZipWriter.Stored : BundleZipWriter.Deflated, content.CanSeek ? content.Length : null,
            output => store ? AssetPieces.Store(content, output) : AssetPieces.Deflate(content, output));
    }
}
