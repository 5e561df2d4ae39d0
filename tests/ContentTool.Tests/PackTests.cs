/*
 * Tests how loose source files become a bundle and how the bundle reads back. AssetNaming derives
 * an asset's name and kind from a file name, BundlePacker.Pack turns a set of files into bytes,
 * and BundleFile.Read opens those bytes so that LoadAsset can return typed assets. Input that does
 * not fit must raise a BundleException that tells the cause. The work is done in memory, with no
 * files on disk.
 */
using System.IO.Compression;
using System.Text;
using Engine.Bundles;

namespace ContentTool.Tests;

public sealed class PackTests
{
    /// <summary>
    /// Within this class File means this helper and hides System.IO.File.
    /// </summary>
    private static SourceFile File(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    /// <summary>
    /// The name ends at the first dot, so notes.v2.txt gives "notes". The kind comes from the
    /// ending, whatever its case; .template.json is a template, while plain .json is text.
    /// </summary>
    [Theory]
    [InlineData("Logic.dll", "Logic", AssetKind.Text)]
    [InlineData("Panel.template.json", "Panel", AssetKind.Template)]
    [InlineData("Badge.PNG", "Badge", AssetKind.Image)]
    [InlineData("notes.v2.txt", "notes", AssetKind.Text)]
    [InlineData("README", "README", AssetKind.Text)]
    [InlineData("data.json", "data", AssetKind.Text)]
    public void A_file_name_gives_the_asset_name_and_kind(string fileName, string name, AssetKind kind) =>
        Assert.Equal((name, kind), AssetNaming.FromFileName(fileName));

    [Fact]
    public void Packing_the_same_files_in_any_order_gives_the_same_bytes_and_they_read_back()
    {
        SourceFile[] files = [File("b.txt", "bee"), File("a.template.json", """{"name":"A"}"""), new("c.png", Png)];
        var first = BundlePacker.Pack(files, "x");
        var second = BundlePacker.Pack(files.Reverse(), "x");

        Assert.Equal(first, second);
        var bundle = BundleFile.Read(first, "x");
        // The files were given with b first, yet the assets come back in name order.
        Assert.Equal(["a", "b", "c"], bundle.Assets.Select(a => a.Key));
        Assert.Equal("bee", bundle.LoadAsset<TextAsset>("b")!.Text);
        Assert.Equal(Png, bundle.LoadAsset<ImageAsset>("c")!.PngBytes);
        Assert.Equal("a", bundle.LoadAsset<SceneTemplate>("a")!.Name);
        // Asking for an asset as the wrong type gives null rather than an exception; "a" is a
        // template.
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
        // Repeated loads return one shared object, until Unload makes the lookup give null.
        Assert.Same(bundle.LoadAsset<TextAsset>("b"), bundle.LoadAsset<TextAsset>("b"));
        bundle.Unload();
        Assert.Null(bundle.LoadAsset<TextAsset>("b"));
    }

    [Fact]
    public void Every_entry_carries_the_fixed_date_rather_than_the_time_of_packing()
    {
        var bytes = BundlePacker.Pack([File("b.txt", "bee"), File("a.template.json", """{"name":"A"}"""), new("c.png", Png)], "x");

        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        // Three files give four entries, since the packer adds one of its own.
        Assert.Equal(4, zip.Entries.Count);
        // A packing time in any entry would make equal input give different bytes from run to run.
        // 1 January 1980 is the earliest date a zip entry can hold.
        Assert.All(zip.Entries, entry => Assert.Equal(new DateTime(1980, 1, 1, 0, 0, 0), entry.LastWriteTime.DateTime));
    }

    [Theory]
    [InlineData("x.template.json", "{\"children\":[]}", "has no \"name\"")]
    [InlineData("x.template.json", "[1]", "is not a JSON object")]
    [InlineData("x.template.json", "{\"name\":\"X\",\"components\":[{\"values\":{}}]}", "has no \"type\"")]
    [InlineData("x.template.json", "{\"name\":\"X\",\"active\":\"yes\"}", "is not true or false")]
    [InlineData("x.png", "GIF89a", "not a PNG")]
    public void A_file_that_does_not_fit_its_kind_fails_the_pack_naming_it(string fileName, string content, string cause)
    {
        var ex = Assert.Throws<BundleException>(() => BundlePacker.Pack([File(fileName, content)], "b"));
        Assert.Contains(cause, ex.Message);
        Assert.Contains("x", ex.Message);
    }

    [Fact]
    public void Two_files_giving_one_asset_name_fail_the_pack()
    {
        // Both names are cut at the first dot to "Logic", and assets are looked up by name, so one
        // would hide the other.
        var ex = Assert.Throws<BundleException>(() => BundlePacker.Pack([File("Logic.dll", "1"), File("Logic.pdb", "2")], "dll"));
        Assert.Contains("'Logic'", ex.Message);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x05, 0x06, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_bundle_are_refused_with_the_source_named(byte[] bytes)
    {
        // The second argument is a label for messages; the bytes come from the array, and no file
        // of that name is needed.
        var ex = Assert.Throws<BundleException>(() => BundleFile.Read(bytes, "/tmp/thing"));
        Assert.Contains("/tmp/thing is not a bundle", ex.Message);
    }
}
