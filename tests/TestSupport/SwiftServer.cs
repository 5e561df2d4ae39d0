using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace TestSupport;

/// <summary>
/// A real object store on loopback: OpenStack Swift with its S3 API, its four servers run from a temporary folder
/// with rings of one device, on free ports. Reads without a signature go through the Swift path of a public bucket
/// (<see cref="PublicUrl"/>); the S3 side takes the test account's keys below.
/// </summary>
public sealed class SwiftServer : IDisposable
{
    /// <summary>The test account's S3 keys (the tempauth user "test:tester"), test settings only.</summary>
    public const string AccessKey = "test:tester";

    public const string SecretKey = "testing";

    private static readonly string[] Servers = ["object", "container", "account", "proxy"];

    private readonly List<Process> _processes = [];
    private readonly string _root;

    private SwiftServer(string root, int port)
    {
        _root = root;
        Endpoint = "http://127.0.0.1:" + port;
        Port = port;
    }

    /// <summary>Why Swift cannot run here, or null when its servers are installed.</summary>
    public static readonly string? Missing = Servers.Select(s => $"/usr/bin/swift-{s}-server").Append("/usr/bin/python3").FirstOrDefault(p => !File.Exists(p)) is { } absent
        ? $"OpenStack Swift is not installed ({absent} is missing; Debian packages swift swift-proxy swift-object swift-container swift-account, listed in .ci/apt-packages); the test needs it."
        : null;

    /// <summary>The S3 endpoint, http://127.0.0.1:PORT.</summary>
    public string Endpoint { get; }

    public int Port { get; }

    /// <summary>The environment a program needs to reach the store with the test account's keys, and no other credentials.</summary>
    public IDictionary<string, string> Environment(string? secret = null) => new Dictionary<string, string>
    {
        ["AWS_ACCESS_KEY_ID"] = AccessKey,
        ["AWS_SECRET_ACCESS_KEY"] = secret ?? SecretKey,
        ["AWS_SHARED_CREDENTIALS_FILE"] = Path.Combine(_root, "no-credentials"),
        ["AWS_CONFIG_FILE"] = Path.Combine(_root, "no-config"),
    };

    /// <summary>Where a bucket's objects are read without a signature: PublicUrl(bucket) + "/" + key.</summary>
    public string PublicUrl(string bucket) => $"{Endpoint}/v1/AUTH_test/{bucket}";

