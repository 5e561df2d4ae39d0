using System.Diagnostics;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// How the shared client opens connections: within the connect time-out of the request that asks for one, the
/// TLS handshake included; and, once open, with every request written on them watched by its <see cref="AnswerWatch"/>.
/// </summary>
internal static class HttpConnections
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("engine.connect-timeout");

    // The connection being set up for a request, from its connect to its set-up's end; TLS hides it from the filter.
    private static readonly HttpRequestOptionsKey<(DeadlineStream Stream, CancellationTokenSource? Deadline)?> ConnectingKey = new("engine.connecting");

    /// <summary>Puts both callbacks on <paramref name="handler"/>.</summary>
    public static void Apply(SocketsHttpHandler handler)
    {
        handler.ConnectCallback = ConnectAsync;
        handler.PlaintextStreamFilter = Established;
    }

    /// <summary>The connect time-out a request brings, else the default one.</summary>
    internal static TimeSpan ConnectTimeoutOf(HttpRequestMessage request) =>
        request.Options.TryGetValue(ConnectTimeoutKey, out var given) ? given : HttpLimits.Connect;

    /// <summary>Connects with the time-out of the request that opens the connection, so each request can bring its own.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var timeout = ConnectTimeoutOf(context.InitialRequestMessage);
        var started = Stopwatch.GetTimestamp();
        HttpConnectTimeoutException Late() => new(HttpErrors.ConnectTookTooLong(context.DnsEndPoint.Host, context.DnsEndPoint.Port, timeout));
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw Late();
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        // The rest of the time-out is the TLS handshake's: a peer that accepts and then says nothing is cut off too.
        var stream = new DeadlineStream(new NetworkStream(socket, ownsSocket: true));
        var deadline = stream.Arm(TimeSpan.FromTicks(Math.Max(1, (timeout - Stopwatch.GetElapsedTime(started)).Ticks)), Late);
        context.InitialRequestMessage.Options.Set(ConnectingKey, (stream, deadline));
        return stream;
    }

    /// <summary>Runs once the connection is set up (after TLS for https): its connect deadline ends, its answers are watched.</summary>
    private static ValueTask<Stream> Established(SocketsHttpPlaintextStreamFilterContext context, CancellationToken cancel)
    {
        if (context.InitialRequestMessage.Options.TryGetValue(ConnectingKey, out var connecting) && connecting is var (raw, deadline))
        {
            raw.Disarm(deadline);
            context.InitialRequestMessage.Options.Set(ConnectingKey, null);
        }

        var plain = context.PlaintextStream;
        var carrier = plain as DeadlineStream ?? new DeadlineStream(plain);
        carrier.CarriesRequests = true;
        return ValueTask.FromResult<Stream>(carrier);
    }
}
