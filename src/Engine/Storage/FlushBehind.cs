using System.Collections.Concurrent;

namespace Engine.Storage;

/// <summary>
/// Flushes files to disk behind the work that writes them: each file handed over is flushed soon after on a few
/// threads of its own (a flush blocks its thread on the disk, which pool threads are not for), so a walk of many files
/// waits at its end only for the last few flushes instead of flushing every file then. <see cref="EndAsync"/> gives
/// the files flushed; one whose flush failed is not among them, so the end flushes it again and meets the failure.
/// </summary>
public sealed class FlushBehind
{
    /// <summary>Flushes at once: several let the file system commit them together.</summary>
    public const int Flushers = 8;

    private readonly BlockingCollection<string> _due = [];
    private readonly ConcurrentDictionary<string, byte> _flushed = new(StringComparer.Ordinal);
    private readonly Task _flushers;
    private readonly Action<string> _flush;
    private Task<IReadOnlySet<string>>? _end;

    /// <param name="flush">flushes one file, <see cref="AtomicFile.FlushToDisk"/> unless a test watches</param>
    public FlushBehind(Action<string>? flush = null)
    {
        _flush = flush ?? AtomicFile.FlushToDisk;
        _flushers = Task.WhenAll(Enumerable.Range(0, Flushers).Select(_ => Task.Factory.StartNew(FlushDue, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
    }

    /// <summary>Flushes <paramref name="path"/> soon; any thread. A file handed over after <see cref="EndAsync"/> is not taken.</summary>
    public void Add(string path)
    {
        lock (_due)
        {
            if (_end == null)
            {
                _due.Add(path);
            }
        }
    }

    /// <summary>Takes no more files and waits for the flushes of those handed over; their full paths. Any thread, any number of times.</summary>
    public Task<IReadOnlySet<string>> EndAsync()
    {
        lock (_due)
        {
            if (_end == null)
            {
                _due.CompleteAdding();
                _end = Flushed();
            }

            return _end;
        }

        async Task<IReadOnlySet<string>> Flushed()
        {
            await _flushers;
            return _flushed.Keys.ToHashSet(StringComparer.Ordinal);
        }
    }

    private void FlushDue()
    {
        foreach (var path in _due.GetConsumingEnumerable())
        {
            try
            {
                _flush(path);
                _flushed[Path.GetFullPath(path)] = 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left to the end's flush, which reports it.
            }
        }
    }
}
