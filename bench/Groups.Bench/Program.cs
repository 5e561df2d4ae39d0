/*
 * Measures how soon a game starts playing and how its background download behaves, by launching
 * real processes against nginx behind a slowed line. The server and the line start first, because
 * the line's port goes into the address each content build writes. Build then makes a site for
 * each tree, the rounds call Launch and append figures to shared lists, and Row turns their
 * medians into a table with goals. The local functions read top-level state such as work,
 * lineOrigin and loads, so these must be set before the first call. A failed build or launch
 * throws and ends the benchmark before a report is written.
 */
using System.Globalization;
using System.Text;
using Launch.Bench;
using Path = System.IO.Path;

// Play while downloading, over bench/DelayLine to nginx over TLS with HTTP/2: a game whose bundles are in groups (a
// boot set, two groups after start, one on demand) launched by this tree, beside the same bundles without groups
// launched by the tree before groups, which fetches everything before play. Each tree builds its own content. Writes
// its section of bench/results.md (bench/run.sh --groups).
//
//   Groups.Bench --after DIR [--before DIR] [--out FILE] [--work DIR] [--runs 3] [--total-mib 512] [--boot-mib 48]
//                [--rtt-ms 40] [--rate-mbit 100] [--cap-mbit 50] [--ask-at 12]
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var after = new Tree(Arg("--after-label") ?? "this tree", Path.GetFullPath(Arg("--after") ?? "."));
// Stays null without --before; the base site is then neither built nor launched, and the report
// leaves out its column.
var before = Arg("--before") is { } b ? new Tree(Arg("--before-label") ?? "before", Path.GetFullPath(b)) : null;
var work = Path.GetFullPath(Arg("--work") ?? "/tmp/groups-bench");
var resultsFile = Arg("--out") is { } o ? Path.GetFullPath(o) : null;
var runs = int.Parse(Arg("--runs") ?? "3");
var totalMiB = int.Parse(Arg("--total-mib") ?? "512");
var bootMiB = int.Parse(Arg("--boot-mib") ?? "48");
var rttMs = int.Parse(Arg("--rtt-ms") ?? "40");
var rateMbit = int.Parse(Arg("--rate-mbit") ?? "100");
var capMbit = double.Parse(Arg("--cap-mbit") ?? "50");
// When the game asks for the on-demand bundle, in seconds after its entry call: the background runs at full rate then.
var askAt = double.Parse(Arg("--ask-at") ?? "12");
var askOnly = args.Contains("--ask-only");
// --window: also the frames in a window (under xvfb-run, llvmpipe on two threads), with the background at full rate
// and paused; --window-only: those runs alone.
var windowOnly = args.Contains("--window-only");
var window = windowOnly || args.Contains("--window");
const int BundleMiB = 8;
const int AskMiB = 16;
const string AskBundle = "ask";
// Prefix of the logic's console lines, handed to Measured.Run. The code below matches line texts
// without it, such as "bytes 1024" or "asked ask".
const string Watched = "[info] Logic: ";
// The defaults give 48 / 8 = 6 boot bundles, (512 - 48 - 16) / 8 = 56 later ones and 28 in level2.
// Integer division drops a remainder, so sizes that are not multiples of 8 MiB make less content
// than asked for, and an odd later count gives level3 the extra bundle.
var bootCount = bootMiB / BundleMiB;
var laterCount = (totalMiB - bootMiB - AskMiB) / BundleMiB;
var level2 = laterCount / 2;
// Four times the bare transfer time, but at least 300 s: 512 MiB at 100 Mbit/s gives about 164 s
// and so 300, while 4096 MiB gives about 1311 s.
var timeout = TimeSpan.FromSeconds(Math.Max(300, totalMiB * 8.0 / rateMbit * 4));

// The whole folder is deleted at the start, so --work must name one that holds nothing else. It
// also rules out data folders and sites left from an earlier benchmark.
if (Directory.Exists(work))
{
    Directory.Delete(work, recursive: true);
}

