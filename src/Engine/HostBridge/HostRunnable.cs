namespace Engine.HostBridge;

/// <summary>Engine code wrapped so the host can run it on a thread of its own choosing (its UI thread).</summary>
public sealed class HostRunnable(Action body)
{
    public void Run() => body();
}
