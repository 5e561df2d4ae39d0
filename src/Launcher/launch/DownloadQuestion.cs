namespace Downloader;

/// <summary>Hub of the question before a large update: the total in bytes and what agreeing runs.</summary>
public static class DownloadQuestion
{
    /// <summary>Raised instead of starting an update over the configured size; nobody subscribed means nobody can answer, and the update starts.</summary>
    public static Action<long, Action>? OnAsk;

    internal static void ResetForTests() => OnAsk = null;
}
