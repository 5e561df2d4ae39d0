/*
 * Drives the digest stage against a loopback server that offers a digest list and, in some cases,
 * a signature beside it, with two key pairs made once for the class. The theory picks what is
 * served by name, signs or spoils the bytes, sets the trust, runs the stage and then checks either
 * the download list or the refusal and the untouched install. The other test makes the list's
 * answer wait for the other two requests, which shows that they overlap. UseRemoteConfig must come
 * before Run, as the stage takes the list's address and version from it.
 */
using System.Text;
using Downloader;
using Engine.Bundles;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests.Resources;

/// <summary>
/// With a trusted release key the digest stage uses the server's list only when the signature beside it signs those
/// very bytes for the version read; anything else fails the launch before a bundle is deleted or fetched.
/// </summary>
public sealed class SignedDigestListTests : ResourceTest
{
    private const string SignaturePath = DigestListPath + ".sig";

    private const string SizesPath = "/res/v1/MD5/MD5Sizes.json";
    private const string GroupsPath = "/res/v1/MD5/MD5Groups.json";

    /// <summary>
    /// The private half signs what the server offers; the public half is what a test puts into
    /// TrustedReleaseKeys.
    /// </summary>
    private static readonly (string Private, string Public) Release = ReleaseSignature.NewKeyPair();

    /// <summary>
    /// Its public half is put into no option, so a signature made with it is well formed yet
    /// matches no trusted key.
    /// </summary>
    private static readonly (string Private, string Public) Stranger = ReleaseSignature.NewKeyPair();

    /// <summary>
    /// The signature covers the version as well as the bytes, so the same list signed for v2 does
    /// not hold when the remote configuration says v1.
    /// </summary>
    private static string Sign(string privatePem, string version, byte[] list)
    {
        using var key = ReleaseSignature.ReadPrivateKey(privatePem);
        return ReleaseSignature.Sign(key, version, list);
    }

