using Engine.Runtime;
using Engine.Tasks;

namespace Downloader;

// The old files of an update go on a worker, in list order, while the walk runs: each file's before its own request,
// so thousands of deletes no longer hold up the first one. A file fetched whole or continued is cleared by its own
// request (on the worker that sends it), so it never waits here: only rebuilds, whose copy moves aside first, and copies
// moved aside earlier that must go first are the worker's. Left to the worker, every delete of a long walk held up its
// file's request (1,000 files: 0.47 s of a 150 ms link's stage on a busy machine).
public sealed partial class BundleUpdate
{
    private sealed class OldFileClearing
    {
        private readonly IReadOnlyList<UpdateFile> _files;
        private readonly World _world;
        private readonly CancellationTokenSource _stop = new();
        private int _cleared;
        private int _walkWaits;
        private DownLoadTask? _task;
        private readonly Action<Exception> _failed;
        private Exception? _failure;

        private OldFileClearing(IReadOnlyList<UpdateFile> files, Action<Exception> failed)
        {
            _files = files;
            _failed = failed;
            _world = World.Current;
        }

        /// <summary>
        /// Starts deleting the old files of <paramref name="files"/>, in order, on a worker; main thread. A delete that
        /// fails ends the walk it follows and is <paramref name="failed"/>'s, on the main thread.
        /// </summary>
        public static OldFileClearing Start(IReadOnlyList<UpdateFile> files, Action<Exception> failed)
        {
            var clearing = new OldFileClearing(files, failed);
            Worker.Run(clearing.Run, clearing.Ended, clearing._stop.Token);
            return clearing;
        }

        /// <summary>Lets <paramref name="task"/>'s entries start as their old files go, and ends it when a delete fails; main thread, before its start.</summary>
        public void Follow(DownLoadTask task)
        {
            _task = task;
            task.MayStart = MayStart;
            if (Volatile.Read(ref _failure) is { } failure)
            {
                throw failure;
            }
        }

        /// <summary>No further file is deleted (the walk failed; a retry plans again).</summary>
        public void Stop() => _stop.Cancel();

        private bool MayStart(int index)
        {
            if (_files[index].ClearedByItsRequest || index < Volatile.Read(ref _cleared))
            {
                return true;
            }

            // Checked again once the wait is noted, so a delete that ended in between is not missed.
            Volatile.Write(ref _walkWaits, 1);
            return index < Volatile.Read(ref _cleared);
        }

        private void Run()
        {
            foreach (var file in _files)
            {
                _stop.Token.ThrowIfCancellationRequested();
                try
                {
                    if (!file.ClearedByItsRequest)
                    {
                        // Never one a request clears: it may have put its new file under the name already.
                        file.ClearOldFiles();
                    }
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    Volatile.Write(ref _failure, ex);
                    throw;
                }

                Interlocked.Increment(ref _cleared);
                if (Interlocked.Exchange(ref _walkWaits, 0) == 1)
                {
                    _world.Post(() => _task?.StartWhatMayStart(), _stop.Token);
                }
            }
        }

        // A delete that failed ends the update with the cause; nothing after the file that could not be cleared starts.
        // A walk that ended first stopped the clearing, and then nothing of it comes here.
        private void Ended(Exception? failure)
        {
            if (failure is not (null or OperationCanceledException) && _task != null)
            {
                _stop.Cancel();
                _task.Clear();
                _failed(failure);
            }
        }
    }
}
