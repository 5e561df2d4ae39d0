using System.Collections.Concurrent;
using System.IO.Enumeration;
using Engine.Chunks;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// What one update does with every file of its download list, worked out once, on a worker, from the digest lists,
/// the sizes file, the download journal and the installed files: each file is kept, fetched whole, continued from
/// its ".part" or rebuilt from an installed copy. The journal, the deletes before each request, the total shown, the
/// size question and the walk all read it; nothing decides a file's fate again. Immutable.
/// </summary>
public sealed class UpdatePlan
{
    /// <summary>Installed copies smaller than this are fetched whole: a rebuild would save too little to pay for its index.</summary>
    public const long MinRebuildBytes = 4L << 20;

    private UpdatePlan(IReadOnlyList<string> names, IReadOnlyList<UpdateFile> files, long? totalBytes, string? refusal, IReadOnlyList<string> notes)
    {
        Names = names;
        Files = files;
        ToFetch = [.. files.Where(f => f.Fate != eUpdateFate.Keep)];
        Kept = [.. files.Where(f => f.Fate == eUpdateFate.Keep).Select(f => f.Verified!)];
        var kept = Kept.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        Bundles = names.Count(n => !kept.Contains(n));
        TotalBytes = totalBytes;
        Refusal = refusal;
        Notes = notes;
    }

    /// <summary>The download list: the names the journal records as being replaced.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Every file of the list in download order (each bundle, then its manifest), kept ones included.</summary>
    public IReadOnlyList<UpdateFile> Files { get; }

    /// <summary>The files the walk brings, in download order.</summary>
    public IReadOnlyList<UpdateFile> ToFetch { get; }

    /// <summary>The files an earlier attempt verified that stay, as the journal records them.</summary>
    public IReadOnlyList<DownloadJournal.VerifiedFile> Kept { get; }

    /// <summary>Bundles the walk brings (each with its manifest file).</summary>
    public int Bundles { get; }

    /// <summary>The bytes the walk fetches, rebuilds counted by what they fetch, when the sizes file gives them; else null.</summary>
    public long? TotalBytes { get; }

    /// <summary>The bytes of the files to fetch that planned rebuilds take from installed copies instead.</summary>
    public long ReusedBytes => ToFetch.Where(f => f.RebuildPlan != null).Sum(f => Math.Max(0, f.ExpectedBytes!.Value - f.RebuildPlan!.FetchBytes!.Value));

    /// <summary>The bytes an earlier attempt left that are not fetched again: the files it verified, and the parts continued.</summary>
    public long ResumedBytes => Kept.Sum(f => f.Size) + ToFetch.Where(f => f.Fate == eUpdateFate.Resume).Sum(f => f.ResumableBytes);

    /// <summary>Why the update cannot start (the disk lacks room for it); nothing else was worked out then.</summary>
    public string? Refusal { get; }

    /// <summary>Lines for the log once the plan is made: the bundles whose rebuild could not be worked out.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>What a plan is made from, besides the journal and the installed files.</summary>
    /// <param name="Names">the download list, ending with the set's manifest bundle</param>
    /// <param name="Listed">the server list's digest by name</param>
    /// <param name="Sizes">the sizes file's size of every file to fetch; null when there is none</param>
    /// <param name="UrlPrefix">the remote bundle folder, ending in "/"</param>
    /// <param name="Folder">the local bundle folder, ending in "/"</param>
    /// <param name="RoomRefusal">given the bytes the update writes, why the disk cannot take them; null when it can</param>
    public sealed record Inputs(
        IReadOnlyList<string> Names,
        IReadOnlyDictionary<string, string?> Listed,
        IReadOnlyDictionary<string, long>? Sizes,
        string UrlPrefix,
        string Folder,
        Func<long, string?> RoomRefusal,
        TimeSpan ConnectTimeout)
    {
        /// <summary>Chunk indexes being read already, by bundle name (<see cref="ReadIndexesAhead"/>); a rebuild takes its own.</summary>
        public IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>>? IndexReads { get; init; }

        /// <summary>The local list's digest by name: what the installed copies are, which a kept chunk index must give.</summary>
        public IReadOnlyDictionary<string, string?> InstalledDigests { get; init; } = new Dictionary<string, string?>();

        /// <summary>
        /// Whether the last name is the set's manifest bundle, which is always fetched and never rebuilt; false for an
        /// update of some bundles of a later group while another brings that bundle.
        /// </summary>
        public bool EndsWithSetManifest { get; init; } = true;

        /// <summary>The names of listed bundles: all of them, but the set's manifest bundle at the end.</summary>
        public IEnumerable<string> Bundles => EndsWithSetManifest ? Names.Take(Names.Count - 1) : Names;
    }

