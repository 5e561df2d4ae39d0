/*
 * Pins the digest list's JSON form for the plain list and for a list whose entries are a derived
 * type. JsonMapper reads either kind from text or bytes, and ToJson writes it back. One test
 * checks that mapping errors name the member by its place in the whole file; the other sends a
 * list through both kinds and compares the text.
 */
using Engine.Bundles;
using Engine.Json;

namespace Engine.Tests.Bundles;

/// <summary>The digest list's one form, which the content tool writes and the launcher reads with entries of its own kind.</summary>
public sealed class DigestListTests
{
    /// <summary>
    /// Adds nothing to the base entry, so a difference in what is read or written could come only
    /// from the type itself.
    /// </summary>
    private sealed class OwnEntry : DigestEntry
    {
    }

    private sealed class OwnList : DigestList<OwnEntry>
    {
    }

    /// <summary>
    /// Positions count from 0, and a null entry takes up a place: in the third row the repeated key
    /// is in the second entry and is reported as [1].
    /// </summary>
    [Theory]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":\"1\"},{\"key\":2}]}", "member $.AssetsBundleMD5List[1].key does not map")]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":[]}]}", "member $.AssetsBundleMD5List[0].value does not map")]
    [InlineData("{\"AssetsBundleMD5List\":[null,{\"key\":\"a\",\"value\":\"1\",\"key\":\"b\"}]}", "member $.AssetsBundleMD5List[1].key does not map (Duplicate property 'key'")]
    [InlineData("{\"AssetsBundleMD5List\":5}", "member $.AssetsBundleMD5List does not map (the value is not a list)")]
    public void A_list_that_does_not_map_names_the_member_in_the_whole_file_from_text_and_from_bytes(string json, string expected)
    {
        // The same JSON goes in as text for the plain list and as bytes for the derived one. Past
        // the name of the list type, both messages must begin alike.
        var fromText = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<DigestList>(json));
        var fromBytes = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<OwnList>(System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.StartsWith("DigestList: " + expected, fromText.Message, StringComparison.Ordinal);
        Assert.StartsWith("OwnList: " + expected, fromBytes.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reader_s_own_entries_read_and_write_the_very_bytes_of_the_plain_form()
    {
        // The entries cover what a rewrite could alter: digests in lower and upper case, a key
        // outside ASCII and an empty value.
        var plain = new DigestList();
        plain.AssetsBundleMD5List.AddRange([
            new DigestEntry { key = "dll", value = "0123456789abcdef0123456789abcdef" },
            new DigestEntry { key = "ui", value = "0123456789ABCDEF0123456789ABCDEF" },
            new DigestEntry { key = "中", value = "" },
        ]);
        var written = plain.ToJson();

        var own = JsonMapper.ToObject<OwnList>(System.Text.Encoding.UTF8.GetBytes(written));

        Assert.Equal(written, own.ToJson());
        // Takes the way back too: what the derived list writes is read by the plain one and
        // written unchanged.
        Assert.Equal(written, JsonMapper.ToObject<DigestList>(own.ToJson()).ToJson());
        // The comparisons above show only that the two kinds agree; this literal fixes the form
        // itself, with no spaces, key before value, and the non-ASCII key as an upper-case escape.
        Assert.Equal("{\"AssetsBundleMD5List\":[{\"key\":\"dll\",\"value\":\"0123456789abcdef0123456789abcdef\"},{\"key\":\"ui\",\"value\":\"0123456789ABCDEF0123456789ABCDEF\"},{\"key\":\"\\u4E2D\",\"value\":\"\"}]}", written);
    }
}
