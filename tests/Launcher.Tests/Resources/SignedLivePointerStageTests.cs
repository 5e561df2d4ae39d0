/*
 * Runs the server configuration stage against a loopback server that offers a signed pointer: a
 * remote configuration with a release serial and an expiry added. Pointer builds the bytes, and
 * Serve signs them, publishes both and trusts the release key, so it has to be called before Run.
 * One test checks that the two requests overlap and how they are cached. The others write an
 * installed pointer to ServerConfig.json and check which offered serials are taken, reading a
 * refusal from Failures and from the remote configuration staying null.
 */
using System.Text;
using Downloader;
using Engine.Bundles;

namespace Launcher.Tests.Resources;

/// <summary>With a trusted release key the server configuration stage reads the pointer and its signature together, and keeps nothing of a refused one.</summary>
public sealed class SignedLivePointerStageTests : ResourceTest
{
    private static readonly (string Private, string Public) Release = ReleaseSignature.NewKeyPair();

    /// <summary>
    /// Works on the text: it swaps the version and the origin, trims the closing brace and appends
    /// two fields and a new brace, so serial 3 ends as
    /// "extra":1,"releaseSerial":3,"expires":"..."}. The updateUrl has another path and is not
    /// touched by the origin's replacement. The expiry is a day from the moment of the call, so two
    /// calls may give different bytes.
    /// </summary>
    private static byte[] Pointer(long serial, string version = "v7", string origin = "https://cdn.test/res") =>
        Encoding.UTF8.GetBytes(ServerConfigText("").Replace("\"v7\"", $"\"{version}\"").Replace("https://cdn.test/res", origin).TrimEnd('}')
            + $",\"releaseSerial\":{serial},\"expires\":\"{LivePointer.FormatTime(DateTimeOffset.UtcNow.AddDays(1))}\"}}");

    /// <summary>
    /// Signs the very array it publishes; a second Pointer call for either use could differ in its
    /// expiry and break the signature.
    /// </summary>
    private void Serve(byte[] pointer)
    {
        using var key = ReleaseSignature.ReadPrivateKey(Release.Private);
        Server.Bytes(ServerConfigPath, pointer, "application/json");
        Server.Text(ServerConfigPath + ".sig", LivePointer.Sign(key, pointer), "text/plain");
        UseOptions(o => o with { TrustedReleaseKeys = [ReleaseSignature.ReadPublicKey(Release.Public)] });
    }

    [Fact]
    public void The_signature_is_asked_for_while_the_configuration_is_still_on_its_way_and_revalidated_like_it()
    {
        var pointer = Pointer(3);
        // Sets the trusted key and plain answers for both paths; the handlers registered below
        // then take the two paths over.
        Serve(pointer);
        var signatureAsked = new TaskCompletionSource();
        // Stays false when the ten seconds run out. The configuration is sent even then, so the
        // test ends with the message below and not with a stage that hangs.
        var askedFirst = false;
        Server.Handler(ServerConfigPath, async context =>
        {
            // Answered only once the signature has been asked for, or after a while if it never is.
            askedFirst = await Task.WhenAny(signatureAsked.Task, Task.Delay(TimeSpan.FromSeconds(10))) == signatureAsked.Task;
            await context.Response.Body.WriteAsync(pointer);
        });
        // The signature is worked out once, before the stage runs, so the key can be disposed
        // before the handler is first called.
        using (var key = ReleaseSignature.ReadPrivateKey(Release.Private))
        {
            var signature = Encoding.ASCII.GetBytes(LivePointer.Sign(key, pointer));
            Server.Handler(ServerConfigPath + ".sig", async context =>
            {
                signatureAsked.TrySetResult();
                await context.Response.Body.WriteAsync(signature);
            });
        }

        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();

        Assert.True(askedFirst, "the signature was asked for only after the configuration had come");
        Assert.Empty(Failures);
        Assert.Equal([eGameStep.CompareMd5Config], Steps);
        Assert.Contains("ReadRemoteServerConfigSignature + " + Server.Url(ServerConfigPath + ".sig"), LogSink.Infos);

        // Both change in place, so a cache on the way must check each with the origin.
        Assert.Equal(
            [(ServerConfigPath, "no-cache"), (ServerConfigPath + ".sig", "no-cache")],
            Server.Requests.Select(r => (r.Path, r.Headers.GetValueOrDefault("cache-control"))).Order());
    }

    [Fact]
    public void A_pointer_older_than_the_installed_release_leaves_no_remote_configuration_behind()
    {
        // The installed serial comes from this file. The offered pointer is properly signed and
        // not expired, so its age, 4 against 7, is the only ground for refusing it.
        WriteFile(DataDir, "ServerConfig.json", Pointer(7));
        Serve(Pointer(4));
        var stage = AssetBundleMgr.Instance.ServerConfig;

        stage.Run();
        StepUntilOutcome();

        var (retry, message) = Assert.Single(Failures);
        Assert.Equal(eGameStep.GetServerConfig, retry);
        Assert.Equal(Server.Url(ServerConfigPath) + ": refused, as release 4 is older than the installed release 7.", message);
        Assert.Empty(Steps);
        Assert.Null(stage.RemoteServerConfig);
        // The digest stage takes its address from this shared value, so a refused pointer left
        // here would steer the next stage.
        Assert.Null(Paths.RemoteAssetBundleConfig);
        Assert.DoesNotContain(LogSink.Infos, l => l.StartsWith("RemoteServerConfig:", StringComparison.Ordinal));
    }

    /// <summary>
    /// With an equal serial both the version and the origin must match, and one row breaks each of
    /// them alone. A higher serial, 6 against 5, may change both at once.
    /// </summary>
    public static TheoryData<long, string, string, string?> EqualSerials => new()
    {
        // the offered release's serial, version and origin (installed: release 5 of v7 at https://cdn.test/res), and the refusal
        { 5, "v7", "https://cdn.test/res", null },
        { 5, "v3", "https://cdn.test/res", "release 5 names version v3 at https://cdn.test/res, but the installed release 5 is version v7 at https://cdn.test/res: an equal serial must be the same release." },
        { 5, "v7", "https://mirror.test/res", "release 5 names version v7 at https://mirror.test/res, but the installed release 5 is version v7 at https://cdn.test/res: an equal serial must be the same release." },
        { 6, "v3", "https://mirror.test/res", null },
    };

    [Theory]
    [MemberData(nameof(EqualSerials))]
    public void A_release_of_the_installed_serial_is_taken_only_as_the_installed_release_met_again(long serial, string version, string origin, string? refusal)
    {
        // The installed and the offered pointer come from separate Pointer calls, so the row that
        // is accepted does not depend on the two expiries being the same.
        WriteFile(DataDir, "ServerConfig.json", Pointer(5));
        Serve(Pointer(serial, version, origin));

        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();

        if (refusal == null)
        {
            Assert.Empty(Failures);
            Assert.Equal([eGameStep.CompareMd5Config], Steps);
            Assert.Equal(version, Paths.RemoteAssetBundleConfig!.version);
        }
        else
        {
            var (_, message) = Assert.Single(Failures);
            Assert.Equal(Server.Url(ServerConfigPath) + ": refused, as " + refusal, message);
            Assert.Empty(Steps);
            Assert.Null(Paths.RemoteAssetBundleConfig);
        }
    }
}
