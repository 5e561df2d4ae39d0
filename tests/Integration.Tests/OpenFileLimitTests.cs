using static Integration.Tests.ContentSite;

namespace Integration.Tests;

/// <summary>
/// A launcher given few open files (ulimit -n) and many connections: it keeps its requests within what it may open, or
/// fails with the cause, never ended by the runtime, and the install is consistent either way.
/// </summary>
public sealed class OpenFileLimitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("open-files").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_download_past_the_open_file_limit_stays_within_it_or_fails_with_the_cause()
    {
        // 32 connections over HTTP/1.1 (content serve is cleartext) where the process may open 128 files.
        const int openFiles = 128;
        const int connections = 32;
        var site = Path.Combine(_root, "site");
        var (serverProcess, origin) = Serve(site);
        using var server = serverProcess;
        SampleSite.Build(_root, site, origin, "1", source =>
        {
            for (var i = 0; i < 300; i++)
            {
                SampleSite.AddRandomBundle(source, $"b{i:000}", 16 << 10, i);
            }
        });
        try
        {
            var data = Path.Combine(_root, "data");
            var package = MinimalPackage(Path.Combine(_root, "package"));
            var launch = SampleSite.Launch(data, package, origin, 60, "--download-connections", connections.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var limited = AppProcess.RunProgram("prlimit", [$"--nofile={openFiles}", "dotnet", Path.Combine(AppContext.BaseDirectory, "launcher.dll"), .. launch], TimeSpan.FromSeconds(90));
            var output = limited.Stdout + limited.Stderr;

            Assert.DoesNotContain("Out of memory", output);
            Assert.DoesNotContain("stuck at", output);
            if (limited.ExitCode != 0)
            {
                Assert.True(limited.ExitCode == 5, output);
                Assert.Contains("too many open files", output.Split('\n').Last(l => l.StartsWith("launch failed at ", StringComparison.Ordinal)), StringComparison.OrdinalIgnoreCase);
            }

            // Whatever the limited launch did, a launch without the limit completes the install from where it stood.
            var relaunch = AppProcess.Run("launcher", launch, TimeSpan.FromSeconds(90));
            Assert.True(relaunch.ExitCode == 0, relaunch.Stdout + relaunch.Stderr);
            Assert.Empty(SampleSite.InstallProblems(data));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
        }
    }
}
