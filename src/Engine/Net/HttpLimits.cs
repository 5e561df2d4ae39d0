namespace Engine.Net;

/// <summary>The time-outs and size limits of every HTTP reader of the engine, so that no reader keeps limits of its own; those the app may change are in <see cref="NetOptions"/>.</summary>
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

    /// <summary>The answer time-out (<see cref="NetOptions.Answer"/>) when the app gives none.</summary>
    public static TimeSpan DefaultAnswer => TimeSpan.FromSeconds(20);

    /// <summary>The body's idle time-out (<see cref="NetOptions.BodyIdle"/>) when the app gives none.</summary>
    public static TimeSpan DefaultBodyIdle => TimeSpan.FromSeconds(30);
}
