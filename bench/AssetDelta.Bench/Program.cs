/*
 * Drives the whole comparison from top to bottom: each case's versions are built by each tree's
 * content tool into that tree's own site folder, and nginx serves all the sites. Install then
 * makes a version 1 snapshot, which Update restores before each timed launch, so for a given tree
 * and case Install has to come before Update. Times come from the launcher's steps and bytes from
 * nginx's log. The results collect in lists of ready table rows, which become one report at the
 * end. The last tree in the list also supplies the sample content, the diff tool and the engine
 * that times loading.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Bundles;
using Launch.Bench;
using TestSupport;
using Path = System.IO.Path;

// A large asset changed a little, each tree with its own content tool and launcher side by side in one run, served by
// nginx on loopback: a 40 MB incompressible and a 40 MB compressible asset with 1,000 bytes changed in the middle and
// with 1 MiB inserted there, and the 1 GiB bundle of bench/results.md (1,024 assets of 1 MiB, one changed); the bytes
// the launcher's download stage fetched (nginx's log) and its time. Beside them the bundles' sizes (the sample game, a
// text-heavy bundle) and the time to open a bundle and read its assets. bench/run.sh --asset-delta calls this.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// This folder is deleted with everything in it before the run starts, so --work must not name a
// folder that holds anything worth keeping.
var work = Path.GetFullPath(Arg("--work") ?? "/tmp/asset-delta-bench");
var resultsFile = Arg("--out") is { } o ? Path.GetFullPath(o) : null;
// At least 1: with no runs the sample lists stay empty and taking their median throws.
var runs = int.Parse(Arg("--runs") ?? "3");
// Counts assets of 1 MiB each, so 1024 gives the 1 GiB bundle; 0 or less leaves that case out.
var gib = int.Parse(Arg("--big-mib") ?? "1024");
// Labels must differ in their letters and digits: they are dictionary keys below, where a repeat
// throws, and Slug turns them into folder and URL names.
var trees = new List<(string Label, string Root)>();
if (Arg("--before") is { } beforeRoot)
{
    trees.Add((Arg("--before-label") ?? "before", Path.GetFullPath(beforeRoot)));
}

trees.Add((Arg("--after-label") ?? "this tree", Path.GetFullPath(Arg("--after") ?? ".")));
// The tree given by --after is added last, so this picks it whether or not there is a --before
// tree.
var root = trees[^1].Root;
const int AssetBytes = 40_000_000;
const int Changed = 1000;
const int Inserted = 1 << 20;
const int LoadRounds = 15;

if (Directory.Exists(work))
{
    Directory.Delete(work, recursive: true);
}

var www = Path.Combine(work, "www");
Directory.CreateDirectory(www);
using var nginx = Nginx.Start(www, Path.Combine(work, "nginx"), BenchFiles.FreePort());
BenchFiles.Say($"work folder {work}, nginx at {nginx.Origin}; trees: {string.Join(", ", trees.Select(t => t.Label + " = " + t.Root))}");
// One reading now and one after each case and after the ordinary content, so the report shows
// whether other work disturbed the timings.
var load = new List<string> { Load() };

// Each case: its versions, each a change of the source folder; version 1 is installed, the others updated to.
var text = TextLike.Make(AssetBytes, 1);
// The seeds are fixed, so each tree builds from the same bytes and a later run of the benchmark
// repeats them.
var random = Random(AssetBytes, 1);
// The changes for versions 2 and 3 both start from the version 1 bytes held in memory and
// overwrite the same file. Version 3 is therefore the insertion alone, not the insertion on top of
// version 2's change.
var cases = new List<Case>
{
    new("incompressible", "a 40 MB incompressible asset", [
        ("1", s => Write(s, random)),
        ("2", s => Write(s, Replace(random, Random(Changed, 2)))),
        ("3", s => Write(s, Insert(random, Random(Inserted, 3))))]),
    new("compressible", "a 40 MB compressible asset (text)", [
        ("1", s => Write(s, text)),
        ("2", s => Write(s, Replace(text, TextLike.Make(Changed, 2)))),
        ("3", s => Write(s, Insert(text, TextLike.Make(Inserted, 3))))]),
};
if (gib > 0)
{
    // Version 2 here rewrites just the middle asset and relies on the files version 1 left in the
    // source folder, so the order of the two matters.
    cases.Add(new("gib", $"the {gib} MiB bundle of {gib} assets of 1 MiB", [
        ("1", s => Assets(s, gib, changedSeed: null)),
        ("2", s => Assets(s, gib, changedSeed: 7))]));
}

var rows = new List<string>();
var goals = new List<string>();
var sizes = new List<string>();
var loads = new List<string>();
var diffs = new List<string>();
// Seconds of the version 1 build, the version the size table describes.
var builds = new Dictionary<(string Tree, string Case), double>();
foreach (var c in cases)
{
    var source = Path.Combine(work, "src-" + c.Name);
    CopySamples(source);
    foreach (var (version, change) in c.Versions)
    {
        // Applied once per version, before any tree builds it, so the trees read an identical
        // source folder.
        change(source);
        foreach (var (label, treeRoot) in trees)
        {
            var watch = Stopwatch.StartNew();
            BenchFiles.Run("dotnet", Content(treeRoot), "build", source, "--out", Site(label, c.Name), "--version", version, "--resurl", Origin(label, c.Name));
            if (version == "1")
            {
                builds[(label, c.Name)] = watch.Elapsed.TotalSeconds;
            }
        }
    }

    BenchFiles.Say($"  {c.Name}: built");
    // The published sites hold what the launches need from here on, so the source's space can go
    // back before the installs are made.
    Directory.Delete(source, recursive: true);

    // Installs of version 1, each downloaded whole by that tree's launcher (the 1 GiB case's download figure).
    var downloads = trees.ToDictionary(t => t.Label, _ => new List<double>());
    // The small cases need an install but report no download time, so one run is enough. Each
    // further run replaces the data folder and the snapshot.
    for (var run = 0; run < (c.Name == "gib" ? runs : 1); run++)
    {
        foreach (var (label, treeRoot) in trees)
        {
            downloads[label].Add(Install(label, treeRoot, c.Name));
        }
    }

    if (c.Name == "gib")
    {
        foreach (var (label, _) in trees)
        {
            rows.Add($"| {c.What}, version 1 downloaded whole, {label} | {Size(Bundle(label, c.Name, "1").Length)} fetched | {Median(downloads[label]):0.00} s |");
        }
    }

    foreach (var (version, _) in c.Versions.Skip(1))
    {
        var what = c.Name == "gib" ? "one asset changed" : version == "2" ? "1,000 bytes changed in the middle" : "1 MiB inserted in the middle";
        var samples = trees.ToDictionary(t => t.Label, _ => new List<(double Seconds, long Bytes)>());
        // The trees take turns within a run, so a slow spell of the machine falls on each of them
        // rather than on one tree's whole series.
        for (var run = 0; run < runs; run++)
        {
            foreach (var (label, treeRoot) in trees)
            {
                samples[label].Add(Update(label, treeRoot, c.Name, version));
            }
        }

        // What this tree's content diff says of each tree's update: the bundle's line and its why-line, if any.
        foreach (var (label, _) in trees)
        {
            // The diff tool comes from one tree, whichever tree published the folder, so the lines
            // differ by the published content and not by the tool.
            var said = Output("dotnet", Content(root), "diff", Site(label, c.Name), "--from", "1", "--to", version).Split('\n');
            // Lines are matched before they are trimmed, because the two leading spaces are part
            // of what marks a why-line.
            diffs.AddRange(said
                .Where(l => l.StartsWith("~ big", StringComparison.Ordinal) || l.StartsWith("  why:", StringComparison.Ordinal))
                .Select(l => $"| {c.What}, {what}, {label} | `{l.Trim()}` |"));
        }

        // 1 MiB for the 1,000-byte change. The inserted MiB and the changed 1 MiB asset of the big
        // bundle have to be fetched themselves, so those get 3 MiB. Exactly the limit counts as
        // missed.
        var limit = version == "2" && c.Name != "gib" ? 1L << 20 : 3L << 20;
        foreach (var (label, _) in trees)
        {
            // Time and bytes each get their own median, so the two figures in a row can come from
            // different runs.
            var stage = Median(samples[label].Select(s => s.Seconds).ToList());
            var bytes = samples[label].Select(s => s.Bytes).Order().ElementAt(runs / 2);
            var bundle = Bundle(label, c.Name, version).Length;
            rows.Add($"| {c.What}, {what}, {label} | {Size(bytes)} fetched of {Size(bundle)} | {stage:0.00} s |");
            goals.Add($"| {c.What}, {what}: bytes fetched | {label} | {Size(bytes)} | under {Size(limit)} | {(bytes < limit ? "met" : "missed")} |");
        }
    }

    foreach (var (label, _) in trees)
    {
        sizes.Add($"| {c.What} | {label} | {Bundle(label, c.Name, "1").Length:N0} | {builds[(label, c.Name)]:0.0} s |");
    }

    if (c.Name != "gib")
    {
        // One inner array per tree, in the order of the trees list; the results come back in that
        // order, which the index below relies on.
        var seconds = LoadSeconds([.. trees.Select(t => new[] { Bundle(t.Label, c.Name, "1").FullName })]);
        loads.AddRange(trees.Select((t, i) => $"| {c.What} | {t.Label} | {seconds[i] * 1000:0.0} ms |"));
    }

    // The installs of this case are no longer needed, and the 1 GiB ones are large.
    foreach (var (label, _) in trees)
    {
        Directory.Delete(Path.Combine(work, "data-" + label + "-" + c.Name), recursive: true);
        Directory.Delete(Path.Combine(work, "install-" + label + "-" + c.Name), recursive: true);
    }

    load.Add(Load());
}

// Sizes of bundles of ordinary content: the sample game, and text (the documentation of the .NET reference pack on
// this machine, real text and code, as one bundle of one asset per file).
var docs = Directory.GetFiles(Directory.GetDirectories("/usr/share/dotnet/packs/Microsoft.NETCore.App.Ref").Order().Last(), "*.xml", SearchOption.AllDirectories).Order().ToList();
var plain = Path.Combine(work, "src-plain");
CopySamples(plain);
Directory.CreateDirectory(Path.Combine(plain, "docs"));
foreach (var doc in docs)
{
    // Dots in the name become underscores, so System.Text.Json.xml is copied as
    // System_Text_Json.xml. Without overwrite, two documents of the same name would throw rather
    // than silently drop one.
    File.Copy(doc, Path.Combine(plain, "docs", Path.GetFileNameWithoutExtension(doc).Replace('.', '_') + ".xml"));
}

var docBytes = docs.Sum(d => new FileInfo(d).Length);
// The sizes of the first tree, which later trees are compared with.
var before = new Dictionary<string, long>();
var plainSizes = new List<string>();
var gameFiles = new List<string[]>();
var docFiles = new List<string[]>();
foreach (var (label, treeRoot) in trees)
{
    var watch = Stopwatch.StartNew();
    BenchFiles.Run("dotnet", Content(treeRoot), "build", plain, "--out", Site(label, "plain"), "--version", "1", "--resurl", Origin(label, "plain"));
    var seconds = watch.Elapsed.TotalSeconds;
    var folder = Path.Combine(Site(label, "plain"), "1", "AssetBundles");
    // Files with an extension are left out, and docs is kept apart so that the game's total does
    // not include the text.
    gameFiles.Add([.. Directory.GetFiles(folder).Where(f => Path.GetExtension(f) == "" && Path.GetFileName(f) != "docs")]);
    docFiles.Add([Path.Combine(folder, "docs")]);
    var game = gameFiles[^1].Sum(f => new FileInfo(f).Length);
    var docBundle = new FileInfo(docFiles[^1][0]).Length;
    // Empty for the first tree, which has nothing to compare with. With 200 bytes stored and 190
    // now, 100 * 190 / 200 - 100 gives " (-5.00 %)".
    var versus = (string key, long size) => before.TryGetValue(key, out var b) ? $" ({100.0 * size / b - 100:+0.00;-0.00} %)" : "";
    plainSizes.Add($"| the sample game (samples/content: dll, text, ui and the manifest bundle) | {label} | {game:N0}{versus("game", game)} | |");
    plainSizes.Add($"| text: {docs.Count} XML documentation files of the .NET reference pack, {docBytes / 1e6:0.0} MB, "
        + $"one bundle | {label} | {docBundle:N0}{versus("docs", docBundle)} | {seconds:0.0} s (with the game) |");
    // Stored after the rows are made, otherwise the first tree would be compared with itself.
    // TryAdd leaves the first tree's figures in place when later trees come by.
    before.TryAdd("game", game);
    before.TryAdd("docs", docBundle);
}

var gameSeconds = LoadSeconds([.. gameFiles]);
var docSeconds = LoadSeconds([.. docFiles]);
var plainLoads = trees.Select((t, i) => $"| the sample game, every asset of every bundle | {t.Label} | {gameSeconds[i] * 1000:0.00} ms |")
    .Concat(trees.Select((t, i) => $"| the text bundle, every asset | {t.Label} | {docSeconds[i] * 1000:0.0} ms |")).ToList();

load.Add(Load());
// The sort is stable and false comes before true: the game's rows for all trees come first, then
// the text rows, each group still in tree order.
sizes.InsertRange(0, plainSizes.OrderBy(r => r.Contains("| text:", StringComparison.Ordinal)));
loads.InsertRange(0, plainLoads);
var report = new StringBuilder();
report.AppendLine().AppendLine($"## A large asset changed a little (bench/AssetDelta.Bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, median of {runs})").AppendLine();
report.AppendLine("Each tree builds the content with its own `content build` and updates an install of version 1 (downloaded whole by its own launcher) "
    + "with its own launcher, headless at 60 frames per second, against nginx on loopback; the stage is `DownLoadAssetBundle` to `LoadAssetBundle` (the chunk "
    + "index fetched, the installed copy cut, the chunks fetched, the checks and flushes); the bytes are those nginx's log gives for the bundle and its index. "
    + "Every bundle over 4 MiB has a chunk index (the default). "
    + $"Trees: {string.Join(", ", trees.Select(t => $"**{t.Label}** ({Describe(t.Root)})"))}. {Environment.ProcessorCount} cores; load average (1 minute) "
    + $"at the start and after each case: {string.Join(", ", load)}.").AppendLine();
report.AppendLine("| goal | tree | fetched | goal | |").AppendLine("|---|---|---|---|---|");
goals.ForEach(g => report.AppendLine(g));
report.AppendLine().AppendLine("| case | bytes | download stage |").AppendLine("|---|---|---|");
rows.ForEach(r => report.AppendLine(r));
report.AppendLine().AppendLine("`content diff` of this tree on each tree's published folder, the changed bundle's lines:").AppendLine();
report.AppendLine("| case | content diff |").AppendLine("|---|---|");
diffs.ForEach(d => report.AppendLine(d));
report.AppendLine().AppendLine("### Sizes").AppendLine();
report.AppendLine("Bytes of the bundle files (version 1), and the time of `content build` of that version.").AppendLine();
report.AppendLine("| content | tree | bytes | content build |").AppendLine("|---|---|---|---|");
sizes.ForEach(s => report.AppendLine(s));
report.AppendLine().AppendLine("### Loading").AppendLine();
report.AppendLine("This tree's engine (the reader did not change) opening each tree's bundle from its file (`BundleFile.Open`) "
    + $"and reading every asset (`LoadAsset`), the file in the page cache; the median of {LoadRounds} rounds after one untimed, the trees taking turns in each round.").AppendLine();
report.AppendLine("| bundle | tree | open and read |").AppendLine("|---|---|---|");
loads.ForEach(l => report.AppendLine(l));
Console.Write(report);
if (resultsFile != null)
{
    var kept = File.Exists(resultsFile) ? File.ReadAllText(resultsFile) : "# Delta update figures (bench/run.sh --delta)" + Environment.NewLine;
    // Everything from this section's heading to the end of the file is replaced, so a rerun does
    // not pile up copies. The newline cut off here comes back as the empty line the report begins
    // with, which lets the next run find the heading again.
    var at = kept.IndexOf("\n## A large asset changed a little", StringComparison.Ordinal);
    File.WriteAllText(resultsFile, (at < 0 ? kept.TrimEnd() + Environment.NewLine : kept[..at]) + report);
    BenchFiles.Say($"bench: figures written to {resultsFile}");
}

// Origin builds the matching URL from the same slug and name, so the two must change together or
// nginx will not find what was published.
string Site(string label, string name) => Path.Combine(www, Slug(label), name);

string Origin(string label, string name) => nginx.Origin + "/" + Slug(label) + "/" + name;

FileInfo Bundle(string label, string name, string version) => new(Path.Combine(Site(label, name), version, "AssetBundles", "big"));

// Version 1 downloaded whole into a fresh data folder, then kept aside as the install every update starts from.
double Install(string label, string treeRoot, string name)
{
    var data = Path.Combine(work, "data-" + label + "-" + name);
    var package = Path.Combine(work, "package-" + label + "-" + name);
    // A data folder left by an earlier run would give the launcher files to reuse, and the
    // download would no longer be whole.
    if (Directory.Exists(data))
    {
        Directory.Delete(data, recursive: true);
    }

    Directory.CreateDirectory(Path.Combine(package, "MD5"));
    // The package lists no bundles, so nothing counts as already delivered with it.
    File.WriteAllText(Path.Combine(package, "MD5", "MD5Diff.json"), """{"AssetsBundleMD5List":[]}""");
    // Promotion comes before the copy below, so the package gets the ServerConfig.json that stands
    // in online_0 once version 1 is promoted.
    BenchFiles.Run("dotnet", Content(treeRoot), "promote", Site(label, name), "--version", "1");
    File.Copy(Path.Combine(Site(label, name), "online_0", "ServerConfig.json"), Path.Combine(package, "ServerConfig.json"), overwrite: true);
    var m = Launch(treeRoot, data, package, Origin(label, name));
    var stage = m.Between("DownLoadAssetBundle", "LoadAssetBundle") ?? throw new InvalidOperationException($"{label}: the install of {name} did not download (exit {m.ExitCode})");
    var kept = Path.Combine(work, "install-" + label + "-" + name);
    if (Directory.Exists(kept))
    {
        Directory.Delete(kept, recursive: true);
    }

    // Taken after the launch has finished, so the snapshot includes whatever the launcher stores
    // beside the bundles. The data folder itself stays, as Update begins by deleting it and would
    // throw if it were missing.
    CopyTree(data, kept);
    return stage;
}

(double Seconds, long Bytes) Update(string label, string treeRoot, string name, string version)
{
    var data = Path.Combine(work, "data-" + label + "-" + name);
    Directory.Delete(data, recursive: true);
    CopyTree(Path.Combine(work, "install-" + label + "-" + name), data);
    BenchFiles.Run("dotnet", Content(treeRoot), "promote", Site(label, name), "--version", version);
    var m = Launch(treeRoot, data, Path.Combine(work, "package-" + label + "-" + name), Origin(label, name));
    var stage = m.Between("DownLoadAssetBundle", "LoadAssetBundle")
        ?? throw new InvalidOperationException($"{label}: the update of {name} to {version} did not run its download stage (exit {m.ExitCode})");
    var prefix = "/" + Slug(label) + "/" + name + "/" + version + "/AssetBundles/big";
    // The log holds requests of earlier runs too, so those that ended before this launch are
    // dropped. The prefix also matches names that continue after "big", which brings in the chunk
    // index; the manifest is excluded by its ending.
    var bytes = nginx.Requests().Where(r => r.End >= m.StartedUnix && r.Uri.StartsWith(prefix, StringComparison.Ordinal) && !r.Uri.EndsWith(".manifest", StringComparison.Ordinal)).Sum(r => r.Bytes);
    return (stage, bytes);
}

// The outer limit of 320 s is longer than the launcher's own --timeout of 300, so the launcher
// gets the chance to end by itself and report an exit code.
Measured Launch(string treeRoot, string data, string package, string origin) => Measured.Run("dotnet",
    [
        Path.Combine(treeRoot, "src/App/bin/Release/net10.0/launcher.dll"), "--headless", "--fps", "60", "--data-dir", data, "--package-dir", package,
        "--server-origin", origin, "--exit-on", "gaming-loop", "--timeout", "300",
    ],
    TimeSpan.FromSeconds(320));

// Per tree, the median time to open its bundles and read every asset of them; the trees take turns, each round.
double[] LoadSeconds(string[][] bundlesOfTree)
{
    double Once(string[] paths)
    {
        var watch = Stopwatch.StartNew();
        foreach (var path in paths)
        {
            var bundle = BundleFile.Open(path);
            foreach (var (asset, kind) in bundle.Assets.ToList())
            {
                // The cast gives the branches a common type, and the null check covers the whole
                // switch: an asset that fails to load ends the benchmark instead of making a tree
                // look fast. Kinds other than text and image are read as scene templates.
                _ = kind switch
                {
                    AssetKind.Text => (object?)bundle.LoadAsset<TextAsset>(asset),
                    AssetKind.Image => bundle.LoadAsset<ImageAsset>(asset),
                    _ => bundle.LoadAsset<SceneTemplate>(asset),
                } ?? throw new InvalidOperationException($"{path}: asset {asset} did not load");
            }

            // Unloading lies inside the timed span, and it frees this bundle before the next one
            // or the next tree's turn.
            bundle.Unload();
        }

        return watch.Elapsed.TotalSeconds;
    }

    var times = bundlesOfTree.Select(_ => new List<double>()).ToList();
    // Runs LoadRounds + 1 times: round 0 warms the page cache and the compiled code and is not
    // recorded, which leaves 15 samples per tree.
    for (var round = 0; round <= LoadRounds; round++)
    {
        for (var i = 0; i < bundlesOfTree.Length; i++)
        {
            var seconds = Once(bundlesOfTree[i]);
            if (round > 0)
            {
                times[i].Add(seconds);
            }
        }
    }

    return [.. times.Select(Median)];
}

// "this tree" becomes "thistree", fit for a folder name and a URL without escaping.
static string Slug(string label) => new([.. label.Where(char.IsLetterOrDigit)]);

// Nothing here compiles the trees: each must already have its Release output.
static string Content(string treeRoot) => Path.Combine(treeRoot, "src/ContentTool/bin/Release/net10.0/content.dll");

static void Write(string source, byte[] bytes)
{
    Directory.CreateDirectory(Path.Combine(source, "big"));
    File.WriteAllBytes(Path.Combine(source, "big", "Big.bin"), bytes);
}

// With no seed, writes all the assets, asset i from seed 1000 + i. With a seed, rewrites just the
// middle one: for 1,024 assets that is a0512.bin, first made from seed 1512 and then from 7.
static void Assets(string source, int count, int? changedSeed)
{
    for (var i = 0; i < count; i++)
    {
        var path = Path.Combine(source, "big", "a" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin");
        if (changedSeed == null || i == count / 2)
        {
            BenchFiles.WriteRandom(path, 1 << 20, i == count / 2 && changedSeed is { } seed ? seed : 1000 + i);
        }
    }
}

static byte[] Random(int length, int seed)
{
    var bytes = new byte[length];
    // After new, the name means the library's generator; called without new, it means this local
    // function.
    new Random(seed).NextBytes(bytes);
    return bytes;
}

// Keeps the length: 1,000 bytes put into 40,000,000 cover offsets 20,000,000 to 20,000,999. The
// part must fit in the second half, or CopyTo throws. The input array is left untouched, as the
// other versions start from it.
static byte[] Replace(byte[] bytes, byte[] part)
{
    var copy = bytes.ToArray();
    part.CopyTo(copy, bytes.Length / 2);
    return copy;
}

// Moves the second half along by the part's length: 40,000,000 bytes and 1 MiB make 41,048,576,
// and nothing after the middle keeps its old offset.
static byte[] Insert(byte[] bytes, byte[] part) => [.. bytes.AsSpan(0, bytes.Length / 2), .. part, .. bytes.AsSpan(bytes.Length / 2)];

void CopySamples(string target) => CopyTree(Path.Combine(root, "samples", "content"), target);

// Adds and overwrites but removes nothing, so a caller that needs an exact copy must delete the
// target first. Empty folders are not carried over.
static void CopyTree(string from, string to)
{
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

static string Describe(string treeRoot)
{
    using var git = Process.Start(new ProcessStartInfo("git", ["-C", treeRoot, "log", "-1", "--format=%h %s"]) { RedirectStandardOutput = true, UseShellExecute = false })!;
    // Read to the end before waiting: git could otherwise block on a full pipe while this process
    // waits for it to exit.
    var line = git.StandardOutput.ReadToEnd().Trim();
    git.WaitForExit();
    return line.Length > 60 ? line[..60] + "..." : line;
}

// Null when the option is missing or is the last argument, which lets callers supply a default
// with ??. The following argument is taken as the value whatever it looks like.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}


static string Output(string file, params string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true })!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return output;
}

// Sorts the caller's list in place, so the order of the runs is lost. An even count gives the
// upper of the two middle values: 1, 2, 3, 4 gives 3. An empty list throws.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

// The shift binds tighter than the comparison, so the unit changes at 1,048,576 bytes, which
// prints as 1.00 MiB.
static string Size(long bytes) => bytes < 1 << 20 ? $"{bytes / 1024.0:0.0} KiB" : $"{bytes / 1048576.0:0.00} MiB";

/// <summary>One benchmark case: a name, what it is, and its versions as changes of the source folder.</summary>
internal sealed record Case(string Name, string What, List<(string Version, Action<string> Change)> Versions);
