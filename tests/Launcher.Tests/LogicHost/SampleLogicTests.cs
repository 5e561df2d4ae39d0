/*
 * Packs the demo content from the repository, installs it as bundles and plays it through the
 * launch, with pointer, key and SDK input fed in by the tests. Each test adds Main, steps a frame,
 * calls RunSampleLogic and then raises OnLoadingOver, after which the game screen is up. Results
 * are read from the scene texts and from log lines that start with "Logic: ". The helpers at the
 * end look up texts and stars by path and route input to the widgets.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using ContentTool;
using Downloader;
using Engine.Input;
using Engine.Json;
using Engine.Scene;
using Engine.Widgets;
using Launcher.Tests.Resources;
using Platform.And;
using static Launcher.Tests.Resources.BundleFixture;

namespace Launcher.Tests.LogicHost;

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
        // Set before the logic runs, because the logic logs these values as its second line.
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer
        {
            version = "7", serverUrl = "srv", config = "cfg", homePage = "home", lottery = "lot", personalCore = "pc",
        };
        RunSampleLogic();
        ActionMain.OnLoadingOver!();
        SdkPFAction.OnSDKCallback!(eSdkCBCode.CODE_Login_Win, "{}");

        var lines = LogSink.Infos.Where(l => l.StartsWith("Logic: ", StringComparison.Ordinal)).ToList();
        // The first seven lines have a fixed order. The later ones come from timers and hub
        // events, so they are checked as a set with no order or count.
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
        Assert.Superset(
            new HashSet<string> { "Logic: countdown 1", "Logic: countdown done", "Logic: next frame", "Logic: waited frames", "Logic: timeout", "Logic: spinner main speed 2.5", "Logic: loading over", "Logic: sdk callback CODE_Login_Win {}" },
            lines.ToHashSet());
        Assert.Equal(1, dataOver);
        var spinner = World.Find("Panel")!.Components.Single();
        // The spinner's type comes from the logic assembly loaded out of the bundle, so the test
        // reaches it by name and reflection. A frame count above zero shows that the component was
        // really updated.
        Assert.Equal("Logic.Spinner", spinner.GetType().FullName);
        Assert.True((int)spinner.GetType().GetProperty("Frames")!.GetValue(spinner)! > 0);
    }

    [Fact]
    public void Once_loading_is_over_the_game_replaces_the_loading_screen_and_a_caught_star_scores_until_the_round_ends()
    {
        // Stands in the scene before the launch so the logic has a loading screen to replace; it
        // must end up inactive but not destroyed.
        var loading = new SceneObject("LoadingUI");
        new SceneObject("Main").AddComponent<Main>();
        Frames();
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer { version = "7" };
        RunSampleLogic();
        ActionMain.OnLoadingOver!();
        Frames();

        var screen = World.Find("GameScreen");
        Assert.NotNull(screen);
        Assert.True(screen.ActiveInHierarchy);
        Assert.False(loading.ActiveSelf);
        Assert.False(loading.IsDestroyed);
        Assert.Equal("Resources version 7", TextAt("Side/Version"));
        Assert.Equal("Welcome to the sample game.", TextAt("Side/Welcome"));

        FramesUntil(() => Stars().Count > 0);
        Assert.Equal("StarIcon", Stars()[0].GetComponent<Image>()!.ResolveSource()?.Name);
        Assert.Equal("Score 0", TextAt("Hud/Score"));
        // No frame is stepped between the click and the check, so the score has to change while
        // the click is being routed.
        ClickAt(Stars()[0].GetComponent<Button>()!);
        Assert.Equal("Score 1", TextAt("Hud/Score"));

        // Its number key catches a star too: the cell's digit is on the star and in its name.
        FramesUntil(() => Stars().Any(s => s.GetComponent<Button>()!.Interactable));
        var keyed = Stars().First(s => s.GetComponent<Button>()!.Interactable);
        var digit = keyed.Find("Key")!.GetComponent<Text>()!.Content;
        Assert.Equal("Star" + digit, keyed.Name);
        // Adds the digit to Digit0, so "3" gives the third key after it; this relies on the digit
        // keys being consecutive. The key is held for one frame, and the empty feed after it
        // releases it.
        InputState.Current.Feed(Vector2.Zero, false, [Key.Digit0 + int.Parse(digit, CultureInfo.InvariantCulture)]);
        Frames();
        InputState.Current.Feed(Vector2.Zero, false, []);

        Assert.Equal("Score 2", TextAt("Hud/Score"));

        // A star left alone fades and goes; stars keep coming for the whole round.
        FramesUntil(() => Stars().Any(s => s.GetComponent<Button>()!.Interactable));
        var left = Stars().First(s => s.GetComponent<Button>()!.Interactable);
        // At sixty frames a second this is 3 s, longer than the 2.4 s star time the slider shows
        // before it is moved.
        Frames(3 * 60);
        Assert.True(left.IsDestroyed);
        Assert.NotEmpty(Stars());
        Assert.False(World.Find("GameScreen/Field/RoundOver")!.ActiveSelf);

        // Stops as the timer turns to 0:01, where the round must still be open. The next 62 frames
        // are a little over one second, enough to end it.
        FramesUntil(() => TextAt("Hud/Timer") == "0:01", 30 * 60);
        Assert.False(World.Find("GameScreen/Field/RoundOver")!.ActiveSelf);
        Frames(62);
        Assert.True(World.Find("GameScreen/Field/RoundOver")!.ActiveSelf);
        Assert.Empty(Stars());
        Assert.Equal("0:00", TextAt("Hud/Timer"));
        Assert.Contains(LogSink.Infos, l => l.StartsWith("Logic: round over score 2 missed ", StringComparison.Ordinal));
        Assert.Empty(LogSink.Errors);

        ClickAt(World.Find("GameScreen/Side/BtnRestart")!.GetComponent<Button>()!);
        Frames();
        Assert.False(World.Find("GameScreen/Field/RoundOver")!.ActiveSelf);
        Assert.Equal("Score 0", TextAt("Hud/Score"));
        Assert.Equal("0:30", TextAt("Hud/Timer"));

        // The star-time slider, dragged from its left end to past its right end, makes stars stay longest.
        var track = World.Find("GameScreen/Side/StarTimeSlider")!.GetComponent<Slider>()!.ScreenRect;
        Assert.Equal("Star time 2.4 s", TextAt("Side/StarTime"));
        var row = track.Y + (track.Height / 2);
        // The press at the left end sets the minimum, 1.2 s. The move ends 50 units past the track
        // and is held at the maximum, 3.6 s, and the release adds no third log line. The starting
        // 2.4 s lies midway between the two.
        Route(InputEvent.Down(new Vector2(track.X, row)), InputEvent.Move(new Vector2(track.Right + 50, row)), InputEvent.Up(new Vector2(track.Right + 50, row)));
        Assert.Equal("Star time 3.6 s", TextAt("Side/StarTime"));
        Assert.Equal(["Logic: star time 1.2 s", "Logic: star time 3.6 s"], LogSink.Infos.Where(l => l.StartsWith("Logic: star time", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_side_panel_logs_in_and_buys_through_the_sdk_hub_and_shows_the_answers()
    {
        new SceneObject("Main").AddComponent<Main>();
        var sdk = new SceneObject("SDKMgr").AddComponent<SDKMgr>();
        var asked = new List<(eSdkHandleCode Code, string Message)>();
        SdkPFAction.OnHandleSDK += (code, message) => asked.Add((code, message));
        Frames();
        RunSampleLogic();
        ActionMain.OnLoadingOver!();
        Frames();
        Assert.Equal("Not logged in", TextAt("Side/Player"));

        ClickAt(World.Find("GameScreen/Side/BtnLogin")!.GetComponent<Button>()!);
        // The last entry is read because the launch's own messages, such as game_init, go through
        // the same hub and were recorded earlier.
        Assert.Equal((eSdkHandleCode.CODE_Login, ""), asked[^1]);
        sdk.OnJavaCB(HostCallback(eSdkCBCode.CODE_Login_Win, """{"uid":"u-1","name":"Ann","accessToken":"t"}"""));
        Assert.Equal("Player: Ann", TextAt("Side/Player"));
        // The logged callback keeps the accessToken key but with an empty value, while the name
        // still reaches the panel.
        Assert.Contains(LogSink.Infos, l => l.Contains("sdk callback CODE_Login_Win") && l.Contains("\"accessToken\":\"\""));
        Assert.DoesNotContain(LogSink.Infos, l => l.Contains("\"accessToken\":\"t\""));

        ClickAt(World.Find("GameScreen/Side/BtnBuy")!.GetComponent<Button>()!);
        var (code, order) = asked[^1];
        Assert.Equal(eSdkHandleCode.CODE_Shop, code);
        Assert.Equal("Star pack", JsonText.ParseObject(order)["productName"]!.GetValue<string>());
        // The host's answer echoes the order text it was sent, so the panel can take the product
        // name from the reply.
        sdk.OnJavaCB(HostCallback(eSdkCBCode.CODE_Shop_Win, order));
        Frames();
        Assert.Equal("Bought: Star pack (1 so far)", TextAt("Side/Shop"));
        sdk.OnJavaCB(HostCallback(eSdkCBCode.CODE_Shop_Failed, order));
        Frames();
        Assert.Equal("Purchase cancelled", TextAt("Side/Shop"));
        // The shop message is temporary: after these 300 frames its text is empty again.
        Frames(5 * 60);
        Assert.Equal("", TextAt("Side/Shop"));
        Assert.Empty(LogSink.Errors);
    }

    // A press and release on the button's centre, routed as the window routes the pointer over the last frame's layout.
    private void ClickAt(Button button)
    {
        // ScreenRect comes from the last layout, so a frame must have run since the button
        // appeared or moved.
        var rect = button.ScreenRect;
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Route(InputEvent.Down(centre), InputEvent.Up(centre));
    }

    // Events that reached the window between two frames, routed as the window routes them.
    private void Route(params InputEvent[] events)
    {
        // A new input state for each call, separate from InputState.Current, which the key test
        // feeds. All the events fall within one frame of it, so a press and its release arrive in
        // a single update.
        var input = new InputState();
        input.BeginFrame();
        foreach (var e in events)
        {
            input.Add(e);
        }

        new WidgetInput().Update(World, input);
    }

    private static string HostCallback(eSdkCBCode code, string message) => JsonText.Write(new JsonObject { ["code"] = (int)code, ["msg"] = message });

    /// <summary>
    /// Gives null when the object or its Text is missing, so a wrong path shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    private string? TextAt(string path) => World.Find("GameScreen/" + path)?.GetComponent<Text>()?.Content;

    /// <summary>
    /// Skips children that are destroyed but may still be listed under the parent. The Stars object
    /// itself must exist, or this throws.
    /// </summary>
    private List<SceneObject> Stars() => [.. World.Find("GameScreen/Field/Stars")!.Children.Where(s => !s.IsDestroyed)];

    // Packs every folder of the demo's content as the content tool does, installs the bundles and loads them.
    private void RunSampleLogic()
    {
        var list = new List<(string, string)>();
        // Each folder becomes one bundle named after it. Ordinal sorting keeps the order of the
        // list the same on every file system and culture.
        foreach (var folder in Directory.GetDirectories(System.IO.Path.Combine(RepoRoot(), "samples", "content")).Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileName(folder);
            var files = Directory.GetFiles(folder).Select(f => new SourceFile(System.IO.Path.GetFileName(f), File.ReadAllBytes(f)));
            var bytes = BundlePacker.Pack(files, name);
            Directory.CreateDirectory(BundleDir(DataDir));
            File.WriteAllBytes(System.IO.Path.Combine(BundleDir(DataDir), name), bytes);
            // The digest is computed from the very bytes written to disk, so every bundle matches
            // its entry in the server list.
            list.Add((name, Md5(bytes)));
        }

        ServerList([.. list]);
        ActionMain.OnChangeGameStep!(eGameStep.LoadAssetBundle);
        Frames();
        FinishFileLoads();
        // These frames cover the entry call and the logic's short timers. The first test steps
        // none of its own afterwards, so its countdown and timeout lines must appear within them.
        Frames(60);
    }
}
