using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Integration.Tests;

/// <summary>
/// A private X display (Xvfb) for one test, driven with xdotool as a person at the machine would drive it. Apps started
/// through it get its DISPLAY; it is shut down on dispose.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static string? Xvfb { get; } = WindowRun.Find("Xvfb");

    public static string? Xdotool { get; } = WindowRun.Find("xdotool");

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>
    /// Starts Xvfb on a free display number (it writes the number it took once it accepts connections). It keeps its
    /// state when the last client leaves, so what one client sets (resources) is there for the next.
    /// </summary>
    public static VirtualDisplay Start(string screen = "1280x1024x24")
    {
        var server = Process.Start(AppProcess.StartInfo(Xvfb!, ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset"], null, null))!;
        _ = server.StandardError.ReadToEndAsync();
        // An Xvfb that never names its display fails the test instead of holding it.
        var read = server.StandardOutput.ReadLineAsync();
        var number = read.Wait(TimeSpan.FromSeconds(30)) ? read.Result : null;
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not name a display within 30 s.");
        }

        return new VirtualDisplay(server, ":" + number.Trim());
    }

    /// <summary>Starts "dotnet NAME.dll ARGS" from the test's output folder on this display; its output is read into <paramref name="output"/>.</summary>
    public Process StartApp(string assemblyName, IEnumerable<string> args, StringBuilder output)
    {
        var process = Process.Start(AppProcess.StartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll"), .. args], Environment(), null))!;
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs xdotool with the arguments and returns what it printed; a failure throws with its error output.</summary>
    public string Run(params string[] args)
    {
        var result = AppProcess.RunProgram(Xdotool!, args, TimeSpan.FromSeconds(30), Environment());
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result.Stderr}");
        }

        return result.Stdout;
    }

    /// <summary>The id of the first window the process shows, waiting until it is mapped.</summary>
    public string WindowOf(Process app) => Run("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim();

    /// <summary>Asks the window to close as a window manager does when its close button is pressed (WM_DELETE_WINDOW).</summary>
    public void RequestClose(string window)
    {
        var display = XOpenDisplay(Name);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot connect to " + Name);
        }

        try
        {
            Span<nint> e = stackalloc nint[24];
            e.Clear();
            var id = nint.Parse(window);
            e[0] = ClientMessage;
            e[4] = id;
            e[5] = XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32;
            e[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
            XSendEvent(display, id, false, 0, ref e[0]);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Sets the display's resource database (RESOURCE_MANAGER), as a desktop does; apps read it when they connect.</summary>
    public void SetResources(string resources)
    {
        var display = XOpenDisplay(Name);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot connect to " + Name);
        }

        try
        {
            var bytes = Encoding.ASCII.GetBytes(resources);
            XChangeProperty(display, XDefaultRootWindow(display), XInternAtom(display, "RESOURCE_MANAGER", false), XInternAtom(display, "STRING", false), 8, 0, bytes, bytes.Length);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
    }

    private Dictionary<string, string> Environment() => new() { ["DISPLAY"] = Name, ["LP_NUM_THREADS"] = WindowRun.RendererThreads };

    private static void Append(StringBuilder output, string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref nint xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
