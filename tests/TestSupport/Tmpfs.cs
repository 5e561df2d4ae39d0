using System.Diagnostics;

namespace TestSupport;

/// <summary>A small RAM disk mounted over a folder, for tests of a disk that is (nearly) full; unmounted on dispose.</summary>
public sealed class Tmpfs : IDisposable
{
    private readonly string _folder;

    private Tmpfs(string folder) => _folder = folder;

    /// <summary>Why a tmpfs cannot be mounted here, or null when it can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "tmpfs needs Linux"
        : !Environment.IsPrivilegedProcess ? "mounting a tmpfs needs root"
        : !File.Exists("/usr/bin/mount") && !File.Exists("/bin/mount") ? "mount is not installed"
        : null;

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MiB over the existing folder.</summary>
    public static Tmpfs Mount(string folder, int megabytes)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder);
        return new Tmpfs(folder);
    }

    public void Dispose() => Run("umount", "-l", _folder);

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
        }
    }
}