    /// <summary>
    /// Starts reading the chunk index of every bundle of <paramref name="names"/> (the set's manifest bundle aside) that
    /// has an installed copy to rebuild from, as soon as the comparison knows them: the plan then finds them read.
    /// </summary>
    public static IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>> ReadIndexesAhead(IReadOnlyList<string> names, string urlPrefix, string folder, TimeSpan connectTimeout)
    {
        var installed = InstalledFiles.Of(folder, names.SelectMany(n => new[] { n, n + UpdateFile.OldSuffix }));
        var reads = new Dictionary<string, Task<(ChunkIndex Index, long Bytes)>>(StringComparer.Ordinal);
        foreach (var name in names.Take(names.Count - 1).Where(n => CopyToRebuildFrom(folder + n, n, installed) != null))
        {
            reads[name] = ChunkRebuildPlanner.StartIndexRead(urlPrefix + name + ChunkIndex.FileSuffix, connectTimeout);
        }

        return reads;
    }

    /// <summary>Makes the plan; reads the journal and looks at the installed files, and with the sizes file fetches the chunk indexes of the rebuilds.</summary>
    public static async Task<UpdatePlan> MakeAsync(Inputs inputs, CancellationToken cancel = default) => await Survey(inputs).FinishAsync(cancel);

    /// <summary>
    /// Makes the plan on a worker, its inputs too: both lists are read whole into maps for it, which for tens of
    /// thousands of bundles takes a frame's time. <paramref name="then"/> runs there as well, with a plan not refused.
    /// </summary>
    public static WorkerJob<(Inputs Inputs, UpdatePlan Plan)> MakeOnWorker(Func<Inputs> inputs, Action<UpdatePlan>? then = null) =>
        WorkerJob<(Inputs, UpdatePlan)>.Start(async () =>
        {
            var made = inputs();
            var plan = await MakeAsync(made);
            if (plan.Refusal == null)
            {
                then?.Invoke(plan);
            }

            return (made, plan);
        });

    /// <summary>
    /// The part of the plan the data folder alone gives, at once: what is kept, whether the disk has room, and which
    /// bundles have a copy to rebuild from; <see cref="Draft.FinishAsync"/> works out those rebuilds.
    /// </summary>
    public static Draft Survey(Inputs inputs)
    {
        // One listing of the folder instead of a lookup per file, and the sizes the plan reads taken at once: thousands
        // of bundles are looked at.
        var verified = DownloadJournal.Verified();
        var installed = InstalledFiles.Of(inputs.Folder, inputs.Names.Where(n => inputs.Listed.GetValueOrDefault(n) != null)
            .SelectMany(n => new[] { n, n + UpdateFile.OldSuffix }).Concat(verified.Keys));
        var kept = KeptFiles(inputs.Bundles, inputs.Listed, verified, installed);
        var sizes = inputs.Sizes;

        // The disk must hold every byte written, also those a rebuild takes from an installed copy (kept until the rename).
        if (sizes != null && inputs.RoomRefusal(sizes.Where(s => !kept.ContainsKey(s.Key)).Sum(s => s.Value)) is { } refusal)
        {
            return new Draft(inputs, installed, kept, [], refusal);
        }

        // With the sizes file, each rebuild is worked out before the start, so the total is the bytes really fetched.
        return new Draft(inputs, installed, kept, sizes == null ? [] : Candidates(inputs, kept, installed), null);
    }

