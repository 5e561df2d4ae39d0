/*
 * Times two upload tools on the same generated folder and writes the results as Markdown. MakeSite
 * builds the folder under a temporary root, and each timed Run uploads it to an empty bucket of a
 * local Swift server, leaving its peak memory in a small file there. The medians of those runs go
 * through Say, which prints each line and also collects it for the optional output file. The
 * republish step depends on the first run's buckets being filled already, so it has to come after
 * the upload loop. Check turns a tool's failure into an exception, so no failed upload reaches the
 * tables.
 */
using System.Diagnostics;
using System.Globalization;
using TestSupport;

// Publishing to a local Swift: `content publish` and `rclone copy --checksum` of the same published folder (built
// with --chunk-threshold 0, so every bundle has a chunk index too), side by side in one run (alternating which goes
// first), then a republish of it unchanged through a proxy that counts each tool's requests.
//
//   dotnet run -c Release --project bench/Publish.Bench -- [--runs N] [--small N] [--big-mib N] [--out FILE]
//
// Needs the Debian packages swift swift-proxy swift-object swift-container swift-account, rclone and time.
//
// With --out, the tables also replace (or are added as) the section "## Publishing to object storage" of FILE.
var runs = 3;
var small = 1000;
var bigMib = 1024;
string? outFile = null;
// Arguments are read as name and value pairs, so each name needs a value after it.
for (var i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--out")
    {
        outFile = Path.GetFullPath(args[i + 1]);
        continue;
    }

    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    // The arms are assignments used as expressions, and the discard only makes the switch a legal
    // statement. An unknown name reaches the last arm and stops the benchmark before anything is
    // created.
    _ = args[i] switch
    {
        "--runs" => runs = value,
        "--small" => small = value,
        "--big-mib" => bigMib = value,
        _ => throw new ArgumentException("unknown argument " + args[i]),
    };
}

var report = new System.Text.StringBuilder();
void Say(string line = "")
{
    Console.WriteLine(line);
    report.AppendLine(line);
}

var repo = AppContext.BaseDirectory;
// Climbs from the build output to the folder holding the solution, where the samples are.
// GetDirectoryName gives null above the file system root, which ends the search with an exception.
while (!File.Exists(Path.Combine(repo, "Launcher.sln")))
{
    repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("Launcher.sln not found above the benchmark");
}

