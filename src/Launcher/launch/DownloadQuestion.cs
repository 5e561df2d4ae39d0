using Engine.Runtime;

namespace Downloader;

/// <summary>Hub of the question before a large update: the total in bytes and what agreeing runs.</summary>
public static class DownloadQuestion
{
    /// <summary>Raised instead of starting an update over the configured size; nobody subscribed means nobody can answer, and the update starts.</summary>
    public static Action<long, Action>? OnAsk { get => World.Current.State.Get<Subscribers>().OnAsk; set => World.Current.State.Get<Subscribers>().OnAsk = value; }

    /// <summary>The current world's list: only the dialog of the world whose update it is may answer.</summary>
    private sealed class Subscribers
    {
        public Action<long, Action>? OnAsk;
    }
}