    /// <summary>A plan whose rebuilds are still to be worked out.</summary>
    public sealed class Draft
    {
        private readonly Inputs _inputs;
        private readonly InstalledFiles _installed;
        private readonly Dictionary<string, DownloadJournal.VerifiedFile> _kept;
        private readonly List<Candidate> _candidates;

        internal Draft(Inputs inputs, InstalledFiles installed, Dictionary<string, DownloadJournal.VerifiedFile> kept, List<Candidate> candidates, string? refusal)
        {
            (_inputs, _installed, _kept, _candidates, Refusal) = (inputs, installed, kept, candidates, refusal);
        }

        /// <summary>Why the update cannot start; the plan then has nothing else.</summary>
        public string? Refusal { get; }

        /// <summary>True when finishing the plan fetches indexes and reads copies, which belongs on a worker.</summary>
        public bool HasRebuildsToWorkOut => _candidates.Count > 0;

        /// <summary>The plan, each rebuild worked out (its index fetched, its copy cut); one that cannot be is fetched whole, with a note.</summary>
        public async Task<UpdatePlan> FinishAsync(CancellationToken cancel = default)
        {
            var plans = new ConcurrentDictionary<string, ChunkRebuildPlan>(StringComparer.Ordinal);
            var failures = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            await Task.WhenAll(_candidates.Select(async c =>
            {
                try
                {
                    plans[c.Name] = await c.Planner.PlanAsync(c.Copy, cancel);
                }
                catch (ChunkRebuildException ex)
                {
                    failures[c.Name] = ex.Message;
                }
            }));
            return Finish(plans, failures);
        }

        /// <summary>The plan when no rebuild is to be worked out, at once.</summary>
        public UpdatePlan Finish() => HasRebuildsToWorkOut
            ? throw new InvalidOperationException("The plan's rebuilds are still to be worked out.")
            : Finish(new Dictionary<string, ChunkRebuildPlan>(), new Dictionary<string, string>());

        private UpdatePlan Finish(IReadOnlyDictionary<string, ChunkRebuildPlan> plans, IReadOnlyDictionary<string, string> failures)
        {
            var (inputs, kept, sizes) = (_inputs, _kept, _inputs.Sizes);
            if (Refusal != null)
            {
                return new UpdatePlan(inputs.Names, [], null, Refusal, []);
            }

            // Where rebuilds were worked out only those are tried; otherwise every listed bundle with a copy large
            // enough tries its rebuild when its turn comes.
            var copies = _candidates.ToDictionary(c => c.Name, c => c.Copy, StringComparer.Ordinal);
            var planned = _candidates.Count > 0;
            var files = new List<UpdateFile>();
            foreach (var name in inputs.Names)
            {
                foreach (var file in new[] { name, name + ".manifest" })
                {
                    var paths = new AssetBundlePath { strWebPath = inputs.UrlPrefix + file, strLocalPath = inputs.Folder + file };
                    if (kept.TryGetValue(file, out var verified))
                    {
                        files.Add(new UpdateFile(file, paths, eUpdateFate.Keep) { Verified = verified });
                        continue;
                    }

                    var resume = _installed.Has(file + UpdateFile.PartSuffix);
                    var entry = new UpdateFile(file, paths, resume ? eUpdateFate.Resume : eUpdateFate.Whole)
                    {
                        ThroughPart = true,
                        ExpectedBytes = sizes != null && sizes.TryGetValue(file, out var size) ? size : null,
                        ExpectedMd5 = inputs.Listed.TryGetValue(file, out var digest) ? digest : null,
                        ResumableBytes = resume ? Resumable(paths) : 0,
                    };

                    // A listed bundle may be rebuilt from its installed copy; the set's manifest bundle is small and unlisted.
                    if (file == name && entry.ExpectedMd5 != null)
                    {
                        entry = planned ? Planned(entry, plans, copies) : Unplanned(entry, _installed, inputs.InstalledDigests);
                    }

                    files.Add(entry);
                }
            }

            var total = sizes?.Where(s => !kept.ContainsKey(s.Key)).Sum(s => s.Value)
                - files.Where(f => f.RebuildPlan != null).Sum(f => Math.Max(0, f.ExpectedBytes!.Value - f.RebuildPlan!.FetchBytes!.Value))
                - files.Sum(f => f.Fate == eUpdateFate.Rebuild ? 0 : f.ResumableBytes);
            var notes = _candidates.Where(c => !plans.ContainsKey(c.Name))
                .Select(c => DownLoadTask.NotRebuilt(c.Name, failures.GetValueOrDefault(c.Name) ?? "it could not be worked out")).ToList();
            return new UpdatePlan(inputs.Names, files, total, null, notes);
        }
    }

