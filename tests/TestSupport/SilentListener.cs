using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port that accepts every connection and then says nothing: no TLS handshake, no answer, no close.
/// With a greeting it answers the first bytes of a request with it, and then goes quiet.
/// </summary>
public sealed class SilentListener : IDisposable
{
    private readonly byte[]? _greeting;
    private readonly Socket _listener;
    private readonly List<Socket> _accepted = [];
    private readonly CancellationTokenSource _stop = new();

    public SilentListener(byte[]? greeting = null)
    {
        _greeting = greeting;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        lock (_accepted)
        {
            foreach (var socket in _accepted)
            {
                socket.Dispose();
            }
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptAsync(_stop.Token);
                lock (_accepted)
                {
                    _accepted.Add(socket);
                }

                if (_greeting != null)
                {
                    _ = GreetAsync(socket);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task GreetAsync(Socket socket)
    {
        try
        {
            await socket.ReceiveAsync(new byte[4096], _stop.Token);
            await socket.SendAsync(_greeting, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }
}
