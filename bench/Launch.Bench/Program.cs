/*
 * Measures launches, downloads and content builds and writes them up as one Markdown report.
 * Options are read into top-level variables that the local functions at the end capture; then the
 * work folder is recreated and nginx started, and the cases need both. Each case writes random
 * content under work/src, has Build turn it into a site and a package, starts launchers through
 * Launch or LaunchUntil, and adds figures to per-tree lists made by Samples. Median turns those
 * lists into table rows, while Goal collects lines that go in front of the first table once the
 * cases are done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Launch.Bench;
using Path = System.IO.Path;

// Launch, download and build figures of one or two built trees side by side, against nginx on loopback and curl;
// every figure is the median of its runs, the trees' runs interleaved. bench/run.sh builds the trees and calls this.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
// Without --after the current directory is the tree. Besides being measured, this tree supplies
// the sample content, bench/DelayLine, the groups test logic and the builds that nginx serves, so
// it has to be built before this program runs.
var after = new Tree(Arg("--after-label") ?? "after", Path.GetFullPath(Arg("--after") ?? "."));
var before = Arg("--before") is { } b ? new Tree(Arg("--before-label") ?? "before", Path.GetFullPath(b)) : null;
// The order sets the table columns and the order of launches within a run: before, then after.
// With no --before there is one column and the comparison tables still work, since they loop over
// this array.
Tree[] trees = before == null ? [after] : [before, after];
// The folder is deleted with all it holds at the start, so --work must name one that keeps nothing
// of value. Sources, sites, packages, data folders, logs and the certificate all go below it.
var work = Path.GetFullPath(Arg("--work") ?? "/tmp/launch-bench");
var resultsFile = Path.GetFullPath(Arg("--out") ?? "bench/results.md");
var runs = int.Parse(Arg("--runs") ?? "5");
// In MiB; --big-mib overrides both defaults. The size also appears in the table titles and row
// labels, so a report from a smaller run shows what it measured.
var bigMiB = int.Parse(Arg("--big-mib") ?? (quick ? "256" : "1024"));
const int SmallCount = 1000;
const int SmallKiB = 16;
// Bundle counts, one block of the growth table each: "--growth 500,5000" gives [500, 5000]. The
// counts also steer that case: some goals are printed for exactly 500 or 5000, sizes from 5000 on
// run once, and sizes from 50000 on get longer limits.
int[] growth = Arg("--growth") is { } g ? [.. g.Split(',').Select(int.Parse)] : quick ? [500, 5000] : [500, 5000, 50000];
// Which parts run: the downloads table, the first-run copy of one large packaged bundle, the growth table.
var cases = (Arg("--cases") ?? "downloads,link,groups,copy,growth").Split(',').ToHashSet();
// Holds for sizes below 5000 alone; larger ones are measured once, whatever this says.
var growthRuns = quick ? 1 : 3;
// The order must stay first, later, all: the growth case pairs these names by position with its
// three launches, so a swap would file the frame figures under the wrong launch.
string[] growthLaunches = ["first launch", "later launch", "download of all"];
// The basic limit for one launch. Steps that move more data scale it: the large bundle and the
// download of all from 50,000 bundles on get five times as long, and a build of 50,000 or more
// twice as long.
var launchTimeout = TimeSpan.FromSeconds(quick ? 30 : 60);

if (Directory.Exists(work))
{
    // Left-over data folders would make a first launch find content already installed, and an old
    // nginx log would add its requests to those counted here, so a run begins with nothing.
    Directory.Delete(work, recursive: true);
}

Directory.CreateDirectory(work);
// The root that nginx serves. The builds add one folder per site to it while nginx is running, so
// the origin of a site is nginx.Origin + "/" + its name.
var www = Path.Combine(work, "www");
var port = BenchFiles.FreePort();
var cert = Path.Combine(work, "cert.pem");
var key = Path.Combine(work, "key.pem");
Measured.Shell($"openssl req -x509 -newkey rsa:2048 -nodes -keyout {key} -out {cert} -days 30 -subj /CN=localhost -addext subjectAltName=DNS:localhost,IP:127.0.0.1 2>/dev/null");
// One server lives through all the cases, so its access log grows over the whole run. Code that
// counts requests has to filter by time, port and path to find those of one launch.
using var nginx = Nginx.Start(www, Path.Combine(work, "nginx"), port, (cert, key));
var report = new StringBuilder();
var console = Console.Out;
void Say(string line)
{
    console.WriteLine(line);
    console.Flush();
}

Say($"work folder {work}, nginx at {nginx.Origin}, trees: {string.Join(", ", trees.Select(t => t.Label + " = " + t.Root))}");

report.AppendLine($"# Benchmark results").AppendLine();
report.AppendLine($"`bench/run.sh{(quick ? " --quick" : "")}` on {Environment.ProcessorCount} cores ({Cpu()}), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; "
    + $"nginx on loopback; frames paced at 60 per second; median of {runs} runs, the trees' runs interleaved. The machine is shared: "
    + "each table gives the load average (1 minute) at its start and end.");
report.AppendLine($"Trees: {string.Join(", ", trees.Select(t => $"**{t.Label}** ({Commit(t.Root)})"))}.").AppendLine();
// Read before the cases start, because it is printed at the very end beside the load of that
// moment; the two show whether the machine was busier at one end of the run.
var loadAtRunStart = Load();

// The goals, each with every tree's figure and whether this tree meets it; gathered as the tables are measured and put
// first in the report.
var goals = new List<string>();
// Adds one row to the goals table. A null `met` leaves the last cell empty, for figures that are
// shown without being judged. A comparison with NaN is false, so a goal figured from an empty list
// reads "missed", as in NaN < 150.
void Goal(string what, Func<Tree, string> figure, bool? met, string goal) =>
    goals.Add($"| {what} | {string.Join(" | ", trees.Select(figure))} | {goal} | {(met is { } m ? m ? "met" : "missed" : "")} |");

if (cases.Contains("downloads"))
{
    var downloadsLoad = Load();
    // ---- One large bundle and many small ones, with the sample logic so the launch runs to its end.
    var mainSource = Path.Combine(work, "src", "main");
    CopySamples(mainSource);
    // The cast comes before the shift because an int would overflow: 2048 << 20 is 2^31, one more
    // than an int holds. The seeds here and in the loop below differ, so no two of these files are
    // written from the same random sequence.
    BenchFiles.WriteRandom(Path.Combine(mainSource, "big", "Data.bin"), (long)bigMiB << 20, 1);
    for (var i = 0; i < SmallCount; i++)
    {
        // The names run from s0000 to s0999. smallNames below forms them again in the same way, so
        // a change of the format has to be made in both places.
        BenchFiles.WriteRandom(Path.Combine(mainSource, "s" + i.ToString("D4"), "Data.bin"), SmallKiB << 10, 100 + i);
    }

    Say($"content: {bigMiB} MiB bundle and {SmallCount} x {SmallKiB} KiB bundles");
    // One build per tree, not a median. The figures wait here until the end of the case, where
    // they are printed below the table.
    var bigBuild = new Dictionary<Tree, Measured>();
    foreach (var tree in trees)
    {
        // The after tree's output goes to www/main, which the launches and curl then read; the
        // other tree is only timed.
        bigBuild[tree] = Build(tree, mainSource, "main", "1", tree == after);
        Say($"  content build, {tree.Label}: {bigBuild[tree].Seconds:0.00} s, peak {bigBuild[tree].PeakMiB:0} MiB");
    }

    var mainOrigin = nginx.Origin + "/main";
    // Both trees launch on this one data folder in turn. It is filled once below, and before each
    // download launch its list is rewritten, so a tree doesn't start from the list the other one
    // left.
    var mainData = Path.Combine(work, "data", "main");
    // A packaged folder with an empty digest list: the first launch copies nothing and downloads every bundle.
    var empty = Path.Combine(work, "pkg", "empty");
    Directory.CreateDirectory(Path.Combine(empty, "MD5"));
    File.Copy(Path.Combine(www, "main", "online_0", "ServerConfig.json"), Path.Combine(empty, "ServerConfig.json"));
    File.WriteAllText(Path.Combine(empty, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");
    // Not timed: it installs all the content, so that later runs can have chosen bundles fetched
    // again. Its limit is 600 seconds, and reaching GamingLoop is checked because Measured.Run
    // returns normally on a timeout, and the figures after it would then rest on a half-filled
    // folder.
    var prepared = Launch(after, mainData, empty, mainOrigin, TimeSpan.FromSeconds(600));
    if (!prepared.Steps.ContainsKey("GamingLoop"))
    {
        throw new InvalidOperationException("the first launch on the main content did not reach GamingLoop");
    }

    // The digest list of the served version. WriteLocalList makes altered copies of it, so it is
    // read once and kept as text.
    var serverList = File.ReadAllText(Path.Combine(www, "main", "1", "MD5", "MD5Diff.json"));
    var bigUrl = mainOrigin + "/1/AssetBundles/big";
    var bigFile = Path.Combine(www, "main", "1", "AssetBundles", "big");
    var smallNames = Enumerable.Range(0, SmallCount).Select(i => "s" + i.ToString("D4")).ToList();

    var bigStage = Samples(trees);
    var bigWhole = Samples(trees);
    var bigPeak = Samples(trees);
    var bigP99 = Samples(trees);
    var smallP99 = Samples(trees);
    var bigLater = Samples(trees);
    var bigLaterPeak = Samples(trees);
    var smallStage = Samples(trees);
    List<double?> curlBig = [], pipeBig = [], md5Big = [], curlSeq = [], curlPar = [];
    var curlList = Path.Combine(work, "curl-list.txt");
    var curlOut = Path.Combine(work, "curl-out");
    // curl doesn't create folders for its outputs unless told to, so this one must exist before
    // the list is used.
    Directory.CreateDirectory(curlOut);
    // A curl config file with two lines for each download, its url and its output. With 1000 small
    // bundles and AssetBundles, each with a manifest, that is 1001 x 2 = 2002 downloads on 4004
    // lines, so the reference moves the manifests as well.
    File.WriteAllLines(curlList, smallNames.Concat(["AssetBundles"])
        .SelectMany(n => new[] { n, n + ".manifest" })
        .SelectMany(n => new[] { $"url = \"{mainOrigin}/1/AssetBundles/{n}\"", $"output = \"{curlOut}/{n}\"" }));
    for (var run = 0; run < runs; run++)
    {
        foreach (var tree in trees)
        {
            // Marks the large bundle alone as out of date, so the download stage of the next
            // launch is about that one bundle.
            WriteLocalList(mainData, serverList, n => n == "big");

            // This table measures the download at the wire's speed: with the installed copy still there the launcher
            // rebuilds the bundle from it instead (the delta cases measure that).
            File.Delete(Path.Combine(mainData, "AssetBundles", "big"));
            var m = Launch(tree, mainData, empty, mainOrigin, launchTimeout * 5);
            // Between gives null when either step line is missing. The null is kept in the list
            // and Median counts it as infinite, so a stage that never ended shows as slow instead
            // of dropping out.
            bigStage[tree].Add(m.Between("DownLoadAssetBundle", "LoadAssetBundle"));
            bigWhole[tree].Add(m.Steps.GetValueOrDefault("GamingLoop", double.NaN));
            bigPeak[tree].Add(m.PeakMiB);
            // Frames of other steps are left out: hitches while loading would otherwise hide how
            // smooth the download itself is.
            bigP99[tree].Add(m.FramePercentile(99, "DownLoadAssetBundle"));

            // Nothing to download now: the launch loads the large bundle and goes on.
            var later = Launch(tree, mainData, empty, mainOrigin, launchTimeout);
            bigLater[tree].Add(later.Steps.GetValueOrDefault("GamingLoop", double.NaN));
            bigLaterPeak[tree].Add(later.PeakMiB);

            // The full list is written again with the large bundle's digest intact, so this launch
            // is about the small bundles only.
            WriteLocalList(mainData, serverList, n => n.StartsWith('s'));
            var small = Launch(tree, mainData, empty, mainOrigin, launchTimeout);
            smallStage[tree].Add(small.Between("DownLoadAssetBundle", "LoadAssetBundle"));
            smallP99[tree].Add(small.FramePercentile(99, "DownLoadAssetBundle"));
        }

        // The references are taken once per run, after the trees, so they meet about the same load
        // on the machine. The -f option makes curl fail on an HTTP error, and Shell then throws,
        // so an error page is never timed as a download.
        curlBig.Add(Measured.Shell($"curl -s -f -o {work}/curl.big {bigUrl}"));
        // Downloads, writes and hashes at once, the work of a download that checks its digest.
        // Shell sets pipefail, so a failing curl isn't hidden by md5sum ending well.
        pipeBig.Add(Measured.Shell($"curl -s -f {bigUrl} | tee {work}/curl.big | md5sum >/dev/null"));
        md5Big.Add(Measured.Shell($"md5sum {bigFile} >/dev/null"));
        // The same list is fetched one file after another here and over up to eight connections at
        // once below; the two rows for the small bundles compare with one each.
        curlSeq.Add(Measured.Shell($"curl -s -f --no-progress-meter -K {curlList}"));
        curlPar.Add(Measured.Shell($"curl -s -f --no-progress-meter -Z --parallel-max 8 -K {curlList}"));
        Say($"  run {run + 1}/{runs}: {string.Join("; ", trees.Select(t => $"{t.Label} {bigStage[t][^1]:0.00} s / {smallStage[t][^1]:0.00} s"))}; "
            + $"pipeline {pipeBig[^1]:0.00} s, curl -K {curlSeq[^1]:0.00} s");
    }

    report.AppendLine($"## Downloads: one {bigMiB} MiB bundle, and {SmallCount} bundles of {SmallKiB} KiB with their manifests").AppendLine();
    report.AppendLine($"Load average {downloadsLoad} at the start, {Load()} at the end.").AppendLine();
    var head = "| case | " + string.Join(" | ", trees.Select(t => t.Label)) + " | reference | " + after.Label + " / reference | goal |";
    report.AppendLine(head).AppendLine(Rule(head));
    var pipe = Median(pipeBig);
    var seq = Median(curlSeq);
    var par = Median(curlPar);
    // The ratio is the after tree's alone: a stage of 2.20 s against a pipeline of 2.00 s prints
    // "1.10 x". The pipes within the reference are escaped because a bare one would end the table
    // cell.
    Row($"{bigMiB} MiB bundle, download stage (s)", bigStage, $"`curl \\| tee \\| md5sum` {pipe:0.00}", Median(bigStage[after]) / pipe, "<= 1.11 x");
    // Where the stage ends differs between trees (the files' flush to disk came after its end, and now before it), so
    // the launch as a whole is the fair comparison.
    Row($"{bigMiB} MiB bundle, download launch, start to GamingLoop (s)", bigWhole, "", double.NaN, "");
    Row($"{bigMiB} MiB bundle, launcher peak memory (MiB)", bigPeak, "", double.NaN, "< 150 MiB");
    Row($"{bigMiB} MiB bundle, frame p99 while downloading (ms)", bigP99, "", double.NaN, "< 20 ms");
    Row($"{bigMiB} MiB bundle, later launch to GamingLoop (s)", bigLater, "", double.NaN, "");
    Row($"{bigMiB} MiB bundle loaded, launcher peak memory (MiB)", bigLaterPeak, "", double.NaN, "< 200 MiB");
    Row($"{SmallCount} small bundles + manifests, download stage (s)", smallStage, $"`curl -K` one after another {seq:0.00}", Median(smallStage[after]) / seq, "<= 1.0 x");
    Row($"{SmallCount} small bundles + manifests, against 8 connections", smallStage, $"`curl --parallel --parallel-max 8` {par:0.00}", Median(smallStage[after]) / par, "<= 1.5 x (next mark)");
    Row($"{SmallCount} small bundles + manifests, frame p99 while downloading (ms)", smallP99, "", double.NaN, "");
    report.AppendLine();
    // The goal is held against plain curl, which writes the file but doesn't hash it, and so is
    // not the same ratio as in the table row above, which uses the pipeline.
    var plain = Median(curlBig);
    Goal(
        $"{bigMiB} MiB bundle, download stage, against plain `curl` ({plain:0.00} s)",
        t => $"{Median(bigStage[t]):0.00} s = {Median(bigStage[t]) / plain:0.00} x",
        Median(bigStage[after]) / plain <= 1.0,
        "<= 1.0 x");
    Goal($"{bigMiB} MiB bundle, launcher peak memory", t => $"{Median(bigPeak[t]):0} MiB", Median(bigPeak[after]) < 150, "< 150 MiB");
    Goal($"{bigMiB} MiB bundle, frame p99 while downloading", t => $"{Median(bigP99[t]):0.0} ms", Median(bigP99[after]) < 20, "< 20 ms");
    Goal(
        $"{SmallCount} x {SmallKiB} KiB on loopback, download stage, against `curl --parallel-max 8` ({par:0.00} s)",
        t => $"{Median(smallStage[t]):0.00} s = {Median(smallStage[t]) / par:0.00} x",
        Median(smallStage[after]) / par <= 1.0,
        "<= 1.0 x");
    report.AppendLine($"References, median: plain `curl` of the large bundle {Median(curlBig):0.00} s; `curl \\| tee \\| md5sum` {pipe:0.00} s; "
        + $"`md5sum` of the file {Median(md5Big):0.00} s; `curl -K` {seq:0.00} s; `curl --parallel --parallel-max 8` {par:0.00} s.");
    report.AppendLine($"`content build` of this content ({bigMiB} MiB + {SmallCount} "
        + "bundles): " + string.Join("; ", trees.Select(t => $"{t.Label} {bigBuild[t].Seconds:0.00} s, peak {bigBuild[t].PeakMiB:0} MiB")) + " (goal: peak < 200 MiB for a 1 GiB game).").AppendLine();
}

// ---- Over a link with a round trip: nginx over TLS with HTTP/2 and over cleartext HTTP/1.1, each behind bench/DelayLine.
var linkCount = int.Parse(Arg("--link-count") ?? "300");
// One round trip or several, as in "--link-rtt 20,80"; each gets delay lines, installs and a table
// of its own.
int[] linkRtts = Arg("--link-rtt") is { } rtts ? [.. rtts.Split(',').Select(int.Parse)] : [40];
const int LinkMbit = 200;
if (cases.Contains("link"))
{
    var linkSource = Path.Combine(work, "src", "link");
    CopySamples(linkSource);
    var linkNames = Enumerable.Range(0, linkCount).Select(i => "l" + i.ToString("D3")).ToList();
    foreach (var name in linkNames)
    {
        // The seed comes from the name, so "l007" is written with seed 5007. The names must stay
        // one letter followed by digits for this parse to work.
        BenchFiles.WriteRandom(Path.Combine(linkSource, name, "Data.bin"), SmallKiB << 10, 5000 + int.Parse(name[1..]));
    }

    foreach (var tree in trees)
    {
        Build(tree, linkSource, "link", "1", tree == after);
    }

    foreach (var linkRttMs in linkRtts)
    {
        var loadAtStart = Load();
        // TlsPort has a value because nginx was started with a certificate. Both lines belong to
        // this pass of the loop and are stopped at its end, so each round trip time gets fresh
        // ports, and the origins below can't be reused from one pass to the next.
        using var tlsLine = DelayLineProcess.Start(after.Root, nginx.TlsPort!.Value, linkRttMs, LinkMbit);
        using var plainLine = DelayLineProcess.Start(after.Root, nginx.Port, linkRttMs, LinkMbit);
        var linkList = File.ReadAllText(Path.Combine(www, "link", "1", "MD5", "MD5Diff.json"));
        var builtConfig = File.ReadAllText(Path.Combine(www, "link", "online_0", "ServerConfig.json"));
        var linkPackage = Path.Combine(work, "pkg", "link-empty-" + linkRttMs);
        Directory.CreateDirectory(Path.Combine(linkPackage, "MD5"));
        // The package has a configuration but an empty digest list, so it offers nothing to copy
        // and the bundles have to come over the network.
        File.WriteAllText(Path.Combine(linkPackage, "ServerConfig.json"), builtConfig);
        File.WriteAllText(Path.Combine(linkPackage, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");

        // Each way to the same versions has a configuration of its own whose resurl leads back the same way, so every
        // request of a launch goes over the line or none does.
        string Way(string scheme, int wayPort, string name)
        {
            var config = JsonNode.Parse(builtConfig)!;
            var host = $"{scheme}://127.0.0.1:{wayPort}";
            config["resurl"] = host + "/link";
            name += "-" + linkRttMs;
            Directory.CreateDirectory(Path.Combine(www, "link-" + name, "online_0"));
            File.WriteAllText(Path.Combine(www, "link-" + name, "online_0", "ServerConfig.json"), config.ToJsonString());
            return host + "/link-" + name;
        }

        var protocols = new[]
        {
            (Name: "https", Line: Way("https", tlsLine.Port, "tls-line"), Direct: Way("https", nginx.TlsPort!.Value, "tls"), Extra: new[] { "--trust-cert", cert }),
            (Name: "http", Line: Way("http", plainLine.Port, "plain-line"), Direct: Way("http", nginx.Port, "plain"), Extra: Array.Empty<string>()),
        };
        // Samples by protocol name, then by tree. The keys are the names given in `protocols`, and
        // the code below looks them up as "https" and "http".
        var stage = protocols.ToDictionary(p => p.Name, _ => Samples(trees));
        var laterLine = protocols.ToDictionary(p => p.Name, _ => Samples(trees));
        var laterDirect = protocols.ToDictionary(p => p.Name, _ => Samples(trees));
        var added = protocols.ToDictionary(p => p.Name, _ => Samples(trees));
        var http2Share = Samples(trees);
        // One install per way, as a player's device keeps talking to the same server: the data folder then names the
        // configuration it came from, and a later launch finds it current.
        string LinkData(string protocol, bool line) => Path.Combine(work, "data", "link-" + linkRttMs + "-" + protocol + (line ? "-line" : "-direct"));
        // Four installs for each round trip time, two protocols by two ways, made by the after
        // tree and not timed. The trees then share these folders, as they do in the downloads
        // case.
        foreach (var p in protocols)
        {
            foreach (var line in new[] { true, false })
            {
                if (!Launch(after, LinkData(p.Name, line), linkPackage, line ? p.Line : p.Direct, TimeSpan.FromSeconds(300), p.Extra).Steps.ContainsKey("GamingLoop"))
                {
                    throw new InvalidOperationException($"the first launch on the link content ({p.Name}) did not reach GamingLoop");
                }
            }
        }

        var linkCurlList = Path.Combine(work, "curl-link.txt");
        List<double?> curlH2 = [], curlH1 = [];
        // Both protocols use the same list file, so this must be called with the right origin just
        // before each curl command; otherwise curl would fetch over the other line.
        void CurlList(string origin) => File.WriteAllLines(linkCurlList, linkNames.Concat(["AssetBundles"])
            .SelectMany(n => new[] { n, n + ".manifest" })
            .SelectMany(n => new[] { $"url = \"{origin}/1/AssetBundles/{n}\"", $"output = \"{work}/curl-out/{n}\"" }));
        // Created again here because the link case can run without the downloads case.
        Directory.CreateDirectory(Path.Combine(work, "curl-out"));
        for (var run = 0; run < runs; run++)
        {
            foreach (var tree in trees)
            {
                foreach (var p in protocols)
                {
                    var data = LinkData(p.Name, line: true);
                    WriteLocalList(data, linkList, n => n.StartsWith('l'));
                    // Taken just before the launch, in the unit of nginx's log, so that requests
                    // of earlier launches can be told apart from those of this one.
                    var since = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
                    var m = Launch(tree, data, linkPackage, p.Line, launchTimeout, p.Extra);
                    stage[p.Name][tree].Add(m.Between("DownLoadAssetBundle", "LoadAssetBundle"));
                    if (p.Name == "https")
                    {
                        // The path is /link/ and not /link-tls-line-40/, since resurl sends bundle
                        // requests to the shared site; the configuration requests are left out
                        // that way.
                        var bundles = nginx.Requests().Where(r => r.End >= since && r.Port == nginx.TlsPort && r.Uri.StartsWith("/link/1/AssetBundles/", StringComparison.Ordinal)).ToList();
                        // A percentage of requests, not of bytes: 150 of 600 over HTTP/2 gives 25.
                        // With no requests there is nothing to divide by, and the figure is NaN.
                        http2Share[tree].Add(bundles.Count == 0 ? double.NaN : 100.0 * bundles.Count(r => r.Protocol == "HTTP/2.0") / bundles.Count);
                    }

                    // Nothing to fetch now: what the line adds to the launch is its round trips before and around the walk.
                    var overLine = Launch(tree, data, linkPackage, p.Line, launchTimeout, p.Extra).Between("GetServerConfig", "LoadAssetBundle");
                    // The same launch without the delay line, on its own data folder, gives the
                    // time to subtract: what remains is the cost of the link and not of the
                    // launcher's own work.
                    var direct = Launch(tree, LinkData(p.Name, line: false), linkPackage, p.Direct, launchTimeout, p.Extra).Between("GetServerConfig", "LoadAssetBundle");
                    laterLine[p.Name][tree].Add(overLine);
                    laterDirect[p.Name][tree].Add(direct);
                    // Turns the difference into round trips: 0.35 s over the line and 0.15 s
                    // direct leave 0.20 s, and 0.20 x 1000 / 40 = 5. When either time is missing
                    // the difference is null and so is the sample.
                    added[p.Name][tree].Add(overLine - direct is { } d ? d * 1000 / linkRttMs : null);
                }
            }

            CurlList($"https://127.0.0.1:{tlsLine.Port}/link");
            // Up to 100 transfers at once, which HTTP/2 can carry as streams of one connection.
            // The HTTP/1.1 reference below stops at 8, because each of its parallel transfers
            // needs a connection to itself.
            curlH2.Add(Measured.Shell($"curl -s -f --no-progress-meter --cacert {cert} --http2 -Z --parallel-max 100 -K {linkCurlList}"));
            CurlList($"http://127.0.0.1:{plainLine.Port}/link");
            curlH1.Add(Measured.Shell($"curl -s -f --no-progress-meter --http1.1 -Z --parallel-max 8 -K {linkCurlList}"));
            var perTree = trees.Select(t =>
                $"{t.Label} https {stage["https"][t][^1]:0.00} s, http {stage["http"][t][^1]:0.00} s, added round trips {added["https"][t][^1]:0.0} / {added["http"][t][^1]:0.0}");
            Say($"  link run {run + 1}/{runs}: {string.Join("; ", perTree)}; curl h2 {curlH2[^1]:0.00} s, h1.1 x8 {curlH1[^1]:0.00} s");
        }

        var h2 = Median(curlH2);
        var h1 = Median(curlH1);
        report.AppendLine($"## Over a link with a {linkRttMs} ms round trip and {LinkMbit} Mbit/s: {linkCount} bundles of {SmallKiB} KiB with their manifests").AppendLine();
        report.AppendLine("nginx behind bench/DelayLine, which holds each direction's bytes for half the round trip, "
            + "lets all connections together through at the link's rate and makes a new connection wait one round trip, as a handshake would; "
            + $"load average {loadAtStart} at the start, {Load()} at the end. The download stage is `DownLoadAssetBundle` to `LoadAssetBundle`; "
            + "a later launch with nothing to fetch is timed from `GetServerConfig` to `LoadAssetBundle` (every request of the launch lies between them), "
            + "over the line and straight to nginx, and what the line adds is given in round trips (the median of the runs' differences).").AppendLine();
        var linkHead = "| case | " + string.Join(" | ", trees.Select(t => t.Label)) + " | reference | " + after.Label + " / reference | goal |";
        report.AppendLine(linkHead).AppendLine(Rule(linkHead));
        Row("https (TLS, HTTP/2 offered), download stage (s)", stage["https"], $"`curl --http2 -Z --parallel-max 100` {h2:0.00}", Median(stage["https"][after]) / h2, "<= 1.2 x");
        Row("https, share of the bundle requests over HTTP/2 (%, nginx's log)", http2Share, "", double.NaN, "");
        Row("http (cleartext HTTP/1.1), download stage (s)", stage["http"], $"`curl --http1.1 -Z --parallel-max 8` {h1:0.00}", Median(stage["http"][after]) / h1, "");
        Row("http, against curl over HTTP/2", stage["http"], $"`curl --http2 -Z --parallel-max 100` {h2:0.00}", Median(stage["http"][after]) / h2, "");
        foreach (var p in protocols)
        {
            Row($"{p.Name}, later launch with nothing to fetch, over the line, `GetServerConfig` to `LoadAssetBundle` (s)", laterLine[p.Name], "", double.NaN, "");
            Row($"{p.Name}, later launch with nothing to fetch, no delay, `GetServerConfig` to `LoadAssetBundle` (s)", laterDirect[p.Name], "", double.NaN, "");
            Row($"{p.Name}, later launch: round trips the line adds", added[p.Name], "", double.NaN, "");
        }

        report.AppendLine();
        Goal(
            $"{linkRttMs} ms link, https, download stage, against `curl --http2 -Z --parallel-max 100` ({h2:0.00} s)",
            t => $"{Median(stage["https"][t]):0.00} s = {Median(stage["https"][t]) / h2:0.00} x",
            Median(stage["https"][after]) / h2 <= 1.2,
            "<= 1.2 x");
        // Shown for comparison only: null leaves the verdict empty.
        Goal(
            $"{linkRttMs} ms link, http, download stage, against `curl --http1.1 -Z --parallel-max 8` ({h1:0.00} s)",
            t => $"{Median(stage["http"][t]):0.00} s = {Median(stage["http"][t]) / h1:0.00} x",
            null,
            "");
        Goal($"{linkRttMs} ms link, later launch with nothing to fetch: round trips added, https / http", t => $"{Median(added["https"][t]):0.0} / {Median(added["http"][t]):0.0}", null, "");
    }
}

// ---- Bundle groups over a link: play on a boot set while the rest comes in the background, against all of it first.
const int GroupsPieceMiB = 16;
// Three boot pieces of 16 MiB make 48 MiB, and 29 more make 464 MiB, together 512 MiB. The goal
// line at the end of this case has 48 and 512 written out in its text, so a change here needs one
// there too.
const int GroupsBootPieces = 3;
const int GroupsRestPieces = 29;
const int GroupsRttMs = 40;
const int GroupsMbit = 100;
const int GroupsCapMbit = 50;
if (cases.Contains("groups"))
{
    var groupsLoad = Load();
    // At most two, since each run downloads the whole content several times over a slow link. With
    // two runs the median is their mean.
    var groupsRuns = Math.Min(runs, 2);
    var logic = Path.Combine(after.Root, "tests", "GroupsLogic", "bin", "Release", "net10.0", "Logic.dll");
    var bootNames = Enumerable.Range(0, GroupsBootPieces).Select(i => "boot" + i).ToList();
    var restNames = Enumerable.Range(0, GroupsRestPieces).Select(i => "rest" + i.ToString("D2")).ToList();
    using var groupsLine = DelayLineProcess.Start(after.Root, nginx.TlsPort!.Value, GroupsRttMs, GroupsMbit);

    // The same bundles twice: with groups and the groups test logic for this tree, without them and with the sample
    // logic for a tree before groups; each reached over the line, its package naming nothing installed.
    string GroupsSite(string site, bool grouped)
    {
        var source = Path.Combine(work, "src", site);
        CopySamples(source);
        // The seed follows the position in the list: boot0 gets 7000, rest00 gets 7003 and extras
        // 7032. Both sites pass the same list, so they hold the same bytes and differ only in
        // their logic and groups.
        foreach (var (name, seed) in bootNames.Concat(restNames).Append("extras").Select((n, i) => (n, 7000 + i)))
        {
            BenchFiles.WriteRandom(Path.Combine(source, name, "Data.bin"), name == "extras" ? 8L << 20 : (long)GroupsPieceMiB << 20, seed);
        }

        if (grouped)
        {
            // Must come after CopySamples, which would otherwise put the sample logic back over
            // it. In the groups file, rest* is fetched after the start and extras on demand; the
            // boot pieces and the samples are in neither group.
            File.Copy(logic, Path.Combine(source, "dll", "Logic.dll"), overwrite: true);
            File.WriteAllText(
                Path.Combine(source, "groups.json"),
                """{"groups":[{"name":"rest","when":"after-start","bundles":["rest*"]},{"name":"extras","when":"on-demand","bundles":["extras"]}]}""");
        }

        Build(after, source, site, "1", serve: true);
        // The build's resurl points straight at nginx. It is changed here to go through the delay
        // line, both in the served configuration and in the package, so that no bundle takes the
        // fast way.
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(www, site, "online_0", "ServerConfig.json")))!;
        config["resurl"] = $"https://127.0.0.1:{groupsLine.Port}/{site}";
        Directory.CreateDirectory(Path.Combine(www, site + "-line", "online_0"));
        File.WriteAllText(Path.Combine(www, site + "-line", "online_0", "ServerConfig.json"), config.ToJsonString());
        var package = Path.Combine(work, "pkg", site + "-empty");
        Directory.CreateDirectory(Path.Combine(package, "MD5"));
        File.WriteAllText(Path.Combine(package, "ServerConfig.json"), config.ToJsonString());
        File.WriteAllText(Path.Combine(package, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");
        return $"https://127.0.0.1:{groupsLine.Port}/{site}-line";
    }

    var grouped = GroupsSite("groups", grouped: true);
    var plain = GroupsSite("groups-plain", grouped: false);
    var files = Path.Combine(www, "groups", "1", "AssetBundles");
    // Counts each bundle together with its manifest, as both are downloaded.
    long Bytes(IEnumerable<string> names) => names.SelectMany(n => new[] { n, n + ".manifest" }).Sum(n => new FileInfo(Path.Combine(files, n)).Length);
    var listed = JsonNode.Parse(File.ReadAllText(Path.Combine(www, "groups", "1", "MD5", "MD5Diff.json")))!["AssetsBundleMD5List"]!.AsArray().Select(e => e!["key"]!.GetValue<string>()).ToList();
    // Boot is what remains when the two groups are taken out, sample bundles included, so the size
    // used for the goal follows the content that was really built.
    var bootBytes = Bytes(listed.Where(n => !n.StartsWith("rest", StringComparison.Ordinal) && n != "extras").Append("AssetBundles"));
    var restBytes = Bytes(restNames);
    // Mbit/s to bytes per second: 100 x 1,000,000 / 8 = 12,500,000.
    var linkBytesPerSecond = GroupsMbit * 1e6 / 8;
    string[] trust = ["--trust-cert", cert];
    Say($"groups: boot {bootBytes >> 20} MiB, after start {restBytes >> 20} MiB, over {GroupsRttMs} ms / {GroupsMbit} Mbit/s, TLS and HTTP/2");

    // What the data folder holds, and which bundles its list names, sampled while a launch runs.
    List<(double Unix, long Bytes, string List)> Sampling(string data, Func<Measured> launch, out Measured measured)
    {
        var samples = new List<(double, long, string)>();
        var stop = new CancellationTokenSource();
        // The poll runs beside the launch, which blocks the calling thread, and takes a sample
        // about every 100 ms. That interval is also the finest time that can be read from the
        // samples.
        var poll = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var folder = Path.Combine(data, "AssetBundles");
                long held = 0;
                // The launcher changes these files while they are being read, so an IOException is
                // expected now and then. The sample then keeps 0 bytes, or an empty list further
                // down, and polling goes on.
                try
                {
                    held = Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length) : 0;
                }
                catch (IOException)
                {
                }

                var list = "";
                try
                {
                    list = File.Exists(Path.Combine(data, "MD5", "MD5Diff.json")) ? File.ReadAllText(Path.Combine(data, "MD5", "MD5Diff.json")) : "";
                }
                catch (IOException)
                {
                }

                lock (samples)
                {
                    samples.Add((DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, held, list));
                }

                await Task.Delay(100);
            }
        });
        measured = launch();
        stop.Cancel();
        // Waits for the last sample to be added before the list is copied, so the poll doesn't
        // outlive the launch it watches.
        poll.Wait();
        lock (samples)
        {
            return [.. samples];
        }
    }

    // Returns a path that doesn't exist: an old folder is removed and none is made, so the launch
    // starts as on a device with nothing installed.
    string FreshData(string name)
    {
        var data = Path.Combine(work, "data", "groups-" + name);
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        return data;
    }

    var firstPlay = Samples(trees);
    var nothingToFetch = Samples(trees);
    var background = Samples(trees);
    var capLow = Samples(trees);
    var capHigh = Samples(trees);
    var asked = Samples(trees);
    var frames = Samples(trees);
    var idleAsk = new List<double?>();
    var extrasUrl = $"https://127.0.0.1:{groupsLine.Port}/groups/1/AssetBundles/extras";
    for (var run = 0; run < groupsRuns; run++)
    {
        foreach (var tree in trees)
        {
            // The other tree gets the plain site and is done after a first and a second launch on
            // the same folder. Its lists for the background, the cap, the ask and the frames stay
            // empty, which Median makes NaN and Fmt an empty cell.
            if (tree != after)
            {
                var all = Launch(tree, FreshData(tree.Label), Path.Combine(work, "pkg", "groups-plain-empty"), plain, TimeSpan.FromSeconds(600), trust);
                firstPlay[tree].Add(all.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
                var later = Launch(tree, Path.Combine(work, "data", "groups-" + tree.Label), Path.Combine(work, "pkg", "groups-plain-empty"), plain, launchTimeout, trust);
                nothingToFetch[tree].Add(later.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
                continue;
            }

            var package = Path.Combine(work, "pkg", "groups-empty");
            var data = FreshData("after");
            // Runs past GamingLoop until "downloaded", so the wall time takes in the whole
            // background download, while the step line still tells when play began.
            var m = LaunchUntil(after, data, package, grouped, "downloaded", TimeSpan.FromSeconds(600), trust);
            var play = m.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity);
            firstPlay[after].Add(play);
            // The after-start bytes over the time from GamingLoop to the end of the process: 464
            // MiB are about 3892 Mbit, and in 40 s that is 97.3 Mbit/s. A run that timed out has
            // exit code -1 and gets no rate.
            background[after].Add(m.ExitCode == 0 ? restBytes * 8 / 1e6 / (m.Seconds - play) : null);
            frames[after].Add(m.FramePercentile(99, "GamingLoop"));
            nothingToFetch[after].Add(Launch(after, data, package, grouped, launchTimeout, trust).Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));

            // Capped: 40 s of the background, each 10 s window of it held against the cap.
            var capped = FreshData("capped");
            string[] cap = [.. trust, "--background-rate", GroupsCapMbit.ToString(CultureInfo.InvariantCulture)];
            // The launch is meant to be stopped by its limit: at 50 Mbit/s the 464 MiB would take
            // about 78 s, but it gets 42 s after the time GamingLoop took above, 2 s to settle and
            // 40 s to measure. So its exit code isn't checked.
            var samples = Sampling(capped, () => LaunchUntil(after, capped, package, grouped, "downloaded", TimeSpan.FromSeconds(play + 42), cap), out var cm);
            var from = cm.StartedUnix + cm.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity) + 2;
            // Each sample opens a window that ends at the first sample at least 10 s later, so the
            // windows overlap. Starts in the last 10 s find no end and get a default with Unix 0,
            // which the next filter drops. Growth by 62,500,000 bytes in 10 s counts as 50 Mbit/s.
            var windows = samples.Where(s => s.Unix >= from).Select(s => (Start: s, End: samples.FirstOrDefault(e => e.Unix >= s.Unix + 10)))
                .Where(w => w.End.Unix > 0).Select(w => (w.End.Bytes - w.Start.Bytes) * 8 / 1e6 / (w.End.Unix - w.Start.Unix)).ToList();
            capLow[after].Add(windows.Count > 0 ? windows.Min() : null);
            capHigh[after].Add(windows.Count > 0 ? windows.Max() : null);

            // The game asks for the on-demand group once the background has brought its first bundle.
            var asking = FreshData("asking");
            // Launchers inherit this process's environment, which is how the logic gets its
            // instruction. It is cleared right after the launch, or the launches of the next run
            // would ask for the group too.
            Environment.SetEnvironmentVariable("GROUPS_LOGIC", "fetch-on:rest00:extras");
            var askSamples = Sampling(asking, () => LaunchUntil(after, asking, package, grouped, "downloaded", TimeSpan.FromSeconds(play + 40), trust), out _);
            Environment.SetEnvironmentVariable("GROUPS_LOGIC", null);
            // The time of the first sample whose list names the bundle, or infinity when none
            // does: FirstOrDefault then gives Unix 0. The search is for the exact text
            // "key":"NAME" without spaces, so it depends on how the launcher writes the list.
            double When(string key) => askSamples.FirstOrDefault(s => s.List.Contains($"\"key\":\"{key}\"", StringComparison.Ordinal)).Unix is var t and > 0 ? t : double.PositiveInfinity;
            // From rest00 appearing in the list, which triggers the ask, to extras appearing: 11.2
            // s and 12.4 s give 1.2 s. Both ends are read from polled samples.
            asked[after].Add(When("extras") - When("rest00"));
        }

        // Taken when the launches of this run have ended, so the line is idle. It goes over the
        // same line, protocol and certificate as the ask, and fetches the manifest too.
        idleAsk.Add(Measured.Shell($"curl -s -f --http2 --cacert {cert} -o /dev/null {extrasUrl} -o /dev/null {extrasUrl}.manifest"));
        Say($"  groups run {run + 1}/{groupsRuns}: " + string.Join("; ", trees.Select(t => $"{t.Label} first play {firstPlay[t][^1]:0.00} s")) + "; "
            + $"background {background[after][^1]:0.0} Mbit/s, capped {capLow[after][^1]:0.0} to {capHigh[after][^1]:0.0}, ask {asked[after][^1]:0.00} s against {idleAsk[^1]:0.00} s idle");
    }

    // The boot bytes at full link speed plus 15 %, and a launch that fetches nothing. For the 48
    // MiB of boot pieces alone the first part is 50,331,648 / 12,500,000 = 4.03 s, times 1.15 =
    // 4.63 s; samples and manifests add a little.
    var playGoal = 1.15 * (bootBytes / linkBytesPerSecond) + Median(nothingToFetch[after]);
    report.AppendLine($"## Bundle groups: {(bootBytes + restBytes) >> 20} MiB of which {bootBytes >> 20} MiB boot, "
        + $"over bench/DelayLine ({GroupsRttMs} ms round trip, {GroupsMbit} Mbit/s), nginx over TLS with HTTP/2").AppendLine();
    report.AppendLine($"Load average {groupsLoad} at the start, {Load()} at the end; median of {groupsRuns} runs. "
        + "The tree before groups gets the same bundles without a groups file (it fetches them all before play).").AppendLine();
    var groupsHead = "| case | " + string.Join(" | ", trees.Select(t => t.Label)) + " | goal |";
    report.AppendLine(groupsHead).AppendLine(Rule(groupsHead));
    CaseRow("start to GamingLoop, nothing installed (s)", firstPlay, $"<= 1.15 x boot bytes / link rate + a launch with nothing to fetch = {playGoal:0.00} s");
    CaseRow("start to GamingLoop, nothing to fetch (s)", nothingToFetch, "");
    CaseRow($"background, {restBytes >> 20} MiB without a cap (Mbit/s)", background, $">= {0.9 * GroupsMbit:0} Mbit/s (90 % of the link)");
    CaseRow($"background capped at {GroupsCapMbit} Mbit/s, slowest 10 s window (Mbit/s)", capLow, $">= {0.9 * GroupsCapMbit:0}");
    CaseRow($"background capped at {GroupsCapMbit} Mbit/s, fastest 10 s window (Mbit/s)", capHigh, $"<= {1.1 * GroupsCapMbit:0}");
    CaseRow("on-demand group of 8 MiB asked while the background fills the link, to installed (s)", asked, $"<= 1.5 x its fetch on an idle link ({Median(idleAsk):0.00} s, curl)");
    CaseRow("frame p99 in GamingLoop while the background downloads (ms)", frames, "< 20 ms");
    report.AppendLine();
    Goal("groups: start to GamingLoop, 48 MiB boot of 512 MiB at 100 Mbit/s", t => $"{Median(firstPlay[t]):0.00} s", Median(firstPlay[after]) <= playGoal, $"<= {playGoal:0.00} s");
    Goal("groups: background without a cap", t => t == after ? $"{Median(background[t]):0.0} Mbit/s" : "", Median(background[after]) >= 0.9 * GroupsMbit, $">= {0.9 * GroupsMbit:0} Mbit/s");
    // Both ends are judged: the slowest window must reach 45 Mbit/s and the fastest may not pass
    // 55, so a good average can't cover bursts or stalls.
    Goal(
        $"groups: background capped at {GroupsCapMbit} Mbit/s, every 10 s window",
        t => t == after ? $"{Median(capLow[t]):0.0} to {Median(capHigh[t]):0.0} Mbit/s" : "",
        Median(capLow[after]) >= 0.9 * GroupsCapMbit && Median(capHigh[after]) <= 1.1 * GroupsCapMbit,
        "+-10 %");
    Goal(
        "groups: a foreground ask while the background fills the link",
        t => t == after ? $"{Median(asked[t]):0.00} s = {Median(asked[t]) / Median(idleAsk):0.00} x" : "",
        Median(asked[after]) <= 1.5 * Median(idleAsk),
        "<= 1.5 x idle");
    Goal("groups: frame p99 in GamingLoop while the background downloads", t => t == after ? $"{Median(frames[t]):0.0} ms" : "", Median(frames[after]) < 20, "< 20 ms");
}

// ---- First launch that copies one large packaged bundle: the copy's frames and memory, nothing to download.
const int CopyMiB = 200;
if (cases.Contains("copy"))
{
    var copySource = Path.Combine(work, "src", "copy");
    CopySamples(copySource);
    BenchFiles.WriteRandom(Path.Combine(copySource, "packed", "Data.bin"), (long)CopyMiB << 20, 2);
    foreach (var tree in trees)
    {
        Build(tree, copySource, "copy", "1", tree == after);
    }

    var copyStage = Samples(trees);
    var copyFrame = Samples(trees);
    var copyPeak = Samples(trees);
    for (var run = 0; run < runs; run++)
    {
        foreach (var tree in trees)
        {
            // Each tree has its own folder, removed before each run: the copy from the package
            // happens on an install with nothing in it, so a folder left in place would leave
            // nothing to time.
            var data = Path.Combine(work, "data", "copy-" + tree.Label);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            // Both trees start from the package that the after tree built, so they copy the same
            // files.
            var m = Launch(tree, data, Path.Combine(work, "pkg", "copy"), nginx.Origin + "/copy", launchTimeout);
            copyStage[tree].Add(m.Between("CopyStreamFile", "GetServerConfig") ?? double.PositiveInfinity);
            // The 100th percentile is the longest frame. A launch that never reached GamingLoop
            // counts as infinite, so a short run cut off early can't pass for a smooth one.
            copyFrame[tree].Add(m.Steps.ContainsKey("GamingLoop") ? m.FramePercentile(100) : double.PositiveInfinity);
            copyPeak[tree].Add(m.PeakMiB);
        }

        Say($"  copy run {run + 1}/{runs}: {string.Join("; ", trees.Select(t => $"{t.Label} {copyStage[t][^1]:0.00} s, longest frame {copyFrame[t][^1]:0} ms, peak {copyPeak[t][^1]:0} MiB"))}");
    }

    report.AppendLine($"## First launch copying a {CopyMiB} MiB packaged bundle (nothing to download)").AppendLine();
    var copyHead = "| case | " + string.Join(" | ", trees.Select(t => t.Label)) + " | goal |";
    report.AppendLine(copyHead).AppendLine(Rule(copyHead));
    CaseRow("first-run copy stage (s)", copyStage, "");
    CaseRow("longest frame of the launch (ms)", copyFrame, "< 50 ms");
    CaseRow("launcher peak memory (MiB)", copyPeak, "bounded");
    report.AppendLine();
}

if (cases.Contains("growth"))
{
    var growthLoad = Load();
    // ---- Cost growth with the number of bundles.
    report.AppendLine($"## Cost growth with the number of bundles (4 KiB each, with the sample bundles; median of {growthRuns} at 500, one run from 5,000 on; "
        + $"a run is stopped after {launchTimeout.TotalSeconds:0} s, the download of all from 50,000 on after {launchTimeout.TotalSeconds * 5:0} s)").AppendLine();
    var growthHead = "| bundles | step | " + string.Join(" | ", trees.Select(t => t.Label)) + " | goal |";
    report.AppendLine(growthHead).AppendLine(Rule(growthHead));
    foreach (var n in growth)
    {
        var source = Path.Combine(work, "src", "g" + n);
        CopySamples(source);
        for (var i = 0; i < n; i++)
        {
            BenchFiles.WriteRandom(Path.Combine(source, "g" + i.ToString("D5"), "Data.bin"), 4096, 1000 + i);
        }

        var site = "g" + n;
        var origin = nginx.Origin + "/" + site;
        var build = Samples(trees);
        var first = Samples(trees);
        var later = Samples(trees);
        var download = Samples(trees);
        var firstRequest = Samples(trees);
        // Each launch's longest frame and p99, by launch: first (from the packaged copy), later, download of all.
        var frameMax = growthLaunches.ToDictionary(l => l, _ => Samples(trees));
        var frameP99 = growthLaunches.ToDictionary(l => l, _ => Samples(trees));
        // The builds and launches of large sizes take long, so from 5000 bundles on one run has to
        // do and its figure stands in the table as the median.
        var times = n >= 5000 ? 1 : growthRuns;
        // All builds come before the first launch, since a build deletes and rewrites the served
        // site and package that the launches read.
        for (var run = 0; run < times; run++)
        {
            foreach (var tree in trees)
            {
                // Build throws when the serving tree fails or times out, as the launches need its
                // output. So the infinite time recorded below can only belong to the other tree.
                var built = Build(tree, source, site, "1", tree == after, n >= 50000 ? launchTimeout * 2 : launchTimeout);
                build[tree].Add(built.TimedOut ? double.PositiveInfinity : built.Seconds);
            }
        }

        for (var run = 0; run < times; run++)
        {
            foreach (var tree in trees)
            {
                var data = Path.Combine(work, "data", site + "-" + tree.Label);
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                var m = Launch(tree, data, Path.Combine(work, "pkg", site), origin, launchTimeout);
                first[tree].Add(m.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
                KeepFrames(m, tree, site, "first", run);
                if (!m.Steps.ContainsKey("GamingLoop"))
                {
                    // The later launches need a finished first one; let the other tree's copy make it.
                    Directory.Delete(data, recursive: true);
                    // Untimed, with a limit of 600 s and the after tree's launcher; the first
                    // launch's own figure is already recorded as infinite.
                    Launch(after, data, Path.Combine(work, "pkg", site), origin, TimeSpan.FromSeconds(600));
                }

                var again = Launch(tree, data, Path.Combine(work, "pkg", site), origin, launchTimeout);
                later[tree].Add(again.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
                KeepFrames(again, tree, site, "later", run);
                // Removing the list of installed digests is what turns the next launch into the
                // download of all; the bundle files themselves stay in place.
                File.Delete(Path.Combine(data, "MD5", "MD5Diff.json"));
                // 100,000 requests and more take longer than a launch's limit even at curl's pace.
                var all = Launch(tree, data, Path.Combine(work, "pkg", site), origin, n >= 50000 ? launchTimeout * 5 : launchTimeout);
                download[tree].Add(all.Between("DownLoadAssetBundle", "LoadAssetBundle") ?? double.PositiveInfinity);
                // Uses this launch's start time and the site's path to pick its requests out of
                // the shared log.
                firstRequest[tree].Add(FirstRequestAfterStageStart(all, $"/{site}/1/AssetBundles/"));
                KeepFrames(all, tree, site, "all", run);
                // Pairs the launch names with the results by position: m is the first launch,
                // again the later one and all the download of all.
                foreach (var (launch, measured) in growthLaunches.Zip([m, again, all]))
                {
                    frameMax[launch][tree].Add(measured.Frames.Count == 0 ? double.NaN : measured.FramePercentile(100));
                    frameP99[launch][tree].Add(measured.Frames.Count == 0 ? double.NaN : measured.FramePercentile(99));
                }
            }
        }

        GrowthRow(n, "content build (s)", build, n == 5000 ? "< 10 s, linear" : "linear");
        GrowthRow(n, "first launch, start to GamingLoop (s)", first, n == 500 ? "< 2 s" : n == 5000 ? "< 10 s" : "");
        GrowthRow(n, "later launch, start to GamingLoop (s)", later, n == 5000 ? "< 2 s" : "");
        GrowthRow(n, "download of all, download stage (s)", download, "");
        GrowthRow(n, "download of all, first bundle request after the stage's start (s, nginx's log)", firstRequest, n >= 50000 ? "< 1 s" : "");
        if (n >= 50000)
        {
            // Goals are added inside the loop over the sizes, so the goals table gets rows for
            // each size measured, and this one only from 50,000 bundles on.
            Goal($"{n:N0} bundles, download of all: first bundle request after the stage's start", t => $"{Median(firstRequest[t]):0.00} s", Median(firstRequest[after]) < 1, "< 1 s");
        }
        foreach (var launch in growthLaunches)
        {
            GrowthRow(n, $"{launch}, longest frame (ms)", frameMax[launch], "< 50 ms");
            GrowthRow(n, $"{launch}, frame p99 (ms)", frameP99[launch], "< 20 ms");
        }

        string PerLaunch(Dictionary<string, Dictionary<Tree, List<double?>>> figures, Tree t) => string.Join(" / ", growthLaunches.Select(l => Fmt(Median(figures[l][t])))) + " ms";
        // Met only if the medians of all three launches stay below the limit; the row shows them
        // in one cell, as in "12.00 / 8.50 / 31.00 ms".
        Goal($"{n:N0} bundles, longest frame of the first / later / download-of-all launch", t => PerLaunch(frameMax, t), growthLaunches.All(l => Median(frameMax[l][after]) < 50), "< 50 ms");
        Goal($"{n:N0} bundles, frame p99 of the first / later / download-of-all launch", t => PerLaunch(frameP99, t), growthLaunches.All(l => Median(frameP99[l][after]) < 20), "< 20 ms");
        Say($"  {n} bundles: " + string.Join("; ", trees.Select(t => $"{t.Label}: build {Median(build[t]):0.00} s, first {Median(first[t]):0.00} s, "
            + $"later {Median(later[t]):0.00} s, download {Median(download[t]):0.00} s")));
        foreach (var tree in trees)
        {
            // Only the installed copies are removed before the next size; the sources, the site
            // and the package stay in the work folder.
            Directory.Delete(Path.Combine(work, "data", site + "-" + tree.Label), recursive: true);
        }
    }

    report.AppendLine().AppendLine($"Load average {growthLoad} at the start of this table, {Load()} at its end.");
}

// The delta goals come from bench/Delta.Bench, which bench/run.sh runs first with the same labels.
if (Arg("--delta-figures") is { } deltaFile && File.Exists(deltaFile))
{
    var delta = JsonNode.Parse(File.ReadAllText(deltaFile))!;
    // The file is keyed by tree label and then by figure name, so the labels must be the same as
    // in the delta run. A missing tree or figure gives NaN, and a goal based on it reads "missed".
    double Figure(Tree t, string name) => delta[t.Label]?[name]?.GetValue<double>() ?? double.NaN;
    Goal(
        "delta, 1 GiB bundle with 1 MiB changed, on loopback: the stage rebuilding it, against the stage fetching it whole",
        t => $"{Figure(t, "rebuilt"):0.00} s / {Figure(t, "whole"):0.00} s = {Figure(t, "rebuilt") / Figure(t, "whole"):0.00} x",
        Figure(after, "rebuilt") / Figure(after, "whole") <= 1.0,
        "<= 1.0 x");
    // The figure is in bytes and the limit is 3 << 20 = 3,145,728; the shift binds before the
    // comparison.
    Goal("delta, the same: bytes the stage fetched (nginx's log)", t => $"{Figure(t, "rebuiltBytes") / 1048576:0.00} MiB", Figure(after, "rebuiltBytes") < 3 << 20, "< 3 MiB");
}

if (goals.Count > 0)
{
    var goalHead = "| goal | " + string.Join(" | ", trees.Select(t => t.Label)) + " | goal | " + after.Label + " meets it |";
    var table = new StringBuilder().AppendLine("## Goals").AppendLine()
        .AppendLine($"Load average (1 minute) at the run's start {loadAtRunStart}, at its end {Load()}; each table below gives its own. Medians as in the tables.").AppendLine()
        .AppendLine(goalHead).AppendLine(Rule(goalHead));
    goals.ForEach(g => table.AppendLine(g));
    // Finds the first second-level heading, and the insert goes one character later, after the
    // line break, so that heading still starts its own line. When no case wrote a table the goals
    // go to the end of the report.
    var at = report.ToString().IndexOf("\n## ", StringComparison.Ordinal);
    report.Insert(at < 0 ? report.Length : at + 1, table.AppendLine().ToString());
}

report.AppendLine().AppendLine("`inf`: the run did not end within its limit and was stopped.");
Directory.CreateDirectory(Path.GetDirectoryName(resultsFile)!);
// Written once, at the end: a case that throws leaves an earlier results file as it was.
File.WriteAllText(resultsFile, report.ToString());
Say("");
Say(report.ToString());
Say("written to " + resultsFile);
return 0;

// One row of a table with a reference: a median per tree, then the reference text, the ratio and
// the goal. A NaN ratio means there is nothing to compare with and leaves its cell empty. The
// cells must match the header given to Rule, as in the two row functions below.
void Row(string label, Dictionary<Tree, List<double?>> values, string reference, double ratio, string goal) =>
    report.AppendLine($"| {label} | {string.Join(" | ", trees.Select(t => Fmt(Median(values[t]))))} | {reference} | {(double.IsNaN(ratio) ? "" : ratio.ToString("0.00") + " x")} | {goal} |");

void CaseRow(string label, Dictionary<Tree, List<double?>> values, string goal) =>
    report.AppendLine($"| {label} | {string.Join(" | ", trees.Select(t => Fmt(Median(values[t]))))} | {goal} |");

void GrowthRow(int n, string label, Dictionary<Tree, List<double?>> values, string goal) =>
    report.AppendLine($"| {n:N0} | {label} | {string.Join(" | ", trees.Select(t => Fmt(Median(values[t]))))} | {goal} |");

Measured Build(Tree tree, string source, string site, string version, bool serve, TimeSpan? timeout = null)
{
    // Only the tree measured last serves its output; the other builds the same bytes elsewhere.
    var outDir = serve ? Path.Combine(www, site) : Path.Combine(work, "out-" + tree.Label, site);
    var pkg = serve ? Path.Combine(work, "pkg", site) : Path.Combine(work, "out-" + tree.Label, "pkg-" + site);
    // Output of an earlier build is removed so that a repeated build does the full work again and
    // no files of the old one remain.
    foreach (var dir in new[] { outDir, pkg }.Where(Directory.Exists))
    {
        Directory.Delete(dir, recursive: true);
    }

    var m = Measured.Run(
        "dotnet",
        [tree.Content, "build", source, "--out", outDir, "--version", version, "--resurl", nginx.Origin + "/" + site, "--packaged", pkg],
        timeout ?? TimeSpan.FromSeconds(900));
    // Only the served output is needed later, so a failed build of the other tree is left to the
    // caller, which can still record its time.
    if (serve && m.ExitCode != 0)
    {
        throw new InvalidOperationException($"content build of {source} by {tree.Label} exited with {m.ExitCode}");
    }

    return m;
}

// With --frame-logs DIR, each growth launch's frame log is kept there, to find which step a long frame is in.
void KeepFrames(Measured launch, Tree tree, string site, string which, int run)
{
    if (Arg("--frame-logs") is { } dir)
    {
        Directory.CreateDirectory(dir);
        // The label becomes part of a file name, so anything but letters and digits turns into a
        // dash: "before v1.2" becomes "before-v1-2".
        var name = new string([.. tree.Label.Select(c => char.IsLetterOrDigit(c) ? c : '-')]);
        File.WriteAllLines(Path.Combine(dir, $"{site}-{name}-{which}-{run + 1}.txt"), launch.Frames.Select(f => $"{f.Step} {f.Ms:0.000}"));
    }
}

Measured Launch(Tree tree, string data, string package, string origin, TimeSpan timeout, params string[] extra) =>
    LaunchUntil(tree, data, package, origin, "gaming-loop", timeout, extra);

Measured LaunchUntil(Tree tree, string data, string package, string origin, string exitOn, TimeSpan timeout, params string[] extra)
{
    var frameLog = Path.Combine(work, "frames.txt");
    // All launches use the same log path. Without the delete, a launch that wrote no log would be
    // given the frames of the one before it.
    File.Delete(frameLog);
    // A launcher without frame logs isn't passed the option; its launches have no frames, and
    // FramePercentile gives NaN for them.
    string[] frames = tree.HasFrameLog ? ["--frame-log", frameLog] : [];
    var m = Measured.Run(
        "dotnet",
        [
            tree.Launcher, "--headless", "--fps", "60", "--data-dir", data, "--package-dir", package, "--server-origin", origin, "--exit-on", exitOn,
            .. frames, .. extra
        ],
        timeout);
    return m with { Frames = Measured.ReadFrames(frameLog) };
}

// When the first request for a bundle reached nginx (its log's end time less its duration) after the launch's download
// stage began; infinite when the stage never began or no bundle was asked for.
double FirstRequestAfterStageStart(Measured launch, string bundlePrefix)
{
    if (!launch.Steps.TryGetValue("DownLoadAssetBundle", out var stage))
    {
        return double.PositiveInfinity;
    }

    // The log holds the requests of all launches so far, hence the check that a request began
    // after this launch did. With a start at 1000.0, the stage at 2.5 s and a request that ended
    // at 1003.0 after 0.2 s, the result is 1002.8 - 1002.5 = 0.3 s.
    var first = nginx.Requests().Where(r => r.Port == nginx.Port && r.Uri.StartsWith(bundlePrefix, StringComparison.Ordinal) && r.End - r.Seconds >= launch.StartedUnix)
        .Select(r => r.End - r.Seconds).DefaultIfEmpty(double.PositiveInfinity).Min();
    return first - (launch.StartedUnix + stage);
}

// The server's list with the chosen bundles' digests changed, so the launch fetches exactly those.
static void WriteLocalList(string data, string serverList, Func<string, bool> changed)
{
    // Parsed from the text on each call, so changes don't carry over to the next one. The MD5
    // folder must already be there, which is why an untimed launch fills the data folder first.
    var list = JsonNode.Parse(serverList)!;
    foreach (var entry in list["AssetsBundleMD5List"]!.AsArray())
    {
        if (changed(entry!["key"]!.GetValue<string>()))
        {
            entry["value"] = new string('0', 32);
        }
    }

    File.WriteAllText(Path.Combine(data, "MD5", "MD5Diff.json"), list.ToJsonString());
}

void CopySamples(string target)
{
    foreach (var file in Directory.GetFiles(Path.Combine(after.Root, "samples", "content"), "*", SearchOption.AllDirectories))
    {
        // Keeps the path below samples/content, so a file in a subfolder lands in the same
        // subfolder of the target. Existing files are overwritten, so anything that replaces a
        // sample has to be copied after this.
        var to = Path.Combine(target, Path.GetRelativePath(Path.Combine(after.Root, "samples", "content"), file));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to, overwrite: true);
    }
}

// An empty list for each tree. A list that stays empty shows as an empty cell, which is how a
// figure that doesn't apply to a tree is left out.
static Dictionary<Tree, List<double?>> Samples(Tree[] trees) => trees.ToDictionary(t => t, _ => new List<double?>());

static double Median(IEnumerable<double?> values)
{
    // A missing figure counts as infinite, so a failed run weighs as the slowest: 2, null, 3 gives
    // 3, and 2, null gives infinity. An even count takes the mean of the middle two, so 2 and 3
    // give 2.5; no values give NaN.
    var sorted = values.Select(v => v ?? double.PositiveInfinity).Order().ToList();
    return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

// Two decimals below 100 and none from there on: 4.5 becomes "4.50" and 123.4 becomes "123". The
// decimal point relies on the invariant culture set at the start.
static string Fmt(double value) => double.IsNaN(value) ? "" : double.IsPositiveInfinity(value) ? "inf" : value.ToString(value >= 100 ? "0" : "0.00");

// Makes the line under a table header with as many columns: "| a | b |" splits into four parts,
// the empty first and last are dropped, and two remain for "|---|---|". A header may not have a
// pipe within a cell, as it would count as a column.
static string Rule(string header) => string.Concat(header.Split('|').Skip(1).SkipLast(1).Select(_ => "|---")) + "|";

// The first number in /proc/loadavg is the average over one minute. It is text throughout, so
// "unknown" can stand in the report on a system without that file.
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

// Takes the first "model name" line and splits it at the first colon only, so a colon in the name
// itself is kept. Without such a line the result is "unknown CPU".
static string Cpu() => File.Exists("/proc/cpuinfo")
    ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU"
    : "unknown CPU";

static string Commit(string root)
{
    try
    {
        var info = new ProcessStartInfo("git", ["-C", root, "log", "-1", "--format=%h %s"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var git = Process.Start(info)!;
        // The output is read to its end before waiting, since a process can block on a full pipe
        // while nobody reads. A folder that isn't a git repository gives an empty line, because
        // the exit code isn't looked at.
        var line = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        return line.Length > 60 ? line[..60] + "..." : line;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Process.Start throws this when git can't be started, as when it isn't installed; the
        // report is then written without the commit.
        return "unknown commit";
    }
}

string? Arg(string name)
{
    // Returns what follows the first occurrence of the name, and null when the name is absent or
    // comes last, so callers supply their defaults with ??. Options without a value, such as
    // --quick, are looked up with Contains instead.
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
