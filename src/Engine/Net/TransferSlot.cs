namespace Engine.Net;

/// <summary>
/// The place one transfer holds on its <see cref="TransferLane"/> from its start until it is given back. A transfer
/// that ends well gives it back at once, from its worker, and the lane's next due work starts there; one that fails
/// only reports: it holds its batch and keeps the slot until its owner, on the main thread, has decided and calls
/// <see cref="Release"/>.
/// </summary>
public sealed class TransferSlot : IDisposable
{
    private int _released;

    internal TransferSlot(TransferLane lane, TransferBatch batch)
    {
        Lane = lane;
        Batch = batch;
    }

    public TransferLane Lane { get; }

    /// <summary>The batch whose work holds the slot.</summary>
    public TransferBatch Batch { get; }

    /// <summary>Whether the slot was given back.</summary>
    public bool Released => Volatile.Read(ref _released) != 0;

    /// <summary>The transfer got what it was for: the slot is given back and the lane's next due work starts on this thread.</summary>
    public void Done() => Release();

    /// <summary>
    /// The transfer failed: nothing more of its batch starts, and the slot stays taken, until the owner has decided
    /// (<see cref="TransferBatch.Cancel"/> or <see cref="TransferBatch.Resume"/>, then <see cref="Release"/>).
    /// </summary>
    public void Failed()
    {
        lock (Lane.Gate)
        {
            if (!Released)
            {
                Batch.HoldLocked();
            }
        }
    }

    /// <summary>Gives the slot back, as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    /// <summary>Gives the slot back; later calls do nothing. Any thread.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            Lane.Freed();
        }
    }
}
