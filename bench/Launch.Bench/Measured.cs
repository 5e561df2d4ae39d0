using System.Diagnostics;

namespace Launch.Bench;

/// <summary>One run of a command: its wall time, its peak memory, when each launch step line came, whether it timed out.</summary>
internal sealed record Measured(double Seconds, double PeakMiB, IReadOnlyDictionary<string, double> Steps, bool TimedOut, int ExitCode)
{
    private const string StepPrefix = "launch step: ";

    /// <summary>When the run started, in Unix seconds, to compare with a server's log.</summary>
    public double StartedUnix { get; init; }

    /// <summary>The output lines that began with the watched prefix, each with when it came (seconds from the start).</summary>
    public IReadOnlyList<(double At, string Text)> Lines { get; init; } = [];

    /// <summary>Each frame's launch step and time in milliseconds, when the launcher wrote a frame log.</summary>
    public IReadOnlyList<(string Step, double Ms)> Frames { get; init; } = [];

    /// <summary>The given percentile of the frame times of one step (all steps: null); NaN without frames.</summary>
    public double FramePercentile(double percentile, string? step = null)
    {
        var times = Frames.Where(f => step == null || f.Step == step).Select(f => f.Ms).Order().ToList();
        return times.Count == 0 ? double.NaN : times[(int)Math.Clamp(Math.Ceiling(times.Count * percentile / 100) - 1, 0, times.Count - 1)];
    }

    /// <summary>Reads a frame log written with --frame-log.</summary>
    public static IReadOnlyList<(string Step, double Ms)> ReadFrames(string file) => !File.Exists(file) ? [] :
        [.. File.ReadLines(file).Select(l => l.Split(' ')).Where(p => p.Length == 2).Select(p => (p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))];

    /// <summary>Seconds from one launch step line to another; null when either is missing.</summary>
    public double? Between(string from, string to) =>
        Steps.TryGetValue(from, out var a) && Steps.TryGetValue(to, out var b) ? b - a : null;

    /// <summary>
    /// Runs a program under GNU time for its peak memory, timing each launch step printed on its output, and each line
    /// that begins with <paramref name="watch"/> when given; <paramref name="environment"/> adds variables.
    /// </summary>
    public static Measured Run(string program, IEnumerable<string> arguments, TimeSpan timeout, string? watch = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var peakFile = System.IO.Path.GetTempFileName();
        var info = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "%M", "-o", peakFile, program }.Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var lines = new List<(double, string)>();
        var steps = new Dictionary<string, double>();
        var startedUnix = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith(StepPrefix, StringComparison.Ordinal))
            {
                lock (steps)
                {
                    steps.TryAdd(e.Data[StepPrefix.Length..].Trim(), clock.Elapsed.TotalSeconds);
                }
            }
            else if (watch != null && e.Data != null && e.Data.StartsWith(watch, StringComparison.Ordinal))
            {
                lock (steps)
                {
                    lines.Add((clock.Elapsed.TotalSeconds, e.Data[watch.Length..]));
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        var peak = double.TryParse(File.ReadAllText(peakFile).Trim().Split('\n')[^1], out var kib) ? kib / 1024 : double.NaN;
        File.Delete(peakFile);
        lock (steps)
        {
            return new Measured(seconds, peak, new Dictionary<string, double>(steps), timedOut, timedOut ? -1 : process.ExitCode) { StartedUnix = startedUnix, Lines = [.. lines] };
        }
    }

    /// <summary>Runs a fixed shell pipeline of ours (no outside input in it) and returns its wall time.</summary>
    public static double Shell(string pipeline)
    {
        var info = new ProcessStartInfo("/bin/bash") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("set -o pipefail; " + pipeline);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{pipeline}' exited with {process.ExitCode}");
        }

        return clock.Elapsed.TotalSeconds;
    }
}
