/*
 * Checks that HTTP state belongs to the world that is current when it is used: pending deliveries,
 * trusted certificates, options, transfer lanes and connection limits. Tests act in the fixture's
 * world, assign a second one to World.Current, and act again in the same process. Assigning
 * World.Current redirects the static entry points, so the order of assignments and sends decides
 * which world owns a request. Each world needs its own frames before its requests can complete.
 */
using System.Net;
using Engine.Net;
using Engine.Runtime;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>Two worlds in one process (two tests side by side, a tool beside a game) each have an HTTP service of their own.</summary>
public sealed class HttpServiceWorldTests : IAsyncLifetime, IDisposable
{
    private readonly TestWorld _t = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void What_a_world_sends_is_delivered_in_its_own_frames_even_while_another_world_sends_and_steps()
    {
        _server.Bytes("/first", [1, 2, 3]);
        _server.Bytes("/second", [4, 5]);
        // Kept because World.Current changes below, while the pending count of this world is still
        // needed afterwards.
        var first = _t.World;
        var call = HttpCall.Get(_server.Url("/first")).Send();
        HttpStreamResponse? streamed = null;
        var stream = new HttpStreamRequest(_server.Url("/first"), (_, response) => streamed = response);
        stream.Send();

        var second = new World(_t.Clock);
        World.Current = second;
        var secondCall = HttpCall.Get(_server.Url("/second")).Send();
        // Both worlds must have their answers queued before a frame runs: two for the first, one
        // for the second. The checks that the first world's requests are still undone then prove
        // routing, not a slow server.
        FramePump.WaitWithoutFrames(() => HttpService.Of(first).Pending >= 2 && HttpService.Of(second).Pending >= 1);

        new FramePump(second, _t.Clock).Frames(3);
        Assert.Equal([4, 5], secondCall.Bytes);
        Assert.False(call.IsDone);
        Assert.Equal(HttpRequestState.Queued, stream.State);

        // The comparison takes in failed ends too, so a failure stops the wait and shows in the
        // assertions instead of hanging here.
        _t.Pump.IoUntil(() => call.IsDone && stream.State >= HttpRequestState.Finished);
        Assert.Equal([1, 2, 3], call.Bytes);
        Assert.Equal(HttpRequestState.Finished, stream.State);
        Assert.Equal(200, streamed?.StatusCode);
    }

    [Fact]
    public async Task A_certificate_one_world_trusts_is_not_trusted_for_another_worlds_requests_to_the_same_server()
    {
        using var certificate = TestCertificates.SelfSigned("localhost", IPAddress.Loopback);
        var pem = Path.Combine(Path.GetTempPath(), $"world-trust-{Guid.NewGuid():N}.pem");
        // Only the public certificate is exported. The file is what the first world is told to
        // trust.
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        await using var server = await LoopbackServer.StartAsync(certificate);
        server.Text("/a.json", "{}");
        var url = server.Url("/a.json").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        try
        {
            // Set while the first world is current. The second world is created later with options
            // of its own, so this path does not reach it.
            NetOptions.Use(NetOptions.Current with { TrustedCertificatePath = pem });
            var trusting = HttpCall.Get(url).Send();
            var other = new World(_t.Clock);
            World.Current = other;
            var untrusting = HttpCall.Get(url).Send();

            var otherPump = new FramePump(other, _t.Clock);
            // The pump of the first world drives only that world, so the condition steps the other
            // one. Without that the untrusting request would never be delivered.
            _t.Pump.IoUntil(() =>
            {
                otherPump.Frames();
                return trusting.IsDone && untrusting.IsDone;
            });
            Assert.Equal(("{}", null), (trusting.Text, trusting.Error));
            Assert.True(untrusting.IsNetworkError);
            Assert.Contains("certificate", untrusting.Error, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            File.Delete(pem);
        }
    }

    [Fact]
    public void Options_lanes_and_the_connection_limit_of_one_world_are_not_another_worlds()
    {
        var server = new Uri("https://lanes.invalid/");
        NetOptions.Use(NetOptions.Current with { AllowInsecureHttp = true });
        HttpService.MaxConnectionsPerServer = 2;
        var lane = TransferLane.For(server);
        lane.ConnectionSlots = 1;
        // Only has to be accepted: the request is built but not sent. The same call in the new
        // world below must throw.
        _ = HttpCall.Get("http://elsewhere.invalid/");

        World.Current = new World(_t.Clock);
        Assert.False(NetOptions.Current.AllowInsecureHttp);
        Assert.Throws<ArgumentException>(() => HttpCall.Get("http://elsewhere.invalid/"));
        Assert.Equal(HttpService.DefaultMaxConnectionsPerServer, HttpService.MaxConnectionsPerServer);
        Assert.NotSame(lane, TransferLane.For(server));
        Assert.Equal(TransferLane.DefaultConnectionSlots, TransferLane.For(server).ConnectionSlots);

        // Going back shows that the first world kept its lane and limit while the other was
        // current.
        World.Current = _t.World;
        Assert.Same(lane, TransferLane.For(server));
        Assert.Equal(2, HttpService.MaxConnectionsPerServer);
    }
}
