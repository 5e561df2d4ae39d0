using Engine.Runtime;

namespace Engine.HostBridge;

/// <summary>
/// Attaches the mobile host to the current world. While one is attached the world's run-time platform query reports
/// the mobile platform.
/// </summary>
public static class HostBridge
{
    /// <summary>The engine's player class on the host; its static field "currentActivity" holds the current activity.</summary>
    public const string PlayerClassName = "engine.host.PlayerActivity";

    private static HostUiThread? _uiThread;

    public static IHostRuntime? Runtime
    {
        get => World.Current.State.Get<Attached>().Host;
        private set => World.Current.State.Get<Attached>().Host = value;
    }

    /// <summary>The host's UI thread, started on first use.</summary>
    public static HostUiThread UiThread
    {
        get
        {
            if (_uiThread == null)
            {
                var fresh = new HostUiThread();
                if (Interlocked.CompareExchange(ref _uiThread, fresh, null) != null)
                {
                    fresh.Dispose();
                }
            }

            return _uiThread;
        }
    }

    public static void Attach(IHostRuntime host)
    {
        Runtime = host;
        AppInfo.Platform = RunPlatform.Android;
    }

    public static void Detach()
    {
        Runtime = null;
        AppInfo.Platform = RunPlatform.Desktop;
    }

    private sealed class Attached
    {
        public IHostRuntime? Host;
    }
}
