using Engine.Net;
using Engine.Runtime;

namespace Downloader;

/// <summary>Hands out download tasks, counts the running walks and can set the HTTP client's per-server connection limit.</summary>
public class DownLoadManager
{
    private byte _bMaxDownLoadCount = 2;

    /// <summary>Walks that have started and not yet ended.</summary>
    public int currentDownLoadCount;

    /// <summary>The current world's manager, made on first use.</summary>
    public static DownLoadManager Instance => World.Current.State.Get<DownLoadManager>();

    public byte MaxDownLoadCount
    {
        get => _bMaxDownLoadCount;
        set => _bMaxDownLoadCount = value;
    }

    /// <summary>Sets the process-wide limit of simultaneous connections per server to <see cref="MaxDownLoadCount"/>.</summary>
    public void Initial() => HttpService.MaxConnectionsPerServer = Math.Max((int)_bMaxDownLoadCount, 1);

    /// <summary>A new task, or null once more walks run than the limit (a task is still handed out at the limit).</summary>
    public DownLoadTask? GetDownLoadTask() =>
        Instance.currentDownLoadCount > Instance._bMaxDownLoadCount ? null : new DownLoadTask();
}
