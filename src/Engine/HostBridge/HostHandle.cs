namespace Engine.HostBridge;

/// <summary>A reference to something on the host; release it with <see cref="Dispose"/> when done.</summary>
public abstract class HostHandle : IDisposable
{
    private static int _live;
    private static int _created;
    private HostPeer? _peer;

    private protected HostHandle(HostPeer peer)
    {
        _peer = peer;
        Interlocked.Increment(ref _live);
        Interlocked.Increment(ref _created);
    }

    /// <summary>Handles taken and not yet released, process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>Handles ever taken, process-wide; a test compares two readings to see fresh handles.</summary>
    public static int CreatedCount => Volatile.Read(ref _created);

    public bool IsReleased => _peer == null;

    private protected HostPeer Peer => _peer ?? throw new HostBridgeException($"The host handle {GetType().Name} was already released.");

    /// <summary>Releases the handle; releasing twice does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _peer, null) != null)
        {
            Interlocked.Decrement(ref _live);
        }

        GC.SuppressFinalize(this);
    }

    private protected static HostObject? Wrap(object? value, string what) => value switch
    {
        null => null,
        HostPeer peer => new HostObject(peer),
        _ => throw new HostBridgeException($"{what} is a {value.GetType().Name}, not a host object."),
    };
}
