using System.Text.Json;
using System.Text.Json.Serialization;

namespace Downloader;

/// <summary>A digest list: the entries of MD5/MD5Diff.json in file order.</summary>
public class MD5Diff
{
    [JsonConverter(typeof(EntryListConverter))]
    public List<AssetsBundleMD5> AssetsBundleMD5List = new();

    /// <summary>
    /// Maps the entries into a list made once at its final length, counted ahead in the text: a list grown by doubling
    /// holds its old and new arrays at once and keeps up to half of the last one unused, a sixth of a long list's memory.
    /// </summary>
    private sealed class EntryListConverter : JsonConverter<List<AssetsBundleMD5>>
    {
        public override List<AssetsBundleMD5>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("The digest list's entries are not an array.");
            }

            var list = new List<AssetsBundleMD5>(CountAhead(reader));
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                list.Add(reader.TokenType == JsonTokenType.Null ? null! : JsonSerializer.Deserialize<AssetsBundleMD5>(ref reader, options)!);
            }

            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<AssetsBundleMD5> value, JsonSerializerOptions options)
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
