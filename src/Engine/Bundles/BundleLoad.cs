using Engine.Logging;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>
/// A bundle being read from a file on a worker thread. It completes on the main thread of the world it was started in;
/// a missing file completes it at once. A failed load ends with no bundle and one log line.
/// </summary>
public class BundleLoad : PendingOperation
{
    private Task _read = Task.CompletedTask;
    private Bundle? _bundle;

    /// <summary>For loads that are finished by their maker (<see cref="Finish"/>), such as stand-ins in tests.</summary>
    protected BundleLoad(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The opened bundle once the load is done (wait for the load first); null before that and when the file could not be loaded.</summary>
    public Bundle? Bundle => _bundle;

    /// <summary>
    /// Ends when the worker has read the file; the load itself completes later, in the posted work of the next hand-over.
    /// The game waits for the load; a test may block on this to know which frame completes it.
    /// </summary>
    public Task FileRead => _read;

    internal static BundleLoad Start(string path)
    {
        if (!File.Exists(path))
        {
            var missing = new BundleLoad(path);
            missing.FinishWith((null, "the file does not exist."));
            return missing;
        }

        var world = World.Current;
        var load = new BundleLoad(path);
        load._read = Task.Run(() =>
        {
            var result = ReadOffMainThread(path);

            // Posted by the worker itself, so once the worker is done the completion is queued for the next hand-over.
            world.Post(() => load.FinishWith(result));
        });
        return load;
    }

    /// <summary>Ends the load with its bundle (null: none); a second call is ignored.</summary>
    protected void Finish(Bundle? bundle) => FinishWith((bundle, bundle == null ? "no bundle was given." : null));

    private void FinishWith((Bundle? Bundle, string? Error) result)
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

    private static (Bundle?, string?) ReadOffMainThread(string path)
    {
        try
        {
            return (BundleFile.Open(path), null);
        }
        catch (Exception ex)
        {
            // Whatever goes wrong, the load must still end, or its waiter would wait for ever.
            return (null, ex.Message);
        }
    }
}
