using System.Runtime.ExceptionServices;
using Engine.Logging;

namespace Engine.Tasks;

/// <summary>
/// Work that runs on a worker thread while the frames go on (through <see cref="Worker"/>); a frame task hands the job
/// over and resumes once it is done. It completes on the main thread of the world that started it, at the first
/// hand-over after the work ended (the next frame's, or one between frames under a paced host); the task resumes in
/// the next frame either way. The lines the work logs are held back and written on the main thread: at completion,
/// or, for a job started with <c>holdLog</c>, where the caller calls <see cref="WriteLog"/>.
/// </summary>
public sealed class WorkerJob<T> : PendingOperation
{
    private T? _result;
    private Exception? _error;
    private LogCapture? _log;

    private WorkerJob()
    {
    }

    /// <summary>What the work threw; null when it returned.</summary>
    public Exception? Error => _error;

    /// <summary>What the work returned; rethrows what it threw. Only once the job is done.</summary>
    public T Result
    {
        get
        {
            if (!IsDone)
            {
                throw new InvalidOperationException("The job's work has not ended yet.");
            }

            if (_error != null)
            {
                ExceptionDispatchInfo.Throw(_error);
            }

            return _result!;
        }
    }

    /// <summary>Starts <paramref name="work"/> on the thread pool.</summary>
    public static WorkerJob<T> Start(Func<T> work, bool holdLog = false)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new WorkerJob<T>();
        LogCapture? log = null;
        Worker.Run(
            () =>
            {
                log = LogCapture.Begin();
                using (log)
                {
                    return work();
                }
            },
            (result, error) => job.Finish(result, error, log, holdLog));
        return job;
    }

    /// <summary>
    /// Starts asynchronous <paramref name="work"/> on the thread pool, for work that waits on the network as well as
    /// the disk. Its lines are written as it logs them: a capture follows one thread, not an awaited chain.
    /// </summary>
    public static WorkerJob<T> Start(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new WorkerJob<T>();
        Worker.Run(work, (result, error) => job.Finish(result, error, null, holdLog: false));
        return job;
    }

    /// <summary>Writes the lines the work logged, once; main thread, after the job is done.</summary>
    public void WriteLog() => _log?.WriteOut();

    private void Finish(T? result, Exception? error, LogCapture? log, bool holdLog)
    {
        _result = result;
        _error = error;
        _log = log;
        if (!holdLog)
        {
            WriteLog();
        }

        Complete();
    }
}
