using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace ContentTool.Tests;

/// <summary>Release keys and signed digest lists, from keygen to verify.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-signing").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Key => Path.Combine(_root, "release.key");

    private static (int Code, string Out, string Err) Content(params string[] args) => CommandLineTests.InProcess(args);

    private static Dictionary<string, IReadOnlyList<SourceFile>> Sources() => new()
    {
        ["dll"] = [LogicAssemblies.Source()],
    };

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_a_public_key_and_never_overwrites_either()
    {
        Assert.Equal(0, Content("keygen", "--out", Key).Code);

        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(Key));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(Key + ".pub"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Key));
        }

        var key = File.ReadAllBytes(Key);
        var again = Content("keygen", "--out", Key);
        Assert.Equal((1, $"content: {Key}: already exists; a key file is never overwritten (move it away first).\n"), (again.Code, again.Err));
        File.Move(Key, Key + ".moved");
        Assert.Contains(Key + ".pub: already exists", Content("keygen", "--out", Key).Err);
        Assert.False(File.Exists(Key));
        Assert.Equal(key, File.ReadAllBytes(Key + ".moved"));
    }

    public static TheoryData<string, string?> Lists => new()
    {
        // how the published version is changed after a signed build, and the problem verify then reports
        { "as built", null },
        { "tampered list", "the signature does not match the digest list and version 1" },
        { "no signature", "the signature is missing" },
        { "signed by another key", "the signature does not match" },
        { "garbled signature", "the signature is malformed" },
        { "signature of another version", "the signature does not match" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Verify_with_a_trusted_key_accepts_only_a_list_signed_as_built(string change, string? problem)
    {
        Content("keygen", "--out", Key);
        Content("keygen", "--out", Key + "2");
        var settings = new BuildSettings("1", "r", SigningKey: KeyFiles.ReadPrivate(change == "signed by another key" ? Key + "2" : Key));
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Sources(), settings));
        const string list = "1/MD5/MD5Diff.json";
        switch (change)
        {
            case "tampered list":
                files[list] = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(files[list]).Replace("\"}", "\" }"));
                break;
            case "no signature":
                files.Remove(list + ".sig");
                break;
            case "garbled signature":
                files[list + ".sig"] = Encoding.UTF8.GetBytes("not base64!\n");
                break;
            case "signature of another version":
                files[list + ".sig"] = Encoding.UTF8.GetBytes(ReleaseSignature.Sign(KeyFiles.ReadPrivate(Key), "2", files[list]));
                break;
        }

        var problems = ContentVerify.Verify(p => files.TryGetValue(p, out var b) ? b : null, "1", KeyFiles.ReadPublic(Key + ".pub"));

        if (problem == null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.StartsWith("1/MD5/MD5Diff.json.sig: " + problem, Assert.Single(problems));
        }
    }

    [Theory]
    [InlineData("build", "--sign-key", "pub", "holds no PEM \"PRIVATE KEY\" block")]
    [InlineData("verify", "--trust-key", "private", "holds no PEM \"PUBLIC KEY\" block")]
    [InlineData("verify", "--trust-key", "missing", "no such file")]
    [InlineData("build", "--sign-key", "P-384 private", "holds an ECDSA key on the curve P-384, not P-256")]
    [InlineData("verify", "--trust-key", "P-384 pub", "holds an ECDSA key on the curve P-384, not P-256")]
    [InlineData("promote", "--trust-key", "P-521 pub", "holds an ECDSA key on the curve P-521, not P-256")]
    public void A_key_file_that_holds_no_key_of_its_kind_is_a_usage_error_naming_option_file_and_cause(string command, string option, string file, string cause)
    {
        Content("keygen", "--out", Key);
        var path = file switch { "pub" => Key + ".pub", "private" => Key, "missing" => Path.Combine(_root, "none"), _ => OtherCurveKey(file) };
        string[] args = command == "build"
            ? ["build", _root, "--out", Path.Combine(_root, "out"), "--version", "1", "--resurl", "http://h", option, path]
            : [command, _root, "--version", "1", option, path];

        var r = Content(args);

        Assert.Equal(2, r.Code);
        Assert.StartsWith($"content: {option} {path}: {cause}", r.Err);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    /// <summary>A key file of the kind given ("P-384 private", "P-521 pub") on a curve release keys do not use.</summary>
    private string OtherCurveKey(string kind)
    {
        using var key = ECDsa.Create(kind.StartsWith("P-384", StringComparison.Ordinal) ? ECCurve.NamedCurves.nistP384 : ECCurve.NamedCurves.nistP521);
        var path = Path.Combine(_root, kind.Replace(' ', '.'));
        File.WriteAllText(path, kind.EndsWith("private", StringComparison.Ordinal) ? key.ExportPkcs8PrivateKeyPem() : key.ExportSubjectPublicKeyInfoPem());
        return path;
    }
}
