namespace Downloader;

/// <summary>Hub of the launch flow. Subscribe with +=, unsubscribe with -= (removes the last equal entry); raisers test for subscribers first.</summary>
public static class ActionMain
{
    public static Action<eGameStep>? OnChangeGameStep;
    public static Action? OnApplicationQuit;
    public static Action? OnForcedUpdating;
    public static Action? OnLoadingOver;
    public static Action? OnNetDataGetOver;

    /// <summary>A stage could not go on: the action step to raise again for a retry (<see cref="eGameStep.None"/>: only a restart of the game helps), and a message a player can read.</summary>
    public static Action<eGameStep, string>? OnLaunchFailed;

    internal static void ResetForTests()
    {
        OnChangeGameStep = null;
        OnApplicationQuit = null;
        OnForcedUpdating = null;
        OnLoadingOver = null;
        OnNetDataGetOver = null;
        OnLaunchFailed = null;
    }
}
