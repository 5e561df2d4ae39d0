/*
 * Checks which texts the loading screen shows when an installed bundle, a packaged bundle and a
 * settings title compete, and how a faulty asset is reported. The tests write real bundle files
 * under DataDir or PackageDir, LoadingTexts.FromContent reads them, and With lays the settings
 * over the result. An installed bundle hides the packaged one completely, but within the chosen
 * asset each missing key falls back to its own default.
 */
using System.Text;
using Downloader;
using Engine.Bundles;
using Engine.Widgets;

namespace Launcher.Tests.Launch;

public sealed class LoadingTextsTests : LauncherTest
{
    private const string Title = "云海之境";
    private const string Subtitle = "R E A L M   O F   C L O U D S";
    /// <summary>
    /// The trailing space belongs to the shown text: the screen puts it after the status, so an
    /// asset's "Loading" appears as "Loading ".
    /// </summary>
    private const string Status = "正在加载初始化中 ";

    // A bundle "text" in the folder, holding the asset LoadingScreen with this JSON; "-" a bundle without it.
    private void Bundle(string folder, string json)
    {
        // Returns before the directory is made, so this case has no bundle file at all.
        if (json == "")
        {
            return;
        }

        Directory.CreateDirectory(System.IO.Path.Combine(folder, "AssetBundles"));
        BundleAsset[] assets = json == "-"
            ? [new BundleAsset("Welcome", AssetKind.Text, Encoding.UTF8.GetBytes("hello"))]
            : [new BundleAsset(LoadingTexts.AssetName, AssetKind.Text, Encoding.UTF8.GetBytes(json))];
        File.WriteAllBytes(System.IO.Path.Combine(folder, "AssetBundles", LoadingTexts.BundleName), BundleFile.Write(assets));
    }

    private string Shown(string path) => World.Find("LoadingUI")!.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// A key that is present but blank counts as given: the fourth row shows a blank subtitle, not
    /// the default one.
    /// </summary>
    [Theory]
    [InlineData("", "", null, Title, Subtitle, Status)]
    [InlineData("", """{ "title": "Sky Harbour", "subtitle": "A game", "status-text": "Loading" }""", null, "Sky Harbour", "A game", "Loading ")]
    [InlineData("", """{ "title": "Sky Harbour" }""", null, "Sky Harbour", Subtitle, Status)]
    [InlineData("", """{ "subtitle": "" }""", null, Title, "", Status)]
    [InlineData("""{ "title": "Installed" }""", """{ "title": "Packaged" }""", null, "Installed", Subtitle, Status)]
    // The installed bundle is the game's content now: without the asset, the defaults, not an older packaged copy.
    [InlineData("-", """{ "title": "Packaged" }""", null, Title, Subtitle, Status)]
    [InlineData("", """{ "title": "Packaged", "status-text": "Wait" }""", "From settings", "From settings", Subtitle, "Wait ")]
    [InlineData("", "", "From settings", "From settings", Subtitle, Status)]
    public void The_screen_shows_the_settings_texts_over_the_contents_over_the_defaults(string installed, string packaged, string? settingsTitle,
        string title, string subtitle, string status)
    {
        Bundle(DataDir, installed);
        Bundle(PackageDir, packaged);

        // The bundles must be on disk by now, since FromContent reads them during the call. The
        // two nulls leave subtitle and status as the content has them.
        LoadingScreen.Build(World, LoadingTexts.FromContent().With(settingsTitle, null, null));
        // The status line is filled by a half-second timer, not by the first frame, so several
        // frames have to pass.
        Frames(40);

        Assert.Equal(title, Shown("ImageBg/TextTitle"));
        Assert.Equal(title, Shown("ImageBg/TextTitleShadow"));
        Assert.Equal(subtitle, Shown("ImageBg/TextSubtitle"));
        Assert.Equal(status, Shown("ImageBg/ImageDown/TextExplain"));
        Assert.Empty(LogSink.Errors);
    }

    [Theory]
    [InlineData("""{ "title": 5 }""", "\"title\" must be a text.")]
    [InlineData("""["title"]""", "not a JSON object")]
    [InlineData("{ \"title\": \"a\",\n  \"subtitle\" }", "(line 2)")]
    public void A_faulty_asset_leaves_the_defaults_with_an_error_naming_it(string json, string cause)
    {
        Bundle(PackageDir, json);

        Assert.Equal(LoadingTexts.Default, LoadingTexts.FromContent());
        var error = Assert.Single(LogSink.Errors);
        Assert.Contains(System.IO.Path.Combine(PackageDir, "AssetBundles", "text") + " (LoadingScreen)", error);
        Assert.Contains(cause, error);
    }
}
