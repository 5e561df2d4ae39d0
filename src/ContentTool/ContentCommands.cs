using System.CommandLine;
using Engine.Bundles;
using Engine.Storage;
using Microsoft.Extensions.Hosting;

namespace ContentTool;

/// <summary>The command line of the content tool. Exit codes: 0 done, 1 the work failed or found problems, 2 a usage error.</summary>
public static class ContentCommands
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Packs bundles, builds and checks the content server's files, and serves them for development.")
        {
            PackCommand(output, error),
            BuildCommand(output, error),
            ServeCommand(output, error),
            VerifyCommand(output, error),
        };

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine("content: " + e.Message);
            }

            error.WriteLine("See 'content --help'.");
            return Usage;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static Command PackCommand(TextWriter output, TextWriter error)
    {
        var bundle = new Argument<string>("BUNDLE-FILE") { Description = "The bundle file to write." };
        var assets = new Argument<string[]>("ASSET-FILE") { Description = "Files to pack; *.template.json are templates, *.png images, the rest raw bytes. An asset is named by its file name up to the first dot.", Arity = ArgumentArity.OneOrMore };
        var command = new Command("pack", "Pack files into one bundle.") { bundle, assets };
        command.SetAction(p => Guarded(error, () =>
        {
            var files = p.GetValue(assets)!.Select(f => new SourceFile(System.IO.Path.GetFileName(f), ReadInput(f))).ToList();
            var bytes = BundlePacker.Pack(files, p.GetValue(bundle)!);
            AtomicFile.WriteAllBytes(p.GetValue(bundle)!, bytes);
            output.WriteLine($"packed {files.Count} assets into {p.GetValue(bundle)} ({bytes.Length} bytes, md5 {ContentBuild.Digest(bytes)})");
            return Ok;
        }));
        return command;
    }

    private static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var src = new Argument<string>("SRC") { Description = "Folder with one subfolder per bundle, named like the bundle." };
        var outDir = new Option<string>("--out") { Description = "Folder to write the content server's files into.", Required = true, HelpName = "DIR" };
        var version = new Option<string>("--version") { Description = "Resource version: the server folder of this build's digest list and bundles.", Required = true, HelpName = "V" };
        var resurl = new Option<string>("--resurl") { Description = "The \"resurl\" of the server configuration: where the versions are served.", Required = true, HelpName = "URL" };
        var updateList = new Option<string>("--update-list") { Description = "The \"updateList\" of the server configuration (launcher builds that must update).", DefaultValueFactory = _ => "", HelpName = "TEXT" };
        var channel = new Option<string>("--channel-id") { Description = "The channel id written to the packaged channel_config.json.", DefaultValueFactory = _ => BuildSettings.DefaultChannelId, HelpName = "ID" };
        var set = new Option<string[]>("--set") { Description = "Another server configuration field: " + string.Join(", ", BuildSettings.SettableFields) + ". May be repeated.", HelpName = "FIELD=VALUE", DefaultValueFactory = _ => [] };
        var packaged = new Option<string?>("--packaged") { Description = "Also write the app's packaged files (ServerConfig.json, channel_config.json, MD5/, AssetBundles/) into this folder.", HelpName = "DIR" };
        var command = new Command("build", "Build the content server's files for one resource version from bundle sources.")
        {
            src, outDir, version, resurl, updateList, channel, set, packaged,
        };
        command.SetAction(p => Guarded(error, () =>
        {
            var fields = new List<KeyValuePair<string, string>>();
            foreach (var pair in p.GetValue(set) ?? [])
            {
                var eq = pair.IndexOf('=');
                if (eq <= 0)
                {
                    throw new BundleException($"--set {pair}: expected FIELD=VALUE.");
                }

                fields.Add(new(pair[..eq], pair[(eq + 1)..]));
            }

            var settings = new BuildSettings(p.GetValue(version)!, p.GetValue(resurl)!, p.GetValue(updateList) ?? "", p.GetValue(channel)!, fields, p.GetValue(packaged) != null);
            var sources = ReadSources(p.GetValue(src)!);
            var written = ContentBuild.Build(sources, settings, new ContentOutput(p.GetValue(outDir)!, p.GetValue(packaged)), (i, n, name) => error.WriteLine($"[{i}/{n}] bundle {name}"));
            output.WriteLine($"built version {settings.Version}: {sources.Count} bundles, {written} files written to {p.GetValue(outDir)}" + (settings.Packaged ? " and " + p.GetValue(packaged) : ""));
            return Ok;
        }));
        return command;
    }

    private static Command ServeCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 8080, HelpName = "N" };
        port.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 65535)
            {
                r.AddError("--port must be from 0 to 65535.");
            }
        });
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1", HelpName = "ADDRESS" };
        var command = new Command("serve", "Serve a published folder over HTTP for development, logging each request.") { dir, port, bind };
        command.SetAction(p => Guarded(error, () =>
        {
            var folder = p.GetValue(dir)!;
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"{folder}: no such folder.");
            }

            if (!System.Net.IPAddress.TryParse(p.GetValue(bind), out _))
            {
                throw new BundleException($"--bind {p.GetValue(bind)}: not an IP address.");
            }

            var (app, url) = ContentServer.StartAsync(folder, p.GetValue(bind)!, p.GetValue(port), output).GetAwaiter().GetResult();
            output.WriteLine($"serving {folder} at {url}");
            output.Flush();
            app.WaitForShutdownAsync().GetAwaiter().GetResult();
            return Ok;
        }));
        return command;
    }

    private static Command VerifyCommand(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "The published folder (the --out of build)." };
        var version = new Option<string>("--version") { Description = "Resource version to check.", Required = true, HelpName = "V" };
        var command = new Command("verify", "Check that every bundle listed for a version exists and matches its digest.") { dir, version };
        command.SetAction(p => Guarded(error, () =>
        {
            var root = p.GetValue(dir)!;
            ContentBuild.CheckVersion(p.GetValue(version)!);
            var problems = ContentVerify.Verify(rel => File.Exists(System.IO.Path.Combine(root, rel)) ? File.ReadAllBytes(System.IO.Path.Combine(root, rel)) : null, p.GetValue(version)!);
            foreach (var problem in problems)
            {
                output.WriteLine(problem);
            }

            output.WriteLine(problems.Count == 0 ? $"version {p.GetValue(version)}: all bundles match" : $"version {p.GetValue(version)}: {problems.Count} problems");
            return problems.Count == 0 ? Ok : Failed;
        }));
        return command;
    }

    private static byte[] ReadInput(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException($"{path}: no such file.");

    /// <summary>Every subfolder of <paramref name="src"/> with the files directly in it, read when packed; deeper folders and hidden (dot) files are not read.</summary>
    private static Dictionary<string, IReadOnlyList<SourceFile>> ReadSources(string src)
    {
        if (!Directory.Exists(src))
        {
            throw new DirectoryNotFoundException($"{src}: no such folder.");
        }

        var sources = new Dictionary<string, IReadOnlyList<SourceFile>>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(src).Where(d => !System.IO.Path.GetFileName(d).StartsWith('.')))
        {
            sources[System.IO.Path.GetFileName(folder)] = Directory.GetFiles(folder)
                .Where(f => !System.IO.Path.GetFileName(f).StartsWith('.'))
                .Select(SourceFile.OnDisk)
                .ToList();
        }

        return sources;
    }

    private static int Guarded(TextWriter error, Func<int> work)
    {
        try
        {
            return work();
        }
        catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("content: " + ex.Message);
            return Failed;
        }
    }
}
