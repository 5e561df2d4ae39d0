using System.Net.Sockets;

namespace Engine.Window;

/// <summary>
/// Tells whether a window can be opened, without touching the window library: opening one with no display kills the
/// process in native code, so the answer must come first.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise why not, in a few words.</summary>
    public static string? WhyNoDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The answer for the X display named <paramref name="display"/> (what DISPLAY holds).</summary>
    internal static string? WhyNoDisplay(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return "DISPLAY is not set";
        }

        return Answers(display) ? null : $"the display {display} does not answer";
    }

    // DISPLAY is [host]:number[.screen]; a local display listens on a unix socket, a remote one on TCP 6000 + number.
    private static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, out var number))
        {
            return false;
        }

        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                return TryUnix(path) || TryUnix("\0" + path);
            }

            // The probe answers before the window opens, so it waits here, but for two seconds at most.
            using var tcp = new TcpClient();
            var connecting = tcp.BeginConnect(host, 6000 + number, null, null);
            if (!connecting.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2)))
            {
                return false;
            }

            tcp.EndConnect(connecting);
            return tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