Directory.CreateDirectory(work);
var www = Path.Combine(work, "www");
var cert = Path.Combine(work, "cert.pem");
var key = Path.Combine(work, "key.pem");
// Self-signed, so each launch gets the same file through --trust-cert. The alternative names must
// cover the loopback address, since lineOrigin uses it as the host.
Measured.Shell($"openssl req -x509 -newkey rsa:2048 -nodes -keyout {key} -out {cert} -days 30 -subj /CN=localhost -addext subjectAltName=DNS:localhost,IP:127.0.0.1 2>/dev/null");
using var nginx = Nginx.Start(www, Path.Combine(work, "nginx"), BenchFiles.FreePort(), (cert, key));
// The line forwards to nginx's TLS port, so nginx has to be up and its port known. Both are
// disposed when the program ends, the line before nginx.
using var line = DelayLineProcess.Start(after.Root, nginx.TlsPort!.Value, rttMs, rateMbit);
// Used both for the content builds and for the launches' server origin, so that downloads pass
// through the slowed line and do not reach nginx directly.
var lineOrigin = "https://127.0.0.1:" + line.Port;
BenchFiles.Say($"work folder {work}, nginx over TLS at {nginx.TlsPort} behind a line of {rttMs} ms and {rateMbit} Mbit/s at {line.Port}");

// ---- The content: boot bundles, two after-start groups and one on-demand bundle, the same bytes for both trees.
var groupsSource = Path.Combine(work, "src", "groups");
var bundles = new List<(string Name, int MiB)>();
bundles.AddRange(Enumerable.Range(1, bootCount).Select(i => ($"boot{i:D2}", BundleMiB)));
// Numbering restarts for the second group: with level2 at 28, i = 28 gives level2_28 and i = 29
// gives level3_01. The prefixes must stay in step with the patterns in groups.json and with the
// file name tests that add up the sizes.
bundles.AddRange(Enumerable.Range(1, laterCount).Select(i => (i <= level2 ? $"level2_{i:D2}" : $"level3_{i - level2:D2}", BundleMiB)));
bundles.Add((AskBundle, AskMiB));
for (var i = 0; i < bundles.Count; i++)
{
    // The cast applies before the shift, so the size is computed as a long: 8 << 20 is 8,388,608
    // bytes, and 2048 MiB or more does not overflow an int. The last argument differs for each
    // bundle.
    BenchFiles.WriteRandom(Path.Combine(groupsSource, bundles[i].Name, "Data.bin"), (long)bundles[i].MiB << 20, 7000 + i);
}

// Boot bundles appear in no pattern here, which is what leaves them in the boot set. With two
// dollar signs, single braces are plain JSON and only the doubled ones insert a value.
File.WriteAllText(Path.Combine(groupsSource, "groups.json"), $$"""
    {"groups": [
      {"name": "level2", "when": "after-start", "bundles": ["level2_*"]},
      {"name": "level3", "when": "after-start", "bundles": ["level3_*"]},
      {"name": "extras", "when": "on-demand", "bundles": ["{{AskBundle}}"]}
    ]}
    """);
CopySamples(after.Root, groupsSource);
File.Copy(Path.Combine(after.Root, "bench", "Groups.Logic", "bin", "Release", "net10.0", "Logic.dll"), Path.Combine(groupsSource, "dll", "Logic.dll"), overwrite: true);
Build(after, groupsSource, "groups");
string? baseSite = null;
if (before != null)
{
    // The same bundles (hard links), the earlier tree's own samples and logic, no groups file.
    var baseSource = Path.Combine(work, "src", "base");
    Directory.CreateDirectory(baseSource);
    // Only the bundle folders are linked, which keeps groups.json and the other tree's samples and
    // logic out of this source. Hard links need both folders on one file system, which holds as
    // both lie under work.
    Measured.Shell($"cp -al {string.Join(' ', bundles.Select(x => Path.Combine(groupsSource, x.Name)))} {baseSource}/");
    CopySamples(before.Root, baseSource);
    Build(before, baseSource, "base");
    baseSite = "base";
}