var root = Directory.CreateTempSubdirectory("publish-bench").FullName;
try
{
    var site = MakeSite(root, repo, small, bigMib);
    using var swift = SwiftServer.Start(Directory.CreateDirectory(Path.Combine(root, "swift")).FullName);
    var files = Directory.EnumerateFiles(site, "*", SearchOption.AllDirectories).ToList();
    var bytes = files.Sum(f => new FileInfo(f).Length);
    // The first field of /proc/loadavg is the one-minute average. It is read again after the
    // uploads so a reader can judge how busy the machine was.
    var loadBefore = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    Console.WriteLine($"folder: {files.Count} files, {bytes / (1024.0 * 1024):0} MiB ({small} bundles of 16 KiB and one of {bigMib} MiB, each with its manifest and chunk index)");

    // The keys are both the row labels and the choice of tool: Run and the bucket names test for
    // the prefix "content" and treat anything else as rclone.
    var times = new Dictionary<string, List<double>> { ["content publish"] = [], ["rclone copy --checksum"] = [] };
    var memory = times.Keys.ToDictionary(k => k, _ => new List<long>());
    for (var run = 1; run <= runs; run++)
    {
        // With three runs, content publish goes first in runs 1 and 3 and rclone in run 2, which
        // spreads the effect of warm caches over both.
        foreach (var tool in run % 2 == 1 ? times.Keys.ToList() : times.Keys.Reverse().ToList())
        {
            // A bucket per tool and run, such as content-2, keeps each timed upload a first upload
            // with nothing to skip.
            var bucket = (tool.StartsWith("content", StringComparison.Ordinal) ? "content-" : "rclone-") + run;
            swift.CreateBucket(bucket);
            // The time covers the whole process, start-up included. The lambda also stores the
            // peak memory, which is why the progress line can read the last entry.
            var seconds = Time(() => memory[tool].Add(Run(tool, swift, swift.Endpoint, site, bucket, root)));
            times[tool].Add(seconds);
            Console.WriteLine($"run {run}: {tool} {seconds:0.00} s, peak {memory[tool][^1] >> 20} MiB");
        }
    }

    var loadAfter = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    Say("## Publishing to object storage");
    Say();
    Say($"`bench/Publish.Bench` on {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC: "
        + $"one published folder of {files.Count} files, {bytes / (1024.0 * 1024):0} MiB ({small} bundles of 16 KiB and one of {bigMib} MiB, "
        + "each with its manifest and chunk index, built with `--chunk-threshold 0`), uploaded to OpenStack Swift's S3 API on loopback (its four servers one "
        + "process each) by `content publish` (`--jobs 8`, parts of 16 MiB over 64 MiB) and by `rclone copy --checksum` (its defaults), "
        + $"each into a bucket of its own, side by side in one run, alternating which goes first. Load average (1 minute) {loadBefore} at the start, {loadAfter} at the end (the machine is shared).");
    Say();
    Say("| First upload | median of " + runs + " | runs | MiB/s | peak memory (largest) |");
    Say("|---|---|---|---|---|");
    foreach (var (tool, list) in times)
    {
        // The middle of the sorted times: index 1 of 3 runs, and for an even count the upper of
        // the two middle ones, index 2 of 4. At least one run is needed.
        var median = list.Order().ElementAt(list.Count / 2);
        Say($"| `{tool}` | {median:0.00} s | {string.Join(", ", list.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))} "
            + $"| {bytes / (1024.0 * 1024) / median:0} | {memory[tool].Max() >> 20} MiB |");
    }

    var ratio = times["content publish"].Order().ElementAt(runs / 2) / times["rclone copy --checksum"].Order().ElementAt(runs / 2);
    Say();
    Say($"`content publish` / `rclone copy --checksum`: {ratio:0.00} x (goal <= 1.0 x: {(ratio <= 1.0 ? "met" : "missed")}).");
    Say();
    Say("Republishing the same folder unchanged to the first run's buckets, through a proxy that counts the requests (goal: no PUT, at most one listing request per 1,000 objects):");
    Say();
    Say("| Republishing unchanged | time | requests | PUT/POST/DELETE | listings | HEAD | GET of objects |");
    Say("|---|---|---|---|---|---|---|");
    foreach (var tool in times.Keys)
    {
        // A new proxy for each tool keeps their request counts apart.
        using var proxy = new RequestProxy(swift.Port);
        // The fixed 1 picks the bucket this tool filled in run 1, so the tool finds its own
        // earlier upload there.
        var bucket = (tool.StartsWith("content", StringComparison.Ordinal) ? "content-" : "rclone-") + 1;
        var seconds = Time(() => Run(tool, swift, proxy.Url, site, bucket, root));
        var requests = proxy.Requests;
        // A listing is a GET of the bucket itself with a query, whereas an object's GET has a key
        // between the bucket and any query. Both spellings, with and without the slash, count.
        var lists = requests.Count(r => r.StartsWith($"GET /{bucket}/?", StringComparison.Ordinal) || r.StartsWith($"GET /{bucket}?", StringComparison.Ordinal));
        var sends = requests.Count(r => r.Split(' ')[0] is "PUT" or "POST" or "DELETE");
        var heads = requests.Count(r => r.StartsWith("HEAD ", StringComparison.Ordinal));
        var gets = requests.Count(r => r.StartsWith("GET ", StringComparison.Ordinal)) - lists;
        Say($"| `{tool}` | {seconds:0.00} s | {requests.Count} | {sends} | {lists} | {heads} | {gets} |");
    }

    if (outFile != null)
    {
        const string heading = "## Publishing to object storage";
        var text = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
        var start = text.IndexOf(heading, StringComparison.Ordinal);
        // The old section runs up to the next second-level heading, or to the end of the file when
        // there is none.
        var end = start < 0 ? -1 : text.IndexOf("\n## ", start + heading.Length, StringComparison.Ordinal);
        var section = report.ToString();
        // Without the heading the section is appended; with it, only that section is swapped. The
        // + 1 skips the newline that the search matched, so the rest resumes exactly at "## ".
        text = start < 0 ? text.TrimEnd() + "\n\n" + section : text[..start] + section + (end < 0 ? "" : text[(end + 1)..]);
        File.WriteAllText(outFile, text);
        Console.WriteLine("bench: the publishing tables are in " + outFile);
    }
}
finally
{
    // The server's using declaration lies inside the try, so it is disposed before its folder is
    // deleted here.
    Directory.Delete(root, recursive: true);
}

