/*
 * Packs each folder of samples/content into a bundle, installs the bundles in the data directory
 * and drives the launch from LoadAssetBundle until the sample logic has run. The logic reports
 * through log lines that begin with "Logic: ", so the test mainly reads those, and then checks the
 * data-over count and the component on the panel. The launch events are raised by hand, and
 * loading over and the SDK callback come last because the logic must be running to log them.
 */
using ContentTool;
using Downloader;
using Engine.Scene;
using Platform.And;
using static Launcher.Tests.Bundles.BundleFixture;

namespace Launcher.Tests.Bundles;

/// <summary>The demo's content, packed as the content tool packs it, run through the bundle loader and the logic host.</summary>
public sealed class SampleLogicTests : BundleTest
{
    [Fact]
    public void The_sample_logic_uses_timers_hubs_a_text_asset_and_a_template_from_its_bundles()
    {
        var dataOver = 0;
        ActionMain.OnNetDataGetOver += () => dataOver++;
        new SceneObject("Main").AddComponent<Main>();
        Frames();
        // Set directly instead of being read from a server; the six values come back in the
        // "Logic: config" line.
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer
        {
            version = "7", serverUrl = "srv", config = "cfg", homePage = "home", lottery = "lot", personalCore = "pc",
        };
        var list = new List<(string, string)>();
        // GetDirectories promises no order, so the ordinal sort gives the same bundle list on
        // every machine.
        foreach (var folder in Directory.GetDirectories(System.IO.Path.Combine(RepoRoot(), "samples", "content")).Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileName(folder);
            var files = Directory.GetFiles(folder).Select(f => new SourceFile(System.IO.Path.GetFileName(f), File.ReadAllBytes(f)));
            var bytes = BundlePacker.Pack(files, name);
            Directory.CreateDirectory(BundleDir(DataDir));
            File.WriteAllBytes(System.IO.Path.Combine(BundleDir(DataDir), name), bytes);
            // The digest is taken from the very bytes written above, so list and file agree.
            list.Add((name, Md5(bytes)));
        }

        ServerList([.. list]);
        ActionMain.OnChangeGameStep!(eGameStep.LoadAssetBundle);
        Frames();
        FinishFileLoads();
        Frames(60);
        ActionMain.OnLoadingOver!();
        SdkPFAction.OnSDKCallback!(eSdkCBCode.CODE_Login_Win, "{}");

        var lines = LogSink.Infos.Where(l => l.StartsWith("Logic: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "Logic: started",
            "Logic: config version=7 serverUrl=srv config=cfg homePage=home lottery=lot personalCore=pc",
            "Logic: text Welcome to the sample game.",
            "Logic: panel Panel with 2 children",
            "Logic: sdk missing",
            "Logic: tags ACTION " + PlatformDefine.TAG_AND.Length,
            "Logic: countdown 3",
        ], lines.Take(7));
        // Timers and frames decide when these lines appear, so they are checked as a set, in which
        // further lines are allowed; only the first seven have a fixed order.
        Assert.Superset(
            new HashSet<string> { "Logic: countdown 1", "Logic: countdown done", "Logic: next frame", "Logic: waited frames", "Logic: timeout", "Logic: spinner main speed 2.5", "Logic: loading over", "Logic: sdk callback CODE_Login_Win {}" },
            lines.ToHashSet());
        Assert.Equal(1, dataOver);
        var spinner = World.Find("Panel")!.Components.Single();
        Assert.Equal("Logic.Spinner", spinner.GetType().FullName);
        // Read by name through reflection: if the property is renamed, GetProperty returns null
        // and the test throws here.
        Assert.True((int)spinner.GetType().GetProperty("Frames")!.GetValue(spinner)! > 0);
    }
}
