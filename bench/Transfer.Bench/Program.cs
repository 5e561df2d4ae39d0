/*
 * Writes test files to a temporary folder, serves them from a loopback server in this process and
 * downloads them through DownLoadTask. Walk drives each download by stepping a World at 60 frames
 * per second and reduces the frame times and memory samples to a Result. The same URLs are then
 * fetched by curl, whose times turn into ratios against ours. Walk sets static state such as
 * World.Current and the data folder, so walks must run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Downloader;
using Engine.Logging;
using Engine.Runtime;
using Microsoft.AspNetCore.Http;
using TestSupport;
using Path = System.IO.Path;

// Download figures of the transfer layer against a loopback server, side by side with curl when it is installed:
// one large bundle (throughput, peak memory, frame time) and many small bundles with their manifests.
var bigMiB = Arg("--big-mib", 1024);
var smallCount = Arg("--small", 2000);
var smallKiB = Arg("--small-kib", 16);

var root = Directory.CreateTempSubdirectory("transfer-bench").FullName;
try
{
    var served = Path.Combine(root, "served");
    var data = Path.Combine(root, "data");
    Directory.CreateDirectory(Path.Combine(served, "small"));
    Directory.CreateDirectory(data);
    Log.SetSinks();

    var bigFile = Path.Combine(served, "big");
    Console.WriteLine($"Preparing {bigMiB} MiB and {smallCount} x {smallKiB} KiB bundles with manifests in {root} ...");
    // The cast comes before the shift because 2048 MiB is already 2^31 bytes, one more than an int
    // holds.
    WritePattern(bigFile, (long)bigMiB << 20);
    var smallNames = new List<string>();
    for (var i = 0; i < smallCount; i++)
    {
        var name = "b" + i.ToString(CultureInfo.InvariantCulture);
        WritePattern(Path.Combine(served, "small", name), smallKiB << 10);
        File.WriteAllText(Path.Combine(served, "small", name + ".manifest"), "manifest of " + name);
        smallNames.Add(name);
        // Each bundle adds two entries, so 2000 bundles make 4000 downloads.
        smallNames.Add(name + ".manifest");
    }

    await using var server = await LoopbackServer.StartAsync();
    server.Folder = served;
    server.Handler("/big", ctx => ctx.Response.SendFileAsync(bigFile));

    var big = Walk(data, [new AssetBundlePath { strWebPath = server.Url("/big"), strLocalPath = Path.Combine(data, "big") }]);
    var bigSeconds = big.Seconds;
    Console.WriteLine($"large bundle: {bigMiB} MiB in {bigSeconds:0.000} s = {bigMiB / bigSeconds:0} MiB/s; "
        + $"peak working set {big.PeakMiB:0} MiB (server in the same process); frame p99 {big.P99Ms:0.00} ms, max {big.MaxMs:0.00} ms over {big.Frames} frames");

    var small = Walk(data, smallNames.Select(n => new AssetBundlePath { strWebPath = server.Url("/small/" + n), strLocalPath = Path.Combine(data, n) }).ToArray());
    Console.WriteLine($"small bundles: {smallNames.Count} files in {small.Seconds:0.000} s over {small.Frames} frames at 60 per second; frame p99 {small.P99Ms:0.00} ms");

    // Curl returns null when it is missing or fails, and the comparison is then left out.
    if (Curl(server.Url("/big"), null) is { } curlBig)
    {
        // For equal bytes the throughput ratio is the inverse of the time ratio: curl at 1.0 s and
        // ours at 1.25 s gives 0.80. The small-bundle line below divides the other way, so there
        // lower is better.
        Console.WriteLine($"curl, large bundle: {curlBig:0.000} s = {bigMiB / curlBig:0} MiB/s; ours is {curlBig / bigSeconds:0.00} x curl's throughput (goal: at least 0.9)");
    }

    if (Curl(null, smallNames.Select(n => server.Url("/small/" + n)).ToList()) is { } curlSmall)
    {
        Console.WriteLine($"curl, small bundles over one kept-alive connection: {curlSmall:0.000} s; ours takes {small.Seconds / curlSmall:0.00} x curl's time (goal: at most 2)");
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

// Reads the process's command line, so static functions such as Walk can call it too. A name that
// is absent or last on the line gives the fallback.
static int Arg(string name, int fallback)
{
    var args = Environment.GetCommandLineArgs();
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

static void WritePattern(string path, long length)
{
    var block = new byte[1 << 20];
    new Random(7).NextBytes(block);
    using var file = File.Create(path);
    // The last write is cut to what remains: 2.5 MiB goes out as 1, 1 and 0.5 MiB. A length of
    // zero leaves an empty file.
    for (long left = length; left > 0; left -= block.Length)
    {
        file.Write(block, 0, (int)Math.Min(left, block.Length));
    }
}

// Runs one download walk on a real frame loop paced at 60 frames per second, in a world of its own.
static Result Walk(string data, AssetBundlePath[] entries)
{
    var world = new World(new SystemClock());
    World.Current = world;
    AppPaths.DataFolder = data;
    Log.SetSinks();
    // The fallback of -1 means not given and leaves the options alone, while 0 is a real budget
    // and is applied.
    if (Arg("--budget-ms", -1) is var budget and >= 0)
    {
        Engine.Net.NetOptions.Use(Engine.Net.NetOptions.Current with { DeliveryBudget = TimeSpan.FromMilliseconds(budget) });
    }

    var done = false;
    string? failure = null;
    var task = new DownLoadTask();
    var frameMs = new List<double>();
    long peak = 0;
    var process = Process.GetCurrentProcess();
    var clock = Stopwatch.StartNew();
    // The callbacks only set locals that the loop tests. The |= latches completion, so a later,
    // smaller progress value can't undo it.
    task.DownLoadFilesAndWriteToLocal(entries, f => done |= f >= 1, s => failure = s);
    var next = TimeSpan.Zero;
    while (!done && failure == null)
    {
        var start = Stopwatch.GetTimestamp();
        // Only the step is timed; the sleep that paces the loop stays out of the frame figures.
        world.Step();
        frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (frameMs.Count % 6 == 0)
        {
            // Process caches its figures, so without Refresh the working set would stay at its
            // first reading. Every sixth frame is about ten samples a second.
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
        }

        // Deadlines are counted from the start, not from the last frame. After a 40 ms first frame
        // the second runs at once, and the third waits for the 50 ms mark.
        next += TimeSpan.FromSeconds(1.0 / 60);
        var wait = next - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }

    var seconds = clock.Elapsed.TotalSeconds;
    if (failure != null)
    {
        throw new InvalidOperationException($"The walk failed with {failure}: {task.FailureDetail}");
    }

    // One more sample, so a walk shorter than six frames has a peak too.
    process.Refresh();
    peak = Math.Max(peak, process.WorkingSet64);
    // Both the percentile and the maximum are read by position, so the list must be sorted first.
    // For 250 frames the index is ceil(247.5) - 1 = 247, the 248th smallest.
    frameMs.Sort();
    return new Result(seconds, peak / (1024.0 * 1024), frameMs[(int)Math.Min(frameMs.Count - 1, Math.Ceiling(frameMs.Count * 0.99) - 1)], frameMs[^1], frameMs.Count);
}

// Seconds curl takes for one URL, or for a list fetched one after another in one run (one kept-alive connection).
static double? Curl(string? url, List<string>? urls)
{
    // With -f an HTTP error becomes a non-zero exit code, so an error page is not timed as a
    // download.
    var arguments = new List<string> { "-s", "-f" };
    string? config = null;
    if (url != null)
    {
        arguments.AddRange(["-o", "/dev/null", url]);
    }
    else
    {
        config = Path.GetTempFileName();
        // A config file avoids a command line with thousands of URLs. Each URL is paired with its
        // own output, since one without would be written to the console.
        File.WriteAllLines(config, urls!.SelectMany(u => new[] { "url = \"" + u + "\"", "output = \"/dev/null\"" }));
        arguments.AddRange(["-K", config]);
    }

    try
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false };
        arguments.ForEach(info.ArgumentList.Add);
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(info)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? clock.Elapsed.TotalSeconds : null;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Process.Start throws this exception when the program can't be found, which is treated as
        // having no comparison.
        Console.WriteLine("curl is not installed; no comparison.");
        return null;
    }
    finally
    {
        if (config != null)
        {
            File.Delete(config);
        }
    }
}

/// <summary>
/// Frame times are in milliseconds of World.Step alone. The peak is for the whole process, so it
/// includes what earlier work left in memory.
/// </summary>
internal sealed record Result(double Seconds, double PeakMiB, double P99Ms, double MaxMs, int Frames);
