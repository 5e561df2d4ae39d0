using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>The dynamic JSON model: parse text into values, and write values as the launcher's compact text.</summary>
public static class JsonText
{
    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = AsciiJsonEncoder.Instance,
        WriteIndented = false,
    };

    // An object with a repeated key parses but throws on first use, outside any reader's catch; refused here, it is
    // text that is not JSON like any other.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> for text that is not JSON or repeats a key in an object.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: ReadOptions);

    /// <summary>Parses JSON text that must be an object.</summary>
    public static JsonObject ParseObject(string text) =>
        Parse(text) as JsonObject ?? throw new JsonException("The JSON text is not an object.");

    /// <summary>Compact text, keys in insertion order, with the launcher's escaping.</summary>
    public static string Write(JsonNode? node) => node?.ToJsonString(WriteOptions) ?? "null";

    /// <summary>A value as text: a string unchanged, any other value in its JSON form (numbers in decimal).</summary>
    public static string AsText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(WriteOptions),
    };
}
