/*
 * Runs the content tools as separate processes and checks what they leave on disk and print. Later
 * makes the seeded content in a folder of its own and digests it, so two runs can be compared. The
 * test then builds versions 1 and 2 into one site, verifies version 2, and reads the sizes of the
 * update out of the text that the diff command prints.
 */
using System.Security.Cryptography;

namespace Integration.Tests;

/// <summary>The demo's version 2 as run-demo.sh makes it: the sample content, and the later bundles and groups made from a seed.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("demo-content").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private Dictionary<string, string> Later(string name)
    {
        var source = Path.Combine(_root, name);
        var made = AppProcess.Run("LaterContent", [source]);
        Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
        // Keys are paths relative to the source folder; full paths would differ between "a" and
        // "b" even when the contents are equal.
        return Directory.GetFiles(source, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(source, f), f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))));
    }

    [Fact]
    public void The_later_content_comes_out_the_same_every_time_and_splits_version_2_into_a_small_boot_update_20_MB_after_start_and_an_on_demand_star()
    {
        Assert.Equal(Later("a"), Later("b"));

        var site = Path.Combine(_root, "site");
        SampleSite.Build(_root, site, "http://127.0.0.1:1", "1");
        SampleSite.Build(_root, site, "http://127.0.0.1:1", "2", source =>
        {
            File.AppendAllText(Path.Combine(source, "text", "Welcome.txt"), " (version 2)");
            Assert.Equal(0, AppProcess.Run("LaterContent", [source]).ExitCode);
        });
        Assert.Equal(0, AppProcess.Run("content", ["verify", site, "--version", "2"]).ExitCode);

        var diff = AppProcess.Run("content", ["diff", site, "--from", "1", "--to", "2"]);
        var lines = diff.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Takes the number after the label: a line "  group x: 1234 bytes" gives 1234. Single
        // throws when the label is missing or listed twice.
        long Bytes(string label) => long.Parse(lines.Single(l => l.StartsWith("  " + label + ": ", StringComparison.Ordinal)).Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

        // Before play only the changed text and the manifest bundle; the backgrounds are the bulk, after start.
        Assert.InRange(Bytes("in no group (boot)"), 1, 16 << 10);
        // From 18,874,368 to 23,068,672 bytes, a margin around 20 MB.
        Assert.InRange(Bytes("group backgrounds (after-start)"), 18L << 20, 22L << 20);
        Assert.InRange(Bytes("group gold (on-demand)"), 1, 64 << 10);
    }
}