var assetBundles = Path.Combine(www, "groups", "1", "AssetBundles");
// A prefix test, so that it takes a bundle together with the files named after it.
bool Later(string file) => file.StartsWith("level", StringComparison.Ordinal) || file.StartsWith(AskBundle, StringComparison.Ordinal);
// Boot bytes: every file of the bundle folder but the groups' bundles and their manifests.
var bootBytes = Directory.GetFiles(assetBundles).Where(f => !Later(Path.GetFileName(f))).Sum(f => new FileInfo(f).Length);
// Leaves out the on-demand bundle, because the background rate is timed only up to the last level
// bundle being ready.
var afterStartBytes = Directory.GetFiles(assetBundles).Where(f => Path.GetFileName(f).StartsWith("level", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);
var allBytes = Directory.GetFiles(assetBundles).Sum(f => new FileInfo(f).Length);
BenchFiles.Say($"content: {allBytes / 1048576.0:0.0} MiB, boot {bootBytes / 1048576.0:0.0} MiB, after start {afterStartBytes / 1048576.0:0.0} MiB");

// ---- The runs, the trees taking turns in each round.
var baseFirst = new List<double>();
// The figure lists get one value a round, apart from windowFrames, which gets one for each of the
// two window runs. They stay empty for runs that a flag skips.
var baseLater = new List<double>();
var firstPlay = new List<double>();
var laterPlay = new List<double>();
var backgroundMbit = new List<double>();
var framesP99 = new List<double>();
var framesCount = new List<double>();
var capLow = new List<double>();
var capHigh = new List<double>();
var askBusy = new List<double>();
var askIdle = new List<double>();
var windowBusy = new List<double>();
var windowIdle = new List<double>();
var windowFrames = new List<double>();
var askBusySplit = new List<string>();
var askIdleSplit = new List<string>();
// One-minute load averages by figure name. Launch adds under the name it is given and Row looks up
// by the same text, so a name changed in one place only leaves the load cell empty.
var loads = new Dictionary<string, List<double>>();
var http2Share = new List<double>();

for (var run = 0; run < runs; run++)
{
    // --ask-only: the two runs of the ask alone, to look at it.
    if (window)
    {
        // No exit step is passed, because each script ends the game itself after 30 s. The two
        // runs differ only in the leading pause.
        foreach (var (figure, script, into) in new[] { ("window busy", "quit-after:30", windowBusy), ("window idle", "pause;quit-after:30", windowIdle) })
        {
            var m = Launch(after, "groups", fresh: true, null, script, figure, "--window");
            into.Add(m.FramePercentile(99, "GamingLoop"));
            windowFrames.Add(m.Frames.Count(f => f.Step == "GamingLoop"));
        }

        BenchFiles.Say($"  window: frame p99 {windowBusy[^1]:0.0} ms downloading, {windowIdle[^1]:0.0} ms paused");
    }

    if (!askOnly && !windowOnly)
    {
        if (baseSite != null)
        {
            var m = Launch(before!, "base", fresh: true, "gaming-loop", "", "base first");
            // A launch without a GamingLoop step already throws in Launch, so the infinity is only
            // a fallback.
            baseFirst.Add(m.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
            // Must follow the fresh launch directly: it reuses the data folder that one filled, so
            // its bundles are already there.
            var again = Launch(before!, "base", fresh: false, "gaming-loop", "", "base later");
            baseLater.Add(again.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));
        }

        // The first launch, to the end of the after-start groups, without a cap.
        var served = nginx.Requests().Count;
        var first = Launch(after, "groups", fresh: true, "downloaded", "", "first play");
        var playing = first.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity);
        firstPlay.Add(playing);
        // When no level bundle is reported ready this is infinite, and the background rate below
        // comes out as 0.
        var lastReady = first.Lines.Where(l => l.Text.StartsWith("ready level", StringComparison.Ordinal)).Select(l => l.At).DefaultIfEmpty(double.PositiveInfinity).Max();
        // Bytes to bits, over the time from play to the last bundle, in millions: 469,762,048
        // bytes (448 MiB) in 40 s are 94.0 Mbit/s.
        backgroundMbit.Add(afterStartBytes * 8 / (lastReady - playing) / 1e6);
        var gaming = first.Frames.Where(f => f.Step == "GamingLoop").ToList();
        framesP99.Add(first.FramePercentile(99, "GamingLoop"));
        framesCount.Add(gaming.Count);
        // The count taken before the launch skips requests of earlier launches, and the path test
        // keeps those for this site.
        var requests = nginx.Requests().Skip(served).Where(r => r.Uri.StartsWith("/groups/", StringComparison.Ordinal)).ToList();
        http2Share.Add(requests.Count == 0 ? double.NaN : 100.0 * requests.Count(r => r.Protocol == "HTTP/2.0") / requests.Count);

        // Runs on the data folder of the first launch, so it has to come before the capped launch,
        // which deletes that folder.
        var later = Launch(after, "groups", fresh: false, "gaming-loop", "", "later play");
        laterPlay.Add(later.Steps.GetValueOrDefault("GamingLoop", double.PositiveInfinity));

        // With a cap: about 45 s of the background's bytes done, by the game's own count every quarter second.
        var capped = Launch(after, "groups", fresh: true, null, "quit-after:45", "capped", "--background-rate", capMbit.ToString(CultureInfo.InvariantCulture));
        var (low, high) = Windows(capped, 10);
        capLow.Add(low);
        capHigh.Add(high);
    }

    if (windowOnly)
    {
        continue;
    }

    // The game asks for the on-demand bundle while the background fills the link, and with the background paused.
    var asks = new[]
    {
        ("ask busy", $"ask:{askAt}:{AskBundle};quit-on:{AskBundle}", askBusy, askBusySplit),
        ("ask idle", $"pause;ask:{askAt}:{AskBundle};quit-on:{AskBundle}", askIdle, askIdleSplit),
    };
    // The scripts quit once the bundle has arrived, so no exit step is given. Both ask at the same
    // second of play and differ only in whether the background is paused.
    foreach (var (figure, script, into, split) in asks)
    {
        var seen = nginx.Requests().Count;
        var m = Launch(after, "groups", fresh: true, null, script, figure);
        into.Add(AskSeconds(m));
        // If nginx logged no such request, FirstOrDefault yields a default tuple whose Uri is
        // null, which AskSplit turns into "?".
        split.Add(AskSplit(m, nginx.Requests().Skip(seen).FirstOrDefault(r => r.Uri == $"/groups/1/AssetBundles/{AskBundle}")));
    }

    // Last gives NaN for a list that is still empty, so this line can be printed when --ask-only
    // skipped the other launches.
    BenchFiles.Say($"  round {run + 1}/{runs}: base first play {Last(baseFirst):0.00} s; first play {Last(firstPlay):0.00} s, later {Last(laterPlay):0.00} s; "
        + $"background {Last(backgroundMbit):0.0} Mbit/s, frame p99 {Last(framesP99):0.0} ms over {Last(framesCount):0} frames; "
        + $"capped windows {Last(capLow):0.0} to {Last(capHigh):0.0} Mbit/s; ask {askBusy[^1]:0.00} s busy ({askBusySplit[^1]}), {askIdle[^1]:0.00} s idle ({askIdleSplit[^1]})");
}

