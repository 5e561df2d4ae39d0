using Engine.Runtime;

namespace Engine.HostBridge;

/// <summary>A reference to something on the host; release it with <see cref="Dispose"/> when done.</summary>
public abstract class HostHandle : IDisposable
{
    // The counts of the world the handle was taken in, which its release lowers from whatever thread releases it.
    private readonly Counts _counts;
    private HostPeer? _peer;

    private protected HostHandle(HostPeer peer)
    {
        _peer = peer;
        _counts = World.Current.State.Get<Counts>();
        Interlocked.Increment(ref _counts.Live);
        Interlocked.Increment(ref _counts.Created);
    }

    /// <summary>Handles taken in the current world and not yet released.</summary>
    public static int LiveCount => Volatile.Read(ref World.Current.State.Get<Counts>().Live);

    /// <summary>Handles ever taken in the current world; a test compares two readings to see fresh handles.</summary>
    public static int CreatedCount => Volatile.Read(ref World.Current.State.Get<Counts>().Created);

    public bool IsReleased => _peer == null;

    private protected HostPeer Peer => _peer ?? throw new HostBridgeException($"The host handle {GetType().Name} was already released.");

    /// <summary>Releases the handle; releasing twice does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _peer, null) != null)
        {
            Interlocked.Decrement(ref _counts.Live);
        }

        GC.SuppressFinalize(this);
    }

    private sealed class Counts
    {
        public int Live;
        public int Created;
    }

    private protected static HostObject? Wrap(object? value, string what) => value switch
    {
        null => null,
        HostPeer peer => new HostObject(peer),
        _ => throw new HostBridgeException($"{what} is a {value.GetType().Name}, not a host object."),
    };
}
