using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A loopback HTTP/1.1 proxy in front of one server that sees each request head before it is forwarded: it keeps
/// the request lines in order and asks <c>forward</c> (given the request's number, from 1, and its line) whether to
/// pass it on; a request it declines is never sent, and its connection is cut. <c>answer</c> may instead give a
/// whole response of its own for a request line, sent in the server's place. Bodies must carry a Content-Length.
/// </summary>
public sealed class RequestProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly Func<int, string, bool> _forward;
    private readonly Func<string, string?> _answer;
    private readonly List<string> _requests = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public RequestProxy(int targetPort, Func<int, string, bool>? forward = null, Func<string, string?>? answer = null)
    {
        _target = targetPort;
        _forward = forward ?? ((_, _) => true);
        _answer = answer ?? (_ => null);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>http://127.0.0.1:PORT</summary>
    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The request lines seen so far, "METHOD TARGET", in the order they arrived (declined ones too).</summary>
    public List<string> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                var fromClient = client.GetStream();
                var toServer = server.GetStream();
                var answers = toServer.CopyToAsync(fromClient, _stop.Token);
                var reader = new HeadReader(fromClient);
                while (await reader.ReadHeadAsync(_stop.Token) is { } head)
                {
                    var text = Encoding.ASCII.GetString(head);
                    var line = string.Join(' ', text[..text.IndexOf('\r')].Split(' ').Take(2));
                    int number;
                    lock (_requests)
                    {
                        _requests.Add(line);
                        number = _requests.Count;
                    }

                    if (!_forward(number, line))
                    {
                        return;
                    }

                    if (_answer(line) is { } own)
                    {
                        // A client waiting for "100 Continue" sends no body; any other sends it at once and it is read.
                        if (!text.Contains("\r\nExpect: 100-continue", StringComparison.OrdinalIgnoreCase))
                        {
                            await reader.CopyBodyAsync(ContentLength(text), Stream.Null, _stop.Token);
                        }

                        await fromClient.WriteAsync(Encoding.ASCII.GetBytes(own), _stop.Token);
                        return;
                    }

                    await toServer.WriteAsync(head, _stop.Token);
                    await reader.CopyBodyAsync(ContentLength(text), toServer, _stop.Token);
                }

                server.Client.Shutdown(SocketShutdown.Send);
                await answers;
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private static long ContentLength(string head)
    {
        foreach (var header in head.Split("\r\n").Skip(1))
        {
            if (header.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("RequestProxy takes bodies with a Content-Length only: " + head);
            }

            if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                return long.Parse(header["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    /// <summary>Reads request heads and bodies off a connection, keeping what it read past a head for the body.</summary>
    private sealed class HeadReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[1 << 16];
        private int _start;
        private int _end;

        /// <summary>The next head up to and with its blank line; null at the end of the connection.</summary>
        public async Task<byte[]?> ReadHeadAsync(CancellationToken cancel)
        {
            var head = new MemoryStream();
            var matched = 0;
            while (true)
            {
                if (_start == _end && !await FillAsync(cancel))
                {
                    return null;
                }

                var b = _buffer[_start++];
                head.WriteByte(b);
                matched = b == "\r\n\r\n"[matched] ? matched + 1 : b == '\r' ? 1 : 0;
                if (matched == 4)
                {
                    return head.ToArray();
                }
            }
        }

        public async Task CopyBodyAsync(long length, Stream to, CancellationToken cancel)
        {
            while (length > 0)
            {
                if (_start == _end && !await FillAsync(cancel))
                {
                    throw new IOException("the connection ended inside a body");
                }

                var n = (int)Math.Min(length, _end - _start);
                await to.WriteAsync(_buffer.AsMemory(_start, n), cancel);
                _start += n;
                length -= n;
            }
        }

        private async Task<bool> FillAsync(CancellationToken cancel)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, cancel);
            return _end > 0;
        }
    }
}
