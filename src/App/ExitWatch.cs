using Downloader;
using Engine.Runtime;

namespace LauncherApp;

/// <summary>Decides when the app stops by itself: the launch reaching the --exit-on point, the --timeout, the --frames.</summary>
public sealed class ExitWatch
{
    private readonly AppOptions _options;
    private DateTime? _deadline;
    private bool _reached;

    /// <summary>Prints each launch step as it is raised and watches for the --exit-on point.</summary>
    /// <param name="say">writes one line to the console</param>
    public ExitWatch(AppOptions options, Action<string> say)
    {
        _options = options;
        ActionMain.OnChangeGameStep += step =>
        {
            LastStep = step;
            say("launch step: " + step);
            if (options.ExitOn == ExitOn.GamingLoop && step == eGameStep.GamingLoop)
            {
                _reached = true;
            }
        };
        ActionMain.OnLoadingOver += () =>
        {
            if (options.ExitOn == ExitOn.LoadingOver)
            {
                _reached = true;
            }
        };
    }

    /// <summary>The last launch step raised: where a timed-out launch is stuck.</summary>
    public eGameStep LastStep { get; private set; } = eGameStep.None;

    public bool TimedOut { get; private set; }

    /// <summary>Starts the --timeout from now.</summary>
    public void Start() => _deadline = _options.TimeoutSeconds is { } t ? DateTime.UtcNow.AddSeconds(t) : null;

    /// <summary>Asked once per frame by the loop.</summary>
    public bool ShouldStop(World world)
    {
        if (_reached || (_options.Frames is { } frames && world.FrameCount >= frames))
        {
            return true;
        }

        if (_options.ExitOn != ExitOn.Never && _deadline is { } d && DateTime.UtcNow >= d)
        {
            TimedOut = true;
            return true;
        }

        return false;
    }
}
