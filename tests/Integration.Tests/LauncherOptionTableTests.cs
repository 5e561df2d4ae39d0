/*
 * Checks that the launcher's options mean the same whether they come from the command line or from
 * a JSON settings file. The tests call AppOptions.Parse in process, which returns either options
 * or an error text, and compare the resulting options as a whole. Settings writes the file and
 * Parsed reads it at once, failing the test with the parser's own message if it is refused. The
 * last test walks the rows of AppOptionTable, so an option added there is checked against the
 * usage text and the settings file without a new test.
 */
using LauncherApp;

namespace Integration.Tests;

/// <summary>The options parsed in process: a setting of the file and its option on the command line are one thing.</summary>
public sealed class LauncherOptionTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("launcher-table").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Overwrites the same file on each call, so its text must be parsed before the next call. The
    /// constant path also keeps the file's name from making two parsed results differ.
    /// </summary>
    private string Settings(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    private AppOptions Parsed(params string[] args)
    {
        var (options, error, _) = AppOptions.Parse(args, TextWriter.Null);
        Assert.True(options != null, error);
        return options!;
    }

    /// <summary>
    /// The JSON column is raw, so a string carries its own quotes while numbers and true stand
    /// bare. A switch has no value on the command line and is true in the file.
    /// </summary>
    [Theory]
    [InlineData("data-dir", "\"/tmp/d\"", "--data-dir", "/tmp/d")]
    [InlineData("package-dir", "\"/tmp/p\"", "--package-dir", "/tmp/p")]
    [InlineData("server-origin", "\"http://127.0.0.1:9/\"", "--server-origin", "http://127.0.0.1:9/")]
    [InlineData("headless", "true", "--headless")]
    [InlineData("fps", "0", "--fps", "0")]
    [InlineData("max-bundle-bytes", "1048576", "--max-bundle-bytes", "1048576")]
    [InlineData("download-connections", "3", "--download-connections", "3")]
    [InlineData("download-streams", "100", "--download-streams", "100")]
    [InlineData("exit-on", "\"loading-over\"", "--exit-on", "loading-over")]
    [InlineData("timeout", "2.5", "--timeout", "2.5")]
    [InlineData("answer-timeout", "1.5", "--answer-timeout", "1.5")]
    [InlineData("idle-timeout", "2", "--idle-timeout", "2")]
    [InlineData("log", "\"/tmp/run.log\"", "--log", "/tmp/run.log")]
    [InlineData("quiet", "true", "--quiet")]
    [InlineData("allow-insecure-http", "true", "--allow-insecure-http")]
    [InlineData("window", "true", "--window")]
    [InlineData("width", "1600", "--width", "1600")]
    [InlineData("height", "900", "--height", "900")]
    [InlineData("screenshot", "\"/tmp/s.png\"", "--screenshot", "/tmp/s.png")]
    [InlineData("frames", "5", "--frames", "5")]
    [InlineData("host", "\"none\"", "--host", "none")]
    [InlineData("host-log", "\"/tmp/h.jsonl\"", "--host-log", "/tmp/h.jsonl")]
    [InlineData("auto-login", "true", "--auto-login")]
    [InlineData("channel-id", "\"77\"", "--channel-id", "77")]
    [InlineData("host-init-fail", "true", "--host-init-fail")]
    [InlineData("title", "\"Sky Harbour\"", "--title", "Sky Harbour")]
    [InlineData("subtitle", "\"A game\"", "--subtitle", "A game")]
    [InlineData("status-text", "\"Loading\"", "--status-text", "Loading")]
    public void A_setting_means_what_its_option_means(string key, string json, params string[] args)
    {
        // A lone --timeout is refused, so that row gives its pair on the command line.
        string[] pair = key == "timeout" ? ["--exit-on", "gaming-loop"] : [];
        var defaults = Parsed(["--settings", Settings("{}"), .. pair]);
        var fromLine = Parsed(["--settings", Settings("{}"), .. pair, .. args]);
        var fromFile = Parsed(["--settings", Settings($"{{ \"{key}\": {json} }}"), .. pair]);
        // Guards the next check: a row whose value equals the default would pass there even if
        // both ways ignored it. New rows must therefore use a value other than the default.
        Assert.NotEqual(defaults, fromLine);
        Assert.Equal(fromLine, fromFile);
    }

    [Fact]
    public void Trusted_keys_may_be_given_more_than_once_and_the_settings_file_gives_them_as_a_list()
    {
        var keys = new[] { "old.pub", "new.pub" }.Select(name => Path.Combine(_dir, name)).ToArray();
        foreach (var key in keys)
        {
            // The files must exist and hold real public keys, since a missing one is refused, as
            // the end of this test shows.
            File.WriteAllText(key, Engine.Bundles.ReleaseSignature.NewKeyPair().PublicPem);
        }

        var fromLine = Parsed(["--settings", Settings("{}"), "--trust-key", keys[0], "--trust-key", keys[1]]);
        var fromFile = Parsed(["--settings", Settings($"{{ \"trust-key\": [\"{keys[0]}\", \"{keys[1]}\"] }}")]);
        Assert.Equal(keys, fromLine.TrustKeys.Paths);
        // The two lists are built separately, so this holds only while the options compare the key
        // paths by value and in order.
        Assert.Equal(fromLine, fromFile);
        // A single string is accepted in place of a list and gives a list of one path.
        Assert.Equal([keys[0]], Parsed(["--settings", Settings($"{{ \"trust-key\": \"{keys[0]}\" }}")]).TrustKeys.Paths);

        // The first key is good and the second is missing, so the error has to name the path that
        // failed and not just the option.
        var (_, error, _) = AppOptions.Parse(["--settings", Settings("{}"), "--trust-key", keys[0], "--trust-key", Path.Combine(_dir, "none.pub")], TextWriter.Null);
        Assert.StartsWith($"--trust-key '{Path.Combine(_dir, "none.pub")}': no such file.", error);
    }

    [Fact]
    public void Every_option_is_in_the_usage_and_every_file_key_is_an_option()
    {
        var usage = new StringWriter();
        AppOptions.WriteUsage(usage);

        // The defaults worked out at run time are shown as the parser shows its own.
        Assert.Matches(@"--data-dir <DIR> .* \[default: " + System.Text.RegularExpressions.Regex.Escape(Engine.Runtime.AppPaths.DefaultDataFolder) + @"\]\n", usage.ToString());
        Assert.Matches(@"--server-origin <URL> .* \[default: https://localhost:8443\]\n", usage.ToString());
        Assert.Matches(@"--answer-timeout <SECONDS> .* \[default: 20\]\n", usage.ToString());
        foreach (var row in AppOptionTable.Rows())
        {
            Assert.Contains(row.Option.Name, usage.ToString());
            // Null is accepted for any key the file may hold, so one value serves rows of every
            // type and only the key is tested.
            var (_, error, _) = AppOptions.Parse(["--settings", Settings($"{{ \"{row.Key}\": null }}")], TextWriter.Null);
            // An option kept to the command line is reported as an unknown setting, just like a
            // misspelt key; for the other rows the error must be null.
            Assert.Equal(row.InSettingsFile ? null : $"settings file '{Path.Combine(_dir, "settings.json")}': unknown setting '{row.Key}'.", error);
        }
    }
}
