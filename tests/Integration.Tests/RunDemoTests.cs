using System.Net;
using System.Net.Sockets;

namespace Integration.Tests;

/// <summary>
/// run-demo.sh end to end, with the test's own builds standing in for its Release build: the server starts first on a
/// port the system picks, and the content is built for the address its first line names.
/// </summary>
public sealed class RunDemoTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("run-demo").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A port nothing listens on, held in TIME_WAIT by a socket without address reuse (as most programs' are; .NET's
    /// own listeners reuse addresses, so python makes it): a connect to it is refused, yet it cannot be listened on.
    /// </summary>
    private static int PortInTimeWait()
    {
        const string script = """
            import socket
            l = socket.socket(); l.bind(("127.0.0.1", 0)); l.listen(1); port = l.getsockname()[1]
            c = socket.create_connection(("127.0.0.1", port)); s, _ = l.accept()
            s.shutdown(socket.SHUT_WR); c.recv(1); c.close(); s.recv(1); s.close(); l.close()
            print(port)
            """;
        var r = AppProcess.RunProgram("python3", ["-c", script]);
        Assert.Equal(0, r.ExitCode);
        return int.Parse(r.Stdout.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_demo_serves_on_a_port_the_system_picks_and_launches_from_it_beside_a_port_in_time_wait()
    {
        var held = PortInTimeWait();

        // What the demo's old free-port check would have called free: nothing accepts there, and nothing can listen there.
        using (var probe = new TcpClient())
        {
            Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, held));
        }

        var taken = AppProcess.Run("content", ["serve", _root, "--port", held.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(30));
        Assert.Equal(2, taken.ExitCode);
        Assert.Contains("address already in use", taken.Stderr);

        // The demo's folder: its script and samples, the test's builds as its Release ones, and a dotnet that builds nothing.
        var demo = Path.Combine(_root, "demo");
        var repo = ContentSite.RepoRoot();
        Directory.CreateDirectory(demo);
        File.Copy(Path.Combine(repo, "run-demo.sh"), Path.Combine(demo, "run-demo.sh"));
        Directory.CreateDirectory(Path.Combine(demo, "samples"));
        AppProcess.RunProgram("cp", ["-r", Path.Combine(repo, "samples", "content"), Path.Combine(demo, "samples")]);
        foreach (var project in new[] { "src/ContentTool", "src/App", "samples/LaterContent" })
        {
            Directory.CreateDirectory(Path.Combine(demo, project, "bin", "Release"));
            File.CreateSymbolicLink(Path.Combine(demo, project, "bin", "Release", "net10.0"), AppContext.BaseDirectory);
        }

        var shims = Path.Combine(_root, "shims");
        Directory.CreateDirectory(shims);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        File.WriteAllText(Path.Combine(shims, "dotnet"), $"#!/bin/sh\n[ \"$1\" = build ] && exit 0\nPATH='{path}' exec dotnet \"$@\"\n");
        AppProcess.RunProgram("chmod", ["+x", Path.Combine(shims, "dotnet")]);

        var r = AppProcess.RunProgram("bash", [Path.Combine(demo, "run-demo.sh"), "--headless", "--quiet", "--exit-on", "gaming-loop", "--timeout", "60"], TimeSpan.FromSeconds(120),
            new Dictionary<string, string> { ["PATH"] = shims + ":" + path, ["DISPLAY"] = "" });

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var serving = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("serving ", StringComparison.Ordinal));
        var origin = serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", origin);
        Assert.NotEqual($"http://127.0.0.1:{held}", origin);
        Assert.Contains($"run-demo: building the sample content for {origin}", r.Stdout);
        Assert.Contains("launch step: DownLoadAssetBundle", r.Stdout);
        Assert.Contains("launch step: GamingLoop", r.Stdout);
        Assert.Contains("\"name\":\"backgrounds\",\"when\":\"after-start\"", File.ReadAllText(Path.Combine(demo, ".run", "site", "2", "MD5", "MD5Groups.json")));
    }
}
