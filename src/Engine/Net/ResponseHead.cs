namespace Engine.Net;

/// <summary>What a streamed request's answer said before its body: status, reason, announced length and the kept bytes it continues.</summary>
internal sealed record ResponseHead(int StatusCode, string ReasonPhrase, long ContentLength, long ResumedFrom)
{
    public bool IsSuccess => StatusCode is >= 200 and <= 299;
}
