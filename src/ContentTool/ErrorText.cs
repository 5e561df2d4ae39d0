using System.Text.RegularExpressions;

namespace ContentTool;

/// <summary>
/// Error texts a person can act on: the file or folder and the cause, without what only the runtime knows (its
/// temporary file names, its type names, its zero-based positions).
/// </summary>
public static partial class ErrorText
{
    /// <summary>The one-line text of a failure.</summary>
    public static string Of(Exception ex) => ex switch
    {
        UnauthorizedAccessException or IOException when QuotedPath(ex.Message) is { } path => $"{path}: {FileCause(ex)}.",
        _ => Plain(ex.Message),
    };

    /// <summary>The text with JSON positions counted from 1 and the runtime's type names said in words.</summary>
    public static string Plain(string message)
    {
        var text = JsonPosition().Replace(message, m =>
            $"(line {long.Parse(m.Groups["line"].Value) + 1}, byte {long.Parse(m.Groups["byte"].Value) + 1})");
        text = ConvertedTo().Replace(text, m => "the value is not " + TypeInWords(m.Groups["type"].Value));
        text = ExpectedType().Replace(text, m => "as " + TypeInWords(m.Groups["type"].Value));
        text = TempName().Replace(text, "${file}");
        return string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static string TypeInWords(string type) => type switch
    {
        "System.String" => "a text",
        "System.Int32" or "System.Int64" => "a whole number",
        "System.Double" or "System.Single" or "System.Decimal" => "a number",
        "System.Boolean" => "true or false",
        _ when type.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal) || type.EndsWith("[]", StringComparison.Ordinal) => "a list",
        _ => "an object of the expected shape",
    };

    private static string FileCause(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException => "no such file",
        DirectoryNotFoundException => "a folder on its path does not exist or is a file",
        _ when ErrnoText().Match(ex.Message) is { Success: true } m => m.Groups["cause"].Value.ToLowerInvariant(),
        _ => QuotedPathPattern().Replace(ex.Message, "").Trim().TrimEnd('.'),
    };

    // The runtime quotes the path it failed on; that may be the temporary file a write goes through.
    private static string? QuotedPath(string message) =>
        QuotedPathPattern().Match(message) is { Success: true } m ? TempName().Replace(m.Groups["path"].Value, "${file}") : null;

    [GeneratedRegex(@"(Path: \S+ \| )?LineNumber: (?<line>\d+) \| BytePositionInLine: (?<byte>\d+)\.?")]
    private static partial Regex JsonPosition();

    [GeneratedRegex(@"The JSON value could not be converted to (?<type>[^\s)]+?)\.?(?=\)|\s|$)")]
    private static partial Regex ConvertedTo();

    [GeneratedRegex(@"as expected type '(?<type>[^']+)'")]
    private static partial Regex ExpectedType();

    [GeneratedRegex(@"(?<file>[^\s'/]+)\.[0-9a-f]{8}\.tmp\b")]
    private static partial Regex TempName();

    [GeneratedRegex(@"'(?<path>/[^']*)'")]
    private static partial Regex QuotedPathPattern();

    [GeneratedRegex(@"^(?<cause>[^:']+?) : '")]
    private static partial Regex ErrnoText();
}
