namespace Downloader;

/// <summary>Hub of the logic's web requests.</summary>
public static class NetAction
{
    /// <summary>Raised with a URL to fetch.</summary>
    public static Action<string>? OnGet;

    /// <summary>Raised with a URL and the JSON body to send.</summary>
    public static Action<string, string>? OnPost;

    /// <summary>Raised with the answered request's URL and the response body.</summary>
    public static Action<string, string>? OnResMessage;

    /// <summary>Raised with the URL of a failed GET.</summary>
    public static Action<string>? OnResErrorMessage;

    internal static void ResetForTests()
    {
        OnGet = null;
        OnPost = null;
        OnResMessage = null;
        OnResErrorMessage = null;
    }
}