static string MakeSite(string root, string repo, int small, int bigMib)
{
    var source = Path.Combine(root, "source");
    var from = Path.Combine(repo, "samples", "content");
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(source, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target);
    }

    // The fixed seed repeats the same data on a given runtime. Random bytes hardly compress and
    // differ from blob to blob, so the upload keeps its intended size.
    var random = new Random(1);
    var blob = new byte[16 * 1024];
    for (var i = 0; i < small; i++)
    {
        random.NextBytes(blob);
        Directory.CreateDirectory(Path.Combine(source, $"s{i:0000}"));
        File.WriteAllBytes(Path.Combine(source, $"s{i:0000}", "Blob.bin"), blob);
    }

    Directory.CreateDirectory(Path.Combine(source, "big"));
    // A using block rather than a declaration, because the file must be flushed and closed before
    // the build below reads it.
    using (var big = File.Create(Path.Combine(source, "big", "Blob.bin")))
    {
        // Refilling one 1 MiB buffer keeps memory small whatever size is asked for.
        var chunk = new byte[1 << 20];
        for (var i = 0; i < bigMib; i++)
        {
            random.NextBytes(chunk);
            big.Write(chunk);
        }
    }

    var site = Path.Combine(root, "site");
    Check(
        Exec("dotnet", [Path.Combine(AppContext.BaseDirectory, "content.dll"), "build", source, "--out", site, "--version", "1", "--resurl", "http://127.0.0.1:9", "--chunk-threshold", "0"], null),
        "content build");
    return site;
}

// Returns the tool's peak resident memory in bytes, as GNU time measures it.
static long Run(string tool, SwiftServer swift, string endpoint, string site, string bucket, string root)
{
    var env = swift.Environment();
    // GNU time overwrites this file on each run, so it must be read before the next one starts.
    var rss = Path.Combine(root, "rss");
    // %M is the peak resident size in KiB, hence the factor 1024 on return. The -o option keeps
    // the figure out of the tool's own error output.
    string[] measured = ["-f", "%M", "-o", rss];
    if (tool.StartsWith("content", StringComparison.Ordinal))
    {
        Check(Exec("/usr/bin/time", [.. measured, "dotnet", Path.Combine(AppContext.BaseDirectory, "content.dll"), "publish", site, "--to", "s3://" + bucket, "--endpoint", endpoint], env), tool);
        return long.Parse(File.ReadAllText(rss).Trim(), CultureInfo.InvariantCulture) * 1024;
    }

    // rclone takes a remote's settings from variables named after it, so STORE here has to match
    // "store:" in the copy command.
    env["RCLONE_CONFIG_STORE_TYPE"] = "s3";
    env["RCLONE_CONFIG_STORE_PROVIDER"] = "Other";
    env["RCLONE_CONFIG_STORE_ENDPOINT"] = endpoint;
    env["RCLONE_CONFIG_STORE_ACCESS_KEY_ID"] = SwiftServer.AccessKey;
    env["RCLONE_CONFIG_STORE_SECRET_ACCESS_KEY"] = SwiftServer.SecretKey;
    // Puts the bucket in the path instead of the host name, which the listing count relies on as
    // well.
    env["RCLONE_CONFIG_STORE_FORCE_PATH_STYLE"] = "true";
    // An empty configuration keeps the user's own rclone settings out of the comparison.
    env["RCLONE_CONFIG"] = "/dev/null";

    // rclone 1.60 fails on a CA bundle given in the environment, though the store is plain http.
    env["AWS_CA_BUNDLE"] = "";
    Check(Exec("/usr/bin/time", [.. measured, "rclone", "copy", "--checksum", site, "store:" + bucket], env), tool);
    return long.Parse(File.ReadAllText(rss).Trim(), CultureInfo.InvariantCulture) * 1024;
}

static double Time(Action action)
{
    var clock = Stopwatch.StartNew();
    action();
    return clock.Elapsed.TotalSeconds;
}

static void Check((int Code, string Output) result, string what)
{
    if (result.Code != 0)
    {
        throw new InvalidOperationException($"{what} exited {result.Code}: {result.Output}");
    }
}

static (int Code, string Output) Exec(string program, string[] args, IDictionary<string, string>? env)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }

    // These are laid over the inherited environment, replacing variables of the same name; null
    // adds nothing.
    foreach (var (k, v) in env ?? new Dictionary<string, string>())
    {
        start.Environment[k] = v;
    }

    using var process = Process.Start(start)!;
    // Both streams are drained at once, since a child that fills an unread pipe would block and
    // never exit.
    var output = process.StandardOutput.ReadToEndAsync();
    var error = process.StandardError.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromMinutes(20)))
    {
        // The whole tree has to go, because the tool being measured is a child of /usr/bin/time.
        process.Kill(entireProcessTree: true);
        throw new TimeoutException(program + " did not exit");
    }

    return (process.ExitCode, output.Result + error.Result);
}
