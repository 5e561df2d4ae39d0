namespace Engine.HostBridge;

/// <summary>A host call that cannot be made: unknown class, field or method, a parameter list the host does not offer, or a released handle.</summary>
public sealed class HostBridgeException(string message, Exception? inner = null) : Exception(message, inner);
