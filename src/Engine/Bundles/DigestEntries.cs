using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>
/// Maps a list's entries into a list made once at its final length, counted ahead in the text: a list grown by doubling
/// holds its old and new arrays at once and keeps up to half of the last one unused, a sixth of a long list's memory.
/// </summary>
internal sealed class DigestEntries : JsonConverterFactory
{
    /// <summary>The one member mapped with this converter, named in the path of a failure.</summary>
    private const string Member = "AssetsBundleMD5List";

    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>) && typeToConvert.GetGenericArguments()[0].IsAssignableTo(typeof(DigestEntry));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

    private sealed class Converter<TEntry> : JsonConverter<List<TEntry>>
        where TEntry : DigestEntry
    {
        public override List<TEntry>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("the value is not a list");
            }

            var list = new List<TEntry>(CountAhead(reader));
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                list.Add(reader.TokenType == JsonTokenType.Null ? null! : Entry(ref reader, options, list.Count));
            }

            return list;
        }

        // An entry is mapped on a path of its own, from "$"; a failure names the entry's place in the whole file, as a
        // list mapped without this converter would.
        private static TEntry Entry(ref Utf8JsonReader reader, JsonSerializerOptions options, int index)
        {
            try
            {
                return JsonSerializer.Deserialize<TEntry>(ref reader, options)!;
            }
            catch (JsonException ex) when (ex.Path is ['$', ..] path)
            {
                var cut = ex.Message.IndexOf(" Path:", StringComparison.Ordinal);
                throw new JsonException(cut > 0 ? ex.Message[..cut] : ex.Message, $"$.{Member}[{index}]{path[1..]}", ex.LineNumber, ex.BytePositionInLine, ex);
            }
        }

        public override void Write(Utf8JsonWriter writer, List<TEntry> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var entry in value)
            {
                JsonSerializer.Serialize(writer, entry, options);
            }

            writer.WriteEndArray();
        }

        // A copy of the reader walks the array without moving the one that maps it; text that is not whole counts 0.
        private static int CountAhead(Utf8JsonReader ahead)
        {
            var count = 0;
            try
            {
                while (ahead.Read() && ahead.TokenType != JsonTokenType.EndArray)
                {
                    count++;
                    ahead.Skip();
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                return 0;
            }

            return count;
        }
    }
}
