using System.Diagnostics;

namespace Integration.Tests;

/// <summary>The demo's content built and served by the content tool, as the full-launch and window tests use it.</summary>
public static class ContentSite
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Launcher.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Launcher.sln not found above the test folder.");
    }

    /// <summary>Makes <paramref name="folder"/> a packaged folder with nothing but the two files a first-run copy needs, and returns it.</summary>
    public static string MinimalPackage(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "MD5"));
        File.WriteAllText(Path.Combine(folder, "ServerConfig.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "MD5", "MD5Diff.json"), "{\"AssetsBundleMD5List\":[]}");
        return folder;
    }

    public static int FreePort() => TestSupport.ListenPorts.Free();

    /// <summary>
    /// Starts "content serve" on a port the system picks, and waits for its first line, which names the address it
    /// serves; a port picked beforehand could be taken by another server before it listens.
    /// </summary>
    public static (Process Server, string Origin) Serve(string site)
    {
        Directory.CreateDirectory(site);
        return AppProcess.StartServing("dotnet", [Path.Combine(AppContext.BaseDirectory, "content.dll"), "serve", site, "--port", "0", "--bind", "127.0.0.1"]);
    }

    /// <summary>Builds the demo's content as version 1 into <paramref name="root"/>/site and its packaged files into /package, and serves the site.</summary>
    /// <param name="buildArgs">more options of content build</param>
    public static (Process Server, string Origin, string PackageDir) BuildAndServeDemo(string root, params string[] buildArgs)
    {
        var package = Path.Combine(root, "package");
        var (server, origin) = Serve(Path.Combine(root, "site"));
        SampleSite.Build(root, Path.Combine(root, "site"), origin, "1", package: package, buildArgs: buildArgs);
        return (server, origin, package);
    }
}
