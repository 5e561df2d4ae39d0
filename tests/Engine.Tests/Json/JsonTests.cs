/*
 * Pins down the JSON text the engine writes and how it reads JSON into objects. JsonText is tested
 * on nodes: exact escapes, key order, repeated keys and AsText. JsonMapper is tested on the
 * private Record and Entry classes, in both directions and for its error messages.
 */
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Tests.Json;

public class JsonTests
{
    [Theory]
    [InlineData("1服务", "\"1\\u670D\\u52A1\"")]
    [InlineData("100区", "\"100\\u533A\"")]
    [InlineData("<>&'+", "\"<>&'+\"")]
    [InlineData("q\"b\\s/", "\"q\\\"b\\\\s/\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u007F\u00E9", "\"\\u0001\\u007F\\u00E9\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    public void Writer_escapes_exactly(string text, string expected)
    {
        Assert.Equal(expected, JsonText.Write(JsonValue.Create(text)));
    }

    [Fact]
    public void Writer_keeps_insertion_order_and_escapes_keys_too()
    {
        var o = new JsonObject { ["ZONE_NAME"] = "1服务", ["VIP"] = 0, ["键"] = true, ["ACTION"] = "hotupdate" };
        Assert.Equal("{\"ZONE_NAME\":\"1\\u670D\\u52A1\",\"VIP\":0,\"\\u952E\":true,\"ACTION\":\"hotupdate\"}", JsonText.Write(o));
    }

    /// <summary>
    /// JsonObject can leave a repeated key unnoticed until the object is first used. The nested row
    /// shows that Parse checks below the top level too.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a\":1}")]
    [InlineData("[{\"b\":{\"a\":1,\"a\":2}}]")]
    public void A_repeated_key_is_text_that_is_not_JSON_at_once_not_a_throw_on_first_use(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, such as the reader's own.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonText.Parse(text));
    }

    [Fact]
    public void AsText_gives_strings_unchanged_and_numbers_in_decimal()
    {
        var o = JsonText.ParseObject("{\"s\":\"7\",\"n\":12,\"f\":1.5}");
        Assert.Equal("7", JsonText.AsText(o["s"]));
        Assert.Equal("12", JsonText.AsText(o["n"]));
        Assert.Equal("1.5", JsonText.AsText(o["f"]));
    }

    /// <summary>
    /// Field names must equal the JSON keys, case included, and their order is the order ToJson
    /// writes, so renaming or moving a field breaks tests below.
    /// </summary>
    private sealed class Record
    {
        public string? version;
        public string kept = "constructed";
        public List<Entry> items = new();
    }

    private sealed class Entry
    {
        public string key = "";
        public string value = "";
    }

    [Fact]
    public void Mapper_fills_fields_by_exact_name_skipping_unknown_and_keeping_missing()
    {
        // "Version" follows "version", so a match that ignored case would overwrite "3" with "x".
        // The empty second item keeps the initial values of its fields.
        var r = JsonMapper.ToObject<Record>("{\"version\":\"3\",\"Version\":\"x\",\"other\":5,\"items\":[{\"key\":\"a\"},{}]}");
        Assert.Equal("3", r.version);
        Assert.Equal("constructed", r.kept);
        Assert.Equal(("a", ""), (r.items[0].key, r.items[0].value));
        Assert.Equal(("", ""), (r.items[1].key, r.items[1].value));
    }

    /// <summary>
    /// The first two rows fail at a member and name it. The last two never reach one, so the
    /// message names the target type.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":12}", "version")]
    [InlineData("{\"items\":[{\"key\":true}]}", "key")]
    [InlineData("{\"version\":", "Record")]
    [InlineData("[1]", "Record")]
    public void Mapper_errors_name_the_member(string json, string named)
    {
        var ex = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<Record>(json));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Mapper_writes_compact_fields_in_declaration_order()
    {
        var r = new Record { version = "服" };
        r.items.Add(new Entry { key = "a", value = "b" });
        Assert.Equal("{\"version\":\"\\u670D\",\"kept\":\"constructed\",\"items\":[{\"key\":\"a\",\"value\":\"b\"}]}", JsonMapper.ToJson(r));
    }
}
