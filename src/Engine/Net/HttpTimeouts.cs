namespace Engine.Net;

/// <summary>The time-outs of every HTTP reader of the engine, so that no reader keeps limits of its own.</summary>
internal static class HttpTimeouts
{
    /// <summary>Opening a connection, for a streamed request or call that sets no other.</summary>
    public static readonly TimeSpan Connect = TimeSpan.FromSeconds(20);

    /// <summary>The whole exchange of a streamed request that sets no other; only requests that are not streamed check it.</summary>
    public static readonly TimeSpan StreamRequest = TimeSpan.FromSeconds(60);

    /// <summary>Opening a connection for the URL loader.</summary>
    public static readonly TimeSpan LoaderConnect = TimeSpan.FromSeconds(30);

    /// <summary>The URL loader's whole read, body included.</summary>
    public static readonly TimeSpan LoaderRequest = TimeSpan.FromSeconds(100);
}
