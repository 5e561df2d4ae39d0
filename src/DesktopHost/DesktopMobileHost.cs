namespace DesktopHost;

/// <summary>The desktop stand-in for the mobile host: answers host calls as a device would.</summary>
public sealed class DesktopMobileHost
{
}
