/*
 * Publishes three versions of one bundle into a single web root, then measures ways of getting
 * from version 1 to version 2 or 3. In-process rebuilds and whole downloads are timed directly,
 * while the launcher's rows come from real launches that LauncherUpdate first resets to an install
 * of version 1. The local copy is measured before all of these, because each later row divides its
 * time by that baseline. The content tool of the --root tree builds and promotes throughout, so
 * with --before it is the launcher alone that differs between trees.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Chunks;
using Launch.Bench;
using Path = System.IO.Path;

// Delta updates of one large bundle: a version with one asset changed and one with an asset inserted at the front,
// each fetched as a rebuild from the older copy (chunk index and Range requests) and as a whole download, against
// nginx (which answers several ranges in one multipart body) and `content serve`; beside them, reading and writing the
// bundle once locally. Every figure is the median of its runs. bench/run.sh builds the tree and calls this.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var root = Path.GetFullPath(Arg("--root") ?? ".");
// Deleted with its contents at the start of the run, so --work must name a folder that can be
// lost.
var work = Path.GetFullPath(Arg("--work") ?? "/tmp/delta-bench");
var resultsFile = Arg("--out") is { } o ? Path.GetFullPath(o) : null;
// The number of assets in the bundle, which equals its size in MiB as long as AssetMiB is 1.
var mib = int.Parse(Arg("--mib") ?? "1024");
// Must be at least 1, as the median of no samples throws.
var runs = int.Parse(Arg("--runs") ?? "3");
const int AssetMiB = 1;
var content = Path.Combine(root, "src/ContentTool/bin/Release/net10.0/content.dll");
// The launcher's rows for this tree and, with --before, an earlier build of the repository beside it.
var launchers = new List<(string Label, string Root)> { (Arg("--after-label") ?? "this tree", root) };
if (Arg("--before") is { } beforeRoot)
{
    // Put in front, so the earlier build runs first in each round and its row stands above this
    // tree's.
    launchers.Insert(0, (Arg("--before-label") ?? "before", Path.GetFullPath(beforeRoot)));
}

var figuresFile = Arg("--figures") is { } f ? Path.GetFullPath(f) : null;
var figures = new System.Text.Json.Nodes.JsonObject();
// Taken now because the report is written at the very end, when both the time and the machine's
// load have moved on.
var startedAt = DateTime.UtcNow;
var loadAtStart = Load();

if (Directory.Exists(work))
{
    Directory.Delete(work, recursive: true);
}

var www = Path.Combine(work, "www");
var source = Path.Combine(work, "src");
using var nginx = Nginx.Start(www, Path.Combine(work, "nginx"), BenchFiles.FreePort());
BenchFiles.Say($"work folder {work}, nginx at {nginx.Origin}; a {mib} MiB bundle of {AssetMiB} MiB assets");

// Version 1; 2: one asset in the middle changed; 3: version 1 with one asset inserted before all others.
CopySamples(source);
for (var i = 0; i < mib; i++)
{
    BenchFiles.WriteRandom(AssetPath(i), AssetMiB << 20, 1000 + i);
}

Build("1");
var middle = AssetPath(mib / 2);
// The original bytes are put back after version 2 is built, so version 3 differs from version 1 by
// the inserted asset alone and not by the changed one too.
var kept = File.ReadAllBytes(middle);
BenchFiles.WriteRandom(middle, AssetMiB << 20, 7);
Build("2");
File.WriteAllBytes(middle, kept);
// An upper-case A sorts before a lower-case a in ordinal order, so this name comes ahead of
// a0000.bin. It needs a case-sensitive file system, where the two names are different files.
BenchFiles.WriteRandom(Path.Combine(source, "big", "A0000.bin"), AssetMiB << 20, 8);
Build("3");

var (serve, serveOrigin) = StartContentServe();
// The published version 1 bundle doubles as the installed copy that rebuilds read from, so it must
// stay unchanged for the whole run.
var oldCopy = Path.Combine(www, "1", "AssetBundles", "big");
var local = Path.Combine(work, "local");
Directory.CreateDirectory(local);

var rows = new List<string>();
// Set by the first launcher update, which makes the install, and reused by the later ones.
string? installed = null;
// ToList runs the copies one after another before the median is taken. Each run overwrites the
// same target file.
var baseline = Median(Enumerable.Range(0, runs).Select(_ => Timed(() => CopyOnce(oldCopy, Path.Combine(local, "copy")))).ToList());
rows.Add($"| read and write the bundle once locally | {Size(new FileInfo(oldCopy).Length)} read, the same written | {baseline:0.00} s | 1.00 x | |");
var hashed = Median(Enumerable.Range(0, runs).Select(_ => Timed(() => CopyOnce(oldCopy, Path.Combine(local, "copy"), md5: true))).ToList());
rows.Add($"| the same, with the MD5 of what is written (any update checks it) | the same | {hashed:0.00} s | {hashed / baseline:0.00} x | |");
var md5Alone = Median(Enumerable.Range(0, runs).Select(_ => Timed(() =>
{
    using var file = File.OpenRead(oldCopy);
    MD5.HashData(file);
})).ToList());
rows.Add("| the MD5 of the bundle alone, read from the page cache (the floor of any update that checks the file it writes) "
    + $"| {Size(new FileInfo(oldCopy).Length)} read | {md5Alone:0.00} s | {md5Alone / baseline:0.00} x | |");
foreach (var (version, what) in new[] { ("2", "one 1 MiB asset changed"), ("3", "one 1 MiB asset inserted at the front") })
{
    var url = "/" + version + "/AssetBundles/big";
    var digest = Digest(version);
    foreach (var (server, origin) in new[] { ("nginx", nginx.Origin), ("content serve", serveOrigin) })
    {
        // Keeps the result of the latest run: the bytes, requests and reuse in the row are from
        // that run, while the time is the median of all of them.
        ChunkRebuildResult? last = null;
        var seconds = Median(Enumerable.Range(0, runs).Select(_ =>
        {
            var part = Path.Combine(local, "big.part");
            // A part file left by the run before could spare this one some work, so each starts
            // without it. Deleting a missing file is no error.
            File.Delete(part);
            var rebuild = new ChunkRebuild(new ChunkRebuildPlanner(origin + url, part) { IndexUrl = origin + url + ChunkIndex.FileSuffix, ExpectedMd5 = digest }, oldCopy);
            var s = Timed(() => last = rebuild.RunAsync().GetAwaiter().GetResult());
            // Checked after the clock has stopped. A failed rebuild or a wrong digest ends the
            // benchmark, so no figure stands for a file that is not the wanted version.
            if (!last!.Succeeded || last.Md5 != digest)
            {
                throw new InvalidOperationException($"the rebuild of version {version} from {server} failed: {last.Failure}");
            }

            return s;
        }).ToList());
        var how = last!.Multipart ? "several ranges per request" : "one range per request";
        var indexBytes = new FileInfo(Path.Combine(www, version, "AssetBundles", "big" + ChunkIndex.FileSuffix)).Length;
        // The index counts towards the fetched bytes, so the chunks' share is the total minus the
        // index file's size.
        rows.Add($"| {what}, rebuilt from the old copy ({server}) | {Size(last.BytesFetched)} fetched (the index {Size(indexBytes)}, "
            + $"chunks {Size(last.BytesFetched - indexBytes)}) in {last.Requests} requests ({how}), {Size(last.BytesReused)} reused | {seconds:0.00} s "
            + $"| {seconds / baseline:0.00} x | {Goal(version, last.BytesFetched, indexBytes)} |");
    }

    var whole = Median(Enumerable.Range(0, runs).Select(_ => Timed(() => WholeDownload(nginx.Origin + url, Path.Combine(local, "whole"), digest))).ToList());
    rows.Add($"| {what}, indexes off: whole download (nginx) | {Size(new FileInfo(Path.Combine(www, version, "AssetBundles", "big")).Length)} fetched "
        + $"| {whole:0.00} s | {whole / baseline:0.00} x | |");

    // The real launcher updating an install of version 1: its download stage, rebuilding (its plan included) or not,
    // with the bytes nginx sent it; each tree's runs interleaved.
    foreach (var indexes in new[] { true, false })
    {
        var index = Path.Combine(www, version, "AssetBundles", "big" + ChunkIndex.FileSuffix);
        if (!indexes)
        {
            // With the file renamed, nginx has nothing at the index's URL, and the same launcher
            // can be measured without an index and without rebuilding the content.
            File.Move(index, index + ".off");
        }

        var samples = launchers.ToDictionary(l => l.Label, _ => new List<(double Seconds, long Bytes)>());
        for (var run = 0; run < runs; run++)
        {
            foreach (var (label, launcherRoot) in launchers)
            {
                samples[label].Add(LauncherUpdate(version, launcherRoot));
            }
        }

        if (!indexes)
        {
            // Put back once all launchers have had their runs, which leaves the published folder
            // as the content tool wrote it.
            File.Move(index + ".off", index);
        }

        foreach (var (label, _) in launchers)
        {
            var stage = Median(samples[label].Select(x => x.Seconds).ToList());
            var fetched = samples[label].Select(x => x.Bytes).Order().ElementAt(runs / 2);
            rows.Add($"| {what}, the launcher's download stage, {(indexes ? "rebuilt" : "indexes off")} (nginx), {label} | {Size(fetched)} fetched | {stage:0.00} s | {stage / baseline:0.00} x | |");
            // The figures file describes the changed asset alone; the inserted one appears just in
            // the report.
            if (version == "2")
            {
                // The pass with indexes creates the tree's object, and the pass without them finds
                // it again and adds its two values. Each tree ends up with rebuilt, rebuiltBytes,
                // whole and wholeBytes, in seconds and bytes.
                var tree = (System.Text.Json.Nodes.JsonObject?)figures[label] ?? [];
                figures[label] = tree;
                tree[indexes ? "rebuilt" : "whole"] = stage;
                tree[indexes ? "rebuiltBytes" : "wholeBytes"] = fetched;
            }
        }
    }
}

if (figuresFile != null)
{
    File.WriteAllText(figuresFile, figures.ToJsonString());
}

// The server keeps running until it is killed, and the processes it may have started go with it.
serve.Kill(entireProcessTree: true);
var report = new StringBuilder();
report.AppendLine().AppendLine($"## Delta updates of a {mib} MiB bundle (bench/Delta.Bench, {startedAt:yyyy-MM-dd HH:mm} UTC, median of {runs})").AppendLine();
report.AppendLine($"{Environment.ProcessorCount} cores; load average (1 minute) at the start {loadAtStart}, at the end {Load()}.").AppendLine();
report.AppendLine("Rebuilt in process with `ChunkRebuild` (the old copy's index computed by reading it; each chunk's SHA-256 and the whole file's MD5 checked); "
    + "the whole download streams the body to a file with its MD5; the launcher's rows are its download stage (`DownLoadAssetBundle` to `LoadAssetBundle`) "
    + "updating an install of version 1, headless at 60 frames per second, the rebuild's plan (index fetched; "
    + "the installed copy's chunks from the index the install kept, else cut) and the final checks and flushes included. "
    + "Time vs reading and writing the bundle once locally. Goals: one changed 1 MiB asset under 3 MiB fetched and under 1.2 x; an inserted asset under 2 x its size fetched.").AppendLine();
report.AppendLine("| case | bytes | time | vs local copy | goal |").AppendLine("|---|---|---|---|---|");
rows.ForEach(r => report.AppendLine(r));
Console.Write(report);
if (resultsFile != null)
{
    // The file's other sections (another benchmark's) stay as they are.
    var others = "";
    if (File.Exists(resultsFile))
    {
        var text = File.ReadAllText(resultsFile);
        // If this section is already there, the search starts one character past the newline
        // before its heading, so it cannot find itself and stops at the next section. If not, it
        // starts at 0 and keeps from the first section on. In a file with the title, this section
        // and "A large asset", what is kept begins at "A large asset".
        var next = text.IndexOf("\n## ", text.IndexOf("\n## Delta updates of a ", StringComparison.Ordinal) is var own and >= 0 ? own + 1 : 0, StringComparison.Ordinal);
        others = next >= 0 ? text[next..] : "";
    }

    // The title is written anew and this section goes straight under it, ahead of the sections
    // kept from before.
    File.WriteAllText(resultsFile, "# Delta update figures (bench/run.sh --delta)" + Environment.NewLine + report + others);
    BenchFiles.Say($"bench: delta figures added to {resultsFile}");
}

// The limit is 3 MiB for the changed asset and 2 MiB, twice the asset's size, for the inserted
// one. The verdict is given with and without the index: for version 3, 2.5 MiB fetched with an
// index of 0.6 MiB is missed in total but met for the chunks alone, at 1.9 MiB.
string Goal(string version, long fetched, long indexBytes)
{
    var limit = version == "2" ? 3L << 20 : 2L * (AssetMiB << 20);
    string Verdict(long bytes) => bytes < limit ? "met" : "missed";
    return $"under {Size(limit)}: {Verdict(fetched)} with the index, {Verdict(fetched - indexBytes)} for the chunks alone";
}

// An install of version 1 in the launcher's data folder, made once by a first launch that downloads everything.
string InstallVersion1()
{
    var data = Path.Combine(work, "data");
    var package = Path.Combine(work, "package");
    Directory.CreateDirectory(Path.Combine(package, "MD5"));
    // An empty list, so the package offers no bundles and the first launch has to download them.
    File.WriteAllText(Path.Combine(package, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");
    Promote("1");
    File.Copy(Path.Combine(www, "online_0", "ServerConfig.json"), Path.Combine(package, "ServerConfig.json"), overwrite: true);
    // Uses the launcher of the --root tree, so the updates of each tree start from an install made
    // by the same launcher.
    var first = Launch(data, package);
    if (!first.Steps.ContainsKey("GamingLoop"))
    {
        throw new InvalidOperationException("the launch that installs version 1 did not reach GamingLoop");
    }

    // The snapshot leaves out the large bundle, which LauncherUpdate copies from the published
    // version 1 instead. That saves a second copy of it on disk.
    CopyTree(data, Path.Combine(work, "install-1"), skip: Path.Combine(data, "AssetBundles", "big"));
    return data;
}

(double Seconds, long Bytes) LauncherUpdate(string version, string launcherRoot)
{
    installed ??= InstallVersion1();

    // Back to the install of version 1 exactly, with whatever the launcher keeps beside its files (a journal, kept
    // indexes), so no run inherits another's; only the large bundle is copied rather than kept in the snapshot.
    var big = Path.Combine(installed, "AssetBundles", "big");
    // Spares the large bundle because the copy below overwrites it anyway. Deleting the rest,
    // rather than just copying over it, removes files that an update added and the snapshot does
    // not have.
    foreach (var file in Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Where(p => p != big))
    {
        File.Delete(file);
    }

    CopyTree(Path.Combine(work, "install-1"), installed);
    File.Copy(oldCopy, big, overwrite: true);

    // The new version is promoted after the install is back at version 1 and before the launch, so
    // the launcher starts out of date and finds an update.
    Promote(version);
    var m = Launch(installed, Path.Combine(work, "package"), launcherRoot);
    var stage = m.Between("DownLoadAssetBundle", "LoadAssetBundle")
        ?? throw new InvalidOperationException($"the launcher of {launcherRoot} did not run its download stage updating to version {version} (exit {m.ExitCode})");
    // Counts what nginx sent for anything in this version's bundle folder, not the large bundle
    // alone. The log grows over the whole run, so requests that ended before this launch are left
    // out.
    var bytes = nginx.Requests().Where(r => r.End >= m.StartedUnix && r.Uri.StartsWith("/" + version + "/AssetBundles/", StringComparison.Ordinal)).Sum(r => r.Bytes);
    return (stage, bytes);
}

// Without a launcherRoot, this tree's launcher runs. The limit of 320 s leaves it room to reach
// its own --timeout of 300 first.
Measured Launch(string data, string package, string? launcherRoot = null) => Measured.Run("dotnet",
    [
        Path.Combine(launcherRoot ?? root, "src/App/bin/Release/net10.0/launcher.dll"), "--headless", "--fps", "60", "--data-dir", data, "--package-dir", package,
        "--server-origin", nginx.Origin, "--exit-on", "gaming-loop", "--timeout", "300",
    ],
    TimeSpan.FromSeconds(320));

void Promote(string version) => BenchFiles.Run("dotnet", content, "promote", www, "--version", version);

// Four digits keep the names in numeric order up to 9,999: asset 512 is a0512.bin.
string AssetPath(int i) => Path.Combine(source, "big", "a" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin");

void Build(string version)
{
    var watch = Stopwatch.StartNew();
    BenchFiles.Run("dotnet", content, "build", source, "--out", www, "--version", version, "--resurl", nginx.Origin);
    BenchFiles.Say($"  content build {version}: {watch.Elapsed.TotalSeconds:0.0} s");
}

// Reads the MD5 that the content tool published for the bundle, so rebuilds and downloads are
// checked against the version's own list. Throws when the list has no entry for it.
string Digest(string version)
{
    var list = File.ReadAllText(Path.Combine(www, version, "MD5", "MD5Diff.json"));
    var node = System.Text.Json.Nodes.JsonNode.Parse(list)!["AssetsBundleMD5List"]!.AsArray();
    return node.First(e => (string?)e!["key"] == "big")!["value"]!.GetValue<string>();
}

(Process Process, string Origin) StartContentServe()
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { content, "serve", www, "--port", "0" })
    {
        info.ArgumentList.Add(a);
    }

    var process = Process.Start(info)!;
    // Blocks until the server prints its first line or ends; the end of its output gives null and
    // so the exception. The origin is what follows the last " at " in that line, and the 4 added
    // below skips those four characters.
    var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("content serve did not start");
    // Keeps emptying the pipe in the background, since the server would block on its next write
    // once the pipe was full.
    _ = process.StandardOutput.ReadToEndAsync();
    return (process, first[(first.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..]);
}

// The path to skip is compared as plain text, so it must be written as GetFiles returns it,
// starting with the same from folder. Files in the target that the source lacks stay there.
static void CopyTree(string from, string to, string? skip = null)
{
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Where(p => p != skip))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

void CopySamples(string target)
{
    foreach (var file in Directory.GetFiles(Path.Combine(root, "samples", "content"), "*", SearchOption.AllDirectories))
    {
        var to = Path.Combine(target, Path.GetRelativePath(Path.Combine(root, "samples", "content"), file));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to, overwrite: true);
    }
}

// Null when the option is absent or has nothing after it, so the defaults above apply.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}


static double Timed(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalSeconds;
}

// Reorders the list it is given. With an even number of runs it returns the upper middle value, so
// 2 runs report the slower one.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static void CopyOnce(string from, string to, bool md5 = false)
{
    // A buffer size of 1 turns off the stream's own buffering, so the data moves in the 1 MiB
    // pieces of the loop's buffer without another copy in between.
    using var input = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
    using var output = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None, 1);
    using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    var buffer = new byte[1 << 20];
    int read;
    while ((read = input.Read(buffer)) > 0)
    {
        // The digest is fed but not read: the row that uses it is about the cost of hashing, and
        // the copy's content is not checked.
        if (md5)
        {
            hash.AppendData(buffer, 0, read);
        }

        output.Write(buffer, 0, read);
    }
}

// The connection, the hashing and the final check all fall inside the time measured by the caller,
// as each call makes its own client.
static void WholeDownload(string url, string to, string digest)
{
    using var client = new HttpClient();
    using var body = client.GetStreamAsync(url).GetAwaiter().GetResult();
    using var output = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None, 1);
    using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    var buffer = new byte[1 << 16];
    int read;
    while ((read = body.Read(buffer)) > 0)
    {
        md5.AppendData(buffer, 0, read);
        output.Write(buffer, 0, read);
    }

    // The published digest has to be lower-case hex, since the comparison is exact.
    if (Convert.ToHexStringLower(md5.GetHashAndReset()) != digest)
    {
        throw new InvalidOperationException($"{url}: the whole download does not have its digest");
    }
}

static string Size(long bytes) => bytes < 1 << 20 ? $"{bytes / 1024.0:0.0} KiB" : $"{bytes / 1048576.0:0.00} MiB";

// The first field is the one-minute average. Systems without this file get "unknown", and the
// benchmark goes on.
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
