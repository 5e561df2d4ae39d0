using Engine.Runtime;

namespace Downloader;

/// <summary>Hub of the logic's web requests.</summary>
public static class NetAction
{
    /// <summary>Raised with a URL to fetch.</summary>
    public static Action<string>? OnGet { get => Lists.OnGet; set => Lists.OnGet = value; }

    /// <summary>Raised with a URL and the JSON body to send.</summary>
    public static Action<string, string>? OnPost { get => Lists.OnPost; set => Lists.OnPost = value; }

    /// <summary>Raised with the answered request's URL and the response body.</summary>
    public static Action<string, string>? OnResMessage { get => Lists.OnResMessage; set => Lists.OnResMessage = value; }

    /// <summary>Raised with the URL of a failed GET.</summary>
    public static Action<string>? OnResErrorMessage { get => Lists.OnResErrorMessage; set => Lists.OnResErrorMessage = value; }

    private static Subscribers Lists => World.Current.State.Get<Subscribers>();

    /// <summary>The current world's lists: a request and its answer stay with the logic of the world that sent it.</summary>
    private sealed class Subscribers
    {
        public Action<string>? OnGet;
        public Action<string, string>? OnPost;
        public Action<string, string>? OnResMessage;
        public Action<string>? OnResErrorMessage;
    }
}
