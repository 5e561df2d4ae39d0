using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>Blanks secret members of JSON text before it is logged, also inside string values that hold JSON text themselves.</summary>
public static class JsonSecrets
{
    /// <summary>
    /// The text with every member named <paramref name="key"/> set to the empty string. Text that never names the key
    /// comes back unchanged; text that names it but cannot be read comes back as null, so the caller shows none of it.
    /// </summary>
    public static string? Blank(string text, string key)
    {
        if (!text.Contains(key, StringComparison.Ordinal))
        {
            return text;
        }

        try
        {
            var node = JsonNode.Parse(text);
            return JsonText.Write(BlankIn(node, key));
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Duplicate keys surface only while the parsed object is walked.
            return null;
        }
    }

    private static JsonNode? BlankIn(JsonNode? node, string key)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToArray())
                {
                    obj[name] = name == key ? JsonValue.Create("") : BlankIn(obj[name]?.DeepClone(), key);
                }

                return obj;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    array[i] = BlankIn(array[i]?.DeepClone(), key);
                }

                return array;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                var text = value.GetValue<string>();
                if (!text.Contains(key, StringComparison.Ordinal))
                {
                    return value;
                }

                // A string that carries the key is JSON text (a record inside a message); anything else shows nothing.
                var inner = Blank(text, key);
                return JsonValue.Create(inner ?? "");
            default:
                return node;
        }
    }
}
