namespace Engine.Net;

/// <summary>
/// Keeps a body's fragments for the main thread, which gives each back to the pool (and its place in
/// <paramref name="room"/>) once its callback has read it.
/// </summary>
/// <param name="room">places for fragments not yet given back; null: no bound (the body is handed over whole at the end)</param>
internal sealed class FragmentSink(SemaphoreSlim? room) : BodySink
{
    private readonly List<ArraySegment<byte>> _kept = [];

    public override bool HandsFragments => true;

    // Back-pressure: wait until the main thread has taken enough of what is buffered.
    public override ValueTask WaitForRoomAsync(CancellationToken cancel) =>
        room == null ? ValueTask.CompletedTask : new ValueTask(room.WaitAsync(cancel));

    public override void Take(byte[] buffer, int count) => _kept.Add(new ArraySegment<byte>(buffer, 0, count));

    public override void Discard(byte[] buffer)
    {
        HttpService.ReturnFragment(buffer);
        room?.Release();
    }

    public override ArraySegment<byte>[] TakeFragments()
    {
        if (_kept.Count == 0)
        {
            return [];
        }

        var taken = _kept.ToArray();
        _kept.Clear();
        return taken;
    }
}
