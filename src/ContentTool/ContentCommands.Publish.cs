/*
 * Sends a published folder to an object store, either whole through the publish command or, after
 * a local promotion, as the live pointer with the signatures it changed. Both paths take the
 * address, client and store name from StoreOptions and hand them to a ContentPublish. The command
 * leaves the whole upload to one PublishAsync call and then sums up its result. PromoteInStore
 * works in steps whose order matters: it compares the version with the store, runs the local
 * promotion, decides again, and only then sends.
 */
using System.CommandLine;
using Amazon.S3;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;

namespace ContentTool;

/// <summary>Publishing to an object store: the whole folder, or after a promotion the live pointer alone.</summary>
public static partial class ContentCommands
{
    private const string PointerKept = "the live pointer in the store was not changed.";

    private static Command PublishCommand(TextWriter output, TextWriter error, bool errorIsTerminal)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var store = StoreOptions.Make(required: true);
        var force = new Option<bool>("--force")
        {
            Description = "Replace files of a published version that the store holds with other bytes (caches and players keep the old ones); refused otherwise.",
        };
        var stage = new Option<bool>("--stage") { Description = "Send the versions but leave the store's live pointer as it is; content promote --to makes one live." };
        var threshold = new Option<long>("--part-threshold")
        {
            Description = "Files over this many bytes go up in parts (several at once, never more than 1,000 parts).",
            DefaultValueFactory = _ => PublishSettings.DefaultPartThreshold,
            CustomParser = OptionChecks.ByteCount,
            HelpName = "BYTES",
        };
        var command = new Command(
            "publish",
            "Upload a published folder to an S3-compatible object store: every version's files, then the digest lists' signatures and the digest lists, "
            + "then the live pointer's signature and the pointer, each with its Cache-Control; what the store holds with the same bytes is skipped.")
        {
            dir, force, stage, threshold,
        };
        store.AddTo(command);
        command.SetAction((p, cancel) => GuardedAsync(error, PointerKept, async () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            var settings = new PublishSettings(p.GetValue(store.Jobs), p.GetValue(force), p.GetValue(stage), p.GetValue(threshold));
            var address = store.Address(p);
            using var client = store.Client(p);
            var clock = new SystemClock();
            var status = new StatusLine(error, errorIsTerminal, clock, 2);
            // The clock is made just before the upload, so its seconds serve as the time spent.
            // The floor of 0.001 keeps the rate finite at the very start: 5,000 bytes at 0 seconds
            // show as 5,000,000 a second instead of dividing by zero.
            var publisher = new ContentPublish(client, address, store.Name(p), folder, settings)
            {
                Progress = (files, of, bytes, total) => status.Update($"[{files}/{of} files] {Size(bytes)} of {Size(total)}, {Size((long)(bytes / Math.Max(clock.NowSeconds, 0.001)))}/s"),
            };
            ContentPublish.Published published;
            try
            {
                published = await publisher.PublishAsync(warning => status.WriteLine(error, "content: warning: " + warning), cancel);
            }
            finally
            {
                // Runs on failure too, so the progress line is ended before either the summary or
                // an error message is printed.
                status.Finish(null);
            }

            // The invariant culture keeps the decimal point the same on every machine: 12.34
            // seconds print as 12.3, never 12,3.
            var seconds = clock.NowSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            var sent = published.Uploaded == 0 ? "nothing to send" : $"{published.Uploaded} files sent ({Size(published.Bytes)})";
            var forced = published.Forced.Count == 0 ? "" : $", {published.Forced.Count} of them replacing a published version's files (--force)";
            // Staging is tested first, since such a run leaves the pointer alone whatever
            // PointerSent says. In the other two cases the version named is read from the local
            // folder's pointer, not fetched from the store.
            var pointer = settings.Stage ? $"; staged: the store's live pointer is as it was, content promote --to makes a version live"
                : published.PointerSent ? $"; the live pointer now names version {LiveVersion(folder)}"
                : $"; the live pointer already named version {LiveVersion(folder)}";
            output.WriteLine($"published {folder.Root} to {address} in {seconds} s: {sent}{forced}, {published.Kept} already there{pointer}");
            return Ok;
        }));
        return command;
    }

    /// <summary>After a local promotion, the store's pointer pair: but only once the store holds the whole version.</summary>
    private static async Task PromoteInStore(
        ParseResult p, StoreOptions store, PublishedFolder folder, string version, Func<string> promote, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var address = store.Address(p);
        using var client = store.Client(p);
        // Only the job count is passed, so force, stage and the part threshold stay at the
        // defaults of PublishSettings.
        var publisher = new ContentPublish(client, address, store.Name(p), folder, new PublishSettings(p.GetValue(store.Jobs)));
        // The slash after the version keeps out versions that merely begin alike: "1.2/" does not
        // match "1.20/file".
        var files = PublishPlan.LocalFiles(folder, _ => { }).Where(f => f.StartsWith(version + "/", StringComparison.Ordinal)).ToList();
        // An empty list has to stop here: with no files to compare, nothing would count as missing
        // below and an absent version would pass as complete.
        if (files.Count == 0)
        {
            throw new BundleException($"version {version} does not exist in {folder.Root} (there is no {version}/{ContentBuild.DigestListFile}); nothing changed.");
        }

        var listed = await publisher.ListAsync(version + "/", cancel);
        // Whatever is not the same counts as missing, so a file the store holds with other bytes
        // blocks the promotion just as an absent one does.
        var missing = (await publisher.DecideAsync(files, listed, cancel)).Where(d => d.Outcome != PublishPlan.Outcome.Same).ToList();
        if (missing.Count > 0)
        {
            throw new StoreException(
                $"{address}: version {version} is not complete in the store ({missing.Count} of its {files.Count} files are missing or differ, such as {missing[0].Relative}); "
                + $"send it first (content publish {folder.Root} --to {address} --stage); nothing changed.");
        }

        // The promotion itself happens inside this call, which returns the text to print. The
        // checks that end in "nothing changed" must stay above it; a failure below leaves the
        // local folder promoted.
        output.WriteLine(promote());

        // A promotion signing with a new key adds its signature to the version's signature files, which go up first;
        // a new publisher, as the files it read before have changed.
        publisher = new ContentPublish(client, address, store.Name(p), folder, new PublishSettings(p.GetValue(store.Jobs)));
        // The store listing from before the promotion is used again, while the local files are
        // compared afresh. A signature file that now differs is marked Replace whatever was
        // decided for it, because the promotion changes it on purpose; other files keep their
        // outcome.
        var signatures = (await publisher.DecideAsync(files, listed, cancel))
            .Where(d => d.Outcome != PublishPlan.Outcome.Same)
            .Select(d => d.Relative.EndsWith(ReleaseSignature.FileSuffix, StringComparison.Ordinal) ? d with { Outcome = PublishPlan.Outcome.Replace } : d);
        // The signature is listed ahead of the pointer it signs. A file with no size in the folder
        // is left out, so a release without a signature sends the pointer alone.
        var pointerFiles = new[] { LiveRelease.SignatureFile, LiveRelease.PointerFile }.Where(f => folder.SizeOf(f) != null).ToList();
        var live = await publisher.ListAsync(ContentBuild.ServerConfigFolder + "/", cancel);
        try
        {
            await publisher.SendAsync([.. signatures, .. await publisher.DecideAsync(pointerFiles, live, cancel)], live, w => error.WriteLine("content: warning: " + w), cancel);
        }
        catch (StoreException ex)
        {
            var promoted = folder.PathOf(LiveRelease.PointerFile);
            // By now the two sides disagree, so the message gives the state of both and the
            // command that brings the store into line. The trimmed full stop lets the sentence run
            // on: "timed out." becomes "timed out; ...".
            throw new StoreException($"{ex.Message.TrimEnd('.')}; {promoted} is promoted, the store's live pointer is not: content publish {folder.Root} --to {address} sends it.");
        }

        output.WriteLine($"{address}: the live pointer now names version {version}");
    }

    /// <summary>
    /// Falls back to "(none)" both when the folder has no pointer file and when no version can be
    /// got from its bytes.
    /// </summary>
    private static string LiveVersion(PublishedFolder folder) =>
        (folder.Read(LiveRelease.PointerFile) is { } bytes ? ContentPublish.LivePointerVersion(bytes) : null) ?? "(none)";

    /// <summary>The options that say where the store is.</summary>
    private sealed record StoreOptions(Option<string?> To, Option<string?> Endpoint, Option<string?> Region, Option<int> Jobs)
    {
        public static StoreOptions Make(bool required) => new(
            new Option<string?>("--to")
            {
                Description = "The bucket, and a key prefix the folder's paths go under: s3://BUCKET or s3://BUCKET/PREFIX. "
                    + "Credentials come from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, else from the profile AWS_PROFILE names (or \"default\") "
                    + "in the shared credentials file; never from the command line.",
                Required = required,
                HelpName = "s3://BUCKET[/PREFIX]",
            }.Checked(StoreAddress.Problem),
            new Option<string?>("--endpoint")
            {
                Description = "The URL of an S3-compatible store (addressed by path); without it, the service's own endpoint of the region.",
                HelpName = "URL",
            }.Checked(StoreClient.EndpointProblem),
            new Option<string?>("--region") { Description = $"The store's region; default AWS_REGION, else {StoreClient.DefaultRegion}.", HelpName = "R" },
            new Option<int>("--jobs")
            {
                Description = "Requests in flight at once, files and parts of big files together, from 1 to 64.",
                DefaultValueFactory = _ => PublishSettings.DefaultJobs,
                CustomParser = OptionChecks.Jobs,
                HelpName = "N",
            });

        public void AddTo(Command command)
        {
            command.Options.Add(To);
            command.Options.Add(Endpoint);
            command.Options.Add(Region);
            command.Options.Add(Jobs);
            command.Validators.Add(result =>
            {
                // Looks for options typed on the command line, not for values: --jobs has a
                // default, so its value alone would not show that it was given. With --region and
                // --jobs but no --to, the error names --region, the earlier in the array.
                if (result.GetValue(To) == null && new Option[] { Endpoint, Region, Jobs }.FirstOrDefault(o => result.GetResult(o) is { Implicit: false }) is { } alone)
                {
                    result.AddError($"{alone.Name} needs {To.Name}: it says how to reach the store.");
                }
            });
        }

        /// <summary>
        /// Call only when --to was given; its text has by then been through the
        /// StoreAddress.Problem check attached to the option.
        /// </summary>
        public StoreAddress Address(ParseResult p) => StoreAddress.Parse(p.GetValue(To)!)!;

        /// <summary>The store as a person names it in a message: its endpoint, or the service.</summary>
        public string Name(ParseResult p) => p.GetValue(Endpoint) is { } url ? "the store at " + url : "the store";

        /// <summary>
        /// Makes a new client on each call, which the caller must dispose. The job count goes to
        /// the client as well as to PublishSettings, so both work from the same number.
        /// </summary>
        public AmazonS3Client Client(ParseResult p) => StoreClient.Create(p.GetValue(Endpoint), p.GetValue(Region), p.GetValue(Jobs));
    }
}