// ---- The section.
var linkSeconds = bootBytes * 8.0 / (rateMbit * 1e6);
var limit = (1.15 * linkSeconds) + Median(laterPlay);
var report = new StringBuilder();
report.AppendLine($"## Play while downloading: bundle groups over a {rttMs} ms, {rateMbit} Mbit/s link (bench/Groups.Bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, median of {runs})").AppendLine();
report.AppendLine($"nginx over TLS with HTTP/2 behind bench/DelayLine ({rttMs} ms round trip, {rateMbit} Mbit/s, all connections sharing it). "
    + $"The game: {allBytes / 1048576.0:0} MiB of bundles of {BundleMiB} MiB, of which {bootBytes / 1048576.0:0.0} MiB boot (the samples and {bootCount} "
    + $"bundles), two after-start groups of {level2} and {laterCount - level2} bundles ({afterStartBytes / 1048576.0:0} MiB) "
    + $"and one on-demand bundle of {AskMiB} MiB; the logic is bench/Groups.Logic, whose console lines the benchmark times as they come. "
    + (before != null ? $"**{before.Label}** builds the same bundles without a groups file with its own content tool and fetches all of them before play; " : "")
    + $"**{after.Label}** fetches the boot set, then the rest in the background. Every launch starts on an empty data folder unless it is a later one. "
        + $"Trees: {(before != null ? $"{before.Label} ({Commit(before.Root)}), " : "")}{after.Label} ({Commit(after.Root)}). The machine is shared: "
        + "the load average (1 minute) at each figure's runs is given.").AppendLine();
