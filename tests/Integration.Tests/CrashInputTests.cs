namespace Integration.Tests;

/// <summary>
/// Inputs that once ended the tools with a stack trace or an abort: each now gives one line naming the file or option
/// and the cause, with a usage error's or a failed work's exit code, and a log file that cannot be written never ends
/// the launch.
/// </summary>
public sealed class CrashInputTests : IDisposable
{
    // A P-256 key written with its curve's parameters spelt out instead of named (openssl ec -param_enc explicit).
    private const string ExplicitPublic = """
        -----BEGIN PUBLIC KEY-----
        MIIBSzCCAQMGByqGSM49AgEwgfcCAQEwLAYHKoZIzj0BAQIhAP////8AAAABAAAA
        AAAAAAAAAAAA////////////////MFsEIP////8AAAABAAAAAAAAAAAAAAAA////
        ///////////8BCBaxjXYqjqT57PrvVV2mIa8ZR0GsMxTsPY7zjw+J9JgSwMVAMSd
        NgiG5wSTamZ44ROdJreBn36QBEEEaxfR8uEsQkf4vOblY6RA8ncDfYEt6zOg9KE5
        RdiYwpZP40Li/hp/m47n60p8D54WK84zV2sxXs7LtkBoN79R9QIhAP////8AAAAA
        //////////+85vqtpxeehPO5ysL8YyVRAgEBA0IABNv5HjP8rDNGVD6P2nMTPtCw
        Y3BAzpRZxGS5sCh3vX8od38NFwGDrtKo6Yk3MI3x6CkOvKyr5nUCXhVUBjNpzb0=
        -----END PUBLIC KEY-----
        """;

