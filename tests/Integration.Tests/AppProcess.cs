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

    /// <summary>Starts "dotnet NAME.dll ARGS" and returns at once, collecting its output line by line.</summary>
    public static Running Start(string assemblyName, IEnumerable<string> args, IDictionary<string, string>? env = null) =>
        StartProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll"), .. args], env);

    /// <summary>
    /// Starts any program without a shell and returns at once, collecting its output line by line. It starts with
    /// SIGINT and SIGQUIT at their defaults, as from a terminal: a test host started in the background by a shell
    /// without job control ignores both, the child would inherit that, and a signal test would show nothing of the program.
    /// </summary>
    public static Running StartProgram(string program, IEnumerable<string> args, IDictionary<string, string>? env = null) =>
        new(Process.Start(StartInfo("env", ["--default-signal=INT,QUIT", program, .. args], env, null))!);

    /// <summary>A program still running: its output so far, a way to wait for a line, and signals.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _stdout = [];
        private readonly Task _stderr;

        internal Running(Process process)
        {
            _process = process;
            _stderr = process.StandardError.ReadToEndAsync();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_stdout)
                    {
                        _stdout.Add(e.Data);
                        Monitor.PulseAll(_stdout);
                    }
                }
            };
            process.BeginOutputReadLine();
        }

        public int Id => _process.Id;

        public string Stdout
        {
            get
            {
                lock (_stdout)
                {
                    return string.Join('\n', _stdout);
                }
            }
        }

        /// <summary>Waits until a line of standard output holds <paramref name="text"/>; false when the program ended or the limit passed first.</summary>
        public bool WaitForLine(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            lock (_stdout)
            {
                while (!_stdout.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || (_process.HasExited && !Monitor.Wait(_stdout, 200)))
                    {
                        return false;
                    }

                    Monitor.Wait(_stdout, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }

                return true;
            }
        }

        /// <summary>Sends a POSIX signal (SIGINT 2, SIGTERM 15, SIGKILL 9).</summary>
        public void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0)
            {
                throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
            }
        }

        /// <summary>Whether the program exits within <paramref name="limit"/>.</summary>
        public bool WaitForExitOrNot(TimeSpan limit) => _process.WaitForExit(limit);

        /// <summary>Waits for the exit; the program is killed and the test fails when it does not come within <paramref name="limit"/>.</summary>
        public Result WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("did not exit; output so far: " + Stdout);
            }

            // The rest of its output, within the limit too: a child left behind can hold it open after the exit.
            if (!_process.WaitForExitAsync().Wait(limit) || !_stderr.Wait(limit))
            {
                throw new TimeoutException("exited, but its output stayed open; output so far: " + Stdout);
            }

            return new Result(_process.ExitCode, Stdout, ((Task<string>)_stderr).Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);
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

        KeepOffPlayersData(psi);
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        return psi;
    }

    /// <summary>
    /// Gives a child a user data folder of this test run's own (a test's env may name another), so a launch that ends
    /// up on the default data folder (a test that forgot its --data-dir) lands there and never in the player's.
    /// </summary>
    internal static void KeepOffPlayersData(ProcessStartInfo psi) => psi.Environment["XDG_DATA_HOME"] = ChildDataHome.Value;

    private static readonly Lazy<string> ChildDataHome = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("child-data-home").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        return folder;
    });
}
