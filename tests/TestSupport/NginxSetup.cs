namespace TestSupport;

/// <summary>How a test's nginx serves: over TLS, with or without HTTP/2, and the limits it puts on a connection.</summary>
/// <param name="Http2">offer HTTP/2 by ALPN; off, the server speaks HTTP/1.1 over TLS only</param>
/// <param name="MaxConcurrentStreams">http2_max_concurrent_streams; null leaves nginx's default (128)</param>
/// <param name="KeepaliveRequests">keepalive_requests: after this many a connection is closed (GOAWAY on HTTP/2)</param>
/// <param name="Locations">more server-block lines, such as a location proxied to a misbehaving loopback server</param>
/// <param name="Http">more http-block lines: log formats, a cache's path, other servers (an origin behind this one)</param>
public sealed record NginxSetup(bool Http2 = true, int? MaxConcurrentStreams = null, int? KeepaliveRequests = null, string Locations = "", string Http = "");