    private const string ExplicitPrivate = """
        -----BEGIN PRIVATE KEY-----
        MIIBeQIBADCCAQMGByqGSM49AgEwgfcCAQEwLAYHKoZIzj0BAQIhAP////8AAAAB
        AAAAAAAAAAAAAAAA////////////////MFsEIP////8AAAABAAAAAAAAAAAAAAAA
        ///////////////8BCBaxjXYqjqT57PrvVV2mIa8ZR0GsMxTsPY7zjw+J9JgSwMV
        AMSdNgiG5wSTamZ44ROdJreBn36QBEEEaxfR8uEsQkf4vOblY6RA8ncDfYEt6zOg
        9KE5RdiYwpZP40Li/hp/m47n60p8D54WK84zV2sxXs7LtkBoN79R9QIhAP////8A
        AAAA//////////+85vqtpxeehPO5ysL8YyVRAgEBBG0wawIBAQQg5QvKaaA+gsUd
        lid1VRSiP/a9KGGMmV0tboirhD1QdZqhRANCAATb+R4z/KwzRlQ+j9pzEz7QsGNw
        QM6UWcRkubAod71/KHd/DRcBg67SqOmJNzCN8egpDrysq+Z1Al4VVAYzac29
        -----END PRIVATE KEY-----
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("crash-inputs").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, int, string> Inputs => new()
    {
        // tool and arguments ({root} the test's folder), the exit code, words of the one line
        { "launcher --trust-key {root}/explicit.pub", "", 2, "--trust-key '{root}/explicit.pub': holds an ECDSA key on the curve given by explicit parameters, not P-256, the only curve release keys use." },
        { "content build {root}/src --out {root}/out --version 1 --resurl http://h --sign-key {root}/explicit.key", "", 2, "--sign-key {root}/explicit.key: holds an ECDSA key on the curve given by explicit parameters, not P-256, the only curve release keys use." },
        { "content verify {root} --version 1 --trust-key {root}/explicit.pub", "", 2, "--trust-key {root}/explicit.pub: holds an ECDSA key on the curve given by explicit parameters, not P-256, the only curve release keys use." },
        { "launcher --data-dir ", "", 2, "--data-dir '' names no file or folder." },
        { "launcher --log ", "", 2, "--log '' names no file or folder." },
        { "content keygen --out ", "", 2, "--out '': names no file to write the key to." },
        { "launcher --trust-key /dev/zero", "", 2, "--trust-key '/dev/zero': cannot be read (/dev/zero is not a regular file)." },
        { "content verify {root} --version 1 --trust-key /dev/zero", "", 2, "--trust-key /dev/zero is not a regular file." },
        { "launcher --settings {root}/fifo", "fifo", 2, "settings file '{root}/fifo' cannot be read: {root}/fifo is not a regular file." },
        { "content verify {root} --version 1", "null entries", 1, "1/MD5/MD5Sizes.json: an entry is null, not an object" },
        { "content promote {root} --version 1", "repeated version", 1, "online_0/ServerConfig.json: not a JSON object (Duplicate property 'version'" },
        { "content verify {root} --version 1 --trust-key {root}/release.key.pub", "repeated version, signed", 1, "online_0/ServerConfig.json: launchers refuse it: it is not JSON (Duplicate property 'version'" },
        { "content verify {root} --version 1", "repeated list key", 1, "1/MD5/MD5Diff.json: not a digest list (DigestList: member $.AssetsBundleMD5List does not map (Duplicate property 'AssetsBundleMD5List'" },
        { "content diff {root} --from 1 --to 1", "repeated list key", 1, "1/MD5/MD5Diff.json: not a digest list (DigestList: member $.AssetsBundleMD5List does not map (Duplicate property 'AssetsBundleMD5List'" },
        { "launcher --headless --host none --frames 3 --hot-logic --log /dev/full --data-dir {root}/data", "", 0, "--log '/dev/full': cannot be written (No space left on device); the launch goes on, logging to the console only." },
        { "launcher --headless --exit-on gaming-loop --timeout 20 --server-origin http://127.0.0.1:9 --data-dir {root}/data", "data/launcher.lock a pipe", 2, "--data-dir '{root}/data': {root}/data/launcher.lock is a named pipe (FIFO), not the regular file the launcher keeps its lock in; remove it." },
        { "launcher --headless --exit-on gaming-loop --timeout 20 --server-origin http://127.0.0.1:9 --data-dir {root}/data", "data/AssetBundles a file", 2, "--data-dir '{root}/data': {root}/data/AssetBundles is a regular file, not a folder; the launcher keeps its files there: remove it." },
        { "launcher --headless --exit-on gaming-loop --timeout 20 --server-origin http://127.0.0.1:9 --data-dir {root}/data", "data/AssetBundles a pipe", 2, "--data-dir '{root}/data': {root}/data/AssetBundles is a named pipe (FIFO), not a folder; the launcher keeps its files there: remove it." },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_hostile_input_gives_one_line_and_an_exit_code_never_a_stack_trace(string command, string setup, int code, string line)
    {
        File.WriteAllText(Path.Combine(_root, "explicit.pub"), ExplicitPublic);
        File.WriteAllText(Path.Combine(_root, "explicit.key"), ExplicitPrivate);
        switch (setup)
        {
            case "fifo":
                TestSupport.SpecialFiles.Pipe(Path.Combine(_root, "fifo"));
                break;
            case "null entries":
                Write("1/MD5/MD5Diff.json", """{"AssetsBundleMD5List":[null]}""");
                Write("1/MD5/MD5Sizes.json", """{"AssetsBundleSizeList":[null],"manifestBundle":{"key":"AssetBundles","size":1,"manifestSize":1}}""");
                break;
            case "repeated version":
                SampleSite.Build(_root, _root, "http://127.0.0.1:9", "1");
                Write("online_0/ServerConfig.json", """{"version":"1","resurl":"http://127.0.0.1:9","version":"1"}""");
                break;
            case "repeated version, signed":
                // Signed as it stands, so only the repeated key can be the refusal.
                Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Path.Combine(_root, "release.key")]).ExitCode);
                SampleSite.Build(_root, _root, "http://127.0.0.1:9", "1", buildArgs: ["--sign-key", Path.Combine(_root, "release.key")]);
                var pointer = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(_root, "online_0/ServerConfig.json")).TrimEnd('}') + ",\"version\":\"0\"}");
                File.WriteAllBytes(Path.Combine(_root, "online_0/ServerConfig.json"), pointer);
                using (var key = Engine.Bundles.ReleaseSignature.ReadPrivateKey(File.ReadAllText(Path.Combine(_root, "release.key"))))
                {
                    Write("online_0/ServerConfig.json.sig", Engine.Bundles.LivePointer.Sign(key, pointer));
                }

                break;
            case "data/launcher.lock a pipe":
            case "data/AssetBundles a pipe":
                Directory.CreateDirectory(Path.Combine(_root, "data"));
                TestSupport.SpecialFiles.Pipe(Path.Combine(_root, setup.Split(' ')[0]));
                break;
            case "data/AssetBundles a file":
                Write("data/AssetBundles", "");
                break;
            case "repeated list key":
                SampleSite.Build(_root, _root, "http://127.0.0.1:9", "1");
                Write("1/MD5/MD5Diff.json", File.ReadAllText(Path.Combine(_root, "1/MD5/MD5Diff.json")).TrimEnd('}') + ",\"AssetsBundleMD5List\":[]}");
                break;
        }

        // A command ending in a blank gives its last option the empty value.
        var words = command.Split(' ');
        var r = AppProcess.Run(words[0], words[1..].Select(a => a.Replace("{root}", _root)), TimeSpan.FromSeconds(30));

        var output = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == code, output);
        Assert.DoesNotContain("   at ", output);
        var told = (code == 1 && words[1] == "verify" ? r.Stdout : r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(told, l => l.Contains(line.Replace("{root}", _root), StringComparison.Ordinal));
        Assert.True((code == 1 && words[1] == "verify") || told.Count(l => l.StartsWith(words[0] + ": ", StringComparison.Ordinal)) == 1, output);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
