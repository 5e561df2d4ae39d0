using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Downloader;
using Engine.Json;
using Engine.Net;
using Engine.Scene;
using Launcher.Tests.Transfer;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>
/// A bundle download cut mid-file keeps what it finished and continues the cut file: the verified files are not
/// fetched again, the cut one only from where it stopped, and a file under a bundle's name is always whole.
/// </summary>
public sealed class DownloadResumeTests : TransferTest
{
    private const int CutAt = 2 * 65536;
    private const string Set = "/res/12/AssetBundles/AssetBundles";

    private readonly Dictionary<string, byte[]> _served = new()
    {
        ["a"] = Body(90_000, 3),
        ["a.manifest"] = "manifest of a"u8.ToArray(),
        ["AssetBundles"] = Body(150_000, 5),
        ["AssetBundles.manifest"] = "manifest of the set"u8.ToArray(),
    };

    private readonly List<string> _failures = [];
    private string _bundles = null!;

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private void Serve(string name, IfRangeAnswer ranges = IfRangeAnswer.Honour, long cutAt = -1, Action? beforeAnswer = null) =>
        Server.Resumable("/res/12/AssetBundles/" + name, _served[name], "\"" + Md5(_served[name]) + "\"", ranges, cutAt, beforeAnswer: beforeAnswer);

    private void UseServerList() => AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig = new MD5Diff
    {
        AssetsBundleMD5List = [new AssetsBundleMD5 { key = "a", value = Md5(_served["a"]) }],
    };

    /// <summary>A first attempt whose connection drops once <see cref="CutAt"/> bytes of the set's manifest bundle are on disk.</summary>
    private void CutMidBundle()
    {
        new SceneObject("Main").AddComponent<Main>();
        Frames();
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer { resurl = Server.Url("/res"), version = "12" };
        AssetBundleMgr.Instance.Md5Config.DownLoadFileArray.AddRange(["a", "AssetBundles"]);
        UseServerList();
        _bundles = DataDir + "/AssetBundles/";
        ActionMain.OnLaunchFailed += (_, message) => _failures.Add(message);
        foreach (var name in _served.Keys)
        {
            Serve(name);
        }

        var release = new TaskCompletionSource();
        Server.HoldAt(Set, CutAt, release.Task);
        Serve("AssetBundles", cutAt: CutAt);

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        IoFramesUntil(() => File.Exists(_bundles + "AssetBundles.part") && new FileInfo(_bundles + "AssetBundles.part").Length == CutAt);
        release.SetResult();
        IoFramesUntil(() => _failures.Count > 0);

        Assert.Contains(Server.Url(Set), Assert.Single(_failures));
        Assert.False(File.Exists(_bundles + "AssetBundles"), "a cut file must not appear under the bundle's name");
        Assert.Equal(CutAt, new FileInfo(_bundles + "AssetBundles.part").Length);
        Assert.Equal(_served["a"], File.ReadAllBytes(_bundles + "a"));
        // Requests run side by side, so the set's manifest may have come whole too. The notes are written on a worker,
        // which may still be at them when the failure is told.
        IoFramesUntil(() => DownloadJournal.Verified().Keys.ToHashSet().IsSupersetOf(["a", "a.manifest"]));
    }

    public static TheoryData<string, IfRangeAnswer, bool, bool> Retries => new()
    {
        // case, how the server answers a range on the retry, whether bundle a changed on the server meanwhile, whether
        // the cut file grew after the retry counted its kept bytes (longer than the rest of the body)
        { "continued", IfRangeAnswer.Honour, false, false },
        { "server ignores Range", IfRangeAnswer.Ignore, false, false },
        { "bundle a changed meanwhile", IfRangeAnswer.Honour, true, false },
        { "the cut file grew while the range was asked for", IfRangeAnswer.Honour, false, true },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void A_retry_after_a_cut_fetches_only_what_is_missing_and_installs_every_file_whole(string name, IfRangeAnswer ranges, bool changed, bool grown)
    {
        CutMidBundle();

        // A request of the first attempt sent just before the cut may reach the server after the failure was told:
        // counted only once the launcher has none left in flight.
        FramePump.WaitWithoutFrames(() => HttpService.Current.StreamsInFlight == 0 && Server.Requests.All(r => r.Ended));
        var before = Server.Requests.Count;
        var setSentBefore = Server.SentBytes(Set);
        if (changed)
        {
            _served["a"] = Body(90_000, 7);
            UseServerList();
            Serve("a");
        }

        Serve("AssetBundles", ranges, beforeAnswer: grown ? () => File.AppendAllBytes(_bundles + "AssetBundles.part", new byte[100_000]) : null);
        var steps = RecordSteps();

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle) || _failures.Count > 1);

        Assert.True(_failures.Count == 1, $"{name}: {string.Join("; ", _failures)}");
        var asked = Server.Requests.Skip(before).ToList();
        // The set's manifest has no listed digest to keep it by, so it comes again with its bundle.
        Assert.Equal(
            (changed ? new[] { "a", "a.manifest" } : []).Concat(["AssetBundles", "AssetBundles.manifest"]).Select(n => "/res/12/AssetBundles/" + n).Order(StringComparer.Ordinal),
            asked.Select(r => r.Path).Order(StringComparer.Ordinal));
        var set = asked.Single(r => r.Path == Set);
        Assert.Equal($"bytes={CutAt}-", set.Headers["range"]);
        var whole = _served["AssetBundles"].Length;

        // The answer's last write may be counted after the launcher had its bytes.
        FramePump.WaitWithoutFrames(() => set.Ended);
        Assert.Equal(ranges == IfRangeAnswer.Honour ? whole - CutAt : whole, Server.SentBytes(Set) - setSentBefore);
        foreach (var (file, bytes) in _served)
        {
            Assert.Equal(bytes, File.ReadAllBytes(_bundles + file));
        }

        Assert.Empty(Directory.GetFiles(_bundles, "*.part*"));
        Assert.Empty(DownloadJournal.Pending());
        Assert.Equal(JsonMapper.ToJson(AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig!), File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
        Assert.Equal(
            changed ? [] : ["Unfinished download resumed: 2 files verified by an earlier attempt are kept, 2 to fetch."],
            LogSink.Infos.Where(l => l.StartsWith("Unfinished download", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_journal_stays_a_list_of_the_pending_names_with_the_verified_files_appended()
    {
        Directory.CreateDirectory(DataDir + "/MD5");
        DownloadJournal.Write(["a", "b", "AssetBundles"]);
        DownloadJournal.AddVerified(new("a", "0a", 10));
        DownloadJournal.AddVerified(new("a.manifest", "0b", 2));

        // What a reader of names alone takes from it: the same names, and objects that name no bundle.
        var entries = Assert.IsType<JsonArray>(JsonText.Parse(File.ReadAllText(DownloadJournal.FilePath)));
        Assert.Equal(["a", "b", "AssetBundles"], entries.OfType<JsonValue>().Select(e => e.GetValue<string>()));
        Assert.True(DownloadJournal.Pending().SetEquals(["a", "b", "AssetBundles"]));
        Assert.Equal(new DownloadJournal.VerifiedFile("a", "0a", 10), DownloadJournal.Verified()["a"]);

        // A bundle found damaged is fetched again: its verification goes.
        DownloadJournal.Add("a");
        Assert.Equal(["a.manifest"], DownloadJournal.Verified().Keys);
        Assert.True(DownloadJournal.Pending().SetEquals(["a", "b", "AssetBundles"]));
    }
}
