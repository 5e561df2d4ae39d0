using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DelayLine;

/// <summary>One accepted connection and its connection to the target, each direction carried over its <see cref="Link"/>.</summary>
internal static class Relay
{
    private const int ChunkBytes = 16 * 1024;

    // Bytes the line holds per direction of a connection before it stops reading (4 MiB): about four times what a
    // 200 Mbit/s, 40 ms line carries in one round trip, so the sender's pace, not this bound, decides.
    private const int ChunksHeld = 256;

    public static async Task RunAsync(Socket client, string host, int port, Link up, Link down, TimeSpan roundTrip)
    {
        // The accept came at once on loopback; a real handshake costs a round trip before the client's first byte can
        // leave, so the client's bytes wait for it.
        var handshakeEnds = Stopwatch.GetTimestamp() + (long)(roundTrip.TotalSeconds * Stopwatch.Frequency);
        using var server = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cut = new CancellationTokenSource();
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(host, port);
            await Task.WhenAll(CarryAsync(client, server, up, handshakeEnds, cut), CarryAsync(server, client, down, 0, cut));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // A side went away or reset: the other one is closed below, as a cut wire would leave it.
        }
        finally
        {
            client.Dispose();
        }
    }

    private static async Task CarryAsync(Socket from, Socket to, Link link, long notBefore, CancellationTokenSource cut)
    {
        var chunks = Channel.CreateBounded<(byte[] Buffer, int Length, long Arrival)>(new BoundedChannelOptions(ChunksHeld) { SingleReader = true, SingleWriter = true });
        var deliver = DeliverAsync(chunks.Reader, to, cut);
        try
        {
            while (true)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
                var read = await from.ReceiveAsync(buffer.AsMemory(0, ChunkBytes), cut.Token);
                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    break;
                }

                var departure = Math.Max(Stopwatch.GetTimestamp(), notBefore);
                await chunks.Writer.WriteAsync((buffer, read, link.Arrival(departure, read)), cut.Token);
            }
        }
        catch
        {
            // Whichever direction fails first takes the whole connection down, so nothing waits on a dead side.
            await cut.CancelAsync();
            throw;
        }
        finally
        {
            chunks.Writer.TryComplete();
            await deliver;
        }
    }

    private static async Task DeliverAsync(ChannelReader<(byte[] Buffer, int Length, long Arrival)> chunks, Socket to, CancellationTokenSource cut)
    {
        try
        {
            await foreach (var (buffer, length, arrival) in chunks.ReadAllAsync(cut.Token))
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), arrival);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, cut.Token);
                }

                await to.SendAsync(buffer.AsMemory(0, length), cut.Token);
                ArrayPool<byte>.Shared.Return(buffer);
            }

            // The sender finished: pass its end on after the bytes before it, as the wire would.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            await cut.CancelAsync();
        }
    }
}
