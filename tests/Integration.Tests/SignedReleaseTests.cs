/*
 * Signs one release, serves it and launches it twice, once trusting the signing key and once
 * trusting another. Two signatures are involved, the live pointer's and the version's digest
 * list's, and the second launch is arranged to pass the first check and fail the next. Results are
 * read from exit codes and printed output.
 */
using static Integration.Tests.ContentSite;

namespace Integration.Tests;

/// <summary>A release signed by the content tool and checked by the launcher, with the real executables.</summary>
public sealed class SignedReleaseTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("signed-release").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    [Fact]
    public void A_launcher_trusting_the_release_key_starts_the_signed_content_and_one_trusting_another_key_refuses_it()
    {
        Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Sub("release.key")]).ExitCode);
        Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Sub("other.key")]).ExitCode);
        // Signs both the pointer and version 1's digest list with release.key; the later promotion
        // re-signs only the pointer.
        var (started, origin, package) = BuildAndServeDemo(_root, "--sign-key", Sub("release.key"));
        using var server = started;
        try
        {
            // The data folder is a parameter so that the second launch starts without the first
            // one's install.
            string[] Launch(string key, string data) => SampleSite.Launch(Sub(data), package, origin, 60, "--trust-key", key);

            var trusted = AppProcess.Run("launcher", Launch(Sub("release.key.pub"), "data"), TimeSpan.FromSeconds(90));
            Assert.True(trusted.ExitCode == 0, trusted.Stdout + trusted.Stderr);
            Assert.Contains("ReadRemoteMD5Signature + " + origin + "/1/MD5/MD5Diff.json.sig", trusted.Stdout);

            // The live pointer signed by the other key too, so the digest list's own signature is what is refused.
            Assert.Equal(0, AppProcess.Run("content", ["promote", Path.Combine(_root, "site"), "--version", "1", "--sign-key", Sub("other.key")]).ExitCode);
            var other = AppProcess.Run("launcher", Launch(Sub("other.key.pub"), "data2"), TimeSpan.FromSeconds(90));
            Assert.Equal(5, other.ExitCode);
            Assert.Contains(origin + "/1/MD5/MD5Diff.json: refused, as its signature " + origin + "/1/MD5/MD5Diff.json.sig does not match", other.Stdout + other.Stderr);
            // The refusal has to come before bundles are fetched, not after.
            Assert.DoesNotContain("launch step: DownLoadAssetBundle", other.Stdout);
        }
        finally
        {
            // Runs even when an assertion fails, so no server outlives the test or its folder.
            server.Kill(entireProcessTree: true);
        }
    }
}
