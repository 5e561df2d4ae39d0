using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Xml.Linq;

namespace Integration.Tests;

/// <summary>
/// Packs the whole solution once into a temporary folder, for the tests of the road from packages to a running game.
/// The slow part of the suite (tens of seconds): run the rest alone with <c>--filter "Road!=PackToLaunch"</c>.
/// </summary>
public sealed class PackedToolkit : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("pack-to-launch").FullName;

    public string Packages => Path.Combine(Root, "packages");

    public AppProcess.Result Pack { get; }

    public PackedToolkit()
    {
        // Its own artifacts folder keeps the Release build away from the bin and obj folders the running tests use.
        Pack = AppProcess.RunProgram("dotnet", ["pack", Path.Combine(ContentSite.RepoRoot(), "Launcher.sln"), "-c", "Release", "-o", Packages,
            "--artifacts-path", Path.Combine(Root, "artifacts")], TimeSpan.FromMinutes(15), Quiet());
    }

    /// <summary>No build servers left behind (they would hold the test's output pipes open), no first-run banners.</summary>
    public static Dictionary<string, string> Quiet() => new()
    {
        ["MSBUILDDISABLENODEREUSE"] = "1",
        ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
        ["UseSharedCompilation"] = "false",
        ["DOTNET_NOLOGO"] = "1",
        ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
        ["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1",
    };

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[Trait("Road", "PackToLaunch")]
public sealed class PackToLaunchTests(PackedToolkit toolkit) : IClassFixture<PackedToolkit>
{
    private const string Version = "0.1.0";

    private string Sub(string name) => Path.Combine(toolkit.Root, name);

    private void AssertPacked() => Assert.True(toolkit.Pack.ExitCode == 0, toolkit.Pack.Stdout + toolkit.Pack.Stderr);

    // Everything the game team installs, in a place of its own: the CLI's home (template hive, first-run marks), the
    // package cache (so a re-packed version is never taken from an older cache) and the tools.
    private Dictionary<string, string> Sandbox()
    {
        var env = PackedToolkit.Quiet();
        env["DOTNET_CLI_HOME"] = Sub("home");
        env["NUGET_PACKAGES"] = Sub("nuget-cache");
        // The tools' launch scripts find the runtime through it, wherever the SDK was installed.
        env["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        return env;
    }

    private AppProcess.Result Dotnet(params string[] args) => AppProcess.RunProgram("dotnet", args, TimeSpan.FromMinutes(5), Sandbox(), toolkit.Root);

    private AppProcess.Result Tool(string command, params string[] args) =>
        AppProcess.RunProgram(Path.Combine(Sub("tools"), command), args, TimeSpan.FromMinutes(2), Sandbox(), toolkit.Root);

    private static void AssertRan(AppProcess.Result r, string what) => Assert.True(r.ExitCode == 0, $"{what} exited {r.ExitCode}:\n{r.Stdout}\n{r.Stderr}");

    [Theory]
    [InlineData("Launcher.Engine", "", "lib/net10.0/Engine.dll lib/net10.0/Engine.xml", true)]
    [InlineData("Launcher.Core", "", "lib/net10.0/Launcher.Core.dll lib/net10.0/Launcher.Core.xml", true)]
    [InlineData("Launcher.Tool", "DotnetTool", "tools/net10.0/any/launcher.dll tools/net10.0/any/Engine.Window.dll tools/net10.0/any/DesktopHost.dll tools/net10.0/any/DotnetToolSettings.xml", true)]
    [InlineData("Launcher.ContentTool", "DotnetTool", "tools/net10.0/any/content.dll tools/net10.0/any/DotnetToolSettings.xml", true)]
    [InlineData("Launcher.Templates", "Template", "content/launcher-game/.template.config/template.json content/launcher-game/content/ui/Hello.template.json", false)]
    public void Each_package_carries_its_files_metadata_and_symbols(string id, string packageType, string files, bool symbols)
    {
        AssertPacked();
        using var package = ZipFile.OpenRead(Path.Combine(toolkit.Packages, $"{id}.{Version}.nupkg"));
        var entries = package.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var file in files.Split(' ').Append("README.md").Append("LICENSE"))
        {
            Assert.True(entries.Contains(file), $"{id} lacks {file}; it holds {string.Join(", ", entries.Order())}");
        }

        using var nuspecStream = package.GetEntry(id + ".nuspec")!.Open();
        var nuspec = XDocument.Load(nuspecStream).Root!;
        string? Meta(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value;
        XElement? Element(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name);
        Assert.Equal("MIT", Meta("license"));
        Assert.Equal("README.md", Meta("readme"));
        Assert.Equal("the Launcher authors", Meta("authors"));
        Assert.False(string.IsNullOrWhiteSpace(Meta("description")) || Meta("description") == "Package Description", $"{id} has no description");
        Assert.Matches("^[0-9a-f]{40}$", Element("repository")?.Attribute("commit")?.Value ?? "");
        Assert.Equal(packageType, Element("packageType")?.Attribute("name")?.Value ?? "");
        Assert.Equal(symbols, File.Exists(Path.Combine(toolkit.Packages, $"{id}.{Version}.snupkg")));
    }

    [Fact]
    public void Only_the_toolkit_is_packed()
    {
        AssertPacked();
        Assert.Equal(["Launcher.ContentTool", "Launcher.Core", "Launcher.Engine", "Launcher.Templates", "Launcher.Tool"],
            Directory.GetFiles(toolkit.Packages, "*.nupkg").Select(f => Path.GetFileName(f)[..^$".{Version}.nupkg".Length]).Order());
    }

    [Fact]
    public void A_game_made_from_the_template_builds_against_the_packages_publishes_serves_and_launches_to_GamingLoop()
    {
        AssertPacked();
        // Only the packed folder as a feed: the game and the tools need nothing else, so nothing can come from elsewhere.
        File.WriteAllText(Sub("nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="launcher" value="{toolkit.Packages}" />
              </packageSources>
            </configuration>
            """);
        var hive = Sub("template-hive");
        AssertRan(Dotnet("new", "install", Path.Combine(toolkit.Packages, $"Launcher.Templates.{Version}.nupkg"), "--debug:custom-hive", hive), "dotnet new install");
        AssertRan(Dotnet("new", "launcher-game", "-o", Sub("MyGame"), "--packages", toolkit.Packages, "--debug:custom-hive", hive), "dotnet new launcher-game");
        Assert.Contains($"<add key=\"launcher\" value=\"{toolkit.Packages}\" />", File.ReadAllText(Path.Combine(Sub("MyGame"), "nuget.config")));
        AssertRan(Dotnet("tool", "install", "Launcher.Tool", "--tool-path", Sub("tools"), "--add-source", toolkit.Packages, "--version", Version), "dotnet tool install Launcher.Tool");
        AssertRan(Dotnet("tool", "install", "Launcher.ContentTool", "--tool-path", Sub("tools"), "--add-source", toolkit.Packages, "--version", Version), "dotnet tool install Launcher.ContentTool");

        AssertRan(Dotnet("build", Sub("MyGame")), "dotnet build");
        // The launcher brings the engine and its API: the logic's output and its bundle hold the logic alone.
        var output = Path.Combine(Sub("MyGame"), "bin", "Debug", "net10.0");
        Assert.True(File.Exists(Path.Combine(output, "Logic.dll")), "no Logic.dll in " + output);
        Assert.Equal(["Logic.dll"], Directory.GetFiles(output, "*.dll").Select(Path.GetFileName));
        Assert.Equal(["Logic.dll"], Directory.GetFiles(Path.Combine(Sub("MyGame"), "content", "dll")).Select(Path.GetFileName));

        Directory.CreateDirectory(Sub("site"));
        var (server, origin) = AppProcess.StartServing(Path.Combine(Sub("tools"), "content"), ["serve", Sub("site"), "--port", "0", "--bind", "127.0.0.1"], Sandbox());
        using (server)
        {
            try
            {
                AssertRan(Tool("content", "build", Path.Combine(Sub("MyGame"), "content"), "--out", Sub("site"), "--version", "1", "--resurl", origin, "--packaged", Sub("package")), "content build");

                var log = Sub("launch.log");
                var run = Tool("launcher", "--headless", "--fps", SampleSite.QuickFps, "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", origin,
                    "--exit-on", "gaming-loop", "--timeout", "60", "--log", log);
                AssertRan(run, "launcher");
                Assert.Contains("launch step: GamingLoop", run.Stdout);
                var lines = File.ReadAllText(log);
                Assert.Contains("Logic: started", lines);
                Assert.DoesNotContain("[error]", lines);

                // Once loading is over the game's own screen, with its component, replaces the loading screen.
                var log2 = Sub("launch2.log");
                AssertRan(Tool("launcher", "--headless", "--fps", SampleSite.QuickFps, "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", origin,
                    "--exit-on", "loading-over", "--timeout", "60", "--log", log2), "launcher, second launch");
                Assert.Contains("Logic: showing Hello", File.ReadAllText(log2));
                Assert.DoesNotContain("[error]", File.ReadAllText(log2));
            }
            finally
            {
                server.Kill(entireProcessTree: true);
            }
        }
    }
}
