using System.Diagnostics;

namespace Launch.Bench;

/// <summary>bench/DelayLine in front of one loopback port: a link with a round trip and a rate; stopped on dispose.</summary>
internal sealed class DelayLineProcess : IDisposable
{
    private readonly Process _process;

    private DelayLineProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    /// <summary>The loopback port that reaches the target through the line.</summary>
    public int Port { get; }

    /// <summary>Starts the line built beside this benchmark (bench/run.sh builds it) in front of 127.0.0.1:<paramref name="target"/>.</summary>
    public static DelayLineProcess Start(string root, int target, int roundTripMs, int rateMbit)
    {
        var dll = System.IO.Path.Combine(root, "bench/DelayLine/bin/Release/net10.0/DelayLine.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var a in new[] { dll, "--to", "127.0.0.1:" + target, "--rtt-ms", roundTripMs.ToString(invariant), "--rate-mbit", rateMbit.ToString(invariant), "--until-stdin-closes" })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        // "delay line 127.0.0.1:PORT -> ..."
        var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the delay line did not start: " + dll);
        var endpoint = first.Split(' ')[2];
        return new DelayLineProcess(process, int.Parse(endpoint[(endpoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Kill();
        }

        _process.Dispose();
    }
}
