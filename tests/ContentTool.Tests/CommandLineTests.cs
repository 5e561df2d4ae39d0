/*
 * Tests the content command line from its arguments to its exit code, printed text and written
 * files. Most cases go through Run, which starts content.dll under dotnet as a child process and
 * collects both output streams. The terminal and size cases call ContentCommands directly, and
 * InProcess offers the same result tuple as Run without a process. Each test works in its own
 * temporary directory, which Dispose deletes, so a test that starts a server must stop it first.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ContentTool.Tests;

/// <summary>Runs the real content executable as a user would.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-cli").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static ProcessStartInfo Content(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false; Process.Start throws
        // otherwise.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll path is the first argument to dotnet, and the tool's own arguments follow.
        // ArgumentList escapes each one, so paths with spaces arrive whole.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "content.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    /// <summary>Runs the content executable and waits for it.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var process = Process.Start(Content(args))!;
        // Both reads start before the wait. A child that fills a pipe nobody reads blocks on its
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no child of the tool keeps files in the temporary
            // directory open, and the exception names the arguments that hung.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("content " + string.Join(' ', args) + " did not exit");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the command line in this process, for cases that need no process of their own.</summary>
    public static (int Code, string Out, string Err) InProcess(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = ContentCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("pack", "--help")]
    [InlineData("build", "--help")]
    [InlineData("serve", "--help")]
    [InlineData("verify", "--help")]
    [InlineData("keygen", "--help")]
    [InlineData("promote", "--help")]
    [InlineData("diff", "--help")]
    public void Every_command_has_help(params string[] args)
    {
        var (code, output, _) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
    }

    [Fact]
    public void Pack_build_and_verify_from_files_with_exit_codes_that_say_what_happened()
    {
        var src = Path.Combine(_root, "src");
        LogicAssemblies.WriteSource(src);
        var outDir = Path.Combine(_root, "out");

        var build = Run("build", src, "--out", outDir, "--version", "2", "--resurl", "http://127.0.0.1:9/res", "--set", "homePage=h", "--packaged", Path.Combine(_root, "pkg"));
        // Progress goes to stderr, one numbered line per bundle with dll first; the summary goes
        // to stdout.
        Assert.Equal((0, "[1/2] bundle dll\n[2/2] bundle ui\n"), (build.Code, build.Err));
        // Sizes and seconds vary between runs, so they are matched by pattern. The paths are
        // escaped because they can hold characters with a meaning in a regular expression.
        Assert.Matches($@"^built version 2: 2 bundles \(\d+\.\d KB\), 18 files written to {Regex.Escape(outDir)} and {Regex.Escape(Path.Combine(_root, "pkg"))} in \d+\.\d s\n$", build.Out);
        // Without --update-list the field is written empty, and the --set pair becomes a field of
        // its own after it.
        Assert.Equal("""{"version":"2","resurl":"http://127.0.0.1:9/res","updateList":"","homePage":"h"}""", File.ReadAllText(Path.Combine(outDir, "online_0", "ServerConfig.json")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(outDir, "2", "AssetBundles", "ui")), File.ReadAllBytes(Path.Combine(_root, "pkg", "AssetBundles", "ui")));
        Assert.Equal(0, Run("verify", outDir, "--version", "2").Code);

        // Pack overwrites the published ui bundle from its one template. The packaged copy is
        // untouched and still holds what build wrote, so the equality below shows that both
        // commands give the same bytes.
        var pack = Run("pack", Path.Combine(outDir, "2", "AssetBundles", "ui"), Path.Combine(src, "ui", "Panel.template.json"));
        Assert.Equal(0, pack.Code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "pkg", "AssetBundles", "ui")), File.ReadAllBytes(Path.Combine(outDir, "2", "AssetBundles", "ui")));

        // One extra byte is enough to change the digest. Verify then exits with 1 and names the
        // file on stdout.
        File.AppendAllText(Path.Combine(outDir, "2", "AssetBundles", "dll"), "!");
        var verify = Run("verify", outDir, "--version", "2");
        Assert.Equal(1, verify.Code);
        Assert.Contains("2/AssetBundles/dll: digest", verify.Out);

        // Wrong usage exits with 2, here a missing --out and a port above 65535; a named input
        // that does not exist exits with 1.
        var usage = Run("build", src);
        Assert.Equal(2, usage.Code);
        Assert.Contains("--out", usage.Err);
        var badPort = Run("serve", outDir, "--port", "70000");
        Assert.Equal((2, true), (badPort.Code, badPort.Err.Contains("--port must be from 0 to 65535")));
        var missing = Run("pack", Path.Combine(_root, "b"), Path.Combine(_root, "nothing.txt"));
        Assert.Equal(1, missing.Code);
        Assert.Contains("nothing.txt: no such file", missing.Err);
    }

    [Fact]
    public void The_build_summary_counts_one_bundle_and_one_file_in_the_singular()
    {
        var src = Path.Combine(_root, "src");
        LogicAssemblies.WriteSource(src);
        // Without ui only the dll bundle is left, which gives the count of one.
        Directory.Delete(Path.Combine(src, "ui"), recursive: true);
        var outDir = Path.Combine(_root, "out");
        string[] build = ["build", src, "--out", outDir, "--version", "1", "--resurl", "http://127.0.0.1:9/res"];

        Assert.Matches(@"^built version 1: 1 bundle \(\d+( B|\.\d KB)\), 7 files written to ", Run(build).Out);
        // This relies on the run above having filled the directory. The update list is a field of
        // ServerConfig.json, so that file is rewritten and the other 6 of the 7 are kept.
        Assert.Matches(@"^built version 1: 1 bundle \(\d+( B|\.\d KB)\), 1 file written to .*, 6 unchanged files kept as they were in ", Run([.. build, "--update-list", "9"]).Out);
    }

    [Fact]
    public void Build_with_a_chunk_threshold_writes_indexes_that_verify_checks()
    {
        var src = Path.Combine(_root, "src");
        LogicAssemblies.WriteSource(src);
        var outDir = Path.Combine(_root, "out");

        // A threshold of 0 gives both bundles an index. One bundle makes 7 files, the second adds
        // itself and its manifest, and two .chunks files bring the total to 11.
        var build = Run("build", src, "--out", outDir, "--version", "2", "--resurl", "http://127.0.0.1:9/res", "--chunk-threshold", "0");
        Assert.Matches(@"^built version 2: 2 bundles \(\d+\.\d KB\), 11 files written to ", build.Out);
        Assert.Equal(0, Run("verify", outDir, "--version", "2").Code);

        var index = Path.Combine(outDir, "2", "AssetBundles", "ui.chunks");
        // The replacement is a real index, but of the other bundle, so verify can only catch it by
        // comparing the index with the bundle it stands beside.
        File.WriteAllBytes(index, File.ReadAllBytes(Path.Combine(outDir, "2", "AssetBundles", "dll.chunks")));
        var verify = Run("verify", outDir, "--version", "2");
        Assert.Equal(1, verify.Code);
        Assert.Contains("2/AssetBundles/ui.chunks: gives ", verify.Out);
    }

    [Fact]
    public void On_a_terminal_the_build_shows_one_line_redrawn_in_place_and_clears_it()
    {
        var src = Path.Combine(_root, "src");
        LogicAssemblies.WriteSource(src);
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = ContentCommands.Run(["build", src, "--out", Path.Combine(_root, "out"), "--version", "1", "--resurl", "http://h"], output, error, errorIsTerminal: true);
        // The carriage return goes back to the start of the line and ESC[K erases from the cursor
        // to its end, so a shorter text leaves no remains. The last pair erases the progress line
        // altogether.
        Assert.Equal((0, "\r[1/2] bundle dll\u001b[K\r[2/2] bundle ui\u001b[K\r\u001b[K"), (code, error.ToString()));
        Assert.StartsWith("built version 1: 2 bundles (", output.ToString());
    }

    /// <summary>
    /// Units step by 1024, with one decimal from KB up: 1536 / 1024 is 1.5, and 104858 bytes over 5
    /// MB are just over a tenth of a MB. 3L keeps the shift in long, since 3 &lt;&lt; 30 does not
    /// fit an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1024, "1.0 KB")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(5 * 1024 * 1024 + 104858, "5.1 MB")]
    [InlineData(3L << 30, "3.0 GB")]
    public void Sizes_are_said_in_the_launcher_s_units(long bytes, string said) => Assert.Equal(said, ContentCommands.Size(bytes));

    [Fact]
    public async Task Serve_on_port_zero_prints_its_url_first_and_serves()
    {
        var dir = Path.Combine(_root, "pub");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "hello.txt"), "hi");
        // Run would wait for an exit that a server does not make, so the process is started here
        // and killed in the finally block.
        using var process = Process.Start(Content("serve", dir, "--port", "0"))!;
        try
        {
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("serving " + dir + " at http://127.0.0.1:", first);
            // The port is chosen at start, so the URL is cut from the first line; 4 is the length
            // of " at ".
            var url = first![(first!.IndexOf(" at ", StringComparison.Ordinal) + 4)..];
            using var http = new HttpClient();
            Assert.Equal("hi", await http.GetStringAsync(url + "/hello.txt"));
            // The log line appears only after the request above: method, path, status and the 2
            // bytes of "hi".
            Assert.Equal("GET /hello.txt 200 2", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }
    }
}
