namespace Engine.HostBridge;

/// <summary>A handle to a host class, found by its host-side name on the attached host.</summary>
public sealed class HostClass : HostHandle
{
    public HostClass(string className)
        : base(Find(className))
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Reads a static field that holds a host object; the caller owns the returned handle.</summary>
    public HostObject? GetStaticObject(string field) =>
        Wrap(Peer.ReadField(field), $"The static field {ClassName}.{field}");

    private static HostPeer Find(string className)
    {
        var host = HostBridge.Runtime ?? throw new HostBridgeException($"No host is attached, so the host class {className} cannot be found.");
        return host.FindClass(className) ?? throw new HostBridgeException($"The host has no class {className}.");
    }
}
