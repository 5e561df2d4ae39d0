namespace Engine.Net;

/// <summary>A peer went quiet for longer than a limit: no answer to a request, or no further byte of a body.</summary>
public sealed class HttpStallException(string what, TimeSpan limit) : IOException($"{what} within {limit.TotalSeconds:0.###} s")
{
    /// <summary>What did not come, in words: "no answer", "no further byte of the body".</summary>
    public string What { get; } = what;

    public TimeSpan Limit { get; } = limit;
}
