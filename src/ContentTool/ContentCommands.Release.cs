using System.CommandLine;
using System.Security.Cryptography;

namespace ContentTool;

/// <summary>The release commands: the signing key, switching the live version, and what an update between two versions costs.</summary>
public static partial class ContentCommands
{
    private static Command KeygenCommand(TextWriter output, TextWriter error)
    {
        var outFile = new Option<string>("--out") { Description = "The private key file to write (readable by its owner only); the public key goes to KEYFILE.pub.", Required = true, HelpName = "KEYFILE" }
            .Checked(path => path.Trim().Length == 0 ? $"--out '{path}': names no file to write the key to." : null);
        var command = new Command("keygen", "Make an ECDSA P-256 key pair for signing releases; never overwrites a key file.") { outFile };
        command.SetAction(p => Guarded(error, () =>
        {
            var keyFile = p.GetValue(outFile)!;
            KeyFiles.Create(keyFile);
            output.WriteLine($"wrote the private key {keyFile} and the public key {keyFile}{KeyFiles.PublicSuffix}; keep the private key secret and give the launcher the public one (--trust-key)");
            return Ok;
        }));
        return command;
    }

    private static Command PromoteCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var version = new Option<string>("--version") { Description = "The built version the live configuration should name (a newer one, or an older one to roll back).", Required = true, HelpName = "V" }.Checked(OptionChecks.VersionProblem);
        var trustKey = TrustKeyOption("Also refuse the version unless its digest list is signed with the private key of this public key.");
        var command = new Command("promote", "Switch online_0/ServerConfig.json to another built and verified version, changing nothing else in it.") { dir, version, trustKey };
        command.SetAction(p => Guarded(error, () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            using var key = p.GetValue(trustKey) is { } keyFile ? KeyFiles.ReadPublic(keyFile) : null;
            var previous = ContentPromote.Promote(folder, p.GetValue(version)!, key);
            output.WriteLine($"{folder.PathOf(ContentPromote.LiveConfig)}: version {previous ?? "(none)"} -> {p.GetValue(version)}");
            return Ok;
        }));
        return command;
    }

    private static Command DiffCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var from = new Option<string>("--from") { Description = "The version a player has.", Required = true, HelpName = "A" }.Checked(OptionChecks.VersionProblem);
        var to = new Option<string>("--to") { Description = "The version the player updates to.", Required = true, HelpName = "B" }.Checked(OptionChecks.VersionProblem);
        var json = new Option<bool>("--json") { Description = "Print one JSON object: from, to, added, changed, removed, downloadBytes, indexed, downloadBytesWithIndexes." };
        var command = new Command("diff", "List the bundles added, changed and removed between two built versions, and the bytes a player on the first downloads.") { dir, from, to, json };
        command.SetAction(p => Guarded(error, () =>
        {
            var folder = PublishedFolder.Open(p.GetValue(dir)!);
            var diff = ContentDiff.Diff(folder.Read, folder.SizeOf, p.GetValue(from)!, p.GetValue(to)!);
            foreach (var line in p.GetValue(json) ? [ContentDiff.ToJson(diff)] : ContentDiff.ToLines(diff))
            {
                output.WriteLine(line);
            }

            return Ok;
        }));
        return command;
    }

    private static Option<string?> TrustKeyOption(string description) =>
        new Option<string?>("--trust-key") { Description = description, HelpName = "PUBFILE" }.Checked(path => KeyProblem("--trust-key", path, KeyFiles.ReadPublic));

    private static string? KeyProblem(string option, string path, Func<string, ECDsa> read) =>
        KeyFiles.Problem(path, read) is { } problem ? option + " " + problem : null;
}
