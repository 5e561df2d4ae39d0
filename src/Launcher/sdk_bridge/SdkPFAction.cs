using Engine.Runtime;

namespace Platform.And;

/// <summary>Hub joining SDK requesters, the SDK manager and the logic.</summary>
public class SdkPFAction
{
    /// <summary>Raise to ask for an SDK operation; the SDK manager subscribes.</summary>
    public static Action<eSdkHandleCode, string>? OnHandleSDK { get => Lists.OnHandleSDK; set => Lists.OnHandleSDK = value; }

    /// <summary>Raised once per accepted host callback; the logic subscribes.</summary>
    public static Action<eSdkCBCode, string>? OnSDKCallback { get => Lists.OnSDKCallback; set => Lists.OnSDKCallback = value; }

    private static Subscribers Lists => World.Current.State.Get<Subscribers>();

    private SdkPFAction()
    {
    }

    /// <summary>The current world's lists: each world's SDK manager serves its own requesters.</summary>
    private sealed class Subscribers
    {
        public Action<eSdkHandleCode, string>? OnHandleSDK;
        public Action<eSdkCBCode, string>? OnSDKCallback;
    }
}
