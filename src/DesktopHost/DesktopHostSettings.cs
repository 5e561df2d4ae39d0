namespace DesktopHost;

/// <summary>How the desktop host answers.</summary>
public sealed record DesktopHostSettings
{
    /// <summary>Answer "InitAnd" with an init failure instead of a success.</summary>
    public bool InitFails { get; init; }

    /// <summary>The channel id answered to "GetTTChannel"; empty when the device has none.</summary>
    public string ChannelId { get; init; } = "";

    public bool NotificationsEnabled { get; init; } = true;

    /// <summary>Where to write one JSON line per host call and per callback sent; null for no log.</summary>
    public string? HostLogPath { get; init; }

    /// <summary>The folder that keeps the device's stable user and device ids; the app's data folder when null.</summary>
    public string? DataFolder { get; init; }
}