    /// <summary>
    /// Starts the four servers with their files in <paramref name="root"/> and waits until the store answers.
    /// Without <paramref name="multipart"/> the proxy lacks the middleware that joins parts, so the store refuses multipart uploads.
    /// </summary>
    public static SwiftServer Start(string root, bool multipart = true)
    {
        var ports = Servers.ToDictionary(s => s, _ => FreePort());
        var server = new SwiftServer(root, ports["proxy"]);
        try
        {
            server.Configure(ports, multipart);
            foreach (var name in Servers)
            {
                server.Run(name);
            }

            server.WaitUntilAnswering(ports.Values);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>An S3 client of the test account (or of a wrong <paramref name="secret"/>).</summary>
    public AmazonS3Client Client(string? secret = null) => new(
        new BasicAWSCredentials(AccessKey, secret ?? SecretKey),
        new AmazonS3Config
        {
            ServiceURL = Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

    /// <summary>Makes a bucket that anyone may read through <see cref="PublicUrl"/>.</summary>
    public void CreateBucket(string bucket)
    {
        using var client = Client();
        client.PutBucketAsync(bucket).GetAwaiter().GetResult();
        client.PutBucketAclAsync(new PutBucketAclRequest { BucketName = bucket, ACL = S3CannedACL.PublicRead }).GetAwaiter().GetResult();
    }

    /// <summary>Every object of the bucket: key, size and tag, in key order.</summary>
    public List<S3Object> List(string bucket)
    {
        using var client = Client();
        var all = new List<S3Object>();
        var request = new ListObjectsV2Request { BucketName = bucket };
        while (true)
        {
            var page = client.ListObjectsV2Async(request).GetAwaiter().GetResult();
            all.AddRange(page.S3Objects ?? []);
            if (page.IsTruncated != true)
            {
                return all;
            }

            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    /// <summary>An object's headers and metadata.</summary>
    public GetObjectMetadataResponse Head(string bucket, string key)
    {
        using var client = Client();
        return client.GetObjectMetadataAsync(bucket, key).GetAwaiter().GetResult();
    }

    /// <summary>An object's bytes; null when there is none.</summary>
    public byte[]? Get(string bucket, string key)
    {
        using var client = Client();
        try
        {
            using var answer = client.GetObjectAsync(bucket, key).GetAwaiter().GetResult();
            using var bytes = new MemoryStream();
            answer.ResponseStream.CopyTo(bytes);
            return bytes.ToArray();
        }
        catch (AmazonS3Exception ex) when (ex.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    /// <summary>What the servers wrote on their standard output and error.</summary>
    public string Output() => string.Join('\n', Servers.Select(s => Path.Combine(_root, s + ".out")).Where(File.Exists).Select(File.ReadAllText));

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(10));
            }

            process.Dispose();
        }
    }

    private void Configure(Dictionary<string, int> ports, bool multipart)
    {
        Directory.CreateDirectory(Path.Combine(_root, "devices", "d1"));
        File.WriteAllText(Path.Combine(_root, "swift.conf"), """
            [swift-hash]
            swift_hash_path_suffix = test
            swift_hash_path_prefix = test
            [storage-policy:0]
            name = Policy-0
            default = yes
            """);

        // workers = 0 keeps each server one process (with workers the servers die at start here); there is no syslog.
        string Common(int port) => $"""
            [DEFAULT]
            bind_ip = 127.0.0.1
            bind_port = {port}
            workers = 0
            user = {System.Environment.UserName}
            swift_dir = {_root}
            devices = {_root}/devices
            mount_check = false
            log_address = /dev/null

            """;
        foreach (var name in Servers.SkipLast(1))
        {
            File.WriteAllText(Path.Combine(_root, name + "-server.conf"), Common(ports[name]) + $"""
                [pipeline:main]
                pipeline = {name}-server
                [app:{name}-server]
                use = egg:swift#{name}
                """);
        }

        var pipeline = multipart ? "s3api tempauth slo dlo" : "s3api tempauth";
        File.WriteAllText(Path.Combine(_root, "proxy-server.conf"), Common(ports["proxy"]) + $"""
            [pipeline:main]
            pipeline = catch_errors proxy-logging cache {pipeline} proxy-logging proxy-server
            [app:proxy-server]
            use = egg:swift#proxy
            account_autocreate = true
            [filter:catch_errors]
            use = egg:swift#catch_errors
            [filter:proxy-logging]
            use = egg:swift#proxy_logging
            [filter:cache]
            use = egg:swift#memcache
            [filter:s3api]
            use = egg:swift#s3api
            [filter:tempauth]
            use = egg:swift#tempauth
            user_test_tester = {SecretKey} .admin
            [filter:slo]
            use = egg:swift#slo
            [filter:dlo]
            use = egg:swift#dlo
            """);

        // The three rings in one interpreter: the ring builder's command line would take one per step.
        var rings = string.Join('\n', Servers.SkipLast(1).Select(name => $"""
            b = RingBuilder(10, 1, 1)
            b.add_dev({"{"}'id': 0, 'region': 1, 'zone': 1, 'ip': '127.0.0.1', 'port': {ports[name]}, 'device': 'd1', 'weight': 1{"}"})
            b.rebalance()
            b.get_ring().save('{_root}/{name}.ring.gz')
            """));
        var script = Path.Combine(_root, "rings.py");
        File.WriteAllText(script, "from swift.common.ring import RingBuilder\n" + rings + "\n");
        var start = new ProcessStartInfo("/usr/bin/python3") { ArgumentList = { script }, RedirectStandardError = true, RedirectStandardOutput = true };
        using var builder = Process.Start(start)!;
        var output = builder.StandardError.ReadToEndAsync();
        if (!builder.WaitForExit(TimeSpan.FromSeconds(60)) || builder.ExitCode != 0)
        {
            throw new InvalidOperationException("the Swift rings were not made: " + output.Result);
        }
    }

    private void Run(string name)
    {
        var log = new StreamWriter(Path.Combine(_root, name + ".out")) { AutoFlush = true };
        var start = new ProcessStartInfo("/usr/bin/python3")
        {
            ArgumentList = { $"/usr/bin/swift-{name}-server", Path.Combine(_root, name + "-server.conf") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start)!;
        _processes.Add(process);
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line != null)
        {
            lock (log)
            {
                log.WriteLine(line);
            }
        }
    }

    private void WaitUntilAnswering(IEnumerable<int> ports)
    {
        var waiting = ports.ToList();
        using var client = Client();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            if (_processes.FirstOrDefault(p => p.HasExited) is { } ended)
            {
                throw new InvalidOperationException($"a Swift server exited ({ended.ExitCode}): {Output()}");
            }

            // Each server listening, else the first request to one still starting fails with 503 (SlowDown).
            waiting.RemoveAll(Listens);
            try
            {
                if (waiting.Count > 0)
                {
                    throw new IOException($"ports {string.Join(", ", waiting)} not listening yet");
                }

                // A listing of the account's buckets goes through the proxy to the account server.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                client.ListBucketsAsync(limit.Token).GetAwaiter().GetResult();
                return;
            }
            catch (Exception ex) when (ex is AmazonServiceException or HttpRequestException or OperationCanceledException or IOException)
            {
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException($"Swift does not answer at {Endpoint} ({ex.Message}): {Output()}");
                }
            }

            Thread.Sleep(100);
        }
    }

    private static bool Listens(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort() => ListenPorts.Free();
}
