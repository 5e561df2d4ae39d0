namespace Launch.Bench;

/// <summary>Content and ports for the benchmarks, shared by the launch and the delta benchmarks.</summary>
internal static class BenchFiles
{
    /// <summary>Incompressible bytes, the same for the same seed, so every tree builds and fetches the same content.</summary>
    public static void WriteRandom(string path, long length, int seed)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var block = new byte[(int)Math.Min(length, 1 << 20)];
        var random = new Random(seed);
        using var file = File.Create(path);
        for (var left = length; left > 0; left -= block.Length)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(left, block.Length));
        }
    }

    /// <summary>A loopback port nobody listens on right now.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var free = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return free;
    }

    /// <summary>Runs a program of ours to its end, its output read and dropped; a failure throws with its error output.</summary>
    public static void Run(string file, params string[] arguments)
    {
        var info = new System.Diagnostics.ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var err = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', arguments)} exited with {process.ExitCode}: {err.Result}");
        }
    }

    /// <summary>A line on the console at once, so progress shows while a long case runs.</summary>
    public static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
