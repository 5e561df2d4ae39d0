using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Ports for servers that must be told their port before they start (nginx, Swift). A port the system hands out
/// for listening comes from the range it also uses for outgoing connections, so one freed and then given to a
/// server can be taken first by any client's connect; these come from below that range, and never twice in a run.
/// </summary>
public static class ListenPorts
{
    private const int First = 20000;
    private const int End = 32000;
    private static int s_next = First + Random.Shared.Next(End - First);

    /// <summary>A loopback port below the system's outgoing range that nothing listens on just now.</summary>
    public static int Free()
    {
        for (var tries = 0; tries < End - First; tries++)
        {
            var port = First + (Interlocked.Increment(ref s_next) - First) % (End - First);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken by another server (or another test run); try the next.
            }
        }

        throw new InvalidOperationException($"no free loopback port from {First} to {End}");
    }
}
