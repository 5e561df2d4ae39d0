using Engine.Net;

namespace Downloader;

/// <summary>Hands out download tasks, counts the running walks and can set the HTTP client's per-server connection limit.</summary>
public class DownLoadManager
{
    private static DownLoadManager? _instance;
    private byte _bMaxDownLoadCount = 2;

    /// <summary>Walks that have started and not yet ended.</summary>
    public int currentDownLoadCount;

    public static DownLoadManager Instance => _instance ??= new DownLoadManager();

    internal static void ResetForTests() => _instance = null;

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
