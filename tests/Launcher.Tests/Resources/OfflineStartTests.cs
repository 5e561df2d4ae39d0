/*
 * Runs the server-config and digest-list stages against a server whose answer cannot be used, and
 * checks whether the launch carries on from the installed files. A test first writes an install
 * into DataDir and sets the options, then has Unreadable prepare the failing read, and only then
 * runs the stage and steps until it ends. The outcome is read from shared state: Steps for where
 * the launch went, Failures for what was raised, DownloadJournal for the bundles marked for
 * fetching, and the log. The tests of the dialog add it before the failing stage runs.
 */
using Downloader;
using Engine.Scene;

namespace Launcher.Tests.Resources;

/// <summary>
/// A content server that cannot be read, against an install that is complete or not: only a complete one starts
/// offline (at once with the setting, from the failure dialog's second button without it).
/// </summary>
public sealed class OfflineStartTests : ResourceTest
{
    /// <summary>
    /// The version "v5" differs from the "v1" that Unreadable puts in place for an unreachable
    /// digest list, so an assertion on "v5" shows that the installed configuration replaced the
    /// remote one.
    /// </summary>
    private const string InstalledConfig = "{\"version\":\"v5\",\"resurl\":\"https://cdn.test/res\",\"updateList\":\"\"}";

    private static string Md5Of(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Writes each file with its own name as content, so Md5Of("ui") is the digest of the installed
    /// ui file and the list agrees with the disk. A test that wants a gap calls this first and then
    /// damages one thing.
    /// </summary>
    private void InstallComplete()
    {
        WriteFile(DataDir, "ServerConfig.json", InstalledConfig);
        WriteFile(DataDir, "MD5/MD5Diff.json", Digest($"dll={Md5Of("dll")},ui={Md5Of("ui")}"));
        foreach (var file in new[] { "dll", "dll.manifest", "ui", "ui.manifest" })
        {
            WriteFile(DataDir, "AssetBundles/" + file, file);
        }

        // The size 2 is the length of the content "ui". The dll gets no recorded size, and the
        // install still counts as complete, so a missing record is not by itself a reason for
        // refusal.
        InstalledSizes.Record([new("ui", 2)]);
    }

    /// <summary>Makes the named read fail the way given; the digest list's reads need the remote configuration first.</summary>
    private Action Unreadable(string stage, string how)
    {
        var remote = stage == "server config" ? ServerConfigPath : DigestListPath;
        switch (how)
        {
            case "unreachable":
                if (stage == "server config")
                {
                    Paths.strServerConfigPath = "http://127.0.0.1:1/online_0";
                }
                else
                {
                    // The digest list's URL is built from this configuration, so a resurl with
                    // nothing listening behind it makes the list itself unreachable.
                    Paths.RemoteAssetBundleConfig = new AssetBundleServer { resurl = "http://127.0.0.1:1/res", version = "v1" };
                }

                break;
            case "not json":
                Server.Text(remote, "<html>maintenance</html>");
                break;
            case "no logic":
                // A well-formed list that maps without error but has no dll entry, so it fails at
                // the check for the logic and not at the read.
                Server.Text(remote, Digest("ui=2"));
                break;
            default:
                Server.Status(remote, 503);
                break;
        }

        // The stage is returned unrun, so the caller decides when the failure happens.
        if (stage == "server config")
        {
            return () => AssetBundleMgr.Instance.ServerConfig.Run();
        }

        // The unreachable case has already set its own remote configuration above, and setting the
        // usual one here would make the list readable again.
        if (how != "unreachable")
        {
            UseRemoteConfig();
        }

        return () => AssetBundleMgr.Instance.Md5Config.Run();
    }

    public static TheoryData<string, string> Failures_ => new()
    {
        { "server config", "unreachable" },
        { "server config", "not json" },
        { "server config", "503" },
        { "digest list", "unreachable" },
        { "digest list", "not json" },
        { "digest list", "no logic" },
    };

    [Theory]
    [MemberData(nameof(Failures_))]
    public void With_the_setting_a_complete_install_starts_offline_from_its_own_configuration_and_list(string stage, string how)
    {
        InstallComplete();
        UseOptions(o => o with { OfflineStart = true });
        var run = Unreadable(stage, how);

        run();
        StepUntilOutcome();

        Assert.Empty(Failures);
        Assert.Equal([eGameStep.LoadAssetBundle], Steps);
        // In the "no logic" case the server's list holds only ui, so "dll,ui" shows that the
        // installed list is the one in use.
        Assert.Equal("dll,ui", Keys(AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig));
        Assert.Empty(AssetBundleMgr.Instance.Md5Config.DownLoadFileArray);
        Assert.Equal("v5", Paths.RemoteAssetBundleConfig!.version);
        Assert.Equal("v5", AssetBundleMgr.Instance.ServerConfig.RemoteServerConfig!.version);
        // Both hold version "v5" but must be separate objects, so that a change to one does not
        // show in the other.
        Assert.NotSame(Paths.RemoteAssetBundleConfig, AssetBundleMgr.Instance.ServerConfig.RemoteServerConfig);
        Assert.Contains(LogSink.Infos, l => l.Contains("Started offline", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_setting_the_failure_dialog_offers_play_offline_beside_retry_and_it_starts_offline()
    {
        InstallComplete();
        var dialog = new SceneObject("Failure").AddComponent<LaunchFailureDialog>();
        Frames();
        // The second pair of parentheses runs the stage that Unreadable returned.
        Unreadable("server config", "503")();

        StepUntilOutcome();

        var (retry, _) = Assert.Single(Failures);
        Assert.Equal(eGameStep.GetServerConfig, retry);
        Assert.Empty(Steps);
        var open = dialog.Open!;
        var offline = open.Cancel!;
        Assert.Equal(LaunchFailureDialog.PlayOffline, offline.SceneObject.Find("Text")!.GetComponent<Engine.Widgets.Text>()!.Content);
        offline.Click();
        // The click only begins the offline start; its step arrives some frames later, so the test
        // waits for it before asserting.
        IoFramesUntil(() => Steps.Count > 0);
        Assert.Equal([eGameStep.LoadAssetBundle], Steps);
        Assert.Null(dialog.Open);
    }

    [Fact]
    public void With_several_damaged_bundles_the_first_in_list_order_is_named_and_marked_every_run()
    {
        // b1 is damaged; the damaged ones after it are several times larger, so hashed beside it they end after it does.
        var names = Enumerable.Range(0, 6).Select(i => "b" + i).ToList();
        WriteFile(DataDir, "ServerConfig.json", InstalledConfig);
        WriteFile(DataDir, "MD5/MD5Diff.json", Digest(string.Join(",", names.Select(n => $"{n}={Md5Of(n)}"))));
        for (var i = 0; i < names.Count; i++)
        {
            // The list holds the digest of each name, so b0 matches with the content "b0" while b1
            // (2 MiB of zeros) and b2 to b5 (16 MiB each) do not.
            WriteFile(DataDir, "AssetBundles/" + names[i], i switch { 0 => "b0"u8.ToArray(), 1 => new byte[2 << 20], _ => new byte[16 << 20] });
            WriteFile(DataDir, "AssetBundles/" + names[i] + ".manifest", "m");
        }

        UseOptions(o => o with { OfflineStart = true });
        for (var run = 0; run < 5; run++)
        {
            // The run before left b1 in the journal, and a pending journal is a reason for refusal
            // of its own, so without this delete later runs would not reach the digests.
            File.Delete(DownloadJournal.FilePath);
            Failures.Clear();

            OfflineStart.Take(eGameStep.GetServerConfig, "the server is down");
            StepUntilOutcome();

            Assert.Single(Failures);
            Assert.Empty(Steps);
            // b2 to b5 are damaged too, but the refusal marks just the bundle it names.
            Assert.Equal(["b1"], DownloadJournal.Pending());
        }

        var refusals = LogSink.Errors.Where(l => l.StartsWith("Offline start refused:", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, refusals.Count);
        Assert.All(refusals, l => Assert.StartsWith("Offline start refused: the installed bundle b1 has the digest ", l));
    }

    public static TheoryData<string> Gaps => new()
    {
        "bundle missing", "manifest missing", "size not as recorded", "journal pending", "no digest list", "digest list without entries", "no configuration",
        "a byte flipped, same size", "cut short, no sizes recorded",
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void An_incomplete_install_is_refused_even_with_the_setting_and_no_offer_is_made(string gap)
    {
        InstallComplete();
        switch (gap)
        {
            case "bundle missing":
                File.Delete(DataDir + "/AssetBundles/ui");
                break;
            case "manifest missing":
                File.Delete(DataDir + "/AssetBundles/dll.manifest");
                break;
            case "size not as recorded":
                // Three bytes against the recorded two.
                WriteFile(DataDir, "AssetBundles/ui", "cut");
                break;
            case "journal pending":
                DownloadJournal.Write(["ui"]);
                break;
            case "no digest list":
                File.Delete(DataDir + "/MD5/MD5Diff.json");
                break;
            case "a byte flipped, same size":
                // Still two bytes, so the recorded size agrees and only the digest can tell.
                WriteFile(DataDir, "AssetBundles/ui", "uI");
                break;
            case "cut short, no sizes recorded":
                // With no sizes file left to compare against, the shortened dll has to be found by
                // its digest.
                File.Delete(InstalledSizes.FilePath);
                WriteFile(DataDir, "AssetBundles/dll", "dl");
                break;
            case "digest list without entries":
                // Every listed bundle is there, trivially: an empty list must not pass for a complete install.
                WriteFile(DataDir, "MD5/MD5Diff.json", Digest(""));
                break;
            // Takes "no configuration", the one gap without a case of its own.
            default:
                File.Delete(DataDir + "/ServerConfig.json");
                break;
        }

        UseOptions(o => o with { OfflineStart = true });
        var dialog = new SceneObject("Failure").AddComponent<LaunchFailureDialog>();
        Frames();
        Unreadable("server config", "503")();

        StepUntilOutcome();

        Assert.Single(Failures);
        Assert.Empty(Steps);
        // The setting is on, yet a refused start must not come back as a button: the offer flag
        // stays false and the dialog has no second button.
        Assert.False(LaunchFailure.OfflineOffered);
        Assert.Null(dialog.Open!.Cancel);
        Assert.Contains(LogSink.Errors, l => l.StartsWith("Offline start refused:", StringComparison.Ordinal));
        Assert.DoesNotContain(LogSink.Infos, l => l.Contains("Started offline", StringComparison.Ordinal));
        // Only these two gaps get as far as a digest mismatch, so only they are checked for a
        // named bundle and a journal entry.
        if (gap.StartsWith("a byte", StringComparison.Ordinal) || gap.StartsWith("cut short", StringComparison.Ordinal))
        {
            // Named, and marked so the next update with the server fetches it.
            var damaged = gap.StartsWith("a byte", StringComparison.Ordinal) ? "ui" : "dll";
            Assert.Contains(LogSink.Errors, l => l.StartsWith($"Offline start refused: the installed bundle {damaged} has the digest ", StringComparison.Ordinal));
            Assert.Equal([damaged], DownloadJournal.Pending());
        }
    }
}
