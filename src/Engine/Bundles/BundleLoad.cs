using Engine.Logging;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>
/// A bundle being read from a file on a worker thread (<see cref="BundleOpening"/>). It completes on the main thread of
/// the world it was started in, at a frame's hand-over, a missing file too. A failed load ends with no bundle and one
/// log line.
/// </summary>
public class BundleLoad : PendingOperation
{
    private readonly TaskCompletionSource _read = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Bundle? _bundle;

    /// <summary>For loads that are finished by their maker (<see cref="Finish"/>), such as stand-ins in tests; they read no file.</summary>
    protected BundleLoad(string path)
        : this(path, fromFile: false)
    {
    }

    private BundleLoad(string path, bool fromFile)
    {
        Path = path;
        if (!fromFile)
        {
            MarkRead();
        }
    }

    public string Path { get; }

    /// <summary>The opened bundle once the load is done (wait for the load first); null before that and when the file could not be loaded.</summary>
    public Bundle? Bundle => _bundle;

    /// <summary>
    /// Ends when the worker has read the file; the load itself completes later, at a frame's hand-over. The game waits
    /// for the load; a test may block on this to know which frame completes it.
    /// </summary>
    public Task FileRead => _read.Task;

    internal static BundleLoad Start(string path)
    {
        var load = new BundleLoad(path, fromFile: true);
        BundleOpening.For(World.Current).Add(load);
        return load;
    }

    /// <summary>Opens the file on the calling worker: the bundle, or null and why not.</summary>
    internal static (Bundle? Bundle, string? Error) ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? (BundleFile.Open(path), null) : (null, "the file does not exist.");
        }
        catch (Exception ex)
        {
            // Whatever goes wrong, the load must still end, or its waiter would wait for ever.
            return (null, ex.Message);
        }
    }

    /// <summary>The worker is done with the file; the completion is queued by then.</summary>
    internal void MarkRead() => _read.TrySetResult();

    /// <summary>Ends the load with its bundle (null: none); a second call is ignored.</summary>
    protected void Finish(Bundle? bundle) => FinishWith((bundle, bundle == null ? "no bundle was given." : null));

    internal void FinishWith((Bundle? Bundle, string? Error) result)
    {
        if (IsDone)
        {
            return;
        }

        // Logged here, on the main thread, so the line reaches the sinks of the world that asked for the load.
        if (result.Error != null)
        {
            Log.Error("Bundle " + Path + " could not be loaded: " + result.Error);
        }

        _bundle = result.Bundle;
        Complete();
    }
}
