using Engine.Runtime;

namespace Downloader;

/// <summary>Hub of the launch flow. Subscribe with +=, unsubscribe with -= (removes the last equal entry); raisers test for subscribers first.</summary>
public static class ActionMain
{
    public static Action<eGameStep>? OnChangeGameStep { get => Lists.OnChangeGameStep; set => Lists.OnChangeGameStep = value; }

    public static Action? OnApplicationQuit { get => Lists.OnApplicationQuit; set => Lists.OnApplicationQuit = value; }

    public static Action? OnForcedUpdating { get => Lists.OnForcedUpdating; set => Lists.OnForcedUpdating = value; }

    public static Action? OnLoadingOver { get => Lists.OnLoadingOver; set => Lists.OnLoadingOver = value; }

    public static Action? OnNetDataGetOver { get => Lists.OnNetDataGetOver; set => Lists.OnNetDataGetOver = value; }

    /// <summary>A stage could not go on: the action step to raise again for a retry (<see cref="eGameStep.None"/>: only a restart of the game helps), and a message a player can read.</summary>
    public static Action<eGameStep, string>? OnLaunchFailed { get => Lists.OnLaunchFailed; set => Lists.OnLaunchFailed = value; }

    private static Subscribers Lists => World.Current.State.Get<Subscribers>();

    /// <summary>The lists of one world's launch, so a launch beside it in the process never hears its steps.</summary>
    private sealed class Subscribers
    {
        public Action<eGameStep>? OnChangeGameStep;
        public Action? OnApplicationQuit;
        public Action? OnForcedUpdating;
        public Action? OnLoadingOver;
        public Action? OnNetDataGetOver;
        public Action<eGameStep, string>? OnLaunchFailed;
    }
}
