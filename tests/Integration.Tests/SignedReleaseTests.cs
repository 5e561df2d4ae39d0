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
        var (started, origin, package) = BuildAndServeDemo(_root, "--sign-key", Sub("release.key"));
        using var server = started;
        try
        {
            string[] Launch(string key, string data) => SampleSite.Launch(Sub(data), package, origin, 60, "--trust-key", key);

            var trusted = AppProcess.Run("launcher", Launch(Sub("release.key.pub"), "data"), TimeSpan.FromSeconds(90));
            Assert.True(trusted.ExitCode == 0, trusted.Stdout + trusted.Stderr);
            Assert.Contains("ReadRemoteMD5Signature + " + origin + "/1/MD5/MD5Diff.json.sig", trusted.Stdout);

            // The live pointer signed by the other key, the digest list still by the release key alone (as a version
            // signed before a key rotation): the digest list's own signature is what is refused, saying how to mend it.
            var list = Path.Combine(_root, "site", "1", "MD5", "MD5Diff.json.sig");
            var signedBefore = File.ReadAllBytes(list);
            Assert.Equal(0, AppProcess.Run("content", ["promote", Path.Combine(_root, "site"), "--version", "1", "--sign-key", Sub("other.key")]).ExitCode);
            File.WriteAllBytes(list, signedBefore);
            var other = AppProcess.Run("launcher", Launch(Sub("other.key.pub"), "data2"), TimeSpan.FromSeconds(90));
            Assert.Equal(5, other.ExitCode);
            var failure = other.Stdout.TrimEnd().Split('\n')[^1];
            Assert.StartsWith("launch failed at CompareMd5Config: " + origin + "/1/MD5/MD5Diff.json: refused, as its signature " + origin + "/1/MD5/MD5Diff.json.sig does not match", failure);
            Assert.EndsWith(" The launcher takes only a release signed by one of its --trust-key keys: the publisher signs this one with such a key (content promote DIR --version V --sign-key KEYFILE), or the launcher is given the key that signed it.", failure);
            Assert.DoesNotContain("launch step: DownLoadAssetBundle", other.Stdout);

            // The rollback after a rotation: promote with the new key signs the list too, and a launcher on that key alone starts.
            var promote = AppProcess.Run("content", ["promote", Path.Combine(_root, "site"), "--version", "1", "--sign-key", Sub("other.key")]);
            Assert.StartsWith($"signed {Path.Combine(_root, "site", "1", "MD5", "MD5Diff.json")} with {Sub("other.key")} too, beside the signature by another key", promote.Stdout);
            var rolledBack = AppProcess.Run("launcher", Launch(Sub("other.key.pub"), "data3"), TimeSpan.FromSeconds(90));
            Assert.True(rolledBack.ExitCode == 0, rolledBack.Stdout + rolledBack.Stderr);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
        }
    }
}