report.AppendLine($"| figure | {(before != null ? before.Label + " | " : "")}{after.Label} | goal | met | load |");
// Must have as many columns as the heading row and as Row writes: six with an earlier tree, five
// without.
report.AppendLine(before != null ? "|---|---|---|---|---|---|" : "|---|---|---|---|---|");
// Writes one table line. A null met leaves that cell empty, and a null beforeFigure leaves the
// earlier tree's cell empty while its column stays. Loads of all the given keys are pooled and
// shown as a range, or as one number when they are equal.
void Row(string what, double? beforeFigure, string figure, string goal, bool? met, params string[] loadKeys)
{
    var load = loadKeys.SelectMany(k => loads.GetValueOrDefault(k) ?? []).ToList();
    var loadText = load.Count == 0 ? "" : load.Min() == load.Max() ? $"{load.Min():0.0}" : $"{load.Min():0.0} to {load.Max():0.0}";
    report.AppendLine($"| {what} | {(before != null ? (beforeFigure is { } f ? Fmt(f) : "") + " | " : "")}{figure} | {goal} | {(met is { } m ? m ? "met" : "missed" : "")} | {loadText} |");
}

Row(
    "start to `GamingLoop`, first launch (s)",
    baseSite != null ? Median(baseFirst) : null,
    Fmt(Median(firstPlay)),
    $"<= 1.15 x {linkSeconds:0.00} s + {Median(laterPlay):0.00} s = {limit:0.00} s",
    Median(firstPlay) <= limit,
    "base first",
    "first play");
Row("start to `GamingLoop`, later launch with nothing to fetch (s)", baseSite != null ? Median(baseLater) : null, Fmt(Median(laterPlay)), "", null, "base later", "later play");
Row(
    $"background, the after-start groups from `GamingLoop` to the last one ready, no cap (Mbit/s)",
    null,
    $"{Median(backgroundMbit):0.0} = {Median(backgroundMbit) / rateMbit * 100:0} % of the link",
    ">= 90 %",
    Median(backgroundMbit) >= 0.9 * rateMbit,
    "first play");
// Judged on the worst run and not on the medians: with a cap of 50, a single window under 45 or
// over 55 Mbit/s in any run misses the goal.
Row(
    $"background with a cap of {capMbit:0} Mbit/s, every 10 s window of its first 45 s, slowest / fastest (Mbit/s)",
    null,
    $"{Median(capLow):0.0} / {Median(capHigh):0.0} (worst run {capLow.Min():0.0} / {capHigh.Max():0.0})",
    $"{capMbit * 0.9:0.0} to {capMbit * 1.1:0.0}",
    capLow.Min() >= capMbit * 0.9 && capHigh.Max() <= capMbit * 1.1,
    "capped");
Row(
    $"the game asks for a {AskMiB} MiB bundle {askAt:0} s into play: ask to arrival while the background fills the link / on an idle link (s)",
    null,
    $"{Median(askBusy):0.00} / {Median(askIdle):0.00} = {Median(askBusy) / Median(askIdle):0.00} x",
    "<= 1.5 x",
    Median(askBusy) / Median(askIdle) <= 1.5,
    "ask busy",
    "ask idle");
