using System.Diagnostics;

namespace Integration.Tests;

/// <summary>Runs a built executable of the solution as a user would and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs "dotnet NAME.dll ARGS" from the test's output folder, killing it after <paramref name="limit"/>.</summary>
    public static Result Run(string assemblyName, IEnumerable<string> args, TimeSpan? limit = null, IDictionary<string, string>? env = null) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll"), .. args], limit, env);

    /// <summary>Runs any program without a shell, killing it after <paramref name="limit"/>.</summary>
    public static Result RunProgram(string program, IEnumerable<string> args, TimeSpan? limit = null, IDictionary<string, string>? env = null, string? workingDirectory = null)
    {
        using var process = Process.Start(StartInfo(program, args, env, workingDirectory))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var wait = limit ?? TimeSpan.FromSeconds(60);
        // A child left behind (a build node, say) can hold the output open after the program has exited.
        if (!process.WaitForExit(wait) || !Task.WaitAll([stdout, stderr], wait))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not exit; output so far: {(stdout.IsCompleted ? stdout.Result : "")}");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts a "content serve" and waits for its first line, which names the address it serves; returns that URL.</summary>
    public static (Process Server, string Url) StartServing(string program, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var server = Process.Start(StartInfo(program, args, env, null))!;
        var first = server.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("serving ", StringComparison.Ordinal))
        {
            server.Kill(entireProcessTree: true);
            Assert.Fail($"content serve said: {first} {server.StandardError.ReadToEnd()}");
        }

        _ = server.StandardOutput.ReadToEndAsync();
        _ = server.StandardError.ReadToEndAsync();
        return (server, first[(first.LastIndexOf(" at ", StringComparison.Ordinal) + " at ".Length)..].Trim());
    }

    internal static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IDictionary<string, string>? env, string? workingDirectory)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        return psi;
    }
}
