namespace Platform.And;

/// <summary>Hub joining SDK requesters, the SDK manager and the logic.</summary>
public class SdkPFAction
{
    /// <summary>Raise to ask for an SDK operation; the SDK manager subscribes.</summary>
    public static Action<eSdkHandleCode, string>? OnHandleSDK;

    /// <summary>Raised once per accepted host callback; the logic subscribes.</summary>
    public static Action<eSdkCBCode, string>? OnSDKCallback;

    internal static void ResetForTests()
    {
        OnHandleSDK = null;
        OnSDKCallback = null;
    }

    private SdkPFAction()
    {
    }
}