Row(
    "frame p99 during `GamingLoop` while the background downloads at full rate, headless (ms)",
    null,
    $"{Median(framesP99):0.0} (of {Median(framesCount):0} frames a run)",
    "< 20 ms",
    Median(framesP99) < 20,
    "first play");
if (window)
{
    Row(
        "frame p99 during `GamingLoop` in a window (Xvfb, llvmpipe on 2 threads), the background at full rate / paused (ms)",
        null,
        $"{Median(windowBusy):0.0} / {Median(windowIdle):0.0} (of {Median(windowFrames):0} frames a run)",
        "< 20 ms",
        Median(windowBusy) < 20,
        "window busy",
        "window idle");
}

Row("share of the requests over HTTP/2 (%, nginx's log)", null, $"{Median(http2Share):0}", "", null, "first play");
report.AppendLine();
report.AppendLine($"Runs: {(before != null ? $"{before.Label} first play {Join(baseFirst)}; " : "")}first play {Join(firstPlay)}; later {Join(laterPlay)}; "
    + $"background {Join(backgroundMbit)} Mbit/s; capped slowest {Join(capLow)}, fastest {Join(capHigh)} Mbit/s; "
    + $"ask busy {Join(askBusy)} s ({string.Join(", ", askBusySplit)}: to the request reaching nginx, nginx sending it, from its last byte to the arrival), "
    + $"idle {Join(askIdle)} s ({string.Join(", ", askIdleSplit)}); frame p99 {Join(framesP99)} ms.");
Console.Write(report);
if (resultsFile != null)
{
    // Has to match the start of the section heading written into the report. If they differ, the
    // old section is not found and each benchmark adds another one at the end.
    const string Heading = "\n## Play while downloading";
    var kept = File.Exists(resultsFile) ? File.ReadAllText(resultsFile) : "# Benchmark results" + Environment.NewLine;
    var at = kept.IndexOf(Heading, StringComparison.Ordinal);
    // Searching from behind the found heading gives the start of the following section, or -1 when
    // this one is the last.
    var next = at < 0 ? -1 : kept.IndexOf("\n## ", at + Heading.Length, StringComparison.Ordinal);
    // The heading text begins with a line break, so at + 1 keeps that break and cuts just before
    // "##". Without an earlier section the report goes to the end, after one blank line.
    var head = at < 0 ? kept.TrimEnd() + Environment.NewLine + Environment.NewLine : kept[..(at + 1)];
    var tail = next < 0 ? "" : Environment.NewLine + kept[(next + 1)..];
    File.WriteAllText(resultsFile, head + report + tail);
    BenchFiles.Say($"bench: figures written to {resultsFile}");
}

return 0;