    // A part whose record names this URL is continued from its end; the answer tells whether the server agrees.
    private static long Resumable(AssetBundlePath paths) =>
        Uri.TryCreate(paths.strWebPath, UriKind.Absolute, out var url) ? Engine.Net.DownloadTarget.ResumableBytes(paths.strLocalPath + UpdateFile.PartSuffix, url) : 0;

    /// <summary>A bundle of a plan whose rebuilds were worked out: rebuilt only when its rebuild was.</summary>
    private static UpdateFile Planned(UpdateFile entry, IReadOnlyDictionary<string, ChunkRebuildPlan> plans, IReadOnlyDictionary<string, string> copies) =>
        plans.TryGetValue(entry.Name, out var plan)
            ? entry with { Fate = eUpdateFate.Rebuild, CopyNow = copies[entry.Name], RebuildPlan = plan }
            : entry;

    /// <summary>
    /// A bundle whose rebuild is worked out when its turn comes, when it has a copy to rebuild from; else a copy moved
    /// aside, when the folder has one, goes (a file with none is cleared by its own request).
    /// </summary>
    private static UpdateFile Unplanned(UpdateFile entry, InstalledFiles installed, IReadOnlyDictionary<string, string?> digests) =>
        CopyToRebuildFrom(entry.Path.strLocalPath, entry.Name, installed) is { } copy
            ? entry with { Fate = eUpdateFate.Rebuild, CopyNow = copy, KeptIndex = KeptIndexOf(entry.Name, copy, installed, digests) }
            : entry with { DeleteOldCopy = installed.Has(entry.Name + UpdateFile.OldSuffix) };

    /// <summary>The copy's kept chunk index, when it is still the copy's: of its size now, and of the digest the local list gives it.</summary>
    private static ChunkIndex? KeptIndexOf(string name, string copy, InstalledFiles installed, IReadOnlyDictionary<string, string?> digests) =>
        KeptChunkIndexes.Read(name, installed.SizeOf(System.IO.Path.GetFileName(copy)), digests.GetValueOrDefault(name));

    /// <summary>
    /// The installed copy of <paramref name="local"/> large enough to rebuild from: the file under its name, else the one
    /// an attempt that was cut moved aside; null for none.
    /// </summary>
    private static string? CopyToRebuildFrom(string local, string name, InstalledFiles installed) =>
        installed.SizeOf(name) >= MinRebuildBytes ? local
        : installed.SizeOf(name + UpdateFile.OldSuffix) >= MinRebuildBytes ? local + UpdateFile.OldSuffix
        : null;

    /// <summary>The files directly in the bundle folder, listed once, with the sizes the plan reads.</summary>
    internal sealed class InstalledFiles
    {
        private readonly HashSet<string> _names;
        private readonly ConcurrentDictionary<string, long> _sizes = new(StringComparer.Ordinal);
        private readonly string _folder;

        private InstalledFiles(string folder, HashSet<string> names) => (_folder, _names) = (folder, names);

        /// <summary>Lists <paramref name="folder"/> once, taking the sizes of those of <paramref name="sized"/> that are there as it goes.</summary>
        public static InstalledFiles Of(string folder, IEnumerable<string> sized)
        {
            var installed = new InstalledFiles(folder, new HashSet<string>(StringComparer.Ordinal));
            if (!Directory.Exists(folder))
            {
                return installed;
            }

            var wanted = sized.ToHashSet(StringComparer.Ordinal);
            var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = true };
            var entries = new FileSystemEnumerable<string>(folder, (ref FileSystemEntry e) => e.FileName.ToString(), options)
            {
                ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory,
            };
            var present = new List<string>();
            foreach (var name in entries)
            {
                installed._names.Add(name);
                if (wanted.Contains(name))
                {
                    present.Add(name);
                }
            }

