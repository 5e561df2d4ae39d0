namespace Engine.HostBridge;

/// <summary>The mobile host as the engine sees it; a real device or a desktop stand-in implements it.</summary>
public interface IHostRuntime
{
    /// <summary>The host class of that name, or null when the host has none.</summary>
    HostPeer? FindClass(string className);
}
