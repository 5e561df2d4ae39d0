using Engine.Scene;

namespace Downloader;

/// <summary>Hosts the frame tasks that <see cref="TimerMgr"/> starts; no behaviour of its own.</summary>
public sealed class CoreCoroutines : Component
{
}
