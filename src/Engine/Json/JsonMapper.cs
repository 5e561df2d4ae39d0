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
            var member = string.IsNullOrEmpty(ex.Path) ? "the text" : $"member {ex.Path}";
            throw new JsonMappingException($"{type.Name}: {member} does not map ({FirstLine(ex.Message)})", ex);
        }
    }

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    private static string FirstLine(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
