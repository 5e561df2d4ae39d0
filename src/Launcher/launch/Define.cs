using Engine.Runtime;

namespace Downloader;

public static class Define
{
    /// <summary>This launcher build's mark, looked for in the server configuration's update list.</summary>
    public static string VersionUpdateAnd { get => World.Current.State.Get<Marks>().VersionUpdateAnd; set => World.Current.State.Get<Marks>().VersionUpdateAnd = value; }

    /// <summary>The mark as one world's launch sees it, written there and nowhere else.</summary>
    private sealed class Marks
    {
        public string VersionUpdateAnd = "2";
    }
}
