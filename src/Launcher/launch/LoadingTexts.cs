using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;
using Engine.Logging;
using Engine.Runtime;

namespace Downloader;

/// <summary>
/// The loading screen's words: its title, its subtitle and the status line shown while loading (followed by the
/// cycling dots). A game brands them from its content or its settings, without a launcher of its own.
/// </summary>
public sealed record LoadingTexts(string Title, string Subtitle, string StatusText)
{
    /// <summary>The bundle and the text asset (a JSON object with the keys "title", "subtitle", "status-text") a game brands the screen with.</summary>
    public const string BundleName = "text";

    public const string AssetName = "LoadingScreen";

    public static LoadingTexts Default { get; } = new(LoadingScreen.GameTitle, "R E A L M   O F   C L O U D S", "正在加载初始化中");

    /// <summary>Each text given wins over this one's.</summary>
    public LoadingTexts With(string? title, string? subtitle, string? statusText) =>
        new(title ?? Title, subtitle ?? Subtitle, statusText ?? StatusText);

    /// <summary>
    /// The defaults overridden by the game's asset: the installed bundle's when there is one (a hot update may have
    /// changed it), else the packaged bundle's. A bundle or asset that cannot be read leaves the defaults, with an error naming it.
    /// </summary>
    public static LoadingTexts FromContent()
    {
        foreach (var folder in new[] { AppPaths.DataFolder, AppPaths.PackagedFolder })
        {
            var path = folder + "/AssetBundles/" + BundleName;
            if (File.Exists(path))
            {
                return FromBundle(path);
            }
        }

        return Default;
    }

    private static LoadingTexts FromBundle(string path)
    {
        var bundle = Bundle.LoadFromFile(path);
        if (bundle == null)
        {
            return Default;
        }

        try
        {
            var asset = bundle.LoadAsset<TextAsset>(AssetName);
            return asset == null ? Default : Parse(asset.Text, path + " (" + AssetName + ")");
        }
        finally
        {
            bundle.Unload();
        }
    }

    /// <summary>The defaults with the texts the JSON object gives; a text that is not one, or JSON that is not an object, leaves the defaults and logs why.</summary>
    public static LoadingTexts Parse(string json, string source)
    {
        try
        {
            if (JsonText.Parse(json) is not JsonObject texts)
            {
                Log.Error($"Loading screen texts {source}: not a JSON object; the default texts stay.");
                return Default;
            }

            return Default.With(Member(texts, "title"), Member(texts, "subtitle"), Member(texts, "status-text"));
        }
        catch (JsonException ex)
        {
            // The parser counts lines from 0 and appends its own position text; people count from 1.
            var cause = ex.Message.Split(" LineNumber:")[0].TrimEnd();
            Log.Error($"Loading screen texts {source}: {cause} (line {ex.LineNumber + 1}). The default texts stay.");
            return Default;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"Loading screen texts {source}: {ex.Message} The default texts stay.");
            return Default;
        }
    }

    // A member given as something other than text is a mistake worth a message, not a silent default.
    private static string? Member(JsonObject texts, string key) =>
        texts[key] switch
        {
            null => null,
            JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
            _ => throw new InvalidOperationException($"\"{key}\" must be a text."),
        };
}