// One launch over the line, timing the logic's lines; fresh: on an empty data folder.
Measured Launch(Tree tree, string site, bool fresh, string? exitOn, string script, string figure, params string[] extra)
{
    // One data folder for each site, so a launch that is not fresh sees what the previous launch
    // of the same site left.
    var data = Path.Combine(work, "data", site);
    if (fresh && Directory.Exists(data))
    {
        Directory.Delete(data, recursive: true);
    }

    loads.TryAdd(figure, []);
    // Read before the process starts, so it shows how busy the machine was going into the launch.
    loads[figure].Add(Load());
    var frameLog = Path.Combine(work, "frames.txt");
    // All launches share this path; without the delete, a launch that writes no log would be given
    // the frames of the one before.
    File.Delete(frameLog);
    string[] frames = tree.HasFrameLog ? ["--frame-log", frameLog] : [];
    string[] exit = exitOn != null ? ["--exit-on", exitOn] : [];
    // In a window: under a display of its own, where a software renderer draws.
    var windowed = extra.Contains("--window");
    // With a window, xvfb-run takes the place of dotnet as the program, so its own options and
    // then dotnet must precede the launcher. The -a option picks a free display number.
    string[] display = windowed ? ["-a", "-s", "-screen 0 1280x1024x24", "dotnet"] : [];
    // The package folder is the one with the empty digest list, so bundles have to come over the
    // line. The script reaches the game's logic through GROUPS_BENCH, and LP_NUM_THREADS limits
    // llvmpipe to two threads.
    var m = Measured.Run(
        windowed ? "xvfb-run" : "dotnet",
        [
            .. display, tree.Launcher, .. windowed ? Array.Empty<string>() : ["--headless"], "--fps", "60", "--data-dir", data, "--package-dir",
            Path.Combine(work, "pkg-empty", site), "--server-origin", lineOrigin + "/" + site, "--trust-cert", cert, .. exit, .. frames, .. extra
        ],
        timeout,
        Watched,
        new Dictionary<string, string> { ["GROUPS_BENCH"] = script, ["LP_NUM_THREADS"] = "2" });
    // A launch that hung, failed or never reached play would distort the medians, so it stops the
    // benchmark, with the last five lines to show how far it got.
    if (m.TimedOut || m.ExitCode != 0 || !m.Steps.ContainsKey("GamingLoop"))
    {
        throw new InvalidOperationException($"{figure}: the launch of {tree.Label} exited with {m.ExitCode}{(m.TimedOut ? " (timed out)" : "")}, "
            + $"steps {string.Join(", ", m.Steps.Keys)}, lines {string.Join(" | ", m.Lines.TakeLast(5).Select(l => l.Text))}");
    }

    return m with { Frames = Measured.ReadFrames(frameLog) };
}

// Where the ask's time went: to the bundle's request reaching nginx, nginx sending it, from nginx's last byte to the arrival.
static string AskSplit(Measured m, (double End, double Seconds, int Port, string Protocol, long Bytes, string Uri) served)
{
    var asked = m.Lines.FirstOrDefault(l => l.Text == "asked " + AskBundle);
    var arrived = m.Lines.FirstOrDefault(l => l.Text == "bundle " + AskBundle);
    // The lines and the request are value tuples, so one that was not found shows as a null Text
    // or Uri.
    if (asked.Text == null || arrived.Text == null || served.Uri == null)
    {
        return "?";
    }

    // Puts nginx's Unix times on the launch's clock. Started at 1000.0, asked at 12.0, sent in 2.0
    // s ending at 1014.5, arrived at 14.6: begun is 12.5 and the parts are 0.50 + 2.00 + 0.10,
    // which add up to the 2.60 s of AskSeconds.
    var begun = served.End - served.Seconds - m.StartedUnix;
    return $"{begun - asked.At:0.00} + {served.Seconds:0.00} + {arrived.At - (served.End - m.StartedUnix):0.00} s";
}

// From the game's ask to the bundle's arrival.
static double AskSeconds(Measured m)
{
    var asked = m.Lines.FirstOrDefault(l => l.Text == "asked " + AskBundle);
    var arrived = m.Lines.FirstOrDefault(l => l.Text == "bundle " + AskBundle);
    // A missing line counts as infinite, which Fmt prints as "inf", so a lost bundle cannot pass
    // for a fast one.
    return asked.Text == null || arrived.Text == null ? double.PositiveInfinity : arrived.At - asked.At;
}

