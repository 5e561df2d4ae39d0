/*
 * Declares the keygen, promote and diff commands, together with the key and expiry options that
 * build and verify also use. Each factory attaches its checks to the options and returns a command
 * whose action captures the two writers, so the commands share no state beyond them. An action
 * runs after parsing has passed, inside Guarded or GuardedAsync, which turn the expected failures
 * into an exit code. Keys read by an action are disposed when it ends: TrustedKeys owns the public
 * ones as a group, a using declaration the private one.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Engine.Bundles;

namespace ContentTool;

/// <summary>The release commands: the signing key, switching the live version, and what an update between two versions costs.</summary>
public static partial class ContentCommands
{
    private static Command KeygenCommand(TextWriter output, TextWriter error)
    {
        // The function given to Checked returns the complaint, or null when the value is
        // acceptable. A path of blanks only, such as "  ", is thus refused while parsing and no
        // key is made.
        var outFile = new Option<string>("--out")
        {
            Description = "The private key file to write (readable by its owner only); the public key goes to KEYFILE.pub.",
            Required = true,
            HelpName = "KEYFILE",
        }.Checked(path => path.Trim().Length == 0 ? $"--out '{path}': names no file to write the key to." : null);
        var command = new Command("keygen", "Make an ECDSA P-256 key pair for signing releases; never overwrites a key file.") { outFile };
        command.SetAction(p => Guarded(error, () =>
        {
            var keyFile = p.GetValue(outFile)!;
            // Must come before the message: if Create throws, nothing is reported as written, and
            // Guarded prints the cause for the exceptions it handles.
            KeyFiles.Create(keyFile);
            output.WriteLine($"wrote the private key {keyFile} and the public key {keyFile}{KeyFiles.PublicSuffix}; keep the private key secret and give the launcher the public one (--trust-key)");
            return Ok;
        }));
        return command;
    }

    private static Command PromoteCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var o = new PromoteOptions();
        // Not required here, so a missing --to is legal; the action reads a null store.To as
        // "promote in the folder only".
        var store = StoreOptions.Make(required: false);
        var command = new Command(
            "promote",
            "Switch online_0/ServerConfig.json to another built and verified version, changing nothing else in it but, when signed, its release serial and expiry; "
            + "with --to, then also in the object store, once it holds the whole version.")
        {
            dir, o.Version, o.TrustKey, o.SignKey, o.ExpiresIn,
        };
        store.AddTo(command);
        RequireSignKey(command, o.ExpiresIn, o.SignKey);
        command.SetAction((p, cancel) => GuardedAsync(error, null, async () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            // Only defines the switch and does not run it. PromoteInStore gets it as a delegate
            // and so decides when the local pointer changes, while the folder-only path calls it
            // directly. Calling it earlier would switch the folder before the store work has
            // begun.
            string Promote() => PromoteHere(p, o, folder, output, error);
            if (p.GetValue(store.To) == null)
            {
                output.WriteLine(Promote());
            }
            else
            {
                await PromoteInStore(p, store, folder, p.GetValue(o.Version)!, Promote, output, error, cancel);
            }

            return Ok;
        }));
        return command;
    }

    /// <summary>Promotes in the published folder, telling of signatures on the way; returns the line that says what changed.</summary>
    private static string PromoteHere(ParseResult p, PromoteOptions o, PublishedFolder folder, TextWriter output, TextWriter error)
    {
        using var keys = TrustedKeys.Read(p.GetValue(o.TrustKey)!);
        // Without --sign-key the key is null and the pointer is promoted unsigned. Both using
        // declarations end with this method, which is fine because only text is returned.
        using var key = p.GetValue(o.SignKey) is { } keyFile ? KeyFiles.ReadPrivate(keyFile) : null;
        var version = p.GetValue(o.Version)!;
        var promoted = ContentPromote.Promote(folder, version, keys.Keys, key, p.GetValue(o.ExpiresIn), DateTimeOffset.UtcNow);
        // The promotion has already returned here, so these warnings stop nothing and leave the
        // exit code alone. They go to the error writer, which keeps the output writer for results.
        if (promoted.SignatureDropped)
        {
            error.WriteLine("content: warning: " + LiveRelease.UnsignedWarning);
        }

        if (promoted.Warning != null)
        {
            error.WriteLine("content: warning: " + promoted.Warning);
        }

        // The count test also protects Max below, which throws on an empty sequence of numbers.
        if (promoted.Signed is { Count: > 0 } signed)
        {
            // One sentence covers all signed files, so the largest count decides its wording:
            // counts 0 and 2 give 2 and the plural "signatures", 0 and 1 give the singular, and
            // all zeros leave the phrase out.
            var kept = signed.Max(s => s.OtherSignatures);
            var beside = kept == 0 ? "" : $", beside the signature{(kept == 1 ? "" : "s")} by another key kept for launchers still on it";
            var paths = string.Join(" and ", signed.Select(s => s.Path));
            output.WriteLine($"signed {paths} with {p.GetValue(o.SignKey)} too{beside}, so launchers that trust that key accept version {version}");
        }

        // The suffix is empty when Promote reports no release, and a missing previous version
        // prints as "(none)".
        var release = promoted.Release is { } r ? $" (release {r.Serial}, expires at {LivePointer.FormatTime(r.Expires)})" : "";
        return $"{folder.PathOf(ContentPromote.LiveConfig)}: version {promoted.Previous ?? "(none)"} -> {version}{release}";
    }

    /// <summary>The options of content promote that say what to promote and how to sign it, in the order its help lists them.</summary>
    private sealed class PromoteOptions
    {
        /// <summary>
        /// Set in the constructor because a property initializer cannot refer to another instance
        /// property. Initializers run before the constructor body, so SignKey already exists here.
        /// </summary>
        public PromoteOptions() => ExpiresIn = ExpiresInOption(SignKey);

        public Option<string> Version { get; } = new Option<string>("--version")
        {
            Description = "The built version the live configuration should name (a newer one, an older one to roll back, or the live one to renew its expiry).",
            Required = true,
            HelpName = "V",
        }.Checked(OptionChecks.VersionProblem);

        public Option<string[]> TrustKey { get; } = TrustKeyOption("Also refuse the version unless its digest list is signed with the private key of this public key.");

        public Option<string?> SignKey { get; } = SignKeyOption(
            "Sign the live pointer with this private key, as the next release (its serial one more than the live one's), writing online_0/ServerConfig.json.sig.");

        public Option<double> ExpiresIn { get; }
    }

    private static Command DiffCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var from = new Option<string>("--from") { Description = "The version a player has.", Required = true, HelpName = "A" }.Checked(OptionChecks.VersionProblem);
        var to = new Option<string>("--to") { Description = "The version the player updates to.", Required = true, HelpName = "B" }.Checked(OptionChecks.VersionProblem);
        var json = new Option<bool>("--json") { Description = "Print one JSON object: from, to, added, changed, removed, downloadBytes, indexed, downloadBytesWithIndexes, changes." };
        var command = new Command("diff", "List the bundles added, changed and removed between two built versions, and the bytes a player on the first downloads.") { dir, from, to, json };
        command.SetAction(p => Guarded(error, () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            var diff = ContentDiff.Diff(folder.Read, folder.SizeOf, p.GetValue(from)!, p.GetValue(to)!, folder.OpenRead);
            // JSON is wrapped as a sequence of one line, so both forms share the loop. Finding
            // differences is no failure: the command still returns Ok.
            foreach (var line in p.GetValue(json) ? [ContentDiff.ToJson(diff)] : ContentDiff.ToLines(diff))
            {
                output.WriteLine(line);
            }

            return Ok;
        }));
        return command;
    }

    /// <summary>
    /// The default is an empty array, so callers get zero keys and not null when the option is
    /// absent. The check reads each key file during parsing, which makes a bad one a usage error;
    /// the action later reads the files again.
    /// </summary>
    private static Option<string[]> TrustKeyOption(string description) =>
        new Option<string[]>("--trust-key")
        {
            Description = description + " May be given more than once (while a new key is rolled out): one of them suffices.",
            HelpName = "PUBFILE",
            DefaultValueFactory = _ => [],
        }.Checked(path => KeyProblem("--trust-key", path, KeyFiles.ReadPublic));

    /// <summary>
    /// Has no default, so an absent option reads as null, which the callers take to mean "do not
    /// sign".
    /// </summary>
    private static Option<string?> SignKeyOption(string description) =>
        new Option<string?>("--sign-key") { Description = description, HelpName = "KEYFILE" }.Checked(path => KeyProblem("--sign-key", path, KeyFiles.ReadPrivate));

    /// <summary>
    /// The default factory gives this option a value even when nobody typed it, so its value alone
    /// cannot show whether an expiry was asked for; RequireSignKey looks at Implicit for that.
    /// </summary>
    private static Option<double> ExpiresInOption(Option<string?> signKey) =>
        new Option<double>("--expires-in")
        {
            Description = $"With {signKey.Name}: the signed live pointer expires this many days after it is written (fractions allowed; 0 expires at once); "
                + "launchers refuse it after that, so renew it in time (promote the live version again).",
            DefaultValueFactory = _ => LiveRelease.DefaultExpiresInDays,
            CustomParser = OptionChecks.Days,
            HelpName = "DAYS",
        };

    /// <summary>An expiry is a signed pointer's: asking for one without a key is a slip the publisher should hear of.</summary>
    private static void RequireSignKey(Command command, Option<double> expiresIn, Option<string?> signKey) =>
        command.Validators.Add(result =>
        {
            // Implicit is true for a result that comes from the default. "--expires-in 7" without
            // a key is therefore refused, while leaving out both options passes.
            if (result.GetResult(expiresIn) is { Implicit: false } && result.GetValue(signKey) == null)
            {
                result.AddError($"{expiresIn.Name} needs {signKey.Name}: only a signed live pointer carries an expiry.");
            }
        });

    /// <summary>The public keys of the --trust-key files, disposed together.</summary>
    private sealed class TrustedKeys(List<ECDsa> keys) : IDisposable
    {
        /// <summary>
        /// The keys stay owned by this object: callers may use them until it is disposed and must
        /// not dispose them themselves.
        /// </summary>
        public IReadOnlyList<ECDsa> Keys => keys;

        public static TrustedKeys Read(string[] files)
        {
            // Declared outside the try so the catch can reach it. Select is lazy, so keys enter
            // the list one by one as they are read: if the third of three files fails, the first
            // two keys are disposed before the exception goes on.
            var keys = new List<ECDsa>();
            try
            {
                keys.AddRange(files.Select(KeyFiles.ReadPublic));
                return new TrustedKeys(keys);
            }
            catch
            {
                keys.ForEach(k => k.Dispose());
                throw;
            }
        }

        public void Dispose() => keys.ForEach(k => k.Dispose());
    }

    /// <summary>
    /// Puts the option's name before the problem, so the usage line tells which option is wrong;
    /// null means the file gave a usable key.
    /// </summary>
    private static string? KeyProblem(string option, string path, Func<string, ECDsa> read) =>
        KeyFiles.Problem(path, read) is { } problem ? option + " " + problem : null;
}
