/*
 * Turns the tool's arguments into one command's work and an exit code. Run builds the command tree
 * and parses; any parse error ends there as a single line and a usage code, otherwise the chosen
 * command's action runs. The actions read their values from the ParseResult, hand the work to the
 * engine's types and print results to the output writer, warnings and failures to the error
 * writer. Guarded and GuardedAsync wrap the actions so that expected failures become one line and
 * exit code 1, while other exceptions pass through. The class keeps no mutable state; the writers
 * are handed to each factory and captured by its action.
 */
using System.CommandLine;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace ContentTool;

/// <summary>The command line of the content tool. Exit codes: 0 done, 1 the work failed or found problems, 2 a usage error.</summary>
public static partial class ContentCommands
{
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>
    /// Comes from Run before any action has started, and also from serve's action when the given
    /// address or port cannot be listened on.
    /// </summary>
    public const int Usage = 2;

    /// <param name="errorIsTerminal">progress on <paramref name="error"/> is one line redrawn in place</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool errorIsTerminal = false)
    {
        var root = new RootCommand("Packs bundles, builds and checks the content server's files, and serves them for development.")
        {
            PackCommand(output, error),
            BuildCommand(output, error, errorIsTerminal),
            ServeCommand(output, error),
            VerifyCommand(output, error),
            KeygenCommand(output, error),
            PromoteCommand(output, error),
            DiffCommand(output, error),
            PublishCommand(output, error, errorIsTerminal),
        };

        var parse = root.Parse(args);
        // Tested before Invoke, so a wrong command line reaches no action and its wording is
        // decided here. The hint names the command that was recognised, for example 'content build
        // --help', or plain 'content --help' when none was.
        if (parse.Errors.Count > 0)
        {
            // One line however many values are wrong, so a script's log shows the whole reason in one place.
            var command = parse.CommandResult.Command == root ? "content" : "content " + parse.CommandResult.Command.Name;
            error.WriteLine($"content: {UsageReason(parse)} See '{command} --help'.");
            return Usage;
        }

        // Signals stay with the web host that serve runs, as they were before serve's action became asynchronous.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// Every wrong value in one line; but a mistyped option alone, with the name it most likely meant, since its value
    /// is then unmatched too and the option it stood for is missing, which would only repeat the one slip.
    /// </summary>
    private static string UsageReason(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        // A bare word counts as a mistyped name only where subcommands exist, as in "content
        // biuld". After a command without subcommands, such as build, only a token with a leading
        // dash does, as in "--verison"; a surplus plain word there falls through to the joined
        // errors below.
        if (parse.UnmatchedTokens.FirstOrDefault() is { } unknown && (unknown.StartsWith('-') || command.Subcommands.Count > 0))
        {
            // The candidates are the names and aliases of this command's own options plus its
            // subcommands. The name is put in front because Aliases does not contain it.
            var names = command.Options.SelectMany(o => o.Aliases.Prepend(o.Name)).Concat(command.Subcommands.Select(c => c.Name));
            return NearestName.Unrecognized(unknown, names);
        }

        return string.Join(' ', parse.Errors.Select(e => ErrorText.Plain(e.Message)));
    }

    private static Command PackCommand(TextWriter output, TextWriter error)
    {
        var bundle = new Argument<string>("BUNDLE-FILE") { Description = "The bundle file to write." };
        var assets = new Argument<string[]>("ASSET-FILE")
        {
            Description = "Files to pack; *.template.json are templates, *.png images, the rest raw bytes. An asset is named by its file name up to the first dot.",
            Arity = ArgumentArity.OneOrMore,
        };
        var command = new Command("pack", "Pack files into one bundle.") { bundle, assets };
        command.SetAction(p => Guarded(error, () =>
        {
            // ToList forces all the files to be read now, so a missing one fails before the bundle
            // file is touched. Only the file name is passed on, without its folder: a/x.json and
            // b/x.json both arrive as x.json.
            var files = p.GetValue(assets)!.Select(f => new SourceFile(System.IO.Path.GetFileName(f), ReadInput(f))).ToList();
            var bytes = BundlePacker.Pack(files, p.GetValue(bundle)!);
            // Written only once the whole bundle has been packed in memory, so a packing failure
            // leaves an existing bundle file as it was.
            AtomicFile.WriteAllBytes(p.GetValue(bundle)!, bytes);
            output.WriteLine($"packed {files.Count} assets into {p.GetValue(bundle)} ({bytes.Length} bytes, md5 {ContentBuild.Digest(bytes)})");
            return Ok;
        }));
        return command;
    }

    private static Command BuildCommand(TextWriter output, TextWriter error, bool errorIsTerminal)
    {
        var o = new BuildOptions();
        var command = new Command("build", "Build the content server's files for one resource version from bundle sources; the version goes live at once unless --stage is given.")
        {
            o.Src, o.OutDir, o.Version, o.ResUrl, o.UpdateList, o.Channel, o.Set, o.Packaged, o.Force, o.SignKey, o.ExpiresIn, o.ChunkThreshold, o.Stage,
        };
        // Adds a rule across two options, which a check on one option's value could not express.
        RequireSignKey(command, o.ExpiresIn, o.SignKey);
        command.SetAction(p => Guarded(error, () => Build(p, o, output, error, errorIsTerminal)));
        return command;
    }

    /// <summary>
    /// Reads the key and settings, then the sources, then builds, and last measures the result for
    /// the summary line. Failures are left to the caller's Guarded, so this returns only Ok.
    /// </summary>
    private static int Build(ParseResult p, BuildOptions o, TextWriter output, TextWriter error, bool errorIsTerminal)
    {
        // The limit of 2 splits at the first equals sign only, so "a=b=c" becomes field "a" with
        // value "b=c". The second piece exists only if the pair has an equals sign, so this relies
        // on the check attached to --set.
        var fields = (p.GetValue(o.Set) ?? []).Select(pair => pair.Split('=', 2)).Select(kv => KeyValuePair.Create(kv[0], kv[1])).ToList();
        // The settings below hold this key but do not own it; it is disposed when this method
        // returns, so nothing may keep the settings for later signing.
        using var key = p.GetValue(o.SignKey) is { } keyFile ? KeyFiles.ReadPrivate(keyFile) : null;
        var settings = new BuildSettings(
            p.GetValue(o.Version)!,
            p.GetValue(o.ResUrl)!,
            p.GetValue(o.UpdateList) ?? "",
            p.GetValue(o.Channel)!,
            fields,
            p.GetValue(o.Packaged) != null,
            p.GetValue(o.Force),
            key,
            p.GetValue(o.ChunkThreshold),
            p.GetValue(o.ExpiresIn),
            p.GetValue(o.Stage));
        // Warns when an unsigned build goes live in a folder that already has a pointer signature.
        // A staged build leaves the pointer alone and needs no warning. The file is looked for
        // before the build writes anything.
        if (key == null && !settings.Stage && File.Exists(System.IO.Path.Combine(p.GetValue(o.OutDir)!, LiveRelease.SignatureFile)))
        {
            error.WriteLine("content: warning: " + LiveRelease.UnsignedWarning);
        }

        void Warn(string warning) => error.WriteLine("content: warning: " + warning);
        var sources = BuildInput.Read(p.GetValue(o.Src)!, Warn);
        // Needs the bundle names, so it can only follow the reading of the sources. The with
        // expression makes a copy; settings without Groups must not reach the build.
        settings = settings with { Groups = BuildInput.ReadGroups(p.GetValue(o.Src)!, sources.Keys, Warn) };
        var clock = new SystemClock();
        var status = new StatusLine(error, errorIsTerminal, clock, 0);
        int written;
        // Kept in a variable because its Kept count is read after the build for the summary. The
        // second folder is null when --packaged is absent.
        var target = new ContentOutput(p.GetValue(o.OutDir)!, p.GetValue(o.Packaged));
        // The status line and a failure message share the error writer. Finishing in the finally
        // block ends the progress line on both paths, before Guarded prints a cause.
        try
        {
            written = ContentBuild.Build(sources, settings, target, (i, n, name) => status.Update($"[{i}/{n}] bundle {name}"));
        }
        finally
        {
            status.Finish(null);
        }

        var bundleFolder = System.IO.Path.Combine(p.GetValue(o.OutDir)!, settings.Version, "AssetBundles");
        // Measures the bundles of this version on disk, including those the build left unchanged.
        // A listed bundle that is absent makes Length throw a FileNotFoundException, which Guarded
        // reports as a failure.
        var bytes = sources.Keys.Sum(name => new FileInfo(System.IO.Path.Combine(bundleFolder, name)).Length);
        // The invariant culture keeps the point as decimal separator whatever the machine's
        // settings: 2.54 prints as 2.5, never 2,5.
        var seconds = clock.NowSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var also = settings.Packaged ? " and " + p.GetValue(o.Packaged) : "";
        var kept = target.Kept == 0 ? "" : $", {ByteSize.Count(target.Kept, "unchanged file")} kept as they were";
        var staged = settings.Stage ? $"; staged: {LiveRelease.PointerFile} is unchanged, content promote --version {settings.Version} makes it live" : "";
        // The build's count includes the files it kept, so they are subtracted: 12 counted with 9
        // kept reads "3 files written" and "9 unchanged files kept".
        var files = ByteSize.Count(written - target.Kept, "file");
        output.WriteLine($"built version {settings.Version}: {ByteSize.Count(sources.Count, "bundle")} ({Size(bytes)}), {files} written to {p.GetValue(o.OutDir)}{also}{kept} in {seconds} s{staged}");
        return Ok;
    }

    /// <summary>The arguments and options of content build, in the order its help lists them.</summary>
    private sealed class BuildOptions
    {
        /// <summary>
        /// Runs after the property initializers, so the SignKey handed over is the same option
        /// object the command registers.
        /// </summary>
        public BuildOptions() => ExpiresIn = ExpiresInOption(SignKey);

        public Argument<string> Src { get; } = new("SRC") { Description = "Folder with one subfolder per bundle, named like the bundle." };

        public Option<string> OutDir { get; } = new("--out") { Description = "Folder to write the content server's files into.", Required = true, HelpName = "DIR" };

        public Option<string> Version { get; } = new Option<string>("--version")
        {
            Description = "Resource version: the server folder of this build's digest list and bundles, without spaces or slashes.",
            Required = true,
            HelpName = "V",
        }.Checked(OptionChecks.VersionProblem);

        public Option<string> ResUrl { get; } = new Option<string>("--resurl")
        {
            Description = "The \"resurl\" of the server configuration: where the versions are served; an absolute http(s) URL without a trailing slash.",
            Required = true,
            HelpName = "URL",
        }.Checked(OptionChecks.ResUrlProblem);

        public Option<string> UpdateList { get; } = new("--update-list")
        {
            Description = "The \"updateList\" of the server configuration (launcher builds that must update).",
            DefaultValueFactory = _ => "",
            HelpName = "TEXT",
        };

        public Option<string> Channel { get; } = new("--channel-id")
        {
            Description = "The channel id written to the packaged channel_config.json.",
            DefaultValueFactory = _ => BuildSettings.DefaultChannelId,
            HelpName = "ID",
        };

        /// <summary>
        /// Repeated use collects into one array, and Build keeps the pairs in that order. The check
        /// judges one pair at a time.
        /// </summary>
        public Option<string[]> Set { get; } = new Option<string[]>("--set")
        {
            Description = "Another server configuration field: " + string.Join(", ", BuildSettings.SettableFields) + ". May be repeated.",
            HelpName = "FIELD=VALUE",
            DefaultValueFactory = _ => [],
        }.Checked(OptionChecks.SetProblem);

        /// <summary>
        /// Serves as both switch and folder: Build turns "not null" into the Packaged setting and
        /// passes the path itself to ContentOutput.
        /// </summary>
        public Option<string?> Packaged { get; } = new("--packaged")
        {
            Description = "Also write the app's packaged files (ServerConfig.json, channel_config.json, MD5/, AssetBundles/) into this folder.",
            HelpName = "DIR",
        };

        public Option<bool> Force { get; } = new("--force") { Description = "Rebuild a version that is already built with other content (players holding it are not told)." };

        public Option<string?> SignKey { get; } = SignKeyOption(
            "Sign the digest list with this private key (from content keygen), writing MD5/MD5Diff.json.sig, "
            + "and the live pointer as the next release, writing online_0/ServerConfig.json.sig.");

        public Option<double> ExpiresIn { get; }

        /// <summary>
        /// Also silences the unsigned warning in Build and adds the hint about content promote to
        /// its summary line.
        /// </summary>
        public Option<bool> Stage { get; } = new("--stage")
        {
            Description = "Write the version's files but leave online_0/ServerConfig.json as it is, so players do not see the version "
                + "until content promote makes it live. Without it a build goes live at once.",
        };

        public Option<long> ChunkThreshold { get; } = new("--chunk-threshold")
        {
            Description = "Write a chunk index (NAME.chunks) beside every bundle over this many bytes, "
                + "so players holding an older copy fetch only its changed chunks; 0 for every bundle.",
            DefaultValueFactory = _ => BuildSettings.DefaultChunkThreshold,
            CustomParser = OptionChecks.ByteCount,
            HelpName = "BYTES",
        };
    }

    private static Command ServeCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 8080, CustomParser = OptionChecks.Port, HelpName = "N" };
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1", HelpName = "ADDRESS" }.Checked(OptionChecks.BindProblem);
        var command = new Command("serve", "Serve a published folder over HTTP for development, logging each request.") { dir, port, bind };
        command.SetAction((p, cancel) => GuardedAsync(error, null, async () =>
        {
            var folder = p.GetValue(dir)!;
            // Checked first, so a wrong folder is reported as such and no server starts.
            // DirectoryNotFoundException is an IOException, so GuardedAsync turns it into exit
            // code 1.
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"{folder}: no such folder.");
            }

            // Declared outside the try so the block can cover the start alone. An IOException
            // while the server is running then goes to GuardedAsync as failed work and is not
            // mistaken for a bad address.
            WebApplication app;
            string url;
            try
            {
                (app, url) = await ContentServer.StartAsync(folder, p.GetValue(bind)!, p.GetValue(port), output);
            }
            catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException)
            {
                // An address of another machine or a port already taken: the values given cannot be used here.
                var cause = ex as System.Net.Sockets.SocketException ?? ex.InnerException as System.Net.Sockets.SocketException;
                // Prefers the socket's own message, whether the SocketException came directly or
                // inside another exception. It is lowered and loses its final dot to fit the
                // parentheses: "Address already in use." becomes "address already in use".
                error.WriteLine($"content: --bind {p.GetValue(bind)} --port {p.GetValue(port)}: cannot listen there ({(cause?.Message ?? ex.Message).ToLowerInvariant().TrimEnd('.')}).");
                return Usage;
            }