// The slowest and the fastest rate of the background's bytes over every window of the given seconds from its first
// byte on, in Mbit/s.
static (double Low, double High) Windows(Measured m, double seconds)
{
    // Each such line carries the running total of background bytes, so the difference of two
    // samples is what arrived between them.
    var samples = m.Lines.Where(l => l.Text.StartsWith("bytes ", StringComparison.Ordinal)).Select(l => (l.At, Bytes: long.Parse(l.Text["bytes ".Length..], CultureInfo.InvariantCulture))).ToList();
    var start = samples.FindIndex(s => s.Bytes > 0);

    // Up to the background's end, when it ends before the game quits.
    var end = samples.Count == 0 ? -1 : samples.FindIndex(s => s.Bytes == samples[^1].Bytes);
    var rates = new List<double>();
    // Starts one sample before the first bytes, so the interval in which they arrived counts;
    // Math.Max covers bytes in the very first sample. With no bytes at all start is -1 and the
    // loop does not run.
    for (var i = Math.Max(0, start - 1); start >= 0 && i < end; i++)
    {
        // The first sample at least the given seconds later. Samples do not fall exactly on the
        // window's end, so the rate divides by the real time between the two: 62,500,000 bytes in
        // 10.0 s are 50 Mbit/s.
        var j = samples.FindIndex(i, s => s.At >= samples[i].At + seconds);
        // Later starts would only reach further past the end, so the search stops here. This keeps
        // the idle time after the last byte out of the slowest window.
        if (j < 0 || j > end)
        {
            break;
        }

        rates.Add((samples[j].Bytes - samples[i].Bytes) * 8 / (samples[j].At - samples[i].At) / 1e6);
    }

    // NaN means that the download was too short to fill one window.
    return rates.Count == 0 ? (double.NaN, double.NaN) : (rates.Min(), rates.Max());
}

// Builds one site with the tree's own content tool, then prepares the package folder its launches
// use. Launch relies on that folder, so a site must be built before it is launched.
void Build(Tree tree, string source, string site)
{
    var built = Measured.Run(
        "dotnet",
        [
            tree.Content, "build", source, "--out", Path.Combine(www, site), "--version", "1", "--resurl", lineOrigin + "/" + site, "--packaged",
            Path.Combine(work, "pkg", site)
        ],
        TimeSpan.FromSeconds(900));
    if (built.ExitCode != 0)
    {
        throw new InvalidOperationException($"content build of {source} by {tree.Label} exited with {built.ExitCode}");
    }

    // A packaged folder with an empty digest list: the first launch copies nothing and downloads every bundle it needs.
    var empty = Path.Combine(work, "pkg-empty", site);
    Directory.CreateDirectory(Path.Combine(empty, "MD5"));
    // Taken from the finished site, so the packaged config is the one this build wrote; it can
    // only be copied after the build succeeded.
    File.Copy(Path.Combine(www, site, "online_0", "ServerConfig.json"), Path.Combine(empty, "ServerConfig.json"));
    File.WriteAllText(Path.Combine(empty, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");
    BenchFiles.Say($"  content build, {tree.Label}: {built.Seconds:0.00} s");
}

static void CopySamples(string root, string target)
{
    var from = Path.Combine(root, "samples", "content");
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        var to = Path.Combine(target, Path.GetRelativePath(from, file));
        // Samples keep their relative paths, and File.Copy needs the target folder to exist.
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to, overwrite: true);
    }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    // The middle value, or the mean of the two middle ones: 3, 1, 2 gives 2 and 4, 1 gives 2.5. An
    // empty list gives NaN, with which every goal comparison is false.
    return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

static double Last(List<double> values) => values.Count == 0 ? double.NaN : values[^1];

static string Join(IEnumerable<double> values) => string.Join(", ", values.Select(Fmt));

// Drops the decimals from 100 up: 123.4 becomes "123" and 5.678 becomes "5.68".
static string Fmt(double value) => double.IsNaN(value) ? "" : double.IsPositiveInfinity(value) ? "inf" : value.ToString(value >= 100 ? "0" : "0.00");

// The first field of /proc/loadavg is the one-minute average, so this needs Linux.
static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

static string Commit(string root)
{
    var info = new System.Diagnostics.ProcessStartInfo("git", ["-C", root, "log", "-1", "--format=%h"]) { RedirectStandardOutput = true, UseShellExecute = false };
    using var git = System.Diagnostics.Process.Start(info)!;
    // Output is read to its end before waiting, as git could otherwise block on a full pipe. When
    // git prints nothing, the commit is empty.
    var commit = git.StandardOutput.ReadToEnd().Trim();
    git.WaitForExit();
    return commit;
}

string? Arg(string name)
{
    // The first occurrence wins. A name that is absent or stands last gives null, and the caller
    // falls back to its default.
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
