using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Fills a record's public fields from the JSON members of the same name (case-sensitive), skipping members that
/// name no field and leaving missing ones as constructed; writes records as the launcher's compact JSON.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,

        // Which of two equal keys counts is up to each reader; a signer and a launcher that disagree would see two
        // releases in one file, so a repeated key does not map.
        AllowDuplicateProperties = false,
        Encoder = AsciiJsonEncoder.Instance,
        WriteIndented = false,
    };

    public static T ToObject<T>(string json)
        where T : new() => (T)ToObject(typeof(T), json);

    public static object ToObject(Type type, string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type, Options)
                ?? throw new JsonMappingException($"{type.Name}: the JSON text is null, not an object.");
        }
        catch (JsonException ex)
        {
            throw NotMapped(type, ex);
        }
    }

    /// <summary>
    /// Maps UTF-8 JSON (a leading byte-order mark skipped) as <see cref="ToObject(Type, string)"/> maps text, without
    /// making text of it first: a long list is then held once, as bytes, not three times as large as text and its copy.
    /// </summary>
    public static T ToObject<T>(ReadOnlySpan<byte> utf8Json)
        where T : new()
    {
        var json = utf8Json.StartsWith("\uFEFF"u8) ? utf8Json[3..] : utf8Json;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                ?? throw new JsonMappingException($"{typeof(T).Name}: the JSON text is null, not an object.");
        }
        catch (JsonException ex)
        {
            throw NotMapped(typeof(T), ex);
        }
    }

    private static JsonMappingException NotMapped(Type type, JsonException ex)
    {
        var member = string.IsNullOrEmpty(ex.Path) ? "the text" : $"member {ex.Path}";
        return new JsonMappingException($"{type.Name}: {member} does not map ({FirstLine(ex.Message)})", ex);
    }

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    private static string FirstLine(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
