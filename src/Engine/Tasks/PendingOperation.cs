using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// An engine operation that completes later on the main thread (a file read, a request, a bundle load).
/// A frame task that hands one over resumes once it is done.
/// </summary>
public abstract class PendingOperation
{
    // The operation belongs to the world it was made in, and completes on that world's main thread.
    private readonly MainThreadQueue _mainThread = World.Current.MainThread;
    private Action<PendingOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Called on the main thread when the operation completes; at once if it already has.</summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done; call it on the main thread only.</summary>
    protected void Complete()
    {
        _mainThread.CheckMainThread("Completing a pending operation");
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
