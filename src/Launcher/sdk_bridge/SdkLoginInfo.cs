namespace Platform.And;

/// <summary>The login record of a login-success callback.</summary>
public class SdkLoginInfo
{
    public string? productId;
    public string? accessToken;
    public string? uid;
    public string? channel;
    public string? channelUid;
    public string? name;
    public string? channelId;
    public string? biChannel;
}
