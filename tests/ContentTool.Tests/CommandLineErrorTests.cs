/*
 * Runs the content tool with wrong options or damaged input and checks its exit code and messages.
 * A test prepares a good source folder, spoils one thing, runs the command through Run and passes
 * the error text to AssertOneLine. Exit code 2 stands for a command line that is refused, 1 for a
 * run that fails on its input or finds problems, and 0 for success, even with warnings.
 */
namespace ContentTool.Tests;

/// <summary>What the content executable says when a value or an input is wrong: one line, the place and the cause.</summary>
public sealed class CommandLineErrorTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has its own folder and may
    /// damage it freely; Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("content-errors").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Src => Path.Combine(_root, "src");

    /// <summary>
    /// Creates missing folders on the way and replaces a file that is already there, which is how a
    /// good source is turned into a bad one.
    /// </summary>
    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Later steps delete, move or replace ui/Panel.template.json and dll/Logic.dll, so this source
    /// has to contain both.
    /// </summary>
    private void GoodSource() => LogicAssemblies.WriteSource(Src);

    /// <summary>A build of the source folder; <paramref name="more"/> may give --version or --resurl instead of the good ones.</summary>
    private string[] Build(params string[] more) =>
    [
        "build", Src, "--out", Path.Combine(_root, "out"),
        .. more.Contains("--version") ? [] : new[] { "--version", "1" },
        .. more.Contains("--resurl") ? [] : new[] { "--resurl", "http://127.0.0.1:9/res" },
        .. more,
    ];

    /// <summary>
    /// Attribute arguments must be constants, so the test data writes {src} and {root} and the real
    /// paths of this instance are filled in here.
    /// </summary>
    private (int Code, string Out, string Err) Run(string[] args) =>
        CommandLineTests.Run([.. args.Select(a => a.Replace("{src}", Src).Replace("{root}", _root))]);

    private static void AssertOneLine(string err, string reason)
    {
        // Dropping empty entries ignores the final line break, so a single message counts as one
        // line.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, err);
        Assert.StartsWith("content: ", lines[0]);
        Assert.Contains(reason, lines[0]);
        // Neither a .NET type name nor the name of a temporary file may reach the user.
        Assert.DoesNotContain("System.", err);
        Assert.DoesNotContain(".tmp", err);
    }

    /// <summary>
    /// The source is good and Build leaves out its own --version or --resurl when a row gives one,
    /// so the value in the row is the only mistake and the option is not given twice.
    /// </summary>
    [Theory]
    [InlineData("--version 'a b': a version is one folder name, without spaces or slashes", "--version", "a b")]
    [InlineData("--version 'x/y': a version is one folder name", "--version", "x/y")]
    [InlineData("--version 'online_0': a version is one folder name", "--version", "online_0")]
    [InlineData("--resurl 'http://h/res/': must be an absolute http:// or https:// URL without a trailing slash", "--resurl", "http://h/res/")]
    [InlineData("--resurl 'ftp://h/res': must be an absolute", "--resurl", "ftp://h/res")]
    [InlineData("--resurl 'res': must be an absolute", "--resurl", "res")]
    [InlineData("--set 'homePage': expected FIELD=VALUE.", "--set", "homePage")]
    [InlineData("--set '=x': expected FIELD=VALUE.", "--set", "=x")]
    [InlineData("--set 'colour=red': colour is not a server configuration field; use one of config,", "--set", "colour=red")]
    [InlineData("--chunk-threshold must be a whole number of bytes, 0 or more, not '-1'.", "--chunk-threshold", "-1")]
    [InlineData("--chunk-threshold must be a whole number of bytes, 0 or more, not '4M'.", "--chunk-threshold", "4M")]
    public void A_bad_build_value_exits_2_with_one_line_naming_the_option(string reason, params string[] args)
    {
        GoodSource();
        var r = Run(Build(args));
        Assert.Equal(2, r.Code);
        AssertOneLine(r.Err, reason);
        // The value must be refused before the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Theory]
    [InlineData("Option '--out' is required. Option '--version' is required. Option '--resurl' is required. See 'content build --help'.", "build", "{src}")]
    [InlineData("--bind 'nope': not an IP address.", "serve", "{root}", "--bind", "nope")]
    [InlineData("--bind 10.1.2.3 --port 0: cannot listen there (cannot assign requested address).", "serve", "{root}", "--bind", "10.1.2.3", "--port", "0")]
    [InlineData("--port must be from 0 to 65535, not 'x'.", "serve", "{root}", "--port", "x")]
    [InlineData("--port must be from 0 to 65535, not '-1'.", "serve", "{root}", "--port", "-1")]
    [InlineData("--version 'a b': a version is one folder name", "verify", "{root}", "--version", "a b")]
    [InlineData("Required argument missing for command: 'pack'.", "pack", "{root}/b")]
    [InlineData("content: Unrecognized command or argument 'bild'; did you mean 'build'? See 'content --help'.", "bild")]
    [InlineData("content: Unrecognized command or argument '--verison'; did you mean '--version'? See 'content build --help'.", "build", "{root}", "--out", "{root}/out", "--verison", "3", "--resurl", "http://h")]
    [InlineData("content: Unrecognized command or argument '--frobnicate'. See 'content build --help'.", "build", "{root}", "--frobnicate")]
    [InlineData("Option '--to' is required.", "publish", "{root}")]
    [InlineData("--to 's3:/b': expected s3://BUCKET or s3://BUCKET/PREFIX", "publish", "{root}", "--to", "s3:/b")]
    [InlineData("--to 's3://Bucket': expected s3://BUCKET", "publish", "{root}", "--to", "s3://Bucket")]
    [InlineData("--to 's3://bkt/a//b': expected s3://BUCKET", "publish", "{root}", "--to", "s3://bkt/a//b")]
    [InlineData("--endpoint 'localhost:9000': must be an absolute http:// or https:// URL", "publish", "{root}", "--to", "s3://bkt", "--endpoint", "localhost:9000")]
    [InlineData("--jobs must be from 1 to 64, not '0'.", "publish", "{root}", "--to", "s3://bkt", "--jobs", "0")]
    [InlineData("--part-threshold must be a whole number of bytes", "publish", "{root}", "--to", "s3://bkt", "--part-threshold", "1G")]
    [InlineData("--endpoint needs --to: it says how to reach the store.", "promote", "{root}", "--version", "1", "--endpoint", "http://127.0.0.1:9")]
    public void A_bad_value_exits_2_with_one_line(string reason, params string[] args)
    {
        var r = Run(args);
        Assert.Equal(2, r.Code);
        AssertOneLine(r.Err, reason);
    }

    [Theory]
    [InlineData("empty folder", "{src}/ui: an empty bundle folder; a bundle needs at least one file.")]
    [InlineData("no logic bundle", "{src}: there is no bundle folder \"dll\" with the logic assembly (Logic.dll).")]
    [InlineData("no logic asset", "{src}/dll: there is no Logic.dll, the logic assembly the launcher starts.")]
    [InlineData("logic not an assembly", "{src}/dll/Logic.dll: not a .NET assembly.")]
    [InlineData("logic without its entry type", "{src}/dll/Logic.dll: has no type Logic.LogicMain.")]
    [InlineData("logic without its entry method", "{src}/dll/Logic.dll: Logic.LogicMain has no static method LoginMainInitial without parameters.")]
    [InlineData("broken template", "template 'Panel' of Panel.template.json is not a JSON object: ',' is an invalid start of a property name. Expected a '\"'. (line 2, byte 2)")]
    [InlineData("output under a file", "{src}/dll/Logic.dll/out/")]
    [InlineData("no source folder", "{root}/none: no such folder.")]
    public void Bad_input_fails_with_one_line_naming_the_place_and_the_cause(string input, string reason)
    {
        GoodSource();
        // The default command builds the source into "out"; only the last two cases replace it,
        // the others spoil the source instead.
        var args = Build();
        switch (input)
        {
            case "empty folder":
                // The folder itself stays, so the build meets a bundle without files rather than
                // no bundle.
                File.Delete(Path.Combine(Src, "ui", "Panel.template.json"));
                break;
            case "no logic bundle":
                Directory.Delete(Path.Combine(Src, "dll"), recursive: true);
                break;
            case "no logic asset":
                // Renamed rather than deleted, so the folder is not empty and the missing logic
                // assembly is the only cause.
                File.Move(Path.Combine(Src, "dll", "Logic.dll"), Path.Combine(Src, "dll", "Game.dll"));
                break;
            case "logic not an assembly":
                Put("dll/Logic.dll", "code"u8.ToArray());
                break;
            case "logic without its entry type":
                // A real assembly whose type has another name, so the check gets past the file
                // format and fails at the type.
                Put("dll/Logic.dll", LogicAssemblies.Emit(type: "Logic.Main"));
                break;
            case "logic without its entry method":
                // The type is right this time, so the check gets as far as the method.
                Put("dll/Logic.dll", LogicAssemblies.Emit(method: "Start"));
                break;
            case "broken template":
                Put("ui/Panel.template.json", "{\"name\": \"Panel\",\n ,}"u8.ToArray());
                break;
            case "output under a file":
                // The output path leads through a file, so its folder cannot be created.
                args = ["build", Src, "--out", Path.Combine(Src, "dll", "Logic.dll", "out"), "--version", "1", "--resurl", "http://h"];
                break;
            case "no source folder":
                args = ["build", Path.Combine(_root, "none"), "--out", Path.Combine(_root, "out"), "--version", "1", "--resurl", "http://h"];
                break;
        }

        var r = Run(args);
        Assert.Equal(1, r.Code);
        // Progress lines share the error stream with the message. A case that fails late has
        // already printed them, so they are removed before the single line is checked.
        AssertOneLine(r.Err.Replace("[1/2] bundle dll\n", "").Replace("[2/2] bundle ui\n", ""), reason.Replace("{src}", Src).Replace("{root}", _root));
    }

    /// <summary>
    /// The three rows break the list at different depths: the list itself, a field of its first
    /// entry and the outermost value. The message must give that place as a path, as in
    /// $.AssetsBundleMD5List[0].key.
    /// </summary>
    [Theory]
    [InlineData("""{"AssetsBundleMD5List": 5}""", "member $.AssetsBundleMD5List does not map (the value is not a list)")]
    [InlineData("""{"AssetsBundleMD5List": [{"key": 1}]}""", "member $.AssetsBundleMD5List[0].key does not map (the value is not a text)")]
    [InlineData("[1]", "member $ does not map (the value is not an object of the expected shape)")]
    public void A_broken_digest_list_is_reported_in_words(string json, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "1", "MD5"));
        File.WriteAllText(Path.Combine(_root, "1", "MD5", "MD5Diff.json"), json);
        var r = Run(["verify", _root, "--version", "1"]);
        Assert.Equal(1, r.Code);
        // Verification reports on standard output, and the whole text is compared: an unreadable
        // list is the one problem, and nothing is said about bundles.
        Assert.Equal($"1/MD5/MD5Diff.json: not a digest list (DigestList: {reason})\nversion 1: 1 problem\n", r.Out);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_without_its_temporary_name()
    {
        Put("Panel.template.json", """{"name":"Panel"}"""u8.ToArray());
        // The target lies below a regular file, so writing it must fail.
        var target = Path.Combine(Src, "Panel.template.json", "b.bundle");
        var r = Run(["pack", target, Path.Combine(Src, "Panel.template.json")]);
        Assert.Equal(1, r.Code);
        // The message has to give the path the user asked for; AssertOneLine rejects ".tmp" in it.
        AssertOneLine(r.Err, $"content: {target}: a folder on its path does not exist or is a file.");
    }

    /// <summary>
    /// Of the four stray entries, the file beside the bundle folders and the folder inside one are
    /// reported, since someone may expect them in the build. The two whose names start with a dot
    /// are passed over in silence.
    /// </summary>
    [Fact]
    public void Skipped_folders_and_files_are_named_in_warnings_and_hidden_ones_are_not()
    {
        GoodSource();
        Put("notes.txt", "x"u8.ToArray());
        Put("ui/old/Panel.template.json", "x"u8.ToArray());
        Put("ui/.DS_Store", "x"u8.ToArray());
        Put(".git/config", "x"u8.ToArray());
        var r = Run(Build());
        Assert.Equal(0, r.Code);
        // Other output on the error stream, such as progress, is filtered out before the warnings
        // are compared.
        Assert.Equal(
        [
            $"content: warning: skipping {Src}/notes.txt: a file beside the bundle folders is not part of any bundle.",
            $"content: warning: skipping {Src}/ui/old: a folder inside a bundle folder is not read.",
        ], r.Err.Split('\n').Where(l => l.Contains("warning")));
        // Searched for in the whole error text, so the hidden names may not appear in any other
        // line either.
        Assert.DoesNotContain(".DS_Store", r.Err);
        Assert.DoesNotContain(".git", r.Err);
    }
}
