namespace Engine.Net;

/// <summary>The time-outs and size limits of every HTTP reader of the engine, so that no reader keeps limits of its own.</summary>
public static class HttpLimits
{
    /// <summary>Opening a connection, TLS handshake included, for a streamed request or call that sets no other.</summary>
    public static readonly TimeSpan Connect = TimeSpan.FromSeconds(20);

    /// <summary>The whole exchange of a streamed request that sets no other; only requests that are not streamed check it.</summary>
    public static readonly TimeSpan StreamRequest = TimeSpan.FromSeconds(60);

    /// <summary>The most bytes a streamed body without an announced length may bring, for a request that sets no other.</summary>
    public const long MaxBodyBytes = 4L << 30;

    /// <summary>Opening a connection for the URL loader.</summary>
    public static readonly TimeSpan LoaderConnect = TimeSpan.FromSeconds(30);

    /// <summary>The URL loader's whole read, body included.</summary>
    public static readonly TimeSpan LoaderRequest = TimeSpan.FromSeconds(100);

    public static TimeSpan DefaultAnswer => TimeSpan.FromSeconds(20);

    public static TimeSpan DefaultBodyIdle => TimeSpan.FromSeconds(30);

    /// <summary>
    /// From writing a request on its connection to having the response headers, for every reader; waiting for a free
    /// connection or opening one does not count. The app's --answer-timeout and tests shorten it.
    /// </summary>
    public static TimeSpan Answer { get; set; } = DefaultAnswer;

    /// <summary>
    /// The longest wait for the next byte of a body: for the URL loader and calls, and for a streamed request created
    /// from then on that sets no other. The app's --idle-timeout and tests shorten it.
    /// </summary>
    public static TimeSpan BodyIdle { get; set; } = DefaultBodyIdle;

    internal static void ResetForTests()
    {
        Answer = DefaultAnswer;
        BodyIdle = DefaultBodyIdle;
    }
}
