using System.Diagnostics;

namespace Integration.Tests;

/// <summary>Runs the launcher in a real window on a virtual X display, as a user would with a screen.</summary>
public static class WindowRun
{
    public static string? XvfbRun { get; } = Find("xvfb-run");

    /// <summary>
    /// Threads of the virtual display's software renderer (llvmpipe starts one per core otherwise): a few draw these
    /// small windows, and the window tests run beside others on a shared machine.
    /// </summary>
    public const string RendererThreads = "2";

    public static AppProcess.Result Run(IEnumerable<string> args, TimeSpan? limit = null)
    {
        var psi = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["LP_NUM_THREADS"] = RendererThreads },
        };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "launcher.dll"), .. args])
        {
            psi.ArgumentList.Add(a);
        }

        AppProcess.KeepOffPlayersData(psi);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit ?? TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the windowed launcher did not exit; output so far: " + stdout.Result);
        }

        return new AppProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program's path on PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
