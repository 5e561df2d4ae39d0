using static Integration.Tests.ContentSite;

namespace Integration.Tests;

/// <summary>The demo's content built and served once for the class: the tests only read it, each installing into a data folder of its own.</summary>
public sealed class ServedDemo : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("special-files-site").FullName;
    private readonly System.Diagnostics.Process _server;

    public ServedDemo() => (_server, Origin, Package) = BuildAndServeDemo(_root);

    public string Origin { get; }

    public string Package { get; }

    public void Dispose()
    {
        // Disposing a process handle leaves the program running.
        _server.Kill(entireProcessTree: true);
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// A pipe, or a link to a device, in place of an installed bundle (without the record of sizes that would tell it
/// apart): never opened, so nothing waits on it; it counts as damaged, is named, and is fetched again, or refuses an
/// offline start. Each launch has its own --timeout, so one that waits fails as stuck instead of hanging the suite.
/// </summary>
public sealed class SpecialFileTests(ServedDemo site) : IClassFixture<ServedDemo>, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("special-files").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Cases => new()
    {
        // the bundle replaced, by what, and how the launcher is run
        { "text", "a pipe", "launch" },
        { "ui", "a pipe", "launch" },
        { "ui", "a link to /dev/zero", "launch" },
        { "ui", "a pipe", "offline start" },
        { "ui", "a link to /dev/zero", "offline start" },
        { "ui", "a pipe", "--verify-installed" },
        { "text", "a link to /dev/zero", "--verify-installed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_special_file_in_place_of_a_bundle_is_damaged_named_and_fetched_again_never_waited_on(string bundle, string planted, string run)
    {
        var (origin, package) = (site.Origin, site.Package);
        var data = Path.Combine(_root, "data");
        string[] Launch(string from, params string[] more) => SampleSite.Launch(data, package, from, 30, more);
        var install = AppProcess.Run("launcher", Launch(origin), TimeSpan.FromSeconds(90));
        Assert.True(install.ExitCode == 0, install.Stdout + install.Stderr);

        var file = Path.Combine(data, "AssetBundles", bundle);
        File.Delete(Path.Combine(data, "MD5", "sizes.json"));
        File.Delete(file);
        if (planted == "a pipe")
        {
            TestSupport.SpecialFiles.Pipe(file);
        }
        else
        {
            File.CreateSymbolicLink(file, "/dev/zero");
        }

        var what = planted == "a pipe" ? "a named pipe (FIFO)" : "a device";
        var r = run switch
        {
            "offline start" => AppProcess.Run("launcher", Launch("http://127.0.0.1:9", "--offline-start"), TimeSpan.FromSeconds(90)),
            "--verify-installed" => AppProcess.Run("launcher", Launch(origin, "--verify-installed"), TimeSpan.FromSeconds(90)),
            _ => AppProcess.Run("launcher", Launch(origin), TimeSpan.FromSeconds(90)),
        };
        var output = r.Stdout + r.Stderr;

        Assert.DoesNotContain("stuck at", output);
        switch (run)
        {
            case "offline start":
                Assert.True(r.ExitCode == 5, output);
                Assert.True(output.Contains($"Offline start refused: the listed bundle {bundle} is not installed whole: {file} is {what}, not a regular file.", StringComparison.Ordinal), output);
                break;
            case "--verify-installed":
                Assert.True(r.ExitCode == 0, output);
                Assert.Contains($"verify-installed: bundle {bundle} cannot be read: {file} is {what}, not a regular file; it is fetched again.", output);
                break;
            default:
                Assert.True(r.ExitCode == 0, output);
                Assert.Contains($"Installed bundle {bundle} is fetched again: {file} is {what}, not a regular file.", output);
                break;
        }

        if (run != "offline start")
        {
            Assert.Empty(SampleSite.InstallProblems(data));
            Assert.True(TestSupport.SpecialFiles.IsRegular(file), file + " is still not a regular file");
        }
    }
}
