using System.Diagnostics;
using System.Runtime.InteropServices;
using Downloader;
using Engine.Logging;
using Engine.Runtime;

namespace LauncherApp;

/// <summary>
/// Decides when the app stops by itself: the launch reaching the --exit-on point or failing, the --timeout, the
/// --frames, SIGINT and SIGTERM. A watchdog thread ends the process when the --timeout passes inside a frame that
/// never returns, since the loop can only look at the clock between frames.
/// </summary>
public sealed class ExitWatch : IDisposable
{
    /// <summary>How long past the deadline a frame may still run before the watchdog gives up on it.</summary>
    public static readonly TimeSpan StuckFrameGrace = TimeSpan.FromSeconds(1);

    private const string ForcedUpdateLine = "forced update: this build must be replaced by a new application package; the launch goes no further";

    private readonly AppOptions _options;
    private readonly Action<string> _say;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<PosixSignalRegistration> _signals = [];
    private Func<eGameStep> _machineStep = () => eGameStep.None;
    private TimeSpan? _deadline;
    private long _frameStartTicks;
    private volatile bool _reached;
    private bool _playing;
    private readonly ManualResetEventSlim _finished = new();
    private volatile string? _failure;
    private int _signal;
    private int _stuckReported;
    private bool _watchdogEnds;
    private bool _stoppedDownload;

    /// <summary>Prints each launch step as it is raised, a forced update and each launch failure, and watches for the --exit-on point and launch failures.</summary>
    /// <param name="say">writes one line to the console</param>
    /// <param name="complain">writes one line to the console's error stream</param>
    public ExitWatch(AppOptions options, Action<string> say, Action<string> complain)
    {
        _options = options;
        _say = say;
        ActionMain.OnChangeGameStep += step =>
        {
            say("launch step: " + step);
            if (options.ExitOn == ExitOn.GamingLoop && step == eGameStep.GamingLoop)
            {
                _reached = true;
            }

            _playing |= step == eGameStep.GamingLoop;
        };

        // The launch stops for good there; without a window nothing else would tell why.
        ActionMain.OnForcedUpdating += () => say(ForcedUpdateLine);
        ActionMain.OnLoadingOver += () =>
        {
            if (options.ExitOn == ExitOn.LoadingOver)
            {
                _reached = true;
            }
        };

        // A run that waits for a point of the launch has nobody to press Retry: a failure ends it.
        // The hub carries the step a retry raises; the line names the one that failed, as the error line above it does.
        // Each failure is one console line with its cause; with --exit-on it is the run's last line.
        ActionMain.OnLaunchFailed += (_, cause) =>
        {
            var line = FailureLine(LaunchFailure.FailedStep, cause, LaunchFailure.OfflineOffered, LaunchFailure.Remedy);
            if (options.ExitOn != ExitOn.Never)
            {
                _failure ??= line;
            }
            else
            {
                complain(line);
            }
        };

        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            _signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    public bool TimedOut { get; private set; }

    /// <summary>"launch failed at STEP: CAUSE", then what can be done about it: an offline start where one is offered, else the failure's remedy.</summary>
    public static string FailureLine(eGameStep step, string cause, bool offlineOffered, string? remedy)
    {
        var line = "launch failed at " + step + ": " + cause.ReplaceLineEndings(" ");
        var advice = offlineOffered ? OfflineAdvice : remedy;
        return ConsoleSink.Printable(advice == null ? line : line + (line.EndsWith('.') || line.EndsWith(".)", StringComparison.Ordinal) ? " " : ". ") + advice);
    }

    /// <summary>The advice of a failure with a complete install: a headless run has no dialog to offer it in.</summary>
    public const string OfflineAdvice = "The installed version is complete: --offline-start (or the window's Play offline) starts it without the server.";

    /// <summary>The exit code the run ends with, once the loop has stopped.</summary>
    public LauncherExit Exit =>
        _watchdogEnds ? LauncherExit.Stuck
        : _signal != 0 ? (LauncherExit)_signal
        : _failure != null ? LauncherExit.LaunchFailed
        : TimedOut ? LauncherExit.Stuck
        : LauncherExit.Done;

    /// <summary>Said when a signal ends a run in the middle of a download, which a person might take for lost.</summary>
    public const string DownloadStoppedLine = "the download stopped; the next launch continues it, keeping what was fetched";

    /// <summary>The line printed last when the run ends: why it stopped, or null when it did as asked.</summary>
    public string? Farewell =>
        _signal != 0 ? (_stoppedDownload ? DownloadStoppedLine : null)
        : _watchdogEnds ? null
        : _failure ?? (TimedOut ? "stuck at " + _machineStep() : null);

    /// <summary>Starts the --timeout from now; <paramref name="machineStep"/> tells where the step machine stands.</summary>
    public void Start(Func<eGameStep> machineStep)
    {
        _machineStep = machineStep;
        MarkFrameStart();
        if (_options.ExitOn == ExitOn.Never || _options.TimeoutSeconds is not { } seconds)
        {
            return;
        }

        _deadline = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        new Thread(Watch) { IsBackground = true, Name = "timeout watchdog" }.Start();
    }

    /// <summary>Asked once per frame by the loop, between frames.</summary>
    public bool ShouldStop(World world)
    {
        MarkFrameStart();
        if (Volatile.Read(ref _signal) != 0)
        {
            _stoppedDownload = DownloadMeter.Current.Active;
            return true;
        }

        // The background fetches the after-start groups from the game's first frame on; asked between frames.
        _reached |= _options.ExitOn == ExitOn.Downloaded && _playing && ContentGroups.AfterStartComplete;
        if (_reached || _failure != null || (_options.Frames is { } frames && world.FrameCount >= frames))
        {
            return true;
        }

        if (_deadline is { } d && _clock.Elapsed >= d)
        {
            TimedOut = true;
            return true;
        }

        return false;
    }

    /// <summary>The loop has ended; the watchdog stands down.</summary>
    public void Dispose()
    {
        _finished.Set();

        // A frame that was only slow can come back while the watchdog is giving up on it; one of them says why the run ended.
        _watchdogEnds = Interlocked.Exchange(ref _stuckReported, 1) != 0;
        foreach (var registration in _signals)
        {
            registration.Dispose();
        }
    }

    private void MarkFrameStart() => Interlocked.Exchange(ref _frameStartTicks, _clock.Elapsed.Ticks);

    private void Watch()
    {
        // Looks every 50 ms, and stands down the moment the loop ends.
        while (!_finished.Wait(50))
        {
            var now = _clock.Elapsed;
            var running = now - TimeSpan.FromTicks(Interlocked.Read(ref _frameStartTicks));
            if (now >= _deadline + StuckFrameGrace && running >= StuckFrameGrace && Interlocked.Exchange(ref _stuckReported, 1) == 0)
            {
                _say(FormattableString.Invariant($"stuck at {_machineStep()} (frame running for {running.TotalSeconds:0.#} s)"));
                Environment.Exit((int)LauncherExit.Stuck);
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal lets the frame loop finish its frame and run every quit callback; a second one does not wait.
        context.Cancel = true;
        var code = (int)(context.Signal == PosixSignal.SIGINT ? LauncherExit.Interrupted : LauncherExit.Terminated);
        if (Interlocked.CompareExchange(ref _signal, code, 0) != 0)
        {
            Environment.Exit(code);
        }
    }
}
