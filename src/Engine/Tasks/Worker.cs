using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// Work that runs on the thread pool and then goes on on the main thread of the world current at its start, at the
/// first hand-over after the work ended. A cancelled <c>owner</c> (the owner ended meanwhile) drops what would go on
/// there; the work itself is never cut short by it.
/// </summary>
public static class Worker
{
    /// <summary>Runs <paramref name="work"/> on the pool, then <paramref name="then"/> on the main thread with what it returned or threw.</summary>
    public static void Run<T>(Func<T> work, Action<T?, Exception?> then, CancellationToken owner = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(() => Task.FromResult(work()), then, owner);
    }

    /// <summary>Runs <paramref name="work"/> on the pool, then <paramref name="then"/> on the main thread with what it threw, or null.</summary>
    public static void Run(Action work, Action<Exception?> then, CancellationToken owner = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(then);
        Run<bool>(
            () =>
            {
                work();
                return true;
            },
            (_, error) => then(error),
            owner);
    }

    /// <summary>Runs asynchronous <paramref name="work"/> on the pool (it may wait on the network), then <paramref name="then"/> on the main thread.</summary>
    public static void Run<T>(Func<Task<T>> work, Action<T?, Exception?> then, CancellationToken owner = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(then);
        var mainThread = World.Current.MainThread;
        _ = Task.Run(() => RunThenPost(mainThread, work, then, owner));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the pool once <paramref name="before"/> has ended, however it ended, then
    /// <paramref name="then"/> on the main thread with what it returned; returns the end of the work itself, which never
    /// fails, for the next in a chain of work done one after another. The work catches what it expects: anything else
    /// it throws is thrown again on the main thread, where the frame loop logs it.
    /// </summary>
    public static Task After<T>(Task before, Func<T> work, Action<T> then, CancellationToken owner = default)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(then);
        var mainThread = World.Current.MainThread;
        return before.ContinueWith(
            _ => RunThenPost(
                mainThread,
                () => Task.FromResult(work()),
                (result, error) =>
                {
                    Rethrow(error);
                    then(result!);
                },
                owner),
            TaskScheduler.Default).Unwrap();
    }

    /// <summary>Throws what the work threw, if anything, with its own stack: on the main thread the frame loop logs it.</summary>
    public static void Rethrow(Exception? error)
    {
        if (error != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }
    }

    private static async Task RunThenPost<T>(MainThreadQueue mainThread, Func<Task<T>> work, Action<T?, Exception?> then, CancellationToken owner)
    {
        T? result = default;
        Exception? error = null;
        try
        {
            result = await work();
        }
        catch (Exception ex)
        {
            error = ex;
        }

        mainThread.Post(() => then(result, error), owner);
    }

    /// <summary>
    /// Starts <paramref name="work"/> on the calling thread, up to its first wait, outside any synchronisation context:
    /// called on the main thread, what follows its waits runs on the pool rather than at the main thread's hand-overs.
    /// </summary>
    public static Task StartHere(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
