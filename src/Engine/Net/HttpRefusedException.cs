namespace Engine.Net;

/// <summary>A request or one of its redirects was not sent because the network policy or the redirect limit refused it; the message says why.</summary>
public sealed class HttpRefusedException(string message) : HttpRequestException(message);
