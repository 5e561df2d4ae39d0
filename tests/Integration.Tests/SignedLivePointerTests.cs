/*
 * Runs the content tool and the launcher as separate processes against a local server, to pin down
 * when a launcher holding trusted keys accepts the site's live pointer. The constructor makes two
 * signing keys in a temporary folder that the site, package and installs share. One test takes a
 * single data folder through successive releases, so each launch there depends on what the earlier
 * ones installed. The other spoils the pointer before the first launch and checks the refusal,
 * then an offline start from the same folder.
 */
using static Integration.Tests.ContentSite;

namespace Integration.Tests;

/// <summary>
/// The signed live pointer with the real executables: a launcher given the release key moves only to a release
/// that is signed, not older than the one it installed, and not expired.
/// </summary>
public sealed class SignedLivePointerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("signed-pointer").FullName;

    public SignedLivePointerTests()
    {
        // Both key pairs exist before either test body runs: builds and promotions sign with the
        // file named here, and launchers are handed the same name with .pub added.
        Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Sub("release.key")]).ExitCode);
        Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Sub("next.key")]).ExitCode);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    private string Site => Sub("site");

    /// <summary>
    /// The site's pointer, which builds and promotions rewrite; its signature is the same path with
    /// .sig added. The launcher's own copy is read through InstalledPointer.
    /// </summary>
    private string Pointer => Path.Combine(Site, "online_0", "ServerConfig.json");

    /// <summary>
    /// The version number goes into Welcome.txt, so the text content differs between versions and
    /// moving from one to another leaves something to download.
    /// </summary>
    private void BuildVersion(string origin, string version, string key) =>
        SampleSite.Build(_root, Site, origin, version, source => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version " + version + "."), buildArgs: ["--sign-key", Sub(key)]);

    private void Promote(params string[] args)
    {
        var promote = AppProcess.Run("content", ["promote", Site, .. args]);
        Assert.True(promote.ExitCode == 0, promote.Stdout + promote.Stderr);
    }

    /// <summary>What an install consists of: its configuration, digest lists and bundles.</summary>
    private static SortedDictionary<string, byte[]> Installed(string data) =>
        new(new[] { "ServerConfig.json" }.Concat(Directory.GetFiles(Path.Combine(data, "MD5")).Concat(Directory.GetFiles(Path.Combine(data, "AssetBundles"))).Select(f => Path.GetRelativePath(data, f)))
            .ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(data, f))), StringComparer.Ordinal);

    private static string InstalledPointer(string data) => File.ReadAllText(Path.Combine(data, "ServerConfig.json"));

    /// <summary>
    /// The installed serial goes 3, still 3 after the refused replay of 2, then 4 for the rollback
    /// and 5 for the new key. The steps cannot be reordered, as each expected number builds on the
    /// one before.
    /// </summary>
    [Fact]
    public void A_replayed_older_release_is_refused_a_signed_rollback_is_taken_and_a_relaunch_fetches_nothing()
    {
        // The server comes first because each build is given its origin, which is known only once
        // it runs.
        var (serverProcess, origin) = Serve(Site);
        using var server = serverProcess;
        var package = Sub("package");
        SampleSite.Build(_root, Site, origin, "1", package: package, buildArgs: ["--sign-key", Sub("release.key")]);
        BuildVersion(origin, "2", "release.key");
        // Kept in memory because the next build overwrites both files in place.
        var release2 = (File.ReadAllBytes(Pointer), File.ReadAllBytes(Pointer + ".sig"));
        BuildVersion(origin, "3", "release.key");
        var release3 = (File.ReadAllBytes(Pointer), File.ReadAllBytes(Pointer + ".sig"));
        try
        {
            var data = Sub("data");
            // Each key name becomes two arguments, so two names add four. The data folder stays
            // the same, which makes each call a relaunch over the last install.
            AppProcess.Result Launch(params string[] keys) =>
                AppProcess.Run("launcher", SampleSite.Launch(data, package, origin, 60, [.. keys.SelectMany(k => new[] { "--trust-key", Sub(k) + ".pub" })]), TimeSpan.FromSeconds(90));

            var first = Launch("release.key");
            Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
            Assert.Contains("ReadRemoteServerConfigSignature + " + origin + "/online_0/ServerConfig.json.sig", first.Stdout);
            Assert.Contains("\"releaseSerial\":3", InstalledPointer(data));

            // A validly signed release 2, served again as if current: refused before anything is touched.
            File.WriteAllBytes(Pointer + ".sig", release2.Item2);
            // Pointer and signature go back as a pair: with release 3's signature left beside it,
            // the pointer would be refused for a mismatch and its age would not be tested.
            File.WriteAllBytes(Pointer, release2.Item1);
            var installed = Installed(data);
            var replay = Launch("release.key");
            Assert.Equal(5, replay.ExitCode);
            Assert.Contains(origin + "/online_0/ServerConfig.json: refused, as release 2 is older than the installed release 3. The installed release is complete and can still be played offline.", replay.Stdout + replay.Stderr);
            Assert.DoesNotContain("ReadRemoteMD5 + ", replay.Stdout);
            // Compares file names and contents, so a file added, removed or altered by the refused
            // launch fails here.
            Assert.Equal(installed, Installed(data));

            // The publisher's rollback to version 2 is a new release, numbered above the live one (the replay was a mirror's).
            File.WriteAllBytes(Pointer + ".sig", release3.Item2);
            // Release 3 must be live again before promoting, since the new serial counts on from
            // the live one: 3 gives the 4 expected below.
            File.WriteAllBytes(Pointer, release3.Item1);
            Promote("--version", "2", "--sign-key", Sub("release.key"));
            var rollback = Launch("release.key");
            Assert.True(rollback.ExitCode == 0, rollback.Stdout + rollback.Stderr);
            Assert.Contains("launch step: DownLoadAssetBundle", rollback.Stdout);
            Assert.Contains("\"version\":\"2\"", InstalledPointer(data));
            // The content version went down from 3 to 2 while the serial rose from 3 to 4, so it
            // is the serial that orders releases.
            Assert.Contains("\"releaseSerial\":4", InstalledPointer(data));

            var relaunch = Launch("release.key");
            Assert.True(relaunch.ExitCode == 0, relaunch.Stdout + relaunch.Stderr);
            Assert.DoesNotContain("launch step: DownLoadAssetBundle", relaunch.Stdout);

            // A new key rolled out: the pointer signed by it, the version's list still by the old one.
            Promote("--version", "2", "--sign-key", Sub("next.key"));
            var oldKeyOnly = Launch("release.key");
            Assert.Equal(5, oldKeyOnly.ExitCode);
            Assert.Contains("ServerConfig.json: refused, as its signature " + origin + "/online_0/ServerConfig.json.sig does not match it for any trusted key.", oldKeyOnly.Stdout + oldKeyOnly.Stderr);
            // The pointer just refused is accepted once its signer is among the trusted keys; the
            // older key beside it does no harm.
            var bothKeys = Launch("release.key", "next.key");
            Assert.True(bothKeys.ExitCode == 0, bothKeys.Stdout + bothKeys.Stderr);
            Assert.Contains("\"releaseSerial\":5", InstalledPointer(data));
        }
        finally
        {
            // Runs even when an assertion throws; disposing the process handle alone would leave
            // the server running.
            server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The origin is unknown until the server runs, so {origin} is literal text here and the test
    /// replaces it. Causes stop before the parts that vary, such as the expiry time.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what happens to the live pointer after the signed build, and the cause the launch fails with
        { "expired", "refused, as the live release expired at " },
        { "changed after signing", "refused, as its signature {origin}/online_0/ServerConfig.json.sig does not match it for any trusted key." },
        { "signature missing", "refused, as its signature {origin}/online_0/ServerConfig.json.sig is missing or cannot be read (" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pointer_that_is_expired_altered_or_unsigned_fails_the_launch_and_leaves_an_offline_start(string change, string cause)
    {
        var (started, origin, package) = BuildAndServeDemo(_root, "--sign-key", Sub("release.key"));
        using var server = started;
        try
        {
            switch (change)
            {
                case "expired":
                    // Signed again with the trusted key, so the signature still matches and expiry
                    // is the only ground for refusal.
                    Promote("--version", "1", "--sign-key", Sub("release.key"), "--expires-in", "0");
                    break;
                case "changed after signing":
                    // The added field keeps the JSON well formed and the .sig file is left alone,
                    // so only the signature check can object. Were the searched text absent,
                    // nothing would change and the expected exit code 5 would not come.
                    File.WriteAllText(Pointer, File.ReadAllText(Pointer).Replace("\"updateList\":\"\"", "\"updateList\":\"\",\"homePage\":\"http://elsewhere\""));
                    break;
                case "signature missing":
                    File.Delete(Pointer + ".sig");
                    break;
            }

            string[] Launch(params string[] more) => SampleSite.Launch(Sub("data"), package, origin, 60, ["--trust-key", Sub("release.key.pub"), .. more]);

            var refused = AppProcess.Run("launcher", Launch(), TimeSpan.FromSeconds(90));
            Assert.Equal(5, refused.ExitCode);
            Assert.Contains("launch failed at GetServerConfig: " + origin + "/online_0/ServerConfig.json: " + cause.Replace("{origin}", origin), refused.Stdout + refused.Stderr);
            Assert.Contains("can still be played offline", refused.Stdout + refused.Stderr);
            // The refusal has to come before the digest list is requested.
            Assert.DoesNotContain("ReadRemoteMD5 + ", refused.Stdout);

            // The packaged release copied at the first run is complete, and starts offline when asked.
            var offline = AppProcess.Run("launcher", Launch("--offline-start"), TimeSpan.FromSeconds(90));
            Assert.True(offline.ExitCode == 0, offline.Stdout + offline.Stderr);
            Assert.Contains("Started offline from the installed content (version 1", offline.Stdout);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
        }
    }
}