    /// <summary>
    /// The third value is the text that follows the signature's address in the failure message, and
    /// null means the list is taken. "unsigned" comes twice because the trust decides: with a
    /// trusted key the absent signature is a refusal, without one it is not even asked for.
    /// </summary>
    public static TheoryData<string, bool, string?> Cases => new()
    {
        // what the server serves beside its list, whether the launcher trusts the release key, and why it refuses
        { "signed", true, null },
        { "tampered", true, "does not match" },
        { "unsigned", true, "is missing" },
        { "wrongly signed", true, "does not match" },
        { "signed for another version", true, "does not match" },
        { "malformed", true, "is malformed" },
        { "60 MiB of signature", true, "is missing or cannot be read" },
        { "unsigned", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_list_is_used_only_when_its_signature_holds_for_a_trusted_key(string served, bool trusted, string? refusal)
    {
        UseRemoteConfig();

        // A complete install that could start offline: a refused list must not be taken for an unreachable server.
        WriteFile(DataDir, "ServerConfig.json", ServerConfigText(""));
        // The installed list names only a, and the server's names only dll and b. So a is the
        // bundle an accepted list makes obsolete, and finding it intact later shows that a refusal
        // came before the deletes.
        WriteFile(DataDir, "MD5/MD5Diff.json", Digest("a=1"));
        WriteFile(DataDir, "AssetBundles/a", "installed");
        UseOptions(o => o with { OfflineStart = true });
        var list = Encoding.UTF8.GetBytes(Digest("dll=2,b=3"));
        // Signed here, before any tampering, over the exact bytes in list. "unsigned" falls to the
        // last arm and gives null. The largest case is 60 << 20 = 62,914,560 characters, and it
        // must be refused as unreadable, not as a mismatch.
        var signature = served switch
        {
            "signed" or "tampered" => Sign(Release.Private, "v1", list),
            "wrongly signed" => Sign(Stranger.Private, "v1", list),
            "signed for another version" => Sign(Release.Private, "v2", list),
            "malformed" => "c2lnbmF0dXJl\n",
            "60 MiB of signature" => new string('A', 60 << 20),
            _ => null,
        };
        // Changed only after signing: b=3 becomes b=4, so the length stays the same and only the
        // content betrays it.
        if (served == "tampered")
        {
            list = Encoding.UTF8.GetBytes(Digest("dll=2,b=4"));
        }

        Server.Bytes(DigestListPath, list, "application/json");
        // With null nothing is registered at the signature's path, which is how the "is missing"
        // case arises.
        if (signature != null)
        {
            Server.Text(SignaturePath, signature, "text/plain");
        }

        if (trusted)
        {
            UseOptions(o => o with { TrustedReleaseKeys = [ReleaseSignature.ReadPublicKey(Release.Public)] });
        }

        var stage = AssetBundleMgr.Instance.Md5Config;
        stage.Run();
        StepUntilOutcome();
        // A few frames beyond the first outcome give a second step or failure the chance to
        // appear, which the exact checks below would then catch.
        Frames(3);

        // One request in every trusted case means that a bad signature is not asked for again;
        // without a trusted key there is none.
        Assert.Equal(trusted ? 1 : 0, Server.Requests.Count(r => r.Path == SignaturePath));
        if (refusal == null)
        {
            Assert.Empty(Failures);
            Assert.Equal([eGameStep.DownLoadAssetBundle], Steps);
            // The changed bundles keep the order of the server's list, and AssetBundles comes last
            // although the list does not name it.
            Assert.Equal("dll,b,AssetBundles", string.Join(",", stage.DownLoadFileArray));
            return;
        }

        var (retry, message) = Assert.Single(Failures);
        // The retry step is the digest stage itself, so trying again reads both the list and the
        // signature anew.
        Assert.Equal(eGameStep.CompareMd5Config, retry);
        Assert.StartsWith(Server.Url(DigestListPath) + ": refused, as its signature " + Server.Url(SignaturePath) + " " + refusal, message);
        Assert.Empty(Steps);
        Assert.Empty(stage.DownLoadFileArray);
        // The stage still has a list object after a refusal, but an empty one, so nothing of the
        // refused list can be acted on.
        Assert.Empty(stage.ServerMD5DiffConfig!.AssetsBundleMD5List);
        Assert.DoesNotContain(LogSink.Infos, l => l.StartsWith("RemoteMD5Config:", StringComparison.Ordinal));
        Assert.Equal("installed", File.ReadAllText(DataDir + "/AssetBundles/a"));
        Assert.Equal(Digest("a=1"), File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
        // The sizes and groups files are asked for beside the list and dropped unread; nothing of the install is.
        Assert.Subset(new HashSet<string> { DigestListPath, SignaturePath, SizesPath, GroupsPath }, Server.Requests.Select(r => r.Path).ToHashSet());
    }

    [Fact]
    public void The_list_its_signature_and_the_sizes_file_are_asked_for_at_once_and_logged_in_their_turn()
    {
        UseRemoteConfig();
        // b has the same digest on both sides and both its files are on disk, so only dll and
        // AssetBundles are left to fetch.
        WriteFile(DataDir, "MD5/MD5Diff.json", Digest("b=2"));
        WriteFile(DataDir, "AssetBundles/b", "installed");
        WriteFile(DataDir, "AssetBundles/b.manifest", "installed");
        var list = Encoding.UTF8.GetBytes(Digest("dll=1,b=2"));
        var signature = Sign(Release.Private, "v1", list);
        UseOptions(o => o with { TrustedReleaseKeys = [ReleaseSignature.ReadPublicKey(Release.Public)] });
        // Continuations run asynchronously so that setting the result does not run the waiting
        // list handler inside the request that signals it.
        var signatureAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sizesAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task Answer(HttpContext ctx, TaskCompletionSource asked, string body)
        {
            // Signals before writing, so the list waits for the request to arrive and not for its
            // answer to be finished.
            asked.TrySetResult();
            await ctx.Response.WriteAsync(body);
        }

        Server.Handler(SignaturePath, ctx => Answer(ctx, signatureAsked, signature));
        Server.Handler(SizesPath, ctx => Answer(ctx, sizesAsked, """{"AssetsBundleSizeList":[{"key":"dll","size":100,"manifestSize":7}],"manifestBundle":{"key":"AssetBundles","size":30,"manifestSize":3}}"""));

        // The list is answered only once the other two have been asked for: read one after another, the stage fails.
        Server.Handler(DigestListPath, async ctx =>
        {
            try
            {
                await Task.WhenAll(signatureAsked.Task, sizesAsked.Task).WaitAsync(TimeSpan.FromSeconds(20));
                await ctx.Response.Body.WriteAsync(list);
            }
            catch (TimeoutException)
            {
                // The status can still be set here because nothing is written before the wait
                // ends. The 503 turns a missing overlap into a failed launch instead of a hang.
                ctx.Response.StatusCode = 503;
            }
        });

        var stage = AssetBundleMgr.Instance.Md5Config;
        stage.Run();
        StepUntilOutcome();

        Assert.Empty(Failures);
        Assert.Equal([eGameStep.DownLoadAssetBundle], Steps);
        // dll gives 100 + 7 and AssetBundles 30 + 3, together 140; b is unchanged and adds
        // nothing.
        Assert.Equal(140, stage.DownLoadTotalBytes);
        string[] order = ["ReadLocalMD5 + ", "LocalMD5Config:", "ReadRemoteMD5 + ", "ReadRemoteMD5Signature + ", "RemoteMD5Config:", "ReadRemoteSizes + ", "The sizes file gives "];
        // Each log line is mapped to the prefix it starts with, and lines with no match become
        // null and are dropped by OfType. Unrelated lines therefore do not matter, while a
        // missing, repeated or misplaced one breaks the equality.
        Assert.Equal(order, LogSink.Infos.Select(l => order.FirstOrDefault(l.StartsWith)).OfType<string>());
    }
}
