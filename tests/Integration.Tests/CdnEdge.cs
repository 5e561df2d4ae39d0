namespace Integration.Tests;

/// <summary>
/// An nginx cache as a CDN edge in front of an origin: it caches for ten minutes unless told otherwise and honours a
/// request's no-cache or Pragma as such caches may; its log names each request's cache status.
/// </summary>
public static class CdnEdge
{
    /// <summary>The http-block lines: the log formats "origin" and "edge", the cache's folder and the map the edge asks.</summary>
    public static string Http(string cacheFolder) => $$"""
        log_format origin '$status $uri $body_bytes_sent';
        log_format edge '$status $uri $upstream_cache_status';
        proxy_cache_path {{cacheFolder}} keys_zone=edge:10m inactive=1h;
        map $http_cache_control $asks_fresh { default ""; "~*no-cache|no-store" 1; }
        """;

    /// <summary>The edge's server-block lines, passing what it does not hold to the origin on <paramref name="originPort"/>.</summary>
    public static string Locations(string edgeLog, int originPort) => $$"""
        access_log {{edgeLog}} edge;
        location / {
            proxy_pass http://127.0.0.1:{{originPort}};
            proxy_http_version 1.1;
            proxy_set_header Connection "";
            proxy_cache edge;
            proxy_cache_valid 200 206 10m;
            proxy_cache_revalidate on;
            proxy_cache_lock on;
            proxy_cache_bypass $http_pragma $asks_fresh;
            proxy_no_cache $http_pragma;
        }
        """;
}
