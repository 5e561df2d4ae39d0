namespace Engine.Net;

/// <summary>
/// The response of a streamed request as the main thread sees it: status, announced length, and the body
/// fragments that arrived since the last delivery.
/// </summary>
public sealed class HttpStreamResponse
{
    private readonly List<ArraySegment<byte>> _fragments = [];
    private bool _taken;

    internal HttpStreamResponse(int statusCode, string reasonPhrase, long contentLength, long resumedFrom = 0)
    {
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        ContentLength = contentLength;
        ResumedFrom = resumedFrom;
    }

    public int StatusCode { get; }

    public string ReasonPhrase { get; }

    /// <summary>The length the server announced; -1 when it did not say.</summary>
    public long ContentLength { get; }

    /// <summary>Bytes of the target file kept from an earlier attempt, which this body continues; 0 when it is the whole file.</summary>
    public long ResumedFrom { get; }

    /// <summary>True once the whole target file was renamed to the request's commit path.</summary>
    public bool Committed { get; private set; }

    /// <summary>True when the whole target file's MD5 was not the expected one; the file was deleted, not committed.</summary>
    public bool DigestMismatch { get; private set; }

    /// <summary>True for a status from 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>The whole body's MD5 (lower-case hex) once streaming has finished, when the request asked for it.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Bytes the worker wrote to the request's target file since the previous delivery.</summary>
    public long WrittenBytes { get; private set; }

    /// <summary>Why writing the target file failed; the request then ends as an error.</summary>
    public string? WriteError { get; private set; }

    /// <summary>True on the delivery that carries the end of the body.</summary>
    public bool IsStreamingFinished { get; private set; }

    /// <summary>
    /// The fragments received since the last take, in arrival order; each is handed over once. They are lent:
    /// their buffers go back to the pool when the callback returns, so copy what must outlive it.
    /// </summary>
    public IReadOnlyList<ArraySegment<byte>> TakeFragments()
    {
        if (_taken)
        {
            return [];
        }

        _taken = true;
        return _fragments;
    }

    /// <summary>Swaps in the next batch; the caller recycles the returned list's buffers afterwards.</summary>
    internal void SetBatch(List<ArraySegment<byte>> incoming, bool finished, string? md5, long written, string? writeError)
    {
        Md5 ??= md5;
        WrittenBytes = written;
        WriteError ??= writeError;
        _fragments.Clear();
        _fragments.AddRange(incoming);
        _taken = false;
        IsStreamingFinished = finished;
    }

    internal void SetOutcome(bool committed, bool digestMismatch)
    {
        Committed = committed;
        DigestMismatch = digestMismatch;
    }

    internal void EndBatch() => _fragments.Clear();
}
