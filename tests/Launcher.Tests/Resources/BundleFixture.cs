using System.Security.Cryptography;
using System.Text;
using Downloader;
using Engine.Bundles;
using Engine.Scene;

namespace Launcher.Tests.Resources;

/// <summary>Writes bundles into the data folder and gives the loader a server digest list.</summary>
internal static class BundleFixture
{
    public static string BundleDir(string dataDir) => System.IO.Path.Combine(dataDir, "AssetBundles");

    public static byte[] WriteBundle(string dataDir, string name, params BundleAsset[] assets)
    {
        Directory.CreateDirectory(BundleDir(dataDir));
        var bytes = BundleFile.Write(assets);
        File.WriteAllBytes(System.IO.Path.Combine(BundleDir(dataDir), name), bytes);
        return bytes;
    }

    public static BundleAsset Text(string name, string text) => new(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public static BundleAsset Template(string name, string json) => new(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>Sets the server digest list the digest stage would have read.</summary>
    public static void ServerList(params (string Key, string Value)[] entries)
    {
        var list = new MD5Diff();
        foreach (var (key, value) in entries)
        {
            list.AssetsBundleMD5List.Add(new AssetsBundleMD5 { key = key, value = value });
        }

        AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig = list;
    }

    /// <summary>
    /// Blocks until the worker has read the load's file, so the next frame completes the load. Blocking rather than
    /// awaiting keeps the test on the thread that steps the frames; a read that waits for those frames fails within a limit.
    /// </summary>
    public static void WaitForFileRead(BundleLoad load) => Assert.True(load.FileRead.Wait(TimeSpan.FromSeconds(30)), "the bundle's file was not read within 30 s");

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The sample logic as built into the demo's content source.</summary>
    public static byte[] SampleLogicBytes() => File.ReadAllBytes(System.IO.Path.Combine(RepoRoot(), "samples", "content", "dll", "Logic.dll"));

    /// <summary>The folder of Launcher.sln above the test's output folder.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Launcher.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("no Launcher.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>A bundle load the test finishes when it likes, or at once.</summary>
internal sealed class ManualBundleLoad : BundleLoad
{
    public ManualBundleLoad(string path, Bundle? finishedWith = null, bool atOnce = false)
        : base(path)
    {
        if (atOnce)
        {
            Finish(finishedWith);
        }
    }

    public void FinishNow(Bundle? bundle) => Finish(bundle);
}

/// <summary>A component for templates in tests.</summary>
public sealed class TestGauge : Component
{
    public int level;

    public string? Caption { get; set; }
}

/// <summary>Keeps every log line in one ordered list with other events.</summary>
internal sealed class EventSink(List<string> events, string prefix) : Engine.Logging.ILogSink
{
    public void Write(Engine.Logging.LogLevel level, string message)
    {
        if (message.StartsWith(prefix, StringComparison.Ordinal))
        {
            events.Add(message);
        }
    }
}
