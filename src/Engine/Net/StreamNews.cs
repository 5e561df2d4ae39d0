namespace Engine.Net;

/// <summary>
/// One snapshot of a streamed request, made by its worker and handed to the main thread through the HTTP service's
/// inbox: the state and everything the body brought since the previous snapshot. Nothing in it changes after it is
/// queued; the fragments are lent to the main thread, which gives them back to the pool.
/// </summary>
/// <param name="Head">the answer's head; null while none came</param>
/// <param name="Received">body bytes received in all, not only since the previous snapshot</param>
/// <param name="Fragments">fragments for the main thread since the previous snapshot</param>
/// <param name="Written">bytes written to the target file since the previous snapshot</param>
/// <param name="Md5">the whole body's MD5 once it ended, when asked for</param>
internal sealed record StreamNews(
    HttpStreamRequest Request,
    HttpRequestState State,
    string? Error,
    ResponseHead? Head,
    long Received,
    ArraySegment<byte>[] Fragments,
    long Written,
    string? WriteError,
    string? Md5,
    bool Committed,
    bool DigestMismatch) : HttpService.IDelivery
{
    public void Deliver() => Request.Take(this);
}
