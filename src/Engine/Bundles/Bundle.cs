using System.IO.Compression;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle: loads its assets by name and kind on the main thread, and keeps what it loaded until unloaded.
/// A bundle opened from a file reads an asset's bytes from the file when the asset is first loaded.
/// </summary>
public sealed class Bundle
{
    private readonly Dictionary<string, AssetKind> _kinds;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    // In memory: the archive itself. From a file: no archive held; the file's identity when its index was read.
    private ZipArchive? _zip;
    private readonly FileIdentity? _file;
    private readonly OpenArchives? _archives;
    private bool _unloaded;

    internal Bundle(string source, ZipArchive zip, Dictionary<string, AssetKind> kinds)
    {
        Source = source;
        _zip = zip;
        _kinds = kinds;
    }

    internal Bundle(string path, FileIdentity file, Dictionary<string, AssetKind> kinds)
    {
        Source = path;
        _file = file;
        _archives = OpenArchives.Current;
        _kinds = kinds;
    }

    /// <summary>Where the bundle was read from (its file path), for messages.</summary>
    public string Source { get; }

    public bool IsUnloaded => _unloaded;

    /// <summary>Every asset name with its kind, sorted by name.</summary>
    public IEnumerable<KeyValuePair<string, AssetKind>> Assets => _kinds.OrderBy(k => k.Key, StringComparer.Ordinal);

    /// <summary>Starts reading and opening the bundle file off the main thread; the operation completes on the current world's main thread.</summary>
    public static BundleLoad LoadFromFileAsync(string path) => BundleLoad.Start(path);

    /// <summary>Reads and opens a bundle file at once; null (and one log line) when it is missing or not a bundle.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        try
        {
            return BundleFile.Open(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BundleException)
        {
            Log.Error("Bundle " + path + " could not be loaded: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The asset named <paramref name="name"/> as a <see cref="TextAsset"/>, <see cref="ImageAsset"/> or <see cref="SceneTemplate"/>;
    /// null when the bundle holds no asset of that name and kind, or has been unloaded. The same object is returned on every call.
    /// </summary>
    public T? LoadAsset<T>(string name)
        where T : class
    {
        if (_unloaded || !_kinds.TryGetValue(name, out var kind) || kind != KindOf(typeof(T)))
        {
            return null;
        }

        if (_loaded.TryGetValue(name, out var cached))
        {
            return (T)cached;
        }

        object asset;
        try
        {
            var bytes = ReadEntry(BundleFile.AssetFolder + name)
                ?? throw new BundleException($"the index names {name}, but the archive has no entry for it");
            asset = kind switch
            {
                AssetKind.Text => new TextAsset(name, bytes),
                AssetKind.Image => new ImageAsset(name, bytes),
                _ => SceneTemplate.Parse(name, bytes, Source),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or BundleException)
        {
            // A damaged asset is like a missing one to the caller, with the cause in the log.
            Logging.Log.Error($"Bundle {Source}: asset {name} is damaged and cannot be loaded ({ex.Message}).");
            return null;
        }

        _loaded[name] = asset;
        return (T)asset;
    }

    /// <summary>Closes the bundle and drops every asset loaded from it; later loads return null.</summary>
    public void Unload()
    {
        _loaded.Clear();
        _zip?.Dispose();
        _zip = null;
        _archives?.Close(this);
        _unloaded = true;
    }

    private byte[]? ReadEntry(string entryName)
    {
        if (_zip != null)
        {
            var entry = _zip.GetEntry(entryName);
            return entry == null ? null : BundleFile.ReadBytes(entry);
        }

        return _archives!.Read(this, entryName, () => BundleFile.Reopen(Source, _file!.Value));
    }

    private static AssetKind? KindOf(Type type) =>
        type == typeof(TextAsset) ? AssetKind.Text
        : type == typeof(ImageAsset) ? AssetKind.Image
        : type == typeof(SceneTemplate) ? AssetKind.Template
        : null;
}