            // The listing gives no sizes here (each is one more look at the file, as by its path), so the files wanted
            // are looked at several at once: one after another, 50,000 took a quarter of a second on a busy machine.
            Parallel.ForEach(present, name =>
            {
                if (new FileInfo(folder + name) is { Exists: true } info)
                {
                    installed._sizes[name] = info.Length;
                }
            });
            return installed;
        }

        public bool Has(string name) => _names.Contains(name);

        /// <summary>The file's size in bytes; 0 when it is not there.</summary>
        public long SizeOf(string name) =>
            !_names.Contains(name) ? 0 : _sizes.GetOrAdd(name, n => new FileInfo(_folder + n) is { Exists: true } info ? info.Length : 0);
    }

    /// <summary>A rebuild to work out: the bundle, its planner, and the copy to read now.</summary>
    internal sealed record Candidate(string Name, ChunkRebuildPlanner Planner, string Copy);

    /// <summary>
    /// Each changed, listed and sized bundle (the set's manifest bundle aside) with an installed copy of at least
    /// <see cref="MinRebuildBytes"/>, under its name or moved aside by an attempt that was cut.
    /// </summary>
    private static List<Candidate> Candidates(Inputs inputs, Dictionary<string, DownloadJournal.VerifiedFile> kept, InstalledFiles installed)
    {
        var candidates = new List<Candidate>();
        foreach (var name in inputs.Bundles)
        {
            if (kept.ContainsKey(name) || !inputs.Listed.TryGetValue(name, out var digest) || digest == null || !inputs.Sizes!.TryGetValue(name, out var size))
            {
                continue;
            }

            var local = inputs.Folder + name;
            if (CopyToRebuildFrom(local, name, installed) is not { } copy)
            {
                continue;
            }

            try
            {
                var planner = new ChunkRebuildPlanner(inputs.UrlPrefix + name, local + UpdateFile.PartSuffix)
                {
                    OldIndex = KeptIndexOf(name, copy, installed, inputs.InstalledDigests),
                    IndexUrl = inputs.UrlPrefix + name + ChunkIndex.FileSuffix,
                    IndexRead = inputs.IndexReads?.GetValueOrDefault(name),
                    ExpectedMd5 = digest,
                    ExpectedBytes = size,
                    ConnectTimeout = inputs.ConnectTimeout,
                };
                candidates.Add(new Candidate(name, planner, copy));
            }
            catch (Exception ex) when (ex is UriFormatException or ArgumentException)
            {
                // The whole download of that URL fails with its own cause.
            }
        }

        return candidates;
    }

    /// <summary>
    /// The files an earlier attempt of this update verified that are still this update's: a bundle whose recorded
    /// digest is the one the server lists now, still of its recorded size, and its manifest, when the bundle is kept
    /// and the manifest was complete (manifests depend on their bundle alone). The set's manifest bundle (which has no
    /// listed digest anyway) is always fetched, so a walk that ends with it never runs empty.
    /// </summary>
    private static Dictionary<string, DownloadJournal.VerifiedFile> KeptFiles(
        IEnumerable<string> bundles, IReadOnlyDictionary<string, string?> listed, IReadOnlyDictionary<string, DownloadJournal.VerifiedFile> verified, InstalledFiles installed)
    {
        var kept = new Dictionary<string, DownloadJournal.VerifiedFile>(StringComparer.Ordinal);
        if (verified.Count == 0)
        {
            return kept;
        }

        bool Intact(DownloadJournal.VerifiedFile file) => installed.Has(file.Name) && installed.SizeOf(file.Name) == file.Size;

        foreach (var name in bundles)
        {
            if (verified.TryGetValue(name, out var bundle) && listed.TryGetValue(name, out var digest)
                && string.Equals(bundle.Md5, digest, StringComparison.OrdinalIgnoreCase) && Intact(bundle))
            {
                kept[name] = bundle;
                if (verified.TryGetValue(name + ".manifest", out var manifest) && Intact(manifest))
                {
                    kept[manifest.Name] = manifest;
                }
            }
        }

        return kept;
    }
}
