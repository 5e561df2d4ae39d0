using Engine.Logging;
using Engine.Runtime;

namespace Downloader;

// The journal's notes of files that came whole, appended on a worker so the main thread never waits on the disk.
public sealed partial class BundleUpdate
{
    /// <summary>
    /// Notes each whole, checked file of one walk in the journal, so a later attempt keeps it, one after another on a
    /// worker in the order they came; one that cannot be noted is simply fetched again then.
    /// </summary>
    private sealed class VerifiedNotes(World world)
    {
        private Task _written = Task.CompletedTask;

        /// <summary>Queues the note of the file at <paramref name="path"/>; main thread.</summary>
        public void Add(string path, string md5) => _written = _written.ContinueWith(_ => Note(path, md5), TaskScheduler.Default);

        /// <summary>Ends once every note queued so far is written (or given up).</summary>
        public Task AllWrittenAsync() => _written;

        private void Note(string path, string md5)
        {
            try
            {
                DownloadJournal.AddVerified(new DownloadJournal.VerifiedFile(System.IO.Path.GetFileName(path), md5, new FileInfo(path).Length));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The log is written by the main thread, so its lines keep their order.
                var line = $"Cannot note the verified file {path} in {DownloadJournal.FilePath}: {ex.Message}";
                world.Post(() => Log.Error(line));
            }
        }
    }
}
