namespace Engine.Net;

/// <summary>A connection was not made within the request's connect time-out.</summary>
public sealed class HttpConnectTimeoutException(string message) : IOException(message);
