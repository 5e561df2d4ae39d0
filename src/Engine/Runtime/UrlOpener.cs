using System.Diagnostics;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// Opens a URL outside the app with the system's opener. Only http:// and https:// are opened; the URL goes to the
/// opener as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>Replaces the system opener in the current world (tests, or a host that opens URLs itself); receives validated URLs only.</summary>
    public static Action<string>? Handler
    {
        get => Own.Handler;
        set => Own.Handler = value;
    }

    /// <summary>The program that opens URLs in the current world; "xdg-open" on Linux, "open" on macOS.</summary>
    public static string OpenerProgram
    {
        get => Own.Program;
        set => Own.Program = value;
    }

    private static Opener Own => World.Current.State.Get<Opener>();

    /// <summary>Opens the URL and returns true, or logs why it refused and returns false.</summary>
    public static bool Open(string? url)
    {
        var own = Own;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open '{url}': only http:// and https:// URLs are opened.");
            return false;
        }

        if (own.Handler is { } handler)
        {
            handler(url);
            return true;
        }

        try
        {
            var psi = new ProcessStartInfo(own.Program) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(psi);
            Log.Info("Opened " + uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {own.Program} failed ({ex.Message}).");
            return false;
        }
    }

    private sealed class Opener
    {
        public Action<string>? Handler;
        public string Program = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }
}