            // Printed after the start because the address comes from the running server, which
            // matters when port 0 let the system choose. The flush lets a script reading
            // redirected output see it while the command goes on waiting.
            output.WriteLine($"serving {folder} at {url}");
            output.Flush();
            // Holds the command open until the host shuts down or the token is cancelled; either
            // way of ending returns Ok.
            await app.WaitForShutdownAsync(cancel);
            return Ok;
        }));
        return command;
    }

    private static Command VerifyCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var version = new Option<string>("--version") { Description = "Resource version to check.", Required = true, HelpName = "V" }.Checked(OptionChecks.VersionProblem);
        var trustKey = TrustKeyOption(
            "The digest list must be signed with the private key of this public key (KEYFILE.pub of content keygen), and so must the live pointer, which must not have expired.");
        var command = new Command(
            "verify",
            "Check that every bundle listed for a version exists and matches its digest, the sizes file, the chunk indexes, the bundle groups, "
            + "and with --trust-key the signatures and the live pointer's expiry.")
        {
            dir, version, trustKey,
        };
        command.SetAction(p => Guarded(error, () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            // Without --trust-key this holds no keys, and the live pointer check below is skipped.
            using var keys = TrustedKeys.Read(p.GetValue(trustKey)!);
            var problems = ContentVerify.Verify(folder.Read, p.GetValue(version)!, keys.Keys, folder.OpenRead);
            string? live = null;
            // The pointer's problems join the same list, so they count in the total and in the
            // exit code: one bad bundle and one pointer problem give "2 problems".
            if (keys.Keys.Count > 0)
            {
                var (pointerProblems, liveLine) = ContentVerify.VerifyLivePointer(folder.Read, keys.Keys, DateTimeOffset.UtcNow);
                problems.AddRange(pointerProblems);
                live = liveLine;
            }

            // Problems are this command's result, not a failure of the tool, so they go to the
            // output writer.
            foreach (var problem in problems)
            {
                output.WriteLine(ErrorText.Plain(problem));
            }

            // Null when no trusted key was given or when the pointer check supplied no line to
            // show.
            if (live != null)
            {
                output.WriteLine(live);
            }

            // The verdict comes last, after the details. The exit code follows the same count, so
            // a script need not read the text.
            output.WriteLine(problems.Count == 0 ? $"version {p.GetValue(version)}: all bundles match" : $"version {p.GetValue(version)}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
            return problems.Count == 0 ? Ok : Failed;
        }));
        return command;
    }

    /// <summary>"512 B", "12.3 KB", "4.5 MB", in the launcher's units (of 1024 bytes).</summary>
    public static string Size(long bytes) => ByteSize.Text(bytes);

    /// <summary>
    /// File.Exists is also false for a folder, so a folder given as an asset gets this short
    /// message too. The exception is an IOException, which Guarded handles.
    /// </summary>
    private static byte[] ReadInput(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException($"{path}: no such file.");

    /// <summary>
    /// Passes the work's own exit code through, so an action can still return Failed without
    /// throwing. The filter leaves unexpected exceptions uncaught, and they go on to the caller
    /// instead of being passed off as a problem with the input.
    /// </summary>
    private static int Guarded(TextWriter error, Func<int> work)
    {
        try
        {
            return work();
        }
        catch (Exception ex) when (IsWorkFailure(ex))
        {
            return Fail(error, ex);
        }
    }

    /// <param name="after">said after the cause of any failure, such as what it left as it was</param>
    private static async Task<int> GuardedAsync(TextWriter error, string? after, Func<Task<int>> work)
    {
        try
        {
            // The await has to stay inside the try: returning the task itself would leave the
            // block before the work fails, and the exception would miss the filter.
            return await work();
        }
        catch (Exception ex) when (IsWorkFailure(ex))
        {
            return Fail(error, ex, after);
        }
    }

    // What the work itself can run into (a bad file, a folder that cannot be written); anything else is a fault of the tool.
    private static bool IsWorkFailure(Exception ex) => ex is BundleException or IOException or UnauthorizedAccessException or StoreException;

    /// <summary>
    /// The one place where a caught exception becomes a message, so the synchronous and
    /// asynchronous guards report alike.
    /// </summary>
    private static int Fail(TextWriter error, Exception ex, string? after = null)
    {
        // Makes the addition a sentence of its own: "nothing was changed" is appended as "Nothing
        // was changed". It must be null or have at least one character, since its first one is
        // indexed.
        error.WriteLine("content: " + ErrorText.Of(ex) + (after == null ? "" : " " + char.ToUpperInvariant(after[0]) + after[1..]));
        return Failed;
    }
}
