using Engine.HostBridge;

namespace DesktopHost;

/// <summary>The activity's window; its flags can be changed only on the host UI thread, as on a device.</summary>
public sealed class DesktopWindow : HostPeer
{
    private int _flags;

    internal DesktopWindow(HostCallLog log)
        : base("Window")
    {
        Offer("setFlags", [typeof(int), typeof(int)], args =>
        {
            log.Call("setFlags", args);
            if (!HostBridge.UiThread.IsCurrent)
            {
                throw new HostBridgeException("Window.setFlags was called off the host UI thread; only the UI thread may touch the window.");
            }

            var (flags, mask) = ((int)args[0]!, (int)args[1]!);
            Volatile.Write(ref _flags, (Volatile.Read(ref _flags) & ~mask) | (flags & mask));
        });
    }

    public int Flags => Volatile.Read(ref _flags);
}
