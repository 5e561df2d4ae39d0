namespace Engine.HostBridge;

/// <summary>A handle to a host object. Arguments are strings, 32-bit or 64-bit integers, or runnables; their types are part of the call.</summary>
public sealed class HostObject : HostHandle
{
    internal HostObject(HostPeer peer)
        : base(peer)
    {
    }

    /// <summary>Calls a host method without a result.</summary>
    public void Call(string method, params object?[] args) => Peer.Invoke(method, null, args ?? [null]);

    /// <summary>Calls a host method with a result: a string, an integer, a bool, or a host object (the caller owns its handle).</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        if (typeof(T) == typeof(HostObject))
        {
            return (T?)(object?)Wrap(Peer.Invoke(method, typeof(HostObject), args ?? [null]), $"The result of {method}");
        }

        return (T?)Peer.Invoke(method, typeof(T), args ?? [null]);
    }
}
