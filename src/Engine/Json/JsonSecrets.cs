using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Engine.Json;

/// <summary>Blanks secret members of JSON text before it is logged, also inside string values that hold JSON text themselves.</summary>
public static partial class JsonSecrets
{
    /// <summary>
    /// The text with every member named <paramref name="key"/> set to the empty string. Names are compared after JSON
    /// decoding, so a name written with escapes is found too. Text without such a member comes back unchanged; text
    /// that may name the key but cannot be read comes back as null, so the caller shows none of it.
    /// </summary>
    public static string? Blank(string text, string key)
    {
        try
        {
            var node = JsonNode.Parse(text);
            return BlankIn(node, key) ? JsonText.Write(node) : text;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, or an object with a repeated name (found only while it is walked): nothing can be blanked
            // with certainty, so only text that cannot name the key is shown.
            return MayName(text, key) ? null : text;
        }
    }

    /// <summary>Blanks inside <paramref name="node"/>, in place; true when anything was blanked.</summary>
    private static bool BlankIn(JsonNode? node, string key)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToArray())
                {
                    if (name == key)
                    {
                        obj[name] = JsonValue.Create("");
                        changed = true;
                    }
                    else if (BlankInString(obj[name], key) is { } replaced)
                    {
                        obj[name] = replaced;
                        changed = true;
                    }
                    else
                    {
                        changed |= BlankIn(obj[name], key);
                    }
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (BlankInString(array[i], key) is { } replaced)
                    {
                        array[i] = replaced;
                        changed = true;
                    }
                    else
                    {
                        changed |= BlankIn(array[i], key);
                    }
                }

                break;
        }

        return changed;
    }

    /// <summary>The replacement for a string value whose content was blanked; null for anything else.</summary>
    private static JsonValue? BlankInString(JsonNode? value, string key)
    {
        if (value is not JsonValue text || text.GetValueKind() != JsonValueKind.String)
        {
            return null;
        }

        // A string may carry a record of its own as JSON text (a message inside a message), with its own escapes.
        var inner = text.GetValue<string>();
        var blanked = Blank(inner, key);
        return ReferenceEquals(blanked, inner) ? null : JsonValue.Create(blanked ?? "");
    }

    /// <summary>Whether the text names the key as written or once its \u escapes are decoded, however often they were escaped.</summary>
    private static bool MayName(string text, string key)
    {
        for (var i = 0; i < 4; i++)
        {
            if (text.Contains(key, StringComparison.Ordinal))
            {
                return true;
            }

            var decoded = Escape().Replace(text, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
            if (decoded == text)
            {
                return false;
            }

            text = decoded;
        }

        return true;
    }

    [GeneratedRegex(@"\\+u([0-9A-Fa-f]{4})")]
    private static partial Regex Escape();
}
