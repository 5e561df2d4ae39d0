using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using DelayLine;

// A TCP proxy on loopback that plays a slow link: each direction holds its bytes for half the round trip and lets them
// through at the link's rate, all connections sharing it. The kernel here has no netem, so the benchmark over a link
// with a round trip runs through this. It ends on SIGTERM or SIGINT, or with --until-stdin-closes when its standard
// input closes (so a benchmark that dies takes it along).
//
//   DelayLine --to HOST:PORT [--port N] [--rtt-ms 40] [--rate-mbit 200] [--until-stdin-closes]
//
// Prints "delay line 127.0.0.1:PORT -> HOST:PORT" once it listens (--port 0, the default, takes a free port).
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var target = Arg("--to") ?? throw new ArgumentException("--to HOST:PORT is required");
var colon = target.LastIndexOf(':');
var (host, port) = (target[..colon], int.Parse(target[(colon + 1)..]));
var roundTrip = TimeSpan.FromMilliseconds(double.Parse(Arg("--rtt-ms") ?? "40"));
var bytesPerSecond = double.Parse(Arg("--rate-mbit") ?? "200") * 1_000_000 / 8;
var up = new Link(bytesPerSecond, roundTrip / 2);
var down = new Link(bytesPerSecond, roundTrip / 2);

using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
listener.Bind(new IPEndPoint(IPAddress.Loopback, int.Parse(Arg("--port") ?? "0")));
listener.Listen(1024);
Console.WriteLine($"delay line {listener.LocalEndPoint} -> {target}, round trip {roundTrip.TotalMilliseconds} ms, {bytesPerSecond * 8 / 1_000_000} Mbit/s");
Console.Out.Flush();

using var stop = new CancellationTokenSource();
if (args.Contains("--until-stdin-closes"))
{
    _ = Task.Run(() =>
    {
        Console.In.ReadToEnd();
        stop.Cancel();
    });
}

void Stop(PosixSignalContext c)
{
    c.Cancel = true;
    stop.Cancel();
}

using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
try
{
    while (true)
    {
        var client = await listener.AcceptAsync(stop.Token);
        _ = Relay.RunAsync(client, host, port, up, down, roundTrip);
    }
}
catch (OperationCanceledException)
{
}

return 0;

string? Arg(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
