/*
 * Checks bundles opened from a file on disk: the limit on the index, reading assets on request
 * from a bounded set of open files, and what happens when the file changes, vanishes or is
 * unloaded. Each test writes its bundles into a temporary folder of its own through Write, opens
 * them with BundleFile.Open and asks for assets by name. Errors arrive in _errors through the log
 * sink set in the constructor, so that has to be in place before a bundle is opened.
 */
using System.Text;
using Engine.Bundles;
using Engine.Logging;

namespace Engine.Tests.Bundles;

/// <summary>Bundles opened from their files: assets are read from the file when asked for.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-file").FullName;
    private readonly List<string> _errors = new();

    public BundleFileTests() => Log.SetSinks(new ErrorSink(_errors));

    public void Dispose()
    {
        // Takes the sink away again, so later log lines no longer land in this instance's list.
        Log.SetSinks();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Packs two text assets, t with the text itself and u with "u of " before it, so a test can
    /// ask for one asset after the other and tell them apart. Calling it again with the same name
    /// overwrites the file.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, BundleFile.Write([new BundleAsset("t", AssetKind.Text, Encoding.UTF8.GetBytes(text)), new BundleAsset("u", AssetKind.Text, Encoding.UTF8.GetBytes("u of " + text))]));
        return path;
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(2 << 20, "index.json inflates to more than 1 MiB.")]
    public void An_index_that_inflates_past_its_limit_is_refused_before_it_is_read_whole(int padding, string? refusal)
    {
        // Spaces before the JSON are legal and compress to almost nothing. With 2 << 20 of them
        // the index inflates to just over 2 MiB, while the file stays under the 64 KiB checked
        // below, so its size on disk gives no hint.
        var path = Path.Combine(_folder, "padded");
        using (var zip = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create))
        {
            using var index = new StreamWriter(zip.CreateEntry(BundleFile.IndexEntry).Open());
            index.Write(new string(' ', padding) + "{\"format\":1,\"assets\":[]}");
        }

        Assert.True(File.ReadAllBytes(path).Length < 64 << 10);
        var error = Record.Exception(() => BundleFile.Open(path));
        // Drops the path and the two characters after it from a BundleException, leaving the
        // cause. Without an exception both sides are null, and an exception of another type is
        // compared whole and so fails.
        Assert.Equal(refusal, (error as BundleException)?.Message is { } m ? m[(path.Length + 2)..] : error?.Message);
    }

    // Counted by the system rather than by the bundles, since open handles are what runs out; only those on this test's
    // files, as tests running beside it open and close handles of their own.
    private int OpenHandles() => Directory.GetFiles("/proc/self/fd").Count(fd =>
    {
        try
        {
            return new FileInfo(fd).LinkTarget?.StartsWith(_folder, StringComparison.Ordinal) == true;
        }
        catch (IOException)
        {
            // Closed between the listing and the look.
            return false;
        }
    });

    [Fact]
    public void Many_open_bundles_read_their_assets_in_any_order_with_few_files_held_open()
    {
        var bundles = Enumerable.Range(0, 60).Select(i => BundleFile.Open(Write("b" + i, "text " + i))).ToList();

        // More bundles than stay open, so the second asset of each comes from a file opened again.
        foreach (var asset in new[] { "t", "u" })
        {
            for (var i = 0; i < bundles.Count; i++)
            {
                // 13 and 60 share no factor, so the steps 0, 13, 26, 39, 52, 5 and so on reach
                // each bundle once per asset, far from the order of opening.
                var at = (i * 13) % bundles.Count;
                Assert.Equal((asset == "u" ? "u of " : "") + "text " + at, bundles[at].LoadAsset<TextAsset>(asset)?.Text);
            }
        }

        Assert.InRange(OpenHandles(), 0, 20);
        Assert.Empty(_errors);
        bundles.ForEach(b => b.Unload());
    }

    [Theory]
    [InlineData("replaced", "has changed since the bundle was loaded")]
    [InlineData("deleted", "b0")]
    public void A_file_replaced_or_deleted_after_loading_loads_as_nothing_with_an_error(string change, string cause)
    {
        var bundle = BundleFile.Open(Write("b0", "first"));
        if (change == "replaced")
        {
            Write("b0", "second, longer");
        }
        else
        {
            File.Delete(Path.Combine(_folder, "b0"));
        }

        Assert.Null(bundle.LoadAsset<TextAsset>("t"));
        Assert.Contains(_errors, e => e.Contains("asset t is damaged") && e.Contains(cause));
    }

    [Fact]
    public void A_loaded_asset_is_kept_and_an_unloaded_bundle_gives_nothing()
    {
        var bundle = BundleFile.Open(Write("b0", "kept"));
        var asset = bundle.LoadAsset<TextAsset>("t");
        File.Delete(Path.Combine(_folder, "b0"));

        // The file is gone by now, so the same object can come only from what the bundle kept.
        Assert.Same(asset, bundle.LoadAsset<TextAsset>("t"));
        bundle.Unload();
        Assert.Null(bundle.LoadAsset<TextAsset>("t"));
        Assert.True(bundle.IsUnloaded);
    }

    private sealed class ErrorSink(List<string> errors) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
    }
}
