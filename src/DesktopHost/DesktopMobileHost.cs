using Engine.HostBridge;

namespace DesktopHost;

/// <summary>The desktop stand-in for the mobile host: offers the engine's player class with a current activity that answers as a device would.</summary>
public sealed class DesktopMobileHost : IHostRuntime, IDisposable
{
    private readonly HostPeer _playerClass;
    private readonly HostCallLog _log;

    public DesktopMobileHost(DesktopHostSettings? settings = null, IHostPrompts? prompts = null)
    {
        Settings = settings ?? new DesktopHostSettings();
        _log = new HostCallLog(Settings.HostLogPath);
        Activity = new DesktopActivity(Settings, prompts ?? new AutoPrompts(), _log);
        _playerClass = new HostPeer(HostBridge.PlayerClassName);
        _playerClass.OfferField("currentActivity", () => Activity);
    }

    public DesktopHostSettings Settings { get; }

    /// <summary>The current activity, for tests and the window that shows what it did.</summary>
    public DesktopActivity Activity { get; }

    public HostPeer? FindClass(string className) => className == HostBridge.PlayerClassName ? _playerClass : null;

    public void Dispose() => _log.Dispose();
}
