using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The persistent key-value store: one JSON file in the data folder, rewritten through a temporary file and a
/// rename on every change, so a crash leaves the old store or the new one and never half of one.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    /// <summary>The most bytes the store's file may have when it is read; a larger one is unreadable.</summary>
    public const long MaxBytes = 16L << 20;
    private readonly object _gate = new();
    private readonly string _path;
    private readonly JsonObject _values;

    public KeyValueStore(string path)
    {
        _path = path;
        _values = Load(path);
    }

    /// <summary>The store of the current world's data folder, opened on first use.</summary>
    public static KeyValueStore Shared
    {
        get
        {
            var path = System.IO.Path.Combine(Runtime.AppPaths.DataFolder, FileName);
            var opened = Runtime.World.Current.State.Get<Opened>();
            lock (opened)
            {
                if (opened.Store == null || opened.Store._path != path)
                {
                    opened.Store = new KeyValueStore(path);
                }

                return opened.Store;
            }
        }
    }

    public string FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public int GetInt(string key, int fallback = 0) => TryGet(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) => TryGet(key, out var node) && node is JsonValue v && v.TryGetValue<float>(out var f) ? f : fallback;

    public string GetString(string key, string fallback = "") => TryGet(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Save();
            }
        }
    }

    private bool TryGet(string key, out JsonNode? node)
    {
        lock (_gate)
        {
            return _values.TryGetPropertyValue(key, out node);
        }
    }

    private void Set(string key, JsonNode value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    private void Save()
    {
        var folder = System.IO.Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(_path, _values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>One world's shared store.</summary>
    private sealed class Opened
    {
        public KeyValueStore? Store;
    }

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return Json.JsonText.Parse(SmallFile.ReadAllText(path, MaxBytes)) as JsonObject ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A store that cannot be read must not stop the app; start empty and say so.
            Log.Error($"Key-value store {path} is unreadable ({ex.Message}); starting with an empty store.");
            return [];
        }
    }
}
