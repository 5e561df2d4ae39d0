using System.Text.Json;
using System.Text.RegularExpressions;

namespace LauncherApp;

/// <summary>
/// The settings file "launcher.settings.json" beside the app (or the file given with --settings): a JSON object whose
/// keys are the long option names without dashes ("width", "server-origin"). Its settings become options placed
/// before the command line's, and a setting whose option the command line gives is dropped, so the command line wins.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "launcher.settings.json";

    /// <summary>The most bytes a settings file may have; a few dozen settings take a few KiB.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>The command line with the file's settings put in front; on failure null and a reason naming the file.</summary>
    /// <param name="rows">the options: their keys are the settings the file may give</param>
    /// <param name="taken">the file and the option names taken from it, so a bad value can be traced to the file</param>
    public static (string[]? Args, string? Error) Merge(string[] args, IReadOnlyList<OptionRow> rows, string? defaultPath, out Taken? taken)
    {
        taken = null;
        var path = ExplicitPath(args) ?? defaultPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, FileName);
        var explicitGiven = ExplicitPath(args) != null;
        if (!File.Exists(path))
        {
            return explicitGiven ? (null, $"settings file '{path}' does not exist.") : (args, null);
        }

        var (root, unreadable) = ReadObject(path);
        if (root is not { } settings)
        {
            return (null, unreadable);
        }

        var fromFile = new List<string>();
        foreach (var setting in settings.EnumerateObject())
        {
            var name = setting.Name;
            var row = rows.FirstOrDefault(r => r.InSettingsFile && r.Key == name);
            if (row == null)
            {
                return (null, $"settings file '{path}': unknown setting '{name}'.");
            }

            // Giving one of two switches that exclude each other on the command line drops the other from the file.
            if (Given(args, name) || (row.Excludes is { } other && Given(args, other)))
            {
                continue;
            }

            if (AddAsArguments(name, setting.Value, row, fromFile) is { } wrong)
            {
                return (null, $"settings file '{path}': setting '{name}' {wrong}");
            }
        }

        taken = new Taken(path, fromFile.Where(a => a.StartsWith("--", StringComparison.Ordinal)).Select(a => a[2..]).ToList());
        return ([.. fromFile, .. args], null);
    }

    // The file's JSON object, or why there is none.
    private static (JsonElement? Root, string? Error) ReadObject(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(
                Engine.Storage.SmallFile.ReadAllText(path, MaxBytes),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
            root = document.RootElement.Clone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return (null, $"settings file '{path}' cannot be read: {ex.Message.Split('\n')[0]}");
        }

        return root.ValueKind == JsonValueKind.Object ? (root, null) : (null, $"settings file '{path}' must hold a JSON object of settings.");
    }

    /// <summary>Adds the setting to <paramref name="args"/> as the command line would give it; what its value must be instead, or null.</summary>
    private static string? AddAsArguments(string name, JsonElement value, OptionRow row, List<string> args)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                args.Add("--" + name);
                break;
            case JsonValueKind.False:
            case JsonValueKind.Null:
                break;
            case JsonValueKind.String:
                args.Add("--" + name);
                args.Add(value.GetString()!);
                break;
            case JsonValueKind.Number:
                args.Add("--" + name);
                args.Add(value.GetRawText());
                break;
            case JsonValueKind.Array when row.Option.ValueType.IsArray:
                // A setting that may be given more than once: each text of the list as one more option.
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        return "must be a list of texts.";
                    }

                    args.Add("--" + name);
                    args.Add(item.GetString()!);
                }

                break;
            default:
                return "must be a text, a number or true/false.";
        }

        return null;
    }

    /// <summary>The settings a file gave.</summary>
    public sealed record Taken(string Path, IReadOnlyList<string> Names)
    {
        /// <summary>The reason, followed by the file when it names an option whose value came from there.</summary>
        public string Blame(string reason)
        {
            var named = Names.Where(n => Regex.IsMatch(reason, "--" + Regex.Escape(n) + "(?![A-Za-z0-9-])")).ToList();
            return named.Count == 0
                ? reason
                : $"{reason} ({string.Join(", ", named.Select(n => "\"" + n + "\""))} from settings file '{Path}')";
        }
    }

    private static string? ExplicitPath(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--settings" && i + 1 < args.Length)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith("--settings=", StringComparison.Ordinal))
            {
                return args[i]["--settings=".Length..];
            }
        }

        return null;
    }

    private static bool Given(string[] args, string name) =>
        args.Any(a => a == "--" + name || a.StartsWith("--" + name + "=", StringComparison.Ordinal));
}
