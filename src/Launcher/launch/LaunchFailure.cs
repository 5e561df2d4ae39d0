using Engine.Logging;
using Engine.Runtime;
using Platform.And;

namespace Downloader;

/// <summary>Reports a stage that cannot go on: one error line, then <see cref="ActionMain.OnLaunchFailed"/>.</summary>
public static class LaunchFailure
{
    /// <summary>Whether the last failure reported may be answered by starting offline; read by the failure dialog.</summary>
    public static bool OfflineOffered => World.Current.State.Get<Last>().OfflineOffered;

    /// <summary>The step whose stage failed last, as the log line names it; the retry step may lie before it.</summary>
    public static eGameStep FailedStep => World.Current.State.Get<Last>().FailedStep;

    /// <summary>What the publisher or the player can do about the last failure, a sentence, or null; the console adds it to the failure line.</summary>
    public static string? Remedy => World.Current.State.Get<Last>().Remedy;

    /// <summary>The remedy of a release refused for its signature.</summary>
    public const string SignedReleaseRemedy = "The launcher takes only a release signed by one of its --trust-key keys: "
        + "the publisher signs this one with such a key (content promote DIR --version V --sign-key KEYFILE), or the launcher is given the key that signed it.";

    /// <param name="retryStep">the action step whose raise runs the failed stage again</param>
    /// <param name="message">what went wrong, naming the file, URL or bundle and the cause</param>
    /// <param name="error">the exception behind it, whose details go into the same log line</param>
    public static void Report(eGameStep retryStep, string message, Exception? error = null) => Report(retryStep, retryStep, message, error);

    /// <param name="failedStep">the action step whose stage failed, named in the log line</param>
    /// <param name="retryStep">the action step a retry raises, which may lie before the failed one; <see cref="eGameStep.None"/> when no retry can help in this process</param>
    /// <param name="message">what went wrong, naming the file, URL or bundle and the cause</param>
    /// <param name="error">the exception behind it, whose details go into the same log line</param>
    /// <param name="offlineOffered">whether the failure dialog may offer to start from the installed content (<see cref="OfflineStart"/>)</param>
    /// <param name="remedy">what can be done about it, a sentence (<see cref="Remedy"/>)</param>
    public static void Report(eGameStep failedStep, eGameStep retryStep, string message, Exception? error = null, bool offlineOffered = false, string? remedy = null)
    {
        var last = World.Current.State.Get<Last>();
        (last.OfflineOffered, last.FailedStep, last.Remedy) = (offlineOffered, failedStep, remedy);

        // The console says it once, in the app's own failure line; the log keeps it with the exception's details.
        Log.ErrorDetail(PlatformDefine.TAG_AND + "launch failed at " + failedStep + ": " + message + (error == null ? "" : "\n" + error));
        ActionMain.OnLaunchFailed?.Invoke(retryStep, message);
    }

    /// <summary>One world's last failure, as its own dialog and console line tell it.</summary>
    private sealed class Last
    {
        public bool OfflineOffered;
        public eGameStep FailedStep;
        public string? Remedy;
    }
}
