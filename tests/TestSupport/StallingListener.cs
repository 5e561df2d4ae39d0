using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port whose connects never complete: the listener never accepts and its accept queue is kept full,
/// so the kernel drops further handshakes and a client waits for its connect time-out. Also gives a port where
/// nothing listens, for refused connects.
/// </summary>
public sealed class StallingListener : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _fillers = [];

    public StallingListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        var endpoint = (IPEndPoint)_listener.LocalEndPoint!;
        Origin = $"http://127.0.0.1:{endpoint.Port}";
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(endpoint);
            }
            catch (SocketException)
            {
                // Pending: the handshake waits in the full queue, which is the point.
            }

            _fillers.Add(filler);
        }
    }

    /// <summary>Scheme, host and port of the stalling listener.</summary>
    public string Origin { get; }

    /// <summary>An origin on a loopback port where nothing listens (a connect is refused at once).</summary>
    public static string RefusingOrigin()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndPoint!).Port}";
    }

    public void Dispose()
    {
        foreach (var filler in _fillers)
        {
            filler.Dispose();
        }

        _listener.Dispose();
    }
}
